using Hueline.Engine;

namespace Hueline.Devices;

/// <summary>
/// Sorts the screen into a shape class each time it is enabled. The splash enables it before its
/// handlers start, and later scenes keep reading <see cref="instance"/>.
/// </summary>
public sealed class ResCheck : Component
{
    public static ResCheck? instance { get => Instances.Get<ResCheck>(); set => Instances.Set(value); }

    public ResType resType;

    /// <summary>The class of the live instance, or the class of the current screen when there is none.</summary>
    public static ResType Current =>
        instance != null && instance.IsAlive && instance.SceneObject.Runtime == Runtime.Current
            ? instance.resType
            : Classify(Device.Profile.ScreenWidth, Device.Profile.ScreenHeight, Device.Profile.Dpi);

    protected override void OnEnable()
    {
        // The profile carries the window's readings, or a substituted device's own screen.
        var profile = Device.Profile;
        resType = Classify(profile.ScreenWidth, profile.ScreenHeight, profile.Dpi);
        instance = this;
    }

    public static ResType Classify(int width, int height, float dpi)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Warning($"Screen size {width} x {height} cannot be classified; treated as an ordinary phone");
            return ResType.iphone6;
        }
        if (!float.IsFinite(dpi) || dpi < 0)
        {
            Log.Warning($"Screen density {dpi} is not usable; classifying by the shape alone");
            dpi = 0;
        }
        // Two decimals, halves to even, so 2048/1536 = 1.333… lands on 1.33 and 2560/1600 on exactly 1.6.
        var aspect = (float)Math.Round((double)(height / (float)width), 2, MidpointRounding.ToEven);
        if (aspect == 1.6f || (dpi > 200 && aspect < 1.45f)) return ResType.tab;
        return aspect >= 2.0f ? ResType.iphonex : ResType.iphone6;
    }
}
