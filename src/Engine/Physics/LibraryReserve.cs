using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Room made ahead in the physics library's own lists and pools. The library grows its per-step scratch lists,
/// its pools of contacts and islands, and each body's contact and neighbour sets to the busiest step seen so
/// far, so steps allocate whenever play gets a little busier than before. Reserved when the world is made, and
/// topped up when a body is made (a spawn may allocate; a steady step should not). Capacity never changes an
/// order the library walks, and a pooled contact or island is the same as a new one, so the simulation is the same.
/// </summary>
internal sealed class LibraryReserve
{
    // Sizes a busy level reaches (a few hundred bodies, a few hundred contacts), with room to spare.
    static readonly (string Field, int Size)[] WorldLists =
    {
        ("sortedContacts", 512), ("sortedSmallConstraints", 512), ("sortedConstraints", 256), ("islandRanges", 256),
        ("dispatchArbiters", 128), ("retiredArbiters", 128), ("handleToIsland", 1024), ("inactivateIslands", 256),
        ("ccdBodies", 64), ("ccdBodySet", 64), ("ccdShapes", 64), ("ccdQueries", 64), ("ccdContacts", 64), ("ccdPairs", 64),
        ("deferredArbiters", 256), ("brokenArbiters", 256),
    };
    static readonly (string Field, int Size)[] TreeLists = { ("movedProxies", 1024), ("freeNodes", 1024) };
    const int PerShard = 256, SweptShapes = 64, SweepHits = 16, IslandSearch = 256;
    // Spare pooled contacts and islands kept after each new body: a body brings a few contacts, and an island
    // splits off whenever its bodies part.
    const int SpareContacts = 256, SpareIslands = 64;
    // A ragdoll's spine meets four joints, each up to three of the library's constraints.
    const int BodyJoints = 4 * 3;
    const int BodyContacts = 12, StaticContacts = 64, BodyNeighbours = 16, IslandBodies = 32;
    // Room in the pools for what a large pile returns at once when it falls asleep or is removed.
    const int ContactPoolRoom = 4096, IslandPoolRoom = 1024;

    readonly Stack<Arbiter>? _contactPool;
    readonly Stack<Island>? _islandPool;
    bool _bodiesReachable = true;

    public LibraryReserve(World world)
    {
        try
        {
            var type = typeof(World);
            foreach (var (field, size) in WorldLists) Reserve(Field(type, field).GetValue(world), size);
            foreach (var (field, size) in TreeLists) Reserve(Field(typeof(DynamicTree), field).GetValue(world.DynamicTree), size);
            // The contact map is split in shards, each a dictionary of its own.
            var shards = Field(type, "arbiters").GetValue(world)!;
            foreach (var shard in (IEnumerable)Field(shards.GetType(), "dictionaries").GetValue(shards)!) Reserve(shard, PerShard);
            // The narrow phase keeps its solver per thread, made at its first use on that thread: steps run on this one.
            var probe = new SphereShape(1f);
            NarrowPhase.Collision(in probe, in probe, JQuaternion.Identity, new JVector(0.5f, 0f, 0f), out _, out _, out _, out _);
            // Queries of the sweep of fast bodies, one per swept shape, each with its list of hits.
            var queryType = type.GetNestedType("CcdQuery", BindingFlags.NonPublic) ?? throw new MissingMemberException(type.Name, "CcdQuery");
            var queries = (IList)Field(type, "ccdQueries").GetValue(world)!;
            while (queries.Count < SweptShapes)
            {
                var query = Activator.CreateInstance(queryType, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, new object[] { world }, null)!;
                Reserve(Field(queryType, "Hits").GetValue(query), SweepHits);
                queries.Add(query);
            }
            // The island search keeps its queues per thread, made at first use: steps run on this one.
            var helper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper") ?? throw new MissingMemberException("IslandHelper");
            foreach (var name in new[] { "leftSearchQueue", "rightSearchQueue" })
                StaticField(helper, name).SetValue(null, new Queue<RigidBody>(IslandSearch));
            foreach (var name in new[] { "visitedBodiesLeft", "visitedBodiesRight" })
                StaticField(helper, name).SetValue(null, new List<RigidBody>(IslandSearch));
            _contactPool = (Stack<Arbiter>)Field(type, "arbiterPool").GetValue(world)!;
            _islandPool = (Stack<Island>)Field(type, "islandPool").GetValue(world)!;
            _contactPool.EnsureCapacity(ContactPoolRoom);
            _islandPool.EnsureCapacity(IslandPoolRoom);
            TopUp();
        }
        catch (Exception e) when (e is MissingMemberException or InvalidCastException or NullReferenceException or TargetInvocationException)
        {
            Debug.LogWarning("physics: the library's lists could not be reserved (" + e.Message + "); its steps allocate as they grow");
        }
    }

    /// <summary>Room for a new body's contacts and neighbours and for its island's bodies (a static one meets more bodies).</summary>
    public void ForBody(RigidBody body, bool isStatic)
    {
        if (!_bodiesReachable) return;
        try
        {
            ContactsOf(body).EnsureCapacity(isStatic ? StaticContacts : BodyContacts);
            var neighbours = NeighboursOf(body);
            if (neighbours.Capacity < BodyNeighbours) neighbours.Capacity = BodyNeighbours;
            BodiesOf(body.Island).EnsureCapacity(IslandBodies);
            if (!isStatic) ConstraintsOf(body).EnsureCapacity(BodyJoints);
            TopUp();
        }
        catch (MissingMemberException)
        {
            _bodiesReachable = false;
            Debug.LogWarning("physics: the library's body sets could not be reserved; steps allocate as bodies meet");
        }
    }

    void TopUp()
    {
        if (_contactPool is not null)
            while (_contactPool.Count < SpareContacts) _contactPool.Push(new Arbiter());
        if (_islandPool is null) return;
        while (_islandPool.Count < SpareIslands)
        {
            var island = new Island();
            BodiesOf(island).EnsureCapacity(IslandBodies);
            _islandPool.Push(island);
        }
    }

    static FieldInfo Field(Type type, string name) =>
        type.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
        ?? throw new MissingFieldException(type.Name, name);

    static FieldInfo StaticField(Type type, string name) =>
        type.GetField(name, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)
        ?? throw new MissingFieldException(type.Name, name);

    // Lists take a capacity; sets, maps and stacks are asked to hold a count; the library's own bag gets a larger array.
    static void Reserve(object? collection, int size)
    {
        if (collection is null) return;
        var type = collection.GetType();
        var capacity = type.GetProperty("Capacity", typeof(int));
        if (capacity is not null && capacity.CanWrite)
        {
            if ((int)capacity.GetValue(collection)! < size) capacity.SetValue(collection, size);
            return;
        }
        var ensure = type.GetMethod("EnsureCapacity", new[] { typeof(int) });
        if (ensure is not null)
        {
            ensure.Invoke(collection, new object[] { size });
            return;
        }
        var array = Field(type, "array");
        var items = (Array)array.GetValue(collection)!;
        if (items.Length >= size) return;
        var larger = Array.CreateInstance(items.GetType().GetElementType()!, size);
        Array.Copy(items, larger, items.Length);
        array.SetValue(collection, larger);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConstraints")]
    static extern ref HashSet<Jitter2.Dynamics.Constraints.Constraint> ConstraintsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    static extern ref List<RigidBody> NeighboursOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    static extern ref HashSet<RigidBody> BodiesOf(Island island);
}
