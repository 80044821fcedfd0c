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
        SplitAtTouches(ring, prepared);
        // Rightmost holes first: a later hole's bridge may then land on an earlier hole's edges.
        prepared.Sort((p, q) => q.Max(v => v.X).CompareTo(p.Max(v => v.X)));
        foreach (var hole in prepared)
            if (!Bridge(ring, hole)) return null;

        var vertices = ring;
        var triangles = new List<int>();
        foreach (var idx in SplitAtPinches(vertices))
            if (!ClipEars(vertices, idx, triangles)) return null;
        // Bridges make zero-area triangles; they draw nothing and only slow hit tests.
        var kept = new List<int>(triangles.Count);
        for (var t = 0; t < triangles.Count; t += 3)
        {
            var area = Cross(vertices[triangles[t + 1]] - vertices[triangles[t]], vertices[triangles[t + 2]] - vertices[triangles[t]]);
            if (area > 1e-7f) kept.AddRange(new[] { triangles[t], triangles[t + 1], triangles[t + 2] });
        }
        return (vertices, kept);
    }

    /// <summary>
    /// Where a vertex of one ring lies on an edge of another (a hole touching the outline or another
    /// hole), gives that edge a copy of the vertex, so rings only ever meet at shared vertices.
    /// </summary>
    private static void SplitAtTouches(List<Vector2> outer, List<List<Vector2>> holes, float epsilon = 1e-3f)
    {
        if (holes.Count == 0) return;
        var rings = new List<List<Vector2>> { outer };
        rings.AddRange(holes);
        var points = new List<(Vector2 P, int Ring)>();
        for (var r = 0; r < rings.Count; r++)
            foreach (var v in rings[r]) points.Add((v, r));
        points.Sort((a, b) => a.P.X.CompareTo(b.P.X));
        var xs = points.Select(p => p.P.X).ToArray();
        var found = new List<(float T, Vector2 P)>();
        for (var r = 0; r < rings.Count; r++)
        {
            var ring = rings[r];
            var result = new List<Vector2>(ring.Count);
            for (var i = 0; i < ring.Count; i++)
            {
                var a = ring[i];
                var b = ring[(i + 1) % ring.Count];
                result.Add(a);
                var len2 = Vector2.DistanceSquared(a, b);
                var from = Array.BinarySearch(xs, MathF.Min(a.X, b.X) - epsilon);
                if (from < 0) from = ~from;
                while (from > 0 && xs[from - 1] >= MathF.Min(a.X, b.X) - epsilon) from--;
                found.Clear();
                for (var k = from; k < points.Count && xs[k] <= MathF.Max(a.X, b.X) + epsilon; k++)
                {
                    var (q, qr) = points[k];
                    if (qr == r || q == a || q == b) continue;
                    var t = Vector2.Dot(q - a, b - a) / len2;
                    if (t <= 0 || t >= 1 || Vector2.DistanceSquared(a + (b - a) * t, q) > epsilon * epsilon) continue;
                    found.Add((t, q));
                }
                found.Sort((p, q) => p.T.CompareTo(q.T));
                foreach (var f in found)
                    if (result[^1] != f.P) result.Add(f.P);
            }
            if (result.Count != ring.Count)
            {
                ring.Clear();
                ring.AddRange(result);
            }
        }
    }

    private static bool ClipEars(List<Vector2> vertices, List<int> idx, List<int> triangles)
    {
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
            if (bestCross < 0) return false;
            triangles.AddRange(new[] { idx[(best + idx.Count - 1) % idx.Count], idx[best], idx[(best + 1) % idx.Count] });
            idx.RemoveAt(best);
        }
        if (idx.Count == 3) triangles.AddRange(idx);
        return idx.Count <= 3;
    }

    /// <summary>
    /// The ring as one or more loops of indices. Where the ring passes a point more than once (bridge
    /// ends, touching holes), each arrival is joined to the departure next to it clockwise, so the
    /// loops' corners there never overlap; a hole touching the outline at two points thus cuts the
    /// area into separate loops that ear clipping can finish one by one.
    /// </summary>
    private static List<List<int>> SplitAtPinches(List<Vector2> ring)
    {
        var n = ring.Count;
        var succ = new int[n];
        for (var i = 0; i < n; i++) succ[i] = (i + 1) % n;
        foreach (var copies in Enumerable.Range(0, n).GroupBy(i => ring[i]).Where(g => g.Count() > 1))
        {
            var v = copies.Key;
            var list = copies.ToList();
            var taken = new bool[list.Count];
            var pairing = new int[list.Count];
            var ok = true;
            for (var a = 0; a < list.Count && ok; a++)
            {
                var back = ring[(list[a] + n - 1) % n] - v;
                var backAngle = MathF.Atan2(back.Y, back.X);
                var best = -1;
                var bestTurn = float.PositiveInfinity;
                for (var b = 0; b < list.Count; b++)
                {
                    var outgoing = ring[(list[b] + 1) % n] - v;
                    var turn = backAngle - MathF.Atan2(outgoing.Y, outgoing.X);
                    while (turn <= 0) turn += MathF.Tau;
                    while (turn > MathF.Tau) turn -= MathF.Tau;
                    if (turn < bestTurn) { bestTurn = turn; best = b; }
                }
                if (taken[best]) ok = false;
                else { taken[best] = true; pairing[a] = best; }
            }
            if (!ok) continue;
            for (var a = 0; a < list.Count; a++) succ[(list[a] + n - 1) % n] = list[pairing[a]];
        }
        var loops = new List<List<int>>();
        var seen = new bool[n];
        for (var s = 0; s < n; s++)
        {
            if (seen[s]) continue;
            var loop = new List<int>();
            for (var i = s; !seen[i]; i = succ[i])
            {
                seen[i] = true;
                loop.Add(i);
            }
            loops.Add(loop);
        }
        return loops;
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

    /// <summary>
    /// Splices a (clockwise) hole into the (counter-clockwise) ring through a bridge from the hole's
    /// rightmost vertex M to a ring vertex it can see. The ring may already hold bridged holes, so a
    /// point can appear in it more than once; the bridge is attached to the copy whose corner faces M.
    /// </summary>
    private static bool Bridge(List<Vector2> ring, List<Vector2> hole)
    {
        var hi = 0;
        for (var i = 1; i < hole.Count; i++)
            if (hole[i].X > hole[hi].X || hole[i].X == hole[hi].X && hole[i].Y < hole[hi].Y) hi = i;
        var m = hole[hi];
        // Points from M into the hole; picks the ring corner when M touches the ring (zero-length bridge).
        var intoHole = Vector2.Normalize(hole[(hi + hole.Count - 1) % hole.Count] - m) + Vector2.Normalize(hole[(hi + 1) % hole.Count] - m);

        var target = FindVisible(ring, m, out var splitEdge);
        int at;
        if (splitEdge >= 0)
        {
            // M lies on an edge of the ring: give the edge a vertex there.
            ring.Insert(splitEdge + 1, target);
            at = splitEdge + 1;
        }
        else
        {
            at = CopyFacing(ring, target, target == m ? intoHole : m - target);
            if (at < 0) return false;
        }
        var splice = new List<Vector2>(hole.Count + 2);
        for (var k = 0; k <= hole.Count; k++) splice.Add(hole[(hi + k) % hole.Count]);
        splice.Add(ring[at]);
        ring.InsertRange(at + 1, splice);
        // A hole touching the ring leaves zero-length edges, which no ear or corner test can use.
        for (var i = ring.Count - 1; i >= 0 && ring.Count > 3; i--)
            if (ring[i] == ring[(i + 1) % ring.Count]) ring.RemoveAt(i);
        return true;
    }

    /// <summary>
    /// A ring point visible from M (which lies inside the ring or on it): a vertex, or M itself on
    /// edge <paramref name="splitEdge"/> when M touches an edge between its ends.
    /// </summary>
    private static Vector2 FindVisible(List<Vector2> ring, Vector2 m, out int splitEdge)
    {
        splitEdge = -1;
        var n = ring.Count;
        foreach (var v in ring)
            if (v == m) return v;
        // Nearest crossing of the ray from M towards +x.
        var bestX = float.PositiveInfinity;
        var edge = -1;
        var vertexHit = false;
        for (var i = 0; i < n; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % n];
            if (a.Y == b.Y || m.Y < MathF.Min(a.Y, b.Y) || m.Y > MathF.Max(a.Y, b.Y)) continue;
            bool atVertex = a.Y == m.Y || b.Y == m.Y;
            // Leaving the interior towards +x crosses an upward edge; a downward one at the same x
            // is the other side of a bridge (or a sliver) and is behind it.
            if (!atVertex && a.Y > b.Y) continue;
            var x = a.Y == m.Y ? a.X : b.Y == m.Y ? b.X : a.X + (m.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X);
            if (x < m.X || x > bestX || x == bestX && !atVertex) continue;
            bestX = x;
            edge = i;
            vertexHit = atVertex;
        }
        if (edge < 0) return m;
        var e0 = ring[edge];
        var e1 = ring[(edge + 1) % n];
        var hit = new Vector2(bestX, m.Y);
        // The ray runs into a vertex: nothing stands between it and M.
        if (vertexHit) return e0.Y == m.Y ? e0 : e1;
        if (bestX == m.X)
        {
            splitEdge = edge;
            return m;
        }
        var p = e0.X > e1.X ? e0 : e1;
        // A reflex vertex inside triangle (M, hit, P) would block the view of P; of those, the one at
        // the smallest angle to the ray is visible (the nearest on a tie).
        var best = p;
        var bestAngle = float.PositiveInfinity;
        var bestDist = float.PositiveInfinity;
        for (var i = 0; i < n; i++)
        {
            var q = ring[i];
            if (q == p || q.X < m.X || !Geometry.PointInTriangle(q, m, hit, p)) continue;
            if (Cross(q - ring[(i + n - 1) % n], ring[(i + 1) % n] - q) > 0) continue;
            var angle = MathF.Atan2(MathF.Abs(q.Y - m.Y), q.X - m.X);
            var dist = Vector2.DistanceSquared(q, m);
            if (angle < bestAngle || angle == bestAngle && dist < bestDist)
            {
                best = q;
                bestAngle = angle;
                bestDist = dist;
            }
        }
        return best;
    }

    /// <summary>
    /// The index of the copy of <paramref name="v"/> whose interior corner holds direction
    /// <paramref name="d"/>; -1 when the point is not in the ring.
    /// </summary>
    private static int CopyFacing(List<Vector2> ring, Vector2 v, Vector2 d)
    {
        var n = ring.Count;
        var first = -1;
        for (var i = 0; i < n; i++)
        {
            if (ring[i] != v) continue;
            if (first < 0) first = i;
            var outgoing = ring[(i + 1) % n] - v;
            var back = ring[(i + n - 1) % n] - v;
            // The interior runs counter-clockwise from the outgoing edge to the incoming one.
            var convex = Cross(outgoing, back) > 0;
            var inside = convex
                ? Cross(outgoing, d) > 0 && Cross(d, back) > 0
                : !(Cross(back, d) >= 0 && Cross(d, outgoing) >= 0);
            if (inside) return i;
        }
        return first;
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
