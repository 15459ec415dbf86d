/*
 * Connects the lobby layer's hooks and the sample's messages to the game session and the players.
 * On the host, OnServerStarted makes the session, and OnServerPrepareNewClient brings a new
 * connection up to date. Requests reach the Server_ handlers, which change the host's player or
 * session; the results reach the Client_ handlers, which create, start or mirror the local copies.
 * Lobby hooks write the session's state, and DestroySession removes it when the server stops or
 * the connection ends.
 */
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.SessionNet;

namespace BosunlinkExample;

/// <summary>
/// The dice game's listener: it follows the connection, makes the game session on the host and on every
/// new device, and handles the sample's messages. Each id has server handlers or client handlers, never both,
/// so the sample runs on every transport.
/// </summary>
public sealed class ExampleListenerLLAPI : BosunlinkListenerLLAPI
{
    public enum NetworkState { Init = 0, Offline = 1, Connecting = 2, Connected = 3, Disrupted = 4 }

    public NetworkState networkState;
    public Text? networkStateField;
    /// <summary>The registered template of the game session.</summary>
    public string gameSessionTemplate = "";
    public ExampleGameSessionLLAPI? gameSession;

    /// <summary>The host's die: a uniform whole number from 1 to 6 (tests load it).</summary>
    public Func<int> rollDie = () => Random.Shared.Next(1, 7);

    static BosunlinkLLAPI? Front => BosunlinkLLAPI.instance;

    protected internal override void Start() => networkState = NetworkState.Offline;

    protected internal override void Update()
    {
        if (networkStateField != null) networkStateField.text = networkState.ToString();
    }

    /// <summary>
    /// Null for a session that is unset or destroyed, so handlers that run before it exists or
    /// after it is gone do nothing.
    /// </summary>
    ExampleGameSessionLLAPI? Session => gameSession.Alive() ? gameSession : null;

    /// <summary>
    /// Returns null after logging if the template gives no session, and removes the object it made,
    /// so callers go on through Session and need no error path.
    /// </summary>
    ExampleGameSessionLLAPI? MakeSession()
    {
        var o = world.Instantiate(gameSessionTemplate);
        var session = o?.GetComponentInChildren<ExampleGameSessionLLAPI>(true);
        if (session == null)
        {
            Log.Error("#Example# The game-session template '" + gameSessionTemplate + "' has no game session");
            if (o != null) SceneObject.Destroy(o);
        }
        return session;
    }

    /// <summary>
    /// The slot comes from a message, so it is checked against the array before use: with 4 slots,
    /// slot 4 and the messages' default 255 both give null. An empty slot, a destroyed player or
    /// one of another type gives null too.
    /// </summary>
    static ExamplePlayerScriptLLAPI? PlayerIn(byte slot)
    {
        var slots = BosunlinkNetworkManagerBase.singleton?.lobbySlots;
        if (slots == null || slot >= slots.Length) return null;
        var p = slots[slot];
        return p != null && p.IsAlive ? p as ExamplePlayerScriptLLAPI : null;
    }

    // --- handlers ---

    public override void RegisterServerMessageHandlers()
    {
        var front = Front;
        if (front == null) return;
        // These ids are the requests from a device to the host; the results go out under the
        // client ids below.
        front.RegisterServerHandler(ExampleMsgType.SetupPlayer, Server_OnSetupPlayer);
        front.RegisterServerHandler(ExampleMsgType.RollDie, Server_OnRollDie);
        front.RegisterServerHandler(ExampleMsgType.PlayAgain, Server_OnPlayAgain);
    }

    public override void RegisterClientMessageHandlers()
    {
        var front = Front;
        if (front == null) return;
        front.RegisterClientHandler(ExampleMsgType.StartGame, Client_OnStartGame);
        front.RegisterClientHandler(ExampleMsgType.CreateGameSession, Client_OnCreateGameSession);
        front.RegisterClientHandler(ExampleMsgType.SyncGameSession, Client_OnSyncGameSession);
        front.RegisterClientHandler(ExampleMsgType.SyncPlayer, Client_OnSyncPlayer);
    }

    void Server_OnSetupPlayer(ReceivedMessage netMsg)
    {
        var msg = netMsg.ReadMessage<SetupPlayerMessage>();
        var p = PlayerIn(msg.slot);
        if (p == null) return;
        p.slot = msg.slot;
        p.myColour = msg.colour;
    }

    void Server_OnRollDie(ReceivedMessage netMsg)
    {
        var msg = netMsg.ReadMessage<RollDieMessage>();
        var p = PlayerIn(msg.slot);
        if (p == null) return;
        // The clamp holds for a replaced rollDie too. A roll of 0 means "not rolled yet" to
        // DiceRules, so a die that returned 0 would leave the round waiting; here it becomes 1.
        p.rollResult = Math.Clamp(rollDie(), 1, 6);
    }

