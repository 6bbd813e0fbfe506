using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.UI.Views;

namespace Engine.UI;

/// <summary>
/// A pressable element: a click (release over the same button that was pressed) calls the
/// <see cref="onClick"/> listeners and publishes a <see cref="UIMessageType.ButtonClicked"/> message with
/// the button's object as its source. A button that is not interactable (its own switch, or a canvas
/// group above it) still catches the pointer but ignores it, and is drawn with <see cref="disabledTint"/>.
/// While pressed, the element shrinks slightly (a visual effect; the layout and Transform scale are untouched).
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IUIEffect
{
    [SerializeField] bool _interactable = true;
    /// <summary>Scale while held down (1: no feedback).</summary>
    public float pressedScale = 0.93f;
    /// <summary>Seconds the press feedback takes to settle.</summary>
    public float pressDuration = 0.08f;
    public Color disabledTint = new(0.78f, 0.78f, 0.78f, 0.65f);

    public UIEvent onClick { get; } = new();

    bool _pressed;
    float _press;

    public bool interactable
    {
        get => _interactable;
        set { _interactable = value; if (!value) _pressed = false; }
    }

    /// <summary>Interactable, enabled on an active object, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => _interactable && isActiveAndEnabled && CanvasGroup.AllowsInteraction(gameObject);

    public bool isPressed => _pressed;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) _pressed = true;
    }

    public void OnPointerUp(PointerEventData eventData) => _pressed = false;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        Press();
    }

    /// <summary>Runs the click as if the button was tapped (listeners, then the bus message).</summary>
    public void Press()
    {
        onClick.Invoke();
        UIMessageBus.Publish(new UIMessage(UIMessageType.ButtonClicked, gameObject.IsAlive() ? gameObject.name : name, gameObject.IsAlive() ? gameObject : null));
    }

    protected internal override void OnDisable()
    {
        _pressed = false;
        _press = 0f;
    }

    protected internal override void Update()
    {
        float target = _pressed ? 1f : 0f;
        if (_press == target) return;
        float step = pressDuration <= 0f ? 1f : Time.unscaledDeltaTime / pressDuration;
        _press = Mathx.MoveTowards(_press, target, step);
    }

    void IUIEffect.Apply(ref UIEffectState s)
    {
        if (_press > 0f) s.scale *= new Vector2(1f + (pressedScale - 1f) * _press);
        if (!_interactable || !CanvasGroup.AllowsInteraction(gameObject)) s.tint *= disabledTint;
    }
}
