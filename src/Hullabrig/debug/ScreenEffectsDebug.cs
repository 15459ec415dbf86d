using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.UI;
using Hullabrig.Visuals;

namespace Hullabrig.DebugTools;

/// <summary>
/// Puts the screen effect named by <see cref="DebugInfo.forceScreenEffect"/> on its game screen shortly
/// after each level's play begins, so that every effect can be seen and photographed on demand. A forced
/// wormhole distortion stands still at a fixed moment of its swing, so its picture is the same each time.
/// </summary>
public sealed class ScreenEffectsDebug : Component
{
    public const float Delay = 0.5f;
    /// <summary>The moment of its swing a forced distortion shows.</summary>
    public const float FrozenTime = 0.35f;

    public static readonly string[] Names = { "invert", "waves", "wiggle", "ripple", "lens", "shock", "shake", "cat0", "cat1", "cat2", "cat3", "cat4", "all" };

    public static bool IsKnown(string name) => Array.IndexOf(Names, name) >= 0;

    /// <summary>How often the frame rate under a forced effect is logged, in seconds of real time.</summary>
    public const double RateSeconds = 5.0;

    LevelSession? session;
    float pending = -1f;
    // the frames drawn since the effect went on, against the wall clock: what a forced effect costs
    readonly System.Diagnostics.Stopwatch rateClock = new();
    int rateFrames;

    protected internal override void Update()
    {
        var name = DebugInfo.instance?.forceScreenEffect;
        if (string.IsNullOrEmpty(name)) return;
        var ls = GameSession.instance?.levelSession;
        if (ls != session)
        {
            if (session != null) session.OnStartPlayingEvent -= OnStartPlaying;
            session = ls;
            if (session != null) session.OnStartPlayingEvent += OnStartPlaying;
        }
        CountFrame();
        if (allOn) KeepAllOn();
        if (pending < 0f) return;
        pending -= world.Clock.deltaTime;
        if (pending < 0f && Apply(name)) { rateFrames = 0; rateClock.Restart(); }
    }

    void CountFrame()
    {
        if (!rateClock.IsRunning) return;
        rateFrames++;
        double s = rateClock.Elapsed.TotalSeconds;
        if (s < RateSeconds) return;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"screen effects: {rateFrames / s:0.0} frames per second"));
        rateFrames = 0;
        rateClock.Restart();
    }

    bool allOn;

    // the shock and the shake end by themselves; "all" starts them again as the benchmark does
    void KeepAllOn()
    {
        if (GetComponent<GameScreen>() is not { } screen) return;
        if (sceneObject.GetComponentInParent<ScreenShakeEffect>() is { IsShaking: false }) screen.ShakeScreen();
        if (sceneObject.GetComponentInChildren<ScreenShockEffect>() == null) screen.ShockScreen();
    }

    protected internal override void OnDestroy()
    {
        if (session != null) session.OnStartPlayingEvent -= OnStartPlaying;
        session = null;
    }

    void OnStartPlaying(Level level) => pending = Delay;

    /// <summary>Puts the named effect on the screen now; false for a name it does not know.</summary>
    public bool Apply(string name)
    {
        var screen = GetComponent<GameScreen>();
        if (screen == null || !IsKnown(name)) return false;
        Log.Info("screen effects: forcing " + name);
        switch (name)
        {
            case "invert": screen.InvertColours(); break;
            case "shock": screen.ShockScreen(); break;
            case "shake": screen.ShakeScreen(); break;
            case "waves" or "wiggle" or "ripple" or "lens":
                screen.StartWormholeEffect(Array.IndexOf(Names, name) - 1);
                if (screen.activeWormholeEffect is { } w) { w.time = FrozenTime; w.frozen = true; }
                break;
            case "all":
                // everything at once, to see what the window can keep up with: the ripple keeps swinging
                screen.InvertColours();
                screen.StartWormholeEffect(2);
                screen.ShockScreen();
                screen.ShakeScreen();
                sceneObject.GetComponentInChildren<ShipsCat>()?.StartIncident(3);
                allOn = true;
                break;
            default:
                var cat = sceneObject.GetComponentInChildren<ShipsCat>();
                cat?.StartIncident(name[3] - '0');
                break;
        }
        return true;
    }
}
