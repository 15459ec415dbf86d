using System.Collections;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.DebugTools;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.Tweening;
using Hullabrig.Platform.UI;
using Hullabrig.Visuals;

namespace Hullabrig.UI;

/// <summary>
/// The screen a level is played on: the local board, the viewscreen's place and the instructions. It
/// builds and animates the board for each level, routes the level's panel disasters to the board or to
/// whole-screen effects, plays the asteroid and wormhole overlays and distortions, and hands whatever the
/// player does on the panels on to the level session.
/// </summary>
public class GameScreen : ScreenBase, IOnControlPanelStateChanged, IOnStartDanglingPanel, IOnFixedDanglingPanel,
    IOnTouchedElectrifiedPanel, IOnAcknowledgedButtonPressed
{
    public const string TemplatePath = "Screens/GameScreen";
    public const string SafeOverlayPath = "Overlays/SafeOverlay";
    public const string AsteroidWarningOverlayPath = "Overlays/AsteroidWarningOverlay";
    public const string WormholeWarningOverlayPath = "Overlays/WormholeWarningOverlay";
    public const string ShockOverlayPath = "Overlays/ShockOverlay";
    public const string SignalDisruptionOverlayPath = "Overlays/SignalDisruptionOverlay";
    public const string PlayingStateName = "PlayingStateBehaviour";
    public const float ShakeStrength = 15f, ShakeSeconds = 0.8f;
    public const float OverlayHoldSeconds = 0.5f, OverlayFadeSeconds = 1.5f, ViewscreenDelaySeconds = 1f;

    /// <summary>Where the ship's viewscreen is shown; the viewscreen itself is not on this screen yet.</summary>
    public RectTransform? viewscreenArea;
    public Board.Board? board;
    public InstructionDisplay? instructionDisplay;
    public InstructionTimer? instructionTimer;
    public AudioSource? wormholeSound;

    public event Action? OnAbortEvent;

    public GameSession? gameSession;
    public LevelSession? levelSession;
    public PanelConstructor? panelConstructor;
    public WormholeEffect? activeWormholeEffect;

    // the session whose disaster and panel-success events the screen hears between intro and outro
    LevelSession? panelEventsSession;
    Routine? pendingFadeOut;
    SceneObject? signalDisruptionOverlay;

    public SceneObject? SignalDisruptionOverlayObject => signalDisruptionOverlay.Alive() ? signalDisruptionOverlay : null;

    protected internal override void OnDisable() => ClearScreenEffects();

    public override void StartScreen() => TakeSessions();

    /// <summary>Moves the level-session subscriptions to the current game's level session.</summary>
    void TakeSessions()
    {
        if (levelSession != null)
        {
            levelSession.OnAsteroidCollisionEvent -= OnAsteroidCollision;
            levelSession.OnWormholeStartEvent -= OnWormholeStart;
            levelSession.OnWormholeEndEvent -= OnWormholeEnd;
            levelSession.OnWinLevelEvent -= OnWinLevel;
            levelSession.OnLoseLevelEvent -= OnLoseLevel;
        }
        gameSession = GameSession.instance;
        levelSession = gameSession?.levelSession;
        if (levelSession != null)
        {
            levelSession.OnAsteroidCollisionEvent += OnAsteroidCollision;
            levelSession.OnWormholeStartEvent += OnWormholeStart;
            levelSession.OnWormholeEndEvent += OnWormholeEnd;
            levelSession.OnWinLevelEvent += OnWinLevel;
            levelSession.OnLoseLevelEvent += OnLoseLevel;
        }
        var library = gameSession != null && gameSession.IsAlive ? gameSession.controlLibrary : DebugInfo.instance?.debugControlLibrary;
        library ??= ControlLibrary.Find();
        panelConstructor = library != null ? new PanelConstructor(library) : null;
    }

    // --- the board ---

    /// <summary>Builds the local board for the current level and slides it in.</summary>
    public void IntroPanels()
    {
        // a screen shown before its game's level session existed takes it now
        if (levelSession == null || levelSession != GameSession.instance?.levelSession) TakeSessions();
        StopRoutine(pendingFadeOut);
        pendingFadeOut = null;
        var gs = gameSession;
        var ls = levelSession;
        var record = gs?.player?.board;
        if (board == null || ls == null || record == null || panelConstructor == null)
        {
            world.Log.Warning("GameScreen: no board to build (no level session, local board or control catalogue)");
            return;
        }
        board.ConstructBoard(record, panelConstructor, Modifiers(ls.specialEvent, gs!.settings), ls.level.eventSeverity);
        board.AnimatePanelsIn();
        SubscribePanelEvents(ls);
    }

    /// <summary>The label malfunctions and symbol labels a level's board is built with.</summary>
    public static int Modifiers(SpecialEvent specialEvent, GameSettings? settings)
    {
        int mods = specialEvent switch
        {
            SpecialEvent.LabellingMalfunction => (int)PanelModifiers.LabellingMalfunction,
            SpecialEvent.TranslatorMalfunction => (int)PanelModifiers.TranslatorMalfunction,
            SpecialEvent.LogographicMalfunction => (int)PanelModifiers.Symbol,
            _ => 0,
        };
        if (settings != null && settings.IsPlayModeActive(GamePlayMode.Symbolic)) mods |= (int)PanelModifiers.Symbol;
        return mods;
    }

    /// <summary>After a won level: the panels leave and the screen fades a second later.</summary>
    public void OutroPanels()
    {
        if (board != null)
        {
            if (DebugInfo.instance?.skipTransitions == true) board.ClearBoard();
            else
            {
                board.AnimatePanelsOut();
                pendingFadeOut = StartRoutine(FadeOutLater());
            }
        }
        UnsubscribePanelEvents();
        levelSession?.disasters.Reset();
    }

    IEnumerator FadeOutLater()
    {
        yield return new WaitForSeconds(1f);
        pendingFadeOut = null;
        FadeOut();
    }

    // Removing before adding: a level that ended without an outro must not leave the screen hearing its
    // disasters twice in the next one.
    void SubscribePanelEvents(LevelSession ls)
    {
        UnsubscribePanelEvents();
        ls.disasters.OnPanelDisasterEvent += OnPanelDisaster;
        ls.OnPanelSuccessEvent += OnPanelSuccess;
        panelEventsSession = ls;
    }

    void UnsubscribePanelEvents()
    {
        if (panelEventsSession == null) return;
        panelEventsSession.disasters.OnPanelDisasterEvent -= OnPanelDisaster;
        panelEventsSession.OnPanelSuccessEvent -= OnPanelSuccess;
        panelEventsSession = null;
    }

    /// <summary>Whether the screen hears the level's panel disasters and panel successes now.</summary>
    public bool HearsPanelEvents => panelEventsSession != null;

    // --- what the player does on the panels ---

    public void OnControlPanelStateChanged(Panel panel)
    {
        var c = panel.control;
        if (levelSession == null || panel.specs == null || c == null) return;
        levelSession.OnControlStateChanged(panel.specs.globalControlId, c.GetControlState(), c.isResetting);
        if (ScreenTextLog.On && c is SliderControl or DialControl)
            Invoke("ScreenTextHandle" + panel.specs.globalControlId, () => ScreenTextLog.Handle(panel), ScreenTextLog.HandleSettleSeconds);
    }

    public void OnStartDanglingPanel(int globalControlId) => levelSession?.disasters.StartDanglingPanel(globalControlId);

    public void OnFixedDanglingPanel(int globalControlId) => levelSession?.disasters.StopDanglingPanel(globalControlId);

    public void OnTouchedElectrifiedPanel()
    {
        Game.instance?.SendTouchedElectrifiedPanelEvent();
        ShockScreen();
    }

    public void OnAcknowledgedButtonPressed()
    {
        var me = gameSession?.player;
        if (levelSession == null || me == null) return;
        levelSession.OnControlStateChanged(me.acknowledgedControlId, 1, false);
    }

    // --- the level's disasters ---

    public void OnPanelDisaster(int globalControlId, DisasterType disasterType, float duration, int strength)
    {
        switch (disasterType)
        {
            case DisasterType.InvertColours: InvertColours(); break;
            case DisasterType.FullScreenShake: ShakeScreen(); break;
            default: board?.OnPanelDisaster(globalControlId, (int)disasterType, duration, strength); break;
        }
    }

    public void OnPanelSuccess(int globalControlId) => board?.OnPanelSuccess(globalControlId);

    public void ShakeScreen() => sceneObject.GetComponentInParent<ScreenShakeEffect>()?.Shake(ShakeStrength, ShakeSeconds);

    ScreenShockEffect? shockOverlay;

    public void ShockScreen()
    {
        if (shockOverlay is { IsAlive: true }) { shockOverlay.Restart(); return; }
        shockOverlay = world.Instantiate(ShockOverlayPath, sceneObject)?.GetComponent<ScreenShockEffect>();
    }

    /// <summary>Each inversion toggles the colours, fading over a second.</summary>
    public void InvertColours()
    {
        var camera = CameraObject();
        var effect = camera.GetComponent<InvertColoursEffect>() ?? camera.AddComponent<InvertColoursEffect>();
        float to = effect.amount < 0.5f ? 1f : 0f;
        Tweens.Kill(effect);
        Tweens.Value(() => effect.amount, v => effect.amount = v, to, 1f, effect);
        board?.invertSound?.Play();
    }

    /// <summary>The root canvas's object, which carries the whole picture's effects.</summary>
    SceneObject CameraObject()
    {
        var rt = GetComponent<RectTransform>();
        var canvas = rt != null ? RectTransformUtility.RootCanvas(rt) : null;
        return (canvas ?? sceneObject.GetComponentInParent<Canvas>())?.sceneObject ?? sceneObject;
    }

    public void OnAsteroidCollision() => ShakeScreen();

    // --- collisions the viewscreen reports ---

    public void TriggerAsteroidCollision() => levelSession?.TriggerAsteroidCollision();

    public void TriggerWormholeCollision() => levelSession?.TriggerWormholeCollision();

    // --- wormholes ---

    public void OnWormholeStart() => StartWormholeEffect(RNG.RandomInt(0, 4, RNGType.Disasters));

    public void StartWormholeEffect(int effectId)
    {
        DestroyWormholeEffect();
        var camera = CameraObject();
        activeWormholeEffect = effectId switch
        {
            0 => camera.AddComponent<WormholeWavesEffect>(),
            1 => camera.AddComponent<WormholeWiggleEffect>(),
            2 => camera.AddComponent<WormholeRippleEffect>(),
            3 => camera.AddComponent<WormholeLensEffect>(),
            _ => null,
        };
        wormholeSound?.Play();
    }

    public void OnWormholeEnd() => StopWormholeEffect();

    public void StopWormholeEffect()
    {
        wormholeSound?.Stop();
        DestroyWormholeEffect();
    }

    void DestroyWormholeEffect()
    {
        if (activeWormholeEffect != null && activeWormholeEffect.IsAlive) Destroy(activeWormholeEffect);
        activeWormholeEffect = null;
    }

    // --- asteroid and wormhole outcomes ---

    public void ShowAsteroidSuccess() => StartRoutine(OverlayThenViewscreen(SafeOverlayPath));
    public void ShowWormholeSuccess() => StartRoutine(OverlayThenViewscreen(SafeOverlayPath));
    public void ShowAsteroidFailure() => StartRoutine(OverlayThenViewscreen(AsteroidWarningOverlayPath));
    public void ShowWormholeFailure() => StartRoutine(OverlayThenViewscreen(WormholeWarningOverlayPath));

    IEnumerator OverlayThenViewscreen(string overlayPath)
    {
        ShowOverlay(overlayPath);
        yield return new WaitForSeconds(ViewscreenDelaySeconds);
        // the viewscreen's own animation of the outcome follows here once the viewscreen is on this screen
    }

    public void ShowAsteroidSuccessOverlay() => ShowOverlay(SafeOverlayPath);
    public void ShowWormholeSuccessOverlay() => ShowOverlay(SafeOverlayPath);
    public void ShowAsteroidWarningOverlay() => ShowOverlay(AsteroidWarningOverlayPath);
    public void ShowWormholeWarningOverlay() => ShowOverlay(WormholeWarningOverlayPath);

    /// <summary>Shows an overlay that holds half a second, fades out over one and a half, and goes.</summary>
    public SceneObject? ShowOverlay(string path)
    {
        var o = world.Instantiate(path, sceneObject);
        var group = o?.GetComponent<CanvasGroup>();
        if (o == null) return null;
        if (group == null)
        {
            world.Log.Warning($"GameScreen: overlay {path} has no group transparency; removed at once");
            SceneObject.Destroy(o);
            return null;
        }
        Tweens.Fade(group, 0f, OverlayFadeSeconds).SetDelay(OverlayHoldSeconds).OnComplete(() => SceneObject.Destroy(o));
        return o;
    }

    // --- signal disruption ---

    public void ShowSignalDisruptionOverlay()
    {
        if (signalDisruptionOverlay.Alive()) return;
        signalDisruptionOverlay = world.Instantiate(SignalDisruptionOverlayPath, sceneObject);
    }

    public void HideSignalDisruptionOverlay()
    {
        SceneObject.Destroy(signalDisruptionOverlay);
        signalDisruptionOverlay = null;
    }

    /// <summary>The overlay's abort button was pressed.</summary>
    public void AbortFromSignalDisruption() => OnAbortEvent?.Invoke();

    // --- the end of a level ---

    public void OnWinLevel(Level level) => ClearScreenEffects();

    /// <summary>A lost level has no outro, so the panel events end here.</summary>
    public void OnLoseLevel(Level level)
    {
        ClearScreenEffects();
        UnsubscribePanelEvents();
    }

    public void ClearScreenEffects()
    {
        board?.ClearEffects();
        DestroyWormholeEffect();
        var camera = CameraObject();
        var effects = new List<Component>();
        camera.GetComponents(effects);
        foreach (var c in effects)
            if (c is InvertColoursEffect or WormholeEffect) Destroy(c);
        sceneObject.GetComponentInParent<ScreenShakeEffect>()?.Stop();
        wormholeSound?.Stop();
        HideSignalDisruptionOverlay();
    }
}
