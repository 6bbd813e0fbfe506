namespace Tobrin.Items
{
    /// <summary>A kind of item (one shop tab); its number ties items, records, tabs and visuals together.</summary>
    public class ItemType : ScriptableObject
    {
        public int typeId;
        public string typeName = "";
    }
}
