namespace Orvane.Lite;

/// <summary>Loads and unloads scenes by build index, for controls bound in the editor.</summary>
public sealed class LoadScene : Behaviour
{
    public void LoadSceneAdditive(int scene) => SceneManager.LoadScene(scene, LoadSceneMode.Additive);

    public void LoadSceneNormal(int scene) => SceneManager.LoadScene(scene, LoadSceneMode.Single);

    public void UnloadScene(int scene) => SceneManager.UnloadSceneAsync(scene);
}
