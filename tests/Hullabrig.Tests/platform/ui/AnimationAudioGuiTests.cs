/*
 * Covers three parts of the platform that advance with a world: clip animation, sound sources and
 * the immediate-mode GUI. The animation and audio tests step the world by 0.125 seconds, which a
 * float holds exactly, so event times and ends can be worked out by hand. The GUI test draws an
 * Overlay component into a RecordingGuiSink and checks the recorded commands, then presses a
 * button through the UI kit's pointer. The WAV cases here check refusal of broken bytes and the
 * decoding of a small stereo file.
 */
using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.Animation;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.Gui;
using Hullabrig.Platform.UI;

namespace Hullabrig.Tests.Platform.UI;

public class AnimationPlayerTests
{
    [Fact]
    public void Clips_fire_their_triggers_once_and_report_their_end_at_the_players_speed()
    {
        var w = new World("anim");
        var log = new List<string>();
        var player = new SceneObject("doll", null, w).AddComponent<AnimationPlayer>();
        float shown = -1;
        // The sample callback stores the clip time it is given, so shown reveals where the clip
        // was left: at its full length of 1.
        player.AddClip(new AnimationClip("TeamUp", 1f, sample: t => shown = t).AddTrigger(0f, "start").AddTrigger(0.5f, "beam"));
        player.AddClip(new AnimationClip("Idle", 0.5f, loop: true).AddTrigger(0.25f, "blink"));
        player.OnTrigger += (clip, trig) => log.Add($"{clip}.{trig}@{w.Clock.time}");
        player.OnClipEnd += clip => log.Add($"{clip}.end@{w.Clock.time}");
        player.speed = 2f;

        Assert.True(player.Play("TeamUp"));
        // At speed 2 each step moves the clip by 0.25, so the beam at 0.5 comes after two steps
        // and the end after four. The last two steps show that nothing fires again.
        for (int i = 0; i < 6; i++) w.Step(0.125f);
        Assert.Equal(new[] { "TeamUp.start@0", "TeamUp.beam@0.25", "TeamUp.end@0.5" }, log);
        Assert.Equal(1f, shown);
        Assert.False(player.isPlaying);

        log.Clear();
        player.speed = 1f;
        player.Play("Idle");
        // Eight steps make one second, two rounds of the half-second loop. A looping clip reports
        // its end once a round and goes on playing.
        for (int i = 0; i < 8; i++) w.Step(0.125f);
        Assert.Equal(2, log.Count(l => l.StartsWith("Idle.blink")));
        Assert.Equal(2, log.Count(l => l.StartsWith("Idle.end")));
        Assert.True(player.IsPlaying("Idle"));
        Assert.Equal(AnimationHash.ShortNameHash("Idle"), player.CurrentStateShortNameHash(0));

        Assert.False(player.Play("Missing"));
    }
}

public class AudioTests
{
    static AudioClip Tone(float seconds)
    {
        var c = AudioClip.Create("tone", (int)(8000 * seconds), 1, 8000);
        var data = new float[c.samples];
        // Doubling the sine pushes the samples up to 2, beyond the valid range, so that the test
        // can see SetData limit them.
        for (int i = 0; i < data.Length; i++) data[i] = MathF.Sin(i * 0.1f) * 2f;
        c.SetData(data, 0);
        return c;
    }

    [Fact]
    public void Sources_play_delay_and_stop_by_their_clips_length_without_a_sound_card()
    {
        var w = new World("audio");
        // With no output device, the lengths checked below have to come from the world's steps and
        // not from a sound card.
        Assert.False(AudioSystem.Of(w).Output.available);
        var src = new SceneObject("speaker", null, w).AddComponent<AudioSource>();
        src.clip = Tone(0.5f);
        Assert.Equal(1f, src.clip.data.Max(), 3);   // samples are kept within -1..1

        src.PlayDelayed(0.25f);
        Assert.True(src.isPlaying);
        // The delay of 0.25 and the clip of 0.5 end together at 0.75 seconds. These four steps
        // reach 0.5, and the three further down reach 0.875.
        for (int i = 0; i < 4; i++) w.Step(0.125f);
        Assert.True(src.isPlaying);
        src.PlayOneShot(Tone(2f), 0.5f);
        Assert.Equal(0.5f, AudioSystem.Of(w).Voices[^1].volume);
        for (int i = 0; i < 3; i++) w.Step(0.125f);
        // isPlaying speaks only for the source's own clip: the two-second one-shot still has a
        // voice here.
        Assert.False(src.isPlaying);
        Assert.Single(AudioSystem.Of(w).Voices);   // the one-shot goes on

        src.loop = true;
        src.Play();
        // 1.25 seconds is well past the half-second clip, so only looping can keep the source
        // playing.
        for (int i = 0; i < 10; i++) w.Step(0.125f);
        Assert.True(src.isPlaying);
        src.volume = 3f;
        Assert.Equal(1f, src.volume);
        src.Stop();
        Assert.False(src.isPlaying);
    }

