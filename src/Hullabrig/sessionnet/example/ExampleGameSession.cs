/*
 * Holds the dice game's state and status line as two values replicated through dirty bits. On the
 * host the game routine sets gameState, Update builds message from state, announcement and
 * countdown, and OnSerialize writes what changed. OnDeserialize stores the values on the receiving
 * side, where Update shows the line. The start and abort of a game travel separately, as RPCs that
 * show or hide the rules. OnStartGame has to come before PlayAgain, because it fills the player
 * list that the routine and the score queries read.
 */
using System.Collections;
using Hullabrig.Platform;
using Hullabrig.Platform.HighLevel;
using Hullabrig.Platform.UI;
using Hullabrig.SessionNet;

namespace BosunlinkExample;

/// <summary>
/// The dice game's session on the older lobby variant: a networked object the host spawns, whose state and
/// status line are synchronised to every device, with the host's game routine.
/// </summary>
public sealed class ExampleGameSession : NetworkBehaviourHL
{
    /// <summary>
    /// One bit for each synchronised value, so a mask of 3 means that both follow.
    /// </summary>
    const uint GameStateBit = 1, MessageBit = 2;

    /// <summary>
    /// Stored in the current world instead of a static field, so worlds in one process do not share
    /// a session. It reads null when there is no current world.
    /// </summary>
    public static ExampleGameSession? instance
    {
        get => World.Current?.Get<ExampleGameSession>();
        set => World.Current?.Set(value);
    }

    public Text? gameStateField, gameRulesField;
    public ExampleListener? networkListener;
    public List<ExamplePlayerScript> players = new();
    public string specialMessage = "";

    GameState _gameState;
    string _message = "";

    /// <summary>
    /// Marks the state dirty on each assignment, even of an equal value, unlike message.
    /// </summary>
    public GameState gameState { get => _gameState; set { _gameState = value; SetDirtyBit(GameStateBit); } }

    public string message
    {
        get => _message;
        set
        {
            // Update assigns the line each frame on the host; without this test it would be marked
            // dirty each frame.
            if (_message == value) return;
            _message = value ?? "";
            SetDirtyBit(MessageBit);
        }
    }

    static readonly int StartedHash = GetHash("RpcOnStartedGame"), AbortedHash = GetHash("RpcOnAbortedGame");

    bool ServerOnly(string signature)
    {
        if (Manager?.serverActive == true) return true;
        Log.Warning("[Server] function '" + signature + "' called on client");
        return false;
    }

    public override bool OnSerialize(NetworkWriter writer, bool initialState)
    {
        // An initial write carries both values and no mask, as the reader assumes both. A later
        // write starts with the mask: if only the line changed, it is 2, followed by the string
        // alone. The order of fields must match OnDeserialize.
        uint bits = initialState ? GameStateBit | MessageBit : syncVarDirtyBits & (GameStateBit | MessageBit);
        if (!initialState) writer.WritePackedUInt32(bits);
        if ((bits & GameStateBit) != 0) writer.Write((int)_gameState);
        if ((bits & MessageBit) != 0) writer.Write(_message);
        return true;
    }

    public override void OnDeserialize(NetworkReader reader, bool initialState)
    {
        uint bits = initialState ? GameStateBit | MessageBit : reader.ReadPackedUInt32();
        if ((bits & GameStateBit) != 0)
        {
            // The number is read before it is checked, so an unknown state is dropped while the
            // reader still stands at the start of the message. The field is set directly, so
            // receiving a value does not mark it dirty.
            var state = (GameState)reader.ReadInt32();
            if (Enum.IsDefined(state)) _gameState = state;
            else Log.Warning("#Example# Ignored a game state " + (int)state + " that the sample does not know");
        }
        if ((bits & MessageBit) != 0) _message = reader.ReadString();
    }

    public override void OnStartServer()
    {
        networkListener = world.FindObjectOfType<ExampleListener>();
        gameState = GameState.Connecting;
    }

