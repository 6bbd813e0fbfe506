using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Library shapes for the colliders, kept for reuse: a collider that grows or moves within its body gets its
/// body's shapes rebuilt at every step, and new shapes each time were most of what a steady frame allocated.
/// A reused shape takes fresh ids in the same order a new one would, and a body's shapes are removed the way
/// the library removes them, so the simulation is the same bit for bit.
/// </summary>
internal sealed class ShapePool
{
    readonly World _world;
    readonly Stack<BoxShape> _boxes = new();
    readonly Stack<SphereShape> _spheres = new();
    readonly Stack<CapsuleShape> _capsules = new();
    // Placed shapes, by the kind of the shape they wrap (a placed shape keeps the one it was made with).
    readonly Stack<TransformedShape>[] _placed = { new(), new(), new() };
    readonly List<ulong> _ids = new(4);
    // Without the library's internals (another version of it) shapes are made and dropped as the library offers.
    readonly bool _reuse;

    public ShapePool(World world)
    {
        _world = world;
        _reuse = Probe();
        TopUp(Spare);
    }

    // Spare shapes of each kind: made with the world, and again when a body enters it (a spawn), so that
    // a collider that changes in steady play finds one even after a level's build has taken the first ones.
    const int Spare = 16, SpareAfterJoin = 4;

    public void TopUp() => TopUp(SpareAfterJoin);

    void TopUp(int spare)
    {
        if (!_reuse) return;
        while (_boxes.Count < spare) _boxes.Push(new BoxShape(1f));
        while (_spheres.Count < spare) _spheres.Push(new SphereShape(1f));
        while (_capsules.Count < spare) _capsules.Push(new CapsuleShape());
        for (int k = 0; k < _placed.Length; k++)
            while (_placed[k].Count < spare) _placed[k].Push(new TransformedShape(Unit((ShapeKind)k), JVector.Zero));
    }

    static RigidBodyShape Unit(ShapeKind kind) => kind switch
    {
        ShapeKind.Box => new BoxShape(1f),
        ShapeKind.Sphere => new SphereShape(1f),
        _ => new CapsuleShape(),
    };

    /// <summary>The shape for <paramref name="key"/>, placed relative to the body origin at <paramref name="com"/>.</summary>
    public RigidBodyShape Make(in ShapeKey key, Vector3 com)
    {
        var offset = key.Position - com;
        bool turned = MathF.Abs(key.Rotation.W) < 1f - 1e-7f;
        bool placed = offset.LengthSquared() >= 1e-12f || turned;
        if (placed && _reuse && _placed[(int)key.Kind].TryPop(out var reused))
        {
            // Ids as a new pair would take them: the wrapped shape's first.
            Renew(reused.OriginalShape, key);
            Renew(reused);
            reused.Translation = offset.ToJ();
            reused.Transformation = JMatrix.CreateFromQuaternion(key.Rotation.ToJ());
            return reused;
        }
        var raw = Raw(key);
        if (!placed) return raw;
        var m = JMatrix.CreateFromQuaternion(key.Rotation.ToJ());
        var o = offset.ToJ();
        return new TransformedShape(raw, in o, in m);
    }

    RigidBodyShape Raw(in ShapeKey key)
    {
        switch (key.Kind)
        {
            case ShapeKind.Box:
                if (!_reuse || !_boxes.TryPop(out var box)) return new BoxShape(key.Dims.X, key.Dims.Y, key.Dims.Z);
                Renew(box, key);
                return box;
            case ShapeKind.Sphere:
                if (!_reuse || !_spheres.TryPop(out var sphere)) return new SphereShape(key.Dims.X);
                Renew(sphere, key);
                return sphere;
            default:
                if (!_reuse || !_capsules.TryPop(out var capsule)) return new CapsuleShape(key.Dims.X, key.Dims.Y);
                Renew(capsule, key);
                return capsule;
        }
    }

    static void Renew(RigidBodyShape shape, in ShapeKey key)
    {
        Renew(shape);
        switch (shape)
        {
            case BoxShape b: b.Size = new JVector(key.Dims.X, key.Dims.Y, key.Dims.Z); break;
            case SphereShape s: s.Radius = key.Dims.X; break;
            case CapsuleShape c:
                c.Radius = key.Dims.X;
                c.Length = key.Dims.Y;
                break;
        }
    }

    static void Renew(Shape shape) => ShapeIdOf(shape) = World.RequestId();

    /// <summary>Takes every shape off <paramref name="body"/> (contacts first, then the tree, last shape first) and keeps them.</summary>
    public void RemoveAll(RigidBody body)
    {
        if (!_reuse)
        {
            body.ClearShapes(MassInertiaUpdateMode.Preserve);
            return;
        }
        var shapes = ShapesOf(body);
        _ids.Clear();
        foreach (var s in shapes) _ids.Add(s.ShapeId);
        foreach (var id in _ids) RemoveDeferredArbitersForShape(_world, body, id);
        foreach (var a in ContactsOf(body))
        {
            var key = a.Handle.Data.Key;
            if (_ids.Contains(key.Key1) || _ids.Contains(key.Key2)) _world.Remove(a);
        }
        for (int i = shapes.Count - 1; i >= 0; i--)
        {
            var s = shapes[i];
            _world.DynamicTree.RemoveProxy(s);
            SetRigidBody(s, null);
            shapes.RemoveAt(i);
            Keep(s);
        }
    }

    /// <summary>A shape taken off its body that nothing refers to any more.</summary>
    public void Keep(RigidBodyShape shape)
    {
        if (!_reuse || shape.RigidBody is not null) return;
        switch (shape)
        {
            case TransformedShape t:
                int kind = t.OriginalShape switch { BoxShape => 0, SphereShape => 1, CapsuleShape => 2, _ => -1 };
                if (kind >= 0) _placed[kind].Push(t);
                break;
            case BoxShape b: _boxes.Push(b); break;
            case SphereShape s: _spheres.Push(s); break;
            case CapsuleShape c: _capsules.Push(c); break;
        }
    }

    // Binds every internal the pool reaches without touching the world: an instance accessor called on null
    // that finds its member fails on the null, one that does not find it fails on the member.
    bool Probe()
    {
        try
        {
            Bound(() => ShapeIdOf(null!));
            Bound(() => ShapesOf(null!));
            Bound(() => ContactsOf(null!));
            Bound(() => SetRigidBody(null!, null));
            RemoveDeferredArbitersForShape(_world, null!, 0);
            return true;
        }
        catch (MissingMemberException)
        {
            Debug.LogWarning("physics: the library's shape internals are not there; shapes are made anew when colliders change");
            return false;
        }
    }

    static void Bound(Action touch)
    {
        try { touch(); }
        catch (NullReferenceException) { }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ShapeId")]
    static extern ref ulong ShapeIdOf(Shape shape);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    static extern ref List<RigidBodyShape> ShapesOfField(RigidBody body);

    static List<RigidBodyShape> ShapesOf(RigidBody body) => ShapesOfField(body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> ContactsOfField(RigidBody body);

    static HashSet<Arbiter> ContactsOf(RigidBody body) => ContactsOfField(body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_RigidBody")]
    static extern void SetRigidBody(RigidBodyShape shape, RigidBody? body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "RemoveDeferredArbitersForShape")]
    static extern void RemoveDeferredArbitersForShape(World world, RigidBody body, ulong shapeId);
}
