/*
 * Checks the game screen's effects, overlays and reactions to a level's events. The tests of
 * single effects use a GameScreenKit, which holds just the screen on a canvas: they call a handler
 * directly, step some frames and read the effect's state. The last two run a whole solo game in a
 * BoardDevScene through Solo, Run and PlayingWithLine, because they need real levels, instructions
 * and pointer input. Code that touches a world's objects mostly runs inside that world's scope,
 * through the kit's Do or world.Enter.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.Tests.Board;
using Hullabrig.UI;
using Hullabrig.Visuals;

namespace Hullabrig.Tests.UI;

/// <summary>
/// A kit frame is 0.125 s, so Step(8) is one second; the solo games step by HeadlessHost.FrameTime
/// instead.
/// </summary>
public class GameScreenTests
{
    /// <summary>
    /// The numbers are flags that combine: 1 for labelling, 2 for the translator, 4 for the
    /// logographic malfunction and also for the symbolic mode. Translator with symbols gives 2 + 4
    /// = 6, while logographic with symbols stays 4, as the same flag is set twice.
    /// </summary>
    [Theory]
    [InlineData(SpecialEvent.NONE, false, 0)]
    [InlineData(SpecialEvent.LabellingMalfunction, false, 1)]
    [InlineData(SpecialEvent.TranslatorMalfunction, false, 2)]
    [InlineData(SpecialEvent.LogographicMalfunction, false, 4)]
    [InlineData(SpecialEvent.ThermalStorm, false, 0)]
    [InlineData(SpecialEvent.NONE, true, 4)]
    [InlineData(SpecialEvent.LogographicMalfunction, true, 4)]
    [InlineData(SpecialEvent.TranslatorMalfunction, true, 6)]
    public void A_levels_board_is_built_with_its_malfunction_and_the_symbols(SpecialEvent e, bool symbolic, int mods)
    {
        var settings = new GameSettings();
        if (symbolic) settings.ActivatePlayMode(GamePlayMode.Symbolic);
        Assert.Equal(mods, GameScreen.Modifiers(e, settings));
    }

    /// <summary>
    /// The effect sits on the canvas and not on the screen, and is null while there is none.
    /// </summary>
    static InvertColoursEffect? Inversion(GameScreenKit kit) => kit.canvas.GetComponent<InvertColoursEffect>();

    [Fact]
    public void Each_inversion_toggles_the_colours_over_a_second()
    {
        var kit = new GameScreenKit();
        void Invert() => kit.Do(() => kit.screen.OnPanelDisaster(1, DisasterType.InvertColours, 5f, 1));
        Invert();
        kit.Step(8);
        Assert.Equal(1f, Inversion(kit)!.amount, 3);
        Invert();
        // A quarter of a second into the way back the amount must lie strictly between the ends,
        // which shows a fade and not a jump.
        kit.Step(2);
        Assert.InRange(Inversion(kit)!.amount, 0.01f, 0.99f);
        kit.Step(6);
        Assert.Equal(0f, Inversion(kit)!.amount, 3);
        // one arriving while the fade back up is still below half goes on towards full
        Invert();
        kit.Step(1);
        Assert.True(Inversion(kit)!.amount < 0.5f);
        // Had each call simply reversed the direction, this one would lead back to 0. The amount
        // is still below half, so the target is full again.
        Invert();
        kit.Step(8);
        Assert.Equal(1f, Inversion(kit)!.amount, 3);
    }

    [Fact]
    public void A_full_screen_shake_shakes_the_screen_and_puts_it_back()
    {
        var kit = new GameScreenKit();
        var shake = kit.screen.GetComponent<ScreenShakeEffect>()!;
        kit.Do(() => kit.screen.OnPanelDisaster(0, DisasterType.FullScreenShake, 5f, 1));
        kit.Step(2);
        Assert.True(shake.IsShaking);
        Assert.NotEqual(Vector2.Zero, kit.screen.rectTransform!.anchoredPosition);
        // Ten frames in all, 1.25 s, by which time the shake has ended and the screen must stand
        // exactly at zero, with no offset left over.
        kit.Step(8);
        Assert.False(shake.IsShaking);
        Assert.Equal(Vector2.Zero, kit.screen.rectTransform.anchoredPosition);
    }

    [Fact]
    public void A_wormhole_puts_one_distortion_on_the_picture_chosen_from_the_disasters_stream()
    {
        var kit = new GameScreenKit();
        // Counts only living effects, so one that has been destroyed but is still found does not
        // count beside its successor.
        int Effects() => kit.Do(() => kit.canvas.sceneObject.GetComponentsInChildren<WormholeEffect>().Count(e => e.IsAlive));
        var types = new[] { typeof(WormholeWavesEffect), typeof(WormholeWiggleEffect), typeof(WormholeRippleEffect), typeof(WormholeLensEffect) };
        for (int id = 0; id < 4; id++)
        {
            kit.Do(() => kit.screen.StartWormholeEffect(id));
            kit.Step();
            Assert.IsType(types[id], kit.screen.activeWormholeEffect);
            // Each start has to remove the effect before it; otherwise the count would grow with
            // the id.
            Assert.Equal(1, Effects());
        }
        // An id outside 0 to 3 starts nothing, yet still takes away the effect that was running.
        kit.Do(() => kit.screen.StartWormholeEffect(9));
        kit.Step();
        Assert.Null(kit.screen.activeWormholeEffect);
        Assert.Equal(0, Effects());

        // Seeds the random numbers the same way on each call and lists the effects of six starts.
        // Two equal lists show that the choice depends on the seed alone.
        List<Type> Starts()
        {
            var seen = new List<Type>();
            kit.Do(() => RNG.SetRandomSeed(77, 0));
            for (int i = 0; i < 6; i++)
            {
                kit.Do(() => kit.screen.OnWormholeStart());
                seen.Add(kit.screen.activeWormholeEffect!.GetType());
            }
            return seen;
        }
        Assert.Equal(Starts(), Starts());
    }

    /// <summary>
    /// The first value names a public method without parameters, called by reflection. Both
    /// successes share one overlay, while each failure has its own.
    /// </summary>
    [Theory]
    [InlineData(nameof(GameScreen.ShowAsteroidSuccess), "SafeOverlay")]
    [InlineData(nameof(GameScreen.ShowWormholeSuccess), "SafeOverlay")]
    [InlineData(nameof(GameScreen.ShowAsteroidFailure), "AsteroidWarningOverlay")]
    [InlineData(nameof(GameScreen.ShowWormholeFailure), "WormholeWarningOverlay")]
    public void An_outcome_overlay_holds_then_fades_and_is_gone_after_two_seconds(string show, string overlay)
    {
        var kit = new GameScreenKit();
        kit.Do(() => typeof(GameScreen).GetMethod(show)!.Invoke(kit.screen, null));
        // Gives null for an overlay that is missing or no longer alive, so the same lookup serves
        // before and after its end.
        SceneObject? Overlay() => kit.Do(() => kit.screen.sceneObject.Find(overlay) is { IsAlive: true } o ? o : null);
        kit.Step(4);   // 0.5 s: still whole
        Assert.Equal(1f, Overlay()!.GetComponent<CanvasGroup>()!.alpha);
        kit.Step(11);  // 1.875 s: nearly faded
        Assert.NotNull(Overlay());
        kit.Step(2);   // 2.125 s
        Assert.Null(Overlay());
    }

    [Fact]
    public void A_won_level_clears_every_screen_effect()
    {
        var kit = new GameScreenKit();
        kit.Do(() =>
        {
            kit.screen.OnPanelDisaster(1, DisasterType.InvertColours, 5f, 1);
            kit.screen.StartWormholeEffect(2);
            kit.screen.ShakeScreen();
        });
        // Lets all three effects get under way, so that the win has something to clear.
        kit.Step(2);
        kit.Do(() => kit.screen.OnWinLevel(new Level()));
        kit.Step();
        Assert.Null(Inversion(kit));
        // Living or not, no wormhole effect may be found here, which is stricter than counting the
        // living ones.
        Assert.Empty(kit.Do(() => kit.canvas.sceneObject.GetComponentsInChildren<WormholeEffect>()));
        Assert.False(kit.screen.GetComponent<ScreenShakeEffect>()!.IsShaking);
        Assert.Equal(Vector2.Zero, kit.screen.rectTransform!.anchoredPosition);
    }

    [Fact]
    public void Touching_an_electrified_panel_flashes_the_screen_until_the_flash_hides_itself()
    {
        var kit = new GameScreenKit();
        kit.Do(() => kit.screen.OnTouchedElectrifiedPanel());
        kit.Step();
        Assert.NotNull(kit.Do(() => kit.screen.sceneObject.GetComponentInChildren<ScreenShockEffect>()));
        // The test does nothing but let 1.25 s pass, so the flash has to go by itself.
        kit.Step(10);
        Assert.Null(kit.Do(() => kit.screen.sceneObject.GetComponentInChildren<ScreenShockEffect>()));
    }

    /// <summary>
    /// The size is set before the scene is built on it, and the fixed number makes the game repeat.
    /// The optional action runs in the world's scope after the building but before the caller steps
    /// a frame, in time to change the settings of the game.
    /// </summary>
    static BoardDevScene Solo(World world, Action? before = null)
    {
        ScreenState.Of(world).SetSize(720, 1280);
        var scene = BoardDevScene.Build(world, deterministicNumber: 31);
        using (world.Enter()) before?.Invoke();
        return scene;
    }

    /// <summary>
    /// True once the level is being played and shows a line that is neither preparation nor on its
    /// way out and that passes the optional filter. A missing level session gives false.
    /// </summary>
    static bool PlayingWithLine(World world, BoardDevScene scene, Func<Instruction, bool>? which = null)
    {
        using var scope = world.Enter();
        return scene.listener!.levelSession is { startedPlaying: true }
               && scene.display!.Lines().Any(l => l.instruction!.Type != InstructionType.Prep && (which?.Invoke(l.instruction) ?? true) && !l.IsLeaving);
    }

    /// <summary>
    /// The condition is asked before each frame, so none is run if it already holds, and once more
    /// at the end to fail with the given text.
    /// </summary>
    static void Run(World world, Func<bool> until, int frames, string what)
    {
        for (int f = 0; f < frames && !until(); f++) world.Step(HeadlessHost.FrameTime);
        Assert.True(until(), what);
    }

    [Fact]
    public void After_a_lost_game_the_next_game_hears_each_panel_disaster_once()
    {
        var world = new World("solo", new MemoryPreferenceStore());
        var log = new LogCapture();
        // The log is attached before the scene is built, so that the line for the first board is
        // counted too.
        world.Log.AddSink(log);
        var scene = Solo(world);
        Run(world, () => PlayingWithLine(world, scene), 60 * 30, "the first level did not start");
        var screen = scene.screen!;
        var ls = scene.listener!.levelSession!;
        Assert.True(screen.HearsPanelEvents);

        using (world.Enter()) ls.ForceLoseLevel();
        Run(world, () => !screen.HearsPanelEvents, 60 * 5, "a lost level should end the panel events");
        // the scene plays again and gets ready; the next game's first level comes in
        int Shown() => log.Entries.Count(e => e.Message.StartsWith(BoardDevScene.BoardShownLine));
        // Waiting for the second board makes sure the line belongs to the next game and not to the
        // lost one.
        Run(world, () => Shown() == 2 && PlayingWithLine(world, scene), 60 * 60, "no next game:\n" + string.Join("\n", log.Entries.Select(e => e.Message).TakeLast(20)));

        var panel = screen.board!.PanelsInOrder[0];
        // The level session is fetched anew, as the one kept above belongs to the lost game.
        using (world.Enter()) scene.listener!.levelSession!.disasters.TriggerDisaster(DisasterType.Flake, panel.specs!.globalControlId, 1f, 1);
        // If the screen still listened from the first game as well, the one flake would be applied
        // twice.
        Assert.Equal(1, panel.flakeAmount);
    }

    [Fact]
    public void In_the_acknowledged_mode_the_line_s_button_completes_a_carried_out_instruction()
    {
        var world = new World("solo", new MemoryPreferenceStore());
        // The mode is switched on before the first frame, so that the game starts with it.
        var scene = Solo(world, () => Game.instance!.localPlayerInfo.gameSettings.ActivatePlayMode(GamePlayMode.Acknowledged));
        var input = EventSystem.Of(world).Inject();
        void Frame() => world.Step(HeadlessHost.FrameTime);
        Run(world, () => PlayingWithLine(world, scene, i => i.RequiresAcknowledgement), 60 * 60, "no instruction to acknowledge");
        InstructionLine line;
        using (world.Enter()) line = scene.display!.Lines().First(l => l.instruction!.RequiresAcknowledgement && !l.IsLeaving);
        var inst = line.instruction!;
        Assert.NotNull(line.acknowledgedCheckbox);
        for (int f = 0; f < 90; f++) Frame();   // the line has risen into place

        PanelOperator.Operate(input, scene.board!.PanelById(inst.GlobalControlIds[0])!, inst.TargetValues[0], Frame);
        for (int f = 0; f < 10; f++) Frame();
        // Ten frames give the operated control time to take effect, so a line still in place means
        // that it waits for the button.
        Assert.False(line.IsLeaving, "without the acknowledgement the instruction is not done");

        // The local origin of the checkbox, turned into screen coordinates, is where the pointer
        // goes.
        var box = RectTransformUtility.LocalPointToScreen(line.acknowledgedCheckbox!.rectTransform, Vector2.Zero);
        input.Press(box);
        Frame();
        // A frame lies between press and release, so that the input sees the two one after the
        // other.
        input.Release(box);
        Run(world, () => line.IsLeaving, 30, "the acknowledged instruction did not end");
        Assert.Same(line.glintSprite, line.icon!.sprite);
    }
}
