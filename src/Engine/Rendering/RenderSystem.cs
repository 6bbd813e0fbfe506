using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// A component on a camera that post-processes its picture. Enabled passes run after the camera
/// draws, in the order they stand on the camera's object; each reads the previous result and writes
/// <paramref name="destination"/> (null for the last pass: the screen) with <see cref="Graphics.Blit(Texture, RenderTexture)"/>.
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}

/// <summary>Something drawn in 2D over the finished picture (the UI layer, debug panels).</summary>
public interface IOverlayDrawer
{
    /// <summary>Lower draws first.</summary>
    int OverlayOrder { get; }
    void DrawOverlay();
}

/// <summary>One sub-mesh to draw with one material.</summary>
public struct DrawItem
{
    /// <summary>The renderer whose property blocks apply; null for geometry the engine makes itself (particles, trails).</summary>
    public Renderer? Renderer;
    public Mesh Mesh;
    public Matrix4x4 LocalToWorld;
    public int SubMesh;
    public Material Material;
    public int Queue;
    public float Depth;
}

/// <summary>
/// Geometry drawn without a renderer component (particles, trails, a video behind the scene). Asked once per
/// camera while its draw list is built; it adds its items with <see cref="RenderSystem.AddDrawItem"/>.
/// </summary>
internal interface IDrawItemSource
{
    void AddDrawItems(Camera camera, RenderSystem list);
}

/// <summary>What the backend does with a frame. The headless host has none: nothing is drawn.</summary>
public interface IRenderDevice
{
    /// <summary>Draws the camera's view (clear, sky, the items in order) into target, or the screen when null.</summary>
    void DrawScene(Camera camera, RenderTexture? target, ReadOnlySpan<DrawItem> items);

    /// <summary>Copies source into destination (null: the screen), through the material when one is given.</summary>
    void Blit(Texture source, RenderTexture? destination, Material? material);

    /// <summary>Clears the screen when no camera draws.</summary>
    void ClearScreen(Color color);

    /// <summary>2D drawing over the screen, between <see cref="Begin2D"/> and <see cref="End2D"/>.</summary>
    I2DDrawer? Begin2D();
    void End2D();

    /// <summary>Size of a text run in pixels (also outside drawing).</summary>
    Vector2 MeasureText(Font font, ReadOnlySpan<char> text, float size, float spacing);
}

