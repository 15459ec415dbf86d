/*
 * Shows a countdown and a team row over the game screen, and builds the templates for both.
 * Register puts the overlay and its two kinds of figure into the world's templates; BuildOverlay
 * then lays out the parts and hands them to the component's fields. Once the overlay starts, it
 * fills the row from the session's player count and from then on only rewrites the countdown,
 * every frame. The timer itself belongs to GameSession and is only read here, so reaching 0
 * changes nothing but the text; the abort button is what calls the game screen.
 */
using System.Globalization;
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>
/// The notice over the game screen while a teammate's device has lost the game: the team as a row of
/// figures (the disrupted one last), the seconds until the mission is aborted, and an abort button.
/// </summary>
public sealed class SignalDisruptionOverlay : Component
{
    public const string TemplatePath = "Overlays/SignalDisruptionOverlay";
    public const string TeammateOkPath = "Overlays/TeammateOk";
    public const string TeammateDisruptedPath = "Overlays/TeammateDisrupted";
    public const string CountdownKey = "ABORTING MISSION IN: {NUMBER}";
    /// <summary>The message the game screen receives from the abort button.</summary>
    public const string AbortMessage = "AbortFromSignalDisruption";

    public RectTransform? dollsRoot;
    public TextGraphic? countdown;
    public Button? abortButton;
    public string teammateOkTemplate = TeammateOkPath;
    public string teammateDisruptedTemplate = TeammateDisruptedPath;

    /// <summary>
    /// Writes the countdown at once because the template leaves its label empty.
    /// </summary>
    protected internal override void Start()
    {
        BuildFigures();
        ShowCountdown();
    }

    protected internal override void Update() => ShowCountdown();

    /// <summary>
    /// Adds one fine figure for all players but one, then the disrupted figure: with 4 players,
    /// three and one. Without a session the count is 0, the loop does not run and the disrupted
    /// figure stands alone. The row is built once and does not follow later changes of the player
    /// count.
    /// </summary>
    void BuildFigures()
    {
        if (dollsRoot == null) return;
        int players = GameSession.instance?.numPlayers ?? 0;
        for (int i = 0; i < players - 1; i++) world.Instantiate(teammateOkTemplate, dollsRoot.sceneObject);
        world.Instantiate(teammateDisruptedTemplate, dollsRoot.sceneObject);
    }

    void ShowCountdown()
    {
        if (countdown != null) countdown.text = GetCountdownText();
    }

    /// <summary>The countdown line: whole seconds left, rounded up, never below 0.</summary>
    public static string CountdownText(float secondsLeft)
    {
        // 4.2 seconds show as 5 and 0.3 as 1, so 0 appears only when no time is left.
        int seconds = secondsLeft > 0f ? (int)MathF.Ceiling(secondsLeft) : 0;
        var text = RuntimeLocalization.GetLocalizedString(CountdownKey)
            .Replace("{NUMBER}", seconds.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        // Runs after the number is in place, so that it works on the complete line.
        return RuntimeLocalization.FixRTL_IfNeeded(text);
    }

    /// <summary>
    /// Without a session the time left counts as 0.
    /// </summary>
    string GetCountdownText() => CountdownText(GameSession.instance?.signalDisruptionTimer ?? 0f);

    /// <summary>Removes the overlay and tells the game screen above it, which ends this device's connection.</summary>
    public void OnAbortButtonPressed()
    {
        SceneObject.Destroy(sceneObject);
        var screen = sceneObject.GetComponentInParent<GameScreen>();
        if (screen != null) screen.AbortFromSignalDisruption();
        else world.Log.Warning($"{AbortMessage}: no game screen above the overlay");
    }

    // --- the templates, built in code ---

    static readonly Color Shade = new(0.02f, 0.01f, 0.04f, 0.85f);
    static readonly Color Ink = new(0.95f, 0.9f, 0.9f, 1f);
    static readonly Color AbortColour = new(0.75f, 0.15f, 0.15f, 1f);
    static readonly Color FineColour = new(0.3f, 0.8f, 0.5f, 1f);
    static readonly Color DisruptedColour = new(0.9f, 0.25f, 0.2f, 1f);

    /// <summary>
    /// Must run before an overlay is instantiated by path, and before one starts, since
    /// BuildFigures asks for the two figure templates by path.
    /// </summary>
    public static void Register(World world)
    {
        world.Templates.Register(TemplatePath, BuildOverlay);
        world.Templates.Register(TeammateOkPath, parent => Figure(parent, "TeammateOk", FineColour));
        world.Templates.Register(TeammateDisruptedPath, parent => Figure(parent, "TeammateDisrupted", DisruptedColour));
    }

    static SceneObject BuildOverlay(SceneObject? parent)
    {
        var root = UiObjects.Create("SignalDisruptionOverlay", parent, 0, 0);
        root.Stretch();
        root.Add<Image>().color = Shade;
        var overlay = root.Add<SignalDisruptionOverlay>();

        var dolls = UiObjects.Create("Dolls", root, 640, 200);
        dolls.anchoredPosition = new Vector2(0, 180);
        var row = dolls.Add<HorizontalLayoutGroup>();
        row.spacing = 24;
        row.childAlignment = TextAnchor.MiddleCenter;
        // Without forced expansion the figures stay together in the middle instead of spreading
        // over the row. Four of them take 4 * 90 + 3 * 24 = 432 of its 640 units; six would need
        // 660.
        row.childForceExpandWidth = row.childForceExpandHeight = false;
        overlay.dollsRoot = dolls;

        var count = UiObjects.Create("Countdown", root, 660, 90);
        count.anchoredPosition = new Vector2(0, -20);
        overlay.countdown = Labels.Add(count, "", 40, Ink);

        var abort = UiObjects.Create("AbortButton", root, 320, 90);
        abort.anchoredPosition = new Vector2(0, -200);
        var image = abort.Add<Image>();
        image.color = AbortColour;
        var label = UiObjects.Create("Text", abort, 0, 0);
        label.Stretch();
        // Translated once, when the overlay is built, unlike the countdown, which is looked up
        // again each frame.
        Labels.Add(label, RuntimeLocalization.GetLocalizedString("Abort"), 36, Ink);
        var button = abort.Add<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(overlay.OnAbortButtonPressed);
        overlay.abortButton = button;
        return root.sceneObject;
    }

    static SceneObject Figure(SceneObject? parent, string name, Color colour)
    {
        var rt = UiObjects.Create(name, parent, 90, 180);
        // Tells the row's layout group the size to give the figure.
        var size = rt.Add<LayoutElement>();
        size.preferredWidth = 90;
        size.preferredHeight = 180;
        var image = rt.Add<Image>();
        image.color = colour;
        image.raycastTarget = false;
        return rt.sceneObject;
    }
}
