/*
 * Runs whole lobbies, a host and its guests, as separate worlds in one process that talk over real
 * loopback sockets. UdpLobbyDevice builds one device: a world, a LobbyTestManager with its
 * messaging, and a RecordingListener that notes the hooks and installs the ShoutMessage handlers
 * when the layer asks for them. Lobby starts a host and lets guests join one by one, and Run steps
 * all the worlds until a condition holds. A test then acts on one device and checks what the
 * others saw in their players, hooks and logs.
 */
using System.Net;
using Hullabrig.Platform;
using Hullabrig.SessionNet;

namespace Hullabrig.Tests.SessionNet;

/// <summary>Records every hook the layer raises, in order.</summary>
public class RecordingListener : BosunlinkListenerLLAPI
{
    public readonly List<string> hooks = new();
    /// <summary>
    /// Stays null until a game starts, and then holds the list that was passed to the last
    /// OnStartGame.
    /// </summary>
    public List<BosunlinkPlayerLLAPI>? startedWith;
    /// <summary>
    /// Runs inside the registration hook, so it must be set before the device hosts or joins.
    /// </summary>
    public Action? onRegisterServer;
    public Action? onRegisterClient;

    public int Count(string hook) => hooks.Count(h => h == hook);

    public override void RegisterServerMessageHandlers() { hooks.Add(nameof(RegisterServerMessageHandlers)); onRegisterServer?.Invoke(); }
    public override void RegisterClientMessageHandlers() { hooks.Add(nameof(RegisterClientMessageHandlers)); onRegisterClient?.Invoke(); }
    public override void OnBosunlinkInitialized() => hooks.Add(nameof(OnBosunlinkInitialized));
    public override void OnServerStarted() => hooks.Add(nameof(OnServerStarted));
    public override void OnServerStopped() => hooks.Add(nameof(OnServerStopped));
    /// <summary>
    /// The connection id is part of the entry, so Count with the bare hook name does not find it.
    /// </summary>
    public override void OnServerPrepareNewClient(int connectionId) => hooks.Add(nameof(OnServerPrepareNewClient) + " " + connectionId);
    public override void OnJoinedLobby() => hooks.Add(nameof(OnJoinedLobby));
    /// <summary>Who was in this device's lobby when it left (the players go right after this hook).</summary>
    public List<(byte slot, string deviceId)> playersAtLeave = new();

    public override void OnLeftLobby()
    {
        hooks.Add(nameof(OnLeftLobby));
        // Takes slot and id as values, because the players themselves are removed after this hook.
        // The singleton belongs to the world entered at the moment, so each device records its own
        // lobby.
        playersAtLeave = BosunlinkNetworkManagerBase.singleton!.LobbyPlayers().Select(p => (p.slot, p.deviceId)).ToList();
    }
    public override void OnCountdownStarted() => hooks.Add(nameof(OnCountdownStarted));
    public override void OnCountdownCancelled() => hooks.Add(nameof(OnCountdownCancelled));
    public override void OnStartGame(List<BosunlinkPlayerLLAPI> players) { hooks.Add(nameof(OnStartGame)); startedWith = players; }
    public override void OnAbortGame() => hooks.Add(nameof(OnAbortGame));
    public override void OnDisconnected() => hooks.Add(nameof(OnDisconnected));
}

/// <summary>The manager tier with the transport managers' one lobby reaction that matters here: cancelling leaves.</summary>
public class LobbyTestManager : BosunlinkNetworkManagerLLAPI
{
    public int cancels;

    /// <summary>
    /// Only a device that is server and client at once counts as host; a guest, or a manager whose
    /// messaging is not yet set, gives false.
    /// </summary>
    public override bool IsHost() => messaging != null && messaging.IsServer() && messaging.IsClient();

    /// <summary>
    /// Reached when a player leaves a running game or too few remain. The game flag is lowered
    /// before Disconnect, so whatever runs during the disconnect finds no running game.
    /// </summary>
    public override void Cancel()
    {
        cancels++;
        gameHasStarted = false;
        Disconnect();
    }
}

/// <summary>A game message of the application's own range, for delivery by id.</summary>
public sealed class ShoutMessage : MessageBase
{
    /// <summary>
    /// Lies outside 48 to 54, the range of the layer's own lobby messages.
    /// </summary>
    public const short Id = 60;
    /// <summary>
    /// A guest leaves this at 0; the host fills in the connection id when it passes the shout on.
    /// </summary>
    public int from;
    public string text = "";
    /// <summary>
    /// Deserialize must read the same fields in the same order and in the same packed form.
    /// </summary>
    public override void Serialize(NetworkWriter writer) { writer.WritePackedInt32(from); writer.Write(text); }
    public override void Deserialize(NetworkReader reader) { from = reader.ReadPackedInt32(); text = reader.ReadString(); }
}

