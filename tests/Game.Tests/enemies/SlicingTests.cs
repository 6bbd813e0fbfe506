/*
 * Cuts enemies and a hostage with a horizontal plane and checks what the halves become. The
 * scenarios share a path: build the character inside an EnemyWorld callback, step the host once,
 * call Slice, let FinishCuts complete the cut, then inspect the slicers found under the same Enemy
 * or Victim. Slice only reports whether the cut was accepted; the halves are read after
 * FinishCuts. Together they cover conversion to ragdolls, the budget of cuts that halves inherit,
 * and signals that must go out once although there are two halves.
 */
using Engine.Animation;
using Engine.Physics;
using Engine.Slicing;
using Kavari;
using Tobrin;
using Plane = Engine.Maths.Plane;

namespace Game.Tests.enemies;

public class SlicingTests
{
    /// <summary>
    /// A horizontal plane through height y with its normal pointing up, so the piece above it lies
    /// on the positive side.
    /// </summary>
    static Plane At(float y) => new(Vector3.UnitY, new Vector3(0, y, 0));

    [Fact]
    public void A_cut_makes_two_dead_ragdoll_halves_each_told_once_and_a_second_cut_reports_without_converting_again()
    {
        Enemy enemy = null!;
        using var w = new EnemyWorld(() => enemy = EnemyPrefabs.BuildEnemy(EnemyWorld.Group(1).transform, new EnemySpec(), new Vector3(0, 0, 10), Quaternion.Identity));
        w.Host.Step();
        var lower = enemy.GetComponentInChildren<EnemySlicerFast>()!;
        // Read before the cut, because the halves get EnemySlicerFast.DepenetrationSpeed instead.
        // The end of the two-second wait below is compared with these values.
        var remembered = lower.GetComponentsInChildren<Rigidbody>().Select(b => b.maxDepenetrationVelocity).ToArray();
        // Must be set before Slice: the push on the upper half runs along this direction.
        enemy.EnemySlice.SliceDirection = new Vector3(0, 0, 1);

        Assert.True(lower.Slice(At(1.0f)));
        w.FinishCuts();
        w.Host.Step();

        var halves = enemy.GetComponentsInChildren<EnemySlicerFast>();
        Assert.Equal(2, halves.Length);
        // The original slicer lives on as the lower half, so the upper one is whichever slicer is
        // new.
        var upper = halves.Single(h => h != lower);
        Assert.Same(enemy.transform, upper.transform.parent);
        Assert.False(lower.enabled);
        Assert.True(upper.enabled);
        foreach (var half in halves)
        {
            Assert.True(half.IsDead);
            Assert.Equal(2, half.MaxSliceCount);
            Assert.Null(half.GetComponent<Animator>());
            Assert.Null(half.GetComponent<Collider>());
            Assert.All(half.GetComponentsInChildren<Collider>(), c => Assert.False(c.isTrigger));
            Assert.All(half.GetComponentsInChildren<Rigidbody>(), b => Assert.False(b.isKinematic));
            Assert.All(half.GetComponentsInChildren<Rigidbody>(), b => Assert.Equal(EnemySlicerFast.DepenetrationSpeed, b.maxDepenetrationVelocity));
        }
        Assert.True(enemy.IsDead);
        Assert.Single(w.Of<EnemySlicedSignal>());
        // Only the upper half is pushed, up and along the slice direction.
        Assert.True(upper.GetComponentsInChildren<Rigidbody>().Max(b => b.velocity.Y) > 3f);
        Assert.True(lower.GetComponentsInChildren<Rigidbody>().Max(b => b.velocity.Y) < 1f);
        w.Host.StepSeconds(0.1f);
        var lowerFace = lower.GetComponent<EnemyReactionFace>()!;
        var upperFace = upper.GetComponent<EnemyReactionFace>()!;
        Assert.Equal((Reaction.None, Reaction.Hit), (lowerFace.Reaction, upperFace.Reaction));
        // The lower half shows neither face: both its normal and its hit renderer are off, while
        // the upper half wears the hit face.
        Assert.False(lowerFace.normalRenderers[0].gameObject.activeSelf || lowerFace.hitRenderers[0].gameObject.activeSelf);
        Assert.True(upperFace.hitRenderers[0].gameObject.activeSelf);
        // One look per enemy: the copy keeps the cut-face colour of its original.
        Assert.Equal(lower.GetComponent<EnemyColors>()!.DeadSectionColor, upper.GetComponent<EnemyColors>()!.DeadSectionColor);

        w.Host.StepSeconds(2f);
        // Distinct values are compared rather than the arrays, so the number of bodies may differ
        // between the whole enemy and its lower half.
        Assert.Equal(remembered.Distinct(), lower.GetComponentsInChildren<Rigidbody>().Select(b => b.maxDepenetrationVelocity).Distinct());

        // The upper half cut again: new pieces, dead look again, no second death.
        var kinematicBefore = upper.GetComponentsInChildren<Rigidbody>().Count(b => b.isKinematic);
        // The ragdoll has been falling for two seconds, so a fixed height could miss it. Averaging
        // the body positions puts the plane through the middle of wherever it lies now.
        Assert.True(upper.Slice(new Plane(Vector3.UnitY, upper.GetComponentsInChildren<Rigidbody>().Select(b => b.position).Aggregate((a, b) => a + b) / upper.GetComponentsInChildren<Rigidbody>().Length)));
        w.FinishCuts();
        Assert.Equal(3, enemy.GetComponentsInChildren<EnemySlicerFast>().Length);
        // The first cut left 2 and this one leaves 1 on both new pieces. The lower half is left
        // out because it was not cut again.
        Assert.All(enemy.GetComponentsInChildren<EnemySlicerFast>().Where(s => s != lower), s => Assert.Equal(1, s.MaxSliceCount));
        Assert.Equal(0, kinematicBefore);
        Assert.Single(w.Of<EnemySlicedSignal>());
    }

    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    public void The_slice_count_refuses_cuts_at_zero_and_a_slicer_that_does_not_convert_keeps_the_animated_halves(int maxSlices, bool convert, bool cut)
    {
        Enemy enemy = null!;
        using var w = new EnemyWorld(() => enemy = EnemyPrefabs.BuildEnemy(EnemyWorld.Group(1).transform,
            new EnemySpec { maxSliceCount = maxSlices, convertToRagdoll = convert }, new Vector3(0, 0, 10), Quaternion.Identity));
        w.Host.Step();
        var slicer = enemy.GetComponentInChildren<EnemySlicerFast>()!;

        // With a count of 0 the cut is refused and the enemy stays alive. With a count of 1 it is
        // accepted, and the enemy counts as dead even though nothing turns into a ragdoll.
        Assert.Equal(cut, slicer.Slice(At(1.0f)));
        w.FinishCuts();
        w.Host.Step();

        Assert.Equal(cut, enemy.IsDead);
        if (!cut) return;
        var halves = enemy.GetComponentsInChildren<EnemySlicerFast>();
        Assert.Equal(2, halves.Length);
        foreach (var half in halves)
        {
            Assert.NotNull(half.GetComponent<Animator>());
            Assert.NotNull(half.GetComponent<CapsuleCollider>());
            // Weapons and accessories are left out of the check; the remaining bodies must still
            // be driven by the animation, hence kinematic.
            Assert.All(half.GetComponentsInChildren<Rigidbody>().Where(b => b.GetComponent<EnemyWeaponBase>() is null && b.GetComponent<AccessoryBase>() is null),
                b => Assert.True(b.isKinematic));
            Assert.False(half.Slice(At(1.2f))); // the count is used up
        }
    }

    [Fact]
    public void A_cut_hostage_fails_the_level_once_from_its_own_half()
    {
        Victim victim = null!;
        using var w = new EnemyWorld(() => victim = EnemyPrefabs.BuildHostage(EnemyWorld.Group(1).transform, new Vector3(0, 0, 6), Quaternion.Identity));
        w.Host.Step();
        Assert.True(victim.VictimCharacter!.GetComponent<EnemySlicerFast>()!.Slice(At(1.0f)));
        w.FinishCuts();
        w.Host.Step();

        Assert.Equal(2, victim.GetComponentsInChildren<VictimCharacter>().Length);
        // Both halves carry a VictimCharacter, so a failure raised per half would show up here as
        // two signals.
        Assert.Single(w.Of<LevelFailSignal>());
        Assert.Empty(w.Of<PlayerGetsHitSignal>());
    }
}
