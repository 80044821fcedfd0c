using System.Numerics;

namespace Hueline.Engine;

/// <summary>
/// Runs a runtime without a window or GPU at a fixed step of 1/120 s, with scripted pointer input
/// and a substitutable device profile. Tests and the <c>--headless</c> command line use it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float Step = 1f / 120f;

    /// <param name="captureLog">Record every line written from this host's context in <see cref="Log"/>
    /// (tests read it); long command-line runs leave it off.</param>
    public HeadlessHost(DeviceProfile? profile = null, bool captureLog = true)
    {
        if (captureLog) Log = Hueline.Engine.Log.Capture();
        Runtime = new Runtime(profile ?? DeviceProfile.Default);
    }

    /// <summary>The lines written since this host was made (empty when not captured).</summary>
    public LogCapture Log { get; } = LogCapture.None;

    public Runtime Runtime { get; }
    public InputScript? Script { get; set; }
    public double Elapsed { get; private set; }

    public void SetScreen(int width, int height, float dpi = 96) => Runtime.SetScreen(width, height, dpi);

    /// <summary>The longest a frame waits for work other threads have taken on (<see cref="MainThreadDispatcher.BeginWork"/>).</summary>
    public TimeSpan WorkerPatience { get; set; } = TimeSpan.FromSeconds(60);

    public void Frame()
    {
        AwaitWorkers();
        var stats = Runtime.Stats;
        stats?.BeginFrame();
        stats?.Begin(FramePhase.Update);
        Script?.Feed(Runtime, Elapsed + Step);
        Runtime.Frame(Step);
        stats?.EndFrame();
        Elapsed += Step;
    }

    // The fixed step makes game time independent of the machine; waiting here does the same for
    // workers, which would otherwise come back a different number of frames later on a busy machine.
    private void AwaitWorkers()
    {
        if (Runtime.Dispatcher.InFlight == 0) return;
        // A loop rather than SpinWait.SpinUntil: its lambda's closure would allocate in every frame.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var spin = new SpinWait();
        while (Runtime.Dispatcher.InFlight > 0 && clock.Elapsed < WorkerPatience) spin.SpinOnce();
        if (Runtime.Dispatcher.InFlight > 0)
            Hueline.Engine.Log.Warning($"headless frame {Runtime.Time.FrameCount}: worker threads still busy after {WorkerPatience.TotalSeconds:0} s; going on without them");
    }

    public void RunFrames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    public void RunSeconds(float seconds) => RunFrames((int)Math.Ceiling(seconds / Step - 1e-6));

    /// <summary>Runs until the condition holds (checked after each frame); false if the limit came first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>
    /// Runs until the condition holds, for up to this much wall time: for what arrives in real time (a
    /// simulated fetch, the internet probe), which a frame count would tie to the machine's speed.
    /// Frames are paced by a short sleep so game time does not race far ahead of the wait.
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan wallTime)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > wallTime) return condition();
            Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    // Pointer helpers take screen pixels (origin top-left, y down); the event lands in the next frame.
    public void PointerDown(Vector2 screen, int finger = 0) => Runtime.Input.QueuePointer(new PointerEvent(PointerEventKind.Down, finger, screen));
    public void PointerMove(Vector2 screen, int finger = 0) => Runtime.Input.QueuePointer(new PointerEvent(PointerEventKind.Move, finger, screen));
    public void PointerUp(Vector2 screen, int finger = 0) => Runtime.Input.QueuePointer(new PointerEvent(PointerEventKind.Up, finger, screen));

    /// <summary>Screen position of a UI element's centre, for tapping it.</summary>
    public Vector2 ScreenPointOf(RectTransform rt)
    {
        var local = rt.LocalRect.Center;
        var canvas = Vector2.Transform(local, rt.LocalToWorld);
        return Runtime.Ui.CanvasToScreen(canvas);
    }

    /// <summary>Presses and releases on a UI element over two frames.</summary>
    public void Tap(RectTransform rt)
    {
        var p = ScreenPointOf(rt);
        PointerDown(p);
        Frame();
        PointerUp(p);
        Frame();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Log.Dispose();
    }
}
