using Hueline.Engine;

namespace Hueline.Engine.Tests;

public class FrameStatsTests
{
    /// <summary>Moves the test's wall clock a millisecond a frame; in one chosen frame it allocates, notes heavy work and takes 40 ms.</summary>
    private sealed class Spike : Component
    {
        public int At;
        public object? Kept;
        public long Ticks;
        private int _frame;

        protected internal override void Update()
        {
            var ms = System.Diagnostics.Stopwatch.Frequency / 1000;
            if (++_frame != At)
            {
                Ticks += ms;
                return;
            }
            Ticks += 40 * ms;
            Kept = new byte[100_000];
            SceneObject.Runtime.Stats?.Note("spike");
        }
    }

    [Fact]
    public void The_report_counts_frames_by_section_finds_the_one_that_allocated_and_says_what_it_did()
    {
        using var host = new HeadlessHost();
        var spike = new SceneObject("spike").AddComponent<Spike>();
        spike.At = 40;
        // The test owns the clock: a busy machine must not decide which frame was slowest.
        var stats = new FrameStats(() => spike.Ticks);
        host.Runtime.Stats = stats;
        host.RunFrames(30);
        stats.Section = "later";
        host.RunFrames(30);

        var report = stats.Report();
        Assert.StartsWith("frames: 59 ", report[0]);
        // Keeping the figures allocates nothing itself: only the spike's frame shows.
        var bytes = Assert.Single(report, l => l.StartsWith("allocated bytes/frame:"));
        Assert.EndsWith("frames that allocated 1 of 59", bytes);
        Assert.Contains(report, l => l.StartsWith("section later: 30 frames"));
        Assert.Contains(report, l => l.StartsWith("section (none): 29 frames"));
        Assert.Contains(report, l => l.Contains("(later)") && l.EndsWith(": spike") && l.Contains("bytes"));
        // The section's own lines name the spike as its longest frame, and where it began.
        Assert.Contains(report, l => l.StartsWith("  longest: #39 ") && l.EndsWith(": spike"));
        Assert.Contains(report, l => l.StartsWith("  first: #30 ") && l.Contains("(later)"));
    }

    [Fact]
    public void The_starts_worst_interval_leaves_out_waits_to_the_quiet_rate_and_memory_and_caches_are_reported()
    {
        long ticks = 0;
        var ms = System.Diagnostics.Stopwatch.Frequency / 1000;
        var stats = new FrameStats(() => ticks);
        void Frame(long intervalMs, bool quiet)
        {
            stats.PacedForQuiet(quiet);
            ticks += intervalMs * ms;
            stats.BeginFrame();
            stats.EndFrame();
        }
        Frame(8, false); // the first frame, reported on its own
        Frame(8, false);
        Frame(100, true);  // held back to the quiet rate: by design
        Frame(30, false);  // a real stall
        Frame(8, false);
        stats.NoteMemory("level 1");

        var report = stats.Report();
        var early = Assert.Single(report, l => l.StartsWith("first 10 s:"));
        Assert.Contains("worst interval 30.0 ms", early);
        Assert.Contains(report, l => l.StartsWith("memory at exit: rss "));
        Assert.Contains(report, l => l.StartsWith("memory after: level 1 rss "));
        Assert.Contains(report, l => l.StartsWith("caches: "));
    }

    [Fact]
    public void Counted_figures_print_the_same_percentiles_as_the_sorted_frames()
    {
        // Figures as the clocks give them (nanoseconds to float milliseconds), sums of them, and values
        // on the three-place rounding's edges.
        var random = new Random(28);
        var values = new List<double>();
        for (var i = 0; i < 20_000; i++)
        {
            var ns = random.Next(1, 40_000_000);
            values.Add((float)(ns / 1e6));
            values.Add((double)(float)(ns / 1e6) + (float)(random.Next(0, 900_000) / 1e6));
        }
        for (var k = 0; k < 2000; k++) values.Add((float)((k + 0.5) / 1000.0));
        foreach (var n in new[] { 1, 2, 3, 99, 100, 101, 997, values.Count })
        {
            var part = values.Take(n).ToList();
            var counts = new FrameStats.Counts();
            foreach (var v in part) counts.AddMs(v);
            var sorted = part.OrderBy(x => x).ToArray();
            foreach (var p in new[] { 0.5, 0.99 })
            {
                var expected = sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
                Assert.Equal(expected.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture),
                    (counts.Percentile(p) / 1000.0).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
            }
        }
    }

    [Fact]
    public void A_long_run_is_held_as_counts_of_its_figures_not_frame_by_frame()
    {
        long ticks = 0;
        var ms = System.Diagnostics.Stopwatch.Frequency / 1000;
        var stats = new FrameStats(() => ticks);
        const int frames = 50_000;
        for (var i = 0; i < frames; i++)
        {
            ticks += (8 + i % 3) * ms;
            stats.BeginFrame();
            stats.EndFrame();
        }

        var report = stats.Report();
        Assert.StartsWith($"frames: {frames - 1} ", report[0]);
        Assert.Contains(report, l => l.StartsWith("frame interval ms: p50 9.000 p99 10.000"));
        var exit = Assert.Single(report, l => l.StartsWith("memory at exit: "));
        var counted = int.Parse(System.Text.RegularExpressions.Regex.Match(exit, @"frame figures (\d+) values counted").Groups[1].Value);
        // Three intervals and the processor times of empty frames: a few hundred values at most, whatever the frame count.
        Assert.InRange(counted, 1, frames / 10);
    }
}
