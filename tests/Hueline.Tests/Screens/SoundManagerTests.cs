/*
 * Checks the sound manager through what the mixer records, not through its inner state. Each test
 * builds a SoundFixture, which first makes a host and stores the given settings; reading its
 * Manager then brings the manager up, so settings have to be in place before that read. The tests
 * call play or toggle methods and compare the mixer's history, the stored values and the state of
 * the sources. The first class covers sources, clips and missing clips, and the second covers the
 * stored on/off settings and their effect on playback.
 */
using Hueline.Game;
using Hueline.Engine;
using Hueline.Platform;
using Hueline.Screens;
using Hueline.Sound;
using Hueline.PlayerFiles;

namespace Hueline.Tests.Screens;

public class SoundManagerTests
{
    /// <summary>
    /// Columns are the call, then the source, clip, loop flag and volume expected from it. The call
    /// is plain text so that a failing row names itself; its spelling has to match a case in Call
    /// exactly.
    /// </summary>
    public static TheoryData<string, string, string, bool, float> Calls => new()
    {
        { "PlayBGMusic", "BGMusic", "Music", true, 0.7f },
        { "PlayButtonSound(1)", "BtnClick", "ButtonClick", false, 1f },
        { "PlayColorBtn(2, 1)", "Click", "ColorPick", false, 1f },
        { "PlayLineAndColorComplete(3)", "LineAndColorComplete", "StrokeComplete", false, 1f },
        { "PlayLineAndColorComplete(4)", "LineAndColorComplete", "AreaComplete", false, 1f },
        { "PlayColorBtn(5, 0.5)", "Click", "Fanfare", false, 0.5f },
    };

    private static void Call(SoundManager m, string call)
    {
        switch (call)
        {
            case "PlayBGMusic": m.PlayBGMusic(); break;
            case "PlayButtonSound(1)": m.PlayButtonSound(1); break;
            case "PlayColorBtn(2, 1)": m.PlayColorBtn(2, 1); break;
            case "PlayLineAndColorComplete(3)": m.PlayLineAndColorComplete(3); break;
            case "PlayLineAndColorComplete(4)": m.PlayLineAndColorComplete(4); break;
            case "PlayColorBtn(5, 0.5)": m.PlayColorBtn(5, 0.5f); break;
            // A row without a matching case fails here and does not pass on to an empty history
            // with a misleading message.
            default: throw new ArgumentException(call);
        }
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_play_operation_uses_its_source_clip_loop_and_volume(string call, string source, string clip, bool loop, float volume)
    {
        using var f = new SoundFixture();
        Call(f.Manager, call);

        // Single also proves that one call makes one play, with no second source sounding along
        // with it.
        var play = Assert.Single(f.Mixer.History);
        Assert.Equal((source, clip, loop, volume), (play.Source, play.Clip, play.Loop, play.Volume));
        // Pitch is not a column because it depends on the source alone: 1.2 for the music and 0.9
        // for the effects, compared to three decimals.
        Assert.Equal(source == "BGMusic" ? 1.2f : 0.9f, play.Pitch, 3);
    }

    [Fact]
    public void Sources_are_four_named_children_made_once_and_silent_until_asked()
    {
        using var f = new SoundFixture();
        var m = f.Manager;

        var sources = m.AudioSources;
        Assert.Equal(new[] { "BGMusic", "Click", "LineAndColorComplete", "BtnClick" }, sources.Select(s => s.Name));
        Assert.All(sources, s => Assert.Same(m.SceneObject, s.SceneObject.Parent));
        // The second read has to return the same array, which shows that reading the property does
        // not build the children again.
        Assert.Same(sources, m.AudioSources);
        Assert.Equal(4, m.TotalAudioSources);
        f.Host.RunFrames(3);
        Assert.Empty(f.Mixer.History);
    }

    [Fact]
    public void A_missing_clip_is_logged_and_skipped()
    {
        using var f = new SoundFixture();
        f.Manager.PlayButtonSound(9);
        // Button sound 9 fails on its index alone. Emptying the list makes index 0, the music's
        // clip, missing as well, so the second log line names clip 0.
        f.Manager.audioClips = Array.Empty<AudioClip>();
        f.Manager.PlayBGMusic();

        Assert.Empty(f.Mixer.History);
        Assert.Contains(f.Host.Log.Lines, l => l.Contains("no clip 9"));
        Assert.Contains(f.Host.Log.Lines, l => l.Contains("no clip 0"));
    }
}

public class SoundSettingsTests
{
    [Fact]
    public void First_run_creates_the_three_settings_on_and_everything_plays()
    {
        using var f = new SoundFixture();
        // This has to run before Manager is read, because bringing the manager up writes the
        // missing settings.
        Assert.All(StoredValues.Settings, k => Assert.False(PrefsStore.HasKey(k)));

        var m = f.Manager;

        Assert.All(StoredValues.Settings, k => Assert.Equal(1, PrefsStore.GetInt(k)));
        m.PlayBGMusic();
        m.PlayButtonSound(1);
        m.PlayLineAndColorComplete(3);
        Assert.Equal(new[] { "BGMusic:Music", "BtnClick:ButtonClick", "LineAndColorComplete:StrokeComplete" }, f.TakePlays());
    }

