/*
 * Drives the club's screens on a whole MenuDevice by clicking objects found by path, answering
 * dialogs and reading the resulting state. OpenLogin and TypeMemberId are steps that LogInToHome
 * joins, and they start from the title screen in that order. State is read through Get and changed
 * through Do or clicks. Screens and rows that depend on the service do not appear at once, so
 * tests wait with Until before they look at them.
 */
using Hullabrig.Online;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.Tests.Learning;
using Hullabrig.UI;

namespace Hullabrig.Tests.Online;

/// <summary>The club's log-in and home screens and the club menu of a whole device, against our club service in process.</summary>
public sealed class ClubScreenTests : IDisposable
{
    const string Menu = "ClubhomeScreen/ClubMenuArea/HelmwardMenu/";
    readonly ClubServiceFactory service = new();
    readonly MenuDevice d;

    /// <summary>
    /// Built here because a field initializer cannot refer to another instance field, and the
    /// device needs the service.
    /// </summary>
    public ClubScreenTests() => d = new MenuDevice(service);

    public void Dispose()
    {
        // The device goes before the service it may still be talking to.
        d.Dispose();
        service.Dispose();
    }

    /// <summary>
    /// Looked up afresh at each use through the static Director, hence inside Get. It is also used
    /// within other Get calls, so Get has to allow nesting.
    /// </summary>
    HelmwardClubLoginScreen Login => d.Get(() => Director.instance!.helmwardClubLoginScreen!);

    void OpenLogin()
    {
        d.Click(d.Find("TitleScreen/MenuButtons/ClubButton"));
        Assert.Equal("HelmwardClubLogin", d.State);
        // The two panels exclude each other: the screen opens on the promo panel, and ShowLogin
        // swaps it for the log-in panel.
        Assert.True(d.Get(() => Login.promoPanel!.ActiveSelf && !Login.loginPanel!.ActiveSelf));
        d.Click(d.Find("ClubloginScreen/PromoPanel/ShowLogin"));
        Assert.True(d.Get(() => !Login.promoPanel!.ActiveSelf && Login.loginPanel!.ActiveSelf));
    }

    void TypeMemberId(string id)
    {
        d.Click(d.Find("ClubloginScreen/LoginPanel/EnterMemberId"));
        // The click first leads to a connection check, and the offline test below gets a different
        // dialog here. That is why the dialog is awaited and its text compared before answering.
        Assert.True(d.Until(() => DialogBoxManager.IsShowing));
        Assert.Equal("Enter your member id", d.DialogText);
        d.Answer(id);
    }

    /// <summary>Logged in as Ada through the screens, on the club's home screen.</summary>
    void LogInToHome()
    {
        OpenLogin();
        TypeMemberId("1001");
        Assert.True(d.Until(() => Director.instance!.ActiveStateName() == "LoginSuccess"));
        // LoginSuccess is a passing state that gives way to the home screen after some seconds;
        // checking at once would still find the success screen.
        d.Seconds(4.2f);
        Assert.Equal("HelmwardClubHome", d.State);
    }

    /// <summary>
    /// Takes the page's name under the club menu, such as LexiconsMenu, and returns its rows in the
    /// order they are listed.
    /// </summary>
    List<T> RowsOf<T>(string page) where T : Component => d.Get(() => ClubRows.All<T>(d.Find(Menu + page)));

    [Fact]
    public void AMemberLogsInThroughTheScreensAndTheHomeScreenShowsRankAndName()
    {
        LogInToHome();
        var home = d.Get(() => d.world.FindObjectOfType<HelmwardClubHomeScreen>(true)!);
        Assert.Equal("Teacher", d.Get(() => home.rankField!.text));
        Assert.Equal("Ada Lindqvist", d.Get(() => home.memberNameField!.text));
        // the title's club button now goes straight home
        d.Click(d.Find("ClubhomeScreen/Back"));
        Assert.Equal("Title", d.State);
        d.Click(d.Find("TitleScreen/MenuButtons/ClubButton"));
        Assert.Equal("HelmwardClubHome", d.State);
    }

