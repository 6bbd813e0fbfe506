using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Tweening;

namespace Engine.UI.Views;

public enum ViewState { Hidden, Showing, Visible, Hiding }

/// <summary>Where a moving view comes from when it shows (and goes to when it hides).</summary>
public enum MoveFrom { Bottom, Top, Left, Right, Custom }

/// <summary>
/// One show or hide animation of a view: fade, scale and move, each optional, over one duration with
/// one ease. The values named "from" are what the view looks like when hidden.
/// </summary>
[Serializable]
public sealed class ViewAnimation
{
    public float duration = 0.25f;
    public float delay;
    public Ease ease = Ease.OutQuad;
    public bool fade = true;
    public float fadeFrom;
    public bool scale;
    public Vector2 scaleFrom = new(0.85f);
    public bool move;
    public MoveFrom moveFrom = MoveFrom.Bottom;
    /// <summary>The offset in canvas units for <see cref="MoveFrom.Custom"/>.</summary>
    public Vector2 moveOffset;

    public static ViewAnimation Fade(float duration = 0.25f) => new() { duration = duration };

    /// <summary>Fades in while growing from <paramref name="from"/> with a slight overshoot.</summary>
    public static ViewAnimation Pop(float duration = 0.3f, float from = 0.8f) =>
        new() { duration = duration, scale = true, scaleFrom = new Vector2(from), ease = Ease.OutBack };

    /// <summary>Slides in from a screen edge (fully outside the canvas when hidden).</summary>
    public static ViewAnimation Slide(MoveFrom from, float duration = 0.35f, bool fade = false) =>
        new() { duration = duration, move = true, moveFrom = from, fade = fade, ease = Ease.OutCubic };

    /// <summary>The same animation for hiding: quick, accelerating out.</summary>
    public ViewAnimation ForHide(float? duration = null)
    {
        var a = (ViewAnimation)MemberwiseClone();
        a.duration = duration ?? this.duration * 0.8f;
        a.ease = ease == Ease.Linear ? Ease.Linear : Ease.InQuad;
        a.delay = 0f;
        return a;
    }

    internal void Evaluate(float p, Vector2 canvasSize, ref UIEffectState s)
    {
        if (fade) s.alpha *= Mathx.Clamp01(fadeFrom + (1f - fadeFrom) * p);
        if (scale) s.scale *= scaleFrom + (Vector2.One - scaleFrom) * p;
        if (move)
        {
            var off = moveFrom switch
            {
                MoveFrom.Bottom => new Vector2(0f, -canvasSize.Y),
                MoveFrom.Top => new Vector2(0f, canvasSize.Y),
                MoveFrom.Left => new Vector2(-canvasSize.X, 0f),
                MoveFrom.Right => new Vector2(canvasSize.X, 0f),
                _ => moveOffset,
            };
            s.offset += off * (1f - p);
        }
    }
}

/// <summary>
/// A screen or panel shown and hidden with its own animations, or instantly.
/// <list type="bullet">
/// <item>States: Hidden, Showing (show animation running), Visible, Hiding. Show on a Showing or Visible
/// view and Hide on a Hiding or Hidden view do nothing; a Hide during Showing (or a Show during Hiding)
/// turns the animation around from where it is.</item>
/// <item><see cref="IsShowing"/> is true only while the show animation runs: an instant show goes straight
/// to Visible.</item>
/// <item>A hidden view keeps its object and components active (they go on receiving signals and running
/// delayed calls); it only stops drawing and catching the pointer. A hiding view still draws but no longer
/// catches the pointer.</item>
/// <item>Auto-hide: when a show completes (animated or instant) with <see cref="autoHide"/> on, a hide is
/// started <see cref="autoHideDelay"/> seconds later unless a Show or Hide comes first. The flag is read at
/// that moment, so it can be switched at run time.</item>
/// </list>
/// Animations run on unscaled time unless <see cref="useUnscaledTime"/> is off. Every change of state is
/// published on the <see cref="UIMessageBus"/> (without a source object).
/// </summary>
public sealed class UIView : Behaviour, IUIEffect
{
    /// <summary>The state at scene start.</summary>
    public bool startVisible;
    public ViewAnimation showAnimation = ViewAnimation.Fade();
    public ViewAnimation hideAnimation = ViewAnimation.Fade(0.2f);
    public bool autoHide;
    public float autoHideDelay = 2f;
    public bool useUnscaledTime = true;
    /// <summary>The name used in bus messages (the object's name when empty).</summary>
    public string viewName = "";

    public UIEvent OnShowStarted { get; } = new();
    public UIEvent OnShowFinished { get; } = new();
    public UIEvent OnHideStarted { get; } = new();
    public UIEvent OnHideFinished { get; } = new();

    ViewState? _state;
    float _progress;
    float _autoHideLeft = -1f;
    Tween? _tween;
    // Made with the view: views show and hide all through play (the tween is reused once the last one has ended).
    Tweener<float>? _kept;
    readonly Func<float> _getProgress;
    readonly Action<float> _setProgress;
    readonly Action _finishShow, _finishHide;
    static readonly ViewAnimation DefaultFade = ViewAnimation.Fade();

