using Engine.Storage;

namespace Tobrin.Items
{
    /// <summary>
    /// Linear progression: items unlocked one after the other. "ACTIVE_ITEM" holds the position of the
    /// current (worn) item; the one after it is the next to earn.
    /// </summary>
    public class ItemsManagerSimple : Behaviour
    {
        public const string ACTIVE_ITEM_INDEX = "ACTIVE_ITEM";

        public List<Item> unlockableItems = new();

        public int ActiveItemIndex
        {
            get
            {
                int index = LoadOrCreateKeyInt(ACTIVE_ITEM_INDEX, 0);
                if (index >= 0) return index;
                // A negative position (edited or damaged preferences) would index before the list.
                Debug.LogWarning($"Stored {ACTIVE_ITEM_INDEX} is {index}; using 0");
                return 0;
            }
            set => PlayerPrefs.SetInt(ACTIVE_ITEM_INDEX, value);
        }

        public int LoadOrCreateKeyInt(string key, int defaultValue = 1)
        {
            // An unreadable stored value reads as this key's own default, not as 0.
            if (PlayerPrefs.HasKey(key)) return PlayerPrefs.GetInt(key, defaultValue);
            PlayerPrefs.SetInt(key, defaultValue);
            return defaultValue;
        }

        // Written so that a stored position at int.MaxValue cannot wrap past the end of the list.
        public bool HasLockedItem() => ActiveItemIndex < unlockableItems.Count - 1;

        public Item GetNextItem() => unlockableItems[ActiveItemIndex + 1];

        public Item UnlockNextItem()
        {
            ActiveItemIndex = StoredNumber.SaturatingAdd(ActiveItemIndex, 1);
            return unlockableItems[Math.Min(ActiveItemIndex, unlockableItems.Count - 1)];
        }
    }
}