    /// <summary>
    /// The second case is a 20-byte file whose fmt chunk claims 2147483647 bytes, the largest int.
    /// Adding a position to that overflows, so a careless bounds check could let it through.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E', (byte)'f', (byte)'m', (byte)'t', (byte)' ', 255, 255, 255, 127 })]
    public void Broken_sound_files_give_no_clip(byte[] bytes) => Assert.Null(AudioClip.FromWav("bad", bytes));

    [Fact]
    public void A_pcm_wav_file_becomes_a_clip()
    {
        var ms = new MemoryStream();
        var bw = new BinaryWriter(ms);
        // 36 is 4 bytes of "WAVE", 24 of fmt chunk with its header and 8 of data header; the 8
        // added is the sample data.
        bw.Write("RIFF"u8.ToArray()); bw.Write(36 + 8); bw.Write("WAVE"u8.ToArray());
        bw.Write("fmt "u8.ToArray()); bw.Write(16); bw.Write((short)1); bw.Write((short)2); bw.Write(22050); bw.Write(22050 * 4); bw.Write((short)4); bw.Write((short)16);
        bw.Write("data"u8.ToArray()); bw.Write(8); bw.Write((short)16384); bw.Write((short)-16384); bw.Write((short)0); bw.Write((short)32767);
        var clip = AudioClip.FromWav("w", ms.ToArray())!;
        Assert.Equal(2, clip.channels);
        Assert.Equal(2, clip.samples);
        // Samples are divided by 32768, so 16384 becomes 0.5. The fourth, 32767, comes out just
        // under 1 and is left out of the exact comparison.
        Assert.Equal(new[] { 0.5f, -0.5f, 0f }, clip.data.Take(3));
    }
}

/// <summary>Keeps what the immediate-mode GUI drew, for assertions.</summary>
sealed class RecordingGuiSink : IGuiSink
{
    public readonly List<GuiCommand> commands = new();
    public void Add(in GuiCommand c) => commands.Add(c);
    /// <summary>
    /// Single throws when no command or more than one has the text, so a lookup also checks that
    /// the item was drawn exactly once.
    /// </summary>
    public GuiCommand Find(string text) => commands.Single(c => c.text == text);
}

public class ImmediateGuiTests
{
    sealed class Overlay : Component
    {
        public int hosts;
        protected internal override void OnGUI()
        {
            // On the 1080-pixel screen used below w is 180, which makes Host 270 by 180 and
            // Disconnect 360 by 180.
            int w = Screen.width / 6;
            Gui.BeginArea(new Rect(0, 0, Screen.width, Screen.height));
            Gui.BeginVertical();
            Gui.BeginHorizontal();
            if (Gui.Button("Host", GuiOption.Width(1.5f * w), GuiOption.Height(w))) hosts++;
            Gui.FlexibleSpace();
            Gui.color = Color.red;
            Gui.Button("Disconnect", GuiOption.Width(2 * w), GuiOption.Height(w));
            Gui.color = Color.white;
            Gui.EndHorizontal();
            Gui.Label("lobby: 2 players", new GuiStyle(20, Color.yellow));
            Gui.EndVertical();
            Gui.EndArea();
        }
    }

    [Fact]
    public void Rows_flexible_space_tints_and_buttons_pressed_through_the_pointer()
    {
        var k = new UiKit(1080, 1920);
        var overlay = new SceneObject("overlay", null, k.world).AddComponent<Overlay>();
        k.Step();
        // Runs one GUI pass into a new sink, so each result holds the commands of that pass alone.
        // The usings close in reverse order: the GUI frame ends while the world is still entered.
        RecordingGuiSink Pass()
        {
            var sink = new RecordingGuiSink();
            using (k.world.Enter())
            using (Gui.Frame(k.world, sink)) k.world.RunGuiPass();
            return sink;
        }

        Pass();
        var gui = Pass();   // flexible space settles from the previous pass
        Assert.Equal(new Rect(0, 0, 270, 180), gui.Find("Host").rect);
        // The flexible space takes the 450 pixels that the two buttons leave, which puts
        // Disconnect against the right edge.
        Assert.Equal(new Rect(1080 - 360, 0, 360, 180), gui.Find("Disconnect").rect);
        Assert.Equal(Color.red, gui.Find("Disconnect").tint);
        Assert.Equal(Color.white, gui.Find("Host").tint);
        var label = gui.Find("lobby: 2 players");
        Assert.Equal(180, label.rect.y);
        Assert.Equal(Color.yellow, label.textColour);
        Assert.Equal(20, label.fontSize);

        // the pointer is in screen pixels with y up; the GUI's rectangles have y down
        k.input.Click(new Vector2(100, 1920 - 90));
        k.Step();
        Pass();
        Assert.Equal(1, overlay.hosts);
        // A click counts for one pass only; this second pass must not press Host again.
        Pass();
        Assert.Equal(1, overlay.hosts);
    }

    /// <summary>
    /// Component code may reach these static calls when no frame is open, so they must return
    /// quietly, and a button must report that it was not pressed.
    /// </summary>
    [Fact]
    public void Calls_outside_a_pass_do_nothing()
    {
        Assert.False(Gui.Button("x"));
        Gui.Label("y");
        Gui.EndHorizontal();
    }
}
