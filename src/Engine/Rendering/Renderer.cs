using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// Draws something with one material per slot. <see cref="sharedMaterials"/> are the materials as
/// assigned (shared with other renderers); <see cref="materials"/> gives this renderer its own copies,
/// made on first access and reused after. Property blocks override values for this renderer only,
/// for all slots or for one slot.
/// </summary>
public abstract class Renderer : Behaviour
{
    [SerializeField] Material?[] _materials = Array.Empty<Material?>();
    bool[] _own = Array.Empty<bool>();
    MaterialPropertyBlock? _block;
    MaterialPropertyBlock?[] _slotBlocks = Array.Empty<MaterialPropertyBlock?>();
    internal int RegistryIndex = -1;

    /// <summary>Draw order within a queue: lower first.</summary>
    public int sortingOrder;

    public int materialCount => _materials.Length;

    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) { _materials = new Material?[1]; SyncOwn(); }
            _materials[0] = value;
            _own[0] = false;
        }
    }

    /// <summary>A copy of the slot array; setting it replaces every slot.</summary>
    public Material?[] sharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = value is null ? Array.Empty<Material?>() : (Material?[])value.Clone();
            _own = new bool[_materials.Length];
            SyncBlocks();
        }
    }

    /// <summary>This renderer's own material of slot 0 (copied from the shared one on first access).</summary>
    public Material? material
    {
        get => _materials.Length > 0 ? OwnAt(0) : null;
        set => sharedMaterial = value;
    }

    /// <summary>This renderer's own materials (copies made on first access); setting assigns them as they are.</summary>
    public Material?[] materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++) OwnAt(i);
            return (Material?[])_materials.Clone();
        }
        set
        {
            sharedMaterials = value;
            for (int i = 0; i < _own.Length; i++) _own[i] = true;
        }
    }

    /// <summary>
    /// What <c>materials[slot]</c> gives (every slot gets its own copy on first access), without copying the
    /// slot array; null for a slot out of range.
    /// </summary>
    public Material? GetMaterial(int slot)
    {
        for (int i = 0; i < _materials.Length; i++) OwnAt(i);
        return (uint)slot < (uint)_materials.Length ? _materials[slot] : null;
    }

    Material? OwnAt(int i)
    {
        var m = _materials[i];
        if (m is null || _own[i]) return m;
        var copy = new Material(m) { name = m.name + " (Instance)" };
        _materials[i] = copy;
        _own[i] = true;
        return copy;
    }

    /// <summary>The material drawn in a slot (no copy is made).</summary>
    public Material? GetSharedMaterial(int slot) => (uint)slot < (uint)_materials.Length ? _materials[slot] : null;

    void SyncOwn()
    {
        if (_own.Length != _materials.Length) Array.Resize(ref _own, _materials.Length);
        SyncBlocks();
    }

    void SyncBlocks()
    {
        if (_slotBlocks.Length < _materials.Length) Array.Resize(ref _slotBlocks, _materials.Length);
    }

    // Property blocks

    /// <summary>Overrides for every slot (a copy of the block is kept; null clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.isEmpty) { _block = null; return; }
        (_block ??= new MaterialPropertyBlock()).Values.CopyFrom(block.Values);
    }

    /// <summary>Overrides for one material slot.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block, int materialIndex)
    {
        if (materialIndex < 0) return;
        if (_slotBlocks.Length <= materialIndex) Array.Resize(ref _slotBlocks, materialIndex + 1);
        if (block is null || block.isEmpty) { _slotBlocks[materialIndex] = null; return; }
        (_slotBlocks[materialIndex] ??= new MaterialPropertyBlock()).Values.CopyFrom(block.Values);
    }

    /// <summary>Copies the renderer-wide overrides into <paramref name="dest"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        if (_block is null) dest.Clear();
        else dest.Values.CopyFrom(_block.Values);
    }

    /// <summary>Copies the overrides of one slot into <paramref name="dest"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest, int materialIndex)
    {
        var b = (uint)materialIndex < (uint)_slotBlocks.Length ? _slotBlocks[materialIndex] : null;
        if (b is null) dest.Clear();
        else dest.Values.CopyFrom(b.Values);
    }

    public bool HasPropertyBlock()
    {
        if (_block is not null) return true;
        foreach (var b in _slotBlocks) if (b is not null) return true;
        return false;
    }

    internal MaterialPropertyBlock? SlotBlock(int slot) => (uint)slot < (uint)_slotBlocks.Length ? _slotBlocks[slot] : null;
    internal MaterialPropertyBlock? WideBlock => _block;

    /// <summary>
    /// The value the renderer draws with in a slot: the slot's block, then the renderer's block,
    /// then the material, then the shader's default.
    /// </summary>
    public Vector4 GetEffectiveValue(int slot, int propertyId)
    {
        if (SlotBlock(slot) is { } sb && sb.Values.TryGet(propertyId, out var v)) return v;
        if (_block is not null && _block.Values.TryGet(propertyId, out v)) return v;
        var m = GetSharedMaterial(slot);
        return m is null ? default : m.GetVector(propertyId);
    }

    /// <summary>The texture the renderer draws with for a property (same order as <see cref="GetEffectiveValue"/>).</summary>
    public Texture? GetEffectiveTexture(int slot, int propertyId)
    {
        if (SlotBlock(slot) is { } sb && sb.Values.TryGetTexture(propertyId, out var t)) return t;
        if (_block is not null && _block.Values.TryGetTexture(propertyId, out t)) return t;
        return GetSharedMaterial(slot)?.GetTexture(propertyId);
    }

    // Drawing

    /// <summary>The mesh to draw this frame and its object-to-world matrix; false when there is nothing.</summary>
    internal abstract bool GetDrawable(out Mesh? mesh, out Matrix4x4 localToWorld);

    /// <summary>As <see cref="GetDrawable"/>, false too when the mesh lies wholly outside the view volume.</summary>
    internal virtual bool GetVisibleDrawable(in Frustum frustum, out Mesh? mesh, out Matrix4x4 localToWorld)
    {
        if (!GetDrawable(out mesh, out localToWorld) || mesh is null) return false;
        var b = mesh.DrawBounds;
        float reach = OutlineReach();
        if (reach > 0f) b.extents += new Vector3(reach);
        return frustum.Intersects(b, localToWorld);
    }

    static readonly int OutlineWidthId = Shader.PropertyToID("_Outline");

    /// <summary>How far an outline hull reaches past the mesh, in mesh units (the width is in hundredths).</summary>
    internal float OutlineReach()
    {
        float reach = 0f;
        for (int s = 0; s < _materials.Length; s++)
        {
            var m = _materials[s];
            if (m is null || m.shader is not { name: BuiltinShaders.ToonOutline }) continue;
            reach = MathF.Max(reach, MathF.Abs(GetEffectiveValue(s, OutlineWidthId).X) * 0.01f);
        }
        return reach;
    }

    /// <summary>World-space box around what is drawn.</summary>
    public Bounds bounds
    {
        get
        {
            if (!GetDrawable(out var m, out var l2w) || m is null) return new Bounds(transform.position, Vector3.Zero);
            return m.bounds.Transformed(l2w);
        }
    }

    protected internal override void OnEnable() => RenderSystem.Register(this);
    protected internal override void OnDisable() => RenderSystem.Unregister(this);

    protected internal override void OnCloned(Component original)
    {
        _own = new bool[_materials.Length];
        _slotBlocks = Array.Empty<MaterialPropertyBlock?>();
        _block = null;
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] Mesh? _mesh;
    bool _own;

    public Mesh? sharedMesh { get => _mesh; set { _mesh = value; _own = false; } }

    /// <summary>This filter's own copy of the mesh (made on first access).</summary>
    public Mesh? mesh
    {
        get
        {
            if (_mesh is null || _own) return _mesh;
            _mesh = _mesh.Copy();
            _own = true;
            return _mesh;
        }
        set { _mesh = value; _own = true; }
    }

    protected internal override void OnCloned(Component original) => _own = false;
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object, one sub-mesh per material slot.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? _filter;

    internal override bool GetDrawable(out Mesh? mesh, out Matrix4x4 localToWorld)
    {
        if (_filter is null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
        mesh = _filter?.sharedMesh;
        localToWorld = mesh is null ? Matrix4x4.Identity : transform.localToWorldMatrix;
        return mesh is not null && !mesh.IsDestroyed;
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        _filter = null;
    }
}
