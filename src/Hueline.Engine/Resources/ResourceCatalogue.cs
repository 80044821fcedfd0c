namespace Hueline.Engine;

/// <summary>A text resource (captions and other authored lines).</summary>
public sealed record TextAsset(string Name, string Text);

/// <summary>
/// The resources the game can load by path. Only registered names resolve: a path is a key, never a
/// file name, so a path from outside cannot reach an arbitrary file. Resources are made on first load
/// and kept until <see cref="UnloadUnused"/>; one catalogue per runtime, so each host starts empty.
/// </summary>
public sealed class ResourceCatalogue : IFrameSystem
{
    private Runtime? _runtime;
    void IFrameSystem.Attach(Runtime runtime) => _runtime = runtime;

    private readonly Dictionary<string, Func<object?>> _makers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _loaded = new(StringComparer.Ordinal);

    public static ResourceCatalogue Current => Runtime.Current!.GetSystem<ResourceCatalogue>();

    /// <summary>Registers a resource; <paramref name="make"/> runs on first load and may return null for a resource that failed (it logs why).</summary>
    public void Register(string path, Func<object?> make) => _makers[Normalize(path)] = make;

    public bool Contains(string path) => _makers.ContainsKey(Normalize(path));

    public IEnumerable<string> Paths => _makers.Keys;

    /// <summary>The resource at <paramref name="path"/>, or null with a log line when nothing is registered there.</summary>
    public object? Load(string path)
    {
        var key = Normalize(path);
        if (_loaded.TryGetValue(key, out var cached)) return cached;
        if (!_makers.TryGetValue(key, out var make))
        {
            Log.Warning($"no resource at path '{path}'");
            return null;
        }
        object? made;
        var started = _runtime?.Stats != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        try
        {
            made = make();
            if (started != 0) _runtime!.Stats!.Note($"load {key} {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms");
        }
        catch (Exception e)
        {
            Log.Error($"resource '{path}' failed to load: {e.Message}");
            made = null;
        }
        _loaded[key] = made;
        return made;
    }

    /// <summary>The resource at <paramref name="path"/> if it is a <typeparamref name="T"/>; another kind yields null.</summary>
    public T? Load<T>(string path) where T : class => Load(path) as T;

    /// <summary>Every resource of kind <typeparamref name="T"/> directly in the folder <paramref name="folder"/>, in name order.</summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        var prefix = Normalize(folder) + "/";
        var list = new List<T>();
        foreach (var key in _makers.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal) && k.IndexOf('/', prefix.Length) < 0).Order(StringComparer.Ordinal))
            if (Load(key) is T t) list.Add(t);
        return list;
    }

    /// <summary>Forgets what was loaded; the next load makes it afresh.</summary>
    public void UnloadUnused() => _loaded.Clear();

    private static string Normalize(string path) => path.Trim().Trim('/');
}

/// <summary>Static access to the current runtime's catalogue.</summary>
public static class Resources
{
    public static object? Load(string path) => ResourceCatalogue.Current.Load(path);
    public static T? Load<T>(string path) where T : class => ResourceCatalogue.Current.Load<T>(path);
    public static List<T> LoadAll<T>(string folder) where T : class => ResourceCatalogue.Current.LoadAll<T>(folder);
    public static void UnloadUnusedAssets() => ResourceCatalogue.Current.UnloadUnused();
}
