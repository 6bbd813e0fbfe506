/*
 * Builds the flat faces that close a cut, in two independent stages. CapLoops.Chain links directed
 * segments into loops of point keys, and CapTriangulator.Triangulate turns 2-D loops into
 * triangles; neither calls the other, so the caller has to map keys to 2-D points in between.
 * Triangulate sorts loops by the sign of their area, gives each hole to the smallest outline
 * around it, splices it in with Bridge and cuts the resulting single polygon with EarClip. Its
 * triangles name their corners by loop number and index within that loop, not by position.
 */
using System.Numerics;

namespace Engine.Slicing;

/// <summary>Chains directed cut segments into closed loops.</summary>
internal static class CapLoops
{
    /// <summary>
    /// Loops of point keys, each in segment direction. Chains that do not close (an open mesh) are joined to the
    /// nearest chain end when that lies close by, and otherwise closed straight.
    /// </summary>
    public static List<List<int>> Chain(List<(int From, int To)> segments, Func<int, Vector3> position)
    {
        // Maps a point key to the segments leaving it; there can be several where loops touch.
        var outgoing = new Dictionary<int, List<int>>(segments.Count);
        for (int i = 0; i < segments.Count; i++)
        {
            if (!outgoing.TryGetValue(segments[i].From, out var list)) outgoing[segments[i].From] = list = new List<int>(1);
            list.Add(i);
        }
        var used = new bool[segments.Count];
        var loops = new List<List<int>>();
        var open = new List<List<int>>();
        // Each unused segment seeds a chain that follows unused successors. Segments (1,2), (2,3),
        // (3,1) give the loop 1, 2, 3; the start is not repeated at the end.
        for (int s = 0; s < segments.Count; s++)
        {
            if (used[s]) continue;
            used[s] = true;
            int start = segments[s].From;
            var chain = new List<int> { start };
            int cur = segments[s].To;
            bool closed = false;
            while (true)
            {
                // Only a return to the start closes the chain, so a loop that touches itself
                // elsewhere can hold the same key twice.
                if (cur == start) { closed = true; break; }
                chain.Add(cur);
                int next = -1;
                if (outgoing.TryGetValue(cur, out var outs))
                    foreach (var o in outs)
                        if (!used[o]) { next = o; break; }
                if (next < 0) break;
                used[next] = true;
                cur = segments[next].To;
            }
            // Fewer than three points enclose no area, as with (1,2), (2,1), and are dropped.
            if (closed) { if (chain.Count >= 3) loops.Add(chain); }
            else open.Add(chain);
        }
        if (open.Count > 0) JoinOpen(open, loops, position);
        return loops;
    }

    static void JoinOpen(List<List<int>> open, List<List<int>> loops, Func<int, Vector3> position)
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var c in open)
            foreach (var k in c) { var p = position(k); min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        // Joining distance is a thousandth of the bounding diagonal of the open chains, about
        // 0.002 for a diagonal of 2. The small constant keeps it above zero when the points
        // coincide.
        float tol = (max - min).Length() * 1e-3f + 1e-6f;
        float tol2 = tol * tol;
        while (open.Count > 0)
        {
            var a = open[^1];
            var end = position(a[^1]);
            int best = -1; float bestD = tol2;
            for (int j = 0; j < open.Count - 1; j++)
            {
                float d = Vector3.DistanceSquared(end, position(open[j][0]));
                if (d < bestD) { bestD = d; best = j; }
            }
            // Joins only when the other chain's start is nearer than this chain's own start;
            // otherwise the chain is better closed on itself.
            if (best >= 0 && Vector3.DistanceSquared(end, position(a[0])) > bestD)
            {
                // The joined chain stays last in the list, so the next pass extends it from its
                // new end. Every pass removes one chain, which ends the loop.
                a.AddRange(open[best]);
                open.RemoveAt(best);
                continue;
            }
            open.RemoveAt(open.Count - 1);
            if (a.Count >= 3) loops.Add(a);
        }
    }
}

