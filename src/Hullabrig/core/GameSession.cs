/*
 * Runs a game from the lobby through its levels, with the host deciding and the devices following.
 * OnStartClient registers the object as the world's session and merges the lobby's settings. On
 * the host, StartSession then fixes the team, broadcasts the start, builds the lexicon, generators
 * and progression, and hands over to StartLevelNumber, which GoToNextLevel calls again for each
 * further level. Methods prefixed Rpc only send a message, while those prefixed Client_Rpc hold
 * the work a device does for it. StartSession has to come before GoToNextLevel, because it finds
 * the level progression.
 */
using System.Text;
using Hullabrig.Board;
using Hullabrig.DebugTools;
using Hullabrig.Learning;
using Hullabrig.Platform;
using Hullabrig.Protocol;
using Hullabrig.SessionNet;

namespace Hullabrig.Core;

/// <summary>
/// The networked object of one connection, on every device from joining the lobby until the connection
/// ends: the team, the combined settings, the lexicon and generators of the current game, the level
/// progression, the statistics, the level session and the level state machine on the same object. The
/// host decides and broadcasts; every device, the host included, applies what arrives.
/// </summary>
public sealed partial class GameSession : Component
{
    public const string STATE_MACHINE_PATH = "StateMachines/Level";
    public const string TEAM_UP_FINISHED = "TeamUpFinished";

    public static GameSession? instance
    {
        get => World.Current?.Get<GameSession>();
        set => World.Current?.Set(value);
    }

    public StateMachine? stateMachine;
    public UI.Director? director;
    public Player? player;
    /// <summary>
    /// The queries below compare this with state behaviour class names, so renaming such a class
    /// means changing those strings too.
    /// </summary>
    public string? currentStateName;
    public ControlLibrary? controlLibrary;
    public ControlNameGenerator? controlNameGenerator;
    public PanelGenerator? panelGenerator;
    /// <summary>
    /// Once Client_RpcStartGame has run, a player's position here equals its playerIndex;
    /// PlayerWithIndex relies on that.
    /// </summary>
    public List<Player> teamPlayers = new();
    public string deviceGroupId = "";
    public int numPlayers;
    public GameSettings settings = new();
    public LevelProgression? levelProgression;
    public Lexicon? lexicon;
    public int levelReached;
    public Stats? stats;
    public float signalDisruptionTimer;
    public LevelSession? levelSession;

    public delegate void LevelSessionEvent(LevelSession session);
    public delegate void StatsEvent(GameSession session, TeamStatValues teamStats);

    public event LevelSessionEvent? OnStartLevelSessionEvent;
    public event StatsEvent? OnStatsFinalizedEvent;

    bool subscribedToPlayerInfo;

    // --- creation ---

    public void OnStartServer() { }

    public void OnStartClient()
    {
        instance = this;
        stateMachine = GetComponent<StateMachine>();
        controlLibrary = ControlLibrary.Find();
        Game.instance?.OnGameSessionCreated(this);
        settings = GetCombinedSettings(LobbyPlayers());
        RuntimeLocalization.instance?.SetLanguage(settings.languageCode);
        var game = Game.instance;
        // The flag keeps a repeated OnStartClient from adding the handler twice, which would merge
        // the settings twice per change, and tells OnDestroy whether there is anything to remove.
        if (game != null && !subscribedToPlayerInfo)
        {
            game.OnPlayerInfoChangedEvent += OnPlayerInfoChanged;
            subscribedToPlayerInfo = true;
        }
    }

    protected internal override void OnDestroy()
    {
        var game = Game.instance;
        if (game != null && subscribedToPlayerInfo) game.OnPlayerInfoChangedEvent -= OnPlayerInfoChanged;
        subscribedToPlayerInfo = false;
        // Cleared only if it still points here, so destroying an old session does not unregister a
        // newer one.
        if (instance == this) instance = null;
    }

