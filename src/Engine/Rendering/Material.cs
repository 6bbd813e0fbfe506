using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>How an object made at run time is treated by the editor-side tools (kept for the game's own code).</summary>
[Flags]
public enum HideFlags { None = 0, HideInHierarchy = 1, HideInInspector = 2, DontSave = 52, HideAndDontSave = 61 }

/// <summary>
/// A shader plus property values (colours, floats, vectors, textures) by name or id. Values the
/// material does not set come from the shader's defaults. Shared by every renderer that holds it.
/// </summary>
public sealed class Material : EngineObject
{
    static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    static readonly int ColorId = Shader.PropertyToID("_Color");

    internal readonly PropertyStore Values = new();
    Shader _shader;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        name = shader.name;
    }

    /// <summary>A copy with the same shader and values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        name = source.name;
        renderQueueOverride = source.renderQueueOverride;
        Values.CopyFrom(source.Values);
    }

    public Shader shader
    {
        get => _shader;
        set { if (value is not null) { _shader = value; Values.Touch(); } }
    }

    public HideFlags hideFlags { get; set; }

    int renderQueueOverride = -1;

    /// <summary>The shader's queue unless set here.</summary>
    public int renderQueue { get => renderQueueOverride >= 0 ? renderQueueOverride : _shader.renderQueue; set => renderQueueOverride = value; }

    /// <summary>Bumped on every change (backends cache per version).</summary>
    public int Version => Values.Version;

    public Color color { get => GetColor(ColorId); set => SetColor(ColorId, value); }
    public Texture? mainTexture { get => GetTexture(MainTexId); set => SetTexture(MainTexId, value); }

    /// <summary>Whether the shader has a property of that name (values set on other names are kept but unused).</summary>
    public bool HasProperty(string name) => _shader.HasProperty(Shader.PropertyToID(name));
    public bool HasProperty(int id) => _shader.HasProperty(id);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => Values.Set(id, ShaderPropertyType.Color, value);
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => Values.Set(id, ShaderPropertyType.Vector, value);
    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => Values.Set(id, ShaderPropertyType.Float, new Vector4(value, 0, 0, 0));
    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetInt(int id, int value) => SetFloat(id, value);
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => Values.Set(id, ShaderPropertyType.Texture, default, value);

    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => Get(id);
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => Get(id);
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => Get(id).X;
    public int GetInt(string name) => (int)GetFloat(name);
    public int GetInt(int id) => (int)GetFloat(id);
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => Values.TryGetTexture(id, out var t) ? t : null;

    Vector4 Get(int id)
    {
        if (Values.TryGet(id, out var v)) return v;
        int i = _shader.FindPropertyIndex(id);
        return i >= 0 && _shader.Properties[i].Type != ShaderPropertyType.Texture ? _shader.Properties[i].Default : default;
    }

    /// <summary>Copies every value of another material (the shader stays).</summary>
    public void CopyPropertiesFromMaterial(Material other) => Values.CopyFrom(other.Values);
}

/// <summary>
/// Per-renderer overrides of material properties: set on a renderer (optionally for one material
/// slot), they change how that renderer draws without touching the shared material.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal readonly PropertyStore Values = new();

    public bool isEmpty => Values.Count == 0;

    public void Clear() => Values.Clear();

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => Values.Set(id, ShaderPropertyType.Color, value);
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => Values.Set(id, ShaderPropertyType.Vector, value);
    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => Values.Set(id, ShaderPropertyType.Float, new Vector4(value, 0, 0, 0));
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => Values.Set(id, ShaderPropertyType.Texture, default, value);

    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => Values.TryGet(id, out var v) ? v : default;
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => Values.TryGet(id, out var v) ? v : default;
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => Values.TryGet(id, out var v) ? v.X : 0f;
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => Values.TryGetTexture(id, out var t) ? t : null;

    /// <summary>Whether the block overrides that property.</summary>
    public bool HasProperty(string name) => Values.IndexOf(Shader.PropertyToID(name)) >= 0;
    public bool HasProperty(int id) => Values.IndexOf(id) >= 0;
}
