/*
 * Runs a level's introduction as a chain. StartIntermission stores the level session and fills the
 * texts, and PlayIntermissionAnimation builds the tween sequence; its completion sets a flag, the
 * next Update starts the typing, and the end of the typing starts the delay before the stored
 * callback. The session's special event decides the triangle's colour, the second sound and the
 * typed lines. A separate component resizes the background from its parent's rectangle on each
 * update.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.DebugTools;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.Tweening;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>
/// Introduces a level: the sector word and number fade in, a grey box rises with a warning triangle (blue
/// without an anomaly, yellow with one), then the introduction or the anomaly warning types itself out.
/// When the typing and a short delay are over it calls back; the director carries the level on from there.
/// </summary>
public sealed class IntermissionScreen : ScreenBase
{
    public static readonly Color DarkBlue = new(0f, 0.3f, 0.78f);
    public static readonly Color DarkYellow = new(0.78f, 0.78f, 0f);
    /// <summary>
    /// The box starts here, below its shown position of 0, and PlayIntermissionAnimation moves it
    /// up to 0.
    /// </summary>
    public const float GrayBoxHiddenY = -460f;
    /// <summary>How much faster the animation runs under the skip-transitions flag.</summary>
    public const float SkipTransitionsSpeed = 10f;

    /// <summary>The viewscreen the game screen shows too; the ship flies in on it.</summary>
    public SceneObject? sharedViewscreen;
    public RectTransform? grayBox;
    public Text? sectorLabel, sectorNumber;
    public Image? warningTriangle;
    public SelfTypingLabel? intermissionText_Text;
    /// <summary>The typing label on rich text; always hidden.</summary>
    public SelfTypingLabel? intermissionText_RichText;
    /// <summary>
    /// Seconds between the end of the typing and the callback; under the skip-transitions flag the
    /// wait is a single yield instead.
    /// </summary>
    public float postIntermissionDelay = 1f;
    public AudioSource? bzumSound, warningSound;

    /// <summary>The speed of the screen's own animation.</summary>
    public float animationSpeed = 1f;
    /// <summary>
    /// Stays set after it is called: StartIntermission replaces it only with a callback that is not
    /// null, so passing null reuses the last one.
    /// </summary>
    Action? finishedIntermissionCallback;
    SelfTypingLabel? intermissionText;
    LevelSession? levelSession;
    /// <summary>
    /// Set when the sequence completes and cleared by the next Update, so the typing starts once
    /// per animation and from the update, not from inside the tween's callback.
    /// </summary>
    bool triggerTyping;
    Sequence? sequence;

    public LevelSession? LevelSession => levelSession;

    public override void StartScreen() { }

    protected internal override void Start()
    {
        base.Start();
        if (DebugInfo.instance?.skipTransitions ?? false) animationSpeed = SkipTransitionsSpeed;
    }

    // Replaces the screen base's: the intermission neither switches the starfield nor restarts itself
    // when shown; it starts only when the director hands it a level.
    protected internal override void OnEnable() => ResetPieces();

    /// <summary>
    /// Puts the pieces back to the state the animation starts from: texts and triangle transparent,
    /// box below. It runs on enabling, so nothing shows before a level is handed over, and again
    /// before each play.
    /// </summary>
    void ResetPieces()
    {
        sectorLabel?.SetAlpha(0f);
        sectorNumber?.SetAlpha(0f);
        if (grayBox != null) grayBox.anchoredPosition = new Vector2(0f, GrayBoxHiddenY);
        warningTriangle?.SetAlpha(0f);
    }

    public void StartIntermission(LevelSession levelSession, Action? finishedCallback)
    {
        if (intermissionText_Text != null) intermissionText_Text.sceneObject.SetActive(true);
        intermissionText_RichText?.sceneObject.SetActive(false);
        intermissionText = intermissionText_Text;
        this.levelSession = levelSession;
        var lexicon = GameSession.instance?.lexicon;
        if (sectorLabel != null)
            sectorLabel.text = RuntimeLocalization.FixRTL_IfNeeded(lexicon?.RandomWordFrom(lexicon.lists.Sector) ?? "");
        if (sectorNumber != null) sectorNumber.text = levelSession.level.levelNumber.ToString(CultureInfo.InvariantCulture);
        intermissionText?.Clear();
        if (warningTriangle != null)
        {
            var c = HasAnomaly(levelSession.specialEvent) ? DarkYellow : DarkBlue;
            // Only the hue is taken from the event; the alpha is left to ResetPieces and the fade.
            warningTriangle.color = new Color(c.r, c.g, c.b, warningTriangle.color.a);
        }
        // The viewscreen's ship flies in to half way here once the viewscreen exists.
        if (finishedCallback != null) finishedIntermissionCallback = finishedCallback;
        PlayIntermissionAnimation();
    }

    /// <summary>
    /// The intro level counts as having no anomaly, so it gets the blue triangle and the ordinary
    /// sound.
    /// </summary>
    static bool HasAnomaly(SpecialEvent e) => e != SpecialEvent.NONE && e != SpecialEvent.Intro;

    public void PlayIntermissionAnimation()
    {
        ResetPieces();
        // Stops a sequence still running from an earlier call, so that two of them do not drive
        // the same pieces.
        sequence?.Kill();
        // Factor for each duration below: speed 1 gives 1, and speed 10 gives 0.1, so a step of
        // 0.5 seconds takes 0.05. The floor of 0.001 keeps a zero or negative speed from dividing
        // by zero or giving negative times.
        float s = 1f / Math.Max(animationSpeed, 0.001f);
        // Five steps of half a second make 2.5 seconds at speed 1, with the sounds at 1 and 2
        // seconds. A missing piece is replaced by a pause of the same length, so the sounds and
        // the end keep their times.
        var seq = Tweens.Sequence(world).AppendInterval(0.5f * s);
        if (sectorLabel != null) seq.Append(Tweens.Fade(sectorLabel, 0.6f, 0.5f * s));
        else seq.AppendInterval(0.5f * s);
        seq.AppendCallback(PlaySound);
        if (sectorNumber != null) seq.Append(Tweens.Fade(sectorNumber, 1f, 0.5f * s));
        else seq.AppendInterval(0.5f * s);
        if (grayBox != null) seq.Append(Tweens.MoveY(grayBox, 0f, 0.5f * s).SetEase(Ease.OutExpo));
        else seq.AppendInterval(0.5f * s);
        seq.AppendCallback(PlayAnomalySound);
        if (warningTriangle != null) seq.Append(Tweens.Fade(warningTriangle, 1f, 0.5f * s));
        else seq.AppendInterval(0.5f * s);
        seq.OnComplete(FinishedAnimation);
        sequence = seq;
    }

    public void FinishedAnimation() => triggerTyping = true;

    public void PlaySound() => bzumSound?.Play();

    public void PlayAnomalySound()
    {
        if (levelSession != null && HasAnomaly(levelSession.specialEvent)) warningSound?.Play();
        else bzumSound?.Play();
    }

    protected internal override void Update()
    {
        if (!triggerTyping) return;
        triggerTyping = false;
        StartTyping();
    }

    /// <summary>
    /// Needs StartIntermission to have run, since that sets both the session and the label; without
    /// either it returns and FinishedTyping is not reached from here.
    /// </summary>
    public void StartTyping()
    {
        if (levelSession == null || intermissionText == null) return;
        string[] lines = levelSession.specialEvent == SpecialEvent.Intro && levelSession.ShouldShowIntro()
            ? GameSession.instance?.lexicon?.lists.Introduction.ToArray() ?? Array.Empty<string>()
            : GetAnomalyWarningLines();
        // Catches an empty or missing introduction list as well as lines that are all empty, so
        // that the label is always given some text to type.
        if (!lines.Any(l => !string.IsNullOrEmpty(l)))
        {
            world.Log.Warning("Intermission: no lines to type, showing the fallback");
            lines = new[] { RuntimeLocalization.GetLocalizedString("No anomalies detected") };
        }
        intermissionText.StartTypingTextLines(lines, true, FinishedTyping);
    }

    /// <summary>
    /// Gives one line, or two when the symbolic play mode is on: the second then announces the
    /// symbols, worded as an addition if the level has an event ("AlsoAnomaly") and as an exception
    /// if it has none ("ExceptAnomaly").
    /// </summary>
    public string[] GetAnomalyWarningLines()
    {
        var e = levelSession?.specialEvent ?? SpecialEvent.NONE;
        var first = SpecialEventWarningText(e);
        var settings = GameSession.instance?.settings;
        if (settings == null || !settings.IsPlayModeActive(GamePlayMode.Symbolic)) return new[] { first };
        var key = e != SpecialEvent.NONE ? "AlsoAnomaly" : "ExceptAnomaly";
        var second = RuntimeLocalization.GetLocalizedString(key)
            .Replace("{ANOMALY}", SpecialEventName(SpecialEvent.LogographicMalfunction), StringComparison.Ordinal);
        return new[] { first, second };
    }

    /// <summary>
    /// Events listed in the first group are set into the "AnomalyAhead" sentence. The others, such
    /// as TranslatorMalfunction, give their name alone, and NONE gives a random phrase from the
    /// lexicon.
    /// </summary>
    public string SpecialEventWarningText(SpecialEvent e)
    {
        switch (e)
        {
            case SpecialEvent.HeavyTurbulence:
            case SpecialEvent.ElectricalStorm:
            case SpecialEvent.MagneticStorm:
            case SpecialEvent.ThermalStorm:
            case SpecialEvent.AsteroidField:
            case SpecialEvent.WormholeNest:
            case SpecialEvent.Trouble:
            case SpecialEvent.ReflectionMatrix:
            case SpecialEvent.ChromaticInversion:
                return RuntimeLocalization.GetLocalizedString("AnomalyAhead")
                    .Replace("{ANOMALY}", SpecialEventName(e), StringComparison.Ordinal);
            case SpecialEvent.NONE:
                var lexicon = GameSession.instance?.lexicon;
                var phrase = lexicon?.RandomWordFrom(lexicon.lists.NoAnomaliesDetected);
                // Without a lexicon or a phrase the fixed text is used, so a quiet level still has
                // something to type.
                return string.IsNullOrEmpty(phrase) ? RuntimeLocalization.GetLocalizedString("No anomalies detected") : phrase;
            default:
                return SpecialEventName(e);
        }
    }

    /// <summary>
    /// The order of the arms matters: the logographic event is answered with random symbols before
    /// the key lookup, which has no key for it and would give "???". Two calls for that event can
    /// therefore give different text.
    /// </summary>
    public string SpecialEventName(SpecialEvent e) => e switch
    {
        SpecialEvent.NONE => "",
        SpecialEvent.LogographicMalfunction => Symbols.GetRandomSymbols(),
        _ when EventNameKey(e) is { } key => RuntimeLocalization.GetLocalizedString(key),
        _ => "???",
    };

    /// <summary>The localisation key of an event's name; none for the events without a name of their own.</summary>
    public static string? EventNameKey(SpecialEvent e) => e switch
    {
        SpecialEvent.HeavyTurbulence => "Heavy Turbulence",
        SpecialEvent.ElectricalStorm => "Electrical Storm",
        SpecialEvent.MagneticStorm => "Magnetic Storm",
        SpecialEvent.ThermalStorm => "Thermal Storm",
        SpecialEvent.SlimeContainmentMalfunction => "Slime Containment Malfunction",
        SpecialEvent.AsteroidField => "Asteroid Field",
        SpecialEvent.WormholeNest => "Wormhole Nest",
        SpecialEvent.LabellingMalfunction => "Labelling Malfunction",
        SpecialEvent.TranslatorMalfunction => "Translator Malfunction",
        SpecialEvent.Trouble => "Trouble",
        SpecialEvent.ReflectionMatrix => "Reflection Matrix",
        SpecialEvent.ChromaticInversion => "Chromatic Inversion",
        SpecialEvent.StructuralMalfunction => "Structural Malfunction",
        _ => null,
    };

    public void FinishedTyping() => StartRoutine(AfterTyping());

    IEnumerator AfterTyping()
    {
        // One yield still passes under the flag, so the callback does not run inside the label's
        // own completion call.
        if (DebugInfo.instance?.skipTransitions ?? false) yield return null;
        else yield return new WaitForSeconds(postIntermissionDelay);
        finishedIntermissionCallback?.Invoke();
    }
}

/// <summary>Keeps the intermission's background as tall as the average of its parent's width and height.</summary>
public sealed class IntermissionBackgroundFitter : Component
{
    RectTransform? rectTransform;
    public Rect screenRect;

    protected internal override void Awake() => rectTransform = GetComponent<RectTransform>();

    protected internal override void Update()
    {
        var parent = rectTransform?.parent;
        if (rectTransform == null || parent == null) return;
        screenRect = parent.rect;
        // A parent 1280 wide and 720 high gives (1280 + 720) / 2 = 1000. The width delta of 0
        // leaves the width to the anchors. Computing it on each update lets the background follow
        // a resized parent.
        rectTransform.sizeDelta = new Vector2(0f, (screenRect.width + screenRect.height) / 2f);
    }
}
