using System.Net;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Online;
using Hullabrig.Platform;
using Hullabrig.Protocol;
using Hullabrig.SessionNet;
using Hullabrig.Tests.Core;
using Hullabrig.Tests.Online;
using Hullabrig.Tests.SessionNet;
using Hullabrig.Visuals;
using static Hullabrig.Tests.Protocol.ChunkTestKit;

namespace Hullabrig.Tests.Protocol;

/// <summary>
/// A device's messaging with a note of every message its client side is handed and every message it sends
/// to the host, in order: "49:slot" (":me" for its own player object), "51:slot", "65:slot", "62:slot",
/// "63:slot", "81:slot", "70:trigger", other ids bare; sends as "to host 56" and so on.
/// </summary>
public sealed class RecordingMessaging(BosunlinkMessagingBase inner) : BosunlinkMessagingBase
{
    public readonly List<string> received = new();
    public readonly List<string> sent = new();

    static string Describe(ReceivedMessage n)
    {
        switch (n.msgType)
        {
            case BosunlinkMsgType.CreatePlayerObject:
                var c = n.ReadMessage<CreatePlayerObjectMessage>();
                return "49:" + c.slot + (c.isLocalPlayer ? ":me" : "");
            case BosunlinkMsgType.SetBasePlayerInfo: return "51:" + n.ReadMessage<SetBasePlayerInfoMessage>().slot;
            case HullabrigMsgType.SyncPlayerInfo: return "65:" + n.ReadMessage<SyncPlayerInfoMessage>().slot;
            case HullabrigMsgType.SendLexiconChunk: return "62:" + n.ReadMessage<SendLexiconChunkMessage>().slot;
            case HullabrigMsgType.SendCustomCharacterChunk: return "63:" + n.ReadMessage<SendCustomCharacterChunkMessage>().slot;
            case HullabrigMsgType.TriggerCustomCharacterDownload: return "81:" + n.ReadMessage<TriggerCustomCharacterDownloadMessage>().playerSlot;
            case HullabrigMsgType.TriggerStateChange: return "70:" + n.ReadMessage<TriggerStateChangeMessage>().triggerName;
            default: return n.msgType.ToString();
        }
    }

    public override void RegisterClientHandler(short msgType, MessageHandler handler) => inner.RegisterClientHandler(msgType, n =>
    {
        received.Add(Describe(n));
        n.reader.SeekZero();
        handler(n);
    });

    public override bool SendMessageToServer(short msgType, MessageBase message)
    {
        sent.Add("to host " + msgType);
        return inner.SendMessageToServer(msgType, message);
    }

    public override void Shutdown() => inner.Shutdown();
    public override bool SetupServer(int port, int maxConnections) => inner.SetupServer(port, maxConnections);
    public override bool SetupClient(string hostAddress, int port) => inner.SetupClient(hostAddress, port);
    public override bool SetupLocalClient() => inner.SetupLocalClient();
    public override void StopServer() => inner.StopServer();
    public override void StopClient() => inner.StopClient();
    public override void Disconnect() => inner.Disconnect();
    public override bool IsServer() => inner.IsServer();
    public override bool IsClient() => inner.IsClient();
    public override bool IsLocalClient(int connectionId) => inner.IsLocalClient(connectionId);
    public override void RegisterServerHandler(short msgType, MessageHandler handler) => inner.RegisterServerHandler(msgType, handler);
    public override bool SendMessageToClient(int connectionId, short msgType, MessageBase message) => inner.SendMessageToClient(connectionId, msgType, message);
    public override bool SendMessageToAll(short msgType, MessageBase message) => inner.SendMessageToAll(msgType, message);
    public override void AddLargeMessageType(short msgType) => inner.AddLargeMessageType(msgType);
}

/// <summary>
/// A lobby of devices over the in-memory transport or over UDP on 127.0.0.x; the first device hosts, and
/// every other device's messaging is recorded from before it connects.
/// </summary>
public sealed class RouteLobby : IDisposable
{
    public readonly bool udp;
    public readonly List<GameDevice> devices = new();
    readonly InMemoryNetwork network = new();
    readonly Dictionary<GameDevice, RecordingMessaging> records = new();
    readonly Dictionary<GameDevice, FaultHandler> clubRequests = new();
    int port = GameDevice.Port;

