/*
 * Checks how two malfunctions garble board labels: one recolours, tilts or shifts the characters,
 * the other swaps the text for alien script. The early tests take the severity bands and the
 * mangling methods one at a time, on a label built by Label in a world of its own. The last two
 * build a whole board through Board and look up labels by panel id, so they also cover how a
 * modifier flag and its amount reach the labels. Random results are checked by range, count or
 * pattern, since no seed is set here.
 */
using System.Text.RegularExpressions;
using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.Tests.Board;
using Hullabrig.Visuals;

namespace Hullabrig.Tests.Visuals;

public class LabelMalfunctionTests
{
    /// <summary>
    /// A band owns its lower edge: 0.24 still gives 200, while 0.25 already gives 180. Severity 1
    /// is the last value inside the bands. 1.01, -0.1 and NaN must give the neutral triple (255, 1,
    /// 0), whose last number leaves nothing to tilt or shift.
    /// </summary>
    [Theory]
    [InlineData(0f, 200, 0.7f, 10f)]
    [InlineData(0.24f, 200, 0.7f, 10f)]
    [InlineData(0.25f, 180, 0.6f, 13f)]
    [InlineData(0.5f, 160, 0.5f, 17f)]
    [InlineData(1f, 130, 0.4f, 20f)]
    [InlineData(1.01f, 255, 1f, 0f)]
    [InlineData(-0.1f, 255, 1f, 0f)]
    [InlineData(float.NaN, 255, 1f, 0f)]
    public void Severity_bands(float s, int rich, float plain, float b) =>
        Assert.Equal((rich, plain, b), LabellingMalfunction.Band(s));

    /// <summary>
    /// Objects are created while the world is entered, and the world is left again before
    /// returning. Callers therefore enter it themselves around each mangling call.
    /// </summary>
    static (World w, T label) Label<T>(string text) where T : TextGraphic, new()
    {
        var w = new World("labels");
        T t;
        using (w.Enter())
        {
            var rt = UiObjects.Create("Label", (SceneObject?)null, 300, 60, w);
            t = rt.Add<T>();
            t.text = text;
        }
        return (w, t);
    }

    [Fact]
    public void A_plain_label_becomes_one_coloured_run_per_character_once_and_is_tilted()
    {
        var (w, t) = Label<Text>("Flux");
        using (w.Enter()) LabellingMalfunction.MangleWholeString(t, 1f);
        var runs = Regex.Matches(t.text, "<color=#([0-9A-F]{8})>(.)</color>");
        Assert.Equal("Flux", string.Concat(runs.Select(m => m.Groups[2].Value)));
        // The matched runs together are as long as the text, so nothing stands outside the tags.
        Assert.Equal(runs.Sum(m => m.Length), t.text.Length);
        // The first six hex digits stay white; just the last two, the alpha, may vary.
        Assert.All(runs, m => Assert.StartsWith("FFFFFF", m.Groups[1].Value));
        // The tilt limit of 10 is half the 20 that Band gives for severity 1.
        Assert.InRange(t.rectTransform.rotation, -10f, 10f);
        Assert.True(t.colourMarkup);
        // the markup is read: four glyphs, not the tags
        Assert.Equal(4, t.GetLayout().glyphs.Count);

        var before = t.text;
        using (w.Enter()) LabellingMalfunction.MangleWholeString(t, 1f);
        // Same compares references, so the second call must leave the very same string in place.
        // Mangling again would wrap the characters of the tags in tags of their own.
        Assert.Same(before, t.text);
    }

    [Fact]
    public void An_empty_plain_label_stays_empty()
    {
        var (w, t) = Label<Text>("");
        using (w.Enter()) LabellingMalfunction.MangleWholeString(t, 0.5f);
        Assert.Equal("", t.text);
    }

    [Fact]
    public void A_rich_label_disturbs_every_glyph_and_draws_anew_when_remangled()
    {
        var (w, t) = Label<RichText>("Gravity coil");
        GlyphDisturbance[] first;
        using (w.Enter()) LabellingMalfunction.MangleIndividualCharacters(t, 0.8f);
        first = t.disturbances!;
        Assert.Equal(t.GetLayout().glyphs.Count, first.Length);
        Assert.All(first, d =>
        {
            Assert.InRange(d.degrees, -20f, 20f);
            Assert.InRange(d.shift.X, -10f, 10f);
            // The limits 30 and 229 lie about 100 either side of 130, the first number Band gives
            // for severity 1.
            Assert.InRange(d.alpha, 30f / 255f, 229f / 255f);
        });
        using (w.Enter()) LabellingMalfunction.MangleIndividualCharacters(t, 0.8f);
        // The sequences differ as soon as one angle does, so a chance repeat on a single glyph
        // does no harm.
        Assert.NotEqual(first.Select(d => d.degrees), t.disturbances!.Select(d => d.degrees));
    }

