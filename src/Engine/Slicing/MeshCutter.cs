using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Maths;
using Engine.Rendering;
using Plane = Engine.Maths.Plane;

namespace Engine.Slicing;

/// <summary>The two halves of one cut mesh. Both always exist; one is empty when the plane missed the mesh.</summary>
public sealed class MeshCut
{
    /// <summary>True when both halves got triangles.</summary>
    public bool Sliced;
    public MeshData Negative = new();
    public MeshData Positive = new();
    /// <summary>The cut-face sub-mesh of both halves (the last one).</summary>
    public int CapSubMesh;
    /// <summary>Closed loops found along the cut.</summary>
    public int CapLoops;
}

/// <summary>
/// Cuts a mesh snapshot by a plane given in the snapshot's common space. Triangles crossing the plane are
/// split (new vertices interpolate bind-space position, normal, uv, colour and bone weights), the cut loops are
/// capped, and the caps go into a cut-face sub-mesh: appended once, or added to the one an earlier cut made.
/// Thread-safe: reads only the snapshot.
/// </summary>
public static class MeshCutter
{
    /// <summary>Vertices nearer the plane than this count as lying on it (they go with the positive side).</summary>
    public const float DefaultEpsilon = 1e-5f;

    /// <summary>World units per uv unit on the cut faces.</summary>
    public const float CapUvScale = 1f;

    // One interpolated vertex on a crossing edge, shared by both halves.
    struct EdgePoint
    {
        public Vector3 Common, Bind, Normal;
        public Vector2 Uv;
        public Color Color;
        public BoneWeight Weight;
        public int CapKey;
    }

    public static MeshCut Cut(MeshSnapshot s, Plane plane, float epsilon = DefaultEpsilon)
    {
        int n = s.Vertices.Length;
        var pos = Scratch(ref _scratchPos, n);
        s.ComputePositions(pos.AsSpan(0, n));
        var dist = Scratch(ref _scratchDist, n);
        bool anyPos = false, anyNeg = false;
        for (int i = 0; i < n; i++)
        {
            float d = plane.GetDistanceToPoint(pos[i]);
            if (MathF.Abs(d) < epsilon) d = 0f;
            dist[i] = d;
            if (d > 0f) anyPos = true; else if (d < 0f) anyNeg = true;
        }

        int capSub = s.CapSubMesh >= 0 ? s.CapSubMesh : s.SubMeshes.Length;
        int subCount = Math.Max(capSub + 1, s.SubMeshes.Length);
        var result = new MeshCut { CapSubMesh = capSub };

        if (!anyPos || !anyNeg)
        {
            // The plane misses: the whole mesh stays on one side, with an (empty) cut-face slot all the same.
            var whole = Whole(s, subCount);
            var empty = Empty(s, subCount);
            if (anyPos) { result.Positive = whole; result.Negative = empty; }
            else { result.Negative = whole; result.Positive = empty; }
            return result;
        }

        var ctx = new CutContext(s, pos, dist, plane, subCount);
        for (int sm = 0; sm < s.SubMeshes.Length; sm++) ctx.SplitSubMesh(sm);
        result.CapLoops = ctx.BuildCaps(capSub);
        result.Negative = ctx.Neg.Build(s);
        result.Positive = ctx.Pos.Build(s);
        result.Sliced = !result.Negative.IsEmpty && !result.Positive.IsEmpty;
        return result;
    }

    // Per-vertex working arrays of the worker thread, kept between cuts: only the halves' own arrays are new per cut,
    // so cuts seldom bring on a collection.
    [ThreadStatic] static Vector3[]? _scratchPos;
    [ThreadStatic] static float[]? _scratchDist;
    [ThreadStatic] static int[]? _scratchWeld;
    [ThreadStatic] static Dictionary<Vector3, int>? _scratchSeen;

    static T[] Scratch<T>(ref T[]? kept, int n)
    {
        if (kept is null || kept.Length < n) kept = new T[Math.Max(n, (kept?.Length ?? 0) * 2)];
        return kept;
    }

    static MeshData Whole(MeshSnapshot s, int subCount)
    {
        var subs = new int[subCount][];
        for (int i = 0; i < subCount; i++) subs[i] = i < s.SubMeshes.Length ? (int[])s.SubMeshes[i].Clone() : Array.Empty<int>();
        return new MeshData
        {
            Name = s.Name,
            Vertices = (Vector3[])s.Vertices.Clone(),
            Normals = (Vector3[])s.Normals.Clone(),
            Uv = (Vector2[])s.Uv.Clone(),
            Colors = (Color[])s.Colors.Clone(),
            BoneWeights = (BoneWeight[])s.BoneWeights.Clone(),
            Bindposes = (Matrix4x4[])s.Bindposes.Clone(),
            SubMeshes = subs,
        };
    }

