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

    /// <summary>
    /// The record in <paramref name="text"/>, or null (with a logged error) when it does not parse. The
    /// error names <paramref name="source"/> (the file, say) and where and what is wrong in the text.
    /// </summary>
    public static T? FromJson<T>(string? text, string? source = null) where T : class
    {
        source ??= $"JSON for {typeof(T).Name}";
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Error($"{source} is empty");
            return null;
        }
        try { return JsonSerializer.Deserialize<T>(text, Options); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"{source} could not be read: {Describe(e)}");
            return null;
        }
    }

    /// <summary>
    /// What is wrong with a text the reader refused, for a person who has to mend the file: the line and
    /// column (counted from 1), the key path when the text parsed but a value did not fit, and the reason.
    /// </summary>
    public static string Describe(Exception e)
    {
        if (e is not JsonException j) return e.Message;
        var what = j.Message;
        int cut = what.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0) cut = what.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        if (cut >= 0) what = what[..cut];
        if (j.LineNumber is not long line) return what;
        var at = $"line {line + 1}, column {(j.BytePositionInLine ?? 0) + 1}";
        if (!string.IsNullOrEmpty(j.Path) && j.Path != "$") at += $" (at {j.Path})";
        return $"{at}: {what}";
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
