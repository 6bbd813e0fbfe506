/*
 * Keeps two lists, delayed calls and iterator routines, and advances them when RunInvokes and
 * RunCoroutines are called. Cancelling or stopping only sets a flag; the run methods skip flagged
 * entries and remove them at their end, so user code may cancel while a list is being walked. A
 * routine takes its first step inside StartCoroutine; Step then stores what it yielded, and Ready
 * decides in later frames whether it may go on. Frame numbers stored on entries keep work from
 * running twice, or too early, within one frame.
 */
using System.Collections;
using System.Reflection;
using Engine.Core;
using Engine.Scenes;

namespace Engine.Scheduling;

/// <summary>Delayed calls by method name and stepped routines, run at step 5 of the frame.</summary>
public sealed class Scheduler
{
    sealed class InvokeEntry
    {
        public Behaviour Target = null!;
        public string Name = "";
        public Action? Call;
        public double Due;
        public float Period;
        /// <summary>
        /// Frame of registration. RunInvokes needs a later frame, so even a zero delay does not run
        /// in the frame that asked for it.
        /// </summary>
        public int Frame;
        /// <summary>
        /// Breaks ties between equal due times in registration order, because List.Sort is not
        /// stable.
        /// </summary>
        public long Seq;
        public bool Dead;
    }

    readonly EngineRuntime _runtime;
    readonly List<InvokeEntry> _invokes = new();
    readonly List<InvokeEntry> _dueWork = new();
    readonly List<Coroutine> _routines = new();
    long _seq;
    /// <summary>
    /// Shared by all schedulers, hence the lock around its use. A null value records a failed
    /// lookup, so it is not searched again.
    /// </summary>
    static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    internal Scheduler(EngineRuntime runtime) { _runtime = runtime; }

    public int PendingInvokeCount => _invokes.Count(i => !i.Dead);
    public int RoutineCount => _routines.Count(r => !r.IsDone);

    // Delayed calls

    internal void Invoke(Behaviour target, string methodName, float delay, float period)
    {
        if (target.IsDestroyed) return;
        var m = FindMethod(target.GetType(), methodName);
        if (m is null)
        {
            Debug.LogError($"Trying to Invoke method: {target.GetType().Name}.{methodName} couldn't be called.", target);
            return;
        }
        // A negative delay counts as zero, and a period of zero or less means a single call.
        _invokes.Add(new InvokeEntry
        {
            Target = target,
            Name = methodName,
            Call = (Action)Delegate.CreateDelegate(typeof(Action), target, m),
            Due = _runtime.Time.timeAsDouble + Math.Max(0f, delay),
            Period = period,
            Frame = _runtime.Time.frameCount,
            Seq = _seq++,
        });
    }

