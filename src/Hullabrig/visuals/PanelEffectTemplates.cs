/*
 * Builds the scene objects behind the panel effects and paints the pictures they show. Register
 * gives a world's template registry one builder per effect name; a builder makes the rectangle,
 * adds the effect component and fills its public fields with child objects, emitters, images and
 * sounds. Size, strength and duration come later, through the effect's own Setup, so the values
 * set here are those that don't depend on the panel. EffectSprites and CrackPictures paint pixel
 * by pixel and keep the results by name for each world. The builders use the first;
 * BrokenPanelEffect.Setup asks for the second.
 */
using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.Particles;
using Hullabrig.Platform.UI;

namespace Hullabrig.Visuals;

/// <summary>
/// The templates of the panel effects under "Effects/", painted in code: emitters, their particle
/// settings, the glow, the glint and the wipe brush; the sounds come from tools/sounds/make_sounds.py.
/// </summary>
public static class PanelEffectTemplates
{
    /// <summary>
    /// LightningEffect plays one of these two on its first update, each with an even chance.
    /// </summary>
    public const string ELECTRICITY1_SOUND = "Sounds/Electricity1";
    public const string ELECTRICITY2_SOUND = "Sounds/Electricity2";

    public static void Register(World world)
    {
        var t = world.Templates;
        t.Register(SlimeEffect.TEMPLATE, Slime);
        // The overlay is a template of its own because SlimeEffect.Setup instantiates it under the
        // panel, not under the effect, and gives it the texture there.
        t.Register(SlimeEffect.OVERLAY_TEMPLATE, p => { var rt = Rect(p, "SlimeOverlay"); rt.Add<RawImage>().raycastTarget = false; return rt.sceneObject; });
        t.Register(SmokeEffect.TEMPLATE, Smoke);
        t.Register(SparksEffect.TEMPLATE, Sparks);
        t.Register(FlakeEffect.TEMPLATE, p => Flakes(p, new Color(0.78f, 0.8f, 0.85f, 1f)));
        t.Register(FlakeEffect.DARK_TEMPLATE, p => Flakes(p, new Color(0.18f, 0.19f, 0.22f, 1f)));
        t.Register(BrokenPanelEffect.TEMPLATE, p =>
        {
            var rt = Rect(p, "BrokenPanel");
            rt.Stretch();
            var e = rt.Add<BrokenPanelEffect>();
            // The sprite stays null until BrokenPanelEffect.Setup knows the panel's size and
            // damage.
            e.image = Picture(rt, null);
            return rt.sceneObject;
        });
        t.Register(GlowEffect.TEMPLATE, p =>
        {
            var rt = Rect(p, "Glow");
            var e = rt.Add<GlowEffect>();
            e.image = Picture(rt, EffectSprites.SoftDisc(rt.world));
            return rt.sceneObject;
        });
        t.Register(ShineEffect.TEMPLATE, p =>
        {
            var rt = Rect(p, "Shine");
            var e = rt.Add<ShineEffect>();
            var line = Rect(rt.sceneObject, "ShineLine");
            line.Stretch();
            line.pivot = Vector2.Zero;   // the line's points are in the panel's space
            e.shine = line.Add<Lines>();
            // ShineEffect.Setup hands the glint's own size back when placing it, so 48 by 48 is
            // the size that lasts.
            var glint = Rect(rt.sceneObject, "Glint", 48, 48);
            e.glint = Picture(glint, EffectSprites.Star(rt.world));
            return rt.sceneObject;
        });
        t.Register(LightningEffect.TEMPLATE, p =>
        {
            var rt = Rect(p, "Lightning");
            var e = rt.Add<LightningEffect>();
            e.electricity1Sound = Sound(rt, ELECTRICITY1_SOUND);
            e.electricity2Sound = Sound(rt, ELECTRICITY2_SOUND);
            e.boltStart = Rect(rt.sceneObject, "LightningStart", 0, 0);
            e.boltEnd = Rect(rt.sceneObject, "LightningEnd", 0, 0);
            // With anchors and pivot in the lower-left corner, anchoredPosition is a point in
            // panel space, which is how LightningEffect writes the ends and reads them back
            // through From and To.
            foreach (var end in new[] { e.boltStart, e.boltEnd }) { end.anchorMin = end.anchorMax = end.pivot = Vector2.Zero; }
            var bolt = Rect(rt.sceneObject, "LightningBolt");
            bolt.Stretch();
            bolt.pivot = Vector2.Zero;
            e.bolt = bolt.Add<LightningBolt>();
            // LightningBolt draws nothing while its lines are null.
            e.bolt.lines = bolt.Add<Lines>();
            return rt.sceneObject;
        });
    }