    public RouteLobby(bool udp, int size, Action<int, PlayerInfo>? setUp = null, bool online = false)
    {
        this.udp = udp;
        for (int i = 0; i < size; i++)
        {
            int k = i;
            Add(i == 0 ? "host" : "guest" + i, info => setUp?.Invoke(k, info), online);
        }
    }

    /// <summary>The session layer's front object in the online connection mode, over the device's own lobby manager.</summary>
    static void OnlineFront(HullabrigNetworkListener listener)
    {
        var w = World.Current!;
        w.Build(() =>
        {
            var front = new SceneObject("BosunlinkLLAPI", null, w).AddComponent<BosunlinkLLAPI>();
            front.connectionMode = ConnectionMode.Internet;
            front.listener = listener;
            return front;
        });
    }

    public GameDevice Host => devices[0];

    /// <summary>What a guest's client side was handed and what it sent to the host, in order.</summary>
    public RecordingMessaging Rec(GameDevice guest) => records[guest];

    /// <summary>A device that joins the lobby (or hosts it, as the first); <paramref name="online"/> sets it to the online connection mode.</summary>
    public GameDevice Add(string name, Action<PlayerInfo>? setUp = null, bool online = false)
    {
        var d = udp ? new GameDevice(name, IPAddress.Parse("127.0.0." + (2 + devices.Count)), setUp) : new GameDevice(name, network, setUp);
        if (online) d.Do(() => OnlineFront(d.listener));
        // no club service here: every request to it is noted and refused at once
        var club = clubRequests[d] = new FaultHandler(new HttpClientHandler()) { replace = _ => FaultHandler.Reply("{}", HttpStatusCode.NotFound) };
        WebRequestSettings.For(d.world).client = new HttpClient(club);
        if (devices.Count > 0) d.Do(() => d.manager.messaging = records[d] = new RecordingMessaging(d.manager.messaging!));
        devices.Add(d);
        if (devices.Count == 1)
        {
            if (udp) port = d.HostUdp();
            else d.Host();
        }
        else if (udp) d.JoinUdp(Host, port);
        else d.Join();
        int size = devices.Count;
        Assert.True(RunUntil(() => devices.All(x => x.listener.gameSession?.player != null && x.manager.NumPlayers() == size)),
            name + " did not join: " + string.Join("\n", devices.SelectMany(x => x.log.Entries.Select(e => x.world.Name + ": " + e.Message))));
        Settle();
        return d;
    }

    public IReadOnlyList<World> Worlds => devices.Select(d => d.world).ToList();

    // a minute of frames: a level's start waits for the intermission screen's introduction on every device
    public bool RunUntil(Func<bool> done) =>
        udp ? LanTestDevice.RunUntil(Worlds, done, 20f) : HeadlessHost.RunUntil(Worlds, done, 3600);

    /// <summary>Messages in flight arrive and are applied.</summary>
    public void Settle()
    {
        if (udp) LanTestDevice.RunUntil(Worlds, () => false, 0.5f);
        else HeadlessHost.RunAll(Worlds, 4);
    }

    /// <summary>The paths this device asked the club service for.</summary>
    public IReadOnlyList<string> ClubRequests(GameDevice d) { lock (clubRequests[d].paths) return clubRequests[d].paths.ToList(); }

    /// <summary>Steps the devices on the wall clock (club replies come from another thread) until done, at most 10 s.</summary>
    public bool RunUntilOnTheClock(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > until) return false;
            HeadlessHost.RunAll(Worlds, 1);
            Thread.Sleep(1);
        }
        return true;
    }

    public Player OnHost(int slot) => Host.Get(() => (Player)Host.manager.lobbySlots![slot]!);

    public void Dispose()
    {
        foreach (var d in devices) d.Shutdown();
    }
}

