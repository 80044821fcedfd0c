using System.Runtime.CompilerServices;
using Hueline.Engine;

namespace Hueline.Sound;

/// <summary>One overtone of a tone: frequency ratio, level, and how much faster than the fundamental it fades.</summary>
internal readonly record struct Partial(double Ratio, double Gain, double DecayScale = 1);

/// <summary>
/// A clip under construction, written in heard time and pitch: the samples are laid out so that the
/// clip sounds as designed when its source plays it at <c>playPitch</c>. Looping clips wrap every
/// tail round to the start and filter periodically, so the seam is as smooth as any other sample.
/// </summary>
internal sealed class ClipBuilder
{
    public ClipBuilder(int samples, float playPitch, bool loop)
    {
        Data = new float[samples];
        SamplesPerSecond = AudioMixer.SampleRate * (double)playPitch;
        Loop = loop;
    }

    public ClipBuilder(double heardSeconds, float playPitch, bool loop)
        : this((int)Math.Round(heardSeconds * AudioMixer.SampleRate * playPitch), playPitch, loop) { }

    public float[] Data { get; }
    /// <summary>Clip samples per heard second.</summary>
    public double SamplesPerSecond { get; }
    public bool Loop { get; }
    public int Length => Data.Length;

    public int At(double seconds) => (int)Math.Round(seconds * SamplesPerSecond);

    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12);

    /// <summary>
    /// A struck tone: each partial rises over <paramref name="attack"/>, fades exponentially with time
    /// constant <paramref name="decay"/> (divided by the partial's scale) and is ramped to silence over
    /// the last <paramref name="release"/> seconds of <paramref name="length"/>.
    /// </summary>
    public void Tone(double start, double freq, double amp, double attack, double decay, double length,
        ReadOnlySpan<Partial> partials, double release = 0.05)
    {
        foreach (var p in partials)
            AddSine(At(start), freq * p.Ratio, amp * p.Gain, At(attack), decay / p.DecayScale * SamplesPerSecond,
                At(length), At(Math.Min(release, length)), 0);
    }

    /// <summary>
    /// A held tone of up to three harmonics (levels in <paramref name="harmonics"/>) with a smooth
    /// S-shaped attack and release around a steady level.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Held(double start, double freq, double amp, double attack, double length, double release,
        ReadOnlySpan<double> harmonics, double phase = 0)
    {
        var w = 2 * Math.PI * freq / SamplesPerSecond;
        var len = At(length);
        var att = Math.Max(1, At(attack));
        var rel = Math.Max(1, At(Math.Min(release, length)));
        var h1 = harmonics.Length > 0 ? harmonics[0] : 0;
        var h2 = harmonics.Length > 1 && 2 * w < Math.PI * 0.9 ? harmonics[1] : 0;
        var h3 = harmonics.Length > 2 && 3 * w < Math.PI * 0.9 ? harmonics[2] : 0;
        // One rotating phasor; the overtones come from it by the multiple-angle identities, so a
        // three-harmonic tone costs little more than a sine.
        var (cw, sw) = (Math.Cos(w), Math.Sin(w));
        var (c, s) = (Math.Cos(phase), Math.Sin(phase));
        var data = Data;
        var n = data.Length;
        var idx = ((At(start) % n) + n) % n;
        if (!Loop && start < 0) return;
        for (var i = 0; i < len; i++)
        {
            var y = h1 * s + h2 * 2 * s * c + h3 * s * (3 - 4 * s * s);
            var g = amp;
            if (i < att) g *= Shape((double)i / att, true);
            var left = len - i;
            if (left < rel) g *= Shape((double)left / rel, true);
            data[idx] += (float)(y * g);
            (c, s) = (c * cw - s * sw, s * cw + c * sw);
            if (++idx == n)
            {
                if (!Loop) return;
                idx = 0;
            }
        }
    }

    // Start-up code runs once, so without this it would stay on the slow first-tier JIT throughout.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddSine(int start, double freq, double amp, int attack, double decaySamples, int length, int release,
        double phase, bool smooth = false)
    {
        var w = 2 * Math.PI * freq / SamplesPerSecond;
        if (amp == 0 || length <= 0 || w >= Math.PI * 0.9 || (!Loop && start < 0)) return;
        // Second-order recurrence: two multiplies a sample instead of a sine call.
        var k = 2 * Math.Cos(w);
        var y1 = Math.Sin(phase - w);
        var y2 = Math.Sin(phase - 2 * w);
        var fade = double.IsPositiveInfinity(decaySamples) ? 1 : Math.Exp(-1 / decaySamples);
        // Nine time constants on, a partial is 78 dB down: stop computing it.
        var audible = double.IsPositiveInfinity(decaySamples) ? length : (int)Math.Min(length, attack + 9 * decaySamples);
        var env = amp;
        var data = Data;
        var n = data.Length;
        var idx = ((start % n) + n) % n;
        for (var i = 0; i < audible; i++)
        {
            var y = k * y1 - y2;
            y2 = y1;
            y1 = y;
            var g = env;
            if (i < attack) g *= Shape((double)i / attack, smooth);
            var left = length - i;
            if (left < release) g *= Shape((double)left / release, smooth);
            data[idx] += (float)(y * g);
            env *= fade;
            if (++idx == n)
            {
                if (!Loop) return;
                idx = 0;
            }
        }
    }

    // Smoothstep stands in for a raised cosine: as soft at both ends and far cheaper per sample.
    private static double Shape(double x, bool smooth) => smooth ? x * x * (3 - 2 * x) : x;

    /// <summary>A sine sliding exponentially from <paramref name="f0"/> to <paramref name="f1"/>, then holding.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Glide(double start, double f0, double f1, double glide, double amp, double attack, double decay,
        double length, double release = 0.03)
    {
        var s = At(start);
        var len = At(length);
        var att = Math.Max(1, At(attack));
        var rel = Math.Max(1, At(release));
        var gl = Math.Max(1, At(glide));
        var phase = 0.0;
        for (var i = 0; i < len && s + i < Data.Length; i++)
        {
            var f = i < gl ? f0 * Math.Pow(f1 / f0, (double)i / gl) : f1;
            phase += 2 * Math.PI * f / SamplesPerSecond;
            var g = amp * Math.Exp(-i / (decay * SamplesPerSecond));
            if (i < att) g *= (double)i / att;
            if (len - i < rel) g *= (double)(len - i) / rel;
            Data[s + i] += (float)(Math.Sin(phase) * g);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Mix(ClipBuilder other, double gain = 1)
    {
        for (var i = 0; i < Data.Length && i < other.Data.Length; i++) Data[i] += (float)(other.Data[i] * gain);
    }

    /// <summary>
    /// Runs a filter over the clip in place. A loop is filtered as if it had already been playing: the
    /// filter first runs over the clip's end, so its state at sample 0 is what the seam hands it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Apply(IFilter filter, double warmSeconds = 3)
    {
        if (Loop)
        {
            var warm = Math.Min(Data.Length, At(warmSeconds));
            for (var i = Data.Length - warm; i < Data.Length; i++) filter.Step(Data[i]);
        }
        for (var i = 0; i < Data.Length; i++) Data[i] = filter.Step(Data[i]);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void MultiplyBy(Func<double, double> gainAtSecond)
    {
        for (var i = 0; i < Data.Length; i++) Data[i] *= (float)gainAtSecond(i / SamplesPerSecond);
    }

    public float Peak()
    {
        var peak = 0f;
        foreach (var x in Data) peak = Math.Max(peak, Math.Abs(x));
        return peak;
    }

    public void NormalizePeak(float peak)
    {
        var current = Peak();
        if (current <= 0) return;
        var g = peak / current;
        for (var i = 0; i < Data.Length; i++) Data[i] *= g;
    }

    /// <summary>A one-shot also ends in silence: whatever the room still rings is faded over its last moment.</summary>
    public AudioClip ToClip(string name)
    {
        if (!Loop)
        {
            var tail = Math.Min(Data.Length, At(0.03));
            for (var i = 0; i < tail; i++) Data[Data.Length - 1 - i] *= (float)i / tail;
        }
        return new AudioClip(name, Data);
    }

}

internal interface IFilter
{
    float Step(float x);
}

/// <summary>Second-order section (the common cookbook forms), cut-offs in heard hertz.</summary>
internal sealed class Biquad : IFilter
{
    private readonly double _b0, _b1, _b2, _a1, _a2;
    private double _x1, _x2, _y1, _y2;

    private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = a1 / a0; _a2 = a2 / a0;
    }

    public static Biquad LowPass(ClipBuilder c, double hz, double q = 0.707)
    {
        var (cos, alpha) = Terms(c, hz, q);
        return new Biquad((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public static Biquad HighPass(ClipBuilder c, double hz, double q = 0.707)
    {
        var (cos, alpha) = Terms(c, hz, q);
        return new Biquad((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Band-pass with 0 dB at the centre.</summary>
    public static Biquad BandPass(ClipBuilder c, double hz, double q)
    {
        var (cos, alpha) = Terms(c, hz, q);
        return new Biquad(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    private static (double Cos, double Alpha) Terms(ClipBuilder c, double hz, double q)
    {
        var w = 2 * Math.PI * Math.Min(hz, c.SamplesPerSecond * 0.45) / c.SamplesPerSecond;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Step(float x)
    {
        var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
        return (float)y;
    }
}

/// <summary>
/// A small room: parallel damped feedback combs into two all-passes, mixed under the dry signal.
/// Delay times are heard milliseconds, mutually prime in samples so the echoes never line up.
/// </summary>
internal sealed class Room : IFilter
{
    private static readonly double[] CombMs = { 31.7, 36.3, 40.9, 44.7 };
    private static readonly double[] AllPassMs = { 7.5, 12.6 };
    private readonly Line[] _combs;
    private readonly Line[] _allPasses;
    private readonly double _feedback, _damp, _wet;
    private readonly double[] _lows;

    public Room(ClipBuilder c, double feedback, double damp, double wet)
    {
        _combs = CombMs.Select(ms => new Line(c.At(ms / 1000))).ToArray();
        _allPasses = AllPassMs.Select(ms => new Line(c.At(ms / 1000))).ToArray();
        _lows = new double[_combs.Length];
        _feedback = feedback;
        _damp = damp;
        _wet = wet;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Step(float x)
    {
        var sum = 0.0;
        for (var i = 0; i < _combs.Length; i++)
        {
            var line = _combs[i];
            var out0 = line.Read();
            _lows[i] = out0 * (1 - _damp) + _lows[i] * _damp;
            line.Write(x + _lows[i] * _feedback);
            sum += out0;
        }
        var y = sum / _combs.Length;
        foreach (var ap in _allPasses)
        {
            var delayed = ap.Read();
            var input = y + delayed * 0.5;
            ap.Write(input);
            y = delayed - input * 0.5;
        }
        return (float)(x + y * _wet);
    }

    private sealed class Line(int length)
    {
        private readonly double[] _buffer = new double[Math.Max(1, length)];
        private int _pos;
        public double Read() => _buffer[_pos];
        public void Write(double v)
        {
            _buffer[_pos] = v;
            if (++_pos == _buffer.Length) _pos = 0;
        }
    }
}

/// <summary>A tempo-synced echo for the melody: each repeat quieter and a little duller.</summary>
internal sealed class Echo : IFilter
{
    private readonly double[] _buffer;
    private readonly double _feedback, _wet;
    private double _low;
    private int _pos;

    public Echo(int delaySamples, double feedback, double wet)
    {
        _buffer = new double[Math.Max(1, delaySamples)];
        _feedback = feedback;
        _wet = wet;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Step(float x)
    {
        var delayed = _buffer[_pos];
        _low += (delayed - _low) * 0.35;
        _buffer[_pos] = x + _low * _feedback;
        if (++_pos == _buffer.Length) _pos = 0;
        return (float)(x + _low * _wet);
    }
}

/// <summary>Deterministic noise for the drawing sounds: white samples and smooth periodic wobble.</summary>
internal sealed class NoiseSource(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    public double Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state / (double)uint.MaxValue * 2 - 1;
    }

    /// <summary>A smooth random curve through <paramref name="points"/> values that repeats every <paramref name="period"/>.</summary>
    public Func<double, double> Wobble(int points, double period)
    {
        var values = new double[points];
        for (var i = 0; i < points; i++) values[i] = Next();
        return t =>
        {
            var x = t / period * points;
            var i0 = (int)Math.Floor(x);
            var f = x - i0;
            var a = values[((i0 % points) + points) % points];
            var b = values[(((i0 + 1) % points) + points) % points];
            return a + (b - a) * (0.5 - 0.5 * Math.Cos(Math.PI * f));
        };
    }
}
