using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

// Trigger overlaps of a step: those the narrow-phase filter recorded, kinematic and static pairs found by our
// own query, fast bodies swept along their path, and old pairs tested again; then enters and exits queued.
internal sealed partial class PhysicsWorld
{
    HashSet<PairKey> _triggers = new(), _triggersNow = new();
    readonly object _gate = new();   // the narrow-phase filter records overlaps from worker threads

    void CollectTriggers()
    {
        // Pairs without a dynamic body: the library never tests them.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            if (!pb.IsKinematic) continue;
            var cs = pb.Colliders;
            for (int k = 0; k < cs.Count; k++) QueryKinematicTriggers(pb, cs[k]);
        }
        _hits.Clear();

        SweepTriggers();

        // A pair the library did not report may still overlap (both asleep, a motion-type switch): test it directly.
        foreach (var k in _triggers)
            if (!_triggersNow.Contains(k) && StillTriggerPair(k) && Overlap(k.A, k.B)) _pairScratch.Add(k);
        foreach (var k in _pairScratch) _triggersNow.Add(k);
        _pairScratch.Clear();

        int from = _events.Count;
        foreach (var k in _triggersNow)
            if (!_triggers.Contains(k)) QueueEnd(EventKind.TriggerEnter, k.A, k.B);
        SortFrom(from);
        from = _events.Count;
        foreach (var k in _triggers)
            if (!_triggersNow.Contains(k)) QueueEnd(EventKind.TriggerExit, k.A, k.B);
        SortFrom(from);
        (_triggers, _triggersNow) = (_triggersNow, _triggers);
        _triggersNow.Clear();
    }

    /// <summary>Spacing of the poses a moving body is tested at along its step, against trigger pairs only.</summary>
    const float SweepSpacing = 0.1f;

    /// <summary>
    /// A dynamic body that moved far in this step is tested at poses along its path, so that it meets the triggers it
    /// passed through, thin ones too. Bodies and their colliders go in list order, so the reports do not depend on
    /// the library's pair table.
    /// </summary>
    void SweepTriggers()
    {
        foreach (var pb in _bodies)
        {
            if (!pb.IsDynamic) continue;
            var to = pb.J.Position;
            var delta = to - pb.PrePosition;
            float len = delta.Length();
            if (len <= SweepSpacing) continue;
            int n = (int)MathF.Ceiling(len / SweepSpacing);
            var orientation = pb.J.Orientation;
            foreach (var c in pb.Colliders)
            {
                if (c.Shape is null) continue;
                var box = c.Shape.WorldBoundingBox;
                var swept = new JBoundingBox(JVector.Min(box.Min, box.Min - delta), JVector.Max(box.Max, box.Max - delta));
                _hits.Clear();
                JWorld.DynamicTree.Query(_hits, in swept);
                foreach (var proxy in _hits)
                {
                    if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var o)) continue;
                    var ob = o.Body;
                    if (ob is null || ob == pb || o.Shape is null) continue;
                    if (!c.TriggerFlag && !o.TriggerFlag) continue;
                    if (NoTriggers(c, o)) continue;
                    var key = new PairKey(c, o);
                    if (_triggersNow.Contains(key) || !CanInteract(c, o)) continue;
                    var sa = c.Shape;
                    var sb = o.Shape;
                    var oo = ob.J.Orientation;
                    var op = ob.J.Position;
                    for (int i = 1; i <= n; i++)
                    {
                        var at = pb.PrePosition + delta * (i / (float)n);
                        if (!NarrowPhase.Overlap(in sa, in sb, in orientation, in oo, in at, in op)) continue;
                        _triggersNow.Add(key);
                        break;
                    }
                }
            }
        }
        _hits.Clear();
    }

    /// <summary>Trigger overlaps of one kinematic collider with kinematic and static ones (the library tests only pairs with a dynamic body).</summary>
    void QueryKinematicTriggers(PhysicsBody pb, Collider c)
    {
        if (c.Shape is not { } shape) return;
        var box = shape.WorldBoundingBox;
        _hits.Clear();
        JWorld.DynamicTree.Query(_hits, in box);
        for (int h = 0; h < _hits.Count; h++)
        {
            if (_hits[h] is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var o)) continue;
            var ob = o.Body;
            if (ob is null || ob == pb || ob.IsDynamic) continue;
            if (!c.TriggerFlag && !o.TriggerFlag) continue;
            if (NoTriggers(c, o)) continue;
            // Two kinematic colliders find each other: the one with the lower id tests the pair.
            if (ob.IsKinematic && o.InstanceId < c.InstanceId) continue;
            // The tree answers with enlarged boxes; the shapes' own boxes rule most of them out before the exact test.
            if (!Intersects(in box, s.WorldBoundingBox)) continue;
            var key = new PairKey(c, o);
            if (_triggersNow.Contains(key) || !CanInteract(c, o)) continue;
            if (Overlap(c, o)) _triggersNow.Add(key);
        }
    }

    static bool Intersects(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    bool StillTriggerPair(in PairKey k)
    {
        var a = k.A;
        var b = k.B;
        if (a.Shape is null || b.Shape is null || a.Body is null || b.Body is null) return false;
        if (a.Body == b.Body || (a.Body.IsStatic && b.Body.IsStatic)) return false;
        if (!a.TriggerFlag && !b.TriggerFlag) return false;
        if (NoTriggers(a, b)) return false;
        return CanInteract(a, b);
    }

    static bool Overlap(Collider a, Collider b)
    {
        var ja = a.Body!.J;
        var jb = b.Body!.J;
        var sa = a.Shape!;
        var sb = b.Shape!;
        var oa = ja.Orientation;
        var ob = jb.Orientation;
        var pa = ja.Position;
        var pb = jb.Position;
        return NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in pa, in pb);
    }
}
