/*
 * Exercises the debug options panel the way a user would, by finding an option through its member
 * name and pressing it. The analytics buttons are checked against a manager whose streams write
 * into a list of strings, and the erase button against a JSON store in the host's data directory.
 * A store reaches the options either by being handed over or through the ServiceLocator, and both
 * routes are covered along with having neither. The options must be added to the panel after the
 * TestHost is created and before anything is pressed.
 */
using Engine.Core;
using Engine.Debugging;
using Engine.Hosting;
using Newtonsoft.Json.Linq;
using Orvane.Analytics;
using Orvane.Lite.AntiPattern;
using Orvane.Lite.Utils;
using Xunit;

namespace Game.Tests.Extras;

/// <summary>An initialised analytics manager whose four streams are written down as calls.</summary>
public static class RecordingAnalytics
{
    public static AnalyticsManager Create(List<string> calls)
    {
        // Events can be queued statically before a manager exists; dropping them first keeps
        // leftovers from another test out of the recording.
        AnalyticsManager.DiscardQueuedEvents();
        var m = new AnalyticsManager(ScriptableObject.CreateInstance<AnalyticsSettings>(), new GameAnalyticsWrapper(), new FacebookAnalyticsWrapper());
        m.GameStartedStream.Subscribe(l => calls.Add($"started {l}"));
        // A missing score is written as "-", so "failed 0 -" differs from a score of 0.
        m.GameFinishedStream.Subscribe(e => calls.Add($"{(e.levelCompleted ? "completed" : "failed")} {e.levelNumber} {e.score?.ToString() ?? "-"}"));
        m.CustomStream.Subscribe(n => calls.Add($"custom {n}"));
        m.CustomValueStream.Subscribe(e => calls.Add($"custom {e.eventName} {e.value}"));
        // Comes after the subscriptions, so nothing sent during initialisation can slip past the
        // list.
        m.OrvaneInitialize(true, "tester");
        return m;
    }
}

public class DebugOptionsTests
{
    /// <summary>
    /// The order matters: it is the order expected in the panel, and pressing in this order gives
    /// the expected order of the recorded calls.
    /// </summary>
    static readonly string[] Buttons = { "SendGameStartEvent", "SendGameCompletedEvent", "SendGameFailedEvent", "SendCustomEvent", "SendCustomEventWithValue" };

    static void Press(string member) => DebugOptionsPanel.Current.Find(member)!.Press();

    [Fact]
    public void The_panel_lists_the_two_groups_in_order_with_member_names()
    {
        // An empty content directory stands for a build that lacks the build-number asset.
        var emptyContent = Directory.CreateTempSubdirectory("kavari-content-").FullName;
        using var host = new TestHost(contentDir: emptyContent);
        DebugOptionsPanel.AddOptions(new DebugOptions());
        var got = DebugOptionsPanel.Current.Options.Select(o => $"{o.Category}:{o.Name}:{o.Kind}");
        Assert.Equal(Buttons.Select(b => $"Analytics Utils:{b}:Action")
            .Concat(new[] { "Framework Lite Utils:VersionNumber:Value", "Framework Lite Utils:BuildNumber:Value", "Framework Lite Utils:RemoveAllSavedData:Action" }), got);
        Assert.Equal(Application.version, DebugOptionsPanel.Current.Find("VersionNumber")!.ValueText);
        // A build without the build-number asset reads 0.
        Assert.Equal("0", DebugOptionsPanel.Current.Find("BuildNumber")!.ValueText);
        Directory.Delete(emptyContent, true);
    }

    [Fact]
    public void The_test_events_reach_the_handed_manager_and_warn_without_one()
    {
        using var host = new TestHost();
        DebugOptionsPanel.AddOptions(new DebugOptions());
        // Pressed before a manager is handed over, so the five buttons give one warning each and
        // send nothing.
        foreach (var b in Buttons) Press(b);
        Assert.Equal(5, host.LogsOf(LogType.Warning).Count(l => l.Message.Contains("no analytics manager")));

        var calls = new List<string>();
        DebugOptions.AddAnalyticsDependencies(RecordingAnalytics.Create(calls));
        foreach (var b in Buttons) Press(b);
        Assert.Equal(new[]
        {
            "started 0", "completed 0 100", "failed 0 -", "custom Analytics:TestEvent", "custom Analytics:TestEvent:Value 300",
        }, calls);
        AnalyticsManager.DiscardQueuedEvents();
    }

    [Fact]
    public void Erasing_without_any_store_only_warns_on_every_press()
    {
        using var host = new TestHost();
        DebugOptionsPanel.AddOptions(new DebugOptions());
        Press("RemoveAllSavedData");
        // The second press repeats both warnings, one from the locator and one from the option
        // itself, so a failed lookup is not remembered and a store registered later can still be
        // found.
        Press("RemoveAllSavedData");
        Assert.Equal(new[]
        {
            "Service of type Orvane.Lite.Utils.ISaveSystem not found!", "Save system not found",
            "Service of type Orvane.Lite.Utils.ISaveSystem not found!", "Save system not found",
        }, host.LogsOf(LogType.Warning).Select(l => l.Message));
        Assert.Empty(Directory.GetFiles(host.DataDir));
    }

    [Fact]
    public void Erasing_a_handed_store_leaves_only_its_reserved_keys_without_asking_the_locator()
    {
        using var host = new TestHost();
        host.Clock.Now = 10;
        var store = new SaveSystemJson("SaveData");
        store.SetValue("coins", 40, SaveMode.Force);
        store.SetValue("name", "ada", SaveMode.Force);
        // The locator stays empty here. Asking it would log the "not found" warning seen in the
        // test above, so the absence of warnings at the end proves that the handed store was used
        // directly.
        DebugOptions.AddFrameworkLiteDependencies(store);
        DebugOptionsPanel.AddOptions(new DebugOptions());

        Press("RemoveAllSavedData");

        var file = JObject.Parse(File.ReadAllText(Path.Combine(host.DataDir, "SaveData")));
        // Sorted by ordinal value, so neither the order in the file nor the machine's culture
        // affects the comparison.
        Assert.Equal(new[] { "_timestamp", "_v" }, file.Properties().Select(p => p.Name).OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal("0", (string?)file["_v"]);
        Assert.Empty(host.LogsOf(LogType.Warning));
    }

    [Fact]
    public void A_store_found_through_the_locator_is_kept()
    {
        using var host = new TestHost();
        host.Clock.Now = 10;
        var store = new SaveSystemJson("SaveData");
        ServiceLocator.Instance.RegisterService<ISaveSystem>(store);
        DebugOptionsPanel.AddOptions(new DebugOptions());
        Press("RemoveAllSavedData");
        // The first press had to look the store up. With the locator emptied, the second press can
        // only erase "coins" through the reference kept from then.
        ServiceLocator.Instance.Reset();
        store.SetValue("coins", 40, SaveMode.Force);

        Press("RemoveAllSavedData");

        Assert.False(store.HasKey("coins"));
        Assert.Empty(host.LogsOf(LogType.Warning));
    }
}
