using Engine.Core;

namespace Engine.Physics;

/// <summary>Base of the physics shapes.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;

    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>(true);
}
