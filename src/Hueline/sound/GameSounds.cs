using Hueline.Engine;

namespace Hueline.Sound;

/// <summary>
/// The game's sounds, synthesised once per process on first use (or up front with <see cref="Warm"/>).
/// Everything is tuned to C major pentatonic as heard: the music is written for its source's pitch
/// of 1.2 and the effects for 0.9, so the sped-up music and the slowed effects meet in one key.
/// </summary>
public static class GameSounds
{
    public const double MusicBeatsPerMinute = 84;
    public const int MusicBars = 8;
    public const int BeatsPerBar = 4;
    /// <summary>Volume the drawing loops play at, under the music.</summary>
    public const float DrawingLoopVolume = 0.55f;

    private static readonly Lazy<Set> Built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public sealed record Set(
        AudioClip Music, AudioClip ButtonClick, AudioClip ColorPick, AudioClip StrokeComplete,
        AudioClip AreaComplete, AudioClip Fanfare, AudioClip LineSfx, AudioClip ColorSfx)
    {
        /// <summary>The sound manager's clip table, in its index order.</summary>
        public AudioClip[] Table => new[] { Music, ButtonClick, ColorPick, StrokeComplete, AreaComplete, Fanfare };

        public IEnumerable<AudioClip> All => Table.Append(LineSfx).Append(ColorSfx);
    }

    public static Set Clips => Built.Value;

    public static AudioClip[] Table => Clips.Table;

    /// <summary>
    /// Starts synthesising everything on a worker, so the first sound of the game costs nothing and
    /// the first frame does not wait for it; whoever needs a clip sooner waits for the rest.
    /// </summary>
    public static void Warm()
    {
        if (!Built.IsValueCreated) _ = Task.Run(() => Built.Value);
    }

    /// <summary>Music clip samples per beat: the loop is exactly <see cref="MusicBars"/> bars of these.</summary>
    public static int MusicSamplesPerBeat =>
        (int)Math.Round(AudioMixer.SampleRate * 60 / MusicBeatsPerMinute * SoundManager.MusicPitch);

