/*
 * Checks the game's sound clips twice over: as raw samples and as heard. The clip theory reads
 * levels, edges and loop seams straight from the sample arrays, and the music test works on
 * lengths alone. The pitch theory plays through the sound manager of a SoundFixture, renders the
 * fixture's mixer into a buffer and lets Energy weigh the wanted note against its neighbours. The
 * last test needs a headless host, because it watches an AudioSource start and stop with its
 * object.
 */
using Hueline.Engine;
using Hueline.Screens;
using Hueline.Sound;

namespace Hueline.Tests.Screens;

public class GameSoundsTests
{
    public static TheoryData<string> ClipNames => new(GameSounds.Clips.All.Select(c => c.Name));

    private static AudioClip Clip(string name) => GameSounds.Clips.All.Single(c => c.Name == name);

    /// <summary>
    /// Chooses which edge rule applies. A looping clip whose name is not listed here is held to the
    /// silent ends of a one-shot instead.
    /// </summary>
    private static bool Loops(AudioClip c) => c.Name is "Music" or "LineSfx" or "ColorSfx";

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_is_audible_unclipped_and_free_of_edge_clicks(string name)
    {
        var clip = Clip(name);
        var s = clip.Samples;
        Assert.Equal(AudioMixer.SampleRate, clip.Rate);

        var peak = s.Max(MathF.Abs);
        var rms = Math.Sqrt(s.Average(x => (double)x * x));
        Assert.InRange(peak, 0.3f, 0.95f);
        Assert.True(rms > 0.02, $"rms {rms:F4}");
        Assert.DoesNotContain(s, float.IsNaN);

        if (Loops(clip))
        {
            // The step across the seam must look like any step inside the loop.
            var largestStep = 0f;
            // Half of the largest step between neighbouring samples is the limit for the jump from
            // the last sample back to the first.
            for (var i = 1; i < s.Length; i++) largestStep = Math.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep * 0.5f, $"seam {MathF.Abs(s[0] - s[^1]):F4} vs {largestStep:F4}");
        }
        else
        {
            // Four decimals of precision let a tiny residue pass, but no step loud enough to
            // click.
            Assert.Equal(0f, s[0], 4);
            Assert.Equal(0f, s[^1], 4);
        }
    }

    [Fact]
    public void The_music_loops_over_a_whole_number_of_bars_and_lasts_over_twenty_seconds_as_heard()
    {
        var music = GameSounds.Clips.Music;
        var bar = GameSounds.MusicSamplesPerBeat * GameSounds.BeatsPerBar;

        // The remainder is checked first because the division below would silently drop a partial
        // bar.
        Assert.Equal(0, music.Samples.Length % bar);
        Assert.Equal(GameSounds.MusicBars, music.Samples.Length / bar);
        // Pitch divides the time heard: at a pitch of 1.2, a clip of 24 s lasts 20 s.
        Assert.True(music.Length / SoundManager.MusicPitch >= 20, $"{music.Length / SoundManager.MusicPitch:F1} s");
    }

    [Theory]
    [InlineData(0, 0.0, 0.35, 76)]   // the tune opens on E5
    [InlineData(3, 0.2, 0.6, 84)]    // the stroke chime settles on C6
    [InlineData(4, 0.3, 0.9, 84)]    // the area arpeggio tops out on C6
    public void Played_at_their_source_pitch_the_sounds_land_in_tune(int clipIndex, double from, double to, int midiNote)
    {
        using var f = new SoundFixture();
        var m = f.Manager;
        if (clipIndex == 0) m.PlayBGMusic();
        else m.PlayLineAndColorComplete(clipIndex);
        // The buffer is interleaved stereo, so it holds two floats per moment. Rendering starts at
        // zero, and the part before "from" is cut off afterwards: 0.2 to 0.6 renders 0.6 s and
        // keeps the last 0.4 s of one channel.
        var heard = new float[(int)(to * AudioMixer.SampleRate) * 2];
        f.Mixer.Render(heard);
        var mono = Enumerable.Range(0, heard.Length / 2).Select(i => heard[2 * i]).Skip((int)(from * AudioMixer.SampleRate)).ToArray();

        // Note 69 is A at 440 Hz and twelve notes double it, so 84 gives 440 * 2^(15/12), about
        // 1046.5 Hz.
        var hz = 440 * Math.Pow(2, (midiNote - 69) / 12.0);
        var inTune = Energy(mono, hz);
        // A semitone off either way is what forgetting the source's pitch would give (1.2 ≈ +3, 0.9 ≈ -2).
        Assert.True(inTune > 4 * Energy(mono, hz * Math.Pow(2, 1 / 12.0)), "sharp");
        Assert.True(inTune > 4 * Energy(mono, hz / Math.Pow(2, 1 / 12.0)), "flat");
    }

    /// <summary>
    /// The result is not scaled by length, so compare only values taken from the same buffer. It
    /// needs at least two samples, since the window divides by the length less one.
    /// </summary>
    private static double Energy(float[] x, double hz)
    {
        // Goertzel with a Hann window: the power of one frequency.
        var w = 2 * Math.PI * hz / AudioMixer.SampleRate;
        var k = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        for (var i = 0; i < x.Length; i++)
        {
            // The window fades both ends of the cut to zero, which keeps the note from smearing
            // into the semitones it is compared with.
            var win = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (x.Length - 1));
            var s0 = x[i] * win + k * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return s1 * s1 + s2 * s2 - k * s1 * s2;
    }

    [Fact]
    public void Drawing_loops_play_while_active_and_stop_when_deactivated()
    {
        using var host = new HeadlessHost();
        var line = GameSounds.CreateDrawingLoop("LineSfx", GameSounds.Clips.LineSfx);
        var source = line.GetComponent<AudioSource>()!;
        Assert.False(source.IsPlaying);

        line.SetActive(true);
        Assert.True(source.IsPlaying);
        // Single also proves that activation started the sound just once.
        Assert.True(Assert.Single(host.Runtime.Audio.History).Loop);
        line.SetActive(false);
        Assert.False(source.IsPlaying);
    }
}
