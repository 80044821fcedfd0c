using System.Numerics;
using Hueline.Engine;
using Hueline.PlayerFiles;

namespace Hueline.Content;

/// <summary>
/// The film of a finished picture: its recording played again from blank line art to the finished
/// picture. The paint goes through the paint kit as in play (a paintable texture, mesh and fill per
/// area, one sphere brush), on objects of their own far from any picture being played; frames are the
/// areas' textures composited under the line art as <see cref="PictureExport.Render"/> draws it, so the
/// film ends on exactly the picture the album shows.
/// </summary>
public sealed class Timelapse : IDisposable
{
    public const float Fps = 12.5f, HoldSeconds = 1.5f, ShortestSeconds = 10f, LongestSeconds = 14f;
    /// <summary>A wait longer than this (real seconds) is played as this long.</summary>
    public const float LongestWait = 0.6f;
    // Far enough from the picture being played that no brush reaches across.
    private static readonly Vector3 Away = new(10_000f, 10_000f, 0);
    private const float BlankOpacity = 0.2f, MaxRadius = 0.5f;

    private readonly Picture _picture;
    private readonly PlayEvent[] _events;
    private readonly float[] _at, _endAt;
    private readonly Color[] _final;
    private readonly SceneObject _root;
    private readonly SphereBrush _brush;
    private readonly Area[] _areas;
    private readonly RasterMask[] _outlineCover;
    private readonly float[] _traced;
    private readonly (float From, float To, float Share)[] _tracing;
    private readonly bool[] _filled;
    private readonly Raster _raster;
    private int _next;
    private int _enabled = -1;
    private float _lastUndo = float.NegativeInfinity;
    private readonly int? _textureSide;
    private Runtime? _own;

    private sealed class Area
    {
        public required PaintableMeshTexture Texture;
        public required PaintableMesh Mesh;
        public required PaintFill Fill;
        public required RasterMask Cover;
        public required int[] Texel; // per mask pixel, the texel it shows (-1: none)
    }

    public int Side { get; }
    /// <summary>Seconds from blank line art to the last thing the player did.</summary>
    public float Length { get; }
    /// <summary>With the hold on the finished picture.</summary>
    public float FilmLength => Length + HoldSeconds;
    public int FrameCount => (int)MathF.Ceiling(FilmLength * Fps);
    public float Position { get; private set; }
    /// <summary>The frame at <see cref="Position"/>, redrawn by <see cref="Seek"/>.</summary>
    public Texture Frame { get; }
    /// <summary>An undo was pressed within the last half second of film.</summary>
    public bool Undoing => Position - _lastUndo is >= 0 and < 0.5f;

    /// <param name="textureSide">Every area's texture side (as play's, to compare them); by default as fine as the film shows the area.</param>
    public Timelapse(Picture picture, PlayRecording recording, IReadOnlyList<Color> finalColours, int side, int? textureSide = null)
    {
        _textureSide = textureSide;
        _picture = picture;
        Side = side;
        _final = picture.Areas.Select((a, i) => i < finalColours.Count ? finalColours[i] : a.Fill).ToArray();
        _events = recording.Events.OrderBy(e => e.Time).ToArray(); // stable: the order kept
        (_at, _endAt, Length) = Schedule(_events);
        _raster = new Raster(side, side, Vector2.Zero, side / Picture.CanvasSize);
        Frame = new Texture(side, side, picture.Name + " film");

        _root = new SceneObject("Timelapse " + picture.Name);
        _root.Transform.Position = Away;
        _brush = _root.AddComponent<SphereBrush>();
        _areas = picture.Areas.Select((a, i) => MakeArea(a, i)).ToArray();
        _outlineCover = picture.Outlines.Select(o => _raster.StrokeCover(o.Points, o.Closed, o.Width)).ToArray();
        _traced = new float[picture.Outlines.Count];
        _tracing = new (float, float, float)[picture.Outlines.Count];
        _filled = new bool[picture.Areas.Count];
        Reset();
        Draw();
    }

