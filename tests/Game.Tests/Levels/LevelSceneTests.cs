/*
 * Checks the level files the game carries against the scenes built from them. LevelFile supplies
 * the numbers and the data, LevelScene.Build turns the data into a road, camera and follower, and
 * the signal bus then starts the level so that the follower runs to its first stop. The numbers
 * come from LevelFile.Available, so an added level file is tested without a change here. A number
 * that cannot be read must still give a road, with an error logged.
 */
using Kavari;
using Kavari.Scenes;
using Kavari.Scenes.Levels;
using Tobrin;

namespace Game.Tests.Levels;

public class LevelSceneTests
{
    [Fact]
    public void Levels_follow_the_start_up_scene_in_the_build_list_by_number()
    {
        using var host = new TestHost();
        GameScenes.Register(host.Runtime);
        var levels = LevelFile.Available();
        Assert.Equal(new[] { 1, 2, 3 }, levels.Take(3));
        // The build index must equal the level number, which leaves index 0 to the start-up scene.
        foreach (var n in levels) Assert.Equal(n, host.Runtime.Scenes.FindEntry(n.ToString())!.buildIndex);
    }

    public static TheoryData<int> Shipped => new(LevelFile.Available());

    [Theory]
    [MemberData(nameof(Shipped))]
    public void A_shipped_level_reads_cleanly_and_builds_a_baked_road_with_matched_stops(int number)
    {
        using var level = new LevelFixture();
        var data = LevelFile.Load(number);
        Assert.NotNull(data);
        // The fixture clears the log when it is made, so an entry here comes from reading the
        // file.
        Assert.Empty(level.Host.Logs);
        var config = data!.gameConfig;
        Assert.True(config.normalKillScore > 0 && config.bounceKillScore > 0 && config.comboKillScore > 0 && config.perfectKillScore > 0);

        LevelScene.Parts parts = null!;
        level.Host.LoadScene($"level {number}", _ => parts = LevelScene.Build(data, number));
        Assert.Empty(level.Host.LogsOf(LogType.Error));

        var path = parts.Path;
        Assert.False(path.HasBlock);
        // Each interval between nodes gives as many points as the resolution and the last node
        // gives none: 5 nodes at resolution 10 would give 40.
        Assert.Equal(path.resolution * (path.Nodes.Count - 1), path.Positions.Count);
        Assert.Equal(path.Positions.Count, path.Normals.Count);
        var stops = path.Nodes.Where(n => n.isTrigger).Select(n => n.triggerIndex).ToList();
        Assert.InRange(stops.Count, 2, 4);
        // Both sides are sorted, because groups may be listed in another order than the road meets
        // them; duplicates still count.
        Assert.Equal(stops.Order(), data.groups.Select(g => g.trigger).Order());
        Assert.Contains(path.Nodes, n => n.isConnector);
        Assert.Same(config, parts.Installer.gameConfig!.playerVariables);
        Assert.Equal("MainCamera", parts.Camera.tag);
        Assert.Equal(path.Positions[0], parts.Follower.transform.position);
        Assert.NotNull(EngineObject.FindObjectOfType<LevelLoaderCreatives>());

        // The level runs to its first stop once started.
        var crossed = level.Record<SplineTriggerSignal>();
        level.Bus.Fire(new LevelStartSignal());
        Assert.True(level.Host.StepUntil(() => crossed.Count > 0, 900));
        Assert.Equal(stops[0], crossed[0].Trigger);
        Assert.False(parts.Follower.Follow);
    }

    [Fact]
    public void An_unreadable_level_file_builds_a_plain_road_with_an_error()
    {
        using var host = new TestHost();
        host.LoadScene("99", scene => LevelScene.Build(scene, 99));
        Assert.True(host.HasLog(LogType.Error, "LevelScene: level 99 could not be read"));
        Assert.NotNull(EngineObject.FindObjectOfType<Tobrin.PathCreator.PathFollower>());
    }
}
