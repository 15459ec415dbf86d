/*
 * Tests the lines that the instruction display shows: placing by kind, flashing, the success and
 * failure outros, clearing, inline symbols and the acknowledge button. A test builds its own
 * GameScreenKit, adds a line with Add, calls the display through Do, lets time pass with Step and
 * then reads the line's fields. One step is 0.125 s, and the number of steps puts a check before
 * or after a certain moment of an animation, so a changed duration in InstructionLine can move a
 * check to the wrong side of that moment.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Platform.Animation;
using Hullabrig.Platform.Tweening;
using Hullabrig.Platform.UI;
using Hullabrig.UI;

namespace Hullabrig.Tests.UI;

public class InstructionDisplayTests
{
    /// <summary>
    /// Sits on the display's object, above the line, and counts how often a press on the line's
    /// checkbox is passed up to it.
    /// </summary>
    sealed class AcknowledgeSpy : Component, IOnAcknowledgedButtonPressed
    {
        public int presses;
        public void OnAcknowledgedButtonPressed() => presses++;
    }

    /// <summary>
    /// Compares to two decimals, because a colour read during or after a tween is interpolated and
    /// need not hit the constant exactly.
    /// </summary>
    static void Near(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, 2);
        Assert.Equal(expected.g, actual.g, 2);
        Assert.Equal(expected.b, actual.b, 2);
        Assert.Equal(expected.a, actual.a, 2);
    }

    /// <summary>
    /// The sizes are negative because sizeDelta is measured against the span of the anchors. A
    /// checkbox takes another 100 off the width (-100 to -200) and moves x from 80 to 40; a
    /// preparation line shows no icon.
    /// </summary>
    [Theory]
    [InlineData(InstructionType.Prep, false, 40f, -80f, TextAnchor.MiddleCenter, false)]
    [InlineData(InstructionType.SingleControl, false, 80f, -100f, TextAnchor.MiddleLeft, true)]
    [InlineData(InstructionType.SingleControl, true, 40f, -200f, TextAnchor.MiddleLeft, true)]
    public void A_line_places_its_label_by_kind(InstructionType type, bool acknowledge, float x, float width, TextAnchor alignment, bool icon)
    {
        var kit = new GameScreenKit();
        var line = kit.Add(GameScreenKit.Make(type, acknowledge));
        var rt = line.Label!.rectTransform;
        Assert.Equal(new Vector2(x, 0f), rt.anchoredPosition);
        Assert.Equal(new Vector2(width, -40f), rt.sizeDelta);
        Assert.Equal(alignment, line.Label.alignment);
        Assert.Equal(icon, line.icon!.enabled);
        Assert.Equal(acknowledge, line.acknowledgedCheckbox != null);
    }

    [Fact]
    public void A_preparation_line_flashes_red_five_times_without_moving()
    {
        var kit = new GameScreenKit();
        var line = kit.Add(GameScreenKit.Make(InstructionType.Prep));
        var normal = line.GetTextColourFromSkin();
        // Three steps alone are 0.375 s; the half second noted here includes one frame that passed
        // while the line was added.
        kit.Step(3);   // 0.5 s: the first pulse at its reddest
        Near(InstructionLine.FlashColour, line.GetColour());
        kit.Step(4);   // 1 s: back
        Near(normal, line.GetColour());
        // 32 frames are 4 s, one second for each of the four pulses left.
        kit.Step(4 * 8);   // 5 s: the fifth pulse is over and nothing runs any more
        Near(normal, line.GetColour());
        // The normal colour also occurs between two pulses, so only the missing tween proves that
        // the flashing has ended.
        Assert.False(kit.Do(() => Tweens.IsTweening(line.Label!)));
        Assert.Equal(Vector2.Zero, line.rectTransform!.anchoredPosition);
        Assert.Equal(1f, line.group!.alpha);
    }

    [Fact]
    public void A_success_glints_rises_and_is_gone_after_six_tenths_of_a_second()
    {
        var kit = new GameScreenKit();
        var inst = GameScreenKit.Make();
        var line = kit.Add(inst, intro: true);
        Assert.True(line.group!.alpha < 1f, "the line fades in");
        // One second lets the intro finish at exactly 1, so the outro below starts from a settled
        // line.
        kit.Step(8);
        Assert.Equal(1f, line.group.alpha);
        Assert.Same(line.arrowSprite, line.icon!.sprite);

        kit.Do(() => kit.Display.OutroInstructionWithSuccess(inst));
        Assert.Same(line.glintSprite, line.icon.sprite);
        Assert.Equal(InstructionLine.SuccessTextColour, line.GetColour());
        kit.Step(3);   // 0.375 s: the glint has settled and turned upright; it shrinks back by 0.45 s
        Near(InstructionLine.GlintSettledColour, line.icon.color);
        Assert.Equal(0f, line.icon.rectTransform.localEulerAngles.Z, 3);
        kit.Step(1);   // 0.5 s
        Assert.Equal(InstructionLine.OutroRise, line.rectTransform!.anchoredPosition.Y, 3);
        Assert.Equal(1f, line.icon.rectTransform.localScale.X, 3);
        // Still there at 0.5 s and gone at 0.625 s: the two checks pin the removal at 0.6 s down
        // to one frame.
        Assert.NotNull(kit.Do(() => kit.Display.LineForInstruction(inst)));
        kit.Step(1);   // 0.625 s
        Assert.Null(kit.Do(() => kit.Display.LineForInstruction(inst)));
    }

    [Fact]
    public void A_failure_crosses_out_and_fades_from_where_the_line_is()
    {
        var kit = new GameScreenKit();
        var inst = GameScreenKit.Make();
        var line = kit.Add(inst, intro: true);
        kit.Step(1);
        float partly = line.group!.alpha;
        // The alpha must lie well inside the range. At 0 nothing could be lower, and at 1 a fade
        // restarting from 1 would go unnoticed below.
        Assert.InRange(partly, 0.05f, 0.95f);

        kit.Do(() => kit.Display.OutroInstructionWithFailure(inst));
        Assert.Same(line.xSprite, line.icon!.sprite);
        Assert.Equal(InstructionLine.XColour, line.icon.color);
        Assert.Equal(InstructionLine.FailTextColour, line.GetColour());
        kit.Step(1);
        Assert.True(line.group.alpha < partly, "the fade should start from the line's alpha, not from 1");
        kit.Step(2);
        Assert.Equal(1f, line.strikethrough!.fillAmount, 2);
        Assert.True(line.strikethrough.GetComponent<AnimationPlayer>()!.HasClip(InstructionLine.StrikethroughState));
        // a second outro of the same instruction changes nothing
        kit.Do(() => kit.Display.OutroInstructionWithSuccess(inst));
        // Still the cross and not the glint: the first outcome stands.
        Assert.Same(line.xSprite, line.icon.sprite);
    }

    [Fact]
    public void Nothing_to_show_adds_nothing_and_clearing_stops_every_animation()
    {
        var kit = new GameScreenKit();
        Assert.Null(kit.Do(() => kit.Display.AddNewInstruction(null)));
        // This instruction was never added, so there is no line to play an outro on.
        kit.Do(() => kit.Display.OutroInstructionWithFailure(GameScreenKit.Make()));
        // ToList walks the sequence inside Do; a lazy one would be walked only after Do had
        // returned.
        Assert.Empty(kit.Do(() => kit.Display.Lines().ToList()));

        var inst = GameScreenKit.Make();
        var line = kit.Add(inst, intro: true);
        kit.Do(() => kit.Display.OutroInstructionWithSuccess(inst));
        kit.Do(() => kit.Display.ClearAllInstructions());
        // The clear came in the middle of an outro. One frame later both the line and its tweens
        // must be gone, since a leftover tween would go on working on a destroyed line.
        kit.Step();
        Assert.False(line.IsAlive);
        Assert.Equal(0, TweenManager.Of(kit.world).Count);
    }

    [Fact]
    public void A_symbol_in_the_text_is_shown_inline()
    {
        var kit = new GameScreenKit();
        var line = kit.Add(GameScreenKit.Make(text: "Press " + EmbeddedSymbol.SymbolPlaceholder(3)));
        Assert.NotNull(line.Label!.GetComponent<EmbeddedSymbol>());
        Assert.DoesNotContain("{SYMBOL=", line.Label.text);
        Assert.Contains("<sprite", line.Label.text);
    }

    [Fact]
    public void The_acknowledge_button_reaches_the_screen_above_the_line_once()
    {
        var kit = new GameScreenKit();
        var spy = kit.Do(() => kit.Display.sceneObject.AddComponent<AcknowledgeSpy>());
        var line = kit.Add(GameScreenKit.Make(acknowledge: true));
        kit.Step(2);
        // The input takes screen points, so the checkbox's local origin is converted first.
        var box = RectTransformUtility.LocalPointToScreen(line.acknowledgedCheckbox!.rectTransform, Vector2.Zero);
        kit.input.Press(box);
        kit.Step();
        // Press and release fall in separate frames and together must count as one press.
        kit.input.Release(box);
        kit.Step();
        Assert.Equal(1, spy.presses);
    }
}
