using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by a fill rectangle (its
/// anchors follow the value) and an optional handle. Any value set is clamped (and rounded with
/// <see cref="wholeNumbers"/>); <see cref="onValueChanged"/> fires only when the stored value changes.
/// When interactable, pressing or dragging on it sets the value from the pointer.
/// </summary>
public sealed class Slider : Behaviour, IPointerDownHandler, IDragHandler, IBeginDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    [SerializeField] float _minValue;
    [SerializeField] float _maxValue = 1f;
    [SerializeField] bool _wholeNumbers;
    [SerializeField] float _value;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public Direction direction = Direction.LeftToRight;
    public bool interactable = true;

    public UIEvent<float> onValueChanged { get; } = new();

    public float minValue { get => _minValue; set { _minValue = value; Set(_value, true); } }
    public float maxValue { get => _maxValue; set { _maxValue = value; Set(_value, true); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    public float value { get => Clamp(_value); set => Set(value, true); }

    /// <summary>The value as 0..1 of the range (0 when the range is empty).</summary>
    public float normalizedValue
    {
        get => MathF.Abs(_maxValue - _minValue) < 1e-9f ? 0f : Mathx.Clamp01((value - _minValue) / (_maxValue - _minValue));
        set => this.value = _minValue + (_maxValue - _minValue) * Mathx.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Clamp(float v)
    {
        if (float.IsNaN(v)) v = _minValue;
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    protected internal override void Awake() => UpdateVisuals();
    protected internal override void OnEnable() => UpdateVisuals();

    void UpdateVisuals()
    {
        float n = normalizedValue;
        bool vertical = direction is Direction.BottomToTop or Direction.TopToBottom;
        bool reverse = direction is Direction.RightToLeft or Direction.TopToBottom;
        if (fillRect.IsAlive())
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (vertical) { if (reverse) min.Y = 1f - n; else max.Y = n; }
            else { if (reverse) min.X = 1f - n; else max.X = n; }
            fillRect!.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect.IsAlive())
        {
            float at = reverse ? 1f - n : n;
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (vertical) { min.Y = max.Y = at; } else { min.X = max.X = at; }
            handleRect!.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    public void OnPointerDown(PointerEventData e) => FollowPointer(e);
    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) => FollowPointer(e);

    void FollowPointer(PointerEventData e)
    {
        if (!interactable || !CanvasGroup.AllowsInteraction(gameObject)) return;
        // The fill's parent is the track; without a fill the slider's own rectangle is.
        var track = fillRect.IsAlive() && fillRect!.transform.parent is { } p ? p : transform;
        var r = UILayout.FrameOf(track).ScreenRect;
        bool vertical = direction is Direction.BottomToTop or Direction.TopToBottom;
        bool reverse = direction is Direction.RightToLeft or Direction.TopToBottom;
        float t = vertical
            ? (r.height > 0 ? (e.position.Y - r.y) / r.height : 0f)
            : (r.width > 0 ? (e.position.X - r.x) / r.width : 0f);
        t = Mathx.Clamp01(t);
        normalizedValue = reverse ? 1f - t : t;
    }
}
