/*
 * Lets the local player choose word level, game speed and lexicon, and lets a teacher log in,
 * fetch lexicons and try one. Level and speed toggles write into the settings object behind
 * WordlarkSettingsMenu.Local, which is saved when the menu is disabled. The lexicon page rebuilds
 * its rows from the club's lists, reads the choice back from the rows' toggles and passes the id
 * to the game settings. Server requests end in callbacks, some of which rebuild the rows. Items
 * look for the settings menu among their parents, so they must sit below it for its labels to
 * follow a change.
 */
using System.Globalization;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Online;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.UI;
using static Hullabrig.Learning.WordlarkSettings;

namespace Hullabrig.Learning;

/// <summary>
/// The language settings: word level and game speed, the lexicon chosen for games, and the way to the
/// teacher's lexicons. The level and speed are kept when the menu closes; the lexicon at once.
/// </summary>
public sealed class WordlarkSettingsMenu : HierarchicalMenu, IOnControlStateChanged
{
    public static readonly Color NoneColour = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Color LexiconColour = new(0f, 1f, 0f, 1f);

    public TextGraphic? hintField;
    public TextGraphic? wordLevelValue;
    public TextGraphic? gameSpeedValue;
    public TextGraphic? customLexiconValue;

    /// <summary>
    /// Looked up afresh at each use and null while there is no game, so callers have to allow for
    /// null.
    /// </summary>
    static GameSettings? Settings => Game.instance?.localPlayerInfo.gameSettings;

    /// <summary>The local player's level and speed (made when the settings have none yet).</summary>
    internal static WordlarkSettings? Local
    {
        get
        {
            var s = Settings;
            if (s == null) return null;
            // The new object is attached as it is made, so the toggles, the labels and Save work
            // on the same one.
            return s.wordlarkSettings ??= new WordlarkSettings();
        }
    }

    protected internal override void Start()
    {
        SetupMenu();
        RefreshHintText();
        RefreshSettingValues();
    }

    protected internal override void OnEnable()
    {
        if (started) RefreshHintText();
    }

    protected internal override void OnDisable()
    {
        // the screens are hidden while the scene is built, before the stored settings and club are read:
        // saving then would write defaults over them
        if (!started) return;
        // Comes before the flush: it puts level and speed in the preference store, and either
        // branch below then writes the store out.
        Local?.Save();
        // the club's save flushes the preference store, the level and speed with it
        if (HelmwardClub.instance is { } club) club.Save();
        else PersistentData.Save();
    }

    protected override void OnMenuChanged() => RefreshHintText();

    void RefreshHintText() => UpgradesHintText.Refresh(this, hintField);

    public void OnControlStateChanged(Control control) { }

    public void ActivateGamePlayMode(GamePlayMode mode) => Settings?.ActivatePlayMode(mode);

    public void DeactivateGamePlayMode(GamePlayMode mode) => Settings?.DeactivatePlayMode(mode);

    /// <summary>Puts the team password, or the word that none is set, into a text being localised.</summary>
    public static string OnModifyTeamPasswordLocalization(string text)
    {
        // Having no game settings counts as having no password. A text without the placeholder
        // comes back unchanged.
        var password = Settings?.teamPassword;
        var shown = string.IsNullOrEmpty(password)
            ? RuntimeLocalization.GetLocalizedString("PrivateTeamNameNotSet")
            : "<color=green>" + password + "</color>";
        return text.Replace("{PASSWORD}", shown);
    }

