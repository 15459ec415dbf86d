/*
 * Checks the title screen: what letting go of the dial raises in each connection mode, when the
 * team password is asked for, and what the labels, colours and sounds show. TitleKit starts a
 * device, records the title's Play, Host and Join events by name in one list, and applies a mode
 * and password before showing the title again. Tests reach the device's objects through Do and
 * Get. Where a test changes a play mode, build level or event code, it calls Reshow before looking
 * at the title.
 */
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.SessionNet;
using Hullabrig.UI;

namespace Hullabrig.Tests.UI;

/// <summary>A started device on its title, counting what the title raises.</summary>
sealed class TitleKit
{
    public readonly DirectorKit k = new();
    public readonly List<string> raised = new();
    public TitleScreen title => k.director.titleScreen!;
    public DialControl dial => title.dial!;

    /// <summary>
    /// Listeners are added before anything changes, so no event raised during set-up would be
    /// missed. Mode and password are both in place before Reshow, so the title comes up with them.
    /// </summary>
    public TitleKit(ConnectionMode mode = ConnectionMode.Wifi, string password = "")
    {
        k.Do(() =>
        {
            title.OnPlay += () => raised.Add("Play");
            title.OnHost += () => raised.Add("Host");
            title.OnJoin += () => raised.Add("Join");
        });
        SetMode(mode);
        k.Do(() => Game.instance!.localPlayerInfo.gameSettings.teamPassword = password);
        Reshow();
    }

    public void SetMode(ConnectionMode mode) => k.Do(() => BosunlinkLLAPI.instance!.connectionMode = mode);

    /// <summary>The title shown afresh, as after coming back to it.</summary>
    public void Reshow()
    {
        // Switching off and on within one Do leaves no frame between the two; the step after it
        // lets the title run a frame before a test reads it.
        k.Do(() => { title.sceneObject.SetActive(false); title.sceneObject.SetActive(true); });
        k.Step();
    }

    /// <summary>
    /// Rounds up to whole frames, so the time passed is never cut short by a part of a frame.
    /// </summary>
    public void Seconds(float s) => k.Step((int)MathF.Ceiling(s / HeadlessHost.FrameTime));

    /// <summary>
    /// Sets the dial's state directly, with no pointer involved, so it also works while the dial is
    /// hidden.
    /// </summary>
    public void LetGoAt(int state) => k.Do(() => dial.FakeSetControlState(state));
}

public class TitleScreenTests
{
    /// <summary>
    /// The expected text is read place by place from 0: a silent place 0 adds nothing, any other
    /// silent place adds a dash, and a place that raises events adds their names. "------Play"
    /// means 1 to 6 are silent and 7 plays; "-----HostJoin" means 1 to 5 are silent, 6 hosts and 7
    /// joins.
    /// </summary>
    [Theory]
    [InlineData(ConnectionMode.Wifi, "", "------Play")]
    [InlineData(ConnectionMode.Bluetooth, "", "-----HostJoin")]
    [InlineData(ConnectionMode.Internet, "abc1", "------Play")]
    public void LettingGoOfTheDialChoosesByMode(ConnectionMode mode, string password, string expected)
    {
        var t = new TitleKit(mode, password);
        var outcome = "";
        for (int s = 0; s < DialControl.NUM_DIAL_POSITIONS; s++)
        {
            int before = t.raised.Count;
            t.LetGoAt(s);
            // Only events added since this place was tried are joined, so one raised twice would
            // read "PlayPlay" and fail.
            outcome += t.raised.Count == before ? (s == 0 ? "" : "-") : string.Join("", t.raised.Skip(before));
        }
        Assert.Equal(expected, outcome);
        // No case may open a dialog, including the Internet one, because its password is already
        // set.
        Assert.Null(t.k.Dialog);
    }

    [Fact]
    public void BluetoothPutsHostAndJoinAtTheLastTwoPlaces()
    {
        var t = new TitleKit(ConnectionMode.Bluetooth);
        t.k.Do(() =>
        {
            Assert.True(t.title.dialHostLabel!.sceneObject.ActiveSelf);
            Assert.True(t.title.dialJoinLabel!.sceneObject.ActiveSelf);
            Assert.False(t.title.dialPlayLabel!.sceneObject.ActiveSelf);
            // Same, not Equal: the dial's own list must hold the very label that is shown.
            Assert.Same(t.title.dialHostLabel, t.dial.numbers[TitleScreen.DIAL_POSITION_HOST]);
            Assert.Same(t.title.dialJoinLabel, t.dial.numbers[TitleScreen.DIAL_POSITION_JOIN]);
        });
        // back to Wi-Fi: the play label returns once the session layer says it is set up again
        t.SetMode(ConnectionMode.Wifi);
        t.k.Do(() => Hullabrig.Protocol.HullabrigNetworkListener.instance!.OnBosunlinkInitialized());
        t.k.Do(() =>
        {
            Assert.True(t.title.dialPlayLabel!.sceneObject.ActiveSelf);
            Assert.False(t.title.dialHostLabel!.sceneObject.ActiveSelf);
            Assert.Same(t.title.dialPlayLabel, t.dial.numbers[TitleScreen.DIAL_POSITION_PLAY]);
        });
    }

