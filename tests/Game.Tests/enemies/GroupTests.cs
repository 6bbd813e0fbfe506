/*
 * Covers how an enemy group wakes, loses its members and announces that it is complete. Each test
 * builds bare enemies under an EnemiesTrigger inside an EnemyWorld, crosses the group's number on
 * the signal bus, and reads the outcome from the recorded signals or from RecordingFeature.Log.
 * That log is static and is replaced whenever an EnemyWorld is constructed, so it has to be read
 * after construction. Crossings and deaths take effect within the call, while completion checks
 * and the removal of bodies need the host to be stepped.
 */
using Engine.Input;
using Kavari;

namespace Game.Tests.enemies;

public class GroupTests
{
    [Fact]
    public void A_group_wakes_only_at_its_own_number_enemies_in_hierarchy_order_and_features_in_component_order()
    {
        EnemiesTrigger group = null!;
        using var w = new EnemyWorld(() =>
        {
            group = EnemyWorld.Group(4);
            EnemyWorld.Bare(group, "A", "a1", "a2");
            var b = EnemyWorld.Bare(group, "B", "b1");
            // C starts outside the group and reaches it only through B, which shows that waking
            // covers nested enemies, parent before child.
            EnemyWorld.Bare(null, "C", "c1").transform.SetParent(b.transform, false); // below B: after B
        });
        w.Host.Step();
        w.Cross(3);
        Assert.Empty(RecordingFeature.Log);
        Assert.False(group.IsActive);

        w.Cross(4);
        Assert.True(group.IsActive);
        Assert.Equal(new[] { "a1+", "a2+", "b1+", "c1+" }, RecordingFeature.Log);
    }

    [Fact]
    public void The_death_runs_once_features_then_group_then_signal_then_callbacks_and_goes_ten_seconds_later()
    {
        EnemiesTrigger group = null!;
        Enemy a = null!, b = null!;
        using var w = new EnemyWorld(() =>
        {
            group = EnemyWorld.Group(1);
            a = EnemyWorld.Bare(group, "A", "a1", "a2");
            b = EnemyWorld.Bare(group, "B", "b1");
        });
        w.Host.Step();
        // Taken after the world is built, because the constructor swaps in a new list; one fetched
        // earlier would stay empty.
        var order = RecordingFeature.Log;
        // The callback writes the state it sees into the same log. One string thus proves that the
        // features were already off, the group had dropped the enemy and the signal had been
        // fired.
        a.onDead += () => order.Add($"onDead, listed {group.Enemies.Contains(a)}, signals {w.Of<EnemySlicedSignal>().Count}");
        a.EnemySlice.SlicePosition = new Vector3(1, 2, 3);

        a.SetDead();
        a.SetDead();
        Assert.Equal(new[] { "a1-", "a2-", "onDead, listed False, signals 1" }, order);
        var death = Assert.Single(w.Of<EnemySlicedSignal>());
        Assert.Same(a, death.Enemy);
        Assert.Equal(new Vector3(1, 2, 3), death.Position);
        Assert.False(death.Active); // killed before its group woke

        w.Cross(1);
        Assert.Equal("b1+", order.Last()); // the dead one is not woken
        // The two steps bracket the ten seconds: the body still exists at 9.9 s and is gone by
        // 10.1 s.
        w.Host.StepSeconds(9.9f);
        Assert.True(a.IsAlive());
        w.Host.StepSeconds(0.2f);
        Assert.False(a.IsAlive());
        Assert.True(b.IsAlive());
    }

    public enum Case { EmptyGroup, KilledBeforeCrossing, ProjectileKnockedOut, ProjectileThatHit, KnockedOutTwice }

