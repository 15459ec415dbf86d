/*
 * Holds the flight as two numbers, shipProgress and threatProgress, in fractions of the screen's
 * width, and turns them into positions in LateUpdate. The Set methods write a number at once; the
 * Animate methods start routines that move it step by step and are kept in progressRoutines, so
 * SetShipProgress can stop them. While shakeTween is set, it holds the ship instead of the
 * progress. TriggerHyperspace builds a timed sequence that calls the two hyperspace actions on its
 * way. Asteroids and wormholes are spawned from templates and flown by a tween; a hit goes through
 * FlyInto to a collision method, which raises the matching event.
 */
using System.Collections;
using System.Numerics;
using Hullabrig.Core;
using Hullabrig.DebugTools;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.Particles;
using Hullabrig.Platform.Tweening;
using Hullabrig.Platform.UI;

namespace Hullabrig.Visuals;

/// <summary>
/// The picture of the ship's flight above the panels: starfield, ship and thruster, the threat behind it,
/// a flash after each decided instruction, the hyperspace sequence of a won level, and asteroids and
/// wormholes that fly past or hit. It decides nothing: the director, the game screen and the intermission
/// screen tell it what to show, and every device shows the same flight from the same level events.
/// </summary>
public sealed class Viewscreen : Component
{
    /// <summary>
    /// 0 puts the ship just left of its range, 0.5 in the middle and 1 just past the right end;
    /// LateUpdate applies it.
    /// </summary>
    public float shipProgress;
    /// <summary>Negative while the threat has not appeared yet.</summary>
    public float threatProgress;
    public string asteroidTemplate = ViewscreenTemplates.ASTEROID_PATH;
    public string wormholeTemplate = ViewscreenTemplates.WORMHOLE_PATH;
    public string crashTemplate = ViewscreenTemplates.CRASH_PATH;
    /// <summary>
    /// Nothing in this class fills in flash, the texts, the veil or the sounds; a null one is
    /// skipped wherever it is used.
    /// </summary>
    public Image? flash;
    public Text? hyperspaceText;
    public Text? wormholeText;
    public SceneObject? wormholeColours;
    public AudioSource? startLevelSound, thrusterSound, threatSound, hyperspaceSound, hyperspaceAnnouncmentSound, whooshSound, crashSound;
    /// <summary>Called when the hyperspace sequence has made the screen fully white; assigned, one handler.</summary>
    public Action? OnHyperspaceTransitionEvent;
    /// <summary>Called when the hyperspace sequence has ended; assigned, one handler.</summary>
    public Action? OnHyperspaceFinishedEvent;
    public event Action? OnAsteroidCollisionEvent;
    /// <summary>Raised only while the game is preparing or playing.</summary>
    public event Action? OnWormholeCollisionEvent;
    public ParticleSystem? starfield;
    public RectTransform? ship;
    public RectTransform? thruster;
    public RectTransform? threat;
    public Image? overlay;
    /// <summary>
    /// Set by an asteroid hit and cleared by LateUpdate once its tick reports the end; while set,
    /// the ship's progress is not applied.
    /// </summary>
    public ShakeTween? shakeTween;
    public Sequence? hyperspaceAnimation;

    // the progress routines (ship, thruster, threat) that SetShipProgress stops together
    readonly List<Routine> progressRoutines = new();
    RectTransform? own;
    ValueTween<float>? flashFade;

    /// <summary>
    /// Resolved on first use and added if the object has none, so W and H work before Awake and
    /// without a prepared transform.
    /// </summary>
    RectTransform Own => own ??= sceneObject.rectTransform ?? sceneObject.AddComponent<RectTransform>();
    float W => Own.rect.width;
    float H => Own.rect.height;

    protected internal override void Awake()
    {
        // The pieces are found by child name, which replaces whatever was assigned before. A
        // missing child leaves null, and the code that uses it then does nothing.
        starfield = sceneObject.Find("Starfield")?.GetComponent<ParticleSystem>();
        ship = sceneObject.Find("Ship")?.rectTransform;
        thruster = sceneObject.Find("Ship/Thruster")?.rectTransform;
        threat = sceneObject.Find("Threat")?.rectTransform;
        overlay = sceneObject.Find("Overlay")?.GetComponent<Image>();
        shipProgress = 0f;
        threatProgress = 0f;
    }

