/*
 * Turns play calls on a source component into voices that a shared mixer sums into stereo output.
 * A source keeps its own volume, pitch, loop and mute, and pushes them into its live voices
 * through Update whenever one is set. The mixer guards its voice list and play history with one
 * lock, because Render can run on an audio thread while game code starts and stops sounds. Voices
 * leave the list when Render runs them out, or when their source stops, is disabled or starts
 * another main clip.
 */
namespace Hueline.Engine;

/// <summary>Mono PCM samples in −1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = AudioMixer.SampleRate)
    {
        Name = name;
        Samples = samples;
        Rate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int Rate { get; }
    /// <summary>
    /// Seconds at pitch 1: 22050 samples at a rate of 44100 give 0.5. The cast comes before the
    /// division so that it is not done in integers.
    /// </summary>
    public float Length => (float)Samples.Length / Rate;
}

/// <summary>Plays one clip at a time (plus fire-and-forget one-shots) through the runtime's mixer.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;

    public AudioClip? Clip { get; set; }
    public bool PlayOnEnable { get; set; }
    public float Volume { get => _volume; set { _volume = Math.Clamp(value, 0f, 1f); Sync(); } }
    /// <summary>
    /// The lower limit stays above zero so that the step Render derives from pitch keeps moving the
    /// voice towards its end.
    /// </summary>
    public float Pitch { get => _pitch; set { _pitch = Math.Clamp(value, 0.05f, 4f); Sync(); } }
    public bool Loop { get => _loop; set { _loop = value; Sync(); } }
    public bool Mute { get => _mute; set { _mute = value; Sync(); } }

    public bool IsPlaying => Mixer.IsPlaying(this);

    private AudioMixer Mixer => SceneObject.Runtime.Audio;

    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Can not play a disabled audio source '{Name}'");
            return;
        }
        if (Clip == null) return;
        Mixer.Play(this, Clip, oneShot: false, 1f);
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        Mixer.Play(this, clip, oneShot: true, volumeScale);
    }

    public void Stop() => Mixer.Stop(this);

    /// <summary>
    /// SceneObject is null until the component is attached, so a setter used before then only
    /// stores its value; Play reads the stored values when it creates a voice.
    /// </summary>
    private void Sync() => SceneObject?.Runtime.Audio.Update(this, _volume, _pitch, _loop, _mute);

    protected internal override void OnEnable()
    {
        Sync();
        if (PlayOnEnable) Play();
    }

    /// <summary>
    /// Drops one-shots as well as the main clip. Enabling again does not resume them; PlayOnEnable
    /// starts the clip from the beginning.
    /// </summary>
    protected internal override void OnDisable() => Mixer.Stop(this);
}

