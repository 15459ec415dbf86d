using System.Net;
using System.Net.Sockets;
using Hullabrig.Platform;
using Hullabrig.SessionNet;

namespace Hullabrig.Tests.SessionNet;

/// <summary>
/// Whatever arrives on the discovery port is read and dropped or used: bad datagrams, sent from a real
/// socket on loopback, never keep the listener from hearing the beacons after them.
/// </summary>
[Collection("Lan")]
public class LanDiscoveryJunkTests
{
    static void Send(UdpClient from, int port, byte[] datagram) => from.Send(datagram, datagram.Length, new IPEndPoint(IPAddress.Loopback, port));

    static byte[] Beacon(string text) => LanTestDevice.Beacon(text);

    [Fact]
    public void AnEmptyDatagramIsDroppedAndTheBeaconsAfterItAreHeard()
    {
        int port = LanTestDevice.FreePort();
        var d = new LanTestDevice("aaaaaaaa", port, IPAddress.Loopback);
        try
        {
            d.Do(() => d.client.StartJoining());
            using var junk = new UdpClient(new IPEndPoint(IPAddress.Parse("127.0.0.9"), 0));
            Send(junk, port, Array.Empty<byte>());
            Send(junk, port, Beacon("1:99999999:1:2:1:::"));

            Assert.True(LanTestDevice.RunUntil(new[] { d.world }, () => d.client.discoveredServers.ContainsKey("127.0.0.9"), 2f));
            Assert.True(d.log.Contains("#Lan# Dropped a discovery datagram from 127.0.0.9: empty", LogLevel.Warning));

            // and its own beacon, sent by the real broadcaster, still comes back to it
            d.Do(() => { d.server.serverScore = 1; d.server.RestartBroadcast(); });
            Send(junk, port, Array.Empty<byte>());
            Assert.True(LanTestDevice.RunUntil(new[] { d.world }, () => d.client.discoveredServers.Count == 2, 3f));
            Assert.Equal("aaaaaaaa", d.client.discoveredServers["127.0.0.1"].peerId);
        }
        finally { d.world.UnloadScene(); d.world.FlushDestroyed(); }
    }

    [Fact]
    public void AFloodOfRandomDatagramsOfEverySizeIsReadAndTheNextBeaconIsHeard()
    {
        int port = LanTestDevice.FreePort();
        var d = new LanTestDevice("aaaaaaaa", port, IPAddress.Loopback);
        try
        {
            d.Do(() => d.client.StartJoining());
            using var junk = new UdpClient(new IPEndPoint(IPAddress.Parse("127.0.0.9"), 0));
            junk.Client.SendBufferSize = 1 << 20;
            var random = new Random(16);
            for (int i = 0; i < 2000; i++)
            {
                // every size from nothing to well past the receive buffer, empty ones among them
                var g = new byte[i % 50 == 0 ? 0 : random.Next(0, 3000)];
                random.NextBytes(g);
                Send(junk, port, g);
                if (i % 200 == 0) LanTestDevice.RunUntil(new[] { d.world }, () => false, 0.05f);
            }
            LanTestDevice.RunUntil(new[] { d.world }, () => false, 0.5f);
            Assert.Empty(d.client.discoveredServers);

            using var peer = new UdpClient(new IPEndPoint(IPAddress.Parse("127.0.0.8"), 0));
            Send(peer, port, Beacon("1:88888888:1:3:1:::"));
            Assert.True(LanTestDevice.RunUntil(new[] { d.world }, () => d.client.discoveredServers.ContainsKey("127.0.0.8"), 2f));
            Assert.Equal(3, d.client.discoveredServers["127.0.0.8"].numPlayers);

            // the flood from one sender left a handful of lines, not one per datagram
            Assert.InRange(d.log.Count("Dropped a discovery datagram from 127.0.0.9"), 1, 12);
        }
        finally { d.world.UnloadScene(); d.world.FlushDestroyed(); }
    }
}
