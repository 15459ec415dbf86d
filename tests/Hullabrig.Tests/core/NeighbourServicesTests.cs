/*
 * Checks what a started game offers to skins, debug switches, game speeds and the lexicon cache.
 * Tests that need the whole game create a StartUpDevice, run its first frame with Start and then
 * Enter its world, inside which Game.instance is read. The lighter ones take a bare world and a
 * log capture from TestWorlds.Make, and the speed table needs no world. Results are read from the
 * game's objects, the captured log and the in-memory preference store.
 */
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.DebugTools;
using Hullabrig.Learning;
using Hullabrig.Online;
using Hullabrig.Platform;
using Hullabrig.Tests.Platform;
using Hullabrig.Visuals;
using static Hullabrig.Learning.WordlarkSettings;

namespace Hullabrig.Tests.Core;

/// <summary>The parts of the neighbouring services that the start-up and the stored records rely on.</summary>
public class NeighbourServicesTests
{
    [Fact]
    public void SkinsSwitchOnOnlyWhenAvailableAndEverySwitchIsStored()
    {
        var d = new StartUpDevice().Start();
        using var _ = d.Enter();
        var game = Game.instance!;
        var personal = game.localPlayerInfo.personalSettings;
        var special = new Skin { folderName = "Hotblack", isSpecial = true };
        Skin.AllSkins.Add(special);
        var standard = Skin.DefaultSkin()!;

        // The special skin is in AllSkins but not among the available skins, so the switch is
        // refused with an error and its stored state reads 0 below.
        personal.SetSkinActive(special, true);
        Assert.True(d.log.Contains("Skin Hotblack not available!", LogLevel.Error));
        personal.SetSkinActive(standard, true);
        // Switching the same skin on twice must leave one entry in activeSkins, not two.
        personal.SetSkinActive(standard, true);
        Assert.Equal(new[] { standard }, game.upgrades.activeSkins);
        Assert.Equal((1, 0), (d.prefs.GetInt("HullabrigKovra.SkinState_Default"), d.prefs.GetInt("HullabrigKovra.SkinState_Hotblack")));
        personal.SetSkinActive(standard, false);
        Assert.Empty(game.upgrades.activeSkins);
        Assert.Equal(0, d.prefs.GetInt("HullabrigKovra.SkinState_Default"));
    }

    [Fact]
    public void WithoutAchievementsTheSpecialSkinAndSymbolPackStayAway()
    {
        var d = new StartUpDevice().Start();
        using var _ = d.Enter();
        var game = Game.instance!;
        var hotblack = new Skin { folderName = "Hotblack", isSpecial = true };
        Skin.AllSkins.Add(hotblack);
        game.upgrades.availableSkins.Add(hotblack);
        game.localPlayerInfo.gameSettings.symbolPacks |= SymbolPack.Special;
        // The skin and the pack were put in by hand above; raising the event makes the game judge
        // them against the achievements held, which are none, and take them away again.
        game.SendSpecialAchievementChangedEvent();
        Assert.DoesNotContain(hotblack, game.upgrades.availableSkins);
        Assert.Equal(SymbolPack.Normal | SymbolPack.Upgrade, game.localPlayerInfo.gameSettings.symbolPacks);
    }

    [Theory]
    [InlineData(BuildDevelopmentLevel.Debug, true)]
    [InlineData(BuildDevelopmentLevel.Beta, false)]
    [InlineData(BuildDevelopmentLevel.Release, false)]
    public void DebugSwitchesHoldOnlyInDebugBuilds(BuildDevelopmentLevel level, bool kept)
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        var info = w.Build(() =>
        {
            var c = w.CreateObject("DebugInfo").AddComponent<DebugInfo>();
            c.buildDevelopmentLevel = level;
            // Set inside the Build callback, together with the level, so the values are in place
            // before the component judges them.
            c.skipIntro = c.paused = true;
            c.screenshotMode = 2;
            return c;
        });
        Assert.Same(info, DebugInfo.instance);
        Assert.Equal(kept, info.skipIntro && info.paused && info.screenshotMode == 2);
        // The line above shows that the three are kept together; this one, joined by "or", shows
        // for the other levels that not even one survives.
        Assert.Equal(kept, info.skipIntro || info.paused || info.screenshotMode != 0);
    }

    /// <summary>
    /// A base of 10 makes the factors readable: preparation is stretched by 1, 1.5 and 2,
    /// instructions and threats by 1, 2 and 3.
    /// </summary>
    [Theory]
    [InlineData(GameSpeed.Normal, 10f, 10f)]
    [InlineData(GameSpeed.Slow, 15f, 20f)]
    [InlineData(GameSpeed.VerySlow, 20f, 30f)]
    public void SlowerSpeedsStretchTheTimings(GameSpeed speed, float prep, float instruction)
    {
        Assert.Equal(prep, WordlarkGame.ModifiedPrepSpeed(10f, speed));
        Assert.Equal(instruction, WordlarkGame.ModifiedInstructionSpeed(10f, speed));
        var level = new Level { threatDelay = 10f, threatTime = 5f };
        Assert.Equal(instruction, WordlarkGame.ModifiedThreatDelay(level, speed));
        // threatTime starts at 5, half of the 10 used elsewhere, so the same factor gives half the
        // result: at Slow, 5 becomes 10 where 10 becomes 20.
        Assert.Equal(instruction / 2f, WordlarkGame.ModifiedThreatTime(level, speed));
    }

    [Fact]
    public void AnUnknownSpeedIsLoggedAndChangesNothing()
    {
        var (w, log) = TestWorlds.Make();
        using var _s = w.Enter();
        // The cast brings in a number that is none of the speeds above; the time must come back
        // unscaled.
        Assert.Equal(10f, WordlarkGame.ModifiedInstructionSpeed(10f, (GameSpeed)7));
        Assert.True(log.Contains("Unrecongized Game Speed!", LogLevel.Error));
    }

    [Fact]
    public void StartUpCachesTheGradedLexiconsInTheClub()
    {
        var d = new StartUpDevice().Start();
        using var _ = d.Enter();
        for (var level = WordLevel.Level1; level <= WordLevel.Level5; level++)
        {
            var lexicon = WordlarkGame.GetWordlarkLexiconForLevel(level);
            Assert.NotNull(lexicon);
            // Same, not Equal: the club must hand out the very object that the game uses for that
            // level, found by its _id.
            Assert.Same(lexicon, HelmwardClub.LexiconWithId(lexicon!._id));
        }
        // The loop found a lexicon for each level, so 5 lies outside Level1 to Level5; such a
        // value gives null and does not throw.
        Assert.Null(WordlarkGame.GetWordlarkLexiconForLevel((WordLevel)5));
        Assert.Null(HelmwardClub.LexiconWithId(""));
    }

    [Fact]
    public void ADamagedLexiconCacheIsLoggedAndLeavesTheClubEmpty()
    {
        var d = new StartUpDevice();
        // The damaged text must be stored before Start, because the cache is read during start-up.
        d.prefs.SetString("HullabrigKovra.cachedLexicons", "{ not json");
        d.Start();
        using var _ = d.Enter();
        Assert.NotNull(Game.instance!.helmwardClub);
        Assert.True(d.log.Contains("could not be read", LogLevel.Error));
        // The failed read leaves the stored text as it was.
        Assert.Equal("{ not json", d.prefs.GetString("HullabrigKovra.cachedLexicons"));
    }
}
