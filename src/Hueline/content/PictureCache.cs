using System.Numerics;
using Hueline.Engine;

namespace Hueline.Content;

/// <summary>
/// Parsed pictures and their decoration sprites, kept for the process (picture files never change
/// while the game runs) and prepared on a worker ahead of need: the level being played asks for the
/// next one, so moving on finds it parsed, triangulated and with its midpoints found. A picture
/// nobody prepared is parsed on the spot.
/// </summary>
public static class PictureCache
{
    public sealed record Prepared(Picture Picture, List<(Sprite Sprite, Vector2 Centre)> Decor);

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Task<Prepared?>> Cache = new(StringComparer.Ordinal);

    /// <summary>Starts preparing the file on a worker unless it is prepared or under way.</summary>
    public static Task<Prepared?> Prepare(string file, string displayName)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(file, out var t)) return t;
            t = Task.Run(() => Make(file, displayName));
            Cache[file] = t;
            return t;
        }
    }

    /// <summary>The prepared picture, waiting for a worker already on it; null for a file that does not load (it logs why).</summary>
    public static Prepared? Get(string file, string displayName)
    {
        Task<Prepared?> t;
        TaskCompletionSource<Prepared?>? mine = null;
        lock (Gate)
        {
            if (!Cache.TryGetValue(file, out t!))
            {
                mine = new TaskCompletionSource<Prepared?>();
                Cache[file] = t = mine.Task;
            }
        }
        // Made outside the lock, so a worker preparing another picture never waits on this one.
        if (mine != null)
        {
            try { mine.SetResult(Make(file, displayName)); }
            catch (Exception e) { mine.SetException(e); }
        }
        return t.GetAwaiter().GetResult();
    }

    private static Prepared? Make(string file, string displayName)
    {
        var picture = PictureLoader.Load(file, displayName);
        if (picture == null) return null;
        return new Prepared(picture, picture.Decor.Select(d => PictureRenderer.DecorSprite(d)).ToList());
    }
}
