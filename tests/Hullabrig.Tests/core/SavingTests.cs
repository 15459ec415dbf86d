/*
 * Feeds mutating calls as data rows into two shared test bodies. The first loads a GameSettings
 * from prepared keys, applies the change and loads a second GameSettings from the same store, so
 * that only what was written counts and not what the first object holds. The second performs one
 * write and expects the dirty flag and a single flush. The rows hold delegates, which run only
 * once the test has entered its world.
 */
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Tests.Platform;

namespace Hullabrig.Tests.Core;

/// <summary>Every settings change reaches the store at once, and every kind of write gets flushed.</summary>
public class SavingTests
{
    /// <summary>
    /// A row holds the change, then the play modes and symbol packs expected afterwards. From
    /// Symbolic and Normal, activating Tenacious adds a flag and leaves the packs alone, while
    /// deactivating Symbolic leaves 0.
    /// </summary>
    public static IEnumerable<object[]> SettingChanges()
    {
        yield return new object[] { (Action<GameSettings>)(s => s.ActivatePlayMode(GamePlayMode.Tenacious)), GamePlayMode.Tenacious | GamePlayMode.Symbolic, SymbolPack.Normal };
        yield return new object[] { (Action<GameSettings>)(s => s.DeactivatePlayMode(GamePlayMode.Symbolic)), (GamePlayMode)0, SymbolPack.Normal };
        yield return new object[] { (Action<GameSettings>)(s => s.ActivateSymbolPack(SymbolPack.Special)), GamePlayMode.Symbolic, SymbolPack.Normal | SymbolPack.Special };
        yield return new object[] { (Action<GameSettings>)(s => s.DeactivateSymbolPack(SymbolPack.Normal)), GamePlayMode.Symbolic, (SymbolPack)0 };
    }

    [Theory]
    [MemberData(nameof(SettingChanges))]
    public void APlayModeOrSymbolPackChangeIsReadBackFromTheStore(Action<GameSettings> change, GamePlayMode modes, SymbolPack packs)
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        var stored = (MemoryPreferenceStore)w.Prefs;
        // Both keys are stored before Load, so each row starts from the same known flags.
        stored.SetInt(PersistentData.KeyPrefix + "desiredPlayModeFlags", (int)GamePlayMode.Symbolic);
        stored.SetInt(PersistentData.KeyPrefix + "desiredSymbolPacks", (int)SymbolPack.Normal);
        var s = new GameSettings();
        s.Load();

        change(s);

        var again = new GameSettings();
        again.Load();
        Assert.Equal((modes, packs), (again.playModeFlags, again.symbolPacks));
    }

    /// <summary>
    /// The values false, 0 and null could be mistaken for nothing to store; each must still count
    /// as a write.
    /// </summary>
    public static IEnumerable<object[]> Writes()
    {
        yield return new object[] { (Action)(() => PersistentData.SetBool("failCam", false)) };
        yield return new object[] { (Action)(() => PersistentData.SetInt("n", 0)) };
        yield return new object[] { (Action)(() => PersistentData.SetFloat("f", 0f)) };
        yield return new object[] { (Action)(() => PersistentData.SetString("s", null)) };
    }

    [Theory]
    [MemberData(nameof(Writes))]
    public void EveryKindOfWriteIsFlushedByTheNextSave(Action write)
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        var prefs = (MemoryPreferenceStore)w.Prefs;
        // A new instance has seen no earlier write, so the flag checked below can only come from
        // the row's own call.
        PersistentData.instance = new PersistentData();
        write();
        Assert.True(PersistentData.instance.dirty);
        PersistentData.Save();
        Assert.Equal(1, prefs.SaveCount);
    }
}
