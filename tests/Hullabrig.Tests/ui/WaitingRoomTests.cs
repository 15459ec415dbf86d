/*
 * Checks the waiting rooms of a whole team, each device having its own world, director and copies
 * of the players. WaitingRoomTeam creates the devices, shows their rooms and lets them settle;
 * Press and Release then act on one device's room and settle again, so what was sent has arrived
 * when a test looks at another device. State is read inside the Get or Do of the device it belongs
 * to, and PlayerOf finds one device's copy of another's player. Device 0 acts as the host.
 */
using Hullabrig.Core;
using Hullabrig.DebugTools;
using Hullabrig.Platform;
using Hullabrig.Protocol;
using Hullabrig.Tests.Core;
using Hullabrig.UI;
using Hullabrig.Visuals;

namespace Hullabrig.Tests.UI;

/// <summary>A team whose devices all show their waiting room.</summary>
sealed class WaitingRoomTeam
{
    public readonly GameTeam team;

    /// <summary>
    /// The rooms are shown only after the whole team has been created, and the final Settle lets
    /// the devices exchange what the showing set off.
    /// </summary>
    public WaitingRoomTeam(int size, Action<int, PlayerInfo>? setUp = null)
    {
        team = new GameTeam(size, setUp);
        foreach (var d in team.devices) d.Do(() => Room(d).Show());
        team.Settle();
    }

    public GameDevice this[int i] => team.devices[i];

    /// <summary>
    /// Director.instance is read inside the device's Get, so it yields that device's director and
    /// not another's.
    /// </summary>
    public static WaitingRoomScreen Room(GameDevice d) => d.Get(() => Director.instance!.waitingRoomScreen!);

    /// <summary>The player object of device <paramref name="owner"/> as device <paramref name="viewer"/> holds it.</summary>
    public Player PlayerOf(GameDevice viewer, GameDevice owner)
    {
        // Players are matched by device name, and Single throws on none or several. Names must
        // therefore be unique in the team, which is why the tests pass Named.
        string id = owner.Me.info.deviceName!;
        return viewer.Get(() => viewer.manager.LobbyPlayers().Cast<Player>().Single(p => p.info.deviceName == id));
    }

    /// <summary>
    /// Settles before returning, so a test can check any device straight after a press.
    /// </summary>
    public void Press(int i) { this[i].Do(() => Room(this[i]).PressReadyButton()); team.Settle(); }

    public void Release(int i) { this[i].Do(() => Room(this[i]).ReleaseReadyButton()); team.Settle(); }
}

public class WaitingRoomTests
{
    /// <summary>
    /// Gives device0, device1 and so on, the unique names PlayerOf depends on.
    /// </summary>
    static void Named(int k, PlayerInfo info) => info.deviceName = "device" + k;

    [Fact]
    public void EveryRoomShowsOneDollPerPlayerOfTheTeamAndNoWallpaperWithoutOne()
    {
        var t = new WaitingRoomTeam(3, Named);
        foreach (var d in t.team.devices)
        {
            var room = WaitingRoomTeam.Room(d);
            // Inactive dolls are included, so a hidden leftover would raise the count as well.
            var dolls = d.Get(() => room.dollsRoot!.sceneObject.GetComponentsInChildren<Doll>(true).ToList());
            Assert.Equal(3, dolls.Count);
            // Sorted before comparing, because the order of the dolls in the room is not part of
            // this check.
            Assert.Equal(new[] { "device0", "device1", "device2" }, dolls.Select(x => x.playerInfo!.deviceName).Order());
            Assert.All(dolls, x => Assert.Equal(Doll.IDLE_STATE, x.animationState));
            // the default skin has no wallpaper picture
            Assert.False(d.Get(() => room.customWallpaper!.ActiveSelf));
        }
    }

