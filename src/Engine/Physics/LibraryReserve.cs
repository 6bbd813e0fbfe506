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
/// far, so steps allocate whenever play gets a little busier than before. Reserved when the world is made and
/// when a body is made (a spawn may allocate; a steady step should not). Capacity never changes an order the
/// library walks, so the simulation is the same.
/// </summary>
internal static class LibraryReserve
{
    // Sizes a busy level reaches (a few hundred bodies, a few hundred contacts), with room to spare.
    static readonly (string Field, int Size)[] WorldLists =
    {
        ("sortedContacts", 512), ("sortedSmallConstraints", 512), ("sortedConstraints", 256), ("islandRanges", 256),
        ("dispatchArbiters", 128), ("retiredArbiters", 128), ("handleToIsland", 1024), ("inactivateIslands", 256),
        ("ccdBodies", 64), ("ccdBodySet", 64), ("ccdShapes", 64), ("ccdQueries", 64), ("ccdContacts", 64), ("ccdPairs", 64),
    };
    const int PooledContacts = 512, PooledIslands = 256, PerShard = 256;
    const int BodyContacts = 8, StaticContacts = 32, BodyNeighbours = 8, IslandBodies = 16;

    static bool _bodiesReachable = true;

    public static void ForWorld(World world)
    {
        try
        {
            var type = typeof(World);
            foreach (var (field, size) in WorldLists) Reserve(Field(type, field).GetValue(world), size);
            var contacts = (Stack<Arbiter>)Field(type, "arbiterPool").GetValue(world)!;
            contacts.EnsureCapacity(PooledContacts);
            while (contacts.Count < PooledContacts) contacts.Push(new Arbiter());
            var islands = (Stack<Island>)Field(type, "islandPool").GetValue(world)!;
            islands.EnsureCapacity(PooledIslands);
            while (islands.Count < PooledIslands)
            {
                var island = new Island();
                BodiesOf(island).EnsureCapacity(IslandBodies);
                islands.Push(island);
            }
            // The narrow phase keeps its solver per thread, made at its first use on that thread: steps run on this one.
            var probe = new SphereShape(1f);
            NarrowPhase.Collision(in probe, in probe, JQuaternion.Identity, new JVector(0.5f, 0f, 0f), out _, out _, out _, out _);
            // The contact map is split in shards, each a dictionary of its own.
            var shards = Field(type, "arbiters").GetValue(world)!;
            foreach (var shard in (IEnumerable)Field(shards.GetType(), "dictionaries").GetValue(shards)!) Reserve(shard, PerShard);
        }
        catch (Exception e) when (e is MissingMemberException or InvalidCastException or NullReferenceException or TargetInvocationException)
        {
            Debug.LogWarning("physics: the library's lists could not be reserved (" + e.Message + "); its steps allocate as they grow");
        }
    }

    /// <summary>Room for a new body's contacts and neighbours and for its island's bodies (a static one meets more bodies).</summary>
    public static void ForBody(RigidBody body, bool isStatic)
    {
        if (!_bodiesReachable) return;
        try
        {
            ContactsOf(body).EnsureCapacity(isStatic ? StaticContacts : BodyContacts);
            var neighbours = NeighboursOf(body);
            if (neighbours.Capacity < BodyNeighbours) neighbours.Capacity = BodyNeighbours;
            BodiesOf(body.Island).EnsureCapacity(IslandBodies);
        }
        catch (Exception e) when (e is MissingMemberException or MissingFieldException)
        {
            _bodiesReachable = false;
            Debug.LogWarning("physics: the library's body sets could not be reserved; steps allocate as bodies meet");
        }
    }

    static FieldInfo Field(Type type, string name) =>
        type.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
        ?? throw new MissingFieldException(type.Name, name);

    // Lists take a capacity; sets, maps and stacks are asked to hold a count.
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
        var ensure = type.GetMethod("EnsureCapacity", new[] { typeof(int) }) ?? throw new MissingMethodException(type.Name, "EnsureCapacity");
        ensure.Invoke(collection, new object[] { size });
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    static extern ref List<RigidBody> NeighboursOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    static extern ref HashSet<RigidBody> BodiesOf(Island island);
}
