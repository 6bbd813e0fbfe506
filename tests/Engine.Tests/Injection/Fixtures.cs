/*
 * Shared pieces for the injection tests: a lambda-based installer, helpers that set up scene and
 * project contexts, and small types to bind and look up. The contexts only hold the installers'
 * lambdas until they run them, at which point Container must be set.
 */
using Engine.Core;
using Engine.Injection;

namespace Engine.Tests.Injection;

/// <summary>A code installer made from a lambda.</summary>
sealed class Bindings(Action<DiContainer> install) : Installer
{
    public override void InstallBindings() => install(Container);
}

static class Ctx
{
    /// <summary>Adds a scene context object with the given installers to the scene being built.</summary>
    public static SceneContext Add(params Action<DiContainer>[] installs)
    {
        var c = new GameObject("Context").AddComponent<SceneContext>();
        // List order is run order, so a later lambda can build on an earlier one.
        foreach (var i in installs) c.AddInstaller(new Bindings(i));
        return c;
    }

    public static ProjectContext ProjectWithBus(Engine.Hosting.TestHost host, Action<DiContainer>? more = null) =>
        ProjectContext.Create(host.Runtime, new Bindings(c =>
        {
            SignalBusInstaller.Install(c);
            more?.Invoke(c);
        }));
}

public interface IService { }
public class Service : IService
{
    /// <summary>
    /// Optional, so a Service made without a Manager binding logs no error.
    /// </summary>
    [Inject(Optional = true)] public Manager? Manager;
}

public interface IManager { }
public class Manager : Behaviour, IManager { }
public class Marker : Behaviour { }
public interface IPart { string Label { get; } }
public class Part : Behaviour, IPart
{
    public string Label => gameObject.name;
}