    /// <summary>
    /// The default size only holds until the rectangle is stretched or an effect's Setup places it.
    /// </summary>
    static RectTransform Rect(SceneObject? parent, string name, float w = 100, float h = 100) => UiObjects.Create(name, parent, w, h);

    /// <summary>A picture over the panel that lets touches through to it.</summary>
    static Image Picture(RectTransform rt, Sprite? sprite)
    {
        var image = rt.Add<Image>();
        image.sprite = sprite;
        image.raycastTarget = false;
        return image;
    }

    static AudioSource Sound(RectTransform rt, string path)
    {
        var s = rt.Add<AudioSource>();
        s.clip = AudioClips.Shared(rt.world, path);
        return s;
    }

    /// <summary>
    /// The settings the emitters share; callers add motion, sizes and lifetimes, and may replace
    /// the sprite, as Flakes does.
    /// </summary>
    static ParticleSystem Emitter(RectTransform rt, int capacity, Color colour)
    {
        var ps = rt.Add<ParticleSystem>();
        ps.capacity = capacity;
        ps.raycastTarget = false;
        ps.color = colour;
        ps.sprite = EffectSprites.SoftDisc(rt.world);
        return ps;
    }

    static SceneObject Slime(SceneObject? parent)
    {
        var rt = Rect(parent, "Slime");
        var e = rt.Add<SlimeEffect>();
        e.sound = Sound(rt, SlimeEffect.SOUND);
        // SlimeEffect reads this texture's alpha as the strength of a wipe and covers twice its
        // size, so the 32-pixel brush wipes a 64-pixel square.
        e.wipeTexture = EffectSprites.WipeBrush(rt.world).texture;
        var emitter = Rect(rt.sceneObject, "SlimeEmitter");
        // the drops are never drawn themselves: only the marks they leave in the slime picture show
        var ps = Emitter(emitter, 64, new Color(1f, 1f, 1f, 0f));
        ps.area = new Rect(0f, 0f, 1f, 1f);
        // Angles run so that 90 is up and 270 is down. No rate is set here: SlimeEffect.Setup
        // derives it from baseRate, 200 * 0.3 = 60 at strength 1.
        ps.direction = 270f; ps.spread = 20f;
        ps.speedMin = 10f; ps.speedMax = 40f;
        // Half a drop's width becomes the radius of its mark, so a drop 40 wide leaves a mark of
        // radius 20.
        ps.sizeMin = 18f; ps.sizeMax = 40f;
        ps.lifetimeMin = 0.3f; ps.lifetimeMax = 0.8f;
        e.particles = ps;
        return rt.sceneObject;
    }

    /// <summary>
    /// The dark smoke sits on a stretched child, so it follows the size Setup gives the root. Setup
    /// also sets the area and the colours of both emitters.
    /// </summary>
    static SceneObject Smoke(SceneObject? parent)
    {
        var rt = Rect(parent, "Smoke");
        var e = rt.Add<SmokeEffect>();
        e.smoke = SmokeEmitter(rt, 22f, 1f);
        var dark = Rect(rt.sceneObject, "SmokeDark");
        dark.Stretch();
        e.smokeDark = SmokeEmitter(dark, 10f, 0.45f);
        return rt.sceneObject;
    }

    static ParticleSystem SmokeEmitter(RectTransform rt, float rate, float shade)
    {
        var ps = Emitter(rt, 96, Color.white);
        ps.rate = rate;
        ps.direction = 90f; ps.spread = 18f;
        ps.speedMin = 40f; ps.speedMax = 90f;
        ps.sizeMin = 30f; ps.sizeMax = 50f; ps.endSize = 2.6f;
        ps.lifetimeMin = 1.6f; ps.lifetimeMax = 2.6f;
        ps.spinMin = -40f; ps.spinMax = 40f;
        // Equal limits give the puffs of one emitter a single shade; the two emitters differ by
        // it.
        ps.shadeMin = ps.shadeMax = shade;
        return ps;
    }

