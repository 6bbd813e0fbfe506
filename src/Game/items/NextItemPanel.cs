/*
 * Assembles the panel from the ShopScreen helpers and returns the ItemUnlockableView on its root
 * object, with the images, texts and slider assigned to the view's fields. Progress starts at
 * zero; the caller drives the view afterwards, as ShopCheckScene does with Prepare and Show.
 */
using Engine.Rendering;
using Engine.UI;

namespace Tobrin.Items
{
    /// <summary>
    /// Builds the next-item panel in code (for the win screen): the next item's locked picture with its
    /// unlocked picture filling over it from the bottom, the percentage, a progress slider and "have/cost".
    /// </summary>
    public static class NextItemPanel
    {
        static readonly Color Ink = new(0.20f, 0.18f, 0.32f);
        static readonly Color Track = new(0.90f, 0.90f, 0.95f);
        static readonly Color Fill = new(0.25f, 0.78f, 0.90f);

        public static ItemUnlockableView Build(Transform parent, Vector2 position)
        {
            var root = ShopScreen.Place(parent, "Next Item", new(0.5f), position, new(760, 380));
            var view = root.gameObject.AddComponent<ItemUnlockableView>();
            view.comingSoon = ItemIcons.ComingSoon();

            var pic = ShopScreen.Place(root, "Picture", new(0f, 0.5f), new(150, 20), new(260, 260));
            view.itemBgImage = pic.gameObject.AddComponent<Image>();
            view.itemBgImage.preserveAspect = true;
            // Stretched over the locked picture with the same aspect rule, so the two line up. At
            // a fillAmount of 0.4 the lowest 40 percent shows the unlocked picture and the rest
            // the locked one.
            var fg = ShopScreen.Stretch(pic, "Unlocked").gameObject.AddComponent<Image>();
            fg.type = ImageType.Filled;
            fg.fillMethod = FillMethod.Vertical;
            fg.fillOrigin = FillOrigin.Bottom;
            fg.preserveAspect = true;
            fg.fillAmount = 0f;
            view.itemFgImage = fg;

            view.progressText = ShopScreen.Label(root, "Percent", "0%", 84, Ink, new(170, 70), new(360, 110));
            view.currencyProgressText = ShopScreen.Label(root, "Currency", "", 44, new Color(0.55f, 0.54f, 0.66f), new(170, -10), new(360, 60));

            // A radius of 17 is half the height of 34, which gives the track round ends.
            var slider = ShopScreen.Place(root, "Slider", new(0.5f, 0f), new(0, 40), new(720, 34));
            ShopScreen.Rounded(slider, Track, 17);
            var area = ShopScreen.Stretch(slider, "Fill Area");
            var sfill = ShopScreen.Stretch(area, "Fill");
            ShopScreen.Rounded(sfill, Fill, 17);
            var s = slider.gameObject.AddComponent<Slider>();
            s.fillRect = sfill;
            // The slider only displays progress, so the player must not be able to drag it.
            s.interactable = false;
            s.value = 0f;
            view.currencySlider = s;
            return view;
        }
    }
}