    static MeshData Empty(MeshSnapshot s, int subCount)
    {
        var subs = new int[subCount][];
        for (int i = 0; i < subCount; i++) subs[i] = Array.Empty<int>();
        return new MeshData { Name = s.Name, Bindposes = (Matrix4x4[])s.Bindposes.Clone(), SubMeshes = subs };
    }

    /// <summary>Bone weights of a point between two vertices: merged by t, the four largest kept, renormalised.</summary>
    public static BoneWeight MergeWeights(in BoneWeight a, in BoneWeight b, float t)
    {
        Span<int> idx = stackalloc int[8];
        Span<float> w = stackalloc float[8];
        int count = 0;
        void Add(Span<int> idx, Span<float> w, ref int count, int bone, float weight)
        {
            if (weight <= 0f) return;
            for (int i = 0; i < count; i++)
                if (idx[i] == bone) { w[i] += weight; return; }
            idx[count] = bone; w[count] = weight; count++;
        }
        float ta = 1f - t;
        Add(idx, w, ref count, a.boneIndex0, a.weight0 * ta);
        Add(idx, w, ref count, a.boneIndex1, a.weight1 * ta);
        Add(idx, w, ref count, a.boneIndex2, a.weight2 * ta);
        Add(idx, w, ref count, a.boneIndex3, a.weight3 * ta);
        Add(idx, w, ref count, b.boneIndex0, b.weight0 * t);
        Add(idx, w, ref count, b.boneIndex1, b.weight1 * t);
        Add(idx, w, ref count, b.boneIndex2, b.weight2 * t);
        Add(idx, w, ref count, b.boneIndex3, b.weight3 * t);
        if (count == 0) return t < 0.5f ? a : b;

        // Selection of the four largest (at most eight entries).
        for (int i = 0; i < Math.Min(4, count); i++)
        {
            int best = i;
            for (int j = i + 1; j < count; j++) if (w[j] > w[best]) best = j;
            (idx[i], idx[best]) = (idx[best], idx[i]);
            (w[i], w[best]) = (w[best], w[i]);
        }
        int keep = Math.Min(4, count);
        float total = 0f;
        for (int i = 0; i < keep; i++) total += w[i];
        float k = 1f / total;
        var r = new BoneWeight { boneIndex0 = idx[0], weight0 = w[0] * k };
        if (keep > 1) { r.boneIndex1 = idx[1]; r.weight1 = w[1] * k; }
        if (keep > 2) { r.boneIndex2 = idx[2]; r.weight2 = w[2] * k; }
        if (keep > 3) { r.boneIndex3 = idx[3]; r.weight3 = w[3] * k; }
        return r;
    }

    sealed class CutContext
    {
        public readonly MeshSnapshot S;
        readonly Vector3[] _pos;
        readonly float[] _dist;
        readonly Plane _plane;
        readonly int[] _weld;
        public readonly Half Neg, Pos;
        public readonly List<EdgePoint> Points = new();
        readonly Dictionary<long, int> _edgeIndex = new();
        // Directed cut segments, oriented for the negative half's cap (whose outward normal is the plane normal).
        readonly List<(int From, int To)> _segments = new();
        // Weld key of each cap point -> the edge point that represents it.
        readonly Dictionary<int, int> _capPointOf = new();

        public CutContext(MeshSnapshot s, Vector3[] pos, float[] dist, Plane plane, int subCount)
        {
            S = s; _pos = pos; _dist = dist; _plane = plane;
            Neg = new Half(s, subCount, Points);
            Pos = new Half(s, subCount, Points);
            // Vertices at the same place (uv and normal seams) share a key, so cut loops chain across seams.
            int n = s.Vertices.Length;
            _weld = Scratch(ref _scratchWeld, n);
            var seen = _scratchSeen ??= new Dictionary<Vector3, int>(n);
            seen.Clear();
            seen.EnsureCapacity(n);
            for (int i = 0; i < n; i++)
            {
                if (!seen.TryGetValue(pos[i], out int w)) { w = i; seen[pos[i]] = i; }
                _weld[i] = w;
            }
            seen.Clear();
        }

