using System.Net;
using System.Net.Sockets;
using Hullabrig.Platform;
using Hullabrig.SessionNet;

namespace Hullabrig.Tests.SessionNet;

/// <summary>LAN tests share the multicast lock hook and loopback ports: keep them from running side by side.</summary>
[CollectionDefinition("Lan", DisableParallelization = true)]
public sealed class LanCollection { }

/// <summary>Stands in for the Wi-Fi manager: records what the discovery components tell it.</summary>
public sealed class RecordingDiscoveryOwner : IBosunlinkLanDiscoveryOwner
{
    public string BroadcastIdentifier { get; set; } = "BL";
    public string PeerId { get; set; } = "0a1b2c3d";
    public bool VerboseLogging { get; set; } = true;
    public readonly List<(string from, string data)> received = new();
    public readonly List<DiscoveredServer> discovered = new();
    public void OnReceivedBroadcast(string fromAddress, string data) => received.Add((fromAddress, data));
    public void OnDiscoveredServer(DiscoveredServer server) => discovered.Add(server);
}

/// <summary>One device with a broadcaster and a listener, on loopback only.</summary>
public sealed class LanTestDevice
{
    public readonly World world;
    public readonly LogCapture log = new();
    public readonly RecordingDiscoveryOwner owner;
    public readonly BosunlinkDiscoveryServer_Lan server;
    public readonly BosunlinkDiscoveryClient_Lan client;

    public LanTestDevice(string peerId, int port, IPAddress localAddress, string identifier = "BL", IEnumerable<IPAddress>? targets = null, IPAddress? listenAddress = null)
    {
        world = new World(peerId);
        world.Log.AddSink(log);
        world.Set(new LanBroadcastSettings
        {
            targets = (targets ?? new[] { IPAddress.Parse("127.255.255.255") }).ToList(),
            localAddress = localAddress,
            listenAddress = listenAddress ?? IPAddress.Any,
            portOverride = port,
        });
        owner = new RecordingDiscoveryOwner { PeerId = peerId, BroadcastIdentifier = identifier };
        using (world.Enter())
        {
            var root = new SceneObject("BosunlinkNetworkManager_Lan");
            server = new SceneObject("BosunlinkDiscoveryServer_Lan", root).AddComponent<BosunlinkDiscoveryServer_Lan>();
            client = new SceneObject("BosunlinkDiscoveryClient_Lan", root).AddComponent<BosunlinkDiscoveryClient_Lan>();
            server.Setup(owner);
            client.Setup(owner);
        }
    }

    public void Do(Action a) { using (world.Enter()) a(); }

    /// <summary>A discovery datagram carrying <paramref name="text"/> as the game's own broadcaster frames it.</summary>
    public static byte[] Beacon(string text)
    {
        int key = BroadcastData.BroadcastKey("BL");
        return BitConverter.GetBytes(key).Concat(BitConverter.GetBytes(1)).Concat(BitConverter.GetBytes(1))
            .Concat(System.Text.Encoding.Unicode.GetBytes(text)).ToArray();
    }

    /// <summary>A free UDP port on loopback, so parallel runs and other programs keep out of each other's way.</summary>
    public static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>Steps the devices until <paramref name="done"/> holds, giving loopback a little real time each round.</summary>
    public static bool RunUntil(IReadOnlyList<World> worlds, Func<bool> done, float maxGameSeconds)
    {
        int frames = (int)(maxGameSeconds / HeadlessHost.FrameTime);
        for (int f = 0; f < frames; f++)
        {
            if (done()) return true;
            foreach (var w in worlds) w.Step(HeadlessHost.FrameTime);
            if (f % 10 == 0) Thread.Sleep(1);
        }
        return done();
    }
}
