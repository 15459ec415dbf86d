/*
 * Turns back-end and relay events into the connect and disconnect calls of the lobby class.
 * AutoConnect authenticates and searches; a match-found event builds the session data and opens a
 * relay client, and its ready event leads into either HostPath or ClientPath. Relay peer ids serve
 * as connection ids, and the events are passed on as empty messages made here. Start must have run
 * first, as it creates the messaging object and subscribes to the back-end. Cancel ends the
 * search, the relay session and the lobby together.
 */
using System.Text;
using System.Text.Json.Nodes;
using Hullabrig.Platform;

namespace Hullabrig.SessionNet;

/// <summary>The match of the current relay session, as the match-found notification gave it.</summary>
public sealed class RTSessionInfo
{
    public sealed class RTPlayer
    {
        public readonly string displayName;
        public readonly string id;
        public readonly int peerId;
        public bool isOnline;

        public RTPlayer(string displayName, string id, int peerId)
        {
            this.displayName = displayName;
            this.id = id;
            this.peerId = peerId;
        }
    }

    readonly string hostURL;
    readonly string acccessToken;
    readonly int portID;
    readonly string matchID;
    /// <summary>
    /// Filled once by the constructor and fixed as far as this class goes; the host is chosen from
    /// it, so it lists who was matched, not who is present.
    /// </summary>
    readonly List<RTPlayer> playerList = new();

    /// <summary>Throws <see cref="InvalidOperationException"/> when the port or a participant's peer id is missing.</summary>
    public RTSessionInfo(MatchFoundNotification message)
    {
        // A missing port or peer id throws inside the constructor, so no half-filled object
        // reaches the caller; OnMatchFound catches the exception.
        portID = message.port ?? throw new InvalidOperationException("match-found without a port");
        hostURL = message.host;
        acccessToken = message.accessToken;
        matchID = message.matchId;
        foreach (var p in message.participants)
            playerList.Add(new RTPlayer(p.displayName, p.id, p.peerId ?? throw new InvalidOperationException("participant without a peer id")));
    }

    public string GetHostURL() => hostURL;
    public string GetAccessToken() => acccessToken;
    public int GetPortID() => portID;
    public string GetMatchID() => matchID;
    /// <summary>
    /// Hands out the list itself, not a copy: a change made by a caller would also change the
    /// outcome of ServerPeerId.
    /// </summary>
    public List<RTPlayer> GetPlayerList() => playerList;
}

/// <summary>
/// The internet transport manager. The device authenticates with our back-end, searches for a match among
/// the devices of the same team key, joins the relay session of the match it is given, and the participant
/// with the lowest relay peer id hosts the lobby. Everything above the lobby then runs as on Wi-Fi.
/// </summary>
public class BosunlinkNetworkManager_Backend : BosunlinkNetworkManagerLLAPI
{
    public const string MatchShortCode = "hullabrigMatch";
    public const string TeamKeyField = "privateTeamKey";
    /// <summary>
    /// Its last part must stay equal to TeamKeyField, since the search condition looks up the value
    /// that each device sends under that name.
    /// </summary>
    public const string TeamKeyQuery = "players.participantData.privateTeamKey";
    /// <summary>
    /// The same name starts and cancels the timer, so both sides have to use this constant.
    /// </summary>
    const string HostWaitTimer = "HostWait";

    public delegate void AuthCallback(BackendResponse response);

    /// <summary>
    /// Null until the first match; each accepted match adds a new component and replaces the
    /// reference.
    /// </summary>
    public RelayClient? relayClient;
    public RTSessionInfo? sessionInfo;
    /// <summary>
    /// Set after the first successful authentication, so that later searches skip that step;
    /// cancelling a search does nothing before then.
    /// </summary>
    public bool isAuthenticated;
    public string privateTeamKey = "";

    /// <summary>How long a client waits in the relay session for the host before it gives up on the match.</summary>
    public float hostWaitSeconds = 15f;

    BackendClient? backend;

    BosunlinkMessaging_Backend? Relaying => messaging as BosunlinkMessaging_Backend;

    protected internal override void Start()
    {
        base.Start();
        // Created before the back-end lookup, so the messaging object exists even when no back-end
        // client is found and Start returns early.
        messaging = new BosunlinkMessaging_Backend();
        backend = GetComponent<BackendClient>();
        if (backend == null)
        {
            Log.Error("#Backend# No back-end client beside the internet manager");
            return;
        }
        backend.OnMatchNotFound += OnMatchNotFound;
        backend.OnMatchFound += OnMatchFound;
        backend.OnAvailable += OnBackendAvailable;
    }

