using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

public enum ShaderPropertyType { Color, Vector, Float, Texture }

/// <summary>One property a shader declares, with the value a material starts from.</summary>
public readonly record struct ShaderProperty(string Name, int Id, ShaderPropertyType Type, Vector4 Default);

/// <summary>Where a shader draws: opaque geometry first, then sky, then transparent, then full-screen passes.</summary>
public enum RenderQueue { Geometry = 2000, Transparent = 3000, Overlay = 4000 }

/// <summary>
/// A shader of the engine: a name, the properties it reads (with defaults) and its queue. The
/// backend compiles the program behind it and reports whether this device can run it.
/// </summary>
public sealed class Shader : EngineObject
{
    static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    static readonly List<string> IdNames = new();
    static readonly Dictionary<string, Shader> ByName = new(StringComparer.Ordinal);
    static readonly object Gate = new();

    readonly ShaderProperty[] _properties;

    Shader(string name, RenderQueue queue, ShaderProperty[] properties)
    {
        this.name = name;
        renderQueue = (int)queue;
        _properties = properties;
    }

    /// <summary>Properties in declaration order (the backend binds them by index).</summary>
    public ReadOnlySpan<ShaderProperty> Properties => _properties;

    public int renderQueue { get; }

    /// <summary>False when the program failed to compile on this device.</summary>
    public bool isSupported { get; internal set; } = true;

    /// <summary>Backend-owned compiled program.</summary>
    public object? GpuHandle { get; set; }

    /// <summary>The property's index in <see cref="Properties"/>, or -1.</summary>
    public int FindPropertyIndex(int id)
    {
        var p = _properties;
        for (int i = 0; i < p.Length; i++) if (p[i].Id == id) return i;
        return -1;
    }

    public bool HasProperty(int id) => FindPropertyIndex(id) >= 0;

    /// <summary>A stable number for a property name, the same for the whole process.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (Ids.TryGetValue(name, out int id)) return id;
            id = IdNames.Count + 1;
            Ids[name] = id;
            IdNames.Add(name);
            return id;
        }
    }

    /// <summary>The name behind a property id (for log lines).</summary>
    public static string? PropertyName(int id)
    {
        lock (Gate) return id >= 1 && id <= IdNames.Count ? IdNames[id - 1] : null;
    }

    /// <summary>The engine shader of that name, or null with a warning.</summary>
    public static Shader? Find(string name)
    {
        BuiltinShaders.EnsureRegistered();
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var s)) return s;
        }
        Debug.LogWarning($"No shader named '{name}'");
        return null;
    }

    /// <summary>Every shader the engine knows (the backend compiles them all at start).</summary>
    public static Shader[] All
    {
        get
        {
            BuiltinShaders.EnsureRegistered();
            lock (Gate) return ByName.Values.ToArray();
        }
    }

    internal static Shader Register(string name, RenderQueue queue, params (string Name, ShaderPropertyType Type, Vector4 Default)[] props)
    {
        var list = new ShaderProperty[props.Length];
        for (int i = 0; i < props.Length; i++) list[i] = new ShaderProperty(props[i].Name, PropertyToID(props[i].Name), props[i].Type, props[i].Default);
        var s = new Shader(name, queue, list);
        lock (Gate) ByName[name] = s;
        return s;
    }

    // Shaders outlive scenes; they never end.
    internal override void OnEnded() { }
}

/// <summary>The shaders this engine ships. Property names follow the ones the game's materials use.</summary>
public static class BuiltinShaders
{
    public const string Toon = "Kavari/Toon";
    public const string ToonOutline = "Kavari/Toon Outline";
    public const string Unlit = "Kavari/Unlit";
    public const string SkyGradient = "Kavari/Sky Gradient";
    public const string Sprite = "Kavari/Sprite";
    public const string Particle = "Kavari/Particle";
    public const string ColorBSC = "Kavari/Color BSC";
    public const string ColorGrey = "Kavari/Color Grey";

    static int _registered;

    static Vector4 C(float r, float g, float b, float a = 1f) => new(r, g, b, a);
    static Vector4 F(float v) => new(v, 0, 0, 0);
    static readonly Vector4 White = C(1, 1, 1);

    internal static void EnsureRegistered()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        var col = ShaderPropertyType.Color;
        var fl = ShaderPropertyType.Float;
        var tex = ShaderPropertyType.Texture;
        var toon = new (string, ShaderPropertyType, Vector4)[]
        {
            ("_Color", col, White), ("_HColor", col, White), ("_SColor", col, C(0.5f, 0.5f, 0.5f)), ("_MainTex", tex, White),
            ("_RampThreshold", fl, F(0.5f)), ("_RampSmooth", fl, F(0.08f)), ("_RimColor", col, C(1, 1, 1, 0.25f)),
        };
        Shader.Register(Toon, RenderQueue.Geometry, toon);
        Shader.Register(ToonOutline, RenderQueue.Geometry, toon.Concat(new (string, ShaderPropertyType, Vector4)[]
            { ("_OutlineColor", col, C(0, 0, 0, 1)), ("_Outline", fl, F(1f)) }).ToArray());
        Shader.Register(Unlit, RenderQueue.Geometry, ("_Color", col, White), ("_MainTex", tex, White));
        Shader.Register(SkyGradient, RenderQueue.Geometry,
            ("_SkyColor1", col, C(0.37f, 0.52f, 0.73f)), ("_SkyExponent1", fl, F(8.5f)),
            ("_SkyColor2", col, C(0.89f, 0.96f, 1f)), ("_SkyIntensity", fl, F(1f)),
            ("_SkyColor3", col, C(0.89f, 0.89f, 0.89f)), ("_SkyExponent2", fl, F(3f)));
        Shader.Register(Sprite, RenderQueue.Transparent, ("_Color", col, White), ("_MainTex", tex, White));
        Shader.Register(Particle, RenderQueue.Transparent, ("_TintColor", col, C(0.5f, 0.5f, 0.5f, 0.5f)), ("_MainTex", tex, White));
        Shader.Register(ColorBSC, RenderQueue.Overlay, ("_MainTex", tex, White),
            ("_Brightness", fl, F(1f)), ("_Saturation", fl, F(1f)), ("_Contrast", fl, F(1f)));
        Shader.Register(ColorGrey, RenderQueue.Overlay, ("_MainTex", tex, White),
            ("_DepthPower", fl, F(1f)), ("_Luminosity", fl, F(1f)));
    }
}
