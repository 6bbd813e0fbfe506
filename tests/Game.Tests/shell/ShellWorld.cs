/*
 * Gives the shell tests a running game without a window. The constructor fills the settings,
 * registers the scenes, creates the project context with its installers, and only then subscribes
 * the signal recorders. Tests then open a scene by build index, and each level scene gets its own
 * context and LevelManager through BuildLevel. The haptics device and the queue of analytics
 * events are static and shared between worlds, so a world has to be disposed before the next one
 * is built.
 */
using Engine.Core;
using Engine.Devices;
using Engine.Hosting;
using Engine.Injection;
using Engine.Scenes;
using Orvane.Analytics;
using Tobrin;

namespace Game.Tests.Shell;

/// <summary>Binds what a level scene's controller needs: a fresh analytics bridge and the scene's controller.</summary>
public sealed class TestLevelInstaller : MonoInstaller
{
    public override void InstallBindings()
    {
        var bridge = new Tobrin.AnalyticsManager();
        Container.Bind<Tobrin.AnalyticsManager>().FromInstance(bridge).AsSingle();
        // The bridge was created with new, so the container has to be told to fill its injected
        // members.
        Container.QueueForInject(bridge);
        Container.Bind<LevelManager>().FromComponentInHierarchy(includeInactive: true).AsSingle();
    }
}

/// <summary>
/// A headless game shell: the project context with the shell installer, a start-up scene, level scenes
/// "1".."N" and an empty "UI" scene; analytics events recorded from the manager's streams.
/// </summary>
public sealed class ShellWorld : IDisposable
{
    public readonly TestHost Host;
    public readonly GameSettings Game = ScriptableObject.CreateInstance<GameSettings>();
    public readonly GeneralSettings General = ScriptableObject.CreateInstance<GeneralSettings>();
    public readonly RecordingHaptics Haptics = new();
    public readonly List<string> Analytics = new();
    public readonly List<string> Bus = new();
    public Orvane.Analytics.AnalyticsManager Manager = null!;
    /// <summary>
    /// Read each time a level scene is built, so a change counts from the next load and not for the
    /// level already open.
    /// </summary>
    public bool AutoStart;

    public ShellWorld(int levels = 3, LevelLoadType loadType = LevelLoadType.SequenceThenRandom, Action<ShellWorld>? tune = null)
    {
        Host = new TestHost();
        Engine.Devices.Haptics.Device = Haptics;
        General.levelSettings.levelLoadType = loadType;
        Game.moduleSettings.enableAnalytics = true;
        // Runs before the scenes are registered and the project context is created, so it may
        // change the settings and AutoStart but cannot use Resolve or Storage. Its changes win
        // over the load type and analytics switch set above.
        tune?.Invoke(this);
        var scenes = Host.Runtime.Scenes;
        scenes.AddToBuildList("Scenes/Startup.scene", _ => new GameObject("SceneContext").AddComponent<SceneContext>());
        for (int i = 1; i <= levels; i++)
            scenes.AddToBuildList($"Scenes/{i}.scene", BuildLevel);
        scenes.AddToBuildList("Scenes/UI.scene", _ => new GameObject("SceneContext").AddComponent<SceneContext>());
        // Takes the level total from the build list, so it has to follow the registration of the
        // scenes: levels = 10 gives a total of 10.
        General.levelSettings.Validate();

        var installer = ScriptableObject.CreateInstance<Tobrin.GameInstaller>();
        installer.gameSettings = Game;
        installer.generalSettings = General;
        // The queue is static, so events left by an earlier test could otherwise reach this
        // world's manager.
        Orvane.Analytics.AnalyticsManager.DiscardQueuedEvents();
        ProjectContext.Create(Host.Runtime, ctx =>
        {
            new GameObject("GameManager", ctx.transform).AddComponent<GameManager>();
            new GameObject("LevelLoader", ctx.transform).AddComponent<LevelLoader>();
            ctx.AddInstaller(installer);
            ctx.AddInstaller(new RecordingAnalyticsInstaller(this));
        });
        // Subscribed last: signals raised while the context was created are not in the list, and
        // handlers that subscribed earlier run first. A signal raised inside such a handler is
        // therefore listed before the one that caused it.
        var bus = Resolve<SignalBus>();
        void Log<T>(string name) => bus.Subscribe<T>(() => Bus.Add(name));
        Log<LevelLoadSignal>("LevelLoad");
        Log<LevelStartSignal>("LevelStart");
        Log<LevelCompleteSignal>("LevelComplete");
        Log<LevelFailSignal>("LevelFail");
        Log<ScoreUpdateSignal>("ScoreUpdate");
        Log<CurrencyUpdateSignal>("CurrencyUpdate");
        Log<EntityUpdateSignal>("EntityUpdate");
    }

    void BuildLevel(Scene scene)
    {
        var ctx = new GameObject("SceneContext").AddComponent<SceneContext>();
        ctx.AddInstaller<TestLevelInstaller>();
        new GameObject("LevelManager").AddComponent<LevelManager>().autoStart = AutoStart;
    }

    /// <summary>
    /// Looks in the project container, so what a level scene's own installer binds is not found
    /// here.
    /// </summary>
    public T Resolve<T>() where T : class => ProjectContext.Current!.Container.Resolve<T>();

    public StorageManager Storage => Resolve<StorageManager>();

    /// <summary>
    /// Searched for on every read: null when no level scene is open, and a different object after
    /// each load.
    /// </summary>
    public LevelManager? Level => EngineObject.FindObjectOfType<LevelManager>();

    /// <summary>Loads a scene by build index and runs its first frame (Start).</summary>
    public void Open(int buildIndex)
    {
        Host.Runtime.Scenes.RequestLoad(buildIndex, LoadSceneMode.Single);
        Host.Step(2);
    }

    public void Dispose()
    {
        Host.Dispose();
        Engine.Devices.Haptics.Device = new DesktopHaptics();
        Orvane.Analytics.AnalyticsManager.DiscardQueuedEvents();
    }

    sealed class RecordingAnalyticsInstaller : Installer
    {
        readonly ShellWorld _w;
        public RecordingAnalyticsInstaller(ShellWorld w) { _w = w; }

        public override void InstallBindings()
        {
            var settings = ScriptableObject.CreateInstance<AnalyticsSettings>();
            var manager = new Orvane.Analytics.AnalyticsManager(settings, new GameAnalyticsWrapper(), new FacebookAnalyticsWrapper());
            // The streams are subscribed before the manager is initialised, so events passed on
            // during initialisation are recorded too. The lines read "start 2", "complete 2 40" or
            // "fail 1 0": the outcome, the level and, at the end, the score.
            manager.GameStartedStream.Subscribe(l => _w.Analytics.Add($"start {l}"));
            manager.GameFinishedStream.Subscribe(e => _w.Analytics.Add($"{(e.levelCompleted ? "complete" : "fail")} {e.levelNumber} {e.score}"));
            manager.OrvaneInitialize(true, "test-user");
            Container.BindInstance(manager);
            _w.Manager = manager;
        }
    }
}
