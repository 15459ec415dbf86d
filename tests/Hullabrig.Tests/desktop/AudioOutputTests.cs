using Hullabrig.Desktop;
using Hullabrig.Platform;
using Hullabrig.Tests.Platform;

namespace Hullabrig.Tests.Desktop;

public class AudioOutputTests
{
    [Theory]
    [InlineData(false, false, false)]   // no sound card: the device is never opened
    [InlineData(null, false, true)]     // the probe cannot tell: the device is tried
    [InlineData(true, false, true)]     // a card, but the device does not come up
    public void Without_a_sound_output_the_game_says_so_once_and_stays_silent(bool? card, bool deviceOpens, bool tried)
    {
        var (world, log) = TestWorlds.Make();
        int opens = 0;
        var output = RaylibAudioOutput.TryOpen(world, () => card, () => { opens++; return deviceOpens; });
        Assert.Null(output);
        Assert.Equal(tried ? 1 : 0, opens);
        Assert.Single(log.Entries, e => e.Message.Contains(RaylibAudioOutput.NoAudioLine));
    }

    [Fact]
    public void The_probe_keeps_quiet_and_answers_on_this_machine()
    {
        // whatever the machine has, asking must neither throw nor need a window
        var answer = SoundDevice.HasPlaybackDevice();
        if (!File.Exists("/proc/asound/cards")) Assert.NotEqual(true, answer);
    }
}
