using System.Collections;
using System.Globalization;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.Visuals;

namespace Hullabrig.UI;

/// <summary>
/// A row of the options menu with a switch among its children: it follows the switch's flips (never the
/// flips it makes itself while showing the current value).
/// </summary>
public abstract class SwitchRow : Component, IOnControlStateChanged
{
    public SwitchControl? switchControl;
    bool refreshing;

    protected internal override void Start()
    {
        switchControl ??= sceneObject.GetComponentInChildren<SwitchControl>(includeInactive: true);
        Refresh();
    }

    /// <summary>The value the switch shows.</summary>
    protected abstract bool CurrentValue { get; }

    public virtual void Refresh() => ShowOnSwitch(CurrentValue);

    protected void ShowOnSwitch(bool on)
    {
        if (switchControl == null) return;
        refreshing = true;
        try
        {
            switchControl.FakeSetControlState(on ? 1 : 0);
            // before the switch's own start its toggle does not report to it yet
            if (switchControl.GetControlState() != (on ? 1 : 0)) switchControl.ResetControlState(on ? 1 : 0);
            switchControl.RefreshDisplay();
        }
        finally { refreshing = false; }
    }

    public void OnControlStateChanged(Board.Control control)
    {
        if (refreshing || control != switchControl || control.isResetting) return;
        Activate(control.GetControlState() != 0);
    }

    public abstract void Activate(bool on);
}

/// <summary>A switch row for one personal setting (the ship's cat or the fail-cam).</summary>
public sealed class SettingsItem : SwitchRow
{
    public SettingType type;

    protected override bool CurrentValue => Game.instance?.localPlayerInfo.personalSettings.GetSetting(type) ?? false;

    public override void Activate(bool on)
    {
        var personal = Game.instance?.localPlayerInfo.personalSettings;
        if (personal == null) return;
        if (on)
        {
            personal.SetSetting(type, true);
            return;
        }
        if (type == SettingType.FailCam) personal.failCam = false;
        else personal.shipsCatActive = false;
        personal.Save();
    }
}

/// <summary>The switch row of the ship's cat, bound to the menu's <see cref="UpgradesMenu.shipsCatActive"/>.</summary>
public sealed class ShipsCatMenuItem : SwitchRow
{
    protected override bool CurrentValue => Game.instance?.localPlayerInfo.personalSettings.shipsCatActive ?? false;

    public override void Activate(bool on)
    {
        var menu = sceneObject.GetComponentInParent<UpgradesMenu>();
        if (menu != null) menu.shipsCatActive = on;
    }
}

/// <summary>
/// A play-mode row: a switch and a description. Two modes ask for a value as they are switched on: the
/// deterministic mode its seed, the private-team mode its password.
/// </summary>
public sealed class GamePlayModeItem : SwitchRow
{
    /// <summary>Digits of the longest 32-bit number with its sign.</summary>
    public const int MaxSeedLength = 11;

    public GamePlayMode mode;
    public LocalizedText? description;
    bool rowStarted;

    static GameSettings? Settings => Game.instance?.localPlayerInfo.gameSettings;

    protected override bool CurrentValue => Settings?.IsPlayModeActive(mode) ?? false;

    protected internal override void Start()
    {
        base.Start();
        rowStarted = true;
    }

    // the password can be changed on the title between two showings of the menu
    protected internal override void OnEnable()
    {
        if (rowStarted) Refresh();
    }

    public override void Refresh()
    {
        base.Refresh();
        if (description == null) return;
        var menu = sceneObject.GetComponentInParent<UpgradesMenu>();
        if (menu != null) description.modify = menu.ApplyPlaceholders;
        description.Localize();
    }

    public override void Activate(bool on)
    {
        if (!on)
        {
            Deactivate(mode);
            return;
        }
        SendUpwards<IGamePlayModeReceiver>(r => r.ActivateGamePlayMode(mode));
        var settings = Settings;
        if (settings == null) return;
        if (mode == GamePlayMode.Deterministic && settings.deterministicNumber == 0) AskForDeterministicSeed();
        else if (mode == GamePlayMode.PrivateTeam && string.IsNullOrEmpty(settings.teamPassword)) AskForTeamPassword();
    }

    void Deactivate(GamePlayMode m) => SendUpwards<IGamePlayModeReceiver>(r => r.DeactivateGamePlayMode(m));