    [Fact]
    public void OnTheInternetWithoutAPasswordTheDialAsksForOne()
    {
        var t = new TitleKit(ConnectionMode.Internet);
        // the hint hides the dial until a password is set; the dial is turned here as a script would
        t.LetGoAt(7);
        Assert.Equal(t.k.Get(() => RuntimeLocalization.GetLocalizedString("TeamPasswordPrompt")), t.k.Dialog);
        // The check is case-sensitive, so it would fail if the lookup merely gave back its key,
        // which has "Password" with a capital.
        Assert.Contains("password", t.k.Dialog);
        Assert.Empty(t.raised);
        var box = t.k.Get(() => DialogBoxManager.instance!.activeDialogBox!.GetComponentInChildren<DialogBox>(true)!);
        Assert.Equal(Game.MAX_TEAM_PASSWORD_LENGTH, t.k.Get(() => box.inputField!.characterLimit));

        // Cancelling must return the dial to 0 and raise nothing.
        t.k.Do(() => box.cancelButton!.onClick.Invoke());
        t.k.Step();
        Assert.Equal(0, t.k.Get(() => t.dial.GetControlState()));
        Assert.Empty(t.raised);

        t.LetGoAt(7);
        t.k.Do(() =>
        {
            // The box is looked up again because this is a second dialog, opened after the first
            // was cancelled.
            var field = DialogBoxManager.instance!.activeDialogBox!.GetComponentInChildren<DialogBox>(true)!.inputField!;
            field.text = "Crew42";
            DialogBoxManager.instance!.activeDialogBox!.GetComponentInChildren<DialogBox>(true)!.okButton!.onClick.Invoke();
        });
        t.k.Step();
        // Play is raised only now, once, after the password is accepted. The password must then
        // agree in three places: the game settings, the stored data and the title's own box.
        Assert.Equal(new[] { "Play" }, t.raised);
        Assert.Equal("Crew42", t.k.Get(() => Game.instance!.localPlayerInfo.gameSettings.teamPassword));
        Assert.Equal("Crew42", t.k.Get(() => PersistentData.GetString("teamPassword", null)));
        Assert.Equal("Crew42", t.k.Get(() => t.title.teamPasswordBox!.inputField!.text));
    }

    [Fact]
    public void ThePasswordHintStandsInForTheDialWhileNoPasswordIsSet()
    {
        var t = new TitleKit(ConnectionMode.Internet);
        // The hint takes a second to appear, so 1.1 s leaves a little over for it to reach full
        // alpha.
        t.Seconds(1.1f);
        t.k.Do(() =>
        {
            Assert.True(t.title.teamPasswordBox!.sceneObject.ActiveSelf);
            Assert.True(t.title.teamPasswordHint!.sceneObject.ActiveSelf);
            Assert.Equal(1f, t.title.teamPasswordHint.alpha, 3);
            Assert.False(t.dial.sceneObject.ActiveSelf);
        });

        t.k.Do(() => t.title.teamPasswordBox!.SetTeamPassword("a"));
        t.Seconds(0.25f);
        t.k.Do(() =>
        {
            Assert.True(t.dial.sceneObject.ActiveSelf);
            Assert.InRange(t.title.teamPasswordHint!.alpha, 0.05f, 0.95f);   // on its way out, within its half second
        });
        // Together with the 0.25 s before, this makes 0.6 s, past the half second the hint takes
        // to leave.
        t.Seconds(0.35f);
        Assert.False(t.k.Get(() => t.title.teamPasswordHint!.sceneObject.ActiveSelf));

        // a second letter changes nothing; deleting the last brings the hint back over a second and resets the dial
        t.k.Do(() => t.title.teamPasswordBox!.SetTeamPassword("ab"));
        // Moves the dial off 0, so that the reset checked below can be seen to happen.
        t.LetGoAt(3);
        t.k.Do(() => t.title.teamPasswordBox!.SetTeamPassword(""));
        t.Seconds(0.5f);
        t.k.Do(() =>
        {
            Assert.InRange(t.title.teamPasswordHint!.alpha, 0.05f, 0.95f);
            Assert.False(t.dial.sceneObject.ActiveSelf);
            Assert.Equal(0, t.dial.GetControlState());
        });
    }

    [Fact]
    public void OnWifiWithoutThePrivateTeamModeThereIsNoPasswordBox()
    {
        var t = new TitleKit(ConnectionMode.Wifi);
        t.k.Do(() =>
        {
            Assert.False(t.title.teamPasswordBox!.sceneObject.ActiveSelf);
            Assert.True(t.dial.sceneObject.ActiveSelf);
        });
        // The private team mode alone, still on Wi-Fi, is enough to bring the box up at the next
        // showing.
        t.k.Do(() => Game.instance!.localPlayerInfo.gameSettings.ActivatePlayMode(GamePlayMode.PrivateTeam));
        t.Reshow();
        Assert.True(t.k.Get(() => t.title.teamPasswordBox!.sceneObject.ActiveSelf));
    }

