using System.Net;
using System.Net.Sockets;

namespace Hullabrig.Platform;

/// <summary>
/// One loopback address of its own for a copy of the game that shares the machine with other copies. The
/// others know a device by the address its beacons and its lobby come from, so copies on one address look
/// like one device and never elect a host; each copy on its own 127.0.0.x looks like a device of its own.
/// The claim is a listening TCP socket on the lobby's port at that address, held for the life of the copy and
/// never accepting: the lobby itself uses UDP, so the claim never stands in its way, and a second copy cannot
/// claim the same address.
/// </summary>
public sealed class LoopbackAddressClaim : IDisposable
{
    public readonly IPAddress address;
    readonly Socket holder;

    LoopbackAddressClaim(IPAddress address, Socket holder)
    {
        this.address = address;
        this.holder = holder;
    }

    /// <summary>Whether every target is a loopback address, so that the beacons never leave the machine.</summary>
    public static bool AllLoopback(IReadOnlyCollection<IPAddress> targets)
        => targets.Count > 0 && targets.All(IPAddress.IsLoopback);

    /// <summary>The first of 127.0.0.1 to 127.0.0.254 that no other copy holds; null when all are taken.</summary>
    public static LoopbackAddressClaim? Claim(int port)
    {
        for (int last = 1; last <= 254; last++)
        {
            var address = new IPAddress(new byte[] { 127, 0, 0, (byte)last });
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                s.Bind(new IPEndPoint(address, port));
                // The runtime binds TCP sockets address-reusable, so only a listening socket holds its address
                // against others; of two copies that bound at once, the second one's listen fails.
                s.Listen(1);
                return new LoopbackAddressClaim(address, s);
            }
            catch (SocketException)
            {
                s.Dispose();
            }
        }
        return null;
    }

    /// <summary>
    /// When the world's beacons stay on the machine, claims an address and sends the beacons from it and holds
    /// and joins lobbies from it; null (and nothing changed) when they go to the network or every address is taken.
    /// </summary>
    public static LoopbackAddressClaim? TakeForLoopbackBeacons(World world, int port)
    {
        var lan = LanBroadcastSettings.For(world);
        if (!AllLoopback(lan.targets)) return null;
        var claim = Claim(port);
        if (claim == null)
        {
            world.Log.Warning("LAN: every loopback address is held by another copy; this copy shares one and may not be found");
            return null;
        }
        lan.localAddress = claim.address;
        UdpTransportSettings.For(world).localAddress = claim.address;
        world.Log.Info($"LAN: this copy uses {claim.address} (beacons stay on this machine)");
        return claim;
    }

    public void Dispose() => holder.Dispose();
}