    static MethodInfo? FindMethod(Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out var cached)) return cached;
            MethodInfo? found = null;
            // Climbs the base types one by one because reflection on a derived type does not
            // return private methods of its bases. The most derived match wins.
            for (var t = type; t != null && found is null; t = t.BaseType)
                found = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            // The delegate is an Action, so a method that returns a value is refused; a base
            // method of the same name is then not tried.
            if (found is not null && found.ReturnType != typeof(void)) found = null;
            MethodCache[(type, name)] = found;
            return found;
        }
    }

    internal void CancelInvoke(Behaviour target, string? name)
    {
        foreach (var e in _invokes)
            if (e.Target == target && (name is null || e.Name == name)) e.Dead = true;
    }

    internal bool IsInvoking(Behaviour target, string name) =>
        _invokes.Any(e => !e.Dead && e.Target == target && e.Name == name);

    internal void RunInvokes()
    {
        if (_invokes.Count == 0) return;
        double now = _runtime.Time.timeAsDouble;
        int frame = _runtime.Time.frameCount;
        _dueWork.Clear();
        // Due entries are copied out first because a called method may add to _invokes, which
        // would break an enumeration of it. The 1e-7 absorbs rounding in the time sums.
        foreach (var e in _invokes)
            if (!e.Dead && e.Frame < frame && e.Due <= now + 1e-7) _dueWork.Add(e);
        if (_dueWork.Count > 1) _dueWork.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
        foreach (var e in _dueWork)
        {
            // An earlier call in this same pass may have cancelled this one.
            if (e.Dead) continue;
            if (e.Target.IsDestroyed) { e.Dead = true; continue; }
            // Updated before the call, so a cancel made inside it holds and an exception cannot
            // leave the entry due again. The next time counts from the old due time: due 1.0 with
            // period 0.5, run at 1.2, gives 1.5. A late entry catches up by one call per frame.
            if (e.Period > 0f) e.Due += e.Period;
            else e.Dead = true;
            try { e.Call!(); }
            catch (Exception ex) { Debug.LogException(ex, e.Target); }
        }
        _dueWork.Clear();
        _invokes.RemoveAll(static e => e.Dead);
    }

    // Routines

    internal Coroutine StartCoroutine(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner);
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"Coroutine couldn't be started because '{owner.gameObject.name}' is inactive", owner);
            co.IsDone = true;
            return co;
        }
        co.Stack.Push(routine);
        // Set before the first step so that RunCoroutines does not step the routine again in this
        // frame. Adding it to the list first lets StopAllCoroutines reach it during that step.
        co.LastStepFrame = _runtime.Time.frameCount;
        _routines.Add(co);
        Step(co);
        return co;
    }

    internal void StopCoroutine(Coroutine? co)
    {
        if (co is null) return;
        co.IsDone = true;
    }

    internal void StopAllCoroutines(Behaviour owner)
    {
        foreach (var co in _routines)
            if (co.Owner == owner) co.IsDone = true;
    }

    internal void Forget(Component c)
    {
        if (c is not Behaviour b) return;
        foreach (var e in _invokes)
            if (e.Target == b) e.Dead = true;
        StopAllCoroutines(b);
    }

    internal void RunCoroutines()
    {
        int frame = _runtime.Time.frameCount;
        // The count is fixed up front: routines started by a step are appended and wait for a
        // later pass.
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _routines[i];
            if (co.IsDone) continue;
            // Deactivating the owner's object ends the routine for good; reactivating it does not
            // resume it.
            if (co.Owner.IsDestroyed || !co.Owner.gameObject.activeInHierarchy) { co.IsDone = true; continue; }
            if (co.LastStepFrame >= frame) continue;
            if (!Ready(co)) continue;
            co.LastStepFrame = frame;
            Step(co);
        }
        _routines.RemoveAll(static c => c.IsDone);
    }

    /// <summary>
    /// Tells whether the stored wait is over. Null and types without a case of their own resume at
    /// the next frame's pass; another routine counts as finished when it was stopped, too. A wait
    /// condition that throws ends the routine.
    /// </summary>
    bool Ready(Coroutine co)
    {
        switch (co.Waiting)
        {
            case null: return true;
            case WaitForSeconds: return _runtime.Time.timeAsDouble + 1e-7 >= co.WaitUntilTime;
            case WaitForSecondsRealtime: return _runtime.Clock.Now + 1e-7 >= co.WaitUntilTime;
            case Coroutine other: return other.IsDone;
            case AsyncOperation op: return op.isDone;
            case CustomYieldInstruction cy:
                try { return !cy.keepWaiting; }
                catch (Exception e) { Debug.LogException(e, co.Owner); co.IsDone = true; return false; }
            default: return true;
        }
    }

    /// <summary>
    /// Runs the innermost iterator until it yields something to wait for. A nested iterator is
    /// pushed and started at once, and when it ends its parent goes on in the same call, so nesting
    /// itself costs no frame.
    /// </summary>
    void Step(Coroutine co)
    {
        co.Waiting = null;
        while (!co.IsDone)
        {
            var top = co.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e, co.Owner);
                co.IsDone = true;
                return;
            }
            // The routine may have been stopped from within MoveNext; what it yielded is then
            // dropped.
            if (co.IsDone) return;
            if (!moved)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0) { co.IsDone = true; return; }
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    co.Waiting = w;
                    // The deadline is stored on the routine, not on the yielded object, so several
                    // routines can share one WaitForSeconds.
                    co.WaitUntilTime = _runtime.Time.timeAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime wr:
                    co.Waiting = wr;
                    co.WaitUntilTime = _runtime.Clock.Now + wr.Seconds;
                    return;
                default:
                    co.Waiting = top.Current;
                    return;
            }
        }
    }
}
