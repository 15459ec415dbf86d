using Hullabrig.Platform;

namespace Hullabrig.SessionNet;

/// <summary>
/// Holds at most one Wi-Fi multicast lock for the whole process while discovery runs. Both discovery
/// components lock at set-up and unlock when destroyed: the second lock finds one held, the second unlock
/// finds none.
/// </summary>
public static class AndroidWifiMulticastHelper
{
    static IDisposable? multicastLock;

    public static void LockWifiMulticast()
    {
        if (multicastLock != null || WifiMulticastLock.Create == null) return;
        try
        {
            multicastLock = WifiMulticastLock.Create("Hullabrig");
            if (multicastLock != null) Log.Warning("Acquired Wifi Multicast Lock");
        }
        catch (Exception e)
        {
            multicastLock = null;
            Log.Error($"Could not acquire the Wifi Multicast Lock: {e}");
        }
    }

    public static void UnlockWifiMulticast()
    {
        if (multicastLock == null) return;
        var held = multicastLock;
        multicastLock = null;
        try { held.Dispose(); }
        catch (Exception e) { Log.Error($"Could not release the Wifi Multicast Lock: {e}"); }
        Log.Warning("Released Wifi Multicast Lock");
    }
}
