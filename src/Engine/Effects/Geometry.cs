using System.Numerics;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>One camera-facing square: centre in world space, edge length, colour, roll in degrees.</summary>
public struct Billboard
{
    public Vector3 center;
    public float size;
    public Color color;
    public float rotation;
}

/// <summary>One point of a ribbon: world position, full width, colour.</summary>
public struct RibbonPoint
{
    public Vector3 position;
    public float width;
    public Color color;
}

/// <summary>
/// Writes camera-facing quads into a mesh in world space (draw it with an identity matrix). The arrays are
/// kept and grow in powers of two; quads past the current count collapse to a point, so a steady number
/// of particles allocates nothing from frame to frame.
/// </summary>
public sealed class BillboardBatch
{
    Vector3[] _v = Array.Empty<Vector3>();
    Vector3[] _n = Array.Empty<Vector3>();
    Vector2[] _uv = Array.Empty<Vector2>();
    Color[] _c = Array.Empty<Color>();
    int _capacity;

    public int Count { get; private set; }

    /// <summary>Sizes the arrays (and the mesh) for <paramref name="count"/> quads ahead of use.</summary>
    public void Reserve(Mesh mesh, int count)
    {
        if (count > _capacity || mesh.vertices != _v) Grow(mesh, count);
    }

    public void Build(Mesh mesh, ReadOnlySpan<Billboard> items, Quaternion cameraRotation)
    {
        // The array comparison is by reference: it catches a mesh that is new, or was filled by
        // something else, even when the capacity would do.
        if (items.Length > _capacity || mesh.vertices != _v) Grow(mesh, items.Length);
        var right = Vector3.Transform(Vector3.UnitX, cameraRotation);
        var up = Vector3.Transform(Vector3.UnitY, cameraRotation);
        // The camera looks along its local +Z, so the quads' normals point the opposite way.
        var toCamera = -Vector3.Transform(Vector3.UnitZ, cameraRotation);
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var b = ref items[i];
            float h = b.size * 0.5f;
            Vector3 r = right * h, u = up * h;
            if (b.rotation != 0f)
            {
                // Rolls both half-edges within the quad's plane. The tuple reads the old r and u
                // before assigning either; at 90 degrees r becomes u and u becomes -r.
                float a = b.rotation * Mathx.Deg2Rad, cs = MathF.Cos(a), sn = MathF.Sin(a);
                (r, u) = (r * cs + u * sn, u * cs - r * sn);
            }
            int k = i * 4;
            _v[k] = b.center - r - u;
            _v[k + 1] = b.center + r - u;
            _v[k + 2] = b.center + r + u;
            _v[k + 3] = b.center - r + u;
            for (int j = 0; j < 4; j++) { _c[k + j] = b.color; _n[k + j] = toCamera; }
            mn = Vector3.Min(mn, b.center - new Vector3(h));
            mx = Vector3.Max(mx, b.center + new Vector3(h));
        }
        // With 5 items and a capacity of 16, vertices 20 to 63 go to one point, which leaves their
        // triangles without area.
        for (int k = items.Length * 4; k < _capacity * 4; k++) { _v[k] = Vector3.Zero; _c[k] = Color.clear; }
        Count = items.Length;
        var bounds = new Bounds();
        // With no items mn and mx still hold their inverted start values, so the default bounds
        // are kept instead.
        if (items.Length > 0) bounds.SetMinMax(mn, mx);
        mesh.bounds = bounds;
        mesh.MarkChanged();
    }

    void Grow(Mesh mesh, int need)
    {
        // Doubles from at least 16 and never shrinks: a need of 40 goes 16, 32, 64.
        int cap = Math.Max(_capacity, 16);
        while (cap < need) cap *= 2;
        _capacity = cap;
        _v = new Vector3[cap * 4];
        _n = new Vector3[cap * 4];
        _uv = new Vector2[cap * 4];
        _c = new Color[cap * 4];
        var tris = new int[cap * 6];
        for (int i = 0; i < cap; i++)
        {
            int v = i * 4, t = i * 6;
            _uv[v] = new Vector2(0, 0); _uv[v + 1] = new Vector2(1, 0); _uv[v + 2] = new Vector2(1, 1); _uv[v + 3] = new Vector2(0, 1);
            // Both triangles share the diagonal from corner 0 to corner 2 and wind the same way.
            // Indices and UVs depend only on the capacity, so they are written here and not per
            // build.
            tris[t] = v; tris[t + 1] = v + 2; tris[t + 2] = v + 1;
            tris[t + 3] = v; tris[t + 4] = v + 3; tris[t + 5] = v + 2;
        }
        mesh.Clear();
        mesh.vertices = _v;
        mesh.normals = _n;
        mesh.uv = _uv;
        mesh.colors = _c;
        mesh.triangles = tris;
    }
}