    public void AskForDeterministicSeed()
    {
        var initial = (Settings?.deterministicNumber ?? 0).ToString(CultureInfo.InvariantCulture);
        if (!Prompt("DeterministicSeedPrompt", InputField.ContentType.IntegerNumber, MaxSeedLength, initial, OnEnterDeterministicSeed, OnCancelDeterministicSeed))
            OnCancelDeterministicSeed();
    }

    public void AskForTeamPassword()
    {
        if (!Prompt("TeamPasswordPrompt", InputField.ContentType.Alphanumeric, Game.MAX_TEAM_PASSWORD_LENGTH, Settings?.teamPassword ?? "", OnEnterTeamPassword, OnCancelTeamPassword))
            OnCancelTeamPassword();
    }

    // A prompt refused because another dialog is open counts as cancelled: the mode never stays on without its value.
    static bool Prompt(string key, InputField.ContentType type, int limit, string initial, Action<string> ok, Action cancel)
    {
        if (!DialogBoxManager.ShowAlertWithTextField(RuntimeLocalization.GetLocalizedString(key), type, ok, cancel)) return false;
        var field = DialogBoxManager.instance?.activeDialogBox?.GetComponentInChildren<InputField>();
        if (field != null)
        {
            field.characterLimit = limit;
            field.SetTextWithoutNotify(initial);
        }
        return true;
    }

    public void OnEnterDeterministicSeed(string text)
    {
        var settings = Settings;
        if (settings == null) return;
        int number = settings.deterministicNumber;
        if (text != null && text.Length <= MaxSeedLength && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var typed))
            number = typed;
        else
            Log.Info("Options: the seed is not a whole number; keeping " + number.ToString(CultureInfo.InvariantCulture));
        settings.deterministicNumber = number;
        RNG.SetRandomSeed(number, 0);
        if (number != 0)
        {
            if (!settings.IsPlayModeActive(GamePlayMode.Deterministic)) SendUpwards<IGamePlayModeReceiver>(r => r.ActivateGamePlayMode(GamePlayMode.Deterministic));
        }
        else Deactivate(GamePlayMode.Deterministic);
        Refresh();
    }

    public void OnCancelDeterministicSeed()
    {
        Deactivate(GamePlayMode.Deterministic);
        Refresh();
    }

    public void OnEnterTeamPassword(string text)
    {
        var settings = Settings;
        if (settings == null) return;
        if (!string.IsNullOrEmpty(text))
        {
            if (IsPassword(text)) settings.teamPassword = text;
            else Log.Warning("Options: a team password holds only letters and digits, at most " + Game.MAX_TEAM_PASSWORD_LENGTH + "; keeping the previous one");
        }
        if (string.IsNullOrEmpty(settings.teamPassword)) Deactivate(GamePlayMode.PrivateTeam);
        else if (!settings.IsPlayModeActive(GamePlayMode.PrivateTeam)) SendUpwards<IGamePlayModeReceiver>(r => r.ActivateGamePlayMode(GamePlayMode.PrivateTeam));
        Refresh();
    }

    public void OnCancelTeamPassword()
    {
        Deactivate(GamePlayMode.PrivateTeam);
        Refresh();
    }

    static bool IsPassword(string text) => text.Length <= Game.MAX_TEAM_PASSWORD_LENGTH && text.All(char.IsAsciiLetterOrDigit);
}

/// <summary>
/// One ship row: a skin's name, author and icon, the toggle that makes it one of the active skins and, for a
/// skin whose pictures come as a bundle not yet fetched, a download button with a spinner.
/// </summary>
public sealed class ShipMenuItem : Component
{
    public const float CheckSeconds = 1f;
    public const float GiveUpSeconds = 5f;
    static readonly Color SpecialTitle = new(1f, 1f, 0.6f, 1f);

    public Skin? skin;
    public Text? title, description;
    public Toggle? activeToggle;
    public Button? previewButton, downloadButton;
    public Image? spinningArrows;
    public Image? shipIcon;
    bool bound;

    public void SetSkin(Skin s)
    {
        skin = s;
        title = sceneObject.Find("Title")?.GetComponent<Text>();
        description = sceneObject.Find("Description")?.GetComponent<Text>();
        if (title != null) title.text = s.title;
        if (description != null) LocalizedText.Attach(description, "by").modify = by => by + " " + s.author;
        activeToggle?.SetIsOnWithoutNotify(Game.instance?.upgrades.activeSkins.Contains(s) ?? false);
        if (shipIcon != null) shipIcon.sprite = Sprite.Load(world, string.Format(CultureInfo.InvariantCulture, "Skins/{0}/ShipIcon", s.folderName));
        if (!bound)
        {
            activeToggle?.onValueChanged.AddListener(Activate);
            previewButton?.onClick.AddListener(Preview);
            downloadButton?.onClick.AddListener(Download);
            bound = true;
        }
        Refresh();
    }

