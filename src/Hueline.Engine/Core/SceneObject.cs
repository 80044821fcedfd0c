/*
 * Builds the tree of objects that scenes are made of and keeps its links in step. A linked object
 * sits in one list, either its parent's children or its scene's roots, so re-parenting and moving
 * between scenes pair each removal with an insertion. Transforms store no parent of their own but
 * read it through the object, so a changed link here changes the world values they give. The
 * Runtime taken at construction is told of added components, activity changes and destroy
 * requests. Prefab wraps a delegate that builds such objects on request.
 */
namespace Hueline.Engine;

/// <summary>A node of a scene: a name, an active flag, a transform, children and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private readonly List<SceneObject> _children = new();
    private bool _activeSelf = true;
    private int _layer;
    internal bool DestroyScheduled;

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public Transform Transform { get; }
    public Runtime Runtime { get; }
    public Scene Scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    public bool IsPersistent => Scene == Runtime.Scenes.Persistent;

    /// <summary>Render layer (0..31) matched against each camera's culling mask; children inherit it at creation.</summary>
    public int Layer
    {
        get => _layer;
        // Out-of-range values are pulled in, not refused: 40 becomes 31 and -3 becomes 0.
        set => _layer = Math.Clamp(value, 0, 31);
    }

    /// <summary>Creates an object in the current scene, under <paramref name="parent"/> if given.</summary>
    public SceneObject(string name, SceneObject? parent = null, bool active = true, bool ui = false)
    {
        Runtime = Runtime.Current ?? throw new InvalidOperationException("no runtime is running");
        Name = name;
        _activeSelf = active;
        Transform = ui ? new RectTransform() : new Transform();
        Transform.SceneObject = this;
        // Added to the list directly because AddComponent refuses transforms; RegisterComponent is
        // not called for it here, and it comes first in component order.
        _components.Add(Transform);
        Scene = parent?.Scene ?? Runtime.Scenes.SceneForNewObjects;
        if (parent != null)
        {
            // The layer is copied once, so later changes to the parent's do not reach this object.
            // Linking by hand instead of through SetParent skips the world-pose conversion: the
            // new transform's values simply count as relative to the parent.
            _layer = parent._layer;
            Parent = parent;
            parent._children.Add(this);
        }
        else
        {
            Scene.AddRoot(this);
        }
    }

    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public IReadOnlyList<Component> Components => _components;
    internal List<Component> ComponentList => _components;
    internal List<SceneObject> ChildList => _children;

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Walks up to the root on each read and stops at the first object that is switched off or
    /// destroyed, so an object whose own flag is true still reads false under an inactive ancestor.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o._activeSelf || o.IsDestroyed) return false;
            return true;
        }
    }

    public static bool Exists(SceneObject? o) => o != null && !o.IsDestroyed;

    public void SetActive(bool value)
    {
        // Only a real change of the object's own flag triggers a refresh, even if an inactive
        // ancestor means the hierarchy state stays the same.
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        Runtime.RefreshHierarchy(this);
    }

    public SceneObject GetChild(int index) => _children[index];

    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of child names ("Panel/Button").</summary>
    public SceneObject? Find(string path)
    {
        var o = this;
        // Empty parts are dropped, so "/Panel//Button" equals "Panel/Button". Each step takes the
        // first child of that name and does not go back to try a second one.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            o = o.FindChild(part);
            if (o == null) return null;
        }
        return o;
    }

    public int SiblingIndex
    {
        get => Parent != null ? Parent._children.IndexOf(this) : Scene.IndexOfRoot(this);
        set
        {
            var list = Parent != null ? Parent._children : Scene.RootList;
            var i = list.IndexOf(this);
            // An object already taken out by DetachFromParentForDestroy is in no list, so there is
            // nothing to reorder.
            if (i < 0) return;
            list.RemoveAt(i);
            // The index counts places after the removal. With A, B, C, moving A to 1 gives B, A,
            // C; int.MaxValue is clamped to the remaining count, 2, and puts A last.
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        if (parent == Parent || parent == this) return;
        // Meeting this object on the way up from the new parent means a loop, which would keep the
        // walks up the parent chain from ending.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("cannot parent an object under its own descendant");
        // Read before any link changes, because these values are worked out through the current
        // parent chain.
        var wasActive = ActiveInHierarchy;
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        var scale = Transform.LossyScale;
        // Must come before MoveToScene below, since RemoveRoot has to reach the scene that lists
        // this object.
        if (Parent != null) Parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            if (parent.Scene != Scene) MoveToScene(parent.Scene);
        }
        else
        {
            Scene.AddRoot(this);
        }
        // Rect transforms keep their anchored position and size delta, and so are placed afresh
        // relative to the new parent.
        if (worldPositionStays && Transform is not RectTransform)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
            var ps = parent?.Transform.LossyScale ?? System.Numerics.Vector3.One;
            // World scale 2 under a parent of scale 4 gives local scale 0.5. On an axis where the
            // parent's scale is 0, the world value is stored undivided.
            Transform.LocalScale = new System.Numerics.Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        if (wasActive != ActiveInHierarchy) Runtime.RefreshHierarchy(this);
        static float Div(float a, float b) => b == 0 ? a : a / b;
    }

    /// <summary>
    /// Changes the Scene reference through the whole subtree but leaves root lists alone; callers
    /// update those.
    /// </summary>
    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var c in _children) c.MoveToScene(scene);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("an object has exactly one transform");
        // The owner is set before registration, so the runtime receives a component that can
        // already reach its object.
        c.SceneObject = this;
        _components.Add(c);
        Runtime.RegisterComponent(c);
        return c;
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    /// <summary>
    /// T may be an interface or a base class. The first match in list order wins, and components
    /// marked Destroyed but still listed are passed over.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // This test takes in the ancestors too, so a search started under an inactive parent finds
        // nothing.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            // Looks at the object's own flag only: inactive objects cut off their subtree, but
            // ancestors of the starting object are not consulted.
            if (!inactive && !o._activeSelf) return;
            foreach (var c in o._components)
                if (c is T t && !c.Destroyed) into.Add(t);
            foreach (var child in o._children) Collect(child, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Depth-first walk of this object and its descendants.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        // The copy lets a caller re-parent or detach children during the walk without breaking the
        // enumeration.
        foreach (var c in _children.ToArray())
        foreach (var d in c.SelfAndDescendants())
            yield return d;
    }

    internal void DetachFromParentForDestroy()
    {
        // Parent keeps its value, so upward walks from the detached object still work.
        if (Parent != null) Parent._children.Remove(this);
        else Scene.RemoveRoot(this);
    }

    /// <summary>Destroys the object and its children at the end of this frame (or after a delay).</summary>
    public static void Destroy(SceneObject? o, float delay = 0)
    {
        if (o == null || o.IsDestroyed) return;
        // The delay runs in game time, so it stretches with the time scale. The later call checks
        // IsDestroyed again, in case the object went earlier.
        if (delay > 0) o.Runtime.Timers.After(delay, () => Destroy(o), false, null);
        else o.Runtime.ScheduleDestroy(o);
    }

    /// <summary>Builds a new object from a template.</summary>
    public static SceneObject Instantiate(Prefab prefab, SceneObject? parent = null) => prefab.Create(parent);

    /// <summary>Keeps the object (a root) alive across scene loads.</summary>
    public static void MakePersistent(SceneObject o)
    {
        var root = o;
        while (root.Parent != null) root = root.Parent;
        if (root.IsPersistent) return;
        // The order matters: the root leaves its old scene's list while Scene still points there,
        // then joins the new one.
        root.Scene.RemoveRoot(root);
        root.MoveToScene(root.Runtime.Scenes.Persistent);
        root.Scene.AddRoot(root);
    }

    public override string ToString() => $"SceneObject '{Name}'";
}

/// <summary>A template that builds fresh objects; the game's stand-in for a stored object hierarchy.</summary>
public sealed class Prefab
{
    /// <summary>
    /// Runs afresh for each Create; putting the result under the given parent is left to the
    /// delegate.
    /// </summary>
    private readonly Func<SceneObject?, SceneObject> _build;

    public Prefab(string name, Func<SceneObject?, SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public SceneObject Create(SceneObject? parent = null) => _build(parent);
}
