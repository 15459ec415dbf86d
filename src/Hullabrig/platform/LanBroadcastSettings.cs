using System.Net;

namespace Hullabrig.Platform;

/// <summary>
/// Where a device's LAN discovery beacons go and where it listens for the others. The defaults are the real
/// ones (the limited broadcast address, every local address, the port the game asks for); tests and the
/// headless host point them at loopback addresses or at a private subnet's broadcast address instead, so
/// nothing leaves the machine unless a host was told to send it.
/// </summary>
public sealed class LanBroadcastSettings
{
    /// <summary>
    /// When set, new settings start with these targets instead of the limited broadcast address. The test
    /// assembly sets loopback here before any test runs, so a test that forgets to choose a target still
    /// sends nothing off the machine.
    /// </summary>
    public static IPAddress[]? DefaultTargetsOverride;

    /// <summary>Every beacon goes to each of these addresses (a broadcast address, or a list of single hosts).</summary>
    public List<IPAddress> targets = DefaultTargetsOverride != null ? new(DefaultTargetsOverride) : new() { IPAddress.Broadcast };

    /// <summary>The address beacons are sent from, which the others see as this device's address; null for any.</summary>
    public IPAddress? localAddress;

    /// <summary>The address the listener binds to. Any receives broadcasts; a single address receives only what is sent to it.</summary>
    public IPAddress listenAddress = IPAddress.Any;

    /// <summary>When positive, used in place of the port the game asks for (so parallel tests keep apart).</summary>
    public int portOverride;

    /// <summary>The world's settings; a world that set none gets the defaults.</summary>
    public static LanBroadcastSettings For(World? world)
    {
        var s = world?.Get<LanBroadcastSettings>();
        if (s != null) return s;
        s = new LanBroadcastSettings();
        world?.Set(s);
        return s;
    }

    /// <summary>Reads a comma-separated list of IPv4 addresses; null when any of them is not one.</summary>
    public static List<IPAddress>? ParseTargets(string text)
    {
        var list = new List<IPAddress>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!IPAddress.TryParse(part, out var a) || a.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork) return null;
            list.Add(a);
        }
        return list.Count > 0 ? list : null;
    }
}
