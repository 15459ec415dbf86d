using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hullabrig.Platform;

/// <summary>
/// JSON of plain records: public fields map to keys of the same name. Missing keys keep the record's
/// defaults, unknown keys are ignored, and text that does not parse is logged and gives no result.
/// </summary>
public static class Json
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    static readonly JsonSerializerOptions pretty = new(Options) { WriteIndented = true };

    public static string ToJson(object? value, bool prettyPrint = false)
        => value == null ? "null" : JsonSerializer.Serialize(value, value.GetType(), prettyPrint ? pretty : Options);

    /// <summary>The record in <paramref name="text"/>, or null (with a logged error) when it does not parse.</summary>
    public static T? FromJson<T>(string? text) where T : class
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Error($"JSON for {typeof(T).Name} is empty");
            return null;
        }
        try { return JsonSerializer.Deserialize<T>(text, Options); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"JSON for {typeof(T).Name} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Like <see cref="FromJson{T}"/>, and writes nothing to the log: for callers that log in their own words.</summary>
    public static bool TryFromJson<T>(string? text, out T? value) where T : class
    {
        value = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        try { value = JsonSerializer.Deserialize<T>(text, Options); return value != null; }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }
}
