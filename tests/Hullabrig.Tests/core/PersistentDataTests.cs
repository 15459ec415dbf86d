/*
 * Tests how PersistentData writes through to the preference store and when the writes are flushed.
 * A setter changes the store at once under a prefixed key and sets the dirty flag; Save flushes
 * only while the flag is set and then clears it, so SaveCount counts real flushes. The first tests
 * use a bare world. The later ones use a started device, whose start-up has left writes waiting
 * for a notice or a save of the player record.
 */
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Protocol;
using Hullabrig.Tests.Platform;

namespace Hullabrig.Tests.Core;

public class PersistentDataTests
{
    [Fact]
    public void WritesMarkDirtyAndOnlyADirtySaveFlushes()
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        var prefs = (MemoryPreferenceStore)w.Prefs;
        PersistentData.SetInt("a", 1);
        PersistentData.SetInt("a", 1);
        Assert.True(PersistentData.instance!.dirty);
        Assert.Equal(1, prefs.GetInt("HullabrigKovra.a"));
        Assert.Equal(0, prefs.SaveCount);
        PersistentData.Save();
        // The first Save cleared the flag, so this one finds nothing to flush and the count stays
        // at 1.
        PersistentData.Save();
        Assert.Equal(1, prefs.SaveCount);
        Assert.False(PersistentData.instance.dirty);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void BooleansAreStoredIntegers(int stored, bool expected)
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        w.Prefs.SetInt("HullabrigKovra.flag", stored);
        // The default passed in is the opposite of the expected value, so a read that fell back on
        // it would fail the test.
        Assert.Equal(expected, PersistentData.GetBool("flag", !expected));
        Assert.True(PersistentData.GetBool("absent", true));
    }

    [Fact]
    public void VerboseLogShowsWritesButNeverTheTeamPassword()
    {
        var (w, log) = TestWorlds.Make();
        using var _s = w.Enter();
        // The static setters work through this instance, so replacing it turns verbose logging on
        // for the calls below.
        PersistentData.instance = new PersistentData { verboseLogging = true };
        PersistentData.SetString("teamName", "Kestrel");
        PersistentData.SetString("teamPassword", "hunter2");
        PersistentData.SetBool("failCam", true);
        Assert.True(log.Contains("PersistentData SetString: teamName = Kestrel"));
        Assert.True(log.Contains("PersistentData SetString: teamPassword = ********"));
        // The line names SetInt because a boolean is stored as an integer, yet it shows the value
        // as True.
        Assert.True(log.Contains("PersistentData SetInt: failCam = True"));
        Assert.False(log.Contains("hunter2"));
        // Only the log is masked; the store keeps the text as given.
        Assert.Equal("hunter2", w.Prefs.GetString("HullabrigKovra.teamPassword"));
    }

    /// <summary>
    /// Each row pairs a notice with the flushes it must cause: one for losing focus, pausing or
    /// quitting, none for regaining focus or resuming.
    /// </summary>
    public static IEnumerable<object[]> DirectorFlushes()
    {
        yield return new object[] { (Action<World>)(w => w.NotifyFocus(false)), 1 };
        yield return new object[] { (Action<World>)(w => w.NotifyPause(true)), 1 };
        yield return new object[] { (Action<World>)(w => w.NotifyQuit()), 1 };
        yield return new object[] { (Action<World>)(w => w.NotifyFocus(true)), 0 };
        yield return new object[] { (Action<World>)(w => w.NotifyPause(false)), 0 };
    }

    [Theory]
    [MemberData(nameof(DirectorFlushes))]
    public void LosingFocusPausingAndQuittingFlushTheStartUpsWrites(Action<World> notify, int flushes)
    {
        var d = new StartUpDevice().Start();
        // Start-up has written but not flushed, so a later count of 1 comes from the notice alone.
        Assert.Equal(0, d.prefs.SaveCount);
        notify(d.world);
        Assert.Equal(flushes, d.prefs.SaveCount);
        // With nothing written since, a second notice flushes nothing more.
        notify(d.world);
        Assert.Equal(flushes, d.prefs.SaveCount);
    }

    [Fact]
    public void PlayerRecordSaveFlushesOnlyWhenSomethingChanged()
    {
        var d = new StartUpDevice().Start();
        using var _ = d.Enter();
        var info = Game.instance!.localPlayerInfo;
        // This save writes the record and flushes by itself, taking the writes left by start-up
        // along in the same single flush.
        info.Save();
        Assert.Equal(1, d.prefs.SaveCount);
        Assert.False(Game.instance.persistentData.dirty);
        // Saving writes every key again, so it marks the data dirty and flushes again.
        info.Save();
        Assert.Equal(2, d.prefs.SaveCount);
        PersistentData.Save();
        Assert.Equal(2, d.prefs.SaveCount);
    }
}
