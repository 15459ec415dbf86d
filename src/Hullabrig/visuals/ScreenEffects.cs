using System.Numerics;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.UI;

namespace Hullabrig.Visuals;

/// <summary>Shakes the interface element it sits on; the element returns to where it was.</summary>
public sealed class ScreenShakeEffect : Component
{
    ShakeTween? shake, tween;
    Vector2 home;

    public bool IsShaking => shake != null;

    public void Shake(float strength, float duration)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        if (shake == null) home = rt.anchoredPosition;
        else rt.anchoredPosition = home;
        // one tween for the element's life: shakes come often and must not allocate
        if (tween == null) tween = new ShakeTween(rt, strength, duration, 1f, Vector3.Zero);
        else tween.Restart(strength, duration, 1f, Vector3.Zero);
        shake = tween;
    }

    public void Stop()
    {
        if (shake == null) return;
        shake = null;
        if (GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = home;
    }

    protected internal override void Update()
    {
        if (shake != null && shake.tick()) shake = null;
    }
}

/// <summary>
/// How far the colours of everything under a canvas are inverted (0 none, 1 full). It sits on the root
/// canvas, which stands for the camera; the desktop renderer draws the frame through its inversion shader
/// while a canvas carries one.
/// </summary>
public sealed class InvertColoursEffect : Component
{
    public const string ShaderName = "InvertColours";
    public float amount;

    /// <summary>Whether the picture must pass through the shader at all this frame.</summary>
    public bool Visible => amount > 0.001f;
}

/// <summary>The kinds of full-screen distortion a wormhole puts on the picture; the shader's own numbering.</summary>
public enum WormholeDistortion { None = 0, Waves = 1, Wiggle = 2, Ripple = 3, Lens = 4, Blur = 5 }

/// <summary>
/// A distortion of the whole picture while the ship is in a wormhole; on the root canvas, which stands for
/// the camera. One setting per kind swings back and forth, and the renderer reads it with the kind.
/// </summary>
public abstract class WormholeEffect : Component
{
    /// <summary>A swing from one end to the other.</summary>
    public const float SwingSeconds = 1f;

    public float time;
    /// <summary>Holds the swing where it is (for pictures of one moment).</summary>
    public bool frozen;

    public abstract WormholeDistortion Kind { get; }

    /// <summary>The distortion's animated setting now (0 for the kinds that keep their defaults).</summary>
    public virtual float Setting => 0f;

    protected internal override void Update()
    {
        if (!frozen) time += world.Clock.deltaTime;
    }

    /// <summary>
    /// A value swinging from <paramref name="from"/> to <paramref name="to"/> and back, a second each way,
    /// easing in and out of each end.
    /// </summary>
    public static float Swing(float from, float to, float time)
    {
        float phase = time / SwingSeconds % 2f;
        float t = phase <= 1f ? phase : 2f - phase;
        float eased = (1f - MathF.Cos(MathF.PI * t)) * 0.5f;
        return from + (to - from) * eased;
    }
}

public sealed class WormholeWavesEffect : WormholeEffect
{
    public override WormholeDistortion Kind => WormholeDistortion.Waves;
}

public sealed class WormholeWiggleEffect : WormholeEffect
{
    public override WormholeDistortion Kind => WormholeDistortion.Wiggle;
}

/// <summary>A distortion whose one setting swings from one end to the other and back, from the first end.</summary>
public abstract class SwingingWormholeEffect : WormholeEffect
{
    readonly float from, to;
    float setting;

    protected SwingingWormholeEffect(float from, float to)
    {
        this.from = from;
        this.to = to;
        setting = from;
    }

    public override float Setting => setting;

    protected internal override void Update()
    {
        base.Update();
        setting = Swing(from, to, time);
    }
}

public sealed class WormholeRippleEffect : SwingingWormholeEffect
{
    public int waves = 1;
    public WormholeRippleEffect() : base(-2f, 2f) { }
    public float distortion => Setting;
    public override WormholeDistortion Kind => WormholeDistortion.Ripple;
}

public sealed class WormholeLensEffect : SwingingWormholeEffect
{
    public float cubicDistortion;
    public WormholeLensEffect() : base(-1f, 1f) { }
    public float lensDistortion => Setting;
    public override WormholeDistortion Kind => WormholeDistortion.Lens;
}

