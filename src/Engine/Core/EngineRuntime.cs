using System.Diagnostics;
using Engine.Input;
using Engine.Scenes;
using Engine.Scheduling;

namespace Engine.Core;

/// <summary>Source of real time in seconds. The host uses a stopwatch; tests and --fixed-dt use a manual clock.</summary>
public interface IClock
{
    /// <summary>
    /// Measured frames use the difference between two readings, so the starting point of the clock
    /// does not matter.
    /// </summary>
    double Now { get; }
}

public sealed class StopwatchClock : IClock
{
    readonly Stopwatch _sw = Stopwatch.StartNew();
    public double Now => _sw.Elapsed.TotalSeconds;
}

public sealed class ManualClock : IClock
{
    public double Now { get; set; }
    public void Advance(double seconds) => Now += seconds;
}

/// <summary>What a runtime is made with.</summary>
public sealed class RuntimeOptions
{
    public IClock? Clock;
    /// <summary>Every frame advances game time by exactly this (and a manual clock with it).</summary>
    public float? FixedFrameDelta;
    public IInputSource? Input;
    public string? DataDirectory;
    public string? ContentDirectory;
    public int? Seed;
    public int ScreenWidth = 540;
    public int ScreenHeight = 960;
    /// <summary>Player preferences kept in memory only (tests).</summary>
    public bool InMemoryPreferences;
}

/// <summary>
/// The engine's world: time, input, scenes, behaviours, delayed calls and routines, and the frame loop.
/// One is current per process; the static facades (Time, Input, SceneManager) read it.
/// </summary>
public sealed partial class EngineRuntime
{
    static EngineRuntime? _current;

    /// <summary>The current runtime; one with default options is made on first use.</summary>
    public static EngineRuntime Current => _current ??= new EngineRuntime(new RuntimeOptions());

    public static bool HasCurrent => _current != null;

    public RuntimeOptions Options { get; }
    public IClock Clock { get; }
    public TimeState Time { get; } = new();
    public InputState Input { get; } = new();
    public SceneRegistry Scenes { get; }
    public Scheduler Scheduler { get; }
    public IInputSource InputSource { get; set; }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    /// <summary>Set by Application.Quit; the host stops after the frame.</summary>
    public bool QuitRequested { get; internal set; }
    public bool IsShutDown { get; private set; }

    /// <summary>Called for every copy made from a template that carries <see cref="InjectOnCreate"/>, before its Awake.</summary>
    public Action<GameObject>? InjectOnCreateHook { get; set; }

    readonly List<EngineSystem> _systems = new();
    /// <summary>
    /// Sorted snapshot of _systems. GetSystem replaces the array and does not alter it, so a system
    /// may be created while a phase is looping; it joins from the next loop on.
    /// </summary>
    EngineSystem[] _systemArray = Array.Empty<EngineSystem>();

    internal readonly BehaviourList UpdateList = new(0);
    internal readonly BehaviourList LateUpdateList = new(1);
    internal readonly BehaviourList FixedUpdateList = new(2);
    // Sized for a busy level up front, so that they do not grow in play.
    readonly List<Behaviour> _startQueue = new(256);
    readonly List<Behaviour> _startWork = new(256);
    readonly Queue<Action> _mainThreadQueue = new();
    readonly object _mainThreadGate = new();

    readonly List<(EngineObject Obj, double Due)> _pendingDestroys = new(64);

    /// <summary>Objects made so far (new or copied, with every child); read per frame by benches.</summary>
    public long ObjectsCreated { get; internal set; }
    /// <summary>Destroys carried out so far (each counts once, however big its hierarchy); read per frame by benches.</summary>
    public long ObjectsDestroyed { get; private set; }

    double _lastClock;
    bool _firstFrame = true;
    /// <summary>
    /// Game time not yet used up by fixed steps, carried from frame to frame.
    /// </summary>
    double _fixedAccumulator;

    public EngineRuntime(RuntimeOptions options)
    {
        Options = options;
        // An explicit clock wins. Otherwise a fixed frame delta selects a manual clock, which
        // AdvanceTime moves itself, and real time is used when neither is given.
        Clock = options.Clock ?? (options.FixedFrameDelta.HasValue ? new ManualClock() : new StopwatchClock());
        InputSource = options.Input ?? new NullInputSource();
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Scenes = new SceneRegistry(this);
        Scheduler = new Scheduler(this);
        if (options.Seed.HasValue) SeedRandom?.Invoke(options.Seed.Value);
        // Set after the scene registry and scheduler exist, so Created listeners that read Current
        // find a fully built runtime.
        _current = this;
        Created?.Invoke(this);
    }

