using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test of a transition: a bool or trigger is set (If) or clear (IfNot), a number compares to a threshold.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f)
{
    public static AnimatorCondition If(string parameter) => new(parameter, AnimatorConditionMode.If);
    public static AnimatorCondition IfNot(string parameter) => new(parameter, AnimatorConditionMode.IfNot);
    public static AnimatorCondition Greater(string parameter, float threshold) => new(parameter, AnimatorConditionMode.Greater, threshold);
    public static AnimatorCondition Less(string parameter, float threshold) => new(parameter, AnimatorConditionMode.Less, threshold);
}

public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, float speed)
    {
        this.name = name;
        this.clip = clip;
        this.speed = speed;
    }

    public string name { get; }
    public AnimationClip? clip { get; set; }
    public float speed { get; set; }
}

/// <summary>
/// A move from one state (or from any state) to another when all conditions hold, and, with an exit time,
/// once the source state's normalised time has reached it. The move cross-fades over <see cref="duration"/>.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string? from, string? to, AnimatorCondition[] conditions)
    {
        this.from = from;
        this.to = to;
        Conditions = conditions;
    }

    // Checked every frame: loops over the array itself, not the interface, so no enumerator is allocated.
    internal readonly AnimatorCondition[] Conditions;

    /// <summary>Source state; none means any state.</summary>
    public string? from { get; }

    /// <summary>Destination state; none means the state that was current before the source state.</summary>
    public string? to { get; }

    public IReadOnlyList<AnimatorCondition> conditions => Conditions;
    public bool hasExitTime { get; set; }
    public float exitTime { get; set; } = 1f;
    public float duration { get; set; }

    /// <summary>For any-state transitions: whether it may restart the state it leads to.</summary>
    public bool canTransitionToSelf { get; set; }

    public AnimatorTransition WithExitTime(float normalizedTime) { hasExitTime = true; exitTime = normalizedTime; return this; }
    public AnimatorTransition WithDuration(float seconds) { duration = Math.Max(0f, seconds); return this; }
}

/// <summary>A state machine made in code: named states with a clip and speed, parameters and transitions. Shared by the animators that use it.</summary>
public sealed class AnimatorController : EngineObject
{
    internal readonly Dictionary<string, AnimatorState> States = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, AnimatorParameterType> Parameters = new(StringComparer.Ordinal);
    internal readonly List<AnimatorTransition> Transitions = new();

    public AnimatorController(string name = "Controller") { this.name = name; }

    /// <summary>The state entered first; the first state added unless set.</summary>
    public string? defaultState { get; set; }

    public AnimatorState AddState(string stateName, AnimationClip? clip, float speed = 1f)
    {
        var s = new AnimatorState(stateName, clip, speed);
        States[stateName] = s;
        defaultState ??= stateName;
        return s;
    }

    public AnimatorController AddParameter(string parameter, AnimatorParameterType type)
    {
        Parameters[parameter] = type;
        return this;
    }

    public AnimatorTransition AddTransition(string from, string to, params AnimatorCondition[] conditions) => Add(new AnimatorTransition(from, to, conditions));

    public AnimatorTransition AddAnyStateTransition(string to, params AnimatorCondition[] conditions) => Add(new AnimatorTransition(null, to, conditions));

    /// <summary>From <paramref name="from"/> back to whichever state was current before it (a hit reaction, say).</summary>
    public AnimatorTransition AddReturnTransition(string from, params AnimatorCondition[] conditions) => Add(new AnimatorTransition(from, null, conditions));

    AnimatorTransition Add(AnimatorTransition t)
    {
        Transitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string stateName) => States.GetValueOrDefault(stateName);
}

/// <summary>What an animator reports about a layer's current state.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, float normalizedTime, float length, float speed)
    {
        this.name = name;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
    }

    public string name { get; }

    /// <summary>Loops played plus the fraction of the current one.</summary>
    public float normalizedTime { get; }
    public float length { get; }
    public float speed { get; }
    public bool IsName(string stateName) => string.Equals(name, stateName, StringComparison.Ordinal);
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on the bones below its object. Transitions are checked each
/// frame after the pose is advanced; a state change shows from the next evaluation. The current state
/// switches as soon as a transition starts (the cross-fade then runs). Disabling the animator freezes the
/// pose; destroying it leaves the bones where they are.
/// </summary>
public sealed class Animator : Behaviour
{
    [SerializeField] AnimatorController? _controller;
    ClipLayer? _layer;
    AnimatorState? _current, _previous;
    ClipState? _clip;
    float _stateTime;
    readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    /// <summary>Apply the clips' root motion to this object's transform.</summary>
    public bool applyRootMotion;

    /// <summary>Playback rate of every state.</summary>
    public float speed = 1f;