    public override void OnStartClient()
    {
        if (Manager?.clientActive != true)
        {
            Log.Warning("[Client] function 'System.Void BosunlinkExample.ExampleGameSession::OnStartClient()' called on server");
            return;
        }
        if (instance.Alive()) Log.Error("ERROR: Another GameSession!");
        instance = this;
        networkListener = world.FindObjectOfType<ExampleListener>();
        if (networkListener != null) networkListener.gameSession = this;
        // On the host this replaces the Connecting set by OnStartServer; the test spares a
        // needless dirty bit.
        if (gameState != GameState.Lobby) gameState = GameState.Lobby;
    }

    public void OnStartGame(List<BosunlinkPlayer> aStartingPlayers)
    {
        if (!ServerOnly("System.Void BosunlinkExample.ExampleGameSession::OnStartGame(System.Collections.Generic.List`1<BosunlinkPlayer>)")) return;
        // Players of another type are dropped. The list is kept for the score queries and for
        // PlayAgain.
        players = aStartingPlayers.OfType<ExamplePlayerScript>().ToList();
        RpcOnStartedGame();
        foreach (var p in players) p.RpcOnStartedGame();
        StartRoutine(RunGame());
    }

    /// <summary>
    /// The state goes through the property and so gets synchronised. The announcement only lands in
    /// specialMessage and reaches the other devices once Update has built it into message.
    /// </summary>
    public IEnumerator RunGame() => DiceRules.RunGame(players, state => gameState = state, text => specialMessage = text);

    public void OnAbortGame()
    {
        if (ServerOnly("System.Void BosunlinkExample.ExampleGameSession::OnAbortGame()")) RpcOnAbortedGame();
    }

    /// <summary>
    /// Reuses the players of the last OnStartGame; the routine itself resets their points and
    /// rolls.
    /// </summary>
    public void PlayAgain()
    {
        if (ServerOnly("System.Void BosunlinkExample.ExampleGameSession::PlayAgain()")) StartRoutine(RunGame());
    }

    public bool AllPlayersHaveRolled() => DiceRules.AllPlayersHaveRolled(players);
    public List<ExamplePlayerScript> PlayersWithHighestRoll() => DiceRules.PlayersWithHighestRoll(players);
    public int MaxScore() => DiceRules.MaxScore(players);
    public ExamplePlayerScript? PlayerWithHighestScore() => DiceRules.PlayerWithHighestScore(players);

    public void OnJoinedLobby() => gameState = GameState.Lobby;
    public void OnLeftLobby() => gameState = GameState.Offline;
    public void OnCountdownStarted() => gameState = GameState.Countdown;
    public void OnCountdownCancelled() => gameState = GameState.Lobby;

    public void RpcOnStartedGame() => SendRPCInternal("RpcOnStartedGame");

    public void RpcOnAbortedGame() => SendRPCInternal("RpcOnAbortedGame");

    /// <summary>
    /// The result tells whether the hash belongs to this class, not whether the call took effect: a
    /// call that RpcGuard refuses still returns true.
    /// </summary>
    protected internal override bool InvokeRpc(int hash, NetworkReader args)
    {
        if (hash == StartedHash)
        {
            if (RpcGuard("RpcOnStartedGame")) gameRulesField?.sceneObject.SetActive(true);
            return true;
        }
        if (hash == AbortedHash)
        {
            if (RpcGuard("RpcOnAbortedGame")) gameRulesField?.sceneObject.SetActive(false);
            return true;
        }
        return false;
    }

    protected internal override void Update()
    {
        // Only the host composes the line; other devices show the one they received. A countdown
        // at 2.3 gives "Game Starting in 3...".
        if (Manager?.serverActive == true)
            message = DiceRules.StatusLine(gameState, specialMessage, world.FindObjectOfType<Bosunlink>()?.CountdownTimer() ?? 0f);
        if (gameStateField != null) gameStateField.text = message;
    }

    protected internal override void OnDestroy()
    {
        DicePlate.ClearSessionTexts(gameStateField, gameRulesField);
        // The test keeps a session that is destroyed late from clearing a newer one's
        // registration.
        if (instance == this) instance = null;
    }
}
