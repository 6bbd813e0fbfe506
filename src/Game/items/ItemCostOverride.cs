using Engine.Injection;

namespace Tobrin.Items
{
    /// <summary>The price of the next random unlock of a type: rises by a fixed step with every item bought.</summary>
    public class ItemCostOverride : Behaviour
    {
        [Inject] IItemStorage _itemStorage = null!;

        public int baseCost = 50;
        public int increasePerUnlock = 100;

        /// <summary>baseCost + unlocked × increasePerUnlock, or -1 when every record of the type is unlocked (or it has none).</summary>
        public int GetCost(int typeId)
        {
            var records = _itemStorage.GetItemDatas(typeId);
            int unlocked = records.Count(r => !r.itemLocked);
            if (unlocked == records.Count) return -1;
            return baseCost + unlocked * increasePerUnlock;
        }
    }
}
