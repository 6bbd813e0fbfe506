/*
 * Holds the registered check scenes against the README table and the runtime's build list, then
 * opens each one for 60 frames and expects no error logs. The three tests read CheckScenes.All, so
 * a newly registered scene is opened without further work here, but it also needs its own README
 * row.
 */
using System.Text.RegularExpressions;
using Kavari.Checks;
using Kavari.Scenes;

namespace Game.Tests.Checks;

public class CheckScenesTests
{
    [Fact]
    public void The_readme_lists_exactly_the_registered_check_scenes()
    {
        var listed = ReadmeCheckScenes();
        var registered = CheckScenes.All.Select(c => c.Name).ToList();
        // Except compares as sets, so a name listed twice would slip past the two checks below;
        // the counts catch it.
        Assert.Equal(listed.Distinct().Count(), listed.Count);
        Assert.Empty(registered.Except(listed)); // registered, missing from the README
        Assert.Empty(listed.Except(registered)); // in the README, not registered
    }

    [Fact]
    public void Every_check_scene_follows_the_game_s_scenes_in_the_build_list()
    {
        using var host = new TestHost();
        GameScenes.Register(host.Runtime);
        int ui = host.Runtime.Scenes.FindEntry(GameScenes.UiScene)!.buildIndex;
        var indexes = CheckScenes.All.Select(c => host.Runtime.Scenes.FindEntry(c.Name)!.buildIndex).ToList();
        // With the UI scene at index 4 and three check scenes, the indexes must be 5, 6 and 7 in
        // registry order; the count below then leaves no room for a later entry.
        Assert.Equal(Enumerable.Range(ui + 1, indexes.Count), indexes);
        Assert.Equal(ui + 1 + indexes.Count, host.Runtime.Scenes.BuildList.Count);
    }

    public static TheoryData<string> Names => new(CheckScenes.All.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public void A_check_scene_opens_and_runs_without_errors(string name)
    {
        using var level = new LevelFixture();
        var build = CheckScenes.All.Single(c => c.Name == name).Build;
        level.Host.LoadScene(name, build);
        level.Host.Step(60);
        Assert.Empty(level.Host.LogsOf(LogType.Error));
    }

    // The names in the first column of the README's check-scene table.
    static List<string> ReadmeCheckScenes()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kavari.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var lines = File.ReadAllLines(Path.Combine(dir!.FullName, "README.md"));
        var section = lines.SkipWhile(l => l != "## Check scenes").Skip(1).TakeWhile(l => !l.StartsWith("## "));
        // A row counts when its first cell is a name in backticks, so a plain heading or a
        // separator row is dropped.
        return section.Select(l => Regex.Match(l, @"^\|\s*`([^`]+)`\s*\|")).Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();
    }
}
