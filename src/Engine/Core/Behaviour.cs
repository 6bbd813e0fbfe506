using System.Collections;
using Engine.Physics;
using Engine.Scheduling;

namespace Engine.Core;

/// <summary>
/// A component with an enabled flag and lifecycle callbacks. Callbacks are protected virtual
/// methods; the runtime calls only those a type overrides.
/// </summary>
public abstract class Behaviour : Component
{
    [SerializeField] bool _enabled = true;

    // Lifecycle state, owned by the runtime.
    internal bool Awoken;
    internal bool EnabledState;   // OnEnable ran and OnDisable has not
    internal bool Started;
    internal bool StartQueued;
    internal int UpdateSlot = -1, LateUpdateSlot = -1, FixedUpdateSlot = -1;
    internal BehaviourTypeInfo TypeInfo = null!;

    /// <summary>Enabled behaviours get Update and friends; setting it runs OnEnable or OnDisable when the object is active.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed) return;
            EngineRuntime.Current.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && EnabledState;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    // Delayed calls by method name.

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> seconds of scaled time, never synchronously.</summary>
    public void Invoke(string methodName, float delay) => EngineRuntime.Current.Scheduler.Invoke(this, methodName, delay, -1f);

    public void InvokeRepeating(string methodName, float delay, float period) =>
        EngineRuntime.Current.Scheduler.Invoke(this, methodName, delay, period);

    public void CancelInvoke(string methodName) => EngineRuntime.Current.Scheduler.CancelInvoke(this, methodName);

    public void CancelInvoke() => EngineRuntime.Current.Scheduler.CancelInvoke(this, null);

    public bool IsInvoking(string methodName) => EngineRuntime.Current.Scheduler.IsInvoking(this, methodName);

    // Stepped routines.

    /// <summary>Starts a routine; its first step runs now, up to its first yield.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => EngineRuntime.Current.Scheduler.StartCoroutine(this, routine);

    public void StopCoroutine(Coroutine? routine) => EngineRuntime.Current.Scheduler.StopCoroutine(routine);

    public void StopAllCoroutines() => EngineRuntime.Current.Scheduler.StopAllCoroutines(this);
}
