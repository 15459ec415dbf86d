/*
 * Checks how screens show, hide, fade and slide, how a colour fade covers and uncovers an overlay,
 * and how clip events run callback actions, all against a clock the tests advance by hand.
 * ScreenKit builds one world holding a director, a canvas and a starfield, and hands out
 * CountingScreen objects whose counter records calls to StartScreen. The tests build objects
 * inside a world.Enter() scope, call the screen or fader directly, then step frames and look at
 * the state between them. Since a frame is an eighth of a second, expected moments are counted in
 * frames: 4 for half a second, 8 for a whole one.
 */
using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.Animation;
using Hullabrig.Platform.UI;
using Hullabrig.Tests.Platform;
using Hullabrig.UI;

namespace Hullabrig.Tests.UI;

sealed class CountingScreen : ScreenBase
{
    public int starts;
    public override void StartScreen() => starts++;
}

sealed class FadeTriggerCounter : Component, IFadeTrigger
{
    public int triggers;
    public void FadeTrigger() => triggers++;
}

/// <summary>A device with a director (and its starfield) and a canvas at the reference size.</summary>
sealed class ScreenKit
{
    public const float Dt = 0.125f;   // exact in binary, so fractions of a second land on frames
    public readonly World world;
    public readonly LogCapture log;
    public readonly Canvas canvas;
    public readonly Director director;
    public readonly SceneObject starfield;

    /// <summary>
    /// The starfield is given to the director here, before any screen exists, because screens
    /// switch it on or off as they are shown.
    /// </summary>
    public ScreenKit()
    {
        (world, log) = TestWorlds.Make("screens");
        using var scope = world.Enter();
        director = world.CreateObject("Director").AddComponent<Director>();
        canvas = world.CreateObject("Canvas").AddComponent<Canvas>();
        starfield = UiObjects.Create("Starfield", canvas.rectTransform).sceneObject;
        director.fullStarfield = starfield;
    }

    /// <summary>
    /// The active flag is set before the CountingScreen is added, so a screen asked for hidden gets
    /// its component on an already inactive object. The CanvasGroup also goes on first; the fade
    /// tests read its alpha.
    /// </summary>
    public CountingScreen Screen(string name, bool starfield = false, bool active = true)
    {
        using var scope = world.Enter();
        return world.Build(() =>
        {
            var rt = UiObjects.Create(name, canvas.rectTransform, 720, 1280);
            rt.Add<CanvasGroup>();
            rt.sceneObject.SetActive(active);
            var s = rt.sceneObject.AddComponent<CountingScreen>();
            s.showStarfield = starfield;
            return s;
        });
    }

    /// <summary>
    /// Advances frame by frame, not in one jump: Step(4) is four updates of 0.125 s. Passing dt
    /// makes a frame of another length.
    /// </summary>
    public void Step(int frames = 1, float dt = Dt)
    {
        for (int i = 0; i < frames; i++) world.Step(dt);
    }
}

public class ScreenBaseTests
{
    [Fact]
    public void Start_up_runs_once_per_showing_and_each_showing_sets_the_starfield()
    {
        var k = new ScreenKit();
        var withStars = k.Screen("Stars", starfield: true);
        var plain = k.Screen("Plain", active: false);
        k.Step(2);
        Assert.Equal(1, withStars.starts);
        Assert.True(k.starfield.ActiveSelf);

        withStars.Hide();
        Assert.True(k.starfield.ActiveSelf);   // hiding a screen leaves the starfield alone
        plain.Show();
        Assert.False(k.starfield.ActiveSelf);
        // Two frames after showing, the count must still be 1, so start-up is not repeated on
        // later frames.
        k.Step(2);
        Assert.Equal(1, plain.starts);

        withStars.Show();
        k.Step();
        Assert.Equal(2, withStars.starts);
        Assert.True(k.starfield.ActiveSelf);
    }

    [Fact]
    public void Fades_show_first_and_leave_the_transparency_where_they_end()
    {
        var k = new ScreenKit();
        var s = k.Screen("S", active: false);
        var group = s.GetComponent<CanvasGroup>()!;
        s.FadeOut();   // a hidden screen is shown, then faded out
        Assert.True(s.sceneObject.ActiveSelf);
        // After 3 frames (0.375 s) the fade is still under way, and after 5 (0.625 s) it has
        // ended. Only at the end is the object deactivated.
        k.Step(3);
        Assert.True(s.sceneObject.ActiveSelf);
        Assert.InRange(group.alpha, 0.01f, 0.99f);
        k.Step(2);
        Assert.False(s.sceneObject.ActiveSelf);
        Assert.Equal(0f, group.alpha);

        int finished = 0;
        s.FadeIn(() => finished++);
        // Read before any frame runs: the fade in begins from the 0 that the fade out left.
        Assert.Equal(0f, group.alpha);
        k.Step(3);
        Assert.Equal(0, finished);
        k.Step(2);
        Assert.Equal(1, finished);
        Assert.Equal(1f, group.alpha);
    }

