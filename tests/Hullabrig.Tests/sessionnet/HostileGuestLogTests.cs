using Hullabrig.Platform;
using Hullabrig.SessionNet;

namespace Hullabrig.Tests.SessionNet;

/// <summary>
/// A guest that keeps sending what the host must refuse or drop: the host writes the first line of each
/// kind as usual and then a count every few seconds, not one line per message.
/// </summary>
public class HostileGuestLogTests
{
    static bool Run(IReadOnlyList<UdpLobbyDevice> devices, Func<bool> done, int frames)
    {
        var worlds = devices.Select(d => d.world).ToList();
        for (int f = 0; f < frames; f++)
        {
            if (done()) return true;
            HeadlessHost.RunAll(worlds, 1);
            if (f % 4 == 0) Thread.Sleep(1);
        }
        return done();
    }

    [Fact]
    public void RepeatedRefusedAndDroppedMessagesFromOneGuestAreSummarised()
    {
        var host = new UdpLobbyDevice("host", "127.0.0.2", verbose: false);
        var guest = new UdpLobbyDevice("guest", "127.0.0.3", verbose: false);
        var all = new List<UdpLobbyDevice> { host, guest };
        try
        {
            guest.Join(host, host.Host());
            Assert.True(Run(all, () => all.All(d => d.Players.Count == 2 && d.Players.All(p => p.version == BosunlinkPlayerLLAPI.VERSION)), 600));
            host.log.Clear();

            // three seconds of 5 of each kind a frame: 900 of each
            const int frames = 180, each = 5;
            for (int f = 0; f < frames; f++)
            {
                guest.Do(() =>
                {
                    var m = guest.manager.messaging!;
                    for (int i = 0; i < each; i++)
                    {
                        m.SendMessageToServer(BosunlinkMsgType.SendReadyToServer, new SetReadyMessage { slot = 0, ready = true });
                        m.SendMessageToServer(BosunlinkMsgType.SendReadyToServer, new SetReadyMessage { slot = 9, ready = true });
                        m.SendMessageToServer(TransportMsgType.Disconnect, new SetReadyMessage { slot = 0 });
                    }
                });
                HeadlessHost.RunAll(all.Select(d => d.world).ToList(), 1);
                if (f % 4 == 0) Thread.Sleep(1);
            }
            // everything arrives, then the summaries fall due
            Run(all, () => false, 60);
            Assert.True(host.log.Count("Refused ready flag for slot 0 from connection 1") >= 1);
            Run(all, () => host.log.Count("more like this") >= 3, 6 * 60);

            foreach (var kind in new[] { "Refused ready flag for slot 0 from connection 1", "Invalid lobbySlot!", "Dropped a forged transport message 33 from connection 1" })
            {
                // the first line, and one summary carrying the count of the others
                Assert.Equal(2, host.log.Count(kind));
                Assert.True(host.log.Contains(kind, LogLevel.Warning) || host.log.Contains(kind, LogLevel.Error));
                Assert.Single(host.log.Entries, e => e.Message.Contains(kind) && e.Message.Contains($"[{frames * each - 1} more like this from server connection 1 in the last "));
            }
            Assert.InRange(host.log.Entries.Count, 6, 12);
            Assert.All(all, d => Assert.False(d.Players[0].IsReady()));
        }
        finally { foreach (var d in all) d.Shutdown(); }
    }
}
