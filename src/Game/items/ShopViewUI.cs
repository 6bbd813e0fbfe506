namespace Tobrin.Items
{
    /// <summary>Opens and closes the shop.</summary>
    public class ShopViewUI : Behaviour
    {
        public TabButtonsParentUI tabButtonsParentUI = null!;
        public GameObject shopView = null!;

        public void LoadShop()
        {
            if (shopView is not null) shopView.SetActive(true);
            if (tabButtonsParentUI is not null) tabButtonsParentUI.SetTab();
        }

        public void UnloadShop()
        {
            if (shopView is not null) shopView.SetActive(false);
        }

        public void ReloadShopUI()
        {
            if (tabButtonsParentUI is not null) tabButtonsParentUI.SetTab();
        }
    }
}
