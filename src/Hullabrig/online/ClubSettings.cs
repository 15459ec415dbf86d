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
    /// <summary>The club's public web site, whose in-game link pages the options and about screens open.</summary>
    public const string CLUB_WEBSITE_URL = "https://club.hullabrig.example";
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