/// <summary>One device on its own 127.0.0.x address with the manager tier over real UDP messaging.</summary>
public sealed class UdpLobbyDevice
{
    public readonly World world;
    public readonly LogCapture log = new();
    public readonly LobbyTestManager manager;
    public readonly RecordingListener listener;
    public readonly IPAddress address;
    /// <summary>
    /// Holds the connection the shout came in on here, and beside it the sender's connection as the
    /// host knows it; on a guest the two differ in meaning.
    /// </summary>
    public readonly List<(int connection, int from, string text)> shoutsHeard = new();

    public UdpLobbyDevice(string name, string address, int minPlayers = 2, int maxPlayers = 4, float countdown = 3f, bool verbose = true)
    {
        this.address = IPAddress.Parse(address);
        world = new World(name);
        world.Log.AddSink(log);
        // Set before the messaging is made, so that this device's sockets use its own address and
        // several devices can share one machine.
        world.Set(new UdpTransportSettings { localAddress = this.address });
        using (world.Enter())
        {
            var root = new SceneObject("BosunlinkNetworkManager_" + name);
            listener = root.AddComponent<RecordingListener>();
            manager = world.Build(() =>
            {
                var m = root.AddComponent<LobbyTestManager>();
                m.minPlayers = minPlayers;
                m.maxPlayers = maxPlayers;
                m.allReadyCountdownDuration = countdown;
                m.verboseLogging = verbose;
                m.listener = listener;
                return m;
            });
            // The messaging takes the manager as its argument, so it can only be attached once the
            // manager is built.
            manager.messaging = new BosunlinkMessaging_Lan(manager);
        }
        // The callback looks up manager.messaging when it runs, not when it is assigned, so it
        // uses whatever messaging the manager has then.
        listener.onRegisterClient = () => manager.messaging!.RegisterClientHandler(ShoutMessage.Id, m =>
        {
            var s = m.ReadMessage<ShoutMessage>();
            shoutsHeard.Add((m.connectionId, s.from, s.text));
        });
        // The host passes every shout on to everybody, saying which connection it came from.
        listener.onRegisterServer = () => manager.messaging!.RegisterServerHandler(ShoutMessage.Id, m =>
        {
            var s = m.ReadMessage<ShoutMessage>();
            // The sender is taken from the connection, so a number the guest wrote into the
            // message is dropped. Sending to all includes the host's own client, which is how the
            // host hears shouts as well.
            manager.messaging!.SendMessageToAll(ShoutMessage.Id, new ShoutMessage { from = m.connectionId, text = s.text });
        });
        world.Step(HeadlessHost.FrameTime);
    }

    public BosunlinkMessaging_Lan Messaging => (BosunlinkMessaging_Lan)manager.messaging!;

    /// <summary>
    /// Enters the world for the length of the call, since the layer works on the current world, and
    /// leaves it again even when an assertion inside throws.
    /// </summary>
    public void Do(Action a) { using (world.Enter()) a(); }

    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number is known only after StartHost
    /// has succeeded.
    /// </summary>
    public int Host()
    {
        Do(() => Assert.True(manager.StartHost(0)));
        return Messaging.ServerPort;
    }

    /// <summary>
    /// Success here only means that the attempt has begun; the caller must step both worlds until
    /// the guest is in.
    /// </summary>
    public void Join(UdpLobbyDevice host, int port) => Do(() => Assert.True(manager.StartClient(host.address.ToString(), port)));

    public List<BosunlinkPlayerLLAPI> Players => manager.LobbyPlayers();

    /// <summary>
    /// Can be called on a device that has already disconnected, as the finally blocks do after a
    /// test in which someone left.
    /// </summary>
    public void Shutdown() => Do(() => manager.messaging?.Shutdown());
}

