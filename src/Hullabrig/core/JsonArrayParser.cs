using System.Text.Json;
using Hullabrig.Platform;

namespace Hullabrig.Core;

/// <summary>Reads a bare JSON array of records (the record reader only takes objects at the top level).</summary>
public static class JsonArrayParser<T>
{
    /// <summary>The records of a bare JSON array; an empty array (logged) when the text does not parse.</summary>
    public static T[] FromJsonArray(string text, string? source = null)
        => TryRead(text, source, out var rows) ? rows : Array.Empty<T>();

    /// <summary>
    /// The records of a bare JSON array, or false with a logged error that names <paramref name="source"/>
    /// and says where and what is wrong; an empty array is read, so callers can tell it from damage.
    /// </summary>
    public static bool TryRead(string? text, string? source, out T[] rows)
    {
        source ??= $"JSON array of {typeof(T).Name} rows";
        rows = Array.Empty<T>();
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Error($"{source} is empty");
            return false;
        }
        var start = text.TrimStart();
        if (start[0] != '[' && start[0] != '/')
        {
            Log.Error($"{source} could not be read: it must be a JSON array of rows, [ ... ], but it starts with '{start[0]}'");
            return false;
        }
        try { rows = JsonSerializer.Deserialize<T[]>(text, Json.Options) ?? Array.Empty<T>(); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"{source} could not be read: {Json.Describe(e)}");
            return false;
        }
        return true;
    }
}
