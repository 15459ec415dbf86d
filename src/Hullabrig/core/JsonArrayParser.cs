using Hullabrig.Platform;

namespace Hullabrig.Core;

/// <summary>Reads a bare JSON array of records (the record reader only takes objects at the top level).</summary>
public static class JsonArrayParser<T>
{
    public sealed class Wrapper
    {
        public T[] objects = Array.Empty<T>();
    }

    /// <summary>The records of a bare JSON array; an empty array when the text does not parse.</summary>
    public static T[] FromJsonArray(string text)
    {
        var wrapper = Json.FromJson<Wrapper>("{\"objects\":" + text + "}");
        return wrapper?.objects ?? Array.Empty<T>();
    }
}
