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
/// A headless host with a project context holding the signal bus and the shell signals the game
/// components use, and level scenes carrying a scene context with the level installer.
/// </summary>
sealed class LevelFixture : IDisposable
{
    public readonly TestHost Host = new();
    public SignalBus Bus { get; }

    public LevelFixture()
    {
        var project = ProjectContext.Create(Host.Runtime, new Bindings(c =>
        {
            SignalBusInstaller.Install(c);
            c.DeclareSignal<LevelStartSignal>();
            c.DeclareSignal<LevelCompleteSignal>();
            c.DeclareSignal<LevelFailSignal>();
            c.DeclareSignal<ProgressUpdateSignal>().OptionalSubscriber();
        }));
        Bus = project.Container.Resolve<SignalBus>();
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

    public void Dispose() => Host.Dispose();
}