/// <summary>
/// Writes a ribbon through a line of points into a mesh in world space, turned about the line toward the
/// viewer. Same array reuse as <see cref="BillboardBatch"/>.
/// </summary>
public sealed class RibbonBatch
{
    Vector3[] _v = Array.Empty<Vector3>();
    Vector3[] _n = Array.Empty<Vector3>();
    Vector2[] _uv = Array.Empty<Vector2>();
    Color[] _c = Array.Empty<Color>();
    int _capacity;

    public int Count { get; private set; }

    /// <summary>Sizes the arrays (and the mesh) for <paramref name="count"/> points ahead of use.</summary>
    public void Reserve(Mesh mesh, int count)
    {
        if (count > _capacity || mesh.vertices != _v) Grow(mesh, count);
    }

    public void Build(Mesh mesh, ReadOnlySpan<RibbonPoint> points, Vector3 viewPosition)
    {
        if (points.Length > _capacity || mesh.vertices != _v) Grow(mesh, points.Length);
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        // A single point has no direction, so fewer than two points give an empty ribbon and a
        // Count of 0.
        int n = points.Length < 2 ? 0 : points.Length;
        var lastSide = Vector3.UnitX;
        for (int i = 0; i < n; i++)
        {
            var p = points[i].position;
            // The direction at a point runs from its previous to its next neighbour; clamping the
            // indices makes the two ends use their only segment.
            var along = points[Math.Min(i + 1, n - 1)].position - points[Math.Max(i - 1, 0)].position;
            // If those neighbours coincide, as when the first two points are equal, the point two
            // ahead supplies the direction.
            if (along.LengthSquared() < 1e-12f && i + 2 < n) along = points[i + 2].position - p;
            var view = viewPosition - p;
            var side = Mathx.Normalize(Vector3.Cross(along, view));
            // The cross product vanishes when the line has no length here or points straight at
            // the viewer. Reusing the previous side keeps the ribbon's width from collapsing at
            // that point.
            if (side == Vector3.Zero) side = lastSide;
            lastSide = side;
            var half = side * (points[i].width * 0.5f);
            _v[2 * i] = p - half;
            _v[2 * i + 1] = p + half;
            var normal = Mathx.Normalize(view);
            _n[2 * i] = _n[2 * i + 1] = normal;
            _c[2 * i] = _c[2 * i + 1] = points[i].color;
            // Runs from 0 to 1 by point index, not by distance: five points give 0, 0.25, 0.5,
            // 0.75 and 1.
            float u = n == 1 ? 0f : i / (float)(n - 1);
            _uv[2 * i] = new Vector2(u, 0);
            _uv[2 * i + 1] = new Vector2(u, 1);
            mn = Vector3.Min(mn, Vector3.Min(_v[2 * i], _v[2 * i + 1]));
            mx = Vector3.Max(mx, Vector3.Max(_v[2 * i], _v[2 * i + 1]));
        }
        // Unused points collapse onto the last one, so their quads have no area.
        var rest = n > 0 ? _v[2 * n - 1] : Vector3.Zero;
        // The segment after the last used point joins it to the first unused one. Since both
        // unused vertices equal that point's second vertex, its triangles are flat too; any other
        // position would draw a stray sliver.
        for (int k = 2 * n; k < _capacity * 2; k++) { _v[k] = rest; _c[k] = Color.clear; }
        Count = n;
        var bounds = new Bounds();
        if (n > 0) bounds.SetMinMax(mn, mx);
        mesh.bounds = bounds;
        mesh.MarkChanged();
    }

    void Grow(Mesh mesh, int need)
    {
        int cap = Math.Max(_capacity, 16);
        while (cap < need) cap *= 2;
        _capacity = cap;
        _v = new Vector3[cap * 2];
        _n = new Vector3[cap * 2];
        _uv = new Vector2[cap * 2];
        _c = new Color[cap * 2];
        // Points are joined in pairs, so 16 points make 15 segments and 90 indices.
        var tris = new int[(cap - 1) * 6];
        for (int i = 0; i < cap - 1; i++)
        {
            int v = i * 2, t = i * 6;
            tris[t] = v; tris[t + 1] = v + 1; tris[t + 2] = v + 2;
            tris[t + 3] = v + 1; tris[t + 4] = v + 3; tris[t + 5] = v + 2;
        }
        mesh.Clear();
        mesh.vertices = _v;
        mesh.normals = _n;
        mesh.uv = _uv;
        mesh.colors = _c;
        mesh.triangles = tris;
    }
}
