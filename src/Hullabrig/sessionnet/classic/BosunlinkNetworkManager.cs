/*
 * Runs the older variant's session from discovery to the end of a game. AutoConnect broadcasts and
 * listens; then either MaybeStartHosting finds this device elected and hosts, or
 * OnDiscoveredServer finds a lobby and joins it. Once players sit in slots, their ready flags
 * start a countdown that Update runs down to StartGame. Named timers separate stopping one network
 * role from starting the next, and Cancel clears them. The flags gameHasStarted and joinedLobby
 * decide which hooks are raised on the way out.
 */
using Hullabrig.Platform;
using Hullabrig.Platform.HighLevel;

namespace Hullabrig.SessionNet;

/// <summary>
/// The older lobby variant's manager: the device's ids, discovery with the host election (the same rules as
/// the Wi-Fi path, with its own delays), joining, the all-ready countdown that every device runs from the
/// synchronised ready flags, start, finish and abort, and the listener's hooks. During discovery every
/// device runs a game server that nobody joins; it is stopped before hosting or joining.
/// </summary>
public class BosunlinkNetworkManager : BosunlinkLobbyManager
{
    /// <summary>The resource path of the manager's template.</summary>
    public const string TemplatePath = "BosunlinkNetworkManager";
    /// <summary>
    /// The timer names are the keys by which Invoke and CancelInvoke find each other, so both calls
    /// must use the same constant.
    /// </summary>
    const string MaybeStartHostingTimer = "MaybeStartHosting";
    const string StartHostingInternalTimer = "StartHostingInternal";
    const string JoinServerInternalTimer = "JoinServerInternal";
    const string CancelTimer = "Cancel";
    public const float JoinDelay = 0.5f;
    public const float HostDelay = 0.5f;
    public const float CancelDelay = 0.1f;

    public string broadcastIdentifier = "BL";
    public string deviceId = "";
    public string peerId = "";
    public float startHostingDelay = 2f;
    public float allReadyCountdownDuration = 4f;
    public bool verboseLogging;
    public BosunlinkServer? discoveryServer;
    public BosunlinkClient? discoveryClient;
    /// <summary>
    /// While this is null, the Send methods below do nothing.
    /// </summary>
    public BosunlinkListener? listener;
    public BosunlinkPlayer? localPlayer;
    /// <summary>
    /// Seconds left until the start; zero or less means no countdown is running.
    /// </summary>
    public float allReadyCountdown;
    public bool forceServer;
    public string maybeStartHostingFunction = "";
    /// <summary>
    /// While true, new connections are refused through HasGameStarted, the countdown rests, and
    /// leaving counts as an abort.
    /// </summary>
    public bool gameHasStarted;
    /// <summary>
    /// Tells a player who leaves a lobby from one who gives up before reaching it; see
    /// OnLobbyClientExit.
    /// </summary>
    public bool joinedLobby;

    void Verbose(string line) { if (verboseLogging) Log.Info(line); }

    /// <summary>
    /// Without a broadcaster this is a fresh default record, so readers need no null check, but
    /// changes made to it would be lost.
    /// </summary>
    BroadcastData OwnRecord => discoveryServer?.broadcastDataObject ?? new BroadcastData();

    /// <summary>Registers the manager's template: the manager, its broadcaster and listener, and the overlay switched off.</summary>
    public static void RegisterTemplate(World world) => world.Templates.Register(TemplatePath, parent =>
    {
        var o = new SceneObject("BosunlinkNetworkManager", parent, world);
        var m = o.AddComponent<BosunlinkNetworkManager>();
        m.discoveryServer = o.AddComponent<BosunlinkServer>();
        m.discoveryClient = o.AddComponent<BosunlinkClient>();
        o.AddComponent<BosunlinkDebugGUI>().enabled = false;
        return o;
    });

    // --- first frame and every frame ---

    protected internal override void Start() => FirstFrame();

