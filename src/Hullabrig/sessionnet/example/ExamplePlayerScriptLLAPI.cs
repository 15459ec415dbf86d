/*
 * A dice player that exchanges whole messages through the BosunlinkLLAPI instance instead of
 * synchronised fields. Requests for a colour, a roll or a new game go to the server; on the host,
 * setting a property sends the player's full state to all, and Mirror stores such values on
 * receipt. The slot in the messages tells which player is meant. DicePlate draws the plate and the
 * buttons.
 */
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.SessionNet;

namespace BosunlinkExample;

/// <summary>A player of the dice game: its colour, this round's roll and its points, its name plate and its buttons.</summary>
public sealed class ExamplePlayerScriptLLAPI : BosunlinkPlayerLLAPI, IDicePlayer
{
    public Image? image;
    public Text? nameField, readyField, rollResultField, totalPointsField;

    Color _myColour = Color.white;
    int _rollResult, _totalPoints;

    /// <summary>
    /// A setter sends a complete SyncPlayer message on the host, so changing two properties sends
    /// two messages.
    /// </summary>
    public Color myColour { get => _myColour; set { _myColour = value; OnSyncVarChanged(); } }
    public int rollResult { get => _rollResult; set { _rollResult = value; OnSyncVarChanged(); } }
    public int totalPoints { get => _totalPoints; set { _totalPoints = value; OnSyncVarChanged(); } }

    public string DisplayName => deviceName;

    /// <summary>Takes the host's values without sending them on, and shows the colour.</summary>
    public void Mirror(byte fromSlot, Color colour, int roll, int points)
    {
        slot = fromSlot;
        // Backing fields are written here because the setters would call OnSyncVarChanged, which
        // on the host sends a message for every value set.
        _myColour = colour;
        _rollResult = roll;
        _totalPoints = points;
        if (image != null) image.color = colour;
    }

    /// <summary>
    /// Looked up anew at each use; while there is no instance, the sends below do nothing.
    /// </summary>
    static BosunlinkLLAPI? Front => BosunlinkLLAPI.instance;

    /// <summary>
    /// Away from the host a changed value stays local. The comparison with true also covers a
    /// missing instance, which counts as not being the host.
    /// </summary>
    void OnSyncVarChanged()
    {
        if (Front?.IsHost() == true)
            Front.SendMessageToAll(ExampleMsgType.SyncPlayer, SyncMessage());
    }

    public SyncPlayerMessage SyncMessage() => new() { slot = slot, colour = _myColour, rollResult = _rollResult, totalPoints = _totalPoints };

    public override void OnStartLocalPlayer()
    {
        base.OnStartLocalPlayer();
        myColour = DicePlate.RandomColour();
        // On a client the setter above sends nothing, so the colour has to be sent to the server
        // explicitly.
        SendMyCustomPlayerInfo(myColour);
    }

    public override void OnClientEnterLobby()
    {
        base.OnClientEnterLobby();
        Invoke("ShowPlayer", ShowPlayer, DicePlate.ShowPlayerDelay);
    }

    public void ShowPlayer()
    {
        DicePlate.Show(sceneObject, image, nameField, readyField, rollResultField, totalPointsField, myColour, deviceName);
        // Brings the ready text in line with the current state, since a change of readiness may
        // have come before the plate was shown.
        OnClientReady(ready);
    }

    public override void OnClientReady(bool readyState) => DicePlate.ShowReady(readyField, readyState);

    protected internal override void Update() => DicePlate.ShowScore(rollResultField, totalPointsField, rollResult, totalPoints);

    public void Client_OnStartGame() => DicePlate.ShowGame(readyField, rollResultField, totalPointsField);

    public void SendMyCustomPlayerInfo(Color colour) => Front?.SendMessageToServer(ExampleMsgType.SetupPlayer, new SetupPlayerMessage { slot = slot, colour = colour });

    /// <summary>
    /// Asks for a roll without touching rollResult; the new value has to come back from the host.
    /// </summary>
    public void RollDie() => Front?.SendMessageToServer(ExampleMsgType.RollDie, new RollDieMessage { slot = slot });

    public void PlayAgain() => Front?.SendMessageToServer(ExampleMsgType.PlayAgain, new PlayAgainMessage());

    /// <summary>The local player's one button: ready, roll, or (on the host, after a game) play again.</summary>
    protected internal override void OnGUI()
    {
        if (!isLocalPlayer) return;
        var session = ExampleGameSessionLLAPI.instance;
        // The ready button sends the opposite of the state at the moment of the press, as the
        // lambda reads ready when it runs.
        DicePlate.DrawButtons(session.Alive() ? session!.gameState : null, ready, rollResult, Front?.IsHost() == true,
            () => SendReadyStatusToServer(!ready), RollDie, PlayAgain);
    }
}
