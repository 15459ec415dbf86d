using System.Globalization;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.UI;
using Hullabrig.Visuals;

namespace Hullabrig.Online;

/// <summary>What a lexicon row tells the menus above it when it is switched.</summary>
public interface ILexiconRowMessages
{
    void ActivateLexicon(string id);
    void DeactivateLexicon(string id);
}

/// <summary>What a character row tells the menus above it when it is switched.</summary>
public interface ICustomCharacterRowMessages
{
    void ActivateCustomCharacter(string id);
    void DeactivateCustomCharacter(string id);
}

/// <summary>
/// The club's menu: the member's and the shared lexicons, the member's characters, the special
/// achievements and links to the club's web site. Closing it saves the club.
/// </summary>
public sealed class HelmwardMenu : HierarchicalMenu, IOnControlStateChanged
{
    public const string CLUB_WEBSITE_URL = "https://club.hullabrig.example";
    /// <summary>More digits than any 32-bit member id has: longer texts are refused before they are read.</summary>
    public const int MaxMemberIdLength = 10;

    public HelmwardClub? helmwardClub;
    public LexiconsMenu? lexiconsMenu;
    public CustomCharactersMenu? customCharactersMenu;

    HelmwardClub? Club => helmwardClub ?? HelmwardClub.instance;

    protected internal override void Start() => SetupMenu();

    // hidden as the scene is built, before the club has read what it stored: nothing to save yet
    protected internal override void OnDisable()
    {
        if (started) Club?.Save();
    }

    /// <summary>The member id a player typed; 0 (logged) for a text that is not a decimal number of 1 … 4294967295.</summary>
    public static uint ParseMemberId(string? text)
    {
        if (text != null && text.Length <= MaxMemberIdLength
            && uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id != 0)
            return id;
        Log.Warning("Club: \"" + Shown(text) + "\" is not a member id (a whole number from 1 to " + uint.MaxValue + ")");
        return 0;
    }

    static string Shown(string? text)
    {
        if (text == null) return "";
        var t = new string(text.Take(MaxMemberIdLength + 2).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return text.Length > t.Length ? t + "…" : t;
    }

    public void OnControlStateChanged(Control control)
    {
        var item = control.sceneObject.GetComponentInParent<SpecialAchievementMenuItem>();
        if (item == null) return;
        ToggleSpecialAchievement(item.type, control.GetControlState() != 0);
    }

    public void ToggleSpecialAchievement(SpecialAchievementType type, bool isOn)
        => Game.instance?.localPlayerInfo.rewards.SetSpecialAchievement(type, isOn);

    public void GoToForum() => SystemPopups.ShowWebPage(CLUB_WEBSITE_URL + "/in-game-links/forum");

    public void GoToDeveloperDiary() => SystemPopups.ShowWebPage(CLUB_WEBSITE_URL + "/in-game-links/developer-diary");
}

/// <summary>A special achievement's switch in the club menu.</summary>
public sealed class SpecialAchievementMenuItem : Component
{
    public SpecialAchievementType type;
    public SwitchControl? switchControl;

    protected internal override void Start()
    {
        switchControl = sceneObject.GetComponentInChildren<SwitchControl>(true);
        if (switchControl == null) return;
        bool has = Game.instance?.localPlayerInfo.rewards.HasSpecialAchievement(type) == true;
        switchControl.FakeSetControlState(has ? 1 : 0);
        switchControl.RefreshDisplay();
    }
}

/// <summary>Rows under a list object, made from a template at a placeholder; shared by the club's two lists.</summary>
public static class ClubRows
{
    /// <summary>Destroys every row of type <typeparamref name="T"/> below <paramref name="root"/>.</summary>
    public static void DestroyAll<T>(SceneObject root) where T : Component
    {
        var rows = new List<T>();
        Collect(root, rows);
        foreach (var r in rows) SceneObject.Destroy(r.sceneObject);
    }

    public static List<T> All<T>(SceneObject root) where T : Component
    {
        var rows = new List<T>();
        Collect(root, rows);
        return rows;
    }

    static void Collect<T>(SceneObject o, List<T> into) where T : Component
    {
        for (int i = 0; i < o.childCount; i++)
        {
            var c = o.GetChild(i);
            if (!c.IsAlive) continue;
            if (c.GetComponent<T>() is { } row) into.Add(row);
            Collect(c, into);
        }
    }

    /// <summary>A row from the template, put just above the placeholder among its siblings.</summary>
    public static T? AddAbove<T>(World world, string template, SceneObject? placeholder) where T : Component
    {
        var parent = placeholder?.Parent;
        if (parent == null) return null;
        var o = world.Instantiate(template, parent);
        if (o == null) return null;
        int index = 0;
        for (int i = 0; i < parent.childCount; i++) if (parent.GetChild(i) == placeholder) index = i;
        o.SetSiblingIndex(index);
        return o.GetComponent<T>();
    }
}

/// <summary>The member's and the shared lexicons, each a row whose switch makes it the local custom lexicon.</summary>
public sealed class LexiconsMenu : Component, ILexiconRowMessages
{
    public string lexiconItemTemplate = ClubTemplates.LexiconItemPath;
    public SceneObject? myLexiconsPlaceholder;
    public SceneObject? otherLexiconsPlaceholder;

    static HelmwardClub? Club => HelmwardClub.instance;

    protected internal override void OnEnable() => Download();

    void Download()
    {
        var club = Club;
        club?.DownloadLexicons(club.loggedInMemberId, _ => Refresh());
    }

