/*
 * Keeps the item records in memory and under one key of the key-value store. LoadItemsData
 * replaces the list in memory with the stored one, after ResetAll has rebuilt it if the key is
 * missing or unreadable; the queries and AddItemData go through it. SetActiveItem and UnlockItem
 * edit the list already in memory and save it whole, so they rely on an earlier load, such as the
 * one in Start.
 */
using Engine.Injection;
using Engine.Storage;

namespace Tobrin.Items
{
    /// <summary>
    /// The item records, kept whole under "SHOPKEY" in the key-value store: one record per catalogue
    /// item, in catalogue order, then records appended for items added later. Queries reload first;
    /// changes edit the list as last loaded and write it back whole.
    /// </summary>
    public class ItemsStorage : Behaviour, IItemStorage
    {
        public const string KEY_SHOP = "SHOPKEY";

        public struct ItemData
        {
            public int typeId;
            public int itemId;
            public bool itemLocked;
            public bool itemActive;

            public ItemData(int typeId, int itemId, bool itemLocked, bool itemActive)
            {
                this.typeId = typeId;
                this.itemId = itemId;
                this.itemLocked = itemLocked;
                this.itemActive = itemActive;
            }

            public override readonly string ToString() => $"({typeId}, {itemId}, {(itemLocked ? "locked" : "unlocked")}{(itemActive ? ", active" : "")})";
        }

        [Inject(Optional = true)] ItemsManager? _itemsManager;

        List<ItemData> _itemDatas = new();

        static KeyValueStore Kv => KeyValueStore.Default;

        protected override void Start() => LoadItemsData();

        /// <summary>
        /// Returns the field's own list, not a copy, so a caller's edit to it goes out with the
        /// next save.
        /// </summary>
        public List<ItemData> LoadItemsData()
        {
            if (!Kv.Exists(KEY_SHOP)) ResetAll();
            var list = Kv.Load<List<ItemData>?>(KEY_SHOP, null);
            if (list is null)
            {
                // Unreadable as records (the store has set the file aside): start again from the catalogue.
                ResetAll();
                list = Kv.Load<List<ItemData>?>(KEY_SHOP, null) ?? new List<ItemData>();
            }
            _itemDatas = list;
            return _itemDatas;
        }

        /// <summary>
        /// Writes to the store only; the list in memory changes at the next load. Without a manager
        /// it saves an empty list, and ItemsManager.LoadAndSync can then add the records one by
        /// one.
        /// </summary>
        public void ResetAll()
        {
            var manager = Manager();
            var list = new List<ItemData>();
            if (manager?.Items is { } items)
                foreach (var item in items)
                    if (item is not null && item.itemType is not null)
                        list.Add(new ItemData(item.itemType.typeId, item.itemIndex, true, false));
            Kv.Save(KEY_SHOP, list);
        }

        public List<ItemData> GetItemDatas(int typeId)
        {
            LoadItemsData();
            return _itemDatas.Where(d => d.typeId == typeId).ToList();
        }

        public int GetActiveItem(int typeId)
        {
            LoadItemsData();
            foreach (var d in _itemDatas)
                if (d.typeId == typeId && d.itemActive) return d.itemId;
            return -1;
        }

        public void SetActiveItem(int typeId, int itemId)
        {
            MarkActive(typeId, itemId);
            Kv.Save(KEY_SHOP, _itemDatas);
        }

        /// <summary>
        /// Unlocking also makes the item the active one of its type. An unknown pair alters no
        /// record.
        /// </summary>
        public void UnlockItem(int typeId, int itemId)
        {
            int at = _itemDatas.FindIndex(d => d.typeId == typeId && d.itemId == itemId);
            if (at >= 0)
            {
                // ItemData is a struct, so the indexer gives a copy that must be written back to
                // take effect.
                var d = _itemDatas[at];
                d.itemLocked = false;
                _itemDatas[at] = d;
                MarkActive(typeId, itemId);
            }
            Kv.Save(KEY_SHOP, _itemDatas);
        }

        public void AddItemData(Item item)
        {
            LoadItemsData();
            _itemDatas.Add(new ItemData(item.itemType.typeId, item.itemIndex, true, false));
            Kv.Save(KEY_SHOP, _itemDatas);
        }

        /// <summary>Empties the records in memory only.</summary>
        public void ClearItemDatas() => _itemDatas.Clear();

        /// <summary>
        /// Sets the flag on the matching record and clears it on the rest of that type. An id the
        /// type lacks leaves the type with no active item, and GetActiveItem then returns -1.
        /// </summary>
        void MarkActive(int typeId, int itemId)
        {
            for (int i = 0; i < _itemDatas.Count; i++)
            {
                var d = _itemDatas[i];
                if (d.typeId != typeId) continue;
                d.itemActive = d.itemId == itemId;
                _itemDatas[i] = d;
            }
        }

        ItemsManager? Manager()
        {
            // Injection is optional, so the fallback is the manager on the same object, where
            // ItemsSetup puts it.
            if (_itemsManager is null || !_itemsManager.IsAlive()) _itemsManager = GetComponent<ItemsManager>();
            return _itemsManager;
        }
    }
}
