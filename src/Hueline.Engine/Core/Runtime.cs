using System.Numerics;

namespace Hueline.Engine;

/// <summary>
/// One running game: objects, scenes, time, routines, timers, input, UI, audio and the frame loop.
/// A host (headless or windowed) owns exactly one and calls <see cref="Frame"/> once per frame.
///
/// Component lifecycle: created → Awake (once, when its object is first active) → OnEnable →
/// Start (once, at the beginning of the next frame) → Update / LateUpdate each frame → OnDisable →
/// OnDestroy. Deactivating an object disables its enabled components and stops its routines.
/// Destruction takes effect at the end of the frame. Objects made persistent survive scene loads.
///
/// Frame order:
///   1. advance time: scaled delta (capped, × time scale) and unscaled delta
///   2. dispatch this frame's pointer and key events to UI targets
///   3. start components that have not started
///   4. Update
///   5. resume routines waiting a frame or seconds; advance tweens, timers and delayed calls
///   6. LateUpdate (then renderer visibility is refreshed)
///   7. drain the main-thread dispatcher
///   8. draw (window host only)
///   9. end of frame: resume routines waiting for end of frame, remove destroyed objects, finish a
///      pending scene load (old scene torn down, new scene built; its components start next frame)
/// </summary>
public sealed class Runtime : IDisposable
{
    // Flows with the execution context, so a worker a host starts (a task, a pool item) sees that host's
    // runtime and hosts on different threads (tests in parallel) never see each other's.
    private static readonly AsyncLocal<Runtime?> Flow = new();
    private static Runtime? _last;
    private static int _alive;
    private readonly List<Component> _components = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<object> _destroyQueue = new();
    private readonly Dictionary<Type, IFrameSystem> _systems = new();
    private readonly List<IFrameSystem> _systemOrder = new();
    private long _nextOrder;
    private bool _paused;

    /// <summary>
    /// The runtime of this flow of execution (the host's thread and the work it started); where nothing
    /// flowed (a callback from native code) the one runtime alive, if there is only one.
    /// </summary>
    public static Runtime? Current => Flow.Value ?? (Volatile.Read(ref _alive) == 1 ? _last : null);

    public Runtime(DeviceProfile? profile = null) : this(profile, counted: true) { }

    /// <summary>
    /// A runtime of its own for heavy work beside the game's (a film drawn for saving on a worker): current
    /// only in the flow that makes it until it is disposed (then that flow's runtime is current again),
    /// never framed, and not counted as alive, so callbacks from native code go on finding the game's.
    /// </summary>
    public static Runtime ForWork(DeviceProfile? profile = null) => new(profile, counted: false);

    private readonly bool _counted;
    private readonly Runtime? _before;

    private Runtime(DeviceProfile? profile, bool counted)
    {
        _before = counted ? null : Flow.Value;
        Flow.Value = this;
        _counted = counted;
        if (counted)
        {
            _last = this;
            Interlocked.Increment(ref _alive);
        }
        Device = profile ?? DeviceProfile.Default;
        Screen = new ScreenInfo(Device.ScreenWidth, Device.ScreenHeight, Device.Dpi);
        Time = new TimeState();
        Scenes = new SceneRegistry(this);
        Routines = new RoutineRunner(this);
        Timers = new TimerQueue(this);
        Dispatcher = new MainThreadDispatcher();
        Input = new InputState(this);
        Ui = new UiSystem(this);
        Audio = new AudioMixer();
    }

