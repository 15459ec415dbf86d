/*
 * Turns the dial into both a mood and a choice. Each angle change stores dialProgress and goes
 * through ShowDialFeedback to the star speed, background and ambience, while Update reads the
 * progress for the logo's shake and the title's flicker. A reported dial state goes through
 * OnControlStateChanged, which combines position and connection mode into play, host or join and
 * raises it through Launch. In internet mode a missing team password opens a dialog first, and its
 * answer launches or resets the dial. StartScreen can run again at each showing, so its
 * subscriptions are guarded against doubling.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.Tweening;
using Hullabrig.Platform.UI;
using Hullabrig.Protocol;
using Hullabrig.SessionNet;
using Hullabrig.Visuals;

namespace Hullabrig.UI;

/// <summary>
/// The title screen: turning its dial to the last position and letting go starts the search for a team (in
/// Bluetooth mode the last two positions host and join). The turning builds tension: the stars speed up,
/// the sky brightens, the ambience grows louder and higher, the logo shakes and the title flickers.
/// </summary>
public class TitleScreen : ScreenBase, IOnControlStateChanged, IShowDialHint, IOnTeamPasswordChanged
{
    /// <summary>
    /// Play and join share position 7; the connection mode tells them apart, so a position must not
    /// be read without it.
    /// </summary>
    public const int DIAL_POSITION_PLAY = 7;
    public const int DIAL_POSITION_HOST = 6;
    public const int DIAL_POSITION_JOIN = 7;

    public event Action? OnPlay, OnHost, OnJoin;
    // The director listens for these too; buttons set on the scene reach those screens, not the title.
#pragma warning disable CS0067
    public event Action? OnCredits, OnUpgrades;
#pragma warning restore CS0067

    /// <summary>The screen's background image; the director darkens it on the way into the vortex.</summary>
    public Image? background;
    public RectTransform? starfield;
    public DialControl? dial;
    public RectTransform? logo;
    public Text? titleText;
    public GamePlayModesLabel? richModesLabel, modesLabelText;
    public Text? version;
    public AudioSource? ambientBackgroundSound, hyperspaceSound;
    public SceneObject? eventCodeLabel;
    public SceneObject? testButton;
    public Image? largeGreenDialArrow;
    public RectTransform? dialPenultimateDot, dialPlayLabel, dialJoinLabel, dialHostLabel;
    public TeamPasswordBox? teamPasswordBox;
    public CanvasGroup? teamPasswordHint;

    public float dialProgress;
    /// <summary>How fast the stars run, 1 at rest.</summary>
    public float starfieldSpeed = 1f;
    /// <summary>Height of the starfield's picture: it scrolls by that much and starts over.</summary>
    public float starfieldHeight = ScreenState.DefaultHeight;
    /// <summary>Reference units a second the stars fall per unit of speed beyond rest; at rest they stand.</summary>
    public float starfieldDrift = 120f;
    /// <summary>
    /// The logo's resting place, from which Update measures each shake. It is taken only once,
    /// because at a later showing the logo may stand where the last shake left it.
    /// </summary>
    Vector2 logoStartPosition;
    bool logoPlaced;
    Tween? dialHintTween, passwordHintTween;
    GamePlayModesLabel? modesLabel;
    /// <summary>
    /// The listener this screen is subscribed to: it keeps repeated showings from subscribing twice
    /// and tells OnDestroy which one to leave.
    /// </summary>
    HullabrigNetworkListener? subscribedListener;

    static readonly Color ReleaseVersionColour = new(1f, 1f, 1f, 0.5f);
    static readonly Color DevelopmentVersionColour = new(0.8f, 0f, 0f, 1f);

    public override void StartScreen()
    {
        // taken at the first showing: the scene sets the logo after the screen is made
        if (!logoPlaced && logo != null)
        {
            logoStartPosition = logo.anchoredPosition;
            logoPlaced = true;
        }
        SetupDial();
        if (version != null)
        {
            var build = BuildConfig.instance;
            version.text = build?.VersionString() ?? "";
            // Without a build configuration the comparison fails too, so the text is empty and the
            // colour is the development one.
            version.color = build?.level == BuildDevelopmentLevel.Release ? ReleaseVersionColour : DevelopmentVersionColour;
        }
        modesLabel = GamePlayModesLabel.Choose(richModesLabel, modesLabelText);
        modesLabel?.Refresh(Game.instance?.localPlayerInfo.gameSettings);
        teamPasswordBox?.Refresh();
        if (eventCodeLabel != null)
        {
            var code = Game.instance?.localPlayerInfo.gameSettings.eventCode;
            // The label shows only while an event code is set; without one its old text stays but
            // is hidden.
            eventCodeLabel.SetActive(!string.IsNullOrEmpty(code));
            var text = eventCodeLabel.GetComponentInChildren<Text>();
            if (text != null && !string.IsNullOrEmpty(code)) text.text = code;
        }
        var listener = HullabrigNetworkListener.instance;
        // Subscribes once per listener; if the instance has been replaced since the last showing,
        // the old one is left first.
        if (listener != null && listener != subscribedListener)
        {
            if (subscribedListener != null) subscribedListener.OnBosunlinkInitializedEvent -= OnBosunlinkInitialized;
            listener.OnBosunlinkInitializedEvent += OnBosunlinkInitialized;
            subscribedListener = listener;
        }
    }

    protected internal override void OnDestroy()
    {
        // The events hold references to this screen, so without this a listener or dial that
        // outlives it would go on calling it.
        if (subscribedListener != null) subscribedListener.OnBosunlinkInitializedEvent -= OnBosunlinkInitialized;
        if (dial != null) dial.OnDialAngleChanged -= OnDialAngleChanged;
    }

    /// <summary>
    /// Counts as Wifi while there is no network instance, which gives the dial its play label.
    /// </summary>
    static ConnectionMode Mode => BosunlinkLLAPI.instance?.connectionMode ?? ConnectionMode.Wifi;

    void SetupDial()
    {
        if (dial == null) return;
        var knobImage = dial.knob?.GetComponent<Image>();
        var skinned = Skin.DefaultSkin().GetSkinImage("Dial");
        if (knobImage != null && skinned != null) knobImage.sprite = skinned;
        ResetDial();
        RefreshDialDots();
        RefreshTeamPasswordHint();
        // Removing before adding keeps a single subscription, since this runs at each showing.
        dial.OnDialAngleChanged -= OnDialAngleChanged;
        dial.OnDialAngleChanged += OnDialAngleChanged;
    }

    /// <summary>
    /// Returns the dial to position 0 and sets the progress and feedback directly, so the stars,
    /// sky and sound go back to rest without depending on an angle event from the dial.
    /// </summary>
    void ResetDial()
    {
        if (dial == null) return;
        dial.ResetControlState(0);
        dial.RefreshDisplay();
        dialProgress = 0f;
        ShowDialFeedback(0f);
        if (largeGreenDialArrow != null) SetAlpha(largeGreenDialArrow, 0f);
    }

    public void RefreshDialDots()
    {
        bool bluetooth = Mode == ConnectionMode.Bluetooth;
        dialPenultimateDot?.sceneObject.SetActive(!bluetooth);
        dialPlayLabel?.sceneObject.SetActive(!bluetooth);
        dialHostLabel?.sceneObject.SetActive(bluetooth);
        dialJoinLabel?.sceneObject.SetActive(bluetooth);
        if (dial == null) return;
        // The dial's own list must point at the label now in use for positions 6 and 7, so it
        // needs at least eight entries. Where a label is missing, the entry already there is kept.
        dial.numbers[DIAL_POSITION_HOST] = (bluetooth ? dialHostLabel : dialPenultimateDot) ?? dial.numbers[DIAL_POSITION_HOST];
        dial.numbers[DIAL_POSITION_JOIN] = (bluetooth ? dialJoinLabel : dialPlayLabel) ?? dial.numbers[DIAL_POSITION_JOIN];
        dial.RefreshDisplay();
    }

    /// <summary>
    /// Progress is clamped to 0 to 1 first. Half way, 0.5 gives star speed 2, volume 0.6 and pitch
    /// 1.1; at 0 the speed is 1, which Update takes as standing still.
    /// </summary>
    public void ShowDialFeedback(float progress)
    {
        float p = Math.Clamp(progress, 0f, 1f);
        starfieldSpeed = 1f + 2f * p;
        if (background != null)
        {
            float l = Lerp(0.08f, 1f, p);
            // Red and green trail blue by 0.2, which keeps the sky blue: at rest blue is 0.08 and
            // the others stop at 0, and at full turn they are 0.8 against 1.
            float rg = MathF.Max(0f, l - 0.2f);
            background.color = new Color(rg, rg, l, 1f);
        }
        if (ambientBackgroundSound != null)
        {
            ambientBackgroundSound.volume = Lerp(0.2f, 1f, p);
            ambientBackgroundSound.pitch = Lerp(1f, 1.2f, p);
        }
    }

    public void OnDialAngleChanged(float newAngle, float progress)
    {
        dialProgress = progress;
        ShowDialFeedback(progress);
    }

    protected internal override void Update()
    {
        // With a progress of 0 the random ranges below shrink to nothing, so the logo stands
        // exactly at its start and the title is plain white. Each offset is measured from the
        // start position, not the last one, so the shaking cannot make the logo wander.
        float p = dialProgress;
        var r = Random.Shared;
        if (logo != null)
            logo.anchoredPosition = logoStartPosition + new Vector2(Uniform(r, -10f * p, 10f * p), Uniform(r, -10f * p, 10f * p));
        if (titleText != null)
            titleText.color = new Color(Uniform(r, 1f - p, 1f), Uniform(r, 1f - p, 1f), Uniform(r, 1f - p, 1f), 1f);
        // the stars stand while the dial rests (speed 1), and run the faster the further it is turned
        if (starfield != null && starfieldSpeed > 1f)
        {
            // At full turn the speed is 3, so the stars fall (3 - 1) * 120 = 240 units a second at
            // the default drift.
            float y = starfield.anchoredPosition.Y - (starfieldSpeed - 1f) * starfieldDrift * world.Clock.deltaTime;
            // Adding the height instead of setting 0 keeps the overshoot: with a height of 1000,
            // -1004 becomes -4 and the scroll does not jump.
            if (y < -starfieldHeight) y += starfieldHeight;
            starfield.anchoredPosition = new Vector2(starfield.anchoredPosition.X, y);
        }
    }

    public void OnControlStateChanged(Control control)
    {
        // Changes made while the dial resets are not choices by the player, and other controls
        // reporting here are ignored.
        if (dial == null || control != dial || control.isResetting) return;
        int s = dial.GetControlState();
        Action? chosen = null;
        // In Bluetooth mode 6 hosts and 7 joins; in the other modes only 7 does anything. Any
        // other position leaves chosen null and nothing is launched.
        if (Mode == ConnectionMode.Bluetooth)
        {
            if (s == DIAL_POSITION_HOST) chosen = () => OnHost?.Invoke();
            else if (s == DIAL_POSITION_JOIN) chosen = () => OnJoin?.Invoke();
        }
        else if (s == DIAL_POSITION_PLAY)
        {
            // Play is put off, not dropped: this returns without launching, and
            // OnEnterTeamPassword launches once a password has been entered.
            if (Mode == ConnectionMode.Internet && string.IsNullOrEmpty(Game.instance?.localPlayerInfo.gameSettings.teamPassword))
            {
                AskForTeamPassword();
                return;
            }
            chosen = () => OnPlay?.Invoke();
        }
        if (chosen != null) Launch(chosen);
    }

    void Launch(Action raise)
    {
        // Drops the ambience to its resting volume and starts the jump sound before raising the
        // event, whose handlers may leave this screen.
        if (ambientBackgroundSound != null) ambientBackgroundSound.volume = 0.2f;
        hyperspaceSound?.Play();
        raise();
    }

    void AskForTeamPassword()
    {
        bool shown = DialogBoxManager.ShowAlertWithTextField(RuntimeLocalization.GetLocalizedString("TeamPasswordPrompt"),
            InputField.ContentType.Alphanumeric, OnEnterTeamPassword, OnCancelTeamPassword);
        // The field is looked up only if the prompt was shown; otherwise the active dialog is
        // another one, and its input must not get this limit.
        var field = shown ? DialogBoxManager.instance?.activeDialogBox?.GetComponentInChildren<InputField>() : null;
        if (field != null) field.characterLimit = Game.MAX_TEAM_PASSWORD_LENGTH;
        // a dialog already open refuses the prompt; the dial goes back rather than standing on "play" unanswered
        if (!shown) ResetDial();
    }

    /// <summary>
    /// The password is stored before the hint is refreshed and play is raised, because the hint
    /// reads it from the settings. The box is filled without notifying, so that this does not count
    /// as another edit by the player.
    /// </summary>
    public void OnEnterTeamPassword(string password)
    {
        var game = Game.instance;
        if (game == null) return;
        var settings = game.localPlayerInfo.gameSettings;
        settings.teamPassword = password;
        settings.Save();
        PersistentData.Save();
        teamPasswordBox?.inputField?.SetTextWithoutNotify(password);
        RefreshTeamPasswordHint();
        Launch(() => OnPlay?.Invoke());
    }

    public void OnCancelTeamPassword() => ResetDial();

    public void OnTeamPasswordChanged() => RefreshTeamPasswordHint();

    /// <summary>Whether the hint stands in for the dial: a team password is in use and none is set.</summary>
    public bool PasswordHintShown { get; private set; }

    void RefreshTeamPasswordHint()
    {
        // An unfinished fade-out would otherwise end by switching off a hint that is now meant to
        // be shown.
        passwordHintTween?.Kill();
        passwordHintTween = null;
        var game = Game.instance;
        PasswordHintShown = game != null && game.IsUsingTeamPassword() && string.IsNullOrEmpty(game.localPlayerInfo.gameSettings.teamPassword);
        if (PasswordHintShown)
        {
            if (teamPasswordHint != null)
            {
                teamPasswordHint.sceneObject.SetActive(true);
                teamPasswordHint.alpha = 0f;
                passwordHintTween = Tweens.Fade(teamPasswordHint, 1f, 1f);
            }
            // Reset before it is hidden, so the dial is at 0 when it comes back and the sky and
            // sound do not stay at the tension of an abandoned turn.
            ResetDial();
            dial?.sceneObject.SetActive(false);
        }
        else
        {
            if (teamPasswordHint != null)
            {
                var hint = teamPasswordHint;
                hint.alpha = 1f;
                // The hint is switched off only after its half-second fade, while the dial comes
                // back at once.
                passwordHintTween = Tweens.Fade(hint, 0f, 0.5f).OnComplete(() => hint.sceneObject.SetActive(false));
            }
            dial?.sceneObject.SetActive(true);
        }
    }

    public void ShowDialHint()
    {
        // A repeated call starts the hint afresh instead of running two fades on one arrow. A full
        // run takes 1 + 2 + 3 = 6 seconds.
        dialHintTween?.Kill();
        dialHintTween = null;
        if (largeGreenDialArrow == null) return;
        var arrow = largeGreenDialArrow;
        dialHintTween = Tweens.Sequence(world)
            .Append(Tweens.Fade(arrow, 0.5f, 1f))
            .AppendInterval(2f)
            .Append(Tweens.Fade(arrow, 0f, 3f))
            .OnComplete(() => SetAlpha(arrow, 0f));
    }

    /// <summary>
    /// The connection mode may differ from what the screen assumed when first shown, so the labels,
    /// password box and hint that depend on it are worked out again.
    /// </summary>
    void OnBosunlinkInitialized()
    {
        RefreshDialDots();
        teamPasswordBox?.Refresh();
        RefreshTeamPasswordHint();
        testButton?.SetActive(Mode == ConnectionMode.Wifi);
    }

    // the old entry points, kept for callers that start a game without the dial
    public void Play() => OnPlay?.Invoke();
    public void Host() => OnHost?.Invoke();
    public void Join() => OnJoin?.Invoke();

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// NextSingle gives 0 up to but not including 1, so equal bounds return exactly that bound;
    /// Update relies on this for stillness at rest.
    /// </summary>
    static float Uniform(Random r, float min, float max) => min + (max - min) * r.NextSingle();
    static void SetAlpha(Graphic g, float a) { var c = g.color; g.color = new Color(c.r, c.g, c.b, a); }
}