    /// <summary>Raised when a runtime becomes current (modules reset their per-runtime state).</summary>
    public static event Action<EngineRuntime>? Created;

    /// <summary>Set by the maths module so that a seed option reaches the random generator.</summary>
    public static Action<int>? SeedRandom;

    /// <summary>Makes this runtime current again (tests that keep two).</summary>
    public void MakeCurrent() => _current = this;

    // Systems

    public T GetSystem<T>() where T : EngineSystem, new()
    {
        // The type test also accepts a subclass of T, so a derived system that is already
        // registered is returned before a new T is made.
        foreach (var s in _systems)
            if (s is T t) return t;
        var n = new T { Runtime = this };
        _systems.Add(n);
        // List.Sort is not stable, so systems with equal Order have no guaranteed order between
        // them.
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        _systemArray = _systems.ToArray();
        return n;
    }

    public T? FindSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>Queues work for the next main-thread step (step 5; work queued during that step waits a frame); safe from any thread.</summary>
    public void RunOnMainThread(Action action)
    {
        lock (_mainThreadGate) _mainThreadQueue.Enqueue(action);
    }

    // The frame

    /// <summary>Runs one frame. <paramref name="dt"/> overrides the measured frame time (tests).</summary>
    public void Frame(float? dt = null)
    {
        if (IsShutDown) return;
        AdvanceTime(dt);

        // 1. input snapshot
        long mark = ProbeMark();
        Input.Prepare();
        InputSource.Poll(Input);
        Input.EndPoll();
        ProbeSite("Input", ref mark);

        // 2. fixed steps
        RunFixedSteps();

        // 3. Start
        mark = ProbeMark();
        RunStarts();
        ProbeSite("Start", ref mark);

        // 4. container ticks, then Update
        foreach (var s in _systemArray) Guard(s, 0);
        RunList(UpdateList, 0);

        // 5. delayed calls, routines, main-thread queue
        mark = ProbeMark();
        Scheduler.RunInvokes();
        ProbeSite("Invokes", ref mark);
        Scheduler.RunCoroutines();
        ProbeSite("Coroutines", ref mark);
        DrainMainThreadQueue();
        ProbeSite("MainThreadActions", ref mark);
        foreach (var s in _systemArray) Guard(s, 1);

        // 6. tweens
        foreach (var s in _systemArray) Guard(s, 2);

        // 7. LateUpdate, camera rig
        RunList(LateUpdateList, 1);
        foreach (var s in _systemArray) Guard(s, 3);

        // 8. render
        foreach (var s in _systemArray) Guard(s, 4);

        // 9. end of frame
        mark = ProbeMark();
        ProcessDestroys();
        ProbeSite("Destroys", ref mark);
        // This frame's presses belong to the scenes that ran it; a scene activated now starts with the next frame's.
        Input.EdgesHidden = true;
        try { Scenes.ProcessRequests(); }
        finally { Input.EdgesHidden = false; }
        ProbeSite("SceneRequests", ref mark);
        ProcessDestroys();
        ProbeSite("Destroys", ref mark);
        foreach (var s in _systemArray) Guard(s, 5);
    }

    static long ProbeMark() => Probe is null ? 0 : GC.GetAllocatedBytesForCurrentThread();

    static void ProbeSite(string phase, ref long mark)
    {
        if (Probe is not { } probe) return;
        long now = GC.GetAllocatedBytesForCurrentThread();
        probe.Add(phase, typeof(EngineRuntime), now - mark);
        mark = now;
    }

    /// <summary>Set to measure allocation per site of the frame loop (benches); null in play.</summary>
    public static AllocationProbe? Probe;

    static readonly string[] PhaseNames = { "Tick", "MainThreadQueue", "Tweens", "CameraRig", "Render", "EndOfFrame" };
    static readonly string[] ListNames = { "Update", "LateUpdate", "FixedUpdate" };