    public UIView()
    {
        _getProgress = () => _progress;
        _setProgress = v => _progress = v;
        _finishShow = FinishShow;
        _finishHide = FinishHide;
        _kept = Tweens.Spare(_getProgress, _setProgress);
    }

    public ViewState state
    {
        get
        {
            if (_state is null) { _state = startVisible ? ViewState.Visible : ViewState.Hidden; _progress = startVisible ? 1f : 0f; }
            return _state.Value;
        }
    }

    /// <summary>True only while the show animation runs.</summary>
    public bool IsShowing => state == ViewState.Showing;
    public bool IsHiding => state == ViewState.Hiding;
    /// <summary>Showing or fully shown.</summary>
    public bool IsVisible => state is ViewState.Showing or ViewState.Visible;
    public bool IsHidden => state == ViewState.Hidden;

    /// <summary>How far shown the view is, 0 (hidden) to 1 (shown), before easing overshoot.</summary>
    public float progress { get { _ = state; return _progress; } }

    /// <summary>Whether an auto-hide is pending.</summary>
    public bool autoHidePending => _autoHideLeft >= 0f;

    string MessageName => string.IsNullOrEmpty(viewName) ? (gameObject.IsAlive() ? gameObject.name : name) : viewName;

    public void Show(bool instant = false)
    {
        if (IsDestroyed) return;
        var s = state;
        if (s is ViewState.Showing or ViewState.Visible) return;
        KillTween();
        _autoHideLeft = -1f;
        _state = ViewState.Showing;
        Notify(UIMessageType.ViewShowStarted, OnShowStarted);
        var a = showAnimation ?? DefaultFade;
        if (instant || a.duration <= 0f && a.delay <= 0f)
        {
            _progress = 1f;
            FinishShow();
            return;
        }
        // Turning a hide around plays only the part still to go.
        float length = a.duration * (1f - _progress);
        _tween = Tweens.Renew(ref _kept, _getProgress, _setProgress, 1f, length)
            .SetEase(a.ease).SetDelay(s == ViewState.Hiding ? 0f : a.delay).SetUpdate(useUnscaledTime)
            .SetTarget(this).OnComplete(_finishShow);
    }

    public void Hide(bool instant = false)
    {
        if (IsDestroyed) return;
        var s = state;
        if (s is ViewState.Hiding or ViewState.Hidden) return;
        KillTween();
        _autoHideLeft = -1f;
        _state = ViewState.Hiding;
        Notify(UIMessageType.ViewHideStarted, OnHideStarted);
        var a = hideAnimation ?? DefaultFade;
        if (instant || a.duration <= 0f && a.delay <= 0f)
        {
            _progress = 0f;
            FinishHide();
            return;
        }
        float length = a.duration * _progress;
        _tween = Tweens.Renew(ref _kept, _getProgress, _setProgress, 0f, length)
            .SetEase(a.ease).SetDelay(s == ViewState.Showing ? 0f : a.delay).SetUpdate(useUnscaledTime)
            .SetTarget(this).OnComplete(_finishHide);
    }

    /// <summary>Shows a hidden or hiding view, hides a visible or showing one.</summary>
    public void Toggle(bool instant = false)
    {
        if (IsVisible) Hide(instant); else Show(instant);
    }

    void FinishShow()
    {
        _tween = null;
        _progress = 1f;
        _state = ViewState.Visible;
        Notify(UIMessageType.ViewShown, OnShowFinished);
        if (autoHide && _state == ViewState.Visible) _autoHideLeft = Math.Max(0f, autoHideDelay);
    }

    void FinishHide()
    {
        _tween = null;
        _progress = 0f;
        _state = ViewState.Hidden;
        Notify(UIMessageType.ViewHidden, OnHideFinished);
    }

    void Notify(UIMessageType type, UIEvent e)
    {
        if (UIMessageBus.HasSubscribers) UIMessageBus.Publish(new UIMessage(type, MessageName, null, this));
        e.Invoke();
    }

    void KillTween()
    {
        _tween?.Kill();
        _tween = null;
    }

    protected internal override void Update()
    {
        if (_autoHideLeft < 0f) return;
        _autoHideLeft -= useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        if (_autoHideLeft > 0f) return;
        _autoHideLeft = -1f;
        if (state == ViewState.Visible) Hide();
    }

    void IUIEffect.Apply(ref UIEffectState s)
    {
        var st = state;
        if (st == ViewState.Hidden) { s.hidden = true; return; }
        if (st == ViewState.Visible) return;
        if (st == ViewState.Hiding) s.blocksRays = false;
        var a = st == ViewState.Hiding ? hideAnimation : showAnimation;
        if (a is null) return;
        var size = UILayout.RootCanvasOf(transform) is { } c ? c.size : UILayout.ScreenSize();
        a.Evaluate(_progress, size, ref s);
    }
}
