/*
 * Checks the two end screens, intermission and game over, on a single simulated device whose time
 * moves only when a test steps it. EndScreenKit builds the world once per case; a test then sets
 * level or session data, instantiates a screen template under the canvas, and steps fixed frames
 * until a callback fires or a given time has passed. Results are read back from the label texts,
 * the scroll position, the recorded sound names and the log. Since waits are counted in frames of
 * EndScreenKit.Dt, the frame numbers expected by the typing and scrolling tests depend on that
 * constant. Session data goes in before the game-over screen is created.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.UI;
using Hullabrig.Protocol;
using Hullabrig.Tests.Board;
using Hullabrig.Tests.Platform;
using Hullabrig.UI;

namespace Hullabrig.Tests.UI;

/// <summary>
/// A device with a director, a safe-area canvas, the two end screens' templates and a bare game session
/// (lexicon, settings, a level) standing in for a running game.
/// </summary>
sealed class EndScreenKit
{
    /// <summary>
    /// An eighth of a second is exact in binary, so summed frame times carry no rounding error: 8
    /// frames are exactly one second and 4 are half a second. Changing it shifts the frame counts
    /// that the tests write out as plain numbers.
    /// </summary>
    public const float Dt = 0.125f;
    public readonly World world;
    public readonly LogCapture log;
    public readonly RecordingAudioOutput audio = new();
    public readonly RectTransform area;
    /// <summary>
    /// Null, like the level, when the kit is built with withSession false; tests that use either
    /// must keep the default.
    /// </summary>
    public readonly GameSession? session;
    public readonly LevelSession? level;

    /// <summary>
    /// The lists callback runs after the default introduction has been set, so a test can replace
    /// that introduction as well as the other lists.
    /// </summary>
    public EndScreenKit(Action<LexiconLists>? lists = null, bool withSession = true)
    {
        (world, log) = TestWorlds.Make("end screens");
        // The recorder is attached before anything is built, so sounds started during the build
        // are caught too.
        AudioSystem.Of(world).Output = audio;
        using var scope = world.Enter();
        RectTransform? a = null;
        GameSession? gs = null;
        LevelSession? ls = null;
        world.Build(() =>
        {
            // Screen instantiates by path from the world's templates, so they have to be
            // registered before a test asks for one.
            EndScreenTemplates.Register(world);
            world.CreateObject("Director").AddComponent<Director>();
            a = SafeAreaScaler.NewCanvas(world);
            // Leaves with only the director and the canvas: no session, no lexicon, no level, and
            // GameSession.instance is not set here.
            if (!withSession) return a;
            gs = world.CreateObject("GameSession").AddComponent<GameSession>();
            GameSession.instance = gs;
            gs.lexicon = TestLexicons.Usable(configure: lx =>
            {
                TestLexicons.Set(lx.lists.Introduction, "Welcome.", "Good luck.");
                lists?.Invoke(lx.lists);
            });
            ls = world.CreateObject("LevelSession").AddComponent<LevelSession>();
            gs.levelSession = ls;
            return a;
        });
        (area, session, level) = (a!, gs, ls);
    }

    /// <summary>
    /// The new screen becomes a child of the canvas area. The path must name a template that
    /// carries a T, because a missing component is not checked here and would surface as a null
    /// later in the test.
    /// </summary>
    public T Screen<T>(string path) where T : ScreenBase
    {
        using var scope = world.Enter();
        return world.Templates.Instantiate(path, area.sceneObject)!.GetComponent<T>()!;
    }

    /// <summary>
    /// Work on world objects from a test goes through here, so that the kit's world is the entered
    /// one while the action runs and is left again afterwards, even when an assertion throws.
    /// </summary>
    public void Do(Action a) { using (world.Enter()) a(); }

    public void Step(int frames = 1, float dt = Dt)
    {
        for (int i = 0; i < frames; i++) world.Step(dt);
    }

    /// <summary>
    /// The condition is tested before each step, so one that already holds costs no frame, and once
    /// more after the loop, so one met by the very last frame still counts. The default limit of
    /// 2000 frames is 250 seconds of world time.
    /// </summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames && !done(); i++) Step();
        return done();
    }
}

public class IntermissionTests
{
    const string Bzum = EndScreenTemplates.BzumSoundPath, Warning = EndScreenTemplates.WarningSoundPath;

    /// <summary>Plays one intermission to its callback; the typed text, the triangle's colour and the screen's own sounds.</summary>
    static (string typed, Color triangle, string[] sounds) Introduce(SpecialEvent e, bool first, bool symbolic = false, Action<LexiconLists>? lists = null)
    {
        var kit = new EndScreenKit(lists);
        var screen = kit.Screen<IntermissionScreen>(EndScreenTemplates.IntermissionScreenPath);
        bool finished = false;
        // The play mode and the level's fields are set before StartIntermission, so they are in
        // place whenever the screen reads them. The callback only raises a flag, which the
        // stepping below waits for.
        kit.Do(() =>
        {
            if (symbolic) kit.session!.settings.ActivatePlayMode(GamePlayMode.Symbolic);
            kit.level!.specialEvent = e;
            kit.level.isFirstLevel = first;
            kit.level.level.levelNumber = 4;
            screen.StartIntermission(kit.level, () => finished = true);
        });
        Assert.True(kit.StepUntil(() => finished), "the intermission never called back");
        Assert.Equal("4", screen.sectorNumber!.text);
        Assert.Equal("Sector", screen.sectorLabel!.text);
        // The typing sound depends on how many characters are typed; without it, what remains is
        // the short fixed sequence that belongs to the screen itself.
        var sounds = kit.audio.started.Where(s => s != EndScreenTemplates.TypingSoundPath).ToArray();
        return (screen.intermissionText_Text!.textComponent!.text, screen.warningTriangle!.color, sounds);
    }

    /// <summary>
    /// The columns are the event, whether it is the game's first level, whether the symbolic mode
    /// is on, and the expected text, in which {symbols} stands for a run of five sprite tags.
    /// </summary>
    public static TheoryData<SpecialEvent, bool, bool, string> Lines => new()
    {
        // the first level types the introduction, even in the symbolic mode
        { SpecialEvent.Intro, true, true, "Welcome.\nGood luck." },
        { SpecialEvent.NONE, false, false, "All clear." },
        { SpecialEvent.NONE, false, true, "All clear.\nExcept for a minor {symbols}" },
        { SpecialEvent.AsteroidField, false, false, "Warning: Asteroid Field ahead!" },
        { SpecialEvent.ChromaticInversion, false, true, "Warning: Chromatic Inversion ahead!\nAlso detected: {symbols}" },
        { SpecialEvent.SlimeContainmentMalfunction, false, false, "Slime Containment Malfunction" },
        // an intro level that shows no introduction (not the game's first) and an unknown event have no name
        { SpecialEvent.Intro, false, false, "???" },
        { (SpecialEvent)42, false, false, "???" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_special_event_types_its_own_lines(SpecialEvent e, bool first, bool symbolic, string expected)
    {
        var (typed, triangle, sounds) = Introduce(e, first, symbolic);
        // five random symbols, drawn as sprites
        Assert.Equal(expected, Regex.Replace(typed, "(<sprite=[^>]*>){5}", "{symbols}"));
        // The warning look follows the event, not the text: the unknown event 42 and a later Intro
        // both type "???", yet 42 gets the dark yellow triangle and the warning sound while Intro
        // gets dark blue and the plain sound twice.
        bool anomaly = e != SpecialEvent.NONE && e != SpecialEvent.Intro;
        var colour = anomaly ? IntermissionScreen.DarkYellow : IntermissionScreen.DarkBlue;
        // Alpha is compared with 1 rather than with the constant's own alpha: the triangle must be
        // fully opaque by the time of the callback.
        Assert.Equal((colour.r, colour.g, colour.b, 1f), (triangle.r, triangle.g, triangle.b, triangle.a));
        Assert.Equal(anomaly ? new[] { Bzum, Warning } : new[] { Bzum, Bzum }, sounds);
    }

    /// <summary>
    /// The columns are the event, the introduction lines, the no-anomaly lines and the expected
    /// text. In the first row the no-anomaly list does hold "All clear.", yet the fixed sentence
    /// appears: an empty introduction does not borrow from the other list. In the second, empty
    /// lines vanish without leaving line breaks.
    /// </summary>
    public static TheoryData<SpecialEvent, string[], string[], string> BrokenLists => new()
    {
        { SpecialEvent.Intro, Array.Empty<string>(), new[] { "All clear." }, "No anomalies detected" },
        { SpecialEvent.Intro, new[] { "", "Hello.", "" }, new[] { "All clear." }, "Hello." },
        { SpecialEvent.NONE, new[] { "Welcome." }, new[] { "" }, "No anomalies detected" },
        { SpecialEvent.NONE, new[] { "Welcome." }, Array.Empty<string>(), "No anomalies detected" },
    };

    [Theory]
    [MemberData(nameof(BrokenLists))]
    public void Empty_lists_and_empty_lines_neither_crash_nor_stall(SpecialEvent e, string[] intro, string[] none, string expected)
    {
        // The level counts as the first in all rows, so the NONE rows also show that the event,
        // not the first-level flag, selects the introduction.
        var (typed, _, _) = Introduce(e, true, lists: l =>
        {
            TestLexicons.Set(l.Introduction, intro);
            TestLexicons.Set(l.NoAnomaliesDetected, none);
        });
        Assert.Equal(expected, typed);
    }

    /// <summary>A label typing the lines at the kit's frame time; each frame's text and the frame of the callback.</summary>
    static (List<string> frames, int finishedAt, int ticks) Type(string[] lines, float typingDelay, float lineDelay, bool extra)
    {
        var kit = new EndScreenKit();
        SelfTypingLabel label = null!;
        int finishedAt = -1, frame = 0;
        kit.Do(() => kit.world.Build(() =>
        {
            var rt = UiObjects.Create("Label", kit.area, 400, 300);
            rt.Add<Text>();
            label = rt.Add<SelfTypingLabel>();
            label.typingSound = rt.Add<AudioSource>();
            label.typingSound.clip = AudioClip.Create("tick", 10, 1, 22050);
            label.typingDelay = typingDelay;
            label.lineDelay = lineDelay;
            // The callback captures the frame variable itself, not its value here, so finishedAt
            // receives the number of the frame being stepped when typing ends.
            label.StartTypingTextLines(lines, extra, () => finishedAt = frame);
            return rt;
        }));
        var frames = new List<string>();
        while (finishedAt < 0 && frame < 500)
        {
            // Counted before the step, so frames are numbered from 1 and frames[n - 1] holds the
            // text after frame n. The limit of 500 ends the loop if the callback never comes,
            // leaving finishedAt at -1.
            frame++;
            kit.Step();
            frames.Add(label.textComponent!.text);
        }
        return (frames, finishedAt, kit.audio.started.Count(s => s == "tick"));
    }

    [Theory]
    // 'b' waits two frames of 0.125 s; the line break 1 s, or 1.5 s before the final line
    [InlineData(false, 13)]
    [InlineData(true, 17)]
    public void Characters_wait_the_typing_delay_and_lines_the_line_delay(bool extra, int lastLineFrame)
    {
        // A wait costs its own frames plus one. 'a' appears on frame 1 and 'b' 2 + 1 frames later,
        // on frame 4. 'c' follows after 8 + 1 frames, on frame 13, or with the extra delay after
        // 12 + 1, on frame 17. The callback comes on the frame of the last character, and the line
        // break adds no tick to the three letters.
        var (frames, finishedAt, ticks) = Type(new[] { "ab", "c" }, 0.25f, 1f, extra);
        Assert.Equal("a", frames[0]);
        Assert.Equal("a", frames[2]);
        Assert.Equal("ab", frames[3]);
        Assert.Equal("ab", frames[lastLineFrame - 2]);
        Assert.Equal("ab\nc", frames[lastLineFrame - 1]);
        Assert.Equal(lastLineFrame, finishedAt);
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void At_speed_zero_every_character_still_takes_two_frames_and_nothing_sounds()
    {
        // The extra delay is on but has no effect, as a single line has no break before it.
        var (frames, finishedAt, ticks) = Type(new[] { "abc" }, 0f, 0f, true);
        Assert.Equal(new[] { "a", "a", "ab", "ab", "abc" }, frames);
        Assert.Equal(5, finishedAt);
        Assert.Equal(0, ticks);
    }

    [Fact]
    public void Markup_is_typed_character_by_character_and_silent_up_to_its_closing_bracket()
    {
        // The typing delay must not be zero here, since typing at zero delay is silent and there
        // would be no ticks to count.
        var (frames, _, ticks) = Type(new[] { "a<b>c" }, 0.125f, 1f, true);
        Assert.Equal("a<b>c", frames[^1]);
        Assert.Contains("a<b", frames);
        // 'a', '>' and 'c' sound; '<' and 'b' do not
        Assert.Equal(3, ticks);
    }
}

public class GameOverTests
{
    /// <summary>
    /// Medals are listed by player index. The other numbers differ enough to tell the rows apart,
    /// and the ratios come from pairs: 3 asteroids avoided and 2 hit read "3/5", while no wormholes
    /// at all read "0/0".
    /// </summary>
    static TeamStatValues Stats(params string[] medals) => new()
    {
        numberOfPlayers = 3, levelReached = 7, totalPlayTime = 125.7f, instructionsCompletedSuccessfully = 41,
        asteroidsAvoided = 3, asteroidsHit = 2, wormholesAvoided = 0, wormholesHit = 0, panelDisasters = 12,
        danglingPanelsFixed = 4, unnecessaryControlChanges = 9, nearDeathSaves = 1, playerMedals = medals,
    };

    [Theory]
    [InlineData(StatType.NumberOfPlayers, "3")]
    [InlineData(StatType.SectorReached, "7")]
    [InlineData(StatType.TotalTime, "2:05")]
    [InlineData(StatType.InstructionsCompleted, "41")]
    [InlineData(StatType.AsteroidsAvoided, "3/5")]
    [InlineData(StatType.WormholesAvoided, "0/0")]
    [InlineData(StatType.PanelDisasters, "12")]
    [InlineData(StatType.DanglingPanelsFixed, "4")]
    [InlineData(StatType.UnnecessaryChanges, "9")]
    [InlineData(StatType.NearDeathSaves, "1")]
    [InlineData(StatType.AppropriateShakes, "unchanged")]
    [InlineData((StatType)99, "unchanged")]
    public void Each_statistic_row_shows_its_value(StatType type, string expected)
    {
        var kit = new EndScreenKit();
        kit.Do(() =>
        {
            var rt = UiObjects.Create("Row", kit.area, 200, 60);
            var text = rt.Add<Text>();
            // A marker text set before the refresh: a type without a value of its own, such as
            // AppropriateShakes or 99, must leave the label as it was instead of clearing it.
            text.text = "unchanged";
            var row = rt.Add<StatValue>();
            row.statType = type;
            row.Refresh(Stats());
            Assert.Equal(expected, text.text);
        });
    }

    /// <summary>
    /// Seconds are cut, not rounded, so 59.99 stays "0:59" and does not become "1:00". Minutes run
    /// on past an hour, so 3600 is "60:00".
    /// </summary>
    [Theory]
    [InlineData(0, 0f, "0:00")]
    [InlineData(59.99f, 0f, "0:59")]
    [InlineData(3600f, 0f, "60:00")]
    public void Total_time_is_whole_minutes_and_two_digit_seconds(float seconds, float unused, string expected)
    {
        var t = Stats();
        t.totalPlayTime = seconds;
        Assert.Equal(expected, StatValue.Format(StatType.TotalTime, t));
    }

    /// <summary>A game-over screen on a device whose local player has index <paramref name="index"/>.</summary>
    static (EndScreenKit kit, GameOverScreen screen, MedalAwardText medal) Shown(int index, TeamStatValues stats)
    {
        var kit = new EndScreenKit();
        // The player and the statistics are put in the session before the screen exists, so its
        // first frame, stepped below, already finds them.
        kit.Do(() =>
        {
            var player = kit.world.CreateObject("Player").AddComponent<Player>();
            player.playerIndex = index;
            kit.session!.player = player;
            kit.session.stats = new Hullabrig.Core.Stats(kit.session) { teamStats = stats };
        });
        var screen = kit.Screen<GameOverScreen>(EndScreenTemplates.GameOverScreenPath);
        kit.Step();
        return (kit, screen, screen.GetComponentInChildren<MedalAwardText>()!);
    }

    [Theory]
    [InlineData("--Order of the Comet", "You have been posthumously awarded", "Order of the Comet")]
    [InlineData("-multitasking", "You have been posthumously awarded a medal for", "multitasking")]
    [InlineData("heroism", "You have been posthumously awarded a medal for your", "heroism")]
    public void The_medal_words_hyphens_choose_the_sentence(string medal, string sentence, string shown)
    {
        // Index 1 picks the second medal. Two leading hyphens mean the name stands alone, one
        // means "a medal for", none means "a medal for your"; the hyphens are stripped from the
        // name shown.
        var (_, _, m) = Shown(1, Stats("ace", medal));
        Assert.Equal(sentence, m.awardedField!.text);
        Assert.True(m.medalNameField!.sceneObject.activeInHierarchy);
        Assert.Equal(shown, m.medalNameField.text);
    }

    [Fact]
    public void A_translation_with_a_medal_placeholder_shows_the_medal_inside_in_white()
    {
        var (kit, _, m) = Shown(0, Stats("-multitasking"));
        kit.Do(() =>
        {
            var store = LocalizationStore.Current;
            // The one-hyphen medal uses the PosthumouslyAwardedFor sentence, so that is the term
            // to override. The language is then selected by its name, not by its code.
            store.Add(new LocalizationFile { code = "xx", name = "Placeholder", terms = { ["PosthumouslyAwardedFor"] = "For {MEDAL}, posthumously." } });
            Assert.True(store.SetCurrentLanguage("Placeholder"));
            // The label was filled in the earlier language when the screen was shown, so it is
            // filled again after the switch.
            m.SetMedalText(kit.session!, kit.session!.stats!.teamStats);
        });
        Assert.Equal("For <color=white>multitasking</color>, posthumously.", m.awardedField!.text);
        // The medal's name already stands inside the sentence, so its separate field is hidden.
        Assert.False(m.medalNameField!.sceneObject.activeInHierarchy);
    }

    [Fact]
    public void Before_the_final_statistics_a_medal_index_beyond_the_list_is_no_medal_and_the_final_ones_fill_the_page()
    {
        // the running record has no place for this player yet
        var (kit, screen, m) = Shown(2, Stats("ace"));
        Assert.Equal("", m.awardedField!.text);
        Assert.Equal("", m.medalNameField!.text);
        var sector = screen.sceneObject.GetComponentsInChildren<StatValue>(true).First(v => v.statType == StatType.SectorReached).GetComponent<Text>()!;
        Assert.Equal("7", sector.text);

        var final = Stats("ace", "bee", "heroism");
        // Differs from the 7 shown so far, so the row's "8" proves that the final statistics
        // refresh the rows as well as the medal.
        final.levelReached = 8;
        kit.Do(() => kit.session!.Client_RpcSendFinalStats(final));
        Assert.Equal("heroism", m.medalNameField.text);
        Assert.Equal("8", sector.text);
    }

    [Fact]
    public void Without_a_game_session_the_page_shows_nothing_and_says_so()
    {
        var kit = new EndScreenKit(withSession: false);
        var screen = kit.Screen<GameOverScreen>(EndScreenTemplates.GameOverScreenPath);
        kit.Step(3);
        Assert.All(screen.sceneObject.GetComponentsInChildren<StatValue>(true), v => Assert.Equal("", v.GetComponent<Text>()!.text));
        Assert.Equal("", screen.GetComponentInChildren<MedalAwardText>()!.awardedField!.text);
        Assert.Contains(kit.log.Entries, e => e.Message.Contains("without a game session"));
    }

    /// <summary>
    /// At 0.125 s a frame and 20 units a second, the page moves 2.5 units per scrolling frame. The
    /// helper has already stepped one frame, which the timings below include.
    /// </summary>
    [Fact]
    public void The_page_sizes_itself_then_scrolls_up_to_its_end_and_holds_while_touched()
    {
        var (kit, screen, _) = Shown(0, Stats("ace"));
        var content = screen.scrollView!.content!;
        var scroll = content.GetComponent<AutoScroll>()!;
        float Y() => content.anchoredPosition.Y;
        Assert.Equal(GameOverAutoSize.EXTRA_LARGE_HEIGHT, content.sizeDelta.Y);
        kit.Step(4);   // half a second after it was shown (a frame ago): the size is settled, nothing moves yet
        Assert.Equal(EndScreenTemplates.ShareTop + 84f, content.sizeDelta.Y);
        Assert.Equal(0f, Y());
        kit.Step(2);
        Assert.Equal(0f, Y());
        kit.Step(8);   // from the first second on, 20 units a second
        // Fifteen frames, 1.875 s, have passed, so about 0.875 s of scrolling: 17.5 units, with up
        // to 22.5 allowed for the frame on which it starts.
        Assert.InRange(Y(), 20f * 7 * EndScreenKit.Dt, 20f * 9 * EndScreenKit.Dt);

        var input = EventSystem.Of(kit.world).Inject();
        input.Press(new Vector2(360, 640));
        // One frame lets the press take effect before the position is noted. The 16 frames after
        // it would otherwise move the page 40 units.
        kit.Step();
        float held = Y();
        kit.Step(16);
        Assert.Equal(held, Y());
        input.Release();
        kit.Step(2);
        Assert.True(Y() > held);

        // 480 frames are 60 seconds, enough for up to 1200 units. The limit is the content height
        // less the 1280 units in view, and the last step may pass it by at most one frame's 2.5
        // units.
        kit.Step(20 * 8 * 3);
        Assert.Equal(content.sizeDelta.Y - 1280f, scroll.Limit);
        Assert.InRange(Y(), scroll.Limit, scroll.Limit + 20f * EndScreenKit.Dt);

        // shown again: from the top
        kit.Do(() => { screen.Hide(); screen.Show(); });
        Assert.Equal(0f, Y());
    }

    [Fact]
    public void Content_shorter_than_the_screen_never_scrolls()
    {
        var (kit, screen, _) = Shown(0, Stats("ace"));
        var content = screen.scrollView!.content!;
        // The content's height follows its final element, so naming the title makes the page end
        // near its top. This has to happen before the size settles, and only one frame has run so
        // far.
        kit.Do(() => content.GetComponent<GameOverAutoSize>()!.finalElement = content.sceneObject.Find("Title")!.GetComponent<RectTransform>());
        kit.Step(8 * 5);
        Assert.Equal(0f, content.anchoredPosition.Y);
    }

    [Fact]
    public void Share_scrolls_to_the_screenshot_part_and_hides_its_button_for_half_a_second()
    {
        var (kit, screen, _) = Shown(0, Stats("ace"));
        // No frame is stepped before the checks, so both the hiding and the jump must happen
        // within the call. The anchor's Y is negative below the top, so negating it gives the
        // distance to scroll.
        kit.Do(screen.ShareScreenshot);
        Assert.False(screen.shareButton!.activeInHierarchy);
        Assert.Equal(-screen.screenshotTopAnchor!.anchoredPosition.Y, screen.scrollView!.content!.anchoredPosition.Y);
        kit.Step(4);
        Assert.True(screen.shareButton.activeInHierarchy);
    }
}
