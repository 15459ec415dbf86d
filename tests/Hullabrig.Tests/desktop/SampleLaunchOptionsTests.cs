/*
 * Checks that LaunchOptions reads the dice sample switch with its optional mode, alone or beside
 * the overlay switch, and refuses an unknown mode.
 */
using Hullabrig.Desktop;

namespace Hullabrig.Tests.Desktop;

public class SampleLaunchOptionsTests
{
    /// <summary>
    /// Without a mode the sample is wifi; without the sample switch it stays null, even when
    /// overlays are on.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--dice-sample" }, "wifi", false)]
    [InlineData(new[] { "--dice-sample", "bluetooth", "--net-overlays" }, "bluetooth", true)]
    [InlineData(new[] { "--dice-sample", "classic" }, "classic", false)]
    [InlineData(new[] { "--net-overlays" }, null, true)]
    // a word that is no sample's mode is the next switch, not the mode
    [InlineData(new[] { "--dice-sample", "--net-overlays" }, "wifi", true)]
    public void TheSampleAndOverlaySwitchesAreRead(string[] args, string? sample, bool overlays)
    {
        var o = LaunchOptions.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal((sample, overlays), (o!.DiceSample, o.NetOverlays));
    }

    [Fact]
    public void AnUnknownSampleModeIsRefused()
    {
        Assert.Null(LaunchOptions.Parse(new[] { "--dice-sample", "carrier-pigeon" }, out var error));
        // The error has to repeat the refused word, so the user can see which argument was wrong.
        Assert.Contains("carrier-pigeon", error);
    }
}
