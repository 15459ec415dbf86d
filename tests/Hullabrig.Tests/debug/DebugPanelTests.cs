/*
 * Drives the debug tools with injected pointer presses and stepped frames, and reads the effect
 * from the level session, the log and the stored preferences. DebugScene builds the solo board at
 * a chosen build level and supplies the helpers. A typical test builds it, waits with
 * UntilPlaying, opens the panel, taps an element and steps frames until the effect shows. The test
 * classes cover the panel, the buttons drawn by DebugGUI and PlayerDebugGUI, and the DebugOnly
 * component.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.DebugTools;
using Hullabrig.Platform;
using Hullabrig.Platform.Gui;
using Hullabrig.Platform.UI;
using Hullabrig.Tests.Platform.UI;

namespace Hullabrig.Tests.Debug;

/// <summary>The solo board scene at a chosen build level, with the pointer to press the debug panel's elements.</summary>
sealed class DebugScene
{
    public readonly World world = new("solo", new MemoryPreferenceStore());
    public readonly LogCapture log = new();
    public readonly BoardDevScene scene;
    public readonly InjectedInput input;

    /// <summary>
    /// The screen size and build level are set before the scene is built, because what the scene
    /// keeps depends on the level. The log sink comes first so that it also catches the lines of
    /// the build, and the closing frame runs the components once before a test looks at them.
    /// </summary>
    public DebugScene(BuildDevelopmentLevel level, int deterministic = 7)
    {
        world.Log.AddSink(log);
        ScreenState.Of(world).SetSize(720, 1280);
        BuildConfig.ChooseLevel(world, level);
        scene = BoardDevScene.Build(world, deterministicNumber: deterministic);
        input = EventSystem.Of(world).Inject();
        Frame();
    }

    public void Frame() => world.Step(HeadlessHost.FrameTime);

    public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    /// <summary>
    /// Enters the world for one call and leaves it when the result is ready; static lookups such as
    /// Game.instance are made in here. Calls without a result return 0 to fit the Func.
    /// </summary>
    public T Do<T>(Func<T> f) { using var _ = world.Enter(); return f(); }

    /// <summary>
    /// Looked up afresh at each access, and null in builds that do not keep the panel.
    /// </summary>
    public DebugPanel? Panel => Do(() => world.FindObjectOfType<DebugPanel>(true));

    public GameSession Session => scene.listener!.gameSession!;

    /// <summary>
    /// Null while there is no session or no level yet, so a waiting condition can ask for it at any
    /// time; Session is for use once a session exists.
    /// </summary>
    public LevelSession? Level => scene.listener!.gameSession?.levelSession;

    /// <summary>
    /// Tests the condition before each step, so one that already holds costs no frame, and gives up
    /// after the given number of steps. The failure message carries the last 15 log lines.
    /// </summary>
    public void Until(Func<bool> done, int frames, string what)
    {
        for (int f = 0; f < frames && !Do(done); f++) Frame();
        Assert.True(Do(done), what + "\n" + string.Join("\n", log.Entries.Select(e => e.Message).TakeLast(15)));
    }

    /// <summary>
    /// A level can have started without an instruction for this player, so both are awaited. At 60
    /// frames a second the limit is 40 seconds.
    /// </summary>
    public void UntilPlaying() => Until(() => Level is { startedPlaying: true } l && l.MyCurrentInstruction() != null, 60 * 40, "no instruction to play");

    /// <summary>A press and release of the pointer on the middle of an element, as a player's tap.</summary>
    public void Tap(SceneObject o)
    {
        // The centre of the rectangle is in the element's own coordinates and has to be turned
        // into a screen point for the pointer.
        var p = Do(() => RectTransformUtility.LocalPointToScreen(o.rectTransform!, o.rectTransform!.rect.center));
        // Press and release each get a frame of their own, so the input code sees the pointer go
        // down and then come up.
        input.Press(p);
        Frame();
        input.Release(p);
        Frame();
    }

    /// <summary>
    /// The path starts at the panel component's object, where "OpenButton" and "Panel" are
    /// siblings; elements inside the opened panel need the "Panel/" prefix. A path that leads
    /// nowhere fails the test by name.
    /// </summary>
    public void Tap(string path) => Tap(Do(() => Panel!.sceneObject.Find(path)) ?? throw new Xunit.Sdk.XunitException("no " + path));

    public void OpenPanel()
    {
        Tap("OpenButton");
        Assert.True(Do(() => Panel!.panel!.ActiveSelf), "the DEBUG button did not open the panel");
    }

    /// <summary>Opens a drop-down of the panel and taps its option with that text.</summary>
    public void Choose(string dropdown, string option)
    {
        Tap("Panel/" + dropdown);
        // The options are searched for in the whole world after the tap has opened the list.
        // Matching on the colon and space as well keeps "5" from finding an option that ends in
        // "15".
        var item = Do(() => world.FindObjectsOfType<Button>().FirstOrDefault(b => b.sceneObject.name.EndsWith(": " + option, StringComparison.Ordinal)));
        Assert.NotNull(item);
        Tap(item!.sceneObject);
    }
}

public class DebugPanelTests
{
    /// <summary>
    /// Alpha is the level that separates the two tools: it keeps the panel but not the drawn
    /// buttons, while Beta and the later levels have neither.
    /// </summary>
    [Theory]
    [InlineData(BuildDevelopmentLevel.Debug, true, true)]
    [InlineData(BuildDevelopmentLevel.Alpha, true, false)]
    [InlineData(BuildDevelopmentLevel.Beta, false, false)]
    [InlineData(BuildDevelopmentLevel.ExternalQA, false, false)]
    [InlineData(BuildDevelopmentLevel.Release, false, false)]
    public void The_panel_stays_in_Debug_and_Alpha_builds_and_the_debug_buttons_only_in_Debug(BuildDevelopmentLevel level, bool panel, bool buttons)
    {
        var k = new DebugScene(level);
        Assert.Equal(panel, k.Panel != null);
        Assert.Equal(panel, k.Do(() => k.world.FindObject("OpenButton")) != null);
        var gui = k.Do(() => k.world.FindObjectOfType<DebugGUI>(true))!;
        Assert.Equal(buttons, gui.enabled);
        // The sink records what a GUI pass draws, so the test sees that the buttons are absent
        // from the output and not merely that the component is disabled.
        var sink = new RecordingGuiSink();
        using (Gui.Frame(k.world, sink)) k.world.RunGuiPass();
        Assert.Equal(buttons, sink.commands.Any(c => c.text == DebugGUI.TestText));
        // The remaining checks look inside the panel, which the other builds do not have.
        if (!panel) return;
        Assert.False(k.Do(() => k.Panel!.panel!.ActiveSelf));
        // Names without a toggle are filtered out, so the lists are equal only if each name has
        // one.
        Assert.Equal(DebugPanel.ToggleNames, k.Do(() => DebugPanel.ToggleNames.Where(n => k.Panel!.ToggleFor(n) != null).ToArray()));
    }

    [Fact]
    public void A_release_build_pays_no_heed_to_a_debug_GUI_the_scene_turned_on_nor_to_taps_where_the_panel_would_be()
    {
        var k = new DebugScene(BuildDevelopmentLevel.Release);
        k.UntilPlaying();
        var gui = k.Do(() => k.world.FindObjectOfType<DebugGUI>(true))!;
        var info = k.Do(() => DebugInfo.instance)!;
        // Applies the rules of the level once more in the middle of play; the GUI must be off
        // afterwards.
        k.Do(() => { info.SetDebugInfoForBuildLevel(info.buildDevelopmentLevel); return 0; });
        Assert.False(gui.enabled);
        int level = k.Level!.level.levelNumber;
        // where the DEBUG button and then "Win level" are in a development build
        foreach (var p in new[] { new Vector2(68, 1280 - 33), new Vector2(187, 1280 - 111) })
        {
            // The pointer's y counts from the bottom of the 1280 high screen, so 1280 - 33 is a
            // point 33 below the top edge.
            k.input.Press(p); k.Frame(); k.input.Release(p); k.Frame();
        }
        // Two seconds give a win, had a tap caused one, time to reach the log and the level
        // number.
        k.Frames(120);
        Assert.Equal(level, k.Level!.level.levelNumber);
        Assert.False(k.log.Contains("WIN LEVEL!"));
    }

    [Fact]
    public void The_status_takes_the_network_text_once_a_second_and_adds_the_sessions_only_while_open()
    {
        var k = new DebugScene(BuildDevelopmentLevel.Debug);
        k.UntilPlaying();
        var panel = k.Panel!;
        string Status() => panel.status!.text;
        // While the panel is closed the status must leave out the text of the session.
        Assert.DoesNotContain("Level 1:", Status());
        k.OpenPanel();
        k.Frame();
        Assert.Contains("Level 1:", Status());
        var manager = k.Do(() => Hullabrig.SessionNet.BosunlinkNetworkManagerBase.singleton)!;
        // Plants a text that the manager would not give and sets the timer to zero, so a new
        // second begins here. After 30 frames the planted text is still shown; 35 more make 65,
        // past the 60 of a second, and the real text has replaced it.
        k.Do(() => { panel.cachedDebugString = "stale"; panel.debugStringUpdateTimer = 0f; return 0; });
        k.Frames(30);
        Assert.StartsWith("stale\n", Status());
        k.Frames(35);
        Assert.StartsWith(k.Do(() => manager.NetworkDebugString()) + "\n", Status());
        Assert.DoesNotContain("stale", Status());
    }

    [Fact]
    public void Win_level_from_the_panel_ends_the_level_and_the_next_one_begins()
    {
        var k = new DebugScene(BuildDevelopmentLevel.Debug);
        k.UntilPlaying();
        k.OpenPanel();
        k.Tap("Panel/Win level");
        // The level does not change in the frame of the tap, so the test steps until number 2
        // appears, for 30 seconds at most.
        k.Until(() => k.Level?.level.levelNumber == 2, 60 * 30, "the second level did not begin");
        Assert.True(k.log.Contains("WIN LEVEL!"));
    }

    [Fact]
    public void Lose_level_from_the_panel_loses_the_game()
    {
        var k = new DebugScene(BuildDevelopmentLevel.Debug);
        k.UntilPlaying();
        k.OpenPanel();
        k.Tap("Panel/Lose level");
        // The loss shows only after some frames; five seconds is the limit for it.
        k.Until(() => k.log.Contains("YOU LOSE!"), 60 * 5, "the level was not lost");
        Assert.False(k.log.Contains("WIN LEVEL!"));
    }

    [Theory]
    [InlineData("Success", true)]
    [InlineData("Fail", false)]
    public void Success_and_fail_force_the_outcome_of_the_local_instruction(string button, bool success)
    {
        var k = new DebugScene(BuildDevelopmentLevel.Debug);
        k.UntilPlaying();
        k.OpenPanel();
        // Taken before the tap, because the level can hand out another instruction as soon as this
        // one is settled.
        var mine = k.Do(() => k.Level!.MyCurrentInstruction())!;
        var outcomes = new List<(int, bool)>();
        k.Do(() =>
        {
            // Both events write to one list, with true for success and false for failure, so the
            // outcome can be matched to the instruction by its id.
            k.Level!.OnSuccessEvent += (i, _) => outcomes.Add((i.InstructionId, true));
            k.Level!.OnFailureEvent += (i, _) => outcomes.Add((i.InstructionId, false));
            return 0;
        });
        k.Tap("Panel/" + button);
        k.Frames(5);
        // Looks for this id and does not compare the whole list, since other instructions may also
        // end during these frames; the next line excludes the opposite outcome.
        Assert.Contains((mine.InstructionId, success), outcomes);
        Assert.DoesNotContain((mine.InstructionId, !success), outcomes);
    }

    [Fact]
    public void The_four_level_buttons_do_nothing_without_a_level()
    {
        var k = new DebugScene(BuildDevelopmentLevel.Debug);
        // One frame after the build no level exists yet, which is the state this test needs.
        Assert.Null(k.Level);
        k.Do(() =>
        {
            var p = k.Panel!;
            // The methods are called directly and not through taps, so an exception in one of them
            // would reach the test.
            p.WinLevel(); p.LoseLevel(); p.Success(); p.Fail();
            return 0;
        });
        k.Frames(3);
        Assert.False(k.log.Contains("WIN LEVEL!") || k.log.Contains("YOU LOSE!"));
    }

    [Fact]
    public void The_toggles_stage_the_next_levels_and_the_special_event_drop_down_forces_their_event()
    {
        var k = new DebugScene(BuildDevelopmentLevel.Debug);
        k.UntilPlaying();
        k.OpenPanel();
        var info = k.Do(() => DebugInfo.instance)!;
        k.Tap("Panel/skipPrep");
        k.Tap("Panel/skipIntro");
        Assert.True(info.skipPrep && info.skipIntro);
        Assert.True(k.Do(() => k.Panel!.ToggleFor("skipPrep")!.isOn));
        var events = k.Do(() => k.Panel!.DropdownFor(DebugPanel.ForceAnomalyName)!.options.Select(o => o.text).ToList());
        // Index 0 is NONE, 1 to 15 are the events and 16 is the closing MAX entry, which makes 17.
        Assert.Equal(17, events.Count);
        Assert.Equal(("NONE", "StructuralMalfunction", "MAX"), (events[0], events[15], events[16]));
        k.Choose(DebugPanel.ForceAnomalyName, "HeavyTurbulence");
        Assert.Equal(SpecialEvent.HeavyTurbulence, info.forceSpecialEvent);
        // The forced event applies to levels prepared after the choice, so the running level is
        // won to reach such a one.
        k.Tap("Panel/Win level");
        k.Until(() => k.Level?.level.levelNumber == 2 && k.Level.startedPlaying, 60 * 30, "the second level did not begin playing");
        Assert.Equal(SpecialEvent.HeavyTurbulence, k.Level!.specialEvent);
        // a tap on the toggle again switches the pause on and off like any other
        k.Tap("Panel/paused");
        Assert.True(info.paused);
        k.Tap("Panel/paused");
        Assert.False(info.paused);
    }

    [Fact]
    public void The_last_special_event_option_forces_nothing()
    {
        var k = new DebugScene(BuildDevelopmentLevel.Debug);
        k.OpenPanel();
        var info = k.Do(() => DebugInfo.instance)!;
        // A real event is chosen first, so that the return to NONE below is a visible change.
        k.Choose(DebugPanel.ForceAnomalyName, "Trouble");
        Assert.Equal(SpecialEvent.Trouble, info.forceSpecialEvent);
        k.Choose(DebugPanel.ForceAnomalyName, DebugPanel.MaxOptionName);
        Assert.Equal(SpecialEvent.NONE, info.forceSpecialEvent);
        // The drop-down goes back to its first entry too, so what it shows agrees with the value
        // in DebugInfo.
        Assert.Equal(0, k.Do(() => k.Panel!.DropdownFor(DebugPanel.ForceAnomalyName)!.value));
    }

    [Fact]
    public void The_deterministic_drop_down_sets_the_number_and_zero_switches_the_mode_off()
    {
        var k = new DebugScene(BuildDevelopmentLevel.Debug);
        k.OpenPanel();
        var settings = k.Do(() => Game.instance!.localPlayerInfo.gameSettings);
        // Choosing a number other than zero does two things: it stores the number and switches the
        // Deterministic play mode on. Zero undoes both.
        k.Choose(DebugPanel.ForceDeterministicName, "5");
        Assert.Equal(5, settings.deterministicNumber);
        Assert.True(settings.IsPlayModeActive(GamePlayMode.Deterministic));
        k.Choose(DebugPanel.ForceDeterministicName, "0");
        Assert.Equal(0, settings.deterministicNumber);
        Assert.False(settings.IsPlayModeActive(GamePlayMode.Deterministic));
        // saved, as a choice in the settings is
        Assert.Equal(0, k.Do(() => PersistentData.GetInt("deterministicNumber", -1)));
    }

    [Fact]
    public void The_fake_inputs_toggle_changes_the_local_panels_while_playing()
    {
        var k = new DebugScene(BuildDevelopmentLevel.Debug);
        k.UntilPlaying();
        k.OpenPanel();
        int changes = 0;
        // Copied, because the level goes on changing its own states and a shared reference would
        // compare equal to itself.
        int[] last = k.Level!.controlStates.ToArray();
        void Watch(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                k.Frame();
                var now = k.Level!.controlStates;
                // Counts the frames in which something differs, so several controls changing in
                // one frame count once.
                if (!now.SequenceEqual(last)) changes++;
                last = now.ToArray();
            }
        }
        // Three quiet seconds show that the panels do not change by themselves, so later changes
        // come from the toggle.
        Watch(60 * 3);
        Assert.Equal(0, changes);
        k.Tap("Panel/fakeInputs");
        Watch(60 * 4);
        // The count was still 0 when the toggle was tapped, so these changes fall within the last
        // four seconds.
        Assert.True(changes >= 3, $"{changes} fake changes in four seconds");
    }
}

public class DebugGuiTests
{
    [Fact]
    public void Test_starts_a_game_alone_and_the_host_then_gets_the_level_buttons()
    {
        var d = new Hullabrig.Tests.Core.StartUpDevice();
        // Chosen before Start, since the scene is built there and takes the level into account.
        BuildConfig.ChooseLevel(d.world, BuildDevelopmentLevel.Debug);
        ScreenState.Of(d.world).SetSize(720, 1280);
        d.Start(3);
        // One GUI pass both draws the buttons and lets them answer a click that is waiting, so
        // Pass is called for its effect as well as for the recorded commands.
        RecordingGuiSink Pass()
        {
            var sink = new RecordingGuiSink();
            using (d.world.Enter())
            using (Gui.Frame(d.world, sink)) d.world.RunGuiPass();
            return sink;
        }
        var first = Pass();
        Assert.DoesNotContain(first.commands, c => c.text == "Win Level");
        var test = first.Find(DebugGUI.TestText).rect;
        // The button is 200 wide and 60 high in the top right corner, so on a screen 720 wide it
        // starts at x 520.
        Assert.Equal(new Rect(720 - 200, 0, 200, 60), test);
        // GUI rectangles count y from the top and the pointer from the bottom: 1280 - 30 is the
        // middle of a button that is 60 high at the top edge.
        EventSystem.Of(d.world).Inject().Click(new Vector2(test.x + 100, 1280 - 30));
        d.world.Step(HeadlessHost.FrameTime);
        Pass();
        // Each frame gets a GUI pass as it would in a running game, for at most 20 seconds; the
        // loop ends early once a level session exists.
        for (int f = 0; f < 60 * 20 && GameSessionOf(d) == null; f++) { d.world.Step(HeadlessHost.FrameTime); Pass(); }
        Assert.True(d.log.Contains("STARTING GAME..."), string.Join("\n", d.log.Entries.Select(e => e.Message).TakeLast(20)));
        using (d.Enter()) Assert.True(DebugInfo.instance!.skipBeamUp);
        // Only buttons in the column that starts at x 520 are compared, so others drawn elsewhere
        // do not matter. The order of the list is the order of drawing.
        Assert.Equal(new[] { "Test", "Win Level", "Lose Level", "Success", "Fail" },
            Pass().commands.Where(c => c.kind == GuiCommandKind.Button && c.rect.x == 520).Select(c => c.text).ToArray());
    }

    /// <summary>
    /// Returns the session only once it holds a level session, so the waiting loop does not stop at
    /// a session that is still being set up.
    /// </summary>
    static GameSession? GameSessionOf(Hullabrig.Tests.Core.StartUpDevice d)
    {
        using var _ = d.Enter();
        return GameSession.instance is { levelSession: not null } gs ? gs : null;
    }
}

public class PlayerDebugGuiTests
{
    [Fact]
    public void The_local_players_button_sends_its_record_to_the_host_again()
    {
        var k = new DebugScene(BuildDevelopmentLevel.Debug);
        k.UntilPlaying();
        var player = k.Session.player!;
        var gui = k.Do(() => player.sceneObject.AddComponent<PlayerDebugGUI>());
        k.Frame();
        // The player's record is emptied and the local one marked with 77, so that number can
        // reach player.info only by being sent again.
        k.Do(() => { player.info = new Hullabrig.Protocol.PlayerInfo(); Game.instance!.localPlayerInfo.appVersion = 77; return 0; });
        RecordingGuiSink Pass()
        {
            var sink = new RecordingGuiSink();
            using (k.world.Enter())
            using (Gui.Frame(k.world, sink)) k.world.RunGuiPass();
            return sink;
        }
        var r = Pass().Find(PlayerDebugGUI.ButtonText).rect;
        Assert.Equal(PlayerDebugGUI.Area.position, r.position);
        // The GUI rectangle is measured from the top, so a point 10 inside the button has to be
        // turned over against the height of 1280 for the pointer.
        k.input.Click(new Vector2(r.x + 10, 1280 - (r.y + 10)));
        k.Frame();
        // The button answers the click in this pass; the frames after it give the record time to
        // arrive.
        Pass();
        k.Frames(5);
        Assert.Equal(77, player.info.appVersion);
        // another device's player shows no button
        k.Do(() => { player.isLocalPlayer = false; return 0; });
        // The component is still attached to the player, so the missing button is due to
        // isLocalPlayer alone.
        Assert.DoesNotContain(Pass().commands, c => c.text == PlayerDebugGUI.ButtonText);
    }
}

public class DebugPanelDeviceButtonTests
{
    [Theory]
    [InlineData("Shake")]
    [InlineData("Flip")]
    public void Shake_and_flip_fake_the_device_movement(string button)
    {
        var k = new DebugScene(BuildDevelopmentLevel.Debug);
        k.UntilPlaying();
        k.OpenPanel();
        var movements = k.Do(() => k.world.FindObjectOfType<DeviceMovements>())!;
        // Both movements must be off before the tap, or the check below would prove nothing.
        Assert.False(movements.shaking || movements.flipped);
        k.Tap("Panel/" + button);
        Assert.True(button == "Shake" ? movements.shaking : movements.flipped);
    }

    [Fact]
    public void Clean_everything_says_so_and_deletes_every_stored_preference()
    {
        var k = new DebugScene(BuildDevelopmentLevel.Debug);
        // Stores a known value, so that the deletion has something to remove.
        k.Do(() => { PersistentData.SetInt("probe", 5); return 0; });
        k.OpenPanel();
        k.Tap("Panel/Clean everything");
        Assert.True(k.log.Contains(DebugPanel.CleaningCacheLine) && k.log.Contains(DebugPanel.CleaningDataLine));
        // With -1 as the default a deleted key can be told from a stored one: the probe would
        // still read 5.
        Assert.Equal(-1, k.Do(() => PersistentData.GetInt("probe", -1)));
        Assert.Equal(-1, k.Do(() => PersistentData.GetInt("deterministicNumber", -1)));
    }

    [Fact]
    public void Show_console_shows_the_log_console_with_the_lines_before()
    {
        var k = new DebugScene(BuildDevelopmentLevel.Debug);
        k.OpenPanel();
        k.Tap("Panel/Show console");
        var console = k.Do(() => LogConsole.Of(k.world));
        Assert.True(console.visible);
        // These lines were logged before the console was shown, so it must have collected them
        // while hidden. Either text will do.
        Assert.Contains(console.Lines, e => e.Message.Contains("board scene", StringComparison.Ordinal) || e.Message.Contains("Starting level", StringComparison.Ordinal));
        k.Tap("Panel/Close");
        Assert.False(k.Do(() => k.Panel!.panel!.ActiveSelf));
    }
}

public class DebugOnlyTests
{
    /// <summary>
    /// An element stays while the build is not past its maximum level: Alpha over a maximum of
    /// Debug removes it, Beta at Beta keeps it. In screenshotMode 2 a kept element is only made
    /// inactive, unless it bears TEST_BUTTON_NAME. Those rows use a Debug build because DebugInfo
    /// resets the mode outside one.
    /// </summary>
    [Theory]
    [InlineData(BuildDevelopmentLevel.Debug, BuildDevelopmentLevel.Debug, 0, "Element", true, true)]
    [InlineData(BuildDevelopmentLevel.Alpha, BuildDevelopmentLevel.Debug, 0, "Element", false, false)]
    [InlineData(BuildDevelopmentLevel.Beta, BuildDevelopmentLevel.Beta, 0, "Element", true, true)]
    [InlineData(BuildDevelopmentLevel.Debug, BuildDevelopmentLevel.Alpha, 2, "Element", true, false)]
    [InlineData(BuildDevelopmentLevel.Debug, BuildDevelopmentLevel.Alpha, 2, DebugOnly.TEST_BUTTON_NAME, true, true)]
    public void An_element_goes_above_its_level_and_hides_while_screenshots_are_staged(
        BuildDevelopmentLevel build, BuildDevelopmentLevel max, int screenshotMode, string name, bool kept, bool active)
    {
        var w = new World("only", new MemoryPreferenceStore());
        using var _ = w.Enter();
        SceneObject element = null!;
        w.Build(() =>
        {
            // The level and the screenshot mode are set in the same Build callback as the element,
            // so both stand before DebugOnly acts on them.
            var info = w.CreateObject("DebugInfo").AddComponent<DebugInfo>();
            info.buildDevelopmentLevel = build;
            info.screenshotMode = screenshotMode;
            element = w.CreateObject(name);
            element.AddComponent<DebugOnly>().maxBuildLevel = max;
            return info;
        });
        // One frame lets the removal or hiding take effect before the element is examined.
        w.Step(HeadlessHost.FrameTime);
        Assert.Equal(kept, element.IsAlive);
        // IsAlive is asked first, so a removed element counts as inactive and its ActiveSelf is
        // not read.
        Assert.Equal(active, element.IsAlive && element.ActiveSelf);
    }
}
