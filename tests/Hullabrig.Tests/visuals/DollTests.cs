/*
 * Checks how a doll is dressed, lit by its beam, given a custom picture and animated, mostly
 * without any network. MakeDoll builds a world, registers the doll templates and creates one doll;
 * the test then enters that world itself and keeps it entered to its end. Looks are verified
 * through the names of the sprites and the colours of the images found under the DollSprite. The
 * last test works on the sprite template alone, with the components that show the player's own
 * doll and the team's.
 */
using Hullabrig.Core;
using Hullabrig.DebugTools;
using Hullabrig.Online;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.Protocol;
using Hullabrig.Tests.Platform;
using Hullabrig.Tests.Platform.UI;
using Hullabrig.Visuals;

namespace Hullabrig.Tests.Visuals;

public class DollTests
{
    /// <summary>
    /// Single throws if a name is missing from the table or appears twice, so a renamed piece fails
    /// here at once.
    /// </summary>
    static OutfitPiece Piece(string name) => Outfit.AllOutfitPieces.Single(p => p.image == name);

    static (World w, LogCapture log, Doll doll) MakeDoll(PlayerInfo? info = null)
    {
        var (w, log) = TestWorlds.Make();
        // Entered only while the doll is being made; the scope ends with this method, which is why
        // callers enter the world again.
        using var _s = w.Enter();
        // Must come before CreateDoll, which builds the doll from the template path.
        DollParts.RegisterTemplates(w);
        var doll = w.Build(() => Doll.CreateDoll(info ?? new PlayerInfo(), DollParts.DollTemplatePath))!;
        return (w, log, doll);
    }

    static DollSprite Sprite(Doll d) => d.sprite!;

    /// <summary>
    /// Leaves out children that are no longer alive, so pieces of an earlier outfit do not count.
    /// The result keeps child order, which is also the order of drawing.
    /// </summary>
    static List<OutfitPieceSprite> AlivePieces(DollSprite s) =>
        s.sceneObject.Children.Where(c => c.IsAlive).Select(c => c.GetComponent<OutfitPieceSprite>()).OfType<OutfitPieceSprite>().ToList();

    /// <summary>
    /// Null when there is no image or no sprite on it, so a missing picture shows up as a failed
    /// comparison, not as an exception.
    /// </summary>
    static string? Picture(Component c) => c.GetComponent<Image>()?.sprite?.name;

    [Fact]
    public void AnOutfitDrawsTorsoAndHeadInItsTetradAndEachPieceInLayerOrderWithThePictureAndColourOfItsType()
    {
        var (w, _, doll) = MakeDoll();
        using var _s = w.Enter();
        var baseColour = new Color(0.6f, 0.12f, 0.12f, 1f);
        // one piece of each colour type, given out of layer order as a peer might send them
        var pieces = new[] { "Headphones", "Tail", "Nose-ring", "Eyepatch", "ShirtStar5", "Horns" }.Select(Piece).ToArray();
        // The pieces are sorted by layer here, before the outfit receives them. The sort is
        // stable, so pieces sharing a layer keep their order from the array.
        doll.SetOutfit(new Outfit(baseColour, pieces.OrderBy(p => (int)p.layer).ToArray()), false);

        // Worked out from the base colour with the same function the outfit offers, so the test
        // does not repeat the colour arithmetic.
        var tetrad = Outfit.TetradFromColour(baseColour);
        var s = Sprite(doll);
        Assert.Equal(tetrad.colours[0], s.torso!.color);
        Assert.Equal(tetrad.colours[1], s.head!.color);
        Assert.Equal("Torso", Picture(s.torso));
        var drawn = AlivePieces(s);
        Assert.Equal(new[] { "Tail", "ShirtStar5", "Eyepatch", "Headphones", "Horns", "Nose-ring" }, drawn.Select(Picture));
        // Four pieces take one tetrad colour each, Tail sharing the torso's and Horns the head's.
        // Eyepatch and Nose-ring stay black and white whatever the base colour is.
        var expected = new Dictionary<string, Color>
        {
            ["Tail"] = tetrad.colours[0], ["Horns"] = tetrad.colours[1], ["ShirtStar5"] = tetrad.colours[2],
            ["Headphones"] = tetrad.colours[3], ["Eyepatch"] = Color.black, ["Nose-ring"] = Color.white,
        };
        foreach (var p in drawn)
        {
            Assert.Equal(expected[p.outfitPiece!.image!], p.GetComponent<Image>()!.color);
            var rt = p.sceneObject.rectTransform!;
            // Anchors from 0 to 1 with no extra size stretch each piece over its whole parent, so
            // all pictures share one frame and line up.
            Assert.Equal((new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(1, 1), System.Numerics.Vector2.Zero), (rt.anchorMin, rt.anchorMax, rt.sizeDelta));
        }
        // pieces draw over torso and head: they come after them among the picture's children
        Assert.True(drawn[0].sceneObject.SiblingIndex > s.head.sceneObject.SiblingIndex);
    }

