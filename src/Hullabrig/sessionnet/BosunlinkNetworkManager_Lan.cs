using Hullabrig.Platform;

namespace Hullabrig.SessionNet;

/// <summary>
/// The Wi-Fi transport manager. Every searching device beacons that it searches and listens for the others;
/// once the beacons have been quiet for a few seconds, each device runs the same election over its table of
/// heard beacons, so exactly one of them opens a lobby and the rest join it as soon as its beacon shows a
/// player. A host left alone gives up after half a minute and searches again.
/// </summary>
public class BosunlinkNetworkManager_Lan : BosunlinkNetworkManagerLLAPI, IBosunlinkLanDiscoveryOwner
{
    public const int DISCOVERY_PORT = 47777;
    public const int MESSAGING_PORT = 47778;
    public const float startHostingDelay = 3.0f;
    public const float abandonHostingDelay = 30.0f;

    const string MaybeStartHostingTimer = "MaybeStartHosting";
    const string MaybeAbandonHostingTimer = "MaybeAbandonHosting";
    const string StartHostingInternalTimer = "StartHostingInternal";
    const string JoinServerInternalTimer = "JoinServerInternal";
    const string CancelTimer = "Cancel";
    const string AutoConnectTimer = "AutoConnect";

    public BosunlinkDiscoveryServer_Lan? discoveryServer;
    public BosunlinkDiscoveryClient_Lan? discoveryClient;
    public string networkAddress = "";
    public int networkPort;

    /// <summary>
    /// The lobby's port. The game's fixed port unless the scene sets another, so that tests and several copies
    /// on one machine can keep apart; every device of a team must use the same value.
    /// </summary>
    public int messagingPort = MESSAGING_PORT;

    /// <summary>The lobby this device last tried to join and never reached; empty when none.</summary>
    public string unreachedHost = "";

    // Lobbies not to join again before the given game time: their beacon can outlive their host, or be forged.
    readonly Dictionary<string, float> skippedHosts = new();

    string IBosunlinkLanDiscoveryOwner.BroadcastIdentifier => broadcastIdentifier;
    string IBosunlinkLanDiscoveryOwner.PeerId => peerId;
    bool IBosunlinkLanDiscoveryOwner.VerboseLogging => verboseLogging;

    BroadcastData OwnBeacon => discoveryServer?.broadcastDataObject ?? emptyBeacon;
    readonly BroadcastData emptyBeacon = new();

    void VerboseWarning(string line) { if (verboseLogging) Log.Warning(line); }

    /// <summary>
    /// Builds the Wi-Fi manager's object as the session layer expects it: the manager, a delayed-callback
    /// service, and the broadcaster and listener on two child objects. <paramref name="preset"/> runs before
    /// any of them is created, so it can set the manager's fields.
    /// </summary>
    public static BosunlinkNetworkManager_Lan Create(World world, Action<BosunlinkNetworkManager_Lan>? preset = null)
    {
        using var scope = world.Enter();
        return world.Build(() =>
        {
            var root = world.CreateObject("BosunlinkNetworkManager_" + ConnectionMode.Wifi);
            var m = root.AddComponent<BosunlinkNetworkManager_Lan>();
            if (!Hullabrig.Core.DelayedCallbacks.instance.Alive()) root.AddComponent<Hullabrig.Core.DelayedCallbacks>();
            m.discoveryServer = new SceneObject("BosunlinkDiscoveryServer_Lan", root).AddComponent<BosunlinkDiscoveryServer_Lan>();
            m.discoveryClient = new SceneObject("BosunlinkDiscoveryClient_Lan", root).AddComponent<BosunlinkDiscoveryClient_Lan>();
            preset?.Invoke(m);
            return m;
        });
    }

    protected internal override void Start()
    {
        base.Start();
        Verbose("#Lan# LLAPI start");
        networkPort = messagingPort;
        var lan = new BosunlinkMessaging_Lan(this);
        lan.connectionConfig.connectKey = connectKey;
        messaging = lan;
        discoveryServer?.Setup(this);
        discoveryClient?.Setup(this);
    }

    // --- requests of the front object ---

    public override void AutoConnect()
    {
        ResetNetwork();
        StartBroadcasting();
        StartJoining();
        Invoke(MaybeStartHostingTimer, MaybeStartHosting, startHostingDelay);
    }

    public override void StartHosting()
    {
        Verbose("#Lan# StartHosting");
        CancelDiscovery();
        ResetNetwork();
        CancelInvoke(StartHostingInternalTimer);
        Invoke(StartHostingInternalTimer, StartHostingInternal, 0.5f);
        if (discoveryServer != null)
        {
            discoveryServer.isOpen = true;
            discoveryServer.RestartBroadcast();
        }
    }

    void StartHostingInternal()
    {
        Verbose("#Lan# StartHostingInternal");
        if (!StartServer(messagingPort) || !StartLocalClient()) Log.Error("#Lan# Failed to start hosting!");
    }