/// <summary>
/// Triangulates closed 2-D loops by ear clipping. Counter-clockwise loops are outlines, clockwise loops
/// inside them are holes (bridged into their outline first). Triangles come out counter-clockwise.
/// </summary>
public static class CapTriangulator
{
    public static List<(int La, int Ia, int Lb, int Ib, int Lc, int Ic)> Triangulate(IReadOnlyList<Vector2[]> loops)
    {
        var result = new List<(int, int, int, int, int, int)>();
        var areas = new float[loops.Count];
        var outers = new List<int>();
        var holes = new List<int>();
        for (int i = 0; i < loops.Count; i++)
        {
            areas[i] = SignedArea(loops[i]);
            if (loops[i].Length < 3) continue;
            // Loops of zero area or with fewer than three points produce no triangles.
            if (areas[i] > 0f) outers.Add(i); else if (areas[i] < 0f) holes.Add(i);
        }
        var holesOf = new Dictionary<int, List<int>>();
        foreach (var o in outers) holesOf[o] = new List<int>();
        var reversed = new HashSet<int>();
        foreach (var h in holes)
        {
            // Among the outlines containing the hole's first vertex the smallest wins, so a hole
            // in an island goes to the island and not to the larger outline around it.
            int owner = -1;
            foreach (var o in outers)
                if (Contains(loops[o], loops[h][0]) && (owner < 0 || areas[o] < areas[owner])) owner = o;
            if (owner >= 0) holesOf[owner].Add(h);
            else
            {
                // A clockwise loop inside nothing: a mesh wound the other way. Cap it all the same.
                reversed.Add(h);
                // It gets an entry here but does not join outers, so later clockwise loops are not
                // assigned to it as holes.
                holesOf[h] = new List<int>();
            }
        }

        foreach (var (outer, hs) in holesOf)
        {
            // Polygon as (loop, index) references.
            var poly = new List<(int L, int I)>();
            var src = loops[outer];
            // EarClip expects counter-clockwise order, so a clockwise outline is read backwards;
            // the indices still refer to the loop as passed in.
            if (reversed.Contains(outer)) for (int i = src.Length - 1; i >= 0; i--) poly.Add((outer, i));
            else for (int i = 0; i < src.Length; i++) poly.Add((outer, i));
            // Rightmost hole first: Bridge looks towards +x, so holes lying that way must already
            // be part of the polygon.
            hs.Sort((x, y) => MaxX(loops[y]).CompareTo(MaxX(loops[x])));
            foreach (var h in hs) Bridge(poly, h, loops);
            EarClip(poly, loops, result);
        }
        return result;
    }

