namespace Tobrin.Items
{
    /// <summary>Marks a scene object that shows one item.</summary>
    public class ItemVisual : Behaviour
    {
        public Item item = null!;

        public int ItemId => item.itemIndex;
    }
}
