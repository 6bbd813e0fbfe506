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

        public Item[] ShopItems() => LoadItems(items);

        public List<Item> ProgressionItems() => LoadItems(progression).ToList();

        static Item[] LoadItems(List<string> paths)
        {
            var list = new List<Item>();
            foreach (var path in paths)
            {
                var item = Resources.Load<Item>(path);
                if (item is null || item.itemType is null)
                {
                    Debug.LogError($"Item '{path}' is missing or has no type; left out of the catalogue");
                    continue;
                }
                item.previewFg ??= ItemIcons.Unlocked(item);
                item.previewBg ??= ItemIcons.Locked(item);
                list.Add(item);
            }
            return list.ToArray();
        }
    }
}
