using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>Up to four bone influences of one vertex.</summary>
[Serializable]
public struct BoneWeight
{
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;

    public static BoneWeight Single(int bone) => new() { boneIndex0 = bone, weight0 = 1f };
}

/// <summary>
/// Triangle mesh data kept on the CPU: positions, normals, uvs, optional colours, bone weights and
/// bind poses, and one triangle list per sub-mesh (one sub-mesh per material slot). The backend
/// uploads it again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh : EngineObject
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    Vector3[] _normals = Array.Empty<Vector3>();
    Vector2[] _uv = Array.Empty<Vector2>();
    Color[] _colors = Array.Empty<Color>();
    BoneWeight[] _boneWeights = Array.Empty<BoneWeight>();
    Matrix4x4[] _bindposes = Array.Empty<Matrix4x4>();
    readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };

    public Mesh() { name = "Mesh"; }

    public Mesh(string name) { this.name = name; }

    /// <summary>Bumped on every change; the renderer re-uploads when it differs from what it drew.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped on every change except positions and normals alone (uvs, colours, topology): a dynamic mesh whose
    /// value here stays put only needs its positions and normals sent again.</summary>
    public int AttributeVersion { get; private set; }

    /// <summary>Rewritten every frame (skinned output): the backend updates its buffers in place.</summary>
    public bool IsDynamic { get; set; }

    /// <summary>Backend-owned GPU data (set and released by the backend).</summary>
    public object? GpuHandle { get; set; }

    /// <summary>Called by the engine when the mesh ends, so the backend can free its GPU data.</summary>
    public static Action<Mesh>? Released;

    public Bounds bounds
    {
        get => _bounds;
        set { _bounds = value; _boundsAt = _positions; }
    }

    Bounds _bounds, _drawBounds;
    int _positions, _boundsAt, _drawBoundsAt = -1;   // position edits, and the edit count each box was made at

    /// <summary>
    /// The box culling trusts: <see cref="bounds"/> while no vertex moved since it was set or computed, else one
    /// computed from the vertices (code that moves vertices and forgets the bounds must not lose its mesh).
    /// </summary>
    internal Bounds DrawBounds
    {
        get
        {
            if (_boundsAt == _positions) return _bounds;
            if (_drawBoundsAt != _positions)
            {
                _drawBounds = BoxOf(_vertices);
                _drawBoundsAt = _positions;
            }
            return _drawBounds;
        }
    }

    public int vertexCount => _vertices.Length;

    public Vector3[] vertices
    {
        get => _vertices;
        set
        {
            var v = value ?? Array.Empty<Vector3>();
            // A new vertex count changes what the other attributes line up with.
            if (v.Length != _vertices.Length) AttributeVersion++;
            _vertices = v;
            _positions++;
            Version++;
        }
    }

    public Vector3[] normals
    {
        get => _normals;
        set
        {
            var n = value ?? Array.Empty<Vector3>();
            if (n.Length != _normals.Length) AttributeVersion++;
            _normals = n;
            Version++;
        }
    }
    public Vector2[] uv { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); Changed(); } }
    public Color[] colors { get => _colors; set { _colors = value ?? Array.Empty<Color>(); Changed(); } }
    public BoneWeight[] boneWeights { get => _boneWeights; set { _boneWeights = value ?? Array.Empty<BoneWeight>(); Changed(); } }
    public Matrix4x4[] bindposes { get => _bindposes; set { _bindposes = value ?? Array.Empty<Matrix4x4>(); Changed(); } }

    public int subMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            value = Math.Max(1, value);
            while (_subMeshes.Count < value) _subMeshes.Add(Array.Empty<int>());
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            Changed();
        }
    }

    /// <summary>All triangles of every sub-mesh, in order.</summary>
    public int[] triangles
    {
        get => _subMeshes.SelectMany(s => s).ToArray();
        set
        {
            _subMeshes.Clear();
            _subMeshes.Add(value ?? Array.Empty<int>());
            Changed();
        }
    }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    /// <summary>Read-only view of a sub-mesh's indices (no copy).</summary>
    public ReadOnlySpan<int> GetIndices(int subMesh) => _subMeshes[subMesh];

    public void SetTriangles(int[] triangles, int subMesh)
    {
        if (subMesh >= _subMeshes.Count) subMeshCount = subMesh + 1;
        _subMeshes[subMesh] = triangles ?? Array.Empty<int>();
        Changed();
    }

    public bool HasBones => _boneWeights.Length == _vertices.Length && _boneWeights.Length > 0 && _bindposes.Length > 0;

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _boneWeights = Array.Empty<BoneWeight>();
        _subMeshes.Clear();
        _subMeshes.Add(Array.Empty<int>());
        _positions++;
        Changed();
    }

    public void RecalculateBounds() => bounds = BoxOf(_vertices);

    static Bounds BoxOf(Vector3[] vertices)
    {
        if (vertices.Length == 0) return default;
        var mn = vertices[0]; var mx = vertices[0];
        foreach (var v in vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        var b = new Bounds();
        b.SetMinMax(mn, mx);
        return b;
    }

    /// <summary>Area-weighted vertex normals from the triangles (shared vertices are smoothed).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var sm in _subMeshes)
            for (int i = 0; i + 2 < sm.Length; i += 3)
            {
                int a = sm[i], b = sm[i + 1], c = sm[i + 2];
                var f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += f; n[b] += f; n[c] += f;
            }
        for (int i = 0; i < n.Length; i++) n[i] = Mathx.Normalize(n[i]);
        _normals = n;
        Changed();
    }

    /// <summary>Marks the data changed (after editing the arrays in place).</summary>
    public void MarkChanged() { Changed(); _positions++; }

    /// <summary>Marks only positions and normals changed (edited in place, same count).</summary>
    public void MarkPositionsChanged() { Version++; _positions++; }

    void Changed() { Version++; AttributeVersion++; }

    /// <summary>A deep copy of the data (no GPU handle).</summary>
    public Mesh Copy()
    {
        var m = new Mesh(name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _colors = (Color[])_colors.Clone(),
            _boneWeights = (BoneWeight[])_boneWeights.Clone(),
            _bindposes = (Matrix4x4[])_bindposes.Clone(),
            _bounds = _bounds,
        };
        m._boundsAt = _boundsAt == _positions ? m._positions : -1;
        m._subMeshes.Clear();
        foreach (var s in _subMeshes) m._subMeshes.Add((int[])s.Clone());
        return m;
    }

    internal override void OnEnded()
    {
        Released?.Invoke(this);
        GpuHandle = null;
    }
}
