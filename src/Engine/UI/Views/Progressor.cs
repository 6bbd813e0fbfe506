using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Tweening;

namespace Engine.UI.Views;

/// <summary>
/// A progress indicator from 0 to 1. It drives a filled image (a bar or a radial, by the image's fill
/// method), a bar rectangle whose right anchor follows the value, and a percentage label, any of which
/// may be absent. <see cref="SetValue"/> animates towards the value when <see cref="animateValue"/> is on.
/// </summary>
public sealed class Progressor : Behaviour
{
    public Image? fillImage;
    public RectTransform? fillBar;
    public Text? label;
    /// <summary>Format of the label; {0} is the rounded percentage.</summary>
    public string labelFormat = "{0}%";
    public bool animateValue = true;
    public float animationDuration = 0.25f;
    public Ease ease = Ease.OutQuad;

    [SerializeField] float _value;
    float _target;
    Tween? _tween;
    // The value moves every frame in play: the delegates and a tween are made with the indicator, the label
    // formatted only when its number changes.
    Tweener<float>? _kept;
    readonly Func<float> _getValue;
    readonly Action<float> _apply;
    int _labelPercent = -1;
    string? _labelText, _labelFormat;

    public UIEvent<float> onValueChanged { get; } = new();

    public Progressor()
    {
        _getValue = () => _value;
        _apply = Apply;
        _kept = Tweens.Spare(_getValue, _apply);
    }

    /// <summary>The value shown now.</summary>
    public float value => _value;

    /// <summary>The value last asked for.</summary>
    public float targetValue => _target;

    public void SetValue(float v)
    {
        v = Clean(v);
        // Already there and not moving: nothing to animate (callers set the value every frame).
        if (v == _target && v == _value && (_tween is null || !_tween.IsActive())) return;
        _target = v;
        bool animate = animateValue && animationDuration > 0f;
        if (animate && _tween is Tweener<float> running && running.IsActive())
        {
            // Same as killing it and starting a new one, without the allocation.
            running.Retarget(v, animationDuration);
            running.SetEase(ease);
            return;
        }
        _tween?.Kill();
        _tween = null;
        if (!animate) { Apply(v); return; }
        _tween = Tweens.Renew(ref _kept, _getValue, _apply, v, animationDuration).SetEase(ease).SetUpdate(true).SetTarget(this);
    }

    public void SetValueInstant(float v)
    {
        v = Clean(v);
        _target = v;
        _tween?.Kill();
        _tween = null;
        Apply(v);
    }

    static float Clean(float v) => float.IsNaN(v) ? 0f : Mathx.Clamp01(v);

    void Apply(float v)
    {
        bool changed = v != _value;
        _value = v;
        if (fillImage.IsAlive()) fillImage!.fillAmount = v;
        if (fillBar.IsAlive())
        {
            fillBar!.anchorMin = new Vector2(0f, fillBar.anchorMin.Y);
            fillBar.anchorMax = new Vector2(v, fillBar.anchorMax.Y);
        }
        if (label.IsAlive())
        {
            int percent = (int)MathF.Round(v * 100f);
            if (percent != _labelPercent || _labelText is null || !ReferenceEquals(label!.text, _labelText) || _labelFormat != labelFormat)
            {
                _labelPercent = percent;
                _labelFormat = labelFormat;
                _labelText = string.Format(CultureInfo.InvariantCulture, labelFormat, percent);
            }
            label!.text = _labelText;
        }
        if (changed) onValueChanged.Invoke(v);
    }

    protected internal override void Awake() => Apply(_value);
}