    /// <summary>
    /// The film on a runtime of its own, from any thread: built on a worker, it touches nothing of the
    /// game's, and can then be played from the main thread. That runtime goes with the film; until then
    /// it is the current one of the flow that built it.
    /// </summary>
    public static Timelapse Apart(Picture picture, PlayRecording recording, IReadOnlyList<Color> finalColours, int side, bool finished = false)
    {
        var work = Runtime.ForWork();
        try
        {
            var film = new Timelapse(picture, recording, finalColours, side) { _own = work };
            if (finished) film.Seek(film.FilmLength);
            return film;
        }
        catch
        {
            work.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Film times of the events: waits past <see cref="LongestWait"/> shortened to it (tracings keep
    /// their time), then the whole scaled to 10–14 s, the order kept.
    /// </summary>
    private static (float[] At, float[] EndAt, float Length) Schedule(PlayEvent[] events)
    {
        static bool Tracing(PlayEvent e) => e.Kind is PlayEventKind.Trace or PlayEventKind.Cut;
        var knots = events.SelectMany(e => Tracing(e) ? new[] { e.Time, e.End } : new[] { e.Time })
            .Append(0).Distinct().Order().ToArray();
        // A tracing is the pen at work however long it takes, not a wait.
        var traces = events.Where(Tracing).Select(e => (e.Time, e.End)).ToArray();
        var squeezed = new float[knots.Length];
        for (var k = 1; k < knots.Length; k++)
        {
            var gap = (knots[k] - knots[k - 1]) / 1000f;
            var tracing = traces.Any(t => t.Time <= knots[k - 1] && knots[k] <= t.End);
            squeezed[k] = squeezed[k - 1] + (tracing ? gap : MathF.Min(gap, LongestWait));
        }
        var total = squeezed[^1];
        var length = Math.Clamp(total, ShortestSeconds, LongestSeconds);
        var scale = total > 0 ? length / total : 0;
        float Map(int t) => squeezed[Array.BinarySearch(knots, t)] * scale;
        var at = events.Select(e => Map(e.Time)).ToArray();
        var endAt = events.Select(e => Tracing(e) ? Map(e.End) : Map(e.Time)).ToArray();
        return (at, endAt, length);
    }

    private Area MakeArea(PictureArea a, int i)
    {
        var mesh = PictureTemplate.AreaMesh(a);
        var o = new SceneObject(a.Id, _root);
        var texture = o.AddComponent<PaintableMeshTexture>();
        var paintable = o.AddComponent<PaintableMesh>();
        paintable.Mesh = mesh;
        paintable.Enabled = false;
        var fill = o.AddComponent<PaintFill>();
        // The texture as fine as the film shows the area, as play's is on a phone at most.
        var min = a.Vertices.Length > 0 ? a.Vertices.Aggregate(Vector2.Min) : Vector2.Zero;
        var max = a.Vertices.Length > 0 ? a.Vertices.Aggregate(Vector2.Max) : Vector2.One;
        var size = Vector2.Max(max - min, new Vector2(1e-6f));
        var shown = (int)MathF.Ceiling(MathF.Max(size.X, size.Y) / (Picture.WorldPerCanvas * Picture.CanvasSize) * Side);
        var tside = _textureSide ?? (int)Math.Clamp(System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, shown)), 32, 1024);
        texture.Resize(tside, tside);
        var cover = _raster.RingsCover(Raster.WithHoles(a.Rings));
        var texel = new int[cover.Cover.Length];
        var scale = _raster.Scale;
        for (var y = 0; y < cover.H; y++)
        for (var x = 0; x < cover.W; x++)
        {
            var canvas = new Vector2(cover.X0 + x + 0.5f, cover.Y0 + y + 0.5f) / scale;
            var uv = (Picture.ToWorld(canvas) - min) / size;
            var tx = Math.Clamp((int)(uv.X * tside), 0, tside - 1);
            var ty = Math.Clamp((int)((1f - uv.Y) * tside), 0, tside - 1);
            texel[y * cover.W + x] = ty * tside + tx;
        }
        return new Area { Texture = texture, Mesh = paintable, Fill = fill, Cover = cover, Texel = texel };
    }

    private void Reset()
    {
        foreach (var a in _areas) Apply(a, Color.White);
        Array.Clear(_traced);
        Array.Fill(_tracing, (float.NaN, float.NaN, 0f));
        Array.Clear(_filled);
        _next = 0;
        _lastUndo = float.NegativeInfinity;
        _brush.Color = Color.Black;
        Position = 0;
    }

    private static void Apply(Area a, Color colour)
    {
        a.Fill.Color = colour;
        a.Fill.Apply(new PaintHit(a.Texture.Transform), Quaternion.Identity, false, 1, 1f, 1);
    }

    /// <summary>Brings the film to <paramref name="seconds"/> (forwards plays on; backwards starts again) and draws that frame.</summary>
    public void Seek(float seconds)
    {
        seconds = Math.Clamp(seconds, 0, FilmLength);
        if (seconds < Position) Reset();
        Position = seconds;
        for (; _next < _events.Length && _at[_next] <= seconds; _next++) Play(_next);
        for (var i = 0; i < _traced.Length; i++)
        {
            var (from, to, share) = _tracing[i];
            if (!float.IsNaN(from)) _traced[i] = share * (to > from ? Math.Clamp((seconds - from) / (to - from), 0, 1) : 1);
        }
        if (seconds >= Length && _next >= _events.Length) Finish();
        Draw();
    }

    private void Play(int k)
    {
        var e = _events[k];
        switch (e.Kind)
        {
            case PlayEventKind.Trace when e.Index < _traced.Length:
                _tracing[e.Index] = (_at[k], _endAt[k], 1f);
                break;
            case PlayEventKind.Cut when e.Index < _traced.Length:
                // Never whole: its decorations wait for the outline's real tracing.
                _tracing[e.Index] = (_at[k], _endAt[k], Math.Min(e.Share, 0.999f));
                break;
            case PlayEventKind.Untrace when e.Index < _traced.Length:
                _tracing[e.Index] = (float.NaN, float.NaN, 0f);
                _traced[e.Index] = 0;
                break;
            case PlayEventKind.Pick:
                _brush.Color = Color.FromRgba32(e.Colour);
                break;
            case PlayEventKind.Stroke when e.Index < _areas.Length:
                if (_enabled != e.Index)
                {
                    if (_enabled >= 0) _areas[_enabled].Mesh.Enabled = false;
                    _areas[e.Index].Mesh.Enabled = true;
                    _enabled = e.Index;
                }
                // Play's brush is under a tenth of a unit; a damaged recording's stamp stays area-sized.
                _brush.Radius = Math.Min(e.Radius, MaxRadius);
                _brush.Paint(Away + new Vector3(e.Point, 0));
                break;
            case PlayEventKind.Fill when e.Index < _areas.Length:
                var colour = Color.FromRgba32(e.Colour);
                Apply(_areas[e.Index], colour);
                _filled[e.Index] = e.Colour != Color.White.ToRgba32();
                break;
            case PlayEventKind.Undo:
                _lastUndo = _at[k];
                break;
        }
    }

    // The hold: whatever the recording left unsaid (an area the game filled for the player, an
    // outline it drew), the film ends on the finished picture.
    private void Finish()
    {
        for (var i = 0; i < _areas.Length; i++)
            if (_areas[i].Texture.Texture.Pixels.Any(p => p != _final[i].ToRgba32()))
            {
                Apply(_areas[i], _final[i]);
                _filled[i] = true;
            }
        Array.Fill(_traced, 1f);
    }

    private void Draw()
    {
        var r = _raster;
        r.Clear(Color.White);
        foreach (var a in _areas)
        {
            var px = a.Texture.Texture.Pixels;
            r.Fill(a.Cover, i => Color.FromRgba32(px[a.Texel[i]]));
        }
        for (var i = 0; i < _outlineCover.Length; i++)
        {
            var o = _picture.Outlines[i];
            var f = _traced[i];
            if (f >= 1f)
            {
                r.Fill(_outlineCover[i], o.Color);
                continue;
            }
            r.Fill(_outlineCover[i], o.Color, BlankOpacity);
            if (f > 0) r.Stroke(Prefix(o.Points, o.Closed, f), false, o.Width, o.Color);
        }
        foreach (var d in _picture.Decor)
        {
            var shown = (d.AfterOutline < 0 || d.AfterOutline < _traced.Length && _traced[d.AfterOutline] >= 1f) &&
                        (d.AfterArea < 0 || d.AfterArea < _filled.Length && _filled[d.AfterArea]);
            if (!shown) continue;
            foreach (var s in d.Shapes) r.Draw(s);
        }
        r.CopyTo(Frame);
    }

    /// <summary>The first <paramref name="share"/> of a line by length.</summary>
    private static List<Vector2> Prefix(List<Vector2> points, bool closed, float share)
    {
        var path = closed && points.Count > 1 ? points.Append(points[0]).ToList() : points;
        var total = 0f;
        for (var i = 1; i < path.Count; i++) total += Vector2.Distance(path[i - 1], path[i]);
        var left = total * share;
        var result = new List<Vector2> { path[0] };
        for (var i = 1; i < path.Count && left > 0; i++)
        {
            var d = Vector2.Distance(path[i - 1], path[i]);
            if (d >= left)
            {
                result.Add(Vector2.Lerp(path[i - 1], path[i], left / d));
                break;
            }
            result.Add(path[i]);
            left -= d;
        }
        return result;
    }

    /// <summary>Area <paramref name="area"/>'s paint as the film stands.</summary>
    public Texture AreaPaint(int area) => _areas[area].Texture.Texture;

    /// <summary>Plays every event up to the last without the hold's finishing fills (what was painted so far).</summary>
    public void SeekLastEvent()
    {
        if (_events.Length == 0) return;
        Seek(_at[^1] - 1e-3f);
        for (; _next < _events.Length; _next++) Play(_next);
        Draw();
    }

    public void Dispose()
    {
        SceneObject.Destroy(_root);
        _own?.Dispose();
    }
}
