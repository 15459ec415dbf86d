/*
 * Checks the random choice of outfit pieces and the colours derived from one base colour. The
 * piece tests enter a world first and then draw many outfits, testing rules that must hold for
 * each draw instead of one fixed result. The colour test needs no world and compares hue,
 * saturation and value.
 */
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Tests.Platform;
using Hullabrig.Visuals;

namespace Hullabrig.Tests.Visuals;

public class OutfitTests
{
    [Fact]
    public void RandomOutfitsNeverShareAnAreaAndAreSortedByLayer()
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        // The fixed seed makes the 2000 draws repeatable, so a failure can be reproduced.
        RNG.SetRandomSeed(99, 0);
        var sizes = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            var pieces = Outfit.CreateRandomOutfit(OutfitGroup.Normal | OutfitGroup.Upgrade).pieces!;
            sizes.Add(pieces.Length);
            for (int a = 0; a < pieces.Length; a++)
                for (int b = a + 1; b < pieces.Length; b++)
                {
                    // Coverage is a set of bit flags, so a zero AND means the two pieces share no
                    // area.
                    Assert.Equal(0, (int)(pieces[a].coverage & pieces[b].coverage));
                    // Equal layers are allowed; a later piece just may not lie on a lower layer.
                    Assert.True(pieces[a].layer <= pieces[b].layer);
                }
            Assert.All(pieces, p => Assert.NotEqual(OutfitGroup.Special, p.group));
        }
        // Both sizes must turn up over the draws, and no other. Sorting removes the dependence on
        // the order in which the set was filled.
        Assert.Equal(new[] { 2, 3 }, sizes.OrderBy(n => n));
    }

    [Fact]
    public void TheSpecialGroupAloneGivesTheNavigatorHatBesideAJacketOrBowTie()
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        // A coverage of 0 means nothing is worn yet, so no piece is ruled out. The comparison also
        // fixes the order of the pieces.
        Assert.Equal(new[] { "OrangeJacket", "BowTie", "NavigatorHat" },
            Outfit.AvailablePiecesWithCoverageAndGroup(0, OutfitGroup.Special).Select(p => p.image));
        Assert.Equal(98, Outfit.AllOutfitPieces.Count);
        for (int i = 0; i < 200; i++)
        {
            var names = Outfit.CreateRandomOutfit(OutfitGroup.Special).pieces!.Select(p => p.image).ToList();
            // Three pieces are on offer but two are worn, one of them the hat, so the jacket and
            // the bow tie never come together.
            Assert.Equal(2, names.Count);
            Assert.Contains("NavigatorHat", names);
        }
    }

    [Fact]
    public void TheTetradOfPureRedAndTheFixedColours()
    {
        var t = Outfit.TetradFromColour(new Color(1, 0, 0, 0.5f));
        Assert.Equal(new Color(1, 0, 0, 0.5f), t.colours[0]);
        (float h, float s, float v) Hsv(Color c) { ColorUtility.RGBToHSV(c, out var h, out var s, out var v); return (h, s, v); }
        // Pure red has hue 0, so its opposite is 0.5. The other two sit 0.1 either side of that,
        // at 0.4 and 0.6, one with less saturation and the other with less value.
        Assert.Equal((0.5f, 1f, 1f), Hsv(t.colours[1]));
        var (h2, s2, v2) = Hsv(t.colours[2]);
        var (h3, s3, v3) = Hsv(t.colours[3]);
        Assert.Equal(0.4f, h2, 3);
        Assert.Equal(0.6f, h3, 3);
        Assert.Equal((0.9f, 0.5f, 0.9f, 0.5f), (s2, v2, s3, v3));
        // The base colour keeps its alpha of 0.5, but this derived colour is opaque.
        Assert.Equal(1f, t.colours[3].a);
        Assert.Equal(Color.black, Outfit.ColourFromType(OutfitColourType.Black, t));
        Assert.Equal(Color.white, Outfit.ColourFromType(OutfitColourType.White, t));
        Assert.Equal(t.colours[2], Outfit.ColourFromType(OutfitColourType.Decal, t));
    }
}
