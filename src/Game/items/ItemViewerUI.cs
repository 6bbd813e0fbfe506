/*
 * Holds what one shop cell shows and passes taps back to its grid. ItemLoaderUI pushes state in
 * through LoadItem; a tap on an unlocked cell calls the grid's SetItemActive, which stores the
 * choice and reloads the cells, so a cell never moves the active mark by itself. The random
 * highlight is separate and survives LoadItem.
 */
using Engine.Rendering;
using Engine.UI;

namespace Tobrin.Items
{
    /// <summary>One shop cell: an item's picture on a state colour, the active mark and the random highlight.</summary>
    public class ItemViewerUI : Behaviour
    {
        ItemLoaderUI? _itemLoaderUI;

        public Button? button;
        public Image? backgroundImg;
        public Image? previewImg;
        public Image? selectionImg;
        public Image? randomSelectionImg;

        /// <summary>
        /// -1 means the cell has no item; the grid loads the same value into its surplus cells.
        /// </summary>
        int _typeId = -1;
        int _itemId = -1;
        Sprite? _preview;
        Color _background;
        bool _tappable;

        public int TypeId => _typeId;
        public int ItemId => _itemId;
        public Sprite? PreviewSprite => _preview;
        public Color BackgroundColor => _background;
        public bool IsTappable => _tappable;
        public bool IsMarkedActive => selectionImg is not null && selectionImg.gameObject.activeSelf;
        public bool IsRandomSelected => randomSelectionImg is not null && randomSelectionImg.gameObject.activeSelf;

        protected override void OnEnable() => button?.onClick.AddListener(OnTap);

        /// <summary>
        /// Mirrors OnEnable, so switching the cell off and on does not stack up listeners and
        /// handle one tap twice.
        /// </summary>
        protected override void OnDisable() => button?.onClick.RemoveListener(OnTap);

        protected override void Start()
        {
            _itemLoaderUI = GetComponentInParent<ItemLoaderUI>(includeInactive: true);
            SetRandomSelect(false);
        }

        public void LoadItem(int typeId, int itemId, Sprite? previewSprite, Color bgColor, bool isActive, bool isUnlocked)
        {
            _typeId = typeId;
            _itemId = itemId;
            _background = bgColor;
            _preview = previewSprite;
            _tappable = isUnlocked;
            if (backgroundImg is not null) backgroundImg.color = bgColor;
            if (previewImg is not null) previewImg.sprite = previewSprite;
            if (selectionImg is not null) selectionImg.gameObject.SetActive(isActive);
            if (button is not null) button.interactable = isUnlocked;
        }

        public virtual void SetRandomSelect(bool active)
        {
            if (randomSelectionImg is not null) randomSelectionImg.gameObject.SetActive(active);
        }

        public void OnTap()
        {
            // Checked here as well as on the button, because OnTap is public and can be called
            // without it.
            if (!_tappable) return;
            // Covers a tap that arrives before Start has found the grid.
            _itemLoaderUI ??= GetComponentInParent<ItemLoaderUI>(includeInactive: true);
            _itemLoaderUI?.SetItemActive(_typeId, _itemId);
        }
    }
}
