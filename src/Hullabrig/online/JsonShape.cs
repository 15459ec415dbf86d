using System.Text.Json;

namespace Hullabrig.Online;

/// <summary>What a service's reply must look like before the record reader is let at it.</summary>
public static class JsonShape
{
    static readonly JsonDocumentOptions options = new() { AllowTrailingCommas = true };

    public static bool IsObject(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, options);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>The raw text of each element of a JSON array of objects; none when the text is anything else.</summary>
    public static List<string>? ArrayOfObjects(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, options);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return null;
            var items = new List<string>();
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) return null;
                items.Add(e.GetRawText());
            }
            return items;
        }
        catch (JsonException) { return null; }
    }
}
