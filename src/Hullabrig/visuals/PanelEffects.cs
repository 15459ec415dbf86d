using System.Numerics;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.Particles;
using Hullabrig.Platform.Tweening;
using Hullabrig.Platform.UI;

namespace Hullabrig.Visuals;

/// <summary>Helpers the panel effects share: placing an effect's rectangle over its panel.</summary>
static class EffectPlacement
{
    /// <summary>The rectangle of <paramref name="size"/> with its pivot at <paramref name="pivot"/>, placed at <paramref name="position"/> of the panel.</summary>
    public static void Place(RectTransform? rt, Vector2 position, Vector2 size, Vector2 pivot, float degrees = 0f)
    {
        if (rt == null) return;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        rt.rotation = degrees;
    }

    public static readonly Vector2 SweepDirection = new(0.7071068f, 0.7071067f);

    /// <summary>
    /// The line through <paramref name="q"/> across the sweep direction <paramref name="dir"/>, cut by the
    /// panel's rectangle; false (and the ends untouched) unless it crosses the rectangle in exactly two points.
    /// </summary>
    public static bool CrossLine(Vector2 q, Vector2 dir, Vector2 panelSize, ref Vector2 start, ref Vector2 end)
    {
        var n = new Vector2(-dir.Y, dir.X);
        float reach = panelSize.X + panelSize.Y;
        Span<Vector2> hits = stackalloc Vector2[4];
        int count = LayoutUtils.IntersectionsOfLineWithRect(q - n * reach, q + n * reach, new Rect(0, 0, panelSize.X, panelSize.Y), hits);
        if (count != 2) return false;
        start = hits[0];
        end = hits[1];
        return true;
    }
}

/// <summary>
/// Slime over a panel: particles fall over it and every one leaves its mark in a picture the size of the
/// panel that is never cleared, so the slime piles up; a touch wipes a patch of it away. The picture is a
/// render texture the renderer paints and erases stroke by stroke (<see cref="PaintTarget"/>); the game
/// keeps the picture's alpha itself, which is what its coverage is measured on.
/// </summary>
public sealed class SlimeEffect : Component
{
    public const string TEMPLATE = "Effects/Slime";
    public const string OVERLAY_TEMPLATE = "Effects/SlimeOverlay";
    public const string SOUND = "Sounds/Slime";
    /// <summary>How long one slime disaster pours.</summary>
    public const float POUR_TIME = 1.5f;
    public static readonly Color SlimeColour = new(0.42f, 0.86f, 0.22f, 1f);
    /// <summary>The alpha a drop leaves where it lands.</summary>
    public const byte DROP_ALPHA = 230;

    /// <summary>The wipe brush: its alpha says how much of the slime under it goes (a soft disc).</summary>
    public Texture? wipeTexture;
    public ParticleSystem? particles;
    public Texture? renderTexture;
    public PaintTarget? picture;
    public RawImage? overlay;
    public AudioSource? sound;
    /// <summary>The template's emission rate, scaled by the disaster's strength.</summary>
    public float baseRate = 200f;
    public float pourLeft;
    int w, h;

    public void Setup(Component panel, Vector2 size, float duration, int strength)
    {
        w = Math.Max(1, (int)size.X);
        h = Math.Max(1, (int)size.Y);
        EffectPlacement.Place(sceneObject.rectTransform, Vector2.Zero, size, Vector2.Zero);
        particles ??= sceneObject.GetComponentInChildren<ParticleSystem>();
        if (particles != null)
        {
            EffectPlacement.Place(particles.rectTransform, new Vector2(0, h / 2f), new Vector2(w, h), new Vector2(0f, 0.5f));
            particles.rate = baseRate * (strength == 1 ? 0.3f : strength >= 2 ? 0.5f : 1f);
            particles.playing = false;
        }
        picture = new PaintTarget(w, h, SlimeColour) { brush = wipeTexture };
        renderTexture = Texture.Painted("SlimeTexture", picture);
        var o = world.Instantiate(OVERLAY_TEMPLATE, panel.sceneObject);
        overlay = o?.GetComponent<RawImage>();
        if (overlay != null)
        {
            overlay.texture = renderTexture;
            overlay.rectTransform.Stretch();
        }
    }

