using Hueline.Engine;

namespace Hueline.Sound;

/// <summary>Small synthesised tones for feedback sounds.</summary>
public static class Tones
{
    /// <summary>A soft bell: a sine with a quiet octave partial and an exponential decay.</summary>
    public static AudioClip Bell(float hz, float seconds, float level = 0.5f)
    {
        var n = (int)(seconds * AudioMixer.SampleRate);
        var data = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / AudioMixer.SampleRate;
            var attack = Math.Min(1f, t / 0.005f);
            var env = attack * MathF.Exp(-t * 6f) * (1f - (float)i / n);
            data[i] = level * env * (MathF.Sin(2 * MathF.PI * hz * t) + 0.3f * MathF.Sin(4 * MathF.PI * hz * t));
        }
        return new AudioClip($"bell{hz}", data);
    }
}