    [Fact]
    public void Outside_the_bands_nothing_moves_but_the_alpha_still_varies()
    {
        var (w, t) = Label<RichText>("Plasma valve");
        using (w.Enter()) LabellingMalfunction.MangleIndividualCharacters(t, 2f);
        // Severity 2 lies outside the bands, where the spread is 0, so angle and shift are exactly
        // zero. Alpha starts from 255 there: 100 below gives the 155 checked next, and 1 is the
        // ceiling.
        Assert.All(t.disturbances!, d => Assert.Equal((0f, 0f, 0f), (d.degrees, d.shift.X, d.shift.Y)));
        Assert.All(t.disturbances!, d => Assert.InRange(d.alpha, 155f / 255f, 1f));
    }

    [Fact]
    public void Alien_strings_are_two_to_seven_letters_of_the_alien_alphabet_in_a_script_of_their_own()
    {
        for (int i = 0; i < 300; i++)
        {
            var s = TranslatorMalfunction.RandomAlienString();
            Assert.InRange(s.Length, 2, 7);
            Assert.All(s, c => Assert.Contains(c, TranslatorMalfunction.AllAlienLetters));
        }
        var script = TranslatorMalfunction.AlienScript(TranslatorMalfunction.AllAlienLetters);
        // 62 distinct signs show that the mapping does not merge letters. The range begins at
        // U+2801 because U+2800 is the blank braille pattern and would show as a gap.
        Assert.Equal(62, script.Distinct().Count());
        Assert.All(script, c => Assert.InRange(c, '\u2801', '\u28FF'));
    }

    /// <summary>
    /// Builds three panels with ids 1 to 3 and steps three frames, because the malfunction reaches
    /// the labels a frame after it starts.
    /// </summary>
    static BoardScreen Board(int mods, float amount)
    {
        var s = new BoardScreen(new World("malfunction board"));
        s.Show(SmallBoards.Of(2, 2, (0, 1, 1, 1), (1, 1, 1, 1), (0, 0, 2, 1)), mods, amount);
        s.Step(3);
        return s;
    }

    static TextGraphic LabelOf(BoardScreen s, int id) => s.board.PanelById(id)!.label!.GetComponent<TextGraphic>()!;

    [Fact]
    public void The_labelling_malfunction_reaches_every_label_a_frame_after_it_starts_and_the_next_board_is_clean()
    {
        var s = Board((int)PanelModifiers.LabellingMalfunction, 0.6f);
        for (int id = 1; id <= 3; id++)
        {
            var label = LabelOf(s, id);
            Assert.Equal(0.6f, label.GetComponent<LabellingMalfunction>()!.amount);
            // Either trace will do: glyph disturbances on a rich label, or colour markup in the
            // text of a plain one.
            Assert.True(label.disturbances != null || label.text.Contains("<color"), label.text);
        }
        var clean = Board(0, 0f);
        for (int id = 1; id <= 3; id++)
        {
            var label = LabelOf(clean, id);
            Assert.Null(label.GetComponent<LabellingMalfunction>());
            Assert.Null(label.disturbances);
            Assert.Equal("Panel " + id, label.text);
        }
    }

    [Fact]
    public void The_translator_malfunction_turns_a_share_of_the_labels_into_alien_script()
    {
        var s = Board((int)PanelModifiers.TranslatorMalfunction, 0.5f);
        int alien = 0;
        for (int id = 1; id <= 3; id++)
        {
            var label = LabelOf(s, id);
            // A label without the component was not picked and must still show its panel name.
            if (label.GetComponent<TranslatorMalfunction>() is not { } t) { Assert.StartsWith("Panel", label.text); continue; }
            alien++;
            Assert.Equal(TranslatorMalfunction.AlienScript(t.alienText), label.text);
        }
        // Half of three labels is 1.5, and one label is expected, so the fraction is dropped.
        Assert.Equal(1, alien);
    }
}
