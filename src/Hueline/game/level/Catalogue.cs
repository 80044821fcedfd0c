/*
 * Maps resource paths to loader functions, which must be registered before they are asked for. A
 * loader runs again on each request, since no result is kept here. Single resources and folders
 * sit in separate tables, and a loader that throws is logged and turned into null or an empty
 * list.
 */
using Hueline.Engine;

namespace Hueline.Game;

/// <summary>The game's view of the resource catalogue: loads registered resources by path.</summary>
public static class Catalogue
{
    private static readonly Dictionary<string, Func<object?>> Entries = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<IEnumerable<object>>> Folders = new(StringComparer.Ordinal);

    public static void Register(string path, Func<object?> load) => Entries[path] = load;
    public static void RegisterFolder(string path, Func<IEnumerable<object>> load) => Folders[path] = load;

    public static T? Load<T>(string path) where T : class
    {
        if (Entries.TryGetValue(path, out var load))
        {
            try { return load() as T; }
            catch (Exception e) { Log.Error($"resource '{path}' failed to load: {e.Message}"); return null; }
        }
        Log.Warning($"no resource at '{path}'");
        return null;
    }

    public static List<T> LoadAll<T>(string path)
    {
        if (!Folders.TryGetValue(path, out var load)) return new List<T>();
        // ToList runs the sequence inside the try, so a loader that fails while being enumerated
        // is caught too.
        try { return load().OfType<T>().ToList(); }
        catch (Exception e) { Log.Error($"resources under '{path}' failed to load: {e.Message}"); return new List<T>(); }
    }
}
