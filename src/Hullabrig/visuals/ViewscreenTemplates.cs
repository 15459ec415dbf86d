/*
 * Builds the viewscreen's object trees in code and registers one builder under each template path.
 * Instantiating a path runs its builder with the requested parent, so Register has to run on a
 * world before anything there asks for these paths. The builders share small helpers for pictures,
 * stretched rects, images, sounds and text. BuildViewscreen makes the pieces first, then adds the
 * Viewscreen component and hands it references to them. No state is kept here: objects and assets
 * belong to the parent's world, or to the current world when there is no parent.
 */
using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.Particles;
using Hullabrig.Platform.UI;

namespace Hullabrig.Visuals;

/// <summary>
/// The viewscreen and what flies across it, as object templates: the game screen and the intermission
/// screen hold one viewscreen made from <see cref="VIEWSCREEN_PATH"/>, which makes asteroids, wormholes
/// and crashes from the other three.
/// </summary>
public static class ViewscreenTemplates
{
    public const string VIEWSCREEN_PATH = "Viewscreen/Viewscreen";
    public const string ASTEROID_PATH = "Viewscreen/Asteroid";
    public const string WORMHOLE_PATH = "Viewscreen/Wormhole";
    public const string CRASH_PATH = "Viewscreen/Crash";

    /// <summary>
    /// Ends in a slash because Picture appends the bare name: "Ship" becomes
    /// "Sprites/Viewscreen/Ship".
    /// </summary>
    public const string PICTURES = "Sprites/Viewscreen/";
    public const string START_LEVEL_SOUND = "Sounds/ShipFlyIn";
    public const string THRUSTER_SOUND = "Sounds/Thruster";
    public const string THREAT_SOUND = "Sounds/ThreatRumble";
    public const string HYPERSPACE_SOUND = "Sounds/Hyperspace";
    public const string HYPERSPACE_ANNOUNCEMENT_SOUND = "Sounds/HyperspaceAnnouncement";
    public const string WHOOSH_SOUND = "Sounds/Whoosh";
    public const string CRASH_SOUND = "Sounds/AsteroidCrash";
    public const string SIREN_SOUND = "Sounds/Siren";

    /// <summary>The viewscreen's size as made; the screen that holds it may stretch it.</summary>
    public static readonly Vector2 Size = new(720f, 400f);
    public static readonly Vector2 ShipSize = new(150f, 75f);
    public const string WORMHOLE_WORDING = "Caught in a wormhole!";

    /// <summary>
    /// Fills one world's template table; another world needs its own call.
    /// </summary>
    public static void Register(World world)
    {
        world.Templates.Register(VIEWSCREEN_PATH, BuildViewscreen);
        // AddComponent returns the spin component, so the second sceneObject leads back to the
        // flyer's own root, which is what a template has to return.
        world.Templates.Register(ASTEROID_PATH, p => Flyer(p, "Asteroid", 80f).sceneObject.AddComponent<AsteroidSpin>().sceneObject);
        world.Templates.Register(WORMHOLE_PATH, p => Flyer(p, "Wormhole", 120f).sceneObject.AddComponent<WormholeSpin>().sceneObject);
        world.Templates.Register(CRASH_PATH, BuildCrash);
    }

    /// <summary>
    /// May give null, which Plain accepts as an image without a sprite.
    /// </summary>
    static Sprite? Picture(World w, string name) => Sprite.Load(w, PICTURES + name);

    /// <summary>
    /// The zero size is replaced at once by Stretch, which ties the rect to its parent's edges, so
    /// these layers follow when the holding screen resizes the viewscreen.
    /// </summary>
    static RectTransform Stretched(string name, RectTransform parent)
    {
        var rt = UiObjects.Create(name, parent, 0, 0);
        rt.Stretch();
        return rt;
    }