    void Guard(EngineSystem s, int phase)
    {
        if (Probe is { } probe)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            GuardCore(s, phase);
            probe.Add(PhaseNames[phase], s.GetType(), GC.GetAllocatedBytesForCurrentThread() - b0);
        }
        else GuardCore(s, phase);
    }

    void GuardCore(EngineSystem s, int phase)
    {
        try
        {
            switch (phase)
            {
                case 0: s.Tick(); break;
                case 1: s.MainThreadQueue(); break;
                case 2: s.Tweens(); break;
                case 3: s.CameraRig(); break;
                case 4: s.Render(); break;
                case 5: s.EndOfFrame(); break;
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    void AdvanceTime(float? dt)
    {
        float unscaled;
        if (dt.HasValue || Options.FixedFrameDelta.HasValue)
        {
            unscaled = dt ?? Options.FixedFrameDelta!.Value;
            if (Clock is ManualClock mc) mc.Advance(unscaled);
            _lastClock = Clock.Now;
        }
        else
        {
            double now = Clock.Now;
            unscaled = _firstFrame ? 1f / 60f : (float)(now - _lastClock);
            _lastClock = now;
            unscaled = Math.Clamp(unscaled, 0f, MaxFrameDelta());
        }
        _firstFrame = false;
        Time.BeginFrame(unscaled);
    }

    /// <summary>Fixed steps a frame runs at most; a longer frame would leave physics behind game time.</summary>
    public const int MaxFixedStepsPerFrame = 5;

    // A slow frame advances game time by no more than physics can follow, so the game slows down instead of
    // playing differently (the disc and the bodies keep pace with the walkers and the timers).
    float MaxFrameDelta()
    {
        float cap = Time.maximumDeltaTime;
        if (Time.timeScale > 0f) cap = MathF.Min(cap, MaxFixedStepsPerFrame * Time.fixedDeltaTime / Time.timeScale);
        return cap;
    }

    void RunFixedSteps()
    {
        float fdt = Time.fixedDeltaTime;
        _fixedAccumulator += Time.deltaTime;
        int steps = 0;
        while (_fixedAccumulator >= fdt - 1e-6 && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= fdt;
            steps++;
            Time.BeginFixedStep();
            RunList(FixedUpdateList, 2);
            foreach (var s in _systemArray)
            {
                long mark = ProbeMark();
                try { s.FixedStep(fdt); }
                catch (Exception e) { Debug.LogException(e); }
                if (Probe is { } probe) probe.Add("FixedStep", s.GetType(), GC.GetAllocatedBytesForCurrentThread() - mark);
            }
            Time.EndFixedStep();
        }
        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator > fdt) _fixedAccumulator = 0;
    }

    void RunList(BehaviourList list, int kind)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b is null) continue;
            long b0 = Probe is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            try
            {
                switch (kind)
                {
                    case 0: b.Update(); break;
                    case 1: b.LateUpdate(); break;
                    default: b.FixedUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e, b);
            }
            Probe?.Add(ListNames[kind], b.GetType(), GC.GetAllocatedBytesForCurrentThread() - b0);
        }
        list.Compact();
    }

    internal void RunStarts()
    {
        int guard = 0;
        while (_startQueue.Count > 0 && guard++ < 100)
        {
            _startWork.Clear();
            _startWork.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var b in _startWork)
            {
                b.StartQueued = false;
                if (b.IsDestroyed || b.Started || !b.EnabledState) continue;
                b.Started = true;
                long b0 = Probe is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
                Call(b, static x => x.Start());
                Probe?.Add("Start", b.GetType(), GC.GetAllocatedBytesForCurrentThread() - b0);
                if (b.EnabledState && !b.IsDestroyed) AddToLists(b);
            }
        }
        _startWork.Clear();
    }

    void DrainMainThreadQueue()
    {
        int n;
        // The count is fixed up front, so an action that queues itself again cannot keep this loop
        // going.
        lock (_mainThreadGate) n = _mainThreadQueue.Count;
        for (int i = 0; i < n; i++)
        {
            Action a;
            // The lock covers the dequeue alone; the action runs outside it and does not hold up
            // threads that are queuing work.
            lock (_mainThreadGate) a = _mainThreadQueue.Dequeue();
            try { a(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static void Call(Behaviour b, Action<Behaviour> callback)
    {
        try { callback(b); }
        catch (Exception e) { Debug.LogException(e, b); }
    }

    /// <summary>Calls a callback on every live behaviour of the loaded scenes (application events).</summary>
    public void Broadcast(Action<Behaviour> callback)
    {
        // Walks a copy because a callback may load, unload or destroy. The check is made at each
        // turn, since an earlier callback may have ended a later behaviour.
        foreach (var b in Scenes.AllBehaviours(false).ToList())
            if (b.Awoken && !b.IsDestroyed) Call(b, callback);
    }

    // Behaviour lifecycle

    internal void RegisterBehaviour(Behaviour b) => b.TypeInfo = BehaviourTypeInfo.Of(b.GetType());

    /// <summary>The object became active (or the behaviour was added to an active object): Awake, then OnEnable.</summary>
    internal void ActivateBehaviour(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (!b.Awoken)
        {
            // Set before Awake, so activation triggered from inside Awake does not run it a second
            // time.
            b.Awoken = true;
            Call(b, static x => x.Awake());
            if (b.IsDestroyed) return;
        }
        // Awake runs even on a disabled behaviour, but OnEnable needs all three conditions. They
        // are tested after Awake, which may have changed any of them.
        if (b.enabled && !b.EnabledState && b.gameObject.activeInHierarchy) EnableNow(b);
    }

    void EnableNow(Behaviour b)
    {
        b.EnabledState = true;
        Call(b, static x => x.OnEnable());
        // OnEnable may have disabled or destroyed the behaviour, so it is queued or listed only if
        // still enabled.
        if (b.IsDestroyed || !b.EnabledState) return;
        if (!b.Started)
        {
            if (!b.StartQueued) { b.StartQueued = true; _startQueue.Add(b); }
        }
        else AddToLists(b);
    }

    void DisableNow(Behaviour b)
    {
        // EnabledState pairs the callbacks: OnDisable runs only for a behaviour that went through
        // EnableNow. A waiting _startQueue entry is left in place, and RunStarts skips it while
        // disabled.
        if (!b.EnabledState) return;
        b.EnabledState = false;
        RemoveFromLists(b);
        Call(b, static x => x.OnDisable());
    }

    void AddToLists(Behaviour b)
    {
        // TypeInfo must have been set by RegisterBehaviour before a behaviour gets here.
        var ti = b.TypeInfo;
        if (ti.HasUpdate) UpdateList.Add(b);
        if (ti.HasLateUpdate) LateUpdateList.Add(b);
        if (ti.HasFixedUpdate) FixedUpdateList.Add(b);
    }

    void RemoveFromLists(Behaviour b)
    {
        UpdateList.Remove(b);
        LateUpdateList.Remove(b);
        FixedUpdateList.Remove(b);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        var go = b.GameObjectOrNull;
        // On an inactive or non-live object the change has no effect yet; ActivateBehaviour reads
        // enabled when the object becomes active.
        if (go is null || !go.IsLive || !go.activeInHierarchy) return;
        if (b.enabled)
        {
            if (!b.Awoken) ActivateBehaviour(b);
            else if (!b.EnabledState) EnableNow(b);
        }
        else DisableNow(b);
    }

    /// <summary>Runs Awake and OnEnable (or OnDisable) over a subtree whose active-in-hierarchy state changed.</summary>
    internal void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        if (active) ActivateSubtree(go);
        else DeactivateSubtree(go);
    }

    // Callbacks may add or remove components and children while a subtree is walked, so each level walks a
    // copy; the copies are rented, since objects are switched on and off all through play.
    static T[] Snapshot<T>(List<T> list, out int count)
    {
        count = list.Count;
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(Math.Max(1, count));
        list.CopyTo(copy);
        return copy;
    }

    static void Release<T>(T[] copy, int count)
    {
        Array.Clear(copy, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(copy);
    }

    internal void ActivateSubtree(GameObject go)
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return;
        var comps = Snapshot(go.Components, out int nc);
        try
        {
            for (int i = 0; i < nc; i++)
                if (comps[i] is Behaviour b && b.GameObjectOrNull == go && go.activeInHierarchy) ActivateBehaviour(b);
        }
        finally { Release(comps, nc); }
        var children = Snapshot(go.transform.Children, out int nch);
        try
        {
            for (int i = 0; i < nch; i++)
            {
                var child = children[i];
                if (child.gameObject.activeSelf && child.parent == go.transform) ActivateSubtree(child.gameObject);
            }
        }
        finally { Release(children, nch); }
    }

    void DeactivateSubtree(GameObject go)
    {
        var comps = Snapshot(go.Components, out int nc);
        try
        {
            for (int i = 0; i < nc; i++)
            {
                if (comps[i] is Behaviour b)
                {
                    DisableNow(b);
                    Scheduler.StopAllCoroutines(b);
                }
            }
        }
        finally { Release(comps, nc); }
        var children = Snapshot(go.transform.Children, out int nch);
        try
        {
            for (int i = 0; i < nch; i++)
                if (children[i].gameObject.activeSelf) DeactivateSubtree(children[i].gameObject);
        }
        finally { Release(children, nch); }
    }

    // Destruction

    internal void ScheduleDestroy(EngineObject obj, float t)
    {
        // At time 10, a delay of 2 is due at 12. Zero or less becomes negative infinity, which is
        // due at the next ProcessDestroys whatever the time.
        double due = t <= 0f ? double.NegativeInfinity : Time.timeAsDouble + t;
        _pendingDestroys.Add((obj, due));
    }

    void ProcessDestroys()
    {
        int guard = 0;
        bool any = true;
        while (any && guard++ < 16)
        {
            any = false;
            double now = Time.timeAsDouble;
            // The entry is removed before DestroyNow, and i is stepped back to match. Requests
            // made by its callbacks are appended, so this loop reaches them as well. Passes repeat
            // until one ends nothing, up to 16.
            for (int i = 0; i < _pendingDestroys.Count; i++)
            {
                var (obj, due) = _pendingDestroys[i];
                if (obj.IsDestroyed) { _pendingDestroys.RemoveAt(i--); continue; }
                if (due > now + 1e-9) continue;
                _pendingDestroys.RemoveAt(i--);
                DestroyNow(obj);
                any = true;
            }
        }
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        ObjectsDestroyed++;
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            case Transform t: DestroyGameObject(t.gameObject); break;
            case Component c: DestroyComponent(c); break;
            default:
                obj.IsDestroyed = true;
                obj.OnEnded();
                break;
        }
    }

    void DestroyGameObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        bool live = go.IsLive;
        // OnDisable runs across the subtree before any OnDestroy from CallOnDestroy, and both run
        // while the object is still attached and not yet marked destroyed.
        if (live && go.activeInHierarchy) DeactivateSubtree(go);
        if (live) CallOnDestroy(go);
        // Detach first so the scene's root list and the parent's children no longer hold it.
        var parent = go.transform.parent;
        if (parent is null) (go.OwnerScene)?.RemoveRoot(go);
        else parent.Children.Remove(go.transform);
        MarkEnded(go);
    }

    void CallOnDestroy(GameObject go)
    {
        // A behaviour that never had Awake gets no OnDestroy. Parents are called before their
        // children.
        foreach (var c in go.Components.ToArray())
            if (c is Behaviour b && b.Awoken && !b.IsDestroyed) Call(b, static x => x.OnDestroy());
        foreach (var child in go.transform.Children.ToArray()) CallOnDestroy(child.gameObject);
    }

    void MarkEnded(GameObject go)
    {
        // Makes no behaviour callbacks; it flags each object and component, clears lists and
        // scheduler entries, then lets each component release what it owns. A failing OnEnded is
        // logged so the rest of the subtree is still ended.
        go.IsDestroyed = true;
        foreach (var c in go.Components)
        {
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            if (c is Behaviour b)
            {
                RemoveFromLists(b);
                b.EnabledState = false;
            }
            Scheduler.Forget(c);
            try { c.OnEnded(); } catch (Exception e) { Debug.LogException(e, c); }
        }
        foreach (var child in go.transform.Children) MarkEnded(child.gameObject);
    }

    void DestroyComponent(Component c)
    {
        var go = c.GameObjectOrNull;
        if (c is Behaviour b)
        {
            if (go is not null && go.IsLive)
            {
                DisableNow(b);
                if (b.Awoken) Call(b, static x => x.OnDestroy());
            }
            // Repeated here because DisableNow is skipped on a non-live object and returns early
            // for a disabled behaviour.
            RemoveFromLists(b);
        }
        c.IsDestroyed = true;
        Scheduler.Forget(c);
        // Removed after the callbacks, so OnDisable and OnDestroy can still reach the object
        // through the component.
        go?.RemoveComponentInternal(c);
        try { c.OnEnded(); } catch (Exception e) { Debug.LogException(e, c); }
    }

    // Application events

    public void SetFocus(bool focused)
    {
        // Set before the broadcast, so callbacks that read isFocused see the new value.
        Core.Application.isFocused = focused;
        Broadcast(b => b.OnApplicationFocus(focused));
        Core.Application.RaiseFocus(focused);
    }

    public void SetPaused(bool paused)
    {
        Broadcast(b => b.OnApplicationPause(paused));
        Core.Application.RaisePause(paused);
    }

    /// <summary>Ends the run: OnApplicationQuit to every live behaviour, the quitting event, then every scene unloads.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        Broadcast(static b => b.OnApplicationQuit());
        Core.Application.RaiseQuitting();
        Scenes.UnloadEverything();
        // Systems close after the scenes, so they are still available to callbacks that run while
        // scenes unload.
        foreach (var s in _systemArray)
        {
            try { s.Shutdown(); } catch (Exception e) { Debug.LogException(e); }
        }
        IsShutDown = true;
        Storage.PlayerPrefs.Forget(this);
    }
}