    protected internal override void Start()
    {
        // Set up only when it holds no particles, so a starfield that is already filled stays as
        // it is.
        if (starfield != null && starfield.particleCount == 0) Starfield.Setup(starfield);
    }

    protected internal override void OnDisable()
    {
        // a sequence cut short by hiding calls neither of its actions
        hyperspaceAnimation?.Kill();
        hyperspaceAnimation = null;
    }

    protected internal override void LateUpdate()
    {
        // in the late step, so the progress routines of this frame are already applied
        if (ship != null)
        {
            if (shakeTween != null)
            {
                // The step that ends the shake does not place the ship; the next late step puts it
                // back at its progress.
                if (shakeTween.tick()) shakeTween = null;
            }
            else
            {
                float w = W;
                // Position and pivot move together, so the ship slides fully out at both ends.
                // With w = 800 and progress 0.25, x is -200 and the pivot 0.75: a quarter of the
                // ship lies right of that point. At 0 the whole ship lies left of -400, at 1 right
                // of 400.
                ship.anchoredPosition = new Vector2(shipProgress * w - 0.5f * w, ship.anchoredPosition.Y);
                ship.pivot = new Vector2(1f - shipProgress, ship.pivot.Y);
            }
        }
        if (threat != null) threat.anchoredPosition = new Vector2(threatProgress * W, threat.anchoredPosition.Y);
    }

    // --- progress ---

    public void SetShipProgress(float p)
    {
        // Stopped before the value is written, or a running routine would overwrite p at its next
        // step. A stopped routine applies neither its end value nor its end action, so a threat
        // animation stays where it was.
        foreach (var r in progressRoutines) StopRoutine(r);
        progressRoutines.Clear();
        shipProgress = p;
        SetThrusterScale(1f);
    }

    /// <summary>
    /// Moving forward flares the thruster from 10 and sounds it; moving back, or not at all, dips
    /// it to 0.3 silently. Either way it settles at 1 along with the ship, after half a second.
    /// </summary>
    public void AnimateShipProgress(float p)
    {
        if (shipProgress < p)
        {
            thrusterSound?.Play();
            AnimateShipProgress(shipProgress, p, 0.5f);
            AnimateThrusterScale(10f, 1f, 0.5f);
        }
        else
        {
            AnimateShipProgress(shipProgress, p, 0.5f);
            AnimateThrusterScale(0.3f, 1f, 0.5f);
        }
    }

    public void AnimateShipProgress(float start, float end, float duration) => AnimateShipProgress(start, end, duration, false);

    public void AnimateShipProgress(float start, float end, float duration, bool linear) =>
        Animate(start, end, duration, linear, v => shipProgress = v, null);

    public void FlyShipIn(float startingPosition)
    {
        // Silent when the ship is already there, though the call below still dips the thruster.
        if (shipProgress != startingPosition) startLevelSound?.Play();
        AnimateShipProgress(startingPosition);
    }

    public void AnimateThrusterScale(float start, float end, float duration) => AnimateThrusterScale(start, end, duration, false);

    public void AnimateThrusterScale(float start, float end, float duration, bool linear) =>
        Animate(start, end, duration, linear, SetThrusterScale, null);

    public void AnimateThreatProgress(float start, float end, float duration) => AnimateThreatProgress(start, end, duration, false);

    /// <summary>
    /// The sound's volume follows only at the end, through the end action; during the animation it
    /// keeps its old level.
    /// </summary>
    public void AnimateThreatProgress(float start, float end, float duration, bool linear) =>
        Animate(start, end, duration, linear, v => threatProgress = v, v => SetThreatVolume(v));

    public void SetThreatProgress(float p)
    {
        threatProgress = p;
        SetThreatVolume(p);
    }

