using System.Numerics;
using Hueline.Engine;

namespace Hueline.Content;

/// <summary>
/// Parsed pictures and their decoration sprites, prepared on a worker ahead of need: the level being
/// played asks for the next one, so moving on finds it parsed, triangulated and with its midpoints
/// found. A picture nobody prepared is parsed on the spot. Kept by bytes, least recently used out
/// first, so a long session holds the pictures around the current one rather than every one seen.
/// </summary>
public static class PictureCache
{
    public sealed record Prepared(Picture Picture, List<(Sprite Sprite, Vector2 Centre)> Decor)
    {
        /// <summary>An estimate: the geometry's arrays, the decorations' pixels and the XML the shapes keep.</summary>
        public long Bytes { get; init; }
    }

    // A task under way is in use: evicting it would parse the file twice.
    private static readonly SizedCache<string, Task<Prepared?>> Cache = CacheFigures.Sized(
        new SizedCache<string, Task<Prepared?>>("pictures", 0, t => t.IsCompletedSuccessfully ? t.Result?.Bytes ?? 0 : 0,
            t => !t.IsCompleted, StringComparer.Ordinal), 0.05);

    public static CacheFigure Figure => Cache.Figure();

    /// <summary>Starts preparing the file on a worker unless it is prepared or under way.</summary>
    public static Task<Prepared?> Prepare(string file, string displayName)
    {
        var made = false;
        var t = Cache.GetOrAdd(file, _ =>
        {
            made = true;
            return Task.Run(() => Make(file, displayName));
        });
        if (made) t.ContinueWith(_ => Cache.Remeasure(file), TaskScheduler.Default);
        return t;
    }

    /// <summary>The prepared picture, waiting for a worker already on it; null for a file that does not load (it logs why).</summary>
    public static Prepared? Get(string file, string displayName)
    {
        TaskCompletionSource<Prepared?>? mine = null;
        var t = Cache.GetOrAdd(file, _ => (mine = new TaskCompletionSource<Prepared?>()).Task);
        // Made outside the lock, so a worker preparing another picture never waits on this one.
        if (mine != null)
        {
            try { mine.SetResult(Make(file, displayName)); }
            catch (Exception e) { mine.SetException(e); }
            Cache.Remeasure(file);
        }
        return t.GetAwaiter().GetResult();
    }

    private static Prepared? Make(string file, string displayName)
    {
        var picture = PictureLoader.Load(file, displayName);
        if (picture == null) return null;
        var decor = picture.Decor.Select(d => PictureRenderer.DecorSprite(d)).ToList();
        // A parsed XML tree takes several times its text; the decorations' shapes keep it alive.
        long xml;
        try { xml = new FileInfo(file).Length * 8; } catch (IOException) { xml = 0; }
        return new Prepared(picture, decor) { Bytes = Estimate(picture, decor) + xml };
    }

    private static long Estimate(Picture picture, List<(Sprite Sprite, Vector2 Centre)> decor)
    {
        long points = 0;
        foreach (var a in picture.Areas)
        {
            foreach (var r in a.Rings) points += r.Count;
            points += a.Vertices.Length + a.Triangles.Length / 2;
        }
        foreach (var o in picture.Outlines) points += o.Points.Count;
        foreach (var d in picture.Decor)
        foreach (var s in d.Shapes)
        foreach (var sp in s.Subpaths) points += sp.Points.Count;
        long bytes = points * 8;
        foreach (var (sprite, _) in decor) bytes += CacheFigures.Bytes(sprite);
        return bytes;
    }
}