    /// <summary>The first-frame set-up; a subclass may extend it.</summary>
    protected virtual void FirstFrame()
    {
        // The ids must be ready before the Setup calls, because the broadcaster copies peerId into
        // its record there.
        deviceId = GetUniqueDeviceId();
        peerId = deviceId.Length > 8 ? deviceId[..8] : deviceId;
        discoveryServer?.Setup(this);
        discoveryClient?.Setup(this);
        if (singleton != null && singleton != this && singleton.IsAlive)
        {
            Log.Warning("#Bosunlink# DUPLICATE BOSUNLINK!");
            SceneObject.Destroy(sceneObject);
        }
        Log.Info(string.Format("#Bosunlink# Initialized peer {0}, '{1}', {2}-{3} players", peerId, broadcastIdentifier, minPlayers, maxPlayers));
    }

    protected internal override void Update() => CheckAllReady();

    public string GetUniqueDeviceId()
    {
        // The id is kept in the preferences under a key shared with BosunlinkNetworkManagerBase,
        // so a device keeps it from run to run.
        string id = world.Prefs.GetString(BosunlinkNetworkManagerBase.DEVICE_ID_KEY, "");
        if (string.IsNullOrEmpty(id))
        {
            id = GenerateNewUniqueID();
            world.Prefs.SetString(BosunlinkNetworkManagerBase.DEVICE_ID_KEY, id);
        }
        return id;
    }

    /// <summary>
    /// The first eight characters of a GUID's text are its first group, eight hex digits, without a
    /// hyphen.
    /// </summary>
    public static string GenerateNewUniqueID() => Guid.NewGuid().ToString()[..8];

    // --- the listener's hooks ---

    public void SendStartConnectingMessage() => listener?.OnStartConnecting();
    public void SendStopConnectingMessage() => listener?.OnStopConnecting();
    public void SendServerCreatedMessage() => listener?.OnServerCreated();
    public void SendReceivedBroadcastMessage(string aFromAddress, string aData) => listener?.OnReceivedBroadcast(aFromAddress, aData);
    public void SendDiscoveredServerMessage(DiscoveredServer aServer) => listener?.OnDiscoveredServer(aServer);
    public void SendJoinedLobbyMessage() => listener?.OnJoinedLobby();
    public void SendLeftLobbyMessage() => listener?.OnLeftLobby();
    public void SendCountdownStartedMessage() => listener?.OnCountdownStarted();
    public void SendCountdownCancelledMessage() => listener?.OnCountdownCancelled();
    public void SendStartGameMessage(List<BosunlinkPlayer> players) => listener?.OnStartGame(players);
    public void SendAbortGameMessage() => listener?.OnAbortGame();

    // --- queries ---

    public override bool HasGameStarted() => gameHasStarted;

    /// <summary>
    /// Also demands a sufficiently filled lobby: with minPlayers at 2, a host alone in its lobby
    /// gets false.
    /// </summary>
    public bool IsHost() => localPlayer != null && localPlayer.IsAlive && localPlayer.isServer && IsClientConnected() && NumPlayers() >= minPlayers;

    public bool IsConnected() => IsClientConnected();

    public bool IsBroadcasting() => discoveryServer?.running ?? false;

    public bool IsJoining() => discoveryClient?.running ?? false;

    /// <summary>
    /// Skips empty slots and destroyed players and keeps slot order; the counts and checks below
    /// are all built on this list.
    /// </summary>
    public List<BosunlinkPlayer> LobbyPlayers()
    {
        var list = new List<BosunlinkPlayer>();
        for (int i = 0; i < lobbySlots.Length; i++) if (Occupant(i) is { } p) list.Add(p);
        return list;
    }

    public int NumPlayers() => LobbyPlayers().Count;

    public int NumReadyPlayers() => LobbyPlayers().Count(p => p.IsReady());

    /// <summary>
    /// With minPlayers at 2, two ready of two passes, two of three fails, and one of one fails for
    /// lack of players.
    /// </summary>
    public bool AreAllPlayersReady() => NumReadyPlayers() == NumPlayers() && NumPlayers() >= minPlayers;

    /// <summary>
    /// Max throws on an empty sequence of ints, so an empty lobby is given 0.
    /// </summary>
    public int HighestConnectedVersion() => LobbyPlayers().Select(p => p.version).DefaultIfEmpty(0).Max();

    /// <summary>
    /// All versions must equal the highest one: 1, 1 and 2 fail, and so does any other mix. An
    /// empty lobby passes, which is why callers also test AreAllPlayersReady.
    /// </summary>
    public bool AreAllPlayersCompatible()
    {
        int highest = HighestConnectedVersion();
        return LobbyPlayers().All(p => p.version == highest);
    }