    protected internal override void OnDestroy()
    {
        if (backend != null)
        {
            // Undoes the subscriptions made in Start, so that the back-end client does not go on
            // calling a manager that has been destroyed.
            backend.OnMatchNotFound -= OnMatchNotFound;
            backend.OnMatchFound -= OnMatchFound;
            backend.OnAvailable -= OnBackendAvailable;
        }
        relayClient?.Disconnect();
        base.OnDestroy();
    }

    void OnBackendAvailable(bool available) => Verbose(available ? "Backend Connected..." : "Backend Disconnected...");

    // --- requests of the front object ---

    public override void AutoConnect() => WaitForAuthentication(() =>
    {
        Verbose("Searching For Players...");
        FindPlayers();
    });

    /// <summary>
    /// The role is not chosen by the user here but follows from the peer ids after a match, so
    /// these requests have nothing to do.
    /// </summary>
    public override void StartHosting() { }
    public override void StartBroadcasting() { }
    public override void StartJoining() { }

    /// <summary>
    /// Stands for ending the matchmaking search on this transport; ClientPath uses it too, once the
    /// device is in its match.
    /// </summary>
    public override void StopBroadcasting()
    {
        Verbose("Cancelling matchmaking request...");
        CancelMatchmakingRequest();
    }

    public override bool IsBroadcasting() => false;
    public override bool IsJoining() => false;

    /// <summary>
    /// False as long as there is no relay client or it has no peer id yet, so the answer can change
    /// from false to true while a session is starting.
    /// </summary>
    public override bool IsHost() => relayClient != null && relayClient.PeerId is int own && own == ServerPeerId();

    /// <summary>
    /// Each device works this out from its own match data, so no vote has to be sent: with peer ids
    /// 3, 1 and 2 the result is 1. Since it uses the match list and not the active peers, the role
    /// does not pass to another device when the host leaves. Without a match it warns and returns
    /// 0; the check also keeps Min from throwing on an empty list.
    /// </summary>
    public int ServerPeerId()
    {
        var list = sessionInfo?.GetPlayerList();
        if (list == null || list.Count == 0)
        {
            Log.Warning("ServerPeerId is not ready yet!");
            return 0;
        }
        return list.Min(p => p.peerId);
    }

    public override void SetPrivateTeamKey(string key) => privateTeamKey = key ?? "";

    public override void FinishGame() => gameHasStarted = false;

    public RTSessionInfo? GetSessionInfo() => sessionInfo;

    public override void SendTestMessage() => messaging?.SendMessageToAll(BosunlinkMsgType.Test, new TestMessage { testInt = 42, testString = "Blandular" });

    public override string NetworkDebugString()
    {
        var sb = new StringBuilder(base.NetworkDebugString());
        sb.Append('\n').Append("[BACKEND]").Append('\n');
        if (relayClient != null)
        {
            sb.Append("PeerID = ").Append(relayClient.PeerId?.ToString() ?? "").Append('\n');
            sb.Append("ServerPeerID = ").Append(ServerPeerId()).Append('\n');
            sb.Append("PlayerList: ").Append(Hullabrig.Board.MyStringUtils.ToDelimitedString(relayClient.ActivePeers)).Append('\n');
        }
        return sb.ToString();
    }

    // --- authentication and matchmaking ---

    void WaitForAuthentication(Action callback)
    {
        if (isAuthenticated)
        {
            Verbose("User already Authenticated...");
            callback();
            return;
        }
        AuthenticateDevice(_ =>
        {
            Verbose("User Authenticated...");
            isAuthenticated = true;
            callback();
        });
    }

    void AuthenticateDevice(AuthCallback callback)
    {
        if (backend == null) return;
        backend.AuthenticateDevice(SystemInfo.deviceName, response =>
        {
            if (response.HasErrors)
            {
                Log.Error("#Backend# Error Authenticating User \n" + response.ErrorsJson);
                return;
            }
            Verbose("#Backend# Authentication Successful...");
            callback(response);
        });
    }

    void FindPlayers()
    {
        if (backend == null) return;
        Verbose("#Backend# Looking for a match among the devices of this team key...");
        // The key goes out twice: as this device's own data and as the condition on the other
        // players' data. Both must carry the same value for devices of one team to find each
        // other.
        backend.MatchmakingRequest(MatchShortCode, new JsonObject { [TeamKeyField] = privateTeamKey }, new JsonObject { [TeamKeyQuery] = privateTeamKey }, 0, response =>
        {
            if (response.HasErrors) Log.Error("#Backend# MatchMaking Error \n" + response.ErrorsJson);
        });
    }

