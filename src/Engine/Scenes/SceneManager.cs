/*
 * Static front for the scene registry of the current runtime. It keeps no state: each call fetches
 * the registry again through EngineRuntime.Current, so an event handler attaches to the runtime
 * that is current when it subscribes. Load and unload calls only queue a request, which the
 * registry carries out in ProcessRequests.
 */
using Engine.Core;

namespace Engine.Scenes;

/// <summary>Scene loading by name or build index, single or additive, at once (end of frame) or asynchronously.</summary>
public static class SceneManager
{
    static SceneRegistry R => EngineRuntime.Current.Scenes;

    /// <summary>Loads a scene at the end of this frame.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => R.RequestLoad(name, mode);
    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => R.RequestLoad(buildIndex, mode);

    /// <summary>
    /// Queues the same request as LoadScene but returns its operation, through which the caller can
    /// hold activation; null means the scene is not in the build list.
    /// </summary>
    public static AsyncOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => R.RequestLoad(name, mode);
    public static AsyncOperation? LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => R.RequestLoad(buildIndex, mode);

    public static AsyncOperation? UnloadSceneAsync(string name) => R.RequestUnload(name);
    public static AsyncOperation? UnloadSceneAsync(int buildIndex) => R.RequestUnload(buildIndex);
    public static AsyncOperation? UnloadSceneAsync(Scene scene) => R.RequestUnload(scene);

    /// <summary>
    /// Reading this can create and register an untitled scene when none is loaded.
    /// </summary>
    public static Scene GetActiveScene() => R.ActiveScene;
    public static bool SetActiveScene(Scene scene) => R.SetActiveScene(scene);
    /// <summary>
    /// An unmatched name gives a new, unloaded Scene rather than null, so test it with IsValid.
    /// </summary>
    public static Scene GetSceneByName(string name) => R.GetSceneByName(name);
    public static Scene GetSceneByBuildIndex(int index) => R.GetSceneByBuildIndex(index);
    public static Scene GetSceneAt(int index) => R.Loaded[index];

    /// <summary>Loaded now, or an additive load of it is pending.</summary>
    public static bool IsLoaded(string name) => R.IsLoaded(name);

    public static int sceneCount => R.Loaded.Count;
    public static int sceneCountInBuildSettings => R.BuildList.Count;

    public static event Action<Scene, LoadSceneMode> sceneLoaded
    {
        add => R.SceneLoaded += value;
        remove => R.SceneLoaded -= value;
    }

    public static event Action<Scene> sceneUnloaded
    {
        add => R.SceneUnloaded += value;
        remove => R.SceneUnloaded -= value;
    }
}

public static class SceneUtility
{
    public static string GetScenePathByBuildIndex(int buildIndex) =>
        EngineRuntime.Current.Scenes.FindEntry(buildIndex)?.path ?? "";

    /// <summary>
    /// Scene names match too, and are tried before paths; no match gives -1.
    /// </summary>
    public static int GetBuildIndexByScenePath(string path) =>
        EngineRuntime.Current.Scenes.FindEntry(path)?.buildIndex ?? -1;
}
