using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.UI;

/// <summary>Pointer data handed to interface ray casts and callbacks (positions in bottom-left pixels).</summary>
public class PointerEventData
{
    public Vector2 position;
    /// <summary>Drag: the pointer's movement since the previous drag callback (since the press for the first one).</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>The object that received the pointer-down (or the click handler when none took it).</summary>
    public GameObject? pointerPress;
    /// <summary>The front-most element under the press.</summary>
    public GameObject? rawPointerPress;
    /// <summary>The object that receives the drag callbacks of this press.</summary>
    public GameObject? pointerDrag;
    public bool dragging;
    public bool eligibleForClick;
    public RaycastResult pointerCurrentRaycast;
    public int button;

    internal Vector2 lastDragPosition;

    internal void Reset()
    {
        delta = Vector2.Zero;
        pointerPress = rawPointerPress = pointerDrag = null;
        dragging = eligibleForClick = false;
        pointerCurrentRaycast = default;
    }
}

/// <summary>One interface element under a screen point, front-most first.</summary>
public struct RaycastResult
{
    public GameObject gameObject;
    /// <summary>Draw position within its canvas: higher is drawn later (on top).</summary>
    public int depth;
    /// <summary>The canvas's order key: higher canvases are on top of lower ones.</summary>
    public int sortingOrder;
    public Vector2 screenPosition;
    public Graphic? graphic;

    public readonly bool isValid => gameObject is not null;
}

/// <summary>Something that can tell which of its interface elements lie under a screen point.</summary>
public interface IUIRaycaster
{
    void Raycast(PointerEventData eventData, List<RaycastResult> results);
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>
/// The interface event system. Its static side answers the ray cast of every element under a screen
/// position (canvases register themselves; with no interface loaded it answers nothing). Each frame,
/// before Update, the primary pointer of the input snapshot becomes callbacks on the front-most ray-cast
/// target, handed to the first enabled handler on that object or above it:
/// <list type="bullet">
/// <item>press: pointer-down; the object that takes it (else the click handler) is the press target;</item>
/// <item>held: once the pointer is <see cref="dragThreshold"/> pixels from the press, begin-drag then drag
/// on the drag handler; later drags whenever it moves. A drag handler other than the press target
/// cancels the press (pointer-up sent, no click);</item>
/// <item>release: a last drag if it moved, pointer-up on the press target, click when the release is over
/// the same click handler, then end-drag.</item>
/// </list>
/// The component is optional: it holds the settings and <see cref="current"/>; pointer handling runs
/// whenever a canvas exists.
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>Pixels the pointer must travel from the press before a drag begins.</summary>
    public float dragThreshold = 10f;

    /// <summary>The enabled event system component, if any.</summary>
    public static EventSystem? current =>
        EngineRuntime.HasCurrent && EngineRuntime.Current.FindSystem<UISystem>()?.Current is { } es && es.IsAlive() ? es : null;

    public const float DefaultDragThreshold = 10f;

    protected internal override void OnEnable()
    {
        var s = System!;
        if (s.Current is null || !s.Current.IsAlive() || !s.Current.isActiveAndEnabled) s.Current = this;
    }

    protected internal override void OnDisable()
    {
        if (System is { } s && ReferenceEquals(s.Current, this)) s.Current = null;
    }

    // Sized for a busy screen, so that the first ray cast in play does not grow it.
    static readonly List<RaycastResult> Scratch = new(32);
    static readonly PointerEventData ScratchData = new();

    static UISystem? System => EngineRuntime.HasCurrent ? EngineRuntime.Current.GetSystem<UISystem>() : null;

    public static void Register(IUIRaycaster raycaster) => System?.Register(raycaster);

    public static void Unregister(IUIRaycaster raycaster)
    {
        if (EngineRuntime.HasCurrent) EngineRuntime.Current.FindSystem<UISystem>()?.Unregister(raycaster);
    }

