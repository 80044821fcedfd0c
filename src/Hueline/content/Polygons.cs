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
        // One pass with a stack: a point is dropped when it sits on the way from the point kept before
        // it to the next one; the seam where the ring closes is tidied afterwards.
        var list = new List<Vector2>(ring.Count);
        foreach (var p in ring)
        {
            while (list.Count >= 2 && Redundant(list[^2], list[^1], p, epsilon)) list.RemoveAt(list.Count - 1);
            if (list.Count == 1 && Vector2.DistanceSquared(list[0], p) < epsilon * epsilon) continue;
            list.Add(p);
        }
        var start = 0;
        var changed = true;
        while (changed && list.Count - start >= 3)
        {
            changed = false;
            if (Redundant(list[^2], list[^1], list[start], epsilon)) { list.RemoveAt(list.Count - 1); changed = true; }
            else if (Redundant(list[^1], list[start], list[start + 1], epsilon)) { start++; changed = true; }
        }
        return start == 0 ? list : list.GetRange(start, list.Count - start);
    }

    private static bool Redundant(Vector2 prev, Vector2 p, Vector2 next, float epsilon)
    {
        var len = Vector2.Distance(prev, next);
        return Vector2.DistanceSquared(p, prev) < epsilon * epsilon ||
               MathF.Abs(Cross(p - prev, next - prev)) <= epsilon * MathF.Max(len, 1e-3f) && Vector2.Dot(p - prev, next - p) >= 0;
    }

    /// <summary>Thrown when a shape would take more work to check than any drawable shape needs.</summary>
    public sealed class TooIntricate(string message) : Exception(message);

    /// <summary>
    /// The first crossing between two edges of the rings (edges of one ring that share a point are
    /// neighbours, not a crossing), as the point where they cross; null when the rings are simple.
    /// The sweep compares each edge with those beside it in x, which is a few for any drawn outline;
    /// a boundary folded into thousands of overlapping edges throws <see cref="TooIntricate"/> instead
    /// of running for minutes.
    /// </summary>
    public static Vector2? FindCrossing(IReadOnlyList<IReadOnlyList<Vector2>> rings)
    {
        long budget = 0;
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
                if (++budget > PairBudget(edges.Count))
                    throw new TooIntricate($"too intricate to check: its {edges.Count} edges overlap one another thousands of times");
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

    // Two hundred neighbours per edge: a hundred times what a finely traced outline needs.
    private static long PairBudget(int edges) => 200L * edges + 1_000_000;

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

    /// <summary>
    /// Ear clipping over a linked loop. The ear test only looks at vertices whose z-order key (the
    /// interleaved bits of their grid cell) lies in the range of the ear's bounding box, so each test
    /// sees a handful of nearby vertices rather than the whole ring and the clipping stays close to
    /// linear in the vertex count.
    /// </summary>
    private static bool ClipEars(List<Vector2> vertices, List<int> idx, List<int> triangles)
    {
        var n = idx.Count;
        if (n < 3) return true;
        if (n == 3) { triangles.AddRange(idx); return true; }
        var loop = new EarLoop(vertices, idx);
        var ear = 0;
        var stop = 0;
        var left = n;
        var fallbacks = 0;
        while (left > 3)
        {
            int prev = loop.Prev[ear], next = loop.Next[ear];
            if (loop.IsEar(prev, ear, next))
            {
                triangles.Add(idx[prev]);
                triangles.Add(idx[ear]);
                triangles.Add(idx[next]);
                loop.Remove(ear);
                left--;
                ear = loop.Next[next];
                stop = ear;
                continue;
            }
            ear = next;
            if (ear != stop) continue;
            // Nothing clips cleanly (rounding on bridges): take the most convex corner to keep going.
            // Each costs a walk round the loop, so a ring that needs them at every step is given up.
            if (++fallbacks > 64 + n / 16) return false;
            var best = -1;
            var bestCross = float.NegativeInfinity;
            var k = ear;
            do
            {
                var c = Cross(loop.P(k) - loop.P(loop.Prev[k]), loop.P(loop.Next[k]) - loop.P(k));
                if (c > bestCross) { bestCross = c; best = k; }
                k = loop.Next[k];
            } while (k != ear);
            if (bestCross < 0) return false;
            triangles.Add(idx[loop.Prev[best]]);
            triangles.Add(idx[best]);
            triangles.Add(idx[loop.Next[best]]);
            ear = loop.Next[best];
            loop.Remove(best);
            left--;
            stop = ear;
        }
        triangles.Add(idx[loop.Prev[ear]]);
        triangles.Add(idx[ear]);
        triangles.Add(idx[loop.Next[ear]]);
        return true;
    }

    /// <summary>A loop of ring vertices linked in ring order and, separately, in z-order.</summary>
    private sealed class EarLoop
    {
        private readonly Vector2[] _p;
        private readonly uint[] _z;
        public readonly int[] Prev, Next;
        private readonly int[] _prevZ, _nextZ;
        private readonly Vector2 _min;
        private readonly float _inv;

        public EarLoop(List<Vector2> vertices, List<int> idx)
        {
            var n = idx.Count;
            _p = new Vector2[n];
            Prev = new int[n];
            Next = new int[n];
            _prevZ = new int[n];
            _nextZ = new int[n];
            _z = new uint[n];
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (var i = 0; i < n; i++)
            {
                _p[i] = vertices[idx[i]];
                min = Vector2.Min(min, _p[i]);
                max = Vector2.Max(max, _p[i]);
                Prev[i] = (i + n - 1) % n;
                Next[i] = (i + 1) % n;
            }
            _min = min;
            var size = MathF.Max(max.X - min.X, max.Y - min.Y);
            _inv = size > 0 ? 32767f / size : 0;
            var order = new int[n];
            for (var i = 0; i < n; i++)
            {
                _z[i] = Key(_p[i]);
                order[i] = i;
            }
            Array.Sort(order, (a, b) => _z[a].CompareTo(_z[b]));
            for (var k = 0; k < n; k++)
            {
                _prevZ[order[k]] = k > 0 ? order[k - 1] : -1;
                _nextZ[order[k]] = k + 1 < n ? order[k + 1] : -1;
            }
        }

        public Vector2 P(int i) => _p[i];

        private uint Key(Vector2 p)
        {
            var x = Spread((uint)Math.Clamp((int)((p.X - _min.X) * _inv), 0, 32767));
            var y = Spread((uint)Math.Clamp((int)((p.Y - _min.Y) * _inv), 0, 32767));
            return x | (y << 1);
        }

        private static uint Spread(uint v)
        {
            v = (v | (v << 8)) & 0x00FF00FF;
            v = (v | (v << 4)) & 0x0F0F0F0F;
            v = (v | (v << 2)) & 0x33333333;
            v = (v | (v << 1)) & 0x55555555;
            return v;
        }

        public void Remove(int i)
        {
            Next[Prev[i]] = Next[i];
            Prev[Next[i]] = Prev[i];
            if (_prevZ[i] >= 0) _nextZ[_prevZ[i]] = _nextZ[i];
            if (_nextZ[i] >= 0) _prevZ[_nextZ[i]] = _prevZ[i];
        }

        public bool IsEar(int ia, int ib, int ic)
        {
            Vector2 a = _p[ia], b = _p[ib], c = _p[ic];
            if (Cross(b - a, c - b) <= 0) return false;
            var lo = new Vector2(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Y, MathF.Min(b.Y, c.Y)));
            var hi = new Vector2(MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
            uint zLo = Key(lo), zHi = Key(hi);
            // Every vertex in the box has a key between the corners' keys: walk out both ways from b.
            for (var i = _prevZ[ib]; i >= 0 && _z[i] >= zLo; i = _prevZ[i])
                if (Blocks(i, ia, ib, ic, lo, hi)) return false;
            for (var i = _nextZ[ib]; i >= 0 && _z[i] <= zHi; i = _nextZ[i])
                if (Blocks(i, ia, ib, ic, lo, hi)) return false;
            return true;
        }

        private bool Blocks(int i, int ia, int ib, int ic, Vector2 lo, Vector2 hi)
        {
            if (i == ia || i == ic) return false;
            var p = _p[i];
            if (p.X < lo.X || p.X > hi.X || p.Y < lo.Y || p.Y > hi.Y) return false;
            Vector2 a = _p[ia], b = _p[ib], c = _p[ic];
            // Bridge ends appear twice; a copy of a corner is not inside the ear.
            if (p == a || p == b || p == c) return false;
            return Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;
        }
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
    /// until no cell can beat the best point by more than <paramref name="precision"/>. The work is
    /// capped: every cell costs a pass over the edges, so the search measures at most
    /// <see cref="PoleWork"/> edge distances in all, and a cell too small for the float grid at its
    /// position is not split further. When the cap ends the search early the best point so far is
    /// kept, which is still well inside the shape.
    /// </summary>
    public static Vector2 PoleOfInaccessibility(IReadOnlyList<IReadOnlyList<Vector2>> rings, float precision = 1f)
    {
        var outer = rings[0];
        float minX = outer.Min(p => p.X), maxX = outer.Max(p => p.X), minY = outer.Min(p => p.Y), maxY = outer.Max(p => p.Y);
        float w = maxX - minX, hgt = maxY - minY;
        if (!(w > 0 && hgt > 0)) return outer[0];
        var edges = rings.Sum(r => r.Count);
        var cells = Math.Max(64, (int)Math.Min(PoleWork / Math.Max(1, edges), 100_000));
        // Square cells as wide as the shape is thin, but never more to start with than a quarter of the cap.
        var cellSize = MathF.Max(MathF.Min(w, hgt), MathF.Sqrt(w * hgt / (cells / 4f)));
        int nx = (int)MathF.Ceiling(w / cellSize), ny = (int)MathF.Ceiling(hgt / cellSize);
        var h = cellSize / 2;
        var queue = new PriorityQueue<(Vector2 C, float H, float D), float>();
        var measured = 0;
        void Push(Vector2 c, float half)
        {
            measured++;
            var d = SignedDistance(rings, c);
            queue.Enqueue((c, half, d), -(d + half * MathF.Sqrt(2)));
        }
        for (var i = 0; i < nx; i++)
        for (var j = 0; j < ny; j++)
            Push(new Vector2(minX + (i + 0.5f) * cellSize, minY + (j + 0.5f) * cellSize), h);
        var centroid = Centroid(outer);
        var best = (C: centroid, D: SignedDistance(rings, centroid));
        var boxCentre = new Vector2((minX + maxX) / 2, (minY + maxY) / 2);
        var boxD = SignedDistance(rings, boxCentre);
        if (boxD > best.D) best = (boxCentre, boxD);
        while (queue.Count > 0 && measured + 4 <= cells)
        {
            var cell = queue.Dequeue();
            if (cell.D > best.D) best = (cell.C, cell.D);
            if (cell.D + cell.H * MathF.Sqrt(2) - best.D <= precision) continue;
            var q = cell.H / 2;
            // Past the float grid the four children would all be the same point.
            if (cell.C.X + q == cell.C.X || cell.C.Y + q == cell.C.Y) continue;
            Push(cell.C + new Vector2(-q, -q), q);
            Push(cell.C + new Vector2(q, -q), q);
            Push(cell.C + new Vector2(-q, q), q);
            Push(cell.C + new Vector2(q, q), q);
        }
        while (queue.Count > 0)
        {
            var cell = queue.Dequeue();
            if (cell.D > best.D) best = (cell.C, cell.D);
        }
        return best.D > 0 ? best.C : InsideOnALine(rings, (minY + maxY) / 2) ?? best.C;
    }

    /// <summary>Edge distances the pole search may measure: a few tens of milliseconds.</summary>
    public const long PoleWork = 20_000_000;

    /// <summary>The middle of the widest inside stretch of the horizontal line at <paramref name="y"/>.</summary>
    private static Vector2? InsideOnALine(IReadOnlyList<IReadOnlyList<Vector2>> rings, float y)
    {
        var xs = new List<float>();
        foreach (var ring in rings)
            for (int i = 0, n = ring.Count; i < n; i++)
            {
                Vector2 a = ring[i], b = ring[(i + 1) % n];
                if ((a.Y > y) != (b.Y > y)) xs.Add(a.X + (y - a.Y) / (b.Y - a.Y) * (b.X - a.X));
            }
        xs.Sort();
        Vector2? best = null;
        var widest = 0f;
        for (var i = 0; i + 1 < xs.Count; i += 2)
            if (xs[i + 1] - xs[i] > widest)
            {
                widest = xs[i + 1] - xs[i];
                best = new Vector2((xs[i] + xs[i + 1]) / 2, y);
            }
        return best;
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