    /// <summary>
    /// KnockedOutTwice traced: the enemy dies at 0.5 s, but its check at 1.5 s finds the projectile
    /// still held. Knock-outs at 2 s and 3 s each start a one-second check, giving completions at 3
    /// s and 4 s.
    /// </summary>
    [Theory]
    // Completion times after the crossing at t = 0 (the group's one enemy dies at 0.5 s where it has one).
    [InlineData(Case.EmptyGroup, 0f, new[] { 0.0f })]
    [InlineData(Case.EmptyGroup, 0.5f, new[] { 0.5f })]
    [InlineData(Case.KilledBeforeCrossing, 0.5f, new[] { -0.5f, 0.5f })]
    [InlineData(Case.ProjectileKnockedOut, 0f, new[] { 3.0f })]
    [InlineData(Case.ProjectileThatHit, 0f, new float[0])]
    [InlineData(Case.KnockedOutTwice, 0f, new[] { 3.0f, 4.0f })]
    public void A_group_completes_one_second_after_its_last_enemy_and_projectile_and_every_check_counts(Case c, float wait, float[] expected)
    {
        EnemiesTrigger group = null!;
        Enemy? enemy = null;
        EnemyShootable shot = null!;
        using var w = new EnemyWorld(() =>
        {
            group = EnemyWorld.Group(2);
            if (c != Case.EmptyGroup) enemy = EnemyWorld.Bare(group, "E");
            shot = new GameObject("Shot").AddComponent<EnemyShootable>();
        }, v => v.waitTimeBeforeTrigger = wait);
        w.Host.Step();
        var times = new List<float>();
        w.Bus.Subscribe<EnemiesTriggerCompleteSignal>(s => times.Add(Time.time));

        float t0 = Time.time;
        // The death comes 1.5 s before the crossing and its check runs one second later, hence the
        // completion at -0.5 s. The crossing then finds the group empty and completes it again
        // after the configured wait.
        if (c == Case.KilledBeforeCrossing)
        {
            enemy!.SetDead();
            w.Host.StepSeconds(1.5f);
            t0 = Time.time;
        }
        w.Cross(2);
        Assert.True(group.IsActive);
        // Completions from before the crossing are allowed here, so only times from t0 onwards
        // count.
        Assert.DoesNotContain(times, t => t >= t0); // never within the crossing itself
        if (c == Case.EmptyGroup || c == Case.KilledBeforeCrossing) Assert.True(w.Host.HasLog(LogType.Info, "Trigger Complete"));
        if (c is Case.ProjectileKnockedOut or Case.ProjectileThatHit or Case.KnockedOutTwice)
        {
            shot.Init(Vector3.UnitZ * 100f, group);
            w.Host.StepSeconds(0.5f);
            enemy!.SetDead();
            w.Host.StepSeconds(1.5f); // the projectile still holds the group
            // Destroying the projectile without Deactivate starts no completion check, so this
            // case expects an empty list even though no enemy is left.
            if (c == Case.ProjectileThatHit) EngineObject.Destroy(shot.gameObject);
            else shot.Deactivate();
            if (c == Case.KnockedOutTwice)
            {
                w.Host.StepSeconds(1f);
                shot.Deactivate();
            }
        }
        // Runs past the latest expected completion, at 4 s, so that a surplus one would also show
        // up in the count.
        w.Host.StepSeconds(3f);

        Assert.Equal(expected.Length, times.Count);
        for (int i = 0; i < expected.Length; i++) Assert.InRange(times[i] - t0, expected[i], expected[i] + 0.05f);
        Assert.All(w.Of<EnemiesTriggerCompleteSignal>(), s => Assert.Equal(2, s.Trigger));
        // A group that has completed must be inactive. Where nothing completed, this check holds
        // whatever the group's state.
        Assert.False(group.IsActive && times.Count > 0);
    }

    [Fact]
    public void Key_N_completes_only_an_active_group_at_once_and_once_more_a_second_later()
    {
        EnemiesTrigger group = null!;
        Enemy a = null!, b = null!;
        using var w = new EnemyWorld(() =>
        {
            group = EnemyWorld.Group(1);
            a = EnemyWorld.Bare(group, "A");
            b = EnemyWorld.Bare(group, "B");
        });
        w.Host.Step();
        w.Host.PressKey(KeyCode.N);
        w.Host.Step(2);
        Assert.Empty(w.Of<EnemiesTriggerCompleteSignal>());
        Assert.False(a.IsDead);

        w.Cross(1);
        w.Host.PressKey(KeyCode.N);
        w.Host.Step(2);
        Assert.True(a.IsDead && b.IsDead);
        // Skip(1) drops the crossing's own signal, which the world records as well. What remains
        // shows both deaths announced before the completion.
        Assert.Equal(new[] { "EnemySliced", "EnemySliced", "EnemiesTriggerComplete" }, w.Names.Skip(1).ToArray());
        Assert.All(w.Of<EnemySlicedSignal>(), s => Assert.Equal(Vector3.Zero, s.Position));
        Assert.All(w.Of<EnemySlicedSignal>(), s => Assert.True(s.Active));
        // The two deaths also start the usual one-second check, yet together they add just one
        // completion to the immediate one.
        w.Host.StepSeconds(1.1f);
        Assert.Equal(2, w.Of<EnemiesTriggerCompleteSignal>().Count);
        Assert.True(a.IsAlive()); // left standing until the ten seconds are up
    }
}