    public void RefreshSettingValues()
    {
        // Without a game the labels keep what they show. Choice items and the lexicon page call
        // this after they have changed a setting, since nothing here watches the settings.
        var local = Local;
        if (local == null) return;
        if (wordLevelValue != null) wordLevelValue.text = RuntimeLocalization.GetLocalizedString(local.wordLevel.ToString());
        if (gameSpeedValue != null) gameSpeedValue.text = RuntimeLocalization.GetLocalizedString(local.gameSpeed.ToString());
        // From here on the method can return early, so a label unrelated to the lexicon belongs
        // above this line.
        if (customLexiconValue == null) return;
        var id = Settings?.customLexiconId;
        if (string.IsNullOrEmpty(id))
        {
            customLexiconValue.text = RuntimeLocalization.GetLocalizedString("None");
            customLexiconValue.color = NoneColour;
            return;
        }
        var lexicon = HelmwardClub.LexiconWithId(id);
        // chosen but not on this device: games fall back to the level's own words, so it is shown as absent
        customLexiconValue.text = lexicon != null ? RuntimeLocalization.FixRTL_IfNeeded(lexicon.name) : RuntimeLocalization.GetLocalizedString("LexiconNotCached");
        customLexiconValue.color = lexicon != null ? LexiconColour : NoneColour;
    }
}

/// <summary>A choice of the language settings on a toggle: on at the first frame when it is the local choice, taken when switched on.</summary>
public abstract class WordlarkChoiceItem : Component
{
    protected abstract bool IsChosen(WordlarkSettings settings);
    protected abstract void Choose(WordlarkSettings settings);

    protected internal override void Start()
    {
        // Set without notifying, as showing the stored choice must not count as making it and run
        // Changed.
        if (GetComponent<Toggle>() is { } t && WordlarkSettingsMenu.Local is { } s) t.SetIsOnWithoutNotify(IsChosen(s));
    }

    /// <summary>The toggle's change: switched on, the settings take the item's value and the menu shows it; switched off, nothing.</summary>
    protected void Changed()
    {
        // When one toggle of a group is switched on, the one switched off reports a change too;
        // only the first may write. The pattern also stops here when there is no toggle at all.
        if (GetComponent<Toggle>() is not { isOn: true } || WordlarkSettingsMenu.Local is not { } s) return;
        // Stored first, because the refresh that follows reads the labels' values from the
        // settings.
        Choose(s);
        sceneObject.GetComponentInParent<WordlarkSettingsMenu>()?.RefreshSettingValues();
    }
}

/// <summary>A word-level choice: its toggle stands for one level.</summary>
public sealed class WordlarkWordLevelItem : WordlarkChoiceItem
{
    public WordLevel wordLevel;
    protected override bool IsChosen(WordlarkSettings s) => s.wordLevel == wordLevel;
    protected override void Choose(WordlarkSettings s) => s.wordLevel = wordLevel;
    /// <summary>
    /// Takes no argument, as Changed reads the state from the toggle itself.
    /// </summary>
    public void ChangeWordLevel() => Changed();
}

/// <summary>A game-speed choice: its toggle stands for one speed.</summary>
public sealed class WordlarkGameSpeedItem : WordlarkChoiceItem
{
    public GameSpeed gameSpeed;
    protected override bool IsChosen(WordlarkSettings s) => s.gameSpeed == gameSpeed;
    protected override void Choose(WordlarkSettings s) => s.gameSpeed = gameSpeed;
    public void ChangeGameSpeed() => Changed();
}

/// <summary>
/// The teacher's lexicons: log-in by member id, the member's own and the shared lexicons as rows of one
/// toggle group, adding a shared one by keyword, and trying the chosen one in a solo game.
/// </summary>
public sealed class WordlarkCustomLexiconMenu : Component
{
    public const string WordlarkLexiconType = "Wordlark";
    /// <summary>
    /// Gives freshly added rows time to be laid out before the list is scrolled to its end.
    /// </summary>
    public const float ScrollDelay = 0.5f;

    public SceneObject? teacherLogin;
    public SceneObject? myLexiconsHeader;
    public string lexiconItemTemplate = WordlarkSettingsTemplates.LexiconItemPath;
    public SceneObject? myLexiconsPlaceholder;
    public SceneObject? sharedLexiconsPlaceholder;
    public SceneObject? testLexiconButton;
    /// <summary>The partner whose lexicons are never listed as shared; the build's own unless a test says otherwise.</summary>
    public uint partnerMemberId = WordlarkGame.QuillmontHelmwardClubMemberId;
    /// <summary>
    /// The club whose events were hooked in Start. OnDestroy unhooks from this one, even if
    /// HelmwardClub.instance has changed by then.
    /// </summary>
    HelmwardClub? subscribed;

