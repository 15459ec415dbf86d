/*
 * Checks how InstructionTimer turns an instruction's remaining time into a bar. FillFor gives the
 * share of time left, lowered to the skin's steps, and BarColour picks a colour from that share.
 * Both are tested alone with tables, and the last test runs them together through UpdateTimer.
 */
using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.UI;
using Hullabrig.Visuals;

namespace Hullabrig.Tests.UI;

public class InstructionTimerTests
{
    /// <summary>
    /// A step of 32 gives tenths: 9.5 / 10 = 0.95 drops to 0.9, and 0.5 / 10 = 0.05 drops to 0. A
    /// step of 0 leaves the share unrounded.
    /// </summary>
    [Theory]
    [InlineData(5f, 10f, 0f, 0.5f)]
    [InlineData(9.5f, 10f, 32f, 0.9f)]     // steps of a tenth, never above the exact share
    [InlineData(0.5f, 10f, 32f, 0f)]
    [InlineData(-2f, 10f, 0f, 0f)]         // run out
    [InlineData(12f, 10f, 0f, 1f)]
    [InlineData(3f, 0f, 0f, 0f)]           // no duration: empty, where the quotient is not a number
    [InlineData(3f, -1f, 0f, 0f)]
    public void The_fill_is_the_remaining_share_of_the_time(float remaining, float duration, float step, float expected)
    {
        var inst = new Instruction { RemainingTime = remaining, Duration = duration };
        Assert.Equal(expected, InstructionTimer.FillFor(inst, step), 4);
    }

    [Fact]
    public void No_instruction_gives_an_empty_bar() => Assert.Equal(0f, InstructionTimer.FillFor(null, 0f));

    /// <summary>
    /// Fixed points at 0, 0.25, 0.5 and 1, and two values half way between neighbours: 0.125
    /// between red and orange, 0.75 between yellow and green.
    /// </summary>
    public static TheoryData<float, Color> Colours => new()
    {
        { 1f, InstructionTimer.Green },
        { 0.5f, InstructionTimer.Yellow },
        { 0.25f, InstructionTimer.Orange },
        { 0f, InstructionTimer.Red },
        { 0.125f, new Color(1f, 0.25f, 0f, 1f) },
        { 0.75f, Color.Lerp(InstructionTimer.Yellow, InstructionTimer.Green, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void A_colourizing_skin_blends_from_green_to_red(float fill, Color expected)
    {
        var c = InstructionTimer.BarColour(fill, colourize: true);
        Assert.Equal(expected.r, c.r, 4);
        Assert.Equal(expected.g, c.g, 4);
        Assert.Equal(expected.b, c.b, 4);
        Assert.Equal(InstructionTimer.White, InstructionTimer.BarColour(fill, colourize: false));
    }

    [Fact]
    public void The_bar_shows_the_instruction_by_the_skin()
    {
        var kit = new GameScreenKit();
        var timer = kit.screen.instructionTimer!;
        timer.skin = new Skin { colourizeTimer = true, timerStepSize = 32f };
        // 6.6 / 10 = 0.66 drops to 0.6, and the colour follows the stepped 0.6 too.
        kit.Do(() => timer.UpdateTimer(new Instruction { Duration = 10f, RemainingTime = 6.6f }));
        Assert.Equal(0.6f, timer.fill!.fillAmount, 4);
        Assert.Equal(InstructionTimer.BarColour(0.6f, true), timer.fill.color);
        kit.Do(() => timer.UpdateTimer(new Instruction { Duration = 10f, RemainingTime = -1f }));
        Assert.Equal(0f, timer.fill.fillAmount);
        Assert.Equal(InstructionTimer.Red, timer.fill.color);
        kit.Do(() => timer.UpdateTimer(null));
        Assert.Equal(0f, timer.fill.fillAmount);
    }
}
