using Engine.Rendering;
using Newtonsoft.Json;

namespace Tobrin.Items
{
    /// <summary>
    /// One cosmetic item of the catalogue. (type id, item index) identifies it everywhere and must be
    /// unique. The pictures are made in code from <see cref="look"/> when the catalogue loads.
    /// </summary>
    public class Item : ScriptableObject
    {
        [JsonConverter(typeof(ItemTypeReferenceConverter))]
        public ItemType itemType = null!;
        public int itemIndex;
        [JsonIgnore] public Sprite? previewBg;
        [JsonIgnore] public Sprite? previewFg;
        public int itemCost = 100;

        /// <summary>How the item is drawn: its pictures and its visual in the scene.</summary>
        public ItemLook look = new();
    }

    /// <summary>Colours and pattern of an item, for its code-made pictures and scene visual.</summary>
    [Serializable]
    public class ItemLook
    {
        public Color color = Color.white;
        public Color accent = Color.black;
        public ItemPattern pattern = ItemPattern.Plain;
    }

    public enum ItemPattern { Plain, Stripes, Rings, Dots, Cap, Crown, Cone }

    /// <summary>An item file names its type by resource path ("Tobrin/Items/Types/Discs"); the type asset is shared.</summary>
    public sealed class ItemTypeReferenceConverter : JsonConverter<ItemType?>
    {
        public override ItemType? ReadJson(JsonReader reader, Type objectType, ItemType? existingValue, bool hasExistingValue, JsonSerializer serializer)
        {
            if (reader.TokenType == JsonToken.Null) return null;
            if (reader.TokenType != JsonToken.String)
            {
                Debug.LogError($"Item type reference must be a resource path, found {reader.TokenType}");
                reader.Skip();
                return null;
            }
            var path = (string)reader.Value!;
            var type = Engine.Storage.Resources.Load<ItemType>(path);
            if (type is null) Debug.LogError($"Item type '{path}' not found");
            return type;
        }

        public override void WriteJson(JsonWriter writer, ItemType? value, JsonSerializer serializer)
        {
            if (value is null) writer.WriteNull();
            else writer.WriteValue(value.name);
        }
    }
}
