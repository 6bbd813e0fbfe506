/*
 * Turns two ordered lists of asset paths into loaded items that have a type, a cost in range and
 * both pictures. LoadShipped supplies the catalogue, then ShopItems and ProgressionItems each run
 * their own list through LoadItems, which logs bad entries and carries on instead of throwing.
 */
using Engine.Storage;

namespace Tobrin.Items
{
    /// <summary>
    /// The shipped item lists: the shop's catalogue and the linear progression, each an ordered list of
    /// item asset paths. Loading makes every item's pictures.
    /// </summary>
    public class ItemCatalogue : ScriptableObject
    {
        public const string Path = "Tobrin/Items/Catalogue";

        public List<string> items = new();
        public List<string> progression = new();

        /// <summary>The shipped catalogue; an empty one with an error line when its file is missing.</summary>
        public static ItemCatalogue LoadShipped()
        {
            var c = Resources.Load<ItemCatalogue>(Path);
            if (c is not null) return c;
            Debug.LogError($"Item catalogue '{Path}' not found; the shop and the progression are empty");
            return CreateInstance<ItemCatalogue>();
        }

        public Item[] ShopItems() => LoadItems(items, nameof(items));

        public List<Item> ProgressionItems() => LoadItems(progression, nameof(progression)).ToList();

        static Item[] LoadItems(List<string> paths, string field)
        {
            var list = new List<Item>();
            // A null list counts as zero entries, so the result is an empty array, not null.
            for (int i = 0; i < (paths?.Count ?? 0); i++)
            {
                var path = paths![i];
                if (string.IsNullOrWhiteSpace(path))
                {
                    Debug.LogWarning($"Item catalogue '{Path}': entry '{field}[{i}]' is empty; skipped");
                    continue;
                }
                var item = Resources.Load<Item>(path);
                // The type is null when the item's file names none or its type path did not load.
                // Skipping leaves no gap: if entry 1 of 3 fails, entry 2 lands at index 1.
                if (item is null || item.itemType is null)
                {
                    Debug.LogError($"Item {LogText.Quote(path)} is missing or has no type; left out of the catalogue");
                    continue;
                }
                // Zero passes, and ItemUnlockableView treats it as free; -1 becomes 100 on the
                // loaded item itself.
                if (item.itemCost is < 0 or > StorageManager.MaxAmount)
                {
                    Debug.LogError($"Item '{path}': field 'itemCost' is {item.itemCost}; it must be 0 to {StorageManager.MaxAmount}; 100 is used");
                    item.itemCost = 100;
                }
                // Pictures already set are kept.
                item.previewFg ??= ItemIcons.Unlocked(item);
                item.previewBg ??= ItemIcons.Locked(item);
                list.Add(item);
            }
            return list.ToArray();
        }
    }
}