    public void Play()
    {
        if (particles != null) particles.playing = true;
        pourLeft = POUR_TIME;
        sound?.Play();
    }

    /// <summary>Share of the picture that slime covers (alpha-weighted, 0 to 1).</summary>
    public float Coverage() => picture?.Coverage() ?? 0f;

    /// <summary>The pixel rectangle a wipe at <paramref name="point"/> (panel space, y up) erases: origin top-left, y down.</summary>
    public Rect WipeRect(Vector2 point)
    {
        float bw = 2f * (wipeTexture?.width ?? 0), bh = 2f * (wipeTexture?.height ?? 0);
        return new Rect(point.X - bw / 2f, (h - point.Y) - bh / 2f, bw, bh);
    }

    /// <summary>Wipes along a stroke from <paramref name="from"/> to <paramref name="to"/>, a brush's half width apart, so a fast drag leaves no gaps.</summary>
    public void WipeAlong(Vector2 from, Vector2 to)
    {
        float step = MathF.Max(1f, wipeTexture?.width ?? 1);
        int n = Math.Clamp((int)MathF.Ceiling(Vector2.Distance(from, to) / step), 0, 256);
        for (int i = 1; i <= n; i++) WipeSlime(Vector2.Lerp(from, to, i / (float)n));
        if (n == 0) WipeSlime(to);
    }

    public void WipeSlime(Vector2 point)
    {
        var brush = wipeTexture?.pixels;
        if (picture == null || brush == null || wipeTexture == null) return;
        var a = picture.alpha;
        var r = WipeRect(point);
        int x0 = Math.Max(0, (int)MathF.Floor(r.xMin)), x1 = Math.Min(w, (int)MathF.Ceiling(r.xMax));
        int y0 = Math.Max(0, (int)MathF.Floor(r.yMin)), y1 = Math.Min(h, (int)MathF.Ceiling(r.yMax));
        if (x0 >= x1 || y0 >= y1) return;
        int bw = wipeTexture.width, bh = wipeTexture.height;
        for (int y = y0; y < y1; y++)
        {
            int by = Math.Clamp((int)((y - r.yMin) / r.height * bh), 0, bh - 1);
            for (int x = x0; x < x1; x++)
            {
                int bx = Math.Clamp((int)((x - r.xMin) / r.width * bw), 0, bw - 1);
                int erase = brush[(by * bw + bx) * 4 + 3];
                ref byte p = ref a[y * w + x];
                p = (byte)(p * (255 - erase) / 255);
            }
        }
        picture.AddErase(r);
    }

    protected internal override void Update()
    {
        if (pourLeft > 0f)
        {
            pourLeft -= world.Clock.deltaTime;
            if (pourLeft <= 0f && particles != null) particles.playing = false;
        }
        Accumulate();
    }

    // every live drop leaves its disc in the picture; nothing clears it, so the slime stays where drops went
    void Accumulate()
    {
        if (picture == null || particles == null || particles.particleCount == 0) return;
        var a = picture.alpha;
        for (int i = 0; i < particles.particleCount; i++)
        {
            // the emitter's rectangle is centred on the panel's middle height, its texture rows run downward
            particles.GetQuad(i, out var q, out _, out _);
            int rad = Math.Max(1, (int)(q.width * 0.5f));
            int px = (int)q.center.X, py = (int)(h - (q.center.Y + h / 2f));
            bool changed = false;
            for (int y = Math.Max(0, py - rad); y <= Math.Min(h - 1, py + rad); y++)
                for (int x = Math.Max(0, px - rad); x <= Math.Min(w - 1, px + rad); x++)
                {
                    int dx = x - px, dy = y - py;
                    if (dx * dx + dy * dy > rad * rad) continue;
                    ref byte p = ref a[y * w + x];
                    if (p == DROP_ALPHA) continue;
                    p = DROP_ALPHA;
                    changed = true;
                }
            // a drop over slime that is already there changes nothing the GPU must paint
            if (changed) picture.AddDisc(new Rect(px - rad, py - rad, 2 * rad + 1, 2 * rad + 1), DROP_ALPHA);
        }
    }
}

