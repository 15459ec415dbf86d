using System.Globalization;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Online;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.Visuals;

namespace Hullabrig.UI;

/// <summary>Receives a play-mode row's switching of its mode.</summary>
public interface IGamePlayModeReceiver
{
    void ActivateGamePlayMode(GamePlayMode mode);
    void DeactivateGamePlayMode(GamePlayMode mode);
}

/// <summary>Receives a ship row's choices.</summary>
public interface ISkinReceiver
{
    void ActivateSkin(Skin s);
    void DeactivateSkin(Skin s);
    void PreviewSkin(Skin s);
}

/// <summary>
/// The options menu: pages of play modes, ships (skins), interface languages, the ship's cat and fail-cam
/// switches and the event-code and team-name fields. Options take effect at once in the local player record;
/// the record reaches storage when the menu is left.
/// </summary>
public sealed class UpgradesMenu : HierarchicalMenu, IOnControlStateChanged, IGamePlayModeReceiver, ISkinReceiver
{
    public const string EventsHelpPath = "/in-game-links/events-help";
    /// <summary>Longest event code and team name taken; they travel to every device of the team.</summary>
    public const int MaxEventCodeLength = 32;
    public const int MaxTeamNameLength = 24;
    /// <summary>Where each data-built page puts its rows.</summary>
    public const string RowsPath = "Scroll View/Viewport/Content";

    public SceneObject? languagesMenu;
    /// <summary>The object template of one language row.</summary>
    public string languageMenuItem = OptionsTemplates.LanguageMenuItemPath;
    public SceneObject? shipsMenu;
    /// <summary>The object template of one ship row.</summary>
    public string shipMenuItem = OptionsTemplates.ShipMenuItemPath;
    public ShipMenuItem? hotblackShipItem;
    public SceneObject? specialSymbolPackPreview;
    public Text? hintField;
    public InputField? eventCodeField, teamNameField;
    /// <summary>The soundtrack's page on a music store.</summary>
    public string soundtrackUrl = SideScreenLinks.SoundtrackUrl;

    bool menuBuilt;
    Game? subscribedGame;

    public bool shipsCatActive
    {
        get => LocalInfo?.personalSettings.GetSetting(SettingType.ShipsCat) ?? false;
        set => LocalInfo?.personalSettings.SetSetting(SettingType.ShipsCat, value);
    }

    static Protocol.PlayerInfo? LocalInfo => Game.instance?.localPlayerInfo;
    static GameSettings? LocalSettings => Game.instance?.localPlayerInfo.gameSettings;

    protected internal override void Start()
    {
        SetupMenu();
        menuBuilt = true;
        specialSymbolPackPreview?.SetActive(HasAchievement(SpecialAchievementType.SpecialSymbolPack));
        PopulateShipsMenu();
        PopulateLanguagesMenu();
        var game = Game.instance;
        if (game != null)
        {
            game.OnSpecialAchievementChangedEvent += OnSpecialAchievementChanged;
            subscribedGame = game;
        }
        RefreshHintText();
    }

    protected internal override void OnDestroy()
    {
        if (subscribedGame != null) subscribedGame.OnSpecialAchievementChangedEvent -= OnSpecialAchievementChanged;
        subscribedGame = null;
    }

    protected internal override void OnEnable()
    {
        var settings = LocalSettings;
        Bind(eventCodeField, settings?.eventCode, MaxEventCodeLength, SetEventCode);
        Bind(teamNameField, settings?.teamName, MaxTeamNameLength, SetTeamName);
        RefreshHintText();
    }

    static void Bind(InputField? field, string? value, int limit, Action<string> onEnd)
    {
        if (field == null) return;
        field.characterLimit = limit;
        field.SetTextWithoutNotify(value ?? "");
        field.onEndEdit.RemoveListener(onEnd);
        field.onEndEdit.AddListener(onEnd);
    }

    protected internal override void OnDisable()
    {
        if (!menuBuilt) return;
        LocalInfo?.Save();
    }

