using Engine.Core;
using Engine.Scenes;
using Engine.Hosting;
using Engine.Injection;
using Tobrin;

namespace Game.Tests.Extras;

/// <summary>Binds the scene's pieces a runner level hands to its components.</summary>
public sealed class RunnerTestInstaller : MonoInstaller
{
    public override void InstallBindings()
    {
        Container.Bind<PlayerRagdoll>().FromComponentInHierarchy().AsSingle();
        Container.Bind<Engine.Animation.Animator>().FromComponentInHierarchy().AsSingle();
        Container.Bind<Engine.Animation.ClipPlayer>().FromComponentInHierarchy().AsSingle();
        Container.Bind<Tobrin_Runner.WinBlock>().FromComponentInHierarchy().AsSingle();
    }
}

/// <summary>
/// A headless host with the shell's project context (signal bus, stored progress, shell signals) and a
/// level scene built by the test; every signal fired on the bus is recorded by name.
/// </summary>
public sealed class ExtrasWorld : IDisposable
{
    public readonly TestHost Host = new();
    public readonly List<string> Signals = new();
    public readonly List<float> Progress = new();

    public ExtrasWorld()
    {
        var installer = ScriptableObject.CreateInstance<Tobrin.GameInstaller>();
        installer.gameSettings = ScriptableObject.CreateInstance<GameSettings>();
        installer.generalSettings = ScriptableObject.CreateInstance<GeneralSettings>();
        ProjectContext.Create(Host.Runtime, installer);
        Bus.Subscribe<LevelCompleteSignal>(() => Signals.Add("LevelComplete"));
        Bus.Subscribe<ProgressUpdateSignal>(s => Progress.Add(s.Progress));
    }

    public SignalBus Bus => ProjectContext.Current!.Container.Resolve<SignalBus>();
    public StorageManager Storage => ProjectContext.Current!.Container.Resolve<StorageManager>();

    /// <summary>Loads a level scene with a scene context; Start has run when this returns.</summary>
    public void Load(Action<Scene> build, bool runnerBindings = false)
    {
        Host.LoadScene("level", scene =>
        {
            var ctx = new GameObject("SceneContext").AddComponent<SceneContext>();
            if (runnerBindings) ctx.AddInstaller<RunnerTestInstaller>();
            build(scene);
        });
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
