/*
 * Drives practice navigation and the word rows. Item buttons find the menu among their parents and
 * hand it their level, category or letter; the menu notes the choice, rebuilds the word list in a
 * coroutine and opens the page. Both ways in end in the same entry-list builder, so one word page
 * serves them both. A row gets its entry straight after it is instantiated and paints its text
 * later, in Start. Clips and takes are reached through WordlarkAudioManager, keyed by level,
 * category and word.
 */
using System.Collections;
using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.UI;
using static Hullabrig.Learning.WordlarkSettings;
using static Hullabrig.Learning.WordlarkWordLists;

namespace Hullabrig.Learning;

/// <summary>
/// The practice area's stacked menu: by word level and category, or by first letter, down to the words,
/// each shown as a row that speaks it and a row that records and replays the learner's take. Long lists
/// are built a chunk at a time, so a list appears at once and grows while the learner reads.
/// </summary>
public sealed class WordlarkPracticeMenu : HierarchicalMenu, IOnControlStateChanged
{
    /// <summary>
    /// Counts words, not rows: a word adds a speak row and a record row, so a full chunk puts 40
    /// rows in the list.
    /// </summary>
    public const int ChunkSize = 20;
    public const float ChunkDelay = 1f;

    /// <summary>
    /// Kept on the current world instead of in a static field, so it reads null when there is no
    /// world, and setting it then does nothing.
    /// </summary>
    public static WordlarkPracticeMenu? instance
    {
        get => World.Current?.Get<WordlarkPracticeMenu>();
        private set => World.Current?.Set(value);
    }

    public WordlarkPracticeLevelMenu? practiceLevelMenu;
    public WordlarkPracticeWordMenu? practiceWordMenu;
    public SceneObject? alphabetMenuRoot;
    public SceneObject? alphaButtonMenuContents;
    public TextGraphic? hintField;
    public string alphaButtonTemplate = WordlarkPracticeTemplates.AlphaButtonPath;
    public string speakItemTemplate = WordlarkPracticeTemplates.SpeakItemPath;
    public string recordItemTemplate = WordlarkPracticeTemplates.RecordItemPath;

    /// <summary>
    /// Written by GoToLevelMenu, read by the level page for its title and by GoToWordsMenu for the
    /// list. The alphabet route leaves it alone, as its entries carry their own level.
    /// </summary>
    public WordLevel currentWordLevel;
    public WordListCategory currentCategory;
    /// <summary>
    /// The list build in progress, or null. Two builds at once would mix their rows in the same
    /// contents, so a new one starts only after StopBuilding.
    /// </summary>
    public Routine? asyncMenuConstructor;

    protected internal override void Awake() => instance = this;

    protected internal override void OnDestroy()
    {
        // Clears the slot only while it still holds this menu; a late destroy must not wipe out a
        // newer menu that has registered since.
        if (instance == this) instance = null;
    }

    protected internal override void Start()
    {
        SetupMenu();
        RefreshHintText();
        if (alphaButtonMenuContents != null) BuildAlphaButtonMenu(alphaButtonMenuContents);
    }

    protected internal override void OnEnable()
    {
        // Before Start has run there is nothing to do here, because Start refreshes the hint
        // itself.
        if (started) RefreshHintText();
    }

    void RefreshHintText() => UpgradesHintText.Refresh(this, hintField);

    protected override void OnMenuChanged() => RefreshHintText();

    public override void GoToPreviousMenu()
    {
        // Leaving a page abandons the rest of its list. Rows already added stay until the next
        // build destroys them.
        base.GoToPreviousMenu();
        StopBuilding();
    }

    void StopBuilding()
    {
        if (asyncMenuConstructor != null) StopRoutine(asyncMenuConstructor);
        // A stopped routine does not reach its own last line, which would clear the field, so it
        // is cleared here.
        asyncMenuConstructor = null;
    }

    public void OnControlStateChanged(Control control) { }

    public void GoToLevelMenu(WordlarkPracticeLevelItem item)
    {
        // Set before the page opens, because WordlarkPracticeLevelMenu reads it for the title as
        // it is enabled.
        currentWordLevel = item.wordLevel;
        if (practiceLevelMenu != null) GoToSubMenu(practiceLevelMenu.sceneObject);
    }

    public void GoToWordsMenu(WordlarkPracticeCategoryItem item)
    {
        currentCategory = item.category;
        if (practiceWordMenu == null) return;
        BuildPracticeWordsMenu(practiceWordMenu, currentWordLevel, currentCategory);
        ShowWordMenu();
    }