    [Fact]
    public void DressingAgainDestroysEveryPieceOfTheOldOutfitAndAPieceWithoutAPictureIsLeftOut()
    {
        var (w, log, doll) = MakeDoll();
        using var _s = w.Enter();
        doll.SetOutfit(new Outfit(Color.red, new[] { Piece("Tail"), Piece("Overalls"), Piece("Cap") }), false);
        Assert.Equal(3, AlivePieces(Sprite(doll)).Count);

        // A piece that is not in the table and has no picture of its name.
        var unknown = new OutfitPiece("NoSuchPiece", OutfitCoverage.Hand, OutfitColourType.Decal, OutfitLayer.Accessory, OutfitGroup.Normal);
        doll.SetOutfit(new Outfit(Color.red, new[] { Piece("Scarf"), unknown }), false);
        Assert.Equal(new[] { "Scarf" }, AlivePieces(Sprite(doll)).Select(Picture));
        // The sprite's own list must agree with the scene: neither the old outfit's pieces nor the
        // one without a picture may remain in it.
        Assert.Equal(new[] { "Scarf" }, Sprite(doll).PieceSprites.Select(Picture));

        // A null piece list is accepted and means no pieces.
        doll.SetOutfit(new Outfit(Color.red, null), false);
        Assert.Empty(AlivePieces(Sprite(doll)));
        // The piece is left out silently; its name never reaches the log.
        Assert.False(log.Contains("NoSuchPiece"));
    }

    [Fact]
    public void RaisingTheHandSwapsTheTorsoAndOnlyThePiecesThatHaveARaisedHandPictureAndShowsTheBeamGlow()
    {
        var (w, _, doll) = MakeDoll();
        using var _s = w.Enter();
        var s = Sprite(doll);
        doll.SetOutfit(new Outfit(Color.blue, new[] { Piece("Cap"), Piece("Cane") }), false);
        // Recorded with the hand down, to show later that swapping pictures leaves the colours
        // alone.
        var tints = AlivePieces(s).Select(p => p.GetComponent<Image>()!.color).ToList();
        Assert.False(s.beamTriggerBox!.ActiveSelf);

        doll.SetHandUp(true);
        Assert.Equal("Torso_handup", Picture(s.torso!));
        // Cane has a raised-hand picture and changes to it; Cap has none and keeps its own. The
        // order of the pieces stays the same.
        Assert.Equal(new[] { "Cap", "Cane_handup" }, AlivePieces(s).Select(Picture));
        Assert.Equal(tints, AlivePieces(s).Select(p => p.GetComponent<Image>()!.color));
        Assert.True(s.beamTriggerBox.ActiveSelf);
        Assert.True(doll.handUp);

        doll.SetHandUp(false);
        Assert.Equal("Torso", Picture(s.torso!));
        Assert.Equal(new[] { "Cap", "Cane" }, AlivePieces(s).Select(Picture));
        Assert.False(s.beamTriggerBox.ActiveSelf);

        // drawn with the hand already up, a piece takes its raised-hand picture at once
        doll.SetOutfit(new Outfit(Color.blue, new[] { Piece("Toolbox") }), true);
        Assert.Equal(new[] { "Toolbox_handup" }, AlivePieces(s).Select(Picture));
        // The torso follows the flag given with the outfit too, with no call to SetHandUp.
        Assert.Equal("Torso_handup", Picture(s.torso!));
    }

