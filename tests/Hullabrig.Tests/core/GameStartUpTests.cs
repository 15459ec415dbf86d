/*
 * Runs the game's start-up on a headless device and checks what it leaves behind. A StartUpDevice
 * is built, optionally over a prepared preference store, and started; a test then enters it to
 * read Game.instance, the preferences and the log. Stored values must be in place before Start,
 * because start-up reads them to seed the random streams and fill the local player record. Later
 * tests reload the scene on one device, or run two devices over one directory, to separate what
 * lives in the record object from what lives in the store.
 */
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Protocol;
using Hullabrig.Scene;
using Hullabrig.SessionNet;
using Hullabrig.Tests.Platform;

namespace Hullabrig.Tests.Core;

public class GameStartUpTests
{
    /// <summary>
    /// The whole list is compared with the steps the device reports, so adding, renaming or moving
    /// a start-up step fails the first test until this array is changed to match.
    /// </summary>
    static readonly string[] Order =
    {
        "screen and frame rate", "localisation", "persistent data", "skins", "upgrades", "local player record",
        "analytics", "club data", "load local player record", "language-learning mode", "apply settings", "default skin",
    };

    [Fact]
    public void FirstRunOnAnEmptyStoreRunsEveryStepInOrder()
    {
        var d = new StartUpDevice().Start();
        Assert.Equal(Order, d.StartUpSteps());
        using var _ = d.Enter();
        var game = Game.instance!;
        Assert.Equal(60, Application.targetFrameRate);
        Assert.True(Application.screenNeverSleeps);
        Assert.NotNull(game.localization);
        Assert.NotNull(game.analytics);
        Assert.Equal("Default", game.skin?.folderName);
        Assert.Same(game.localPlayerInfo, Game.savedPlayerInfo);
        Assert.Equal(1, game.localPlayerInfo.appVersion);
        Assert.Equal(ConnectionMode.Wifi, BosunlinkLLAPI.instance!.connectionMode);
        // English is forced and stored, and the store is written but not flushed by the start-up itself.
        Assert.Equal("en", d.prefs.GetString(PersistentData.KeyPrefix + "language"));
        Assert.Equal(0, d.prefs.SaveCount);
        Assert.True(game.persistentData.dirty);
        Assert.Contains("Clearing random seed", d.log.Entries.Select(e => e.Message));
    }

    [Fact]
    public void LanguageIsForcedToEnglishBeforeTheStoredSettingsAreApplied()
    {
        var prefs = new MemoryPreferenceStore();
        // French is stored so that reading English afterwards can only come from the forcing. The
        // Bluetooth mode in the same store shows that the other stored settings are still applied.
        prefs.SetString(PersistentData.KeyPrefix + "language", "fr");
        prefs.SetInt(PersistentData.KeyPrefix + "connectionMode", (int)ConnectionMode.Bluetooth);
        var d = new StartUpDevice(prefs).Start();
        using var _ = d.Enter();
        Assert.Equal("en", Game.instance!.localPlayerInfo.gameSettings.languageCode);
        Assert.Equal("en", prefs.GetString(PersistentData.KeyPrefix + "language"));
        // The stored mode reaches the front object, whose transport is rebuilt a hundredth of a second later.
        var front = BosunlinkLLAPI.instance!;
        Assert.Equal(ConnectionMode.Bluetooth, front.connectionMode);
        Assert.True(front.IsInvoking("Reinitialize"));
        // Two frames are enough for the delayed call to come due, after which it is no longer
        // pending.
        HeadlessHost.Run(d.world, 2);
        Assert.False(front.IsInvoking("Reinitialize"));
    }

    [Fact]
    public void StoredDeterministicNumberSeedsTheStreamsAlike()
    {
        // Builds a new store and device on each call, so two equal results can only come from the
        // stored number 42 and not from a stream carried over between runs.
        List<int> FirstDraws()
        {
            var prefs = new MemoryPreferenceStore();
            prefs.SetInt(PersistentData.KeyPrefix + "desiredPlayModeFlags", (int)GamePlayMode.Deterministic);
            prefs.SetInt(PersistentData.KeyPrefix + "deterministicNumber", 42);
            var d = new StartUpDevice(prefs).Start();
            using var _ = d.Enter();
            Assert.Contains("Setting random seed = 42 index 0", d.log.Entries.Select(e => e.Message));
            // ToList makes the eight draws at once, while the device is still entered; a lazy
            // sequence would draw only after the using scope had closed.
            return Enumerable.Range(0, 8).Select(_ => RNG.RandomInt(0, 1000, RNGType.Panels)).ToList();
        }
        Assert.Equal(FirstDraws(), FirstDraws());
    }

    [Fact]
    public void TwoButtonControlsAreTakenOutOfTheCatalogue()
    {
        var d = new StartUpDevice().Start();
        using var _ = d.Enter();
        var library = ControlLibrary.Find()!;
        // The two-button entries can still be looked up, but they have no dimensions left. The
        // lookup itself must not return null, or this line would throw.
        Assert.Empty(library.ControlForType(ControlType.ButtonsH_2)!.supportedDimensions);
        Assert.Empty(library.ControlForType(ControlType.ButtonsV_2)!.supportedDimensions);
    }

