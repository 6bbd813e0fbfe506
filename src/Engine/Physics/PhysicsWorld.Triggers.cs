using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

// Trigger overlaps of a step: those the narrow-phase filter recorded, kinematic and static pairs found by our
// own query, fast bodies swept along their path, and old pairs tested again; then enters and exits queued.
internal sealed partial class PhysicsWorld
{
    HashSet<PairKey> _triggers = new(256), _triggersNow = new(256);
    readonly object _gate = new();   // the narrow-phase filter records overlaps from worker threads

    void CollectTriggers()
    {
        // Pairs without a dynamic body: the library never tests them.
        QueryKinematicTriggers();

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

    /// <summary>Side of the ground cells kinematic colliders are queried in together.</summary>
    const float QueryCell = 2f;

    readonly List<Collider> _kinematic = new(512);
    // Kinematic and static colliders outside the crowd layers: few, where the crowd layers hold every character part.
    readonly List<Collider> _fewPartners = new(256);
    // Beyond this many, testing each against every cell costs more than the tree's answer.
    const int MaxDirectPartners = 256;

    /// <summary>Layers that report no trigger overlaps among themselves: crowds of parts, which need not meet each other.</summary>
    uint CrowdLayers()
    {
        uint crowd = 0;
        for (int l = 0; l < 32; l++)
            if ((_layerNoTriggers[l] & (1u << l)) != 0) crowd |= 1u << l;
        return crowd;
    }
    long[] _cellKeys = new long[256];
    JBoundingBox[] _cellBoxes = new JBoundingBox[64];

    /// <summary>
    /// Trigger overlaps of kinematic colliders with kinematic and static ones (the library tests only pairs with a
    /// dynamic body). Colliders are queried a ground cell at a time, with the box around the cell's colliders: a
    /// character's parts share one query instead of one each. Each collider then keeps the candidates its own box
    /// meets, so the pairs are those a query per collider finds.
    /// </summary>
    void QueryKinematicTriggers()
    {
        _kinematic.Clear();
        _fewPartners.Clear();
        uint crowd = CrowdLayers();
        bool partnersFinite = true;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            if (!pb.IsKinematic) continue;
            var cs = pb.Colliders;
            for (int k = 0; k < cs.Count; k++)
            {
                if (cs[k].Shape is not { } shape) continue;
                bool finite = IsFinite(shape.WorldBoundingBox);
                if (finite) _kinematic.Add(cs[k]);
                if ((crowd & (1u << cs[k].Layer)) == 0)
                {
                    _fewPartners.Add(cs[k]);
                    partnersFinite &= finite;
                }
            }
        }
        int n = _kinematic.Count;
        if (n == 0)
        {
            _fewPartners.Clear();
            return;
        }
        for (int i = 0; i < _statics.Count; i++)
        {
            var cs = _statics[i].Colliders;
            for (int k = 0; k < cs.Count; k++)
            {
                if (cs[k].Shape is not { } shape || (crowd & (1u << cs[k].Layer)) != 0) continue;
                _fewPartners.Add(cs[k]);
                partnersFinite &= IsFinite(shape.WorldBoundingBox);
            }
        }
        if (_cellKeys.Length < n) _cellKeys = new long[Math.Max(n, _cellKeys.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var box = _kinematic[i].Shape!.WorldBoundingBox;
            long cx = CellOf(0.5f * (box.Min.X + box.Max.X));
            long cz = CellOf(0.5f * (box.Min.Z + box.Max.Z));
            _cellKeys[i] = (cx << 44) | (cz << 24) | (long)i;
        }
        Array.Sort(_cellKeys, 0, n);

        for (int start = 0; start < n;)
        {
            long cell = _cellKeys[start] >> 24;
            int end = start + 1;
            while (end < n && _cellKeys[end] >> 24 == cell) end++;
            if (_cellBoxes.Length < end - start) _cellBoxes = new JBoundingBox[Math.Max(end - start, _cellBoxes.Length * 2)];
            var union = _kinematic[(int)(_cellKeys[start] & 0xFFFFFF)].Shape!.WorldBoundingBox;
            // Layers the cell's colliders may report trigger overlaps with: candidates on others are passed over whole.
            uint reports = 0;
            for (int i = start; i < end; i++)
            {
                var c = _kinematic[(int)(_cellKeys[i] & 0xFFFFFF)];
                var b = c.Shape!.WorldBoundingBox;
                _cellBoxes[i - start] = b;
                union = new JBoundingBox(JVector.Min(union.Min, b.Min), JVector.Max(union.Max, b.Max));
                reports |= ~_layerNoTriggers[c.Layer];
            }
            if ((reports & crowd) == 0 && partnersFinite && _fewPartners.Count <= MaxDirectPartners)
            {
                // No collider here reports with a crowd layer, so the tree would mostly answer with crowd members that
                // are passed over; the few others are tested directly. Their boxes are in the tree's, so the same are met.
                for (int h = 0; h < _fewPartners.Count; h++)
                {
                    var o = _fewPartners[h];
                    if ((reports & (1u << o.Layer)) == 0) continue;
                    var obox = o.Shape!.WorldBoundingBox;
                    if (!Intersects(in union, in obox)) continue;
                    var ob = o.Body!;
                    for (int i = start; i < end; i++)
                        if (Intersects(in _cellBoxes[i - start], in obox)) TestKinematicPair(_kinematic[(int)(_cellKeys[i] & 0xFFFFFF)], o, ob);
                }
                start = end;
                continue;
            }
            _hits.Clear();
            JWorld.DynamicTree.Query(_hits, in union);
            for (int h = 0; h < _hits.Count; h++)
            {
                if (_hits[h] is not RigidBodyShape s || s.RigidBody.Tag is not PhysicsBody ob || ob.IsDynamic) continue;
                if (!ColliderOf(ob, s, out var o) || (reports & (1u << o.Layer)) == 0) continue;
                // The tree answers with enlarged boxes; the shapes' own boxes rule most of them out before the exact test.
                var obox = s.WorldBoundingBox;
                if (!Intersects(in union, in obox)) continue;
                for (int i = start; i < end; i++)
                    if (Intersects(in _cellBoxes[i - start], in obox)) TestKinematicPair(_kinematic[(int)(_cellKeys[i] & 0xFFFFFF)], o, ob);
            }
            start = end;
        }
        _hits.Clear();
        _fewPartners.Clear();
    }

    /// <summary>The collider of a shape: most bodies have one, so the table is looked up only for the others.</summary>
    bool ColliderOf(PhysicsBody pb, RigidBodyShape s, out Collider c)
    {
        var cs = pb.Colliders;
        if (cs.Count == 1 && ReferenceEquals(cs[0].Shape, s))
        {
            c = cs[0];
            return true;
        }
        return _byShape.TryGetValue(s.ShapeId, out c!);
    }

    // A body thrown to a non-finite place meets nothing (its box tests all fail), and must not spoil its cell's box.
    static bool IsFinite(in JBoundingBox b) =>
        float.IsFinite(b.Min.X) && float.IsFinite(b.Min.Y) && float.IsFinite(b.Min.Z) &&
        float.IsFinite(b.Max.X) && float.IsFinite(b.Max.Y) && float.IsFinite(b.Max.Z);

    static long CellOf(float x)
    {
        float f = MathF.Floor(x / QueryCell);
        // Far-off positions share the outermost cells, which only makes their queries larger.
        return (long)Math.Clamp(f, -262144f, 262143f) + 262144;
    }

    void TestKinematicPair(Collider c, Collider o, PhysicsBody ob)
    {
        if (ob == c.Body) return;
        if (!c.TriggerFlag && !o.TriggerFlag) return;
        if (NoTriggers(c, o)) return;
        // Two kinematic colliders find each other: the one with the lower id tests the pair.
        if (ob.IsKinematic && o.InstanceId < c.InstanceId) return;
        var key = new PairKey(c, o);
        if (_triggersNow.Contains(key) || !CanInteract(c, o)) return;
        if (Overlap(c, o)) _triggersNow.Add(key);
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
