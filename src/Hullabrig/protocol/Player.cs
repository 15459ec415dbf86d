using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.SessionNet;

namespace Hullabrig.Protocol;

/// <summary>
/// The game's player object: one on every device for every occupied lobby slot. It carries the player's
/// record, the state it last reported to the host, its board and pseudo-control ids of the current level,
/// its signal-disruption flag and its personal statistics. Its Cmd operations send to the host; nothing
/// they send is applied locally.
/// </summary>
public class Player : BosunlinkPlayerLLAPI, ITeamPlayer
{
    public PlayerInfo info = new();
    /// <summary>On the host: the short-name hash of the level state the player reported last.</summary>
    public int playerState;
    public BoardData? board;
    public int shakeControlId;
    public int flipControlId;
    public int acknowledgedControlId;
    public bool signalDisrupted;
    public PersonalStatValues personalStats = new();

    public int ShakeControlId => shakeControlId;
    public int FlipControlId => flipControlId;

    // --- hooks ---

    public override void OnStartClient()
    {
        base.OnStartClient();
        sceneObject.name = "Player_" + info.deviceName;
        Game.instance?.SendPlayerInfoChangedEvent(this);
    }

    public override void OnStartLocalPlayer()
    {
        base.OnStartLocalPlayer();
        var gs = GameSession.instance;
        if (gs != null) gs.player = this;
        else Log.Warning("Player: the local player started before the game session");
        var game = Game.instance;
        if (game != null) info = game.localPlayerInfo;
        SendMyPlayerInfo();
        CmdSetPlayerState(gs?.stateMachine?.CurrentShortNameHash ?? 0);
        signalDisrupted = false;
    }

    public override void OnClientExitLobby() => Game.instance?.SendPlayerInfoChangedEvent(this);

    // --- what the player is ---

    public bool HasPanels() => info.type is PlayerType.Normal or PlayerType.Controller or PlayerType.Navigator;

    public bool HasInstructions() => HasPanels();

    public bool HasMotionControls() => info.type == PlayerType.Normal;

    /// <summary>A fresh, unfinalised set of personal statistics for the game that starts.</summary>
    public void BeamUp() => personalStats = new PersonalStatValues();

    // --- to the host ---

    public void CmdSetControlState(int globalControlId, int newState) =>
        HullabrigNetworkListener.SendToServer(HullabrigMsgType.SetControlState,
            new SetControlStateMessage { globalControlId = globalControlId, newState = newState });

    public void CmdSetPlayerState(int state) =>
        HullabrigNetworkListener.SendToServer(HullabrigMsgType.SetPlayerState,
            new SetPlayerStateMessage { slot = slot, playerState = state });

    public void CmdSetReady(bool readyState) => SendReadyStatusToServer(readyState);

    public void CmdSendPersonalStats(PersonalStatValues stats) =>
        HullabrigNetworkListener.SendToServer(HullabrigMsgType.SendPersonalStats,
            new SendPersonalStatsMessage { slot = slot, statValues = stats });

    public void CmdSignalDisrupted(bool disrupted) =>
        HullabrigNetworkListener.SendToServer(HullabrigMsgType.SignalDisrupted,
            new SignalDisruptedMessage { slot = slot, disrupted = disrupted });

    /// <summary>Sends this device's own record to the host, which passes it on to everybody.</summary>
    public void SendMyPlayerInfo()
    {
        var local = Game.instance?.localPlayerInfo;
        if (local == null)
        {
            Log.Warning("WARNING: SendMyPlayerInfo info is null!");
            return;
        }
        CmdSetPlayerInfo(local);
    }

    public void CmdSetPlayerInfo(PlayerInfo record) =>
        HullabrigNetworkListener.SendToServer(HullabrigMsgType.SetPlayerInfo,
            new SetPlayerInfoMessage { slot = slot, peerId = peerId, info = record });

    // --- from the host ---

    /// <summary>Host only: the player's board and pseudo-control ids of the level, to every device.</summary>
    public void RpcSyncPlayerBoard() =>
        HullabrigNetworkListener.SendToAll(HullabrigMsgType.SyncPlayerBoard, new SyncPlayerBoardMessage
        {
            slot = slot,
            board = board ?? new BoardData(),
            shakeId = shakeControlId,
            flipId = flipControlId,
            acknowledgedId = acknowledgedControlId,
        });

    public void Client_RpcSyncPlayerBoard(BoardData aBoard, int shakeId, int flipId, int acknowledgedId)
    {
        board = aBoard;
        shakeControlId = shakeId;
        flipControlId = flipId;
        acknowledgedControlId = acknowledgedId;
    }

    public override string ToString() => "Player " + slot + " (" + info.deviceName + ")";
}