    public TimeState Time { get; }
    public SceneRegistry Scenes { get; }
    public RoutineRunner Routines { get; }
    public TimerQueue Timers { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public InputState Input { get; }
    public UiSystem Ui { get; }
    public AudioMixer Audio { get; }
    public ScreenInfo Screen { get; private set; }
    public DeviceProfile Device { get; private set; }
    public bool IsPaused => _paused;

    /// <summary>See <see cref="Log.Enabled"/>.</summary>
    public bool LogEnabled { get; set; } = true;

    /// <summary>Frame figures of a <c>--stats</c> run; null otherwise. Heavy work notes itself here.</summary>
    public FrameStats? Stats { get; set; }

    /// <summary>Set by the window host when it can drive force feedback; null headless.</summary>
    public IRumble? Rumble { get; set; }

    private Func<string, string>? _textLocalizer;

    /// <summary>Turns a text's value into what is shown (the interface language); null shows values as they are.</summary>
    public Func<string, string>? TextLocalizer
    {
        get => _textLocalizer;
        set { _textLocalizer = value; TextLocalizerVersion++; }
    }

    public int TextLocalizerVersion { get; private set; }

    /// <summary>Raised after the draw step with nothing; hosts use it for screenshots and scripts.</summary>
    public event Action? FrameEnded;

    public void SetScreen(int width, int height, float dpi)
    {
        Screen = new ScreenInfo(Math.Max(1, width), Math.Max(1, height), dpi <= 0 ? 96 : dpi);
        Device = Device with { ScreenWidth = Screen.Width, ScreenHeight = Screen.Height, Dpi = Screen.Dpi };
    }

    /// <summary>Changes the drawing surface without touching the device profile's own readings.</summary>
    public void SetScreenOnly(int width, int height, float dpi) =>
        Screen = new ScreenInfo(Math.Max(1, width), Math.Max(1, height), dpi <= 0 ? 96 : dpi);

    public void SetDevice(DeviceProfile profile)
    {
        Device = profile;
        Screen = new ScreenInfo(profile.ScreenWidth, profile.ScreenHeight, profile.Dpi);
    }

    /// <summary>Makes this runtime the current one on the calling thread.</summary>
    public void MakeCurrent()
    {
        Flow.Value = this;
        _last = this;
    }

    private readonly Dictionary<Type, object> _instances = new();

    /// <summary>The one object of a type this runtime names as its instance (the game's singletons), or null.</summary>
    public T? GetInstance<T>() where T : class => _instances.TryGetValue(typeof(T), out var o) ? (T)o : null;

    /// <summary>Names (or, with null, forgets) this runtime's instance of a type.</summary>
    public void SetInstance<T>(T? value) where T : class
    {
        if (value == null) _instances.Remove(typeof(T));
        else _instances[typeof(T)] = value;
    }

    // ---- frame systems -------------------------------------------------------------------------

    /// <summary>The runtime's single instance of a frame system (tweens, the store …), created on first use.</summary>
    public T GetSystem<T>() where T : class, IFrameSystem, new()
    {
        if (_systems.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T();
        _systems[typeof(T)] = created;
        _systemOrder.Add(created);
        created.Attach(this);
        return created;
    }

    public T? FindSystem<T>() where T : class, IFrameSystem =>
        _systems.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- component bookkeeping ---------------------------------------------------------------

    internal void RegisterComponent(Component c)
    {
        c.Order = _nextOrder++;
        _components.Add(c);
        if (c.SceneObject.ActiveInHierarchy) Activate(c);
    }

    private void Activate(Component c)
    {
        if (c.Destroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Guard(c, c.Awake);
            if (c.Destroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.LiveEnabled)
        {
            c.LiveEnabled = true;
            Guard(c, c.OnEnable);
            if (!c.Started && !c.PendingStart)
            {
                c.PendingStart = true;
                _pendingStart.Add(c);
            }
        }
    }

    private void Deactivate(Component c)
    {
        if (!c.LiveEnabled) return;
        c.LiveEnabled = false;
        Guard(c, c.OnDisable);
    }

    internal void RefreshEnabled(Component c)
    {
        if (c.Destroyed) return;
        if (c.Enabled && c.SceneObject.ActiveInHierarchy) Activate(c);
        else Deactivate(c);
    }

    internal void RefreshHierarchy(SceneObject root) => RefreshTree(root, root.ActiveInHierarchy);

    // Pooled snapshots rather than copies: a scene's activation walks well over a thousand objects.
    // Children are taken after the object's own components have woken, as they may add some.
    private void RefreshTree(SceneObject o, bool active)
    {
        var oActive = active && o.ActiveInHierarchy;
        using (var components = new Snapshot<Component>(o.ComponentList))
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is Transform) continue;
                if (oActive) Activate(c);
                else
                {
                    Deactivate(c);
                    Routines.StopAll(c);
                }
            }
        using var children = new Snapshot<SceneObject>(o.ChildList);
        for (var i = 0; i < children.Count; i++) RefreshTree(children[i], active);
    }

    internal void ScheduleDestroy(object target)
    {
        switch (target)
        {
            case SceneObject o when !o.DestroyScheduled:
                o.DestroyScheduled = true;
                _destroyQueue.Add(o);
                break;
            case Component c when !c.Destroyed:
                _destroyQueue.Add(c);
                break;
        }
    }

    private void DestroyNow(Component c)
    {
        if (c.Destroyed) return;
        Deactivate(c);
        Routines.StopAll(c);
        Timers.CancelOwnedBy(c);
        c.Destroyed = true;
        if (c.Awoken) Guard(c, c.OnDestroy);
        c.SceneObject.RemoveComponentEntry(c);
    }

    internal void DestroyObjectNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        o.DetachFromParentForDestroy();
        DestroyTree(o);
    }