    protected internal override void Start() => Refresh();

    protected internal override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (skin == null) return;
        if (title != null) title.color = skin.isSpecial ? SpecialTitle : Color.white;
        bool available = Game.instance?.upgrades.availableSkins.Contains(skin) ?? false;
        bool ready = SkinAssetBundleLoader.IsAssetBundleLoaded(skin) || SkinAssetBundleLoader.IsAssetBundleCached(skin);
        if (available && ready)
        {
            Shown(downloadButton, false);
            Shown(activeToggle, true);
        }
        else if (available)
        {
            Shown(downloadButton, true);
            Shown(activeToggle, false);
            Shown(previewButton, false);
        }
        else
        {
            Shown(downloadButton, false);
            Shown(activeToggle, false);
            Shown(previewButton, false);
        }
    }

    static void Shown(Component? c, bool shown) => c?.sceneObject.SetActive(shown);

    public void Activate(bool on)
    {
        if (skin == null) return;
        var s = skin;
        if (on) SendUpwards<ISkinReceiver>(r => r.ActivateSkin(s));
        else SendUpwards<ISkinReceiver>(r => r.DeactivateSkin(s));
    }

    public void Preview()
    {
        if (skin == null) return;
        var s = skin;
        SendUpwards<ISkinReceiver>(r => r.PreviewSkin(s));
    }

    public void Download()
    {
        if (skin == null) return;
        var club = Game.instance?.helmwardClub;
        if (club == null)
        {
            Log.Warning("Options: no club client to check the connection; the bundle of " + skin.folderName + " is not fetched");
            return;
        }
        club.RequireInternetConnection(StartDownload);
    }

    void StartDownload()
    {
        if (skin == null || !sceneObject.activeInHierarchy) return;
        SkinAssetBundleLoader.LoadAssetBundle(skin);
        spinningArrows?.sceneObject.SetActive(true);
        Shown(downloadButton, false);
        StartRoutine(CheckForDownload());
    }

    // A download that takes longer is not a failure: the spinner stays until the row is shown again after it.
    IEnumerator CheckForDownload()
    {
        float start = world.Clock.time;
        while (true)
        {
            Log.Info("Checking for download...");
            if (skin != null && SkinAssetBundleLoader.IsAssetBundleLoaded(skin))
            {
                spinningArrows?.sceneObject.SetActive(false);
                Refresh();
                yield break;
            }
            if (world.Clock.time - start + CheckSeconds > GiveUpSeconds) yield break;
            yield return new WaitForSeconds(CheckSeconds);
        }
    }
}

/// <summary>One language row: the language's own name in its own font; its toggle switches the interface language.</summary>
public sealed class LanguageMenuItem : Component
{
    public const string FallbackFont = "Fonts/Gulkave";

    public string languageCode = "";

    public void Setup(string code)
    {
        languageCode = code;
        var title = sceneObject.Find("Title")?.GetComponent<Text>();
        if (title == null) return;
        title.text = GetLanguageName(code);
        title.fontPath = GetLanguageFont(code);
    }

    /// <summary>The language's name in itself; "???" for a language the tables do not hold.</summary>
    public static string GetLanguageName(string code)
    {
        var store = LocalizationStore.Current;
        return store.HasLanguageCode(code) && store.GetTermIn(code, "LanguageName") is { Length: > 0 } name ? name : "???";
    }

    /// <summary>The font the language's name is drawn in; the skins' fallback font for one without.</summary>
    public static string GetLanguageFont(string code)
    {
        var store = LocalizationStore.Current;
        var path = store.HasLanguageCode(code) ? store.GetTermIn(code, "Gulkave") : null;
        if (string.IsNullOrEmpty(path)) path = FallbackFont;
        // a path that names a font alias resolves to the font it names
        if (path.StartsWith("Fonts/", StringComparison.Ordinal) && Skin.FontPathByName(path["Fonts/".Length..]) is { } resolved) return resolved;
        return path;
    }

    public void ChangeLanguage()
    {
        var toggle = GetComponent<Toggle>();
        if (toggle == null || !toggle.isOn) return;
        Log.Info("Options: interface language " + languageCode);
        Game.instance?.SetLanguage(languageCode);
    }
}