    /// <summary>
    /// In each row the effects follow the first value and the music the second. The vibration value
    /// only has to survive unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, false, true)]
    [InlineData(1, 0, 0, true, false)]
    [InlineData(0, 0, 1, false, false)]
    public void Stored_settings_stay_and_set_the_sources(int sfx, int bgm, int vibration, bool effectsHeard, bool musicHeard)
    {
        using var f = new SoundFixture((SettingKeys.Sfx, sfx), (SettingKeys.Bgm, bgm), (SettingKeys.Vibration, vibration));
        var m = f.Manager;

        Assert.Equal((sfx, bgm, vibration), (PrefsStore.GetInt(SettingKeys.Sfx), PrefsStore.GetInt(SettingKeys.Bgm), PrefsStore.GetInt(SettingKeys.Vibration)));
        m.PlayBGMusic();
        m.PlayButtonSound(1);
        m.PlayColorBtn(2, 1);
        m.PlayLineAndColorComplete(4);
        var plays = f.TakePlays();
        Assert.Equal(musicHeard, plays.Contains("BGMusic:Music"));
        // With effects on, the button, colour and area calls give three plays that do not start
        // with BGMusic; with effects off they give none.
        Assert.Equal(effectsHeard ? 3 : 0, plays.Count(p => !p.StartsWith("BGMusic")));
    }

    [Fact]
    public void A_setting_that_is_neither_on_nor_off_is_logged_and_switched_on()
    {
        using var f = new SoundFixture((SettingKeys.Sfx, 7), (SettingKeys.Bgm, 0));
        // The value is discarded because the read itself matters: it brings the manager up, which
        // checks the stored settings.
        _ = f.Manager;

        Assert.Equal(1, PrefsStore.GetInt(SettingKeys.Sfx));
        Assert.Equal(0, PrefsStore.GetInt(SettingKeys.Bgm));
        Assert.Contains(f.Host.Log.Lines, l => l.Contains("\"SFXValue\" held 7"));
    }

    [Fact]
    public void Effects_off_silences_every_effect_source_but_not_the_music()
    {
        using var f = new SoundFixture();
        // This source lies outside the manager's own four, so it shows that the effects switch
        // also reaches sources offered through IEffectSourceOwner.
        var scene = new SceneObject("LevelSounds").AddComponent<ExtraSources>();
        var m = f.Manager;
        m.PlayBGMusic();
        f.Host.RunFrames(10);

        m.SetSFX();
        m.PlayButtonSound(1);
        m.PlayColorBtn(5, 0.5f);
        m.PlayLineAndColorComplete(3);
        f.Host.RunFrames(10);

        Assert.Equal(0, PrefsStore.GetInt(SettingKeys.Sfx));
        Assert.True(f.Source(AudioSources.BGMusic).IsPlaying);
        // One music entry for the whole span means that the effects made no play and that the
        // music was not restarted by the switch.
        Assert.Equal(new[] { "BGMusic:Music" }, f.TakePlays());
        Assert.False(scene.Extra.Enabled);

        m.SetSFX();
        m.PlayButtonSound(1);
        Assert.Equal(1, PrefsStore.GetInt(SettingKeys.Sfx));
        Assert.True(scene.Extra.Enabled);
        Assert.Equal(new[] { "BtnClick:ButtonClick" }, f.TakePlays());
    }

    [Fact]
    public void Music_off_then_on_restarts_it_once_from_the_beginning()
    {
        using var f = new SoundFixture();
        var m = f.Manager;
        m.PlayBGMusic();
        var music = f.Source(AudioSources.BGMusic);
        // Rendering moves the music on from its start. Without this, the sample check at the end
        // could not tell a restart from a resume.
        f.Mixer.Render(new float[44100]);
        // Drops the first play from the history, so that the later lists hold just what the
        // switches cause.
        f.TakePlays();

        m.SetBGM();
        Assert.Equal(0, PrefsStore.GetInt(SettingKeys.Bgm));
        Assert.False(music.IsPlaying);
        m.PlayBGMusic(); // a level start while the music is off
        Assert.Empty(f.TakePlays());

        m.SetBGM();
        f.Host.RunFrames(5);
        Assert.Equal(1, PrefsStore.GetInt(SettingKeys.Bgm));
        Assert.True(music.IsPlaying);
        Assert.Equal(new[] { "BGMusic:Music" }, f.TakePlays());
        // From the beginning: the first rendered samples are the clip's first samples (0.7 × pitch-resampled).
        var stereo = new float[4];
        f.Mixer.Render(stereo);
        var clip = m.audioClips[0].Samples;
        // The first output sample falls exactly on the clip's first sample, so pitch has no say in
        // it yet and volume alone scales it: a sample of 0.5 would come out as 0.35.
        Assert.Equal(clip[0] * 0.7f, stereo[0], 5);
    }

    [Fact]
    public void A_manager_enabled_with_music_off_ignores_the_level_start()
    {
        using var f = new SoundFixture((SettingKeys.Bgm, 0));
        f.Manager.PlayBGMusic();
        f.Host.RunFrames(2);
        Assert.Empty(f.TakePlays());
        Assert.False(f.Source(AudioSources.BGMusic).Enabled);
    }

    private sealed class ExtraSources : Component, IEffectSourceOwner
    {
        public AudioSource Extra = null!;
        protected override void Awake() => Extra = new SceneObject("Extra", SceneObject).AddComponent<AudioSource>();
        /// <summary>
        /// The null beside the real source makes the switch cope with an owner that has an empty
        /// slot.
        /// </summary>
        public IEnumerable<AudioSource?> otherSource => new[] { Extra, null };
    }
}
