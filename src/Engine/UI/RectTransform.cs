using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.UI;

/// <summary>
/// The 2D layout of an interface element: a rectangle placed by anchors in its parent's rectangle, a
/// pivot, an anchored position and a size delta, all in canvas units (screen pixels divided by the
/// canvas scale factor), bottom-left origin, y up.
/// <para>
/// Every object already has its <see cref="Transform"/> (a sealed type), so the layout lives in this
/// separate component, found with <c>GetComponent&lt;RectTransform&gt;()</c> (<see cref="Of"/> adds one
/// when missing). The object's Transform stays meaningful for interface code: its local scale scales the
/// element and its subtree about the pivot (a scale of 0 hides it), and the layout keeps the Transform's
/// position equal to the pivot's screen pixel position (z is left alone). Writing the Transform's
/// position (a move tween, placing a popup at a screen point) moves the element: the next layout pass
/// takes the new position as the anchored position. Rotation is ignored.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    [SerializeField] Vector2 _anchorMin = new(0.5f);
    [SerializeField] Vector2 _anchorMax = new(0.5f);
    [SerializeField] Vector2 _pivot = new(0.5f);
    [SerializeField] Vector2 _anchoredPosition;
    [SerializeField] Vector2 _sizeDelta = new(100f);
    // The local position this layout last gave the Transform; a different value means someone moved it.
    [SerializeField] Vector2 _written;

    /// <summary>The object's rect transform, added when it has none.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    public Vector2 anchorMin { get => _anchorMin; set { Sync(); _anchorMin = value; Apply(); } }
    public Vector2 anchorMax { get => _anchorMax; set { Sync(); _anchorMax = value; Apply(); } }

    /// <summary>The point (0..1 of the rectangle) the position, scale and anchors refer to.</summary>
    public Vector2 pivot { get => _pivot; set { Sync(); _pivot = value; Apply(); } }

    /// <summary>The pivot's offset from the anchor reference point (the pivot's place in the anchor rectangle).</summary>
    public Vector2 anchoredPosition { get { Sync(); return _anchoredPosition; } set { Sync(); _anchoredPosition = value; Apply(); } }

    /// <summary>The size minus the anchors' share of the parent's size (with equal anchors: the size).</summary>
    public Vector2 sizeDelta { get => _sizeDelta; set { Sync(); _sizeDelta = value; Apply(); } }

    /// <summary>The bottom-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get { Sync(); return _anchoredPosition - _sizeDelta * _pivot; }
        set
        {
            Sync();
            var d = value - (_anchoredPosition - _sizeDelta * _pivot);
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Apply();
        }
    }

    /// <summary>The top-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get { Sync(); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            Sync();
            var d = value - (_anchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Apply();
        }
    }

    /// <summary>Anchors at the parent's corners and zero offsets: fills the parent.</summary>
    public void Stretch()
    {
        Sync();
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero; _anchoredPosition = Vector2.Zero;
        Apply();
    }

    /// <summary>Sets the anchors (and the pivot to the same point) and places the element there.</summary>
    public void SetAnchor(Vector2 anchor, Vector2 anchoredPosition, Vector2 size)
    {
        Sync();
        _anchorMin = _anchorMax = _pivot = anchor;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = size;
        Apply();
    }

    /// <summary>Sets one axis (0 x, 1 y) of the size, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        Sync();
        var ps = ParentFrame().size;
        if (axis == 0) _sizeDelta.X = size - (_anchorMax.X - _anchorMin.X) * ps.X;
        else _sizeDelta.Y = size - (_anchorMax.Y - _anchorMin.Y) * ps.Y;
        Apply();
    }

    /// <summary>The element's size in canvas units.</summary>
    public Vector2 size => SizeIn(ParentFrame().size);

    /// <summary>The rectangle in the element's own units, relative to its pivot.</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            return new Rect(-_pivot * s, s);
        }
    }

    /// <summary>The pivot's screen position in pixels (z: the Transform's). Setting it moves the element.</summary>
    public Vector3 position
    {
        get
        {
            var f = UILayout.FrameOf(transform);
            return new Vector3(f.origin, transform.localPosition.Z);
        }
        set
        {
            var parent = ParentFrame();
            Sync();
            var local = (new Vector2(value.X, value.Y) - parent.origin) / Safe(parent.scale);
            _anchoredPosition = local - AnchorReference(parent);
            Apply();
        }
    }

    /// <summary>The rectangle on screen in pixels (bottom-left origin), with every parent's scale applied.</summary>
    public Rect GetScreenRect() => UILayout.FrameOf(transform).ScreenRect;

    /// <summary>Screen pixels of the four corners: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = GetScreenRect();
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>The canvas this element is drawn by (the root canvas above it), or null.</summary>
    public Canvas? canvas => UILayout.RootCanvasOf(transform);

    // Layout

    internal Vector2 anchoredPositionRaw => _anchoredPosition;
    internal Vector2 pivotRaw => _pivot;

    internal Vector2 SizeIn(Vector2 parentSize) => (_anchorMax - _anchorMin) * parentSize + _sizeDelta;

    /// <summary>The anchor reference point in the parent's units, relative to the parent's pivot.</summary>
    internal Vector2 AnchorReference(in UIFrame parent)
    {
        var min = -parent.pivot * parent.size;
        var aMin = min + parent.size * _anchorMin;
        var aMax = min + parent.size * _anchorMax;
        return aMin + (aMax - aMin) * _pivot;
    }

    internal UIFrame ParentFrame() => transform.parent is { } p ? UILayout.FrameOf(p) : UILayout.ScreenFrame();

    /// <summary>Takes a move of the Transform made since the last layout as the new anchored position.</summary>
    void Sync() => SyncWith(ParentFrame());

    void Apply() => WriteLocal(ParentFrame());

    internal void SyncWith(in UIFrame parent)
    {
        var lp = transform.localPosition;
        var local = new Vector2(lp.X, lp.Y);
        if (local != _written) _anchoredPosition = local - AnchorReference(parent);
        WriteLocal(parent);
    }

    void WriteLocal(in UIFrame parent)
    {
        var want = AnchorReference(parent) + _anchoredPosition;
        var lp = transform.localPosition;
        if (lp.X != want.X || lp.Y != want.Y) transform.localPosition = new Vector3(want, lp.Z);
        _written = want;
    }

    static Vector2 Safe(Vector2 s) => new(MathF.Abs(s.X) < 1e-6f ? 1e-6f : s.X, MathF.Abs(s.Y) < 1e-6f ? 1e-6f : s.Y);
}

