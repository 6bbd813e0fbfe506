/*
 * Holds one tab's type, caption and colours, and passes a tap up to the tab bar among its parents.
 * The bar answers by calling UpdateTabButton on the tabs in its list, so a tab does not choose its
 * own selected look. The caption is set once in Start, the colours whenever the bar sends them.
 */
using Engine.UI;

namespace Tobrin.Items
{
    /// <summary>One shop tab: captioned with its type's name; a tap selects the type.</summary>
    public class TabButtonUI : Behaviour
    {
        TabButtonsParentUI? _tabButtonsParentUI;

        public Image? bgImg;
        public Button? tabButton;
        public Text? itemText;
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
            if (itemType is null) return;
            _caption = itemType.typeName;
            if (itemText is not null) itemText.text = _caption;
        }

        protected override void OnEnable() => tabButton?.onClick.AddListener(OnTabButtonClick);

        protected override void OnDisable() => tabButton?.onClick.RemoveListener(OnTabButtonClick);

        public void OnTabButtonClick()
        {
            // Searches again when Start has not run yet or found no bar; inactive parents count
            // too.
            _tabButtonsParentUI ??= GetComponentInParent<TabButtonsParentUI>(includeInactive: true);
            if (_tabButtonsParentUI is not null && itemType is not null) _tabButtonsParentUI.UpdateTab(itemType.typeId);
        }

        public void UpdateTabButton(Color bgColor, Color textColor)
        {
            // Stored even when no image or text is set, so the getters still report the colours
            // last given.
            _bg = bgColor;
            _textColor = textColor;
            if (bgImg is not null) bgImg.color = bgColor;
            if (itemText is not null) itemText.color = textColor;
        }
    }
}