    public override void StartBroadcasting()
    {
        Verbose("#Lan# StartBroadcasting");
        if (discoveryServer == null) return;
        discoveryServer.isOpen = false;
        discoveryServer.serverScore = forceServer ? 999 : 1;
        discoveryServer.RestartBroadcast();
    }

    public override void StopBroadcasting()
    {
        if (discoveryServer == null) return;
        discoveryServer.CancelPendingRestart();
        discoveryServer.StopBroadcast();
    }

    public override void StartJoining()
    {
        Verbose("#Lan# StartJoining");
        ResetNetwork();
        discoveryClient?.StartJoining();
        listener?.OnStartConnecting();
    }

    public override void Cancel()
    {
        Verbose("#Lan# Cancelling!");
        if (gameHasStarted)
        {
            if (IsHost()) listener?.OnAbortGame();
            gameHasStarted = false;
            // The lobby stays up for the tenth of a second until the second call: a ready message arriving
            // meanwhile must not start the aborted game again.
            lobbyClosing = true;
            allReadyCountdown = 0f;
            Invoke(CancelTimer, Cancel, 0.1f);
            return;
        }
        CancelDiscovery();
        Disconnect();
        allReadyCountdown = 0f;
    }

    public override bool IsHost() => messaging is BosunlinkMessaging_Lan m && m.IsServer() && m.IsClient();
    public override bool IsBroadcasting() => discoveryServer != null && discoveryServer.running;
    public override bool IsJoining() => discoveryClient != null && discoveryClient.running;
    public override bool IsConnected() => messaging != null && (messaging.IsServer() || HasConnectedClient());

    // Kept for a messaging object made later; it holds only what the key lets through, never the key.
    string connectKey = TransportConnectionConfig.DEFAULT_CONNECT_KEY;

    public override void SetPrivateTeamKey(string key)
    {
        // The broadcaster keeps only the key's digest; comparisons with heard beacons use the same digest.
        if (discoveryServer != null) discoveryServer.privateTeamKey = key;
        // A team with a password admits only devices that know it, whatever made them try to connect.
        connectKey = BosunlinkMessaging_Lan.ConnectKeyFor(key);
        if (messaging is BosunlinkMessaging_Lan lan) lan.connectionConfig.connectKey = connectKey;
    }

    public void DEBUG_StopBroadcasting() => StopBroadcasting();
    public void DEBUG_StartHosting() => StartHosting();

    // --- beacons ---

    public override void OnReceivedBroadcast(string fromAddress, string data)
    {
        if (verboseLogging)
        {
            var parsed = new BroadcastData();
            Log.Info("#Lan# OnReceivedBroadcast " + (parsed.FromString(data) ? parsed.ToLogString() : "(unreadable)"));
        }
        listener?.OnReceivedBroadcast(fromAddress, data);
    }

    public override void OnDiscoveredServer(DiscoveredServer server)
    {
        Verbose("#Lan# OnDiscoveredServer " + server.ipAddress);
        if (OwnBeacon.isOpen)
        {
            Verbose("#Lan# Already hosting a server, ignoring " + server.ToLogString());
            return;
        }
        listener?.OnDiscoveredServer(server);
        bool join = ShouldJoinServer(server);
        if (join && IsSkipped(server.ipAddress))
        {
            Verbose("#Lan# Not joining " + server.ipAddress + " again yet: it could not be reached");
            join = false;
        }
        if (!join)
        {
            Verbose("#Bosunlink# Should NOT join.");
            CancelInvoke(MaybeStartHostingTimer);
            Invoke(MaybeStartHostingTimer, MaybeStartHosting, startHostingDelay);
            return;
        }
        Verbose("#Lan# Should join!");
        CancelInvoke(MaybeStartHostingTimer);
        if (HasConnectedClient()) Verbose("#Lan# JOIN CANCELED: Already have client.");
        else if (discoveryClient != null && discoveryClient.autoJoin) JoinServer(server.ipAddress, networkPort);
        else Verbose("#Lan# JOIN CANCELED: Auto join disabled.");
    }

    public bool ShouldJoinServer(DiscoveredServer server)
        => BosunlinkLanElection.ShouldJoinServer(server, peerId, OwnBeacon, maxPlayers, BestHostingCandidate, verboseLogging ? Verbose : null);

    public List<DiscoveredServer> GetHostingCandidates()
    {
        var table = discoveryClient?.discoveredServers.Values ?? (IEnumerable<DiscoveredServer>)Array.Empty<DiscoveredServer>();
        return BosunlinkLanElection.GetHostingCandidates(table, OwnBeacon.privateTeamKey, verboseLogging ? Verbose : null, verboseLogging ? VerboseWarning : null);
    }

    public string BestHostingCandidate()
        => BosunlinkLanElection.BestHostingCandidate(GetHostingCandidates(), minPlayers, peerId, verboseLogging ? Verbose : null);

