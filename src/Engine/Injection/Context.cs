using Engine.Core;
using Engine.Scenes;

namespace Engine.Injection;

/// <summary>
/// A component that owns a container and the installers that fill it, run in list order:
/// installer components on this object, installer settings assets and code installers alike.
/// </summary>
public abstract class Context : Behaviour
{
    readonly List<IInstaller> _installers = new();

    protected Context() { ContextSystem.Ensure(EngineRuntime.Current); }

    public DiContainer Container { get; } = new();

    public IReadOnlyList<IInstaller> Installers => _installers;

    /// <summary>Adds an installer component to this object and lists it.</summary>
    public T AddInstaller<T>() where T : MonoInstaller, new()
    {
        var i = gameObject.AddComponent<T>();
        _installers.Add(i);
        return i;
    }

    /// <summary>Lists an installer (settings asset, code installer, or a component already on this object).</summary>
    public Context AddInstaller(IInstaller installer)
    {
        if (installer is not null) _installers.Add(installer);
        return this;
    }

    public Context AddInstallers(params IInstaller[] installers)
    {
        foreach (var i in installers) AddInstaller(i);
        return this;
    }

    /// <summary>Install, then inject queued objects and every component under the given roots (inactive included), then make eager bindings.</summary>
    internal void InstallAndInject(IEnumerable<GameObject> roots)
    {
        Container.Context = this;
        foreach (var installer in _installers.ToArray())
        {
            if (installer is EngineObject eo && eo.IsDestroyed) continue;
            installer.Container = Container;
            try { installer.InstallBindings(); }
            catch (Exception e) { Debug.LogException(e, installer as EngineObject ?? this); }
        }
        Container.InjectQueued();
        foreach (var root in roots) Container.InjectGameObject(root);
        Container.InjectQueued();
        Container.ResolveEager();
    }
}

/// <summary>The context of one scene; its parent is the project context. Its bindings and declarations live as long as the scene.</summary>
public sealed class SceneContext : Context
{
    /// <summary>The scene context of the scene an object belongs to, if it has one.</summary>
    public static SceneContext? For(Scene scene) => EngineRuntime.Current.FindSystem<ContextSystem>()?.ContextOf(scene);
}

/// <summary>
/// The context made before the first scene; it lives for the whole run and is the parent of every scene context.
/// Make it in the game's configure step: <c>ProjectContext.Create(runtime, new GameInstaller())</c>.
/// </summary>
public sealed class ProjectContext : Context
{
    /// <summary>The current runtime's project context, if one was made.</summary>
    public static ProjectContext? Current => EngineRuntime.HasCurrent ? EngineRuntime.Current.FindSystem<ContextSystem>()?.Project : null;

    public static ProjectContext Create(EngineRuntime runtime, params IInstaller[] installers) =>
        Create(runtime, c => c.AddInstallers(installers));

    /// <summary>Makes the project context; <paramref name="setup"/> adds installer components or lists installers before it installs.</summary>
    public static ProjectContext Create(EngineRuntime runtime, Action<ProjectContext> setup)
    {
        runtime.MakeCurrent();
        var system = ContextSystem.Ensure(runtime);
        if (system.Project is { IsDestroyed: false } existing)
        {
            Debug.LogWarning("A project context already exists; the new installers were not run");
            return existing;
        }
        var go = new GameObject("ProjectContext", runtime.Scenes.Persistent, building: true);
        var context = go.AddComponent<ProjectContext>();
        context.Container.HierarchyScene = runtime.Scenes.Persistent;
        system.Project = context;
        try { setup(context); }
        catch (Exception e) { Debug.LogException(e, context); }
        context.InstallAndInject(new[] { go });
        go.Building = false;
        if (go.IsLive && go.activeInHierarchy) runtime.ActivateSubtree(go);
        context.Container.RunInitialize();
        return context;
    }
}
