/*
 * Pins down when the engine calls a component's methods, and how scenes, routines, errors and the
 * object tree behave around those calls. Tests create a HeadlessHost, build objects and step time
 * by hand with Frame or RunFrames, so what happens between two frames can be told from what
 * happens inside one. Small private components serve as instruments: they record calls, count
 * ticks, run an action or throw.
 */
using System.Collections;
using Hueline.Engine;

namespace Hueline.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Records its calls as name:what@frame, so one list comparison checks order and timing
    /// together.
    /// </summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Static, so entries outlive a test; tests that use it clear it before they begin.
        /// </summary>
        public static readonly List<string> Calls = new();
        private void Say(string what) => Calls.Add($"{SceneObject.Name}:{what}@{Time.FrameCount}");
        protected internal override void Awake() => Say("awake");
        protected internal override void OnEnable() => Say("enable");
        protected internal override void Start() => Say("start");
        protected internal override void Update() => Say("update");
        protected internal override void LateUpdate() => Say("late");
        protected internal override void OnDisable() => Say("disable");
        protected internal override void OnDestroy() => Say("destroy");
    }

    [Fact]
    public void Start_waits_for_the_next_frame_and_destruction_for_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        Probe.Calls.Clear();
        var o = new SceneObject("a");
        o.AddComponent<Probe>();
        // Awake and OnEnable run inside AddComponent, before any frame, hence frame 0; Start is
        // held back until the first Frame call.
        Assert.Equal(new[] { "a:awake@0", "a:enable@0" }, Probe.Calls);
        host.Frame();
        Assert.Equal(new[] { "a:awake@0", "a:enable@0", "a:start@1", "a:update@1", "a:late@1" }, Probe.Calls);

        Probe.Calls.Clear();
        var killer = new SceneObject("k").AddComponent<Runner>();
        killer.Each = () => SceneObject.Destroy(o);
        host.Frame();
        // Destroyed during Update of frame 2: it still late-updates this frame, then goes.
        Assert.Contains("a:late@2", Probe.Calls);
        // The last two entries are compared because calls from earlier in frame 2 come before them
        // in the list.
        Assert.Equal(new[] { "a:disable@2", "a:destroy@2" }, Probe.Calls.TakeLast(2));
        Assert.True(o.IsDestroyed);
        Probe.Calls.Clear();
        host.Frame();
        Assert.Empty(Probe.Calls);
    }

    private sealed class Runner : Component
    {
        public Action? Each;
        /// <summary>
        /// The action is cleared before it is invoked, so it runs once even if it throws.
        /// </summary>
        protected internal override void Update() { var e = Each; Each = null; e?.Invoke(); }
    }

    [Fact]
    public void Inactive_objects_are_not_awoken_until_activated_and_deactivation_disables_children()
    {
        using var host = new HeadlessHost();
        Probe.Calls.Clear();
        // The root is inactive before the child exists, so adding the probe must not wake it.
        var root = new SceneObject("root", active: false);
        var child = new SceneObject("c", root);
        child.AddComponent<Probe>();
        host.Frame();
        Assert.Empty(Probe.Calls);
        Assert.False(child.ActiveInHierarchy);
        root.SetActive(true);
        // Activation wakes the child at once, between frames, so the count is still 1 and no start
        // is listed yet.
        Assert.Equal(new[] { "c:awake@1", "c:enable@1" }, Probe.Calls);
        host.Frame();
        root.SetActive(false);
        Assert.Equal("c:disable@2", Probe.Calls[^1]);
        // ActiveSelf is the child's own flag and keeps its value; only ActiveInHierarchy takes the
        // parent into account.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
    }

    /// <summary>
    /// Counts one tick each time its routine is resumed. The routine is started from Start, so
    /// ticks begin with the first frame and not with AddComponent.
    /// </summary>
    private sealed class Looper : Component
    {
        public int Ticks;
        protected internal override void Start() => StartRoutine(Loop());
        private IEnumerator Loop()
        {
            while (true) { Ticks++; yield return null; }
        }
    }

    [Fact]
    public void Deactivating_stops_routines_and_disabling_does_not()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        var l = o.AddComponent<Looper>();
        host.RunFrames(3);
        // Later counts are compared with this reading, so the test does not depend on how many
        // ticks the first three frames gave.
        var t = l.Ticks;
        l.Enabled = false;
        host.RunFrames(2);
        Assert.Equal(t + 2, l.Ticks);
        o.SetActive(false);
        host.RunFrames(2);
        o.SetActive(true);
        host.RunFrames(2);
        // Still t + 2 after reactivation: the stopped routine does not resume, and no new one is
        // started.
        Assert.Equal(t + 2, l.Ticks);
    }

    [Fact]
    public void Persistent_objects_survive_a_scene_load_and_the_rest_is_torn_down()
    {
        using var host = new HeadlessHost();
        var built = new List<string>();
        host.Runtime.Scenes.Register("A", _ => { new SceneObject("inA"); built.Add("A"); });
        host.Runtime.Scenes.Register("B", _ => { new SceneObject("inB"); built.Add("B"); });
        host.Runtime.Scenes.LoadNow("A");
        var keeper = new SceneObject("keeper");
        SceneObject.MakePersistent(keeper);
        // Looked up before the load, because the reference is needed afterwards to see that the
        // object was destroyed.
        var inA = host.Runtime.FindObject("inA");
        // The load is only requested here: A stays active and IsDone stays false until the next
        // Frame carries it out, unlike LoadNow above.
        var load = SceneManager.LoadSceneAsync("B");
        Assert.False(load.IsDone);
        Assert.Equal("A", SceneManager.ActiveScene.Name);
        host.Frame();
        Assert.True(load.IsDone);
        Assert.Equal("B", SceneManager.ActiveScene.Name);
        // B was registered second, so its index is 1.
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
        Assert.True(inA!.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.NotNull(host.Runtime.FindObject("inB"));
        Assert.Equal(new[] { "A", "B" }, built);
        // An unknown name must leave B active and put the name in the log; the load call itself
        // does not throw.
        SceneManager.LoadSceneAsync("nope");
        host.Frame();
        Assert.Equal("B", SceneManager.ActiveScene.Name);
        Assert.Contains(host.Log.Lines, l => l.Contains("'nope'"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_rest_of_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        new SceneObject("bad").AddComponent<Thrower>();
        // Created after the throwing object, and still has to tick in at least two of the three
        // frames.
        var good = new SceneObject("good").AddComponent<Looper>();
        host.RunFrames(3);
        Assert.True(good.Ticks >= 2);
        Assert.Contains(host.Log.Lines, l => l.Contains("InvalidOperationException in Thrower") && l.Contains("boom"));
    }

    [Fact]
    public void Find_by_type_skips_inactive_unless_asked()
    {
        using var host = new HeadlessHost();
        new SceneObject("a").AddComponent<Looper>();
        new SceneObject("b", active: false).AddComponent<Looper>();
        Assert.Single(host.Runtime.FindObjectsOfType<Looper>());
        Assert.Equal(2, host.Runtime.FindObjectsOfType<Looper>(includeInactive: true).Count);
    }

    [Fact]
    public void Hierarchy_children_sibling_order_and_world_transforms()
    {
        using var host = new HeadlessHost();
        var p = new SceneObject("p");
        p.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        p.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 1);
        p.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 0, 90);
        var a = new SceneObject("a", p);
        var b = new SceneObject("b", p);
        a.Transform.LocalPosition = new System.Numerics.Vector3(1, 0, 0);
        // Local (1, 0, 0) is scaled by 2 to (2, 0, 0), turned 90 degrees about Z to (0, 2, 0),
        // then moved by the parent to (10, 2, 0).
        var w = a.Transform.Position;
        Assert.Equal(10, w.X, 4);
        Assert.Equal(2, w.Y, 4);
        // b was added second; index 0 moves it in front of a.
        b.SiblingIndex = 0;
        Assert.Same(b, p.GetChild(0));
        Assert.Same(a, p.FindChild("a"));
        // Detaching keeps the world transform, so the 90 degrees that came from the parent become
        // the object's own rotation.
        a.SetParent(null);
        Assert.Equal(10, a.Transform.Position.X, 4);
        Assert.Equal(2, a.Transform.Position.Y, 4);
        Assert.Equal(90, a.Transform.EulerAngles.Z, 2);
    }
}