/// <summary>
/// The render phase: gathers cameras, lights and renderers, builds each camera's draw list, runs its
/// full-screen passes through ping-pong render textures, then the 2D overlays and the debug overlays.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    public override int Order => 1000;

    readonly List<Camera> _cameras = new();
    readonly List<Light> _lights = new();
    readonly List<Renderer> _renderers = new();
    readonly List<IDrawItemSource> _sources = new();
    readonly List<IOverlayDrawer> _overlays = new();
    readonly List<IOverlayDrawer> _debugOverlays = new();
    readonly List<Camera> _sortedCameras = new();
    readonly List<IImageEffect> _passes = new();
    readonly List<IImageEffect> _passScratch = new();
    DrawItem[] _items = new DrawItem[256];
    int _itemCount;
    Vector3 _listEye, _listForward;
    RenderTexture? _pingA, _pingB;
    bool _overlaysDirty;

    static readonly Comparison<Camera> ByDepth = (a, b) => a.depth.CompareTo(b.depth);
    static readonly Comparison<IOverlayDrawer> ByOrder = (a, b) => a.OverlayOrder.CompareTo(b.OverlayOrder);
    static readonly Comparison<DrawItem> CompareItems = new ItemComparer().Compare;

    /// <summary>The backend's device; null when headless.</summary>
    public IRenderDevice? Device { get; set; }

    /// <summary>The 2D drawer while overlays draw.</summary>
    internal I2DDrawer? Active2D { get; private set; }

    /// <summary>Frames drawn (for tests and the bench).</summary>
    public int FramesRendered { get; private set; }

    public IReadOnlyList<Renderer> Renderers => _renderers;
    public IReadOnlyList<Light> Lights => _lights;

    internal static RenderSystem Current => EngineRuntime.Current.GetSystem<RenderSystem>();
    internal static RenderSystem? Existing => EngineRuntime.HasCurrent ? EngineRuntime.Current.FindSystem<RenderSystem>() : null;
    internal static IReadOnlyList<Camera> Cameras => Existing?._cameras ?? (IReadOnlyList<Camera>)Array.Empty<Camera>();

    internal static void Register(Camera c) { var s = Current; if (!s._cameras.Contains(c)) s._cameras.Add(c); }
    internal static void Unregister(Camera c) => Existing?._cameras.Remove(c);
    internal static void Register(Light l) { var s = Current; if (!s._lights.Contains(l)) s._lights.Add(l); }
    internal static void Unregister(Light l) => Existing?._lights.Remove(l);

    internal static void Register(Renderer r)
    {
        var s = Current;
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = s._renderers.Count;
        s._renderers.Add(r);
    }

    internal static void Unregister(Renderer r)
    {
        var s = Existing;
        if (s is null || r.RegistryIndex < 0) return;
        int i = r.RegistryIndex, last = s._renderers.Count - 1;
        if (i <= last && ReferenceEquals(s._renderers[i], r))
        {
            s._renderers[i] = s._renderers[last];
            s._renderers[i].RegistryIndex = i;
            s._renderers.RemoveAt(last);
        }
        r.RegistryIndex = -1;
    }

    internal static void AddDrawSource(IDrawItemSource s) { var r = Current; if (!r._sources.Contains(s)) r._sources.Add(s); }
    internal static void RemoveDrawSource(IDrawItemSource s) => Existing?._sources.Remove(s);

    /// <summary>Adds a 2D overlay (the UI layer); drawn after every camera and its passes.</summary>
    public static void AddOverlay(IOverlayDrawer d) { var s = Current; if (!s._overlays.Contains(d)) { s._overlays.Add(d); s._overlaysDirty = true; } }
    public static void RemoveOverlay(IOverlayDrawer d) => Existing?._overlays.Remove(d);
    /// <summary>Adds a debug overlay, drawn last, over the UI.</summary>
    public static void AddDebugOverlay(IOverlayDrawer d) { var s = Current; if (!s._debugOverlays.Contains(d)) { s._debugOverlays.Add(d); s._overlaysDirty = true; } }
    public static void RemoveDebugOverlay(IOverlayDrawer d) => Existing?._debugOverlays.Remove(d);

    /// <summary>The light the toon shaders use: RenderSettings.sun, else the first enabled directional light.</summary>
    public Light? Sun
    {
        get
        {
            if (RenderSettings.sun is { } s && s.isActiveAndEnabled) return s;
            foreach (var l in _lights) if (l.isActiveAndEnabled) return l;
            return null;
        }
    }

    protected internal override void Render()
    {
        FramesRendered++;
        var device = Device;
        _sortedCameras.Clear();
        foreach (var c in _cameras) if (c.isActiveAndEnabled) _sortedCameras.Add(c);
        if (_sortedCameras.Count > 1) _sortedCameras.Sort(ByDepth);

        if (_sortedCameras.Count == 0) device?.ClearScreen(Color.black);
        foreach (var cam in _sortedCameras) RenderCamera(cam, device);

        if (_overlaysDirty)
        {
            _overlays.Sort(ByOrder);
            _debugOverlays.Sort(ByOrder);
            _overlaysDirty = false;
        }
        if (_overlays.Count == 0 && _debugOverlays.Count == 0) return;
        Active2D = device?.Begin2D();
        try
        {
            Draw2D.ResetClip();
            DrawOverlays(_overlays);
            Draw2D.ResetClip();
            DrawOverlays(_debugOverlays);
            Draw2D.ResetClip();
        }
        finally
        {
            if (device is not null) device.End2D();
            Active2D = null;
        }
    }

    void DrawOverlays(List<IOverlayDrawer> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var d = list[i];
            if (d is EngineObject eo && eo.IsDestroyed) continue;
            try { d.DrawOverlay(); }
            catch (Exception e) { Debug.LogException(e, d as EngineObject); }
        }
    }

    void RenderCamera(Camera cam, IRenderDevice? device)
    {
        BuildDrawList(cam);
        _passes.Clear();
        var volume = cam.gameObject.GetComponent<PostProcessVolume>();
        if (volume is null || volume.isActiveAndEnabled)
        {
            cam.gameObject.GetComponents(_passScratch);
            foreach (var p in _passScratch)
                if (p is not Behaviour b || b.isActiveAndEnabled) _passes.Add(p);
            _passScratch.Clear();
        }

        var items = new ReadOnlySpan<DrawItem>(_items, 0, _itemCount);
        if (_passes.Count == 0)
        {
            device?.DrawScene(cam, null, items);
            return;
        }
        int w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        EnsureTarget(ref _pingA, w, h);
        EnsureTarget(ref _pingB, w, h);
        device?.DrawScene(cam, _pingA, items);
        RenderTexture src = _pingA!, dst = _pingB!;
        for (int i = 0; i < _passes.Count; i++)
        {
            bool last = i == _passes.Count - 1;
            try { _passes[i].OnRenderImage(src, last ? null : dst); }
            catch (Exception e) { Debug.LogException(e, _passes[i] as EngineObject); }
            (src, dst) = (dst, src);
        }
    }

    static void EnsureTarget(ref RenderTexture? rt, int w, int h)
    {
        if (rt is not null && rt.width == w && rt.height == h && !rt.IsDestroyed) return;
        if (rt is not null) EngineObject.DestroyImmediate(rt);
        rt = new RenderTexture(w, h) { name = "Camera Target" };
    }

    /// <summary>
    /// Fills the draw list: enabled renderers on active objects in the camera's layers whose box meets the view
    /// volume, opaque first (by program, near to far), then transparent back to front.
    /// </summary>
    internal void BuildDrawList(Camera cam)
    {
        int before = _itemCount;
        _itemCount = 0;
        cam.GetViewBasis(out var eye, out _, out _, out var fwd);
        var frustum = Frustum.Of(cam);
        int mask = cam.cullingMask;
        for (int r = 0; r < _renderers.Count; r++)
        {
            var rend = _renderers[r];
            if (!rend.isActiveAndEnabled || ((1 << rend.gameObject.layer) & mask) == 0) continue;
            if (!rend.GetVisibleDrawable(in frustum, out var mesh, out var l2w) || mesh is null) continue;
            var centre = Vector3.Transform(mesh.bounds.center, l2w);
            float depth = Vector3.Dot(centre - eye, fwd);
            for (int s = 0; s < rend.materialCount; s++)
            {
                var mat = rend.GetSharedMaterial(s);
                if (mat is null || mat.IsDestroyed) continue;
                // Extra materials past the sub-meshes draw the last sub-mesh again.
                int sub = Math.Min(s, mesh.subMeshCount - 1);
                if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
                _items[_itemCount++] = new DrawItem
                {
                    Renderer = rend, Mesh = mesh, LocalToWorld = l2w, SubMesh = sub, Material = mat,
                    Queue = mat.renderQueue * 1000 + Math.Clamp(rend.sortingOrder, -499, 499), Depth = depth,
                };
            }
        }
        _listEye = eye;
        _listForward = fwd;
        for (int i = 0; i < _sources.Count; i++)
        {
            var src = _sources[i];
            if (src is EngineObject eo && eo.IsDestroyed) continue;
            try { src.AddDrawItems(cam, this); }
            catch (Exception e) { Debug.LogException(e, src as EngineObject); }
        }
        // A span sort with a cached delegate: Array.Sort with a comparer object allocates a delegate per call.
        _items.AsSpan(0, _itemCount).Sort(CompareItems);
        // Slots past this frame's list would otherwise keep renderers of ended scenes, and through
        // their hierarchies whole scenes, alive.
        if (before > _itemCount) Array.Clear(_items, _itemCount, before - _itemCount);
    }

    /// <summary>Adds one item to the draw list being built (only from <see cref="IDrawItemSource.AddDrawItems"/>).</summary>
    internal void AddDrawItem(Mesh mesh, int subMesh, Material material, in Matrix4x4 localToWorld, int sortingOrder = 0)
    {
        if (material is null || material.IsDestroyed || mesh.IsDestroyed) return;
        var centre = Vector3.Transform(mesh.bounds.center, localToWorld);
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_itemCount++] = new DrawItem
        {
            Mesh = mesh, LocalToWorld = localToWorld, SubMesh = Math.Clamp(subMesh, 0, mesh.subMeshCount - 1), Material = material,
            Queue = material.renderQueue * 1000 + Math.Clamp(sortingOrder, -499, 499), Depth = Vector3.Dot(centre - _listEye, _listForward),
        };
    }

    internal ReadOnlySpan<DrawItem> LastItems => new(_items, 0, _itemCount);

    sealed class ItemComparer : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b)
        {
            int q = a.Queue.CompareTo(b.Queue);
            if (q != 0) return q;
            if (a.Queue >= (int)RenderQueue.Transparent * 1000 - 499) return b.Depth.CompareTo(a.Depth); // far first
            // Opaque: by program, then near first, so the depth test turns away the hidden part of what
            // follows before it is shaded (a software rasteriser pays for every shaded pixel).
            int s = a.Material.shader.InstanceId.CompareTo(b.Material.shader.InstanceId);
            if (s != 0) return s;
            int d = a.Depth.CompareTo(b.Depth);
            return d != 0 ? d : a.Material.InstanceId.CompareTo(b.Material.InstanceId);
        }
    }

    protected internal override void Shutdown()
    {
        if (_pingA is not null) EngineObject.DestroyImmediate(_pingA);
        if (_pingB is not null) EngineObject.DestroyImmediate(_pingB);
        _pingA = _pingB = null;
    }
}

/// <summary>Full-screen copies for image passes.</summary>
public static class Graphics
{
    /// <summary>Copies source to destination (null: the screen).</summary>
    public static void Blit(Texture source, RenderTexture? destination) => Blit(source, destination, null);

    /// <summary>Draws source into destination through the material (source is bound as _MainTex).</summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material)
    {
        ArgumentNullException.ThrowIfNull(source);
        RenderSystem.Existing?.Device?.Blit(source, destination, material);
    }
}
