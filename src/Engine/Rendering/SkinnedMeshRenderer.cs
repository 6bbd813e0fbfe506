using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// Draws a mesh deformed by bones. The engine skins it on the CPU into a world-space mesh that the backend
/// uploads: only while a camera sees it (its box comes from the bones, before skinning) and only when a bone
/// moved since the last time.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [SerializeField] Mesh? _sharedMesh;
    public Transform?[] bones = Array.Empty<Transform?>();
    public Transform? rootBone;
    /// <summary>Keep skinning while no camera sees it (off: an unseen mesh keeps its last pose until seen again).</summary>
    public bool updateWhenOffscreen;

    Mesh? _skinned;
    Matrix4x4[] _skin = Array.Empty<Matrix4x4>();
    Matrix4x4[] _skinnedWith = Array.Empty<Matrix4x4>();   // the matrices the skinned mesh was made with
    Vector3[] _pos = Array.Empty<Vector3>();
    Vector3[] _nrm = Array.Empty<Vector3>();
    int _skinnedFrame = -1, _boundsFrame = -1;
    int _sourceVersion = -1, _reachVersion = -1;
    bool _poseValid, _unskinned;
    Bounds _poseBounds;
    // Per bone: the farthest its vertices reach from it (bind space), and the inverse bind pose.
    float[] _reach = Array.Empty<float>();
    Matrix4x4[] _invBind = Array.Empty<Matrix4x4>();
    Bounds _unweighted;
    bool _hasUnweighted;

    /// <summary>Times this renderer skinned its mesh (tests).</summary>
    internal int SkinCount { get; private set; }

    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value; _sourceVersion = -1; _skinnedFrame = -1; _boundsFrame = -1; _poseValid = false;
            if (value is { IsDestroyed: false }) PrepareSkinned(value);
        }
    }

    /// <summary>The mesh skinning writes into, once made (tests).</summary>
    internal Mesh? SkinTarget => _skinned;

    /// <summary>Writes the mesh at the current pose into <paramref name="target"/>, in this renderer's local space.</summary>
    public void BakeMesh(Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var src = _sharedMesh;
        if (src is null) { target.Clear(); return; }
        var pos = new Vector3[src.vertexCount];
        var nrm = new Vector3[src.normals.Length == src.vertexCount ? src.vertexCount : 0];
        var skin = new Matrix4x4[src.bindposes.Length];
        SkinInto(src, transform.worldToLocalMatrix, skin, pos, nrm);
        Fill(target, src, pos, nrm);
        target.RecalculateBounds();
    }

    // The source's topology and surface data around skinned positions and normals.
    static void Fill(Mesh target, Mesh src, Vector3[] pos, Vector3[] nrm)
    {
        target.Clear();
        target.vertices = pos;
        target.normals = nrm;
        target.uv = src.uv;
        target.colors = src.colors;
        target.subMeshCount = src.subMeshCount;
        for (int i = 0; i < src.subMeshCount; i++) target.SetTriangles(src.GetTriangles(i), i);
    }

    void ComputeSkin(Mesh src, Matrix4x4 worldToTarget, Matrix4x4[] skin)
    {
        var bind = src.bindposes;
        Skinning.ComputeSkinMatrices(bind, bones, worldToTarget, skin);
        for (int i = bones.Length; i < skin.Length; i++) skin[i] = Matrix4x4.Identity * worldToTarget;
    }

    void SkinInto(Mesh src, Matrix4x4 worldToTarget, Matrix4x4[] skin, Vector3[] pos, Vector3[] nrm)
    {
        if (!src.HasBones)
        {
            // No bones: the rest pose placed by the renderer's transform.
            var m = transform.localToWorldMatrix * worldToTarget;
            var v = src.vertices; var n = src.normals;
            for (int i = 0; i < v.Length; i++) pos[i] = Vector3.Transform(v[i], m);
            for (int i = 0; i < nrm.Length; i++) nrm[i] = Mathx.Normalize(Vector3.TransformNormal(n[i], m));
            return;
        }
        ComputeSkin(src, worldToTarget, skin);
        Skinning.Skin(src.vertices, src.normals, src.boneWeights, skin, pos, nrm);
    }

    /// <summary>
    /// A world box holding the mesh at the current pose without skinning it: each bone's vertices stay within
    /// their bind-space reach of the bone, and a blended vertex lies between the places its bones put it.
    /// </summary>
    internal bool TryGetPoseBounds(out Bounds bounds)
    {
        bounds = default;
        var src = _sharedMesh;
        if (src is null || src.IsDestroyed || src.vertexCount == 0) return false;
        int frame = Time.frameCount;
        if (_boundsFrame == frame && _poseValid) { bounds = _poseBounds; return true; }
        _boundsFrame = frame;
        if (!src.HasBones)
        {
            _poseBounds = src.DrawBounds.Transformed(transform.localToWorldMatrix);
            _poseValid = true;
            bounds = _poseBounds;
            return true;
        }
        if (_reachVersion != src.Version) MeasureReach(src);
        var bind = src.bindposes;
        if (_skin.Length != bind.Length) _skin = new Matrix4x4[bind.Length];
        ComputeSkin(src, Matrix4x4.Identity, _skin);
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        for (int i = 0; i < _skin.Length; i++)
        {
            float r = _reach[i];
            if (r < 0f) continue;
            // Bind space to world for this bone.
            var k = _invBind[i] * _skin[i];
            float scale = MathF.Sqrt(MathF.Max(k.M11 * k.M11 + k.M12 * k.M12 + k.M13 * k.M13,
                MathF.Max(k.M21 * k.M21 + k.M22 * k.M22 + k.M23 * k.M23, k.M31 * k.M31 + k.M32 * k.M32 + k.M33 * k.M33)));
            var c = k.Translation;
            var e = new Vector3(r * scale);
            mn = Vector3.Min(mn, c - e);
            mx = Vector3.Max(mx, c + e);
        }
        if (_hasUnweighted)
        {
            mn = Vector3.Min(mn, _unweighted.min);
            mx = Vector3.Max(mx, _unweighted.max);
        }
        if (mn.X > mx.X) { _poseValid = false; return false; }
        _poseBounds.SetMinMax(mn, mx);
        _poseValid = true;
        bounds = _poseBounds;
        return true;
    }

    void MeasureReach(Mesh src)
    {
        _reachVersion = src.Version;
        var bind = src.bindposes;
        _reach = new float[bind.Length];
        Array.Fill(_reach, -1f);
        _invBind = new Matrix4x4[bind.Length];
        for (int i = 0; i < bind.Length; i++)
            if (!Matrix4x4.Invert(bind[i], out _invBind[i])) _invBind[i] = Matrix4x4.Identity;
        var v = src.vertices;
        var w = src.boneWeights;
        _hasUnweighted = false;
        for (int i = 0; i < v.Length; i++)
        {
            ref readonly var bw = ref w[i];
            if (bw.weight0 + bw.weight1 + bw.weight2 + bw.weight3 <= 1e-6f)
            {
                // Skinning leaves such a vertex where it is, in world units.
                if (!_hasUnweighted) { _unweighted = new Bounds(v[i], Vector3.Zero); _hasUnweighted = true; }
                else _unweighted.Encapsulate(v[i]);
                continue;
            }
            Reach(bw.boneIndex0, bw.weight0, v[i], bind);
            Reach(bw.boneIndex1, bw.weight1, v[i], bind);
            Reach(bw.boneIndex2, bw.weight2, v[i], bind);
            Reach(bw.boneIndex3, bw.weight3, v[i], bind);
        }
    }

    void Reach(int bone, float weight, Vector3 v, Matrix4x4[] bind)
    {
        if (weight <= 0f) return;
        if ((uint)bone >= (uint)bind.Length)
        {
            // Out-of-range bones skin with the identity.
            if (!_hasUnweighted) { _unweighted = new Bounds(v, Vector3.Zero); _hasUnweighted = true; }
            else _unweighted.Encapsulate(v);
            return;
        }
        // A hair over the exact reach, for rounding in the skinning sums.
        float d = Vector3.Transform(v, bind[bone]).Length() * 1.0001f + 1e-4f;
        if (d > _reach[bone]) _reach[bone] = d;
    }

    /// <summary>The skinned world-space mesh of this frame (made once, then updated in place when a bone moved).</summary>
    internal Mesh? SkinnedMesh()
    {
        var src = _sharedMesh;
        if (src is null || src.IsDestroyed) return null;
        int frame = Time.frameCount;
        if (_skinned is not null && _skinnedFrame == frame) return _skinned;
        _skinnedFrame = frame;
        PrepareSkinned(src);
        bool fresh = _unskinned;
        _unskinned = false;
        if (!src.HasBones)
        {
            SkinInto(src, Matrix4x4.Identity, _skin, _pos, _nrm);
            SkinCount++;
            _skinned.MarkPositionsChanged();
            _skinned.RecalculateBounds();
            return _skinned;
        }
        var bind = src.bindposes;
        if (_skin.Length != bind.Length) _skin = new Matrix4x4[bind.Length];
        ComputeSkin(src, Matrix4x4.Identity, _skin);
        if (!fresh && _skinnedWith.Length == _skin.Length && _skin.AsSpan().SequenceEqual(_skinnedWith)) return _skinned;
        if (_skinnedWith.Length != _skin.Length) _skinnedWith = new Matrix4x4[_skin.Length];
        _skin.AsSpan().CopyTo(_skinnedWith);
        Skinning.Skin(src.vertices, src.normals, src.boneWeights, _skin, _pos, _nrm);
        SkinCount++;
        _skinned.MarkPositionsChanged();
        _skinned.RecalculateBounds();
        return _skinned;
    }

    /// <summary>Makes the skinned mesh and its buffers for the source mesh (not yet skinned) when they do not fit it.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_skinned))]
    void PrepareSkinned(Mesh src)
    {
        if (_skinned is not null && _sourceVersion == src.Version && _pos.Length == src.vertexCount) return;
        _sourceVersion = src.Version;
        _pos = new Vector3[src.vertexCount];
        _nrm = new Vector3[src.normals.Length == src.vertexCount ? src.vertexCount : 0];
        _skinned ??= new Mesh(src.name + " (Skinned)") { IsDynamic = true };
        Fill(_skinned, src, _pos, _nrm);
        _unskinned = true;
        // The bone buffers too, so that the first frame a camera sees it makes nothing.
        int bones = src.bindposes.Length;
        if (_skin.Length != bones) _skin = new Matrix4x4[bones];
        if (_skinnedWith.Length != bones) _skinnedWith = new Matrix4x4[bones];
        if (src.HasBones && _reachVersion != src.Version) MeasureReach(src);
    }

    // Made when enabled rather than on the first frame a camera sees it, so an enemy coming into view
    // does not allocate in play.
    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_sharedMesh is { IsDestroyed: false } src) PrepareSkinned(src);
    }

    internal override bool GetDrawable(out Mesh? mesh, out Matrix4x4 localToWorld)
    {
        mesh = SkinnedMesh();
        localToWorld = Matrix4x4.Identity;
        return mesh is not null;
    }

    internal override bool GetVisibleDrawable(in Frustum frustum, out Mesh? mesh, out Matrix4x4 localToWorld)
    {
        localToWorld = Matrix4x4.Identity;
        mesh = null;
        float reach = OutlineReach();
        if (!updateWhenOffscreen)
        {
            if (!TryGetPoseBounds(out var b)) return false;
            b.extents += new Vector3(reach);
            if (!frustum.Intersects(b)) return false;
        }
        mesh = SkinnedMesh();
        if (mesh is null) return false;
        if (!updateWhenOffscreen) return true;
        var mb = mesh.bounds;
        mb.extents += new Vector3(reach);
        return frustum.Intersects(mb);
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        _skinned = null;
        _skinnedFrame = -1;
        _boundsFrame = -1;
        _sourceVersion = -1;
        _reachVersion = -1;
        _poseValid = false;
        _skin = Array.Empty<Matrix4x4>();
        _skinnedWith = Array.Empty<Matrix4x4>();
    }

    internal override void OnEnded()
    {
        if (_skinned is not null) DestroyImmediateMesh(_skinned);
        _skinned = null;
        base.OnEnded();
    }

    static void DestroyImmediateMesh(Mesh m)
    {
        m.IsDestroyed = true;
        m.OnEnded();
    }
}

