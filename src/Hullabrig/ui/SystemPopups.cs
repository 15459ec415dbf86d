using System.ComponentModel;
using System.Diagnostics;
using Hullabrig.Platform;

namespace Hullabrig.UI;

/// <summary>Hands a link to the device's own applications (browser, mail composer).</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>
/// Opens links with the desktop's xdg-open, run directly (never through a shell) with the link as its one
/// argument. Without xdg-open a log line says what could not be opened.
/// </summary>
public sealed class XdgUrlOpener : IUrlOpener
{
    readonly string? searchPath;

    /// <summary>Looks for xdg-open on <paramref name="searchPath"/> (colon-separated folders), the process's PATH when null.</summary>
    public XdgUrlOpener(string? searchPath = null) => this.searchPath = searchPath;

    public void Open(string url)
    {
        var exe = FindOnPath("xdg-open", searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "");
        if (exe == null)
        {
            Logger.Current.Warning("xdg-open is not available; cannot open " + url);
            return;
        }
        try
        {
            var psi = new ProcessStartInfo { FileName = exe, UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using var _ = Process.Start(psi);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Logger.Current.Warning("Could not open " + url + ": " + e.Message);
        }
    }

    static string? FindOnPath(string name, string searchPath)
    {
        foreach (var dir in searchPath.Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}

/// <summary>
/// Links to the device's browser, mail composer and store. Only web (http, https) and mail links leave the
/// game; anything else is logged and dropped. The native-alert operations show nothing on this system.
/// </summary>
public static class SystemPopups
{
    /// <summary>The application's package identifier in the store link.</summary>
    public const string PackageIdentifier = "net.hullabrig.game";

    static readonly IUrlOpener desktop = new XdgUrlOpener();

    /// <summary>The opener of the current device: one set on the world (tests), else xdg-open.</summary>
    public static IUrlOpener Opener => World.Current?.Get<IUrlOpener>() ?? desktop;

    public static void ShowWebPage(string url) => OpenLink(url);

    public static void ComposeEmail(string toAddress, string subject) => OpenLink(MailLink(toAddress, subject));

    public static void ComposeEmail(string toAddress, string ccAddress, string subject) =>
        OpenLink(MailLink(toAddress, subject) + "&cc=" + ccAddress);

    public static void RateApp() => OpenLink("market://details?id=" + PackageIdentifier);

    public static string MailLink(string toAddress, string subject) => "mailto:" + toAddress + "?subject=" + subject.Replace(" ", "%20");

    /// <summary>Hands a web or mail link to the opener; true when it was handed on.</summary>
    public static bool OpenLink(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            Logger.Current.Warning("Not a link, not opened: " + url);
            return false;
        }
        switch (uri.Scheme)
        {
            case "http" or "https" when uri.Host.Length > 0:
            case "mailto":
                Opener.Open(url);
                return true;
            case "market":
                Logger.Current.Info("This desktop has no app store; not opening " + url);
                return false;
            default:
                Logger.Current.Warning("Only web and mail links are opened; not opening " + url);
                return false;
        }
    }

    public static void SetDialogTheme() { }

    public static bool ShowAlertWithButton(string title, string message, string buttonLabel) => false;

    public static bool ShowAlertWithButtons(string title, string message, string[] buttons, Action<string> callback) => false;

    public static bool ShowAlertWithTextField(string title, Action<string> callback) => false;

    public static bool ShowAlertWithTextField(string title, string message, string placeholder, Action<string> callback) => false;
}
