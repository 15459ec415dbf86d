using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Online;
using Hullabrig.Platform;
using Hullabrig.SessionNet;

namespace Hullabrig.Protocol;

/// <summary>
/// The game's network listener: it registers the game's message handlers, makes and destroys the game
/// session and the level session of the connection, and routes every game message to the player object,
/// the game session or the level session. The host's server handlers take the sender's slot from the
/// connection the message came on, never from what the body claims, so a device can only speak for itself.
/// </summary>
public class HullabrigNetworkListener : BosunlinkListenerLLAPI
{
    public const string GAME_SESSION_TEMPLATE = "GameSession";
    public const string LEVEL_SESSION_TEMPLATE = "LevelSession";
    public const string PLAYER_TEMPLATE = "Player";

    public static HullabrigNetworkListener? instance
    {
        get => World.Current?.Get<HullabrigNetworkListener>();
        set => World.Current?.Set(value);
    }

    public string gameSessionTemplate = GAME_SESSION_TEMPLATE;
    public string levelSessionTemplate = LEVEL_SESSION_TEMPLATE;
    public GameSession? gameSession;
    public LevelSession? levelSession;
    /// <summary>
    /// Lexicons being joined, one per sender: the host stamps every relayed chunk with the slot of the
    /// connection it came on (its own catch-up uses slot 255), so two senders never mix their bytes.
    /// </summary>
    public readonly Dictionary<byte, ChunkBuffer?> lexiconDataBuffers = new();

    public event Action? OnBosunlinkInitializedEvent;
    public event Action? OnJoinedLobbyEvent;
    public event Action? OnLeftLobbyEvent;
    public event Action? OnConnectionAbortedEvent;

