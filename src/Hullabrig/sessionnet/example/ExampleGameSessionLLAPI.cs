/*
 * Runs the dice game on the host and shows its state and status line on each device. A new
 * gameState or a changed message passes through OnSyncVarChanged, which sends both values to
 * everybody if this device is the host; the listener gives received values to Mirror. RunGame
 * drives gameState and specialMessage, and the host's Update joins them with the countdown into
 * message. OnStartGame fills the player list that PlayAgain and the score queries rely on.
 */
using System.Collections;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.SessionNet;

namespace BosunlinkExample;

/// <summary>
/// The dice game's session, one per device. The host's copy is the authority: it runs the rounds and sends
/// its state and status line to everybody; the other copies only mirror them.
/// </summary>
public sealed class ExampleGameSessionLLAPI : Component
{
    public static ExampleGameSessionLLAPI? instance
    {
        get => World.Current?.Get<ExampleGameSessionLLAPI>();
        set => World.Current?.Set(value);
    }

    public Text? gameStateField, gameRulesField;
    public BosunlinkNetworkManagerBase? networkManager;
    public ExampleListenerLLAPI? networkListener;
    public List<ExamplePlayerScriptLLAPI> players = new();
    public string specialMessage = "";

    GameState _gameState;
    string _message = "";

    public GameState gameState
    {
        get => _gameState;
        // Each assignment on the host sends a message, even when the value is unchanged, so
        // callers that may repeat a value test it first, as OnStartClient does.
        set { _gameState = value; OnSyncVarChanged(); }
    }

    public string message
    {
        get => _message;
        set
        {
            // The host's Update assigns this each frame; the test limits sending to real changes,
            // such as a countdown passing from "3..." to "2...".
            if (_message == value) return;
            _message = value;
            OnSyncVarChanged();
        }
    }

    /// <summary>Takes the host's values without sending them on.</summary>
    public void Mirror(GameState state, string text)
    {
        _gameState = state;
        _message = text ?? "";
    }

    static bool IsHost => BosunlinkLLAPI.instance?.IsHost() ?? false;

    void OnSyncVarChanged()
    {
        // Both values go in each message, so the receiver needs no mask. Off the host nothing is
        // sent, and a setter changes just the local copy.
        if (IsHost) BosunlinkLLAPI.instance?.SendMessageToAll(ExampleMsgType.SyncGameSession, new SyncGameSessionMessage { gameState = _gameState, message = _message });
    }

    void FindListenerAndManager()
    {
        networkListener = world.FindObjectOfType<ExampleListenerLLAPI>();
        networkManager = BosunlinkNetworkManagerBase.singleton;
    }

    public void OnStartServer()
    {
        FindListenerAndManager();
        gameState = GameState.Connecting;
    }

    public void OnStartClient()
    {
        if (instance.Alive()) Log.Error("ERROR: Another GameSession!");
        instance = this;
        FindListenerAndManager();
        // The host's session arrives here in Connecting, set by OnStartServer, and this moves it
        // to Lobby and sends that.
        if (gameState != GameState.Lobby) gameState = GameState.Lobby;
    }

    public void OnStartGame(List<BosunlinkPlayerLLAPI> startingPlayers)
    {
        // Must be filled before RunGame is called, which takes the list as it stands at that
        // moment.
        players = startingPlayers.OfType<ExamplePlayerScriptLLAPI>().ToList();
        BosunlinkLLAPI.instance?.SendMessageToAll(ExampleMsgType.StartGame, new StartGameMessage());
        StartRoutine(RunGame());
    }

    /// <summary>
    /// Setting the state sends it at once, while the announcement waits in specialMessage until the
    /// next Update turns it into the status line.
    /// </summary>
    public IEnumerator RunGame() => DiceRules.RunGame(players, state => gameState = state, text => specialMessage = text);

    public bool AllPlayersHaveRolled() => DiceRules.AllPlayersHaveRolled(players);

    public List<ExamplePlayerScriptLLAPI> PlayersWithHighestRoll() => DiceRules.PlayersWithHighestRoll(players);

    public int MaxScore() => DiceRules.MaxScore(players);

    public ExamplePlayerScriptLLAPI? PlayerWithHighestScore() => DiceRules.PlayerWithHighestScore(players);

    public void PlayAgain() => StartRoutine(RunGame());

    public void Client_OnStartGame() => gameRulesField?.sceneObject.SetActive(true);

    public void Client_OnAbortGame() => gameRulesField?.sceneObject.SetActive(false);

    public void OnAbortGame() => gameRulesField?.sceneObject.SetActive(false);

    public void OnJoinedLobby() => gameState = GameState.Lobby;

    public void OnLeftLobby() => gameState = GameState.Offline;

    public void OnCountdownStarted() => gameState = GameState.Countdown;

    public void OnCountdownCancelled() => gameState = GameState.Lobby;

    protected internal override void Update()
    {
        if (IsHost)
        {
            // Off the host, message is left as Mirror set it. Without a front object the countdown
            // counts as 0.
            message = DiceRules.StatusLine(gameState, specialMessage, BosunlinkLLAPI.instance?.CountdownTimer() ?? 0f);
        }
        if (gameStateField != null) gameStateField.text = message;
    }

    protected internal override void OnDestroy()
    {
        DicePlate.ClearSessionTexts(gameStateField, gameRulesField);
        // Clears the registration only if it is still this session, so a newer one keeps its
        // place.
        if (instance == this) instance = null;
    }
}