    [Fact]
    public void AReloadOfTheSceneKeepsTheRecordObjectAndReadsTheStoreAgain()
    {
        var d = new StartUpDevice().Start();
        // Declared outside the using block because the object is compared again after the reload,
        // in a second entry of the same world.
        PlayerInfo first;
        using (d.Enter())
        {
            first = Game.instance!.localPlayerInfo;
            // Changed behind the record's back, as another screen of an earlier run might have.
            d.prefs.SetInt(PersistentData.KeyPrefix + "desiredDifficulty", 7);
        }
        var outfit = first.character.outfit;
        // The reload is followed by one frame before the device is entered again, and the record
        // is only read after that.
        SceneRoot.ReloadScene(d.world);
        HeadlessHost.Run(d.world, 1);
        using (d.Enter())
        {
            var game = Game.instance!;
            Assert.Same(first, game.localPlayerInfo);
            Assert.Equal(7, game.localPlayerInfo.gameSettings.difficulty);
            Assert.Equal(1, game.localPlayerInfo.appVersion);
            // Loading again gives the doll a new random outfit; the record itself is the same object.
            Assert.NotSame(outfit, game.localPlayerInfo.character.outfit);
        }
        // The step list covers both start-ups, so a step that ran at the first start and again at
        // the reload is counted twice.
        Assert.Equal(2, d.StartUpSteps().Count(s => s == "local player record"));
    }

    /// <summary>
    /// Either condition is enough alone: PrivateTeam uses the password even on Wifi, and Normal
    /// uses it only on the Internet. The last two rows have neither.
    /// </summary>
    [Theory]
    [InlineData(GamePlayMode.PrivateTeam, ConnectionMode.Wifi, true)]
    [InlineData(GamePlayMode.Normal, ConnectionMode.Internet, true)]
    [InlineData(GamePlayMode.Normal, ConnectionMode.Wifi, false)]
    [InlineData(GamePlayMode.Normal, ConnectionMode.Bluetooth, false)]
    public void TeamPasswordIsUsedInPrivateTeamModeOrOnTheInternet(GamePlayMode modes, ConnectionMode connection, bool expected)
    {
        var d = new StartUpDevice().Start();
        using var _ = d.Enter();
        Game.instance!.localPlayerInfo.gameSettings.playModeFlags = modes;
        BosunlinkLLAPI.instance!.connectionMode = connection;
        Assert.Equal(expected, Game.instance.IsUsingTeamPassword());
    }

    [Fact]
    public void EventsWithoutSubscribersDoNothingAndSubscribersHearThemInOrder()
    {
        var d = new StartUpDevice().Start();
        using var _ = d.Enter();
        var game = Game.instance!;
        // Raised with no handler attached, this must not throw. It is also not kept for later,
        // since the list below holds only the "a" and "b" of the second call.
        game.SendTouchedElectrifiedPanelEvent();
        var heard = new List<string>();
        game.OnTouchedElectrifiedPanelEvent += () => heard.Add("a");
        game.OnTouchedElectrifiedPanelEvent += () => heard.Add("b");
        game.SendTouchedElectrifiedPanelEvent();
        Assert.Equal(new[] { "a", "b" }, heard);
    }

    [Fact]
    public void ASecondRunOnTheStoredProfileRestoresWhatTheFirstSaved()
    {
        using var dir = new TempDir();
        var first = new StartUpDevice(null, "run1");
        // The file store replaces the device's own preferences before Start, so that start-up
        // already reads from the directory. Both runs must use the same name and path to share a
        // profile.
        first.world.Prefs = new FilePreferenceStore("p", dir.Path);
        first.Start();
        using (first.Enter())
        {
            var info = Game.instance!.localPlayerInfo;
            info.gameSettings.ActivatePlayMode(GamePlayMode.Deterministic);
            info.gameSettings.deterministicNumber = 42;
            info.gameSettings.teamName = "Kestrel";
            info.personalSettings.SetSetting(SettingType.FailCam, true);
            info.type = PlayerType.Observer;
            info.Save();
        }
        // The first run saves and is told to quit before a second store is opened on the same
        // directory.
        first.world.NotifyQuit();

        var second = new StartUpDevice(null, "run2");
        second.world.Prefs = new FilePreferenceStore("p", dir.Path);
        second.Start();
        using (second.Enter())
        {
            var info = Game.instance!.localPlayerInfo;
            Assert.True(info.gameSettings.IsPlayModeActive(GamePlayMode.Deterministic));
            Assert.Equal((42, "Kestrel"), (info.gameSettings.deterministicNumber, info.gameSettings.teamName));
            Assert.True(info.personalSettings.failCam);
            Assert.Equal(PlayerType.Observer, info.type);
        }
        // The log entry shows that the restored number was used for seeding during start-up, not
        // merely loaded into the record.
        Assert.True(second.log.Contains("Setting random seed = 42 index 0"));
    }
}