    static SceneObject Sparks(SceneObject? parent)
    {
        var rt = Rect(parent, "Sparks");
        var e = rt.Add<SparksEffect>();
        var ps = Emitter(rt, 128, Color.white);
        // A line of no height across the full width. SparksEffect.Setup lays the rectangle along
        // the chosen edge and turns it by 90 degrees for the sides, so the same line serves all
        // four.
        ps.area = new Rect(0f, 0.5f, 1f, 0f);
        ps.rate = 60f;
        ps.direction = 90f; ps.spread = 70f;
        ps.speedMin = 120f; ps.speedMax = 320f;
        ps.sizeMin = 10f; ps.sizeMax = 18f; ps.endSize = 0.3f;
        ps.lifetimeMin = 0.25f; ps.lifetimeMax = 0.6f;
        ps.colourOverLife = new ColourOverLife((0f, new Color(1f, 1f, 0.85f, 1f)), (0.5f, new Color(1f, 0.75f, 0.2f, 1f)), (1f, new Color(1f, 0.3f, 0.05f, 0f)));
        e.sparks = ps;
        // Short-lived, nearly still sparks light up the edge itself; the stretched child takes on
        // the root's width and turn.
        var line = Rect(rt.sceneObject, "SparkLine");
        line.Stretch();
        var l = Emitter(line, 64, Color.white);
        l.area = new Rect(0f, 0.5f, 1f, 0f);
        l.rate = 40f;
        l.speedMin = 0f; l.speedMax = 10f;
        l.sizeMin = 8f; l.sizeMax = 14f; l.endSize = 0.2f;
        l.lifetimeMin = 0.1f; l.lifetimeMax = 0.25f;
        l.colourOverLife = new ColourOverLife((0f, new Color(1f, 1f, 1f, 1f)), (1f, new Color(1f, 0.8f, 0.3f, 0f)));
        e.sparkLine = l;
        return rt.sceneObject;
    }

    static SceneObject Flakes(SceneObject? parent, Color colour)
    {
        var rt = Rect(parent, "Flakes");
        var e = rt.Add<FlakeEffect>();
        var ps = Emitter(rt, 64, colour);
        ps.sprite = null;
        // Flakes come only from the burst FlakeEffect.Setup sets, 30 or 50, which fits the
        // capacity of 64.
        ps.rate = 0f;
        ps.speedMin = 60f; ps.speedMax = 220f;
        ps.sizeMin = 5f; ps.sizeMax = 12f; ps.endSize = 0.6f;
        ps.lifetimeMin = 0.4f; ps.lifetimeMax = 0.9f;
        ps.spinMin = -400f; ps.spinMax = 400f;
        ps.colourOverLife = new ColourOverLife((0f, Color.white), (0.7f, Color.white), (1f, new Color(1f, 1f, 1f, 0f)));
        e.flakes = ps;
        return rt.sceneObject;
    }
}

/// <summary>Pictures of the panel effects, painted once per world.</summary>
public static class EffectSprites
{
    /// <summary>
    /// The keys are weak, so a cached picture doesn't keep its world alive.
    /// </summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, Dictionary<string, Sprite>> Cache = new();

    /// <summary>
    /// The name alone is the key: on a hit the size and the paint function are ignored, so a name
    /// must stand for one picture.
    /// </summary>
    static Sprite Cached(World world, string name, int w, int h, Func<int, int, (byte r, byte g, byte b, byte a)> paint)
    {
        var d = Cache.GetOrCreateValue(world);
        if (d.TryGetValue(name, out var s)) return s;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = paint(x, y);
                // Four bytes a pixel, row by row: in a 32-wide picture, pixel (1, 2) starts at (2
                // * 32 + 1) * 4 = 260.
                int k = (y * w + x) * 4;
                px[k] = r; px[k + 1] = g; px[k + 2] = b; px[k + 3] = a;
            }
        s = Sprite.Whole(Texture.FromPixels(name, w, h, px));
        d[name] = s;
        return s;
    }

    /// <summary>A white disc fading to its rim: smoke puffs, the glow, and the wipe brush (32 by 32).</summary>
    public static Sprite SoftDisc(World world) => Cached(world, "Effects/SoftDisc", 32, 32, (x, y) =>
    {
        // Adding 0.5 measures from the pixel's centre, which keeps the disc symmetric: columns 0
        // and 31 give -0.97 and 0.97.
        float dx = (x + 0.5f - 16f) / 16f, dy = (y + 0.5f - 16f) / 16f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        // Opaque up to r = 0.375, then falling evenly to nothing at r = 1; the corners lie beyond
        // 1 and clamp to 0.
        return (255, 255, 255, (byte)(255 * Math.Clamp(1.6f * (1f - r), 0f, 1f)));
    });

    /// <summary>The wipe brush (32 by 32): a disc that takes all the slime under it, softened at its rim.</summary>
    public static Sprite WipeBrush(World world) => Cached(world, "Effects/WipeBrush", 32, 32, (x, y) =>
    {
        float dx = (x + 0.5f - 16f) / 16f, dy = (y + 0.5f - 16f) / 16f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        // The steeper slope stays opaque up to r = 0.8, so only the outer fifth wipes partially.
        return (255, 255, 255, (byte)(255 * Math.Clamp(5f * (1f - r), 0f, 1f)));
    });

    /// <summary>A four-pointed white glint.</summary>
    public static Sprite Star(World world) => Cached(world, "Effects/Glint", 48, 48, (x, y) =>
    {
        float dx = MathF.Abs(x + 0.5f - 24f) / 24f, dy = MathF.Abs(y + 0.5f - 24f) / 24f;
        // Two thin diamonds crossing: each arm reaches the picture's edge but is only an eighth as
        // wide as it is long.
        float v = MathF.Max(0f, 1f - (dx * 8f + dy) ) + MathF.Max(0f, 1f - (dy * 8f + dx));
        // A soft core of radius 0.2 joins the arms. Near the centre the sum passes 1, so it is
        // clamped before the cast to a byte.
        v += MathF.Max(0f, 0.6f - MathF.Sqrt(dx * dx + dy * dy) * 3f);
        return (255, 255, 255, (byte)(255 * Math.Clamp(v, 0f, 1f)));
    });
}

