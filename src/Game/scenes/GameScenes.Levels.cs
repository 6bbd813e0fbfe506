/*
 * Delegates the level step of Register to LevelScene, between Startup and UI.
 */
namespace Kavari.Scenes;

public static partial class GameScenes
{
    static partial void RegisterLevels(EngineRuntime runtime) => LevelScene.Register(runtime);
}