/// <summary>Grey smoke rising from the bottom of a panel for the disaster's time; it goes once the last puff is gone.</summary>
public sealed class SmokeEffect : Component
{
    public const string TEMPLATE = "Effects/Smoke";
    public ParticleSystem? smoke, smokeDark;
    public float remainingTime;
    bool stopped;

    public void Setup(Vector2 size, float duration, int strength)
    {
        remainingTime = duration;
        float width = strength == 1 ? 0.5f * size.X : strength >= 2 ? 0.75f * size.X : 0f;
        float peak = strength == 1 ? 0.5f : strength >= 2 ? 0.7f : 0f;
        var life = new ColourOverLife((0f, new Color(0.2f, 0.2f, 0.2f, 0.1f)), (0.8f, new Color(1f, 1f, 1f, peak)), (1f, new Color(1f, 1f, 1f, 0f)));
        EffectPlacement.Place(sceneObject.rectTransform, new Vector2(size.X / 2f, 0f), new Vector2(width, size.Y), new Vector2(0.5f, 0f));
        foreach (var ps in new[] { smoke, smokeDark })
        {
            if (ps == null) continue;
            ps.colourOverLife = life;
            ps.area = new Rect(0f, 0f, 1f, 0f);
        }
    }

    protected internal override void Update()
    {
        if (remainingTime > 0f)
        {
            remainingTime -= world.Clock.deltaTime;
            if (remainingTime <= 0f) Stop();
            return;
        }
        if (!stopped) Stop();
        if ((smoke?.particleCount ?? 0) == 0) SceneObject.Destroy(sceneObject);
    }

    void Stop()
    {
        stopped = true;
        if (smoke != null) smoke.playing = false;
        if (smokeDark != null) smokeDark.playing = false;
    }
}

/// <summary>Sparks flying off one edge of a panel; they stop about a frame before the time is up.</summary>
public sealed class SparksEffect : Component
{
    public const string TEMPLATE = "Effects/Sparks";
    public const float DEFAULT_TIME = 5f;
    public ParticleSystem? sparks, sparkLine;
    public float remainingTime;
    bool started;

    public void Setup(int edge, Vector2 size, float duration, int strength)
    {
        remainingTime = duration;
        float w = size.X, h = size.Y;
        (Vector2 at, float degrees, float radius)? place = edge switch
        {
            0 => (new Vector2(w / 2f, h), 0f, w / 2f),
            1 => (new Vector2(w, h / 2f), 90f, h / 2f),
            2 => (new Vector2(w / 2f, 0f), 0f, w / 2f),
            3 => (new Vector2(0f, h / 2f), 90f, h / 2f),
            _ => null,
        };
        if (place is { } p) EffectPlacement.Place(sceneObject.rectTransform, p.at, new Vector2(2f * p.radius, 0f), new Vector2(0.5f, 0.5f), p.degrees);
    }

    public bool emitting => sparks?.playing ?? false;

    protected internal override void Update()
    {
        if (!started)
        {
            started = true;
            if (remainingTime == 0f) remainingTime = DEFAULT_TIME;
        }
        float dt = world.Clock.deltaTime;
        if (remainingTime > 0f)
        {
            remainingTime -= dt;
            if (remainingTime - dt <= 0f) Stop();
            return;
        }
        Stop();
        if ((sparks?.particleCount ?? 0) == 0) SceneObject.Destroy(sceneObject);
    }

