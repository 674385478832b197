/*
 * Carries a dictionary through JSON as two lists: the serializer's callbacks fill the lists from
 * the map just before writing and rebuild the map from them after reading.
 */
using System.Text.Json.Serialization;

namespace Quirk.Game.Data;

public static partial class JSONTool
{
    /// <summary>A map written as two parallel lists, keys and values.</summary>
    public sealed class Serialization<TKey, TValue> : IJsonOnSerializing, IJsonOnDeserialized where TKey : notnull
    {
        public List<TKey> keys = new();
        public List<TValue> values = new();

        [JsonIgnore] public Dictionary<TKey, TValue> target = new();

        public Serialization()
        {
        }

        public Serialization(Dictionary<TKey, TValue> target) => this.target = target;

        public Dictionary<TKey, TValue> ToDictionary() => target;

        void IJsonOnSerializing.OnSerializing()
        {
            keys = new List<TKey>(target.Keys);
            values = new List<TValue>(target.Values);
        }

        // Only the pairs both lists have.
        void IJsonOnDeserialized.OnDeserialized()
        {
            target = new Dictionary<TKey, TValue>();
            // A list read as null counts as empty; 3 keys with 2 values give 2 pairs, and a
            // repeated key keeps its last value.
            var count = Math.Min(keys?.Count ?? 0, values?.Count ?? 0);
            for (var i = 0; i < count; i++) target[keys![i]] = values![i];
        }
    }
}
