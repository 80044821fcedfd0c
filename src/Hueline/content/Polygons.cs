using System.Numerics;
using Hueline.Engine;

namespace Hueline.Content;

/// <summary>Plane geometry of closed rings (lists of points, last joined to first).</summary>
public static class Polygons
{
    public static float Cross(Vector2 a, Vector2 b) => Geometry.Cross(a, b);

    /// <summary>Signed area, positive when counter-clockwise in a y-up frame.</summary>
    public static float SignedArea(IReadOnlyList<Vector2> ring)
    {
        double sum = 0;
        for (int i = 0, n = ring.Count; i < n; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % n];
            sum += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        return (float)(sum / 2);
    }

    public static bool Contains(IReadOnlyList<Vector2> ring, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++)
        {
            var a = ring[i];
            var b = ring[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>Inside the outer ring and outside every hole.</summary>
    public static bool Contains(IReadOnlyList<IReadOnlyList<Vector2>> rings, Vector2 p)
    {
        if (!Contains(rings[0], p)) return false;
        for (var i = 1; i < rings.Count; i++)
            if (Contains(rings[i], p)) return false;
        return true;
    }

    /// <summary>Drops repeated points and points on a straight line between their neighbours.</summary>
    public static List<Vector2> Clean(IReadOnlyList<Vector2> ring, float epsilon = 1e-4f)
    {
        var list = new List<Vector2>(ring);
        var changed = true;
        while (changed && list.Count >= 3)
        {
            changed = false;
            for (var i = 0; i < list.Count && list.Count >= 3; i++)
            {
                var prev = list[(i + list.Count - 1) % list.Count];
                var p = list[i];
                var next = list[(i + 1) % list.Count];
                var len = Vector2.Distance(prev, next);
                if (Vector2.DistanceSquared(p, prev) < epsilon * epsilon ||
                    MathF.Abs(Cross(p - prev, next - prev)) <= epsilon * MathF.Max(len, 1e-3f) && Vector2.Dot(p - prev, next - p) >= 0)
                {
                    list.RemoveAt(i);
                    i--;
                    changed = true;
                }
            }
        }
        return list;
    }

    /// <summary>
    /// The first crossing between two edges of the rings (edges of one ring that share a point are
    /// neighbours, not a crossing), as the point where they cross; null when the rings are simple.
    /// </summary>
    public static Vector2? FindCrossing(IReadOnlyList<IReadOnlyList<Vector2>> rings)
    {
        var edges = new List<(Vector2 A, Vector2 B, int Ring, int Index, int Count)>();
        for (var r = 0; r < rings.Count; r++)
        {
            var ring = rings[r];
            for (var i = 0; i < ring.Count; i++) edges.Add((ring[i], ring[(i + 1) % ring.Count], r, i, ring.Count));
        }
        edges.Sort((p, q) => MathF.Min(p.A.X, p.B.X).CompareTo(MathF.Min(q.A.X, q.B.X)));
        for (var i = 0; i < edges.Count; i++)
        {
            var e = edges[i];
            var maxX = MathF.Max(e.A.X, e.B.X);
            for (var j = i + 1; j < edges.Count; j++)
            {
                var f = edges[j];
                if (MathF.Min(f.A.X, f.B.X) > maxX) break;
                if (e.Ring == f.Ring)
                {
                    var d = Math.Abs(e.Index - f.Index);
                    if (d == 1 || d == e.Count - 1) continue;
                }
                if (ProperCrossing(e.A, e.B, f.A, f.B, out var at)) return at;
            }
        }
        return null;
    }

    private static bool ProperCrossing(Vector2 a, Vector2 b, Vector2 c, Vector2 d, out Vector2 at)
    {
        at = default;
        if (MathF.Max(c.Y, d.Y) < MathF.Min(a.Y, b.Y) || MathF.Min(c.Y, d.Y) > MathF.Max(a.Y, b.Y)) return false;
        var d1 = Cross(b - a, c - a);
        var d2 = Cross(b - a, d - a);
        var d3 = Cross(d - c, a - c);
        var d4 = Cross(d - c, b - c);
        if (!((d1 > 0 && d2 < 0 || d1 < 0 && d2 > 0) && (d3 > 0 && d4 < 0 || d3 < 0 && d4 > 0))) return false;
        at = a + (b - a) * (d3 / (d3 - d4));
        return true;
    }

    /// <summary>
    /// Triangulates an outer ring with holes by ear clipping; each hole is first joined to the outer
    /// ring by a bridge to a vertex it can see. Returns the vertices used and triangle indices into
    /// them (counter-clockwise, y up), or null when no triangulation was found.
    /// </summary>
    public static (List<Vector2> Vertices, List<int> Triangles)? Triangulate(IReadOnlyList<Vector2> outer, IReadOnlyList<IReadOnlyList<Vector2>> holes)
    {
        var ring = Clean(outer);
        if (ring.Count < 3) return null;
        if (SignedArea(ring) < 0) ring.Reverse();
        var prepared = new List<List<Vector2>>();
        foreach (var h in holes)
        {
            var hole = Clean(h);
            if (hole.Count < 3) continue;
            if (SignedArea(hole) > 0) hole.Reverse();
            prepared.Add(hole);
        }
        // Rightmost holes first: a later hole's bridge may then land on an earlier hole's edges.
        prepared.Sort((p, q) => q.Max(v => v.X).CompareTo(p.Max(v => v.X)));
        foreach (var hole in prepared)
            if (!Bridge(ring, hole)) return null;

        var vertices = ring;
        var triangles = new List<int>();
        var idx = Enumerable.Range(0, vertices.Count).ToList();
        var guard = 0;
        while (idx.Count > 3 && guard++ < vertices.Count * 4)
        {
            var clipped = false;
            for (var k = 0; k < idx.Count; k++)
            {
                int ia = idx[(k + idx.Count - 1) % idx.Count], ib = idx[k], ic = idx[(k + 1) % idx.Count];
                if (!IsEar(vertices, idx, ia, ib, ic)) continue;
                triangles.AddRange(new[] { ia, ib, ic });
                idx.RemoveAt(k);
                clipped = true;
                if (k < idx.Count) k--;
            }
            if (clipped) continue;
            // Nothing clips cleanly (rounding on bridges): take the most convex corner to keep going.
            var best = -1;
            var bestCross = float.NegativeInfinity;
            for (var k = 0; k < idx.Count; k++)
            {
                var c = Cross(vertices[idx[k]] - vertices[idx[(k + idx.Count - 1) % idx.Count]], vertices[idx[(k + 1) % idx.Count]] - vertices[idx[k]]);
                if (c > bestCross) { bestCross = c; best = k; }
            }
            if (bestCross < 0) return null;
            triangles.AddRange(new[] { idx[(best + idx.Count - 1) % idx.Count], idx[best], idx[(best + 1) % idx.Count] });
            idx.RemoveAt(best);
        }
        if (idx.Count == 3) triangles.AddRange(idx);
        else if (idx.Count > 3) return null;
        // Bridges make zero-area triangles; they draw nothing and only slow hit tests.
        var kept = new List<int>(triangles.Count);
        for (var t = 0; t < triangles.Count; t += 3)
        {
            var area = Cross(vertices[triangles[t + 1]] - vertices[triangles[t]], vertices[triangles[t + 2]] - vertices[triangles[t]]);
            if (area > 1e-7f) kept.AddRange(new[] { triangles[t], triangles[t + 1], triangles[t + 2] });
        }
        return (vertices, kept);
    }

    private static bool IsEar(List<Vector2> v, List<int> idx, int ia, int ib, int ic)
    {
        Vector2 a = v[ia], b = v[ib], c = v[ic];
        var cross = Cross(b - a, c - b);
        if (cross <= 0) return false;
        var minX = MathF.Min(a.X, MathF.Min(b.X, c.X));
        var maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
        var minY = MathF.Min(a.Y, MathF.Min(b.Y, c.Y));
        var maxY = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
        foreach (var i in idx)
        {
            if (i == ia || i == ib || i == ic) continue;
            var p = v[i];
            if (p.X < minX || p.X > maxX || p.Y < minY || p.Y > maxY) continue;
            // Bridge ends appear twice; a copy of a corner is not inside the ear.
            if (p == a || p == b || p == c) continue;
            if (Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0) return false;
        }
        return true;
    }

    /// <summary>Splices a (clockwise) hole into the (counter-clockwise) ring through a mutually visible pair of vertices.</summary>
    private static bool Bridge(List<Vector2> ring, List<Vector2> hole)
    {
        var hi = 0;
        for (var i = 1; i < hole.Count; i++)
            if (hole[i].X > hole[hi].X) hi = i;
        var m = hole[hi];
        // Nearest edge hit by a ray from M towards +x.
        var bestX = float.PositiveInfinity;
        var edge = -1;
        for (var i = 0; i < ring.Count; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % ring.Count];
            if ((a.Y > m.Y) == (b.Y > m.Y) && a.Y != m.Y && b.Y != m.Y) continue;
            if (a.Y == b.Y) continue;
            if (!(MathF.Min(a.Y, b.Y) <= m.Y && m.Y <= MathF.Max(a.Y, b.Y))) continue;
            var x = a.X + (m.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X);
            if (x >= m.X && x < bestX)
            {
                bestX = x;
                edge = i;
            }
        }
        if (edge < 0) return false;
        var hit = new Vector2(bestX, m.Y);
        var e0 = ring[edge];
        var e1 = ring[(edge + 1) % ring.Count];
        var pIndex = e0.X > e1.X ? edge : (edge + 1) % ring.Count;
        var p = ring[pIndex];
        // A reflex vertex inside triangle (M, hit, P) would block the view; take the one at the smallest angle.
        var best = pIndex;
        var bestAngle = float.PositiveInfinity;
        var bestDist = float.PositiveInfinity;
        for (var i = 0; i < ring.Count; i++)
        {
            var q = ring[i];
            if (q.X < m.X || i == pIndex) continue;
            if (!Geometry.PointInTriangle(q, m, hit, p)) continue;
            var prev = ring[(i + ring.Count - 1) % ring.Count];
            var next = ring[(i + 1) % ring.Count];
            if (Cross(q - prev, next - q) > 0) continue;
            var angle = MathF.Abs(MathF.Atan2(q.Y - m.Y, q.X - m.X));
            var dist = Vector2.DistanceSquared(q, m);
            if (angle < bestAngle || angle == bestAngle && dist < bestDist)
            {
                best = i;
                bestAngle = angle;
                bestDist = dist;
            }
        }
        if (p == hit) best = pIndex;
        var splice = new List<Vector2>(hole.Count + 2);
        for (var k = 0; k <= hole.Count; k++) splice.Add(hole[(hi + k) % hole.Count]);
        splice.Add(ring[best]);
        ring.InsertRange(best + 1, splice);
        return true;
    }

    /// <summary>
    /// The interior point farthest from every edge (holes included), found by refining square cells
    /// until no cell can beat the best point by more than <paramref name="precision"/>.
    /// </summary>
    public static Vector2 PoleOfInaccessibility(IReadOnlyList<IReadOnlyList<Vector2>> rings, float precision = 1f)
    {
        var outer = rings[0];
        float minX = outer.Min(p => p.X), maxX = outer.Max(p => p.X), minY = outer.Min(p => p.Y), maxY = outer.Max(p => p.Y);
        var cellSize = MathF.Min(maxX - minX, maxY - minY);
        if (cellSize <= 0) return outer[0];
        var h = cellSize / 2;
        var queue = new PriorityQueue<(Vector2 C, float H, float D), float>();
        void Push(Vector2 c, float half)
        {
            var d = SignedDistance(rings, c);
            queue.Enqueue((c, half, d), -(d + half * MathF.Sqrt(2)));
        }
        for (var x = minX; x < maxX; x += cellSize)
        for (var y = minY; y < maxY; y += cellSize)
            Push(new Vector2(x + h, y + h), h);
        var centroid = Centroid(outer);
        var best = (C: centroid, D: SignedDistance(rings, centroid));
        var boxCentre = new Vector2((minX + maxX) / 2, (minY + maxY) / 2);
        var boxD = SignedDistance(rings, boxCentre);
        if (boxD > best.D) best = (boxCentre, boxD);
        var guard = 0;
        while (queue.Count > 0 && guard++ < 200000)
        {
            var cell = queue.Dequeue();
            if (cell.D > best.D) best = (cell.C, cell.D);
            if (cell.D + cell.H * MathF.Sqrt(2) - best.D <= precision) continue;
            var q = cell.H / 2;
            Push(cell.C + new Vector2(-q, -q), q);
            Push(cell.C + new Vector2(q, -q), q);
            Push(cell.C + new Vector2(-q, q), q);
            Push(cell.C + new Vector2(q, q), q);
        }
        return best.C;
    }

    private static Vector2 Centroid(IReadOnlyList<Vector2> ring)
    {
        double x = 0, y = 0, a = 0;
        for (int i = 0, n = ring.Count; i < n; i++)
        {
            var p = ring[i];
            var q = ring[(i + 1) % n];
            var f = (double)p.X * q.Y - (double)q.X * p.Y;
            x += (p.X + q.X) * f;
            y += (p.Y + q.Y) * f;
            a += f * 3;
        }
        return a == 0 ? ring[0] : new Vector2((float)(x / a), (float)(y / a));
    }

    /// <summary>Distance to the nearest edge, negative outside the shape.</summary>
    public static float SignedDistance(IReadOnlyList<IReadOnlyList<Vector2>> rings, Vector2 p)
    {
        var min = float.PositiveInfinity;
        foreach (var ring in rings)
            for (int i = 0, n = ring.Count; i < n; i++)
                min = MathF.Min(min, Vector2.DistanceSquared(p, Geometry.ClosestOnSegment(p, ring[i], ring[(i + 1) % n])));
        var d = MathF.Sqrt(min);
        return Contains(rings, p) ? d : -d;
    }
}