    static string L(string key) => RuntimeLocalization.GetLocalizedString(key);
    static HelmwardClub? Club => HelmwardClub.instance;
    static GameSettings? Settings => Game.instance?.localPlayerInfo.gameSettings;

    protected internal override void Start()
    {
        subscribed = Club;
        if (subscribed != null)
        {
            subscribed.OnLoginSuccess += OnLoginSuccess;
            subscribed.OnLoginFailure += OnLoginFailure;
        }
        // Shows what the club already holds; the server request after it rebuilds the rows once
        // its download calls back.
        RefreshAll();
        RefreshFromServer();
    }

    protected internal override void OnDestroy()
    {
        if (subscribed == null) return;
        subscribed.OnLoginSuccess -= OnLoginSuccess;
        subscribed.OnLoginFailure -= OnLoginFailure;
    }

    public void Register() => SystemPopups.ShowWebPage(HelmwardMenu.CLUB_WEBSITE_URL + "/in-game-links/wordlark-teacher-register");

    public void HelpWithLexicons() => SystemPopups.ShowWebPage(HelmwardMenu.CLUB_WEBSITE_URL + "/in-game-links/help-with-wordlark-lexicons");

    public void Login() => Club?.RequireInternetConnection(() =>
        DialogBoxManager.ShowAlertWithTextField(L("TeacherIdPrompt"), InputField.ContentType.IntegerNumber, AttemptLogin));

    internal void AttemptLogin(string text)
    {
        var id = HelmwardMenu.ParseMemberId(text);
        // An id of 0 means the text held no usable one. The failure opens another dialog, so it is
        // put off to the next frame instead of running inside the text dialog's own callback.
        if (id == 0) DelayedCallbacks.CallNextFrame(OnLoginFailure);
        else Club?.LoginWithMemberId(id);
    }

    /// <summary>
    /// The page switches to its logged-in look when the download that this starts calls back, not
    /// at the login itself.
    /// </summary>
    void OnLoginSuccess() => RefreshFromServer();

    void OnLoginFailure() => DialogBoxManager.ShowAlertWithButton(L("TeacherIdNotFound"), L("Spacerats!"));

    public void Logout()
    {
        Club?.Logout();
        RefreshAll();
        sceneObject.GetComponentInParent<WordlarkSettingsMenu>()?.RefreshSettingValues();
    }

    public void RefreshFromServer()
    {
        var club = Club;
        // The member id is read when the connection check calls back, so it is the one logged in
        // at that moment.
        club?.RequireInternetConnection(() => club.DownloadLexicons(club.loggedInMemberId, _ => RefreshAll()));
    }

    public void RefreshAll()
    {
        var club = Club;
        bool loggedIn = club != null && club.IsLoggedIn();
        teacherLogin?.SetActive(!loggedIn);
        if (myLexiconsHeader != null)
        {
            myLexiconsHeader.SetActive(loggedIn);
            if (loggedIn && MenuWidgets.FirstText(myLexiconsHeader) is { } name) name.text = club!.loggedInMember?.name ?? "";
        }
        // Has to come before the test button is updated: the new rows set their toggles from the
        // stored id, and SelectedId reads those toggles.
        RefreshLists();
        UpdateTestButton(SelectedId());
    }

    public void RefreshLists()
    {
        // The row with an empty id, the choice of no lexicon, belongs to the page and stays. Rows
        // returns a finished list, so destroying objects here does not disturb the search.
        foreach (var row in Rows())
            if (!string.IsNullOrEmpty(row.lexiconId)) SceneObject.Destroy(row.sceneObject);
        var club = Club;
        if (club == null) return;
        uint me = club.loggedInMemberId, partner = partnerMemberId;
        if (club.IsLoggedIn())
            foreach (var l in club.MyLexicons()) AddRow(l, myLexiconsPlaceholder);
        foreach (var l in club.SharedLexicons())
        {
            // 0 names no partner: it is the owner of the lexicons nobody logged in owns, which are listed
            if (partner != 0 && l.owner == partner) continue;
            // A member's own lexicon that is also shared is already among the rows above, so it is
            // left out here. The test for 0 keeps ownerless lexicons listed even when me is 0.
            if (l.owner != 0 && l.owner == me) continue;
            AddRow(l, sharedLexiconsPlaceholder);
        }
    }

