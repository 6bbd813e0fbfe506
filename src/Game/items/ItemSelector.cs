/*
 * Reads the progression's active index once, at Start, and switches on the skin at that array
 * position; the order of skins must therefore match the progression, and an index outside the
 * array hides every living skin.
 */
using Engine.Injection;

namespace Tobrin.Items
{
    /// <summary>Shows the skin of the progression's current item and hides the others.</summary>
    public class ItemSelector : Behaviour
    {
        [Inject] ItemsManagerSimple _itemsManagerSimple = null!;

        public GameObject[] skins = Array.Empty<GameObject>();
        public ItemType? itemType;

        protected override void Start()
        {
            if (_itemsManagerSimple is null) return;
            int active = _itemsManagerSimple.ActiveItemIndex;
            for (int i = 0; i < skins.Length; i++)
                if (skins[i] is not null && skins[i].IsAlive()) skins[i].SetActive(i == active);
        }
    }
}