    [Fact]
    public void HoldingReadyRaisesThatPlayersHandOnEveryDeviceAndLettingGoLowersIt()
    {
        var t = new WaitingRoomTeam(3, Named);
        t.Press(1);
        foreach (var viewer in t.team.devices)
        {
            // Read from the viewer's own copy of the player, so the press must have travelled to
            // each device, the presser included.
            var doll = t.PlayerOf(viewer, t[1]).doll!;
            Assert.True(doll.handUp && doll.beamOn, viewer.world.Name);
            Assert.False(doll.flaccidBeam);
            // Device 2 did not press; its doll must stay as it was.
            Assert.False(t.PlayerOf(viewer, t[2]).doll!.handUp);
        }
        t.Release(1);
        Assert.All(t.team.devices, viewer => Assert.False(t.PlayerOf(viewer, t[1]).doll!.handUp));
    }

    [Fact]
    public void TheCountdownRunsWhileEveryoneHoldsAndStopsWhenOneLetsGo()
    {
        var t = new WaitingRoomTeam(2, Named);
        // Set on the host, whose countdown is the one checked. Three seconds must outlast the
        // settling in Press and Release, or the game would start before the release is tested.
        t[0].manager.allReadyCountdownDuration = 3f;
        t.Press(0);
        // One of two players ready is not enough to start counting.
        Assert.Equal(0f, t[0].manager.allReadyCountdown);
        t.Press(1);
        Assert.True(t[0].manager.allReadyCountdown > 0f);
        t.Release(1);
        Assert.Equal(0f, t[0].manager.allReadyCountdown);
        Assert.False(t[0].manager.gameHasStarted);
    }

    [Fact]
    public void TheReadyButtonHeldSendsOneReadyAndLettingGoOneNotReadyAndHidingSendsNothing()
    {
        var t = new WaitingRoomTeam(2, Named);
        var button = WaitingRoomTeam.Room(t[1]).readyButton!;
        // Counts exact messages in device 1's own log, which shows how often the room acted on the
        // button, not just the final state.
        int Count(string m) => t[1].log.Entries.Count(e => e.Message == m);
        var e = new Hullabrig.Platform.UI.PointerEventData();
        // The second press comes without a release between and must add no second message.
        t[1].Do(() => { button.OnPointerDown(e); button.OnPointerDown(e); });
        t.team.Settle();
        Assert.Equal(1, Count("Waiting room: ready held"));
        Assert.True(t.PlayerOf(t[0], t[1]).doll!.handUp);
        t[1].Do(() => { button.OnPointerUp(e); button.OnPointerUp(e); });
        t.team.Settle();
        Assert.Equal(1, Count("Waiting room: ready released"));
        Assert.False(t.PlayerOf(t[0], t[1]).doll!.handUp);
        // Leaves the button held while the next step hides the room.
        t[1].Do(() => button.OnPointerDown(e));
        t[1].Do(() => WaitingRoomTeam.Room(t[1]).Hide());
        t.team.Settle();
        // Still the one release from before: hiding a room with its button down adds none.
        Assert.Equal(1, Count("Waiting room: ready released"));
    }

    /// <summary>
    /// Presses alone flip the state: one press gives ready, a release leaves it so, and a second
    /// press takes it back.
    /// </summary>
    [Theory]
    [InlineData("press", true)]
    [InlineData("press release", true)]
    [InlineData("press release press", false)]
    public void WithFakeInputsEachPressTogglesReadinessAndReleasingDoesNothing(string steps, bool ready)
    {
        var t = new WaitingRoomTeam(2, Named);
        // Set on device 1 only, the device that presses; device 0 merely receives the result.
        t[1].Do(() => DebugInfo.instance!.fakeInputs = true);
        foreach (var step in steps.Split(' '))
            if (step == "press") t.Press(1); else t.Release(1);
        Assert.Equal(ready, t[1].Get(() => t[1].Me.IsReady()));
        Assert.Equal(ready, t.PlayerOf(t[0], t[1]).doll!.handUp);
    }