    /// <summary>
    /// A looping drawing-sound object (the pen's line and colour sounds): silent while inactive,
    /// playing from the start each time it is activated.
    /// </summary>
    public static SceneObject CreateDrawingLoop(string name, AudioClip clip, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent, active: false);
        var source = o.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Volume = DrawingLoopVolume;
        source.PlayOnEnable = true;
        return o;
    }

    private static Set Build()
    {
        var tasks = new[]
        {
            Task.Run(Music), Task.Run(ButtonClick), Task.Run(ColorPick), Task.Run(StrokeComplete),
            Task.Run(AreaComplete), Task.Run(Fanfare), Task.Run(PencilLoop), Task.Run(BrushLoop),
        };
        Task.WaitAll(tasks);
        var c = tasks.Select(t => t.Result).ToArray();
        return new Set(c[0], c[1], c[2], c[3], c[4], c[5], c[6], c[7]);
    }

    // ---- timbres ---------------------------------------------------------------------------

    // Music-box bell: a slightly stretched fourth partial gives the metallic shimmer.
    private static readonly Partial[] Bell =
    {
        new(1, 1, 1), new(2, 0.32, 2.2), new(3, 0.1, 3.5), new(4.17, 0.05, 6),
    };

    // Pads are a detuned pair of near-sines (harmonic levels): warm, no edge.
    private static readonly double[] PadA = { 1, 0.18, 0.05 };
    private static readonly double[] PadB = { 0.8, 0.12 };
    private const double PadDetune = 1.0035;

    private static readonly Partial[] Bass = { new(1, 1, 1), new(2, 0.3, 1.8), new(3, 0.08, 3) };

    // A round horn for the fanfare: harmonics falling off steeply, the upper ones fading first.
    private static readonly Partial[] Horn =
    {
        new(1, 1, 1), new(2, 0.5, 1.2), new(3, 0.28, 1.5), new(4, 0.14, 1.8), new(5, 0.07, 2.2), new(6, 0.035, 2.6),
    };

    private static readonly Partial[] Pure = { new(1, 1, 1) };

    // ---- music --------------------------------------------------------------------------------

    private readonly record struct Chord(int Root, int[] Pad);

    // One chord a bar; the last bar leans on G so the loop falls back into C.
    private static readonly Chord[] Progression =
    {
        new(48, new[] { 60, 64, 67 }), new(45, new[] { 60, 64, 69 }), new(41, new[] { 60, 65, 69 }), new(43, new[] { 59, 62, 67 }),
        new(48, new[] { 60, 64, 67, 74 }), new(40, new[] { 59, 64, 67 }), new(41, new[] { 60, 65, 69, 72 }), new(43, new[] { 62, 67, 71 }),
    };

    // (beat, MIDI note, beats held) of the pentatonic tune over the eight bars.
    private static readonly (double Beat, int Note, double Hold)[] Melody =
    {
        (0, 76, 1), (1, 79, 1), (2, 81, 0.5), (2.5, 79, 0.5), (3, 76, 1),
        (4, 72, 2), (6, 74, 1), (7, 76, 1),
        (8, 69, 1), (9, 72, 1), (10, 74, 0.5), (10.5, 72, 0.5), (11, 69, 1),
        (12, 67, 3), (15, 69, 0.5), (15.5, 72, 0.5),
        (16, 76, 1), (17, 79, 1), (18, 84, 1), (19, 81, 0.5), (19.5, 79, 0.5),
        (20, 76, 2), (22, 74, 1), (23, 76, 0.5), (23.5, 79, 0.5),
        (24, 81, 1), (25, 79, 0.5), (25.5, 76, 0.5), (26, 74, 1), (27, 72, 1),
        (28, 74, 3),
    };

    private static AudioClip Music()
    {
        var spb = MusicSamplesPerBeat;
        var beats = MusicBars * BeatsPerBar;
        var beat = 60 / MusicBeatsPerMinute;
        var layers = new ClipBuilder[3];
        Parallel.For(0, layers.Length, layer =>
        {
            var c = new ClipBuilder(spb * beats, SoundManager.MusicPitch, loop: true);
            switch (layer)
            {
                case 0: MusicPads(c, beat); break;
                case 1: MusicBass(c, beat); MusicArpeggio(c, beat); break;
                default: MusicTune(c, beat); break;
            }
            layers[layer] = c;
        });
        var music = layers[0];
        music.Mix(layers[1]);
        music.Mix(layers[2]);
        music.Apply(new Room(music, feedback: 0.78, damp: 0.45, wet: 0.35));
        music.NormalizePeak(0.55f);
        return music.ToClip("Music");
    }

    private static void MusicPads(ClipBuilder c, double beat)
    {
        var bar = beat * BeatsPerBar;
        for (var b = 0; b < Progression.Length; b++)
        {
            // Each chord swells in and overlaps the next by half a beat: no gap, no bump.
            foreach (var note in Progression[b].Pad)
            {
                var f = ClipBuilder.Midi(note);
                c.Held(b * bar - beat * 0.25, f, 0.06, beat * 1.2, bar + beat * 0.5, beat * 1.0, PadA);
                c.Held(b * bar - beat * 0.25, f * PadDetune, 0.06, beat * 1.4, bar + beat * 0.5, beat * 1.0, PadB, phase: 1.3);
            }
        }
    }

    private static void MusicBass(ClipBuilder c, double beat)
    {
        var bar = beat * BeatsPerBar;
        for (var b = 0; b < Progression.Length; b++)
        {
            var root = Progression[b].Root;
            c.Tone(b * bar, ClipBuilder.Midi(root), 0.16, 0.02, beat * 1.6, beat * 2, Bass, release: beat * 0.4);
            c.Tone(b * bar + 2 * beat, ClipBuilder.Midi(root + 7), 0.11, 0.02, beat * 1.2, beat * 2, Bass, release: beat * 0.4);
        }
    }

    private static void MusicTune(ClipBuilder c, double beat)
    {
        foreach (var (at, note, hold) in Melody)
        {
            // A struck bell rings on past its written length; the tail is cut gently, not stopped.
            var ring = Math.Max(hold * beat + 0.4, 1.1);
            c.Tone(at * beat, ClipBuilder.Midi(note), 0.2, 0.004, 0.8, ring, Bell, release: 0.35);
        }
        c.Apply(new Echo(c.At(beat * 0.75), feedback: 0.3, wet: 0.28));
    }

    private static void MusicArpeggio(ClipBuilder c, double beat)
    {
        // A quiet off-beat arpeggio keeps the bars moving between melody notes.
        for (var b = 0; b < Progression.Length; b++)
        {
            var pad = Progression[b].Pad;
            for (var k = 0; k < 4; k++)
            {
                var note = pad[(k * 2 + 1) % pad.Length] + 12;
                c.Tone((b * BeatsPerBar + k + 0.5) * beat, ClipBuilder.Midi(note), 0.05, 0.006, 0.4, 0.9, Bell, release: 0.3);
            }
        }
    }

    // ---- effects (played at the effect pitch) ---------------------------------------------------

    private static ClipBuilder Effect(double seconds) => new(seconds, SoundManager.EffectPitch, loop: false);

    private static AudioClip ButtonClick()
    {
        // A soft wooden tock: a short high blip over a small body, no noise edge.
        var c = Effect(0.07);
        c.Tone(0, ClipBuilder.Midi(91), 0.5, 0.0015, 0.012, 0.07, Pure, release: 0.02);
        c.Tone(0, ClipBuilder.Midi(67), 0.6, 0.002, 0.022, 0.07, Pure, release: 0.03);
        c.Apply(Biquad.LowPass(c, 5000));
        c.NormalizePeak(0.45f);
        return c.ToClip("ButtonClick");
    }

    private static AudioClip ColorPick()
    {
        // A drop of paint: a quick upward bloop landing on G, with a faint bell an octave up.
        var c = Effect(0.22);
        c.Glide(0, ClipBuilder.Midi(72), ClipBuilder.Midi(79), 0.045, 0.7, 0.004, 0.07, 0.22, release: 0.05);
        c.Tone(0.03, ClipBuilder.Midi(91), 0.12, 0.003, 0.08, 0.19, Bell, release: 0.05);
        c.NormalizePeak(0.5f);
        return c.ToClip("ColorPick");
    }

    private static AudioClip StrokeComplete()
    {
        // Two bells, G then C: a small "done".
        var c = Effect(0.75);
        c.Tone(0, ClipBuilder.Midi(79), 0.5, 0.003, 0.3, 0.7, Bell, release: 0.2);
        c.Tone(0.08, ClipBuilder.Midi(84), 0.55, 0.003, 0.35, 0.67, Bell, release: 0.2);
        c.NormalizePeak(0.5f);
        return c.ToClip("StrokeComplete");
    }

    private static AudioClip AreaComplete()
    {
        // A rising C major arpeggio over a soft chord: fuller than a stroke, shorter than the fanfare.
        var c = Effect(1.15);
        int[] notes = { 72, 76, 79, 84 };
        for (var i = 0; i < notes.Length; i++)
            c.Tone(i * 0.065, ClipBuilder.Midi(notes[i]), 0.4, 0.003, 0.42, 1.15 - i * 0.065, Bell, release: 0.3);
        foreach (var n in new[] { 60, 64, 67 })
            c.Held(0, ClipBuilder.Midi(n), 0.09, 0.08, 1.1, 0.6, PadA);
        c.Apply(new Room(c, feedback: 0.7, damp: 0.5, wet: 0.25));
        c.NormalizePeak(0.6f);
        return c.ToClip("AreaComplete");
    }

    private static AudioClip Fanfare()
    {
        // G-C-E pick-up into a held C chord on horns, bells sparkling over it. Played at half volume.
        var c = Effect(2.1);
        int[] pickup = { 67, 72, 76 };
        for (var i = 0; i < pickup.Length; i++)
            c.Tone(i * 0.12, ClipBuilder.Midi(pickup[i]), 0.3, 0.015, 0.25, 0.16, Horn, release: 0.05);
        foreach (var n in new[] { 60, 67, 72, 76, 79 })
            c.Tone(0.36, ClipBuilder.Midi(n), 0.17, 0.03, 0.9, 1.7, Horn, release: 0.6);
        int[] sparkle = { 84, 88, 91, 96 };
        for (var i = 0; i < sparkle.Length; i++)
            c.Tone(0.36 + i * 0.09, ClipBuilder.Midi(sparkle[i]), 0.2, 0.003, 0.3, 0.9, Bell, release: 0.3);
        c.Apply(Biquad.LowPass(c, 6500));
        c.Apply(new Room(c, feedback: 0.72, damp: 0.45, wet: 0.3));
        c.NormalizePeak(0.9f);
        return c.ToClip("Fanfare");
    }

    // ---- drawing loops (played at their own pitch of 1) ------------------------------------

    private const double LoopSeconds = 2.0;

    private static AudioClip PencilLoop()
    {
        // Graphite on paper: a band of hiss around 3 kHz whose level flutters with the paper's grain,
        // plus sparse tiny ticks where the tip catches a fibre.
        var c = new ClipBuilder(LoopSeconds, 1f, loop: true);
        var noise = new NoiseSource(0x51C0FFEE);
        for (var i = 0; i < c.Length; i++) c.Data[i] = (float)noise.Next();
        var grain = noise.Wobble(90, LoopSeconds);
        var drift = noise.Wobble(6, LoopSeconds);
        c.MultiplyBy(t => 0.55 + 0.3 * grain(t) + 0.12 * drift(t));
        for (var k = 0; k < 70; k++)
        {
            var at = (noise.Next() * 0.5 + 0.5) * LoopSeconds;
            c.Tone(at, 2600 + 1400 * noise.Next(), 0.3 + 0.15 * noise.Next(), 0.0004, 0.003, 0.012, Pure, release: 0.004);
        }
        c.Apply(Biquad.HighPass(c, 900));
        c.Apply(Biquad.BandPass(c, 3200, 0.9));
        c.Apply(Biquad.LowPass(c, 7000));
        c.NormalizePeak(0.5f);
        return c.ToClip("LineSfx");
    }

    private static AudioClip BrushLoop()
    {
        // A soft brush: darker, breathier noise that swells with each back-and-forth stroke.
        var c = new ClipBuilder(LoopSeconds, 1f, loop: true);
        var noise = new NoiseSource(0xB2C5A11u);
        for (var i = 0; i < c.Length; i++) c.Data[i] = (float)noise.Next();
        var bristles = noise.Wobble(40, LoopSeconds);
        // Four strokes a loop (a whole number, so the swell meets itself at the seam).
        c.MultiplyBy(t => (0.45 + 0.35 * (0.5 - 0.5 * Math.Cos(2 * Math.PI * 4 * t / LoopSeconds))) * (0.85 + 0.15 * bristles(t)));
        c.Apply(Biquad.HighPass(c, 250));
        c.Apply(Biquad.LowPass(c, 1400, 0.6));
        c.Apply(Biquad.BandPass(c, 700, 0.7));
        c.NormalizePeak(0.35f);
        return c.ToClip("ColorSfx");
    }
}
