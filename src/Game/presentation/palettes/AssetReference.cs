using System.Reflection;
using Engine.Storage;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace com.tobrin.colorassistant
{
    /// <summary>
    /// Reads a settings-asset field of a JSON asset either as a resource path (the shared asset at that
    /// path, so every reference to it is the same object) or as the asset written inline.
    /// </summary>
    public sealed class AssetReferenceConverter : JsonConverter
    {
        static readonly MethodInfo LoadMethod = typeof(Resources).GetMethod(nameof(Resources.Load))!;

        public override bool CanWrite => false;

        public override bool CanConvert(Type objectType) => typeof(ScriptableObject).IsAssignableFrom(objectType);

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        {
            switch (reader.TokenType)
            {
                case JsonToken.Null:
                    return null;
                case JsonToken.String:
                    var path = (string)reader.Value!;
                    var asset = LoadMethod.MakeGenericMethod(objectType).Invoke(null, new object[] { path });
                    if (asset is null) Debug.LogWarning($"No {objectType.Name} asset at resource path '{path}'");
                    return asset;
                case JsonToken.StartObject:
                    var obj = (ScriptableObject)Activator.CreateInstance(objectType)!;
                    obj.name = objectType.Name;
                    serializer.Populate(reader, obj);
                    return obj;
                default:
                    JToken.Load(reader);
                    Debug.LogWarning($"Unreadable {objectType.Name} reference in a settings asset");
                    return null;
            }
        }

        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
            throw new NotSupportedException();
    }
}
