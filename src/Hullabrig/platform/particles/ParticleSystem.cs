using System.Numerics;
using Hullabrig.Platform.UI;

namespace Hullabrig.Platform.Particles;

/// <summary>One live particle, in its system's own rectangle space (the element's pivot is the origin).</summary>
public struct Particle
{
    public Vector2 position, velocity;
    public float age, lifetime, size, rotation, spin;
    /// <summary>Brightness of this particle's colour (1 keeps it).</summary>
    public float shade;
}

/// <summary>A colour that changes over a particle's life: keys at fractions of the life, blended between.</summary>
public sealed class ColourOverLife
{
    readonly float[] times;
    readonly Color[] colours;

    /// <summary>Keys in rising order of their life fraction (0 at birth, 1 at death).</summary>
    public ColourOverLife(params (float t, Color colour)[] keys)
    {
        if (keys.Length == 0) keys = new[] { (0f, Color.white) };
        times = new float[keys.Length];
        colours = new Color[keys.Length];
        for (int i = 0; i < keys.Length; i++) { times[i] = keys[i].t; colours[i] = keys[i].colour; }
    }

    public Color Evaluate(float t)
    {
        if (t <= times[0]) return colours[0];
        for (int i = 1; i < times.Length; i++)
        {
            if (t > times[i]) continue;
            float span = times[i] - times[i - 1];
            return Color.LerpUnclamped(colours[i - 1], colours[i], span > 0f ? (t - times[i - 1]) / span : 1f);
        }
        return colours[^1];
    }
}

/// <summary>
/// A small particle system drawn as one command of the draw list: an emitter that makes particles at a
/// rate or in bursts inside an area of the element, each with a lifetime, a velocity, a size that shrinks
/// or grows over its life, a spin and a colour over its life. Particles live in a pool of fixed capacity
/// (the oldest-first order is not kept), so a running system allocates nothing. With <see cref="wrap"/>
/// particles never age and re-enter at the opposite side when they leave the element (a starfield).
/// The renderer reads the live particles when it draws, through <see cref="GetQuad"/>.
/// </summary>
public sealed class ParticleSystem : Graphic
{
    /// <summary>Particles made per second while playing.</summary>
    public float rate;
    public float lifetimeMin = 1f, lifetimeMax = 1f;
    public float speedMin, speedMax;
    /// <summary>Direction of travel in degrees (0 to the right, 90 up) and the spread either side of it.</summary>
    public float direction, spread = 180f;
    public float sizeMin = 4f, sizeMax = 4f;
    /// <summary>Size at the end of a life as a multiple of the size at birth.</summary>
    public float endSize = 1f;
    public float spinMin, spinMax;
    public float shadeMin = 1f, shadeMax = 1f;
    /// <summary>Where particles are born, as fractions of the element's rectangle (0,0 its lower-left corner).</summary>
    public Rect area = new(0.5f, 0.5f, 0f, 0f);
    /// <summary>Colour of a particle by the fraction of its life lived; multiplied by the graphic's colour.</summary>
    public ColourOverLife? colourOverLife;
    Sprite? m_sprite;
    public Sprite? sprite { get => m_sprite; set => SetLook(ref m_sprite, value); }
    public bool playing = true;
    /// <summary>Particles do not age and come back on the far side when they leave the element.</summary>
    public bool wrap;
    /// <summary>Particles made at once at the system's first frame (an explosion).</summary>
    public int burst;

    Particle[] pool = new Particle[64];
    int count;
    float owed;
    uint state = 0x9E3779B9u;

    // the draw list holds one command for the whole system and the renderer reads the pool when it draws,
    // so moving particles never make the interface fill its draw list again
    public ParticleSystem() { settingsTracked = true; }

    /// <summary>Most particles alive at once; changing it drops the live ones.</summary>
    public int capacity
    {
        get => pool.Length;
        set
        {
            value = Math.Max(1, value);
            if (value == pool.Length) return;
            pool = new Particle[value];
            count = 0;
        }
    }

    public int particleCount => count;
    public ReadOnlySpan<Particle> particles => pool.AsSpan(0, count);

    /// <summary>Starts the system's own random sequence again (a seed of 0 is taken as 1).</summary>
    public void Seed(int seed) => state = seed == 0 ? 1u : (uint)seed;

    float Next01()
    {
        // xorshift32: cosmetic, cheap, and the same on every run for the same seed
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (1f / 16777216f);
    }

    float Range(float min, float max) => min + (max - min) * Next01();

    public void Clear() { count = 0; owed = 0f; }

