using System.Numerics;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Visuals;

/// <summary>Shakes the interface element it sits on; the element returns to where it was.</summary>
public sealed class ScreenShakeEffect : Component
{
    ShakeTween? shake;
    Vector2 home;

    public bool IsShaking => shake != null;

    public void Shake(float strength, float duration)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        if (shake == null) home = rt.anchoredPosition;
        else rt.anchoredPosition = home;
        shake = new ShakeTween(rt, strength, duration, 1f, Vector3.Zero);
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
/// canvas, which stands for the camera; the renderer that inverts by it belongs to the screen effects.
/// </summary>
public sealed class InvertColoursEffect : Component
{
    public float amount;
}

/// <summary>A distortion of the whole picture while the ship is in a wormhole; on the root canvas.</summary>
public abstract class WormholeEffect : Component
{
    public float time;

    protected internal override void Update() => time += world.Clock.deltaTime;
}

public sealed class WormholeWavesEffect : WormholeEffect { }
public sealed class WormholeWiggleEffect : WormholeEffect { }
public sealed class WormholeRippleEffect : WormholeEffect { }
public sealed class WormholeLensEffect : WormholeEffect { }

/// <summary>The flash over the screen when the player touches an electrified panel; it removes itself.</summary>
public sealed class ScreenShockEffect : Component
{
    public static readonly Color DarkBlue = new(0.5f, 0.5f, 1f, 1f);
    public static readonly Color LightBlue = new(0.8f, 0.8f, 1f, 1f);
    public const float Step = 0.05f;
    public const int Flashes = 6;

    public Image? image;
    float timer;
    int step;

    protected internal override void Start()
    {
        image ??= GetComponent<Image>();
        Show();
    }

    protected internal override void Update()
    {
        timer += world.Clock.deltaTime;
        while (timer >= Step)
        {
            timer -= Step;
            if (++step >= Flashes) { SceneObject.Destroy(sceneObject); return; }
            Show();
        }
    }

    void Show()
    {
        if (image == null) return;
        var c = step % 2 == 0 ? DarkBlue : LightBlue;
        // a see-through flash: the panels stay readable under it
        image.color = new Color(c.r, c.g, c.b, 0.45f);
    }
}
