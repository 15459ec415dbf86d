/*
 * Checks what the debug and statistics overlays draw as two devices find each other over loopback
 * and enter a lobby. Pair or a single FrontDevice supplies the devices, FrontDevice.Run or
 * HeadlessHost.RunSeconds moves them forward, and GuiPass returns the drawing commands that the
 * small helpers filter into buttons and label texts. The tests depend on timing: the states before
 * a connection are read after short fixed runs, the lobby state after a wait of up to 15 seconds.
 * The devices are shut down in a finally block, so a failed assertion does not leave them running.
 */
using Hullabrig.Platform;
using Hullabrig.Platform.Gui;
using Hullabrig.SessionNet;

namespace Hullabrig.Tests.SessionNet;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these devices do not run beside
/// other "Lan" tests that use the same loopback addresses.
/// </summary>
[Collection("Lan")]
public class OverlayTests
{
    static FrontDevice[] Pair(bool debug = true, bool stats = true)
    {
        int discovery = LanTestDevice.FreePort(), lobby = LanTestDevice.FreePort();
        return new[] { "0000000a", "0000000b" }
            .Select((id, i) => new FrontDevice(id, "127.0.0." + (i + 2), discovery, lobby, f => { f.useDebugGUI = debug; f.useStatsGUI = stats; }))
            .ToArray();
    }

    static List<(string text, float width, float height, Color tint)> Buttons(List<GuiCommand> pass)
        => pass.Where(c => c.kind == GuiCommandKind.Button).Select(c => (c.text, c.rect.width, c.rect.height, c.tint)).ToList();

    /// <summary>
    /// Picks the debug label by how its text begins, so it still finds it when the statistics
    /// overlay draws a label in the same pass.
    /// </summary>
    static string DebugText(List<GuiCommand> pass) => pass.First(c => c.kind == GuiCommandKind.Label && c.text.StartsWith("NumPlayers", StringComparison.Ordinal)).text;

    /// <summary>
    /// Takes the last label of the pass, which relies on the statistics overlay drawing its label
    /// after any other.
    /// </summary>
    static string StatsText(List<GuiCommand> pass) => pass.Last(c => c.kind == GuiCommandKind.Label).text;

    [Fact]
    public void TheDebugOverlayOffersHostAndJoinThenCancelThenDisconnect()
    {
        var team = Pair(stats: false);
        try
        {
            var d = team[0];
            // The condition is never true, so this runs the full half second; the result is
            // ignored because no state is awaited.
            FrontDevice.Run(team, () => false, 0.5f);
            // a 1080-pixel-wide screen: buttons 180 high, "Host" and "Join" 270 wide, the others 360
            var idle = d.GuiPass();
            Assert.Equal(new[] { ("Host", 270f, 180f, Color.white), ("Join", 270f, 180f, Color.white) }, Buttons(idle));
            Assert.Equal(100f, idle[0].rect.y);
            var text = idle.Single(c => c.kind == GuiCommandKind.Label);
            Assert.Equal((20f, Color.yellow), (text.fontSize, text.textColour));
            Assert.Equal(d.Get(() => d.Manager.NetworkDebugString()), text.text);

            foreach (var x in team) x.Do(x.front.AutoConnect);
            // Half a second must be too short for the two to connect, or the button would already
            // read "Disconnect".
            FrontDevice.Run(team, () => false, 0.5f);
            Assert.Equal(new[] { ("Cancel", 360f, 180f, Color.yellow) }, Buttons(d.GuiPass()));

            // Waits for both devices to be connected and to count two players, as either may get
            // there before the other.
            Assert.True(FrontDevice.Run(team, () => team.All(x => x.Get(() => x.front.IsConnected() && x.Manager.NumPlayers() == 2)), 15f));
            var lobby = d.GuiPass();
            Assert.Equal(new[] { ("Disconnect", 360f, 180f, Color.red) }, Buttons(lobby));
            Assert.StartsWith("NumPlayers = 2\n", DebugText(lobby));
        }
        finally { foreach (var x in team) x.Shutdown(); }
    }