    /// <summary>
    /// 0 is a number but no valid id, and 4294967296 is one more than the largest unsigned 32-bit
    /// value, 4294967295.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("4294967296")]
    [InlineData("abc")]
    [InlineData("")]
    public void AMemberIdThatIsNoPositive32BitNumberFailsAtOnceWithoutARequest(string typed)
    {
        OpenLogin();
        TypeMemberId(typed);
        // Checked without waiting: the typed text is judged on the spot and no reply is needed to
        // fail.
        Assert.Equal("LoginFailure", d.State);
        // Rules out requests for a member and no others, since opening the screen may have asked
        // the service something else.
        Assert.DoesNotContain(d.handler!.paths, p => p.StartsWith("/members/", StringComparison.Ordinal));
        d.Seconds(4.2f);
        Assert.Equal("HelmwardClubLogin", d.State);
    }

    [Fact]
    public void ALogInThatEndsWhileTheScreenIsHiddenDoesNotMoveTheScreens()
    {
        OpenLogin();
        d.Click(d.Find("ClubloginScreen/Back"));
        Assert.Equal("Title", d.State);
        Assert.True(d.Get(() => d.Club.IsLoggedIn()) == false);
        bool? outcome = null;
        // The handler is attached before the log-in starts, so its success cannot be missed.
        // Calling the club directly plays a log-in that ends while its screen is hidden.
        d.Do(() => { d.Club.OnLoginSuccess += () => outcome = true; d.Club.LoginWithMemberId(1001); });
        Assert.True(d.Until(() => outcome == true));
        // Gives the hidden screen a few steps in which it could wrongly react to the success.
        d.Step(3);
        Assert.Equal("Title", d.State);
    }

    [Fact]
    public void WithoutTheServiceTheLogInPanelWarnsAndTheIdIsNotAsked()
    {
        using var offline = new MenuDevice();
        // nothing listens on the discard port of loopback
        offline.Do(() => ClubSettings.For(offline.world).serviceUrlOverride = "http://127.0.0.1:9");
        offline.Click(offline.Find("TitleScreen/MenuButtons/ClubButton"));
        offline.Click(offline.Find("ClubloginScreen/PromoPanel/ShowLogin"));
        var warning = offline.Get(() => offline.world.FindObjectOfType<HelmwardClubLoginScreen>(true)!.warningMessage!);
        Assert.True(offline.Until(() => warning.sceneObject.ActiveSelf), string.Join("\n", offline.log.Entries.Select(e => e.Message).TakeLast(15)));
        Assert.Equal("No connection to the club", offline.Get(() => warning.text));
        offline.Click(offline.Find("ClubloginScreen/LoginPanel/EnterMemberId"));
        Assert.True(offline.Until(() => DialogBoxManager.IsShowing));
        // The dialog is the alert about the connection and not the question for the id, which is
        // how the test knows the id was not asked for.
        Assert.Equal(offline.Get(() => Hullabrig.Board.RuntimeLocalization.GetLocalizedString("InternetRequiredDescription")), offline.DialogText);
    }

    [Fact]
    public void SwitchingLexiconRowsLeavesExactlyTheLastOneChosen()
    {
        LogInToHome();
        // a lexicon both Ada's own and shared has a row in each list
        d.Click(d.Find(Menu + "ClubRoot/List/Content/Lexicons"));
        // Three lexicons of Ada's own and one shared make four rows; lx-ada-home is in both lists
        // and so comes twice.
        Assert.True(d.Until(() => ClubRows.All<LexiconMenuItem>(d.Find(Menu + "LexiconsMenu")).Count == 4));
        d.Seconds(1.1f);
        var rows = RowsOf<LexiconMenuItem>("LexiconsMenu");
        Assert.Equal(new[] { "lx-ada-first", "lx-ada-home", "lx-ada-crew", "lx-ada-home" }, rows.Select(r => r.lexiconId));

        d.Click(rows[0]);
        Assert.Equal("lx-ada-first", d.Settings.customLexiconId);
        d.Click(rows[2]);
        Assert.Equal("lx-ada-crew", d.Settings.customLexiconId);
        Assert.True(d.Get(() => d.Settings.IsPlayModeActive(Hullabrig.Core.GamePlayMode.CustomLexicon)));
        // Choosing row 2 switched row 0 off, so the toggles act as one group.
        Assert.Equal(new[] { false, false, true, false }, d.Get(() => rows.Select(r => r.toggle!.isOn).ToArray()));

        // the shared row of Ada's own shared lexicon leaves its twin alone
        d.Click(rows[3]);
        Assert.Equal("lx-ada-home", d.Settings.customLexiconId);
        // Rows 1 and 3 have the same lexicon id, yet just the clicked one is on: the toggle
        // follows the row and not the id.
        Assert.Equal(new[] { false, false, false, true }, d.Get(() => rows.Select(r => r.toggle!.isOn).ToArray()));

        // Clicking the chosen row again takes the choice back, which clears the id and ends the
        // custom lexicon mode.
        d.Click(rows[3]);
        Assert.Null(d.Settings.customLexiconId);
        Assert.False(d.Get(() => d.Settings.IsPlayModeActive(Hullabrig.Core.GamePlayMode.CustomLexicon)));
        Assert.True(d.Logged("DEACTIVATE lx-ada-home"));
    }

