using Engine.Injection;
using Kavari;
using Tobrin;

namespace Game.Tests;

/// <summary>A code installer made from a lambda.</summary>
sealed class Bindings(Action<DiContainer> install) : Installer
{
    public override void InstallBindings() => install(Container);
}

/// <summary>
/// A headless host configured as the game is (build list, shell project context with the signal bus,
/// stored progress and analytics), and level scenes carrying a scene context with the level installer.
/// </summary>
sealed class LevelFixture : IDisposable
{
    public readonly TestHost Host;
    public SignalBus Bus { get; }

    public LevelFixture(float dt = 1f / 60f, int seed = 1)
    {
        Host = new TestHost(dt, seed);
        Orvane.Analytics.AnalyticsManager.DiscardQueuedEvents();
        Kavari.Scenes.GameBootstrap.Configure(Host.Runtime);
        Bus = Resolve<SignalBus>();
        Host.Logs.Clear();
    }

    /// <summary>Loads a level scene: a context with the level installer, then what <paramref name="build"/> makes.</summary>
    public Scene Load(string name, Action build, GameConfig? config = null, Action<DiContainer>? more = null)
    {
        return Host.LoadScene(name, _ =>
        {
            var context = new GameObject("SceneContext").AddComponent<SceneContext>();
            var installer = context.AddInstaller<LevelInstaller>();
            installer.gameConfig = config ?? ScriptableObject.CreateInstance<GameConfig>();
            if (more is not null) context.AddInstaller(new Bindings(more));
            build();
        });
    }

    /// <summary>Records every firing of a signal.</summary>
    public List<T> Record<T>()
    {
        var list = new List<T>();
        Bus.Subscribe<T>(list.Add);
        return list;
    }

    public T Resolve<T>() where T : class => ProjectContext.Current!.Container.Resolve<T>();

    public StorageManager Storage => Resolve<StorageManager>();

    public void Dispose()
    {
        Host.Dispose();
        Orvane.Analytics.AnalyticsManager.DiscardQueuedEvents();
    }
}
