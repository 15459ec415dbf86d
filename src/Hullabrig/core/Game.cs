using Hullabrig.Board;
using Hullabrig.Learning;
using Hullabrig.Online;
using Hullabrig.Platform;
using Hullabrig.Protocol;
using Hullabrig.SessionNet;
using Hullabrig.Visuals;

namespace Hullabrig.Core;

/// <summary>
/// The application singleton: one component on a long-lived scene object. It owns the device's own
/// services (persistent data, upgrade content, the skin in force, localisation, the club client, the
/// local player record and the analytics reporter), starts the application up in a fixed order at its
/// first frame, keeps the local player record across a reload of the scene, and relays application-wide
/// events to whoever listens.
/// </summary>
public sealed class Game : Component
{
    public const string ObjectName = "Game";

    public static Game? instance
    {
        get => World.Current?.Get<Game>();
        set => World.Current?.Set(value);
    }

    /// <summary>The character limit of the team-password input fields.</summary>
    public static int MAX_TEAM_PASSWORD_LENGTH = 8;

    public PersistentData persistentData = new();
    public Upgrades upgrades = new();
    /// <summary>The skin in force; none until start-up ends.</summary>
    public Skin? skin;
    public RuntimeLocalization? localization;
    public HelmwardClub? helmwardClub;
    /// <summary>This device's player record; after start-up the record kept across scene reloads.</summary>
    public PlayerInfo localPlayerInfo = new();
    public HullabrigBackendAnalytics? analytics;

    sealed class SavedRecord { public PlayerInfo? info; }

    /// <summary>The local player record kept across reloads of the scene; it lives as long as the device.</summary>
    public static PlayerInfo? savedPlayerInfo
    {
        get => World.Current?.Get<SavedRecord>()?.info;
        set
        {
            var w = World.Current;
            if (w == null) return;
            var holder = w.Get<SavedRecord>();
            if (holder == null) { holder = new SavedRecord(); w.Set(holder); }
            holder.info = value;
        }
    }

    public event Action? OnTouchedElectrifiedPanelEvent;
    public event Action? OnSpecialAchievementChangedEvent;

    protected internal override void Awake()
    {
        instance = this;
        // Everything else reaches the store through this object's data from now on.
        PersistentData.instance = persistentData;
    }

    protected internal override void Start() => StartUp();

    protected internal override void OnDestroy()
    {
        savedPlayerInfo = localPlayerInfo;
        if (instance == this) instance = null;
    }

    /// <summary>The application's start-up, in its fixed order; the order is relied on throughout.</summary>
    void StartUp()
    {
        Step("screen and frame rate");
        Application.screenNeverSleeps = true;
        Application.targetFrameRate = 60;

        Step("localisation");
        CreateLocalization();

        Step("persistent data");
        persistentData.Start();

        Step("skins");
        Skin.LoadSkins();

        Step("upgrades");
        upgrades.Start();

        Step("local player record");
        var saved = savedPlayerInfo;
        if (saved != null && saved.appVersion != 0)
            localPlayerInfo = saved;
        else
        {
            localPlayerInfo.Init();
            savedPlayerInfo = localPlayerInfo;
        }

        Step("analytics");
        analytics = new HullabrigBackendAnalytics();
        analytics.Start(this);

        Step("club data");
        helmwardClub ??= GetComponent<HelmwardClub>();
        if (helmwardClub != null) helmwardClub.Load();
        else Log.Warning("Game: no club client on the game object; the club's log-in and caches are not restored");

        Step("load local player record");
        localPlayerInfo.Load();
        Log.Info("Local player record: " + localPlayerInfo);

        Step("language-learning mode");
        InitWordlark();

        Step("apply settings");
        ApplySettings(localPlayerInfo.gameSettings);

        Step("default skin");
        skin ??= Skin.DefaultSkin();
    }

    static void Step(string name) => Log.Info("Game start-up: " + name);

    void CreateLocalization() => localization = new RuntimeLocalization();

    public void InitAppSystems()
    {
        Application.screenNeverSleeps = true;
        Application.targetFrameRate = 60;
    }

    /// <summary>
    /// The language-learning set-up: the graded lexicons, English as the language, and no two-button
    /// controls, which the learners' panels leave out.
    /// </summary>
    public void InitWordlark()
    {
        var wordlark = WordlarkGame.instance;
        if (wordlark != null) wordlark.Init();
        else Log.Warning("Game: no language-learning object in the scene; its graded lexicons are not loaded");
        SetLanguage("en");
        RemoveTwoButtonControls();
    }

    static void RemoveTwoButtonControls()
    {
        var library = ControlLibrary.Find();
        if (library == null)
        {
            Log.Warning("Game: no control catalogue \"" + ControlLibrary.OBJECT_NAME + "\" in the scene");
            return;
        }
        library.ControlForType(ControlType.ButtonsH_2)?.supportedDimensions.Clear();
        library.ControlForType(ControlType.ButtonsV_2)?.supportedDimensions.Clear();
    }