[Collection("Lan")]
public class ListenerCatchUpTests
{
    /// <summary>
    /// A lobby of three where the host's settings name a custom lexicon and the first guest plays a custom
    /// character; both are cached on the host.
    /// </summary>
    static RouteLobby LobbyOfThree(bool udp, bool online) => new(udp, 3, (k, info) =>
    {
        var club = HelmwardClub.instance!;
        if (k == 0)
        {
            club.AddLexicon(BigLexicon("teacher-lex"));
            club.AddCustomCharacter(Character("guest-char"));
            info.gameSettings.SetCustomLexicon("teacher-lex");
        }
        if (k == 1)
        {
            club.AddCustomCharacter(Character("guest-char"));
            info.character.SetCustomCharacter("guest-char");
        }
    }, online);

    /// <summary>"62:255" runs of any length become one "62:255*", and the same for the other chunk kinds.</summary>
    static List<string> Runs(IEnumerable<string> seen)
    {
        var runs = new List<string>();
        foreach (var s in seen)
        {
            bool chunk = s.StartsWith("62:") || s.StartsWith("63:");
            if (chunk && runs.Count > 0 && runs[^1] == s + "*") continue;
            runs.Add(chunk ? s + "*" : s);
        }
        return runs;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ADeviceJoiningALobbyOfThreeIsBroughtUpToDateInOrderBeforeItsOwnPlayerStarts(bool udp, bool online)
    {
        using var lobby = LobbyOfThree(udp, online);
        var joiner = lobby.Add("joiner", online: online);
        var rec = lobby.Rec(joiner);

        var expected = online
            ? new[] { "49:0", "51:0", "49:1", "51:1", "49:2", "51:2", "67", "65:0", "65:1", "81:1", "65:2", "80", "49:3:me" }
            : new[] { "49:0", "51:0", "49:1", "51:1", "49:2", "51:2", "67", "65:0", "65:1", "63:1*", "65:2", "62:255*", "49:3:me" };
        var seen = Runs(rec.received.SkipWhile(s => s != "49:0"));
        if (udp)
        {
            // UDP carries the chunks on the fragmenting channel, whose messages keep their order among
            // themselves but not against the other channel's
            static bool Chunk(string s) => s.EndsWith('*');
            Assert.Equal(expected.Where(s => !Chunk(s)), seen.Where(s => !Chunk(s)).TakeWhile(s => s != "49:3:me").Append("49:3:me"));
            Assert.Equal(expected.Where(Chunk), Runs(rec.received.Where(s => s.StartsWith("62:") || s.StartsWith("63:"))));
        }
        else Assert.Equal(expected, seen.Take(expected.Length));
        // its own player then speaks: base record, record, state, and the character only when it has one
        Assert.Equal(new[] { "to host 53", "to host 56", "to host 57" }, rec.sent.Take(3));

        var host = lobby.Host;
        Assert.True(host.log.Contains("Sending CreateGameSession message to client "));
        Assert.True(host.log.Contains("Client_RpcCreateGameSession isHost? True"));
        Assert.True(joiner.log.Contains("Client_RpcCreateGameSession isHost? False"));
        foreach (var d in lobby.devices)
        {
            Assert.Single(d.Get(() => d.world.FindObjectsOfType<GameSession>()));
            Assert.False(d.log.Contains("GameSession already exists"), d.world.Name);
        }
        if (online)
        {
            var withCharacter = lobby.Rec(lobby.devices[1]).sent;
            Assert.Single(withCharacter, s => s == "to host 81");
            Assert.DoesNotContain("to host 63", withCharacter);
            // online the joiner asks the club for both; this club knows neither, so nothing is cached
            Assert.True(lobby.RunUntilOnTheClock(() => joiner.log.Contains("Lexicon download finished.")));
            Assert.Contains("/lexicons/teacher-lex", lobby.ClubRequests(joiner));
            Assert.True(lobby.RunUntilOnTheClock(() => lobby.ClubRequests(joiner).Contains("/character/guest-char")));
            Assert.Null(joiner.Get(() => HelmwardClub.CustomCharacterWithId("guest-char")));
        }
        else
        {
            Assert.NotNull(joiner.Get(() => HelmwardClub.LexiconWithId("teacher-lex")));
            Assert.NotNull(joiner.Get(() => HelmwardClub.CustomCharacterWithId("guest-char")));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AJoinersOwnCustomLexiconReachesTheTeamInChunksAndTheTeamPlaysWithIt(bool udp)
    {
        using var lobby = new RouteLobby(udp, 3);
        Lexicon? own = null;
        var joiner = lobby.Add("joiner", info =>
        {
            own = BigLexicon("joiner-lex");
            HelmwardClub.instance!.AddLexicon(own);
            info.gameSettings.SetCustomLexicon("joiner-lex");
        });
        var rec = lobby.Rec(joiner);

        int chunks = rec.sent.Count(s => s == "to host 62");
        Assert.True(chunks >= 2, "one chunk only");
        Assert.DoesNotContain("to host 80", rec.sent);
        foreach (var d in lobby.devices.Take(3))
        {
            var got = d.Get(() => HelmwardClub.LexiconWithId("joiner-lex"));
            Assert.NotNull(got);
            AssertSame(own!, got!);
        }

        var host = lobby.Host;
        host.Do(() => host.listener.OnStartGame(host.manager.LobbyPlayers()));
        Assert.True(lobby.RunUntil(() => lobby.devices.All(d => d.Session.lexicon != null)));
        foreach (var d in lobby.devices) Assert.Equal("joiner-lex", d.Session.lexicon!._id);
        Assert.True(host.log.Contains("STARTING GAME..."));
    }
}

public class ListenerRouteTests
{
    static RouteLobby Lobby(int size) => new(false, size);

    /// <summary>A guest sends a body that names another device's slot; the host must neither apply it nor pass it on.</summary>
    [Theory]
    [InlineData(HullabrigMsgType.SetPlayerInfo)]
    [InlineData(HullabrigMsgType.SetPlayerState)]
    [InlineData(HullabrigMsgType.SendPersonalStats)]
    [InlineData(HullabrigMsgType.SignalDisrupted)]
    public void AForgedRecordForAnotherSlotChangesNothingAndIsLogged(short msgType)
    {
        using var lobby = Lobby(3);
        var (host, guest) = (lobby.Host, lobby.devices[1]);
        var stats = new PersonalStatValues { finalized = true };
        MessageBase Forged(byte slot) => msgType switch
        {
            HullabrigMsgType.SetPlayerInfo => new SetPlayerInfoMessage { slot = slot, info = new PlayerInfo { deviceName = "forged" } },
            HullabrigMsgType.SetPlayerState => new SetPlayerStateMessage { slot = slot, playerState = 4242 },
            HullabrigMsgType.SendPersonalStats => new SendPersonalStatsMessage { slot = slot, statValues = stats },
            _ => new SignalDisruptedMessage { slot = slot, disrupted = true },
        };
        bool Changed(Player p) => msgType switch
        {
            HullabrigMsgType.SetPlayerInfo => p.info.deviceName == "forged",
            HullabrigMsgType.SetPlayerState => p.playerState == 4242,
            HullabrigMsgType.SendPersonalStats => p.personalStats.finalized,
            _ => p.signalDisrupted,
        };

        foreach (byte victim in new byte[] { 0, 2 })
            guest.Do(() => HullabrigNetworkListener.SendToServer(msgType, Forged(victim)));
        lobby.Settle();
        // the second refusal of a kind from one connection is counted into the first line's summary
        var line = Assert.Single(host.log.Entries, e => e.Message.StartsWith("#LLAPI# Refused ") && !e.Message.Contains("base record"));
        Assert.Matches(@" for slot 0 from connection \d+, which holds slot 1$", line.Message);
        foreach (byte slot in new byte[] { 0, 1, 2 }) Assert.False(Changed(lobby.OnHost(slot)), "slot " + slot);
        // nothing went out: the third device still shows slot 2's own record
        var third = lobby.devices[2];
        Assert.NotEqual("forged", third.Get(() => ((Player)third.manager.lobbySlots![2]!).info.deviceName));

        // the same body for the sender's own slot is applied: the refusal above is about the slot alone
        guest.Do(() => HullabrigNetworkListener.SendToServer(msgType, Forged(1)));
        lobby.Settle();
        Assert.True(Changed(lobby.OnHost(1)));
    }

    [Fact]
    public void AControlStateForControlZeroOrBeyondTheArrayIsIgnoredAndNothingIsSent()
    {
        using var lobby = Lobby(3);
        var host = lobby.Host;
        var rec = lobby.Rec(lobby.devices[1]);
        var ls = host.Get(() => host.listener.CreateLevelSession()!);
        ls.controlStates = new int[4];
        rec.received.Clear();

        foreach (int id in new[] { 0, -1, 5, int.MaxValue })
            host.Do(() => host.Me.CmdSetControlState(id, 9));
        lobby.Settle();
        Assert.Equal(new int[4], ls.controlStates);
        Assert.DoesNotContain("69", rec.received);
        // turned away with a line of its own, not by a handler that tripped over the index
        Assert.True(host.log.Contains("invalid global control id 0"));
        Assert.False(host.log.Contains("handler of message 58"));

        // the first and the last control are inside the array
        host.Do(() => { host.Me.CmdSetControlState(1, 9); host.Me.CmdSetControlState(4, 8); });
        lobby.Settle();
        Assert.Equal(new[] { 9, 0, 0, 8 }, ls.controlStates);
        Assert.Equal(2, rec.received.Count(s => s == "69"));
    }

    [Fact]
    public void ASignalDisruptionThatRepeatsTheFlagFiresNothing()
    {
        using var lobby = Lobby(3);
        foreach (var d in lobby.devices) d.Do(() => d.Me.CmdSetReady(true));
        Assert.True(lobby.RunUntil(() => lobby.devices.All(d => d.Session.stateMachine!.CurrentStateName == "Playing")));
        var guest = lobby.devices[1];
        var rec = lobby.Rec(lobby.devices[2]);
        int Triggers() => rec.received.Count(s => s == "70:" + GameSession.SIGNAL_DISRUPTED_TRIGGER);

        guest.Do(() => guest.Me.CmdSignalDisrupted(true));
        lobby.Settle();
        Assert.True(lobby.OnHost(1).signalDisrupted);
        Assert.Equal(1, Triggers());

        guest.Do(() => { guest.Me.CmdSignalDisrupted(true); guest.Me.CmdSignalDisrupted(true); });
        lobby.Settle();
        Assert.True(lobby.OnHost(1).signalDisrupted);
        Assert.Equal(1, Triggers());
    }

    [Fact]
    public void OnTheRelayTheHostsOwnBroadcastOfAChunkIsNeitherRelayedAgainNorAppliedTwice()
    {
        var network = new InMemoryNetwork();
        var host = new GameDevice("host", network);
        int entries = 0, depth = 0;
        host.Do(() =>
        {
            host.manager.messaging = new BosunlinkMessaging_Memory(network, MemoryDelivery.Relay, host.world);
            Assert.True(host.manager.StartHost(GameDevice.Port));
            // a player on the connection of the host's own client, which is where the relay's broadcasts come back
            // from; not the local player, so its content is applied here
            var relay = (BosunlinkMessaging_Memory)host.manager.messaging;
            var sender = new SceneObject("Player", null, host.world).AddComponent<Player>();
            sender.slot = 0;
            sender.connectionId = relay.ServerPeerId;
            host.manager.lobbySlots![0] = sender;
            // a relay that does re-enter stops after a few rounds instead of overflowing the stack
            host.manager.messaging.RegisterServerHandler(HullabrigMsgType.SendLexiconChunk, n =>
            {
                entries++;
                if (++depth > 4) { depth--; throw new InvalidOperationException("relay re-entered"); }
                try { host.listener.Server_CmdSendLexiconChunk(n); }
                finally { depth--; }
            });
            var chunk = Assert.Single(DataUtils.SplitObjectIntoChunks(new Lexicon { _id = "tiny", name = "Tiny" }, DataUtils.MAX_CHUNK_SIZE, true)!);
            // what the host sends its own client runs its server handlers too
            HullabrigNetworkListener.SendToClient(relay.ServerPeerId, HullabrigMsgType.SendLexiconChunk, new SendLexiconChunkMessage { slot = 0, dataChunk = chunk });
        });
        Assert.Equal(2, entries);   // the message, and once the relay's own broadcast
        Assert.Equal(1, host.log.Count("RECEIVED lexicon Tiny"));
        Assert.NotNull(host.Get(() => HelmwardClub.LexiconWithId("tiny")));
        host.Shutdown();
    }

    /// <summary>A host (here a hostile one) names the id; only a plain club id may go into a request.</summary>
    [Theory]
    [InlineData("")]
    [InlineData("../members/1")]
    [InlineData("a b")]
    [InlineData("x\ny")]
    [InlineData("ok?id=1")]
    [InlineData("0123456789012345678901234567890123456789012345678901234567890123X")]
    public void ADownloadRequestWithAnIdThatIsNoClubIdAsksForNothing(string id)
    {
        using var lobby = Lobby(2);
        var (host, guest) = (lobby.Host, lobby.devices[1]);
        int connection = lobby.OnHost(1).connectionId;
        host.Do(() =>
        {
            HullabrigNetworkListener.SendToClient(connection, HullabrigMsgType.TriggerCustomCharacterDownload,
                new TriggerCustomCharacterDownloadMessage { playerSlot = 0, characterId = id });
            HullabrigNetworkListener.SendToClient(connection, HullabrigMsgType.TriggerCustomLexiconDownload,
                new TriggerCustomLexiconDownloadMessage { lexiconId = id });
        });
        lobby.Settle();
        Assert.Equal(2, guest.log.Count(" is not a club id; nothing is downloaded"));
        Assert.False(guest.log.Contains("Error downloading"));
        Assert.False(guest.log.Contains("Lexicon download finished."));
    }

    [Fact]
    public void ACharacterIsDownloadedOnlyForAPlayerWhoIsThereAndOnlyOnItsOwnDevicesWord()
    {
        using var lobby = Lobby(2);
        var (host, guest) = (lobby.Host, lobby.devices[1]);
        int connection = lobby.OnHost(1).connectionId;
        void Ask(int slot) => host.Do(() => HullabrigNetworkListener.SendToClient(connection, HullabrigMsgType.TriggerCustomCharacterDownload,
            new TriggerCustomCharacterDownloadMessage { playerSlot = slot, characterId = "char-" + slot }));

        foreach (int slot in new[] { 7, 255, -1 }) Ask(slot);
        lobby.Settle();
        Assert.True(guest.log.Contains("Custom character char-7 not downloaded: no player in slot 7"));
        Assert.Empty(lobby.ClubRequests(guest));

        Ask(0);
        lobby.Settle();
        Assert.True(lobby.RunUntilOnTheClock(() => lobby.ClubRequests(guest).Count > 0));
        Assert.Equal(new[] { "/character/char-0" }, lobby.ClubRequests(guest));

        // a device's request for another slot is refused at the host
        guest.Do(() => HullabrigNetworkListener.SendToServer(HullabrigMsgType.TriggerCustomCharacterDownload,
            new TriggerCustomCharacterDownloadMessage { playerSlot = 0, characterId = "char-0" }));
        lobby.Settle();
        Assert.Matches(@"#LLAPI# Refused custom character download for slot 0 from connection \d+, which holds slot 1",
            Assert.Single(host.log.Entries, e => e.Message.Contains("custom character download")).Message);
    }

    [Theory]
    [InlineData(2, 3, true)]
    [InlineData(3, 3, false)]
    public void AReadyPlayersDollRaisesItsHandAndStandsInTheThinBeamWhenItsVersionIsBehind(int guestVersion, int hostVersion, bool behind)
    {
        using var lobby = Lobby(2);
        var (host, guest) = (lobby.Host, lobby.devices[1]);
        var copy = lobby.OnHost(1);
        var doll = host.Get(() =>
        {
            lobby.OnHost(0).version = hostVersion;
            copy.version = guestVersion;
            return copy.doll = new SceneObject("Doll", null, host.world).AddComponent<Doll>();
        });

        guest.Do(() => guest.Me.CmdSetReady(true));
        lobby.Settle();
        Assert.Equal((true, true, behind), (doll.handUp, doll.beamOn, doll.flaccidBeam));
        Assert.Equal(behind, host.log.Contains("Old version: " + guestVersion + " < " + hostVersion));
        Assert.False(host.log.Contains("Old version: " + hostVersion));

        guest.Do(() => guest.Me.CmdSetReady(false));
        lobby.Settle();
        Assert.Equal((false, false), (doll.handUp, doll.beamOn));

        host.Do(() => { copy.BeamUp(); copy.personalStats.disasters = 3; copy.BeamUp(); });
        Assert.Equal(Doll.BEAM_UP_STATE, doll.animationState);
        Assert.Equal(0, copy.personalStats.disasters);

        // the doll goes with its player
        guest.Shutdown();
        Assert.True(lobby.RunUntil(() => host.manager.NumPlayers() == 1));
        lobby.Settle();
        Assert.False(doll.IsAlive);
    }

    [Theory]
    [InlineData(PlayerType.Normal, true, true)]
    [InlineData(PlayerType.Controller, true, false)]
    [InlineData(PlayerType.Navigator, true, false)]
    [InlineData(PlayerType.Observer, false, false)]
    [InlineData(PlayerType.Commander, false, false)]
    [InlineData(PlayerType.Thwarter, false, false)]
    [InlineData(PlayerType.CatWrangler, false, false)]
    public void OnlyTheRolesThatPlayHavePanelsAndInstructionsAndOnlyNormalPlayersMotionControls(PlayerType type, bool plays, bool motion)
    {
        var (world, _) = Hullabrig.Tests.Platform.TestWorlds.Make("roles");
        using var _w = world.Enter();
        var p = new SceneObject("Player", null, world).AddComponent<Player>();
        p.info.type = type;
        Assert.Equal((plays, plays, motion), (p.HasPanels(), p.HasInstructions(), p.HasMotionControls()));
    }

    [Fact]
    public void EveryDeviceHasOneGameAndOneLevelSessionPerConnectionAndLosesThemWithIt()
    {
        using var lobby = Lobby(2);
        var (host, guest) = (lobby.Host, lobby.devices[1]);
        int Count<T>(GameDevice d) where T : Component => d.Get(() => d.world.FindObjectsOfType<T>().Count());
        host.Do(() => host.listener.OnStartGame(host.manager.LobbyPlayers()));
        Assert.True(lobby.RunUntil(() => guest.listener.levelSession != null));
        var (hostLevel, guestLevel, guestGame) = (host.Level, guest.Level, guest.Session);

        // the messages that make them, once more: nothing new anywhere
        int connection = lobby.OnHost(1).connectionId;
        host.Do(() =>
        {
            HullabrigNetworkListener.SendToAll(HullabrigMsgType.CreateLevelSession, new CreateLevelSessionMessage());
            HullabrigNetworkListener.SendToClient(connection, HullabrigMsgType.CreateGameSession, new CreateGameSessionMessage());
            host.listener.OnServerStarted();
        });
        lobby.Settle();
        Assert.Same(hostLevel, host.Level);
        Assert.Same(guestLevel, guest.Level);
        Assert.Same(guestGame, guest.Session);
        foreach (var d in lobby.devices) Assert.Equal((1, 1), (Count<GameSession>(d), Count<LevelSession>(d)));
        Assert.True(guest.log.Contains("GameSession already exists on client!"));
        Assert.True(host.log.Contains("GameSession already exists!"));
        Assert.False(host.log.Contains("GameSession already exists on client!"));

        guest.Do(() => guest.manager.Cancel());
        lobby.Settle();
        Assert.True(guest.log.Contains("#TEST# OnDisconnected LevelSession("));
        Assert.Equal((null, null), (guest.listener.levelSession, guest.listener.gameSession));
        Assert.Equal((0, 0), (Count<GameSession>(guest), Count<LevelSession>(guest)));
    }
}
