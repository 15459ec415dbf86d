/*
 * Drives the practice area of a simulated device by clicking its buttons and running its clock,
 * then checks the menu objects, the log and the fake microphone. OpenPractice leaves the title
 * screen, and OpenWords goes on through Level 1 to a category page, so tests start from one of
 * these two. Values are read through d.Get and changes made outside a button go through d.Do.
 * Waits matter: about 1.1 seconds lets a page change finish, and word lists grow by a chunk per
 * second, so a test that looks too early sees fewer rows.
 */
using Hullabrig.Learning;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.UI;
using static Hullabrig.Learning.WordlarkSettings;
using static Hullabrig.Learning.WordlarkWordLists;

namespace Hullabrig.Tests.Learning;

/// <summary>The practice area of a whole device, pressed through its buttons.</summary>
public sealed class PracticeMenuTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance of this class for each test case, so takes, log
    /// entries and menu state do not carry over from one case to the next.
    /// </summary>
    readonly MenuDevice d = new();

    public void Dispose() => d.Dispose();

    WordlarkPracticeMenu Menu => d.Get(() => WordlarkPracticeMenu.instance!);
    WordlarkPracticeWordMenu WordMenu => Menu.practiceWordMenu!;
    /// <summary>
    /// A word takes two rows, one to hear it and one to record it, so 20 words count as 40 here.
    /// </summary>
    int Rows => d.Get(() => WordMenu.contents!.childCount);
    /// <summary>
    /// Children without a record item give null, which OfType drops. The result holds just the
    /// record rows, in list order, so index 1 is the second word and not the second child.
    /// </summary>
    List<WordlarkPracticeRecordItem> RecordRows => d.Get(() => Enumerable.Range(0, WordMenu.contents!.childCount)
        .Select(i => WordMenu.contents!.GetChild(i).GetComponent<WordlarkPracticeRecordItem>()).OfType<WordlarkPracticeRecordItem>().ToList());

    void OpenPractice()
    {
        d.Click(d.Find("TitleScreen/MenuButtons/PracticeButton"));
        Assert.Equal("Practice", d.State);
        d.Seconds(0.2f);
    }

    /// <summary>Level 1, then a category, by their buttons.</summary>
    void OpenWords(WordListCategory category)
    {
        // The last click is not followed by a wait. The first chunk of rows is there at once, but
        // a test that needs the whole list must run the clock itself.
        OpenPractice();
        d.Click(d.Find("PracticeScreen/PracticeMenu/PracticeRoot/List/Content/Level1"));
        d.Seconds(1.1f);
        d.Click(d.Find("PracticeScreen/PracticeMenu/LevelMenu/List/Content/" + category));
    }

    static List<PracticeWordEntry> Entries(int n) =>
        Enumerable.Range(0, n).Select(i => new PracticeWordEntry("word" + i, WordLevel.Level1, WordListCategory.Nouns)).ToList();

    /// <summary>
    /// Rows are two per word and come 20 words at a time: 45 words show 40 rows at once, 80 after
    /// one second and 90 after two. With 40 words the third look still finds 80, yet the routine is
    /// running, since it ends only in the following second. An empty list also waits once. Of the
    /// array "after", only the first value is read, as the final row count.
    /// </summary>
    [Theory]
    [InlineData(45, new[] { 90, 90, 90, 90 }, new[] { 40, 80, 90 })]
    [InlineData(40, new[] { 80, 80, 80, 80 }, new[] { 40, 80, 80 })]
    [InlineData(0, new[] { 0, 0 }, new[] { 0 })]
    public void RowsComeTwentyWordsASecondAndTheRoutineEndsAfterItsLastWait(int words, int[] after, int[] chunks)
    {
        OpenPractice();
        d.Do(() => Menu.BuildPracticeWordsMenu(WordMenu, Entries(words)));
        // The first count is taken before the clock moves, which proves that the first chunk does
        // not wait for a second to pass.
        var seen = new List<int> { Rows };
        for (int s = 1; s < chunks.Length; s++)
        {
            d.Seconds(1f);
            seen.Add(Rows);
        }
        Assert.Equal(chunks, seen);
        // one wait more than chunks made: the routine ends a second after the last one
        Assert.NotNull(d.Get(() => Menu.asyncMenuConstructor));
        d.Seconds(1.05f);
        Assert.Null(d.Get(() => Menu.asyncMenuConstructor));
        Assert.Equal(after[0], Rows);
    }

    /// <summary>
    /// 100 words would make 200 rows. After 1.5 seconds the chunks of second 0 and second 1 are in,
    /// which is 80 rows, and three more seconds after Back must add none.
    /// </summary>
    [Fact]
    public void GoingBackStopsTheListFromGrowing()
    {
        OpenPractice();
        d.Do(() =>
        {
            // The word page has to be opened as a sub menu first, because Back on the first page
            // would leave for the title and the final check on the state would fail.
            Menu.GoToSubMenu(Menu.practiceWordMenu!.sceneObject);
            Menu.BuildPracticeWordsMenu(WordMenu, Entries(100));
        });
        d.Seconds(1.5f);
        d.Click(d.Find("PracticeScreen/Back"));
        d.Seconds(3f);
        Assert.Equal(80, Rows);
        Assert.Null(d.Get(() => Menu.asyncMenuConstructor));
        Assert.Equal("Practice", d.State);
    }

    [Fact]
    public void ACategoryListsItsWordsAsSpeakAndRecordRowsInListOrder()
    {
        OpenWords(WordListCategory.Verbs);
        var words = d.Get(() => WordlarkWordLists.instance!.GetWordList(WordLevel.Level1, WordListCategory.Verbs)!);
        // More than 20 words means the list needs a second chunk, so order is checked across a
        // chunk border. At most 60 means three chunks, at 0, 1 and 2 seconds, so the 3.1 seconds
        // below are enough for all rows.
        Assert.InRange(words.Length, 21, 60);
        d.Seconds(3.1f);
        // Each row becomes a tag and its word, "S:" for a speak row and "R:" for a record row, so
        // one comparison covers kind, word and order together.
        var kinds = d.Get(() => Enumerable.Range(0, WordMenu.contents!.childCount).Select(i =>
        {
            var o = WordMenu.contents!.GetChild(i);
            return o.GetComponent<WordlarkPracticeSpeakItem>()?.word is { } w ? "S:" + w : "R:" + o.GetComponent<WordlarkPracticeRecordItem>()!.word;
        }).ToList());
        Assert.Equal(words.SelectMany(w => new[] { "S:" + w, "R:" + w }), kinds);
        var first = d.Get(() => WordMenu.contents!.GetChild(0).GetComponent<WordlarkPracticeSpeakItem>()!);
        // The label is in lower case while the item keeps the word as the list spells it, and it
        // is that spelling the PLAY log entry uses.
        Assert.Equal(words[0].ToLowerInvariant(), d.Get(() => first.wordField!.text));
        d.Click(first);
        Assert.True(d.Logged("PLAY " + words[0]));
        Assert.Equal("Level 1", d.Get(() => Menu.practiceLevelMenu!.title!.text));
        Assert.Equal(d.Get(() => RuntimeText("PracticeHintWords")), d.Get(() => Menu.hintField!.text));
    }

    static string RuntimeText(string key) => Hullabrig.Board.RuntimeLocalization.GetLocalizedString(key);

    [Fact]
    public void RecordingFillsTheBubbleForTwoSecondsAndThenShowsTheWordInRed()
    {
        OpenWords(WordListCategory.Nouns);
        var rows = RecordRows;
        var (row, other) = (rows[0], rows[1]);
        var word = row.word.ToLowerInvariant();
        Text Bubble(WordlarkPracticeRecordItem r) => d.Get(() => (Text)MenuWidgets.FirstText(r.bubble!)!);
        Assert.Equal("Say \"" + word + "\"", d.Get(() => Bubble(row).text));
        Assert.Equal(WordlarkPracticeRecordItem.PromptColour, d.Get(() => Bubble(row).color));

        d.Click(row);
        Assert.True(d.Get(() => row.isRecording));
        Assert.True(d.Get(() => row.recordingLabel!.sceneObject.activeInHierarchy));
        // One second of a two second take should fill half the bubble. The range of 0.05 either
        // way allows for frame steps.
        d.Seconds(1f);
        Assert.InRange(d.Get(() => row.bubbleFill!.fillAmount), 0.45f, 0.55f);
        // one take at a time
        d.Click(other);
        Assert.False(d.Get(() => other.isRecording));
        Assert.False(d.Logged("RECORD " + other.word));

        // At 2.2 seconds the recording has ended but the bubble is still full. The row turns to
        // its recorded look only by the next check, at 3.2 seconds, where the fill is back to 0.
        d.Seconds(1.2f);
        Assert.False(d.Get(() => row.isRecording));
        Assert.Equal(1f, d.Get(() => row.bubbleFill!.fillAmount));
        d.Seconds(1f);
        Assert.True(d.Get(() => row.HasRecording()));
        Assert.Equal(word, d.Get(() => Bubble(row).text));
        Assert.Equal(WordlarkPracticeRecordItem.RecordedColour, d.Get(() => Bubble(row).color));
        Assert.True(d.Get(() => row.icon!.sceneObject.ActiveSelf));
        Assert.Equal(0f, d.Get(() => row.bubbleFill!.fillAmount));

        // with a take, the row plays it back
        d.Click(row);
        // The same click that started a recording now plays the take. One PLAY entry and a
        // microphone start count still at 1 show that it did not record again.
        Assert.Equal(1, d.log.Entries.Count(e => e.Message == "PLAY " + row.word));
        Assert.Equal(1, d.mic.starts);
    }

    [Fact]
    public void AFailedRecordingLeavesTheRowWithoutATake()
    {
        // The fault is set before the click because the microphone reads it when a capture starts.
        // The wait of 3.2 seconds is as long as a good take needs, so a late success would be
        // noticed.
        d.mic.startFault = "no input";
        OpenWords(WordListCategory.Nouns);
        var row = RecordRows[0];
        d.Click(row);
        d.Seconds(3.2f);
        Assert.False(d.Get(() => row.HasRecording()));
        Assert.False(d.Get(() => row.isRecording));
        Assert.False(d.Get(() => row.icon!.sceneObject.ActiveSelf));
        // Play is called directly, since a click on a row without a take would start a recording
        // instead.
        d.Do(() => row.Play());
        Assert.True(d.Logged("No recording found for word '" + row.word + "'"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ClearingTheTakesAsksFirstAndOnlyOkClears(bool ok)
    {
        OpenWords(WordListCategory.Nouns);
        var row = RecordRows[0];
        d.Click(row);
        d.Seconds(3.2f);
        Assert.True(d.Get(() => row.HasRecording()));
        // Two steps back lead from the words to the level page and then to the first page, where
        // the clear button is. Each needs its page change to finish before the next click.
        d.Click(d.Find("PracticeScreen/Back"));
        d.Seconds(1.1f);
        d.Click(d.Find("PracticeScreen/Back"));
        d.Seconds(1.1f);
        d.Click(d.Find("PracticeScreen/PracticeMenu/PracticeRoot/List/Content/ClearRecordings"));
        Assert.Equal("Delete every recording you have made?", d.DialogText);
        d.Confirm(ok);
        // The row found earlier is asked again after leaving its page, so it must follow the
        // clearing without being rebuilt. Cancel keeps the take and its red text.
        Assert.Equal(!ok, d.Get(() => row.HasRecording()));
        Assert.Equal(ok, d.Logged("CLEAR ALL RECORDINGS"));
        var colour = d.Get(() => MenuWidgets.FirstText(row.bubble!)!.color);
        Assert.Equal(ok ? WordlarkPracticeRecordItem.PromptColour : WordlarkPracticeRecordItem.RecordedColour, colour);
    }

    [Fact]
    public void TheLetterButtonsStandInOrderAndOpenTheirWords()
    {
        OpenPractice();
        d.Click(d.Find("PracticeScreen/PracticeMenu/PracticeRoot/List/Content/ByLetter"));
        d.Seconds(1.1f);
        var grid = d.Find("PracticeScreen/PracticeMenu/AlphabetMenu/Letters");
        var letters = d.Get(() => Enumerable.Range(0, grid.childCount).Select(i => grid.GetChild(i).GetComponent<WordlarkPracticeAlphaButton>()!.letter).ToList());
        var index = d.Get(() => WordlarkWordLists.instance!.alphabetWords);
        // The order expected is that of the current culture, not of character codes, so both sides
        // depend on the culture the tests run under.
        Assert.Equal(index.Keys.OrderBy(k => k, StringComparer.CurrentCulture).ToList(), letters);
        Assert.Equal(letters, d.Get(() => Enumerable.Range(0, grid.childCount).Select(i => MenuWidgets.FirstText(grid.GetChild(i))!.text).ToList()));

        var letter = letters[1];
        d.Click(d.Get(() => grid.GetChild(1)));
        // Ten seconds cover ten or more chunks, at least 200 words, so the letter's list is
        // complete before it is compared.
        d.Seconds(10f);
        var listed = d.Get(() => Enumerable.Range(0, WordMenu.contents!.childCount)
            .Select(i => WordMenu.contents!.GetChild(i).GetComponent<WordlarkPracticeSpeakItem>()).OfType<WordlarkPracticeSpeakItem>()
            .Select(s => (s.word, s.wordLevel, s.category)).ToList());
        // Words are compared with their level and category, as a letter's list can draw on more
        // than one of them.
        Assert.Equal(index[letter].Select(e => (e.word, e.wordLevel, e.category)), listed);
        Assert.Equal("Practice", d.State);
    }

    [Fact]
    public void BackFromTheFirstPageReturnsToTheTitle()
    {
        OpenPractice();
        d.Click(d.Find("PracticeScreen/Back"));
        Assert.Equal("Title", d.State);
    }
}
