using System.Globalization;
using System.Text;
using Hullabrig.Core;
using Hullabrig.Platform;

namespace Hullabrig.Online;

/// <summary>
/// Where the club service is. The default is our own service on this machine; a launch switch or the
/// preference "clubServiceUrl" points the game elsewhere. The worksheet password is read from the
/// environment, never from a file the game writes, and never logged.
/// </summary>
public sealed class ClubSettings
{
    public const string DefaultServiceUrl = "http://127.0.0.1:47880";
    public const string ServiceUrlKey = "clubServiceUrl";
    public const string WorksheetPasswordVariable = "HULLABRIG_WORKSHEET_PASSWORD";

    /// <summary>Set by a launch switch; wins over the preference and the default.</summary>
    public string? serviceUrlOverride;

    /// <summary>The password the worksheet web application checks; empty when none is configured.</summary>
    public string worksheetPassword = Environment.GetEnvironmentVariable(WorksheetPasswordVariable) ?? "";

    /// <summary>The club service's base address, without a trailing "/".</summary>
    public string CLUB_SERVICE_URL
    {
        get
        {
            var url = serviceUrlOverride;
            if (string.IsNullOrWhiteSpace(url)) url = PersistentData.GetString(ServiceUrlKey, null);
            if (string.IsNullOrWhiteSpace(url) || !IsHttpUrl(url))
            {
                if (!string.IsNullOrWhiteSpace(url) && !warnedBadUrl)
                {
                    warnedBadUrl = true;
                    Log.Warning("Club: \"" + url + "\" is not an http(s) address; using " + DefaultServiceUrl);
                }
                url = DefaultServiceUrl;
            }
            return url.TrimEnd('/');
        }
    }

    bool warnedBadUrl;

    public static bool IsHttpUrl(string url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
           && string.IsNullOrEmpty(u.Query) && string.IsNullOrEmpty(u.Fragment);

    public static ClubSettings For(World? world)
    {
        var s = world?.Get<ClubSettings>();
        if (s != null) return s;
        s = new ClubSettings();
        world?.Set(s);
        return s;
    }
}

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
