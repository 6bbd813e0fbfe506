/*
 * Builds meshes from formulas or from given arrays. The shape methods add vertices to a Builder of
 * their own in a fixed order, join them through Grid (rows of quads) or Cap (a fan) or directly as
 * quads, and let Build make the Mesh. They do not work out winding themselves: Builder.Tri turns
 * each triangle to agree with its vertex normals, so a wrong normal also flips faces. FromArrays
 * and Flatten bypass the Builder and keep the winding they are given.
 */
using System.Numerics;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// Meshes made in code. Every triangle (a, b, c) has cross(b - a, c - a) pointing out of the shape,
/// the winding the renderer treats as front-facing; normals point outward and bounds are set.
/// </summary>
public static class Primitives
{
    /// <summary>
    /// V, N and UV run in parallel, one entry per vertex, and T indexes into them. Vertices go in
    /// through Add, which keeps the three in step and returns the new index.
    /// </summary>
    sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> UV = new();
        public readonly List<int> T = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv) { V.Add(p); N.Add(n); UV.Add(uv); return V.Count - 1; }

        /// <summary>Adds a triangle wound so that it faces along its vertices' normals; skips degenerate ones.</summary>
        public void Tri(int a, int b, int c)
        {
            var f = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            // The length of f is twice the triangle's area, so this drops cross products shorter
            // than 1e-7. Shapes rely on it where a row of vertices shrinks to a point, as at a
            // sphere's poles.
            if (f.LengthSquared() < 1e-14f) return;
            // Swapping two corners reverses the cross product, so callers may pass corners in
            // either direction.
            if (Vector3.Dot(f, N[a] + N[b] + N[c]) < 0) (b, c) = (c, b);
            T.Add(a); T.Add(b); T.Add(c);
        }

        /// <summary>
        /// Corners must follow the outline, since the split runs from a to c. If one edge has
        /// collapsed, Tri drops one half and keeps the other.
        /// </summary>
        public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { vertices = V.ToArray(), normals = N.ToArray(), uv = UV.ToArray(), triangles = T.ToArray() };
            // Needs the vertices in place, because assigning them does not update the bounds.
            m.RecalculateBounds();
            return m;
        }
    }

    /// <summary>A box centred on the origin, one flat face per side.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // Any axis not parallel to n will do: X for the two Y faces, Y for the rest. The cross
            // product then gives the third axis.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            // Multiplies per component: for size (2, 4, 6), h is (1, 2, 3) and the +X face starts
            // at (1, -2, -3). Each face has its own four vertices, so normals are not shared
            // across edges.
            int i0 = b.Add((n - u - v) * h, n, new Vector2(0, 0));
            int i1 = b.Add((n + u - v) * h, n, new Vector2(1, 0));
            int i2 = b.Add((n + u + v) * h, n, new Vector2(1, 1));
            int i3 = b.Add((n - u + v) * h, n, new Vector2(0, 1));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build("Box");
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>A UV sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // The last column repeats the first position with u = 1 instead of 0, so the texture
            // does not run backwards across the seam. The defaults give 17 * 25 = 425 vertices.
            for (int s = 0; s <= segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Add(n * radius, n, new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        Grid(b, rings, segments, 0);
        return b.Build("Sphere");
    }

    /// <summary>
    /// Expects (rows + 1) * (cols + 1) vertices from start, stored row by row. With 24 columns the
    /// stride is 25, so row 1, column 2 joins 27, 28, 53 and 52.
    /// </summary>
    static void Grid(Builder b, int rows, int cols, int start)
    {
        int stride = cols + 1;
        for (int r = 0; r < rows; r++)
            for (int s = 0; s < cols; s++)
            {
                int a = start + r * stride + s;
                b.Quad(a, a + 1, a + stride + 1, a + stride);
            }
    }

    /// <summary>A capsule along y: total height (caps included) and radius.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        segments = Math.Max(3, segments); capRings = Math.Max(1, capRings);
        // Half the length of the straight wall: radius 0.5 and height 2 give 0.5. A height under
        // two radii gives 0, which leaves a sphere of the full radius.
        float half = MathF.Max(0f, height * 0.5f - radius);
        var b = new Builder();
        int rows = capRings * 2 + 1;
        // Rows from the top pole to the bottom pole; the middle band joins the two hemispheres.
        for (int r = 0; r <= rows; r++)
        {
            bool top = r <= capRings;
            // The equator occurs twice, at r = capRings on the upper half and at the next row on
            // the lower one; the band between them is the wall. With 8 cap rings, rows 0 to 8 are
            // the top and 9 to 17 the bottom.
            float phi = top ? MathF.PI * 0.5f * r / capRings : MathF.PI * 0.5f + MathF.PI * 0.5f * (r - capRings - 1) / capRings;
            float yOff = top ? half : -half;
            for (int s = 0; s <= segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                var p = n * radius + new Vector3(0, yOff, 0);
                // v follows height, not angle: at height 2 the top pole gets 1 and the wall's
                // upper edge 0.75. The minimum prevents division by zero.
                b.Add(p, n, new Vector2((float)s / segments, 0.5f + p.Y / MathF.Max(height, 1e-3f)));
            }
        }
        Grid(b, rows, segments, 0);
        return b.Build("Capsule");
    }

    /// <summary>A cylinder along y with flat caps, centred on the origin.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float h = height * 0.5f;
        for (int row = 0; row < 2; row++)
            for (int s = 0; s <= segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
                b.Add(n * radius + new Vector3(0, row == 0 ? h : -h, 0), n, new Vector2((float)s / segments, row == 0 ? 1 : 0));
            }
        Grid(b, 1, segments, 0);
        // The caps add their own rim vertices, because their normals point along y while the
        // side's point outward.
        Cap(b, radius, h, Vector3.UnitY, segments);
        Cap(b, radius, -h, -Vector3.UnitY, segments);
        return b.Build("Cylinder");
    }

    static void Cap(Builder b, float radius, float y, Vector3 n, int segments)
    {
        int c = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        // Taken before the rim is added, so it is the index of the first rim vertex. The rim
        // repeats its start, which lets the fan close without wrapping the index.
        int first = b.V.Count;
        for (int s = 0; s <= segments; s++)
        {
            float th = 2 * MathF.PI * s / segments;
            b.Add(new Vector3(MathF.Cos(th) * radius, y, MathF.Sin(th) * radius), n, new Vector2(0.5f + MathF.Cos(th) * 0.5f, 0.5f + MathF.Sin(th) * 0.5f));
        }
        for (int s = 0; s < segments; s++) b.Tri(c, first + s, first + s + 1);
    }

    /// <summary>A flat rectangle in the xz plane facing +y.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1)
    {
        subdivisions = Math.Max(1, subdivisions);
        var b = new Builder();
        for (int z = 0; z <= subdivisions; z++)
            for (int x = 0; x <= subdivisions; x++)
            {
                float u = (float)x / subdivisions, v = (float)z / subdivisions;
                b.Add(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        Grid(b, subdivisions, subdivisions, 0);
        return b.Build("Plane");
    }

    /// <summary>A flat round disc in the xz plane facing +y.</summary>
    public static Mesh Disc(float radius = 0.5f, int segments = 32)
    {
        var b = new Builder();
        Cap(b, radius, 0f, Vector3.UnitY, Math.Max(3, segments));
        return b.Build("Disc");
    }

    /// <summary>A mesh from arrays; normals are computed from the triangles when none are given.</summary>
    public static Mesh FromArrays(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null, Color[]? colors = null, string name = "Mesh")
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        // The mesh keeps these arrays without copying them, so a later edit by the caller alters
        // the mesh and needs MarkChanged.
        var m = new Mesh(name) { vertices = vertices, triangles = triangles };
        if (uv is not null) m.uv = uv;
        if (colors is not null) m.colors = colors;
        // Normals of the wrong length count as missing. Recalculating reads vertices and
        // triangles, so both must be set first.
        if (normals is not null && normals.Length == vertices.Length) m.normals = normals;
        else m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A copy where every triangle has its own vertices and face normal (the faceted low-poly look).</summary>
    public static Mesh Flatten(Mesh source)
    {
        var v = source.vertices; var uv = source.uv; var col = source.colors;
        // Keeps the number of sub-meshes, even empty ones, so material slots still match.
        var m = new Mesh(source.name) { subMeshCount = source.subMeshCount };
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var uvs = new List<Vector2>(); var cols = new List<Color>();
        var subs = new List<int[]>();
        for (int s = 0; s < source.subMeshCount; s++)
        {
            var tris = source.GetTriangles(s);
            var idx = new int[tris.Length];
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                // Follows the source winding, so each face keeps the side it faced.
                var f = Mathx.Normalize(Vector3.Cross(v[tris[i + 1]] - v[tris[i]], v[tris[i + 2]] - v[tris[i]]));
                for (int k = 0; k < 3; k++)
                {
                    int src = tris[i + k];
                    // Read before the vertex is added, so it is that vertex's index. Numbering
                    // runs on across sub-meshes because they share one vertex array: after two
                    // triangles the next sub-mesh starts at 6.
                    idx[i + k] = pos.Count;
                    pos.Add(v[src]); nrm.Add(f);
                    if (uv.Length == v.Length) uvs.Add(uv[src]);
                    if (col.Length == v.Length) cols.Add(col[src]);
                }
            }
            subs.Add(idx);
        }
        m.vertices = pos.ToArray(); m.normals = nrm.ToArray();
        // The counts match only if the source had one uv per vertex; otherwise the uvs stay empty.
        // Colours follow the same rule.
        if (uvs.Count == pos.Count) m.uv = uvs.ToArray();
        if (cols.Count == pos.Count) m.colors = cols.ToArray();
        for (int s = 0; s < subs.Count; s++) m.SetTriangles(subs[s], s);
        m.RecalculateBounds();
        return m;
    }
}
