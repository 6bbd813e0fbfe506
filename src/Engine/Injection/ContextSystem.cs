/*
 * Ties each scene's context and the project context to the runtime's events. Ensure registers the
 * hooks once; after that a built scene has its first context linked to the project container,
 * recorded, installed and injected. The awake, tick and unload callbacks then drive that
 * container's Initialize, Tick and Dispose. Copies made later go to their scene's container, or to
 * the project's when the scene has no context.
 */
using Engine.Core;
using Engine.Scenes;

namespace Engine.Injection;

/// <summary>
/// Hooks the contexts into the runtime: install and inject when a scene is built, Initialize after its
/// Awake and OnEnable, Tick before Update, Dispose when the scene ends; and injection of copies of
/// templates that carry <see cref="InjectOnCreate"/>.
/// </summary>
internal sealed class ContextSystem : EngineSystem, ISceneHook
{
    bool _hooked;
    readonly List<(Scene Scene, SceneContext Context)> _scenes = new();

    public override int Order => -1000;

    internal ProjectContext? Project { get; set; }

    internal static ContextSystem Ensure(EngineRuntime runtime)
    {
        var s = runtime.GetSystem<ContextSystem>();
        // Ensure runs for every context constructed, so the flag keeps the hooks from being added
        // twice.
        if (!s._hooked)
        {
            s._hooked = true;
            runtime.Scenes.AddHook(s);
            runtime.InjectOnCreateHook = s.InjectCopy;
        }
        return s;
    }

    internal SceneContext? ContextOf(Scene scene)
    {
        foreach (var (s, c) in _scenes)
            if (s == scene) return c;
        return null;
    }

    DiContainer? ContainerFor(Scene? scene)
    {
        if (scene is not null && ContextOf(scene) is { } c) return c.Container;
        return Project is { IsDestroyed: false } p ? p.Container : null;
    }

    void InjectCopy(GameObject root)
    {
        // The scene is read from the topmost object, since the copy may have been placed under a
        // parent.
        var scene = root.transform.root.gameObject.OwnerScene;
        // A copy made while its scene is being built is injected with the rest of that scene.
        if (scene is { IsBuilding: true }) return;
        ContainerFor(scene)?.InjectGameObject(root);
    }

    public void OnSceneBuilt(Scene scene)
    {
        var roots = scene.Roots.ToArray();
        var found = new List<object>();
        foreach (var r in roots) Binding.Collect(r, typeof(SceneContext), true, true, found, false);
        if (found.Count == 0) return;
        if (found.Count > 1) Debug.LogWarning($"{scene} has {found.Count} scene contexts; only the first is used");
        var context = (SceneContext)found[0];
        // Parent and search scene must be set before installing, because installers can already
        // resolve through them.
        context.Container.Parent = Project is { IsDestroyed: false } p ? p.Container : null;
        context.Container.HierarchyScene = scene;
        // Recorded before installing, so code run by the installers can already find the context
        // through ContextOf.
        _scenes.Add((scene, context));
        context.InstallAndInject(roots);
    }

    public void OnSceneAwake(Scene scene) => ContextOf(scene)?.Container.RunInitialize();

    public void OnSceneUnloaded(Scene scene)
    {
        for (int i = _scenes.Count - 1; i >= 0; i--)
        {
            if (_scenes[i].Scene != scene) continue;
            var c = _scenes[i].Context;
            // Removed before disposal, so Dispose code no longer finds the ending context. Walking
            // backwards keeps the remaining indexes valid.
            _scenes.RemoveAt(i);
            c.Container.RunDispose();
        }
        if (Project is { } p && scene == p.Container.HierarchyScene) EndAll();
    }

    protected internal override void Tick()
    {
        Project?.Container.RunTick();
        for (int i = 0; i < _scenes.Count; i++) _scenes[i].Context.Container.RunTick();
    }

    protected internal override void Shutdown() => EndAll();

    void EndAll()
    {
        // Scene containers end before the project container, because they resolve through it as
        // their parent. A second call does no harm, as RunDispose works only once.
        for (int i = _scenes.Count - 1; i >= 0; i--) _scenes[i].Context.Container.RunDispose();
        _scenes.Clear();
        Project?.Container.RunDispose();
    }
}
