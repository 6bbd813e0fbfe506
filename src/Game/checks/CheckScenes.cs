namespace Kavari.Checks;

/// <summary>
/// Every check scene by name, in build-list order: scenes that show one piece of the game on its own,
/// opened with --scene NAME. The game's build list adds them after its own scenes.
/// </summary>
public static class CheckScenes
{
    public static IReadOnlyList<(string Name, Action<Scene> Build)> All { get; } =
    [
        (RenderCheckScene.Name, RenderCheckScene.Build),
        (SliceCheckScene.Name, SliceCheckScene.Build),
        (FxCheckScene.Name, FxCheckScene.Build),
        (PaletteCheckScene.Name, PaletteCheckScene.Build),
        .. DiscCheckScene.Names.Select(name => (name, (Action<Scene>)(_ => DiscCheckScene.Build(name)))),
        (InputCheckScene.Name, InputCheckScene.Build),
        (UiCheckScene.Name, UiCheckScene.Build),
        (HudCheckScene.WinName, HudCheckScene.BuildWin),
        (HudCheckScene.LoseName, HudCheckScene.BuildLose),
        (RunnerCheckScene.Name, RunnerCheckScene.Build),
        (RunnerCheckScene.OptionsName, RunnerCheckScene.BuildWithOptions),
        (ItemsCheckScene.Name, ItemsCheckScene.Build),
        (ShopCheckScene.Name, ShopCheckScene.Build),
        (NextItemCheckScene.Name, NextItemCheckScene.Build),
    ];

    public static void Register(EngineRuntime runtime)
    {
        foreach (var (name, build) in All)
            runtime.Scenes.AddToBuildList($"Scenes/{name}.scene", build);
    }
}
