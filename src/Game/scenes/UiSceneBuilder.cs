using Engine.Injection;

namespace Kavari.Scenes;

/// <summary>The additive interface scene that holds the HUD and the level screens.</summary>
public static class UiSceneBuilder
{
    public static void Build(Scene scene)
    {
        new GameObject("SceneContext").AddComponent<SceneContext>();
        new GameObject("Canvas");
    }
}