    public void GoToAlphabetRoot()
    {
        if (alphabetMenuRoot != null) GoToSubMenu(alphabetMenuRoot);
    }

    public void GoToAlphabetWordsMenu(string firstLetter)
    {
        if (practiceWordMenu == null) return;
        var index = WordlarkWordLists.instance?.alphabetWords;
        List<PracticeWordEntry>? entries = null;
        // A missing index and an unknown letter share this warning. Both leave entries null, which
        // becomes an empty list below, so the page still opens, without the rows of the previous
        // list.
        if (index == null || !index.TryGetValue(firstLetter, out entries)) Log.Warning("No practice words under \"" + firstLetter + "\"");
        BuildPracticeWordsMenu(practiceWordMenu, entries ?? new List<PracticeWordEntry>());
        ShowWordMenu();
    }

    void ShowWordMenu()
    {
        // The null check is left to the callers: both return early when practiceWordMenu is null,
        // and a new caller must do the same.
        GoToSubMenu(practiceWordMenu!.sceneObject);
        // The contents object is reused for each list, so without this reset a new list would open
        // at the scroll offset of the last one.
        if (practiceWordMenu.contents?.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = System.Numerics.Vector2.Zero;
    }

    public void AskToClearAllRecordings()
    {
        DialogBoxManager.ShowAlertWithButtons(RuntimeLocalization.GetLocalizedString("ClearAllRecordingsDescription"),
            new[] { RuntimeLocalization.GetLocalizedString("OK"), RuntimeLocalization.GetLocalizedString("Cancel") },
            ClearAllRecordings);
    }

    void ClearAllRecordings(string buttonLabel)
    {
        // The dialog reports the pressed button by its localised label, so this key must stay the
        // same as the one AskToClearAllRecordings uses for its first button.
        if (buttonLabel != RuntimeLocalization.GetLocalizedString("OK")) return;
        Log.Info("CLEAR ALL RECORDINGS");
        WordlarkAudioManager.instance?.ClearAllRecordings();
        var contents = practiceWordMenu?.contents;
        if (contents == null) return;
        // The list alternates speak and record rows; speak rows have no record component and fall
        // through the null check. The others go back to their prompt now that their takes are
        // gone.
        for (int i = 0; i < contents.childCount; i++)
            contents.GetChild(i).GetComponent<WordlarkPracticeRecordItem>()?.RefreshWord();
    }

    public void BuildPracticeWordsMenu(WordlarkPracticeWordMenu menu, WordLevel level, WordListCategory category)
    {
        // Without loaded word lists this gives an empty array, and the page is simply emptied.
        var words = WordlarkWordLists.instance?.GetWordList(level, category) ?? Array.Empty<string>();
        var entries = new List<PracticeWordEntry>(words.Length);
        foreach (var w in words) entries.Add(new PracticeWordEntry(w, level, category));
        BuildPracticeWordsMenu(menu, entries);
    }

    public void BuildPracticeWordsMenu(WordlarkPracticeWordMenu menu, List<PracticeWordEntry> entries)
    {
        // Must come before the clearing: a build still running would go on adding words of the
        // previous list to the new one.
        StopBuilding();
        var contents = menu.contents;
        // Walks backwards so that the indices still to come stay valid even if destroying a child
        // shortens the list at once.
        if (contents != null)
            for (int i = contents.childCount - 1; i >= 0; i--) SceneObject.Destroy(contents.GetChild(i));
        asyncMenuConstructor = StartRoutine(AddMenuItemsAsyncronously(menu, entries, ChunkSize, ChunkDelay));
    }

    public IEnumerator AddMenuItemsAsyncronously(WordlarkPracticeWordMenu menu, List<PracticeWordEntry> entries, int chunkSize, float delay)
    {
        // With chunks of 20, 45 words make 45 / 20 + 1 = 3 passes of 20, 20 and 5. 40 words also
        // make 3, the last one empty, and no words make 1. As there is at least one pass, the
        // routine yields before it clears asyncMenuConstructor, so that clearing comes after
        // BuildPracticeWordsMenu has stored the routine.
        int chunks = Math.Max(1, entries.Count / chunkSize + 1);
        for (int c = 0; c < chunks; c++)
        {
            int end = Math.Min(entries.Count, (c + 1) * chunkSize);
            for (int i = c * chunkSize; i < end; i++) AddMenuItemForWord(menu, entries[i]);
            yield return delay > 0f ? new WaitForSeconds(delay) : null;
        }
        asyncMenuConstructor = null;
    }

    void AddMenuItemForWord(WordlarkPracticeWordMenu menu, PracticeWordEntry entry)
    {
        if (menu.contents == null) return;
        // Speak row first, record row second, under the same parent, so a word's pair stays
        // together. A template that cannot be instantiated costs just its own row.
        var speak = world.Instantiate(speakItemTemplate, menu.contents)?.GetComponent<WordlarkPracticeSpeakItem>();
        if (speak != null) speak.Set(entry);
        var record = world.Instantiate(recordItemTemplate, menu.contents)?.GetComponent<WordlarkPracticeRecordItem>();
        if (record != null) record.Set(entry);
    }

    public void BuildAlphaButtonMenu(SceneObject menuContents)
    {
        for (int i = menuContents.childCount - 1; i >= 0; i--) SceneObject.Destroy(menuContents.GetChild(i));
        var index = WordlarkWordLists.instance?.alphabetWords;
        if (index == null) return;
        var keys = index.Keys.ToList();
        // Sorts by the current culture's rules, not by character code, so the letters follow the
        // order of the player's language.
        keys.Sort(string.Compare);
        foreach (var key in keys)
        {
            var button = world.Instantiate(alphaButtonTemplate, menuContents);
            if (button == null) continue;
            if (MenuWidgets.FirstText(button) is { } label) label.text = key;
            // The click passes this back to look up alphabetWords, so it must be the exact key,
            // not an altered form made for display.
            if (button.GetComponent<WordlarkPracticeAlphaButton>() is { } alpha) alpha.letter = key;
        }
    }
}

public sealed class WordlarkPracticeLevelMenu : Component
{
    public TextGraphic? title;

