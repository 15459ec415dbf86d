/*
 * Works through the settings screen and the teacher's lexicon page of a simulated device that
 * talks to a club service in the same process. OpenSettings and OpenTeacher bring up the pages,
 * Login answers the member id dialog, and Rows and Row read the lexicon list. Replies from the
 * service do not come at a fixed frame, so tests wait with d.Until for a row count, dialog or log
 * entry before they check. The service starts afresh for each test, and d.handler keeps the
 * request paths, which show whether something was asked of it at all.
 */
using System.Net;
using Hullabrig.Board;
using Hullabrig.Learning;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.Tests.Online;
using Hullabrig.UI;
using static Hullabrig.Learning.WordlarkSettings;

namespace Hullabrig.Tests.Learning;

/// <summary>The language settings and the teacher's lexicons of a whole device, against our club service in process.</summary>
public sealed class SettingsMenuTests : IDisposable
{
    const string Root = "SettingsScreen/SettingsMenu/";
    readonly ClubServiceFactory service = new();
    readonly MenuDevice d;

    /// <summary>
    /// The device needs the service, and a field initializer cannot use another instance field, so
    /// it is built in the constructor.
    /// </summary>
    public SettingsMenuTests() => d = new MenuDevice(service);

    public void Dispose()
    {
        // The device goes first, as it still holds on to the service until then.
        d.Dispose();
        service.Dispose();
    }

    WordlarkSettingsMenu Menu => d.Get(() => d.world.FindObjectOfType<WordlarkSettingsMenu>(true)!);
    WordlarkCustomLexiconMenu Teacher => d.Get(() => d.world.FindObjectOfType<WordlarkCustomLexiconMenu>(true)!);

    void OpenSettings()
    {
        d.Click(d.Find("TitleScreen/MenuButtons/SettingsButton"));
        Assert.Equal("Settings", d.State);
        d.Seconds(0.2f);
    }

    /// <summary>The teacher's page, once its first download has come back.</summary>
    void OpenTeacher()
    {
        OpenSettings();
        d.Click(d.Find(Root + "SettingsRoot/List/Content/CustomLexicon"));
        // A copy of the paths is searched, so requests that arrive meanwhile do not disturb the
        // loop. Seeing the request does not mean its reply is in, so a condition that is never
        // true is then used to let another half second pass.
        Assert.True(d.Until(() => d.handler!.Count > 0 && d.handler.paths.ToArray().Any(p => p.StartsWith("/lexicons/list/", StringComparison.Ordinal))));
        // the list's reply, and the page's slide
        d.Until(() => false, 0.5);
        d.Seconds(1.1f);
    }

    /// <summary>The lexicon rows in list order: id, whether its lock shows, and its title's colour.</summary>
    List<(string id, bool locked, Color colour)> Rows() => d.Get(() =>
    {
        var content = Teacher.sceneObject.GetComponentInChildren<ScrollRect>(true)!.content!.sceneObject;
        var rows = new List<(string, bool, Color)>();
        // Children that are not lexicon rows are skipped, and so are rows already destroyed but
        // still among the children, which would otherwise be counted after a refresh.
        for (int i = 0; i < content.childCount; i++)
            if (content.GetChild(i).GetComponent<WordlarkCustomLexiconItem>() is { } row && row.sceneObject.IsAlive)
                rows.Add((row.lexiconId, row.lockIcon?.sceneObject.ActiveSelf == true, row.title!.color));
        return rows;
    });

    /// <summary>
    /// Single throws when no row has the id and also when two have it, so this doubles as a check
    /// against duplicates. The empty id finds the row for no lexicon.
    /// </summary>
    WordlarkCustomLexiconItem Row(string id) => d.Get(() =>
        Teacher.sceneObject.GetComponentInChildren<ScrollRect>(true)!.content!.sceneObject.GetComponentsInChildren<WordlarkCustomLexiconItem>()
            .Single(r => r.lexiconId == id));