    void Stop()
    {
        if (sparks != null) sparks.playing = false;
        if (sparkLine != null) sparkLine.playing = false;
    }
}

/// <summary>One burst of flakes off a panel's face.</summary>
public sealed class FlakeEffect : Component
{
    public const string TEMPLATE = "Effects/Flakes";
    public const string DARK_TEMPLATE = "Effects/FlakesDark";
    public ParticleSystem? flakes;
    public float remainingTime = 1f;

    public void Setup(Vector2 size, int strength)
    {
        EffectPlacement.Place(sceneObject.rectTransform, size / 2f, size, new Vector2(0.5f, 0.5f));
        if (flakes == null) return;
        flakes.area = new Rect(0f, 0f, 1f, 1f);
        flakes.rate = 0f;
        flakes.burst = strength == 1 ? 30 : 50;
        remainingTime = 1f;
    }

    protected internal override void Update()
    {
        remainingTime -= world.Clock.deltaTime;
        if (remainingTime <= 0f && (flakes?.particleCount ?? 0) == 0) SceneObject.Destroy(sceneObject);
    }
}

/// <summary>The lasting crack of a flaked panel, its picture chosen by the panel's size and damage.</summary>
public sealed class BrokenPanelEffect : Component
{
    public const string TEMPLATE = "Effects/BrokenPanel";
    public const string PICTURE_FORMAT = "Panels/Broken/PanelPlate_{0}x{1}_broken{2}";
    public Image? image;
    public string picture = "";

    public void Setup(Vector2 gridSize, int amount)
    {
        picture = string.Format(PICTURE_FORMAT, (int)gridSize.X, (int)gridSize.Y, amount);
        if (image != null) image.sprite = CrackPictures.Get(world, picture, (int)gridSize.X, (int)gridSize.Y, amount);
    }
}

/// <summary>A white glow over a panel: in over a quarter of its time, held for half, out over the last quarter.</summary>
public sealed class GlowEffect : Component
{
    public const string TEMPLATE = "Effects/Glow";
    public Image? image;
    public float duration, peak, elapsed;

    public void Setup(Vector2 size, float duration, int strength)
    {
        this.duration = duration;
        peak = strength == 1 ? 0.4f : strength >= 2 ? 0.7f : 0.2f;
        elapsed = 0f;
        EffectPlacement.Place(sceneObject.rectTransform, Vector2.Zero, size, Vector2.Zero);
        if (image != null) image.color = new Color(1f, 1f, 1f, 0f);
    }

    public static float AlphaAt(float t, float duration, float peak)
    {
        if (duration <= 0f) return 0f;
        float q = duration / 4f;
        if (t < q) return peak * t / q;
        if (t <= 3f * q) return peak;
        return peak * MathF.Max(0f, (duration - t) / q);
    }

    protected internal override void Update()
    {
        elapsed += world.Clock.deltaTime;
        if (image != null) image.SetAlpha(AlphaAt(elapsed, duration, peak));
        if (elapsed >= duration) SceneObject.Destroy(sceneObject);
    }
}

/// <summary>The success shine: a light line sweeping across a panel from lower-left to upper-right, then a glint in the corner.</summary>
public sealed class ShineEffect : Component
{
    public const string TEMPLATE = "Effects/Shine";
    public const float DEFAULT_TIME = 5f;
    public Vector2 shineStart, shineEnd;
    public Lines? shine;
    public Image? glint;
    public float elapsedTime = -1f, totalTime;
    public Vector2 pathStart, pathEnd, panelSize;
    float age, doneFor = -1f;
    bool started;

