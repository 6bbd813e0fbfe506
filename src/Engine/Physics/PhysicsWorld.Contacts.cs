using Engine.Core;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

// Collision reports from the library's contacts: a new pair counts once its shapes touch, and a report is
// built only when someone on either object listens for it.
internal sealed partial class PhysicsWorld
{
    const float TouchSlop = 0.02f;

    // Sized for a busy level, as are the other per-step lists: growing one in play allocates.
    HashSet<PairKey> _contacts = new(512), _contactsNow = new(512);

    void CollectContacts()
    {
        int from = _events.Count;
        foreach (var pb in _bodies)
        {
            foreach (var arb in pb.J.Contacts)
            {
                ref var cd = ref arb.Handle.Data;
                if (!_byShape.TryGetValue(cd.Key.Key1, out var c1) || !_byShape.TryGetValue(cd.Key.Key2, out var c2)) continue;
                var key = new PairKey(c1, c2);
                if (_contactsNow.Contains(key)) continue;
                if (_contacts.Contains(key))
                {
                    _contactsNow.Add(key);
                    continue;
                }
                if (!Touching(arb, c1, c2)) continue;   // a contact made ahead of time by the sweep, not touching yet
                _contactsNow.Add(key);
                if (HearsCollisions(c1) || HearsCollisions(c2)) QueueCollisionEnter(arb, c1, c2);
            }
        }
        SortFrom(from);
        from = _events.Count;
        foreach (var k in _contacts)
            if (!_contactsNow.Contains(k) && (HearsCollisions(k.A) || HearsCollisions(k.B))) QueueEnd(EventKind.CollisionExit, k.A, k.B);
        SortFrom(from);
        (_contacts, _contactsNow) = (_contactsNow, _contacts);
        _contactsNow.Clear();
    }

    /// <summary>A slot counts while valid or when it took part in the last solve (a sweep contact may already be spent).</summary>
    static bool Used(uint mask, int slot) => (mask & (0x11u << slot)) != 0;

    static ContactData.Contact ContactAt(ref ContactData cd, int i) => i switch
    {
        0 => cd.Contact0,
        1 => cd.Contact1,
        2 => cd.Contact2,
        _ => cd.Contact3,
    };

    /// <summary>
    /// Whether a new contact is a touch. The sweep makes contacts up to a step ahead; those count once
    /// the shapes are within the slop (the sweep closes the whole gap, so that is the step they meet).
    /// </summary>
    bool Touching(Arbiter arb, Collider c1, Collider c2)
    {
        // Within reach of the step: a contact the sweep made for a body that was about to hit.
        float reach = TouchSlop + ((c1.Body?.PreVelocity ?? default) - (c2.Body?.PreVelocity ?? default)).Length() * _stepDt;
        ref var cd = ref arb.Handle.Data;
        if ((cd.UsageMask & 0xFFu) == 0) return false;
        if (c1.Shape is { } s1 && c2.Shape is { } s2)
        {
            var b1 = arb.Body1;
            var b2 = arb.Body2;
            var o1 = b1.Orientation;
            var o2 = b2.Orientation;
            var q1 = b1.Position;
            var q2 = b2.Position;
            if (!NarrowPhase.Distance(in s1, in s2, in o1, in o2, in q1, in q2, out _, out _, out _, out float gap)) return true;
            return gap <= reach;
        }
        var p1 = arb.Body1.Position;
        var p2 = arb.Body2.Position;
        for (int i = 0; i < 4; i++)
        {
            if (!Used(cd.UsageMask, i)) continue;
            var c = ContactAt(ref cd, i);
            var w1 = p1 + c.RelativePosition1;
            var w2 = p2 + c.RelativePosition2;
            if (JVector.Dot(w1 - w2, c.Normal) >= -reach) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether a collision report for this collider reaches anyone: a behaviour with collision callbacks on its
    /// object or its body's. Reports nobody hears are not built (they allocate), as ragdolls touch the floor often.
    /// </summary>
    static bool HearsCollisions(Collider c)
    {
        if (c.GameObjectOrNull is { } go && HasCollisionReceiver(go)) return true;
        var body = c.Body?.Owner;
        return body is not null && !body.IsDestroyed && body.GameObjectOrNull is { } bgo && bgo != c.GameObjectOrNull && HasCollisionReceiver(bgo);
    }

    static bool HasCollisionReceiver(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && !b.IsDestroyed && (b.TypeInfo ?? BehaviourTypeInfo.Of(b.GetType())).HasCollisionEvents) return true;
        return false;
    }

    void QueueCollisionEnter(Arbiter arb, Collider c1, Collider c2)
    {
        ref var cd = ref arb.Handle.Data;
        int n = 0;
        for (int i = 0; i < 4; i++) if (Used(cd.UsageMask, i)) n++;
        var for1 = NewContacts(n);
        var for2 = NewContacts(n);
        var p1 = arb.Body1.Position;
        var p2 = arb.Body2.Position;
        int k = 0;
        for (int i = 0; i < 4; i++)
        {
            if (!Used(cd.UsageMask, i)) continue;
            var c = ContactAt(ref cd, i);
            var w1 = p1 + c.RelativePosition1;
            var w2 = p2 + c.RelativePosition2;
            var point = ((w1 + w2) * 0.5f).ToN();
            var normal = c.Normal.ToN();   // pushes body 2 away from body 1
            float sep = -JVector.Dot(w1 - w2, c.Normal);
            for1[k] = new ContactPoint { point = point, normal = -normal, thisCollider = c1, otherCollider = c2, separation = sep };
            for2[k] = new ContactPoint { point = point, normal = normal, thisCollider = c2, otherCollider = c1, separation = sep };
            k++;
        }
        var v1 = arb.Body1.Velocity.ToN();
        var v2 = arb.Body2.Velocity.ToN();
        var rb1 = c1.Body?.Owner;
        var rb2 = c2.Body?.Owner;
        _events.Add(new PhysicsEvent
        {
            Kind = EventKind.CollisionEnter,
            A = c1,
            B = c2,
            BodyA = rb1,
            BodyB = rb2,
            ForA = NewCollision(c2, rb2, for1, v2 - v1),
            ForB = NewCollision(c1, rb1, for2, v1 - v2),
        });
    }
}