    /// <summary>Leaves the lobby at <paramref name="address"/> out of every join for the next <paramref name="seconds"/>.</summary>
    public void SkipHost(string address, float seconds)
    {
        float now = Time.time;
        foreach (var (a, until) in skippedHosts.ToArray())
            if (until <= now) skippedHosts.Remove(a);
        skippedHosts[address] = now + seconds;
    }

    bool IsSkipped(string address)
    {
        if (!skippedHosts.TryGetValue(address, out var until)) return false;
        if (Time.time < until) return true;
        skippedHosts.Remove(address);
        return false;
    }

    // --- election, giving up, joining ---

    void MaybeStartHosting()
    {
        int count = GetHostingCandidates().Count;
        Verbose("#Lan# MaybeStartHosting? Found " + count + "/" + minPlayers + " candidates");
        if (count >= minPlayers && BestHostingCandidate() == peerId)
        {
            StartHosting();
            Invoke(MaybeAbandonHostingTimer, MaybeAbandonHosting, abandonHostingDelay);
        }
        else Invoke(MaybeStartHostingTimer, MaybeStartHosting, startHostingDelay);
    }

    void MaybeAbandonHosting()
    {
        int players = NumPlayers();
        Verbose("#Lan# MaybeAbandonHosting? " + players + " players connected");
        if (players < 2) AbandonHosting();
    }

    void AbandonHosting()
    {
        Verbose("#Lan# Abandoning hosting.");
        Cancel();
        Invoke(AutoConnectTimer, AutoConnect, 0.5f);
    }

    void JoinServer(string address, int port)
    {
        Verbose("#Lan# Joining " + address + " : " + port);
        StopServer();
        StopBroadcasting();
        networkAddress = address;
        networkPort = port;
        unreachedHost = "";
        CancelInvoke(JoinServerInternalTimer);
        Invoke(JoinServerInternalTimer, JoinServerInternal, 0.5f);
    }

    void JoinServerInternal() => StartClient(networkAddress, networkPort);

    /// <summary>Leaves everything the Wi-Fi search set going: timers, listener, broadcaster.</summary>
    void CancelDiscovery()
    {
        CancelInvoke(MaybeStartHostingTimer);
        CancelInvoke(MaybeAbandonHostingTimer);
        CancelInvoke(StartHostingInternalTimer);
        CancelInvoke(JoinServerInternalTimer);
        CancelInvoke(CancelTimer);
        CancelInvoke(AutoConnectTimer);
        StopListening();
        if (discoveryServer != null)
        {
            // A restart still waiting would announce this device as searching again after it stopped.
            discoveryServer.CancelPendingRestart();
            discoveryServer.StopBroadcast();
            discoveryServer.Reset();
        }
    }

    void StopListening()
    {
        if (discoveryClient == null) return;
        discoveryClient.StopBroadcast();
        discoveryClient.Reset();
    }

    /// <summary>Drops every socket this manager holds, discovery included, before a new start.</summary>
    void ResetNetwork()
    {
        discoveryServer?.StopBroadcast();
        discoveryClient?.StopBroadcast();
        messaging?.Shutdown();
    }

    bool HasConnectedClient() => messaging is BosunlinkMessaging_Lan m && m.HasConnectedClient();

    // --- lobby events ---

    public override void Server_OnClientConnected(ReceivedMessage netMsg)
    {
        base.Server_OnClientConnected(netMsg);
        int count = NumPlayers();
        Verbose("#Lan# Server_OnClientConnected (num players = " + count + ")");
        if (count >= 2) CancelInvoke(MaybeAbandonHostingTimer);
        if (discoveryServer == null) return;
        if (count < maxPlayers)
        {
            discoveryServer.numPlayers = count;
            discoveryServer.RestartBroadcast();
        }
        else
        {
            Verbose("#Lan# Max players reached, stopping broadcast");
            StopBroadcasting();
        }
    }

    public override void Server_OnClientDisconnected(ReceivedMessage netMsg)
    {
        base.Server_OnClientDisconnected(netMsg);
        // The tier no longer counts a player whose connection has gone, so this is the real count (and a
        // connection without a slot, which leaves it unchanged, cannot make a full lobby beacon again).
        int remaining = NumPlayers();
        Verbose("#Lan# Server_OnClientDisconnected (num players = " + remaining + ")");
        if (remaining >= minPlayers && remaining < maxPlayers && discoveryServer != null)
        {
            discoveryServer.numPlayers = remaining;
            discoveryServer.RestartBroadcast();
        }
    }

    public override void Client_OnConnectedToServer(ReceivedMessage netMsg)
    {
        base.Client_OnConnectedToServer(netMsg);
        StopListening();
    }

    public override void Client_OnDisconnectedFromServer(ReceivedMessage netMsg)
    {
        if (!isConnected && networkAddress.Length > 0)
        {
            // The connection never came up: nothing answers at the address its beacon came from.
            unreachedHost = networkAddress;
            Log.Warning("#Lan# Could not reach the lobby at " + networkAddress);
        }
        base.Client_OnDisconnectedFromServer(netMsg);
        StopListening();
    }
}
