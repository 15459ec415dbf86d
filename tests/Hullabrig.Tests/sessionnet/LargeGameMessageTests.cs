using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Protocol;
using System.Numerics;

namespace Hullabrig.Tests.SessionNet;

/// <summary>The game's big messages over the LAN transport, as a peer sees them arrive.</summary>
public class LargeGameMessageTests
{
    public static IEnumerable<object[]> BigMessages()
    {
        // Eighty names of 40 characters come to at least 3200 bytes, well over the 1400 the theory
        // asks for.
        var panels = Enumerable.Range(1, 80).Select(i => new PanelSpecs { globalControlId = i, controlId = i, name = new string('p', 40), numStates = 4 }).ToArray();
        yield return new object[] { HullabrigMsgType.SyncPlayerBoard, new SyncPlayerBoardMessage { slot = 0, board = new BoardData { size = new Vector2(8, 8), panels = panels } } };
        yield return new object[] { HullabrigMsgType.StartLevel, new StartLevelMessage { level = new Level { name = new string('L', 3000) } } };
        yield return new object[] { HullabrigMsgType.SendFinalStats, new SendFinalStatsMessage { teamStats = new TeamStatValues { playerMedals = Enumerable.Repeat(new string('m', 200), 20).ToArray() } } };
    }

    [Theory]
    [MemberData(nameof(BigMessages))]
    public void AGameMessageLargerThanADatagramArrivesWholeOnTheChannelForLargeMessages(short msgType, MessageBase message)
    {
        var w = new NetworkWriter();
        message.Serialize(w);
        int length = w.Position;
        Assert.True(length > 1400, "the sample must not fit one datagram: " + length);

        var host = new UdpLobbyDevice("host", "127.0.0.2");
        host.Host();
        var raw = new BosunlinkMessaging_LanTests.RawPeer(host.Messaging, "127.0.0.3");
        try
        {
            // The player count is awaited as well as the peer's connection, so the host has taken
            // the peer in before it broadcasts.
            Assert.True(LanTestDevice.RunUntil(new[] { host.world, raw.world }, () => raw.connected && host.Players.Count == 2, 20f));
            host.Do(() =>
            {
                // The game declares its large kinds when it registers its handlers, as on every connection.
                new SceneObject("GameNetwork").AddComponent<HullabrigNetworkListener>().RegisterClientMessageHandlers();
                Assert.True(host.Messaging.SendMessageToAll(msgType, message));
            });
            Assert.True(LanTestDevice.RunUntil(new[] { host.world, raw.world }, () => raw.frames.Any(f => f.msgType == msgType), 20f));
            // Single also fails on a second frame of this kind, so a message handed over in pieces
            // or twice does not pass.
            Assert.Equal((host.Messaging.reliableFragmentedChannelId, msgType, length), raw.frames.Single(f => f.msgType == msgType));
        }
        finally { host.Shutdown(); raw.client.Shutdown(); }
    }
}
