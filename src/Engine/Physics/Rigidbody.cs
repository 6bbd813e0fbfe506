using System.Numerics;
using Engine.Core;
using Jitter2.LinearMath;

namespace Engine.Physics;

public enum ForceMode
{
    /// <summary>A continuous force (mass-dependent), applied over the next physics step.</summary>
    Force,
    /// <summary>A continuous acceleration, ignoring mass, applied over the next physics step.</summary>
    Acceleration,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
    /// <summary>An instant change of velocity, ignoring mass.</summary>
    VelocityChange,
}

/// <summary>
/// A physics body. Dynamic bodies drive their transform; kinematic ones follow it (and push dynamic
/// bodies as they go). Colliders at or below the object, up to the next body, make up its shape.
/// </summary>
public class Rigidbody : Behaviour
{
    [SerializeField] float _mass = 1f;
    [SerializeField] float _drag;
    [SerializeField] float _angularDrag = 0.05f;
    [SerializeField] bool _useGravity = true;
    [SerializeField] bool _isKinematic;
    [SerializeField] float _maxDepenetrationVelocity = float.PositiveInfinity;

    // Physics state, owned by the world.
    internal PhysicsBody? Body;
    internal Vector3 Acceleration;      // accumulated for the next step, in units/s^2
    internal Vector3 AngularAcceleration;
    internal bool SleepRequested;
    internal int SleepSteps;
    internal Vector3? MoveTarget;
    internal Quaternion? MoveRotationTarget;
    Vector3? _heldVelocity, _heldAngularVelocity;  // written while kinematic or not in the world
    internal volatile float DepenetrationCap = float.PositiveInfinity;

    public float mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(value, 1e-6f);
            if (Body is not null) Body.MassDirty = true;
        }
    }

    /// <summary>Linear damping per second.</summary>
    public float drag { get => _drag; set => _drag = MathF.Max(0f, value); }

    public float angularDrag { get => _angularDrag; set => _angularDrag = MathF.Max(0f, value); }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null) Body.J.AffectedByGravity = value;
        }
    }

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            Body?.World.MotionChanged(Body);
        }
    }

    /// <summary>Highest speed at which contacts push this body out of a penetration (units per second).</summary>
    public float maxDepenetrationVelocity
    {
        get => _maxDepenetrationVelocity;
        set
        {
            _maxDepenetrationVelocity = MathF.Max(0f, value);
            DepenetrationCap = _maxDepenetrationVelocity;
        }
    }

    bool Simulated => Body is not null && !_isKinematic;

    /// <summary>Velocity of the centre of mass. Written to a kinematic body it is kept and takes effect when the body turns dynamic.</summary>
    public Vector3 velocity
    {
        get
        {
            if (Simulated) return Body!.J.Velocity.ToN();
            return _heldVelocity ?? (Body is not null ? Body.J.Velocity.ToN() : Vector3.Zero);
        }
        set
        {
            SleepRequested = false;
            if (Simulated) Body!.J.Velocity = value.ToJ();
            else _heldVelocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second (world).</summary>
    public Vector3 angularVelocity
    {
        get
        {
            if (Simulated) return Body!.J.AngularVelocity.ToN();
            return _heldAngularVelocity ?? (Body is not null ? Body.J.AngularVelocity.ToN() : Vector3.Zero);
        }
        set
        {
            SleepRequested = false;
            if (Simulated) Body!.J.AngularVelocity = value.ToJ();
            else _heldAngularVelocity = value;
        }
    }

    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 worldCenterOfMass => Body is not null ? transform.position + Vector3.Transform(Body.Com, transform.rotation) : transform.position;

    /// <summary>Stops the body and puts it to sleep; a later velocity write, force or impulse wakes it.</summary>
    public void Sleep()
    {
        _heldVelocity = null;
        _heldAngularVelocity = null;
        Acceleration = Vector3.Zero;
        AngularAcceleration = Vector3.Zero;
        if (Body is not null)
        {
            Body.J.Velocity = JVector.Zero;
            Body.J.AngularVelocity = JVector.Zero;
            Body.J.Data.DeltaVelocity = JVector.Zero;
            Body.J.Data.DeltaAngularVelocity = JVector.Zero;
        }
        SleepRequested = true;
        SleepSteps = 0;
    }

    public void WakeUp()
    {
        SleepRequested = false;
        Body?.J.SetActivationState(true);
    }

    public bool IsSleeping() => SleepRequested || Body is null || !Body.J.IsActive;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        SleepRequested = false;
        switch (mode)
        {
            case ForceMode.Force: Acceleration += force / _mass; break;
            case ForceMode.Acceleration: Acceleration += force; break;
            case ForceMode.Impulse: velocity += force / _mass; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
        if (Body is not null && (mode == ForceMode.Force || mode == ForceMode.Acceleration)) Body.J.SetActivationState(true);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force at a world point: adds the turn it causes about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - worldCenterOfMass, force), mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque)) return;
        SleepRequested = false;
        if (Body is null)
        {
            if (mode == ForceMode.VelocityChange) angularVelocity += torque;
            return;
        }
        var j = Body.J;
        switch (mode)
        {
            case ForceMode.Force:
                AngularAcceleration += JVector.Transform(torque.ToJ(), j.Data.InverseInertiaWorld).ToN();
                j.SetActivationState(true);
                break;
            case ForceMode.Acceleration:
                AngularAcceleration += torque;
                j.SetActivationState(true);
                break;
            case ForceMode.Impulse:
                angularVelocity += JVector.Transform(torque.ToJ(), j.Data.InverseInertiaWorld).ToN();
                break;
            case ForceMode.VelocityChange:
                angularVelocity += torque;
                break;
        }
    }

    /// <summary>A push away from <paramref name="explosionPosition"/>, fading linearly to nothing at <paramref name="explosionRadius"/> (0: no fading).</summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var com = worldCenterOfMass;
        var from = explosionPosition - new Vector3(0, upwardsModifier, 0);
        var d = com - from;
        float dist = d.Length();
        if (explosionRadius > 0f && (com - explosionPosition).Length() > explosionRadius) return;
        float fade = explosionRadius > 0f ? 1f - MathF.Min(dist / explosionRadius, 1f) : 1f;
        var dir = dist > 1e-6f ? d / dist : Vector3.UnitY;
        AddForce(dir * (explosionForce * fade), mode);
    }

    /// <summary>Kinematic: moves to the pose over the next step (pushing what is in the way). Dynamic: teleports.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) return;
        if (_isKinematic) MoveTarget = position;
        else transform.position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (_isKinematic) MoveRotationTarget = Quaternion.Normalize(rotation);
        else transform.rotation = rotation;
    }

    /// <summary>Takes the velocity held while kinematic (it becomes the dynamic body's velocity).</summary>
    internal bool TakeHeld(out Vector3? v, out Vector3? w)
    {
        v = _heldVelocity;
        w = _heldAngularVelocity;
        _heldVelocity = null;
        _heldAngularVelocity = null;
        return v.HasValue || w.HasValue;
    }

    internal void ClearHeld()
    {
        _heldVelocity = null;
        _heldAngularVelocity = null;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal sealed override void OnEnable() => PhysicsWorld.Get().AddBody(this);

    protected internal sealed override void OnDisable() => Body?.World.RemoveBody(this);

    internal override void OnEnded()
    {
        Body?.World.RemoveBody(this);
        base.OnEnded();
    }

    protected internal override void OnCloned(Component original)
    {
        DepenetrationCap = _maxDepenetrationVelocity;
    }
}
