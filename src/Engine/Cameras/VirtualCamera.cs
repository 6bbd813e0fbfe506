using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Cameras;

public enum FollowOffsetSpace
{
    /// <summary>The offset is in world axes.</summary>
    World,
    /// <summary>The offset turns with the follow target.</summary>
    Target,
}

/// <summary>
/// A camera pose the brain can show. Each update runs the stages Body (follow target plus offset, damped),
/// Aim (look at the look-at target, damped), Noise (shake) and Finalize, and after each stage calls the
/// enabled extensions on its object in component order; they may overwrite the state, its raw position
/// included. The camera's own transform then takes the raw pose, so with its follow target cleared it stays
/// where it is. Among the enabled virtual cameras the highest <see cref="Priority"/> is live (on a tie, the
/// one enabled last).
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    [SerializeField] Transform? _follow;
    [SerializeField] Transform? _lookAt;
    [SerializeField] int _priority = 10;

    public Vector3 followOffset = new(0f, 0f, -10f);
    public FollowOffsetSpace offsetSpace = FollowOffsetSpace.World;
    /// <summary>Seconds to close most of a gap to the follow position, per world axis; 0 follows exactly.</summary>
    public Vector3 damping = Vector3.One;
    /// <summary>Seconds to turn most of the way to the look-at target; 0 turns at once.</summary>
    public float aimDamping;
    public LensSettings lens = LensSettings.Default;
    public CameraNoise noise;

    readonly List<CameraExtension> _extensions = new();
    int _componentCount = -1;
    bool _hasState;
    float _noiseTime;
    internal int LastUpdateFrame = -1;
    internal long ActivationOrder;

    /// <summary>The object to follow; none (or an ended one) keeps the camera where it is.</summary>
    public Transform? Follow { get => _follow; set => _follow = value; }

    public Transform? LookAt { get => _lookAt; set => _lookAt = value; }

    public int Priority { get => _priority; set => _priority = value; }

    /// <summary>The state of the last update.</summary>
    public CameraState State { get; private set; } = CameraState.Default;

    /// <summary>Shown by a brain at the moment (alone or blending in).</summary>
    public bool IsLive { get; internal set; }

    public IReadOnlyList<CameraExtension> Extensions
    {
        get { RefreshExtensions(); return _extensions; }
    }

    /// <summary>The target jumped by <paramref name="positionDelta"/>: move with it instead of damping across the jump.</summary>
    public void OnTargetObjectWarped(Transform target, Vector3 positionDelta)
    {
        if (target == _follow)
        {
            transform.position += positionDelta;
            var s = State;
            s.RawPosition += positionDelta;
            State = s;
        }
        RefreshExtensions();
        foreach (var e in _extensions)
        {
            try { e.OnTargetObjectWarped(target, positionDelta); }
            catch (Exception ex) { Debug.LogException(ex, e); }
        }
    }

    /// <summary>Restarts damping: the next update snaps to its targets.</summary>
    public void PreviousStateIsValid(bool valid) => _hasState = valid;

    protected internal override void OnEnable() => EngineRuntime.Current.GetSystem<CameraRigSystem>().Enable(this);

    protected internal override void OnDisable()
    {
        EngineRuntime.Current.FindSystem<CameraRigSystem>()?.Disable(this);
        IsLive = false;
    }

    void RefreshExtensions()
    {
        int n = gameObject.GetAllComponents().Count;
        if (n == _componentCount) return;
        _componentCount = n;
        _extensions.Clear();
        gameObject.GetComponents(_extensions);
    }

    internal void TransitionFrom(VirtualCamera? from, float dt)
    {
        RefreshExtensions();
        foreach (var e in _extensions)
        {
            if (!e.enabled) continue;
            try { e.OnTransitionFromCamera(from, Vector3.UnitY, dt); }
            catch (Exception ex) { Debug.LogException(ex, e); }
        }
    }

    /// <summary>Runs the pipeline once (at most once per frame).</summary>
    internal void UpdateCameraState(float dt, int frame)
    {
        if (LastUpdateFrame == frame) return;
        LastUpdateFrame = frame;
        RefreshExtensions();
        var t = transform;
        var state = CameraState.Default;
        state.Lens = lens;
        state.RawPosition = t.position;
        state.RawOrientation = t.rotation;
        bool snap = !_hasState || dt <= 0f;

        if (_follow.IsAlive())
        {
            var f = _follow!;
            var offset = offsetSpace == FollowOffsetSpace.Target ? Vector3.Transform(followOffset, f.rotation) : followOffset;
            var desired = f.position + offset;
            var p = state.RawPosition;
            state.RawPosition = snap ? desired : new Vector3(
                Damp(p.X, desired.X, damping.X, dt),
                Damp(p.Y, desired.Y, damping.Y, dt),
                Damp(p.Z, desired.Z, damping.Z, dt));
        }
        Extend(CameraStage.Body, ref state, dt);

        if (_lookAt.IsAlive())
        {
            var dir = _lookAt!.position - state.RawPosition;
            if (dir.LengthSquared() > 1e-10f)
            {
                var desired = Mathx.LookRotation(dir, state.ReferenceUp);
                state.RawOrientation = snap || aimDamping <= 0f ? desired : Mathx.Slerp(state.RawOrientation, desired, DampFactor(aimDamping, dt));
            }
        }
        Extend(CameraStage.Aim, ref state, dt);

        if (noise.Active)
        {
            _noiseTime += dt * noise.frequency;
            state.PositionCorrection += CameraNoise.Sample(_noiseTime, 0.3f) * noise.positionAmplitude;
            state.OrientationCorrection = Mathx.NormalizeSafe(state.OrientationCorrection * Mathx.Euler(CameraNoise.Sample(_noiseTime, 7.9f) * noise.rotationAmplitude));
        }
        Extend(CameraStage.Noise, ref state, dt);
        Extend(CameraStage.Finalize, ref state, dt);

        State = state;
        _hasState = true;
        t.SetPositionAndRotation(state.RawPosition, state.RawOrientation);
    }

    void Extend(CameraStage stage, ref CameraState state, float dt)
    {
        for (int i = 0; i < _extensions.Count; i++)
        {
            var e = _extensions[i];
            if (e.IsDestroyed || !e.enabled) continue;
            try { e.InvokePostPipelineStageCallback(this, stage, ref state, dt); }
            catch (Exception ex) { Debug.LogException(ex, e); }
        }
    }

    static float DampFactor(float seconds, float dt) => seconds <= 0f ? 1f : 1f - MathF.Exp(-4.6f * dt / seconds);

    static float Damp(float from, float to, float seconds, float dt) => from + (to - from) * DampFactor(seconds, dt);
}