    /// <summary>Makes up to <paramref name="n"/> particles at once (as many as the pool has room for).</summary>
    public void Emit(int n)
    {
        var r = rectTransform.rect;
        for (int k = 0; k < n && count < pool.Length; k++)
        {
            ref var p = ref pool[count++];
            p.position = new Vector2(r.x + (area.x + area.width * Next01()) * r.width, r.y + (area.y + area.height * Next01()) * r.height);
            float angle = (direction + Range(-spread, spread)) * (MathF.PI / 180f);
            float speed = Range(speedMin, speedMax);
            p.velocity = new Vector2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed);
            p.age = 0f;
            p.lifetime = MathF.Max(1e-3f, Range(lifetimeMin, lifetimeMax));
            p.size = Range(sizeMin, sizeMax);
            p.rotation = Range(0f, 360f);
            p.spin = Range(spinMin, spinMax);
            p.shade = Range(shadeMin, shadeMax);
        }
    }

    protected internal override void Start()
    {
        if (burst > 0) Emit(burst);
    }

    protected internal override void Update() => Simulate(world.Clock.deltaTime);

    /// <summary>Advances every particle by <paramref name="dt"/> seconds and emits what the rate owes.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var r = rectTransform.rect;
        for (int i = 0; i < count;)
        {
            ref var p = ref pool[i];
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
            if (wrap)
            {
                float half = p.size * 0.5f;
                if (p.position.X < r.xMin - half) { p.position.X += r.width + p.size; p.position.Y = r.y + Next01() * r.height; }
                else if (p.position.X > r.xMax + half) { p.position.X -= r.width + p.size; p.position.Y = r.y + Next01() * r.height; }
                i++;
                continue;
            }
            p.age += dt;
            if (p.age >= p.lifetime) { pool[i] = pool[--count]; continue; }
            i++;
        }
        if (!playing || rate <= 0f) { owed = 0f; return; }
        owed += rate * dt;
        int n = (int)owed;
        owed -= n;
        if (n > 0) Emit(n);
    }

    /// <summary>
    /// Particle <paramref name="i"/> as a quad: its square in the element's space, turned by
    /// <paramref name="rotation"/> degrees about its centre, and its colour before the graphic's own.
    /// </summary>
    public void GetQuad(int i, out Rect local, out float rotation, out Color colour)
    {
        ref readonly var p = ref pool[i];
        float t = wrap ? 0f : p.age / p.lifetime;
        float size = p.size * (1f + (endSize - 1f) * t);
        local = new Rect(p.position.X - size * 0.5f, p.position.Y - size * 0.5f, size, size);
        rotation = p.rotation;
        var c = colourOverLife?.Evaluate(t) ?? Color.white;
        colour = new Color(c.r * p.shade, c.g * p.shade, c.b * p.shade, c.a);
    }

    protected internal override void Populate(DrawListBuilder b) => b.AddParticles(this, color, sprite);
}

/// <summary>The viewscreen's stars: a wrapping field of drifting points, faster ones bigger and brighter.</summary>
public static class Starfield
{
    public const int DefaultStars = 160;

    /// <summary>Sets <paramref name="ps"/> up as a starfield drifting left and fills it at once.</summary>
    public static void Setup(ParticleSystem ps, int stars = DefaultStars, int seed = 1)
    {
        ps.Seed(seed);
        ps.capacity = stars;
        ps.wrap = true;
        ps.rate = 0f;
        ps.direction = 180f;
        ps.spread = 0f;
        ps.area = new Rect(0f, 0f, 1f, 1f);
        ps.Clear();
        // three depths: far small slow dim stars, then nearer ones
        int far = stars * 6 / 10, mid = stars * 3 / 10;
        Layer(ps, far, 8f, 25f, 3f, 4.5f, 0.45f, 0.7f);
        Layer(ps, mid, 40f, 70f, 4.5f, 6.5f, 0.7f, 0.9f);
        Layer(ps, stars - far - mid, 110f, 160f, 6.5f, 9f, 0.9f, 1f);
        ps.raycastTarget = false;
    }

    static void Layer(ParticleSystem ps, int n, float speedMin, float speedMax, float sizeMin, float sizeMax, float shadeMin, float shadeMax)
    {
        ps.speedMin = speedMin; ps.speedMax = speedMax;
        ps.sizeMin = sizeMin; ps.sizeMax = sizeMax;
        ps.shadeMin = shadeMin; ps.shadeMax = shadeMax;
        ps.Emit(n);
    }
}
