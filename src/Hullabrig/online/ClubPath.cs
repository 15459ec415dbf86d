using System.Globalization;
using System.Text;

namespace Hullabrig.Online;

// Shared word for word by the game and the club service, so both sides agree on what an id or a keyword is.
/// <summary>
/// Ids and keywords travel in the address as one path segment. They are checked first, so that no value can
/// add a segment, climb out of its own ("..") or carry control characters, and then percent-encoded.
/// </summary>
public static class ClubPath
{
    public const int MaxLength = 64;

    /// <summary>Record ids: letters, digits, "_" and "-".</summary>
    public static bool IsValidId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxLength) return false;
        foreach (char c in id)
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_' or '-')) return false;
        return true;
    }

    /// <summary>
    /// Keywords: letters and digits of any script, spaces and the marks " - _ . , ' / ! ?", at least one
    /// letter or digit, no leading or trailing space.
    /// </summary>
    public static bool IsValidKeyword(string? keyword)
    {
        if (string.IsNullOrEmpty(keyword) || keyword.Length > MaxLength || keyword.Trim().Length != keyword.Length) return false;
        if (!keyword.IsNormalized(NormalizationForm.FormC)) return false;
        bool letterOrDigit = false;
        for (int i = 0; i < keyword.Length; i++)
        {
            char c = keyword[i];
            if (char.IsLetterOrDigit(c)) { letterOrDigit = true; continue; }
            if (char.IsHighSurrogate(c) && i + 1 < keyword.Length && char.IsLowSurrogate(keyword[i + 1])
                && char.IsLetterOrDigit(char.ConvertFromUtf32(char.ConvertToUtf32(c, keyword[i + 1])), 0))
            {
                letterOrDigit = true;
                i++;
                continue;
            }
            if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark) continue;
            if (c is ' ' or '-' or '_' or '.' or ',' or '\'' or '/' or '!' or '?') continue;
            return false;
        }
        return letterOrDigit;
    }

    /// <summary>The value as one percent-encoded path segment ("/" becomes %2F, "." is kept).</summary>
    public static string Segment(string value) => Uri.EscapeDataString(value);
}
