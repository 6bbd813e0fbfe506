using System.Numerics;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Characters;

/// <summary>
/// Accumulates closed, smooth-shaded primitive shapes (boxes, ellipsoids, capsules) into one mesh with sub-meshes
/// and optional bone weights. Seam and pole duplicates get bit-identical positions so the pieces stay closed
/// for the cutter. Triangles wind counter-clockwise seen from outside.
/// </summary>
public sealed class ShapeBuilder
{
    readonly List<Vector3> _v = new();
    readonly List<Vector3> _n = new();
    readonly List<Vector2> _uv = new();
    readonly List<BoneWeight> _w = new();
    readonly List<List<int>> _subs = new();

    /// <summary>Bone weights of a vertex from its position; null builds an unweighted mesh.</summary>
    public Func<Vector3, BoneWeight>? Weights;

    public int VertexCount => _v.Count;

    public int TriangleCount => _subs.Sum(s => s.Count) / 3;

    List<int> Sub(int s)
    {
        while (_subs.Count <= s) _subs.Add(new List<int>());
        return _subs[s];
    }

    int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        _v.Add(p); _n.Add(n); _uv.Add(uv);
        if (Weights is not null) _w.Add(Weights(p));
        return _v.Count - 1;
    }

    /// <summary>An axis-aligned box (24 vertices: flat faces), optionally rotated about its centre.</summary>
    public void AddBox(Vector3 center, Vector3 size, int subMesh = 0, Quaternion? rotation = null)
    {
        var rot = rotation ?? Quaternion.Identity;
        var h = size * 0.5f;
        var list = Sub(subMesh);
        ReadOnlySpan<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // Two in-face axes with t1 x t2 = n.
            var t1 = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX * MathF.Sign(n.Y) : Vector3.UnitY;
            var t2 = Vector3.Cross(n, t1);
            t1 = Vector3.Cross(t2, n);
            int b = _v.Count;
            for (int k = 0; k < 4; k++)
            {
                float su = k == 1 || k == 2 ? 1f : -1f, sv = k >= 2 ? 1f : -1f;
                var local = (n + t1 * su + t2 * sv) * h;
                Vertex(center + Vector3.Transform(local, rot), Vector3.Transform(n, rot), new Vector2((su + 1) * 0.5f, (sv + 1) * 0.5f));
            }
            list.Add(b); list.Add(b + 1); list.Add(b + 2);
            list.Add(b); list.Add(b + 2); list.Add(b + 3);
        }
    }

    /// <summary>An ellipsoid with <paramref name="segments"/> around and <paramref name="rings"/> from pole to pole.</summary>
    public void AddEllipsoid(Vector3 center, Vector3 radii, int segments, int rings, int subMesh = 0, Quaternion? rotation = null)
    {
        var rot = rotation ?? Quaternion.Identity;
        var profile = new (float Y, float R)[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float lat = MathF.PI * i / rings;
            profile[i] = (MathF.Cos(lat), i == 0 || i == rings ? 0f : MathF.Sin(lat));
        }
        AddLathe(center, rot, profile, radii, segments, subMesh);
    }

    /// <summary>A capsule from <paramref name="a"/> to <paramref name="b"/> (the centres of its end spheres).</summary>
    public void AddCapsule(Vector3 a, Vector3 b, float radius, int segments, int hemiRings, int bodyRings, int subMesh = 0, float radiusB = -1f)
    {
        if (radiusB < 0f) radiusB = radius;
        var axis = b - a;
        float len = axis.Length();
        var rot = Mathx.FromToRotation(Vector3.UnitY, len > 1e-6f ? axis / len : Vector3.UnitY);
        // Profile from the top (b) down to the bottom (a), in units where the radius of each end is applied below.
        var list = new List<(float Y, float R, float Radius)>();
        for (int i = 0; i <= hemiRings; i++)
        {
            float lat = MathF.PI * 0.5f * i / hemiRings;
            list.Add((len + MathF.Cos(lat) * radiusB, i == 0 ? 0f : MathF.Sin(lat), radiusB));
        }
        for (int i = 1; i < bodyRings; i++)
        {
            float t = (float)i / bodyRings;
            float r = radiusB + (radius - radiusB) * t;
            list.Add((len * (1f - t), 1f, r));
        }
        for (int i = 0; i <= hemiRings; i++)
        {
            float lat = MathF.PI * 0.5f * i / hemiRings;
            list.Add((-MathF.Sin(lat) * radius, i == hemiRings ? 0f : MathF.Cos(lat), radius));
        }
        int segs = segments;
        var listRef = Sub(subMesh);
        int rowCount = list.Count;
        int start = _v.Count;
        for (int i = 0; i < rowCount; i++)
        {
            var (y, rr, rad) = list[i];
            // Normal from the sphere part or the side; the slanted side of a tapered body is close enough to radial.
            float ny = i <= hemiRings ? (y - len) / radiusB : i >= rowCount - 1 - hemiRings ? y / radius : 0f;
            for (int s = 0; s <= segs; s++)
            {
                int sw = s % segs;
                float ang = 2f * MathF.PI * sw / segs;
                float cx = MathF.Cos(ang), cz = MathF.Sin(ang);
                bool pole = rr == 0f;
                var local = pole ? new Vector3(0f, y, 0f) : new Vector3(cx * rr * rad, y, cz * rr * rad);
                var nl = pole ? new Vector3(0f, MathF.Sign(ny), 0f) : Mathx.Normalize(new Vector3(cx * rr, ny, cz * rr));
                Vertex(a + Vector3.Transform(local, rot), Vector3.Transform(nl, rot), new Vector2((float)s / segs, (float)i / (rowCount - 1)));
            }
        }
        Stitch(listRef, start, rowCount, segs);
    }

    // A surface of revolution about local y: rows from the top pole (R 0) to the bottom pole (R 0).
    void AddLathe(Vector3 center, Quaternion rot, (float Y, float R)[] profile, Vector3 radii, int segments, int subMesh)
    {
        var list = Sub(subMesh);
        int start = _v.Count;
        for (int i = 0; i < profile.Length; i++)
        {
            var (y, r) = profile[i];
            for (int s = 0; s <= segments; s++)
            {
                int sw = s % segments;
                float ang = 2f * MathF.PI * sw / segments;
                var unit = r == 0f ? new Vector3(0f, y, 0f) : new Vector3(MathF.Cos(ang) * r, y, MathF.Sin(ang) * r);
                var p = unit * radii;
                var n = Mathx.Normalize(unit / (radii * radii));
                Vertex(center + Vector3.Transform(p, rot), Vector3.Transform(n, rot), new Vector2((float)s / segments, (float)i / (profile.Length - 1)));
            }
        }
        Stitch(list, start, profile.Length, segments);
    }

    // Rows of (segments + 1) vertices from top to bottom; the first and last rows are poles.
    static void Stitch(List<int> list, int start, int rows, int segments)
    {
        int stride = segments + 1;
        for (int i = 0; i < rows - 1; i++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + i * stride + s, b = a + 1, c = a + stride, d = c + 1;
                // Seen from outside with angle increasing towards +z from +x, rows run downwards.
                if (i > 0) { list.Add(a); list.Add(b); list.Add(c); }
                if (i < rows - 2) { list.Add(b); list.Add(d); list.Add(c); }
            }
    }

    public Mesh ToMesh(string name, Matrix4x4[]? bindposes = null)
    {
        var m = new Mesh(name)
        {
            vertices = _v.ToArray(),
            normals = _n.ToArray(),
            uv = _uv.ToArray(),
        };
        if (Weights is not null && _w.Count == _v.Count)
        {
            m.boneWeights = _w.ToArray();
            m.bindposes = bindposes ?? Array.Empty<Matrix4x4>();
        }
        m.subMeshCount = Math.Max(1, _subs.Count);
        for (int i = 0; i < _subs.Count; i++) m.SetTriangles(_subs[i].ToArray(), i);
        m.RecalculateBounds();
        return m;
    }
}