    [Fact]
    public void ADeviceBehindTheNewestVersionSeesTheWarningWhileHoldingAndOthersDoNot()
    {
        var t = new WaitingRoomTeam(2, Named);
        // as device 1 sees it, device 0 runs a newer version than its own
        t[1].Do(() => t.PlayerOf(t[1], t[0]).version = t[1].Me.version + 1);
        t.Press(1);
        Assert.True(t[1].Get(() => WaitingRoomTeam.Room(t[1]).versionMalfunction!.ActiveSelf));
        // The weaker beam goes with the warning on the device that is behind.
        Assert.True(t.PlayerOf(t[1], t[1]).doll!.flaccidBeam);
        t.Release(1);
        Assert.False(t[1].Get(() => WaitingRoomTeam.Room(t[1]).versionMalfunction!.ActiveSelf));
        // Only device 1's copy of device 0 was given the higher version, so in device 0's own view
        // nobody is ahead of it.
        t.Press(0);
        Assert.False(t[0].Get(() => WaitingRoomTeam.Room(t[0]).versionMalfunction!.ActiveSelf));
    }

    [Fact]
    public void TheHostWithAnEventCodeIsAskedForATeamNameWhichTheRoomThenShowsAndAGuestIsNotAsked()
    {
        // Both devices carry the same event code, so being host or guest is the only thing that
        // decides who is asked.
        var t = new WaitingRoomTeam(2, (k, info) => { Named(k, info); info.gameSettings.eventCode = "X"; });
        Assert.False(t[1].Get(() => DialogBoxManager.IsShowing));
        Assert.True(t[0].Get(() => DialogBoxManager.IsShowing));
        var room = WaitingRoomTeam.Room(t[0]);
        Assert.False(t[0].Get(() => room.teamNameLabel!.ActiveSelf));
        t[0].Do(() =>
        {
            // Filling the field and invoking the button's click event takes the path a player's
            // typing and confirming would take.
            var box = DialogBoxManager.instance!.activeDialogBox!.GetComponentInChildren<DialogBox>(true)!;
            Assert.Equal("Name your team for the event", box.messageField!.text);
            box.inputField!.text = "Crew";
            box.okButton!.onClick.Invoke();
        });
        t.team.Run(70);   // the settings lines refresh every second
        // The name is also stored in the device's persistent data, not just put on the label.
        Assert.Equal("Crew", t[0].Get(() => PersistentData.GetString("teamName", null)));
        Assert.True(t[0].Get(() => room.teamNameLabel!.ActiveSelf));
        Assert.Equal("Crew", t[0].Get(() => room.teamNameLabel!.GetComponentInChildren<Hullabrig.Platform.UI.TextGraphic>(true)!.text));
        Assert.Equal("X", t[0].Get(() => room.eventCodeLabel!.GetComponentInChildren<Hullabrig.Platform.UI.TextGraphic>(true)!.text));
        // the name travels with the host's record: the guest's room shows it too
        var guestRoom = WaitingRoomTeam.Room(t[1]);
        Assert.Equal("Crew", t[1].Get(() => guestRoom.teamNameLabel!.GetComponentInChildren<Hullabrig.Platform.UI.TextGraphic>(true)!.text));
        // with a name given, coming back to the room asks no more
        t[0].Do(() => { DialogBoxManager.DismissDialogBox(); room.Hide(); room.Show(); });
        t.team.Settle();
        // The box was dismissed before hiding, so one showing now could only come from the second
        // Show.
        Assert.False(t[0].Get(() => DialogBoxManager.IsShowing));
    }

