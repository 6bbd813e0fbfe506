/*
 * Covers the two ways an enemy can fail the level: walkers that reach the player, and shooters
 * whose projectile reaches the player or a hostage. Each test builds a group in an EnemyWorld,
 * steps one frame, wakes the group with Cross and then steps the game time that the distances and
 * speeds call for. Shooting sets up the common scene of one hostage and one shooter, and
 * AssertShotDown holds the checks on a hostage that was hit. Results are read mainly from the
 * order of the recorded signals, where a hit on the player comes before the fail.
 */
using Engine.Characters;
using Engine.Rendering;
using Kavari;
using Tobrin;

namespace Game.Tests.enemies;

public class WalkerAndShooterTests
{
    [Theory]
    // start z, height over the player, canMove, canRotate -> attack played, level failed, walked
    [InlineData(20f, 0f, true, true, true, true, true)]
    [InlineData(5f, 0f, true, true, true, true, false)]   // starts within reach: fails in its first frame
    [InlineData(20f, 7f, true, true, true, false, true)]  // a floor higher: ends over the player, never hits
    [InlineData(20f, 0f, false, true, false, false, false)]
    [InlineData(20f, 0f, true, false, true, true, true)]
    public void A_walker_turns_walks_attacks_near_and_fails_the_level_when_it_arrives(float z, float height, bool canMove, bool canRotate,
        bool attacks, bool fails, bool walks)
    {
        EnemiesTrigger group = null!;
        Enemy enemy = null!;
        var start = new Vector3(3f, height, z);
        using var w = new EnemyWorld(() =>
        {
            group = EnemyWorld.Group(1);
            // Facing away from the player, so turning shows.
            enemy = EnemyPrefabs.BuildEnemy(group.transform, new EnemySpec { moveSpeed = 5f, canMove = canMove, canRotate = canRotate }, start, Quaternion.Identity);
        });
        w.Host.Step();
        var mover = enemy.GetComponent<EnemyMover>()!;
        var animator = enemy.GetComponentInChildren<Engine.Animation.Animator>()!;
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Idle"));
        w.Cross(1);
        w.Host.Step();
        // From x 3 and z 5 the squared distance is 34, already inside the reach of about 45, so
        // the hit has to come without any walking.
        if (z < 6f) Assert.True(w.Of<LevelFailSignal>().Count == 1 && mover.AttackPlayed, "no hit in the first frame");
        // Six seconds at 5 units a second is 30 units, more than the 20 or so to the player, so a
        // walker that is able to arrive has done so.
        w.Host.StepSeconds(6f);

        var p = enemy.transform.position;
        Assert.Equal(attacks, mover.AttackPlayed);
        Assert.Equal(fails ? 1 : 0, w.Of<LevelFailSignal>().Count);
        Assert.Equal(fails ? new[] { "PlayerGetsHit", "LevelFail" } : Array.Empty<string>(), w.Names.Where(n => n is "PlayerGetsHit" or "LevelFail").ToArray());
        Assert.Equal(height, p.Y, 3);
        Assert.Equal(walks, Vector3.Distance(p, start) > 1f);
        // The walker stops just inside its reach. One frame moves it about 0.08 units, which
        // changes a squared distance near 45 by about 1.1, hence a band of 43 to 45.
        if (fails && walks) Assert.InRange(new Vector2(p.X, p.Z).LengthSquared() + height * height, 44f - 1f, 45f);
        // At a height of 7 the squared distance is at least 49 even right above the player, so the
        // reach is never met and the walker goes on until it is overhead.
        if (height > 6.8f) Assert.True(new Vector2(p.X, p.Z).Length() < 0.01f, $"stopped at {p}"); // no overshoot
        float facing = Vector3.Dot(enemy.transform.forward, Mathx.Normalize(new Vector3(-p.X, 0, -p.Z)));
        // Overhead there is no horizontal direction left to face, so that case is excluded, as is
        // the walker that starts within reach.
        if (canRotate && height < 6.8f && z > 6f) Assert.True(facing > 0.99f, $"facing {facing}");
        if (!canRotate) Assert.Equal(Quaternion.Identity, enemy.transform.rotation);
        // Turning toward a point straight below must not put NaN into the rotation.
        Assert.False(float.IsNaN(enemy.transform.rotation.X));
    }

