/*
 * Lays the shipped items out in 3D and draws their shop pictures over the view. Build loads the
 * catalogue once, splits the shop items into discs and hats, and has ItemVisuals build the rows,
 * the worn pieces and the badge. The same item array then goes to PictureBoard, which registers
 * itself as an overlay and draws two tiles per item on each draw call.
 */
using Engine.Injection;
using Engine.Rendering;
using Tobrin.Items;

namespace Kavari.Checks
{
    /// <summary>
    /// The items look check: every shipped disc skin and hat in a row, a disc and a head that wear the
    /// stored active items, the progression's badge, and the shop pictures (unlocked over locked) drawn flat.
    /// It only reads the item store.
    /// </summary>
    public static class ItemsCheckScene
    {
        public const string Name = "items-check";

        public static void Build(Scene scene)
        {
            new GameObject("SceneContext").AddComponent<SceneContext>();
            RenderSettings.ambientLight = new Color(0.55f, 0.55f, 0.65f);
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0f, 2.6f, -5.2f);
            cam.transform.rotation = Mathx.Euler(18f, 0f, 0f);
            var camera = cam.AddComponent<Camera>();
            camera.clearFlags = CameraClearFlags.SolidColor;
            camera.backgroundColor = new Color(0.16f, 0.14f, 0.26f);
            var sun = new GameObject("Sun");
            sun.transform.rotation = Mathx.Euler(50f, 30f, 0f);
            sun.AddComponent<Light>();

            var catalogue = ItemCatalogue.LoadShipped();
            var items = catalogue.ShopItems();
            // Type 0 is treated as a disc and type 1 as a hat; shop items of another type get no
            // model here but still appear among the pictures.
            var discs = items.Where(i => i.itemType.typeId == 0).ToArray();
            var hats = items.Where(i => i.itemType.typeId == 1).ToArray();

            for (int i = 0; i < discs.Length; i++)
            {
                var skin = ItemVisuals.BuildDiscSkin(discs[i], null, 0.24f);
                // Three columns, with whole-number division giving the row: disc 4 has column 1
                // and row 1, so it sits at x = 0, y = 1.45.
                skin.transform.position = new Vector3((i % 3 - 1) * 0.75f, 2.1f - (i / 3) * 0.65f, 0f);
                skin.transform.rotation = Mathx.Euler(-55f, 0f, 0f);
            }
            for (int i = 0; i < hats.Length; i++)
            {
                var hat = ItemVisuals.BuildHat(hats[i], null, 0.2f);
                hat.transform.rotation = Mathx.Euler(0f, 20f, 0f);
                // Centres the row for any number of hats: four of them stand at x = -0.93, -0.31,
                // 0.31 and 0.93.
                hat.transform.position = new Vector3((i - (hats.Length - 1) / 2f) * 0.62f, 0.35f, 0f);
            }

            // What the player wears now, through the same switches the game uses.
            var worn = new GameObject("Worn disc");
            worn.transform.position = new Vector3(-0.95f, -0.6f, 0f);
            worn.transform.rotation = Mathx.Euler(-55f, 0f, 0f);
            // With no discs in the catalogue a blank Item still gives a plain disc to show. The
            // switching skins are skipped then, as they take their type from the first disc.
            var plain = ItemVisuals.BuildDiscSkin(discs.Length > 0 ? discs[0] : ScriptableObject.CreateInstance<Item>(), worn.transform);
            if (discs.Length > 0) ItemVisuals.AddDiscSkins(worn, discs[0].itemType, discs, plain);
            var head = new GameObject("Head");
            head.transform.position = new Vector3(0f, -0.85f, 0f);
            var face = new Material(Shader.Find(BuiltinShaders.Toon)!) { name = "Head", color = new Color(0.96f, 0.8f, 0.65f) };
            var ball = new GameObject("Face", head.transform);
            ball.AddComponent<MeshFilter>().sharedMesh = Primitives.Sphere(0.3f);
            ball.AddComponent<MeshRenderer>().sharedMaterial = face;
            var top = new GameObject("Top", head.transform);
            // The hats' anchor, a child of the head and placed relative to it, 0.22 above the
            // face's centre.
            top.transform.localPosition = new Vector3(0, 0.22f, 0);
            if (hats.Length > 0) ItemVisuals.AddHats(top, hats[0].itemType, hats);
            var badge = new GameObject("Badges");
            badge.transform.position = new Vector3(0.95f, -0.6f, 0f);
            badge.transform.rotation = Mathx.Euler(-20f, 0f, 0f);
            ItemVisuals.AddBadges(badge, catalogue.ProgressionItems(), 0.2f);

            new GameObject("Pictures").AddComponent<PictureBoard>().items = items;
        }

        /// <summary>Draws each item's two shop pictures in a strip along the top of the screen.</summary>
        sealed class PictureBoard : Behaviour, IOverlayDrawer
        {
            /// <summary>
            /// Empty by default, so a draw before Build assigns it shows just the closing tile
            /// instead of failing on null.
            /// </summary>
            public Item[] items = Array.Empty<Item>();
            readonly Sprite _soon = ItemIcons.ComingSoon();

            public int OverlayOrder => 0;

            protected override void OnEnable() => RenderSystem.AddOverlay(this);

            protected override void OnDisable() => RenderSystem.RemoveOverlay(this);

            public void DrawOverlay()
            {
                // Shrinks the tiles so that all of them, plus the extra one, fit the width. At
                // 1080 wide, 10 items would allow 85.9 and are held to 72; 20 items get about
                // 42.2, and their 21 tiles end near x = 1059.
                float size = MathF.Min(72f, Screen.width / (items.Length + 1.5f) - 8f);
                float x = 12f, top = Screen.height - 12f - size;
                // The appended null makes one more column, where both pictures fall back to the
                // coming-soon sprite. An item lacking a picture falls back the same way.
                foreach (var item in items.Append(null))
                {
                    Draw2D.Rect(new Rect(x, top, size, size), new Color(0, 1, 1, 1));
                    Draw2D.Sprite(item?.previewFg ?? _soon, new Rect(x, top, size, size), Color.white);
                    // The second row lies 6 below the first; y grows upward, so it subtracts.
                    Draw2D.Rect(new Rect(x, top - size - 6f, size, size), new Color(0.5f, 0.5f, 0.5f, 1));
                    Draw2D.Sprite(item?.previewBg ?? _soon, new Rect(x, top - size - 6f, size, size), Color.white);
                    x += size + 8f;
                }
            }
        }
    }
}
