/*
 * Checks which sounds panels play and when, by putting RecordingAudioOutput in place of the
 * world's audio output and comparing the clip names it was asked to start. OnePanel shows a
 * three-panel board, lets its panels slide in and returns panel 3. One test keeps the default
 * output to show that playback time still runs without a sound card, and the last loads the
 * shipped clips and checks their length and loudness.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.UI;

namespace Hullabrig.Tests.Board;

/// <summary>An audio output that keeps the name of every clip it is asked to play.</summary>
sealed class RecordingAudioOutput : IAudioOutput
{
    public readonly List<string> started = new();
    public bool available => true;
    public void Start(AudioVoice voice) => started.Add(voice.clip.name);
    public void Stop(AudioVoice voice) { }
    public void Update(AudioVoice voice) { }
}

public class PanelSoundTests
{
    static (BoardScreen s, RecordingAudioOutput audio, Panel p) OnePanel()
    {
        var w = new World("panel sounds");
        var audio = new RecordingAudioOutput();
        // The output is swapped before the board is shown, so that the intro sounds are recorded
        // as well.
        AudioSystem.Of(w).Output = audio;
        var s = new BoardScreen(w);
        s.Show(SmallBoards.Of(2, 2, (0, 1, 1, 1), (1, 1, 1, 1), (0, 0, 2, 1)));
        using (w.Enter()) s.board.AnimatePanelsIn();
        s.Step(60);
        return (s, audio, s.board.PanelById(3)!);
    }

    [Fact]
    public void Each_panel_plays_its_intro_as_it_slides_in()
    {
        var (_, audio, _) = OnePanel();
        Assert.Equal(Enumerable.Repeat(PanelTemplates.INTRO_SOUND, 3), audio.started);
    }

    [Fact]
    public void Shaking_dangling_and_fixing_a_panel_play_their_sounds()
    {
        var (s, audio, p) = OnePanel();
        // Drops the three intros that OnePanel has already recorded.
        audio.started.Clear();
        using (s.world.Enter()) p.Shake(0.5f, 1);
        s.Step(40);
        using (s.world.Enter()) p.Dangle(PanelCorner.TopRight);
        // released while still upright: fixed with a thunk
        var at = RectTransformUtility.LocalPointToScreen(p.rectTransform!, new Vector2(90, 90));
        s.input.Press(at);
        s.Step();
        s.input.Release(at);
        s.Step();
        Assert.False(p.isDangling);
        Assert.Equal(new[] { PanelTemplates.SHAKE_SOUND, PanelTemplates.DANGLE_SOUND, PanelTemplates.THUNK_SOUND }, audio.started);
    }

    [Fact]
    public void Without_a_sound_card_the_panel_sounds_still_take_their_time_and_nothing_fails()
    {
        var (world, log) = Hullabrig.Tests.Platform.TestWorlds.Make("silent");
        var s = new BoardScreen(world);
        s.Show(SmallBoards.Of(1, 1, (0, 0, 1, 1)));
        var p = s.board.PanelById(1)!;
        using (world.Enter()) p.Shake(0.5f, 1);
        // The source counts as playing although its output is unavailable, so code that waits for
        // a sound to end behaves the same on a silent device.
        Assert.True(p.shakeSound!.isPlaying);
        Assert.False(AudioSystem.Of(world).Output.available);
        s.Step(60);   // the clip's length has passed
        Assert.False(p.shakeSound.isPlaying);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(PanelTemplates.INTRO_SOUND)]
    [InlineData(PanelTemplates.THUNK_SOUND)]
    [InlineData(PanelTemplates.DANGLE_SOUND)]
    [InlineData(PanelTemplates.SHAKE_SOUND)]
    public void The_shipped_panel_sounds_are_short_audible_clips(string path)
    {
        var clip = AudioClip.Load(new World("sounds"), path);
        Assert.NotNull(clip);
        Assert.InRange(clip!.length, 0.1f, 1f);
        // The largest absolute sample is the clip's peak, which must be at least half of full
        // scale and not above it.
        Assert.InRange(clip.data.Max(MathF.Abs), 0.5f, 1f);
    }
}
