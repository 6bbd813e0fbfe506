using Engine.Injection;
using Engine.Rendering;
using Engine.UI;
using Tobrin.Items;

namespace Kavari.Checks
{
    /// <summary>
    /// The shop look check: the game's shop screen over a plain backdrop, opened at start ("shop-check").
    /// It uses the game's item store, progression and currency like the real screen.
    /// </summary>
    public static class ShopCheckScene
    {
        public const string Name = "shop-check";

        public static void Build(Scene scene)
        {
            var canvas = Backdrop();
            var manager = EngineObject.FindObjectOfType<ItemsManager>(includeInactive: true);
            var cost = EngineObject.FindObjectOfType<ItemCostOverride>(includeInactive: true);
            if (manager is null || cost is null)
            {
                Debug.LogError("Shop check needs the game's item holders in the project context");
                return;
            }
            var shop = ShopScreen.Build(canvas.transform, manager.Items, cost);
            shop.Shop.gameObject.AddComponent<OpenAtStart>();
        }

        /// <summary>The shop checks' backdrop: a camera on plain blue, an event system and a canvas.</summary>
        internal static GameObject Backdrop()
        {
            new GameObject("SceneContext").AddComponent<SceneContext>();
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            var camera = cam.AddComponent<Camera>();
            camera.clearFlags = CameraClearFlags.SolidColor;
            camera.backgroundColor = new Color(0.42f, 0.56f, 0.95f);
            new GameObject("EventSystem").AddComponent<EventSystem>();
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasScaler>();
            return canvas;
        }

        sealed class OpenAtStart : Behaviour
        {
            protected override void Start() => GetComponent<ShopViewUI>()!.LoadShop();
        }
    }
}
