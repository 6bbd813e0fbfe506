using Engine.Injection;
using Engine.Rendering;
using Engine.UI;
using Tobrin.Items;

namespace Kavari.Checks
{
    /// <summary>
    /// The shop look checks: the game's shop screen over a plain backdrop, opened at start ("shop-check"),
    /// and the next-item panel as the win screen shows it ("next-item-check"). They use the game's item
    /// store, progression and currency like the real screens.
    /// </summary>
    public static class ShopCheckScene
    {
        public const string Name = "shop-check";
        public const string PanelName = "next-item-check";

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

        public static void BuildPanel(Scene scene)
        {
            var canvas = Backdrop();
            var card = ShopScreen.Place(canvas.transform, "Card", new(0.5f), Vector2.Zero, new(860, 520));
            ShopScreen.Rounded(card, Color.white, 56);
            NextItemPanel.Build(card.transform, new Vector2(0, 0)).gameObject.AddComponent<PrepareAtStart>();
        }

        static GameObject Backdrop()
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

        // As the win screen does: prepare, then play.
        sealed class PrepareAtStart : Behaviour
        {
            protected override void Start()
            {
                var view = GetComponent<ItemUnlockableView>()!;
                view.Prepare(0, 0);
                view.Show();
            }
        }
    }
}