    [Fact]
    public void Walkers_arriving_together_fail_the_level_once_and_a_failure_from_elsewhere_stops_them_all()
    {
        EnemiesTrigger group = null!, other = null!;
        Enemy a = null!, b = null!, c = null!;
        using var w = new EnemyWorld(() =>
        {
            group = EnemyWorld.Group(1);
            // This walker and the next start as mirror images at the same distance and speed, so
            // they arrive together and the single hit and fail asserted below are a true test.
            a = EnemyPrefabs.BuildEnemy(group.transform, new EnemySpec { moveSpeed = 5f }, new Vector3(-2, 0, 12), Quaternion.Identity);
            b = EnemyPrefabs.BuildEnemy(group.transform, new EnemySpec { moveSpeed = 5f }, new Vector3(2, 0, 12), Quaternion.Identity);
            other = EnemyWorld.Group(2);
            c = EnemyPrefabs.BuildEnemy(other.transform, new EnemySpec { moveSpeed = 5f }, new Vector3(0, 0, 30), Quaternion.Identity);
        });
        w.Host.Step();
        w.Cross(1);
        w.Cross(2);
        // The pair needs a little over one second to come into reach. The third walker starts at z
        // 30 and would still be far off after three, so the failure cannot be its own.
        w.Host.StepSeconds(3f);
        Assert.Equal(new[] { "PlayerGetsHit", "LevelFail" }, w.Names.Where(n => n is "PlayerGetsHit" or "LevelFail").ToArray());
        var at = c.transform.position;
        w.Host.StepSeconds(1f);
        Assert.Equal(at, c.transform.position); // stopped by the others' failure
        Assert.False(c.GetComponent<EnemyMover>()!.IsActive);
    }

    /// <summary>
    /// Builds a hostage at z 6 and a shooter at z 16 in one group and steps the first frame without
    /// waking them. The hostage is there for either target, but the shooter is linked to it only
    /// when it is to be shot at. The caller owns the returned world and must dispose it.
    /// </summary>
    static (EnemyWorld, Enemy, Victim) Shooting(ShootTarget target, float y = 0f)
    {
        Enemy shooter = null!;
        Victim victim = null!;
        var w = new EnemyWorld(() =>
        {
            var group = EnemyWorld.Group(1);
            victim = EnemyPrefabs.BuildHostage(group.transform, new Vector3(0, 0, 6), Quaternion.Identity);
            shooter = EnemyPrefabs.BuildEnemy(group.transform, new EnemySpec
            {
                kind = EnemyKind.Shooter, shootTarget = target, victimTarget = target == ShootTarget.Victim ? victim : null, shootableSpeed = 5f,
            }, new Vector3(0, y, 16), Quaternion.Identity);
        });
        w.Host.Step();
        return (w, shooter, victim);
    }

