using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.SessionNet;

namespace Hullabrig.DebugTools;

/// <summary>
/// The in-game panel over the debug switches for Debug and Alpha builds: toggles for the pause, the fake
/// inputs and the shortened parts of a game, drop-downs for the forced special event and the deterministic
/// number, buttons that win or lose the level, force the local instruction's outcome, fake a shake or flip,
/// abort the connection, wipe the stored preferences or show the log console, and a status text with the
/// session layer's and the game session's debug read-outs. In any later build it removes itself.
/// </summary>
public sealed class DebugPanel : Component
{
    public const string CleaningCacheLine = "CLEANING CACHE";
    public const string CleaningDataLine = "CLEANING PERSISTENT DATA!!";

    public static readonly string[] ToggleNames = { "paused", "fakeInputs", "skipVortex", "skipBeamUp", "skipIntermission", "skipPrep", "skipIntro" };
    public const string ForceAnomalyName = "forceAnomaly";
    public const string ForceDeterministicName = "forceDeterministic";
    public const int DeterministicChoices = 8;
    /// <summary>The special-event drop-down's last option, after every event.</summary>
    public const string MaxOptionName = "MAX";

    /// <summary>The body that <see cref="Toggle"/> shows and hides.</summary>
    public SceneObject? panel;
    public TextGraphic? status;
    /// <summary>Templates of one toggle and one drop-down (resource paths), made under <see cref="panel"/>.</summary>
    public string toggleTemplate = DebugPanelTemplates.TOGGLE_PATH;
    public string dropdownTemplate = DebugPanelTemplates.DROPDOWN_PATH;
    public string cachedDebugString = "";
    public float debugStringUpdateTimer;
    public float debugStringUpdateFrequency = 1f;

    readonly Dictionary<string, Toggle> toggles = new();
    readonly Dictionary<string, Dropdown> dropdowns = new();

    /// <summary>The toggle bound to the switch of that name, once the panel has been filled.</summary>
    public Toggle? ToggleFor(string flag) => toggles.GetValueOrDefault(flag);

    public Dropdown? DropdownFor(string name) => dropdowns.GetValueOrDefault(name);

    public static bool KeptAt(BuildDevelopmentLevel level) => level <= BuildDevelopmentLevel.Alpha;

    static BuildDevelopmentLevel Level(World world) => DebugInfo.instance?.buildDevelopmentLevel ?? BuildConfig.LevelOf(world);

    protected internal override void Start()
    {
        if (!KeptAt(Level(world)))
        {
            SceneObject.Destroy(sceneObject);
            return;
        }
        // the console keeps lines from now on, so what led up to a press of its button is there to read
        LogConsole.Of(world);
        if (panel == null) return;
        panel.SetActive(false);
        var info = DebugInfo.instance;
        foreach (var name in ToggleNames) AddToggle(name, info);
        var events = EnumValuesAsStrings<SpecialEvent>();
        events.Add(MaxOptionName);
        AddDropdown(ForceAnomalyName, events, (int)(info?.forceSpecialEvent ?? SpecialEvent.NONE), ChooseSpecialEvent);
        var numbers = Enumerable.Range(0, DeterministicChoices).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        AddDropdown(ForceDeterministicName, numbers, Settings?.deterministicNumber ?? 0, ChooseDeterministic);
    }

    // the last option counts the events and is none itself: forcing it would give every level an event
    // that does not exist, so it lets the levels choose again, as NONE does
    void ChooseSpecialEvent(int i)
    {
        if (DebugInfo.instance is not { } d) return;
        d.forceSpecialEvent = Enum.IsDefined((SpecialEvent)i) ? (SpecialEvent)i : SpecialEvent.NONE;
        if (d.forceSpecialEvent == SpecialEvent.NONE && i != 0) DropdownFor(ForceAnomalyName)?.SetValueWithoutNotify(0);
    }

    static GameSettings? Settings => Game.instance?.localPlayerInfo.gameSettings;

