/*
 * Checks that two claims on one port get different loopback addresses, and that an address is
 * taken only when the beacon targets stay on the machine. Both tests start from a port the system
 * picked, so neither relies on a fixed number. Disposing a claim gives its address back, which the
 * first test does by hand midway to see it handed out again.
 */
using System.Net;
using System.Net.Sockets;
using Hullabrig.Platform;

namespace Hullabrig.Tests.Platform;

public class LoopbackAddressClaimTests
{
    /// <summary>
    /// Binding to port 0 lets the system choose; the socket closes on return, so the port was just
    /// free but is not reserved.
    /// </summary>
    static int FreeTcpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    [Fact]
    public void EachCopyGetsAnAddressNoOtherHoldsAndTheLobbyPortStaysFreeOnIt()
    {
        int port = FreeTcpPort();
        using var first = LoopbackAddressClaim.Claim(port)!;
        var second = LoopbackAddressClaim.Claim(port)!;
        Assert.NotEqual(first.address, second.address);
        Assert.True(IPAddress.IsLoopback(first.address) && IPAddress.IsLoopback(second.address));

        // the lobby runs on UDP at the same address and port
        using (var lobby = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
            lobby.Bind(new IPEndPoint(second.address, port));

        // an address given back is handed out again
        var freed = second.address;
        second.Dispose();
        using var third = LoopbackAddressClaim.Claim(port)!;
        Assert.Equal(freed, third.address);
    }

    [Theory]
    [InlineData("127.255.255.255", true)]
    [InlineData("127.0.0.2,127.0.0.3", true)]
    [InlineData("255.255.255.255", false)]
    [InlineData("127.255.255.255,10.1.2.255", false)]
    public void OnlyBeaconsThatStayOnTheMachineTakeAnAddress(string targets, bool takes)
    {
        var world = new World("claim");
        LanBroadcastSettings.For(world).targets = LanBroadcastSettings.ParseTargets(targets)!;
        using var claim = LoopbackAddressClaim.TakeForLoopbackBeacons(world, FreeTcpPort());
        Assert.Equal(takes, claim != null);
        // For a refused row the expected value is null, so these two lines also check that neither
        // setting received an address.
        Assert.Equal(claim?.address, LanBroadcastSettings.For(world).localAddress);
        Assert.Equal(claim?.address, UdpTransportSettings.For(world).localAddress);
    }
}
