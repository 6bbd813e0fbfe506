using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// Runs every top-level tween once per frame at the tween step (after Update, routines and the
/// main-thread queue; before LateUpdate), in creation order, so the last tween applied to a value wins.
/// Tweens created while the tweens run start in the next frame. Running tweens allocate nothing.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    readonly List<Tween> _active = new(256);

    /// <summary>Top-level tweens not yet removed.</summary>
    public int ActiveCount => _active.Count;

    // The value types tweened in play get their interpolators here (made once per process), not in the
    // frame their first tween plays.
    public TweenSystem()
    {
        foreach (var t in new[] { typeof(Tweener<float>), typeof(Tweener<System.Numerics.Vector2>), typeof(Tweener<System.Numerics.Vector3>),
                     typeof(Tweener<Engine.Maths.Color>), typeof(Tweener<System.Numerics.Quaternion>) })
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(t.TypeHandle);
    }

    internal void Add(Tween t)
    {
        t.Listed = true;
        _active.Add(t);
    }

    protected internal override void Tweens()
    {
        float scaled = Runtime.Time.deltaTime, unscaled = Runtime.Time.unscaledDeltaTime;
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _active[i];
            if (t.IsDead || t.parent is not null) continue;
            if (t.TargetEnded) { t.KillSilently(); continue; }
            long b0 = EngineRuntime.Probe is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            try { t.Advance(t.unscaled ? unscaled : scaled); }
            catch (Exception e) { Debug.LogException(e); t.KillSilently(); }
            if (EngineRuntime.Probe is { } probe) probe.Add("Tween", t.target?.GetType() ?? t.GetType(), GC.GetAllocatedBytesForCurrentThread() - b0);
        }
        Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var t = _active[r];
            if (t.IsDead || t.parent is not null) { t.Listed = false; continue; }
            _active[w++] = t;
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
    }

    internal int Kill(object target, bool complete)
    {
        int killed = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.IsDead || t.parent is not null || !ReferenceEquals(t.target, target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    internal int KillAll(bool complete)
    {
        int killed = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.IsDead || t.parent is not null) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    protected internal override void Shutdown()
    {
        foreach (var t in _active) t.Listed = false;
        _active.Clear();
    }
}
