/*
 * Holds the item array that the shop and other item code read, and on Start compares it with the
 * store, adding a record for each pair of type id and item index that has none. Records without a
 * matching array entry are left as they are.
 */
using Engine.Injection;

namespace Tobrin.Items
{
    /// <summary>The item catalogue; at start it adds a locked record for every catalogue item the store lacks.</summary>
    public class ItemsManager : Behaviour
    {
        [Inject] IItemStorage _itemStorage = null!;

        public Item[] items = Array.Empty<Item>();

        public IItemStorage ItemStorage => _itemStorage;
        public Item[] Items => items;

        protected override void Start() => LoadAndSync();

        public void LoadAndSync()
        {
            if (_itemStorage is null) return;
            // This copy does not grow while AddItemData runs below, so a pair repeated in the
            // array is caught by the set, not by this list.
            var loaded = _itemStorage.LoadItemsData().ToList();
            var seen = new HashSet<(int, int)>();
            foreach (var item in items)
            {
                if (item is null || item.itemType is null) continue;
                var id = (item.itemType.typeId, item.itemIndex);
                if (!seen.Add(id))
                {
                    Debug.LogError($"Item catalogue holds ({id.typeId}, {id.itemIndex}) more than once; only the first gets a record");
                    continue;
                }
                if (!loaded.Exists(d => d.typeId == id.typeId && d.itemId == id.itemIndex)) _itemStorage.AddItemData(item);
            }
        }

        public List<Item> GetAllItems(int typeId) =>
            items.Where(i => i is not null && i.itemType is not null && i.itemType.typeId == typeId).ToList();
    }
}
