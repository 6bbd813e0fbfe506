namespace Tobrin.Items
{
    /// <summary>The shop's tab bar: remembers the selected type and colours the tabs.</summary>
    public class TabButtonsParentUI : Behaviour
    {
        public ShopBodyUI shopBodyUI = null!;
        public Color primary;
        public Color secondary;
        public TabButtonUI[] _tabButtonUis = Array.Empty<TabButtonUI>();

        int _currentId;

        public int CurrentId => _currentId;

        // The editor fills the list from the bar's children; code-built bars get the same here.
        protected override void Awake()
        {
            if (_tabButtonUis.Length == 0) _tabButtonUis = GetComponentsInChildren<TabButtonUI>(includeInactive: true);
        }

        public void UpdateTab(int id)
        {
            _currentId = id;
            foreach (var tab in _tabButtonUis)
            {
                if (tab is null) continue;
                if (tab.itemType is not null && tab.itemType.typeId == _currentId) tab.UpdateTabButton(primary, secondary);
                else tab.UpdateTabButton(secondary, primary);
            }
            if (shopBodyUI is not null) shopBodyUI.UpdateBody(id);
        }

        public void SetTab() => UpdateTab(_currentId);
    }
}
