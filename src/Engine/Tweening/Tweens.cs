using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Tweening;

/// <summary>
/// Entry points of the tweening library: generic getter/setter tweens, sequences, kills and the default ease.
/// Modules with their own animatable values (canvas-group alpha, image fill, slider value, material colours)
/// add extension methods over <see cref="To(Func{float}, Action{float}, float, float)"/> with
/// <see cref="TweenSettings.SetTarget{T}(T, object)"/>, the way <see cref="TweenExtensions"/> does for transforms.
/// </summary>
public static class Tweens
{
    /// <summary>The ease of every tween that sets none. OutQuad.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    static TweenSystem System => EngineRuntime.Current.GetSystem<TweenSystem>();

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) => Make(getter, setter, endValue, duration);
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) => Make(getter, setter, endValue, duration);
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) => Make(getter, setter, endValue, duration);
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) => Make(getter, setter, endValue, duration);
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) => Make(getter, setter, endValue, duration);

    /// <summary>A punch of a vector value about its start value (see <see cref="PunchTweener"/>).</summary>
    public static PunchTweener Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var t = new PunchTweener(getter, setter, punch, Math.Max(0f, duration), vibrato, elasticity);
        System.Add(t);
        return t;
    }

    /// <summary>A new empty sequence, playing from the next tween step.</summary>
    public static Sequence Sequence()
    {
        var s = new Sequence();
        System.Add(s);
        return s;
    }

    /// <summary>Kills every top-level tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) =>
        EngineRuntime.Current.FindSystem<TweenSystem>()?.Kill(target, complete) ?? 0;

    public static int KillAll(bool complete = false) =>
        EngineRuntime.Current.FindSystem<TweenSystem>()?.KillAll(complete) ?? 0;

    /// <summary>
    /// <see cref="To(Func{float}, Action{float}, float, float)"/> for an owner that tweens one value again and again
    /// with the same getter and setter: the owner's last tween is made new again once it has died and left the
    /// system (it plays exactly as a fresh one), else a fresh one is made and kept in <paramref name="kept"/>.
    /// </summary>
    internal static Tweener<T> Renew<T>(ref Tweener<T>? kept, Func<T> getter, Action<T> setter, T endValue, float duration) where T : struct
    {
        if (kept is not null && kept.TryRenew(getter, setter, endValue, duration))
        {
            System.Add(kept);
            return kept;
        }
        return kept = Make(getter, setter, endValue, duration);
    }

    /// <summary>A dead tween for <see cref="Renew"/> to start from, made ahead (with its owner) and never played.</summary>
    internal static Tweener<T> Spare<T>(Func<T> getter, Action<T> setter) where T : struct
    {
        var t = new Tweener<T>(getter, setter, default, 0f);
        t.KillSilently();
        return t;
    }

    static Tweener<T> Make<T>(Func<T> getter, Action<T> setter, T end, float duration) where T : struct
    {
        var t = new Tweener<T>(getter, setter, end, Math.Max(0f, duration));
        System.Add(t);
        return t;
    }
}

/// <summary>Chainable settings; call them in the frame the tween is made, before it starts playing.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.ease = ease; t.customEase = null; return t; }

    /// <summary>A custom ease on normalised time 0..1, used as it is (a curve that ends at 0 returns to the start value).</summary>
    public static T SetEase<T>(this T t, Func<float, float> ease) where T : Tween { t.customEase = ease; return t; }

    /// <summary>An animation curve as the ease, evaluated at normalised time 0..1.</summary>
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween
    {
        if (curve is null) return t.SetEase(Ease.Unset);
        t.customEase = curve.Evaluate;
        return t;
    }

    public static T SetDelay<T>(this T t, float delay) where T : Tween { t.delay = Math.Max(0f, delay); return t; }

    /// <summary>Plays <paramref name="loops"/> loops (-1 endless; 0 and 1 play once).</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.loopType = loopType;
        return t;
    }

    /// <summary>True: runs on unscaled (real) frame time instead of scaled time.</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween { t.unscaled = isIndependentUpdate; return t; }

    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.target = target; return t; }

    public static T OnStart<T>(this T t, Action? callback) where T : Tween { t.onStart = callback; return t; }
    public static T OnUpdate<T>(this T t, Action? callback) where T : Tween { t.onUpdate = callback; return t; }
    public static T OnComplete<T>(this T t, Action? callback) where T : Tween { t.onComplete = callback; return t; }
}
