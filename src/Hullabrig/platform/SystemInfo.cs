using System.Globalization;
using System.Runtime.InteropServices;

namespace Hullabrig.Platform;

/// <summary>What the operating system says about the device the game runs on.</summary>
public static class SystemInfo
{
    /// <summary>The device's model; on a desktop, the operating system and processor.</summary>
    public static string deviceModel => RuntimeInformation.OSDescription + " " + RuntimeInformation.OSArchitecture;

    /// <summary>The name the user gave the device.</summary>
    public static string deviceName
    {
        get
        {
            try { return Environment.MachineName; }
            catch (InvalidOperationException) { return "Device"; }
        }
    }

    /// <summary>The user's language by its English name, such as "English"; "Unknown" when the system names none.</summary>
    public static string systemLanguage
    {
        get
        {
            var c = CultureInfo.CurrentUICulture;
            while (!c.IsNeutralCulture && !Equals(c.Parent, c) && !Equals(c.Parent, CultureInfo.InvariantCulture)) c = c.Parent;
            return Equals(c, CultureInfo.InvariantCulture) ? "Unknown" : c.EnglishName;
        }
    }
}
