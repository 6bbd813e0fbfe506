using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points away from the other collider's surface, toward this collider.</summary>
    public Vector3 normal;
    public Collider? thisCollider;
    public Collider? otherCollider;
    /// <summary>Negative while the shapes overlap.</summary>
    public float separation;
}

/// <summary>A collision report handed to OnCollisionEnter and OnCollisionExit; it describes the other side.</summary>
public sealed class Collision
{
    public Collider collider = null!;
    public Rigidbody? rigidbody;
    /// <summary>Contact points at the start of the contact; empty on exit.</summary>
    public ContactPoint[] contacts = Array.Empty<ContactPoint>();
    /// <summary>Velocity of the other side relative to this one.</summary>
    public Vector3 relativeVelocity;

    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public int contactCount => contacts.Length;
    public ContactPoint GetContact(int i) => contacts[i];
}
