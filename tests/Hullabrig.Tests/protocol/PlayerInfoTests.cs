/*
 * Checks how a PlayerInfo gets its values: from a first device start, from stored preferences and
 * from the random outfit picker. The load, save and outfit tests each make their own world and
 * enter it before touching any player code, because PlayerInfo and Outfit take no world as an
 * argument. Within a world, w.Prefs is the meeting point: a test seeds keys there for Load to
 * read, or reads back what Save wrote.
 */
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Protocol;
using Hullabrig.Tests.Core;
using Hullabrig.Tests.Platform;
using Hullabrig.Visuals;

namespace Hullabrig.Tests.Protocol;

public class PlayerInfoTests
{
    [Fact]
    public void AFirstStartGivesANormalPlayerWithARandomDollAndBothSymbolPacks()
    {
        var d = new StartUpDevice().Start();
        using var _ = d.Enter();
        var info = Game.instance!.localPlayerInfo;
        Assert.Equal(1, info.appVersion);
        Assert.Equal(PlayerType.Normal, info.type);
        Assert.False(info.character.IsCustom());
        Assert.False(string.IsNullOrEmpty(info.deviceName));
        var pieces = info.character.outfit.pieces!;
        Assert.InRange(pieces.Length, 2, 3);
        Assert.All(pieces, p => Assert.NotEqual(OutfitGroup.Special, p.group));
        Assert.True(info.gameSettings.IsPlayModeActive(0));
        Assert.Equal(SymbolPack.Normal | SymbolPack.Upgrade, info.gameSettings.symbolPacks);
        Assert.False(info.hasCaptainsOrders);
    }

    [Fact]
    public void ACustomCharacterKeepsTheConstructorsOutfit()
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        w.Prefs.SetString("HullabrigKovra.customCharacterId", "char-7");
        var info = new PlayerInfo();
        var outfit = info.character.outfit;
        info.Load();
        Assert.True(info.character.IsCustom());
        // The reference was taken before Load, so this fails if Load swaps in a new outfit; the
        // null pieces below show that no random ones were drawn into the old one.
        Assert.Same(outfit, info.character.outfit);
        Assert.Null(outfit.pieces);
    }

    [Fact]
    public void SaveThenLoadGivesBackTypeCharacterAndSettings()
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        var info = new PlayerInfo();
        info.Init();
        info.type = PlayerType.Navigator;
        info.character.SetCustomCharacter("c1");
        info.gameSettings.teamName = "Kestrel";
        info.gameSettings.deterministicNumber = 5;
        info.personalSettings.failCam = true;
        info.Save();
        // Init and Save together may account for one store save, however many values Save writes.
        Assert.Equal(1, ((MemoryPreferenceStore)w.Prefs).SaveCount);

        // A second instance has none of the values set above, so matching values must have come
        // through the store.
        var back = new PlayerInfo();
        back.Load();
        Assert.Equal(PlayerType.Navigator, back.type);
        Assert.Equal("c1", back.character.customCharacterId);
        Assert.Equal("Kestrel", back.gameSettings.teamName);
        Assert.Equal(5, back.gameSettings.deterministicNumber);
        Assert.True(back.personalSettings.failCam);
        // Pins the stored number of Navigator: renumbering the enum would change the meaning of
        // preferences already saved.
        Assert.Equal(4, w.Prefs.GetInt("HullabrigKovra.playerType"));
    }

    [Fact]
    public void AStoredRoleThatDoesNotExistLoadsAsNormal()
    {
        var (w, log) = TestWorlds.Make();
        using var _s = w.Enter();
        w.Prefs.SetInt("HullabrigKovra.playerType", 99);
        var info = new PlayerInfo();
        info.Load();
        Assert.Equal(PlayerType.Normal, info.type);
        Assert.True(log.Contains("99", LogLevel.Warning));
    }

    [Fact]
    public void RandomOutfitsNeverShareACoveredAreaAndAreSortedByLayer()
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        Assert.Equal(98, Outfit.AllOutfitPieces.Count);
        // Outfits are random, so one draw could pass by luck; many draws make a broken rule likely
        // to show.
        for (int i = 0; i < 300; i++)
        {
            var pieces = Outfit.CreateRandomOutfit(OutfitGroup.Normal | OutfitGroup.Upgrade).pieces!;
            for (int a = 0; a < pieces.Length; a++)
                for (int b = a + 1; b < pieces.Length; b++)
                {
                    // Coverage is a set of flags, so a zero AND means no common area. Equal layers
                    // are allowed; only a decrease fails.
                    Assert.Equal(0, (int)(pieces[a].coverage & pieces[b].coverage));
                    Assert.True(pieces[a].layer <= pieces[b].layer);
                }
        }
        // The special pieces: the jacket and the bow tie overlap, so the hat always comes second and alone.
        for (int i = 0; i < 50; i++)
        {
            // Three pieces are requested but two at most fit: starting with the jacket rules out
            // the bow tie, and the reverse, leaving only the hat to follow.
            var names = Outfit.PickRandomOutfitPieces(3, OutfitGroup.Special).Select(p => p.image).ToList();
            if (names[0] != "NavigatorHat") Assert.Equal(new[] { names[0], "NavigatorHat" }, names);
        }
    }
}