    static List<Player> LobbyPlayers()
    {
        var list = new List<Player>();
        var manager = BosunlinkNetworkManagerBase.singleton;
        if (manager == null) return list;
        foreach (var p in manager.LobbyPlayers()) if (p is Player player) list.Add(player);
        return list;
    }

    // --- lobby ---

    public GameSettings GetCombinedSettings(IReadOnlyList<Player> lobbyPlayers)
    {
        var all = new List<GameSettings>(lobbyPlayers.Count);
        foreach (var p in lobbyPlayers) all.Add(p.info.gameSettings);
        var local = Game.instance?.localPlayerInfo.gameSettings ?? new GameSettings();
        // With exactly one player Combine returns the local object itself, not a copy, so later
        // writes to the session's settings reach it as well. With no players it returns plain
        // defaults.
        return GameSettings.Combine(all, local);
    }

    public void OnPlayerInfoChanged(Player p)
    {
        settings = GetCombinedSettings(LobbyPlayers());
        RuntimeLocalization.instance?.SetLanguage(settings.languageCode);
    }

    // --- start of a game (host) ---

    /// <summary>Host: a game has been started and the team has not come back to the lobby yet.</summary>
    public bool gameInProgress;

    public void StartSession(IReadOnlyList<Player> startingPlayers)
    {
        // The lobby can report all-ready more than once for one start (the host applies each ready flag
        // both as server and as its own client); a second start would restart the game under the team.
        if (gameInProgress)
        {
            Log.Warning("StartSession: a game is already running; this start is ignored");
            return;
        }
        gameInProgress = true;
        // Reset before the trigger goes out, so a true left over from an earlier game is not still
        // set when the new one starts.
        stateMachine?.SetBool(TEAM_UP_FINISHED, false);
        RpcTriggerStateChange("StartSession");
        // Copied, so later changes to the caller's list do not alter the team.
        teamPlayers = new List<Player>(startingPlayers);
        numPlayers = teamPlayers.Count;
        deviceGroupId = CalculateDeviceGroupId(teamPlayers);
        Log.Info("DEVICE GROUP ID = " + deviceGroupId);
        settings = GetCombinedSettings(startingPlayers);
        // Zero means no starting player chose a pack. The default is filled in before
        // RpcStartGame, so the broadcast settings and the panel generator agree on it.
        if (settings.symbolPacks == 0) settings.symbolPacks = SymbolPack.Normal;
        RpcTeamUp();
        RpcStartGame(settings);
        // Client_RpcStartGame also sets the lexicon, but the name generator on the next line needs
        // it now, whenever the message is handled.
        lexicon = GetLexiconFromSettings(settings);
        controlNameGenerator = new ControlNameGenerator(lexicon);
        controlLibrary ??= ControlLibrary.Find();
        if (controlLibrary == null)
        {
            Log.Error("StartSession: no control catalogue in the scene; no level can be built");
            return;
        }
        panelGenerator = new PanelGenerator(controlLibrary, controlNameGenerator, settings.symbolPacks);
        bool debugTable = DebugInfo.instance?.useDebugLevelProgression ?? false;
        levelProgression = LevelProgression.Find(debugTable ? LevelProgression.DEBUG_OBJECT_NAME : LevelProgression.DEFAULT_OBJECT_NAME);
        // Tenacious games begin at level 10, so the next one is 11; others begin at 1.
        StartLevelNumber(settings.IsPlayModeActive(GamePlayMode.Tenacious) ? 10 : 1, true);
    }

    /// <summary>
    /// Joins the first eight characters of each device id in list order: "abcdefghij" and "xyz"
    /// give "abcdefghxyz". A null id adds nothing, and the same players in another order give a
    /// different result.
    /// </summary>
    public static string CalculateDeviceGroupId(IReadOnlyList<Player> players)
    {
        var sb = new StringBuilder();
        foreach (var p in players)
        {
            var id = p.deviceId ?? "";
            sb.Append(id.Length > 8 ? id[..8] : id);
        }
        return sb.ToString();
    }

