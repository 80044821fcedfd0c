using Hueline.Engine;

namespace Hueline.Engine.Tests;

public class FrameStatsTests
{
    /// <summary>Allocates and notes heavy work in one chosen frame only.</summary>
    private sealed class Spike : Component
    {
        public int At;
        public object? Kept;
        private int _frame;

        protected internal override void Update()
        {
            if (++_frame != At) return;
            Kept = new byte[100_000];
            SceneObject.Runtime.Stats?.Note("spike");
        }
    }

    [Fact]
    public void The_report_counts_frames_by_section_finds_the_one_that_allocated_and_says_what_it_did()
    {
        using var host = new HeadlessHost();
        var stats = new FrameStats();
        host.Runtime.Stats = stats;
        new SceneObject("spike").AddComponent<Spike>().At = 40;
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
}
