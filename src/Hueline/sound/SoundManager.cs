using Hueline.Engine;
using Hueline.Platform;
using SourceId = Hueline.Sound.AudioSources;
using Hueline.Sound;
using Hueline.PlayerFiles;

namespace Hueline.Sound;

/// <summary>The manager's sources, one child object each; a source's list index is its value.</summary>
public enum AudioSources
{
    BGMusic = 0,
    Click = 1,
    LineAndColorComplete = 2,
    BtnClick = 3,
}

/// <summary>
/// Extra effect sources of a scene (the drawing scene's level manager keeps them) that follow the
/// effects setting together with the manager's own.
/// </summary>
public interface IEffectSourceOwner
{
    IEnumerable<AudioSource?> otherSource { get; }
}

/// <summary>
/// Owns the game's sounds: four sources, the clip table and the music. Settings mute by disabling
/// sources, so a request made while a setting is off is simply dropped.
/// </summary>
public sealed class SoundManager : Singletons<SoundManager>
{
    public const float MusicPitch = 1.2f;
    public const float EffectPitch = 0.9f;

    /// <summary>Clips by index: music, button click, colour pick, stroke complete, area complete, fanfare.</summary>
    public AudioClip[] audioClips = Array.Empty<AudioClip>();

    public List<AudioSource> audioSources = new();

    public int TotalAudioSources => Enum.GetNames<SourceId>().Length;

    public List<AudioSource> AudioSources
    {
        get
        {
            if (audioSources.Count == 0) CreateSources();
            return audioSources;
        }
    }

    private void CreateSources()
    {
        foreach (var id in Enum.GetValues<SourceId>())
        {
            var child = new SceneObject(id.ToString(), SceneObject);
            var source = child.AddComponent<AudioSource>();
            source.Pitch = id == SourceId.BGMusic ? MusicPitch : EffectPitch;
            audioSources.Add(source);
        }
    }

    protected override void Awake()
    {
        // A manager made on demand has no scene-given clips; our own synthesised set serves.
        if (audioClips.Length == 0) audioClips = GameSounds.Table;
    }

    protected override void OnEnable()
    {
        SettingKeys.EnsureDefaults();
        if (PrefsStore.GetInt(SettingKeys.Sfx) == 0) DisableSfx();
        if (PrefsStore.GetInt(SettingKeys.Bgm) == 0) DisableBgm();
    }

    public void PlayBGMusic() => PlayAudio(Source(SourceId.BGMusic), Clip(0), true, 0.7f);

    public void PlayButtonSound(int clipIndex) => PlayAudio(Source(SourceId.BtnClick), Clip(clipIndex), false, 1f);

    public void PlayColorBtn(int clipIndex, float volume) => PlayAudio(Source(SourceId.Click), Clip(clipIndex), false, volume);

    public void PlayLineAndColorComplete(int clipIndex) =>
        PlayAudio(Source(SourceId.LineAndColorComplete), Clip(clipIndex), false, 1f);

    internal static void PlayAudio(AudioSource source, AudioClip? clip, bool isLoop, float volume)
    {
        if (clip == null) return;
        source.Loop = isLoop;
        source.Clip = clip;
        source.Volume = volume;
        if (source.IsActiveAndEnabled) source.Play();
    }

    public void DisableSfx() => SwitchSfx(false);

    public void EnableSfx() => SwitchSfx(true);

    private void SwitchSfx(bool on)
    {
        PrefsStore.SetInt(SettingKeys.Sfx, on ? 1 : 0);
        var sources = AudioSources;
        for (var i = 1; i < sources.Count; i++) sources[i].Enabled = on;
        var owner = SceneObject.Runtime.FindObjectOfType<IEffectSourceOwner>();
        if (owner == null) return;
        foreach (var source in owner.otherSource)
            if (source is { IsAlive: true }) source.Enabled = on;
    }

    public void DisableBgm()
    {
        PrefsStore.SetInt(SettingKeys.Bgm, 0);
        Source(SourceId.BGMusic).Enabled = false;
    }

    public void EnableBgm()
    {
        PrefsStore.SetInt(SettingKeys.Bgm, 1);
        Source(SourceId.BGMusic).Enabled = true;
        PlayBGMusic();
    }

    public void SetSFX()
    {
        if (PrefsStore.GetInt(SettingKeys.Sfx) == 1) DisableSfx();
        else EnableSfx();
    }

    public void SetBGM()
    {
        if (PrefsStore.GetInt(SettingKeys.Bgm) == 1) DisableBgm();
        else EnableBgm();
    }

    private AudioSource Source(SourceId id) => AudioSources[(int)id];

    private AudioClip? Clip(int index)
    {
        if (index >= 0 && index < audioClips.Length && audioClips[index] != null) return audioClips[index];
        Log.Warning($"SoundManager has no clip {index}; the sound is skipped");
        return null;
    }
}
