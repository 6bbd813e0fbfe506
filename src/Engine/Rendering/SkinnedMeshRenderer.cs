/*
 * Turns a bone-deformed mesh or a sprite into geometry that GetDrawable hands over. The skinned
 * path owns one private mesh, re-skinned at most once per frame number and paired with an identity
 * matrix because its vertices are already in world space. BakeMesh runs the same SkinInto, but
 * into a caller's mesh and in local space. The sprite path owns a local-space quad, rebuilt only
 * when the sprite reference or a flip changes, while texture and tint go through a property block.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// Draws a mesh deformed by bones. The engine skins it on the CPU each frame (with
/// <see cref="Skinning"/>) into a world-space mesh that the backend uploads.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [SerializeField] Mesh? _sharedMesh;
    public Transform?[] bones = Array.Empty<Transform?>();
    public Transform? rootBone;
    /// <summary>Keep skinning while off screen (there is no culling yet; kept for the game's data).</summary>
    public bool updateWhenOffscreen;

    Mesh? _skinned;
    /// <summary>
    /// Scratch matrices shared by drawing and baking; each skinning of a boned mesh overwrites
    /// them, so their content means nothing between calls.
    /// </summary>
    Matrix4x4[] _skin = Array.Empty<Matrix4x4>();
    Vector3[] _pos = Array.Empty<Vector3>();
    Vector3[] _nrm = Array.Empty<Vector3>();
    int _skinnedFrame = -1;
    int _sourceVersion = -1;

    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        // Without the frame reset, a swap made after this frame's skinning would still return the
        // old shape; without the version reset, a new mesh with an equal version and vertex count
        // would keep the old triangles and uv.
        set { _sharedMesh = value; _sourceVersion = -1; _skinnedFrame = -1; }
    }

    /// <summary>Writes the mesh at the current pose into <paramref name="target"/>, in this renderer's local space.</summary>
    public void BakeMesh(Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var src = _sharedMesh;
        if (src is null) { target.Clear(); return; }
        var pos = new Vector3[src.vertexCount];
        // A source without exactly one normal per vertex gets an empty array, which makes SkinInto
        // leave normals out.
        var nrm = new Vector3[src.normals.Length == src.vertexCount ? src.vertexCount : 0];
        SkinInto(src, transform.worldToLocalMatrix, pos, nrm);
        target.Clear();
        target.vertices = pos;
        target.normals = nrm;
        target.uv = src.uv;
        target.colors = src.colors;
        target.subMeshCount = src.subMeshCount;
        for (int i = 0; i < src.subMeshCount; i++) target.SetTriangles(src.GetTriangles(i), i);
        target.RecalculateBounds();
    }

    /// <summary>
    /// Needs pos to hold at least one entry per source vertex. worldToTarget is multiplied in last:
    /// identity leaves the result in world space, worldToLocalMatrix brings it back to the
    /// renderer's space.
    /// </summary>
    void SkinInto(Mesh src, Matrix4x4 worldToTarget, Vector3[] pos, Vector3[] nrm)
    {
        var bind = src.bindposes;
        if (!src.HasBones)
        {
            // No bones: the rest pose placed by the renderer's transform.
            var m = transform.localToWorldMatrix * worldToTarget;
            var v = src.vertices; var n = src.normals;
            for (int i = 0; i < v.Length; i++) pos[i] = Vector3.Transform(v[i], m);
            for (int i = 0; i < nrm.Length; i++) nrm[i] = Mathx.Normalize(Vector3.TransformNormal(n[i], m));
            return;
        }
        if (_skin.Length != bind.Length) _skin = new Matrix4x4[bind.Length];
        Skinning.ComputeSkinMatrices(bind, bones, worldToTarget, _skin);
        // ComputeSkinMatrices stops at the shorter list, so with 5 bind poses and 3 bones entries
        // 3 and 4 would keep values from an earlier call. This fill leaves their vertices at the
        // mesh's rest coordinates, taken as world space.
        for (int i = bones.Length; i < _skin.Length; i++) _skin[i] = Matrix4x4.Identity * worldToTarget;
        Skinning.Skin(src.vertices, src.normals, src.boneWeights, _skin, pos, nrm);
    }

    /// <summary>The skinned world-space mesh of this frame (made once, then updated in place).</summary>
    internal Mesh? SkinnedMesh()
    {
        var src = _sharedMesh;
        if (src is null || src.IsDestroyed) return null;
        int frame = Time.frameCount;
        // Later calls in the same frame reuse the result, so a bone moved after the first call
        // shows from the next frame on.
        if (_skinned is not null && _skinnedFrame == frame) return _skinned;
        _skinnedFrame = frame;
        // Only a new or changed source pays for copying uv, colors and triangles; on other frames
        // just positions and normals are rewritten.
        if (_skinned is null || _sourceVersion != src.Version || _pos.Length != src.vertexCount)
        {
            _sourceVersion = src.Version;
            _pos = new Vector3[src.vertexCount];
            _nrm = new Vector3[src.normals.Length == src.vertexCount ? src.vertexCount : 0];
            _skinned ??= new Mesh(src.name + " (Skinned)") { IsDynamic = true };
            _skinned.Clear();
            // The arrays still hold zeros here; SkinInto fills them below.
            _skinned.vertices = _pos;
            _skinned.normals = _nrm;
            _skinned.uv = src.uv;
            _skinned.colors = src.colors;
            _skinned.subMeshCount = src.subMeshCount;
            for (int i = 0; i < src.subMeshCount; i++) _skinned.SetTriangles(src.GetTriangles(i), i);
        }
        SkinInto(src, Matrix4x4.Identity, _pos, _nrm);
        // The writes into _pos and _nrm go through no mesh property, so the change is announced by
        // hand, and the bounds must follow the new pose.
        _skinned.MarkChanged();
        _skinned.RecalculateBounds();
        return _skinned;
    }

    internal override bool GetDrawable(out Mesh? mesh, out Matrix4x4 localToWorld)
    {
        mesh = SkinnedMesh();
        localToWorld = Matrix4x4.Identity;
        return mesh is not null;
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        // Only the reference is dropped, since ending the mesh would take it from the original. A
        // null _skinned also forces a rebuild with new _pos and _nrm arrays.
        _skinned = null;
        _skinnedFrame = -1;
        _sourceVersion = -1;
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
