using Engine.Hosting;
using Engine.Injection;
using Engine.Storage;
using Kavari.Autoplay;
using Orvane.Analytics;
using Tobrin;

namespace Kavari.Scenes;

/// <summary>
/// Configures a fresh runtime for the game: the build list, the settings assets and the project
/// context that every scene shares (signal bus, stored progress, game manager, level loader, analytics).
/// </summary>
public static class GameBootstrap
{
    public const string GameSettingsPath = "Tobrin/GameSettings";
    public const string GeneralSettingsPath = "Tobrin/GeneralSettings";

    public static void Configure(EngineRuntime runtime) => Configure(runtime, null);

    /// <summary>As <see cref="Configure(EngineRuntime)"/>; with <c>--autoplay</c> a bot plays through the pointer.</summary>
    public static void Configure(EngineRuntime runtime, HostOptions? options)
    {
        runtime.MakeCurrent();
        // The game's and the engine's code compiles in the background while the start-up card and the first level load.
        CodeWarmup.Start([typeof(GameBootstrap).Assembly, .. CodeWarmup.EngineAssemblies]);
        GameLayers.Setup();
        if (options is { Autoplay: true }) runtime.InputSource = new AutoplayBot(runtime.InputSource, options.Seed ?? 7);
        GameScenes.Register(runtime);
        Engine.Debugging.DebugOptionsPanel.AddOptions(new DebugOptions());

        var gameSettings = LoadOrCreate<GameSettings>(GameSettingsPath);
        var generalSettings = LoadOrCreate<GeneralSettings>(GeneralSettingsPath);
        SettingsBounds.Check(gameSettings, GameSettingsPath);
        SettingsBounds.Check(generalSettings, GeneralSettingsPath);
        // The level count follows the build list, as the editor keeps it in sync when scenes are added.
        int before = generalSettings.levelSettings.totalLevels;
        generalSettings.levelSettings.Validate();
        if (before != generalSettings.levelSettings.totalLevels)
            Debug.Log($"GeneralSettings: totalLevels {before} -> {generalSettings.levelSettings.totalLevels} (from the build list)");

        var installer = ScriptableObject.CreateInstance<Tobrin.GameInstaller>();
        installer.gameSettings = gameSettings;
        installer.generalSettings = generalSettings;

        ProjectContext.Create(runtime, ctx =>
        {
            new GameObject("GameManager", ctx.transform).AddComponent<GameManager>();
            new GameObject("LevelLoader", ctx.transform).AddComponent<LevelLoader>();
            ctx.AddInstaller(installer);
            Tobrin.Items.ItemsSetup.AddTo(ctx);
            ctx.AddInstaller(ScriptableObject.CreateInstance<OrvaneAnalyticsInstaller>());
        });
    }

    /// <summary>A settings asset by resource path, or a fresh one with the class defaults (and a log line) when missing.</summary>
    public static T LoadOrCreate<T>(string path) where T : ScriptableObject, new()
    {
        var asset = Resources.Load<T>(path);
        if (asset is not null) return asset;
        Debug.LogWarning($"Settings asset '{path}' not found; using a fresh {typeof(T).Name} with its defaults");
        return ScriptableObject.CreateInstance<T>();
    }
}
