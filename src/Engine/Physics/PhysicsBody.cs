using Jitter2.LinearMath;
using System.Numerics;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>One body of the physics library: a Rigidbody's, or the static body of one collider that has none.</summary>
internal sealed class PhysicsBody
{
    public readonly PhysicsWorld World;
    public readonly RigidBody J;
    public readonly Rigidbody? Owner;
    public readonly List<Collider> Colliders = new(2);

    /// <summary>Centre of mass in the owner's frame (unscaled); the library's body origin sits there.</summary>
    public Vector3 Com;
    public bool Dirty = true, MassDirty = true, MaterialDirty = true;
    /// <summary>Kinematic: jump to the transform at the next step instead of moving there.</summary>
    public bool Teleport = true;
    /// <summary>Dynamic: the pose last written to the transform, to notice moves made by others.</summary>
    public bool Written;
    public Vector3 WrittenPos;
    public Quaternion WrittenRot;
    public Vector3 PlacedPos;     // static: pose the body was placed at
    public Quaternion PlacedRot;
    public float AppliedDrag = -1f, AppliedAngularDrag = -1f, AppliedDt;
    public int Depth;
    public int AwakeHold;
    public Vector3 PreVelocity;   // before the current step
    public JVector PrePosition;   // library position before the current step
    /// <summary>Smallest extent of the body's shapes (for the sweep decision).</summary>
    public float MinExtent = float.PositiveInfinity;
    public bool Removed;

    public PhysicsBody(PhysicsWorld world, RigidBody j, Rigidbody? owner)
    {
        World = world;
        J = j;
        Owner = owner;
    }

    public bool IsStatic => Owner is null;
    public bool IsDynamic => Owner is not null && !Owner.isKinematic;
    public bool IsKinematic => Owner is not null && Owner.isKinematic;
}

/// <summary>An unordered pair of colliders.</summary>
internal readonly struct PairKey : IEquatable<PairKey>
{
    public readonly Collider A, B;

    public PairKey(Collider x, Collider y)
    {
        if (x.InstanceId <= y.InstanceId) { A = x; B = y; }
        else { A = y; B = x; }
    }

    public bool Has(Collider c) => ReferenceEquals(A, c) || ReferenceEquals(B, c);
    public bool Equals(PairKey o) => ReferenceEquals(A, o.A) && ReferenceEquals(B, o.B);
    public override bool Equals(object? obj) => obj is PairKey p && Equals(p);
    public override int GetHashCode() => HashCode.Combine(A.InstanceId, B.InstanceId);
}

/// <summary>An unordered pair of library bodies.</summary>
internal readonly record struct BodyPair(ulong Lo, ulong Hi)
{
    public static BodyPair Of(RigidBody a, RigidBody b) =>
        a.RigidBodyId < b.RigidBodyId ? new(a.RigidBodyId, b.RigidBodyId) : new(b.RigidBodyId, a.RigidBodyId);
}
