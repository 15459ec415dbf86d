using System.Net;

namespace Hullabrig.Platform;

/// <summary>
/// Where a device's connection-oriented UDP transport lives on the machine. By default its server and
/// clients use every local address; tests give each device its own 127.0.0.x address, so several devices
/// share one machine and the host sees each guest under an address of its own.
/// </summary>
public sealed class UdpTransportSettings
{
    /// <summary>The address the server listens on and clients send from; null for every local address.</summary>
    public IPAddress? localAddress;

    /// <summary>The world's settings; a world that set none gets the defaults.</summary>
    public static UdpTransportSettings For(World? world)
    {
        var s = world?.Get<UdpTransportSettings>();
        if (s != null) return s;
        s = new UdpTransportSettings();
        world?.Set(s);
        return s;
    }
}