    [Fact]
    public void A_shooter_fires_at_one_then_every_ten_seconds_at_the_point_it_captured_and_stops_after_a_failure()
    {
        var (w, shooter, _) = Shooting(ShootTarget.Player);
        // A variable declared by deconstruction cannot carry using, so this second name is what
        // disposes the world.
        using var _w = w;
        w.Cross(1);
        float t0 = Time.time;
        // Taken before the player moves away, since shots must keep flying at this old point.
        var head = w.Player.PlayerHead.position;
        w.Player.transform.position = new Vector3(4, 0, 0); // moves after the capture
        var shots = new List<(EnemyShootable Shot, float At)>();
        for (int f = 0; f < 60 * 22; f++)
        {
            w.Host.Step();
            foreach (var p in EngineObject.FindObjectsOfType<EnemyShootable>())
                if (p.IsActive && shots.All(s => s.Shot != p)) shots.Add((p, Time.time - t0));
            var (last, at) = shots.LastOrDefault();
            // A default entry with a null shot comes back while the list is empty. Otherwise the
            // newest shot is left to fly for 1.9 seconds, nearly its full growth, and is then
            // knocked out before it can arrive and fail the level.
            if (last is not null && last.IsActive && Time.time - t0 - at > 1.9f)
            {
                Assert.Equal(head, last.Target);
                Assert.Equal(Mathx.Normalize(head - last.transform.position), last.Direction, new Vec3Tolerance(0.01f));
                // Steady growth from 1 to 2.5 over two seconds gives about 2.43 after 1.9 seconds.
                Assert.InRange(last.transform.localScale.X / last.NormalScale.X, 2.3f, 2.5f); // grown to 2.5 over 2 s
                last.Deactivate();
            }
        }
        Assert.Equal(new[] { 1f, 11f, 21f }, shots.Select(s => MathF.Round(s.At)).ToArray());
        Assert.Empty(w.Of<LevelFailSignal>());
        // The live target is faced meanwhile.
        var look = Mathx.Normalize(new Vector3(4, 1.6f, 0) - shooter.transform.position);
        Assert.True(Vector3.Dot(shooter.transform.forward, new Vector3(look.X, 0, look.Z)) > 0.95f);

        // A failure stops it.
        w.Bus.Fire(new LevelFailSignal());
        // Longer than the ten seconds between shots, so a schedule still running would show
        // itself.
        w.Host.StepSeconds(11f);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<EnemyShootable>(), p => p.IsActive);
    }

    [Fact]
    public void A_shooter_woken_again_keeps_one_shot_every_ten_seconds()
    {
        var (w, _, _) = Shooting(ShootTarget.Player);
        using var _w = w;
        w.Cross(1);
        w.Host.StepSeconds(0.5f);
        // Half a second after the first waking. If both schedules ran on, shots would come at 1,
        // 1.5, 11 and 11.5 seconds, four instead of two.
        w.Cross(1);
        var shots = new HashSet<EnemyShootable>();
        for (int f = 0; f < 60 * 12; f++)
        {
            w.Host.Step();
            foreach (var p in EngineObject.FindObjectsOfType<EnemyShootable>())
                if (p.IsActive && shots.Add(p)) p.Deactivate();
        }
        // Rescheduled from the second waking: at 1.5 s and 11.5 s.
        Assert.Equal(2, shots.Count);
    }

    [Fact]
    public void A_shot_reaching_the_player_hits_it_and_fails_the_level()
    {
        var (w, _, _) = Shooting(ShootTarget.Player);
        using var _w = w;
        w.Cross(1);
        // One second until the shot is fired, then up to two and a half seconds of flight over
        // about 16 units.
        w.Host.StepSeconds(3.5f);
        Assert.Equal(new[] { "PlayerGetsHit", "LevelFail" }, w.Names.Where(n => n is "PlayerGetsHit" or "LevelFail").ToArray());
        Assert.Empty(EngineObject.FindObjectsOfType<EnemyShootable>());
    }

    /// <summary>
    /// Compares directions by distance, to allow for rounding. The constant hash keeps the comparer
    /// consistent, because two vectors counted as equal within the tolerance could otherwise hash
    /// differently.
    /// </summary>
    sealed class Vec3Tolerance(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < eps;
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void A_shot_at_the_hostage_keeps_its_size_kills_the_hostage_and_fails_the_level_twice()
    {
        var (w, _, victim) = Shooting(ShootTarget.Victim);
        using var _w = w;
        // Remembered before the shot, as AssertShotDown measures how far the head was knocked from
        // here.
        var head = victim.Head.position;
        w.Cross(1);
        w.Host.StepSeconds(1.5f);
        var shot = EngineObject.FindObjectsOfType<EnemyShootable>().Single();
        // The shot has been flying for half a second here, so one that grew would already differ
        // from its normal scale.
        Assert.Equal(shot.NormalScale, shot.transform.localScale);
        // The hostage is ten units from the shooter, two seconds at speed 5. Fired at 1 second,
        // the shot lands at about 3, before the 3.5 reached here.
        w.Host.StepSeconds(2f);

        Assert.False(shot.IsAlive());
        Assert.Equal(new[] { "LevelFail", "LevelFail" }, w.Names.Where(n => n is "PlayerGetsHit" or "LevelFail").ToArray());
        AssertShotDown(victim, head);
        Assert.True(victim.EnemySlice!.SliceDirection.Length() > 0.99f); // from the shot to the head, height kept
    }

    // The dead look, the hit face, and the upper body pushed: a limp ragdoll, no longer where it stood.
    static void AssertShotDown(Victim victim, Vector3 headBefore)
    {
        var body = victim.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), body.materials[0]!.color);
        var face = victim.VictimCharacter!.EnemyReactionFace!;
        Assert.Equal(Reaction.Hit, face.Reaction);
        Assert.True(face.hitRenderers[0].gameObject.activeSelf && !face.normalRenderers[0].gameObject.activeSelf);
        // The animator may be gone or merely disabled; either way it no longer poses the body
        // against the ragdoll.
        Assert.False(victim.VictimCharacter.animator.IsAlive() && victim.VictimCharacter.animator!.enabled);
        Assert.All(victim.GetComponentsInChildren<Engine.Physics.Rigidbody>(), b => Assert.False(b.isKinematic));
        Assert.True(Vector3.Distance(headBefore, victim.Head.position) > 0.5f, $"head stayed at {victim.Head.position}");
    }

    [Theory]
    [InlineData(ShootTarget.Player, new[] { "PlayerGetsHit", "LevelFail" })]
    [InlineData(ShootTarget.Victim, new[] { "LevelFail", "LevelFail" })]
    public void A_shot_whose_shooter_is_gone_still_hits_its_target(ShootTarget target, string[] signals)
    {
        var (w, shooter, victim) = Shooting(target);
        using var _w = w;
        var head = victim.Head.position;
        w.Cross(1);
        // The shot leaves at 1 second, so at 1.2 it is in the air and the shooter can be destroyed
        // behind it.
        w.Host.StepSeconds(1.2f);
        var shot = EngineObject.FindObjectsOfType<EnemyShootable>().Single();
        EngineObject.Destroy(shooter.gameObject);
        w.Host.StepSeconds(3f);

        Assert.False(shooter.IsAlive());
        Assert.False(shot.IsAlive());
        // The signals must be the same as with a living shooter, so a shot in flight may not
        // depend on the enemy that fired it.
        Assert.Equal(signals, w.Names.Where(n => n is "PlayerGetsHit" or "LevelFail").ToArray());
        if (target == ShootTarget.Victim) AssertShotDown(victim, head);
    }

    [Theory]
    [InlineData(ShootTarget.Player)]
    [InlineData(ShootTarget.Victim)]
    public void A_knocked_out_shot_falls_takes_its_size_back_lets_the_group_complete_and_cheers_its_hostage(ShootTarget target)
    {
        var (w, shooter, victim) = Shooting(target);
        using var _w = w;
        w.Cross(1);
        w.Host.StepSeconds(1.5f);
        var shot = EngineObject.FindObjectsOfType<EnemyShootable>().Single();
        // With the shooter dead, the shot in the air is what still holds the group back, so
        // completion must follow its knocking out.
        shooter.SetDead();
        var order = new List<string>();
        // Gravity is read inside the handler, which proves that it was on by the time the signal
        // was told and not just later.
        w.Bus.Subscribe<ShootableSlicedSignal>(s => order.Add($"sliced, gravity {shot.GetComponent<Engine.Physics.Rigidbody>()!.useGravity}"));
        w.Bus.Subscribe<EnemiesTriggerCompleteSignal>(_ => order.Add("complete"));

        shot.Deactivate();
        w.Host.StepSeconds(0.1f);
        // The hostage cheers within a tenth of a second if the shot was meant for it. If the
        // player was the target, it stays without a reaction until the group completes, which is
        // why both cases are Happy further down.
        Assert.Equal(target == ShootTarget.Victim ? Reaction.Happy : Reaction.None, victim.VictimCharacter!.EnemyReactionFace!.Reaction);
        w.Host.StepSeconds(2.4f);

        Assert.Equal(new[] { "sliced, gravity True", "complete" }, order);
        Assert.True(shot.IsAlive());
        Assert.Equal(shot.NormalScale, shot.transform.localScale); // the growth was stopped, not left to finish
        Assert.Equal(Reaction.Happy, victim.VictimCharacter!.EnemyReactionFace!.Reaction); // the cleared group cheers it
        Assert.Empty(w.Of<LevelFailSignal>());
    }

    /// <summary>
    /// The player's head is at 1.6, so a shooter at 3.0 is 1.4 above it and stays level, while one
    /// at 3.2 is 1.6 above and pitches.
    /// </summary>
    [Theory]
    [InlineData(3.0f, false)]
    [InlineData(3.2f, true)]
    public void A_shooter_pitches_only_toward_a_target_more_than_one_and_a_half_below(float y, bool pitches)
    {
        var (w, shooter, _) = Shooting(ShootTarget.Player, y);
        using var _w = w;
        w.Cross(1);
        // No step comes between the waking and this check, so the choice is made as the group
        // wakes.
        Assert.Equal(pitches, shooter.GetComponent<EnemyShooter>()!.rotateY);
    }
}