    /// <summary>
    /// Called by a player object whenever its ready flag turns true, on clients as well as on the
    /// host.
    /// </summary>
    public void CheckReadyToBegin()
    {
        if (AreAllPlayersReady() && AreAllPlayersCompatible()) OnLobbyServerPlayersReady();
    }

    public void SetPrivateTeamKey(string key)
    {
        if (discoveryServer != null) discoveryServer.privateTeamKey = key;
    }

    // --- discovery and the election ---

    public void AutoConnect()
    {
        StartBroadcasting();
        StartJoining();
        // The name is remembered so that OnDiscoveredServer can cancel this check when it decides
        // to join.
        maybeStartHostingFunction = MaybeStartHostingTimer;
        Invoke(maybeStartHostingFunction, MaybeStartHosting, startHostingDelay);
    }

    public void StartBroadcasting()
    {
        // A server is started only if no networking is active, so calling this again merely
        // refreshes the beacon.
        if (!isNetworkActive && !StartServer())
        {
            Log.Error("#Bosunlink# Failed to start broadcasting!");
            return;
        }
        if (discoveryServer == null) return;
        // Announces the device as a candidate, not as an open lobby; StartHosting changes this to
        // true.
        discoveryServer.isOpen = false;
        discoveryServer.serverScore = forceServer ? 999 : 1;
        discoveryServer.RestartBroadcast();
    }

    public void StartJoining()
    {
        discoveryClient?.StartJoining();
        SendStartConnectingMessage();
    }

    IEnumerable<DiscoveredServer> Heard => discoveryClient?.discoveredServers.Values ?? Enumerable.Empty<DiscoveredServer>();

    Action<string>? VerboseSink => verboseLogging ? Log.Info : null;

    public List<DiscoveredServer> GetHostingCandidates()
        => BosunlinkLanElection.GetHostingCandidates(Heard, OwnRecord.privateTeamKey, VerboseSink, verboseLogging ? Log.Warning : null, BosunlinkLanElection.BosunlinkTag);

    public string BestHostingCandidate()
        => BosunlinkLanElection.BestHostingCandidate(GetHostingCandidates(), minPlayers, peerId, VerboseSink, BosunlinkLanElection.BosunlinkTag);

    /// <summary>
    /// Repeats itself every startHostingDelay until this device is elected or the timer is
    /// cancelled. With minPlayers at 2 and one candidate heard, it just waits another round; with
    /// two, it hosts only if the best candidate's id is its own.
    /// </summary>
    public void MaybeStartHosting()
    {
        int count = GetHostingCandidates().Count;
        Verbose("#Bosunlink# MaybeStartHosting? Found " + count + "/" + minPlayers + " candidates");
        if (count >= minPlayers && BestHostingCandidate() == peerId)
        {
            StartHosting();
            return;
        }
        Invoke(MaybeStartHostingTimer, MaybeStartHosting, startHostingDelay);
    }

    public void StartHosting()
    {
        Verbose("#Bosunlink# StartHosting");
        // The server used for discovery has to go before StartHost can bring up the real one,
        // which follows after HostDelay.
        StopServer();
        CancelInvoke(StartHostingInternalTimer);
        Invoke(StartHostingInternalTimer, StartHostingInternal, HostDelay);
        if (discoveryServer == null) return;
        // Set at once, not when the host is up, so that OnDiscoveredServer ignores other servers
        // during the delay.
        discoveryServer.isOpen = true;
        discoveryServer.RestartBroadcast();
    }

    public void StartHostingInternal()
    {
        if (StartHost()) SendServerCreatedMessage();
        else Log.Error("#Bosunlink# Failed to start hosting!");
    }

    /// <summary>
    /// Starts a host at once, without discovery, election or delay.
    /// </summary>
    public void StartLocalGameForDebugging()
    {
        if (StartHost()) SendServerCreatedMessage();
        else Log.Error("#Bosunlink# Failed to start hosting!");
    }

    public void OnReceivedBroadcast(string aFromAddress, string aData) => SendReceivedBroadcastMessage(aFromAddress, aData);

