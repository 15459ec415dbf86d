using System.Net;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Protocol;
using Hullabrig.Scene;
using Hullabrig.SessionNet;

namespace Hullabrig.Tests.Core;

/// <summary>The manager tier over in-memory messaging: the host is the device that serves and plays.</summary>
public sealed class MemoryLobbyManager : BosunlinkNetworkManagerLLAPI
{
    public override bool IsHost() => messaging != null && messaging.IsServer() && messaging.IsClient();

    public override void Cancel()
    {
        gameHasStarted = false;
        Disconnect();
    }
}

/// <summary>
/// One device of a team: the game's scene, the game's listener and player template, and a lobby manager
/// over an in-memory network shared with the other devices of the test.
/// </summary>
public sealed class GameDevice
{
    public const int Port = 47778;

    public readonly World world;
    public readonly LogCapture log = new();
    public readonly MemoryLobbyManager manager;
    public readonly HullabrigNetworkListener listener;
    readonly IPAddress? address;

    public GameDevice(string name, InMemoryNetwork network, Action<PlayerInfo>? setUp = null)
        : this(name, setUp, m => new BosunlinkMessaging_Memory(network, MemoryDelivery.Queued, m.world), null) { }

    /// <summary>A device talking over real UDP sockets from its own loopback address.</summary>
    public GameDevice(string name, IPAddress address, Action<PlayerInfo>? setUp = null,
                      Func<SceneObject, HullabrigNetworkListener>? makeListener = null)
        : this(name, setUp, m => new BosunlinkMessaging_Lan(m), address, makeListener) { }

    GameDevice(string name, Action<PlayerInfo>? setUp, Func<BosunlinkNetworkManagerBase, BosunlinkMessagingBase> messaging,
               IPAddress? address, Func<SceneObject, HullabrigNetworkListener>? makeListener = null)
    {
        world = new World(name, new MemoryPreferenceStore());
        world.Log.AddSink(log);
        this.address = address;
        if (address != null) world.Set(new UdpTransportSettings { localAddress = address });
        SceneRoot.Build(world);
        HeadlessHost.Run(world, 3);   // the start-up, and the transport manager the saved connection mode makes
        using (world.Enter())
        {
            // The scene's own session layer would talk over real sockets; this device talks in memory.
            foreach (var m in world.FindObjectsOfType<BosunlinkNetworkManagerBase>(true)) SceneObject.Destroy(m.sceneObject);
            foreach (var f in world.FindObjectsOfType<BosunlinkLLAPI>(true)) SceneObject.Destroy(f.sceneObject);
        }
        world.Step(HeadlessHost.FrameTime);
        using (world.Enter())
        {
            setUp?.Invoke(Game.instance!.localPlayerInfo);
            var root = new SceneObject("GameNetwork_" + name, null, world);
            listener = makeListener?.Invoke(root) ?? root.AddComponent<HullabrigNetworkListener>();
            manager = world.Build(() =>
            {
                var m = root.AddComponent<MemoryLobbyManager>();
                m.minPlayers = 1;
                m.maxPlayers = 8;
                m.allReadyCountdownDuration = 0f;
                m.playerTemplate = HullabrigNetworkListener.PLAYER_TEMPLATE;
                m.listener = listener;
                return m;
            });
            manager.messaging = messaging(manager);
        }
        world.Step(HeadlessHost.FrameTime);
    }

    public void Do(Action a) { using (world.Enter()) a(); }

    public T Get<T>(Func<T> f) { using (world.Enter()) return f(); }

    public GameSession Session => listener.gameSession!;
    public LevelSession Level => listener.levelSession!;
    public Player Me => Session.player!;

    public void Host() => Do(() => Assert.True(manager.StartHost(Port)));

    public void Join() => Do(() => Assert.True(manager.StartClient("memory", Port)));

    /// <summary>Hosts on a free UDP port of this device's address; the port.</summary>
    public int HostUdp()
    {
        Do(() => Assert.True(manager.StartHost(0)));
        return ((BosunlinkMessaging_Lan)manager.messaging!).ServerPort;
    }

    public void JoinUdp(GameDevice host, int port) => Do(() => Assert.True(manager.StartClient(host.address!.ToString(), port)));

    public void Shutdown() => Do(() => manager.messaging?.Shutdown());
}

/// <summary>A team of devices in one process; the first is the host.</summary>
public sealed class GameTeam
{
    public readonly InMemoryNetwork network = new();
    public readonly List<GameDevice> devices = new();

    public GameTeam(int size, Action<int, PlayerInfo>? setUp = null)
    {
        for (int i = 0; i < size; i++)
        {
            int k = i;
            devices.Add(new GameDevice(i == 0 ? "host" : "guest" + i, network, info => setUp?.Invoke(k, info)));
        }
        Host.Host();
        Run(2);
        for (int i = 1; i < size; i++)
        {
            devices[i].Join();
            Run(3);
        }
        bool ready = RunUntil(() => devices.All(d => d.listener.gameSession?.player != null
                                                    && d.manager.NumPlayers() == size));
        Assert.True(ready, "the team did not form: " + string.Join("\n", devices.SelectMany(d => d.log.Entries.Select(e => d.world.Name + ": " + e.Message))));
    }

    public GameDevice Host => devices[0];

    public IReadOnlyList<World> Worlds => devices.Select(d => d.world).ToList();

    public void Run(int frames = 1) => HeadlessHost.RunAll(Worlds, frames);

    public bool RunUntil(Func<bool> done, int maxFrames = 600) => HeadlessHost.RunUntil(Worlds, done, maxFrames);

    /// <summary>Every message in flight is delivered and applied (a few frames: host, guests, host again).</summary>
    public void Settle() => Run(4);

    /// <summary>The lobby's players of the host, in slot order, as the layer hands them to a game start.</summary>
    public List<Player> LobbyPlayers() => Host.manager.LobbyPlayers().Cast<Player>().ToList();
}