/// <summary>A circular blur; kept with the others though the game never chooses it.</summary>
public sealed class WormholeBlurEffect : SwingingWormholeEffect
{
    public int samples = 2;
    public WormholeBlurEffect() : base(-1f, 1f) { }
    public float strength => Setting;
    public override WormholeDistortion Kind => WormholeDistortion.Blur;
}

/// <summary>
/// The flash over the screen when the player touches an electrified panel: dark blue, light blue, white,
/// light blue and dark blue a twentieth of a second each, then a fade to nothing over a second, and it
/// hides itself. Shocks come every second or so while a panel is electrified, so the next one shows the
/// same overlay again (<see cref="Restart"/>) rather than building another.
/// </summary>
public sealed class ScreenShockEffect : Component
{
    public static readonly Color DarkBlue = new(0.5f, 0.5f, 1f, 1f);
    public static readonly Color LightBlue = new(0.8f, 0.8f, 1f, 1f);
    public static readonly Color White = new(1f, 1f, 1f, 1f);
    public const float Step = 0.05f;
    public const float FadeSeconds = 1f;
    static readonly Color[] Flashes = { DarkBlue, LightBlue, White, LightBlue, DarkBlue };

    public Image? image;
    float timer;

    /// <summary>The whole life of the overlay, flashes and fade.</summary>
    public static float Lifetime => (Flashes.Length - 1) * Step + FadeSeconds;

    protected internal override void Start()
    {
        image ??= GetComponent<Image>();
        Show();
    }

    /// <summary>Flashes again from the first colour, over everything else on its parent.</summary>
    public void Restart()
    {
        image ??= GetComponent<Image>();
        timer = 0f;
        sceneObject.SetAsLastSibling();
        sceneObject.SetActive(true);
        Show();
    }

    protected internal override void Update()
    {
        timer += world.Clock.deltaTime;
        if (timer >= Lifetime) { sceneObject.SetActive(false); return; }
        Show();
    }

    void Show()
    {
        if (image == null) return;
        int step = Math.Min((int)(timer / Step + 1e-4f), Flashes.Length - 1);
        var c = Flashes[step];
        float fadeStart = (Flashes.Length - 1) * Step;
        float alpha = timer <= fadeStart ? 1f : Math.Max(0f, 1f - (timer - fadeStart) / FadeSeconds);
        image.color = new Color(c.r, c.g, c.b, alpha);
    }
}

/// <summary>A click for every change of a control below this object; a control being reset makes none.</summary>
public sealed class ControlSounds : Component, Board.IOnControlStateChanged
{
    public const string ClickPath = "Sounds/ControlClick";

    public AudioClip? clickSound;
    /// <summary>The source the clicks play on, away from every control's own sounds.</summary>
    public AudioSource? player;

    public void OnControlStateChanged(Board.Control control)
    {
        if (control.isResetting || clickSound == null) return;
        player ??= sceneObject.AddComponent<AudioSource>();
        player.PlayOneShot(clickSound);
    }
}

/// <summary>Plays its object's sound a set time after every enabling of the object.</summary>
public sealed class DelaySound : Component
{
    public float delay;
    Routine? pending;

    protected internal override void OnEnable()
    {
        StopRoutine(pending);
        pending = StartRoutine(PlayLater());
    }

    System.Collections.IEnumerator PlayLater()
    {
        yield return new WaitForSeconds(delay);
        pending = null;
        GetComponent<AudioSource>()?.Play();
    }
}

/// <summary>
/// What the whole-picture effects ask of the renderer this frame: the strongest inversion and the first
/// wormhole distortion on any canvas. The renderer needs nothing else to draw them.
/// </summary>
public struct ScreenEffectState
{
    public float invert;
    public WormholeDistortion distortion;
    public float setting;
    public float time;

    public readonly bool Active => invert > 0.001f || distortion != WormholeDistortion.None;

    public static ScreenEffectState Read(World world)
    {
        var s = new ScreenEffectState();
        var canvases = UiSystem.Of(world).Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var o = canvases[i].sceneObject;
            if (o.destroyed || !o.activeInHierarchy) continue;
            if (o.GetComponent<InvertColoursEffect>() is { IsAlive: true, Visible: true } inv) s.invert = MathF.Max(s.invert, inv.amount);
            if (s.distortion == WormholeDistortion.None && o.GetComponent<WormholeEffect>() is { IsAlive: true } w)
            {
                s.distortion = w.Kind;
                s.setting = w.Setting;
                s.time = w.time;
            }
        }
        return s;
    }
}
