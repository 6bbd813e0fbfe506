/*
 * Answers raycasts and sphere overlaps in two stages: the library's tree gives candidates by
 * bounding box, then each shape is tested exactly. Every query first brings changed bodies and
 * colliders up to date through SyncForQuery, directly or by way of Prepare. _byShape turns a shape
 * into its collider, and Accept filters by layer and trigger. The queries share _hits and other
 * scratch objects, so one must finish before the next starts.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

// Raycasts and overlap queries against the shapes in the world, synced first if bodies or colliders changed.
internal sealed partial class PhysicsWorld
{
    public bool QueriesHitTriggers = true;
    readonly List<RaycastHit> _rayScratch = new(64);
    readonly SphereShape _probeSphere = new(1f);

    /// <summary>
    /// Layer and TriggerFlag are the copies Sync takes from the collider. The mask has one bit per
    /// layer: layer 3 passes when bit value 8 is set.
    /// </summary>
    bool Accept(Collider c, int mask) =>
        c.Shape is not null && ((1 << c.Layer) & mask) != 0 && (QueriesHitTriggers || !c.TriggerFlag);

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, out RaycastHit hit)
    {
        hit = default;
        if (!Prepare(origin, ref direction, maxDistance)) return false;
        var o = origin.ToJ();
        var d = direction.ToJ();
        _hits.Clear();
        JWorld.DynamicTree.Query(_hits, in o, in d);
        // best shrinks with each accepted hit, so the nearest one remains whatever order the tree
        // answers in.
        float best = maxDistance;
        bool found = false;
        foreach (var proxy in _hits)
        {
            if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var c) || !Accept(c, mask)) continue;
            if (!s.RayCast(in o, in d, out var normal, out float lambda)) continue;
            // A ray that starts inside a shape does not hit it.
            if (lambda <= 0f || lambda > best) continue;
            best = lambda;
            found = true;
            hit = new RaycastHit { point = origin + direction * lambda, normal = normal.ToN(), distance = lambda, collider = c };
        }
        _hits.Clear();
        return found;
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask)
    {
        if (!Prepare(origin, ref direction, maxDistance)) return Array.Empty<RaycastHit>();
        var o = origin.ToJ();
        var d = direction.ToJ();
        _hits.Clear();
        _rayScratch.Clear();
        JWorld.DynamicTree.Query(_hits, in o, in d);
        foreach (var proxy in _hits)
        {
            if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var c) || !Accept(c, mask)) continue;
            if (!s.RayCast(in o, in d, out var normal, out float lambda) || lambda <= 0f || lambda > maxDistance) continue;
            _rayScratch.Add(new RaycastHit { point = origin + direction * lambda, normal = normal.ToN(), distance = lambda, collider = c });
        }
        _hits.Clear();
        // Nearest first; hits at equal distance come in no particular order, as List.Sort is not
        // stable.
        _rayScratch.Sort(static (x, y) => x.distance.CompareTo(y.distance));
        var result = _rayScratch.ToArray();
        _rayScratch.Clear();
        return result;
    }

    /// <summary>
    /// Makes direction unit length, so that the lambda of a ray cast is a distance: (0, 0, 5)
    /// becomes (0, 0, 1).
    /// </summary>
    bool Prepare(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        SyncForQuery();
        // The negated comparison also turns away NaN, and the sum is non-finite if any coordinate
        // is. An infinite maxDistance is accepted.
        if (!(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        float len = direction.Length();
        if (!(len > 1e-8f) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }

    internal Collider[] OverlapSphere(Vector3 center, float radius, int mask)
    {
        SyncForQuery();
        if (!(radius > 0f) || !float.IsFinite(center.X + center.Y + center.Z)) return Array.Empty<Collider>();
        _probeSphere.Radius = radius;
        var r = new JVector(radius, radius, radius);
        var cj = center.ToJ();
        // The box reaches past the sphere at its corners, so its candidates still need the
        // narrow-phase test below.
        var box = new JBoundingBox(cj - r, cj + r);
        _hits.Clear();
        JWorld.DynamicTree.Query(_hits, in box);
        var found = new List<Collider>();
        var id = JQuaternion.Identity;
        foreach (var proxy in _hits)
        {
            if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var c) || !Accept(c, mask)) continue;
            var jb = s.RigidBody;
            var ob = jb.Orientation;
            var pb = jb.Position;
            var probe = _probeSphere;
            if (NarrowPhase.Overlap(in probe, in s, in id, in ob, in cj, in pb)) found.Add(c);
        }
        _hits.Clear();
        return found.ToArray();
    }
}