    /// <summary>
    /// Switches raycasts off so that decoration does not catch the pointer; the image is returned
    /// so a caller can switch them on again, as the viewscreen's background does.
    /// </summary>
    static Image Plain(RectTransform rt, Color c, Sprite? sprite = null)
    {
        var img = rt.Add<Image>();
        img.color = c;
        img.sprite = sprite;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// Looping also decides playOnAwake: a loop starts by itself and is governed by its volume,
    /// while a one-shot stays silent until something plays it.
    /// </summary>
    internal static AudioSource Sound(SceneObject parent, string name, string path, bool loop = false)
    {
        var s = parent.world.CreateObject(name, parent).AddComponent<AudioSource>();
        s.clip = AudioClips.Shared(parent.world, path);
        s.loop = loop;
        s.playOnAwake = loop;
        return s;
    }

    /// <summary>
    /// The text starts with zero alpha, so its wording can be set long before it is shown; whoever
    /// shows it has to raise the alpha.
    /// </summary>
    static Text Words(RectTransform parent, string name, float size, string words)
    {
        var rt = Stretched(name, parent);
        var t = rt.Add<Text>();
        t.fontSize = size;
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        t.text = words;
        t.color = new Color(0f, 0f, 0f, 0f);
        return t;
    }

    static SceneObject BuildViewscreen(SceneObject? parent)
    {
        // Without a parent the caller must have entered a world, because the exclamation mark only
        // quiets the compiler and a null would fail further down.
        var w = parent?.world ?? World.Current!;
        var root = UiObjects.Create("Viewscreen", parent, Size.X, Size.Y, w);
        root.Add<RectMask2D>();
        Plain(root, new Color(0.02f, 0.03f, 0.07f, 1f)).raycastTarget = true;

        var stars = Stretched("Starfield", root).Add<ParticleSystem>();
        stars.sprite = Picture(w, "Glow");
        stars.color = new Color(0.9f, 0.95f, 1f, 1f);

        // Height 0 with anchors from bottom to top means the parent's full height. The pivot on
        // the right edge makes the threat's position that of its front, which starts at the
        // viewscreen's left edge.
        var threat = UiObjects.Create("Threat", root, Size.X, 0);
        threat.anchorMin = new Vector2(0f, 0f);
        threat.anchorMax = new Vector2(0f, 1f);
        threat.pivot = new Vector2(1f, 0.5f);
        var overflow = Stretched("Overflow", threat);
        // Moving the pivot to the left edge keeps that side fixed when the overflow is widened or
        // scaled.
        overflow.pivot = new Vector2(0f, 0.5f);
        Plain(overflow, new Color(1f, 0.45f, 0.15f, 1f));
        // Anchored and pivoted on the threat's right edge, so the picture covers the last 100
        // units behind the front, however wide the threat is.
        var nova = UiObjects.Create("Supernova", threat, 100, 0);
        nova.anchorMin = new Vector2(1f, 0f);
        nova.anchorMax = new Vector2(1f, 1f);
        nova.pivot = new Vector2(1f, 0.5f);
        Plain(nova, Color.white, Picture(w, "Supernova"));
        var t = threat.Add<Threat>();
        t.overflow = overflow;
        t.supernova = nova;

        var ship = UiObjects.Create("Ship", root, ShipSize.X, ShipSize.Y);
        ship.pivot = new Vector2(1f, 0.5f);
        // The pivot is the ship's nose, so at -360 from the centre the nose touches the left edge
        // of a 720 wide viewscreen and the 150 units of hull lie outside, clipped by the root's
        // mask.
        ship.anchoredPosition = new Vector2(-0.5f * Size.X, 0f);
        Plain(ship, Color.white, Picture(w, "Ship"));
        // the flame grows leftward from the ship's tail when its holder is stretched
        var thruster = UiObjects.Create("Thruster", ship, 44, 30);
        // 4% of the ship's 150 units puts the holder's right end 6 units inside the tail, so its
        // 44 units reach from 6 back to -38.
        thruster.anchorMin = thruster.anchorMax = new Vector2(0.04f, 0.5f);
        thruster.pivot = new Vector2(1f, 0.5f);
        // Made 30 by 44 and turned a quarter, the flame covers 44 by 30, the same area as its
        // holder.
        var flame = UiObjects.Create("Flame", thruster, 30, 44);
        flame.localEulerAngles = new Vector3(0f, 0f, -90f);
        Plain(flame, Color.white);
        flame.Add<SimpleSpriteAnimation>();
        flame.Add<SkinnableAnimation>().animationPrefix = "Thruster";

        var colours = Stretched("WormholeColours", root);
        Plain(colours, new Color(1f, 1f, 1f, 0.5f));
        colours.Add<WormholeColourCycle>();
        // Stays inactive until the viewscreen switches it on through wormholeColours; an active
        // one would tint the whole view at half opacity.
        colours.sceneObject.SetActive(false);
        var wormholeText = Words(root, "WormholeText", 44, WORMHOLE_WORDING);

        // the beacon sits in the top right corner, its beam sweeping round it
        var siren = UiObjects.Create("WarningSiren", root, 36, 36);
        siren.anchorMin = siren.anchorMax = new Vector2(1f, 1f);
        siren.anchoredPosition = new Vector2(-70f, -70f);
        var sirenFlash = UiObjects.Create("Flash", siren, 170, 170);
        Plain(sirenFlash, Color.clear, Picture(w, "Glow"));
        // A point without size that serves as the axis: the picture's pivot is its left end, so
        // rotating Beam swings the picture round the siren's centre.
        var beam = UiObjects.Create("Beam", siren, 0, 0);
        var beamPicture = UiObjects.Create("Picture", beam, 110, 30);
        beamPicture.pivot = new Vector2(0f, 0.5f);
        Plain(beamPicture, Color.clear, Picture(w, "Beam"));
        Plain(UiObjects.Create("Housing", siren, 30, 30), new Color(0.75f, 0.2f, 0.2f, 1f), Picture(w, "Glow"));
        var sirenComponent = siren.Add<WarningSiren>();
        sirenComponent.sirenSound = Sound(siren.sceneObject, "SirenSound", SIREN_SOUND);
        sirenFlash.sceneObject.SetActive(false);
        beam.sceneObject.SetActive(false);

        var flash = Plain(Stretched("Flash", root), Color.clear);
        var overlay = Plain(Stretched("Overlay", root), Color.clear);
        var hyperspaceText = Words(root, "HyperspaceText", 64, "");

        // The fields are filled after Add returns, so code that runs during Add itself cannot rely
        // on them.
        var v = root.Add<Viewscreen>();
        v.flash = flash;
        v.overlay = overlay;
        v.hyperspaceText = hyperspaceText;
        v.wormholeText = wormholeText;
        v.wormholeColours = colours.sceneObject;
        var sounds = w.CreateObject("Sounds", root.sceneObject);
        v.startLevelSound = Sound(sounds, "StartLevel", START_LEVEL_SOUND);
        v.thrusterSound = Sound(sounds, "Thruster", THRUSTER_SOUND);
        // As a loop it is set to play from the start, so the zero volume below keeps it unheard
        // until the volume is raised.
        v.threatSound = Sound(sounds, "Threat", THREAT_SOUND, loop: true);
        v.threatSound.volume = 0f;
        v.hyperspaceSound = Sound(sounds, "Hyperspace", HYPERSPACE_SOUND);
        v.hyperspaceAnnouncmentSound = Sound(sounds, "HyperspaceAnnouncement", HYPERSPACE_ANNOUNCEMENT_SOUND);
        v.whooshSound = Sound(sounds, "Whoosh", WHOOSH_SOUND);
        v.crashSound = Sound(sounds, "Crash", CRASH_SOUND);
        return root.sceneObject;
    }

    /// <summary>
    /// The picture name serves twice, as the object's name and as the sprite's file name under
    /// PICTURES, so renaming one changes both.
    /// </summary>
    static RectTransform Flyer(SceneObject? parent, string picture, float size)
    {
        var w = parent?.world ?? World.Current!;
        var rt = UiObjects.Create(picture, parent, size, size, w);
        Plain(rt, Color.white, Picture(w, picture));
        return rt;
    }

    static SceneObject BuildCrash(SceneObject? parent)
    {
        var w = parent?.world ?? World.Current!;
        var rt = UiObjects.Create("Crash", parent, 40, 40, w);
        var ps = rt.Add<ParticleSystem>();
        ps.sprite = Picture(w, "Glow");
        ps.capacity = 48;
        // Equal to the capacity, so one burst uses the whole pool; raise both together.
        ps.burst = 48;
        ps.spread = 180f;
        ps.speedMin = 40f; ps.speedMax = 240f;
        // At the top speed of 240 and the longest life of 0.5 s, a spark gets at most about 120
        // units from where it began.
        ps.lifetimeMin = 0.3f; ps.lifetimeMax = 0.5f;
        ps.sizeMin = 10f; ps.sizeMax = 28f;
        ps.endSize = 0.3f;
        ps.area = new Rect(0.2f, 0.2f, 0.6f, 0.6f);
        // Keys run from birth (0) to death (1); alpha reaches 0 at the last key, so sparks fade
        // out instead of vanishing.
        ps.colourOverLife = new ColourOverLife(
            (0f, new Color(1f, 1f, 0.85f, 1f)), (0.3f, new Color(1f, 0.8f, 0.2f, 1f)),
            (0.7f, new Color(1f, 0.3f, 0.05f, 0.8f)), (1f, new Color(0.4f, 0.1f, 0.05f, 0f)));
        ps.raycastTarget = false;
        return rt.sceneObject;
    }
}