    /// <summary>
    /// One page serves all levels, so the title is written anew at each opening. The enum name is
    /// the localisation key.
    /// </summary>
    protected internal override void OnEnable()
    {
        var menu = sceneObject.GetComponentInParent<WordlarkPracticeMenu>();
        if (title != null && menu != null) title.text = RuntimeLocalization.GetLocalizedString(menu.currentWordLevel.ToString());
    }
}

public sealed class WordlarkPracticeWordMenu : Component
{
    public TextGraphic? title;
    /// <summary>
    /// The parent of the word rows. Its children are destroyed at each build, so nothing permanent
    /// may be placed in it.
    /// </summary>
    public SceneObject? contents;
}

/// <summary>A button that opens its level's categories.</summary>
public sealed class WordlarkPracticeLevelItem : Component
{
    public WordLevel wordLevel;

    public void OnClick() => sceneObject.GetComponentInParent<WordlarkPracticeMenu>()?.GoToLevelMenu(this);
}

/// <summary>A button that lists the words of its category at the chosen level.</summary>
public sealed class WordlarkPracticeCategoryItem : Component
{
    public WordListCategory category;

    public void OnClick() => sceneObject.GetComponentInParent<WordlarkPracticeMenu>()?.GoToWordsMenu(this);
}

public sealed class WordlarkPracticeAlphaButton : Component
{
    public string letter = "";

    public void OnClick() => sceneObject.GetComponentInParent<WordlarkPracticeMenu>()?.GoToAlphabetWordsMenu(letter);
}

/// <summary>The row that speaks its word.</summary>
public sealed class WordlarkPracticeSpeakItem : Component
{
    public WordLevel wordLevel;
    public WordListCategory category;
    public string word = "";
    public TextGraphic? wordField;

    /// <summary>
    /// Stores the entry without touching the text; Start paints it afterwards. It therefore has to
    /// be called right after instantiation, and a later change of word goes through SetWord.
    /// </summary>
    internal void Set(PracticeWordEntry entry)
    {
        wordLevel = entry.wordLevel;
        category = entry.category;
        word = entry.word;
    }

    protected internal override void Start() => SetWord(word);

    public void SetWord(string w)
    {
        word = w;
        // Lower case is for show only: word keeps the spelling that GetWordPath is asked for.
        if (wordField != null) wordField.text = w.ToLower(System.Globalization.CultureInfo.CurrentCulture);
    }

    public void Play()
    {
        Log.Info("PLAY " + word);
        var audio = WordlarkAudioManager.instance;
        // The path is null both when there is no audio manager and when no clip is found, and then
        // nothing plays. A path that is not null proves audio is not null either.
        var path = audio?.GetWordPath(wordLevel, category, word);
        if (path != null) audio!.PlayAudioFile(path);
    }
}

/// <summary>The row that records the learner saying its word, and replays the take once there is one.</summary>
public sealed class WordlarkPracticeRecordItem : Component
{
    public const float FillSeconds = 2f;
    public const float HoldSeconds = 1f;
    public static readonly Color RecordedColour = new(1f, 0f, 0f, 1f);
    public static readonly Color PromptColour = new(0.5f, 0.5f, 0.5f, 1f);