    void SetThreatVolume(float p)
    {
        // Progress is negative before the threat appears and may exceed 1, so it is clamped to a
        // valid volume: -0.2 gives silence.
        if (threatSound != null) threatSound.volume = Math.Clamp(p, 0f, 1f);
    }

    void SetThrusterScale(float x)
    {
        if (thruster != null) thruster.localScale = new Vector3(x, thruster.localScale.Y, thruster.localScale.Z);
    }

    void Animate(float start, float end, float duration, bool linear, Action<float> apply, Action<float>? onEnd)
    {
        if (!isActiveAndEnabled)
        {
            // a hidden viewscreen runs no routines: it shows where the animation would have ended
            apply(end);
            onEnd?.Invoke(end);
            return;
        }
        // Finished routines are dropped here, or the list would grow with each animation until the
        // next SetShipProgress.
        progressRoutines.RemoveAll(static r => !r.IsRunning);
        progressRoutines.Add(StartRoutine(Progress(start, end, duration, linear, apply, onEnd)));
    }

    IEnumerator Progress(float start, float end, float duration, bool linear, Action<float> apply, Action<float>? onEnd)
    {
        InterpAction curve = linear ? Interp.Linear : Interp.QuadReverse;
        float startTime = world.Clock.time, endTime = startTime + duration;
        apply(start);
        // A duration of zero skips the loop, so the division by it is never reached and the end
        // value is applied directly.
        while (world.Clock.time < endTime)
        {
            apply(curve((world.Clock.time - startTime) / duration, start, end));
            yield return null;
        }
        // The last step in the loop falls short of the end time, so the exact end value is written
        // here before the end action sees it.
        apply(end);
        onEnd?.Invoke(end);
    }

    // --- flashes and the overlay ---

    public void Flash(Color c)
    {
        if (flash == null) return;
        // a new flash takes over from the fade of the last one
        flashFade?.Kill();
        // The given colour's own alpha is ignored: each flash starts at 0.8 and fades out in one
        // second.
        flash.color = new Color(c.r, c.g, c.b, 0.8f);
        flashFade = Tweens.Fade(flash, 0f, 1f);
    }

    public void ClearOverlay()
    {
        if (overlay == null) return;
        overlay.color = new Color(0f, 0f, 0f, 0f);
        wormholeColours?.SetActive(false);
    }

    // --- hyperspace ---

    public void TriggerHyperspace()
    {
        AnimateShipProgress(shipProgress, 1f, 0.5f, true);
        AnimateThrusterScale(1f, 50f, 0.5f, true);
        AnimateThreatProgress(threatProgress, 0f, 0.5f, true);

        var debug = DebugInfo.instance;
        // Scales the sequence's times only. Normally the screen is white at 1 s, the transition
        // action comes at 4.5 s and the finish at 5 s; with the debug switches these are 0.1, 0.45
        // and 0.5 s. The progress animations above and the announcement's delay keep their length.
        float k = debug != null && (debug.skipTransitions || debug.skipHyperspace) ? 0.1f : 1f;
        // A sequence still running is ended first, so its actions cannot arrive in the middle of
        // the new one.
        hyperspaceAnimation?.Kill();
        var seq = Tweens.Sequence(world);
        seq.SetTarget(this);
        if (overlay != null)
        {
            seq.Insert(0f, Tweens.Colour(overlay, Color.white, 1f * k));
            seq.Insert(4.5f * k, Tweens.Fade(overlay, 0f, 0.5f * k));
        }
        if (hyperspaceText != null)
        {
            seq.Insert(1.0f * k, Tweens.Fade(hyperspaceText, 1f, 0.5f * k));
            seq.Insert(4.0f * k, Tweens.Fade(hyperspaceText, 0f, 0.5f * k));
        }
        // Placed where the overlay starts to fade, so the handler can change the scene behind full
        // white. The action is read when the moment comes, so it may be assigned after this call.
        seq.InsertCallback(4.5f * k, () => OnHyperspaceTransitionEvent?.Invoke());
        seq.InsertCallback(5.0f * k, () => OnHyperspaceFinishedEvent?.Invoke());
        hyperspaceAnimation = seq;

        hyperspaceSound?.Play();
        hyperspaceAnnouncmentSound?.PlayDelayed(1f);
        wormholeColours?.SetActive(false);
    }

