/*
 * Checks the three settings switches against the stored settings, where a fill of 1 shows a switch
 * as off and 0 as on. SoundFixture provides the host and the stored values, so it is created
 * before Panel builds a small UIManager. Activating that object is what makes the images take up
 * the stored state.
 */
using Hueline.Engine;
using Hueline.Platform;
using Hueline.Screens;
using Hueline.PlayerFiles;
using Hueline.Sound;

namespace Hueline.Tests.Screens;

public class SettingsSwitchesTests
{
    private static UIManager Panel()
    {
        var panel = new SceneObject("Settings", ui: true);
        Image Switch(string name) => new SceneObject(name, panel, ui: true).AddComponent<Image>();
        var sfx = Switch("Sfx");
        var bgm = Switch("Bgm");
        var vibration = Switch("Vibration");
        foreach (var image in new[] { sfx, bgm, vibration }) image.FillAmount = 0;
        // Deactivated before UIManager is added, so opening the panel happens later, in the test,
        // when the image fields are set.
        panel.SetActive(false);
        var switches = panel.AddComponent<UIManager>();
        switches.sfxImage = sfx;
        switches.bgmImage = bgm;
        switches.vibrationImage = vibration;
        return switches;
    }

    [Theory]
    [InlineData(1, 1, 1, 0f, 0f, 0f)]
    [InlineData(0, 1, 0, 1f, 0f, 1f)]
    public void Opening_shows_switched_off_settings_as_off(int sfx, int bgm, int vibration, float sfxFill, float bgmFill, float vibrationFill)
    {
        // Fill is the reverse of the setting: stored 0, 1, 0 must show as 1, 0, 1.
        using var f = new SoundFixture((SettingKeys.Sfx, sfx), (SettingKeys.Bgm, bgm), (SettingKeys.Vibration, vibration));
        var s = Panel();
        s.SceneObject.SetActive(true);
        Assert.Equal((sfxFill, bgmFill, vibrationFill), (s.sfxImage!.FillAmount, s.bgmImage!.FillAmount, s.vibrationImage!.FillAmount));
    }

    [Fact]
    public void Each_switch_flips_its_setting_and_slides_its_image_over_a_quarter_second()
    {
        using var f = new SoundFixture();
        var s = Panel();
        s.SceneObject.SetActive(true);
        // Music has to be playing first, or the later check that the switch stopped it would prove
        // nothing.
        f.Manager.PlayBGMusic();

        s.SFXPressed();
        s.BGMPressed();
        s.VibrationPressed();
        // Read before any frame runs: the setting is stored on the press itself, not at the end of
        // the slide.
        Assert.Equal((0, 0, 0), (PrefsStore.GetInt(SettingKeys.Sfx), PrefsStore.GetInt(SettingKeys.Bgm), PrefsStore.GetInt(SettingKeys.Vibration)));
        f.Host.RunSeconds(0.125f);
        // Halfway through the slide; the wide range accepts an even slide as well as one that
        // starts fast.
        Assert.InRange(s.sfxImage!.FillAmount, 0.5f, 0.95f);
        // Brings the total to 0.275 s, just past the quarter second.
        f.Host.RunSeconds(0.15f);
        Assert.Equal((1f, 1f, 1f), (s.sfxImage.FillAmount, s.bgmImage!.FillAmount, s.vibrationImage!.FillAmount));
        Assert.False(f.Source(AudioSources.BGMusic).IsPlaying);

        s.BGMPressed();
        f.Host.RunSeconds(0.3f);
        Assert.Equal(0f, s.bgmImage.FillAmount);
        Assert.True(f.Source(AudioSources.BGMusic).IsPlaying);
    }

    [Fact]
    public void A_toggle_sticks_when_its_slide_is_cut_short()
    {
        using var f = new SoundFixture();
        var s = Panel();
        s.SceneObject.SetActive(true);

        s.VibrationPressed();
        f.Host.RunFrames(3);
        s.SceneObject.SetActive(false); // the panel closes mid-slide
        f.Host.RunFrames(60);

        Assert.Equal(0, PrefsStore.GetInt(SettingKeys.Vibration));
        s.SceneObject.SetActive(true);
        // Reopening takes the fill from the store, so the interrupted slide leaves no half-filled
        // image.
        Assert.Equal(1f, s.vibrationImage!.FillAmount);
    }
}
