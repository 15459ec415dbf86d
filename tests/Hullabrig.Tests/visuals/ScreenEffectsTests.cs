/*
 * Checks the effects that cover the whole screen, the state the renderer reads for them, and two
 * sound components. Each test builds its own GameScreenKit, makes its calls into the world through
 * kit.Do, and moves time on with Run or single steps. Visual effects are started by methods of the
 * screen and then inspected through their components or through ScreenEffectState. Sounds are
 * checked by the voices and sources that are playing.
 */
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.UI;
using Hullabrig.Tests.UI;
using Hullabrig.Visuals;

namespace Hullabrig.Tests.Visuals;

public class ScreenEffectsTests
{
    // exact in binary, so the flash's twentieths of a second are crossed by whole frames
    const float Dt = 1f / 64f;

    /// <summary>
    /// The small margin keeps rounding from adding a frame. Times that are no multiple of 1/64
    /// round up: 0.5 s is 32 frames, 0.55 s is 36.
    /// </summary>
    static void Run(GameScreenKit kit, float seconds)
    {
        for (float t = 0f; t < seconds - 1e-6f; t += Dt) kit.world.Step(Dt);
    }

    [Fact]
    public void The_shock_flashes_dark_light_white_light_dark_then_fades_and_goes()
    {
        var kit = new GameScreenKit();
        kit.Do(() => kit.screen.ShockScreen());
        // Looks the overlay up afresh each time. The lookup passes over inactive objects, so it
        // gives null once the overlay has hidden itself.
        ScreenShockEffect Shock() => kit.Do(() => kit.screen.sceneObject.GetComponentInChildren<ScreenShockEffect>())!;
        var shock = Shock();
        var seen = new List<Color>();
        // after n frames the overlay has lived n/64 s; a twentieth of a second is 3.2 frames, so these fall
        // inside each of the five flashes (the last just as the fade begins)
        int frame = 0;
        foreach (int at in new[] { 2, 5, 8, 11, 13 })
        {
            // The frame count carries on between samples, so they are taken at about 0.03, 0.08,
            // 0.13, 0.17 and 0.20 s.
            for (; frame < at; frame++) kit.world.Step(Dt);
            var c = shock.image!.color;
            // Alpha is set to 1 for the comparison, because the last sample falls just after the
            // fade has begun.
            seen.Add(new Color(c.r, c.g, c.b, 1f));
            Assert.True(c.a > 0.99f, "each flash is opaque");
        }
        Run(kit, 0.5f);
        Assert.Equal(new[] { ScreenShockEffect.DarkBlue, ScreenShockEffect.LightBlue, ScreenShockEffect.White, ScreenShockEffect.LightBlue, ScreenShockEffect.DarkBlue }, seen);
        // The overlay is now 45 frames or 0.70 s old. The fade runs from 0.2 to 1.2 s, so about
        // half the alpha is left.
        Assert.InRange(shock.image!.color.a, 0.4f, 0.6f);
        Assert.Equal(ScreenShockEffect.DarkBlue.b, shock.image.color.b);
        Assert.True(shock.IsAlive);
        // Brings the age to 81 frames or 1.27 s, just past the end of the fade.
        Run(kit, 0.55f);
        Assert.False(kit.Do(() => shock.sceneObject.activeInHierarchy), "the overlay hides itself after its flash and fade (1.2 s)");
        Assert.Null(Shock());
        // the next shock shows the same overlay again, from the first flash
        kit.Do(() => kit.screen.ShockScreen());
        Assert.Same(shock, Shock());
        Assert.Equal(ScreenShockEffect.DarkBlue.b, shock.image.color.b);
        Assert.True(shock.image.color.a > 0.99f);
    }

    [Theory]
    [InlineData(0f, -2f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, 2f)]
    [InlineData(1.5f, 0f)]
    [InlineData(2f, -2f)]
    [InlineData(3f, 2f)]
    public void A_ripple_swings_its_distortion_back_and_forth_a_second_each_way(float seconds, float distortion)
    {
        var kit = new GameScreenKit();
        kit.Do(() => kit.screen.StartWormholeEffect(2));
        var ripple = Assert.IsType<WormholeRippleEffect>(kit.screen.activeWormholeEffect);
        Assert.Equal(1, ripple.waves);
        // Time is set one frame short, so that the single step lands on the wanted second without
        // running the seconds before it.
        ripple.time = seconds - Dt;
        kit.world.Step(Dt);
        Assert.Equal(distortion, ripple.distortion, 3);
    }

