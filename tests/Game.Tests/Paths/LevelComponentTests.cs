/*
 * Tests three components that react to the level around them. PlayerRotation turns toward an enemy
 * held under an EnemyScoreTracker, DoorOpener slides its doors when its group's completion signal
 * is fired, and Wall shows or hides itself by the stored level number. Their effects need frames
 * to pass, so the tests step the host between acting and checking.
 */
using Kavari;

namespace Game.Tests.Paths;

public class LevelComponentTests
{
    /// <summary>
    /// Each pair is one enemy, and "destroyed" is the index of one to remove, or -1 for none. In
    /// the first row the enemy at z 1.5 is too close, so the one at x 4 is faced. In the second the
    /// nearer enemy is destroyed, leaving the one at x -4. In the third both are equally far and
    /// the first in the list wins.
    /// </summary>
    [Theory]
    // Enemies as (x, z ahead); the one more than two units ahead and nearest is faced.
    [InlineData(new float[] { -4, 1.5f, 4, 3 }, -1, 1f)]
    [InlineData(new float[] { 4, 3, -4, 6 }, 0, -1f)]
    [InlineData(new float[] { 4, 3, -4, 3 }, -1, 1f)]
    public void Rotation_faces_the_nearest_enemy_more_than_two_units_ahead(float[] enemies, int destroyed, float side)
    {
        using var host = new TestHost();
        PlayerRotation rotation = null!;
        var list = new List<Enemy>();
        host.LoadScene("rotation", _ =>
        {
            var tracker = new GameObject("Enemies").AddComponent<EnemyScoreTracker>();
            for (int i = 0; i < enemies.Length; i += 2)
            {
                // Enemies are made as children of the tracker, through which the rotation finds
                // its targets.
                var e = new GameObject($"Enemy {i / 2}", tracker.transform).AddComponent<Enemy>();
                e.transform.position = new Vector3(enemies[i], 0, enemies[i + 1]);
                list.Add(e);
            }
            rotation = new GameObject("Player").AddComponent<PlayerRotation>();
        });
        // Removed after loading but before the first step, so the rotation has to cope with an
        // enemy that was there at load time.
        if (destroyed >= 0) EngineObject.DestroyImmediate(list[destroyed].gameObject);
        // The turn is gradual; 90 frames give it time to pass the threshold below.
        host.Step(90);

        var forward = rotation.transform.forward;
        // A forward X beyond 0.5 means a heading at least 30 degrees off the Z axis, enough to
        // tell a real turn from drift.
        Assert.True(MathF.Sign(forward.X) == side && MathF.Abs(forward.X) > 0.5f, $"facing {forward}");
        Assert.False(float.IsNaN(forward.X));
    }

    [Fact]
    public void Rotation_keeps_its_heading_with_no_target_and_no_tracker()
    {
        using var host = new TestHost();
        PlayerRotation rotation = null!;
        host.LoadScene("alone", _ => rotation = new GameObject("Player").AddComponent<PlayerRotation>());
        host.Step(10);
        Assert.Equal(Quaternion.Identity, rotation.transform.rotation);
        // A missing tracker is reported as a warning and the component carries on.
        Assert.True(host.HasLog(LogType.Warning, "no EnemyScoreTracker"));
    }

    [Fact]
    public void Doors_open_only_for_their_own_group_over_half_a_second_and_stay_open()
    {
        using var level = new LevelFixture();
        var doors = new List<DoorOpener>();
        level.Load("doors", () =>
        {
            for (int group = 1; group <= 2; group++)
            {
                var gate = new GameObject($"Gate {group}");
                var opener = gate.AddComponent<DoorOpener>();
                opener.trigger = group;
                opener.leftDoor = new GameObject("Left", gate.transform).transform;
                opener.rightDoor = new GameObject("Right", gate.transform).transform;
                doors.Add(opener);
            }
        });
        // The config is injected on load, so this confirms that the openers were reached by the
        // level's context.
        Assert.NotNull(doors[0].GameConfig);

        level.Bus.Fire(new EnemiesTriggerCompleteSignal { Trigger = 1 });
        level.Host.StepSeconds(0.25f);
        // Halfway through the half second the door must have moved but not arrived; the wide range
        // leaves the easing curve free.
        Assert.InRange(doors[0].leftDoor!.localPosition.X, -0.99f, -0.3f);
        level.Host.StepSeconds(0.5f);
        // By now 0.75 seconds have passed. The doors end one unit to either side, left at -1 and
        // right at 1.
        Assert.Equal(-1f, doors[0].leftDoor!.localPosition.X, 4);
        Assert.Equal(1f, doors[0].rightDoor!.localPosition.X, 4);
        Assert.Equal(Vector3.Zero, doors[1].leftDoor!.localPosition);
        Assert.Equal(Vector3.Zero, doors[1].rightDoor!.localPosition);
        // Further frames must neither push the doors on nor close them.
        level.Host.Step(30);
        Assert.Equal(-1f, doors[0].leftDoor!.localPosition.X, 4);
    }

    /// <summary>
    /// The limit is level 5 and is inclusive: 4 hides the wall, 5 shows it.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(6, true)]
    public void A_wall_shows_from_its_level_on(int level, bool shown)
    {
        using var fixture = new LevelFixture();
        // Stored before the scene is loaded, so that the wall finds the right number when it first
        // looks.
        fixture.Storage.CurrentLevel = level;
        Wall wall = null!;
        fixture.Load("wall", () => wall = new GameObject("Wall").AddComponent<Wall>());
        // The wall is still active straight after loading; a hidden one switches itself off during
        // the first frame.
        Assert.True(wall.gameObject.activeSelf);
        fixture.Host.Step();
        Assert.Equal(shown, wall.gameObject.activeSelf);
    }
}