    public static Lexicon? GetLexiconFromSettings(GameSettings s)
    {
        // A custom lexicon that cannot be found is logged and falls through to the word-level
        // lexicon below, so the mode flag alone does not guarantee custom words.
        if (s.IsPlayModeActive(GamePlayMode.CustomLexicon))
        {
            var custom = Online.HelmwardClub.LexiconWithId(s.customLexiconId);
            if (custom != null) return custom;
            Log.Error("Can't find lexicon: " + s.customLexiconId);
        }
        return WordlarkGame.GetWordlarkLexiconForLevel(s.wordlarkSettings?.wordLevel ?? WordlarkSettings.WordLevel.Level1);
    }

    public static Lexicon? GetLexiconForLanguage(string languageCode)
    {
        var tried = new List<string>();
        // Candidates are tried in order: the requested language, the current one, then English.
        // Each is cut to two letters and tried once, so "en-GB" with current language "en" looks
        // for only one path. Null comes back when no text is found.
        foreach (var candidate in new string?[] { languageCode, RuntimeLocalization.instance?.GetLanguage(), "en" })
        {
            if (string.IsNullOrEmpty(candidate)) continue;
            var two = candidate.Length > 2 ? candidate[..2] : candidate;
            if (tried.Contains(two)) continue;
            tried.Add(two);
            var path = "Lexicons/HullabrigOriginal_" + two;
            var text = World.Current?.Resources.LoadText(path);
            if (text != null) return Lexicon.FromJson(text);
            Log.Error("Lexicon '" + path + "' not found!");
        }
        return null;
    }

    public void RpcTriggerStateChange(string triggerName) =>
        HullabrigNetworkListener.SendToAll(HullabrigMsgType.TriggerStateChange, new TriggerStateChangeMessage { triggerName = triggerName });

    public void RpcTeamUp() => HullabrigNetworkListener.SendToAll(HullabrigMsgType.TeamUp, new TeamUpMessage());

    public void RpcStartGame(GameSettings gameSettings) =>
        HullabrigNetworkListener.SendToAll(HullabrigMsgType.StartGame, new StartGameMessage { gameSettings = gameSettings });

    // --- every device ---

    public void Client_RpcTriggerStateChange(string triggerName)
    {
        if (stateMachine == null)
        {
            Log.Warning("stateMachine is null!");
            return;
        }
        stateMachine.SetTrigger(triggerName);
    }

    public void Client_RpcTeamUp()
    {
        // Every device waits for its own team-up, not only the host, before the first level's set-up.
        stateMachine?.SetBool(TEAM_UP_FINISHED, false);
        var debug = DebugInfo.instance;
        // Either debug flag skips the players' beam-up, but the director's TeamUp below still
        // runs.
        if (!(debug != null && (debug.skipTransitions || debug.skipBeamUp)))
            foreach (var p in LobbyPlayers()) p.BeamUp();
        UI.Director.instance?.TeamUp();
    }

    public void Client_RpcStartGame(GameSettings gameSettings)
    {
        // The team is read anew from this device's own lobby list, so the order of that list
        // decides the indices assigned below.
        teamPlayers = LobbyPlayers();
        numPlayers = teamPlayers.Count;
        // The team index is the position in the team list on every device, even when a player who left
        // the lobby earlier leaves a gap in the slot numbers.
        for (int i = 0; i < teamPlayers.Count; i++) teamPlayers[i].playerIndex = i;
        settings = gameSettings;
        // The default timeout is static and outlives a game, so it is set in both cases; otherwise
        // an Acknowledged game would leave its value to the next normal one.
        Board.PushButtonControl.SetDefaultPushButtonTimeout(settings.IsPlayModeActive(GamePlayMode.Acknowledged)
            ? Board.PushButtonControl.ACKNOWLEDGED_PUSH_TIMEOUT : Board.PushButtonControl.NORMAL_PUSH_TIMEOUT);
        // The previous game's statistics are detached before the new object takes their place.
        stats?.Detach();
        stats = new Stats(this);
        statsFinalized = false;
        // An abort detaches the lose handler for the game it ended only; the next game sends its statistics again.
        if (levelSession != null)
        {
            // Removing a handler that is not attached does nothing, so this pair leaves exactly
            // one subscription whether or not an abort removed it.
            levelSession.OnLoseLevelEvent -= OnLoseLevel;
            levelSession.OnLoseLevelEvent += OnLoseLevel;
        }
        lexicon = GetLexiconFromSettings(settings);
        Game.instance?.SendGameStartedEvent(this);
    }