    [Fact]
    public void The_lens_eases_between_its_ends_and_a_frozen_distortion_holds_still()
    {
        Assert.Equal(-1f, WormholeEffect.Swing(-1f, 1f, 0f), 4);
        // sine ease: a quarter of the way in time is well under a quarter of the way in value
        Assert.InRange(WormholeEffect.Swing(-1f, 1f, 0.25f), -0.71f, -0.70f);
        var kit = new GameScreenKit();
        kit.Do(() => kit.screen.StartWormholeEffect(3));
        var lens = Assert.IsType<WormholeLensEffect>(kit.screen.activeWormholeEffect);
        Assert.Equal(0f, lens.cubicDistortion);
        lens.frozen = true;
        lens.time = 0.5f;
        // With the lens frozen, a second of frames must leave the time that was set by hand
        // untouched.
        Run(kit, 1f);
        Assert.Equal(0.5f, lens.time);
    }

    [Fact]
    public void The_renderer_is_asked_for_the_inversion_and_the_distortion_until_the_screen_clears_them()
    {
        var kit = new GameScreenKit();
        var none = kit.Do(() => ScreenEffectState.Read(kit.world));
        Assert.False(none.Active);
        kit.Do(() => kit.screen.InvertColours());
        kit.Do(() => kit.screen.StartWormholeEffect(0));
        Run(kit, 1.5f);
        var on = kit.Do(() => ScreenEffectState.Read(kit.world));
        // After 1.5 s the inversion has reached full strength, while the distortion reports the
        // time it has been running.
        Assert.Equal(1f, on.invert, 3);
        Assert.Equal(WormholeDistortion.Waves, on.distortion);
        Assert.InRange(on.time, 1.4f, 1.6f);
        kit.Do(() => kit.screen.ClearScreenEffects());
        kit.Step();
        Assert.False(kit.Do(() => ScreenEffectState.Read(kit.world)).Active);
    }

    static int Clicks(GameScreenKit kit) =>
        kit.Do(() => AudioSystem.Of(kit.world).Voices.Count(v => v.clip.name == "click"));

    [Fact]
    public void A_control_change_below_the_screen_clicks_unless_the_control_is_being_reset()
    {
        var kit = new GameScreenKit();
        var sounds = kit.Do(() => kit.screen.GetComponent<ControlSounds>())!;
        // The clip lasts 2205 / 22050 = 0.1 s. No frame is stepped between the two counts, so the
        // first voice is still there and a second 1 means no click was added.
        sounds.clickSound = AudioClip.Create("click", 2205, 1, 22050);
        var control = kit.Do(() => UiObjects.Create("Button", kit.screen.rectTransform!, 50, 50).Add<PushButtonControl>());
        kit.Do(() => control.OnStateChanged());
        Assert.Equal(1, Clicks(kit));
        control.isResetting = true;
        kit.Do(() => control.OnStateChanged());
        Assert.Equal(1, Clicks(kit));
    }

    [Fact]
    public void A_delayed_sound_plays_its_delay_after_each_enabling()
    {
        var kit = new GameScreenKit();
        var (obj, source) = kit.Do(() =>
        {
            var o = kit.world.CreateObject("Delayed");
            // The object is switched off before it gets its components, so the delay starts with
            // the first enabling below and not while it is being built.
            o.SetActive(false);
            var s = o.AddComponent<AudioSource>();
            s.clip = AudioClip.Create("later", 22050, 1, 22050);
            o.AddComponent<DelaySound>().delay = 2f;
            return (o, s);
        });
        // The second round shows that the delay starts over with each enabling. The clip lasts 1
        // s, so it is still playing when checked 0.1 s after its start.
        for (int round = 0; round < 2; round++)
        {
            kit.Do(() => obj.SetActive(true));
            Run(kit, 1.9f);
            Assert.False(source.isPlaying, "not before its delay");
            Run(kit, 0.2f);
            Assert.True(source.isPlaying, "its delay after the enabling");
            kit.Do(() => { source.Stop(); obj.SetActive(false); });
        }
    }
}