/// <summary>Draws a sprite as a world-space quad facing -z, tinted by <see cref="color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    static readonly int ColorId = Shader.PropertyToID("_Color");

    [SerializeField] Sprite? _sprite;
    public Color color = Color.white;
    public bool flipX, flipY;

    Mesh? _quad;
    Sprite? _builtFor;
    bool _builtFlipX, _builtFlipY;
    readonly MaterialPropertyBlock _props = new();

    public Sprite? sprite { get => _sprite; set => _sprite = value; }

    protected internal override void Awake()
    {
        // A material that is already assigned is kept; if the shader is not found, the material
        // stays null.
        if (sharedMaterial is null)
        {
            var sh = Shader.Find(BuiltinShaders.Sprite);
            if (sh is not null) sharedMaterial = new Material(sh) { name = "Sprite", hideFlags = HideFlags.HideAndDontSave };
        }
    }

    internal override bool GetDrawable(out Mesh? mesh, out Matrix4x4 localToWorld)
    {
        localToWorld = transform.localToWorldMatrix;
        mesh = null;
        var s = _sprite;
        if (s is null || s.IsDestroyed) return false;
        if (_quad is null || !ReferenceEquals(_builtFor, s) || _builtFlipX != flipX || _builtFlipY != flipY) Build(s);
        _props.SetTexture(MainTexId, s.texture);
        _props.SetColor(ColorId, color);
        SetPropertyBlock(_props);
        mesh = _quad;
        return true;
    }

    void Build(Sprite s)
    {
        _builtFor = s; _builtFlipX = flipX; _builtFlipY = flipY;
        // A 200x100 pixel rect at 100 pixels per unit gives w = 2 and h = 1; a pivot of (0.5, 0.5)
        // then gives x0 = -1 and y0 = -0.5, which puts the pivot at the local origin.
        float w = s.rect.width / s.pixelsPerUnit, h = s.rect.height / s.pixelsPerUnit;
        float x0 = -s.pivot.X * w, y0 = -s.pivot.Y * h;
        var uv = s.uvRect;
        // Flipping swaps texture coordinates rather than corners, so the quad keeps its place and
        // winding.
        float u0 = flipX ? uv.xMax : uv.xMin, u1 = flipX ? uv.xMin : uv.xMax;
        float v0 = flipY ? uv.yMax : uv.yMin, v1 = flipY ? uv.yMin : uv.yMax;
        _quad ??= new Mesh("Sprite Quad");
        _quad.Clear();
        _quad.vertices = new[] { new Vector3(x0, y0, 0), new Vector3(x0, y0 + h, 0), new Vector3(x0 + w, y0 + h, 0), new Vector3(x0 + w, y0, 0) };
        _quad.normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        _quad.uv = new[] { new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0) };
        _quad.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        _quad.RecalculateBounds();
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        _quad = null;
        _builtFor = null;
    }
}