    private void DestroyTree(SceneObject o)
    {
        foreach (var child in o.Children.ToArray()) DestroyTree(child);
        foreach (var c in o.Components.ToArray())
            if (c is not Transform) DestroyNow(c);
        o.IsDestroyed = true;
        o.Transform.Destroyed = true;
    }

    private static void Guard(Component c, Action a)
    {
        try { a(); }
        catch (Exception e)
        {
            Log.Error($"{e.GetType().Name} in {c}: {e.Message}");
            Log.Debug(e.StackTrace ?? "");
        }
    }

    // ---- queries --------------------------------------------------------------------------------

    /// <summary>Live components of a type, in creation order (active objects only unless asked).</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.Destroyed && (includeInactive || c.SceneObject.ActiveInHierarchy)) list.Add(t);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) like <see cref="FindObjectsOfType{T}(bool)"/>, without allocating.</summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        foreach (var c in _components)
            if (c is T t && !c.Destroyed && (includeInactive || c.SceneObject.ActiveInHierarchy)) into.Add(t);
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed && (includeInactive || c.SceneObject.ActiveInHierarchy)) return t;
        return null;
    }

    /// <summary>A root or descendant object by name in the loaded scenes (active ones only).</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var scene in Scenes.Loaded)
        foreach (var root in scene.Roots)
        foreach (var o in root.SelfAndDescendants())
            if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    internal IReadOnlyList<Component> AllComponents => _components;

    // ---- the frame --------------------------------------------------------------------------------

    private double _lastActivity;
    private readonly List<SplineFollower> _followers = new();

    private long _motionFrame = long.MinValue / 2;

    /// <summary>
    /// Something moves towards an end this frame without a tween or a follower (a camera's zoom stepped
    /// by hand): the screen is not quiet, so it keeps its full frame rate.
    /// </summary>
    public void NoteMotion() => _motionFrame = Time.FrameCount;

    /// <summary>Seconds without input before the screen counts as quiet.</summary>
    public const double QuietAfterSeconds = 1.0;

    /// <summary>
    /// True while only gentle, endless motion is on screen: no finger down and no input for
    /// <see cref="QuietAfterSeconds"/>, no scene load pending, no tween moving towards an end, no
    /// follower following a path, no motion noted (<see cref="NoteMotion"/>) in the last frame. The
    /// window host draws fewer frames then, each only where it changed.
    /// </summary>
    public bool IsQuiet
    {
        get
        {
            if (Time.UnscaledTime - _lastActivity < QuietAfterSeconds || Input.TouchCount > 0 || Scenes.IsLoading) return false;
            if (Time.FrameCount - _motionFrame <= 1) return false;
            if (FindSystem<TweenSystem>() is { AnyMoving: true }) return false;
            FindObjectsOfType(_followers);
            foreach (var f in _followers)
                if (f.Follow && f.Spline != null && f.IsActiveAndEnabled) return false;
            return true;
        }
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds; <paramref name="draw"/> is step 8.</summary>
    public void Frame(float realDelta, Action? draw = null)
    {
        MakeCurrent();
        Time.Advance(realDelta);                       // 1
        Input.BeginFrame();
        if (Input.FrameEvents.Count > 0 || Input.TouchCount > 0 || Input.AnyKeyEvent || Input.AnyHeld) _lastActivity = Time.UnscaledTime;
        Ui.DispatchPointer();                          // 2
        StartPending();                                // 3
        ForEachLive(static c => c.Update());           // 4
        Routines.ResumeTimed();                        // 5
        Timers.Advance();
        using (var systems = new Snapshot<IFrameSystem>(_systemOrder))
            for (var i = 0; i < systems.Count; i++) systems[i].AdvanceTimers(Time.DeltaTime, Time.UnscaledDeltaTime);
        ForEachLive(static c => c.LateUpdate());       // 6
        RefreshVisibility();
        Dispatcher.Drain();                            // 7
        draw?.Invoke();                                // 8
        Routines.ResumeEndOfFrame();                   // 9
        FlushDestroyed();
        Scenes.FinishPendingLoad();
        using (var systems = new Snapshot<IFrameSystem>(_systemOrder))
            for (var i = 0; i < systems.Count; i++) systems[i].EndOfFrame();
        FrameEnded?.Invoke();
    }

    private void StartPending()
    {
        if (_pendingStart.Count == 0) return;
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var c in batch)
        {
            c.PendingStart = false;
            if (c.Destroyed || c.Started) continue;
            if (!c.IsActiveAndEnabled)
            {
                continue; // it will be queued again when next enabled
            }
            c.Started = true;
            Guard(c, c.Start);
        }
    }

    private void ForEachLive(Action<Component> step)
    {
        // Components added during the step wait for their Start next frame, so a snapshot count is enough.
        var n = _components.Count;
        for (var i = 0; i < n && i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.Started || !c.LiveEnabled || c.Destroyed || c is Transform) continue;
            try { step(c); }
            catch (Exception e)
            {
                Log.Error($"{e.GetType().Name} in {c}: {e.Message}");
                Log.Debug(e.StackTrace ?? "");
            }
        }
    }

    internal void FlushDestroyed()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var t in batch)
            {
                if (t is SceneObject o) DestroyObjectNow(o);
                else if (t is Component c) DestroyNow(c);
            }
        }
        _components.RemoveAll(static c => c.Destroyed);
    }

    /// <summary>Tears down every object of a scene immediately (used by scene loads).</summary>
    internal void DestroySceneNow(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) DestroyObjectNow(root);
        _components.RemoveAll(static c => c.Destroyed);
    }

    private readonly List<Renderer> _visibilityScratch = new();
    private readonly List<Camera> _camerasScratch = new();

    private void RefreshVisibility()
    {
        var cameras = _camerasScratch;
        Camera.AllActive(this, cameras);
        _visibilityScratch.Clear();
        foreach (var c in _components)
            if (c is Renderer r && !c.Destroyed) _visibilityScratch.Add(r);
        foreach (var r in _visibilityScratch)
        {
            var visible = r.IsActiveAndEnabled && r.HasContent && IsSeenByAny(r, cameras);
            if (visible == r.IsVisible) continue;
            r.IsVisible = visible;
            foreach (var c in r.SceneObject.Components.ToArray())
            {
                if (!c.IsActiveAndEnabled && visible) continue;
                if (visible) Guard(c, c.OnBecameVisible);
                else Guard(c, c.OnBecameInvisible);
            }
        }
    }

    private bool IsSeenByAny(Renderer r, List<Camera> cameras)
    {
        var b = r.WorldBounds;
        foreach (var cam in cameras)
        {
            if ((cam.CullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            var view = cam.WorldViewRect(Screen);
            if (view.Overlaps(new Rect(b.Min.X, b.Min.Y, b.Size.X, b.Size.Y))) return true;
        }
        return false;
    }

    /// <summary>Sends the application-pause notification to every live component.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == _paused) return;
        _paused = paused;
        foreach (var c in _components.ToArray())
            if (!c.Destroyed && c.Awoken && c is not Transform) Guard(c, () => c.OnApplicationPause(paused));
    }

    /// <summary>Flushes systems (the store commits) before the process leaves.</summary>
    public void Shutdown()
    {
        foreach (var s in _systemOrder.ToArray())
        {
            try { s.Shutdown(); }
            catch (Exception e) { Log.Error($"shutdown of {s.GetType().Name}: {e.Message}"); }
        }
    }

    private int _disposed;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        if (_counted) Interlocked.Decrement(ref _alive);
        Shutdown();
        if (Flow.Value == this) Flow.Value = _before;
        if (_counted && _last == this) _last = null;
    }
}

/// <summary>A per-runtime service ticked by the frame loop (tweens, the persistent store …).</summary>
public interface IFrameSystem
{
    void Attach(Runtime runtime) { }
    /// <summary>Step 5 of the frame.</summary>
    void AdvanceTimers(float deltaTime, float unscaledDeltaTime) { }
    /// <summary>Last thing of step 9.</summary>
    void EndOfFrame() { }
    void Shutdown() { }
}

public readonly record struct ScreenInfo(int Width, int Height, float Dpi)
{
    public float Aspect => (float)Width / Height;
}
