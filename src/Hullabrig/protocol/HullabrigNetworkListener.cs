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
        m.RegisterServerHandler(HullabrigMsgType.SendFailCamInfo, Server_CmdSendFailCamInfo);
        m.RegisterServerHandler(HullabrigMsgType.SendFailCamPhotoChunk, Server_CmdSendFailCamPhotoChunk);
        m.RegisterServerHandler(HullabrigMsgType.SendLexiconChunk, Server_CmdSendLexiconChunk);
        m.RegisterServerHandler(HullabrigMsgType.SendCustomCharacterChunk, Server_CmdSendCustomCharacterChunk);
        // Download requests have no work on the host's server side; where the host's dispatcher also runs
        // their client handler (online), a request that speaks for another slot is refused here first.
        m.RegisterServerHandler(HullabrigMsgType.TriggerCustomCharacterDownload, Server_CheckCustomCharacterDownload);
    }

    public void Server_CmdSendFailCamInfo(ReceivedMessage n) =>
        Relay(n, n.ReadMessage<SendFailCamInfoMessage>(), m => m.slot, (m, slot) => m.slot = slot);

    public void Server_CmdSendFailCamPhotoChunk(ReceivedMessage n) => RelayChunk<SendFailCamPhotoChunkMessage>(n);

    public void Server_CmdSendLexiconChunk(ReceivedMessage n) => RelayChunk<SendLexiconChunkMessage>(n);

    public void Server_CmdSendCustomCharacterChunk(ReceivedMessage n) => RelayChunk<SendCustomCharacterChunkMessage>(n);

    void RelayChunk<T>(ReceivedMessage n) where T : DataChunkMessage, new() =>
        Relay(n, n.ReadMessage<T>(), m => m.slot, (m, slot) => m.slot = slot);

    /// <summary>The relay is sending; its own broadcast coming back to the host's server side is not relayed again.</summary>
    bool relaying;

    /// <summary>
    /// A message the host's server side has dealt with in full. Where the host's dispatcher hands the very
    /// same message to the client handler too (online), that handler leaves it alone: it would otherwise
    /// apply a peer's body, with whatever slot the body names, beside the relayed copy.
    /// </summary>
    ReceivedMessage? consumedOnServer;

    /// <summary>
    /// Passes a device's fail-cam or chunk message on to everybody (the sender too), under the slot of the
    /// connection it came on, so that receivers keep each sender's object apart and nobody can add to
    /// another's. Online no device sends these, and the host's broadcasts come straight back to its own
    /// server handlers there, so nothing is relayed online and a broadcast of the relay is never relayed again.
    /// </summary>
    void Relay<T>(ReceivedMessage n, T msg, Func<T, byte> slotOf, Action<T, byte> stamp) where T : MessageBase
    {
        if (relaying) return;
        consumedOnServer = n;
        if (IsOnline())
        {
            PeerLog.Warning(Peer(n), "relay online", "Message " + n.msgType + " from connection " + n.connectionId
                            + " is not relayed in Internet connection mode");
            return;
        }
        var sender = Sender(n, slotOf(msg), "message " + n.msgType);
        if (sender == null) return;
        stamp(msg, sender.slot);
        relaying = true;
        try { SendToAll(n.msgType, msg); }
        finally { relaying = false; }
    }

    /// <summary>True when the host's server side has already dealt with this very message.</summary>
    bool ConsumedOnServer(ReceivedMessage n) => ReferenceEquals(n, consumedOnServer);

    void Server_CheckCustomCharacterDownload(ReceivedMessage n)
    {
        var msg = n.ReadMessage<TriggerCustomCharacterDownloadMessage>();
        if (ClaimedPlayer(n, msg.playerSlot, "custom character download", out _) == null) consumedOnServer = n;
    }

    public override void RegisterClientMessageHandlers()
    {
        var m = Messaging;
        if (m == null) return;
        m.RegisterClientHandler(HullabrigMsgType.SyncPlayerInfo, Client_RpcSyncPlayerInfo);
        m.RegisterClientHandler(HullabrigMsgType.SyncPlayerBoard, Client_RpcSyncPlayerBoard);
        m.RegisterClientHandler(HullabrigMsgType.SendFailCamInfo, n =>
        {
            if (ConsumedOnServer(n)) return;
            var msg = n.ReadMessage<SendFailCamInfoMessage>();
            var player = PlayerInSlot(msg.slot);
            if (player == null) Log.Info("Client_RpcSendFailCamInfo: Player not found! " + msg.slot);
            else player.Client_RpcSendFailCamInfo(msg.rotationAngle, msg.verticallyFlipped);
        });
        m.RegisterClientHandler(HullabrigMsgType.SendFailCamPhotoChunk, n =>
        {
            if (ConsumedOnServer(n)) return;
            var msg = n.ReadMessage<SendFailCamPhotoChunkMessage>();
            var player = PlayerInSlot(msg.slot);
            if (player == null) Log.Warning("Client_RpcSendFailCamPhotoChunk: Player not found! " + msg.slot);
            else player.Client_RpcSendFailCamPhotoChunk(msg.dataChunk);
        });
        m.RegisterClientHandler(HullabrigMsgType.SendLexiconChunk, n =>
        {
            if (!ConsumedOnServer(n)) Client_RpcSendLexiconChunk(n.ReadMessage<SendLexiconChunkMessage>());
        });
        m.RegisterClientHandler(HullabrigMsgType.SendCustomCharacterChunk, n =>
        {
            if (!ConsumedOnServer(n)) Client_RpcSendCustomCharacterChunk(n.ReadMessage<SendCustomCharacterChunkMessage>());
        });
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
        m.RegisterClientHandler(HullabrigMsgType.TriggerCustomLexiconDownload, Client_RpcTriggerCustomLexiconDownload);
        m.RegisterClientHandler(HullabrigMsgType.TriggerCustomCharacterDownload, Client_RpcTriggerCustomCharacterDownload);
        foreach (var id in HullabrigMsgType.LARGE_MESSAGE_TYPES) m.AddLargeMessageType(id);
    }

    /// <summary>The id comes from a peer and goes into a request to the club service; only a plain id may.</summary>
    public void Client_RpcTriggerCustomLexiconDownload(ReceivedMessage n)
    {
        var msg = n.ReadMessage<TriggerCustomLexiconDownloadMessage>();
        if (!CheckDownloadId(msg.lexiconId, "lexicon", n)) return;
        Client_RpcTriggerCustomLexiconDownload(msg);
    }

    /// <summary>A character is fetched only for a player who is there, under a plain id.</summary>
    public void Client_RpcTriggerCustomCharacterDownload(ReceivedMessage n)
    {
        if (ConsumedOnServer(n)) return;
        var msg = n.ReadMessage<TriggerCustomCharacterDownloadMessage>();
        if (!CheckDownloadId(msg.characterId, "character", n)) return;
        if (PlayerInSlot(msg.playerSlot) == null)
        {
            PeerLog.Warning(Peer(n, "client"), "download for empty slot",
                "Custom character " + msg.characterId + " not downloaded: no player in slot " + msg.playerSlot);
            return;
        }
        Client_RpcTriggerCustomCharacterDownload(msg);
    }

    /// <summary>The longest club id we ask for.</summary>
    public const int MAX_DOWNLOAD_ID_LENGTH = ClubPath.MaxLength;

    /// <summary>
    /// Whether an id may go into a club request: letters, digits, "_" and "-", at most 64 of them, so that
    /// no id from a peer can reach another address of the service. Anything else is logged and not asked for.
    /// </summary>
    public static bool CheckDownloadId(string? id, string what, ReceivedMessage? from = null)
    {
        bool ok = ClubPath.IsValidId(id);
        if (ok) return true;
        string line = "Custom " + what + " id \"" + Printable(id) + "\" is not a club id; nothing is downloaded";
        if (from == null) Log.Error(line);
        else PeerLog.Warning(Peer(from, "client"), "bad " + what + " id", line);
        return false;
    }

    static string Printable(string? text)
    {
        if (text == null) return "";
        var sb = new System.Text.StringBuilder();
        foreach (char c in text.Length > MAX_DOWNLOAD_ID_LENGTH ? text[..MAX_DOWNLOAD_ID_LENGTH] + "…" : text)
            sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }

    /// <summary>Who a peer's log lines are counted under, the same way the session layer names its connections.</summary>
    static string Peer(ReceivedMessage n, string side = "server") => side + " connection " + n.connectionId;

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
        if ((gameSession != null && gameSession.IsAlive) || world.FindObjectOfType<GameSession>() != null)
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
        Log.Info("Sending CreateGameSession message to client " + connectionId);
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
        var gs = SceneGameSession();
        if (gs == null)
        {
            Log.Error("OnStartGame: no game session");
            return;
        }
        var team = new List<Player>();
        foreach (var p in players) if (p is Player player) team.Add(player);
        gs.StartSession(team);
    }

    public override void OnAbortGame() => SceneGameSession()?.AbortSession();

    /// <summary>The connection's game session: ours, or the one the scene holds when we lost track of it.</summary>
    GameSession? SceneGameSession() =>
        gameSession != null && gameSession.IsAlive ? gameSession : world.FindObjectOfType<GameSession>();

    public override void OnDisconnected()
    {
        Log.Info("#TEST# OnDisconnected " + (levelSession != null && levelSession.IsAlive ? levelSession.ToString() : "null"));
        if (levelSession != null && levelSession.IsAlive) SceneObject.Destroy(levelSession.sceneObject);
        levelSession = null;
        if (gameSession != null && gameSession.IsAlive) SceneObject.Destroy(gameSession.sceneObject);
        gameSession = null;
    }

    public override void OnConnectionAborted() => OnConnectionAbortedEvent?.Invoke();

    // --- client handlers ---

    /// <summary>
    /// The host keeps the game session its server made; another device makes one, or warns and keeps the
    /// one it finds (a second would run the level state machine twice).
    /// </summary>
    public void Client_RpcCreateGameSession()
    {
        bool host = IsHost();
        Log.Info("Client_RpcCreateGameSession isHost? " + (host ? "True" : "False"));
        bool alive = gameSession != null && gameSession.IsAlive;
        var existing = alive ? gameSession : world.FindObjectOfType<GameSession>();
        if (existing == null)
            gameSession = MakeFromTemplate<GameSession>(gameSessionTemplate);
        else
        {
            if (!host) Log.Warning("GameSession already exists on client!");
            gameSession = existing;
        }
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
            Log.Warning("Client_RpcSyncPlayerInfo: Player not found! " + msg.slot);
            return;
        }
        player.Client_RpcSyncPlayerInfo(msg.info);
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

    /// <summary>The host names the custom lexicon in use; it comes from the club, which caches it as the club's. The id is checked first.</summary>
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
        var player = PlayerInSlot(playerSlot);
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
            Log.Warning("Client_RpcSyncPlayerBoard: Player not found! " + msg.slot);
            return;
        }
        player.Client_RpcSyncPlayerBoard(msg.board, msg.shakeId, msg.flipId, msg.acknowledgedId);
    }

    // --- server handlers ---

    public void Server_CmdSetPlayerInfo(ReceivedMessage n)
    {
        var msg = n.ReadMessage<SetPlayerInfoMessage>();
        var player = ClaimedPlayer(n, msg.slot, "player record", out _);
        if (player == null) return;
        player.Server_CmdSetPlayerInfo(msg.info);
        SendToAll(HullabrigMsgType.SyncPlayerInfo, new SyncPlayerInfoMessage { slot = player.slot, info = player.info });
    }

    public void Server_CmdSetPlayerState(ReceivedMessage n)
    {
        var msg = n.ReadMessage<SetPlayerStateMessage>();
        ClaimedPlayer(n, msg.slot, "player state", out _)?.Server_CmdSetPlayerState(msg.playerState);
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

    /// <summary>An empty slot stores nothing, but the host still looks whether every statistic is in.</summary>
    public void Server_CmdSendPersonalStats(ReceivedMessage n)
    {
        var msg = n.ReadMessage<SendPersonalStatsMessage>();
        var player = ClaimedPlayer(n, msg.slot, "personal statistics", out bool forged);
        if (forged) return;
        player?.Server_CmdSendPersonalStats(msg.statValues);
        if (gameSession != null && gameSession.IsAlive) gameSession.FinalizeStatsWhenReady();
    }

    public void Server_CmdSignalDisrupted(ReceivedMessage n)
    {
        var msg = n.ReadMessage<SignalDisruptedMessage>();
        var player = ClaimedPlayer(n, msg.slot, "signal disruption", out bool forged);
        if (forged) return;
        if (player == null)
        {
            Log.Warning("Server_CmdSignalDisrupted: Player not found! " + msg.slot);
            return;
        }
        bool was = player.signalDisrupted;
        player.Server_CmdSignalDisrupted(msg.disrupted);
        if (was == player.signalDisrupted || gameSession == null || !gameSession.IsAlive) return;
        if (player.signalDisrupted) gameSession.StartSignalDisruption();
        else gameSession.StopSignalDisruption();
    }

    // --- who is who ---

    static Player? PlayerInSlot(int slot)
    {
        var slots = BosunlinkNetworkManagerBase.singleton?.lobbySlots;
        if (slots == null || slot < 0 || slot >= slots.Length) return null;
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

    /// <summary>
    /// The player of the slot a record speaks for, when that slot is the sending connection's own. A record
    /// for another device's slot is refused and logged (<paramref name="forged"/>); one for an empty slot
    /// gives none without a word, as the lobby shrinks under messages still on their way.
    /// </summary>
    static Player? ClaimedPlayer(ReceivedMessage n, int claimedSlot, string what, out bool forged)
    {
        forged = false;
        var claimed = PlayerInSlot(claimedSlot);
        if (claimed == null) return null;
        var own = PlayerOnConnection(n.connectionId);
        if (own == claimed) return claimed;
        forged = true;
        PeerLog.Warning(Peer(n), "refused " + what,
            "#LLAPI# Refused " + what + " for slot " + claimedSlot + " from connection " + n.connectionId
            + (own == null ? ", which holds no slot" : ", which holds slot " + own.slot));
        return null;
    }

    /// <summary>The player whose connection sent the message; a body naming another slot is logged and filed under the sender's own.</summary>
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
