using Microsoft.Xna.Framework.Audio;

namespace Hueline.Engine.MonoGame;

/// <summary>Streams the engine mixer to the sound card; without a device the game simply stays silent.</summary>
internal sealed class AudioOutput : IDisposable
{
    private const int FramesPerBuffer = 1024;
    private readonly AudioMixer _mixer;
    private readonly DynamicSoundEffectInstance? _instance;
    private readonly float[] _mix = new float[FramesPerBuffer * 2];
    private readonly byte[] _pcm = new byte[FramesPerBuffer * 4];

    public AudioOutput(AudioMixer mixer)
    {
        _mixer = mixer;
        try
        {
            _instance = new DynamicSoundEffectInstance(AudioMixer.SampleRate, AudioChannels.Stereo);
            _instance.BufferNeeded += (_, _) => Pump();
            for (var i = 0; i < 3; i++) Submit();
            _instance.Play();
        }
        catch (Exception e) when (e is NoAudioHardwareException or InstancePlayLimitException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            Log.Warning($"no audio device: {e.Message}; the game runs silently");
            _instance = null;
        }
    }

    public bool Active => _instance != null;

    /// <summary>Keeps a few buffers queued (also called every frame in case an event was missed).</summary>
    public void Pump()
    {
        if (_instance == null) return;
        try
        {
            while (_instance.PendingBufferCount < 3) Submit();
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            // device lost mid-stream: stay silent rather than stop the game
        }
    }

    private void Submit()
    {
        _mixer.Render(_mix);
        for (var i = 0; i < _mix.Length; i++)
        {
            var s = (short)Math.Clamp((int)(_mix[i] * 32767f), short.MinValue, short.MaxValue);
            _pcm[2 * i] = (byte)s;
            _pcm[2 * i + 1] = (byte)(s >> 8);
        }
        _instance!.SubmitBuffer(_pcm);
    }

    public void Dispose()
    {
        try { _instance?.Stop(); _instance?.Dispose(); }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException) { }
    }
}