/// <summary>
/// The crack pictures by panel size and damage, painted in code under their resource names: cracks
/// running in from the edges, more of them the more damage, the same for the same name every time.
/// </summary>
public static class CrackPictures
{
    const int CELL = 60;
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, Dictionary<string, Sprite?>> Cache = new();

    /// <summary>
    /// The caller builds the name from the same size and amount, so the name identifies the
    /// picture.
    /// </summary>
    public static Sprite? Get(World world, string name, int gridW, int gridH, int amount)
    {
        var d = Cache.GetOrCreateValue(world);
        if (d.TryGetValue(name, out var s)) return s;
        if (gridW < 1 || gridW > 3 || gridH < 1 || gridH > 3 || amount < 1 || amount > Panel_MaxDamage)
        {
            // Null is stored too, so a repeated request outside the range ends at the lookup.
            d[name] = null;
            return null;
        }
        int w = gridW * CELL, h = gridH * CELL;
        var px = new byte[w * h * 4];
        // The amount is left out of the seed, so a panel's cracks stay where they are as damage
        // grows and new ones join them: 3, then 5, then 7. The state must not be zero, or the
        // generator would stick there; for sizes up to 3 the constant's high bits prevent that.
        uint state = (uint)(gridW * 73856093 ^ gridH * 19349663 ^ 0x5bd1e995);
        // The top 24 bits fit a float exactly, so the result runs from 0 up to but not including
        // 1.
        float Next() { state ^= state << 13; state ^= state >> 17; state ^= state << 5; return (state >> 8) / 16777216f; }
        int cracks = 2 * amount + 1;
        for (int c = 0; c < cracks; c++)
        {
            // A crack may start anywhere in the picture and head in any direction.
            float x = Next() * w, y = Next() * h;
            float angle = Next() * MathF.Tau;
            // 12 to 25 steps of four one-pixel moves, so a crack is 48 to 100 pixels long, turning
            // by at most 0.6 radians a step.
            int steps = 12 + (int)(Next() * 14);
            for (int i = 0; i < steps; i++)
            {
                angle += (Next() - 0.5f) * 1.2f;
                for (int k = 0; k < 4; k++)
                {
                    x += MathF.Cos(angle); y += MathF.Sin(angle);
                    int ix = (int)x, iy = (int)y;
                    // Leaves only the current four moves: the next step goes on from outside, and
                    // the crack may come back in.
                    if (ix < 0 || iy < 0 || ix >= w || iy >= h) break;
                    int o = (iy * w + ix) * 4;
                    px[o] = 20; px[o + 1] = 22; px[o + 2] = 28; px[o + 3] = 220;
                }
            }
        }
        s = Sprite.Whole(Texture.FromPixels(name, w, h, px));
        d[name] = s;
        return s;
    }

    /// <summary>
    /// Neither the seed nor the crack count depends on this limit: raised to 4, it would allow a
    /// picture of 9 cracks.
    /// </summary>
    const int Panel_MaxDamage = 3;
}
