using Engine.Core;

namespace Engine.Injection;

/// <summary>Something a context runs to make its bindings.</summary>
public interface IInstaller
{
    /// <summary>The container being installed; set by the context before <see cref="InstallBindings"/>.</summary>
    DiContainer Container { get; set; }

    void InstallBindings();
}

/// <summary>An installer component on a context's object.</summary>
public abstract class MonoInstaller : Behaviour, IInstaller
{
    public DiContainer Container { get; set; } = null!;
    public abstract void InstallBindings();
}

/// <summary>An installer settings asset listed on a context.</summary>
public abstract class ScriptableObjectInstaller : ScriptableObject, IInstaller
{
    public DiContainer Container { get; set; } = null!;
    public abstract void InstallBindings();
}

/// <summary>A plain code installer.</summary>
public abstract class Installer : IInstaller
{
    public DiContainer Container { get; set; } = null!;
    public abstract void InstallBindings();
}

/// <summary>A code installer that can also be run in one call: <c>MyInstaller.Install(Container)</c>.</summary>
public abstract class Installer<TDerived> : Installer where TDerived : Installer<TDerived>, new()
{
    public static void Install(DiContainer container) => new TDerived { Container = container }.InstallBindings();
}