    List<WordlarkCustomLexiconItem> Rows()
    {
        var rows = new List<WordlarkCustomLexiconItem>();
        // Inactive scroll areas are searched too, so the rows are found while the page is hidden.
        // Without a scroll area the search starts at this object.
        var list = sceneObject.GetComponentInChildren<ScrollRect>(true)?.content?.sceneObject ?? sceneObject;
        // A destroyed row may still hang in the tree for a while; the check for IsAlive keeps it
        // from being read as the selection after a rebuild.
        foreach (var o in Descendants(list))
            if (o.GetComponent<WordlarkCustomLexiconItem>() is { } row && row.sceneObject.IsAlive) rows.Add(row);
        return rows;
    }

    /// <summary>
    /// Depth first, a parent before its children, so rows come out in their order from top to
    /// bottom.
    /// </summary>
    static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        for (int i = 0; i < o.childCount; i++)
        {
            var c = o.GetChild(i);
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }

    void AddRow(Lexicon lexicon, SceneObject? placeholder)
    {
        // The placeholder marks where its section's rows go and its parent receives them, so
        // without either there is no place for the row.
        if (placeholder?.Parent == null) return;
        var o = world.Instantiate(lexiconItemTemplate, placeholder.Parent);
        var row = o?.GetComponent<WordlarkCustomLexiconItem>();
        if (row == null) return;
        // Sets the toggle before the listener is attached, and without notifying, so building the
        // list does not choose a lexicon.
        row.SetLexicon(lexicon, !lexicon.shared);
        if (row.toggle != null)
        {
            row.toggle.group = GetComponent<ToggleGroup>();
            row.toggle.onValueChanged.AddListener(SelectLexicon);
        }
        row.refreshButton?.GetComponent<Button>()?.onClick.AddListener(RefreshSelectedLexiconFromServer);
        // Puts the row in the placeholder's place and pushes the placeholder down. With the
        // placeholder at 3, the first row goes to 3 and the next to 4, so rows keep the order in
        // which they are added.
        o!.SetSiblingIndex(IndexOf(placeholder));
    }

    static int IndexOf(SceneObject o)
    {
        var p = o.Parent!;
        for (int i = 0; i < p.childCount; i++) if (p.GetChild(i) == o) return i;
        return p.childCount;
    }

    /// <summary>
    /// Gives null when no toggle is on and an empty string when the row for none is on; the test
    /// button treats both alike. If several are on, the last one counts.
    /// </summary>
    string? SelectedId()
    {
        string? selection = null;
        foreach (var row in Rows())
            if (row.toggle is { isOn: true }) selection = row.lexiconId;
        return selection;
    }

    public void SelectLexicon(bool on)
    {
        // The row that loses the selection calls this as well; the call from the newly chosen row
        // does the work.
        if (!on) return;
        string? selection = null;
        // Visits all rows, not just the chosen one, because the row chosen before has to hide its
        // refresh button.
        foreach (var row in Rows())
        {
            if (row.toggle is { isOn: true }) selection = row.lexiconId;
            row.RefreshButtonVisibility();
        }
        // No choice is stored as null, not as an empty id; IsChosen turns null back into the empty
        // string to match the row for none.
        if (string.IsNullOrEmpty(selection)) selection = null;
        Settings?.SetCustomLexicon(selection);
        sceneObject.GetComponentInParent<WordlarkSettingsMenu>()?.RefreshSettingValues();
        UpdateTestButton(selection);
    }

    void UpdateTestButton(string? selection) => testLexiconButton?.SetActive(!string.IsNullOrEmpty(selection));