/// <summary>A host and its guests as worlds of one process, talking over real sockets on loopback.</summary>
public class BosunlinkNetworkManagerLLAPITests
{
    /// <summary>Steps every device until the condition holds; sockets work in real time, so the limit is on the wall clock.</summary>
    static bool Run(IReadOnlyList<UdpLobbyDevice> devices, Func<bool> done, int maxFrames = int.MaxValue, double seconds = 20)
    {
        var worlds = devices.Select(d => d.world).ToList();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int f = 0; f < maxFrames && clock.Elapsed.TotalSeconds < seconds; f++)
        {
            // Asked before stepping, so a condition that already holds costs no frame.
            if (done()) return true;
            HeadlessHost.RunAll(worlds, 1);
            if (f % 4 == 0) Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>
    /// The condition is never true, so this steps the given number of frames. Tests call it before
    /// asserting that something did not happen, to give a late or repeated reaction time to show.
    /// </summary>
    static void Settle(IReadOnlyList<UdpLobbyDevice> devices, int frames = 30) => Run(devices, () => false, frames);

    /// <summary>Everybody sees the same full lobby with every base record in.</summary>
    static bool Formed(IReadOnlyList<UdpLobbyDevice> devices, int players) =>
        devices.All(d => d.Players.Count == players && d.Players.All(p => p.version == BosunlinkPlayerLLAPI.VERSION));

    /// <summary>
    /// Returns the host at index 0 and the guests after it in order of joining, so that index, slot
    /// and connection id on the host are the same number. The tests rely on this when they pick a
    /// device by index.
    /// </summary>
    static List<UdpLobbyDevice> Lobby(int guests, int minPlayers = 2, int maxPlayers = 4, float countdown = 3f)
    {
        var host = new UdpLobbyDevice("host", "127.0.0.2", minPlayers, maxPlayers, countdown);
        var all = new List<UdpLobbyDevice> { host };
        int port = host.Host();
        for (int i = 0; i < guests; i++)
        {
            var g = new UdpLobbyDevice("guest" + (i + 1), "127.0.0." + (3 + i), minPlayers, maxPlayers, countdown);
            // Added to the list before it joins, because Run must step the newcomer too and Formed
            // expects all.Count players.
            all.Add(g);
            g.Join(host, port);
            // one at a time, so that slots follow the order of joining
            Assert.True(Run(all, () => Formed(all, all.Count)), "guest " + (i + 1) + " did not get in");
        }
        return all;
    }

    static int PortOf(UdpLobbyDevice host) => host.Messaging.ServerPort;

    [Fact]
    public void FourDevicesFillTheLobbyGetReadyCountDownStartAndDeliverMessagesById()
    {
        // Three guests and the host fill the four slots that maxPlayers allows by default.
        var all = Lobby(3);
        var host = all[0];
        try
        {
            // every device sees the same slots, each owned by the device that joined in that order
            foreach (var d in all)
            {
                Assert.Equal(new byte[] { 0, 1, 2, 3 }, d.Players.Select(p => p.slot));
                Assert.Equal(all.Select(o => o.manager.deviceId), d.Players.Select(p => p.deviceId));
                // The device's place in the list is also its slot, so its local player must be
                // found at that index on its own screen of the lobby.
                Assert.Equal(d.manager.localPlayer, d.Players[all.IndexOf(d)]);
                Assert.True(d.manager.localPlayer!.isLocalPlayer);
                Assert.Equal(1, d.Players.Count(p => p.isLocalPlayer));
                Assert.Contains("OnJoinedLobby", d.listener.hooks);
            }
            // Connection 0 is the host's own client; guests count from 1.
            Assert.Equal(new[] { 0, 1, 2, 3 }, host.Players.Select(p => p.connectionId));
            Assert.Equal(new[] { "OnServerPrepareNewClient 0", "OnServerPrepareNewClient 1", "OnServerPrepareNewClient 2", "OnServerPrepareNewClient 3" },
                host.listener.hooks.Where(h => h.StartsWith("OnServerPrepareNewClient")));

            // a client's request is not the verdict: its flag stays until the host's word comes back
            var guest = all[1];
            guest.Do(() => guest.manager.localPlayer!.SendReadyStatusToServer(true));
            // No frame has been stepped since the request, so a flag already set here would mean
            // that the client had decided for itself.
            Assert.False(guest.manager.localPlayer!.IsReady());
            Assert.True(Run(all, () => all.All(d => d.Players[1].IsReady())));

            // The first guest sends its flag a second time here, which must change nothing. The
            // game then starts after three simulated seconds, about 180 frames.
            foreach (var d in all) d.Do(() => d.manager.localPlayer!.SendReadyStatusToServer(true));
            Assert.True(Run(all, () => host.listener.Count("OnStartGame") == 1));
            Assert.True(host.listener.hooks.IndexOf("OnCountdownStarted") < host.listener.hooks.IndexOf("OnStartGame"));
            Assert.Equal(new byte[] { 0, 1, 2, 3 }, host.listener.startedWith!.Select(p => p.slot));
            Assert.True(host.manager.gameHasStarted);
            // Every flag has to be visible on each device, not just in the host's table on which
            // the start was decided.
            Assert.All(all, d => Assert.All(d.Players, p => Assert.True(p.IsReady())));
            // the layer starts the game on the host only; the game tells the others itself
            Assert.All(all.Skip(1), d => Assert.False(d.manager.gameHasStarted));
            Assert.All(all.Skip(1), d => Assert.DoesNotContain("OnStartGame", d.listener.hooks));
            // One more simulated second, in which a repeated start would show up in the count
            // below.
            Settle(all, 60);
            Assert.Equal(1, host.listener.Count("OnStartGame"));

            // application messages by id: a guest's shout reaches everybody through the host, sender named by connection
            var third = all[3];
            // The sender's number is left at 0, yet everyone hears 3, the connection id that the
            // host put in.
            third.Do(() => Assert.True(third.manager.messaging!.SendMessageToServer(ShoutMessage.Id, new ShoutMessage { text = "hull breach" })));
            Assert.True(Run(all, () => all.All(d => d.shoutsHeard.Count == 1)));
            Assert.All(all, d => Assert.Equal((3, "hull breach"), (d.shoutsHeard[0].from, d.shoutsHeard[0].text)));
        }
        finally { foreach (var d in all) d.Shutdown(); }
    }

    [Fact]
    public void AFifthDeviceFindsTheLobbyFullAndItsLeavingCancelsNothing()
    {
        // With no countdown the game starts as soon as the last ready flag reaches the host.
        var all = Lobby(3, countdown: 0f);
        var host = all[0];
        var fifth = new UdpLobbyDevice("fifth", "127.0.0.6", countdown: 0f);
        try
        {
            foreach (var d in all) d.Do(() => d.manager.localPlayer!.SendReadyStatusToServer(true));
            Assert.True(Run(all, () => host.manager.gameHasStarted));

            // A separate list with the fifth device in it: it has to be stepped along, while all
            // keeps meaning the four who hold slots.
            var everyone = all.Append(fifth).ToList();
            fifth.Join(host, PortOf(host));
            Assert.True(Run(everyone, () => fifth.listener.hooks.Contains("OnDisconnected")));
            Settle(everyone);

            // it was told who is in the lobby, base records included, before it was turned away
            Assert.Equal(all.Select(d => (d.manager.localPlayer!.slot, d.manager.deviceId)), fifth.listener.playersAtLeave);
            // The refused device does get OnJoinedLobby before it is turned away, so that hook
            // alone does not prove that a device holds a slot.
            Assert.Equal(new[] { "OnJoinedLobby", "OnLeftLobby", "OnDisconnected" },
                fifth.listener.hooks.Where(h => h is "OnJoinedLobby" or "OnLeftLobby" or "OnDisconnected"));
            Assert.Empty(fifth.Players);
            Assert.True(host.log.Contains("No empty slot found for player.", LogLevel.Warning));
            // Connections 0 to 3 are taken, so the fifth device is 4. It never had a slot, so the
            // host treats its going as nobody's leaving.
            Assert.True(host.log.Contains("Disconnected client has no slot! connId = 4", LogLevel.Warning));
            // the game goes on with the four who are in it
            Assert.Equal(0, host.manager.cancels);
            Assert.True(host.manager.gameHasStarted);
            Assert.All(all, d => Assert.Equal(4, d.Players.Count));

            // a player who leaves during the game aborts it
            var leaver = all[3];
            leaver.Do(() => leaver.manager.Disconnect());
            // Three players are left, more than the minimum of two, so it is the running game and
            // not the number that causes the cancel.
            Assert.True(Run(all, () => host.manager.cancels == 1));
        }
        finally { foreach (var d in all.Append(fifth)) d.Shutdown(); }
    }

    [Fact]
    public void ALeaverDuringTheCountdownCancelsItOnceAndTheOthersDropItsPlayer()
    {
        // Ten minutes of countdown are 36000 frames, so it cannot run out by itself before the
        // leaver has gone.
        var all = Lobby(3, countdown: 600f);
        var host = all[0];
        try
        {
            foreach (var d in all) d.Do(() => d.manager.localPlayer!.SendReadyStatusToServer(true));
            // Also waits until each device shows every flag, so that the leaver goes from a lobby
            // on which all agree.
            Assert.True(Run(all, () => host.manager.allReadyCountdown > 0f && all.All(d => d.Players.All(p => p.IsReady()))));

            var leaver = all[2];
            leaver.Do(() => leaver.manager.Disconnect());
            // the leaver's own device runs its disconnect at once and empties its lobby
            Assert.Empty(leaver.Players);
            Assert.Equal(1, leaver.listener.Count("OnLeftLobby"));
            // A guest gets this hook too when its own connection ends, although it never ran a
            // server.
            Assert.Equal(1, leaver.listener.Count("OnServerStopped"));

            // From here on the leaver's world is no longer stepped; only the devices that stay
            // are.
            var stay = all.Where(d => d != leaver).ToList();
            Assert.True(Run(stay, () => stay.All(d => d.Players.Count == 3)));
            Settle(stay);
            // The others keep their numbers when slot 2 falls empty; players never move up, so a
            // slot can be used as a name during a lobby's life.
            Assert.All(stay, d => Assert.Equal(new byte[] { 0, 1, 3 }, d.Players.Select(p => p.slot)));
            Assert.Equal(1, host.listener.Count("OnCountdownCancelled"));
            Assert.Equal(0f, host.manager.allReadyCountdown);
            // Three players still meet the minimum of two, so only the countdown is cancelled and
            // the lobby stays open.
            Assert.Equal(0, host.manager.cancels);
            Assert.False(host.manager.gameHasStarted);

            // the freed slot goes to the next newcomer
            var late = new UdpLobbyDevice("late", "127.0.0.7", countdown: 600f);
            // Joins the list of those who stay but not all, which is why it is shut down on its
            // own below.
            stay.Add(late);
            late.Join(host, PortOf(host));
            Assert.True(Run(stay, () => Formed(stay, 4)));
            Assert.Equal((byte)2, late.manager.localPlayer!.slot);
            late.Shutdown();
        }
        finally { foreach (var d in all) d.Shutdown(); }
    }

    [Fact]
    public void TooFewLeftCancelsTheLobbyAndTheHostsOwnLeavingClearsItsSlots()
    {
        var all = Lobby(1);
        var host = all[0];
        try
        {
            all[1].Do(() => all[1].manager.Disconnect());
            // One player is left where two are required, so the host cancels the whole lobby even
            // though no game was running.
            Assert.True(Run(all, () => host.manager.cancels == 1));
            // The host's own client ends in a later frame than the Disconnect call, and its table
            // is emptied only then.
            Settle(all);
            // cancelling disconnected the host: its own client's end emptied its table for the next lobby
            Assert.Empty(host.Players);
            Assert.False(host.manager.IsConnected());
            Assert.False(host.Messaging.IsServer());
            Assert.Contains("OnLeftLobby", host.listener.hooks);
            // The table itself is still there, with every slot free, so the answer is 0 and not
            // the number for a full lobby.
            Assert.Equal(0, host.manager.FindSlot());
        }
        finally { foreach (var d in all) d.Shutdown(); }
    }

    [Fact]
    public void TheHostTakesTheSenderFromTheConnectionAndRefusesClaimsForOtherSlots()
    {
        var all = Lobby(2);
        var host = all[0];
        var guest = all[1];
        try
        {
            guest.Do(() =>
            {
                var m = guest.manager.messaging!;
                // The guest holds slot 1, so this asks the host to set another player's flag.
                m.SendMessageToServer(BosunlinkMsgType.SendReadyToServer, new SetReadyMessage { slot = 2, ready = true });
                // Version 9 matches nobody, so if the host took this record its own player would
                // become incompatible.
                m.SendMessageToServer(BosunlinkMsgType.SendBasePlayerInfoToServer, new SetBasePlayerInfoMessage { slot = 0, version = 9, deviceName = "evil" });
                // Slot 7 lies outside the table of four, which gives a different log line from a
                // slot that belongs to someone else.
                m.SendMessageToServer(BosunlinkMsgType.SendReadyToServer, new SetReadyMessage { slot = 7, ready = true });
                // a peer pretending to be the transport: "connection 1 left"
                m.SendMessageToServer(TransportMsgType.Disconnect, new SetReadyMessage { slot = 1 });
            });
            // Waits for the answer to the third message; the frames after it leave time for the
            // forged disconnect, which was sent last.
            Assert.True(Run(all, () => host.log.Contains("Invalid lobbySlot!")));
            Settle(all);

            Assert.True(host.log.Contains("#LLAPI# Refused ready flag for slot 2 from connection 1, which holds slot 1", LogLevel.Warning));
            Assert.True(host.log.Contains("#LLAPI# Refused base record for slot 0 from connection 1, which holds slot 1", LogLevel.Warning));
            Assert.True(host.log.Contains("#Lan# Dropped a forged transport message 33 from connection 1", LogLevel.Warning));
            Assert.All(all, d => Assert.False(d.Players[2].IsReady()));
            // The host's player still has the version it joined with and not the 9 that was
            // claimed.
            Assert.All(all, d => Assert.Equal(2, d.Players[0].version));
            // The forged disconnect removed nobody, on the host or on the guests.
            Assert.All(all, d => Assert.Equal(3, d.Players.Count));

            // its own slot it may speak for
            guest.Do(() => guest.manager.localPlayer!.SendReadyStatusToServer(true));
            Assert.True(Run(all, () => all.All(d => d.Players[1].IsReady())));
        }
        finally { foreach (var d in all) d.Shutdown(); }
    }

    [Fact]
    public void HostMessagesForBadSlotsAreLoggedAndChangeNothing()
    {
        var all = Lobby(1);
        var host = all[0];
        var guest = all[1];
        try
        {
            host.Do(() =>
            {
                var m = host.manager.messaging!;
                // Goes to the host's own client as well, so the same error is expected in both
                // logs.
                m.SendMessageToAll(BosunlinkMsgType.SetReady, new SetReadyMessage { slot = 7, ready = true });
                // The guest already has the host's player in slot 0, and it must keep that one
                // instead of putting a new one over it.
                m.SendMessageToClient(1, BosunlinkMsgType.CreatePlayerObject, new CreatePlayerObjectMessage { slot = 0, connectionId = 0 });
                // With two players only slots 0 and 1 are filled, so there is nothing in slot 3 to
                // destroy.
                m.SendMessageToClient(1, BosunlinkMsgType.DestroyPlayerObject, new DestroyPlayerObjectMessage { slot = 3 });
            });
            // This is the answer to the last of the three messages, so once it is logged the two
            // before it should have been handled as well.
            Assert.True(Run(all, () => guest.log.Contains("Player slot to be destroyed is empty!")));
            Assert.True(guest.log.Contains("Invalid lobbySlot!", LogLevel.Error));
            Assert.True(host.log.Contains("Invalid lobbySlot!", LogLevel.Error));
            Assert.True(guest.log.Contains("Already a player in this slot!", LogLevel.Warning));
            Assert.All(all, d => Assert.Equal(2, d.Players.Count));
            Assert.All(all, d => Assert.All(d.Players, p => Assert.False(p.IsReady())));
        }
        finally { foreach (var d in all) d.Shutdown(); }
    }

    [Fact]
    public void WithoutTheVerboseSwitchTheLayerKeepsItsInformationLinesToItself()
    {
        var host = new UdpLobbyDevice("host", "127.0.0.2", verbose: false);
        var guest = new UdpLobbyDevice("guest", "127.0.0.3", verbose: false);
        var both = new List<UdpLobbyDevice> { host, guest };
        try
        {
            // The argument is worked out first, so the host is already listening on its port when
            // the guest starts to join.
            guest.Join(host, host.Host());
            Assert.True(Run(both, () => Formed(both, 2)));
            foreach (var d in both)
            {
                // Only information lines are looked at here, because the switch is about those.
                var info = d.log.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message).ToList();
                Assert.DoesNotContain(info, l => l.StartsWith("#LLAPI#") || l.StartsWith("#Lan#"));
                // the one line said regardless
                Assert.Single(info, l => l.StartsWith("#Bosunlink# Initialized peer "));
            }
            Assert.True(host.log.Count("#LLAPI#") == 0 && guest.log.Count("#Lan#") == 0);
        }
        finally { foreach (var d in both) d.Shutdown(); }
    }

    [Fact]
    public void AManagerThatIsDestroyedLeavesNoLobbyRunningBehindIt()
    {
        var all = Lobby(1);
        var host = all[0];
        var guest = all[1];
        try
        {
            // The object is destroyed without any call to Disconnect, so the manager must end its
            // connections as part of its own removal.
            host.Do(() => SceneObject.Destroy(host.manager.sceneObject));
            Assert.True(Run(all, () => guest.listener.hooks.Contains("OnDisconnected")));
            // The messaging object can still be asked after its manager is gone, and it must no
            // longer be serving.
            Assert.False(host.Messaging.IsServer());
            Assert.Empty(guest.Players);
        }
        finally { foreach (var d in all) d.Shutdown(); }
    }
}
