using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Online;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.SessionNet;
using Hullabrig.Visuals;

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
    public FailureCamData? failCamData;
    /// <summary>A fail-cam photo of this player has arrived whole (whether or not it decoded).</summary>
    public event Action? OnFailCamPhotoReady;
    /// <summary>This player's custom character being joined from its chunks.</summary>
    public ChunkBuffer? customCharacterDataBuffer;
    /// <summary>The player's figure in the waiting room, when the waiting room made one.</summary>
    public Doll? doll;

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
        SendMyCustomContent();
        signalDisrupted = false;
    }

    public override void OnClientExitLobby()
    {
        Game.instance?.SendPlayerInfoChangedEvent(this);
        DestroyDoll();
    }

    /// <summary>
    /// A ready player raises its doll's hand and stands in a beam; a player whose protocol version is behind
    /// the lobby's newest gets the thin beam, so the team sees whose device needs an update.
    /// </summary>
    public override void OnClientReady(bool readyState)
    {
        if (doll == null || !doll.IsAlive) return;
        int highest = GameSession.instance?.HighestConnectedPlayerVersion() ?? version;
        bool behind = version < highest;
        if (behind) Log.Warning("Old version: " + version + " < " + highest);
        doll.SetHandUp(readyState);
        doll.SetBeamState(readyState, behind);
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        DestroyDoll();
    }

    void DestroyDoll()
    {
        if (doll != null && doll.IsAlive) SceneObject.Destroy(doll.sceneObject);
        doll = null;
    }

    // --- what the player is ---

    public bool HasPanels() => info.type is PlayerType.Normal or PlayerType.Controller or PlayerType.Navigator;

    public bool HasInstructions() => HasPanels();

    public bool HasMotionControls() => info.type == PlayerType.Normal;

    /// <summary>A fresh, unfinalised set of personal statistics for the game that starts.</summary>
    public void BeamUp()
    {
        if (doll != null && doll.IsAlive) doll.BeamUp();
        personalStats = new PersonalStatValues();
    }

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

    /// <summary>
    /// This device's custom lexicon and custom character, to everybody through the host: in chunks on the
    /// local transports, as a download request online. Nothing goes when the club cache lacks them.
    /// </summary>
    void SendMyCustomContent()
    {
        bool online = HullabrigNetworkListener.IsOnline();
        var settings = info.gameSettings;
        if (settings != null && settings.HasCustomLexicon())
        {
            if (online) CmdTriggerCustomLexiconDownload();
            else foreach (var chunk in HelmwardClub.ChunksOfLexiconWithId(settings.customLexiconId) ?? new List<DataChunk>()) CmdSendLexiconChunk(chunk);
        }
        var character = info.character;
        if (character != null && character.IsCustom())
        {
            if (online) CmdTriggerCustomCharacterDownload();
            else foreach (var chunk in HelmwardClub.ChunksOfCustomCharacterWithId(character.customCharacterId) ?? new List<DataChunk>()) CmdSendCustomCharacterChunk(chunk);
        }
    }

    public void CmdSendFailCamInfo(int rotationAngle, bool verticallyFlipped) =>
        HullabrigNetworkListener.SendToServer(HullabrigMsgType.SendFailCamInfo,
            new SendFailCamInfoMessage { slot = slot, rotationAngle = rotationAngle, verticallyFlipped = verticallyFlipped });

    public void CmdSendFailCamPhotoChunk(DataChunk chunk) =>
        SendChunk(HullabrigMsgType.SendFailCamPhotoChunk, new SendFailCamPhotoChunkMessage { slot = slot, dataChunk = chunk }, "SendFailCamPhotoChunk");

    public void CmdSendLexiconChunk(DataChunk chunk) =>
        SendChunk(HullabrigMsgType.SendLexiconChunk, new SendLexiconChunkMessage { slot = slot, dataChunk = chunk }, "SendLexiconChunk");

    public void CmdSendCustomCharacterChunk(DataChunk chunk) =>
        SendChunk(HullabrigMsgType.SendCustomCharacterChunk, new SendCustomCharacterChunkMessage { slot = slot, dataChunk = chunk }, "SendCustomCharacterChunk");

    static void SendChunk(short msgType, DataChunkMessage msg, string what)
    {
        if (HullabrigNetworkListener.IsOnline())
        {
            Log.Warning(what + " is not supported in Internet connection mode");
            return;
        }
        HullabrigNetworkListener.SendToServer(msgType, msg);
    }

    public void CmdTriggerCustomLexiconDownload()
    {
        var id = info.gameSettings?.customLexiconId;
        if (!HullabrigNetworkListener.CheckDownloadId(id, "lexicon")) return;
        HullabrigNetworkListener.SendToServer(HullabrigMsgType.TriggerCustomLexiconDownload,
            new TriggerCustomLexiconDownloadMessage { lexiconId = id! });
    }

    public void CmdTriggerCustomCharacterDownload()
    {
        var id = info.character?.customCharacterId;
        if (!HullabrigNetworkListener.CheckDownloadId(id, "character")) return;
        HullabrigNetworkListener.SendToServer(HullabrigMsgType.TriggerCustomCharacterDownload,
            new TriggerCustomCharacterDownloadMessage { playerSlot = slot, characterId = id! });
    }

    public void CmdSetPlayerInfo(PlayerInfo record) =>
        HullabrigNetworkListener.SendToServer(HullabrigMsgType.SetPlayerInfo,
            new SetPlayerInfoMessage { slot = slot, peerId = peerId, info = record });

    // --- on the host: what the player's own device reported ---

    public void Server_CmdSetPlayerInfo(PlayerInfo record) => info = record;

    public void Server_CmdSetPlayerState(int state) => playerState = state;

    public void Server_CmdSendPersonalStats(PersonalStatValues stats) => personalStats = stats;

    public void Server_CmdSignalDisrupted(bool disrupted) => signalDisrupted = disrupted;

    // --- from the host ---

    /// <summary>The host's copy of this player's record; from now on the local player holds a copy too.</summary>
    public void Client_RpcSyncPlayerInfo(PlayerInfo record)
    {
        info = record;
        sceneObject.name = "Player_" + info.deviceName;
        Game.instance?.SendPlayerInfoChangedEvent(this);
    }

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

    public void Client_RpcSendFailCamInfo(int rotationAngle, bool verticallyFlipped)
    {
        failCamData ??= new FailureCamData();
        failCamData.rotationAngle = rotationAngle;
        failCamData.verticallyFlipped = verticallyFlipped;
    }

    /// <summary>Joins a photo chunk; a whole photo is decoded as an image file, and the ready event is raised either way.</summary>
    public void Client_RpcSendFailCamPhotoChunk(DataChunk chunk)
    {
        var data = failCamData;
        if (data == null)
        {
            Log.Warning("Fail-cam photo chunk for " + this + " ignored: no fail-cam info came first");
            return;
        }
        if (!DataUtils.JoinDataChunk(ref data.chunks, chunk, "Fail-cam photo of " + this)) return;
        data.photo = Texture.FromImageFile("FailCam_" + slot, data.chunks!.data) ?? BlankPhoto();
        OnFailCamPhotoReady?.Invoke();
    }

    static Texture BlankPhoto() => Texture.FromPixels("FailCam", 1, 1, new byte[4]);

    /// <summary>Joins a custom-character chunk; a whole character goes to the club cache and the player's doll is drawn again.</summary>
    public void Client_RpcSendCustomCharacterChunk(DataChunk chunk)
    {
        // the host passes our own character back to us too; we hold it already
        if (isLocalPlayer) return;
        if (!DataUtils.JoinDataChunk(ref customCharacterDataBuffer, chunk, "Custom character chunks of " + this)) return;
        var bytes = customCharacterDataBuffer!.data!;
        customCharacterDataBuffer = null;
        var character = DataUtils.ByteArrayToObject<CustomCharacter>(bytes);
        if (character == null) return;
        Log.Info("RECEIVED custom character " + character.name + " (" + bytes.Length + " bytes)");
        var club = HelmwardClub.instance;
        if (club == null)
        {
            Log.Warning("Received custom character " + character._id + " dropped: no club client");
            return;
        }
        if (club.AddCustomCharacterFromPeer(character)) Game.instance?.SendPlayerInfoChangedEvent(this);
    }

    public override string ToString() => "Player " + slot + " (" + info.deviceName + ")";
}
