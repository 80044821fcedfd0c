using Microsoft.Xna.Framework.Graphics;
using NVector3 = System.Numerics.Vector3;
using XRect = Microsoft.Xna.Framework.Rectangle;

namespace Hueline.Engine.MonoGame;

/// <summary>
/// UI elements that do not overlap may be drawn in another order than listed without changing a pixel.
/// So an element joins the latest batch of its texture unless something added after that batch covers
/// it: a column of round buttons then costs one draw call for all their faces and one per icon, not two
/// per button. Every draw call costs the software renderer about as much as a small batch's vertices.
/// </summary>
public sealed partial class SceneDrawer
{
    /// <summary>An axis-aligned rectangle in canvas units.</summary>
    private readonly record struct Extent(float X0, float Y0, float X1, float Y1)
    {
        public static Extent Of(NVector3 a, NVector3 b, NVector3 c, NVector3 d) => new(
            Math.Min(Math.Min(a.X, b.X), Math.Min(c.X, d.X)), Math.Min(Math.Min(a.Y, b.Y), Math.Min(c.Y, d.Y)),
            Math.Max(Math.Max(a.X, b.X), Math.Max(c.X, d.X)), Math.Max(Math.Max(a.Y, b.Y), Math.Max(c.Y, d.Y)));

        public Extent Grown(float by) => new(X0 - by, Y0 - by, X1 + by, Y1 + by);

        public bool Overlaps(in Extent o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
    }

    private sealed class Batch
    {
        public Texture2D Texture = null!;
        public XRect? Scissor;
        public VertexPositionColorTexture[] Verts = new VertexPositionColorTexture[256];
        public short[] Indices = new short[512];
        public int VertCount, IndexCount;
        public readonly List<Extent> Areas = new();
    }

    private readonly List<Batch> _pending = new();
    private readonly Stack<Batch> _spareBatches = new();
    private Batch? _loaded;
    private bool _reorder;
    private float _uiMargin;
    private VertexPositionColorTexture[]? _ownVerts;
    private short[]? _ownIndices;

    /// <summary>Makes the batch this element joins the one its vertices are written into.</summary>
    private void JoinBatch(Texture2D tex, XRect? scissor, int verts, Extent area)
    {
        Park();
        Batch? target = null;
        for (var k = _pending.Count - 1; k >= 0 && target == null; k--)
        {
            var b = _pending[k];
            if (b.Texture == tex && b.Scissor == scissor && b.VertCount + verts <= short.MaxValue) target = b;
            else if (Covers(b, area)) break;
        }
        if (target == null)
        {
            target = _spareBatches.Count > 0 ? _spareBatches.Pop() : new Batch();
            (target.Texture, target.Scissor) = (tex, scissor);
            _pending.Add(target);
        }
        target.Areas.Add(area);
        if (_ownVerts == null) (_ownVerts, _ownIndices) = (_verts, _indices);
        (_verts, _indices, _vertCount, _indexCount) = (target.Verts, target.Indices, target.VertCount, target.IndexCount);
        (_batchTexture, _batchScissor, _loaded) = (tex, scissor, target);
    }

    private static bool Covers(Batch b, in Extent area)
    {
        foreach (var a in b.Areas)
            if (a.Overlaps(area)) return true;
        return false;
    }

    /// <summary>Writes the loaded batch's arrays and counts back (the arrays may have grown).</summary>
    private void Park()
    {
        if (_loaded == null) return;
        (_loaded.Verts, _loaded.Indices, _loaded.VertCount, _loaded.IndexCount) = (_verts, _indices, _vertCount, _indexCount);
        _loaded = null;
    }

    /// <summary>Draws the pending batches in their order and hands the drawer its own arrays back.</summary>
    private void FlushPending()
    {
        Park();
        foreach (var b in _pending)
        {
            (_verts, _indices, _vertCount, _indexCount, _batchTexture, _batchScissor) = (b.Verts, b.Indices, b.VertCount, b.IndexCount, b.Texture, b.Scissor);
            DrawBatch();
            b.VertCount = b.IndexCount = 0;
            b.Areas.Clear();
            _spareBatches.Push(b);
        }
        _pending.Clear();
        (_verts, _indices) = (_ownVerts ?? _verts, _ownIndices ?? _indices);
        _vertCount = _indexCount = 0;
        _batchTexture = null;
    }
}
