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
        LevelScene.Register(runtime);
        runtime.Scenes.AddToBuildList($"Scenes/{RenderCheckScene.Name}.scene", RenderCheckScene.Build);
    }

    static void BuildStartup(Scene scene)
    {
        new GameObject("Main Camera") { tag = "MainCamera" };
    }
}
