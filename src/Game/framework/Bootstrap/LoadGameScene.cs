namespace Orvane.Lite.Bootstrap;

/// <summary>The framework's splash-scene controller: plays the intro video and opens build index 1 behind it.</summary>
public sealed class LoadGameScene : SplashSceneLoader
{
    /// <summary>The editor's loader configuration; not read at run time.</summary>
    [SerializeField] internal EngineObject? _loaderConfigContainer;
}
