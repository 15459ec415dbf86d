using System.Net;
using Hullabrig.Platform;
using Hullabrig.SessionNet;

// One lobby device in a process of its own, on a loopback address, talking to the others over real UDP:
//   --role host|guest --address 127.0.0.x [--host 127.0.0.y --port N] [--players 4] [--timeout 30]
// The host prints "PORT n" once it listens. Every device gets ready once the lobby is full; the host
// starts the game, tells everybody "go" in an application message, and ends when every guest answered.
// Lines on standard output say what happened; the exit code is 0 on success.

var opts = new Dictionary<string, string>();
for (int i = 0; i + 1 < args.Length; i += 2) opts[args[i].TrimStart('-')] = args[i + 1];
string role = opts.GetValueOrDefault("role", "guest");
var address = IPAddress.Parse(opts.GetValueOrDefault("address", "127.0.0.2"));
int players = int.Parse(opts.GetValueOrDefault("players", "4"));
double timeout = double.Parse(opts.GetValueOrDefault("timeout", "30"), System.Globalization.CultureInfo.InvariantCulture);
bool isHost = role == "host";
if (!IPAddress.IsLoopback(address)) { Console.WriteLine("ERROR loopback addresses only"); return 3; }

var world = new World(role + "@" + address);
world.Set(new UdpTransportSettings { localAddress = address });
world.Log.AddSink(new ConsoleLogSink());
PeerManager manager;
PeerListener listener;
using (world.Enter())
{
    var root = new SceneObject("BosunlinkNetworkManager_" + role);
    listener = root.AddComponent<PeerListener>();
    manager = world.Build(() =>
    {
        var m = root.AddComponent<PeerManager>();
        m.maxPlayers = players;
        m.minPlayers = players;
        m.allReadyCountdownDuration = 0.5f;
        m.listener = listener;
        return m;
    });
    manager.messaging = new BosunlinkMessaging_Lan(manager);
}
listener.manager = manager;
listener.players = players;
world.Step(HeadlessHost.FrameTime);

using (world.Enter())
{
    if (isHost)
    {
        if (!manager.StartHost(0)) return 4;
        Console.WriteLine("PORT " + ((BosunlinkMessaging_Lan)manager.messaging!).ServerPort);
    }
    else if (!manager.StartClient(opts.GetValueOrDefault("host", "127.0.0.2"), int.Parse(opts["port"]))) return 4;
}

var clock = System.Diagnostics.Stopwatch.StartNew();
while (!listener.done && clock.Elapsed.TotalSeconds < timeout)
{
    world.Step(HeadlessHost.FrameTime);
    Thread.Sleep(2);
}
// a few more frames, so that the last messages leave before the sockets close
for (int i = 0; i < 30; i++) { world.Step(HeadlessHost.FrameTime); Thread.Sleep(2); }
using (world.Enter()) manager.messaging?.Shutdown();
Console.WriteLine(listener.done ? "DONE" : "TIMEOUT");
return listener.done ? 0 : 1;

sealed class PeerManager : BosunlinkNetworkManagerLLAPI
{
    public override bool IsHost() => messaging != null && messaging.IsServer() && messaging.IsClient();
}

sealed class Word : MessageBase
{
    public const short Go = 60;
    public const short Ack = 61;
    public string text = "";
    public override void Serialize(NetworkWriter writer) => writer.Write(text);
    public override void Deserialize(NetworkReader reader) => text = reader.ReadString();
}

sealed class PeerListener : BosunlinkListenerLLAPI
{
    public PeerManager manager = null!;
    public int players;
    public bool done;
    bool readySent;
    readonly HashSet<int> acks = new();

    public override void RegisterServerMessageHandlers()
    {
        manager.messaging!.RegisterServerHandler(Word.Ack, m =>
        {
            var w = m.ReadMessage<Word>();
            if (w.text == "ack") acks.Add(m.connectionId);
            if (acks.Count == players - 1)
            {
                Console.WriteLine("ACKS " + acks.Count);
                done = true;
            }
        });
    }

    public override void RegisterClientMessageHandlers()
    {
        manager.messaging!.RegisterClientHandler(Word.Go, m =>
        {
            var w = m.ReadMessage<Word>();
            Console.WriteLine("HEARD " + w.text + " slot " + manager.localPlayer?.slot);
            if (manager.IsHost()) return;
            manager.messaging!.SendMessageToServer(Word.Ack, new Word { text = "ack" });
            done = true;
        });
    }

    public override void OnStartGame(List<BosunlinkPlayerLLAPI> started)
    {
        Console.WriteLine("STARTED " + string.Join(",", started.Select(p => p.slot)));
        manager.messaging!.SendMessageToAll(Word.Go, new Word { text = "go" });
    }

    protected override void Update()
    {
        if (readySent || manager.localPlayer == null) return;
        var lobby = manager.LobbyPlayers();
        if (lobby.Count < players || lobby.Any(p => p.version != BosunlinkPlayerLLAPI.VERSION)) return;
        Console.WriteLine("LOBBY " + string.Join(",", lobby.Select(p => p.slot + ":" + p.deviceId)));
        manager.localPlayer.SendReadyStatusToServer(true);
        readySent = true;
    }
}