    void CancelMatchmakingRequest()
    {
        if (backend == null || !isAuthenticated) return;
        Verbose("#Backend# Cancelling Matchmaking request.");
        backend.CancelMatchmakingRequest(MatchShortCode, response =>
        {
            if (response.HasErrors) Log.Error("#Backend# Cancel MatchMaking Error \n" + response.ErrorsJson);
        });
    }

    /// <summary>
    /// Each not-found notice sends a new request, so the search goes on without the user asking
    /// again.
    /// </summary>
    void OnMatchNotFound()
    {
        Verbose("Match Not Found, retrying...");
        FindPlayers();
    }

    void OnMatchFound(MatchFoundNotification message)
    {
        // A device in a running relay session stays in its match: a second notice would tear up its lobby.
        if (relayClient != null && relayClient.IsAlive && relayClient.IsConnected)
        {
            Log.Warning("#Backend# Ignoring a match-found notification while in match " + sessionInfo?.GetMatchID());
            return;
        }
        if (verboseLogging)
        {
            var sb = new StringBuilder();
            sb.Append("Match Found...\n").Append("Host URL:").Append(message.host).Append('\n').Append("Port:").Append(message.port).Append('\n')
              .Append("MatchId:").Append(message.matchId).Append('\n').Append("Opponents:").Append(message.participants.Count).Append('\n')
              .Append("_________________\n\n");
            foreach (var p in message.participants)
                sb.Append("Player:").Append(p.peerId).Append(" User Name:").Append(p.displayName).Append(" ID:").Append(p.id).Append('\n');
            Log.Info(sb.ToString());
        }
        RTSessionInfo info;
        // The data is checked before any field of the manager changes, so an unusable notice
        // leaves the current session info and relay client as they were.
        try { info = new RTSessionInfo(message); }
        catch (InvalidOperationException e)
        {
            Log.Error("#Backend# Unusable match-found notification: " + e.Message);
            return;
        }
        StartNewRTSession(info);
    }

    void StartNewRTSession(RTSessionInfo info)
    {
        Verbose("#Backend# Creating New RT Session Instance...");
        // Has to be set before Connect, because the relay callbacks call IsHost and ServerPeerId,
        // which read it. Configure comes before Connect for the same reason: the callbacks must be
        // in place when the first event arrives.
        sessionInfo = info;
        relayClient = sceneObject.AddComponent<RelayClient>();
        relayClient.Configure(new RelaySessionData(info.GetPortID(), info.GetHostURL(), info.GetAccessToken()),
            OnPlayerConnectedToGame, OnPlayerDisconnected, OnRTReady, OnPacketReceived);
        relayClient.Connect();
    }

    // --- relay events ---

    void OnRTReady(bool isReady)
    {
        if (!isReady || relayClient == null) return;
        Verbose("#Backend# RT Session Connected...");
        // The role is decided only now because it needs this device's own peer id.
        if (IsHost()) HostPath();
        else ClientPath();
    }

    /// <summary>
    /// Starts the server and its local client on the relay, then admits the host itself and after
    /// it the peers already present. The messaging object must know the relay client before
    /// StartServer uses it.
    /// </summary>
    void HostPath()
    {
        var rt = relayClient!;
        int server = ServerPeerId();
        Verbose("#Backend# I'M THE HOST! " + rt.PeerId + " == " + server);
        Relaying?.SetupBackendHost(server, rt);
        if (StartServer(0)) StartLocalClient();
        if (rt.PeerId is not int own)
        {
            Log.Error("PeerId has no value yet!");
            return;
        }
        // The host's own connection is reported by hand, first to the server half, which gives it
        // a slot, then to the client half, which raises the joined-lobby hook.
        Server_OnClientConnected(ReceivedMessage.Empty(TransportMsgType.Connect, own));
        Client_OnConnectedToServer(ReceivedMessage.Empty(TransportMsgType.Connect, own));
        // Peers that were there before the session became ready are admitted here; later ones come
        // through OnPlayerConnectedToGame. The copy keeps the loop valid should ActivePeers change
        // meanwhile. With active peers 1, 2 and 3 and host 1, only 2 and 3 are admitted, as 1 was
        // handled above.
        foreach (var id in rt.ActivePeers.ToList())
            if (id != server) Server_OnClientConnected(ReceivedMessage.Empty(TransportMsgType.Connect, id));
    }