    // --- where things are, for the ship's cat ---

    public Vector2 GetShipPosition() => PivotInCanvas(ship);
    public Vector2 GetThreatPosition() => PivotInCanvas(threat);

    /// <summary>
    /// The local position is relative to the parent, so the parent converts it; without a parent it
    /// is used as it is, and a missing piece gives zero.
    /// </summary>
    static Vector2 PivotInCanvas(RectTransform? rt) =>
        rt == null ? Vector2.Zero : rt.parent is { } p ? p.TransformPoint(rt.localPosition) : rt.localPosition;

    // --- development calls nothing in the game makes ---

    public void TestShip() => AnimateShipProgress(shipProgress, 1f, 0.5f, true);
    public void TestHyperspace() => TriggerHyperspace();
    public void SetStarSpeed(float s) => Log.Info("#STAR SPEED# STAR SPEED = " + s);

    // --- asteroids and wormholes ---

    /// <summary>Start and end of a flight that misses the ship, from the right to the left.</summary>
    public Vector2[] NearMissTrajectory()
    {
        // An even chance decides whether the line falls or rises; the sign of h carries that
        // through both branches.
        float d = RNG.RandomFloat(0f, 1f, RNGType.Unimportant);
        int h = (int)H;
        if (!(d > 0.5f)) h = -h;
        int half = h / 2;
        var (sx, sy, sw) = ShipPlace();
        Vector2 p, q;
        // Compared as double, a float progress of 0.7 is about 0.69999999 and still takes the
        // other branch.
        if ((double)shipProgress >= 0.7)
        {
            // near the end of the sector the line passes behind the ship
            p = new Vector2(sx - sw, sy + half);
            int x = DrawX((int)-W / 2, (int)p.X);
            q = new Vector2(x, sy - half);
            return new[] { p + 0.5f * (p - q), q + 0.5f * (q - p) };
        }
        // sx is the ship's pivot, which lies within its width, so a full width beyond it clears
        // the hull wherever the pivot stands. The line crosses the ship's height midway between p
        // and q, hence ahead of it.
        p = new Vector2(sx + sw, sy + half);
        int x2 = DrawX((int)p.X, (int)W / 2);
        q = new Vector2(x2, sy - half);
        // Each end is pushed out by half the line's length, so the flight begins and ends further
        // out. With p = (-100, 200) and q = (100, -200) it runs from (200, -400) to (-200, 400). q
        // comes first here because it is the right-hand point; in the branch above that is p.
        return new[] { q + 0.5f * (q - p), p + 0.5f * (p - q) };
    }

    // With a ship wider than its gap to the edge the bounds cross; the draw then keeps to the lower one.
    static int DrawX(int min, int max) => RNG.RandomInt(min, max, RNGType.Unimportant);

    (float sx, float sy, float sw) ShipPlace()
    {
        if (ship == null) return (0f, 0f, 0f);
        var lp = ship.localPosition;
        return (lp.X, lp.Y, ship.sizeDelta.X);
    }

    public void ShowAsteroidSuccess() => FlyPast(asteroidTemplate);
    public void ShowWormholeSuccess() => FlyPast(wormholeTemplate);

    void FlyPast(string template)
    {
        var line = NearMissTrajectory();
        var rt = Spawn(template, line[0]);
        if (rt != null)
        {
            var o = rt.sceneObject;
            // Both endings destroy the object, so a flight cut short leaves nothing behind.
            Tweens.Move(rt, line[1], 2f).SetEase(Ease.Linear).OnComplete(() => SceneObject.Destroy(o)).OnKill(() => SceneObject.Destroy(o));
        }
        whooshSound?.Play();
    }

