using System.Numerics;
using Hullabrig.Core;
using Hullabrig.Online;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.Visuals;

namespace Hullabrig.Desktop;

/// <summary>
/// The dolls' window test scene: five dolls in a room, dressed from a fixed seed so the picture is the same
/// every run: one idle, one ready in the beam, one ready in the thin beam of an old version, a custom
/// character (the club service's sample pictures) and one with the ship's cat. Clips and shimmer stand still
/// so a screenshot can be compared.
/// </summary>
public static class DollsDemo
{
    public const string ReadyLine = "dolls ready";
    public const int Seed = 27;
    static readonly Color Room = new(0.1f, 0.11f, 0.17f, 1f);
    static readonly Color Floor = new(0.2f, 0.22f, 0.3f, 1f);

    public static void Build(World world)
    {
        using var scope = world.Enter();
        world.Build(() =>
        {
            DollParts.RegisterTemplates(world);
            var club = world.CreateObject("Club").AddComponent<HelmwardClub>();
            HelmwardClub.instance = club;   // its creation runs after this build, and the dolls dress now
            var canvas = world.CreateObject("Screen").AddComponent<Canvas>();
            var root = canvas.rectTransform;
            var room = UiObjects.Create("Room", root, 0, 0);
            room.Stretch();
            room.Add<Image>().color = Room;
            foreach (var y in new[] { 180f, -320f })
            {
                var floor = UiObjects.Create("Floor", root, 720, 40);
                floor.anchoredPosition = new Vector2(0, y - 110);
                floor.Add<Image>().color = Floor;
            }

            RNG.SetRandomSeed(Seed, 0);
            var colours = new Random(Seed);
            Doll Make(float x, float y)
            {
                var doll = Doll.CreateDoll(new Protocol.PlayerInfo(), DollParts.DollTemplatePath, root.sceneObject)!;
                doll.sceneObject.rectTransform!.anchoredPosition = new Vector2(x, y);
                var outfit = new Outfit(ColorUtility.HSVToRGB(colours.NextSingle(), 0.8f, 0.6f),
                    Outfit.PickRandomOutfitPieces(3, OutfitGroup.Normal | OutfitGroup.Upgrade).OrderBy(p => (int)p.layer).ToArray());
                doll.SetCharacter(new Character { outfit = outfit });
                doll.Play(Doll.IDLE_STATE);
                doll.animator!.speed = 0f;
                foreach (var beam in new[] { doll.normalBeamEffect, doll.flaccidBeamEffect }) { beam!.shimmerRate = 0f; beam.flickerRate = 0f; }
                return doll;
            }

            Make(-230, 180);
            var ready = Make(0, 180);
            ready.SetHandUp(true);
            ready.SetBeamState(true, false);
            var behind = Make(230, 180);
            behind.SetHandUp(true);
            behind.SetBeamState(true, true);

            var custom = Make(-150, -320);
            var sample = SampleCharacter();
            if (sample != null && club.AddCustomCharacterFromPeer(sample))
            {
                var character = new Character();
                character.SetCustomCharacter(sample._id);
                custom.SetCharacter(character);
            }
            var withCat = Make(150, -320);
            withCat.SetHasCat(true, false, new Color(1f, 0.62f, 0.25f, 1f));
            return canvas;
        });
        world.Log.Info(ReadyLine);
    }

    static CustomCharacter? SampleCharacter()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "samples");
        try
        {
            return new CustomCharacter
            {
                _id = "sample-captain", name = "Captain", owner = 1,
                image1 = Convert.ToBase64String(File.ReadAllBytes(Path.Combine(folder, "captain-down.png"))),
                image2 = Convert.ToBase64String(File.ReadAllBytes(Path.Combine(folder, "captain-up.png"))),
            };
        }
        catch (IOException e)
        {
            Log.Warning("Sample custom character not read: " + e.Message);
            return null;
        }
    }
}