    /// <summary>
    /// The dash, the space and the accented letter are dropped, leaving a, b, c and 1 to 5, which
    /// makes eight; 6 to 9 then find the box full. The setting follows the typing, with no
    /// confirming step.
    /// </summary>
    [Fact]
    public void ThePasswordBoxTakesAtMostEightLettersOrDigits()
    {
        var t = new TitleKit(ConnectionMode.Internet);
        t.k.Do(() =>
        {
            var field = t.title.teamPasswordBox!.inputField!;
            field.ActivateInputField();
            foreach (char c in "ab-c 1é23456789") field.OnCharacter(c);
            Assert.Equal("abc12345", field.text);
            Assert.Equal("abc12345", Game.instance!.localPlayerInfo.gameSettings.teamPassword);
        });
    }

    /// <summary>
    /// Columns are the dial's turn from 0 to 1, the background's red, green and blue, then volume,
    /// pitch and star speed. The last three rise in a straight line: half way gives volume 0.2 +
    /// 0.8 × 0.5 = 0.6, pitch 1.1 and speed 2. Red and green do not: half way they are 0.34, not
    /// 0.4.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0.08f, 0.2f, 1f, 1f)]
    [InlineData(0.5f, 0.34f, 0.34f, 0.54f, 0.6f, 1.1f, 2f)]
    [InlineData(1f, 0.8f, 0.8f, 1f, 1f, 1.2f, 3f)]
    public void TurningTheDialBuildsUpTension(float p, float r, float g, float b, float volume, float pitch, float speed)
    {
        var t = new TitleKit();
        t.k.Do(() => t.title.OnDialAngleChanged(0f, p));
        t.k.Do(() =>
        {
            var c = t.title.background!.color;
            Assert.Equal(r, c.r, 3);
            Assert.Equal(g, c.g, 3);
            Assert.Equal(b, c.b, 3);
            Assert.Equal(volume, t.title.ambientBackgroundSound!.volume, 3);
            Assert.Equal(pitch, t.title.ambientBackgroundSound!.pitch, 3);
            Assert.Equal(speed, t.title.starfieldSpeed, 3);
        });
        t.k.Step();
        t.k.Do(() =>
        {
            // at rest the title is white and the logo still; turned, they flicker and shake within bounds
            var c = t.title.titleText!.color;
            // The lower bound falls as the dial turns: at 0.5 red may lie anywhere from 0.5 to 1,
            // and at 0 only 1 passes.
            Assert.InRange(c.r, 1f - p, 1f);
            if (p == 0f) Assert.Equal(Color.white, c);
        });
    }

    [Theory]
    [InlineData(BuildDevelopmentLevel.Release, false)]
    [InlineData(BuildDevelopmentLevel.Beta, true)]
    public void TheVersionIsBareAndFaintInReleaseAndRedWithItsBuildOtherwise(BuildDevelopmentLevel level, bool red)
    {
        var t = new TitleKit();
        t.k.Do(() => BuildConfig.instance!.level = level);
        t.Reshow();
        t.k.Do(() =>
        {
            var build = BuildConfig.instance!;
            Assert.Equal(build.VersionString(), t.title.version!.text);
            // An opening bracket in the text marks a build other than release, so it must appear
            // exactly when the text is red.
            Assert.Equal(red, t.title.version.text.Contains('('));
            Assert.Equal(red ? new Color(0.8f, 0f, 0f, 1f) : new Color(1f, 1f, 1f, 0.5f), t.title.version.color);
        });
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("ORBIT7", true)]
    public void TheEventCodeIsShownOnlyWhenSet(string code, bool shown)
    {
        var t = new TitleKit();
        t.k.Do(() => Game.instance!.localPlayerInfo.gameSettings.eventCode = code);
        t.Reshow();
        t.k.Do(() =>
        {
            Assert.Equal(shown, t.title.eventCodeLabel!.ActiveSelf);
            // With an empty code only the hidden label matters, so its text is not read.
            if (shown) Assert.Equal(code, t.title.eventCodeLabel.GetComponentInChildren<Text>()!.text);
        });
    }

    [Fact]
    public void TheModesLabelNamesTheLocalSettingsModes()
    {
        var t = new TitleKit();
        t.k.Do(() => Game.instance!.localPlayerInfo.gameSettings.ActivatePlayMode(GamePlayMode.Tenacious));
        t.Reshow();
        t.k.Do(() =>
        {
            // Single throws unless exactly one of the two labels is active, so showing both or
            // neither fails here.
            var shown = new[] { t.title.richModesLabel!, t.title.modesLabelText! }.Single(l => l.sceneObject.ActiveSelf);
            var expected = Game.instance!.localPlayerInfo.gameSettings.GameModesString();
            // Makes sure the expected text really names the mode, so that the comparison after it
            // cannot pass on two empty strings.
            Assert.Contains("Tenacious", expected);
            Assert.Equal(expected, shown.Shown!.text);
            // English is drawn by the rich-text renderer, and its label by the rich-text component
            Assert.Same(t.title.richModesLabel, shown);
            Assert.IsType<Hullabrig.Platform.UI.RichText>(shown.Shown);
        });
    }
}