    protected internal override void Awake()
    {
        base.Awake();
        instance = this;
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The object templates of the connection's sessions and of the player object.</summary>
    public static void RegisterTemplates(World world)
    {
        StateBehaviourBase.RegisterAll();
        world.Templates.Register(GAME_SESSION_TEMPLATE, parent =>
        {
            var o = new SceneObject("GameSession", parent, world);
            o.AddComponent<StateMachine>().graphPath = GameSession.STATE_MACHINE_PATH;
            o.AddComponent<GameSession>();
            return o;
        });
        world.Templates.Register(LEVEL_SESSION_TEMPLATE, parent =>
        {
            var o = new SceneObject("LevelSession", parent, world);
            o.AddComponent<LevelSession>();
            return o;
        });
        world.Templates.Register(PLAYER_TEMPLATE, parent =>
        {
            var o = new SceneObject("Player", parent, world);
            o.AddComponent<Player>();
            return o;
        });
    }

    // --- sending ---

    static BosunlinkMessagingBase? Messaging => BosunlinkNetworkManagerBase.singleton?.messaging;

    public static bool IsHost() => BosunlinkNetworkManagerBase.singleton?.IsHost() ?? false;

    public static void SendToAll(short msgType, MessageBase message)
    {
        var m = Messaging;
        if (m == null) { Log.Warning("Message " + msgType + " not sent: no connection"); return; }
        m.SendMessageToAll(msgType, message);
    }

    public static void SendToServer(short msgType, MessageBase message)
    {
        var m = Messaging;
        if (m == null) { Log.Warning("Message " + msgType + " not sent: no connection"); return; }
        m.SendMessageToServer(msgType, message);
    }

    public static void SendToClient(int connectionId, short msgType, MessageBase message) =>
        Messaging?.SendMessageToClient(connectionId, msgType, message);

    // --- handlers ---

    public override void RegisterServerMessageHandlers()
    {
        var m = Messaging;
        if (m == null) return;
        m.RegisterServerHandler(HullabrigMsgType.SetPlayerInfo, Server_CmdSetPlayerInfo);
        m.RegisterServerHandler(HullabrigMsgType.SetPlayerState, Server_CmdSetPlayerState);
        m.RegisterServerHandler(HullabrigMsgType.SetControlState, Server_CmdSetControlState);
        m.RegisterServerHandler(HullabrigMsgType.SendPersonalStats, Server_CmdSendPersonalStats);
        m.RegisterServerHandler(HullabrigMsgType.SignalDisrupted, Server_CmdSignalDisrupted);
        m.RegisterServerHandler(HullabrigMsgType.SendFailCamInfo, n =>
        {
            var msg = n.ReadMessage<SendFailCamInfoMessage>();
            var sender = Sender(n, msg.slot, "fail-cam info");
            if (sender == null) return;
            msg.slot = sender.slot;
            SendToAll(HullabrigMsgType.SendFailCamInfo, msg);
        });
        m.RegisterServerHandler(HullabrigMsgType.SendFailCamPhotoChunk, RelayChunk<SendFailCamPhotoChunkMessage>);
        m.RegisterServerHandler(HullabrigMsgType.SendLexiconChunk, RelayChunk<SendLexiconChunkMessage>);
        m.RegisterServerHandler(HullabrigMsgType.SendCustomCharacterChunk, RelayChunk<SendCustomCharacterChunkMessage>);
    }

    /// <summary>
    /// Passes a device's chunk on to everybody (the sender too), under the slot of the connection it came
    /// on, so that receivers keep each sender's object apart and nobody can add to another's.
    /// </summary>
    static void RelayChunk<T>(ReceivedMessage n) where T : DataChunkMessage, new()
    {
        var msg = n.ReadMessage<T>();
        var sender = Sender(n, msg.slot, "message " + n.msgType);
        if (sender == null) return;
        msg.slot = sender.slot;
        SendToAll(n.msgType, msg);
    }

    public override void RegisterClientMessageHandlers()
    {
        var m = Messaging;
        if (m == null) return;
        m.RegisterClientHandler(HullabrigMsgType.SyncPlayerInfo, Client_RpcSyncPlayerInfo);
        m.RegisterClientHandler(HullabrigMsgType.SyncPlayerBoard, Client_RpcSyncPlayerBoard);
        m.RegisterClientHandler(HullabrigMsgType.SendFailCamInfo, n =>
        {
            var msg = n.ReadMessage<SendFailCamInfoMessage>();
            var player = PlayerInSlot(msg.slot);
            if (player == null) Log.Info("Client_RpcSendFailCamInfo: Player not found! " + msg.slot);
            else player.Client_RpcSendFailCamInfo(msg.rotationAngle, msg.verticallyFlipped);
        });
        m.RegisterClientHandler(HullabrigMsgType.SendFailCamPhotoChunk, n =>
        {
            var msg = n.ReadMessage<SendFailCamPhotoChunkMessage>();
            var player = PlayerInSlot(msg.slot);
            if (player == null) Log.Warning("Client_RpcSendFailCamPhotoChunk: Player not found! " + msg.slot);
            else player.Client_RpcSendFailCamPhotoChunk(msg.dataChunk);
        });
        m.RegisterClientHandler(HullabrigMsgType.SendLexiconChunk, n => Client_RpcSendLexiconChunk(n.ReadMessage<SendLexiconChunkMessage>()));
        m.RegisterClientHandler(HullabrigMsgType.SendCustomCharacterChunk, n =>
            Client_RpcSendCustomCharacterChunk(n.ReadMessage<SendCustomCharacterChunkMessage>()));
        m.RegisterClientHandler(HullabrigMsgType.CreateGameSession, _ => Client_RpcCreateGameSession());
        m.RegisterClientHandler(HullabrigMsgType.CreateLevelSession, _ => Client_RpcCreateLevelSession());
        m.RegisterClientHandler(HullabrigMsgType.SyncControlStates, n =>
            LevelSessionFor(n)?.Client_RpcSyncControlStates(n.ReadMessage<SyncControlStatesMessage>().controlStates));
        m.RegisterClientHandler(HullabrigMsgType.TriggerStateChange, n =>
            GameSessionFor(n)?.Client_RpcTriggerStateChange(n.ReadMessage<TriggerStateChangeMessage>().triggerName));
        m.RegisterClientHandler(HullabrigMsgType.TeamUp, n => GameSessionFor(n)?.Client_RpcTeamUp());
        m.RegisterClientHandler(HullabrigMsgType.StartGame, n =>
            GameSessionFor(n)?.Client_RpcStartGame(n.ReadMessage<StartGameMessage>().gameSettings));
        m.RegisterClientHandler(HullabrigMsgType.SendFinalStats, n =>
            GameSessionFor(n)?.Client_RpcSendFinalStats(n.ReadMessage<SendFinalStatsMessage>().teamStats));
        m.RegisterClientHandler(HullabrigMsgType.StartLevel, n =>
        {
            var msg = n.ReadMessage<StartLevelMessage>();
            LevelSessionFor(n)?.Client_RpcStartLevel(msg.level, msg.isFirstLevel, msg.specialEvent);
        });
        m.RegisterClientHandler(HullabrigMsgType.SyncInstructions, n =>
            LevelSessionFor(n)?.Client_RpcSyncInstructions(n.ReadMessage<SyncInstructionsMessage>().instructions));
        m.RegisterClientHandler(HullabrigMsgType.AddInstruction, n =>
            LevelSessionFor(n)?.Client_RpcAddInstruction(n.ReadMessage<AddInstructionMessage>().instruction));
        m.RegisterClientHandler(HullabrigMsgType.RemoveInstructions, n =>
            LevelSessionFor(n)?.Client_RpcRemoveInstructions(n.ReadMessage<RemoveInstructionsMessage>().instructions));
        m.RegisterClientHandler(HullabrigMsgType.HandleSuccess, n =>
        {
            var msg = n.ReadMessage<HandleSuccessMessage>();
            LevelSessionFor(n)?.Client_RpcHandleSuccess(msg.instruction, msg.progress);
        });
        m.RegisterClientHandler(HullabrigMsgType.HandleFailure, n =>
        {
            var msg = n.ReadMessage<HandleFailureMessage>();
            LevelSessionFor(n)?.Client_RpcHandleFailure(msg.instruction, msg.progress);
        });
        m.RegisterClientHandler(HullabrigMsgType.TriggerCustomLexiconDownload, n =>
            Client_RpcTriggerCustomLexiconDownload(n.ReadMessage<TriggerCustomLexiconDownloadMessage>()));
        m.RegisterClientHandler(HullabrigMsgType.TriggerCustomCharacterDownload, n =>
            Client_RpcTriggerCustomCharacterDownload(n.ReadMessage<TriggerCustomCharacterDownloadMessage>()));
        foreach (var id in HullabrigMsgType.LARGE_MESSAGE_TYPES) m.AddLargeMessageType(id);
    }

    GameSession? GameSessionFor(ReceivedMessage n)
    {
        if (gameSession != null && gameSession.IsAlive) return gameSession;
        Log.Warning("Message " + n.msgType + " dropped: no game session");
        return null;
    }

    LevelSession? LevelSessionFor(ReceivedMessage n)
    {
        if (levelSession != null && levelSession.IsAlive) return levelSession;
        Log.Warning("Message " + n.msgType + " dropped: no level session");
        return null;
    }

    // --- the layer's hooks ---

    public override void OnBosunlinkInitialized() => OnBosunlinkInitializedEvent?.Invoke();

    public override void OnServerStarted()
    {
        if (gameSession != null && gameSession.IsAlive)
        {
            Log.Error("GameSession already exists!");
            return;
        }
        gameSession = MakeFromTemplate<GameSession>(gameSessionTemplate);
        gameSession?.OnStartServer();
    }

    public override void OnServerStopped()
    {
        if (gameSession != null && gameSession.IsAlive) SceneObject.Destroy(gameSession.sceneObject);
        gameSession = null;
    }

    /// <summary>
    /// Brings a newcomer up to date before the layer gives it its own slot: the game session, every lobby
    /// player's record, and the level session when the connection already has one, so that a device that
    /// joins after the first level still takes part in the next game.
    /// </summary>
    public override void OnServerPrepareNewClient(int connectionId)
    {
        SendToClient(connectionId, HullabrigMsgType.CreateGameSession, new CreateGameSessionMessage());
        var manager = BosunlinkNetworkManagerBase.singleton;
        if (manager != null)
            foreach (var p in manager.LobbyPlayers())
                if (p is Player player)
                {
                    SendToClient(connectionId, HullabrigMsgType.SyncPlayerInfo, new SyncPlayerInfoMessage { slot = player.slot, info = player.info });
                    var character = player.info.character;
                    if (character == null || !character.IsCustom()) continue;
                    if (IsOnline())
                        SendToClient(connectionId, HullabrigMsgType.TriggerCustomCharacterDownload,
                            new TriggerCustomCharacterDownloadMessage { playerSlot = player.slot, characterId = character.customCharacterId! });
                    else
                        foreach (var chunk in HelmwardClub.ChunksOfCustomCharacterWithId(character.customCharacterId) ?? new List<DataChunk>())
                            SendToClient(connectionId, HullabrigMsgType.SendCustomCharacterChunk,
                                new SendCustomCharacterChunkMessage { slot = player.slot, dataChunk = chunk });
                }
        var settings = gameSession != null && gameSession.IsAlive ? gameSession.settings : null;
        if (settings != null && settings.HasCustomLexicon())
        {
            if (IsOnline())
                SendToClient(connectionId, HullabrigMsgType.TriggerCustomLexiconDownload,
                    new TriggerCustomLexiconDownloadMessage { lexiconId = settings.customLexiconId! });
            else
                foreach (var chunk in HelmwardClub.ChunksOfLexiconWithId(settings.customLexiconId) ?? new List<DataChunk>())
                    SendToClient(connectionId, HullabrigMsgType.SendLexiconChunk, new SendLexiconChunkMessage { dataChunk = chunk });
        }
        if (levelSession != null && levelSession.IsAlive)
            SendToClient(connectionId, HullabrigMsgType.CreateLevelSession, new CreateLevelSessionMessage());
    }

    public override void OnJoinedLobby() => OnJoinedLobbyEvent?.Invoke();

    public override void OnLeftLobby() => OnLeftLobbyEvent?.Invoke();

    public override void OnStartGame(List<BosunlinkPlayerLLAPI> players)
    {
        Log.Info("STARTING GAME...");
        if (gameSession == null || !gameSession.IsAlive)
        {
            Log.Error("OnStartGame: no game session");
            return;
        }
        var team = new List<Player>();
        foreach (var p in players) if (p is Player player) team.Add(player);
        gameSession.StartSession(team);
    }

    public override void OnAbortGame()
    {
        if (gameSession != null && gameSession.IsAlive) gameSession.AbortSession();
    }

    public override void OnDisconnected()
    {
        if (levelSession != null && levelSession.IsAlive) SceneObject.Destroy(levelSession.sceneObject);
        levelSession = null;
        if (gameSession != null && gameSession.IsAlive) SceneObject.Destroy(gameSession.sceneObject);
        gameSession = null;
    }

    public override void OnConnectionAborted() => OnConnectionAbortedEvent?.Invoke();

    // --- client handlers ---

    public void Client_RpcCreateGameSession()
    {
        if ((gameSession == null || !gameSession.IsAlive) && world.FindObjectOfType<GameSession>() is { } existing)
            gameSession = existing;
        if (gameSession == null || !gameSession.IsAlive)
            gameSession = MakeFromTemplate<GameSession>(gameSessionTemplate);
        else if (!IsHost())
            Log.Warning("GameSession already exists on client!");
        gameSession?.OnStartClient();
    }

    public void Client_RpcCreateLevelSession()
    {
        if (IsHost()) return;
        if (levelSession == null || !levelSession.IsAlive)
            levelSession = MakeFromTemplate<LevelSession>(levelSessionTemplate);
        levelSession?.OnStartClient();
    }

    /// <summary>The host's own level session, made when it starts the connection's first level.</summary>
    public LevelSession? CreateLevelSession()
    {
        if (levelSession == null || !levelSession.IsAlive)
            levelSession = MakeFromTemplate<LevelSession>(levelSessionTemplate);
        return levelSession;
    }

    void Client_RpcSyncPlayerInfo(ReceivedMessage n)
    {
        var msg = n.ReadMessage<SyncPlayerInfoMessage>();
        var player = PlayerInSlot(msg.slot);
        if (player == null)
        {
            Log.Warning("SyncPlayerInfo: no player in slot " + msg.slot);
            return;
        }
        player.info = msg.info;
        if (player.sceneObject != null) player.sceneObject.name = "Player_" + msg.info.deviceName;
        Game.instance?.SendPlayerInfoChangedEvent(player);
    }

    /// <summary>Online, content travels by id from the club service, never in chunks.</summary>
    public static bool IsOnline() => BosunlinkLLAPI.instance?.connectionMode == ConnectionMode.Internet;

    /// <summary>Joins a lexicon chunk into its sender's buffer; a complete lexicon goes to the club cache as it arrived.</summary>
    public void Client_RpcSendLexiconChunk(SendLexiconChunkMessage msg)
    {
        var sender = msg.slot == 255 ? null : PlayerInSlot(msg.slot);
        if (msg.slot != 255 && sender == null)
        {
            Log.Warning("Client_RpcSendLexiconChunk: Player not found! " + msg.slot);
            return;
        }
        // the host passes our own lexicon back to us too; we hold it already
        if (sender != null && sender.isLocalPlayer) return;
        lexiconDataBuffers.TryGetValue(msg.slot, out var buffer);
        bool complete = DataUtils.JoinDataChunk(ref buffer, msg.dataChunk, "Lexicon chunks from slot " + msg.slot);
        lexiconDataBuffers[msg.slot] = complete ? null : buffer;
        if (!complete) return;
        var lexicon = DataUtils.ByteArrayToObject<Lexicon>(buffer!.data);
        if (lexicon == null) return;
        Log.Info("RECEIVED lexicon " + lexicon.name + " (" + buffer.data!.Length + " bytes)");
        var club = HelmwardClub.instance;
        if (club == null) Log.Warning("Received lexicon " + lexicon._id + " dropped: no club client");
        else club.AddLexiconFromPeer(lexicon);
    }

    public void Client_RpcSendCustomCharacterChunk(SendCustomCharacterChunkMessage msg)
    {
        var player = PlayerInSlot(msg.slot);
        if (player == null) Log.Warning("Client_RpcSendCustomCharacterChunk: Player not found! " + msg.slot);
        else player.Client_RpcSendCustomCharacterChunk(msg.dataChunk);
    }

    /// <summary>The host names the custom lexicon in use; it comes from the club, which caches it as the club's.</summary>
    public void Client_RpcTriggerCustomLexiconDownload(TriggerCustomLexiconDownloadMessage msg)
    {
        var club = ClubFor("Lexicon " + msg.lexiconId);
        club?.DownloadLexiconById(msg.lexiconId, _ => Log.Info("Lexicon download finished."));
    }

    public void Client_RpcTriggerCustomCharacterDownload(TriggerCustomCharacterDownloadMessage msg)
    {
        var club = ClubFor("Custom character " + msg.characterId);
        if (club != null) club.DownloadCharacterById(msg.characterId, c => OnCustomCharacterDownloaded(c, msg.playerSlot));
        else OnCustomCharacterDownloaded(null, msg.playerSlot);
    }

    static HelmwardClub? ClubFor(string what)
    {
        var club = HelmwardClub.instance;
        if (club == null) Log.Warning(what + " not downloaded: no club client");
        return club;
    }

    /// <summary>A character download asked for by message 81 has ended; the player's doll is drawn again either way.</summary>
    public void OnCustomCharacterDownloaded(Visuals.CustomCharacter? customCharacter, int playerSlot)
    {
        var player = playerSlot is >= 0 and < 255 ? PlayerInSlot((byte)playerSlot) : null;
        if (player == null)
        {
            Log.Error("No player in slot " + playerSlot);
            return;
        }
        Game.instance?.SendPlayerInfoChangedEvent(player);
    }

    void Client_RpcSyncPlayerBoard(ReceivedMessage n)
    {
        var msg = n.ReadMessage<SyncPlayerBoardMessage>();
        var player = PlayerInSlot(msg.slot);
        if (player == null)
        {
            Log.Warning("SyncPlayerBoard: no player in slot " + msg.slot);
            return;
        }
        player.Client_RpcSyncPlayerBoard(msg.board, msg.shakeId, msg.flipId, msg.acknowledgedId);
    }

    // --- server handlers ---

    void Server_CmdSetPlayerInfo(ReceivedMessage n)
    {
        var msg = n.ReadMessage<SetPlayerInfoMessage>();
        var player = Sender(n, msg.slot, "player record");
        if (player == null) return;
        player.info = msg.info;
        SendToAll(HullabrigMsgType.SyncPlayerInfo, new SyncPlayerInfoMessage { slot = player.slot, info = msg.info });
    }

    void Server_CmdSetPlayerState(ReceivedMessage n)
    {
        var msg = n.ReadMessage<SetPlayerStateMessage>();
        var player = Sender(n, msg.slot, "player state");
        if (player != null) player.playerState = msg.playerState;
    }

    /// <summary>
    /// Stores a reported control state and passes every state on. A device may report only its own
    /// controls (its panels and its shake, flip and acknowledge controls); the host's own client may
    /// report any, since the host puts acknowledge controls back itself.
    /// </summary>
    public void Server_CmdSetControlState(ReceivedMessage n)
    {
        var msg = n.ReadMessage<SetControlStateMessage>();
        var ls = levelSession;
        if (ls == null || !ls.IsAlive)
        {
            Log.Warning("SetControlState dropped: no level session");
            return;
        }
        var states = ls.controlStates;
        if (msg.globalControlId < 1 || msg.globalControlId > states.Length)
        {
            Log.Warning("SetControlState: invalid global control id " + msg.globalControlId);
            return;
        }
        if (!(BosunlinkNetworkManagerBase.singleton?.messaging?.IsLocalClient(n.connectionId) ?? false))
        {
            var sender = PlayerOnConnection(n.connectionId);
            int senderIndex = sender == null ? -1 : gameSession?.teamPlayers.IndexOf(sender) ?? -1;
            int owner = ls.OwnerOfControl(msg.globalControlId);
            if (sender == null || (owner != Board.Instruction.CONTROL_OWNER_EVERYBODY && owner != senderIndex))
            {
                Log.Warning("SetControlState: connection " + n.connectionId + " may not set control " + msg.globalControlId);
                return;
            }
        }
        states[msg.globalControlId - 1] = msg.newState;
        ls.RpcSyncControlStates(states);
    }

    void Server_CmdSendPersonalStats(ReceivedMessage n)
    {
        var msg = n.ReadMessage<SendPersonalStatsMessage>();
        var player = Sender(n, msg.slot, "personal statistics");
        if (player == null) return;
        player.personalStats = msg.statValues;
        if (gameSession != null && gameSession.IsAlive) gameSession.FinalizeStatsWhenReady();
    }

    void Server_CmdSignalDisrupted(ReceivedMessage n)
    {
        var msg = n.ReadMessage<SignalDisruptedMessage>();
        var player = Sender(n, msg.slot, "signal disruption");
        if (player == null)
        {
            Log.Warning("Server_CmdSignalDisrupted: Player not found! " + msg.slot);
            return;
        }
        if (player.signalDisrupted == msg.disrupted) return;
        player.signalDisrupted = msg.disrupted;
        if (gameSession == null || !gameSession.IsAlive) return;
        if (msg.disrupted) gameSession.StartSignalDisruption();
        else gameSession.StopSignalDisruption();
    }

    // --- who is who ---

    static Player? PlayerInSlot(byte slot)
    {
        var slots = BosunlinkNetworkManagerBase.singleton?.lobbySlots;
        if (slots == null || slot >= slots.Length) return null;
        var p = slots[slot];
        return p != null && p.IsAlive ? p as Player : null;
    }

    static Player? PlayerOnConnection(int connectionId)
    {
        var manager = BosunlinkNetworkManagerBase.singleton;
        if (manager == null) return null;
        foreach (var p in manager.LobbyPlayers())
            if (p.connectionId == connectionId) return p as Player;
        return null;
    }

    /// <summary>The player whose connection sent the message; a body naming another slot is logged and ignored.</summary>
    static Player? Sender(ReceivedMessage n, byte claimedSlot, string what)
    {
        var player = PlayerOnConnection(n.connectionId);
        if (player == null)
        {
            Log.Warning("#LLAPI# " + what + " from connection " + n.connectionId + ", which holds no slot, ignored");
            return null;
        }
        if (claimedSlot != player.slot)
            Log.Warning("#LLAPI# " + what + " from connection " + n.connectionId + " names slot " + claimedSlot
                        + "; applied to its own slot " + player.slot);
        return player;
    }

    T? MakeFromTemplate<T>(string template) where T : Component
    {
        var root = world.Instantiate(template);
        var c = root?.GetComponentInChildren<T>(true);
        if (c == null)
        {
            Log.Error("Template '" + template + "' has no " + typeof(T).Name);
            if (root != null) SceneObject.Destroy(root);
        }
        return c;
    }
}
