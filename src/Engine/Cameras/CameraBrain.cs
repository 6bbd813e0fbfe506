using Engine.Animation;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Cameras;

/// <summary>
/// Sits on the main camera and shows the live virtual camera: each frame, in the camera-rig step after
/// LateUpdate, it updates the live camera (and the one it is blending away from) and copies the final
/// pose to its own transform and the lens's field of view to the camera on its object. A change of live
/// camera blends over <see cref="defaultBlend"/> seconds (ease in and out); 0 cuts.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    public float defaultBlend = 2f;

    VirtualCamera? _live, _from;
    CameraState _fromSnapshot;
    float _blendTime, _blendLength;
    Camera? _camera;

    /// <summary>The virtual camera shown (or blended to).</summary>
    public VirtualCamera? ActiveVirtualCamera => _live;

    public bool IsBlending => _blendLength > 0f;

    /// <summary>The state applied in the last update.</summary>
    public CameraState CurrentCameraState { get; private set; } = CameraState.Default;

    /// <summary>Called with the state after it was applied (the renderer's camera takes its lens from it).</summary>
    public event Action<CameraBrain, CameraState>? CameraUpdated;

    protected internal override void OnEnable() => EngineRuntime.Current.GetSystem<CameraRigSystem>().Brains.Add(this);

    protected internal override void OnDisable() => EngineRuntime.Current.FindSystem<CameraRigSystem>()?.Brains.Remove(this);

    internal void ManualUpdate(VirtualCamera? best, float dt, int frame)
    {
        if (best != _live)
        {
            var previous = _live;
            if (previous is not null) previous.IsLive = false;
            if (previous.IsAlive() && defaultBlend > 0f)
            {
                _from = previous;
                _fromSnapshot = previous!.State;
                _blendTime = 0f;
                _blendLength = defaultBlend;
            }
            else
            {
                _from = null;
                _blendLength = 0f;
            }
            _live = best;
            if (best is not null)
            {
                best.IsLive = true;
                best.TransitionFrom(previous, dt);
            }
        }
        if (_live is null) return;
        _live.UpdateCameraState(dt, frame);
        var state = _live.State;
        if (_blendLength > 0f)
        {
            _blendTime += dt;
            if (_from is not null && _from.IsAlive() && _from.isActiveAndEnabled)
            {
                _from.UpdateCameraState(dt, frame);
                _fromSnapshot = _from.State;
            }
            float k = Mathx.Clamp01(_blendTime / _blendLength);
            k = k * k * (3f - 2f * k);
            state = CameraState.Lerp(_fromSnapshot, state, k);
            if (_blendTime >= _blendLength)
            {
                _from = null;
                _blendLength = 0f;
            }
        }
        CurrentCameraState = state;
        transform.SetPositionAndRotation(state.FinalPosition, state.FinalOrientation);
        if (!_camera.IsAlive()) _camera = GetComponent<Camera>();
        if (_camera is not null && state.Lens.FieldOfView > 0f) _camera.fieldOfView = state.Lens.FieldOfView;
        CameraUpdated?.Invoke(this, state);
    }
}

/// <summary>Runs the camera brains in the camera-rig step (after LateUpdate), in scaled time.</summary>
public sealed class CameraRigSystem : EngineSystem
{
    internal readonly LiveList<CameraBrain> Brains = new();
    readonly List<VirtualCamera> _cameras = new();
    long _activations;

    internal void Enable(VirtualCamera v)
    {
        v.ActivationOrder = ++_activations;
        if (!_cameras.Contains(v)) _cameras.Add(v);
    }

    internal void Disable(VirtualCamera v) => _cameras.Remove(v);

    /// <summary>The enabled virtual camera with the highest priority (on a tie, the one enabled last).</summary>
    public VirtualCamera? FindLive()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (c.IsDestroyed || !c.isActiveAndEnabled) continue;
            if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationOrder > best.ActivationOrder)) best = c;
        }
        return best;
    }

    protected internal override void CameraRig()
    {
        float dt = Runtime.Time.deltaTime;
        int frame = Runtime.Time.frameCount;
        var live = FindLive();
        for (int i = 0; i < Brains.Count; i++)
        {
            var b = Brains[i];
            if (b is null || !b.isActiveAndEnabled) continue;
            try { b.ManualUpdate(live, dt, frame); }
            catch (Exception e) { Debug.LogException(e, b); }
        }
        Brains.Sweep();
    }

    protected internal override void Shutdown()
    {
        Brains.Clear();
        _cameras.Clear();
    }
}
