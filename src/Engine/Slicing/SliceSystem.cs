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
        Colliders = colliders.Where(c => c.IsAlive()).ToArray();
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
public sealed class SliceSystem : EngineSystem
{
    int _inFlight;
    readonly List<Task> _workers = new();
    static int _codePrepared;

    public SliceSystem()
    {
        // A cut's main-thread half runs code nothing else runs before it (the apply, ragdoll bodies and joints):
        // compiled once per process on a worker, so that the first cut does not compile it.
        if (Interlocked.Exchange(ref _codePrepared, 1) == 0)
            Task.Run(() => Cloner.PrepareCode(new[]
            {
                typeof(SliceSystem), typeof(StaticObjectManager), typeof(CharacterManager), typeof(MeshData), typeof(PhysicsWorld), typeof(PhysicsBody),
                typeof(Jitter2.Dynamics.Constraints.BallSocket), typeof(Jitter2.Dynamics.Constraints.HingeAngle), typeof(Jitter2.Dynamics.Constraints.ConeLimit),
                typeof(Jitter2.Dynamics.Constraints.TwistAngle), typeof(Jitter2.Dynamics.RigidBody), typeof(Jitter2.World),
            }));
    }

    /// <summary>Cuts started and not yet handed over.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Raised on the main thread after a result was handed to its sliceable (blades remember the halves).</summary>
    public event Action<SliceableBase, SliceResult>? Applied;

    /// <summary>Starts a cut of <paramref name="target"/>; false when it is refused or one is already in flight.</summary>
    public static bool Slice(SliceableBase target, Plane plane, Action<SliceResult>? onApplied = null)
    {
        if (!target.IsAlive() || target.InFlight) return false;
        var runtime = EngineRuntime.Current;
        SliceRequest? request;
        try { request = target.PrepareData(plane); }
        catch (Exception e) { Debug.LogException(e, target); return false; }
        if (request is null) return false;
        var system = runtime.GetSystem<SliceSystem>();
        target.InFlight = true;
        Interlocked.Increment(ref system._inFlight);
        int frame = runtime.Time.frameCount;
        var task = Task.Run(() =>
        {
            bool sliced = false;
            Exception? error = null;
            try { sliced = request.Manager.CutOnWorker(); }
            catch (Exception e) { error = e; }
            try { target.OnSliceFinishedWorkerThread(sliced && error is null, request.UserData); }
            catch (Exception e) { error ??= e; }
            runtime.RunOnMainThread(() => system.Finish(target, request, sliced && error is null, error, frame, onApplied));
        });
        lock (system._workers)
        {
            system._workers.RemoveAll(t => t.IsCompleted);
            system._workers.Add(task);
        }
        return true;
    }

    /// <summary>Blocks until every running worker has finished (its result then waits for the next main-thread step). For tools and tests.</summary>
    public bool WaitForWorkers(int timeoutMs = 5000)
    {
        Task[] tasks;
        lock (_workers) tasks = _workers.ToArray();
        return Task.WaitAll(tasks, timeoutMs);
    }

    void Finish(SliceableBase target, SliceRequest request, bool sliced, Exception? error, int frame, Action<SliceResult>? onApplied)
    {
        // Never in the frame of the request: the physics step's trigger callbacks of that frame come first.
        if (Runtime.Time.frameCount == frame)
        {
            Runtime.RunOnMainThread(() => Finish(target, request, sliced, error, frame, onApplied));
            return;
        }
        Interlocked.Decrement(ref _inFlight);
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