    public void Setup(Vector2 size, float duration, int strength)
    {
        panelSize = size;
        totalTime = duration;
        elapsedTime = -1f;
        var c = size / 2f;
        float half = size.Length() / 2f;
        pathStart = c - EffectPlacement.SweepDirection * half;
        pathEnd = c + EffectPlacement.SweepDirection * half;
        shineStart = Vector2.Zero;
        shineEnd = size;
        EffectPlacement.Place(sceneObject.rectTransform, Vector2.Zero, size, Vector2.Zero);
        if (glint != null)
        {
            EffectPlacement.Place(glint.rectTransform, size, glint.rectTransform.sizeDelta, new Vector2(0.5f, 0.5f));
            glint.color = new Color(1f, 1f, 1f, 0f);
        }
    }

    /// <summary>The glint's alpha, turn and scale at <paramref name="t"/> seconds after the set-up.</summary>
    public static (float alpha, float degrees, float scale) GlintAt(float t, float duration)
    {
        float wait = duration - 0.2f;
        if (t < wait) return (0f, 0f, 1f);
        float u = MathF.Min(1f, (t - wait) / 0.4f);
        float e = Easing.Evaluate(Ease.OutExpo, u);
        if (t < wait + 0.4f) return (0.8f * e, -90f * e, 1f);
        float s = MathF.Min(1f, (t - wait - 0.4f) / 0.2f);
        return (0.8f, -90f, 1f - Easing.Evaluate(Ease.OutExpo, s));
    }

    public void PlaceAt(float progress)
    {
        float e = Math.Clamp(Easing.Evaluate(Ease.OutExpo, Math.Clamp(progress, 0f, 1f)), 0f, 1f);
        var q = pathStart + (pathEnd - pathStart) * e;
        if (EffectPlacement.CrossLine(q, EffectPlacement.SweepDirection, panelSize, ref shineStart, ref shineEnd) && shine != null)
        {
            shine.Clear();
            shine.Add(shineStart, shineEnd, 10f, new Color(1f, 1f, 1f, 0.35f));
            shine.Add(shineStart, shineEnd, 3f, new Color(1f, 1f, 1f, 0.9f));
        }
    }

    protected internal override void Update()
    {
        float dt = world.Clock.deltaTime;
        if (!started)
        {
            started = true;
            if (totalTime == 0f) { totalTime = DEFAULT_TIME; elapsedTime = -1f; }
        }
        else age += dt;
        if (glint != null)
        {
            var (a, deg, s) = GlintAt(age, totalTime);
            glint.SetAlpha(a);
            glint.rectTransform.rotation = deg;
            glint.rectTransform.localScale = new Vector3(s, s, 1f);
        }
        if (totalTime > 0f && elapsedTime < totalTime)
        {
            elapsedTime = elapsedTime < 0f ? 0f : elapsedTime + dt;
            PlaceAt(elapsedTime / totalTime);
            return;
        }
        doneFor = doneFor < 0f ? 0f : doneFor + dt;
        if (doneFor >= 1f) SceneObject.Destroy(sceneObject);
    }
}

/// <summary>A lightning bolt across a panel that sweeps in a random direction; the panel is electrified while it lasts.</summary>
public sealed class LightningEffect : Component
{
    public const string TEMPLATE = "Effects/Lightning";
    public const float DEFAULT_TIME = 5f;
    public AudioSource? electricity1Sound, electricity2Sound, shockSound;
    public RectTransform? boltStart, boltEnd;
    public LightningBolt? bolt;
    public float elapsedTime, totalTime;
    public Vector2 pathStart, pathEnd, panelSize;
    bool started;

    public void Setup(Vector2 size, float duration, int strength)
    {
        panelSize = size;
        totalTime = duration;
        elapsedTime = 0f;
        float a = 2f * MathF.PI * RNG.RandomFloat(0f, 1f, RNGType.Unimportant);
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var c = size / 2f;
        float half = size.Length() / 2f;
        pathStart = c + d * half;
        pathEnd = c - d * half;
        if (bolt != null)
        {
            if (strength == 1) { bolt.trunkWidthMin = 1f; bolt.trunkWidthMax = 3f; bolt.chaos = 0.1f; }
            else if (strength >= 2) { bolt.trunkWidthMin = 2f; bolt.trunkWidthMax = 4f; bolt.chaos = 0.2f; }
        }
        EffectPlacement.Place(sceneObject.rectTransform, Vector2.Zero, size, Vector2.Zero);
        Move(Vector2.Zero, size);
    }