    // --- queries ---

    public bool IsInPlayingState() => currentStateName == "PlayingStateBehaviour";

    public bool IsInPrepState() => currentStateName == "PrepStateBehaviour";

    /// <summary>
    /// Any name other than these two counts as started, and so does null.
    /// </summary>
    public bool HasStarted() => currentStateName != "LobbyStateBehaviour" && currentStateName != "GameOverStateBehaviour";

    public bool AllPlayersAreInState(int state)
    {
        // Without this check an empty team would pass the loop and count as being in every state.
        if (teamPlayers.Count == 0) return false;
        foreach (var p in teamPlayers)
            if (p == null || p.playerState != state) return false;
        return true;
    }

    /// <summary>
    /// Gives null for an index outside the team, including the -1 that LocalPlayerIndex can return.
    /// </summary>
    public Player? PlayerWithIndex(int playerIndex) =>
        playerIndex >= 0 && playerIndex < teamPlayers.Count ? teamPlayers[playerIndex] : null;

    public int HighestConnectedPlayerVersion() => BosunlinkNetworkManagerBase.singleton?.HighestConnectedVersion() ?? 0;

    /// <summary>The local player's team index, or -1 while it has none.</summary>
    public int LocalPlayerIndex()
    {
        if (player == null) return -1;
        int i = teamPlayers.IndexOf(player);
        // A local player missing from the team list falls back to the index in its own record.
        return i >= 0 ? i : player.playerIndex;
    }

    // --- levels (host) ---

    public void StartLevelNumber(int n, bool isFirstLevel)
    {
        // Stored before the checks below, so GoToNextLevel counts on from this number.
        levelReached = n;
        if (levelProgression == null)
        {
            Log.Error("StartLevelNumber: no level progression");
            return;
        }
        var level = levelProgression.GetLevel(n);
        // One level session serves successive levels; a new one is made only when there is none or
        // the old one is no longer alive.
        if (levelSession == null || !levelSession.IsAlive)
        {
            var listener = HullabrigNetworkListener.instance;
            var made = listener?.CreateLevelSession();
            if (made == null)
            {
                Log.Error("StartLevelNumber: no level session could be made");
                return;
            }
            // The host starts its own copy first and only then tells the devices to create theirs.
            made.OnStartClient();
            HullabrigNetworkListener.SendToAll(HullabrigMsgType.CreateLevelSession, new CreateLevelSessionMessage());
        }
        // OnLevelSessionCreated is what assigns levelSession, so for a newly made session it must
        // have run by this point.
        levelSession!.StartLevel(level, isFirstLevel);
    }

    public void GoToNextLevel() => StartLevelNumber(levelReached + 1, false);

    // --- level session registration (every device) ---

    public void OnLevelSessionCreated(LevelSession aSession)
    {
        // A living session that is being replaced must stop reporting lost levels here, or its
        // loss would send the personal statistics for the wrong session.
        if (levelSession != null && levelSession != aSession && levelSession.IsAlive)
            levelSession.OnLoseLevelEvent -= OnLoseLevel;
        // Registering the same session twice still leaves a single lose handler, so one loss sends
        // the statistics once.
        aSession.OnLoseLevelEvent -= OnLoseLevel;
        levelSession = aSession;
        aSession.OnLoseLevelEvent += OnLoseLevel;
        // Raised last, so subscribers already find levelSession set and the lose handler attached.
        OnStartLevelSessionEvent?.Invoke(aSession);
    }

    public void OnStartPlayingLevel(Level aLevel) { }
}
