/*
 * Runs queued method calls when they fall due and advances stepped routines. Invoke resolves a
 * method name to a cached delegate and queues an entry, which RunInvokes later fires;
 * StartCoroutine runs a routine up to its first wait, and RunCoroutines resumes it once Ready
 * agrees. Stopping or cancelling only sets a flag, and the two run passes remove flagged items at
 * their end. User code can therefore start, stop or cancel work from inside a pass without
 * shifting the lists being walked.
 */
using System.Collections;
using System.Reflection;
using Engine.Core;
using Engine.Scenes;

namespace Engine.Scheduling;

/// <summary>Delayed calls by method name and stepped routines, run at step 5 of the frame.</summary>
public sealed class Scheduler
{
    /// <summary>
    /// Entries are pooled, so Invoke must set each field again; a new field left out there would
    /// carry over its value from an earlier call.
    /// </summary>
    sealed class InvokeEntry
    {
        public Behaviour Target = null!;
        public string Name = "";
        public Action<Behaviour> Call = null!;
        public double Due;
        public float Period;
        public int Frame;
        /// <summary>
        /// Breaks ties between equal due times in queuing order, because List.Sort is not stable.
        /// </summary>
        public long Seq;
        public bool Dead;
    }

    readonly EngineRuntime _runtime;
    // Sized for a busy level up front, so that they do not grow in play.
    readonly List<InvokeEntry> _invokes = new(64);
    /// <summary>
    /// Snapshot of the entries due in this pass. The calls may add to _invokes, which would break a
    /// foreach running over that list directly.
    /// </summary>
    readonly List<InvokeEntry> _dueWork = new(16);
    // Finished entries, reused so that a delayed call allocates nothing once the game has warmed up.
    readonly Stack<InvokeEntry> _freeInvokes = new(64);
    readonly List<Coroutine> _routines = new(32);
    long _seq;
    /// <summary>
    /// Shared by all schedulers, hence the lock in FindMethod. A null value records a failed
    /// lookup, so the reflection search is not repeated.
    /// </summary>
    static readonly Dictionary<(Type, string), Action<Behaviour>?> MethodCache = new();

    internal Scheduler(EngineRuntime runtime)
    {
        _runtime = runtime;
        for (int i = 0; i < 16; i++) _freeInvokes.Push(new InvokeEntry());
    }

    public int PendingInvokeCount => _invokes.Count(i => !i.Dead);
    public int RoutineCount => _routines.Count(r => !r.IsDone);

    // Delayed calls

    internal void Invoke(Behaviour target, string methodName, float delay, float period)
    {
        if (target.IsDestroyed) return;
        var call = FindMethod(target.GetType(), methodName);
        if (call is null)
        {
            Debug.LogError($"Trying to Invoke method: {target.GetType().Name}.{methodName} couldn't be called.", target);
            return;
        }
        var e = _freeInvokes.Count > 0 ? _freeInvokes.Pop() : new InvokeEntry();
        e.Target = target;
        e.Name = methodName;
        e.Call = call;
        e.Due = _runtime.Time.timeAsDouble + Math.Max(0f, delay);
        e.Period = period;
        // RunInvokes demands a later frame than this one: a zero-delay call queued in frame 10
        // runs in frame 11 at the earliest, so a method that re-queues itself cannot loop within a
        // frame.
        e.Frame = _runtime.Time.frameCount;
        e.Seq = _seq++;
        e.Dead = false;
        _invokes.Add(e);
    }