    public AnimatorController? controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _current = _previous = null;
            _clip = null;
            _layer?.DropAll();
            Prepare();
        }
    }

    /// <summary>World-space velocity of the root motion in the last evaluation (zero without root motion).</summary>
    public Vector3 velocity { get; private set; }

    /// <summary>World-space angular velocity in radians per second (axis times rate) from the root motion.</summary>
    public Vector3 angularVelocity { get; private set; }

    public bool hasRootMotion => _current?.clip?.hasRootMotion ?? false;

    /// <summary>Enters a state at once, without a cross-fade.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (!CanRun()) return;
        var s = _controller!.FindState(stateName);
        if (s is null)
        {
            Debug.LogWarning($"Animator.Play: state '{stateName}' could not be found", this);
            return;
        }
        Enter(s, 0f, normalizedTime);
    }

    /// <summary>Cross-fades to a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration)
    {
        if (!CanRun()) return;
        var s = _controller!.FindState(stateName);
        if (s is null)
        {
            Debug.LogWarning($"Animator.CrossFade: state '{stateName}' could not be found", this);
            return;
        }
        Enter(s, duration, 0f);
    }

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f;
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        if (_current is null) return default;
        float len = _current.clip?.length ?? 0f;
        return new AnimatorStateInfo(_current.name, len <= 0f ? 1f : _stateTime / len, len, _current.speed);
    }

    public bool IsInTransition(int layer = 0) => _layer?.IsFading ?? false;

    bool CanRun()
    {
        if (IsDestroyed) return false;
        if (_controller is not null) return true;
        Debug.LogWarning("Animator has no controller", this);
        return false;
    }

    void Set(string name, AnimatorParameterType type, float value)
    {
        if (_controller is null || IsDestroyed) return;
        if (!_controller.Parameters.TryGetValue(name, out var declared) || declared != type)
        {
            if (_warned.Add(name)) Debug.LogWarning($"Animator: parameter '{name}' of type {type} does not exist", this);
            return;
        }
        _values[name] = value;
    }

    float Get(string name, AnimatorParameterType type)
    {
        if (_controller is null || !_controller.Parameters.TryGetValue(name, out var declared) || declared != type)
        {
            if (_warned.Add(name)) Debug.LogWarning($"Animator: parameter '{name}' of type {type} does not exist", this);
            return 0f;
        }
        return _values.GetValueOrDefault(name);
    }

    void Enter(AnimatorState s, float fade, float normalizedTime)
    {
        if (_current is not null && _current != s) _previous = _current;
        _current = s;
        _layer ??= new ClipLayer(transform, reuseStates: true);
        if (s.clip is null)
        {
            _layer.DropAll();
            _clip = null;
            _stateTime = 0f;
            return;
        }
        _clip = _layer.Play(s.clip, fade);
        _clip.Speed = s.speed;
        _clip.Time = Math.Clamp(normalizedTime, 0f, 1f) * s.clip.length;
        _stateTime = _clip.Time;
    }

    internal void Evaluate(float dt)
    {
        if (_controller is null) return;
        if (_current is null)
        {
            var first = _controller.defaultState is null ? null : _controller.FindState(_controller.defaultState);
            if (first is null) return;
            Enter(first, 0f, 0f);
        }
        dt *= speed;
        var dp = Vector3.Zero;
        var dr = Quaternion.Identity;
        float before = _clip?.Time ?? 0f;
        _layer?.Step(dt, ref dp, ref dr);
        if (_clip is not null)
        {
            // Total time of the state, across loops, for exit times.
            float step = _clip.Time - before;
            if (step < 0f) step += _clip.Length;
            _stateTime += step;
        }
        ApplyRootMotion(dt, dp, dr);
        CheckTransitions();
    }

    void ApplyRootMotion(float dt, Vector3 dp, Quaternion dr)
    {
        var rot = transform.rotation;
        var worldDelta = Vector3.Transform(dp, rot);
        if (dt > 0f)
        {
            velocity = worldDelta / dt;
            var q = Mathx.NormalizeSafe(dr);
            float angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
            if (angle > MathF.PI) angle -= 2f * MathF.PI;
            var axis = new Vector3(q.X, q.Y, q.Z);
            angularVelocity = axis.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Transform(Mathx.Normalize(axis), rot) * (angle / dt);
        }
        else
        {
            velocity = Vector3.Zero;
            angularVelocity = Vector3.Zero;
        }
        if (applyRootMotion && (dp != Vector3.Zero || dr != Quaternion.Identity))
        {
            transform.position += worldDelta;
            transform.rotation = rot * dr;
        }
    }

    void CheckTransitions()
    {
        if (_current is null) return;
        var list = _controller!.Transitions;
        // Any-state transitions come first, then those of the current state, each in the order added.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                if (pass == 0 ? t.from is not null : t.from != _current.name) continue;
                var dest = t.to is null ? _previous : _controller.FindState(t.to);
                if (dest is null) continue;
                if (pass == 0 && dest == _current && !t.canTransitionToSelf) continue;
                if (!Holds(t)) continue;
                foreach (var c in t.Conditions)
                    if (_controller.Parameters.GetValueOrDefault(c.Parameter) == AnimatorParameterType.Trigger) _values[c.Parameter] = 0f;
                Enter(dest, t.duration, 0f);
                return;
            }
        }
    }

    bool Holds(AnimatorTransition t)
    {
        if (t.hasExitTime)
        {
            float len = _current!.clip?.length ?? 0f;
            float normalized = len <= 0f ? 1f : _stateTime / len;
            if (normalized < t.exitTime) return false;
        }
        else if (t.Conditions.Length == 0) return false;
        foreach (var c in t.Conditions)
        {
            float v = _values.GetValueOrDefault(c.Parameter);
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    protected internal override void OnEnable()
    {
        EngineRuntime.Current.GetSystem<AnimationSystem>().Animators.Add(this);
        Prepare();
    }

    // Bone tables and parameter slots are made when the animator is made or given a controller, so that
    // state changes and parameter sets in play allocate nothing (an unset parameter reads as 0 either way).
    void Prepare()
    {
        if (_controller is null || IsDestroyed || GameObjectOrNull is null) return;
        _layer ??= new ClipLayer(transform, reuseStates: true);
        foreach (var st in _controller.States.Values)
            if (st.clip is not null) _layer.Prepare(st.clip);
        foreach (var p in _controller.Parameters.Keys) _values.TryAdd(p, 0f);
    }

    protected internal override void OnDisable() => EngineRuntime.Current.FindSystem<AnimationSystem>()?.Animators.Remove(this);
}
