using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>Surface material of a collider: friction and bounciness (0 to 1).</summary>
public sealed class PhysicMaterial : EngineObject
{
    public float dynamicFriction = 0.6f;
    public float staticFriction = 0.6f;
    public float bounciness;

    public PhysicMaterial() { }
    public PhysicMaterial(string name) { this.name = name; }
}

internal enum ShapeKind { Box, Sphere, Capsule }

/// <summary>What a collider's physics shape was built from, to notice changes.</summary>
internal struct ShapeKey
{
    public ShapeKind Kind;
    public Vector3 Dims;      // box: size; sphere: (r,0,0); capsule: (r, cylinder length, 0)
    public Vector3 Position;  // shape centre in the body frame
    public Quaternion Rotation;

    public readonly bool Same(in ShapeKey o) =>
        Kind == o.Kind && JitterMath.Near(Dims, o.Dims, 1e-5f) && JitterMath.Near(Position, o.Position, 1e-5f) && JitterMath.Near(Rotation, o.Rotation, 1e-7f);

    public readonly float MinExtent => Kind == ShapeKind.Box ? MathF.Min(Dims.X, MathF.Min(Dims.Y, Dims.Z)) : 2f * Dims.X;

    public readonly float Volume => Kind switch
    {
        ShapeKind.Box => Dims.X * Dims.Y * Dims.Z,
        ShapeKind.Sphere => 4f / 3f * MathF.PI * Dims.X * Dims.X * Dims.X,
        _ => MathF.PI * Dims.X * Dims.X * Dims.Y + 4f / 3f * MathF.PI * Dims.X * Dims.X * Dims.X,
    };
}

/// <summary>
/// Base of the physics shapes. A collider belongs to the nearest enabled body at or above its object;
/// with none it is static. Enabling, disabling, moving, scaling and the trigger flag take effect at the
/// next physics step (or the next query).
/// </summary>
public abstract class Collider : Behaviour
{
    [SerializeField] bool _isTrigger;
    [SerializeField] PhysicMaterial? _sharedMaterial;
    [SerializeField] Vector3 _center;

    // Physics state, owned by the world.
    internal PhysicsWorld? World;
    // Set once the collider is in an ignored pair, so that only those are looked up when it ends.
    internal bool HasIgnoredPairs;
    internal PhysicsBody? Body;
    internal RigidBodyShape? Shape;
    internal ShapeKey Key;
    internal volatile bool TriggerFlag;
    internal int Layer;
    internal int Index = -1;

    /// <summary>Reports overlaps (OnTriggerEnter/Exit) and gets no contact response.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.ColliderChanged(this);
        }
    }

    public PhysicMaterial? sharedMaterial
    {
        get => _sharedMaterial;
        set { _sharedMaterial = value; if (Body is not null) Body.MaterialDirty = true; }
    }

    public PhysicMaterial? material { get => sharedMaterial; set => sharedMaterial = value; }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center { get => _center; set => _center = value; }

    /// <summary>The body this collider moves with, or none when static.</summary>
    public Rigidbody? attachedRigidbody => Body is not null ? Body.Owner : PhysicsWorld.FindOwner(GameObjectOrNull?.transform);

    /// <summary>World-space bounding box; empty at the object's position while the collider is not in the world.</summary>
    public Bounds bounds
    {
        get
        {
            if (Shape is not null)
            {
                var bb = Shape.WorldBoundingBox;
                var b = new Bounds();
                b.SetMinMax(bb.Min.ToN(), bb.Max.ToN());
                return b;
            }
            return new Bounds(transform.TransformPoint(_center), Vector3.Zero);
        }
    }

    /// <summary>Shape kind, dimensions scaled by <paramref name="scale"/>, and the rotation of the shape's axis in the object's frame.</summary>
    internal abstract void Describe(Vector3 scale, out ShapeKind kind, out Vector3 dims, out Quaternion axis);

    protected internal sealed override void OnEnable() => PhysicsWorld.Get().AddCollider(this);

    protected internal sealed override void OnDisable() => World?.RemoveCollider(this);

    internal override void OnEnded()
    {
        World?.RemoveCollider(this);
        if (HasIgnoredPairs && EngineRuntime.HasCurrent) EngineRuntime.Current.FindSystem<PhysicsWorld>()?.ForgetIgnoredPairs(this);
        base.OnEnded();
    }

    internal static float Positive(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
}

public sealed class BoxCollider : Collider
{
    [SerializeField] Vector3 _size = Vector3.One;

    public Vector3 size { get => _size; set => _size = value; }

    internal override void Describe(Vector3 scale, out ShapeKind kind, out Vector3 dims, out Quaternion axis)
    {
        kind = ShapeKind.Box;
        dims = new Vector3(Positive(_size.X * scale.X), Positive(_size.Y * scale.Y), Positive(_size.Z * scale.Z));
        axis = Quaternion.Identity;
    }
}

public sealed class SphereCollider : Collider
{
    [SerializeField] float _radius = 0.5f;

    public float radius { get => _radius; set => _radius = value; }

    internal override void Describe(Vector3 scale, out ShapeKind kind, out Vector3 dims, out Quaternion axis)
    {
        kind = ShapeKind.Sphere;
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        dims = new Vector3(Positive(_radius * s), 0, 0);
        axis = Quaternion.Identity;
    }
}

/// <summary>A capsule along local X (direction 0), Y (1, the default) or Z (2); height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] float _radius = 0.5f;
    [SerializeField] float _height = 2f;
    [SerializeField] int _direction = 1;

    public float radius { get => _radius; set => _radius = value; }
    public float height { get => _height; set => _height = value; }
    public int direction { get => _direction; set => _direction = Math.Clamp(value, 0, 2); }

    static readonly Quaternion YToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    static readonly Quaternion YToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    internal override void Describe(Vector3 scale, out ShapeKind kind, out Vector3 dims, out Quaternion axis)
    {
        var a = new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
        float along, across;
        switch (_direction)
        {
            case 0: along = a.X; across = MathF.Max(a.Y, a.Z); axis = YToX; break;
            case 2: along = a.Z; across = MathF.Max(a.X, a.Y); axis = YToZ; break;
            default: along = a.Y; across = MathF.Max(a.X, a.Z); axis = Quaternion.Identity; break;
        }
        float r = Positive(_radius * across);
        float length = MathF.Max(0f, _height * along - 2f * r);
        if (length < 1e-4f)
        {
            kind = ShapeKind.Sphere;
            dims = new Vector3(r, 0, 0);
            return;
        }
        kind = ShapeKind.Capsule;
        dims = new Vector3(r, length, 0);
    }
}
