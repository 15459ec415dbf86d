/*
 * Small static helpers for strings and for writing sequences into log lines and labels. The typed
 * ToDelimitedString overloads both end in the untyped one, which does the formatting.
 */
using System.Collections;
using System.Text;

namespace Hullabrig.Board;

/// <summary>Small string helpers shared by the generators, labels and log lines.</summary>
public static class MyStringUtils
{
    public static string ToUpperFirstLetter(string s)
    {
        // Null becomes an empty string, and a one-letter string comes back unchanged: "a" stays
        // "a" while "ab" becomes "Ab".
        if (s == null || s.Length < 2) return s ?? "";
        return char.ToUpperInvariant(s[0]) + s.Substring(1);
    }

    public static string ToLowerFirstLetter(string s)
    {
        if (s == null || s.Length < 2) return s ?? "";
        return char.ToLowerInvariant(s[0]) + s.Substring(1);
    }

    public static void Clear(StringBuilder builder) => builder.Length = 0;

    public static bool IsNullOrEmpty(string? s) => string.IsNullOrEmpty(s);

    /// <summary>
    /// The cast selects the untyped overload; without it the call would bind to this same method
    /// and recurse without end.
    /// </summary>
    public static string ToDelimitedString<T>(List<T> list) => ToDelimitedString((IEnumerable)list);

    public static string ToDelimitedString<T>(IEnumerable<T> sequence) => ToDelimitedString((IEnumerable)new List<T>(sequence));

    /// <summary>"{" + items joined by "," + "}", no blanks: enum values by name, numbers in invariant decimal.</summary>
    public static string ToDelimitedString(IEnumerable sequence)
    {
        var sb = new StringBuilder("{");
        bool first = true;
        foreach (var item in sequence)
        {
            if (!first) sb.Append(',');
            first = false;
            // A null item adds nothing but keeps its comma, so 1, null, 2 gives "{1,,2}".
            sb.Append(item switch
            {
                null => "",
                Enum e => e.ToString(),
                IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
                _ => item.ToString(),
            });
        }
        return sb.Append('}').ToString();
    }
}