    public void PromptToDownloadSharedLexicon() => Club?.RequireInternetConnection(() =>
        DialogBoxManager.ShowAlertWithTextField(L("AddPublicLexiconPrompt"), InputField.ContentType.Standard, DownloadSharedLexicon));

    internal void DownloadSharedLexicon(string keyword) => Club?.DownloadSharedLexicon(keyword, OnSharedLexicon);

    void OnSharedLexicon(string keyword, Lexicon? lexicon)
    {
        if (lexicon != null && lexicon.type == WordlarkLexiconType)
        {
            RefreshAll();
            Invoke(nameof(ScrollToBottom), ScrollToBottom, ScrollDelay);
            return;
        }
        // A keyword can lead to a lexicon of another type. It is dropped from the club's cache,
        // and the player sees the same message as for a keyword that found nothing.
        if (lexicon != null)
        {
            Log.Error("Lexicon is valid but not an Wordlark lexicon!");
            Club?.cachedLexicons.Remove(lexicon._id);
        }
        DialogBoxManager.ShowAlertWithButton(L("LexiconNotFound").Replace("{LEXICON}", keyword), L("Spacerats!"));
    }

    public void ScrollToBottom()
    {
        var scroll = sceneObject.GetComponentInChildren<ScrollRect>(true);
        // Zero is the bottom of a scroll area, one the top.
        if (scroll != null) scroll.normalizedPosition = System.Numerics.Vector2.Zero;
    }

    public void TestLexicon()
    {
        var id = Settings?.customLexiconId;
        // The game below starts without waiting for this download, whose callback just logs. With
        // no lexicon chosen, the download is skipped and the game starts all the same.
        if (!string.IsNullOrEmpty(id)) Club?.DownloadLexiconById(id, _ => Log.Info("#LEX# Lexicon download finished."));
        Director.instance?.StartSinglePlayerPracticeGame();
    }

    public void RefreshSelectedLexiconFromServer()
    {
        // Takes the id from the settings, not from the row pressed. The two agree because the
        // refresh button is shown only on the row that is switched on.
        var id = Settings?.customLexiconId;
        if (!string.IsNullOrEmpty(id)) Club?.DownloadLexiconById(id, _ => Log.Info("#LEX# Lexicon download finished."));
    }
}

/// <summary>One lexicon the teacher can choose; the row with an empty id stands for none.</summary>
public sealed class WordlarkCustomLexiconItem : Component
{
    public static readonly Color SharedTitleColour = new(0.8f, 0.8f, 0.8f, 1f);

    public string lexiconId = "";
    public TextGraphic? title;
    public Graphic? lockIcon;
    public Toggle? toggle;
    public SceneObject? refreshButton;

    /// <summary>
    /// Needed early: AddRow uses toggle to attach the group and the listener right after
    /// instantiating the row.
    /// </summary>
    protected internal override void Awake() => toggle = GetComponent<Toggle>();

    protected internal override void Start()
    {
        // Needed for a row that is never given a lexicon, such as the one for none; the others
        // have had this done in SetLexicon.
        toggle?.SetIsOnWithoutNotify(IsChosen());
        RefreshButtonVisibility();
    }

    bool IsChosen() => lexiconId == (Game.instance?.localPlayerInfo.gameSettings.customLexiconId ?? "");

    public void SetLexicon(Lexicon lexicon, bool isPrivate)
    {
        lexiconId = lexicon._id;
        if (title != null)
        {
            title.text = lexicon.name;
            // A private title takes the colour of its lock icon, so the two match; with no icon it
            // falls back to the shared colour.
            title.color = isPrivate && lockIcon != null ? lockIcon.color : SharedTitleColour;
        }
        toggle?.SetIsOnWithoutNotify(IsChosen());
        lockIcon?.sceneObject.SetActive(isPrivate);
        RefreshButtonVisibility();
    }

    public void RefreshButtonVisibility()
    {
        if (refreshButton != null) refreshButton.SetActive(toggle is { isOn: true });
    }
}