        public void SplitSubMesh(int sm)
        {
            var tris = S.SubMeshes[sm];
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                bool pa = _dist[a] >= 0f, pb = _dist[b] >= 0f, pc = _dist[c] >= 0f;
                if (pa && pb && pc)
                {
                    if (_dist[a] == 0f && _dist[b] == 0f && _dist[c] == 0f && FacesPlaneNormal(a, b, c))
                        Neg.AddTriangle(sm, a, b, c); // a face lying in the plane on top of the negative part
                    else Pos.AddTriangle(sm, a, b, c);
                    continue;
                }
                if (!pa && !pb && !pc) { Neg.AddTriangle(sm, a, b, c); continue; }

                // Rotate so that p is the vertex alone on its side; q and r follow in winding order.
                int p, q, r;
                if (pa != pb && pa != pc) { p = a; q = b; r = c; }
                else if (pb != pa && pb != pc) { p = b; q = c; r = a; }
                else { p = c; q = a; r = b; }
                bool pPositive = _dist[p] >= 0f;
                int xpq = EdgePointOf(p, q), xrp = EdgePointOf(r, p);
                var lone = pPositive ? Pos : Neg;
                var pair = pPositive ? Neg : Pos;
                lone.AddMixed(sm, (p, -1), (-1, xpq), (-1, xrp));
                pair.AddMixed(sm, (-1, xpq), (q, -1), (r, -1));
                pair.AddMixed(sm, (-1, xpq), (r, -1), (-1, xrp));
                // The negative piece has the edge (exit -> entry) in its winding; its cap runs the other way.
                if (pPositive) AddSegment(xpq, xrp);
                else AddSegment(xrp, xpq);
            }
        }