    /// <summary>
    /// Returns as soon as the id is typed in. The member and lexicon replies come later, so callers
    /// wait for the rows or the alert they expect.
    /// </summary>
    void Login(string id)
    {
        d.Click(d.Find(Root + "TeacherMenu/List/Content/TeacherLogin/Login"));
        Assert.True(d.Until(() => DialogBoxManager.IsShowing));
        Assert.Equal("Enter your teacher member id", d.DialogText);
        d.Answer(id);
    }

    [Fact]
    public void AWordLevelAndASpeedAreShownAtOnceAndKeptWhenTheScreenCloses()
    {
        OpenSettings();
        Assert.Equal("Level 1", d.Get(() => Menu.wordLevelValue!.text));
        d.Click(d.Find(Root + "SettingsRoot/List/Content/WordLevel"));
        d.Seconds(1.1f);
        d.Click(d.Find(Root + "WordLevelMenu/List/Content/Level3"));
        Assert.Equal(WordLevel.Level3, d.Get(() => d.Settings.wordlarkSettings!.wordLevel));
        Assert.Equal("Level 3", d.Get(() => Menu.wordLevelValue!.text));
        // Choosing Level 3 must also switch Level 1 off, as only one level can be chosen.
        Assert.False(d.Get(() => d.Find(Root + "WordLevelMenu/List/Content/Level1").GetComponent<Toggle>()!.isOn));
        // This Back only leaves the level page for the first settings page. Storing happens with
        // the Back that ends in the title, which is why the stored value is checked before and
        // after that one.
        d.Click(d.Find("SettingsScreen/Back"));
        d.Seconds(1.1f);
        d.Click(d.Find(Root + "SettingsRoot/List/Content/GameSpeed"));
        d.Seconds(1.1f);
        d.Click(d.Find(Root + "GameSpeedMenu/List/Content/VerySlow"));
        Assert.Equal("Very Slow", d.Get(() => Menu.gameSpeedValue!.text));
        // nothing is stored until the screen closes
        Assert.NotEqual((int)WordLevel.Level3, d.prefs.GetInt(Hullabrig.Core.PersistentData.KeyPrefix + "Wordlark.wordLevel", -1));
        d.Click(d.Find("SettingsScreen/Back"));
        d.Seconds(1.1f);
        d.Click(d.Find("SettingsScreen/Back"));
        Assert.Equal("Title", d.State);
        Assert.Equal((int)WordLevel.Level3, d.prefs.GetInt(Hullabrig.Core.PersistentData.KeyPrefix + "Wordlark.wordLevel", -1));
        Assert.Equal((int)GameSpeed.VerySlow, d.prefs.GetInt(Hullabrig.Core.PersistentData.KeyPrefix + "Wordlark.gameSpeed", -1));
    }

    [Fact]
    public void LoggedOutTheSharedListShowsTheCachedSharedLexiconsButNeverThePartners()
    {
        // Four cached lexicons cover the cases: shared without an owner, shared by another member,
        // shared by the partner, and private. Just the first two may be listed, after the row with
        // the empty id.
        d.Do(() =>
        {
            d.Club.AddLexicon(new Lexicon { _id = "lx-nobody", name = "Nobody's", owner = 0, shared = true, type = "Wordlark" });
            d.Club.AddLexicon(new Lexicon { _id = "lx-other", name = "Other's", owner = 1002, shared = true, type = "Wordlark" });
            d.Club.AddLexicon(new Lexicon { _id = "lx-partner", name = "Partner's", owner = 3003, shared = true, type = "Wordlark" });
            d.Club.AddLexicon(new Lexicon { _id = "lx-private", name = "Private", owner = 1002, shared = false, type = "Wordlark" });
        });
        // The partner's id is set before the page opens, so the list is filtered by it from the
        // first time it is built.
        d.Do(() => d.world.FindObjectOfType<WordlarkCustomLexiconMenu>(true)!.partnerMemberId = 3003);
        OpenTeacher();
        Assert.Equal(new[] { "", "lx-nobody", "lx-other" }, Rows().Select(r => r.id));
        Assert.True(d.Get(() => Teacher.teacherLogin!.ActiveSelf));
        Assert.False(d.Get(() => Teacher.myLexiconsHeader!.ActiveSelf));
        Assert.False(d.Get(() => Teacher.testLexiconButton!.ActiveSelf));
    }