    /// <summary>
    /// Shoelace sum, positive for counter-clockwise loops: the unit square (0,0), (1,0), (1,1),
    /// (0,1) sums to 2 and gives 1. An empty span gives 0.
    /// </summary>
    public static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        float a = 0f;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++) a += p[j].X * p[i].Y - p[i].X * p[j].Y;
        return a * 0.5f;
    }

    static float MaxX(Vector2[] p)
    {
        float m = float.MinValue;
        foreach (var v in p) m = MathF.Max(m, v.X);
        return m;
    }

    /// <summary>
    /// Counts edge crossings of a ray towards +x; an odd count means inside. The test on Y skips
    /// horizontal edges, so the division never has a zero divisor, and counts a vertex shared by
    /// two edges consistently.
    /// </summary>
    static bool Contains(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i]; var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>
    /// Twice the signed area of the triangle; positive when b lies to the left of the line from o
    /// to a.
    /// </summary>
    static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>Splices a hole into the outline through a mutually visible pair of vertices.</summary>
    static void Bridge(List<(int L, int I)> poly, int hole, IReadOnlyList<Vector2[]> loops)
    {
        Vector2 P(int k) => loops[poly[k].L][poly[k].I];
        var h = loops[hole];
        int mi = 0;
        // Starting from the hole's rightmost vertex keeps the ray towards +x from crossing the
        // hole itself.
        for (int i = 1; i < h.Length; i++) if (h[i].X > h[mi].X) mi = i;
        var m = h[mi];

        // Nearest outline edge hit by the ray from m towards +x.
        int hitEdge = -1; float hitX = float.MaxValue;
        for (int i = 0; i < poly.Count; i++)
        {
            var a = P(i); var b = P((i + 1) % poly.Count);
            if ((a.Y > m.Y) == (b.Y > m.Y)) continue;
            float x = a.X + (m.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y);
            if (x >= m.X && x < hitX) { hitX = x; hitEdge = i; }
        }
        int target;
        // The ray met no edge, as can happen with touching or noisy loops: fall back to the
        // nearest polygon vertex.
        if (hitEdge < 0)
        {
            target = 0;
            float best = float.MaxValue;
            for (int i = 0; i < poly.Count; i++)
            {
                float d = Vector2.DistanceSquared(P(i), m);
                if (d < best) { best = d; target = i; }
            }
        }
        else
        {
            int ia = hitEdge, ib = (hitEdge + 1) % poly.Count;
            target = P(ia).X > P(ib).X ? ia : ib;
            var hit = new Vector2(hitX, m.Y);
            var tp = P(target);
            // A reflex vertex inside (m, hit, target) would block the view: take the one nearest the ray's direction.
            float bestAngle = float.MaxValue, bestDist = float.MaxValue;
            for (int i = 0; i < poly.Count; i++)
            {
                if (i == target) continue;
                var q = P(i);
                var prev = P((i - 1 + poly.Count) % poly.Count); var next = P((i + 1) % poly.Count);
                if (Cross(prev, q, next) >= 0f) continue; // convex
                // The target may lie above or below the ray, which flips the triangle's winding,
                // so both orders are tried.
                if (!InTriangle(m, hit, tp, q) && !InTriangle(m, tp, hit, q)) continue;
                var d = q - m;
                float angle = MathF.Abs(MathF.Atan2(d.Y, d.X));
                float dist = d.LengthSquared();
                if (angle < bestAngle || (angle == bestAngle && dist < bestDist)) { bestAngle = angle; bestDist = dist; target = i; }
            }
        }

        var splice = new List<(int, int)>(h.Length + 2);
        // Walks the hole once around and back to its first vertex, then repeats the target.
        // Outline A B C D with hole p q r, joined from C to q, becomes A B C q r p q C D: the
        // hole's length plus two more entries.
        for (int k = 0; k <= h.Length; k++) splice.Add((hole, (mi + k) % h.Length));
        splice.Add(poly[target]);
        poly.InsertRange(target + 1, splice);
    }

    static bool InTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 p) =>
        Cross(a, b, p) > 0f && Cross(b, c, p) > 0f && Cross(c, a, p) > 0f;

    /// <summary>
    /// Cuts corners off a ring held in prev and next until three remain. Every cut emits one
    /// triangle, so n vertices give n - 2.
    /// </summary>
    static void EarClip(List<(int L, int I)> poly, IReadOnlyList<Vector2[]> loops, List<(int, int, int, int, int, int)> result)
    {
        int n = poly.Count;
        if (n < 3) return;
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++) pts[i] = loops[poly[i].L][poly[i].I];
        var prev = new int[n]; var next = new int[n];
        for (int i = 0; i < n; i++) { prev[i] = (i - 1 + n) % n; next[i] = (i + 1) % n; }
        float scale = 0f;
        foreach (var p in pts) scale = MathF.Max(scale, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
        // Cross products grow with the square of the coordinates, so the tolerance does as well:
        // coordinates up to 10 give about 1e-7.
        float tiny = 1e-9f * (scale * scale + 1f);

        void Emit(int a, int b, int c) =>
            result.Add((poly[a].L, poly[a].I, poly[b].L, poly[b].I, poly[c].L, poly[c].I));

        int remaining = n, cur = 0, misses = 0;
        bool relaxed = false;
        while (remaining > 3)
        {
            int a = prev[cur], c = next[cur];
            if (IsEar(a, cur, c, pts, next, tiny, relaxed))
            {
                Emit(a, cur, c);
                next[a] = c; prev[c] = a;
                remaining--;
                cur = c;
                misses = 0;
                // A cut changes the neighbouring corners, so the strict test gets another chance.
                relaxed = false;
                continue;
            }
            cur = next[cur];
            // More misses than vertices means a full round without an ear. The first such round
            // relaxes the test, the second cuts the current corner regardless, so the loop always
            // ends.
            if (++misses > remaining)
            {
                // No clean ear (self-touching or noisy loop): accept any corner that is not reflex, then any.
                if (!relaxed) relaxed = true;
                else
                {
                    Emit(prev[cur], cur, next[cur]);
                    next[prev[cur]] = next[cur]; prev[next[cur]] = prev[cur];
                    remaining--;
                    cur = next[cur];
                    relaxed = false;
                }
                misses = 0;
            }
        }
        Emit(prev[cur], cur, next[cur]);
    }

    static bool IsEar(int a, int b, int c, Vector2[] pts, int[] next, float tiny, bool relaxed)
    {
        var pa = pts[a]; var pb = pts[b]; var pc = pts[c];
        float cross = Cross(pa, pb, pc);
        if (cross < -tiny) return false;
        // The relaxed test skips the search for vertices inside the triangle, so it may accept
        // overlapping triangles.
        if (relaxed) return true;
        if (cross <= tiny)
        {
            // Collinear corner: clipping it adds a zero-area triangle and keeps the outline's vertices in use,
            // but only where the outline runs straight on, not where it doubles back on itself.
            return Vector2.Dot(pb - pa, pc - pb) >= 0f;
        }
        // Follows next, so only vertices still in the ring can block the ear.
        for (int k = next[c]; k != a; k = next[k])
        {
            var p = pts[k];
            // Compared by position, not index, because bridging leaves several entries at the same
            // point.
            if (p == pa || p == pb || p == pc) continue;
            if (Cross(pa, pb, p) > 0f && Cross(pb, pc, p) > 0f && Cross(pc, pa, p) > 0f) return false;
        }
        return true;
    }
}
