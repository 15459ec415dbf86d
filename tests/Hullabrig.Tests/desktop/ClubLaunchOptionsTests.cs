/*
 * Checks that the club switches accept an http or https address and a non-zero member number, and
 * refuse everything else in the table with an error.
 */
using Hullabrig.Desktop;

namespace Hullabrig.Tests.Desktop;

public class ClubLaunchOptionsTests
{
    /// <summary>
    /// A row with a null address and member 0 expects refusal. The last value, 4294967296, is one
    /// more than a uint can hold, so it must be refused rather than wrap round to 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--club-url", "http://127.0.0.1:5000", "--club-login", "1001" }, "http://127.0.0.1:5000", 1001u)]
    [InlineData(new[] { "--club-url", "https://club.example.org/api" }, "https://club.example.org/api", 0u)]
    [InlineData(new[] { "--club-url", "ftp://127.0.0.1" }, null, 0u)]
    [InlineData(new[] { "--club-url", "http://127.0.0.1/?x=1" }, null, 0u)]
    [InlineData(new[] { "--club-url" }, null, 0u)]
    [InlineData(new[] { "--club-login", "0" }, null, 0u)]
    [InlineData(new[] { "--club-login", "-5" }, null, 0u)]
    [InlineData(new[] { "--club-login", "4294967296" }, null, 0u)]
    public void ClubSwitchesTakeOnlyAnHttpAddressAndAMemberNumber(string[] args, string? url, uint member)
    {
        var o = LaunchOptions.Parse(args, out var error);
        bool valid = url != null || member != 0;
        Assert.Equal(valid, o != null);
        if (o == null) { Assert.NotNull(error); return; }
        Assert.Equal(url, o.ClubUrl);
        Assert.Equal(member, o.ClubLogin);
    }
}
