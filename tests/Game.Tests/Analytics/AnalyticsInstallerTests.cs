/*
 * Tests how the analytics installers bind and start an AnalyticsManager when a ProjectContext is
 * created. Most tests first raise an event on a separate early manager, which lands in a queue
 * shared through static state, then create the context and check that initialisation has emptied
 * it. Calls to the services are read back from SdkCallLog, and the stored user id is looked for as
 * a file in the host's data folder. The early manager must act before the context exists, or there
 * would be nothing to replay.
 */
using Engine.Core;
using Engine.Devices;
using Engine.Injection;
using Engine.Sdk;
using Orvane.Analytics;
using Xunit;

namespace Game.Tests.Analytics;

/// <summary>Stands in for the shell's bridge: reaches the manager by injection from a level scene.</summary>
sealed class Bridge
{
    [Inject] public AnalyticsManager Manager = null!;
}

sealed class BridgeInstaller : Installer
{
    /// <summary>
    /// NonLazy builds the bridge along with the scene's container, so the manager must already be
    /// resolvable from the project's container by then.
    /// </summary>
    public override void InstallBindings() => Container.Bind<Bridge>().AsSingle().NonLazy();
}

public sealed class AnalyticsInstallerTests : AnalyticsFixture
{
    /// <summary>
    /// The id expected when nothing is stored yet: a hash of the device id, not the device id
    /// itself.
    /// </summary>
    static string UserId => SHA256Util.Hash(SystemInfo.deviceUniqueIdentifier);

    /// <summary>
    /// Flattens each call to its name plus its custom id or name argument when that is a string, as
    /// in "SetCustomId" followed by the id. ActivateApp is dropped, so the expected lists hold with
    /// or without it.
    /// </summary>
    static List<string> ServiceCalls() => SdkCallLog.Calls
        .Where(c => c.Call != "ActivateApp")
        .Select(c => c.Call + (c["customId"] is string id ? " " + id : "") + (c["name"] is string n ? " " + n : ""))
        .ToList();

    [Fact]
    public void The_asset_initialises_both_services_with_the_user_id_then_replays_the_queue()
    {
        // An event from another manager, raised before any initialisation.
        var journal = new Journal();
        var early = new AnalyticsManager(Settings(facebookAppId: "app"), journal, journal);
        int serviceCallsAtReplay = -1;
        // Notes how many service calls were logged when the queued event came out, which turns the
        // order of the two into a number.
        journal.OnFacebookEvent = _ => serviceCallsAtReplay = SdkCallLog.Calls.Count;
        early.OnGameStarted("1");

        var project = ProjectContext.Create(Host.Runtime, ScriptableObject.CreateInstance<OrvaneAnalyticsInstaller>());
        var manager = project.Container.Resolve<AnalyticsManager>();

        Assert.Equal(new[] { "Init", "SetCustomId " + UserId, "Initialize" }, ServiceCalls());
        // This count is unfiltered: exactly the three calls above came before the replay, with no
        // ActivateApp among them.
        Assert.Equal(3, serviceCallsAtReplay);
        // The replayed event goes to the journal of the manager that raised it, not to the
        // services.
        Assert.Equal("fb game_started level_number=1", journal.Entries.Last());
        Assert.Equal(0, AnalyticsManager.QueuedEventCount);
        Assert.True(File.Exists(Path.Combine(Host.DataDir, "Analytics")));

        manager.OnGameCompleted(50f, "2");
        // Single also shows that the early event never reached the SDK log; only this one did.
        var sent = (IReadOnlyList<KeyValuePair<string, object?>>)Assert.Single(Sent(FacebookAppEvents.SdkName, "LogAppEvent"))["parameters"]!;
        Assert.Equal(new[] { "custom_user_id", "level_number", "score" }, sent.Select(p => p.Key));
        Assert.Equal(UserId, sent[0].Value);
    }

    [Fact]
    public void The_template_installer_serves_a_level_scene_as_the_asset_does()
    {
        ProjectContext.Create(Host.Runtime, c => c.AddInstaller<Orvane.GameName.AnalyticsInstaller>());
        var scene = Host.LoadScene("1", _ => new GameObject("Context").AddComponent<SceneContext>().AddInstaller(new BridgeInstaller()));

        var bridge = SceneContext.For(scene)!.Container.Resolve<Bridge>();

        // Scene injection must hand over the project's own instance, since a second manager would
        // initialise the services again.
        Assert.Same(ProjectContext.Current!.Container.Resolve<AnalyticsManager>(), bridge.Manager);
        Assert.Equal(new[] { "Init", "SetCustomId " + UserId, "Initialize" }, ServiceCalls());
        // The service's component, made before the first scene, outlives the scene change.
        Assert.Equal("GameAnalytics", Assert.Single(EngineObject.FindObjectsOfType<GameAnalytics>()).gameObject.name);
    }

    [Fact]
    public void An_unusable_user_id_store_falls_back_to_the_device_id_and_initialisation_goes_on()
    {
        // A folder where the store's file belongs: the store can be neither created nor written.
        Directory.CreateDirectory(Path.Combine(Host.DataDir, "Analytics"));
        var early = new AnalyticsManager(Settings(facebookAppId: "app"), new Journal(), new Journal());
        early.OnGameStarted("1");

        ProjectContext.Create(Host.Runtime, ScriptableObject.CreateInstance<OrvaneAnalyticsInstaller>());

        Assert.Equal(new[] { "Init", "SetCustomId " + UserId, "Initialize" }, ServiceCalls());
        Assert.Equal(0, AnalyticsManager.QueuedEventCount);
        // The store itself says once that it cannot save; the id lives on from memory.
        Assert.True(Host.HasLog(LogType.Warning, "ORVANE LITE: progress can't be saved to"));
        // A failed save is only a warning, so the error log must stay empty.
        Assert.Empty(Host.LogsOf(LogType.Error));
    }
}

public sealed class DefaultSettingsInstallerTests : AnalyticsFixture
{
    /// <summary>
    /// Gives the host an empty content folder, so no settings asset can be found and defaults are
    /// created.
    /// </summary>
    public DefaultSettingsInstallerTests() : base(Directory.CreateTempSubdirectory("kavari-no-content-").FullName) { }

    [Fact]
    public void With_default_settings_a_manager_is_still_bound_and_initialised()
    {
        var early = new AnalyticsManager(Settings(), new Journal(), new Journal());
        early.OnGameStarted("1");

        var project = ProjectContext.Create(Host.Runtime, ScriptableObject.CreateInstance<OrvaneAnalyticsInstaller>());
        var manager = project.Container.Resolve<AnalyticsManager>();
        manager.OnGameStarted("2");

        // Compares the whole log, so any further line fails the test.
        Assert.Equal(new[] { "ORVANE ANALYTICS: There's no analytics settings. Creating a new one." }, Host.Lines);
        Assert.Equal(0, AnalyticsManager.QueuedEventCount);
        // With default settings neither the replayed event nor the new one reaches a service,
        // though the queue is still emptied and the id stored.
        Assert.Empty(SdkCallLog.Calls);
        Assert.True(File.Exists(Path.Combine(Host.DataDir, "Analytics")));
    }

    public override void Dispose()
    {
        // The path is read while the host is still alive, and the folder is deleted only after the
        // base has shut it down. An IOException leaves the folder behind without failing the test.
        var dir = Host.Runtime.Options.ContentDirectory!;
        base.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
