using System.Numerics;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>Tweens of interface values; each tween's target is the component it animates, so it dies with it.</summary>
public static class UITweens
{
    public static Tweener<float> DOFade(this CanvasGroup g, float to, float duration) =>
        Tweens.To(() => g.alpha, a => g.alpha = a, to, duration).SetTarget(g);

    public static Tweener<float> DOFillAmount(this Image i, float to, float duration) =>
        Tweens.To(() => i.fillAmount, v => i.fillAmount = v, to, duration).SetTarget(i);

    /// <summary>Tweens the value (clamped by the slider each step; <paramref name="snapping"/> rounds it).</summary>
    public static Tweener<float> DOValue(this Slider s, float to, float duration, bool snapping = false) =>
        Tweens.To(() => s.value, v => s.value = snapping ? MathF.Round(v) : v, to, duration).SetTarget(s);

    public static Tweener<Vector2> DOAnchorPos(this RectTransform r, Vector2 to, float duration) =>
        Tweens.To(() => r.anchoredPosition, v => r.anchoredPosition = v, to, duration).SetTarget(r);

    public static Tweener<float> DOAnchorPosX(this RectTransform r, float to, float duration) =>
        Tweens.To(() => r.anchoredPosition.X, x => r.anchoredPosition = new Vector2(x, r.anchoredPosition.Y), to, duration).SetTarget(r);

    public static Tweener<float> DOAnchorPosY(this RectTransform r, float to, float duration) =>
        Tweens.To(() => r.anchoredPosition.Y, y => r.anchoredPosition = new Vector2(r.anchoredPosition.X, y), to, duration).SetTarget(r);

    public static Tweener<Vector2> DOSizeDelta(this RectTransform r, Vector2 to, float duration) =>
        Tweens.To(() => r.sizeDelta, v => r.sizeDelta = v, to, duration).SetTarget(r);

    /// <summary>Moves the pivot to a screen pixel position.</summary>
    public static Tweener<Vector3> DOMove(this RectTransform r, Vector3 to, float duration) =>
        Tweens.To(() => r.position, v => r.position = v, to, duration).SetTarget(r);
}
