/*
 * Checks how Transform converts between local and world space and how it keeps its place in the
 * hierarchy. Most expected values are worked out by hand from the pose that Parent builds, or from
 * plain products of scales. Near compares with a tolerance where rotations bring rounding, while
 * Assert.Equal is used where the result must be exact. Make comes from the base class and puts
 * Probe components on objects, so that hierarchy order can be read back through them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Xunit;

namespace Engine.Tests;

public sealed class TransformTests : HostTest
{
    /// <summary>
    /// The quarter turn about Y sends local Z to world X and local X to world -Z. With the scale of
    /// 2, local (x, y, z) lands at (1 + 2z, 2 + 2y, 3 - 2x).
    /// </summary>
    static Transform Parent()
    {
        var p = new GameObject("Parent").transform;
        p.position = new Vector3(1, 2, 3);
        p.rotation = Mathx.Euler(0, 90, 0);
        p.localScale = new Vector3(2, 2, 2);
        return p;
    }

    [Fact]
    public void World_and_local_poses_follow_a_rotated_scaled_parent()
    {
        var parent = Parent();
        var child = new GameObject("Child", parent).transform;
        child.localPosition = new Vector3(0, 0, 1);
        child.localRotation = Mathx.Euler(0, 90, 0);

        // Local (0, 0, 1) gives 1 + 2 on X and leaves Y and Z at the parent's 2 and 3.
        Near.Equal(new Vector3(3, 2, 3), child.position);
        // The two quarter turns add up to 180 degrees, so forward is -Z and right is -X.
        Near.Same(Mathx.Euler(0, 180, 0), child.rotation);
        Near.Equal(new Vector3(0, 0, -1), child.forward);
        Near.Equal(Vector3.UnitY, child.up);
        Near.Equal(new Vector3(-1, 0, 0), child.right);
        Near.Equal(new Vector3(2, 2, 2), child.lossyScale);

        child.position = new Vector3(1, 2, 5);
        // The way back: a world offset of 2 on Z equals -2x, so x is -1.
        Near.Equal(new Vector3(-1, 0, 0), child.localPosition);
        child.rotation = Quaternion.Identity;
        // To face straight in the world, the child must undo the parent's 90 degrees.
        Near.Same(Mathx.Euler(0, -90, 0), child.localRotation);

        // Moving the parent moves the child.
        parent.position += new Vector3(0, 10, 0);
        Near.Equal(new Vector3(1, 12, 5), child.position);
    }

    // The world scale is kept with the pose: a change anywhere up the chain must reach a bone read before it.
    [Fact]
    public void World_scale_follows_changes_up_the_chain_after_it_was_read()
    {
        var top = new GameObject("Top").transform;
        var mid = new GameObject("Mid", top).transform;
        var bone = new GameObject("Bone", mid).transform;
        bone.localScale = new Vector3(1, 2, 3);
        // This read matters, as it gives the bone a stored scale that the changes below have to
        // outdate.
        Assert.Equal(new Vector3(1, 2, 3), bone.lossyScale);

        top.localScale = new Vector3(2, 2, 2);
        Assert.Equal(new Vector3(2, 4, 6), bone.lossyScale);
        mid.localScale = new Vector3(0.5f, 1, 1);
        // X is 1 * 0.5 * 2; Y and Z keep the doubled 4 and 6.
        Assert.Equal(new Vector3(1, 4, 6), bone.lossyScale);

        var other = new GameObject("Other").transform;
        other.localScale = new Vector3(3, 3, 3);
        // Passing false keeps mid's local scale of (0.5, 1, 1), so the bone's world scale becomes
        // (1, 2, 3) times that times 3.
        mid.SetParent(other, false);
        Assert.Equal(new Vector3(1.5f, 6, 9), bone.lossyScale);
        // Passing true makes mid take over the lost factor of 3 itself, so the bone stays as it
        // was, up to rounding.
        mid.SetParent(null, true);
        Near.Equal(new Vector3(1.5f, 6, 9), bone.lossyScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_pose_or_the_local_one(bool keepWorld)
    {
        var parent = Parent();
        var t = new GameObject("Moved").transform;
        t.position = new Vector3(5, 0, 0);
        t.rotation = Mathx.Euler(0, 45, 0);
        t.localScale = new Vector3(4, 4, 4);

        t.SetParent(parent, keepWorld);

        Assert.Same(parent, t.parent);
        if (keepWorld)
        {
            Near.Equal(new Vector3(5, 0, 0), t.position);
            Near.Same(Mathx.Euler(0, 45, 0), t.rotation);
            Near.Equal(new Vector3(4, 4, 4), t.lossyScale);
        }
        else
        {
            Near.Equal(new Vector3(5, 0, 0), t.localPosition);
            Near.Same(Mathx.Euler(0, 45, 0), t.localRotation);
            // By the parent's pose this is (1, 2, -7), far from the old world position, and the
            // scale becomes 4 * 2.
            Near.Equal(parent.TransformPoint(new Vector3(5, 0, 0)), t.position);
            Near.Equal(new Vector3(8, 8, 8), t.lossyScale);
        }

        // Without a parent the object must be listed among its scene's roots again, whichever way
        // it was attached.
        t.SetParent(null, true);
        Assert.Null(t.parent);
        Assert.Contains(t.gameObject, t.gameObject.scene.GetRootGameObjects());
    }

    [Fact]
    public void Sibling_order_decides_hierarchy_order()
    {
        var root = new GameObject("Root").transform;
        var a = Make<Probe>("a", root);
        var b = Make<Probe>("b", root);
        var c = Make<Probe>("c", root);
        Make<Probe>("a1", a.transform);

        c.transform.SetSiblingIndex(0);
        Assert.Equal(new[] { "c", "a", "b" }, Enumerable.Range(0, root.childCount).Select(i => root.GetChild(i).gameObject.name));
        Assert.Equal(0, c.transform.GetSiblingIndex());
        a.transform.SetAsLastSibling();
        // A parent comes before its children and a whole branch before the next sibling, so a1
        // follows a. Root has no Probe and is not listed.
        Assert.Equal(new[] { "c", "b", "a", "a1" }, root.gameObject.GetComponentsInChildren<Probe>().Select(p => p.gameObject.name));

        // A new child goes last; a reparented one too.
        var d = new GameObject("d", root);
        Assert.Equal(3, d.transform.GetSiblingIndex());
        b.transform.SetParent(a.transform);
        // b joins behind a1 as the last child of a. The new d is absent because it carries no
        // Probe.
        Assert.Equal(new[] { "c", "a", "a1", "b" }, root.gameObject.GetComponentsInChildren<Probe>().Select(p => p.gameObject.name));
    }

    [Fact]
    public void Point_and_direction_transforms_round_trip()
    {
        var parent = Parent();
        var t = new GameObject("Deep", parent).transform;
        t.localPosition = new Vector3(1, -2, 0.5f);
        t.localRotation = Mathx.Euler(30, -60, 10);
        // Scales are equal on all axes, so the turned parent adds no shear, and the world scale is
        // 2 * 1.5 = 3.
        t.localScale = new Vector3(1.5f, 1.5f, 1.5f);

        foreach (var p in new[] { Vector3.Zero, new Vector3(1, 2, 3), new Vector3(-7, 0.25f, 100) })
        {
            // The point 100 units out loses more to float rounding, hence the wider tolerance.
            Near.Equal(p, t.InverseTransformPoint(t.TransformPoint(p)), 1e-3f);
            Near.Equal(p, t.TransformPoint(t.InverseTransformPoint(p)), 1e-3f);
            Near.Equal(p, t.InverseTransformDirection(t.TransformDirection(p)), 1e-3f);
        }
        Near.Equal(t.position, t.TransformPoint(Vector3.Zero));
        // A direction is only turned and keeps its length; a vector, as below, is scaled as well.
        Near.Equal(t.forward, t.TransformDirection(Vector3.UnitZ));
        Near.Equal(t.forward * 3f, t.TransformVector(Vector3.UnitZ), 1e-3f);   // world scale 3
    }

    [Fact]
    public void LookAt_turns_forward_onto_the_target_and_ignores_its_own_position()
    {
        var t = new GameObject("Looker").transform;
        t.position = new Vector3(1, 0, 0);
        // The target is 10 units along X from the object. Without subtracting its own position the
        // result would be the same, so the next target tests that part.
        t.LookAt(new Vector3(11, 0, 0));
        Near.Equal(Vector3.UnitX, t.forward);
        Near.Equal(Vector3.UnitY, t.up);

        // Straight up is parallel to the up vector, where a plain cross product is zero and could
        // turn the rotation into NaN.
        t.LookAt(new Vector3(1, 10, 0));
        Near.Equal(Vector3.UnitY, t.forward);
        Assert.True(Near.IsFinite(t.rotation));

        var before = t.rotation;
        // A target at its own position gives no direction, so the rotation must stay exactly as it
        // was.
        t.LookAt(t.position);
        Assert.Equal(before, t.rotation);
    }

    [Fact]
    public void Translate_and_Rotate_in_self_or_world_space()
    {
        var t = new GameObject("Mover").transform;
        t.rotation = Mathx.Euler(0, 90, 0);
        // Self space is the default: after the quarter turn, its own Z is world X.
        t.Translate(new Vector3(0, 0, 1));
        Near.Equal(new Vector3(1, 0, 0), t.position);
        t.Translate(new Vector3(0, 0, 1), Space.World);
        Near.Equal(new Vector3(1, 0, 1), t.position);

        t.rotation = Mathx.Euler(90, 0, 0);   // looking down
        // Turning about the world's up axis spins the object around its line of sight, so it still
        // looks down.
        t.Rotate(0, 90, 0, Space.World);
        Near.Equal(new Vector3(0, -1, 0), t.forward);
        t.rotation = Mathx.Euler(90, 0, 0);
        // Its own up axis now points along world Z, so the same turn swings forward from down to
        // +X.
        t.Rotate(0, 90, 0, Space.Self);
        Near.Equal(new Vector3(1, 0, 0), t.forward);
    }
}