    protected override void OnMenuChanged() => RefreshHintText();

    public void RefreshHintText()
    {
        if (!menuBuilt || hintField == null) return;
        var hint = CurrentMenu?.GetComponent<UpgradesHintText>();
        if (hint == null) return;
        LocalizedText.Attach(hintField, hint.hintTextKeyword);
    }

    /// <summary>The back key and the back button: one page back, and out of the screen from the root page.</summary>
    public bool GoBackOnePage()
    {
        if (IsAtRoot()) return false;
        GoToPreviousMenu();
        return true;
    }

    // --- the fields ---

    public void SetEventCode(string eventCode)
    {
        var settings = LocalSettings;
        if (settings == null || !Taken(eventCodeField, eventCode, MaxEventCodeLength, "event code", settings.eventCode)) return;
        settings.eventCode = eventCode;
        var analytics = Game.instance?.analytics;
        if (string.IsNullOrEmpty(eventCode)) analytics?.DisableBackend();
        else analytics?.EnableBackend();
        Log.Info("Options: event code " + (string.IsNullOrEmpty(eventCode) ? "cleared" : "set"));
    }

    public void SetTeamName(string teamName)
    {
        var settings = LocalSettings;
        if (settings == null || !Taken(teamNameField, teamName, MaxTeamNameLength, "team name", settings.teamName)) return;
        settings.teamName = teamName;
    }

    // A refused text goes back to what the field held before it.
    static bool Taken(InputField? field, string text, int maxLength, string what, string? current)
    {
        if (TypedText.IsAcceptable(text, maxLength, what)) return true;
        field?.SetTextWithoutNotify(current ?? "");
        return false;
    }

    public void GoToEventsHelp() => SystemPopups.ShowWebPage(ClubSettings.CLUB_WEBSITE_URL + EventsHelpPath);

    public void GoToSoundtrack() => SystemPopups.ShowWebPage(soundtrackUrl);

    public void OnControlStateChanged(Board.Control control) { }

    // --- play modes ---

    public void ActivateGamePlayMode(GamePlayMode mode)
    {
        Log.Info("Options: play mode " + mode + " on");
        LocalSettings?.ActivatePlayMode(mode);
    }

    public void DeactivateGamePlayMode(GamePlayMode mode)
    {
        Log.Info("Options: play mode " + mode + " off");
        LocalSettings?.DeactivatePlayMode(mode);
    }

    /// <summary>Fills every placeholder a play mode's description asks for.</summary>
    public string ApplyPlaceholders(string text)
    {
        if (text.Contains("{PASSWORD}", StringComparison.Ordinal)) text = OnModifyTeamPasswordLocalization(text);
        if (text.Contains("{NUMBER}", StringComparison.Ordinal)) text = OnModifyDeterministicLocalization(text);
        if (text.Contains("{SYMBOLS}", StringComparison.Ordinal)) text = OnModifySymbolicModeDescriptionLocalization(text);
        return text;
    }

    public string OnModifyTeamPasswordLocalization(string text)
    {
        var password = LocalSettings?.teamPassword;
        // the password is letters and digits only, so it cannot add markup of its own
        var shown = string.IsNullOrEmpty(password) ? RuntimeLocalization.GetLocalizedString("PrivateTeamNameNotSet") : "<color=green>" + password + "</color>";
        return text.Replace("{PASSWORD}", shown, StringComparison.Ordinal);
    }

    public string OnModifyDeterministicLocalization(string text)
    {
        int n = LocalSettings?.deterministicNumber ?? 0;
        var shown = n != 0 ? "<color=green>" + n.ToString(CultureInfo.InvariantCulture) + "</color>" : "-";
        return text.Replace("{NUMBER}", shown, StringComparison.Ordinal);
    }

    public string OnModifySymbolicModeDescriptionLocalization(string text) =>
        text.Replace("{SYMBOLS}", RuntimeLocalization.GetLocalizedString("Symbols"), StringComparison.Ordinal);