    /// <summary>Connection mode, language and random seed of the given settings, in that order.</summary>
    public void ApplySettings(GameSettings settings)
    {
        var front = BosunlinkLLAPI.instance;
        if (front != null) front.SetConnectionMode(settings.connectionMode);
        else Log.Warning("Game: no session-layer front object; connection mode " + settings.connectionMode + " not applied");
        localization?.SetLanguage(settings.languageCode);
        int seed = settings.IsPlayModeActive(GamePlayMode.Deterministic) ? settings.deterministicNumber : 0;
        RNG.SetRandomSeed(seed, 0);
    }

    /// <summary>The interface language and the stored language of the local settings.</summary>
    public void SetLanguage(string languageCode)
    {
        localization?.SetLanguage(languageCode);
        localPlayerInfo.gameSettings.SetLanguage(languageCode);
    }

    public void ChangeSkin(Skin aSkin)
    {
        skin = aSkin;
        Skin.ChangeSkin(aSkin);
    }

    public void ReloadSkins() => Skin.LoadSkins();

    public Skin? ChooseRandomActiveSkin() => Skin.DefaultSkin();

    /// <summary>Erases the whole preference store, the game's keys and every other.</summary>
    public void ClearPersistentData() => PersistentData.DeleteAll();

    public void TestAnalytics() => analytics?.Test();

    /// <summary>The team password is the private team key in the private-team mode and on the internet.</summary>
    public bool IsUsingTeamPassword()
    {
        if (localPlayerInfo.gameSettings.IsPlayModeActive(GamePlayMode.PrivateTeam)) return true;
        var front = BosunlinkLLAPI.instance;
        return front != null && front.connectionMode == ConnectionMode.Internet;
    }

    public void SendTouchedElectrifiedPanelEvent() => OnTouchedElectrifiedPanelEvent?.Invoke();

    public void SendSpecialAchievementChangedEvent() => OnSpecialAchievementChangedEvent?.Invoke();

    // --- the sessions' events ---

    public delegate void GameSessionEvent(GameSession session);
    public delegate void PlayerEvent(Player p);
    public delegate void LevelEvent(LevelSession session, Level level);
    public delegate void InstructionEvent(LevelSession session, Instruction i, LevelProgress p);

    public event GameSessionEvent? OnGameSessionCreatedEvent;
    public event GameSessionEvent? OnGameStartedEvent;
    public event GameSessionEvent? OnGameFinishedEvent;
    public event GameSessionEvent? OnGameAbortedEvent;
    public event LevelEvent? OnLevelStartedEvent;
    public event LevelEvent? OnLevelFinishedEvent;
    public event InstructionEvent? OnInstructionSuccessEvent;
    public event InstructionEvent? OnInstructionFailureEvent;
    public event PlayerEvent? OnPlayerInfoChangedEvent;

    /// <summary>A game session started on this device: the skin follows its level session's levels.</summary>
    public void OnGameSessionCreated(GameSession gs)
    {
        gs.OnStartLevelSessionEvent -= OnStartLevelSession;
        gs.OnStartLevelSessionEvent += OnStartLevelSession;
        OnGameSessionCreatedEvent?.Invoke(gs);
    }

    public void OnStartLevelSession(LevelSession ls)
    {
        ls.OnStartLevelEvent -= OnStartLevel;
        ls.OnStartLevelEvent += OnStartLevel;
        OnStartLevel(ls.level);
    }

    /// <summary>Every level is played in the default skin.</summary>
    public void OnStartLevel(Level level)
    {
        skin = Skin.DefaultSkin();
        if (skin != null) Skin.ChangeSkin(skin);
    }

    public void SendGameStartedEvent(GameSession gs) => OnGameStartedEvent?.Invoke(gs);
    public void SendGameFinishedEvent(GameSession gs) => OnGameFinishedEvent?.Invoke(gs);
    public void SendGameAbortedEvent(GameSession gs) => OnGameAbortedEvent?.Invoke(gs);
    public void SendLevelStartedEvent(LevelSession ls, Level level) => OnLevelStartedEvent?.Invoke(ls, level);
    public void SendLevelFinishedEvent(LevelSession ls, Level level) => OnLevelFinishedEvent?.Invoke(ls, level);
    public void SendInstructionSuccessEvent(LevelSession ls, Instruction i, LevelProgress p) => OnInstructionSuccessEvent?.Invoke(ls, i, p);
    public void SendInstructionFailureEvent(LevelSession ls, Instruction i, LevelProgress p) => OnInstructionFailureEvent?.Invoke(ls, i, p);
    public void SendPlayerInfoChangedEvent(Player p) => OnPlayerInfoChangedEvent?.Invoke(p);
}