    [Fact]
    public void AKeywordAddsASharedRowAndAnUnknownOneGetsTheAlert()
    {
        LogInToHome();
        d.Click(d.Find(Menu + "ClubRoot/List/Content/Lexicons"));
        Assert.True(d.Until(() => ClubRows.All<LexiconMenuItem>(d.Find(Menu + "LexiconsMenu")).Count == 4));
        d.Seconds(1.1f);
        d.Click(d.Find(Menu + "LexiconsMenu/List/Content/AddShared"));
        Assert.True(d.Until(() => DialogBoxManager.IsShowing));
        d.Answer("Ångström");
        // The four rows from before plus the one found by keyword; the new row goes to the end of
        // the list.
        Assert.True(d.Until(() => ClubRows.All<LexiconMenuItem>(d.Find(Menu + "LexiconsMenu")).Count == 5));
        Assert.Equal("lx-bo-sea", RowsOf<LexiconMenuItem>("LexiconsMenu")[^1].lexiconId);

        d.Click(d.Find(Menu + "LexiconsMenu/List/Content/AddShared"));
        Assert.True(d.Until(() => DialogBoxManager.IsShowing));
        d.Answer("no such words");
        // A keyword without a match adds no lexicon but raises an alert that quotes the words as
        // typed.
        Assert.True(d.Until(() => d.DialogText == "No lexicon was found for \"no such words\"."));
    }

    [Fact]
    public void ACharacterRowMakesItTheLocalCharacterAndLogOutDropsIt()
    {
        LogInToHome();
        d.Click(d.Find(Menu + "ClubRoot/List/Content/Characters"));
        Assert.True(d.Until(() => ClubRows.All<CustomCharacterMenuItem>(d.Find(Menu + "CustomCharactersMenu")).Count == 2));
        d.Seconds(1.1f);
        var rows = RowsOf<CustomCharacterMenuItem>("CustomCharactersMenu");
        Assert.Equal(new[] { "ch-ada-captain", "ch-ada-pilot" }, rows.Select(r => r.characterId));
        Assert.Equal("Captain Ada", d.Get(() => rows[0].title!.text));
        // A texture on the icon shows that the downloaded image was decoded for the row.
        Assert.NotNull(d.Get(() => rows[0].icon!.texture));

        d.Click(rows[1]);
        Assert.Equal("ch-ada-pilot", d.Get(() => Hullabrig.Core.Game.instance!.localPlayerInfo.character.customCharacterId));
        d.Click(rows[0]);
        Assert.Equal("ch-ada-captain", d.Get(() => Hullabrig.Core.Game.instance!.localPlayerInfo.character.customCharacterId));
        // Choosing the first row must also switch off the second, or two characters would look
        // chosen.
        Assert.False(d.Get(() => rows[1].toggle!.isOn));

        d.Click(d.Find("ClubhomeScreen/Logout"));
        Assert.Equal("Title", d.State);
        Assert.Null(d.Get(() => Hullabrig.Core.Game.instance!.localPlayerInfo.character.customCharacterId));
        Assert.Null(d.Settings.customLexiconId);
        // the club menu saved the club as it closed
        Assert.Contains("ch-ada-captain", d.prefs.GetString(Hullabrig.Core.PersistentData.KeyPrefix + "cachedCharacters", ""));
    }
}