    [Fact]
    public void ThePasswordBoxShowsOnlyWhereATeamPasswordIsInUseAndTheRichLabelNamesTheTeamsModes()
    {
        // Both devices have Tenacious, but only device 0 has PrivateTeam and a password, so the
        // box must show there alone.
        var t = new WaitingRoomTeam(2, (k, info) =>
        {
            Named(k, info);
            info.gameSettings.ActivatePlayMode(GamePlayMode.Tenacious);
            if (k == 0) { info.gameSettings.ActivatePlayMode(GamePlayMode.PrivateTeam); info.gameSettings.teamPassword = "Crew1"; }
        });
        t.team.Run(70);   // the settings lines refresh every second
        for (int i = 0; i < 2; i++)
        {
            var room = WaitingRoomTeam.Room(t[i]);
            t[i].Do(() =>
            {
                Assert.Equal(i == 0, room.teamPasswordBox!.sceneObject.ActiveSelf);
                if (i == 0) Assert.Equal("Crew1", room.teamPasswordBox.inputField!.text);
                // English is drawn by the rich-text renderer
                Assert.True(room.richModesLabel!.sceneObject.ActiveSelf);
                Assert.False(room.modesLabelText!.sceneObject.ActiveSelf);
                // The expected text comes from the same device's session, so the test follows the
                // formatting of GameModesString. Checking that it contains Tenacious keeps two
                // empty texts from passing as equal.
                var expected = GameSession.instance!.settings.GameModesString();
                Assert.Contains("Tenacious", expected);
                Assert.Equal(expected, room.richModesLabel.GetComponent<Hullabrig.Platform.UI.RichText>()!.text);
            });
        }
        // a password typed into the room's box is the device's own from then on
        t[0].Do(() => WaitingRoomTeam.Room(t[0]).teamPasswordBox!.inputField!.text = "Crew2");
        // Assigning the text is enough; no confirming step is needed for the password to reach the
        // local player's settings.
        Assert.Equal("Crew2", t[0].Get(() => Game.instance!.localPlayerInfo.gameSettings.teamPassword));
    }

    [Fact]
    public void ARecordThatChangesInTheRoomKeepsItsOneDollUpdatedInPlace()
    {
        var t = new WaitingRoomTeam(2, Named);
        // Kept to compare identity later, not just looks.
        var before = t.PlayerOf(t[0], t[1]).doll!;
        t[1].Do(() =>
        {
            var mine = Game.instance!.localPlayerInfo.personalSettings;
            mine.shipsCatActive = true;
            mine.shipsCatColour = Color.red;
            // Editing the local settings does not by itself reach the others; the record has to be
            // sent.
            t[1].Me.SendMyPlayerInfo();
        });
        t.team.Settle();
        var after = t.PlayerOf(t[0], t[1]).doll!;
        // The very same object must survive the new record, so a reference to the doll held
        // elsewhere stays valid.
        Assert.Same(before, after);
        Assert.True(t[0].Get(() => after.sprite!.cat!.sceneObject.ActiveSelf));
        // Two players, two dolls, inactive ones counted: the update left no spare behind.
        Assert.Equal(2, t[0].Get(() => WaitingRoomTeam.Room(t[0]).dollsRoot!.sceneObject.GetComponentsInChildren<Doll>(true).Count()));
    }

    [Fact]
    public void ShowingTheRoomAgainPutsEveryReadyPlayersDollBackInItsBeam()
    {
        var t = new WaitingRoomTeam(2, Named);
        t.Press(1);
        // a record arriving makes the doll afresh, out of its beam
        t[1].Do(() => t[1].Me.SendMyPlayerInfo());
        t.team.Settle();
        var doll = t.PlayerOf(t[0], t[1]).doll!;
        // Device 1 has not released, so it is still ready although the arriving record has
        // switched its doll's beam off. Showing the room again has to restore the beam from that
        // readiness.
        Assert.False(doll.beamOn);
        var room = WaitingRoomTeam.Room(t[0]);
        t[0].Do(() => { room.Hide(); room.Show(); });
        t.team.Settle();
        Assert.True(doll.beamOn && doll.handUp);
    }

    [Fact]
    public void AtTeamUpTheMusicStopsAndEveryBeamGoesOut()
    {
        var t = new WaitingRoomTeam(2, Named);
        // Started by hand, so the later check that it is silent proves a stop.
        t[0].Do(() => WaitingRoomTeam.Room(t[0]).lobbyMusic!.Play());
        t.Press(0);
        t.Press(1);
        // Called on device 0 alone, so only its own copies of the two dolls are checked.
        t[0].Do(() => WaitingRoomTeam.Room(t[0]).PrepareForTeamUp());
        Assert.False(t[0].Get(() => WaitingRoomTeam.Room(t[0]).lobbyMusic!.isPlaying));
        Assert.All(new[] { t[0], t[1] }, owner => Assert.False(t.PlayerOf(t[0], owner).doll!.beamOn));
    }
}
