using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Tweening;

public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart,
    /// <summary>Every other loop runs back the way the previous one came.</summary>
    Yoyo,
}

/// <summary>
/// A running animation of a value over time: a <see cref="Tweener{T}"/>, a punch or a <see cref="Sequence"/>.
/// Configure it with the chainable extensions in <see cref="TweenSettings"/> right after creating it.
/// Start values are read when the tween starts playing (after its delay), so a value set later in the
/// same frame is the one it starts from. A tween whose target object ends dies silently.
/// </summary>
public abstract class Tween
{
    internal float delay;
    internal float duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease = Ease.Unset;
    internal Func<float, float>? customEase;
    internal bool unscaled;
    internal Action? onStart, onUpdate, onComplete;
    internal Sequence? parent;

    object? _target;
    EngineObject? _liveTarget;
    /// <summary>In the tween system's list: from being added until the tween pass after it died drops it.</summary>
    internal bool Listed;
    double _time;
    bool _started, _completed, _killed;
    long _zeroLoops;

    /// <summary>What the tween animates (for <see cref="Tweens.Kill(object, bool)"/>); an ended engine object kills it silently.</summary>
    public object? target
    {
        get => _target;
        internal set { _target = value; _liveTarget = value as EngineObject; }
    }

    /// <summary>Seconds of one loop, without the delay.</summary>
    public float Duration => duration;

    public float Delay => delay;

    /// <summary>Loops to play; -1 is endless.</summary>
    public int Loops => loops;

    /// <summary>Seconds played since the delay ended (all loops).</summary>
    public float Elapsed => (float)Math.Max(0.0, _time - delay);

    /// <summary>Not killed and not complete.</summary>
    public bool IsActive() => !_killed && !_completed;

    public bool IsPlaying() => IsActive() && _started;

    public bool IsComplete() => _completed;

    internal bool IsDead => _killed || _completed;

    internal bool IsKilled => _killed;

    internal bool TargetEnded => _liveTarget is not null && _liveTarget.IsDestroyed;

