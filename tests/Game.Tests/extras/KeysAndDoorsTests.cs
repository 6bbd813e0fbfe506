/*
 * Covers the key row a player collects, the locked door a key opens, and the flight of a key to
 * its target. The tests build their objects inside ExtrasWorld.Load, which returns after the first
 * step, then call the component and let time run until its movements have ended. Positions are
 * compared only after such waits, since rows, doors and flights move over several frames.
 * Callbacks are counted to show that an arrival is reported once, or not at all when the target
 * disappears.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Tobrin;
using Xunit;

namespace Game.Tests.Extras;

public class KeysHolderTests
{
    static KeysHolder Holder(ExtrasWorld w)
    {
        KeysHolder holder = null!;
        w.Load(_ =>
        {
            var template = GameObject.CreateTemplate("Key");
            // The x of 9 is deliberately out of place: the holder must replace it with the key's
            // slot in the row, while y 0.4 and z 0.2 have to survive on the added keys.
            template.transform.localPosition = new Vector3(9f, 0.4f, 0.2f);
            var go = new GameObject("Holder");
            holder = go.AddComponent<KeysHolder>();
            holder.keysRoot = new GameObject("Root", go.transform).transform;
            holder.keyTopTemplate = template.AddComponent<Key>();
        });
        return holder;
    }

    [Fact]
    public void Added_keys_line_up_and_the_root_slides_to_keep_the_row_centred()
    {
        using var w = new ExtrasWorld();
        var holder = Holder(w);
        var root = holder.keysRoot!;
        Assert.False(holder.HasKey());

        var rootAt = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            holder.AddKey();
            // Long enough for the slide of the root to finish, so the value noted is a resting
            // position and not one on the way.
            w.Host.StepSeconds(0.55f);
            rootAt.Add(root.localPosition.X);
        }
        Assert.True(holder.HasKey());
        Assert.Equal(new[] { 0f, 0.3f, 0.6f }, holder.Keys.Select(k => MathF.Round(k.transform.localPosition.X, 4)));
        Assert.All(holder.Keys, k => Assert.Equal(new Vector2(0.4f, 0.2f), new Vector2(k.transform.localPosition.Y, k.transform.localPosition.Z)));
        // Keys sit 0.3 apart, and the root moves back by half the row: for three keys the row is
        // 0.6 long, so the root rests at -0.3.
        Assert.Equal(new[] { 0f, -0.15f, -0.3f }, rootAt.Select(x => MathF.Round(x, 4)));

        // Held on to before the removal, because the key taken away is the one at the end and
        // leaves the list.
        var last = holder.Keys[^1];
        holder.RemoveKey();
        w.Host.StepSeconds(0.55f);
        Assert.False(last.IsAlive());
        Assert.Equal(new[] { 0f, 0.3f }, holder.Keys.Select(k => MathF.Round(k.transform.localPosition.X, 4)));
        Assert.Equal(-0.15f, root.localPosition.X, 4);

        holder.RemoveKey();
        holder.RemoveKey();
        Assert.False(holder.HasKey());
        holder.RemoveKey(); // nothing left: a warning, not a fault
        Assert.True(w.Host.HasLog(LogType.Warning, "no key to remove"));
        // After the row was emptied, a new key starts again in slot 0 and the root returns to the
        // centre, so no offset is carried over from the removed keys.
        holder.AddKey();
        w.Host.StepSeconds(0.55f);
        Assert.Equal(0f, holder.Keys.Single().transform.localPosition.X, 4);
        Assert.Equal(0f, root.localPosition.X, 4);
    }
}

public class LockedDoorTests
{
    /// <summary>
    /// Builds a door whose leaf starts at the given angle about y. The lock is given an offset and
    /// a turn of its own, so a broken lock placed at the door's pose instead of the lock's would be
    /// noticed.
    /// </summary>
    static LockedDoor Door(ExtrasWorld w, float startAngle)
    {
        LockedDoor door = null!;
        w.Load(_ =>
        {
            var go = new GameObject("Door");
            go.transform.position = new Vector3(5f, 0f, 0f);
            door = go.AddComponent<LockedDoor>();
            var leaf = new GameObject("Leaf", go.transform);
            leaf.transform.localRotation = Mathx.Euler(0f, startAngle, 0f);
            door.door = leaf.transform;
            var lockObj = new GameObject("Lock", go.transform);
            lockObj.transform.localPosition = new Vector3(0f, 1f, 0.5f);
            lockObj.transform.localRotation = Mathx.Euler(0f, 30f, 0f);
            door.lockMesh = lockObj.transform;
            door.brokenLockMesh = GameObject.CreateTemplate("BrokenLock");
        });
        return door;
    }

    static Key NewKey() => new GameObject("Key").AddComponent<Key>();

    /// <summary>
    /// Matches on the start of the name, so a copy is found even if instantiating adds a suffix.
    /// </summary>
    static GameObject[] BrokenLocks() => EngineObject.FindObjectsOfType<Transform>().Select(t => t.gameObject).Where(g => g.name.StartsWith("BrokenLock")).ToArray();

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(-120f)]
    public void Unlocking_spends_the_key_breaks_the_lock_and_swings_the_door_open(float startAngle)
    {
        using var w = new ExtrasWorld();
        var door = Door(w, startAngle);
        var key = NewKey();
        Assert.True(door.Locked());

        door.Unlock(key);
        w.Host.StepSeconds(0.55f);

        Assert.False(door.Locked());
        Assert.False(key.IsAlive());
        Assert.False(door.lockMesh!.gameObject.activeSelf);
        var broken = Assert.Single(BrokenLocks());
        // The broken lock must stand free in the scene; as a child of the door it would follow the
        // door's movements.
        Assert.Null(broken.transform.parent);
        Assert.True(Vector3.Distance(door.lockMesh.position, broken.transform.position) < 1e-4f);
        Assert.True(Mathx.Angle(door.lockMesh.rotation, broken.transform.rotation) < 0.01f);
        Assert.True(Mathx.Angle(Mathx.Euler(0f, 90f, 0f), door.door!.localRotation) < 0.01f);
    }

    [Fact]
    public void A_second_unlock_changes_nothing_and_no_key_is_needed_to_open()
    {
        using var w = new ExtrasWorld();
        var door = Door(w, 0f);
        // A null key is accepted: the door opens and there is simply nothing to spend.
        door.Unlock(null);
        w.Host.Step();
        Assert.False(door.Locked());

        var spare = NewKey();
        door.Unlock(spare);
        w.Host.Step();
        // The door was already open, so the second call returns without using up the key or
        // leaving another broken lock.
        Assert.True(spare.IsAlive());
        Assert.Single(BrokenLocks());
    }
}

public class KeyFlightTests
{
    [Fact]
    public void A_key_close_to_its_target_arrives_in_the_same_call()
    {
        using var w = new ExtrasWorld();
        Key key = null!;
        Transform target = null!;
        w.Load(_ =>
        {
            key = new GameObject("Key").AddComponent<Key>();
            target = new GameObject("Target").transform;
            // The key is at the origin, and 0.6² + 0.8² = 1. A distance of exactly 1 already
            // counts as near, so the callback runs inside the call.
            target.position = new Vector3(0.6f, 0.8f, 0f); // exactly 1 unit away
        });
        int reached = 0;
        key.MoveToMovingTarget(target, () => reached++);
        Assert.Equal(1, reached);
        w.Host.Step(5);
        Assert.Equal(1, reached);
        int direct = 0;
        key.MoveToTarget(() => direct++);
        // With the key already at its target, MoveToTarget reports at once too, and leaving out
        // the callback is allowed.
        key.MoveToTarget(null);
        Assert.Equal(1, direct);
    }

    [Fact]
    public void A_key_pops_shrinks_and_chases_a_moving_target_until_it_is_near()
    {
        using var w = new ExtrasWorld();
        Key key = null!;
        Transform target = null!;
        w.Load(_ =>
        {
            key = new GameObject("Key").AddComponent<Key>();
            target = new GameObject("Target").transform;
            target.position = new Vector3(0f, 0f, 10f);
        });
        int reached = 0;
        key.MoveToMovingTarget(target, () => reached++);

        w.Host.StepSeconds(0.1f);
        // The key first swells to 1.2 times its size, then shrinks to nothing by 0.35 s, while it
        // is already flying.
        Assert.Equal(1.2f, key.transform.localScale.X, 2);
        w.Host.StepSeconds(0.25f);
        Assert.Equal(0f, key.transform.localScale.X, 3);

        // 1.75 units flown while the target stood still; then it walks away at 1 unit/s and the key closes
        // the remaining 8.25 - 1 units at 5 - 1 = 4 units/s.
        float t = 0.35f;
        // The limit of 5 s ends the loop if the key never arrives, so the test fails instead of
        // hanging. By the figures above the arrival falls at about 0.35 + 7.25 / 4 = 2.16 s.
        while (reached == 0 && t < 5f)
        {
            target.position += new Vector3(0f, 0f, w.Host.Dt);
            w.Host.Step();
            t += w.Host.Dt;
        }
        Assert.Equal(1, reached);
        Assert.InRange(t, 2.1f, 2.25f);
        Assert.True(key.IsAlive());
        // The key reports on coming within 1 unit of the target, not on touching it; the small
        // surplus absorbs rounding.
        Assert.True(Vector3.DistanceSquared(key.transform.position, target.position) <= 1.0001f);
    }

    [Fact]
    public void A_target_that_ends_mid_flight_stops_the_key_quietly()
    {
        using var w = new ExtrasWorld();
        Key key = null!;
        GameObject target = null!;
        w.Load(_ =>
        {
            key = new GameObject("Key").AddComponent<Key>();
            target = new GameObject("Target");
            target.transform.position = new Vector3(0f, 0f, 10f);
        });
        int reached = 0;
        key.MoveToMovingTarget(target.transform, () => reached++);
        // At 5 units/s the key is near z 2.5 when the target is destroyed. Flying on, it would
        // have come within 1 unit after another 1.3 s, so the 3 s wait shows that it really
        // stopped.
        w.Host.StepSeconds(0.5f);
        EngineObject.Destroy(target);
        w.Host.StepSeconds(3f);
        Assert.Equal(0, reached);
        Assert.True(key.transform.position.Z < 3f);
        Assert.Empty(w.Host.LogsOf(LogType.Error));
    }
}
