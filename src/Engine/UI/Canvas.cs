using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay }

/// <summary>
/// The root of an interface tree, drawn over the finished picture (after the 3D scene and its
/// full-screen passes) as one overlay, its elements in hierarchy order (later siblings on top). It
/// covers the whole screen; its size in canvas units is the screen size divided by <see cref="scaleFactor"/>.
/// The canvas drives its own Transform (centre of the screen, scaled by the scale factor) so that an
/// element's Transform position is its screen pixel position. A canvas below another canvas is drawn
/// as part of that one, like any other element.
/// </summary>
public sealed class Canvas : Behaviour, IOverlayDrawer, IUIRaycaster
{
    static int _sequence;

    [SerializeField] int _sortingOrder;
    [SerializeField] float _scaleFactor = 1f;
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    readonly int _seq = Interlocked.Increment(ref _sequence) & 1023;
    bool _registered;

    /// <summary>Canvases with a higher order draw on top and catch the pointer first.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            if (_registered) { RenderSystem.RemoveOverlay(this); RenderSystem.AddOverlay(this); }
        }
    }

    /// <summary>Screen pixels per canvas unit: the scaler's when one is enabled on this object, else the set value.</summary>
    public float scaleFactor
    {
        get
        {
            var s = gameObject.GetComponent<CanvasScaler>();
            float f = s is { enabled: true } ? s.ComputeScaleFactor(UILayout.ScreenSize()) : _scaleFactor;
            return f > 1e-4f && float.IsFinite(f) ? f : 1f;
        }
        set => _scaleFactor = value;
    }

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 size => UILayout.ScreenSize() / scaleFactor;

    /// <summary>The screen rectangle the canvas covers, in pixels.</summary>
    public Rect pixelRect => new(Vector2.Zero, UILayout.ScreenSize());

    /// <summary>True when no canvas stands above this one.</summary>
    public bool isRootCanvas => IsRoot;

    internal bool IsRoot
    {
        get
        {
            for (var p = transform.parent; p is not null; p = p.parent)
                if (p.gameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>Overlay order: the sorting order first, then creation order for equal orders.</summary>
    internal int SortKey => Math.Clamp(_sortingOrder, -32768, 32767) * 1024 + _seq;

    int IOverlayDrawer.OverlayOrder => SortKey;

    protected internal override void Awake() => RectTransform.Of(gameObject);

    protected internal override void OnEnable()
    {
        _registered = true;
        if (IsRoot) RootFrame();
        RenderSystem.AddOverlay(this);
        EventSystem.Register(this);
    }

    protected internal override void OnDisable()
    {
        _registered = false;
        RenderSystem.RemoveOverlay(this);
        EventSystem.Unregister(this);
    }

    /// <summary>The canvas's frame; also keeps its Transform on it, so element Transforms read as pixels.</summary>
    internal UIFrame RootFrame()
    {
        var screen = UILayout.ScreenSize();
        float sf = scaleFactor;
        var f = new UIFrame { origin = screen * 0.5f, scale = new Vector2(sf), size = screen / sf, pivot = new Vector2(0.5f) };
        DriveTransform(f);
        return f;
    }

    void DriveTransform(in UIFrame f)
    {
        var t = transform;
        var want = new Vector3(f.origin, t.position.Z);
        if (t.position != want) t.position = want;
        var scale = new Vector3(f.scale.X, f.scale.Y, 1f);
        if (t.localScale != scale) t.localScale = scale;
    }

    void IOverlayDrawer.DrawOverlay()
    {
        if (!Draw2D.IsDrawing || !IsRoot) return;
        var walker = UIWalker.Shared;
        walker.BeginDraw();
        Walk(walker);
    }

    void IUIRaycaster.Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        if (!isActiveAndEnabled || !IsRoot) return;
        var walker = UIWalker.Shared;
        walker.BeginRaycast(eventData.position, results, SortKey);
        Walk(walker);
    }

    /// <summary>Lays out the whole tree (keeps every element's Transform on its screen position).</summary>
    internal void SyncLayout()
    {
        if (!isActiveAndEnabled || !IsRoot) return;
        var walker = UIWalker.Shared;
        walker.BeginLayout();
        Walk(walker);
    }

    void Walk(UIWalker walker) => walker.WalkRoot(transform, RootFrame());
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Gives its canvas a scale factor from the screen size against a reference resolution.</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    /// <summary>The layout's design size in canvas units (portrait phone).</summary>
    public Vector2 referenceResolution = new(1080f, 1920f);
    /// <summary>0 matches the width, 1 the height, between them a blend (in log space).</summary>
    public float matchWidthOrHeight;
    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;

    public float ComputeScaleFactor(Vector2 screen)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor;
        float rw = MathF.Max(1f, referenceResolution.X), rh = MathF.Max(1f, referenceResolution.Y);
        float lw = MathF.Log2(MathF.Max(1f, screen.X) / rw), lh = MathF.Log2(MathF.Max(1f, screen.Y) / rh);
        float m = Mathx.Clamp01(matchWidthOrHeight);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }
}

