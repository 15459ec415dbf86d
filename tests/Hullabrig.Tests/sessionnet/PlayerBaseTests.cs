/*
 * Checks how a lobby player enters its slot, announces itself, becomes ready and leaves, with the
 * manager replaced by a stub and the hooks recorded. Device builds a world with a manager,
 * in-memory messaging and server handlers that collect what the player sends; Player then adds a
 * player and starts it as a client. Messages are queued, so a test must step the world before it
 * looks at the collected records. Calls that work on scene objects are mostly made with the
 * device's world entered.
 */
using Hullabrig.Platform;
using Hullabrig.SessionNet;
using Hullabrig.Tests.Platform;

namespace Hullabrig.Tests.SessionNet;

/// <summary>
/// Takes its role from a settable field and counts the all-ready call instead of acting on it, so a
/// test can see whether the countdown would have begun.
/// </summary>
public sealed class StubLobbyManager : BosunlinkNetworkManagerBase
{
    public bool host;
    public int allReadyCalls;
    public override bool IsHost() => host;
    public override void Server_OnAllPlayersReady() => allReadyCalls++;
}

public sealed class HookedPlayer : BosunlinkPlayerLLAPI
{
    /// <summary>
    /// Holds the hooks in the order they ran, so comparing the whole list also catches a missing or
    /// repeated call.
    /// </summary>
    public readonly List<string> hooks = new();
    public override void OnClientEnterLobby() => hooks.Add("enter");
    public override void OnClientExitLobby() => hooks.Add("exit");
    public override void OnClientReady(bool readyState) => hooks.Add("ready:" + readyState);
}

public class PlayerBaseTests
{
    sealed class Device
    {
        public readonly World world;
        public readonly LogCapture log;
        public readonly StubLobbyManager manager;
        public readonly List<SetBasePlayerInfoMessage> records = new();
        public readonly List<SetReadyMessage> readyRequests = new();

        /// <summary>
        /// Prepares everything a player looks up when it starts: the singleton, four empty slots
        /// and the messaging. With minPlayers at 1, a single ready player is enough for the
        /// all-ready call unless a test raises it.
        /// </summary>
        public Device(bool host)
        {
            (world, log) = TestWorlds.Make(host ? "host" : "guest");
            using var _ = world.Enter();
            manager = new SceneObject("Manager", null, world).AddComponent<StubLobbyManager>();
            BosunlinkNetworkManagerBase.singleton = manager;
            manager.host = host;
            manager.minPlayers = 1;
            manager.lobbySlots = new BosunlinkPlayerLLAPI?[4];
            manager.deviceId = manager.peerId = "0a1b2c3d";
            var messaging = new BosunlinkMessaging_Memory(new InMemoryNetwork(), MemoryDelivery.Queued, world);
            // The messaging is server and local client at once even when host is false. The
            // manager's host field, not the messaging, is what makes a device a guest here.
            messaging.SetupServer(47778, 4);
            messaging.SetupLocalClient();
            messaging.RegisterServerHandler(BosunlinkMsgType.SendBasePlayerInfoToServer, m => records.Add(m.ReadMessage<SetBasePlayerInfoMessage>()));
            messaging.RegisterServerHandler(BosunlinkMsgType.SendReadyToServer, m => readyRequests.Add(m.ReadMessage<SetReadyMessage>()));
            manager.messaging = messaging;
        }

        /// <summary>
        /// The slot is set before OnStartClient because that call files the player under it in
        /// lobbySlots and raises the "enter" hook.
        /// </summary>
        public HookedPlayer Player(byte slot)
        {
            using var _ = world.Enter();
            var p = new SceneObject("Player" + slot, null, world).AddComponent<HookedPlayer>();
            p.slot = slot;
            p.OnStartClient();
            return p;
        }
    }

    [Fact]
    public void TheLocalPlayerAnnouncesItsBaseRecordToTheHost()
    {
        var host = new Device(host: true);
        var p = host.Player(2);
        using (host.world.Enter()) p.OnStartLocalPlayer();
        // The announcement is queued until the world steps, so the handler has recorded nothing
        // before this.
        host.world.Step(1f / 60f);

        Assert.Same(p, host.manager.lobbySlots![2]);
        Assert.Same(p, host.manager.localPlayer);
        Assert.Equal(new[] { "enter" }, p.hooks);
        // Assert.Single also proves that the record was sent exactly once. Its version must equal
        // the player's own, checked below.
        var rec = Assert.Single(host.records);
        Assert.Equal((2, 2, "0a1b2c3d", "0a1b2c3d", 2, SystemInfo.deviceModel),
            (rec.slot, rec.version, rec.deviceId, rec.peerId, rec.playerIndex, rec.deviceName));
        Assert.Equal(2, p.version);
    }

    [Fact]
    public void AReadyRequestLeavesTheFlagUntilTheHostAppliesIt()
    {
        var host = new Device(host: true);
        var p = host.Player(0);
        using (host.world.Enter()) p.SendReadyStatusToServer(true);
        // Asking the server does not change the player's own flag, neither now nor after the step
        // that delivers the request. It changes when SetReady is called.
        Assert.False(p.IsReady());
        host.world.Step(1f / 60f);
        var req = Assert.Single(host.readyRequests);
        Assert.Equal((0, true), (req.slot, req.ready));

        p.SetReady(true);
        Assert.True(p.IsReady());
        Assert.Equal(new[] { "enter", "ready:True" }, p.hooks);
        Assert.Equal(1, host.manager.allReadyCalls);
    }

    [Fact]
    public void OnlyTheHostsReadyChangeCanStartTheCountdown()
    {
        var guest = new Device(host: false);
        var p = guest.Player(0);
        // One ready player satisfies minPlayers here, so the missing all-ready call can be put
        // down to the device not being the host.
        p.SetReady(true);
        Assert.Equal(0, guest.manager.allReadyCalls);

        var host = new Device(host: true);
        host.manager.minPlayers = 2;
        var a = host.Player(0);
        host.Player(1);
        a.SetReady(true);   // the second player is not ready yet
        Assert.Equal(0, host.manager.allReadyCalls);
    }

    [Theory]
    [InlineData(true, false, 1)]    // a guest's object on the host
    [InlineData(true, true, 0)]     // the host's own player
    [InlineData(false, false, 0)]   // any object on another device
    public void DestroyingAPlayerObjectReportsAGuestLeavingOnlyOnTheHost(bool onHost, bool isLocal, int exits)
    {
        var device = new Device(onHost);
        var p = device.Player(1);
        // The manager's localPlayer is what marks a player as the device's own; Player by itself
        // goes no further than the client start.
        if (isLocal) device.manager.localPlayer = p;
        using (device.world.Enter()) SceneObject.Destroy(p.sceneObject);
        // The hooks are counted after a full step, so a destruction that is carried out late in
        // the frame is included.
        device.world.Step(1f / 60f);
        Assert.Equal(exits, p.hooks.Count(h => h == "exit"));
    }

    [Fact]
    public void WithoutAManagerThePlayerStaysOutOfTheLobby()
    {
        // This world has no manager, so OnStartClient must log an error and return without raising
        // "enter", rather than throw.
        var (world, log) = TestWorlds.Make();
        using var _ = world.Enter();
        var p = new SceneObject("Player", null, world).AddComponent<HookedPlayer>();
        p.slot = 0;
        p.OnStartClient();
        Assert.Empty(p.hooks);
        Assert.True(log.Contains("BosunlinkPlayer could not find a BosunlinkNetworkManager.", LogLevel.Error));
    }
}
