/*
 * Drives one instruction's line from setup to its own removal. SetInstruction fills and places the
 * label that useRichText selects, so that flag has to be set first; Start shows the selected
 * label, records the icon's resting place and starts the bounce. OutroSuccess and OutroFail each
 * set the leaving flag, swap the icon's animation and end in Leave, which destroys the line's
 * object. Tweens run on the icon, labels, rect transform and group, and the outros kill earlier
 * ones before writing the same values. An acknowledge press is only passed up the hierarchy.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Platform.Animation;
using Hullabrig.Platform.Tweening;
using Hullabrig.Platform.UI;
using Hullabrig.Visuals;

namespace Hullabrig.UI;

/// <summary>The acknowledge press of an instruction line, sent upward to the game screen.</summary>
public interface IOnAcknowledgedButtonPressed { void OnAcknowledgedButtonPressed(); }

public enum LineAlignment { Left, Centre, Right }

/// <summary>
/// One instruction on screen: an arrow and the text the player reads out. It rises in, bounces its arrow,
/// and leaves either with a green glint or with a red cross and a strike-through, rising and fading out.
/// Preparation lines sit centred and flash red instead.
/// </summary>
public sealed class InstructionLine : Component
{
    public const string StrikethroughState = "Strikethrough";
    public static readonly Color FlashColour = new(1f, 0f, 0f, 0.6f);
    public static readonly Color SuccessTextColour = new(0f, 1f, 0f, 1f);
    public static readonly Color FailTextColour = new(1f, 0f, 0f, 1f);
    public static readonly Color GlintSettledColour = new(0f, 0.4f, 0f, 1f);
    public static readonly Color XColour = new(0.8f, 0f, 0f, 1f);
    public const float OutroRise = 50f;
    public const float OutroFadeSeconds = 0.6f;

    public Image? icon;
    public RichText? label;
    /// <summary>The plain-text label used where the rich-text renderer is not (Japanese, Korean).</summary>
    public Text? textMesh;
    public Image? strikethrough;
    public Sprite? arrowSprite, glintSprite, xSprite;
    public Image? acknowledgedCheckbox, acknowledgedCheckmark, acknowledgedX;
    public CanvasGroup? group;
    public RectTransform? rectTransform;

    public Instruction? instruction;
    public bool useRichText = true;
    /// <summary>
    /// The icon's resting position, read in Start before the bounce moves it; bounce, glint and
    /// cross are all placed from it.
    /// </summary>
    public Vector2 arrowStartPos;
    /// <summary>
    /// Set by the first outro and not reset, so a later outro call of either kind does nothing.
    /// InstructionDisplay skips such lines when it looks for one to play out.
    /// </summary>
    bool leaving;

    /// <summary>
    /// Text, colour and flash go through this choice, so changing useRichText after SetInstruction
    /// would leave the other label unfilled.
    /// </summary>
    public TextGraphic? Label => useRichText ? label : textMesh;
    public bool IsLeaving => leaving;

    RectTransform Rt => rectTransform ??= GetComponent<RectTransform>()!;

    protected internal override void Start()
    {
        // The flag is read once here to switch the label objects; setting it later does not swap
        // them.
        label?.sceneObject.SetActive(useRichText);
        textMesh?.sceneObject.SetActive(!useRichText);
        if (icon != null) arrowStartPos = icon.rectTransform.anchoredPosition;
        // a line that already leaves keeps its glint or cross
        if (!leaving) PlayArrowBounceAnimation();
    }

    protected internal override void OnDestroy() => StopTweens();

    // --- content ---

    public void SetInstruction(Instruction inst, string text)
    {
        instruction = inst;
        SetText(text);
        bool prep = inst.Type == InstructionType.Prep;
        // The label is placed before it is aligned, because centring the plain-text label resets
        // its position: a preparation line gets x 40 here and ends at 0, while a rich-text one
        // stays at 40.
        CentreLabel(prep);
        SetAlignment(prep ? LineAlignment.Centre : LineAlignment.Left);
        if (icon != null) icon.enabled = !prep;
        if (prep) FlashRed();
    }

    public void SetText(string text)
    {
        var target = Label;
        if (target == null) return;
        // Null text is shown as empty.
        target.text = RuntimeLocalization.FixRTL_IfNeeded(text ?? "");
        if (EmbeddedSymbol.ContainsSymbolPlaceholder(text))
        {
            // The symbol component is reused if present, so setting text repeatedly does not stack
            // up several.
            var symbol = target.GetComponent<EmbeddedSymbol>() ?? target.sceneObject.AddComponent<EmbeddedSymbol>();
            symbol.RefreshSymbol();
        }
    }

    public void SetAlignment(LineAlignment alignment)
    {
        // Rich text needs only its anchor changed; the plain label below also moves its pivot to
        // the side it is aligned to.
        if (useRichText)
        {
            if (label != null) label.alignment = Anchor(alignment);
            return;
        }
        if (textMesh == null) return;
        var rt = textMesh.rectTransform;
        textMesh.alignment = Anchor(alignment);
        rt.pivot = alignment switch { LineAlignment.Left => new Vector2(0f, 0.5f), LineAlignment.Right => new Vector2(1f, 0.5f), _ => new Vector2(0.5f, 0.5f) };
        if (alignment == LineAlignment.Centre) rt.anchoredPosition = Vector2.Zero;
    }

    static TextAnchor Anchor(LineAlignment a) => a switch
    {
        LineAlignment.Left => TextAnchor.MiddleLeft,
        LineAlignment.Right => TextAnchor.MiddleRight,
        _ => TextAnchor.MiddleCenter,
    };

    /// <summary>Places the label: centred for preparation lines, else beside the arrow (and the checkbox).</summary>
    public void CentreLabel(bool centre)
    {
        var rt = Label?.rectTransform;
        if (rt == null) return;
        if (centre) { rt.anchoredPosition = new Vector2(40f, 0f); rt.sizeDelta = new Vector2(-80f, -40f); }
        else if (acknowledgedCheckbox != null) { rt.anchoredPosition = new Vector2(40f, 0f); rt.sizeDelta = new Vector2(-200f, -40f); }
        else { rt.anchoredPosition = new Vector2(80f, 0f); rt.sizeDelta = new Vector2(-100f, -40f); }
    }

    public void SetColour(Color c)
    {
        if (Label != null) Label.color = c;
    }

    public Color GetColour() => Label?.color ?? Color.white;

    public Color GetTextColourFromSkin() => Skin.CurrentSkin()?.instructionTextColour ?? Color.white;

    /// <summary>
    /// Judges by the red channel alone: a skin red of 0.2 gives true, and with no skin the white
    /// fallback (1) gives false.
    /// </summary>
    public bool UseDarkText() => GetTextColourFromSkin().r < 0.5f;

    // --- animations ---

    public void Idle() { }

    public void Intro()
    {
        // Starts 50 below the resting place; an outro later carries on from wherever this move has
        // got to.
        Rt.anchoredPosition = new Vector2(0f, -50f);
        Tweens.Move(Rt, Vector2.Zero, 0.5f);
        if (group != null)
        {
            group.alpha = 0f;
            Tweens.Fade(group, 1f, 0.5f);
        }
        if (!useRichText && textMesh != null)
        {
            // The plain label fades in through its own colour's alpha, up to the skin's colour.
            var c = GetTextColourFromSkin();
            textMesh.color = new Color(c.r, c.g, c.b, 0f);
            Tweens.Colour(textMesh, c, 0.5f);
        }
    }

    public void FlashRed()
    {
        var target = Label;
        if (target == null) return;
        var normal = GetTextColourFromSkin();
        var seq = Tweens.Sequence(world);
        // Binding the sequence to the label lets StopLabelTweens end the flashing early. Five
        // rounds of 0.5 s to red and 0.5 s back last 5 s.
        seq.target = target;
        for (int i = 0; i < 5; i++)
        {
            seq.Append(Tweens.Colour(target, FlashColour, 0.5f).SetEase(Ease.InSine));
            seq.Append(Tweens.Colour(target, normal, 0.5f).SetEase(Ease.OutSine));
        }
    }

    public void OutroSuccess()
    {
        if (leaving) return;
        leaving = true;
        PlayArrowGlintAnimation();
        // Flash and intro tweens must stop before the colour is set, or they would overwrite it.
        // Leave comes last because it starts a new fade on the plain label, which this call would
        // kill.
        StopLabelTweens();
        SetColour(SuccessTextColour);
        Leave(fromFull: true);
    }

    public void OutroFail()
    {
        if (leaving) return;
        leaving = true;
        PlayArrowFailAnimation();
        strikethrough?.GetComponent<AnimationPlayer>()?.Play(StrikethroughState);
        StopLabelTweens();
        SetColour(FailTextColour);
        Leave(fromFull: false);
    }

    void Leave(bool fromFull)
    {
        // Ends an intro still running, which would otherwise pull the line back towards zero
        // during the rise.
        Tweens.Kill(Rt);
        Tweens.Move(Rt, new Vector2(0f, OutroRise), 0.5f);
        if (group != null)
        {
            Tweens.Kill(group);
            // Success fades from full opacity even if the intro was cut short; failure fades from
            // the alpha reached so far.
            if (fromFull) group.alpha = 1f;
            // The fade (0.6 s) outlasts the rise (0.5 s), so the object is destroyed only after
            // the move has ended. Without a group there is no fade to wait for, and it goes at
            // once.
            Tweens.Fade(group, 0f, OutroFadeSeconds).OnComplete(() => SceneObject.Destroy(sceneObject));
        }
        else SceneObject.Destroy(sceneObject);
        if (!useRichText && textMesh != null) Tweens.Fade(textMesh, 0f, 0.5f);
    }

    public void PlayArrowBounceAnimation()
    {
        if (icon == null) return;
        var rt = icon.rectTransform;
        StopIconTweens();
        icon.sprite = arrowSprite;
        icon.color = Color.white;
        rt.anchoredPosition = arrowStartPos;
        // Rotation, pivot and scale are reset because the glint and cross animations change them.
        rt.localEulerAngles = Vector3.Zero;
        rt.pivot = new Vector2(1f, 0.5f);
        rt.localScale = Vector3.One;
        // Loops without end between the resting place and 15 to its right, until StopIconTweens
        // kills it.
        Tweens.MoveX(rt, arrowStartPos.X + 15f, 0.25f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    public void PlayArrowGlintAnimation()
    {
        if (icon == null) return;
        var rt = icon.rectTransform;
        StopIconTweens();
        icon.sprite = glintSprite;
        icon.color = new Color(0f, 1f, 0f, 1f);
        PlaceIcon(rt, -90f);
        var seq = Tweens.Sequence(world);
        seq.target = icon;
        seq.Append(Tweens.Colour(icon, GlintSettledColour, 0.3f).SetEase(Ease.InCubic));
        // Joined to the colour change, so both take the same 0.3 s; the shrink from double size
        // follows for 0.15 s, and the 0.45 s total fits inside the outro's fade.
        seq.Join(Tweens.Rotate(rt, 0f, 0.3f).SetEase(Ease.InCubic));
        seq.Append(Tweens.Scale(rt, 1f, 0.15f));
    }

    public void PlayArrowFailAnimation()
    {
        if (icon == null) return;
        var rt = icon.rectTransform;
        StopIconTweens();
        icon.sprite = xSprite;
        icon.color = XColour;
        PlaceIcon(rt, 0f);
        Tweens.Scale(rt, 1f, 0.3f);
    }

    void PlaceIcon(RectTransform rt, float rotation)
    {
        rt.anchoredPosition = arrowStartPos;
        rt.localEulerAngles = new Vector3(0f, 0f, rotation);
        // A central pivot makes the icon turn and shrink about its middle, unlike the bounce,
        // which uses the right edge.
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.localScale = new Vector3(2f, 2f, 2f);
    }

    public void PlayAcknowledgedSuccessAnimation()
    {
        // Only images are switched here: the line is not marked as leaving and stays until an
        // outro or a clear removes it.
        if (icon != null) icon.enabled = false;
        if (acknowledgedCheckmark != null) acknowledgedCheckmark.enabled = true;
    }

    public void PlayAcknowledgedFailAnimation()
    {
        if (icon != null) icon.enabled = false;
        if (acknowledgedX != null) acknowledgedX.enabled = true;
    }

    /// <summary>The acknowledge button: the game screen above turns it into the player's acknowledge control.</summary>
    public void OnAcknowledgedButtonPressed() =>
        sceneObject.Parent?.SendUpwards<IOnAcknowledgedButtonPressed>(h => h.OnAcknowledgedButtonPressed());

    void StopIconTweens()
    {
        if (icon == null) return;
        // Colour tweens are bound to the image, but moves, turns and scaling to its rect
        // transform, so both need killing.
        Tweens.Kill(icon);
        Tweens.Kill(icon.rectTransform);
    }

    void StopLabelTweens()
    {
        if (label != null) Tweens.Kill(label);
        if (textMesh != null) Tweens.Kill(textMesh);
    }

    void StopTweens()
    {
        StopIconTweens();
        StopLabelTweens();
        // Reads the field, not Rt, so destruction triggers no component lookup; while it is null,
        // this line has started no move through Rt.
        if (rectTransform != null) Tweens.Kill(rectTransform);
        if (group != null) Tweens.Kill(group);
    }

}