    public WordLevel wordLevel;
    public WordListCategory category;
    public string word = "";
    public Graphic? icon;
    public Graphic? recordingLabel;
    public SceneObject? bubble;
    public SceneObject? recordButton;
    /// <summary>
    /// True while the bubble fills, false again before the hold that follows. It blocks playback
    /// and a second take on this row.
    /// </summary>
    public bool isRecording;
    public Image? bubbleFill;

    internal void Set(PracticeWordEntry entry)
    {
        wordLevel = entry.wordLevel;
        category = entry.category;
        word = entry.word;
    }

    protected internal override void Awake() => bubbleFill = bubble?.Find("Fill")?.GetComponent<Image>();

    protected internal override void Start()
    {
        RefreshWord();
        isRecording = false;
    }

    protected internal override void OnEnable() => RefreshWord();

    // a hidden row's routine stops with it; the row must not stay "recording" for ever
    protected internal override void OnDisable()
    {
        if (!isRecording) return;
        // The icon and the fill are left as they are; RefreshWord in OnEnable puts them right when
        // the row is shown again.
        isRecording = false;
        SetShown(recordingLabel, false);
    }

    public void SetWord(string w)
    {
        word = w;
        RefreshWord();
    }

    /// <summary>
    /// Comparing with true turns a missing audio manager into "no recording".
    /// </summary>
    public bool HasRecording() => WordlarkAudioManager.instance?.HasVoiceRecording(wordLevel, category, word) == true;

    public void RefreshWord()
    {
        // OnEnable can come before the entry has been set; the empty word is skipped and Start
        // paints the row.
        if (string.IsNullOrEmpty(word)) return;
        var lower = word.ToLower(System.Globalization.CultureInfo.CurrentCulture);
        // Relies on the word's text being the first in the bubble; the template creates it ahead
        // of the recording label.
        var text = bubble != null ? MenuWidgets.FirstText(bubble) : null;
        if (HasRecording())
        {
            SetShown(icon, true);
            if (text != null) { text.text = lower; text.color = RecordedColour; }
        }
        else
        {
            SetShown(icon, false);
            if (text != null)
            {
                text.text = RuntimeLocalization.GetLocalizedString("SayWordPrompt").Replace("{WORD}", lower);
                text.color = PromptColour;
            }
        }
        if (bubbleFill != null) bubbleFill.fillAmount = 0f;
    }

    static void SetShown(Graphic? g, bool shown) => g?.sceneObject.SetActive(shown);

    public void Activate()
    {
        // The row's one button plays an existing take instead of replacing it, so recording a word
        // again needs its take cleared first.
        if (HasRecording()) Play();
        else Record();
    }

    public void Play()
    {
        if (isRecording) return;
        if (!HasRecording())
        {
            Log.Warning("No recording found for word '" + word + "'");
            return;
        }
        Log.Info("PLAY " + word);
        WordlarkAudioManager.instance?.PlaybackVoiceRecording(wordLevel, category, word);
    }

    public void Record()
    {
        var audio = WordlarkAudioManager.instance;
        // The first test covers this row; the second asks the shared manager, so that a take
        // started from another row is left to finish.
        if (isRecording || audio == null || audio.IsRecording()) return;
        Log.Info("RECORD " + word);
        StartRoutine(Recording(audio));
    }

    IEnumerator Recording(WordlarkAudioManager audio)
    {
        isRecording = true;
        SetShown(icon, false);
        SetShown(recordingLabel, true);
        audio.RecordVoice(wordLevel, category, word);
        if (bubbleFill != null) bubbleFill.fillAmount = 0f;
        float start = world.Clock.time;
        while (world.Clock.time - start < FillSeconds)
        {
            // The factor 0.5 is one over FillSeconds: after 0.5 s the bubble is a quarter full,
            // after 2 s full. Change the two together.
            if (bubbleFill != null) bubbleFill.fillAmount = Math.Clamp((world.Clock.time - start) * 0.5f, 0f, 1f);
            yield return null;
        }
        if (bubbleFill != null) bubbleFill.fillAmount = 1f;
        SetShown(icon, true);
        SetShown(recordingLabel, false);
        isRecording = false;
        // The row is no longer recording here; the full bubble merely stays visible for a moment
        // until RefreshWord empties it and shows the word in its new state.
        yield return new WaitForSeconds(HoldSeconds);
        RefreshWord();
    }
}
