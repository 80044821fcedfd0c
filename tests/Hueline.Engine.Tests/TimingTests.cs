/*
 * Steps a HeadlessHost by hand to check the engine's clock, coroutines, delayed calls, dispatcher
 * and seeded random source. The coroutine and delayed-call tests take a host and an owner
 * component from Make, set the static time scale where it matters, start their work on the owner
 * and then run frames. Results are read back as unscaled time or frame numbers noted at the moment
 * the work resumed. No frame passes unless a test asks for it, so the expected numbers are exact
 * to within one step.
 */
using System.Collections;
using Hueline.Engine;

namespace Hueline.Engine.Tests;

public class TimingTests
{
    private sealed class Host : Component { }

    /// <summary>
    /// Hands ownership of the host to the caller, which has to dispose it; the component serves as
    /// the owner that routines and delayed calls are started on.
    /// </summary>
    private static (HeadlessHost Host, Component Owner) Make()
    {
        var h = new HeadlessHost();
        var c = new SceneObject("owner").AddComponent<Host>();
        return (h, c);
    }

    public static IEnumerable<object[]> Waits() => new[]
    {
        new object[] { "seconds", 0.5f, 1.0 },   // game time runs at half speed: 1 s of real time
        new object[] { "real", 0.5f, 0.5 },
        new object[] { "seconds", 2f, 0.25 },
        new object[] { "real", 2f, 0.5 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_follow_or_ignore_the_time_scale(string kind, float scale, double expectedRealSeconds)
    {
        var (host, owner) = Make();
        using var _ = host;
        Time.TimeScale = scale;
        // Stays at -1 if the routine never gets past its wait, which falls below the accepted
        // range and fails the test.
        double done = -1;
        IEnumerator Body()
        {
            yield return kind == "real" ? Wait.RealSeconds(0.5f) : Wait.Seconds(0.5f);
            done = host.Runtime.Time.UnscaledTime;
        }
        owner.StartRoutine(Body());
        host.RunSeconds(2f);
        // A wait can end on a frame only, so it may come up to one step late but not early; the
        // 1e-6 absorbs rounding. At scale 0.5, half a second of game time ends between 1.0 and 1.0
        // plus a step of real time.
        Assert.InRange(done, expectedRealSeconds - 1e-6, expectedRealSeconds + HeadlessHost.Step + 1e-6);
    }

    [Theory]
    [InlineData(false, 0.5f, 1.0)]
    [InlineData(true, 0.5f, 0.5)]
    [InlineData(false, 0f, -1)]
    public void Delayed_calls_in_game_or_real_time(bool real, float scale, double expected)
    {
        var (host, owner) = Make();
        using var _ = host;
        Time.TimeScale = scale;
        double at = -1;
        owner.Invoke(() => at = host.Runtime.Time.UnscaledTime, 0.5f, real);
        host.RunSeconds(1.5f);
        // A negative expectation means the call must not come at all: at scale 0 game time stands
        // still, so 0.5 s of it never passes in the 1.5 s run.
        if (expected < 0) Assert.Equal(-1, at);
        else Assert.InRange(at, expected - 1e-6, expected + HeadlessHost.Step + 1e-6);
    }

    [Fact]
    public void Frame_end_condition_and_nested_waits_resume_in_order()
    {
        var (host, owner) = Make();
        using var _ = host;
        var log = new List<string>();
        var flag = false;
        IEnumerator Inner()
        {
            yield return null;
            log.Add($"inner@{Time.FrameCount}");
        }
        IEnumerator Body()
        {
            log.Add($"begin@{Time.FrameCount}");
            yield return null;
            log.Add($"frame@{Time.FrameCount}");
            yield return Wait.EndOfFrame;
            log.Add($"eof@{Time.FrameCount}");
            yield return Wait.Until(() => flag);
            log.Add($"until@{Time.FrameCount}");
            yield return owner.StartRoutine(Inner());
            log.Add($"after-inner@{Time.FrameCount}");
        }
        owner.StartRoutine(Body());
        host.RunFrames(3);
        flag = true;
        host.RunFrames(4);
        // The flag is still false through frame 3, so the condition is first met in frame 4. The
        // inner routine then starts, waits one frame and ends in frame 5, and the outer one
        // resumes within that same frame.
        Assert.Equal(new[] { "begin@0", "frame@1", "eof@1", "until@4", "inner@5", "after-inner@5" }, log);
    }

    [Fact]
    public void Delta_is_capped_and_scaled()
    {
        using var host = new HeadlessHost();
        Time.TimeScale = 2;
        host.Runtime.Frame(5f);
        Assert.Equal(5f, Time.UnscaledDeltaTime);
        // The 5 s frame counts as 1/3 s of game time before scaling, and 1/3 × 2 gives 0.6667. The
        // unscaled delta keeps the full 5 s.
        Assert.Equal(2f / 3f, Time.DeltaTime, 4);
    }

    [Fact]
    public void Dispatcher_runs_work_posted_from_other_threads_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        var main = Environment.CurrentManagedThreadId;
        var ran = new List<int>();
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            for (var k = 0; k < 100; k++) host.Runtime.Dispatcher.Post(() => ran.Add(Environment.CurrentManagedThreadId));
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // All threads have been joined, so the 800 posts are queued by now, yet nothing may run
        // before the main thread's frame. The plain list needs no lock because the posted work
        // alone writes to it, on one thread.
        Assert.Empty(ran);
        host.Frame();
        Assert.Equal(800, ran.Count);
        Assert.All(ran, id => Assert.Equal(main, id));
    }

    [Fact]
    public void A_headless_frame_waits_for_work_begun_on_another_thread_however_slow_it_is()
    {
        using var host = new HeadlessHost();
        var dispatcher = host.Runtime.Dispatcher;
        var ran = 0L;
        // Announced before the pool item is queued, so the frame knows of the work even if the
        // pool has not started it. The item posts its result before EndWork, or the frame could
        // end without it.
        dispatcher.BeginWork();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            // Far slower than a frame: without the wait the frame would be long over.
            Thread.Sleep(100);
            dispatcher.Post(() => ran = host.Runtime.Time.FrameCount);
            dispatcher.EndWork();
        });
        host.Frame();
        Assert.Equal(1L, ran);
        Assert.Equal(0, dispatcher.InFlight);
    }

    [Fact]
    public void Seeded_random_repeats()
    {
        GameRandom.Seed(7);
        var a = Enumerable.Range(0, 5).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        GameRandom.Seed(7);
        var b = Enumerable.Range(0, 5).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);
    }
}
