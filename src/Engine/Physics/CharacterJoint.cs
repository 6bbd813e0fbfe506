using System.Numerics;
using Engine.Core;
using Jitter2.Dynamics.Constraints;

namespace Engine.Physics;

/// <summary>An angular limit in degrees.</summary>
public struct SoftJointLimit
{
    public float limit;
    public float bounciness;
    public float contactDistance;

    public SoftJointLimit(float limit) { this.limit = limit; bounciness = 0; contactDistance = 0; }
}

/// <summary>
/// A ball joint with twist and swing limits between the body on this object and
/// <see cref="connectedBody"/> (none: the world). Joined bodies do not collide. The joint goes away
/// for good when the connected body is destroyed, and while either body is out of the world.
/// </summary>
public sealed class CharacterJoint : Behaviour
{
    [SerializeField] Rigidbody? _connectedBody;
    [SerializeField] Vector3 _anchor;
    [SerializeField] Vector3 _axis = Vector3.UnitX;
    [SerializeField] Vector3 _swingAxis = Vector3.UnitY;
    [SerializeField] SoftJointLimit _lowTwistLimit = new(-20f);
    [SerializeField] SoftJointLimit _highTwistLimit = new(70f);
    [SerializeField] SoftJointLimit _swing1Limit = new(40f);
    [SerializeField] SoftJointLimit _swing2Limit = new(40f);
    [SerializeField] bool _enableCollision;
    public bool enableProjection;
    public bool enablePreprocessing = true;

    // Physics state, owned by the world.
    internal PhysicsWorld? World;
    internal bool Dirty = true;
    internal bool HadConnectedBody;
    internal bool Failed;
    // The object's first live body: components are only ever appended, so it stays the first while it lives.
    internal Rigidbody? OwnBody;
    internal PhysicsBody? B1, B2;
    internal BallSocket? Ball;
    internal ConeLimit? Cone;
    internal TwistAngle? Twist;
    internal HingeAngle? Hinge;
    internal BodyPair? IgnoredPair;

    public Rigidbody? connectedBody { get => _connectedBody; set { _connectedBody = value; HadConnectedBody = value is not null; Dirty = true; } }
    /// <summary>Joint point in this object's local space.</summary>
    public Vector3 anchor { get => _anchor; set { _anchor = value; Dirty = true; } }
    /// <summary>Twist axis in this object's local space.</summary>
    public Vector3 axis { get => _axis; set { _axis = value; Dirty = true; } }
    public Vector3 swingAxis { get => _swingAxis; set { _swingAxis = value; Dirty = true; } }
    public SoftJointLimit lowTwistLimit { get => _lowTwistLimit; set { _lowTwistLimit = value; Dirty = true; } }
    public SoftJointLimit highTwistLimit { get => _highTwistLimit; set { _highTwistLimit = value; Dirty = true; } }
    public SoftJointLimit swing1Limit { get => _swing1Limit; set { _swing1Limit = value; Dirty = true; } }
    public SoftJointLimit swing2Limit { get => _swing2Limit; set { _swing2Limit = value; Dirty = true; } }
    /// <summary>Whether the joined bodies collide with each other (off by default).</summary>
    public bool enableCollision { get => _enableCollision; set { _enableCollision = value; Dirty = true; } }

    /// <summary>Whether the joint currently holds its bodies together in the world.</summary>
    public bool isConnected => Ball is not null && Ball.IsValid;

    protected internal override void Awake() => HadConnectedBody = _connectedBody is not null;

    protected internal override void OnEnable() => PhysicsWorld.Get().AddJoint(this);

    protected internal override void OnDisable() => World?.RemoveJoint(this);

    internal override void OnEnded()
    {
        World?.RemoveJoint(this);
        base.OnEnded();
    }
}
