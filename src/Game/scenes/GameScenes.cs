namespace Kavari.Scenes;

/// <summary>The game's build list: the start-up scene at index 0, the level scenes "1", "2", ... then "UI".</summary>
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
        RegisterCheckScenes(runtime);
    }

    /// <summary>Level scenes, named by their number, at build indexes 1 to N.</summary>
    static partial void RegisterLevels(EngineRuntime runtime);

    /// <summary>Engine check scenes, after the game's scenes (opened by name with --scene).</summary>
    static void RegisterCheckScenes(EngineRuntime runtime)
    {
        runtime.Scenes.AddToBuildList($"Scenes/{RenderCheckScene.Name}.scene", RenderCheckScene.Build);
        runtime.Scenes.AddToBuildList($"Scenes/{SliceCheckScene.Name}.scene", SliceCheckScene.Build);
        runtime.Scenes.AddToBuildList($"Scenes/{FxCheckScene.Name}.scene", FxCheckScene.Build);
        runtime.Scenes.AddToBuildList($"Scenes/{PaletteCheckScene.Name}.scene", PaletteCheckScene.Build);
        DiscCheckScene.Register(runtime);
        runtime.Scenes.AddToBuildList($"Scenes/{InputCheckScene.Name}.scene", InputCheckScene.Build);
        runtime.Scenes.AddToBuildList($"Scenes/{UiCheckScene.Name}.scene", UiCheckScene.Build);
        runtime.Scenes.AddToBuildList($"Scenes/{HudCheckScene.WinName}.scene", HudCheckScene.BuildWin);
        runtime.Scenes.AddToBuildList($"Scenes/{HudCheckScene.LoseName}.scene", HudCheckScene.BuildLose);
        runtime.Scenes.AddToBuildList($"Scenes/{RunnerCheckScene.Name}.scene", RunnerCheckScene.Build);
        runtime.Scenes.AddToBuildList($"Scenes/{RunnerCheckScene.OptionsName}.scene", RunnerCheckScene.BuildWithOptions);
        Tobrin.Items.ItemsCheckScene.Register(runtime);
        Tobrin.Items.ShopCheckScene.Register(runtime);
    }
}
