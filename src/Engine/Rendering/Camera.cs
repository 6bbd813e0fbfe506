using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// A perspective camera looking along its transform's +z with +x to the right of the picture
/// (the engine's left-handed world). Screen points are pixels from the bottom left.
/// </summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f, 1f);
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    /// <summary>Cameras draw in increasing depth.</summary>
    public float depth;
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int cullingMask = -1;

    /// <summary>The first enabled camera on an object tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            var list = RenderSystem.Cameras;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.isActiveAndEnabled && c.CompareTag("MainCamera")) return c;
            }
            return null;
        }
    }

    public static int allCamerasCount => RenderSystem.Cameras.Count;

    public int pixelWidth => Math.Max(1, Screen.width);
    public int pixelHeight => Math.Max(1, Screen.height);
    public float aspect => (float)pixelWidth / pixelHeight;

    protected internal override void OnEnable() => RenderSystem.Register(this);
    protected internal override void OnDisable() => RenderSystem.Unregister(this);

    /// <summary>Engine-space basis of the view: right, up, forward (unit vectors) and the eye.</summary>
    public void GetViewBasis(out Vector3 eye, out Vector3 right, out Vector3 up, out Vector3 forward)
    {
        var t = transform;
        eye = t.position;
        var r = t.rotation;
        right = Vector3.Transform(Vector3.UnitX, r);
        up = Vector3.Transform(Vector3.UnitY, r);
        forward = Vector3.Transform(Vector3.UnitZ, r);
    }

    /// <summary>Screen pixel (x from the left, y from the bottom) and depth along the view (z) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        GetViewBasis(out var eye, out var right, out var up, out var fwd);
        var d = world - eye;
        float z = Vector3.Dot(d, fwd);
        float th = MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad);
        float w = pixelWidth, h = pixelHeight;
        float zz = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float nx = Vector3.Dot(d, right) / (zz * th * (w / h));
        float ny = Vector3.Dot(d, up) / (zz * th);
        return new Vector3((nx + 1f) * 0.5f * w, (ny + 1f) * 0.5f * h, z);
    }

    /// <summary>Viewport coordinates (0..1 across the screen, z the depth) of a world point.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / pixelWidth, s.Y / pixelHeight, s.Z);
    }

    /// <summary>The world point at screen pixel (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        GetViewBasis(out var eye, out _, out _, out _);
        return eye + ViewDirection(screen) * screen.Z;
    }

    /// <summary>The view direction through a pixel, scaled so that its forward component is 1.</summary>
    Vector3 ViewDirection(Vector3 screen)
    {
        GetViewBasis(out _, out var right, out var up, out var fwd);
        float w = pixelWidth, h = pixelHeight;
        float th = MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad);
        float nx = screen.X / w * 2f - 1f, ny = screen.Y / h * 2f - 1f;
        return fwd + right * (nx * th * (w / h)) + up * (ny * th);
    }

    /// <summary>The ray from the eye through a screen pixel (bottom-left origin).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        GetViewBasis(out var eye, out _, out _, out _);
        var dir = ViewDirection(screen);
        // The ray starts on the near plane.
        return new Ray(eye + dir * nearClipPlane, dir);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    public Ray ViewportPointToRay(Vector3 viewport) => ScreenPointToRay(new Vector3(viewport.X * pixelWidth, viewport.Y * pixelHeight, 0f));
}

public enum LightType { Directional }

/// <summary>A directional light shining along its transform's +z.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;

    protected internal override void OnEnable() => RenderSystem.Register(this);
    protected internal override void OnDisable() => RenderSystem.Unregister(this);

    /// <summary>The world direction the light travels.</summary>
    public Vector3 direction => Vector3.Transform(Vector3.UnitZ, transform.rotation);
}

public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }

/// <summary>Per-scene look: fog, sky material and ambient light. Reset for every runtime.</summary>
public static class RenderSettings
{
    sealed class State
    {
        public bool Fog;
        public Color FogColor = new(0.5f, 0.5f, 0.5f, 1f);
        public float FogDensity = 0.01f;
        public FogMode FogMode = FogMode.ExponentialSquared;
        public float FogStart, FogEnd = 300f;
        public Material? Skybox;
        public Color Ambient = new(0.21f, 0.23f, 0.26f, 1f);
        public Light? Sun;
    }

    static State _s = new();

    static RenderSettings()
    {
        EngineRuntime.Created += _ => _s = new State();
    }

    public static bool fog { get => _s.Fog; set => _s.Fog = value; }
    public static Color fogColor { get => _s.FogColor; set => _s.FogColor = value; }
    public static float fogDensity { get => _s.FogDensity; set => _s.FogDensity = value; }
    public static FogMode fogMode { get => _s.FogMode; set => _s.FogMode = value; }
    public static float fogStartDistance { get => _s.FogStart; set => _s.FogStart = value; }
    public static float fogEndDistance { get => _s.FogEnd; set => _s.FogEnd = value; }
    /// <summary>Drawn behind everything by cameras that clear to the skybox.</summary>
    public static Material? skybox { get => _s.Skybox; set => _s.Skybox = value; }
    public static Color ambientLight { get => _s.Ambient; set => _s.Ambient = value; }
    /// <summary>The light the toon shaders use; the first enabled directional light when unset.</summary>
    public static Light? sun { get => _s.Sun; set => _s.Sun = value; }
}