/// <summary>
/// Opacity and pointer settings for an element and everything below it: <see cref="alpha"/> multiplies
/// the subtree's colours, <see cref="blocksRaycasts"/> false lets the pointer through the whole subtree,
/// <see cref="interactable"/> false makes the buttons and sliders below ignore the pointer.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField] float _alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;

    public float alpha { get => _alpha; set => _alpha = Mathx.Clamp01(value); }

    /// <summary>False when a canvas group on the object or above it is not interactable.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.GetAllComponents();
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup { enabled: true, interactable: false }) return false;
        }
        return true;
    }
}

/// <summary>Clips the drawing (and the pointer) of everything below it to its rectangle.</summary>
public sealed class RectMask2D : Behaviour { }

/// <summary>A component that changes how its element and subtree look without touching their layout.</summary>
internal interface IUIEffect
{
    void Apply(ref UIEffectState state);
}

internal struct UIEffectState
{
    public Vector2 offset;
    public Vector2 scale;
    public float alpha;
    public Color tint;
    public bool hidden;
    public bool blocksRays;
}

/// <summary>One pass over an interface tree: lay out, draw, or collect the graphics under a point.</summary>
internal sealed class UIWalker
{
    [ThreadStatic] static UIWalker? _shared;
    public static UIWalker Shared => _shared ??= new UIWalker();

    enum Mode { Layout, Draw, Raycast }

    Mode _mode;
    Vector2 _point;
    List<RaycastResult>? _results;
    int _sortKey, _depth;

    public void BeginLayout() => _mode = Mode.Layout;
    public void BeginDraw() { _mode = Mode.Draw; _depth = 0; }

    public void BeginRaycast(Vector2 point, List<RaycastResult> results, int sortKey)
    {
        _mode = Mode.Raycast;
        _point = point;
        _results = results;
        _sortKey = sortKey;
        _depth = 0;
    }

    public void WalkRoot(Transform root, in UIFrame frame)
    {
        var fx = new UIEffectState { scale = Vector2.One, alpha = 1f, tint = Color.white, blocksRays = true };
        Node(root, frame, fx, null, true);
    }

    void Node(Transform t, in UIFrame parent, UIEffectState inherited, Rect? clip, bool isRoot)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var comps = go.GetAllComponents();

        var fx = inherited;
        fx.offset = Vector2.Zero;
        fx.scale = Vector2.One;
        bool mask = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup g)
            {
                if (!g.enabled) continue;
                fx.alpha *= g.alpha;
                if (!g.blocksRaycasts) fx.blocksRays = false;
            }
            else if (c is IUIEffect e && c is Behaviour { enabled: true }) e.Apply(ref fx);
            else if (c is RectMask2D { enabled: true }) mask = true;
        }
        if (fx.hidden && _mode != Mode.Layout) return;
        if (_mode == Mode.Raycast && !fx.blocksRays) return;

        var frame = isRoot ? parent : UILayout.ChildFrame(t, parent, fx.offset, fx.scale);
        var rect = frame.ScreenRect;

        if (_mode != Mode.Layout)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic { enabled: true } g) continue;
                _depth++;
                if (_mode == Mode.Draw)
                {
                    if (clip is { } cr && !cr.Overlaps(rect) && rect.width > 0) continue;
                    var tint = g.color * fx.tint;
                    tint.a *= fx.alpha;
                    if (tint.a <= 0f) continue;
                    try { g.DrawGraphic(new UIDrawArgs(rect, frame.scale, tint)); }
                    catch (Exception ex) { Debug.LogException(ex, g); }
                }
                else if (g.raycastTarget && rect.Contains(_point) && (clip is not { } cr || cr.Contains(_point)) && g.IsRaycastLocationValid(_point, rect))
                {
                    _results!.Add(new RaycastResult { gameObject = go, depth = _depth, sortingOrder = _sortKey, screenPosition = _point, graphic = g });
                }
            }
        }

        int n = t.childCount;
        if (n == 0) return;
        var childClip = clip;
        if (mask)
        {
            childClip = clip is { } c0 ? Rect.Intersect(c0, rect) : rect;
            if (_mode == Mode.Draw) Draw2D.PushClip(rect);
        }
        for (int i = 0; i < n && i < t.childCount; i++) Node(t.GetChild(i), frame, fx, childClip, false);
        if (mask && _mode == Mode.Draw) Draw2D.PopClip();
    }
}
