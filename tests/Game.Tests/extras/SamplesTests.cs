/*
 * Runs the sample components of the Lite and Analytics packages inside a TestHost and checks the
 * log lines, save data and scene changes they leave behind. The Lite tests go through SampleScene,
 * which adds the installers before the sample component is made and then steps one frame, so their
 * first assertions see a finished first frame. Logger and broker travel through static fields on
 * SampleTestInstaller, so a test that uses that installer replaces them before it builds its
 * scene. The analytics tests skip the installers and call the components' public methods directly.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Injection;
using Engine.Reactive;
using Engine.Scenes;
using Newtonsoft.Json.Linq;
using Orvane.Analytics.Samples;
using Orvane.Lite.Samples;
using Xunit;

namespace Game.Tests.Extras;

public sealed class RecordingLogger : ILogger
{
    public readonly List<string> Lines = new();
    /// <summary>
    /// Locks the list itself, so a reader that takes the same lock, as Count does in the reactive
    /// test, never walks it while a worker thread is adding a line.
    /// </summary>
    public void Log(string message) { lock (Lines) Lines.Add(message); }
}

/// <summary>A sample scene's own bindings: a recording logger and a private message broker.</summary>
public sealed class SampleTestInstaller : MonoInstaller
{
    /// <summary>
    /// Static because AddInstaller takes only a type, which leaves a test no instance to hand its
    /// objects to. InstallBindings reads both fields when it runs, so assigning them after the
    /// scene is built does not change what was bound.
    /// </summary>
    public static RecordingLogger Logger = new();
    public static MessageBroker Broker = new();

    public override void InstallBindings()
    {
        Container.Bind<ILogger>().FromInstance(Logger);
        Container.Bind<IMessageBroker>().FromInstance(Broker);
    }
}

public class LiteSamplesTests
{
    /// <summary>
    /// Builds a one-scene host and returns it live; the caller owns it and must dispose it. The
    /// installers are added before build() runs, so the context already knows its bindings when the
    /// sample component is created.
    /// </summary>
    static TestHost SampleScene(Action<SceneContext> installers, Action build)
    {
        var host = new TestHost();
        host.Clock.Now = 10;
        host.LoadScene("sample", _ =>
        {
            var ctx = new GameObject("SceneContext").AddComponent<SceneContext>();
            installers(ctx);
            build();
        });
        // Gives the new components their first frame; without it the tests would compare logs
        // before the samples had done their work.
        host.Step();
        return host;
    }

    /// <summary>
    /// Reads the file on disk instead of asking the store, so it shows only what has really been
    /// written, and throws if nothing has been.
    /// </summary>
    static JObject SaveFile(TestHost host) => JObject.Parse(File.ReadAllText(Path.Combine(host.DataDir, "SaveData")));

    [Fact]
    public void The_save_store_user_writes_reads_and_removes_its_flag()
    {
        // A fresh logger keeps lines from an earlier test out of the exact comparison below.
        SampleTestInstaller.Logger = new RecordingLogger();
        using var host = SampleScene(ctx =>
        {
            ctx.AddInstaller<Orvane.GameName.GameInstaller>();
            ctx.AddInstaller<SampleTestInstaller>();
        }, () => new GameObject("User").AddComponent<SampleSaveSystemUser>());

        Assert.Equal(new[]
        {
            "[SampleSaveSystemUser]: Logger is working/bind correctly",
            "[SampleSaveSystemUser]: Sample boolean saved:True",
            "[SampleSaveSystemUser]: Sample boolean get: True",
            "[SampleSaveSystemUser]: Sample boolean is saved: False",
        }, SampleTestInstaller.Logger.Lines);
        var file = SaveFile(host);
        // The indexer gives null for an absent key, so this proves the flag was removed from the
        // file and not merely set to false.
        Assert.Null(file[SampleSaveSystemUser.BoolKey]);
        Assert.Equal("1", (string?)file["_v"]); // a fresh store counts its writes from 0: two writes
    }

    [Fact]
    public void The_factories_user_makes_a_scene_monster_and_a_hero_whose_health_is_stored()
    {
        using var host = SampleScene(ctx =>
        {
            ctx.AddInstaller<Orvane.GameName.GameInstaller>();
            ctx.AddInstaller<SampleSceneInstaller>();
        }, () => new GameObject("User").AddComponent<SampleFactoriesUser>());

        // The host's log is shared with everything else in the scene, so it is filtered by the
        // case-sensitive words "Hero" and "monster" before the exact, ordered comparison.
        Assert.Equal(new[]
        {
            "Scene monster hits", "Scene monster heals: 50", "Hero hits", "Hero heals at speed: 5", "Hero Current health: 120",
        }, host.LogsOf(LogType.Info).Select(l => l.Message).Where(m => m.Contains("Hero") || m.Contains("monster")));
        var enemies = GameObject.Find("Enemies")!;
        Assert.NotNull(enemies.transform.GetChild(0).GetComponent<SampleSpawnableSceneMonster>());

        // A second run by hand adds 20 to the stored health (120 to 140) and puts a second monster
        // under Enemies, hence the child count of 2.
        EngineObject.FindObjectOfType<SampleFactoriesUser>()!.TestFactories();
        Assert.True(host.HasLog(LogType.Info, "Hero Current health: 140"));
        Assert.Equal(2, enemies.transform.childCount);
        // The first heal was written at once; the second is held back by the store's cool-down.
        Assert.Equal("120", (string?)SaveFile(host)[SpawnableHero.HealthKey]);
        // Asks the store from the scene's own container, where the new value is already visible in
        // memory: 140 here while the file still says 120. The default of 0 would expose a missing
        // key.
        var store = SceneContext.For(SceneManager.GetActiveScene())!.Container.Resolve<Orvane.Lite.Utils.ISaveSystem>();
        Assert.Equal(140, store.GetValue(SpawnableHero.HealthKey, 0));
    }

    [Fact]
    public void The_reactive_user_shows_the_broker_subjects_timers_frames_tasks_and_application_streams()
    {
        SampleTestInstaller.Logger = new RecordingLogger();
        SampleTestInstaller.Broker = new MessageBroker();
        var log = SampleTestInstaller.Logger.Lines;
        using var host = SampleScene(ctx => ctx.AddInstaller<SampleTestInstaller>(), () => new GameObject("User").AddComponent<SampleReactiveUser>());
        const string P = "[SampleReactiveUser]: ";

        // Only the first three lines have a fixed order worth comparing; the timed streams are
        // counted separately below.
        Assert.Equal(new[]
        {
            P + "Sample Message broker received: 1000 asdfg",
            P + "Observing local subject, received event: 5",
            P + "Observing local action, received event",
        }, log.Take(3));

        // Matches the whole line, prefix included, and takes the logger's lock because a count may
        // run while a worker is still logging.
        int Count(string text) { lock (log) return log.Count(l => l == P + text); }
        // Just past two seconds each interval has fired twice: one pair for Test1 gives 2, two
        // pairs for Test2 give 4. The three-second timers are still silent.
        host.StepSeconds(2.01f);
        // Test2 reaches both subscriptions, so it runs two pairs of timers.
        Assert.Equal(2, Count("event from message broker + Interval: Test1"));
        Assert.Equal(4, Count("event from message broker + Interval: Test2"));
        Assert.Equal(0, Count("event from message broker + timer: Showed this after 3 seconds: Test1"));
        // The total is now 3.02 seconds, so each timer has fired once: 1 for Test1 and 2 for
        // Test2.
        host.StepSeconds(1.01f);
        Assert.Equal(1, Count("event from message broker + timer: Showed this after 3 seconds: Test1"));
        Assert.Equal(2, Count("event from message broker + timer: Showed this after 3 seconds: Test2"));
        Assert.Contains(log, l => l.StartsWith(P + "Observing every 10th frame update: ", StringComparison.Ordinal));

        // The worker's task sleeps a second of real time; its result is logged on the main thread.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Sleeping lets real time pass for the worker, and stepping lets the main thread deliver
        // the result; neither is enough alone. The ten-second deadline turns a lost result into a
        // failed count instead of an endless loop.
        while (Count("Finished all tasks in threads, logging their return values: 10") == 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
            host.Step();
        }
        Assert.Equal(1, Count("Finished all tasks in threads, logging their return values: 10"));

        host.Runtime.SetPaused(true);
        host.Runtime.SetFocus(false);
        // Both counts are read after both calls, so the test does not say which call produced
        // which line.
        Assert.Equal(1, Count("Observing Application pause"));
        Assert.Equal(1, Count("Observing Application resume"));
        // Shut down by hand, ahead of the host's disposal, so that the quit line can still be
        // asserted.
        host.Runtime.Shutdown();
        Assert.Equal(1, Count("Observing Application quit"));
    }
}

public class AnalyticsSamplesTests
{
    [Fact]
    public void SendTestEvents_sends_the_sample_events_and_only_warns_without_a_manager()
    {
        using var host = new TestHost();
        SendTestEvents sender = null!;
        host.LoadScene("sample", _ => sender = new GameObject("Buttons").AddComponent<SendTestEvents>());
        // The delegates are bound to this one sender, so the same five presses can be run twice:
        // first with no manager, for one warning each, then with the recorder.
        Action[] presses = { sender.SendGameStartEvent, sender.SendGameCompletedEvent, sender.SendGameFailedEvent, sender.SendCustomEvent, sender.SendCustomEventWithValue };
        foreach (var p in presses) p();
        Assert.Equal(5, host.LogsOf(LogType.Warning).Count(l => l.Message.Contains("no analytics manager")));

        var calls = new List<string>();
        sender.Construct(RecordingAnalytics.Create(calls));
        foreach (var p in presses) p();
        // The calls are compared in the order of the presses array, so reordering that array means
        // reordering this list.
        Assert.Equal(new[]
        {
            "started 0", "completed 0 0", "failed 0 0", "custom Analytics:TestEvent", "custom Analytics:TestEvent:Value 300",
        }, calls);
        // The call is static and belongs to no host, so events left queued here could outlive this
        // test.
        Orvane.Analytics.AnalyticsManager.DiscardQueuedEvents();
    }

    [Fact]
    public void LoadScene_loads_additively_replaces_and_unloads_by_build_index()
    {
        using var host = new TestHost();
        LoadScene loader = null!;
        // Registering a scene does not run its builder; loader stays null until "menu" is loaded
        // below.
        host.AddScene("menu", _ => loader = new GameObject("Loader").AddComponent<LoadScene>());
        host.AddScene("extra", _ => new GameObject("Extra"));
        host.LoadScene("menu");
        // The sample's methods take a build index, so the name is first turned into its position
        // in the build list. FindIndex would give -1 if the entry were absent.
        int extra = host.Runtime.Scenes.BuildList.ToList().FindIndex(e => e == host.Runtime.Scenes.FindEntry("extra"));

        loader.LoadSceneAdditive(extra);
        host.Step(2);
        Assert.Equal(2, SceneManager.sceneCount);
        loader.UnloadScene(extra);
        host.Step(2);
        Assert.False(SceneManager.IsLoaded("extra"));
        // This has to be the last use of loader: a normal load replaces "menu", and the loader's
        // object goes with that scene.
        loader.LoadSceneNormal(extra);
        host.Step(2);
        Assert.Equal(new[] { "extra" }, Enumerable.Range(0, SceneManager.sceneCount).Select(i => SceneManager.GetSceneAt(i).name));
    }
}