/// <summary>
/// Mixes playing voices to interleaved stereo floats. The window backend pulls buffers from its audio
/// thread; headless, nothing pulls but <see cref="History"/> still records what was played.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 44100;
    private readonly object _gate = new();
    private readonly List<Voice> _voices = new();
    private readonly List<PlayRecord> _history = new();

    public readonly record struct PlayRecord(string Source, string Clip, bool OneShot, bool Loop, float Volume, float Pitch, long Frame);

    private sealed class Voice
    {
        public AudioSource Source = null!;
        public AudioClip Clip = null!;
        public double Position;
        public bool OneShot;
        public float Scale = 1f;
        public float Volume, Pitch;
        public bool Loop, Mute;
    }

    public float MasterVolume { get; set; } = 1f;

    /// <summary>
    /// Returns a copy made under the lock, so a caller can enumerate it while further plays are
    /// recorded.
    /// </summary>
    public IReadOnlyList<PlayRecord> History { get { lock (_gate) return _history.ToArray(); } }

    public void ClearHistory() { lock (_gate) _history.Clear(); }

    internal void Play(AudioSource s, AudioClip clip, bool oneShot, float scale)
    {
        lock (_gate)
        {
            // A source has at most one main voice, so a new Play replaces the old one, while
            // one-shots are left to overlap.
            if (!oneShot) _voices.RemoveAll(v => v.Source == s && !v.OneShot);
            _voices.Add(new Voice
            {
                Source = s, Clip = clip, OneShot = oneShot, Scale = scale,
                Volume = s.Volume, Pitch = s.Pitch, Loop = !oneShot && s.Loop, Mute = s.Mute,
            });
            // Trims in bulk rather than on every play: at 10001 entries the oldest 5000 go,
            // leaving 5001 before the new one is added.
            if (_history.Count > 10000) _history.RemoveRange(0, 5000);
            _history.Add(new PlayRecord(s.Name, clip.Name, oneShot, !oneShot && s.Loop, s.Volume * scale, s.Pitch, s.SceneObject.Runtime.Time.FrameCount));
        }
    }

    internal void Stop(AudioSource s)
    {
        lock (_gate) _voices.RemoveAll(v => v.Source == s);
    }

    /// <summary>
    /// Ignores one-shots. Only Render notices that a clip has ended, so when nothing pulls buffers
    /// this stays true until the voice is stopped.
    /// </summary>
    internal bool IsPlaying(AudioSource s)
    {
        lock (_gate) return _voices.Exists(v => v.Source == s && !v.OneShot);
    }

    internal void Update(AudioSource s, float volume, float pitch, bool loop, bool mute)
    {
        lock (_gate)
        {
            foreach (var v in _voices)
            {
                if (v.Source != s) continue;
                v.Volume = volume;
                v.Pitch = pitch;
                v.Mute = mute;
                if (!v.OneShot) v.Loop = loop;
            }
        }
    }

    public int ActiveVoices { get { lock (_gate) return _voices.Count; } }

    /// <summary>Fills interleaved stereo samples; clips are resampled by pitch with linear interpolation.</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        lock (_gate)
        {
            var frames = stereo.Length / 2;
            // Runs backwards so that RemoveAt does not shift voices still to be visited.
            for (var vi = _voices.Count - 1; vi >= 0; vi--)
            {
                var v = _voices[vi];
                var data = v.Clip.Samples;
                if (data.Length == 0) { _voices.RemoveAt(vi); continue; }
                // Clip samples advanced per output frame: a 22050 Hz clip at pitch 2 gives 2 *
                // 22050 / 44100 = 1.
                var step = v.Pitch * v.Clip.Rate / (double)SampleRate;
                // Worked out once per buffer, so a volume change is heard from the next Render. A
                // muted voice still advances and ends on time.
                var gain = v.Mute ? 0f : v.Volume * v.Scale * MasterVolume;
                var pos = v.Position;
                var finished = false;
                for (var i = 0; i < frames; i++)
                {
                    if (pos >= data.Length)
                    {
                        if (!v.Loop) { finished = true; break; }
                        // Subtracting the length keeps the fractional overshoot, which a reset to
                        // zero would lose: with 100 samples, 100.4 becomes 0.4.
                        pos -= data.Length;
                    }
                    var i0 = (int)pos;
                    var frac = (float)(pos - i0);
                    // At the last sample a loop blends towards the first one, and a single play
                    // repeats the last, so the index stays in range.
                    var i1 = i0 + 1 < data.Length ? i0 + 1 : (v.Loop ? 0 : i0);
                    var sample = (data[i0] + (data[i1] - data[i0]) * frac) * gain;
                    stereo[2 * i] += sample;
                    stereo[2 * i + 1] += sample;
                    pos += step;
                }
                // Saved so that the next buffer continues exactly where this one ended.
                v.Position = pos;
                if (finished) _voices.RemoveAt(vi);
            }
        }
        for (var i = 0; i < stereo.Length; i++)
        {
            // Soft clip keeps overlapping effects from cracking.
            var x = stereo[i];
            stereo[i] = x is > 1f or < -1f ? MathF.Tanh(x) : x;
        }
    }
}