    /// <summary>
    /// Every element under the pointer position of <paramref name="eventData"/>, front-most first. Only
    /// enabled graphics with <see cref="Graphic.raycastTarget"/> on active objects count; a canvas group
    /// with <see cref="CanvasGroup.blocksRaycasts"/> off, a hidden or hiding view, and a mask the point is
    /// outside of exclude their subtrees.
    /// </summary>
    public static void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        System?.RaycastAll(eventData, results);
    }

    public static bool IsPointerOverAnyElement(Vector2 screenPosition)
    {
        ScratchData.position = screenPosition;
        RaycastAll(ScratchData, Scratch);
        bool any = Scratch.Count > 0;
        Scratch.Clear();
        return any;
    }

    /// <summary>The front-most element at a screen position (false, and a default result, when there is none).</summary>
    public static bool TryGetFrontMost(Vector2 screenPosition, out RaycastResult hit)
    {
        ScratchData.position = screenPosition;
        RaycastAll(ScratchData, Scratch);
        hit = Scratch.Count > 0 ? Scratch[0] : default;
        Scratch.Clear();
        return hit.isValid;
    }

    /// <summary>Whether the primary pointer is over an interface element now.</summary>
    public static bool IsPointerOverGameObject() => IsPointerOverAnyElement(Input.Input.pointerPosition);

    /// <summary>The pointer of the current press (position, press position, targets).</summary>
    public static PointerEventData? CurrentPointer => EngineRuntime.HasCurrent ? EngineRuntime.Current.FindSystem<UISystem>()?.Pointer : null;

    /// <summary>The first enabled component of type T on the object or above it.</summary>
    public static T? FindHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.GetAllComponents();
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T h && (comps[i] is not Behaviour b || b.enabled)) return h;
        }
        return null;
    }

    internal static GameObject? HandlerObject<T>(GameObject? go) where T : class =>
        (FindHandler<T>(go) as Component)?.gameObject;
}

/// <summary>Runs pointer handling at the Tick step and keeps the interface layouts in step with the screen.</summary>
internal sealed class UISystem : EngineSystem
{
    public override int Order => -100;

    readonly List<IUIRaycaster> _raycasters = new();
    readonly List<RaycastResult> _hits = new(32);
    IUIRaycaster[] _snapshot = Array.Empty<IUIRaycaster>();
    bool _dirty = true;

    public readonly PointerEventData Pointer = new();
    public EventSystem? Current;
    bool _pressActive;