    void Server_OnPlayAgain(ReceivedMessage netMsg) => Session?.PlayAgain();

    void Client_OnStartGame(ReceivedMessage netMsg)
    {
        // Shows the rules on the session first, then tells each player of this sample's type;
        // without a front object the list is empty.
        Session?.Client_OnStartGame();
        foreach (var p in Front?.Players() ?? new List<BosunlinkPlayerLLAPI>())
            if (p is ExamplePlayerScriptLLAPI e) e.Client_OnStartGame();
    }

    void Client_OnCreateGameSession(ReceivedMessage netMsg)
    {
        // The host keeps the session it made in OnServerStarted, while another device makes its
        // own copy. Both then go through OnStartClient, which registers the copy as instance and
        // moves it to Lobby.
        if (Front?.IsHost() != true || Session == null) gameSession = MakeSession();
        Session?.OnStartClient();
    }

    void Client_OnSyncGameSession(ReceivedMessage netMsg)
    {
        var msg = netMsg.ReadMessage<SyncGameSessionMessage>();
        // An unknown number drops the whole message, so the old state and the old line stay
        // together.
        if (!Enum.IsDefined(msg.gameState))
        {
            Log.Warning("#Example# Ignored a game state " + (int)msg.gameState + " that the sample does not know");
            return;
        }
        Session?.Mirror(msg.gameState, msg.message);
    }

    void Client_OnSyncPlayer(ReceivedMessage netMsg)
    {
        var msg = netMsg.ReadMessage<SyncPlayerMessage>();
        // Mirrors into the local player in that slot; if the slot holds none yet, the update is
        // dropped.
        PlayerIn(msg.slot)?.Mirror(msg.slot, msg.colour, msg.rollResult, msg.totalPoints);
    }

    // --- the layer's hooks ---

    public override void OnStartConnecting() => networkState = NetworkState.Connecting;

    public override void OnStopConnecting() => networkState = NetworkState.Offline;

    public override void OnServerStarted()
    {
        if (world.FindObjectOfType<ExampleGameSessionLLAPI>() != null)
        {
            Log.Error("GameSession already exists!");
            return;
        }
        gameSession = MakeSession();
        // Runs only on a session that was made, and puts it in Connecting until the lobby is
        // joined.
        Session?.OnStartServer();
    }

    public override void OnServerStopped() => DestroySession();

    public override void OnServerPrepareNewClient(int connectionId)
    {
        var front = Front;
        if (front == null) return;
        // Sent before the session's values, because Client_OnSyncGameSession drops them when the
        // device has no session to mirror into.
        front.SendMessageToClient(connectionId, ExampleMsgType.CreateGameSession, new CreateGameSessionMessage());
        // Gives the newcomer the present colours, rolls and points of the players already here.
        foreach (var p in front.Players())
            if (p is ExamplePlayerScriptLLAPI e) front.SendMessageToClient(connectionId, ExampleMsgType.SyncPlayer, e.SyncMessage());
        // the session's line too: it is sent only when it changes, and a newcomer would show nothing until then
        if (Session is { } s)
            front.SendMessageToClient(connectionId, ExampleMsgType.SyncGameSession, new SyncGameSessionMessage { gameState = s.gameState, message = s.message });
    }

    public override void OnJoinedLobby()
    {
        networkState = NetworkState.Connected;
        // Looks the session up again, so the field holds whichever copy is in the world, or null
        // if there is none.
        gameSession = world.FindObjectOfType<ExampleGameSessionLLAPI>();
        // On the host this setter also sends the state to everybody; on another device it changes
        // the local copy until the next sync.
        if (Session != null) Session.gameState = GameState.Lobby;
    }

    public override void OnLeftLobby()
    {
        networkState = NetworkState.Offline;
        if (Session != null) Session.gameState = GameState.Offline;
    }

    public override void OnCountdownStarted()
    {
        if (Session != null) Session.gameState = GameState.Countdown;
    }

    public override void OnCountdownCancelled()
    {
        if (Session != null) Session.gameState = GameState.Lobby;
    }

    public override void OnStartGame(List<BosunlinkPlayerLLAPI> players)
    {
        Log.Info("GO!");
        // Starts the rounds on the host's session, which also sends StartGame; devices show the
        // rules when that message arrives.
        Session?.OnStartGame(players);
    }

    public override void OnAbortGame()
    {
        Log.Info("ABORT!");
        Session?.OnAbortGame();
    }

    public override void OnDisconnected()
    {
        Log.Info("#CONN# OnDisconnected");
        DestroySession();
    }

    /// <summary>
    /// Can be called twice, as when the server stops and the connection then ends: the first call
    /// clears the field, so the second finds nothing to destroy.
    /// </summary>
    void DestroySession()
    {
        if (gameSession != null && gameSession.IsAlive) SceneObject.Destroy(gameSession.sceneObject);
        gameSession = null;
    }
}