    /// <summary>Full length: delay plus every loop (an endless tween counts one loop).</summary>
    internal float FullDuration => delay + duration * Math.Max(1, loops);

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end value and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (IsDead) return;
        if (complete) Complete();
        _killed = true;
    }

    /// <summary>Jumps to the end value (of the last loop; of the first for an endless tween) and calls the completion.</summary>
    public void Complete()
    {
        if (IsDead) return;
        if (!_started) Begin();
        if (_killed) return;
        int last = loops < 0 ? 0 : Math.Max(1, loops) - 1;
        ApplyLoop(last, 1f);
        Finish();
    }

    /// <summary>Plays a live tween again from its beginning, as a fresh one would (its start value read anew).</summary>
    internal void Restart()
    {
        _time = 0;
        _started = false;
        _completed = false;
        _zeroLoops = 0;
    }

    /// <summary>Back to the state of a tween just made: default settings, not started, no callbacks.</summary>
    private protected void ResetToNew()
    {
        delay = 0f;
        loops = 1;
        loopType = LoopType.Restart;
        ease = Ease.Unset;
        customEase = null;
        unscaled = false;
        onStart = onUpdate = onComplete = null;
        parent = null;
        target = null;
        _time = 0;
        _started = _completed = _killed = false;
        _zeroLoops = 0;
    }

    /// <summary>Dies without callbacks (its target ended).</summary>
    internal void KillSilently() => _killed = true;

    /// <summary>One frame of a top-level tween.</summary>
    internal void Advance(float dt)
    {
        if (_started && duration <= 0f && loops < 0)
        {
            // An endless zero-length tween plays one loop per frame, never more.
            ApplyLoop(_zeroLoops++, 1f);
            Call(onUpdate);
            return;
        }
        _time += dt;
        Goto(_time);
    }

    /// <summary>
    /// Moves to <paramref name="t"/> seconds after the tween was begun (its delay included) and applies the value.
    /// Before the delay nothing happens, except that a tween already started is put back on its start value.
    /// </summary>
    internal void Goto(double t)
    {
        if (_killed || (_completed && parent is null)) return;
        if (t < delay)
        {
            if (_started) ApplyLoop(0, 0f);
            return;
        }
        if (!_started)
        {
            Begin();
            if (_killed) return;
        }
        double e = t - delay;
        long loopIndex;
        float normalized;
        bool done = false;
        if (duration <= 0f)
        {
            if (loops < 0 && parent is null)
            {
                loopIndex = _zeroLoops++;
            }
            else
            {
                loopIndex = Math.Max(1, loops) - 1;
                done = true;
            }
            normalized = 1f;
        }
        else if (loops >= 0 && e >= duration * (double)Math.Max(1, loops))
        {
            loopIndex = Math.Max(1, loops) - 1;
            normalized = 1f;
            done = true;
        }
        else
        {
            double d = e / duration;
            double whole = Math.Floor(d);
            loopIndex = (long)Math.Min(whole, long.MaxValue / 2);
            normalized = (float)(d - whole);
        }
        ApplyLoop(loopIndex, normalized);
        Call(onUpdate);
        if (done && !_completed) Finish();
    }

    void Begin()
    {
        _started = true;
        Startup();
        Call(onStart);
    }

    void Finish()
    {
        _completed = true;
        Call(onComplete);
    }

    /// <summary>Applies a point of loop <paramref name="loopIndex"/> (0..1 of it, before easing and mirroring).</summary>
    internal virtual void ApplyLoop(long loopIndex, float normalized)
    {
        if (loopType == LoopType.Yoyo && (loopIndex & 1) == 1) normalized = 1f - normalized;
        ApplyEased(EaseValue(normalized));
    }

    internal float EaseValue(float t)
    {
        if (customEase is not null) return customEase(t < 0f ? 0f : t > 1f ? 1f : t);
        return Easing.Evaluate(ease == Ease.Unset ? Tweens.DefaultEase : ease, t);
    }

    /// <summary>Reads the start values (once, when the tween starts playing).</summary>
    internal abstract void Startup();

    /// <summary>Sets the animated value at eased progress <paramref name="k"/> (0 start, 1 end; may overshoot).</summary>
    internal abstract void ApplyEased(float k);

    internal bool HasStarted => _started;

    static void Call(Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>Tweens a value of type <typeparamref name="T"/> through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween where T : struct
{
    static readonly Func<T, T, float, T> Lerp = TweenMath.LerpFor<T>();

    readonly Func<T> _getter;
    readonly Action<T> _setter;
    T _start;
    T _end;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        this.duration = duration;
    }

    /// <summary>The value read when the tween started.</summary>
    public T StartValue => _start;

    public T EndValue => _end;

    /// <summary>
    /// A dead tween that has left the tween system becomes a new one towards <paramref name="end"/>, as
    /// <see cref="Tweens.To(Func{float}, Action{float}, float, float)"/> would make it with the same getter and
    /// setter; false (nothing changed) while it is alive, in a sequence or still listed, or for other delegates.
    /// </summary>
    internal bool TryRenew(Func<T> getter, Action<T> setter, T end, float duration)
    {
        if (Listed || parent is not null || !IsDead || !ReferenceEquals(getter, _getter) || !ReferenceEquals(setter, _setter)) return false;
        ResetToNew();
        _end = end;
        this.duration = Math.Max(0f, duration);
        return true;
    }

    /// <summary>A live tween starts over towards a new end value: a value that moves every frame reuses one tween.</summary>
    internal void Retarget(T end, float duration)
    {
        _end = end;
        this.duration = Math.Max(0f, duration);
        Restart();
    }

    // Rotations: the arc between start and end is fixed once the tween starts, so each frame needs two sines.
    System.Numerics.Quaternion _arcEnd;
    float _arcAngle, _arcSin;

    internal override void Startup()
    {
        _start = _getter();
        if (typeof(T) == typeof(System.Numerics.Quaternion))
        {
            var a = Unsafe.As<T, System.Numerics.Quaternion>(ref _start);
            var b = Unsafe.As<T, System.Numerics.Quaternion>(ref Unsafe.AsRef(in _end));
            float cos = System.Numerics.Quaternion.Dot(a, b);
            if (cos < 0f) { b = -b; cos = -cos; }
            _arcEnd = b;
            _arcAngle = cos > 0.9995f ? 0f : MathF.Acos(cos);
            _arcSin = MathF.Sin(_arcAngle);
        }
    }

    internal override void ApplyEased(float k)
    {
        if (typeof(T) == typeof(System.Numerics.Quaternion))
        {
            var a = Unsafe.As<T, System.Numerics.Quaternion>(ref _start);
            System.Numerics.Quaternion q;
            if (_arcAngle == 0f) q = System.Numerics.Quaternion.Normalize(a + (_arcEnd - a) * k);
            else q = a * (MathF.Sin((1f - k) * _arcAngle) / _arcSin) + _arcEnd * (MathF.Sin(k * _arcAngle) / _arcSin);
            _setter(Unsafe.As<System.Numerics.Quaternion, T>(ref q));
            return;
        }
        _setter(Lerp(_start, _end, k));
    }
}

/// <summary>
/// Shakes a vector about its start value: it swings first toward start + punch, then back past the
/// start (as far as <see cref="elasticity"/> of the forward swing), with a linearly decaying amplitude,
/// <see cref="vibrato"/> swings in all, and ends exactly on the start value.
/// </summary>
public sealed class PunchTweener : Tween
{
    readonly Func<System.Numerics.Vector3> _getter;
    readonly Action<System.Numerics.Vector3> _setter;
    readonly System.Numerics.Vector3 _punch;
    readonly int vibrato;
    readonly float elasticity;
    System.Numerics.Vector3 _start;

    internal PunchTweener(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 punch, float duration, int vibrato, float elasticity)
    {
        _getter = getter;
        _setter = setter;
        _punch = punch;
        this.duration = duration;
        this.vibrato = Math.Max(1, vibrato);
        this.elasticity = Math.Clamp(elasticity, 0f, 1f);
        // The swing pattern already decays; time runs evenly unless the caller sets an ease.
        ease = Ease.Linear;
    }

    internal override void Startup() => _start = _getter();

    internal override void ApplyEased(float k)
    {
        if (k >= 1f || k <= 0f) { _setter(_start); return; }
        float u = k * vibrato;
        int swing = (int)u;
        float shape = MathF.Sin(MathF.PI * (u - swing));
        float side = (swing & 1) == 0 ? 1f : -elasticity;
        _setter(_start + _punch * ((1f - k) * side * shape));
    }
}
