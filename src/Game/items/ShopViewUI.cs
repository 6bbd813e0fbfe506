/*
 * Ties two optional buttons to showing and hiding the shop view. Showing it also reapplies the tab
 * bar's remembered type through SetTab, which recolours the tabs and refreshes the shop body.
 * Hiding it then finishes the unlock on the item grids of that same body, reached through the tab
 * bar. The button listeners are added in OnEnable and removed in OnDisable.
 */
using Engine.UI;
using Engine.UI.Views;

namespace Tobrin.Items
{
    /// <summary>Opens and closes the shop.</summary>
    public class ShopViewUI : Behaviour
    {
        public TabButtonsParentUI tabButtonsParentUI = null!;
        public Button? shopButton;
        public Button? backButton;
        public UIView shopView = null!;

        protected override void OnEnable()
        {
            shopButton?.onClick.AddListener(LoadShop);
            backButton?.onClick.AddListener(UnloadShop);
        }

        protected override void OnDisable()
        {
            shopButton?.onClick.RemoveListener(LoadShop);
            backButton?.onClick.RemoveListener(UnloadShop);
        }

        public void LoadShop()
        {
            if (shopView is not null) shopView.Show();
            if (tabButtonsParentUI is not null) tabButtonsParentUI.SetTab();
        }

        public void UnloadShop()
        {
            if (shopView is not null) shopView.Hide();
            // A paid unlock must not keep hopping behind a closed shop: it ends now.
            var body = tabButtonsParentUI is null ? null : tabButtonsParentUI.shopBodyUI;
            // Without a tab bar or body there are no grids to reach; the view is hidden by then.
            if (body is null) return;
            foreach (var grid in body.itemLoaderUis)
                if (grid is not null) grid.FinishUnlock();
        }

        public void ReloadShopUI()
        {
            if (tabButtonsParentUI is not null) tabButtonsParentUI.SetTab();
        }
    }
}