    static void ChooseDeterministic(int i)
    {
        var settings = Settings;
        if (settings == null) return;
        settings.deterministicNumber = i;
        if (i != 0) settings.ActivatePlayMode(GamePlayMode.Deterministic);
        else settings.DeactivatePlayMode(GamePlayMode.Deterministic);
    }

    void AddToggle(string flag, DebugInfo? info)
    {
        var field = typeof(DebugInfo).GetField(flag);
        var o = world.Instantiate(toggleTemplate, panel);
        var toggle = o?.GetComponent<Toggle>();
        if (o == null || toggle == null || field == null) return;
        o.name = flag;
        if (o.GetComponentInChildren<TextGraphic>(includeInactive: true) is { } label) label.text = flag;
        toggle.SetIsOnWithoutNotify(info != null && (bool)field.GetValue(info)!);
        toggle.onValueChanged.AddListener(on =>
        {
            if (DebugInfo.instance is { } d) field.SetValue(d, on);
        });
        toggles[flag] = toggle;
    }

    void AddDropdown(string name, List<string> options, int selected, Action<int> choose)
    {
        var o = world.Instantiate(dropdownTemplate, panel);
        var dropdown = o?.GetComponent<Dropdown>();
        if (o == null || dropdown == null) return;
        o.name = name;
        dropdown.ClearOptions();
        dropdown.AddOptions(options);
        dropdown.SetValueWithoutNotify(selected);
        dropdown.onValueChanged.AddListener(i => choose(i));
        dropdowns[name] = dropdown;
    }

    /// <summary>The names of every value of an enumeration, in value order.</summary>
    public static List<string> EnumValuesAsStrings<T>() where T : struct, Enum =>
        Enum.GetValues<T>().OrderBy(v => Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture)).Select(v => v.ToString()).ToList();

    protected internal override void Update()
    {
        debugStringUpdateTimer += world.Clock.deltaTime;
        if (debugStringUpdateTimer >= debugStringUpdateFrequency)
        {
            if (BosunlinkNetworkManagerBase.singleton is { } manager) cachedDebugString = manager.NetworkDebugString();
            debugStringUpdateTimer = 0f;
        }
        if (status == null) return;
        var gs = GameSession.instance;
        status.text = gs != null && panel != null && panel.ActiveSelf ? cachedDebugString + "\n" + gs.SessionDebugString() : cachedDebugString;
    }

    static LevelSession? CurrentLevel => GameSession.instance?.levelSession;

    public void WinLevel() => CurrentLevel?.WinLevel();
    public void LoseLevel() => CurrentLevel?.LoseLevel();
    public void Success() => CurrentLevel?.ForceSuccess();
    public void Fail() => CurrentLevel?.ForceFailure();
    public void Shake() => world.FindObjectOfType<DeviceMovements>()?.SetShaking(true);
    public void Flip() => world.FindObjectOfType<DeviceMovements>()?.SetFlipped(true);
    public void Abort() => BosunlinkLLAPI.instance?.Cancel();

    public void Toggle()
    {
        if (panel != null) panel.SetActive(!panel.ActiveSelf);
    }

    public void CleanEverything()
    {
        Log.Info(CleaningCacheLine);
        Log.Info(CleaningDataLine);
        Game.instance?.ClearPersistentData();
    }

    public void ShowConsole() => LogConsole.Of(world).Show();
}

/// <summary>Removes an interface element from builds above a level, and hides it while screenshots are staged.</summary>
public sealed class DebugOnly : Component
{
    /// <summary>The element that stays while screenshots are staged.</summary>
    public const string TEST_BUTTON_NAME = "TestButton";

    /// <summary>The highest build level that keeps the element.</summary>
    public BuildDevelopmentLevel maxBuildLevel = BuildDevelopmentLevel.Debug;

    protected internal override void Start()
    {
        var info = DebugInfo.instance;
        if ((info?.buildDevelopmentLevel ?? BuildConfig.LevelOf(world)) > maxBuildLevel) SceneObject.Destroy(sceneObject);
        else if ((info?.screenshotMode ?? 0) > 0 && sceneObject.name != TEST_BUTTON_NAME) sceneObject.SetActive(false);
    }
}