    [Fact]
    public void A_fade_in_right_after_a_fade_out_is_not_hidden_by_the_fade_out_ending()
    {
        var k = new ScreenKit();
        var s = k.Screen("S");
        k.Step();
        s.FadeOut();
        // The fade out is cut off at 0.25 s. The 8 frames that follow outlast both fades, so a
        // leftover ending of the first would have hidden the screen by then.
        k.Step(2);
        s.FadeIn();
        k.Step(8);
        Assert.True(s.sceneObject.ActiveSelf);
        Assert.Equal(1f, s.GetComponent<CanvasGroup>()!.alpha);
    }

    [Fact]
    public void Slides_start_from_fixed_places_whatever_the_screen_position()
    {
        var k = new ScreenKit();
        var s = k.Screen("S", active: false);
        var rt = s.GetComponent<RectTransform>()!;
        int finished = 0;
        s.SlideIn(() => finished++);
        // The start place is set at once, without a frame: one screen width (720) to the right of
        // the centre.
        Assert.Equal(new Vector2(720, 0), rt.anchoredPosition);
        k.Step(4);
        Assert.InRange(rt.anchoredPosition.X, 0.5f, 719f);
        k.Step(4);
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
        Assert.Equal(1, finished);

        // Moves the screen off centre so that the next check can tell a fixed start from one taken
        // from the current position. The slide out then ends one width to the left and hides the
        // screen.
        rt.anchoredPosition = new Vector2(300, 40);
        s.SlideOut();
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
        k.Step(8);
        Assert.Equal(new Vector2(-720, 0), rt.anchoredPosition);
        Assert.False(s.sceneObject.ActiveSelf);
    }

    [Fact]
    public void Colour_fade_covers_the_screen_and_triggers_at_the_middle_and_hides_the_overlay_at_the_end()
    {
        var k = new ScreenKit();
        ScreenFader fader;
        FadeTriggerCounter heard;
        Image overlay;
        using (k.world.Enter())
        {
            fader = k.director.sceneObject.AddComponent<ScreenFader>();
            // The counter sits on the same object as the fader, and its count shows that the fader
            // calls IFadeTrigger there.
            heard = k.director.sceneObject.AddComponent<FadeTriggerCounter>();
            overlay = UiObjects.Create("Overlay", k.canvas.rectTransform).Add<Image>();
            overlay.sceneObject.SetActive(false);
        }
        var white = Color.white;
        fader.FadeTo(overlay, white, 1f);
        Assert.True(overlay.sceneObject.ActiveSelf);
        k.Step(2);   // a quarter through: half way to white
        Assert.Equal(0.5f, overlay.color.a, 4);
        Assert.Equal(0, heard.triggers);
        // At 0.375 s the cover is not yet complete, so the trigger must still be silent.
        k.Step();
        Assert.Equal(0, heard.triggers);
        k.Step();    // 0.5 s: fully covered, and the trigger
        Assert.Equal(white, overlay.color);
        Assert.Equal(1, heard.triggers);
        // At 0.75 s the overlay is half way back to clear, mirroring the value at 0.25 s.
        k.Step(2);
        Assert.Equal(0.5f, overlay.color.a, 4);
        k.Step();
        Assert.True(overlay.sceneObject.ActiveSelf);
        k.Step();    // 1 s: the end
        Assert.False(overlay.sceneObject.ActiveSelf);
        Assert.False(fader.isFading);
        Assert.Equal(1, heard.triggers);

        // one frame longer than the whole fade still triggers first, and finishes in the next frame
        fader.FadeTo(overlay, white, 1f);
        // A single 2.5 s frame passes both the middle (0.5 s) and the end (1 s) of the fade.
        k.Step(1, 2.5f);
        Assert.Equal(2, heard.triggers);
        Assert.True(overlay.sceneObject.ActiveSelf);
        k.Step();
        Assert.False(overlay.sceneObject.ActiveSelf);
    }

    [Fact]
    public void Clip_events_run_the_callback_actions_they_name()
    {
        var k = new ScreenKit();
        int triggered = 0, finished = 0;
        AnimationPlayer player;
        using (k.world.Enter())
        {
            var o = k.world.CreateObject("Overlay");
            player = o.AddComponent<AnimationPlayer>();
            var cb = o.AddComponent<AnimationCallback>();
            cb.onTrigger = () => triggered++;
            cb.onFinished = () => finished++;
            // Events at 0.5, 0.75 and 1 s fall on frames 4, 6 and 8, which is where the checks
            // below look.
            player.AddClip(new AnimationClip("PlayTransition", 1f)
                .AddTrigger(0.5f, "TriggerCallback").AddTrigger(0.75f, "FinishedCallback").AddTrigger(1f, "DeactivateObject"));
        }
        player.Play("PlayTransition");
        k.Step(4);
        Assert.Equal((1, 0), (triggered, finished));
        k.Step(2);
        Assert.Equal((1, 1), (triggered, finished));
        k.Step(2);
        Assert.False(player.sceneObject.ActiveSelf);
        // The clip's last event deactivated its own object, so it has to be activated again before
        // a replay.
        player.sceneObject.SetActive(true);
        player.Play("PlayTransition");
        k.Step(8);
        Assert.Equal((2, 2), (triggered, finished));   // the actions stay set after running
    }
}
