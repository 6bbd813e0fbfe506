using System.Numerics;
using Engine.Core;

namespace Engine.UI.Views;

public enum GestureType { None, Tap, Swipe, DragStart, Drag, DragEnd }

/// <summary>Directions of swipes and drags; the values match the game's swipe signal.</summary>
public enum SwipeDirection { None = 0, UpLeft = 1, Up = 2, UpRight = 3, Left = 4, Right = 5, DownLeft = 6, Down = 7, DownRight = 8 }

/// <summary>One recognised gesture (positions in screen pixels, bottom-left origin).</summary>
public sealed class GestureInfo
{
    public GestureType type;
    public SwipeDirection direction;
    public Vector2 startPosition;
    public Vector2 position;
    /// <summary>From the press to now.</summary>
    public Vector2 totalDelta;
    /// <summary>Seconds since the press (unscaled).</summary>
    public float duration;
    public GestureListener? listener;

    public override string ToString() => $"{type} {direction} {totalDelta}";
}

/// <summary>
/// Recognises gestures of the primary pointer and reports them through <see cref="OnGesture"/>: a tap (a
/// short press that barely moved), a swipe (a release at least <see cref="minSwipeDistance"/> from the
/// press within <see cref="maxSwipeTime"/>, in 8 or 4 directions), and drags (start, each move, end).
/// Whole-screen by default; with <see cref="wholeScreen"/> off only presses that start inside this
/// element's rectangle count.
/// </summary>
public sealed class GestureListener : Behaviour
{
    public bool wholeScreen = true;
    public float minSwipeDistance = 80f;
    public float maxSwipeTime = 0.6f;
    public float tapMaxDistance = 20f;
    public float tapMaxTime = 0.35f;
    /// <summary>Reports all 8 directions; off: only up, down, left and right.</summary>
    public bool eightDirections = true;
    public bool reportDrags = true;

    public event Action<GestureInfo>? OnGesture;

    bool _tracking, _dragging;
    Vector2 _start, _last;
    float _startTime;

    protected internal override void OnDisable() => _tracking = _dragging = false;

    protected internal override void Update()
    {
        var pos = Input.Input.pointerPosition;
        if (Input.Input.GetMouseButtonDown(0))
        {
            _tracking = wholeScreen || RectTransform.Of(gameObject).GetScreenRect().Contains(pos);
            _dragging = false;
            _start = _last = pos;
            _startTime = Time.unscaledTime;
        }
        if (!_tracking) return;
        var move = pos - _start;
        if (Input.Input.GetMouseButton(0))
        {
            if (reportDrags && !_dragging && move.Length() > tapMaxDistance)
            {
                _dragging = true;
                Raise(GestureType.DragStart, pos);
            }
            if (_dragging && pos != _last) Raise(GestureType.Drag, pos);
        }
        if (Input.Input.GetMouseButtonUp(0))
        {
            _tracking = false;
            float held = Time.unscaledTime - _startTime;
            if (_dragging) Raise(GestureType.DragEnd, pos);
            float d = move.Length();
            if (d >= minSwipeDistance && held <= maxSwipeTime) Raise(GestureType.Swipe, pos);
            else if (d <= tapMaxDistance && held <= tapMaxTime) Raise(GestureType.Tap, pos);
            _dragging = false;
        }
        _last = pos;
    }

    void Raise(GestureType type, Vector2 pos)
    {
        var move = pos - _start;
        var info = new GestureInfo
        {
            type = type,
            direction = type == GestureType.Tap ? SwipeDirection.None : DirectionOf(move, eightDirections),
            startPosition = _start,
            position = pos,
            totalDelta = move,
            duration = Time.unscaledTime - _startTime,
            listener = this,
        };
        var h = OnGesture;
        if (h is null) return;
        foreach (Action<GestureInfo> d in h.GetInvocationList())
        {
            try { d(info); }
            catch (Exception e) { Debug.LogException(e, this); }
        }
    }

    /// <summary>
    /// The direction of a movement: 45° sectors centred on the axes and diagonals (8), or 90° sectors on
    /// the axes (4). A movement on a sector border goes to the next sector counter-clockwise.
    /// </summary>
    public static SwipeDirection DirectionOf(Vector2 move, bool eight = true)
    {
        if (move.LengthSquared() < 1e-12f) return SwipeDirection.None;
        float deg = MathF.Atan2(move.Y, move.X) * (180f / MathF.PI);
        if (eight)
        {
            int s = (int)MathF.Floor(deg / 45f + 0.5f) & 7;
            return s switch
            {
                0 => SwipeDirection.Right, 1 => SwipeDirection.UpRight, 2 => SwipeDirection.Up, 3 => SwipeDirection.UpLeft,
                4 => SwipeDirection.Left, 5 => SwipeDirection.DownLeft, 6 => SwipeDirection.Down, _ => SwipeDirection.DownRight,
            };
        }
        int q = (int)MathF.Floor(deg / 90f + 0.5f) & 3;
        return q switch { 0 => SwipeDirection.Right, 1 => SwipeDirection.Up, 2 => SwipeDirection.Left, _ => SwipeDirection.Down };
    }
}