    public void OnDiscoveredServer(DiscoveredServer aServer)
    {
        Verbose("#Bosunlink# Discovered " + aServer.ToLogString());
        // An open record means this device is hosting or about to, so it must not be drawn into
        // another lobby; the listener isn't told of the server either.
        if (OwnRecord.isOpen)
        {
            Log.Info("#Bosunlink# Already hosting a server, ignoring " + aServer.ToLogString());
            return;
        }
        SendDiscoveredServerMessage(aServer);
        // BestHostingCandidate is passed as a method, so the election is worked out only if the
        // rule asks for it.
        if (!BosunlinkLanElection.ShouldJoinServer(aServer, peerId, OwnRecord, maxPlayers, BestHostingCandidate, VerboseSink, BosunlinkLanElection.BosunlinkTag))
        {
            Verbose("#Bosunlink# Should NOT join.");
            return;
        }
        Verbose("#Bosunlink# Should join!");
        // Stops the pending hosting check, which could otherwise fire during the join and turn
        // this device into a host.
        CancelInvoke(maybeStartHostingFunction);
        if (clientActive) Verbose("#Bosunlink# JOIN CANCELED: Already have client.");
        else if (discoveryClient?.autoJoin != true) Verbose("#Bosunlink# JOIN CANCELED: Auto join disabled.");
        else JoinServer(aServer.ipAddress, networkPort);
    }

    public void JoinServer(string aAddress, int aPort)
    {
        Verbose("#Bosunlink# Joining " + aAddress + " : " + aPort);
        // Ends the server that discovery started, since this device is about to become a plain
        // client.
        StopHost();
        // Kept in fields because the timer's callback takes no arguments.
        networkAddress = aAddress;
        networkPort = aPort;
        // A second call within the delay replaces the pending join, so one connection attempt
        // results.
        CancelInvoke(JoinServerInternalTimer);
        Invoke(JoinServerInternalTimer, JoinServerInternal, JoinDelay);
    }

    public void JoinServerInternal() => StartClient();

    // --- the host's lobby ---

    public override void OnLobbyServerConnect(NetworkConnectionHL conn)
    {
        // The new connection has no player object yet, hence n + 1 below. With maxPlayers at 4, a
        // connection that finds two players announces 3, and one that finds three ends the
        // broadcast.
        int n = NumPlayers();
        Verbose("#Bosunlink# OnLobbyServerConnect (num players = " + n + ")");
        if (discoveryServer == null) return;
        if (n + 1 < maxPlayers)
        {
            discoveryServer.numPlayers = n + 1;
            discoveryServer.RestartBroadcast();
        }
        else
        {
            Verbose("#Bosunlink# Max players reached, stopping broadcast");
            if (discoveryServer.running) discoveryServer.StopBroadcast();
        }
    }

    public override void OnLobbyServerDisconnect(NetworkConnectionHL conn)
    {
        // The leaver's slot is already empty here. With minPlayers at 2, going from three players
        // to two keeps the lobby open and announces it again, while going from two to one cancels
        // it.
        int n = NumPlayers();
        Verbose("#Bosunlink# OnLobbyServerDisconnect (num players = " + n + ")");
        if (gameHasStarted)
        {
            Cancel();
            return;
        }
        if (n >= minPlayers)
        {
            if (allReadyCountdown > 0f)
            {
                // Zeroing the countdown also keeps CheckAllReady from raising the cancelled hook a
                // second time.
                allReadyCountdown = 0f;
                SendCountdownCancelledMessage();
            }
            if (discoveryServer != null)
            {
                discoveryServer.numPlayers = n;
                discoveryServer.RestartBroadcast();
            }
        }
        else
        {
            Verbose("#Bosunlink# Not enough players, cancelling game");
            Cancel();
        }
    }

    public override SceneObject? OnLobbyServerCreateLobbyPlayer(NetworkConnectionHL conn, short playerControllerId)
    {
        Verbose("#Bosunlink# OnLobbyServerCreateLobbyPlayer (num players " + NumPlayers() + ")");
        return world.Instantiate(playerPrefab);
    }

    // --- ready and start ---

