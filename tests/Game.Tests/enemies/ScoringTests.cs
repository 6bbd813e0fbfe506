/*
 * Checks what a kill is worth and which signals announce it. The tests feed EnemyStats by hand
 * with head touches through CheckPerfect and disc contacts through UpdateBounceCount, then call
 * SetDead, which turns those facts into signals. An EnemyScoreTracker above the group adds up the
 * score in the level's storage. Both tests use the same tuned values, so the expected sums can be
 * worked out by hand.
 */
using Engine.Physics;
using Kavari;
using Kavari.Scenes;

namespace Game.Tests.enemies;

public class ScoringTests
{
    // Kill scores as in the worked example: normal 10, combo 5, bounce 3, perfect 20.
    static void Tune(PlayerVariables v)
    {
        v.normalKillScore = 10;
        v.comboKillScore = 5;
        v.bounceKillScore = 3;
        v.perfectKillScore = 20;
        v.discSurviveTime = 60f;
    }

    /// <summary>
    /// Fourth row: 20 for perfect, 10 for the kill, 2 x 5 for two earlier kills and 2 x 3 for two
    /// bounces make 46. Without the disc, combo and bounce points and the WeaponHit signal are
    /// lost, which leaves 30.
    /// </summary>
    [Theory]
    // perfect, earlier kills of the same disc, bounces, disc still there -> score delta and the signals in order
    [InlineData(false, 0, 0, true, 10, "WeaponHit EnemySliced")]
    [InlineData(false, 1, 0, true, 15, "WeaponHit EnemySliced")]
    [InlineData(false, 4, 0, true, 30, "WeaponHit EnemySliced")]
    [InlineData(true, 2, 2, true, 46, "EnemySlicedPerfect WeaponHit EnemySliced")]
    [InlineData(true, 2, 2, false, 30, "EnemySlicedPerfect EnemySliced")]
    [InlineData(false, 0, 3, false, 10, "EnemySliced")]
    public void A_kill_announces_perfect_hit_and_death_in_order_and_scores_them(bool perfect, int earlierKills, int bounces, bool discAlive, int delta, string signals)
    {
        EnemiesTrigger group = null!;
        Enemy enemy = null!;
        Collider head = null!;
        using var w = new EnemyWorld(() =>
        {
            var tracker = new GameObject("Enemies").AddComponent<EnemyScoreTracker>();
            group = EnemyWorld.Group(1, tracker.transform);
            enemy = EnemyPrefabs.BuildEnemy(group.transform, new EnemySpec(), new Vector3(0, 0, 20), Quaternion.Identity);
            // The enemy sits at index 0 and these five follow it, enough to stand in for up to
            // four earlier kills. Together they make the six counted entities.
            for (int i = 0; i < 5; i++) EnemyWorld.Bare(group, $"Other {i}");
            EnemyWorld.Bare(group, "Inactive").gameObject.SetActive(false);
        }, Tune);
        w.Host.Step();
        head = enemy.GetComponentInChildren<EnemyCharacter>()!.PerfectTrigger!;
        Assert.Same(head, enemy.EnemyStats.perfectTrigger);
        Assert.Equal(6, w.Level.Storage.TotalEntities); // the inactive one is not counted

        var disc = EngineObject.Instantiate(GamePrefabs.DiscTemplate(), new Vector3(0, 30, 0), Quaternion.Identity);
        for (int i = 0; i < earlierKills; i++) disc.EnemiesSliced.Add(group.Enemies[i + 1]);
        if (perfect)
        {
            enemy.EnemyStats.CheckPerfect(head.transform);
            enemy.EnemyStats.CheckPerfect(head.transform); // a second touch changes nothing
        }
        else enemy.EnemyStats.CheckPerfect(enemy.transform); // a touch elsewhere is not perfect
        enemy.EnemyStats.UpdateBounceCount(disc, bounces);
        enemy.EnemyStats.UpdateBounceCount(disc, bounces); // nor does a second report
        // Destroyed immediately, so the disc is already gone when SetDead looks for it in this
        // same frame.
        if (!discAlive) EngineObject.DestroyImmediate(disc.gameObject);
        int before = w.Level.Storage.CurrentScore;

        enemy.SetDead();

        Assert.Equal(delta, w.Level.Storage.CurrentScore - before);
        Assert.Equal(signals, string.Join(" ", w.Names));
        Assert.False(head.enabled);
        Assert.Equal(1, w.Level.Storage.CurrentEntity);
        if (w.Of<WeaponHitSignal>().FirstOrDefault() is { } hit)
        {
            // Combo includes the present kill, so a first kill reports 1 and earns no combo
            // points.
            Assert.Equal(earlierKills + 1, hit.Combo);
            Assert.Equal(bounces, hit.BounceCount);
            Assert.Same(enemy, hit.Enemy);
        }
        if (perfect) Assert.Equal(head.transform.position, w.Of<EnemySlicedPerfectSignal>()[0].Position);
    }

    [Fact]
    public void The_last_disc_gets_the_kill_each_enemy_counts_once_and_a_perfect_touch_by_another_disc_stays_perfect()
    {
        Enemy enemy = null!;
        using var w = new EnemyWorld(() =>
        {
            var tracker = new GameObject("Enemies").AddComponent<EnemyScoreTracker>();
            enemy = EnemyPrefabs.BuildEnemy(EnemyWorld.Group(1, tracker.transform).transform, new EnemySpec(), new Vector3(0, 0, 20), Quaternion.Identity);
        }, Tune);
        w.Host.Step();
        var first = EngineObject.Instantiate(GamePrefabs.DiscTemplate(), new Vector3(0, 30, 0), Quaternion.Identity);
        var second = EngineObject.Instantiate(GamePrefabs.DiscTemplate(), new Vector3(0, 30, 0), Quaternion.Identity);
        // CheckPerfect takes a transform and no disc, so the perfect mark belongs to the enemy and
        // survives whichever disc is credited later.
        enemy.EnemyStats.CheckPerfect(enemy.EnemyStats.perfectTrigger!.transform);
        enemy.EnemyStats.UpdateBounceCount(first, 0);
        enemy.EnemyStats.UpdateBounceCount(second, 1);
        // The enemy is already listed before it dies, so the kill must not add it again: the combo
        // stays 1 and not 2.
        second.EnemiesSliced.Add(enemy);

        enemy.SetDead();

        var hit = Assert.Single(w.Of<WeaponHitSignal>());
        Assert.Same(second, hit.Weapon);
        Assert.Equal(1, hit.Combo);
        Assert.Single(second.EnemiesSliced);
        Assert.Empty(first.EnemiesSliced);
        // Perfect 20, one bounce of the second disc 3, normal kill 10; a combo of 1 adds nothing.
        Assert.Equal(20 + 3 + 10, w.Level.Storage.CurrentScore);
    }
}
