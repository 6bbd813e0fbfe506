using System.Numerics;

namespace Engine.Physics;

public struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;
    public Collider? thisCollider;
    public Collider? otherCollider;
}

/// <summary>A collision report handed to OnCollisionEnter and OnCollisionExit.</summary>
public sealed class Collision
{
    public Collider collider = null!;
    public Rigidbody? rigidbody;
    public ContactPoint[] contacts = Array.Empty<ContactPoint>();
    public Vector3 relativeVelocity;

    public Engine.Core.GameObject gameObject => collider.gameObject;
    public Engine.Core.Transform transform => collider.transform;
    public int contactCount => contacts.Length;
    public ContactPoint GetContact(int i) => contacts[i];
}
