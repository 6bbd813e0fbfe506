using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Tweening;

/// <summary>Anything with a colour a tween can drive (materials, sprites, images, text).</summary>
public interface IColorTarget
{
    Color color { get; set; }
}

/// <summary>Tweens of transforms and colour targets. Each tween's target is the object it animates.</summary>
public static class TweenExtensions
{
    // Position

    public static Tweener<Vector3> DOMove(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.position, v => t.position = v, to, duration).SetTarget(t);

    public static Tweener<float> DOMoveX(this Transform t, float to, float duration) =>
        Tweens.To(() => t.position.X, x => { var p = t.position; p.X = x; t.position = p; }, to, duration).SetTarget(t);

    public static Tweener<float> DOMoveY(this Transform t, float to, float duration) =>
        Tweens.To(() => t.position.Y, y => { var p = t.position; p.Y = y; t.position = p; }, to, duration).SetTarget(t);

    public static Tweener<float> DOMoveZ(this Transform t, float to, float duration) =>
        Tweens.To(() => t.position.Z, z => { var p = t.position; p.Z = z; t.position = p; }, to, duration).SetTarget(t);

    public static Tweener<Vector3> DOLocalMove(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.localPosition, v => t.localPosition = v, to, duration).SetTarget(t);

    public static Tweener<float> DOLocalMoveX(this Transform t, float to, float duration) =>
        Tweens.To(() => t.localPosition.X, x => { var p = t.localPosition; p.X = x; t.localPosition = p; }, to, duration).SetTarget(t);

    public static Tweener<float> DOLocalMoveY(this Transform t, float to, float duration) =>
        Tweens.To(() => t.localPosition.Y, y => { var p = t.localPosition; p.Y = y; t.localPosition = p; }, to, duration).SetTarget(t);

    public static Tweener<float> DOLocalMoveZ(this Transform t, float to, float duration) =>
        Tweens.To(() => t.localPosition.Z, z => { var p = t.localPosition; p.Z = z; t.localPosition = p; }, to, duration).SetTarget(t);

    // Rotation (the shortest way from the start rotation to the target)

    /// <summary>World rotation to Euler angles in degrees.</summary>
    public static Tweener<Quaternion> DORotate(this Transform t, Vector3 eulerAngles, float duration) =>
        t.DORotateQuaternion(Mathx.Euler(eulerAngles), duration);

    /// <summary>Local rotation to Euler angles in degrees.</summary>
    public static Tweener<Quaternion> DOLocalRotate(this Transform t, Vector3 eulerAngles, float duration) =>
        t.DOLocalRotateQuaternion(Mathx.Euler(eulerAngles), duration);

    public static Tweener<Quaternion> DORotateQuaternion(this Transform t, Quaternion to, float duration) =>
        Tweens.To(() => t.rotation, q => t.rotation = q, to, duration).SetTarget(t);

    public static Tweener<Quaternion> DOLocalRotateQuaternion(this Transform t, Quaternion to, float duration) =>
        Tweens.To(() => t.localRotation, q => t.localRotation = q, to, duration).SetTarget(t);

    // Scale (local)

    public static Tweener<Vector3> DOScale(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.localScale, v => t.localScale = v, to, duration).SetTarget(t);

    public static Tweener<Vector3> DOScale(this Transform t, float to, float duration) => t.DOScale(new Vector3(to), duration);

    /// <summary>Punches the local scale by <paramref name="punch"/> and returns to it (see <see cref="PunchTweener"/>).</summary>
    public static PunchTweener DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => t.localScale, v => t.localScale = v, punch, duration, vibrato, elasticity).SetTarget(t);

    // Colour

    public static Tweener<Color> DOColor(this IColorTarget c, Color to, float duration) =>
        Tweens.To(() => c.color, v => c.color = v, to, duration).SetTarget(c);

    /// <summary>Tweens only the alpha of the colour.</summary>
    public static Tweener<float> DOFade(this IColorTarget c, float to, float duration) =>
        Tweens.To(() => c.color.a, a => c.color = c.color.WithAlpha(a), to, duration).SetTarget(c);

    // Kills

    /// <summary>Kills every tween whose target is this object (a transform, a material ...); returns how many.</summary>
    public static int DOKill(this EngineObject target, bool complete = false) => Tweens.Kill(target, complete);
}