    public void ShowAsteroidFailure()
    {
        var (sx, sy, sw) = ShipPlace();
        // Aims half a ship's width right of the pivot, while a wormhole aims at the pivot itself.
        FlyInto(asteroidTemplate, new Vector2(sx + 0.5f * sw, sy), ShowAsteroidCollision);
    }

    public void ShowWormholeFailure()
    {
        var (sx, sy, _) = ShipPlace();
        FlyInto(wormholeTemplate, new Vector2(sx, sy), ShowWormholeCollision);
    }

    void FlyInto(string template, Vector2 end, Action<SceneObject> collide)
    {
        var (_, sy, _) = ShipPlace();
        var rt = Spawn(template, new Vector2(0.5f * W, sy));
        // Without a spawned object there is no collision, and so no collision event.
        if (rt == null) return;
        var o = rt.sceneObject;
        // The way left shrinks with progress, and so does the time, which keeps the speed near
        // half a screen width a second: at 0.25 the flight takes 1.5 s.
        float duration = (1f - shipProgress) * 2f;
        bool hit = false;
        // Completion and kill both lead here, so the first one counts and the collision runs once.
        // A flight killed while its object lives still counts as a hit; one whose object is gone
        // does not.
        void Arrive() { if (hit) return; hit = true; if (o.IsAlive) collide(o); }
        // At progress 1 or more there is no way left to fly, so the hit happens within this call.
        if (duration <= 0f)
        {
            rt.anchoredPosition = end;
            Arrive();
            return;
        }
        Tweens.Move(rt, end, duration).SetEase(Ease.Linear).OnComplete(Arrive).OnKill(Arrive);
    }

    RectTransform? Spawn(string template, Vector2 at)
    {
        var o = world.Instantiate(template, sceneObject);
        var rt = o?.rectTransform;
        if (rt == null) return null;
        rt.anchoredPosition = at;
        return rt;
    }

    public void ShowAsteroidCollision(SceneObject asteroid)
    {
        if (ship?.GetComponent<Image>() is { } shipImage)
        {
            shipImage.color = Color.red;
            Tweens.Colour(shipImage, Color.white, 0.5f);
        }
        // A second hit during a shake does not start another.
        if (shakeTween == null && ship != null) shakeTween = new ShakeTween(ship, 7f, 0.5f, 1f, Vector3.Zero);
        var at = asteroid.rectTransform?.anchoredPosition ?? Vector2.Zero;
        if (Spawn(crashTemplate, at) is { } crash) FadeAndDestroy(crash.sceneObject);
        FadeAndDestroy(asteroid);
        // Moved behind the crash picture in child order, since that was spawned later and would
        // otherwise come last.
        asteroid.SetAsLastSibling();
        asteroid.GetComponent<AsteroidSpin>()?.Stop();
        crashSound?.Play();
        OnAsteroidCollisionEvent?.Invoke();
    }

    public void ShowWormholeCollision(SceneObject wormhole)
    {
        // Stopped before the fade, as the spin keeps setting random colours on the same image and
        // would undo it.
        wormhole.GetComponent<WormholeSpin>()?.Stop();
        FadeAndDestroy(wormhole);
        var gs = GameSession.instance;
        // Outside preparing and playing the wormhole only fades away: no veil, no text, no event.
        if (gs == null || !(gs.IsInPlayingState() || gs.IsInPrepState())) return;
        // The veil stays on until ClearOverlay or the next hyperspace switches it off.
        wormholeColours?.SetActive(true);
        if (wormholeText != null)
        {
            wormholeText.color = Color.black;
            Tweens.Fade(wormholeText, 0f, 3f);
        }
        OnWormholeCollisionEvent?.Invoke();
    }

    static void FadeAndDestroy(SceneObject o)
    {
        var g = o.GetComponent<Graphic>();
        // With no graphic there is nothing to fade, so the object goes at once.
        if (g == null) { SceneObject.Destroy(o); return; }
        Tweens.Colour(g, Color.clear, 0.5f).OnComplete(() => SceneObject.Destroy(o));
    }
}
