using System.Net;
using Hullabrig.Board;
using Hullabrig.Online;
using Hullabrig.Platform;
using Hullabrig.Protocol;
using Hullabrig.Tests.Core;
using Hullabrig.Tests.SessionNet;
using Hullabrig.Visuals;
using static Hullabrig.Tests.Protocol.ChunkTestKit;

namespace Hullabrig.Tests.Protocol;

/// <summary>The game's listener that also notes every lexicon and character chunk it is handed.</summary>
public sealed class ChunkRecordingListener : HullabrigNetworkListener
{
    public readonly List<(short msgType, byte slot, DataChunk chunk)> chunks = new();

    public override void RegisterClientMessageHandlers()
    {
        base.RegisterClientMessageHandlers();
        var m = Hullabrig.SessionNet.BosunlinkNetworkManagerBase.singleton!.messaging!;
        m.RegisterClientHandler(HullabrigMsgType.SendLexiconChunk, n =>
        {
            var msg = n.ReadMessage<SendLexiconChunkMessage>();
            chunks.Add((HullabrigMsgType.SendLexiconChunk, msg.slot, msg.dataChunk));
            Client_RpcSendLexiconChunk(msg);
        });
        m.RegisterClientHandler(HullabrigMsgType.SendCustomCharacterChunk, n =>
        {
            var msg = n.ReadMessage<SendCustomCharacterChunkMessage>();
            chunks.Add((HullabrigMsgType.SendCustomCharacterChunk, msg.slot, msg.dataChunk));
            Client_RpcSendCustomCharacterChunk(msg);
        });
    }
}

[Collection("Lan")]
public class ChunkTransferDeviceTests
{
    [Fact]
    public void ALateJoinerReceivesTheHostsLexiconAndCharacterInChunksOverUdp()
    {
        Lexicon? sentLexicon = null;
        CustomCharacter? sentCharacter = null;
        var host = new GameDevice("host", IPAddress.Parse("127.0.0.2"), info =>
        {
            var club = HelmwardClub.instance!;
            sentLexicon = BigLexicon("teacher-lex");
            sentCharacter = Character("host-char");
            club.AddLexicon(sentLexicon);
            club.AddCustomCharacter(sentCharacter);
            info.gameSettings.SetCustomLexicon("teacher-lex");
            info.character.SetCustomCharacter("host-char");
        });
        GameDevice? late = null;
        try
        {
            int port = host.HostUdp();
            Assert.True(LanTestDevice.RunUntil(new[] { host.world }, () => host.listener.gameSession?.player != null, 10f));
            // the host got its own content back from its relay and left its cache alone
            LanTestDevice.RunUntil(new[] { host.world }, () => false, 0.5f);
            Assert.Same(sentLexicon, host.Get(() => HelmwardClub.LexiconWithId("teacher-lex")));

            late = new GameDevice("late", IPAddress.Parse("127.0.0.3"), makeListener: o => o.AddComponent<ChunkRecordingListener>());
            late.JoinUdp(host, port);
            var worlds = new[] { host.world, late.world };
            Assert.True(LanTestDevice.RunUntil(worlds, () =>
                late.Get(() => HelmwardClub.LexiconWithId("teacher-lex") != null && HelmwardClub.CustomCharacterWithId("host-char") != null), 20f),
                string.Join("\n", late.log.Entries.Select(e => e.Message)));

            var lexicon = late.Get(() => HelmwardClub.LexiconWithId("teacher-lex"))!;
            var character = late.Get(() => HelmwardClub.CustomCharacterWithId("host-char"))!;
            AssertSame(sentLexicon!, lexicon);
            Assert.True(lexicon.IsPostProcessed);
            AssertSame(sentCharacter!, character);
            Assert.Equal((3, 2), late.Get(() => (character.HandDownTexture()!.width, character.HandDownTexture()!.height)));
            Assert.False(late.log.Contains("Already PostProcessed"));
            Assert.True(late.log.Contains("RECEIVED lexicon " + sentLexicon!.name));
            Assert.True(late.log.Contains("RECEIVED custom character " + sentCharacter!.name));

            // the chunks as they came: offsets 0, 16000, 32000 ... of one compressed stream, in order
            var recorded = ((ChunkRecordingListener)late.listener).chunks;
            foreach (var (msgType, slot) in new[] { (HullabrigMsgType.SendLexiconChunk, (byte)255), (HullabrigMsgType.SendCustomCharacterChunk, (byte)0) })
            {
                var got = recorded.Where(r => r.msgType == msgType).ToList();
                Assert.True(got.Count >= 2, "one chunk only");
                Assert.All(got, r => Assert.Equal(slot, r.slot));
                int size = got[0].chunk.originalSize;
                Assert.Equal((size + DataUtils.MAX_CHUNK_SIZE - 1) / DataUtils.MAX_CHUNK_SIZE, got.Count);
                for (int i = 0; i < got.Count; i++)
                {
                    Assert.Equal(i * DataUtils.MAX_CHUNK_SIZE, got[i].chunk.destinationOffset);
                    Assert.Equal(Math.Min(DataUtils.MAX_CHUNK_SIZE, size - i * DataUtils.MAX_CHUNK_SIZE), got[i].chunk.bytes.Length);
                    Assert.True(got[i].chunk.compressed);
                }
            }
        }
        finally
        {
            late?.Shutdown();
            host.Shutdown();
        }
    }
}
