namespace Kavari.Scenes;

/// <summary>The game's build list: start-up scene first.</summary>
public static class GameScenes
{
    public const string StartupScene = "Startup";

    /// <summary>Registers every scene of the build in order.</summary>
    public static void Register(EngineRuntime runtime)
    {
        runtime.Scenes.ClearBuildList();
        runtime.Scenes.AddToBuildList($"Scenes/{StartupScene}.scene", BuildStartup);
        RegisterCheckScenes(runtime);
    }

    /// <summary>The look checks of the engine, loaded by name (--scene), after the game's own scenes.</summary>
    static void RegisterCheckScenes(EngineRuntime runtime)
    {
        runtime.Scenes.AddToBuildList($"Scenes/{RenderCheckScene.Name}.scene", RenderCheckScene.Build);
        runtime.Scenes.AddToBuildList($"Scenes/{FxCheckScene.Name}.scene", FxCheckScene.Build);
    }

    static void BuildStartup(Scene scene)
    {
        new GameObject("Main Camera") { tag = "MainCamera" };
    }
}
