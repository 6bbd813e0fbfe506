namespace Tobrin.Items
{
    /// <summary>The player's item records: which items are bought and which one of each type is worn.</summary>
    public interface IItemStorage
    {
        void ResetAll();
        void UnlockItem(int typeId, int itemId);
        List<ItemsStorage.ItemData> LoadItemsData();
        List<ItemsStorage.ItemData> GetItemDatas(int typeId);
        void SetActiveItem(int typeId, int itemId);
        int GetActiveItem(int typeId);
        void AddItemData(Item item);
    }
}