    [Fact]
    public void ATeacherLogsInAndSeesOwnLexiconsOnceWithLocksOnThePrivateOnes()
    {
        OpenTeacher();
        Login("1001");
        // Four rows are the one for no lexicon and the teacher's three. The shared lexicon is both
        // the teacher's own and open to everybody, and a second row for it would make five.
        Assert.True(d.Until(() => Rows().Count == 4));
        Assert.Equal("Ada Lindqvist", d.Get(() => MenuWidgets.FirstText(Teacher.myLexiconsHeader!)!.text));
        Assert.False(d.Get(() => Teacher.teacherLogin!.ActiveSelf));
        var lockColour = WordlarkSettingsTemplates.LockColour;
        // A private lexicon shows its lock and has its title in the lock's colour, while a shared
        // one has neither. Skip(1) leaves out the row for no lexicon.
        Assert.Equal(new[]
        {
            ("lx-ada-first", true, lockColour),
            ("lx-ada-home", false, WordlarkCustomLexiconItem.SharedTitleColour),
            ("lx-ada-crew", true, lockColour),
        }, Rows().Skip(1));
    }

    /// <summary>
    /// The inputs are zero, nothing, a negative number, 2 to the power of 32 and digits followed by
    /// a letter. The large one does not fit 32 bits and would become 0 if it were cut down to them.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("")]
    [InlineData("-5")]
    [InlineData("4294967296")]
    [InlineData("12a")]
    public void AMemberIdThatIsNoPositiveNumberIsRefusedAFrameLaterWithoutARequest(string typed)
    {
        OpenTeacher();
        Login(typed);
        // The alert must not be up yet right after the answer, while the id dialog is closing. Two
        // steps later it is.
        Assert.False(DialogBoxManager.IsShowing && d.DialogText == "No teacher with that member id was found.");
        d.Step(2);
        Assert.Equal("No teacher with that member id was found.", d.DialogText);
        // The refusal is made on the device alone. Compare the unknown but valid id 4242 in the
        // next test, which does reach the service.
        Assert.DoesNotContain(d.handler!.paths, p => p.StartsWith("/members/", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnknownTeacherGetsTheSameAlert()
    {
        OpenTeacher();
        Login("4242");
        Assert.True(d.Until(() => d.DialogText == "No teacher with that member id was found."));
        Assert.Contains("/members/4242", d.handler!.paths);
    }

    [Fact]
    public void ASharedLexiconAddedByKeywordIsListedChosenAndTriedInASoloGame()
    {
        OpenTeacher();
        Login("1001");
        Assert.True(d.Until(() => Rows().Count == 4));
        d.Click(d.Find(Root + "TeacherMenu/List/Content/AddShared"));
        Assert.True(d.Until(() => d.DialogText == "Enter the keyword of a shared lexicon"));
        // The keyword holds a slash, which has a meaning of its own in a request path, so this
        // also proves that it reaches the service as one keyword.
        d.Answer("deck/hold");
        Assert.True(d.Until(() => Rows().Any(r => r.id == "lx-bo-travel")));
        Assert.Equal("lx-bo-travel", Rows()[^1].id);
        // The list scrolls to the new row over a short time. A vertical position of 0 is the
        // bottom end, where the added row stands as the last one.
        d.Seconds(0.6f);
        Assert.Equal(0f, d.Get(() => Teacher.sceneObject.GetComponentInChildren<ScrollRect>(true)!.normalizedPosition.Y), 3);

        var row = Row("lx-bo-travel");
        d.Click(row);
        // One click has to set the id, turn on the custom lexicon mode, show the refresh and test
        // buttons and put the name on the first settings page. The checks that follow take these
        // in turn.
        Assert.Equal("lx-bo-travel", d.Settings.customLexiconId);
        Assert.True(d.Get(() => d.Settings.IsPlayModeActive(Hullabrig.Core.GamePlayMode.CustomLexicon)));
        Assert.True(d.Get(() => row.refreshButton!.ActiveSelf && Teacher.testLexiconButton!.ActiveSelf));
        Assert.Equal("Bo's travel words", d.Get(() => Menu.customLexiconValue!.text));
        Assert.Equal(WordlarkSettingsMenu.LexiconColour, d.Get(() => Menu.customLexiconValue!.color));

        d.Click(d.Get(() => Teacher.testLexiconButton!));
        Assert.Equal("Vortex", d.State);
        // The game downloads the chosen lexicon by its id when it starts, so the test waits for
        // the log entry before it looks for the request.
        Assert.True(d.Until(() => d.Logged("#LEX# Lexicon download finished.")));
        Assert.Contains("/lexicons/lx-bo-travel", d.handler!.paths);
    }

    [Fact]
    public void ChoosingNoLexiconHidesTheTestButtonAndShowsNoneInGrey()
    {
        OpenTeacher();
        Login("1001");
        Assert.True(d.Until(() => Rows().Count == 4));
        // A lexicon is chosen first so that there is something to undo. The row's empty id ends up
        // as null in the settings, not as an empty string.
        d.Click(Row("lx-ada-home"));
        d.Click(Row(""));
        Assert.Null(d.Settings.customLexiconId);
        Assert.False(d.Get(() => d.Settings.IsPlayModeActive(Hullabrig.Core.GamePlayMode.CustomLexicon)));
        Assert.False(d.Get(() => Teacher.testLexiconButton!.ActiveSelf));
        Assert.False(d.Get(() => Row("lx-ada-home").refreshButton!.ActiveSelf));
        Assert.Equal("None", d.Get(() => Menu.customLexiconValue!.text));
        Assert.Equal(WordlarkSettingsMenu.NoneColour, d.Get(() => Menu.customLexiconValue!.color));
    }

    [Fact]
    public void AKeywordWithoutALexiconOrWithOneOfAnotherGameGetsTheNotFoundAlert()
    {
        OpenTeacher();
        d.Click(d.Find(Root + "TeacherMenu/List/Content/AddShared"));
        Assert.True(d.Until(() => DialogBoxManager.IsShowing));
        d.Answer("no such words");
        Assert.True(d.Until(() => d.DialogText == "No lexicon was found for \"no such words\"."));
        // The alert is closed before the next try. Left open, it would satisfy the wait for a
        // showing dialog, and the keyword would be given to the wrong one.
        d.Confirm();

        // the club answers the keyword with a lexicon of the other game: dropped from the cache, and the same alert
        var other = service.CreateClient().GetStringAsync("/lexicons/lx-ada-crew").GetAwaiter().GetResult();
        // From here on the handler answers every request with the other lexicon's text, whatever
        // keyword is asked. That text was fetched with a client of the service itself, not through
        // the device.
        d.handler!.replace = _ => FaultHandler.Reply(other);
        d.Click(d.Find(Root + "TeacherMenu/List/Content/AddShared"));
        Assert.True(d.Until(() => DialogBoxManager.IsShowing));
        d.Answer("crew");
        Assert.True(d.Until(() => d.DialogText == "No lexicon was found for \"crew\"."));
        Assert.True(d.Logged("Lexicon is valid but not an Wordlark lexicon!"));
        Assert.Null(d.Get(() => Hullabrig.Online.HelmwardClub.LexiconWithId("lx-ada-crew")));
    }

    [Fact]
    public void LoggingOutClearsTheLexiconAndShowsTheLogInPanelAgain()
    {
        OpenTeacher();
        Login("1001");
        Assert.True(d.Until(() => Rows().Count == 4));
        d.Click(Row("lx-ada-first"));
        d.Click(d.Find(Root + "TeacherMenu/List/Content/MyLexiconsHeader/Logout"));
        Assert.Null(d.Settings.customLexiconId);
        Assert.True(d.Get(() => Teacher.teacherLogin!.ActiveSelf));
        // The two private lexicons leave the list with their owner, but lx-ada-home stays because
        // it is shared and still cached.
        Assert.Equal(new[] { "", "lx-ada-home" }, Rows().Select(r => r.id));
        Assert.Equal("None", d.Get(() => Menu.customLexiconValue!.text));
    }
}
