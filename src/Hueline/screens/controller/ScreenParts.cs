using Hueline.Engine;
using Hueline.Game;
using Hueline.Devices;

namespace Hueline.Screens;

/// <summary>What the screen controller's parts share: the level being played and small scene helpers.</summary>
internal static class ScreenParts
{
    public static LevelManager? Level => LevelManager.Instance is { IsAlive: true } l ? l : null;
    public static PaintColors? Stage => Level?.paintColors is { IsAlive: true } s ? s : null;
    public static PenControl? Pen => Level?.PenController is { IsAlive: true } p ? p : null;
    public static bool IsGalleryPicture => Level?.currentCharacter is { IsAlive: true, GalleryCharacter: true };
    public static bool VibrationOn => PrefsStore.GetInt(StoredKeys.VibrationValue) == 1;

    public static bool IsActive(SceneObject? o) => SceneObject.Exists(o) && o!.ActiveSelf;

    public static void SetActive(SceneObject? o, bool value)
    {
        if (SceneObject.Exists(o)) o!.SetActive(value);
    }

    /// <summary>
    /// Scales the frame of a finished picture for the screen class: <paramref name="phoneScale"/> on an
    /// ordinary phone (the card and the pen screen each have their own), 0.55 on a tablet, as is on a tall phone.
    /// </summary>
    public static void ScaleForScreenClass(SceneObject? frame, float phoneScale)
    {
        if (!SceneObject.Exists(frame)) return;
        var scale = ResCheck.Current switch { ResType.iphone6 => phoneScale, ResType.tab => 0.55f, _ => 1f };
        if (scale != 1f) frame!.Transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1);
    }

    public static void HidePen()
    {
        if (Pen?.Animations is { IsAlive: true } anim) anim.RevealPen(false, false);
    }

    /// <summary>The part of a controller, on the controller's own object (or standing alone for a controller made without one).</summary>
    public static T Of<T>(Component owner, ref T? cached) where T : Component, new()
    {
        if (cached != null) return cached;
        var o = owner.SceneObject;
        cached = o == null ? new T() : o.GetComponent<T>() ?? o.AddComponent<T>();
        return cached;
    }
}
