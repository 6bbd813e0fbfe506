namespace Orvane.Lite.Bootstrap;

public enum EditorSceneLoadMode
{
    GameBuildLogic = 0,
    CurrentSceneWithMainScene = 1,
    CurrentScene = 2,
}

/// <summary>The editor's loader configuration. Nothing in the built game implements or reads it.</summary>
public interface ILoaderConfig
{
    string MainScene { get; }
    EditorSceneLoadMode EditorSceneLoadMode { get; }
    string CurrentScenePath { get; set; }
    bool ShowSplashScreenOnPlay { get; }
}