    public Vector2 From => boltStart?.anchoredPosition ?? Vector2.Zero;
    public Vector2 To => boltEnd?.anchoredPosition ?? Vector2.Zero;

    void Move(Vector2 from, Vector2 to)
    {
        if (boltStart != null) boltStart.anchoredPosition = from;
        if (boltEnd != null) boltEnd.anchoredPosition = to;
        if (bolt != null) { bolt.from = from; bolt.to = to; }
    }

    protected internal override void Update()
    {
        if (!started)
        {
            started = true;
            if (totalTime == 0f) totalTime = DEFAULT_TIME;
            (RNG.RandomFloat(0f, 1f, RNGType.Unimportant) < 0.5f ? electricity1Sound : electricity2Sound)?.Play();
        }
        if (elapsedTime < totalTime)
        {
            elapsedTime += world.Clock.deltaTime;
            var q = pathStart + (pathEnd - pathStart) * Math.Clamp(elapsedTime / totalTime, 0f, 1f);
            Vector2 s = From, e = To;
            var dir = Vector2.Normalize(pathEnd - pathStart);
            if (EffectPlacement.CrossLine(q, dir, panelSize, ref s, ref e)) Move(s, e);
            return;
        }
        SceneObject.Destroy(sceneObject);
    }
}

/// <summary>
/// A jagged bolt between two points: a trunk of segments bent at random across the line, by up to the
/// chaos factor times its length, and thinner forks; drawn anew a few times a second.
/// </summary>
public sealed class LightningBolt : Component
{
    public const int SEGMENTS = 12;
    public const int FORKS = 3;
    public Vector2 from, to;
    public float trunkWidthMin = 1f, trunkWidthMax = 3f, chaos = 0.15f;
    public float redrawEvery = 0.05f;
    public Lines? lines;
    float sinceDrawn = float.MaxValue;
    uint state = 0x2545F491u;
    static readonly Color Core = new(0.92f, 0.95f, 1f, 1f), Halo = new(0.45f, 0.6f, 1f, 0.45f);

    float Next01()
    {
        state ^= state << 13; state ^= state >> 17; state ^= state << 5;
        return (state >> 8) * (1f / 16777216f);
    }

    protected internal override void LateUpdate()
    {
        sinceDrawn += world.Clock.deltaTime;
        if (sinceDrawn < redrawEvery || lines == null) return;
        sinceDrawn = 0f;
        Redraw();
    }

    public void Redraw()
    {
        if (lines == null) return;
        lines.capacity = 2 * SEGMENTS + 2 * FORKS * 3;
        lines.Clear();
        var d = to - from;
        float len = d.Length();
        if (len <= 0f) return;
        var n = new Vector2(-d.Y, d.X) / len;
        float width = trunkWidthMin + (trunkWidthMax - trunkWidthMin) * Next01();
        var prev = from;
        for (int i = 1; i <= SEGMENTS; i++)
        {
            float t = i / (float)SEGMENTS;
            var p = i == SEGMENTS ? to : from + d * t + n * ((Next01() * 2f - 1f) * chaos * len);
            lines.Add(prev, p, width * 5f, Halo);
            lines.Add(prev, p, width * 1.5f, Core);
            if (i % (SEGMENTS / FORKS) == 0 && i < SEGMENTS)
            {
                var f = p;
                for (int k = 0; k < 3; k++)
                {
                    var g = f + d * (0.06f + 0.04f * Next01()) + n * ((Next01() * 2f - 1f) * 2f * chaos * len);
                    lines.Add(f, g, width * 0.5f, Core);
                    f = g;
                }
            }
            prev = p;
        }
    }
}
