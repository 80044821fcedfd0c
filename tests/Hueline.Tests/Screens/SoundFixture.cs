using Hueline.Engine;
using Hueline.Platform;
using Hueline.Screens;
using Hueline.Sound;

namespace Hueline.Tests.Screens;

/// <summary>A fresh host with the given settings already stored, and what the mixer was asked to play.</summary>
internal sealed class SoundFixture : IDisposable
{
    public SoundFixture(params (string Key, int Value)[] stored)
    {
        Host = new HeadlessHost();
        foreach (var (key, value) in stored) PrefsStore.SetInt(key, value);
    }

    public HeadlessHost Host { get; }
    public SoundManager Manager => SoundManager.instance;
    public AudioMixer Mixer => Host.Runtime.Audio;

    public AudioSource Source(AudioSources id) => Manager.AudioSources[(int)id];

    /// <summary>Plays made since the last call, as "source:clip".</summary>
    public List<string> TakePlays()
    {
        var plays = Mixer.History.Select(p => $"{p.Source}:{p.Clip}").ToList();
        Mixer.ClearHistory();
        return plays;
    }

    public void Dispose() => Host.Dispose();
}