    // Made with the first canvas: the statics the first press and the first layout use, so that they are
    // not set up in a frame of play.
    public UISystem()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(EventSystem).TypeHandle);
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(UISystem).TypeHandle);
        _ = UIWalker.Shared;
    }

    static readonly Comparison<RaycastResult> FrontFirst = static (a, b) =>
    {
        int s = b.sortingOrder.CompareTo(a.sortingOrder);
        return s != 0 ? s : b.depth.CompareTo(a.depth);
    };

    // The snapshot is remade at once rather than on the next frame's first use, so that the frame after a
    // canvas comes or goes makes nothing.
    public void Register(IUIRaycaster r)
    {
        if (_raycasters.Contains(r)) return;
        _raycasters.Add(r);
        _dirty = true;
        Snapshot();
    }

    public void Unregister(IUIRaycaster r)
    {
        if (!_raycasters.Remove(r)) return;
        _dirty = true;
        Snapshot();
    }

    IUIRaycaster[] Snapshot()
    {
        if (_dirty)
        {
            _raycasters.RemoveAll(static r => r is EngineObject eo && eo.IsDestroyed);
            _snapshot = _raycasters.ToArray();
            _dirty = false;
        }
        return _snapshot;
    }

    public void RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        foreach (var r in Snapshot())
        {
            if (r is EngineObject eo && eo.IsDestroyed) { _dirty = true; continue; }
            r.Raycast(data, results);
        }
        // A span sort: List.Sort with a comparison allocates a wrapper per call.
        if (results.Count > 1) System.Runtime.InteropServices.CollectionsMarshal.AsSpan(results).Sort(FrontFirst);
    }

    protected internal override void Tick()
    {
        var canvases = Snapshot();
        if (canvases.Length == 0) { _pressActive = false; return; }
        foreach (var r in canvases)
        {
            if (r is not Canvas c || c.IsDestroyed) continue;
            try { c.SyncLayout(); }
            catch (Exception e) { Debug.LogException(e, c); }
        }
        ProcessPointer(Runtime.Input);
    }

    float DragThreshold => Current is { } es && es.IsAlive() ? es.dragThreshold : EventSystem.DefaultDragThreshold;

    void ProcessPointer(InputState input)
    {
        var p = Pointer;
        var pos = input.PointerPosition;
        p.position = pos;
        if (input.PointerPressed) Press(p, pos);
        if (_pressActive && (input.PointerHeld || input.PointerReleased)) Move(p, pos);
        if (_pressActive && input.PointerReleased) Release(p, pos);
    }

    GameObject? TopHit(PointerEventData p)
    {
        _hits.Clear();
        RaycastAll(p, _hits);
        var hit = _hits.Count > 0 ? _hits[0] : default;
        p.pointerCurrentRaycast = hit;
        _hits.Clear();
        return hit.gameObject;
    }

    void Press(PointerEventData p, Vector2 pos)
    {
        p.Reset();
        _pressActive = true;
        p.pressPosition = pos;
        p.lastDragPosition = pos;
        p.eligibleForClick = true;
        var hit = TopHit(p);
        p.rawPointerPress = hit;
        if (hit is null) return;
        var down = EventSystem.FindHandler<IPointerDownHandler>(hit);
        if (down is not null) Send(down, p, Down);
        p.pointerPress = (down as Component)?.gameObject ?? EventSystem.HandlerObject<IPointerClickHandler>(hit);
        p.pointerDrag = EventSystem.HandlerObject<IDragHandler>(hit) ?? EventSystem.HandlerObject<IBeginDragHandler>(hit);
    }

    void Move(PointerEventData p, Vector2 pos)
    {
        var drag = p.pointerDrag;
        if (drag is null || !drag.IsAlive()) return;
        if (!p.dragging)
        {
            if ((pos - p.pressPosition).Length() < DragThreshold) return;
            p.dragging = true;
            if (p.pointerPress is { } press && !ReferenceEquals(press, drag))
            {
                SendOn(press, p, Up);
                p.eligibleForClick = false;
                p.pointerPress = null;
            }
            p.delta = pos - p.lastDragPosition;
            SendOn(drag, p, BeginDrag);
        }
        if (pos == p.lastDragPosition) return;
        p.delta = pos - p.lastDragPosition;
        p.lastDragPosition = pos;
        SendOn(drag, p, Drag);
    }

    void Release(PointerEventData p, Vector2 pos)
    {
        _pressActive = false;
        var press = p.pointerPress;
        if (press is not null) SendOn(press, p, Up);
        var hit = TopHit(p);
        var clickUnder = EventSystem.HandlerObject<IPointerClickHandler>(hit);
        if (p.eligibleForClick && press is not null && ReferenceEquals(clickUnder, press))
            SendOn(press, p, Click);
        if (p.dragging && p.pointerDrag is { } drag)
        {
            p.delta = Vector2.Zero;
            SendOn(drag, p, EndDrag);
        }
        p.dragging = false;
        p.pointerPress = null;
        p.pointerDrag = null;
    }

    // The callbacks, made with the class (at the first canvas) rather than at the first press.
    static readonly Action<IPointerDownHandler, PointerEventData> Down = static (h, d) => h.OnPointerDown(d);
    static readonly Action<IPointerUpHandler, PointerEventData> Up = static (h, d) => h.OnPointerUp(d);
    static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = static (h, d) => h.OnBeginDrag(d);
    static readonly Action<IDragHandler, PointerEventData> Drag = static (h, d) => h.OnDrag(d);
    static readonly Action<IPointerClickHandler, PointerEventData> Click = static (h, d) => h.OnPointerClick(d);
    static readonly Action<IEndDragHandler, PointerEventData> EndDrag = static (h, d) => h.OnEndDrag(d);

    /// <summary>Calls every enabled handler of type T on exactly this object.</summary>
    // Static callbacks with the event passed in: a lambda capturing it would allocate on every drag frame.
    static void SendOn<T>(GameObject go, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (!go.IsAlive() || !go.activeInHierarchy) return;
        var comps = go.GetAllComponents();
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T h && (comps[i] is not Behaviour b || b.enabled)) Send(h, data, call);
    }

    static void Send<T>(T handler, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        try { call(handler, data); }
        catch (Exception e) { Debug.LogException(e, handler as EngineObject); }
    }

    protected internal override void Shutdown()
    {
        _raycasters.Clear();
        _snapshot = Array.Empty<IUIRaycaster>();
    }
}