    public override void OnLobbyServerPlayersReady()
    {
        Verbose("#Bosunlink# OnLobbyServerPlayersReady (num players " + NumPlayers() + ")");
        // Checked again because this method is public and may be reached without
        // CheckReadyToBegin.
        if (!(AreAllPlayersReady() && AreAllPlayersCompatible())) return;
        if (allReadyCountdownDuration > 0f)
        {
            // Each device sets its own countdown here, as its copies of the flags become complete;
            // nothing about the time left is sent.
            allReadyCountdown = allReadyCountdownDuration;
            SendCountdownStartedMessage();
        }
        else StartGame(raiseHere: true);
    }

    /// <summary>
    /// Marks the game as started on this device; raiseHere decides whether its listener hears of
    /// it.
    /// </summary>
    void StartGame(bool raiseHere)
    {
        if (discoveryServer is { running: true }) discoveryServer.StopBroadcast();
        gameHasStarted = true;
        if (raiseHere) SendStartGameMessage(LobbyPlayers());
    }

    /// <summary>Every device counts down from its own copies of the ready flags; only the host raises the hooks.</summary>
    void CheckAllReady()
    {
        // After a start the countdown stays at zero or below, so FinishGame alone can't set off
        // another game.
        if (gameHasStarted || allReadyCountdown <= 0f) return;
        bool host = serverActive;
        // Players may withdraw or leave in the middle of the countdown, so the conditions are
        // tested in every frame it runs.
        if (!(AreAllPlayersReady() && AreAllPlayersCompatible()))
        {
            allReadyCountdown = 0f;
            if (host) SendCountdownCancelledMessage();
            return;
        }
        // Example: from 4 seconds with frames of 0.5, the eighth frame reaches 0 and starts the
        // game.
        allReadyCountdown -= Time.deltaTime;
        if (allReadyCountdown <= 0f) StartGame(raiseHere: host);
    }

    /// <summary>
    /// Clears only the flag: the players keep their slots, and new connections are admitted again.
    /// </summary>
    public void FinishGame() => gameHasStarted = false;

    // --- entering and leaving ---

    public override void OnLobbyClientEnter()
    {
        Verbose("#Bosunlink# OnLobbyClientEnter " + (listener != null ? listener.name : ""));
        // Once connected, the device needs neither to search nor to announce itself as a
        // candidate.
        if (discoveryClient is { running: true }) discoveryClient.StopBroadcast();
        if (discoveryServer is { running: true }) discoveryServer.StopBroadcast();
        SendJoinedLobbyMessage();
        joinedLobby = true;
    }

    public override void OnLobbyClientExit()
    {
        Verbose("#Bosunlink# OnLobbyClientExit (num players = " + NumServerPlayers() + ")");
        // The abort hook comes before the leaving hook, and only on a device whose server is still
        // active.
        if (gameHasStarted)
        {
            if (serverActive) SendAbortGameMessage();
            gameHasStarted = false;
        }
        if (joinedLobby) SendLeftLobbyMessage();
        else SendStopConnectingMessage();
        joinedLobby = false;
    }

    /// <summary>
    /// Ends whatever is going on, in two passes if a game is running. The first pass raises the
    /// abort hook, clears gameHasStarted and calls this method again after CancelDelay; the second
    /// finds the flag clear and tears everything down.
    /// </summary>
    public void Cancel()
    {
        Verbose("#Bosunlink# Cancelling!");
        if (gameHasStarted)
        {
            if (serverActive) SendAbortGameMessage();
            // Must be cleared before the repeat, or each pass would only schedule another; it also
            // keeps OnLobbyClientExit from raising the abort hook again.
            gameHasStarted = false;
            Invoke(CancelTimer, Cancel, CancelDelay);
            return;
        }
        // Pending timers go first, so that none of them hosts or joins after the shutdown.
        CancelInvoke(MaybeStartHostingTimer);
        CancelInvoke(StartHostingInternalTimer);
        CancelInvoke(JoinServerInternalTimer);
        CancelInvoke(CancelTimer);
        if (discoveryClient != null)
        {
            if (discoveryClient.running) discoveryClient.StopBroadcast();
            discoveryClient.Reset();
        }
        if (discoveryServer != null)
        {
            if (discoveryServer.running) discoveryServer.StopBroadcast();
            discoveryServer.Reset();
        }
        StopClient();
        StopServer();
    }
}