    /// <summary>
    /// One call per type and method name, taking the target as its argument: a delayed call then needs no
    /// delegate of its own.
    /// </summary>
    static Action<Behaviour>? FindMethod(Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out var cached)) return cached;
            MethodInfo? found = null;
            // Goes up one class at a time because reflection on a derived type does not return
            // private methods of its bases. The most derived parameterless match ends the search,
            // even if its return type then rules it out.
            for (var t = type; t != null && found is null; t = t.BaseType)
                found = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            Action<Behaviour>? call = null;
            if (found is not null && found.ReturnType == typeof(void))
                call = (Action<Behaviour>)OpenCallMethod.MakeGenericMethod(found.DeclaringType!).Invoke(null, new object[] { found })!;
            MethodCache[(type, name)] = call;
            return call;
        }
    }

    static readonly MethodInfo OpenCallMethod = typeof(Scheduler).GetMethod(nameof(OpenCall), BindingFlags.NonPublic | BindingFlags.Static)!;

    static Action<Behaviour> OpenCall<T>(MethodInfo m) where T : class
    {
        // The null target makes an open-instance delegate: the object is passed as the argument at
        // call time, so one delegate serves all instances of the type.
        var call = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), null, m);
        return b => call((T)(object)b);
    }

    internal void CancelInvoke(Behaviour target, string? name)
    {
        foreach (var e in _invokes)
            if (e.Target == target && (name is null || e.Name == name)) e.Dead = true;
    }

    internal bool IsInvoking(Behaviour target, string name)
    {
        foreach (var e in _invokes)
            if (!e.Dead && e.Target == target && e.Name == name) return true;
        return false;
    }

    internal void RunInvokes()
    {
        if (_invokes.Count == 0) return;
        double now = _runtime.Time.timeAsDouble;
        int frame = _runtime.Time.frameCount;
        _dueWork.Clear();
        // The small tolerance lets a call run on time when rounding leaves its due time just above
        // now.
        foreach (var e in _invokes)
            if (!e.Dead && e.Frame < frame && e.Due <= now + 1e-7) _dueWork.Add(e);
        if (_dueWork.Count > 1) _dueWork.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
        foreach (var e in _dueWork)
        {
            // A call made earlier in this pass may have cancelled this one.
            if (e.Dead) continue;
            if (e.Target.IsDestroyed) { e.Dead = true; continue; }
            // Settled before the call, so a method can cancel its own repetition. The next time
            // counts from the due time, not from now: due 1.0 with period 0.5, run at 1.02, gives
            // 1.5. After a long frame, missed repeats catch up one per pass.
            if (e.Period > 0f) e.Due += e.Period;
            else e.Dead = true;
            long b0 = EngineRuntime.Probe is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            try { e.Call(e.Target); }
            catch (Exception ex) { Debug.LogException(ex, e.Target); }
            if (EngineRuntime.Probe is { } probe) probe.Add("Invoke", e.Target.GetType(), GC.GetAllocatedBytesForCurrentThread() - b0);
        }
        _dueWork.Clear();
        // Compacts in place, keeping the order, and includes entries queued by the calls above.
        int kept = 0;
        for (int i = 0; i < _invokes.Count; i++)
        {
            var e = _invokes[i];
            if (!e.Dead) { _invokes[kept++] = e; continue; }
            // Cleared so that the pool does not keep the target alive.
            e.Target = null!;
            _freeInvokes.Push(e);
        }
        _invokes.RemoveRange(kept, _invokes.Count - kept);
    }

    // Routines

    internal Coroutine StartCoroutine(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner);
        // The caller still gets a handle, already done, so a routine that yields it is not held
        // up.
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"Coroutine couldn't be started because '{owner.gameObject.name}' is inactive", owner);
            co.IsDone = true;
            return co;
        }
        co.Stack.Push(routine);
        // Keeps RunCoroutines from stepping the routine a second time in this frame.
        co.LastStepFrame = _runtime.Time.frameCount;
        // Listed before its first step, so that StopAllCoroutines called from the routine's own
        // body finds it.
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
        // Routines started during the pass land beyond n; they have already had their first step.
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _routines[i];
            if (co.IsDone) continue;
            // Deactivation ends a routine for good; reactivating the object does not resume it.
            if (co.Owner.IsDestroyed || !co.Owner.gameObject.activeInHierarchy) { co.IsDone = true; continue; }
            if (co.LastStepFrame >= frame) continue;
            if (!Ready(co)) continue;
            co.LastStepFrame = frame;
            long b0 = EngineRuntime.Probe is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            Step(co);
            if (EngineRuntime.Probe is { } probe) probe.Add("Coroutine", co.Owner.GetType(), GC.GetAllocatedBytesForCurrentThread() - b0);
        }
        _routines.RemoveAll(static c => c.IsDone);
    }

    bool Ready(Coroutine co)
    {
        switch (co.Waiting)
        {
            case null: return true;
            case WaitForSeconds: return _runtime.Time.timeAsDouble + 1e-7 >= co.WaitUntilTime;
            case WaitForSecondsRealtime: return _runtime.Clock.Now + 1e-7 >= co.WaitUntilTime;
            // List order matters: a waiter listed after the other routine resumes in the pass
            // where that one ends, a waiter listed before it one frame later.
            case Coroutine other: return other.IsDone;
            case AsyncOperation op: return op.isDone;
            case CustomYieldInstruction cy:
                try { return !cy.keepWaiting; }
                catch (Exception e) { Debug.LogException(e, co.Owner); co.IsDone = true; return false; }
            default: return true;
        }
    }

    /// <summary>
    /// Steps the innermost enumerator until something must be waited for. Entering or leaving a
    /// nested enumerator costs no frame, and an exception at any depth ends the whole routine.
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
            // The body may have stopped its own routine during MoveNext; whatever it yielded is
            // then ignored.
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
                    // The deadline is kept on the routine, not on the yielded object, so several
                    // routines can share one WaitForSeconds. Yielding 2 seconds at time 10 resumes
                    // at 12.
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
