using System.Collections;
using Engine.Injection;
using Engine.Rendering;
using ItemData = Tobrin.Items.ItemsStorage.ItemData;

namespace Tobrin.Items
{
    /// <summary>
    /// The shop grid of one item type: pairs cell i with the type's catalogue item i and record i, lets
    /// the player wear an unlocked item, and runs the random unlock with its hopping highlight.
    /// </summary>
    public class ItemLoaderUI : Behaviour
    {
        public const float FirstPause = 0.1f;
        public const float PauseStep = 0.025f;

        public Color lockedColor = new(0.5f, 0.5f, 0.5f, 1f);
        public Color unlockedColor = new(0f, 1f, 1f, 1f);
        public Sprite? comingSoonSprite;
        public ItemType itemType = null!;
        public ItemViewerUI[] itemViewerUis = Array.Empty<ItemViewerUI>();

        List<Item> _items = new();
        List<ItemData> _itemDatas = new();

        [Inject(Optional = true)] ItemsManager? _itemsManager;
        [Inject(Optional = true)] IItemStorage? _itemStorage;
        [Inject] SignalBus _signalBus = null!;

        List<ItemData> _lockedItems = new();
        int _randomSelection;

        // The unlock in progress: finished at once if the grid goes away before its last hop.
        IEnumerator? _unlock;
        Coroutine? _unlockRoutine;

        public ItemType ItemType => itemType;
        public bool IsUnlocking => _unlock is not null;

        public void LoadItems()
        {
            _itemsManager ??= FindObjectOfType<ItemsManager>(includeInactive: true);
            _itemStorage ??= FindObjectOfType<ItemsStorage>(includeInactive: true);
            if (_itemsManager is null || _itemStorage is null || itemType is null)
            {
                Debug.LogWarning("Shop grid has no item store or catalogue to show");
                return;
            }

            _items = _itemsManager.GetAllItems(itemType.typeId);
            _itemDatas = _itemStorage.GetItemDatas(itemType.typeId);

            if (_items.Count > itemViewerUis.Length) Debug.LogWarning("Not Enough UI for items");
            if (_itemDatas.Count != _items.Count)
                Debug.LogWarning($"Saved data does not match the number of item assets for type {itemType.typeId}: {_itemDatas.Count} records, {_items.Count} items");

            for (int i = 0; i < itemViewerUis.Length; i++)
            {
                var cell = itemViewerUis[i];
                if (cell is null) continue;
                // Cells pair with items and records by position within the type.
                if (i >= _items.Count || i >= _itemDatas.Count)
                {
                    cell.LoadItem(-1, -1, comingSoonSprite, lockedColor, false, false);
                    continue;
                }
                var item = _items[i];
                var record = _itemDatas[i];
                if (record.itemLocked) cell.LoadItem(record.typeId, record.itemId, item.previewBg, lockedColor, record.itemActive, false);
                else cell.LoadItem(record.typeId, record.itemId, item.previewFg, unlockedColor, record.itemActive, true);
            }
        }

        public void SetItemActive(int typeId, int itemId)
        {
            _itemStorage ??= FindObjectOfType<ItemsStorage>(includeInactive: true);
            _itemStorage?.SetActiveItem(typeId, itemId);
            _signalBus.Fire(new ItemsInstaller.ItemSignals.ActiveItemChanged { TypeId = typeId, ItemId = itemId });
            LoadItems();
        }

        public void UnlockRandom(Action? onUnlockComplete)
        {
            _lockedItems = _itemDatas.Where(d => d.itemLocked).ToList();
            if (_lockedItems.Count == 1)
            {
                var only = _lockedItems[0];
                _itemStorage?.UnlockItem(only.typeId, only.itemId);
                TurnOffRandom();
                SetItemActive(only.typeId, only.itemId);
                onUnlockComplete?.Invoke();
            }
            else if (_lockedItems.Count > 1)
            {
                if (_unlock is not null) FinishUnlockNow();
                _unlock = UnlockAnimationRoutine(default, onUnlockComplete);
                _unlockRoutine = StartCoroutine(Tracked(_unlock));
            }
            else
            {
                Debug.Log("No Unlocked items remaining");
                TurnOffRandom();
                onUnlockComplete?.Invoke();
            }
        }

        public void GetViewers() => itemViewerUis = GetComponentsInChildren<ItemViewerUI>(includeInactive: true);

        public void TurnOffRandom()
        {
            foreach (var cell in itemViewerUis)
                if (cell is not null) cell.SetRandomSelect(false);
        }

        /// <summary>Draws a locked record other than the last drawn position and highlights its cell.</summary>
        public ItemData SelectRandom()
        {
            int drawn;
            do drawn = Random.Range(0, _lockedItems.Count);
            while (drawn == _randomSelection && _lockedItems.Count > 1);
            _randomSelection = drawn;
            var pick = _lockedItems[drawn];
            foreach (var cell in itemViewerUis)
                if (cell is not null) cell.SetRandomSelect(cell.ItemId == pick.itemId);
            return pick;
        }

        public IEnumerator UnlockAnimationRoutine(ItemData lockedItem, Action? onUnlockComplete)
        {
            lockedItem = SelectRandom();
            var first = lockedItem;
            int hops = 2 * _lockedItems.Count;
            float pause = FirstPause;
            int done = 1;
            // With duplicate ids in the data, no other item may exist to hop to.
            bool canLeaveFirst = _lockedItems.Exists(d => d.itemId != first.itemId);
            while (done < hops)
            {
                done++;
                pause += PauseStep;
                do lockedItem = SelectRandom();
                while (canLeaveFirst && lockedItem.itemId == first.itemId);
                yield return new WaitForSeconds(pause);
            }

            _itemStorage?.UnlockItem(lockedItem.typeId, lockedItem.itemId);
            LoadItems();
            TurnOffRandom();
            SetItemActive(lockedItem.typeId, lockedItem.itemId);
            onUnlockComplete?.Invoke();
        }

        // Clears the in-progress marker when the routine ends by itself.
        IEnumerator Tracked(IEnumerator unlock)
        {
            yield return unlock;
            if (ReferenceEquals(_unlock, unlock)) { _unlock = null; _unlockRoutine = null; }
        }

        protected override void OnDisable()
        {
            // The purchase is already paid: a tab change or the scene ending must not lose it.
            if (_unlock is not null) FinishUnlockNow();
        }

        /// <summary>Completes an unlock in progress at once (the shop is closing).</summary>
        public void FinishUnlock()
        {
            if (_unlock is not null) FinishUnlockNow();
        }

        /// <summary>Runs the rest of the unlock without its pauses: the remaining hops, the unlock, the signal and the completion.</summary>
        void FinishUnlockNow()
        {
            var unlock = _unlock!;
            _unlock = null;
            if (_unlockRoutine is not null) StopCoroutine(_unlockRoutine);
            _unlockRoutine = null;
            while (unlock.MoveNext()) { }
        }
    }
}
