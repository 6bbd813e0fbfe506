using Kavari.Checks;

namespace Kavari.Scenes;

/// <summary>The game's build list: the start-up scene at index 0, the level scenes "1", "2", ... then "UI", then the check scenes.</summary>
public static partial class GameScenes
{
    public const string StartupScene = "Startup";
    public const string UiScene = "UI";

    /// <summary>Registers every scene of the build in order.</summary>
    public static void Register(EngineRuntime runtime)
    {
        runtime.Scenes.ClearBuildList();
        runtime.Scenes.AddToBuildList($"Scenes/{StartupScene}.scene", StartupSceneBuilder.Build);
        RegisterLevels(runtime);
        runtime.Scenes.AddToBuildList($"Scenes/{UiScene}.scene", UiSceneBuilder.Build);
        CheckScenes.Register(runtime);
    }

    /// <summary>Level scenes, named by their number, at build indexes 1 to N.</summary>
    static partial void RegisterLevels(EngineRuntime runtime);
}
