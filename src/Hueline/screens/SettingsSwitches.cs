using System.Collections;
using Hueline.Engine;
using Hueline.Platform;

namespace Hueline.Screens;

/// <summary>
/// The three switches of the settings panel. Each switch image is an "off" overlay: fill 1 shows the
/// setting off, 0 shows it on. Bind the panel's buttons to the three Pressed operations.
/// </summary>
public sealed class SettingsSwitches : Component
{
    public const float SlideSeconds = 0.25f;

    public Image? sfxImage;
    public Image? bgmImage;
    public Image? vibrationImage;

    private readonly Dictionary<Image, Routine> _slides = new();

    protected override void OnEnable() => ShowStoredSettings();

    /// <summary>Shows every switched-off setting as off, without animation.</summary>
    public void ShowStoredSettings()
    {
        SettingKeys.EnsureDefaults();
        ShowOffAtOnce(sfxImage, SettingKeys.Sfx);
        ShowOffAtOnce(bgmImage, SettingKeys.Bgm);
        ShowOffAtOnce(vibrationImage, SettingKeys.Vibration);
    }

    public void SFXPressed()
    {
        SoundManager.instance.SetSFX();
        Slide(sfxImage, SettingKeys.Sfx);
    }

    public void BGMPressed()
    {
        SoundManager.instance.SetBGM();
        Slide(bgmImage, SettingKeys.Bgm);
    }

    public void VibrationPressed()
    {
        PrefsStore.SetInt(SettingKeys.Vibration, SettingKeys.IsOn(SettingKeys.Vibration) ? 0 : 1);
        Slide(vibrationImage, SettingKeys.Vibration);
    }

    private static void ShowOffAtOnce(Image? image, string key)
    {
        if (image != null && PrefsStore.GetInt(key) == 0) image.FillAmount = 1f;
    }

    // The store is already written when this starts, so an interrupted slide never loses a toggle.
    private void Slide(Image? image, string key)
    {
        if (image == null || !image.IsAlive) return;
        var target = SettingKeys.IsOn(key) ? 0f : 1f;
        if (_slides.Remove(image, out var running)) running.Stop();
        if (!IsActiveAndEnabled)
        {
            image.FillAmount = target;
            return;
        }
        _slides[image] = StartRoutine(SlideFill(image, target));
    }

    private IEnumerator SlideFill(Image image, float target)
    {
        var from = image.FillAmount;
        for (var t = 0f; t < 1f;)
        {
            yield return null;
            t = Math.Min(1f, t + Time.DeltaTime / SlideSeconds);
            var eased = 1f - (1f - t) * (1f - t);
            if (image.IsAlive) image.FillAmount = from + (target - from) * eased;
        }
        _slides.Remove(image);
    }
}
