using Engine.Core;

namespace Engine.Physics;

/// <summary>A physics body. Dynamic bodies drive their transform; kinematic ones follow it.</summary>
public class Rigidbody : Behaviour
{
    public bool isKinematic;
    public bool useGravity = true;
}
