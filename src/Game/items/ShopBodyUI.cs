/*
 * Switches the shop between item types by activating the grid and buy button whose type id
 * matches, and remembers the matching grid as the one RandomBuy unlocks in. The two arrays are
 * paired by index, so GetReferences needs grids and buttons in the same type order among the
 * children.
 */
namespace Tobrin.Items
{
    /// <summary>The shop's body: per type a grid and a buy button (paired by position); shows those of the selected type.</summary>
    public class ShopBodyUI : Behaviour
    {
        public ItemLoaderUI[] itemLoaderUis = Array.Empty<ItemLoaderUI>();
        public RandomBuy[] randomBuyButtons = Array.Empty<RandomBuy>();

        ItemLoaderUI? _activeItemLoader;

        public ItemLoaderUI? ActiveItemLoader => _activeItemLoader;

        public void UpdateBody(int id)
        {
            for (int i = 0; i < itemLoaderUis.Length; i++)
            {
                var grid = itemLoaderUis[i];
                if (grid is null) continue;
                bool match = grid.itemType is not null && grid.itemType.typeId == id;
                grid.gameObject.SetActive(match);
                grid.LoadItems();
                if (match) _activeItemLoader = grid;

                // A grid without a button at its index is still switched and loaded; only the
                // button step is skipped.
                if (i >= randomBuyButtons.Length || randomBuyButtons[i] is null) continue;
                var buy = randomBuyButtons[i];
                bool buyMatch = buy.itemType is not null && buy.itemType.typeId == id;
                buy.gameObject.SetActive(buyMatch);
                if (buyMatch) buy.Init(this);
            }
        }

        public void GetReferences()
        {
            itemLoaderUis = GetComponentsInChildren<ItemLoaderUI>(includeInactive: true);
            randomBuyButtons = GetComponentsInChildren<RandomBuy>(includeInactive: true);
        }
    }
}
