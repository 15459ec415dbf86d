namespace Hullabrig.Platform;

/// <summary>
/// Phones drop broadcast datagrams to save power unless the app holds a Wi-Fi multicast lock. A host that
/// needs one installs <see cref="Create"/> (it gets the lock's tag and returns the acquired lock, released by
/// disposing it); desktops receive broadcasts anyway and leave it empty.
/// </summary>
public static class WifiMulticastLock
{
    public static Func<string, IDisposable?>? Create;
}