    void ClientPath()
    {
        var rt = relayClient!;
        int server = ServerPeerId();
        Verbose("#Backend# I'm not the host... " + rt.PeerId + " != " + server);
        StopBroadcasting();
        Relaying?.SetupBackendClient(server, rt);
        StartClient("", 0);
        // Reports that the relay has been reached, not that the host is there; that is what the
        // timer below watches for.
        Client_OnConnectedToServer(ReceivedMessage.Empty(TransportMsgType.Connect, rt.PeerId ?? 0));
        // A host that never reaches the relay would leave this device in an empty lobby for ever.
        CancelInvoke(HostWaitTimer);
        if (!rt.ActivePeers.Contains(server)) Invoke(HostWaitTimer, GiveUpOnHost, hostWaitSeconds);
    }

    void GiveUpOnHost()
    {
        // Checks again when the time is up: if the session has ended or the host has arrived in
        // the meantime, the match must not be cancelled.
        if (relayClient == null || !relayClient.IsConnected || relayClient.ActivePeers.Contains(ServerPeerId())) return;
        Log.Error("#Backend# The host of the match never reached the relay; leaving the match");
        Cancel();
        // Sent after Cancel, so listeners hear of the abort when the teardown has already been
        // carried out.
        SendConnectionAbortedMessage();
    }

    void OnPlayerConnectedToGame(int peerId)
    {
        Verbose("#Backend# Player Connected, " + peerId);
        if (IsHost())
        {
            Verbose("#Backend# I'm the host: connecting player");
            Server_OnClientConnected(ReceivedMessage.Empty(TransportMsgType.Connect, peerId));
        }
        else
        {
            // The host's arrival ends the wait started in ClientPath; other peers leave the timer
            // running.
            if (peerId == ServerPeerId()) CancelInvoke(HostWaitTimer);
            Verbose("#Backend# Not the host, ignoring...");
        }
    }

    /// <summary>
    /// The two checks are separate because the host handles guests leaving, while each device
    /// watches for the host itself. With host 1, the loss of peer 2 frees its place on device 1 and
    /// is ignored on device 3; the loss of peer 1 makes device 3 empty its lobby and withdraw any
    /// search.
    /// </summary>
    void OnPlayerDisconnected(int peerId)
    {
        Verbose("#Backend# Player Disconnected, " + peerId);
        if (IsHost())
        {
            Verbose("#Backend# I'm the host: disconnecting player");
            Server_OnClientDisconnected(ReceivedMessage.Empty(TransportMsgType.Disconnect, peerId));
        }
        if (peerId == ServerPeerId())
        {
            Verbose("#Backend# Server disconnected: it's over!");
            Client_OnDisconnectedFromServer(ReceivedMessage.Empty(TransportMsgType.Disconnect, peerId));
            CancelMatchmakingRequest();
        }
        else Verbose("#Backend# Another client disconnected, ignoring...");
    }

    void OnPacketReceived(RelayPacket packet) => Relaying?.OnPacketReceived(packet);

    // --- ending ---

    public override void Cancel()
    {
        CancelInvoke(HostWaitTimer);
        if (gameHasStarted)
        {
            // The abort hook runs while the relay is still connected and gameHasStarted is still
            // true, so the listener can act on the running game. The flag is cleared before the
            // connections close, so a disconnect handled during the teardown is not taken for a
            // player leaving a running game.
            if (IsHost()) listener?.OnAbortGame();
            gameHasStarted = false;
        }
        CancelMatchmakingRequest();
        relayClient?.Disconnect();
        Disconnect();
    }

    /// <summary>
    /// Raises the client's disconnect event itself. That handler clears isConnected once the table
    /// is emptied, so when Disconnect or StopHost calls StopServer next, its check fails and the
    /// left-lobby hooks are not raised a second time.
    /// </summary>
    public override void StopClient()
    {
        messaging?.StopClient();
        if (!isConnected) return;
        Client_OnDisconnectedFromServer(ReceivedMessage.Empty(TransportMsgType.Disconnect, 0));
        CancelMatchmakingRequest();
    }

    public override void StopServer()
    {
        // The server-stopped hook is raised on every call, before the check. The rest matters when
        // the server is stopped without StopClient: the host's own client is still connected then
        // and has to be taken out of the lobby here.
        base.StopServer();
        if (!isConnected || !IsHost()) return;
        Client_OnDisconnectedFromServer(ReceivedMessage.Empty(TransportMsgType.Disconnect, 0));
        CancelMatchmakingRequest();
    }
}