    // --- ships ---

    public void ActivateSkin(Skin s)
    {
        Log.Info("Options: skin " + s.folderName + " on");
        LocalInfo?.personalSettings.SetSkinActive(s, true);
    }

    public void DeactivateSkin(Skin s)
    {
        Log.Info("Options: skin " + s.folderName + " off");
        LocalInfo?.personalSettings.SetSkinActive(s, false);
    }

    public void PreviewSkin(Skin s) => Log.Info("PREVIEW SKIN " + s.folderName);

    public void PopulateShipsMenu()
    {
        Skin.AllSkins.Sort(ShipSorter.Compare);
        var content = shipsMenu?.Find(RowsPath);
        if (content == null) return;
        foreach (var skin in Skin.AllSkins)
        {
            var row = world.Instantiate(shipMenuItem, content)?.GetComponent<ShipMenuItem>();
            if (row == null)
            {
                Log.Error("Options: ship row template \"" + shipMenuItem + "\" holds no ship row");
                return;
            }
            row.SetSkin(skin);
            if (skin.folderName == "Hotblack") hotblackShipItem = row;
        }
        hotblackShipItem?.sceneObject.SetActive(HasAchievement(SpecialAchievementType.HotblackShip));
    }

    // --- languages ---

    public void PopulateLanguagesMenu()
    {
        var content = languagesMenu?.Find(RowsPath);
        var group = languagesMenu?.GetComponent<ToggleGroup>();
        if (content == null) return;
        var names = Game.instance?.localization?.GetAllLanguageNames() ?? LocalizationStore.Current.GetAllLanguages();
        foreach (var name in names)
        {
            if (string.IsNullOrEmpty(name)) continue;
            var rowObject = world.Instantiate(languageMenuItem, content);
            var row = rowObject?.GetComponent<LanguageMenuItem>();
            var toggle = rowObject?.GetComponent<Toggle>();
            if (row == null || toggle == null)
            {
                Log.Error("Options: language row template \"" + languageMenuItem + "\" holds no language row with a toggle");
                return;
            }
            toggle.group = group;
            var code = RuntimeLocalization.LanguageCodeFromName(name);
            row.Setup(code);
            toggle.SetIsOnWithoutNotify(code == LocalSettings?.languageCode);
            toggle.onValueChanged.AddListener(_ => row.ChangeLanguage());
        }
    }

    // --- achievements ---

    public void OnSpecialAchievementChanged()
    {
        hotblackShipItem?.sceneObject.SetActive(HasAchievement(SpecialAchievementType.HotblackShip));
        specialSymbolPackPreview?.SetActive(HasAchievement(SpecialAchievementType.SpecialSymbolPack));
    }

    static bool HasAchievement(SpecialAchievementType type) => LocalInfo?.rewards.HasSpecialAchievement(type) ?? false;
}

/// <summary>The order of the ship rows: the crew's own skins first in a fixed order, every other after them.</summary>
public static class ShipSorter
{
    static readonly string[] order = { "Default", "Barquentine", "Origami", "Steampunk", "Retro", "Hotblack" };

    public static int Rank(Skin s)
    {
        int i = Array.IndexOf(order, s.folderName);
        return i >= 0 ? i : 999;
    }

    public static int Compare(Skin a, Skin b) => Rank(a).CompareTo(Rank(b));
}

/// <summary>The checks of text a player types into a field or prompt: bounded length, no control characters.</summary>
public static class TypedText
{
    /// <summary>True when the text may be taken; otherwise a log line says why (never the text itself).</summary>
    public static bool IsAcceptable(string? text, int maxLength, string what)
    {
        if (text == null) return false;
        if (text.Length > maxLength)
        {
            Log.Warning("Options: " + what + " of " + text.Length + " characters refused (at most " + maxLength + ")");
            return false;
        }
        foreach (char c in text)
            if (char.IsControl(c))
            {
                Log.Warning("Options: " + what + " with a control character refused");
                return false;
            }
        return true;
    }
}