    public void Refresh()
    {
        ClubRows.DestroyAll<LexiconMenuItem>(sceneObject);
        var club = Club;
        if (club == null) return;
        foreach (var l in club.MyLexicons()) ClubRows.AddAbove<LexiconMenuItem>(world, lexiconItemTemplate, myLexiconsPlaceholder)?.SetLexicon(l);
        foreach (var l in club.SharedLexicons()) ClubRows.AddAbove<LexiconMenuItem>(world, lexiconItemTemplate, otherLexiconsPlaceholder)?.SetLexicon(l);
    }

    public void ActivateLexicon(string id)
    {
        Log.Info("ACTIVATE " + id);
        foreach (var row in ClubRows.All<LexiconMenuItem>(sceneObject))
            if (row.lexiconId != id && row.toggle != null) row.toggle.isOn = false;
        Game.instance?.localPlayerInfo.gameSettings.SetCustomLexicon(id);
    }

    public void DeactivateLexicon(string id)
    {
        Log.Info("DEACTIVATE " + id);
        Game.instance?.localPlayerInfo.gameSettings.SetCustomLexicon(null);
    }

    public void RefreshFromServer() => Club?.RequireInternetConnection(Download);

    public void AddSharedLexicon() => Club?.RequireInternetConnection(() =>
        DialogBoxManager.ShowAlertWithTextField(RuntimeLocalization.GetLocalizedString("AddPublicLexiconPrompt"), InputField.ContentType.Standard,
            keyword => Club?.DownloadSharedLexicon(keyword, OnSharedLexicon)));

    void OnSharedLexicon(string keyword, Lexicon? lexicon)
    {
        if (lexicon != null)
        {
            Refresh();
            Invoke(nameof(ScrollToBottom), ScrollToBottom, 0.5f);
            return;
        }
        DialogBoxManager.ShowAlertWithButton(RuntimeLocalization.GetLocalizedString("LexiconNotFound").Replace("{LEXICON}", keyword),
            RuntimeLocalization.GetLocalizedString("Spacerats!"));
    }

    public void ScrollToBottom()
    {
        var scroll = sceneObject.GetComponentInChildren<ScrollRect>(true);
        if (scroll != null) scroll.normalizedPosition = System.Numerics.Vector2.Zero;
    }

    public void GoToHelpWithLexicons() => SystemPopups.ShowWebPage(HelmwardMenu.CLUB_WEBSITE_URL + "/in-game-links/help-with-lexicons");

    public void GoToFindSharedLexicons() => SystemPopups.ShowWebPage(HelmwardMenu.CLUB_WEBSITE_URL + "/in-game-links/find-shared-lexicons");
}

/// <summary>One lexicon of the club menu.</summary>
public sealed class LexiconMenuItem : Component
{
    public string lexiconId = "";
    public TextGraphic? title;
    public Toggle? toggle;

    public void SetLexicon(Lexicon lexicon)
    {
        lexiconId = lexicon._id;
        if (title != null) title.text = RuntimeLocalization.FixRTL_IfNeeded(lexicon.name);
        toggle?.SetIsOnWithoutNotify(Game.instance?.localPlayerInfo.gameSettings.customLexiconId == lexiconId);
    }

    public void Activate(bool on)
    {
        var id = lexiconId;
        if (on) SendUpwards<ILexiconRowMessages>(m => m.ActivateLexicon(id));
        else SendUpwards<ILexiconRowMessages>(m => m.DeactivateLexicon(id));
    }
}

/// <summary>The member's custom characters, each a row whose switch makes it the local player's character.</summary>
public sealed class CustomCharactersMenu : Component, ICustomCharacterRowMessages
{
    public string customCharacterItemTemplate = ClubTemplates.CharacterItemPath;
    public SceneObject? myCharactersPlaceholder;

    static HelmwardClub? Club => HelmwardClub.instance;

    protected internal override void OnEnable() => Download();

    void Download()
    {
        var club = Club;
        club?.DownloadCustomCharacters(club.loggedInMemberId, _ => Refresh());
    }

    public void RefreshFromServer() => Club?.RequireInternetConnection(Download);

    public void Refresh()
    {
        ClubRows.DestroyAll<CustomCharacterMenuItem>(sceneObject);
        var club = Club;
        if (club == null) return;
        foreach (var c in club.MyCharacters())
            ClubRows.AddAbove<CustomCharacterMenuItem>(world, customCharacterItemTemplate, myCharactersPlaceholder)?.SetCustomCharacter(c);
    }

    public void ActivateCustomCharacter(string id)
    {
        Log.Info("ACTIVATE character " + id);
        foreach (var row in ClubRows.All<CustomCharacterMenuItem>(sceneObject))
            if (row.characterId != id && row.toggle != null) row.toggle.isOn = false;
        Game.instance?.localPlayerInfo.character.SetCustomCharacter(id);
    }

    public void DeactivateCustomCharacter(string id)
    {
        Log.Info("DEACTIVATE character " + id);
        Game.instance?.localPlayerInfo.character.SetCustomCharacter(null);
    }
}

/// <summary>One custom character of the club menu, with its hand-down picture.</summary>
public sealed class CustomCharacterMenuItem : Component
{
    public string characterId = "";
    public RawImage? icon;
    public TextGraphic? title;
    public Toggle? toggle;

    public void SetCustomCharacter(CustomCharacter character)
    {
        characterId = character._id;
        if (icon != null) icon.texture = CustomCharacter.TextureFromBase64(character.image1, character._id + "/image1");
        if (title != null) title.text = RuntimeLocalization.FixRTL_IfNeeded(character.name);
        toggle?.SetIsOnWithoutNotify(Game.instance?.localPlayerInfo.character.customCharacterId == characterId);
    }

    public void Activate(bool on)
    {
        var id = characterId;
        if (on) SendUpwards<ICustomCharacterRowMessages>(m => m.ActivateCustomCharacter(id));
        else SendUpwards<ICustomCharacterRowMessages>(m => m.DeactivateCustomCharacter(id));
    }
}
