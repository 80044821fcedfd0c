using System.Collections;

namespace Hueline.Engine;

/// <summary>
/// A behaviour attached to a <see cref="SceneObject"/>. Lifecycle hooks are virtual and do nothing by
/// default; the order in which the runtime calls them is documented on <see cref="Runtime"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool PendingStart;
    internal bool LiveEnabled; // OnEnable has run without a matching OnDisable
    internal bool Destroyed;
    internal long Order;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;

    /// <summary>True until the component (or its object) is destroyed.</summary>
    public bool IsAlive => !Destroyed && !SceneObject.IsDestroyed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject.Runtime.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && SceneObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnBecameVisible() { }
    protected internal virtual void OnBecameInvisible() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Starts a routine owned by this component; it stops when the object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator body) => SceneObject.Runtime.Routines.Start(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => SceneObject.Runtime.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/>, cancelled if this component dies first.</summary>
    public DelayedCall Invoke(Action action, float seconds, bool realTime = false) =>
        SceneObject.Runtime.Timers.After(seconds, action, realTime, this);

    public static void Destroy(Component? c)
    {
        if (c == null || c.Destroyed || c is Transform) return;
        c.SceneObject.Runtime.ScheduleDestroy(c);
    }

    public override string ToString() => $"{GetType().Name} on '{SceneObject?.Name}'";
}
