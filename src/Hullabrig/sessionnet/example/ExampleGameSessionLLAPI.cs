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
    public const int WinningScore = 3;
    public const float ScoringPause = 2f;
    public const float WinnerPause = 3f;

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
        set { _gameState = value; OnSyncVarChanged(); }
    }

    public string message
    {
        get => _message;
        set
        {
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
        if (gameState != GameState.Lobby) gameState = GameState.Lobby;
    }

    public void OnStartGame(List<BosunlinkPlayerLLAPI> startingPlayers)
    {
        players = startingPlayers.OfType<ExamplePlayerScriptLLAPI>().ToList();
        BosunlinkLLAPI.instance?.SendMessageToAll(ExampleMsgType.StartGame, new StartGameMessage());
        StartRoutine(RunGame());
    }

    public IEnumerator RunGame()
    {
        foreach (var p in players) p.totalPoints = 0;
        while (MaxScore() < WinningScore)
        {
            foreach (var p in players) p.rollResult = 0;
            gameState = GameState.WaitingForRolls;
            while (!AllPlayersHaveRolled()) yield return null;
            gameState = GameState.Scoring;
            var best = PlayersWithHighestRoll();
            if (best.Count == 1)
            {
                best[0].totalPoints += 1;
                specialMessage = best[0].deviceName + " scores 1 point!";
            }
            else specialMessage = "TIE! No points awarded.";
            yield return new WaitForSeconds(ScoringPause);
            specialMessage = "";
        }
        specialMessage = PlayerWithHighestScore()?.deviceName + " WINS!";
        yield return new WaitForSeconds(WinnerPause);
        specialMessage = "";
        gameState = GameState.GameOver;
    }

    public bool AllPlayersHaveRolled() => players.All(p => p.rollResult > 0);

    public List<ExamplePlayerScriptLLAPI> PlayersWithHighestRoll()
    {
        if (players.Count == 0) return new();
        int highest = players.Max(p => p.rollResult);
        return players.Where(p => p.rollResult == highest).ToList();
    }

    public int MaxScore() => players.Count == 0 ? 0 : players.Max(p => p.totalPoints);

    public ExamplePlayerScriptLLAPI? PlayerWithHighestScore()
    {
        int best = MaxScore();
        return players.FirstOrDefault(p => p.totalPoints == best);
    }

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
            string line;
            if (gameState == GameState.Countdown)
                line = "Game Starting in " + (int)MathF.Ceiling(BosunlinkLLAPI.instance?.CountdownTimer() ?? 0f) + "...";
            else if (specialMessage.Length > 0) line = specialMessage;
            else line = gameState.ToString();
            message = line;
        }
        if (gameStateField != null) gameStateField.text = message;
    }

    protected internal override void OnDestroy()
    {
        if (gameStateField != null && gameStateField.IsAlive)
        {
            gameStateField.text = "";
            gameStateField.sceneObject.SetActive(false);
        }
        if (gameRulesField != null && gameRulesField.IsAlive) gameRulesField.sceneObject.SetActive(false);
        if (instance == this) instance = null;
    }
}
