using Engine.Core;
using Engine.Physics;
using Plane = Engine.Maths.Plane;

namespace Engine.Slicing;

/// <summary>
/// Snapshots what one cut needs on the main thread (in its constructor), cuts it on a worker, and applies the
/// result to the two halves on the main thread.
/// </summary>
public abstract class SliceComponentManager
{
    protected SliceComponentManager(GameObject target, Plane plane, IEnumerable<Collider> colliders)
    {
        Target = target;
        Plane = plane;
        Colliders = AliveOf(colliders);
    }

    // A plain loop: the query form loads a handful of generic types over Collider on the first cut's frame.
    static Collider[] AliveOf(IEnumerable<Collider> colliders)
    {
        var kept = new List<Collider>(colliders is IReadOnlyCollection<Collider> n ? n.Count : 8);
        // An array (what the kit's callers pass) is walked as one: its IEnumerable form loads an enumerator type.
        if (colliders is Collider[] array)
        {
            foreach (var c in array)
                if (c.IsAlive()) kept.Add(c);
        }
        else
            foreach (var c in colliders)
                if (c.IsAlive()) kept.Add(c);
        return kept.ToArray();
    }

    public GameObject Target { get; }
    public Plane Plane { get; }
    public IReadOnlyList<Collider> Colliders { get; }

    /// <summary>Worker thread: cuts the snapshot; true when something was cut in two.</summary>
    protected internal abstract bool CutOnWorker();

    /// <summary>Main thread: <paramref name="negative"/> is the target itself, <paramref name="positive"/> its fresh copy.</summary>
    protected internal abstract void Apply(GameObject negative, GameObject positive);
}

/// <summary>
/// Runs cuts: asks the sliceable for a request, computes the cut on a worker thread, and applies the result
/// on the main thread in the main-thread step of a later frame. Results whose object ended are dropped.
/// </summary>
/// <remarks>
/// A cut is due <see cref="ApplyDelay"/> seconds of game time after its request (and never in the request's
/// frame); at that frame's main-thread step the kit waits for its worker if it is still cutting. So when a cut
/// lands depends on game time only, never on how fast the worker ran, and cuts land in the order asked for.
/// </remarks>
public sealed class SliceSystem : EngineSystem
{
    sealed class Pending
    {
        public required SliceableBase Target;
        public required SliceRequest Request;
        public required Task<(bool Sliced, Exception? Error)> Work;
        public required int Frame;
        public required double Due;
        public Action<SliceResult>? OnApplied;
    }

    // Main thread only, in request order.
    readonly List<Pending> _pending = new();
    readonly List<Pending> _due = new();

    /// <summary>Game seconds from a request to its result: one 30 fps frame, so 30, 60 and 144 fps land alike.</summary>
    public double ApplyDelay { get; set; } = 1.0 / 30.0;

    static int _codePrepared;

    public SliceSystem()
    {
        // A cut's main-thread half runs code nothing else runs before it (the apply, ragdoll bodies and joints):
        // compiled once per process on a worker, so that the first cut does not compile it.
        if (Interlocked.Exchange(ref _codePrepared, 1) == 0)
            Task.Run(() =>
            {
                Type[] types =
                [
                    typeof(SliceSystem), typeof(StaticObjectManager), typeof(CharacterManager), typeof(MeshData), typeof(PhysicsWorld), typeof(PhysicsBody),
                    typeof(Jitter2.Dynamics.Constraints.BallSocket), typeof(Jitter2.Dynamics.Constraints.HingeAngle), typeof(Jitter2.Dynamics.Constraints.ConeLimit),
                    typeof(Jitter2.Dynamics.Constraints.TwistAngle), typeof(Jitter2.Dynamics.RigidBody), typeof(Jitter2.World),
                ];
                // The kit's own types, nested ones included, and what they name, ahead of the rest of the warm-up.
                CodeWarmup.StartFirst(KitTypes());
                Cloner.PrepareCode(types);
                // The main thread waits for a worker still cutting at the due frame: the runtime's types for such a
                // wait are loaded here, not in that frame.
                Task.Delay(1).Wait();
            });
    }

    static List<Type> KitTypes()
    {
        var kit = new List<Type>();
        foreach (var t in typeof(SliceSystem).Assembly.GetTypes())
            if (t.Namespace == typeof(SliceSystem).Namespace) kit.Add(t);
        kit.Add(typeof(Cloner));
        return kit;
    }

    static long _requestTicks, _applyTicks, _waitTicks;