/// <summary>Where an element lies on screen: its pivot in pixels, pixels per canvas unit, its size and pivot.</summary>
internal struct UIFrame
{
    public Vector2 origin;
    public Vector2 scale;
    public Vector2 size;
    public Vector2 pivot;

    public readonly Rect ScreenRect
    {
        get
        {
            var a = origin + scale * (-pivot * size);
            var b = origin + scale * ((Vector2.One - pivot) * size);
            return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }
}

/// <summary>The layout rules shared by queries, drawing and ray casts.</summary>
internal static class UILayout
{
    /// <summary>The screen as a frame of scale 1 (elements outside any canvas).</summary>
    public static UIFrame ScreenFrame()
    {
        var s = ScreenSize();
        return new UIFrame { origin = s * 0.5f, scale = Vector2.One, size = s, pivot = new Vector2(0.5f) };
    }

    public static Vector2 ScreenSize() =>
        EngineRuntime.HasCurrent ? new Vector2(Math.Max(1, Screen.width), Math.Max(1, Screen.height)) : new Vector2(1, 1);

    /// <summary>The frame of any object, laid out from the root canvas (or the screen) down.</summary>
    public static UIFrame FrameOf(Transform t)
    {
        if (t.gameObject.GetComponent<Canvas>() is { } c && c.IsRoot) return c.RootFrame();
        var parent = t.parent is { } p ? FrameOf(p) : ScreenFrame();
        return ChildFrame(t, parent, Vector2.Zero, Vector2.One);
    }

    /// <summary>
    /// A child's frame from its parent's: a rect transform lays itself out; a plain object takes its
    /// parent's rectangle, moved by its local position. <paramref name="offset"/> (canvas units) and
    /// <paramref name="extraScale"/> are visual effects (view animations, press feedback).
    /// </summary>
    public static UIFrame ChildFrame(Transform t, in UIFrame parent, Vector2 offset, Vector2 extraScale)
    {
        var ls = t.localScale;
        var scale = new Vector2(ls.X, ls.Y) * extraScale;
        Vector2 local;
        UIFrame f;
        if (t.gameObject.GetComponent<RectTransform>() is { } rt)
        {
            rt.SyncWith(parent);
            local = rt.AnchorReference(parent) + rt.anchoredPositionRaw;
            f.size = rt.SizeIn(parent.size);
            f.pivot = rt.pivotRaw;
        }
        else
        {
            var lp = t.localPosition;
            local = new Vector2(lp.X, lp.Y);
            f.size = parent.size;
            f.pivot = parent.pivot;
        }
        f.origin = parent.origin + parent.scale * (local + offset);
        f.scale = parent.scale * scale;
        return f;
    }

    public static Canvas? RootCanvasOf(Transform t)
    {
        Canvas? found = null;
        for (var x = t; x is not null; x = x.parent)
            if (x.gameObject.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }
}
