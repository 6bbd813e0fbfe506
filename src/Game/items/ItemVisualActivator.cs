using Engine.Injection;

namespace Tobrin.Items
{
    /// <summary>Switches on the visual of its type's active item among the visuals below it, and off the others.</summary>
    public class ItemVisualActivator : Behaviour
    {
        public ItemType itemType = null!;
        public GameObject? defaultItem;

        [Inject] ItemsManager _itemsManager = null!;
        [Inject] IItemStorage _itemStorage = null!;
        [Inject] SignalBus _signalBus = null!;

        public ItemsManager ItemsManager => _itemsManager;

        protected override void Awake() => SetActiveItem();

        protected override void OnEnable() => _signalBus?.Subscribe<ItemsInstaller.ItemSignals.ActiveItemChanged>(OnActiveItemChanged);

        protected override void OnDisable() => _signalBus?.TryUnsubscribe<ItemsInstaller.ItemSignals.ActiveItemChanged>(OnActiveItemChanged);

        // Any type's change re-reads the store: the payload is not needed.
        void OnActiveItemChanged() => SetActiveItem();

        public void SetActiveItem()
        {
            if (_itemStorage is null || itemType is null) return;
            int active = _itemStorage.GetActiveItem(itemType.typeId);
            if (active == -1) return;
            if (defaultItem is not null && defaultItem.IsAlive()) defaultItem.SetActive(false);
            foreach (var visual in GetComponentsInChildren<ItemVisual>(includeInactive: true))
            {
                if (visual.item is null) continue;
                visual.gameObject.SetActive(visual.ItemId == active);
            }
        }
    }
}
