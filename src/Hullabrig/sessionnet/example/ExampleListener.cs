/*
 * Follows the connection on the older lobby variant and passes lobby events to the game session.
 * OnServerCreated instantiates and spawns the session on the host, and OnJoinedLobby finds the
 * device's copy in the world. After that the countdown, start and abort hooks act on it through
 * Session, and do nothing when there is none. Update shows networkState as text.
 */
using Hullabrig.Platform;
using Hullabrig.Platform.HighLevel;
using Hullabrig.Platform.UI;
using Hullabrig.SessionNet;

namespace BosunlinkExample;

/// <summary>The dice game's listener on the older lobby variant: the connection's state, and the session made on the host and fed the lobby's events.</summary>
public sealed class ExampleListener : BosunlinkListener
{
    public enum NetworkState { Init = 0, Offline = 1, Connecting = 2, Connected = 3, Disrupted = 4 }

    public NetworkState networkState;
    public Text? networkStateField;
    public string gameSessionTemplate = "";
    public ExampleGameSession? gameSession;

    /// <summary>The host's die: a uniform whole number from 1 to 6 (tests load it).</summary>
    public Func<int> rollDie = () => Random.Shared.Next(1, 7);

    /// <summary>
    /// Turns a session that was destroyed but is still referenced into null, so the hooks need just
    /// a null test.
    /// </summary>
    ExampleGameSession? Session => gameSession.Alive() ? gameSession : null;

    protected internal override void Start() => networkState = NetworkState.Offline;

    protected internal override void Update()
    {
        if (networkStateField != null) networkStateField.text = networkState.ToString();
    }

    public override void OnStartConnecting() => networkState = NetworkState.Connecting;

    public override void OnStopConnecting() => networkState = NetworkState.Offline;

    public override void OnServerCreated()
    {
        // One session per world: a second one would compete for ExampleGameSession.instance.
        if (world.FindObjectOfType<ExampleGameSession>() != null)
        {
            Log.Error("GameSession already exists!");
            return;
        }
        var o = world.Instantiate(gameSessionTemplate);
        var session = o?.GetComponent<ExampleGameSession>();
        // A template without the component and a missing network manager both end here. The object
        // already made is destroyed, so no unspawned copy stays in the world.
        if (session == null || NetworkManagerHL.singleton is not { } m)
        {
            Log.Error("#Example# The game-session template '" + gameSessionTemplate + "' has no game session");
            if (o != null) SceneObject.Destroy(o);
            return;
        }
        // Set before Spawn, so the object already carries its template path when it is spawned.
        session.assetId = gameSessionTemplate;
        m.Spawn(o!);
    }

    public override void OnJoinedLobby()
    {
        networkState = NetworkState.Connected;
        // Searched for in the world because OnServerCreated does not store the session it spawns.
        gameSession = world.FindObjectOfType<ExampleGameSession>();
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

    public override void OnStartGame(List<BosunlinkPlayer> aStartingPlayers)
    {
        Log.Info("GO!");
        Session?.OnStartGame(aStartingPlayers);
    }

    public override void OnAbortGame()
    {
        Log.Info("ABORT!");
        Session?.OnAbortGame();
    }
}
