namespace Engine.Core;

/// <summary>Per-type facts about which callbacks a behaviour overrides.</summary>
internal sealed class BehaviourTypeInfo
{
    static readonly Dictionary<Type, BehaviourTypeInfo> Cache = new();

    public bool HasUpdate, HasLateUpdate, HasFixedUpdate;
    /// <summary>Overrides OnCollisionEnter or OnCollisionExit: the physics world builds collision reports only for such receivers.</summary>
    public bool HasCollisionEvents;

    public static BehaviourTypeInfo Of(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var info)) return info;
            info = new BehaviourTypeInfo
            {
                HasUpdate = Overrides(t, "Update"),
                HasLateUpdate = Overrides(t, "LateUpdate"),
                HasFixedUpdate = Overrides(t, "FixedUpdate"),
                HasCollisionEvents = Overrides(t, "OnCollisionEnter", typeof(Engine.Physics.Collision)) || Overrides(t, "OnCollisionExit", typeof(Engine.Physics.Collision)),
            };
            Cache[t] = info;
            return info;
        }
    }

    static bool Overrides(Type t, string method, params Type[] parameters)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, parameters);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>An ordered list of behaviours with O(1) removal; holes are compacted after iteration.</summary>
internal sealed class BehaviourList
{
    // Sized for a busy level, so that a scene coming to life does not grow it in play.
    Behaviour?[] _items = new Behaviour?[256];
    int _count;
    int _holes;
    readonly int _kind;   // 0 update, 1 late, 2 fixed

    public BehaviourList(int kind) { _kind = kind; }

    /// <summary>
    /// Counts holes too, so the indexer can return null below this bound until Compact runs.
    /// </summary>
    public int Count => _count;

    public Behaviour? this[int i] => _items[i];

    ref int Slot(Behaviour b)
    {
        switch (_kind)
        {
            case 0: return ref b.UpdateSlot;
            case 1: return ref b.LateUpdateSlot;
            default: return ref b.FixedUpdateSlot;
        }
    }

    public void Add(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count] = b;
        slot = _count++;
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            // Order is kept: A, hole, C becomes A, C, and C's slot changes from 2 to 1.
            var b = _items[r];
            if (b is null) continue;
            _items[w] = b;
            Slot(b) = w;
            w++;
        }
        for (int i = w; i < _count; i++) _items[i] = null;
        _count = w;
        _holes = 0;
    }
}
