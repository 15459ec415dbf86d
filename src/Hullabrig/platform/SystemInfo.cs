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
}
