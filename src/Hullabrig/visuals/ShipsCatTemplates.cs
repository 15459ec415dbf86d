using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.UI;

namespace Hullabrig.Visuals;

/// <summary>The ship's cat on a screen: two paws painted in code and its meows.</summary>
public static class ShipsCatTemplates
{
    public static readonly string[] MeowPaths = { "Sounds/Meow1", "Sounds/Meow2" };
    public static readonly Vector2 PawSize = new(110f, 560f);
    const int PicWidth = 64, PicHeight = 320;

    sealed class Cache { public Texture? paw; }

    /// <summary>
    /// Puts a cat over the whole of <paramref name="parent"/> (which must fill its canvas, so the cat's
    /// frame is the canvas's); last child, so its paws lie over everything and catch the touches.
    /// </summary>
    public static ShipsCat Add(RectTransform parent, RectTransform? instructionArea, RectTransform? viewscreenArea)
    {
        var w = parent.sceneObject.world;
        var root = UiObjects.Create("ShipsCat", parent, 0, 0);
        root.Stretch();
        var cat = root.Add<ShipsCat>();
        cat.instructionArea = instructionArea;
        cat.viewscreenArea = viewscreenArea;
        cat.paw1 = Paw(root, "Paw1");
        cat.paw2 = Paw(root, "Paw2");
        var sounds = new List<AudioSource>();
        foreach (var path in MeowPaths)
        {
            var s = UiObjects.Create("Meow", root, 0, 0).Add<AudioSource>();
            s.clip = AudioClip.Load(w, path);
            sounds.Add(s);
        }
        cat.catSounds = sounds.ToArray();
        return cat;
    }

    static ShipsCatPaw Paw(RectTransform parent, string name)
    {
        var rt = UiObjects.Create(name, parent, PawSize.X, PawSize.Y);
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        // the paw's tip is its pivot: it points at what it strikes and turns about it
        rt.pivot = new Vector2(0.5f, 0f);
        var arm = rt.Add<RawImage>();
        arm.texture = PawPicture(parent.sceneObject.world);
        var paw = rt.Add<ShipsCatPaw>();
        paw.arm = arm;
        return paw;
    }

    /// <summary>A furry arm ending in a round paw with toe pads, in light greys so the cat's colour tints it.</summary>
    public static Texture PawPicture(World w)
    {
        var cache = w.Get<Cache>();
        if (cache == null) { cache = new Cache(); w.Set(cache); }
        if (cache.paw != null) return cache.paw;
        var px = new byte[PicWidth * PicHeight * 4];
        const float armHalf = 22f, padR = 29f, outline = 3f;
        var padCentre = new Vector2(PicWidth / 2f, PicHeight - padR - 3f);
        for (int y = 0; y < PicHeight; y++)
            for (int x = 0; x < PicWidth; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // distance outside the arm (a band down the middle) or the round paw, whichever is nearer
                float dArm = MathF.Abs(p.X - PicWidth / 2f) - armHalf - 2f * MathF.Sin(p.Y * 0.21f);
                if (p.Y > padCentre.Y) dArm = float.MaxValue;
                float dPad = Vector2.Distance(p, padCentre) - padR;
                float d = MathF.Min(dArm, dPad);
                if (d > 0f) continue;
                float shade;
                if (d > -outline) shade = 0.25f;
                else
                {
                    // stripes across the arm, toe pads near the tip
                    shade = 0.95f - ((int)(p.Y / 18f) % 2 == 0 && p.Y < padCentre.Y - 10f ? 0.12f : 0f);
                    if (Toe(p, padCentre)) shade = 0.55f;
                }
                byte v = (byte)(shade * 255f);
                int i = (y * PicWidth + x) * 4;
                px[i] = v; px[i + 1] = (byte)(v * (Toe(p, padCentre) ? 0.8f : 1f)); px[i + 2] = v; px[i + 3] = 255;
            }
        cache.paw = Texture.FromPixels("ShipsCatPaw", PicWidth, PicHeight, px);
        return cache.paw;
    }

    static bool Toe(Vector2 p, Vector2 pad)
    {
        if (Vector2.Distance(p, pad + new Vector2(0f, -4f)) < 10f) return true;
        for (int k = -1; k <= 1; k++)
            if (Vector2.Distance(p, pad + new Vector2(k * 12f, 16f - MathF.Abs(k) * 4f)) < 5.5f) return true;
        return false;
    }
}
