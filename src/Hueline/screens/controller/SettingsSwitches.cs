using System.Collections;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Platform;
using Hueline.PlayerFiles;
using Hueline.Sound;

namespace Hueline.Screens;

/// <summary>
/// The settings panel's switches (sound effects, music, vibration, colour-blind aid) and its language
/// button. Each switch image is an "off" overlay: fill 1 shows the setting off, 0 shows it on.
/// </summary>
public sealed class SettingsSwitches : Component
{
    public Image? sfxImage, bgmImage, vibrationImage;

    public const float SwitchSlideSeconds = 0.25f;

    private readonly Dictionary<Image, Routine> _slides = new();

    /// <summary>Shows every switched-off setting as off, without animation.</summary>
    public void ShowStoredSettings()
    {
        StoredValues.EnsureSettings();
        ShowOffAtOnce(sfxImage, StoredKeys.SFXValue);
        ShowOffAtOnce(bgmImage, StoredKeys.BGMValue);
        ShowOffAtOnce(vibrationImage, StoredKeys.VibrationValue);
        // The aid is off unless chosen, so its switch shows off when it is.
        if (colourAidImage != null) colourAidImage.FillAmount = PlayerOptions.Current.ColourBlindAid ? 0f : 1f;
    }

    public Image? colourAidImage;

    /// <summary>Switches the interface between the game's Chinese and English, and remembers the choice.</summary>
    public void LanguagePressed()
    {
        // From the language shown, which --lang may have chosen for this run.
        var shown = SceneObject.Runtime.TextLocalizer != null ? Texts.English : Texts.Chinese;
        var options = PlayerOptions.Current;
        options.Language = shown == Texts.English ? Texts.Chinese : Texts.English;
        Texts.Use(SceneObject.Runtime, options.Language);
    }

    /// <summary>The colour-blind aid's switch; kept in the player's options, not among the stored keys.</summary>
    public void ColourAidPressed()
    {
        var options = PlayerOptions.Current;
        options.ColourBlindAid = !options.ColourBlindAid;
        SlideTo(colourAidImage, options.ColourBlindAid ? 0f : 1f);
    }

    public void SFXPressed()
    {
        SoundManager.instance.SetSFX();
        Slide(sfxImage, StoredKeys.SFXValue);
    }

    public void BGMPressed()
    {
        SoundManager.instance.SetBGM();
        Slide(bgmImage, StoredKeys.BGMValue);
    }

    public void VibrationPressed()
    {
        PrefsStore.SetInt(StoredKeys.VibrationValue, SettingKeys.IsOn(StoredKeys.VibrationValue) ? 0 : 1);
        Slide(vibrationImage, StoredKeys.VibrationValue);
    }

    private static void ShowOffAtOnce(Image? image, string key)
    {
        if (image != null && PrefsStore.GetInt(key) == 0) image.FillAmount = 1f;
    }

    // The store is already written when this starts, so an interrupted slide never loses a toggle.
    private void Slide(Image? image, string key) => SlideTo(image, SettingKeys.IsOn(key) ? 0f : 1f);

    private void SlideTo(Image? image, float target)
    {
        if (image == null || !image.IsAlive) return;
        if (_slides.Remove(image, out var running)) running.Stop();
        if (!IsActiveAndEnabled || !image.SceneObject.ActiveInHierarchy)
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
            t = Math.Min(1f, t + Time.DeltaTime / SwitchSlideSeconds);
            var eased = 1f - (1f - t) * (1f - t);
            if (image.IsAlive) image.FillAmount = from + (target - from) * eased;
        }
        _slides.Remove(image);
    }
}