    /// <summary>
    /// Main-thread stopwatch ticks spent so far on cut requests (snapshots included), on applies (waits included) and
    /// waiting for a worker still cutting at the due frame; for benchmarks.
    /// </summary>
    public static (long Requests, long Applies, long Waits) MainThreadTicks =>
        (Volatile.Read(ref _requestTicks), Volatile.Read(ref _applyTicks), Volatile.Read(ref _waitTicks));

    /// <summary>Cuts started and not yet handed over.</summary>
    public int InFlight => _pending.Count;

    /// <summary>Raised on the main thread after a result was handed to its sliceable (blades remember the halves).</summary>
    public event Action<SliceableBase, SliceResult>? Applied;

    /// <summary>Starts a cut of <paramref name="target"/>; false when it is refused or one is already in flight.</summary>
    public static bool Slice(SliceableBase target, Plane plane, Action<SliceResult>? onApplied = null)
    {
        if (!target.IsAlive() || target.InFlight) return false;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try { return Request(target, plane, onApplied); }
        finally { _requestTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started; }
    }

    static bool Request(SliceableBase target, Plane plane, Action<SliceResult>? onApplied)
    {
        var runtime = EngineRuntime.Current;
        SliceRequest? request;
        try { request = target.PrepareData(plane); }
        catch (Exception e) { Debug.LogException(e, target); return false; }
        if (request is null) return false;
        var system = runtime.GetSystem<SliceSystem>();
        target.InFlight = true;
        var work = Task.Run(() =>
        {
            bool sliced = false;
            Exception? error = null;
            try { sliced = request.Manager.CutOnWorker(); }
            catch (Exception e) { error = e; }
            try { target.OnSliceFinishedWorkerThread(sliced && error is null, request.UserData); }
            catch (Exception e) { error ??= e; }
            return (sliced && error is null, error);
        });
        system._pending.Add(new Pending
        {
            Target = target,
            Request = request,
            Work = work,
            Frame = runtime.Time.frameCount,
            // Frame time, not fixed time: most requests come from trigger callbacks inside a fixed step.
            Due = runtime.Time.frameTimeAsDouble + system.ApplyDelay,
            OnApplied = onApplied,
        });
        return true;
    }

    /// <summary>Blocks until every running worker has finished (its result still waits for its due frame). For tools and tests.</summary>
    public bool WaitForWorkers(int timeoutMs = 5000) =>
        Task.WaitAll(_pending.Select(p => (Task)p.Work).ToArray(), timeoutMs);

    protected internal override void MainThreadQueue()
    {
        if (_pending.Count == 0) return;
        int frame = Runtime.Time.frameCount;
        double now = Runtime.Time.frameTimeAsDouble + 1e-6;
        foreach (var p in _pending)
            if (p.Frame < frame && p.Due <= now) _due.Add(p);
        if (_due.Count == 0) return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        // Taken off first: a result handler may ask for new cuts.
        int keep = 0;
        for (int i = 0; i < _pending.Count; i++)
            if (!IsDue(_pending[i])) _pending[keep++] = _pending[i];
        _pending.RemoveRange(keep, _pending.Count - keep);
        foreach (var p in _due)
        {
            long waited = System.Diagnostics.Stopwatch.GetTimestamp();
            var (sliced, error) = p.Work.GetAwaiter().GetResult();
            _waitTicks += System.Diagnostics.Stopwatch.GetTimestamp() - waited;
            try { Finish(p.Target, p.Request, sliced, error, p.OnApplied); }
            catch (Exception e) { Debug.LogException(e); }
        }
        _due.Clear();
        _applyTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    bool IsDue(Pending p)
    {
        foreach (var d in _due)
            if (ReferenceEquals(d, p)) return true;
        return false;
    }

    protected internal override void Shutdown() => _pending.Clear();

    void Finish(SliceableBase target, SliceRequest request, bool sliced, Exception? error, Action<SliceResult>? onApplied)
    {
        target.InFlight = false;
        if (error is not null) Debug.LogException(error, target.IsAlive() ? target : null);
        var original = request.Manager.Target;
        if (!target.IsAlive() || !original.IsAlive()) return;
        var result = new SliceResult { sliced = false, plane = request.Plane, data = request.UserData };
        if (sliced)
        {
            var copy = Cloner.Instantiate(original, null, null, original.transform.parent, worldPositionStays: false, inject: false);
            copy.name = original.name;
            try { request.Manager.Apply(original, copy); }
            catch (Exception e) { Debug.LogException(e, target); }
            result.sliced = true;
            result.negative = original;
            result.positive = copy;
        }
        try { target.OnSliceFinished(result); }
        catch (Exception e) { Debug.LogException(e, target); }
        try { onApplied?.Invoke(result); }
        catch (Exception e) { Debug.LogException(e, target); }
        Applied?.Invoke(target, result);
    }
}
