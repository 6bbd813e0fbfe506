namespace Tobrin.Items
{
    /// <summary>One shop tab: captioned with its type's name; a tap selects the type.</summary>
    public class TabButtonUI : Behaviour
    {
        TabButtonsParentUI? _tabButtonsParentUI;

        public ItemType itemType = null!;

        Color _bg;
        Color _textColor;
        string _caption = "";

        public ItemType ItemType => itemType;
        public Color BackgroundColor => _bg;
        public Color CaptionColor => _textColor;
        public string Caption => _caption;

        protected override void Start()
        {
            _tabButtonsParentUI = GetComponentInParent<TabButtonsParentUI>(includeInactive: true);
            if (itemType is not null) _caption = itemType.typeName;
        }

        public void OnTabButtonClick()
        {
            _tabButtonsParentUI ??= GetComponentInParent<TabButtonsParentUI>(includeInactive: true);
            if (_tabButtonsParentUI is not null && itemType is not null) _tabButtonsParentUI.UpdateTab(itemType.typeId);
        }

        public void UpdateTabButton(Color bgColor, Color textColor)
        {
            _bg = bgColor;
            _textColor = textColor;
        }
    }
}
