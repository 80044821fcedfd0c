/*
 * Keeps the table of scene builders and swaps the active scene for a newly built one. LoadAsync
 * only records a request in a single pending slot; FinishPendingLoad later destroys the active
 * scene, runs the registered builder on a fresh Scene and raises the completion events. LoadNow
 * does both steps in one call. The persistent scene sits outside this cycle and is never replaced
 * here.
 */
namespace Hueline.Engine;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    /// <summary>
    /// A live view of RootList, so adding or removing roots while enumerating it throws.
    /// </summary>
    public IReadOnlyList<SceneObject> Roots => RootList;
    public bool IsLoaded { get; internal set; }

    internal void AddRoot(SceneObject o) => RootList.Add(o);
    internal void RemoveRoot(SceneObject o) => RootList.Remove(o);
    internal int IndexOfRoot(SceneObject o) => RootList.IndexOf(o);

    public override string ToString() => $"Scene '{Name}' ({BuildIndex})";
}

/// <summary>An asynchronous single-mode load; it completes at the end of the frame it was asked in.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) => SceneName = name;
    public string SceneName { get; }
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : 0.9f;
    public event Action<SceneLoad>? Completed;
    internal void Complete()
    {
        // Set before the handlers run, so they already see IsDone true and Progress 1.
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>Scenes registered by name in build order, the active scene and the persistent one.</summary>
public sealed class SceneRegistry
{
    private readonly Runtime _runtime;
    private readonly List<(string Name, Action<Scene> Build)> _build = new();
    private SceneLoad? _pending;
    /// <summary>
    /// Non-null only while a build callback runs.
    /// </summary>
    private Scene? _building;

    internal SceneRegistry(Runtime runtime)
    {
        _runtime = runtime;
        // Index -1 marks a scene that has no place in the build list.
        Persistent = new Scene("(persistent)", -1) { IsLoaded = true };
        Active = new Scene("(empty)", -1) { IsLoaded = true };
    }

    public Scene Active { get; private set; }
    public Scene Persistent { get; }
    public IEnumerable<Scene> Loaded => new[] { Active, Persistent };
    public int Count => _build.Count;
    public bool IsLoading => _pending != null;
    public event Action<Scene>? SceneLoaded;

    internal Scene SceneForNewObjects => _building ?? Active;

    /// <summary>Adds a scene to the build; its index is its position in registration order.</summary>
    public int Register(string name, Action<Scene> build)
    {
        if (_build.Exists(b => b.Name == name)) throw new ArgumentException($"scene '{name}' is registered twice");
        _build.Add((name, build));
        // The count after adding, less one: the third scene registered gets 3 - 1 = 2.
        return _build.Count - 1;
    }

    public string NameOf(int buildIndex) => _build[buildIndex].Name;

    /// <summary>
    /// Exact, case-sensitive match; -1 when the name is unknown, which LoadAsync tests for.
    /// </summary>
    public int IndexOf(string name) => _build.FindIndex(b => b.Name == name);

    public SceneLoad LoadAsync(string name)
    {
        if (IndexOf(name) < 0)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build");
            var failed = new SceneLoad(name);
            // This handle never enters the pending slot, so its IsDone stays false and Completed
            // is not raised.
            return failed;
        }
        _pending = new SceneLoad(name);
        return _pending;
    }

    public SceneLoad LoadAsync(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _build.Count)
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded: no such scene");
            return new SceneLoad(buildIndex.ToString());
        }
        return LoadAsync(_build[buildIndex].Name);
    }

    /// <summary>Builds a scene at once, replacing the active one (hosts use it for the first scene).</summary>
    public void LoadNow(string name)
    {
        LoadAsync(name);
        FinishPendingLoad();
    }

    internal void FinishPendingLoad()
    {
        var load = _pending;
        if (load == null) return;
        // Emptied before any callback runs, so a load requested by a builder or handler stays
        // pending instead of being wiped here.
        _pending = null;
        var index = IndexOf(load.SceneName);
        // Zero doubles as "not timing", so the note below is skipped when there are no stats.
        var started = _runtime.Stats != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        var old = Active;
        // The old scene goes before the new one is created, while it is still Active.
        _runtime.DestroySceneNow(old);
        old.IsLoaded = false;
        var scene = new Scene(load.SceneName, index);
        Active = scene;
        _building = scene;
        try
        {
            _build[index].Build(scene);
        }
        catch (Exception e)
        {
            // A failed build is logged, not rethrown: the scene stays active with whatever was
            // built, counts as loaded, and both events still fire.
            Log.Error($"building scene '{scene.Name}' failed: {e.Message}");
            Log.Debug(e.StackTrace ?? "");
        }
        finally
        {
            _building = null;
        }
        scene.IsLoaded = true;
        if (started != 0) _runtime.Stats!.Note($"scene load {scene.Name} {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms");
        // The requester's handlers run before the registry-wide SceneLoaded, and both see the new
        // scene as Active and loaded.
        load.Complete();
        SceneLoaded?.Invoke(scene);
    }
}

/// <summary>Static access to the current runtime's scenes.</summary>
public static class SceneManager
{
    /// <summary>
    /// Looked up on each use, so calls follow a change of current runtime; one must exist.
    /// </summary>
    private static SceneRegistry R => Runtime.Current!.Scenes;
    public static Scene ActiveScene => R.Active;
    public static SceneLoad LoadSceneAsync(string name) => R.LoadAsync(name);
    public static SceneLoad LoadSceneAsync(int buildIndex) => R.LoadAsync(buildIndex);
}
