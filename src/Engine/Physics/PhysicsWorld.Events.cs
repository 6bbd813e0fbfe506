using Engine.Core;

namespace Engine.Physics;

// The report queue: enters and exits queued during the step, put in the creation order of their colliders,
// then sent to the behaviours on each collider's object and its body's.
internal sealed partial class PhysicsWorld
{
    enum EventKind { TriggerEnter, TriggerExit, CollisionEnter, CollisionExit }

    struct PhysicsEvent
    {
        public EventKind Kind;
        public Collider A, B;
        public Rigidbody? BodyA, BodyB;
        public Collision? ForA, ForB;
    }

    readonly List<PhysicsEvent> _events = new(128);

    internal bool ReuseCollisionCallbacks;
    // Reports and contact arrays (by length, 1 to 4) handed out since the last delivery, kept for reuse.
    readonly List<Collision> _collisionPool = new();
    readonly List<ContactPoint[]>[] _contactPool = { new(), new(), new(), new(), new() };
    readonly int[] _contactsUsed = new int[5];
    int _collisionsUsed;

    Collision NewCollision(Collider other, Rigidbody? body, ContactPoint[] contacts, System.Numerics.Vector3 relativeVelocity)
    {
        Collision c;
        if (!ReuseCollisionCallbacks) c = new Collision();
        else
        {
            if (_collisionsUsed == _collisionPool.Count) _collisionPool.Add(new Collision());
            c = _collisionPool[_collisionsUsed++];
        }
        c.collider = other;
        c.rigidbody = body;
        c.contacts = contacts;
        c.relativeVelocity = relativeVelocity;
        return c;
    }

    // A few reports of each size made with the world, so that the first collisions of a level do not allocate them.
    void ReserveReports()
    {
        for (int i = 0; i < 16; i++) _collisionPool.Add(new Collision());
        for (int n = 1; n < _contactPool.Length; n++)
            for (int i = 0; i < 8; i++) _contactPool[n].Add(new ContactPoint[n]);
    }

    ContactPoint[] NewContacts(int n)
    {
        if (n == 0) return Array.Empty<ContactPoint>();
        if (!ReuseCollisionCallbacks || n >= _contactPool.Length) return new ContactPoint[n];
        var free = _contactPool[n];
        if (_contactsUsed[n] == free.Count) free.Add(new ContactPoint[n]);
        return free[_contactsUsed[n]++];
    }

    /// <summary>Every report handed out has been delivered: the pooled ones may be used again.</summary>
    void ReleaseReports()
    {
        for (int i = 0; i < _collisionsUsed; i++)
        {
            var c = _collisionPool[i];
            c.collider = null!;
            c.rigidbody = null;
            c.contacts = Array.Empty<ContactPoint>();
        }
        _collisionsUsed = 0;
        // Cleared too, so that no ended collider is held through a spare array.
        for (int n = 1; n < _contactPool.Length; n++)
        {
            for (int i = 0; i < _contactsUsed[n]; i++) Array.Clear(_contactPool[n][i]);
            _contactsUsed[n] = 0;
        }
    }
    readonly List<Behaviour> _receivers = new(32);
    bool _delivering;

    /// <summary>Ends every report pair of a collider leaving the world; the exits go out with the next reports.</summary>
    void Purge(Collider c)
    {
        PurgeFrom(_triggers, c, EventKind.TriggerExit);
        PurgeFrom(_contacts, c, EventKind.CollisionExit);
    }

    void PurgeFrom(HashSet<PairKey> set, Collider c, EventKind kind)
    {
        if (set.Count == 0) return;
        _pairScratch.Clear();
        foreach (var k in set)
            if (k.Has(c)) _pairScratch.Add(k);
        int from = _events.Count;
        foreach (var k in _pairScratch)
        {
            set.Remove(k);
            QueueEnd(kind, k.A, k.B);
        }
        SortFrom(from);
        _pairScratch.Clear();
    }

    void QueueEnd(EventKind kind, Collider a, Collider b)
    {
        var ra = a.Body?.Owner;
        var rb = b.Body?.Owner;
        var e = new PhysicsEvent { Kind = kind, A = a, B = b, BodyA = ra, BodyB = rb };
        if (kind == EventKind.CollisionExit)
        {
            e.ForA = NewCollision(b, rb, Array.Empty<ContactPoint>(), default);
            e.ForB = NewCollision(a, ra, Array.Empty<ContactPoint>(), default);
        }
        _events.Add(e);
    }

    // Reports

    static readonly Comparison<PhysicsEvent> ByPair = static (x, y) =>
        x.A.InstanceId != y.A.InstanceId ? x.A.InstanceId.CompareTo(y.A.InstanceId) : x.B.InstanceId.CompareTo(y.B.InstanceId);

    /// <summary>
    /// Puts the reports queued since <paramref name="from"/> in creation order of their colliders. The library finds
    /// pairs in the order of a hash that is seeded afresh in every process, so its order would change from run to run.
    /// </summary>
    void SortFrom(int from)
    {
        if (_events.Count - from > 1) System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_events)[from..].Sort(ByPair);
    }

    void Deliver()
    {
        if (_delivering) return;
        _delivering = true;
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                Send(e.Kind, e.A, e.BodyA, e.B, e.ForA);
                Send(e.Kind, e.B, e.BodyB, e.A, e.ForB);
            }
        }
        finally
        {
            _events.Clear();
            ReleaseReports();
            _delivering = false;
        }
    }

    void Send(EventKind kind, Collider self, Rigidbody? body, Collider other, Collision? collision)
    {
        var go = self.GameObjectOrNull;
        if (!self.IsDestroyed && go is not null) SendTo(go, kind, other, collision);
        var bgo = body is not null && !body.IsDestroyed ? body.GameObjectOrNull : null;
        if (bgo is not null && bgo != go) SendTo(bgo, kind, other, collision);
    }

    void SendTo(GameObject go, EventKind kind, Collider other, Collision? collision)
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return;
        _receivers.Clear();
        foreach (var comp in go.Components)
            if (comp is Behaviour b && b.Awoken && !b.IsDestroyed) _receivers.Add(b);
        for (int i = 0; i < _receivers.Count; i++)
        {
            var b = _receivers[i];
            if (b.IsDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: b.OnTriggerEnter(other); break;
                    case EventKind.TriggerExit: b.OnTriggerExit(other); break;
                    case EventKind.CollisionEnter: b.OnCollisionEnter(collision!); break;
                    default: b.OnCollisionExit(collision!); break;
                }
            }
            catch (Exception ex)
            {
                Debug.LogException(ex, b);
            }
        }
        _receivers.Clear();
    }
}