    [Fact]
    public void EveryPieceOfTheTableHasAPictureAndTheRaisedHandOnesBelongToPiecesOnTheArmOrHand()
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        // Guards the data: adding a piece to the table without its picture fails here, with the
        // name in the message.
        foreach (var p in Outfit.AllOutfitPieces)
            Assert.True(DollParts.Find(w, DollParts.Folder + p.image) != null, p.image + " has no picture");
        var sheet = SpriteSheet.Load(w, DollParts.SheetPath)!;
        foreach (var name in sheet.sprites.Select(x => x.name).Where(n => n.EndsWith(DollSprite.HandUpSuffix)))
        {
            // Cuts the suffix off, so Cane_handup becomes Cane, the name the table knows.
            var plain = name[..^DollSprite.HandUpSuffix.Length];
            // The torso is the body and not a piece, so looking it up in the table would throw.
            if (plain == "Torso") continue;
            // Coverage is a set of flags; arm or hand is enough.
            Assert.True((Piece(plain).coverage & (OutfitCoverage.Arm | OutfitCoverage.Hand)) != 0, name);
        }
        // A path outside the doll folder finds nothing, even though its last part names a picture
        // that exists.
        Assert.Null(DollParts.Find(w, "Elsewhere/Torso"));
    }

    [Fact]
    public void ACustomCharacterShowsItsPicturesInPlaceOfTheOutfitAndBackToTheOutfitShowsTorsoAndHeadAgain()
    {
        var (w, log, doll) = MakeDoll();
        using var _s = w.Enter();
        // The club holds the custom characters that the doll looks up by id, so it must exist
        // before one is added.
        var club = w.Build(() => new SceneObject("club").AddComponent<HelmwardClub>());
        var character = new CustomCharacter
        {
            _id = "c1", name = "Pilot",
            image1 = Convert.ToBase64String(TestPng.Blank(20, 30)),
            image2 = Convert.ToBase64String(TestPng.Blank(24, 36)),
        };
        // The two pictures differ in width, 20 and 24, so the width alone tells below which one is
        // shown.
        Assert.True(club.AddCustomCharacterFromPeer(character));
        var s = Sprite(doll);
        var look = new Character { outfit = new Outfit(Color.green, new[] { Piece("Cap") }) };
        doll.SetCharacter(look);
        Assert.Single(AlivePieces(s));

        // Only the custom id changes; the outfit stays in the same character, which is how the Cap
        // can come back at the end.
        look.SetCustomCharacter("c1");
        doll.SetCharacter(look);
        Assert.True(s.customImage!.sceneObject.ActiveSelf);
        Assert.False(s.torso!.sceneObject.ActiveSelf);
        Assert.False(s.head!.sceneObject.ActiveSelf);
        Assert.Empty(AlivePieces(s));
        Assert.Equal(20, s.customImage.texture!.width);
        doll.SetHandUp(true);
        // Raising the hand switches to the second picture, and lowering it returns to the first.
        Assert.Equal(24, s.customImage.texture!.width);
        doll.SetHandUp(false);
        Assert.Equal(20, s.customImage.texture!.width);

        // one missing from the cache: a warning, and the picture keeps its look
        doll.SetCharacter(new Character { customCharacterId = "gone" });
        Assert.True(log.Contains("Custom Character gone not found", LogLevel.Warning));
        Assert.True(s.customImage.sceneObject.ActiveSelf);
        // An id that cannot be resolved leaves the earlier character in place as well as its
        // picture.
        Assert.Same(character, s.customCharacter);

        look.SetCustomCharacter("");
        doll.SetCharacter(look);
        Assert.False(s.customImage.sceneObject.ActiveSelf);
        Assert.True(s.torso.sceneObject.ActiveSelf && s.head.sceneObject.ActiveSelf);
        // Going back to the outfit must also drop the reference, or a later change of hand could
        // bring the custom picture back.
        Assert.Null(s.customCharacter);
        Assert.Equal(new[] { "Cap" }, AlivePieces(s).Select(Picture));
    }

    [Fact]
    public void ACustomCharacterWhosePictureIsNotAnImageShowsNothing()
    {
        var (w, _, doll) = MakeDoll();
        using var _s = w.Enter();
        var club = w.Build(() => new SceneObject("club").AddComponent<HelmwardClub>());
        // Text that cannot be decoded stands in for a damaged picture arriving from a peer.
        club.AddCustomCharacterFromPeer(new CustomCharacter { _id = "bad", image1 = "not base64!", image2 = "" });
        doll.SetCharacter(new Character { customCharacterId = "bad" });
        // The custom image still takes over, only without a texture: bad data must not throw here
        // or when the hand goes up.
        Assert.True(Sprite(doll).customImage!.sceneObject.ActiveSelf);
        Assert.Null(Sprite(doll).customImage!.texture);
        doll.SetHandUp(true);
        Assert.Null(Sprite(doll).customImage!.texture);
    }

    [Theory]
    [InlineData(false, "NormalBeam")]
    [InlineData(true, "FlaccidBeam")]
    public void AReadyDollStandsInTheBeamItsVersionAsksForWithTheNormalSoundAndOffStopsBoth(bool behind, string shown)
    {
        var (w, _, doll) = MakeDoll();
        using var _s = w.Enter();
        Assert.False(doll.beamOn);
        // Before any beam is on, the doll already refers to the normal one, so beam is not null at
        // rest.
        Assert.Same(doll.normalBeamEffect, doll.beam);
        doll.SetBeamState(true, behind);
        var beams = new[] { doll.normalBeamEffect!, doll.flaccidBeamEffect!, doll.specialBeamEffect! };
        // Filters all three effects by being active, so a second beam left on would fail the
        // comparison.
        Assert.Equal(new[] { shown }, beams.Where(b => b.sceneObject.ActiveSelf).Select(b => b.sceneObject.name));
        Assert.True(doll.beam!.playing);
        // The sound does not depend on the version; the other beam uses the normal one as well.
        Assert.Same(doll.normalBeamSound, doll.beamSound);
        Assert.Equal(behind, doll.flaccidBeam);

        doll.SetBeamState(false, false);
        Assert.All(beams, b => Assert.False(b.sceneObject.ActiveSelf));
        Assert.False(doll.beamOn);

        // switching from one beam to the other leaves only the new one
        doll.SetBeamState(true, !behind);
        // Comes straight after the opposite beam with no switching off between, so SetBeamState
        // itself has to put out the earlier one.
        doll.SetBeamState(true, behind);
        Assert.Equal(new[] { shown }, beams.Where(b => b.sceneObject.ActiveSelf).Select(b => b.sceneObject.name));
    }

    [Fact]
    public void ANewPlayerRecordDressesTheDollShowsTheCatAndSwitchesTheBeamOff()
    {
        // Filled in before the doll is made, so the first checks cover what CreateDoll applies
        // without further calls.
        var info = new PlayerInfo();
        info.character.outfit = new Outfit(Color.red, new[] { Piece("Tie") });
        info.personalSettings.shipsCatActive = true;
        info.personalSettings.shipsCatColour = new Color(1f, 0.5f, 0f, 1f);
        var (w, _, doll) = MakeDoll(info);
        using var _s = w.Enter();
        var s = Sprite(doll);
        // The doll keeps the very record it was given and makes no copy.
        Assert.Same(info, doll.playerInfo);
        Assert.Equal(new[] { "Tie" }, AlivePieces(s).Select(Picture));
        Assert.True(s.cat!.sceneObject.ActiveSelf);
        Assert.Equal(info.personalSettings.shipsCatColour, s.cat.color);
        Assert.False(s.alien!.sceneObject.ActiveSelf);

        doll.SetBeamState(true, true);
        info.personalSettings.shipsCatActive = false;
        // Changing the record alone does not redraw the doll; handing it over again applies it and
        // also resets the beam to the normal one, switched off.
        doll.SetPlayerInfo(info);
        Assert.False(doll.beamOn);
        Assert.False(doll.flaccidBeamEffect!.sceneObject.ActiveSelf);
        Assert.Same(doll.normalBeamEffect, doll.beam);
        Assert.False(s.cat.sceneObject.ActiveSelf);

        // With both flags set the alien takes the cat's place, so only one of them is visible.
        doll.SetHasCat(true, true, Color.white);
        Assert.True(s.alien.sceneObject.ActiveSelf);
        Assert.False(s.cat.sceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, Doll.SkipTransitionsSpeed)]
    public void TheDollIdlesAndAtTeamUpIsDrawnUpIntoTheBeamUntilItIsGone(bool skipTransitions, float speed)
    {
        var (w, _, doll) = MakeDoll();
        using var _s = w.Enter();
        var debug = new SceneObject("debug").AddComponent<DebugInfo>();
        // Set before the first step, so the animator speed checked below already reflects it.
        DebugInfo.instance = debug;
        debug.skipTransitions = skipTransitions;
        w.Step(1 / 60f);
        Assert.True(doll.animator!.IsPlaying(Doll.IDLE_STATE));
        Assert.Equal(speed, doll.animator.speed);

        doll.BeamUp();
        Assert.Equal(Doll.BEAM_UP_STATE, doll.animationState);
        // 90 frames of 1/60 s are 1.5 s, long enough for the animation even at normal speed; the
        // faster case just rests longer in its last pose.
        for (int i = 0; i < 90; i++) w.Step(1 / 60f);
        var rt = Sprite(doll).sceneObject.rectTransform!;
        // Exactly zero, so nothing of the doll is left once it has been drawn up.
        Assert.Equal(0f, rt.localScale.X);
        Assert.True(rt.anchoredPosition.Y > 100f);

        // back in the lobby the doll stands again
        doll.Play(Doll.IDLE_STATE);
        w.Step(1 / 60f);
        // One frame of idling must undo the shrinking, or the doll would stay invisible after
        // returning.
        Assert.Equal(1f, rt.localScale.X);
    }

    [Fact]
    public void TheTeamsPicturesAreOnePerPlayerAfterEveryShowingAndMyDollWaitsForASession()
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        DollParts.RegisterTemplates(w);
        var (mine, team) = w.Build(() =>
        {
            var m = DollParts_Sprite(w);
            m.sceneObject.AddComponent<MyDollSprite>().handUp = true;
            var t = UiObjects.Create("Team", (SceneObject?)null).Add<TeamDollSprites>();
            return (m, t);
        });
        w.Step(1 / 60f);
        // Without a session there is no player to take a character from, and the team has nobody
        // to draw; both must cope with that.
        Assert.Null(mine.character);
        Assert.Empty(team.sceneObject.Children.Where(c => c.IsAlive));

        var session = new SceneObject("session").AddComponent<GameSession>();
        for (int i = 0; i < 4; i++)
        {
            var p = new SceneObject("Player" + i).AddComponent<Player>();
            p.info.character.outfit = new Outfit(Color.red, new[] { Piece("Cap") });
            session.teamPlayers.Add(p);
        }
        // The player's own doll is one of the team, so the team shows four pictures and not five.
        session.player = session.teamPlayers[0];
        GameSession.instance = session;
        // The second round is the real test: pictures added on each showing without clearing the
        // old ones would make eight.
        for (int round = 0; round < 2; round++)
        {
            team.sceneObject.SetActive(false);
            // Switching off and on again counts as a new showing, which is when both components
            // read the session.
            team.sceneObject.SetActive(true);
            mine.sceneObject.SetActive(false);
            mine.sceneObject.SetActive(true);
            w.Step(1 / 60f);
            var pictures = team.sceneObject.Children.Where(c => c.IsAlive).ToList();
            Assert.Equal(4, pictures.Count);
            Assert.All(pictures, c => Assert.Equal((64f, 64f), (c.GetComponent<LayoutElement>()!.preferredWidth, c.GetComponent<LayoutElement>()!.preferredHeight)));
        }
        // The same character object as the session player's, and the raised hand set at the start
        // has survived both showings.
        Assert.Same(session.player.info.character, mine.character);
        Assert.True(mine.handUp);
    }

    /// <summary>
    /// Makes the sprite without a Doll around it. The templates must be registered in this world
    /// first, as the result is used without a null check.
    /// </summary>
    static DollSprite DollParts_Sprite(World w) => w.Templates.Instantiate(DollParts.DollSpriteTemplatePath)!.GetComponent<DollSprite>()!;
}