        bool FacesPlaneNormal(int a, int b, int c) =>
            Vector3.Dot(Vector3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]), _plane.normal) > 0f;

        void AddSegment(int from, int to)
        {
            int kf = Points[from].CapKey, kt = Points[to].CapKey;
            if (kf == kt) return; // both ends at one place: nothing to cap
            _capPointOf.TryAdd(kf, from);
            _capPointOf.TryAdd(kt, to);
            _segments.Add((kf, kt));
        }

        int EdgePointOf(int u, int v)
        {
            int lo = Math.Min(u, v), hi = Math.Max(u, v);
            long key = ((long)lo << 32) | (uint)hi;
            if (_edgeIndex.TryGetValue(key, out int idx)) return idx;
            float dl = _dist[lo], dh = _dist[hi];
            float t = dl / (dl - dh);
            var ep = new EdgePoint
            {
                Common = Vector3.Lerp(_pos[lo], _pos[hi], t),
                Bind = Vector3.Lerp(S.Vertices[lo], S.Vertices[hi], t),
                Normal = S.Normals.Length > 0 ? Mathx.Normalize(Vector3.Lerp(S.Normals[lo], S.Normals[hi], t)) : default,
                Uv = S.Uv.Length > 0 ? Vector2.Lerp(S.Uv[lo], S.Uv[hi], t) : default,
                Color = S.Colors.Length > 0 ? Color.LerpUnclamped(S.Colors[lo], S.Colors[hi], t) : default,
                Weight = S.BoneWeights.Length > 0 ? MergeWeights(S.BoneWeights[lo], S.BoneWeights[hi], t) : default,
            };
            // Skinned: place the new vertex so that its merged weights draw it exactly at the cut point of the posed
            // edge (blending bind positions instead would bow off the surface at bent joints).
            if (S.IsSkinned && Matrix4x4.Invert(S.MatrixFor(ep.Weight), out var inv)) ep.Bind = Vector3.Transform(ep.Common, inv);
            // The cap key joins the same geometric edge seen through seam duplicates; an end on the plane is its vertex.
            int wl = _weld[lo], wh = _weld[hi];
            if (t <= 0f) ep.CapKey = CapKeyOfVertex(wl);
            else if (t >= 1f) ep.CapKey = CapKeyOfVertex(wh);
            else ep.CapKey = CapKeyOfEdge(Math.Min(wl, wh), Math.Max(wl, wh));
            idx = Points.Count;
            Points.Add(ep);
            _edgeIndex[key] = idx;
            return idx;
        }

        readonly Dictionary<long, int> _capKeys = new();

        int CapKeyOfVertex(int w) => CapKeyOf(((long)w << 32) | uint.MaxValue);
        int CapKeyOfEdge(int lo, int hi) => CapKeyOf(((long)lo << 32) | (uint)hi);

        int CapKeyOf(long k)
        {
            if (!_capKeys.TryGetValue(k, out int id)) { id = _capKeys.Count; _capKeys[k] = id; }
            return id;
        }

        /// <summary>Chains the segments into loops, triangulates them and adds the caps to both halves.</summary>
        public int BuildCaps(int capSub)
        {
            if (_segments.Count == 0) return 0;
            var loops = CapLoops.Chain(_segments, k => Points[_capPointOf[k]].Common);
            if (loops.Count == 0) return 0;

            // 2-D frame of the plane: u x v = normal, so counter-clockwise loops face along the normal.
            var nrm = _plane.normal;
            var u = Mathx.Normalize(Vector3.Cross(MathF.Abs(nrm.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, nrm));
            var v = Vector3.Cross(nrm, u);
            var polys = new List<Vector2[]>(loops.Count);
            foreach (var loop in loops)
            {
                var pts = new Vector2[loop.Count];
                for (int i = 0; i < loop.Count; i++)
                {
                    var p = Points[_capPointOf[loop[i]]].Common;
                    pts[i] = new Vector2(Vector3.Dot(p, u), Vector3.Dot(p, v));
                }
                polys.Add(pts);
            }
            var tris = CapTriangulator.Triangulate(polys);
            if (tris.Count == 0) return loops.Count;

            // Flatten loop-local indices (loop, index) into cap keys.
            var negIdx = new Dictionary<int, int>();
            var posIdx = new Dictionary<int, int>();
            foreach (var (la, ia, lb, ib, lc, ic) in tris)
            {
                int ka = loops[la][ia], kb = loops[lb][ib], kc = loops[lc][ic];
                int na = CapVertex(Neg, negIdx, ka, nrm, u, v), nb = CapVertex(Neg, negIdx, kb, nrm, u, v), nc = CapVertex(Neg, negIdx, kc, nrm, u, v);
                Neg.AddRaw(capSub, na, nb, nc);
                int pa = CapVertex(Pos, posIdx, ka, -nrm, u, v), pb = CapVertex(Pos, posIdx, kb, -nrm, u, v), pc = CapVertex(Pos, posIdx, kc, -nrm, u, v);
                Pos.AddRaw(capSub, pa, pc, pb);
            }
            return loops.Count;
        }

        int CapVertex(Half half, Dictionary<int, int> cache, int key, Vector3 worldNormal, Vector3 u, Vector3 v)
        {
            if (cache.TryGetValue(key, out int idx)) return idx;
            var ep = Points[_capPointOf[key]];
            // The face normal goes back into mesh space through the inverse of the vertex's own matrix.
            var m = S.MatrixFor(ep.Weight);
            var normal = Matrix4x4.Invert(m, out var inv) ? Mathx.Normalize(Vector3.TransformNormal(worldNormal, inv)) : worldNormal;
            var uv = new Vector2(Vector3.Dot(ep.Common, u), Vector3.Dot(ep.Common, v)) / CapUvScale;
            idx = half.AddVertex(ep.Bind, normal, uv, ep.Color, ep.Weight);
            cache[key] = idx;
            return idx;
        }
    }

    sealed class Half
    {
        readonly int[] _map;
        readonly Dictionary<int, int> _edgeMap = new();
        readonly List<int>[] _subs;
        readonly List<EdgePoint> _points;
        // Per vertex of the half: the original vertex to copy, or ~k for the k-th vertex added directly (only those
        // are kept in full, so a half costs an int per copied vertex).
        readonly List<int> _source;
        readonly List<EdgePoint> _added = new();

        public Half(MeshSnapshot s, int subCount, List<EdgePoint> points)
        {
            _points = points;
            int vertexCount = s.Vertices.Length;
            _map = RentMap(vertexCount);
            _source = RentList(vertexCount);
            _subs = new List<int>[subCount];
            for (int i = 0; i < subCount; i++) _subs[i] = RentList(i < s.SubMeshes.Length ? s.SubMeshes[i].Length : 0);
        }

        // A half's mesh arrays live as long as the half and are filled whole: on the pinned heap they are neither
        // cleared, nor copied by a young collection, nor counted towards bringing one on; a full collection (one
        // runs at each level load) frees them.
        static T[] Lasting<T>(int n) where T : unmanaged =>
            GC.AllocateUninitializedArray<T>(n, pinned: true);

        // The index lists and vertex map of both halves are the worker thread's own, handed back once a half is built.
        [ThreadStatic] static Stack<List<int>>? _spareLists;
        [ThreadStatic] static Stack<int[]>? _spareMaps;

        static List<int> RentList(int capacity)
        {
            var pool = _spareLists ??= new();
            var list = pool.Count > 0 ? pool.Pop() : new List<int>(capacity);
            list.Clear();
            list.EnsureCapacity(capacity);
            return list;
        }

        static int[] RentMap(int n)
        {
            var pool = _spareMaps ??= new();
            // One too small for this mesh is dropped, so the thread keeps no more maps than a cut uses.
            var map = pool.Count > 0 ? pool.Pop() : null;
            if (map is null || map.Length < n) map = new int[n];
            Array.Fill(map, -1, 0, n);
            return map;
        }

        void GiveBack()
        {
            var lists = _spareLists ??= new();
            lists.Push(_source);
            foreach (var l in _subs) lists.Push(l);
            (_spareMaps ??= new()).Push(_map);
        }

        int Original(int i)
        {
            ref int slot = ref _map[i];
            if (slot < 0) { slot = _source.Count; _source.Add(i); }
            return slot;
        }

        public int AddVertex(Vector3 bind, Vector3 normal, Vector2 uv, Color color, BoneWeight w)
        {
            int idx = _source.Count;
            _source.Add(~_added.Count);
            _added.Add(new EdgePoint { Bind = bind, Normal = normal, Uv = uv, Color = color, Weight = w });
            return idx;
        }

        int Edge(int point)
        {
            if (_edgeMap.TryGetValue(point, out int idx)) return idx;
            var ep = _points[point];
            idx = AddVertex(ep.Bind, ep.Normal, ep.Uv, ep.Color, ep.Weight);
            _edgeMap[point] = idx;
            return idx;
        }

        public void AddTriangle(int sm, int a, int b, int c)
        {
            var list = _subs[sm];
            list.Add(Original(a)); list.Add(Original(b)); list.Add(Original(c));
        }

        public void AddMixed(int sm, (int V, int E) a, (int V, int E) b, (int V, int E) c)
        {
            var list = _subs[sm];
            list.Add(a.V >= 0 ? Original(a.V) : Edge(a.E));
            list.Add(b.V >= 0 ? Original(b.V) : Edge(b.E));
            list.Add(c.V >= 0 ? Original(c.V) : Edge(c.E));
        }

        public void AddRaw(int sm, int a, int b, int c)
        {
            var list = _subs[sm];
            list.Add(a); list.Add(b); list.Add(c);
        }

        public MeshData Build(MeshSnapshot s)
        {
            int count = _source.Count;
            bool hasN = s.Normals.Length > 0, hasUv = s.Uv.Length > 0, hasC = s.Colors.Length > 0, hasW = s.BoneWeights.Length > 0;
            var verts = Lasting<Vector3>(count);
            var normals = hasN ? Lasting<Vector3>(count) : Array.Empty<Vector3>();
            var uv = hasUv ? Lasting<Vector2>(count) : Array.Empty<Vector2>();
            var colors = hasC ? Lasting<Color>(count) : Array.Empty<Color>();
            var weights = hasW ? Lasting<BoneWeight>(count) : Array.Empty<BoneWeight>();
            var src = CollectionsMarshal.AsSpan(_source);
            var add = CollectionsMarshal.AsSpan(_added);
            for (int i = 0; i < count; i++)
            {
                int o = src[i];
                if (o >= 0)
                {
                    verts[i] = s.Vertices[o];
                    if (hasN) normals[i] = s.Normals[o];
                    if (hasUv) uv[i] = s.Uv[o];
                    if (hasC) colors[i] = s.Colors[o];
                    if (hasW) weights[i] = s.BoneWeights[o];
                }
                else
                {
                    ref var e = ref add[~o];
                    verts[i] = e.Bind;
                    if (hasN) normals[i] = e.Normal;
                    if (hasUv) uv[i] = e.Uv;
                    if (hasC) colors[i] = e.Color;
                    if (hasW) weights[i] = e.Weight;
                }
            }
            var subs = new int[_subs.Length][];
            for (int i = 0; i < subs.Length; i++)
            {
                var list = CollectionsMarshal.AsSpan(_subs[i]);
                subs[i] = Lasting<int>(list.Length);
                list.CopyTo(subs[i]);
            }
            GiveBack();
            return new MeshData
            {
                Name = s.Name,
                Vertices = verts,
                Normals = normals,
                Uv = uv,
                Colors = colors,
                BoneWeights = weights,
                Bindposes = (Matrix4x4[])s.Bindposes.Clone(),
                SubMeshes = subs,
            };
        }
    }
}