/// <summary>
/// Adds behaviour to the virtual camera on its object. The rig calls <see cref="PostPipelineStageCallback"/>
/// after every stage of each update while the extension is enabled; the state passed in may be changed.
/// Subclasses that override Awake or OnDestroy call the base.
/// </summary>
public abstract class CameraExtension : Behaviour
{
    /// <summary>The virtual camera on this object, once connected.</summary>
    public VirtualCamera? VirtualCamera { get; private set; }

    protected internal override void Awake() => ConnectToVcam(true);

    protected internal override void OnDestroy() => ConnectToVcam(false);

    /// <summary>Connects to (or leaves) the virtual camera on this object.</summary>
    protected virtual void ConnectToVcam(bool connect) => VirtualCamera = connect ? GetComponent<VirtualCamera>() : null;

    /// <summary>Called after <paramref name="stage"/> of <paramref name="vcam"/>'s update.</summary>
    protected abstract void PostPipelineStageCallback(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime);

    /// <summary>A target of the camera jumped by <paramref name="positionDelta"/>.</summary>
    public virtual void OnTargetObjectWarped(Transform target, Vector3 positionDelta) { }

    /// <summary>The camera went live, taking over from <paramref name="fromCam"/>; true if the extension changed the state.</summary>
    public virtual bool OnTransitionFromCamera(VirtualCamera? fromCam, Vector3 worldUp, float deltaTime) => false;

    internal void InvokePostPipelineStageCallback(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime) =>
        PostPipelineStageCallback(vcam, stage, ref state, deltaTime);
}
