using System.Net;
using BenchmarkDotNet.Attributes;
using Hullabrig.Platform;
using Hullabrig.SessionNet;

namespace Hullabrig.Bench;

/// <summary>
/// The lobby's UDP messaging between a host and one guest in one process, over real sockets on loopback:
/// the round trip of one small message (guest to host and back, the frames of both devices stepped as
/// fast as they go) and the throughput of a burst of small messages from the guest to the host.
/// </summary>
[MemoryDiagnoser]
public class SessionTransportBenchmark
{
    const short Ping = 60;
    const short Pong = 61;
    const int Burst = 1000;

    sealed class Payload : MessageBase
    {
        public int sequence;
        public string text = "set the flux capacitor to 3";
        public override void Serialize(NetworkWriter writer) { writer.WritePackedInt32(sequence); writer.Write(text); }
        public override void Deserialize(NetworkReader reader) { sequence = reader.ReadPackedInt32(); text = reader.ReadString(); }
    }

    sealed class Manager : BosunlinkNetworkManagerLLAPI
    {
        public override bool IsHost() => messaging != null && messaging.IsServer() && messaging.IsClient();
    }

    World hostWorld = null!, guestWorld = null!;
    Manager host = null!, guest = null!;
    int pingsHeard, pongsHeard;

    static Manager Device(World w, string address)
    {
        w.Set(new UdpTransportSettings { localAddress = IPAddress.Parse(address) });
        using var _ = w.Enter();
        var m = w.Build(() =>
        {
            var o = new SceneObject("BosunlinkNetworkManager_" + w.Name);
            var mm = o.AddComponent<Manager>();
            mm.minPlayers = 1;
            return mm;
        });
        m.messaging = new BosunlinkMessaging_Lan(m);
        w.Step(HeadlessHost.FrameTime);
        return m;
    }

    void Step()
    {
        hostWorld.Step(HeadlessHost.FrameTime);
        guestWorld.Step(HeadlessHost.FrameTime);
    }

    [GlobalSetup]
    public void Setup()
    {
        hostWorld = new World("host");
        guestWorld = new World("guest");
        host = Device(hostWorld, "127.0.0.2");
        guest = Device(guestWorld, "127.0.0.3");
        using (hostWorld.Enter())
        {
            host.StartHost(0);
            host.messaging!.RegisterServerHandler(Ping, m =>
            {
                var p = m.ReadMessage<Payload>();
                pingsHeard++;
                if (p.sequence < 0) host.messaging!.SendMessageToClient(m.connectionId, Pong, p);
            });
        }
        int port = ((BosunlinkMessaging_Lan)host.messaging!).ServerPort;
        using (guestWorld.Enter())
        {
            guest.StartClient("127.0.0.2", port);
            guest.messaging!.RegisterClientHandler(Pong, _ => pongsHeard++);
        }
        var until = DateTime.UtcNow.AddSeconds(10);
        while ((guest.localPlayer == null || host.NumPlayers() < 2) && DateTime.UtcNow < until) Step();
        if (guest.localPlayer == null) throw new InvalidOperationException("the guest did not get into the lobby");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        using (guestWorld.Enter()) guest.messaging?.Shutdown();
        using (hostWorld.Enter()) host.messaging?.Shutdown();
    }

    /// <summary>One message to the host and its answer back.</summary>
    [Benchmark]
    public int RoundTrip()
    {
        int before = pongsHeard;
        using (guestWorld.Enter()) guest.messaging!.SendMessageToServer(Ping, new Payload { sequence = -1 });
        while (pongsHeard == before) Step();
        return pongsHeard;
    }

    /// <summary>A burst of small messages until the host has handled all of them; reported per message.</summary>
    [Benchmark(OperationsPerInvoke = Burst)]
    public int Throughput()
    {
        int target = pingsHeard + Burst;
        var message = new Payload();
        using (guestWorld.Enter())
            for (int i = 0; i < Burst; i++)
            {
                message.sequence = i;
                guest.messaging!.SendMessageToServer(Ping, message);
            }
        while (pingsHeard < target) Step();
        return pingsHeard;
    }
}