    [Fact]
    public void TheStatisticsOverlayShowsTheLobbysTrafficAndStandInsBeforeThereIsAny()
    {
        var team = Pair(debug: false);
        try
        {
            var (host, guest) = (team[0], team[1]);
            // before the manager's first frame there is no messaging object
            Assert.Equal("Not initialized yet", host.Get(() => host.Manager.GetComponent<BosunlinkStatsGUILLAPI>()!.StatsString()));
            FrontDevice.Run(team, () => false, 0.5f);
            foreach (var x in team) x.Do(x.front.AutoConnect);
            FrontDevice.Run(team, () => false, 0.5f);
            Assert.Equal("no client yet", StatsText(guest.GuiPass()));

            Assert.True(FrontDevice.Run(team, () => team.All(x => x.Get(() => x.front.IsConnected() && x.Manager.NumPlayers() == 2)), 15f));
            // Another half second of traffic after the lobby forms, so that the counters matched
            // below are no longer zero.
            FrontDevice.Run(team, () => false, 0.5f);
            var hostText = StatsText(host.GuiPass());
            Assert.Matches(@"^IN: packets \d+ Q \d+ drop \d+\nOUT: messages \d+ Q \d+\n- conn: last msg \d+\.\d\d error 0\nIN: packets [1-9]\d* loss \d+\nOUT: msgs [1-9]\d* packet loss \d+ overflow 0\n== messages ==\n", hostText);
            // both players' base records reached the host's server, its own and the guest's
            Assert.Matches(@"\nmsg 53 count 2 bytes [1-9]\d*\n", hostText);
            var guestText = StatsText(guest.GuiPass());
            // The closing group is anchored at the end, so the text must finish with one or more
            // message rows, all with a count above zero.
            Assert.Matches(@"^RTT: \d+\nconn: last msg \d+\.\d\d error 0\nIN: packets [1-9]\d* Q 0 loss \d+\nOUT: msgs [1-9]\d* Q 0 packet loss \d+\n== messages ==\n(msg \d+ count [1-9]\d* bytes \d+\n)+$", guestText);
            var label = guest.GuiPass().Last();
            Assert.Equal((20f, Color.yellow), (label.fontSize, label.textColour));
        }
        finally { foreach (var x in team) x.Shutdown(); }
    }

    [Theory]
    [InlineData(ConnectionMode.Bluetooth, "no bluetooth stats yet :(")]
    [InlineData(ConnectionMode.Internet, "no internet stats yet :(")]
    public void InTheOtherModesTheStatisticsOverlayShowsOnlyItsFixedText(ConnectionMode mode, string text)
    {
        var d = new FrontDevice("0000000a", "127.0.0.2", LanTestDevice.FreePort(), LanTestDevice.FreePort(), f => f.useStatsGUI = true);
        try
        {
            HeadlessHost.RunSeconds(d.world, 0.2f);
            var stats = d.Get(() => d.Manager.GetComponent<BosunlinkStatsGUILLAPI>()!);
            // Assigns the mode directly and runs no frame before asking, so the component fetched
            // above is the one that answers, with the device still as it started.
            d.Do(() => d.front.connectionMode = mode);
            Assert.Equal(text, d.Get(stats.StatsString));
            Assert.Equal(text, StatsText(d.GuiPass()));
        }
        finally { d.Shutdown(); }
    }

    [Fact]
    public void AnOverlaySwitchedOffAtTheNextInitialisationDrawsNothing()
    {
        var d = new FrontDevice("0000000a", "127.0.0.2", LanTestDevice.FreePort(), LanTestDevice.FreePort(), f => f.useDebugGUI = true);
        try
        {
            HeadlessHost.RunSeconds(d.world, 0.2f);
            Assert.NotEmpty(d.GuiPass());
            // Clearing the flag comes first, because the overlay is decided when the manager is
            // built; the mode change then brings about that new manager within the next frames.
            d.Do(() => { d.front.useDebugGUI = false; d.front.SetConnectionMode(ConnectionMode.Bluetooth); });
            HeadlessHost.RunSeconds(d.world, 0.2f);
            // the new manager has no overlay, and none is drawn
            Assert.Null(d.Get(() => d.Manager.GetComponent<BosunlinkDebugGUILLAPI>()));
            Assert.Empty(d.GuiPass());
        }
        finally { d.Shutdown(); }
    }
}
