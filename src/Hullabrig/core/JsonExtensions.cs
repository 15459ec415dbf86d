using Hullabrig.Platform;

namespace Hullabrig.Core;

/// <summary>JSON forms of lists and dictionaries, as wrapper records that the record reader can take.</summary>
public static class JsonExtensions
{
    public sealed class ListWrapper<T>
    {
        public T[] objects = Array.Empty<T>();
    }

    public sealed class DictionaryWrapper<K, V>
    {
        public K[] keys = Array.Empty<K>();
        public V[] values = Array.Empty<V>();
    }

    public static string ToJson<K, V>(Dictionary<K, V> dictionary) where K : notnull
        => Json.ToJson(new DictionaryWrapper<K, V> { keys = dictionary.Keys.ToArray(), values = dictionary.Values.ToArray() });

    /// <summary>
    /// The dictionary of a keys-and-values text. A text that does not parse, or whose keys repeat or outnumber
    /// the values, is logged; the pairs that can be read are kept, so a damaged cache loses as little as possible.
    /// </summary>
    public static Dictionary<K, V> FromJson<K, V>(string text) where K : notnull
    {
        var result = new Dictionary<K, V>();
        var wrapper = Json.FromJson<DictionaryWrapper<K, V>>(text);
        if (wrapper == null) return result;
        var keys = wrapper.keys ?? Array.Empty<K>();
        var values = wrapper.values ?? Array.Empty<V>();
        if (keys.Length != values.Length)
            Log.Error($"FromJson: {keys.Length} keys but {values.Length} values; unmatched keys dropped");
        int n = Math.Min(keys.Length, values.Length);
        for (int i = 0; i < n; i++)
        {
            if (keys[i] == null) { Log.Error("FromJson: null key dropped"); continue; }
            if (!result.TryAdd(keys[i], values[i])) Log.Error($"FromJson: repeated key {keys[i]} dropped");
        }
        return result;
    }

    public static string ToJson<T>(List<T> list) => Json.ToJson(new ListWrapper<T> { objects = list.ToArray() });

    /// <summary>The list of a list text; null and the log line "FromJson CONFUSION" when it does not parse.</summary>
    public static List<T>? FromJson<T>(string text)
    {
        if (!Json.TryFromJson<ListWrapper<T>>(text, out var wrapper) || wrapper == null)
        {
            Log.Error("FromJson CONFUSION " + text);
            return null;
        }
        return new List<T>(wrapper.objects ?? Array.Empty<T>());
    }
}
