/*
 * Sends lexicons, characters and fail-cam photos between game devices and checks what arrives on
 * the far side. The first test joins a second device to a running host over UDP on loopback
 * addresses, with a listener that notes the chunks before passing them to the game's own receiver.
 * The relay tests use a GameTeam of two, let it settle and then look at the result. Static club
 * lookups run inside a device's Get or Do, because each device has its own world and cache.
 */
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
    /// <summary>
    /// In arrival order, with the message type that tells the two kinds apart; the test reads it
    /// once the transfer is over.
    /// </summary>
    public readonly List<(short msgType, byte slot, DataChunk chunk)> chunks = new();

    public override void RegisterClientMessageHandlers()
    {
        // The base call comes first so that the handlers below are the last ones registered for
        // their message types.
        base.RegisterClientMessageHandlers();
        var m = Hullabrig.SessionNet.BosunlinkNetworkManagerBase.singleton!.messaging!;
        // The message is read once, noted and then handed to the receiving method, so recording
        // does not stop the join.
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

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters here because
/// the devices use fixed loopback addresses.
/// </summary>
[Collection("Lan")]
public class ChunkTransferDeviceTests
{
    [Fact]
    public void ALateJoinerReceivesTheHostsLexiconAndCharacterInChunksOverUdp()
    {
        // Kept from the setup callback so that both ends can be compared with the very objects the
        // host cached.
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
        // Declared outside the try so that finally can shut it down whether or not the join got
        // that far.
        GameDevice? late = null;
        try
        {
            int port = host.HostUdp();
            Assert.True(LanTestDevice.RunUntil(new[] { host.world }, () => host.listener.gameSession?.player != null, 10f));
            // the host got its own content back from its relay and left its cache alone
            LanTestDevice.RunUntil(new[] { host.world }, () => false, 0.5f);
            // Same instance, not an equal copy: had the relayed lexicon been cached, another
            // object would be found here.
            Assert.Same(sentLexicon, host.Get(() => HelmwardClub.LexiconWithId("teacher-lex")));

            late = new GameDevice("late", IPAddress.Parse("127.0.0.3"), makeListener: o => o.AddComponent<ChunkRecordingListener>());
            late.JoinUdp(host, port);
            var worlds = new[] { host.world, late.world };
            // Both worlds have to be stepped, since the host sends while the late device receives.
            // If the limit runs out, the late device's log becomes the failure message.
            Assert.True(LanTestDevice.RunUntil(worlds, () =>
                late.Get(() => HelmwardClub.LexiconWithId("teacher-lex") != null && HelmwardClub.CustomCharacterWithId("host-char") != null), 20f),
                string.Join("\n", late.log.Entries.Select(e => e.Message)));

            var lexicon = late.Get(() => HelmwardClub.LexiconWithId("teacher-lex"))!;
            var character = late.Get(() => HelmwardClub.CustomCharacterWithId("host-char"))!;
            AssertSame(sentLexicon!, lexicon);
            Assert.True(lexicon.IsPostProcessed);
            AssertSame(sentCharacter!, character);
            Assert.Equal((3, 2), late.Get(() => (character.HandDownTexture()!.width, character.HandDownTexture()!.height)));
            // The flag travels with the lexicon, so nothing may post-process it a second time on
            // arrival.
            Assert.False(late.log.Contains("Already PostProcessed"));
            Assert.True(late.log.Contains("RECEIVED lexicon " + sentLexicon!.name));
            Assert.True(late.log.Contains("RECEIVED custom character " + sentCharacter!.name));

            // the chunks as they came: offsets 0, 16000, 32000 ... of one compressed stream, in order
            var recorded = ((ChunkRecordingListener)late.listener).chunks;
            // Lexicon chunks are expected under slot 255, the character's under the host's slot 0.
            foreach (var (msgType, slot) in new[] { (HullabrigMsgType.SendLexiconChunk, (byte)255), (HullabrigMsgType.SendCustomCharacterChunk, (byte)0) })
            {
                var got = recorded.Where(r => r.msgType == msgType).ToList();
                Assert.True(got.Count >= 2, "one chunk only");
                Assert.All(got, r => Assert.Equal(slot, r.slot));
                int size = got[0].chunk.originalSize;
                // Rounded up: a compressed size of 40000 makes (40000 + 15999) / 16000 = 3 chunks,
                // of 16000, 16000 and 8000 bytes.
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

public class ChunkRelayTests
{
    [Fact]
    public void AGuestsCharacterReachesEveryDeviceAndItsOwnComesBackUnused()
    {
        var team = new GameTeam(2, (k, info) =>
        {
            // Only the guest gets a character, so the one found on the host must have come over
            // the network.
            if (k != 1) return;
            HelmwardClub.instance!.AddCustomCharacter(Character("guest-char"));
            info.character.SetCustomCharacter("guest-char");
        });
        team.Settle();
        var host = team.Host;
        var onHost = host.Get(() => HelmwardClub.CustomCharacterWithId("guest-char"));
        Assert.NotNull(onHost);
        Assert.Equal("Captain Ümit", onHost!.name);
        Assert.True(host.log.Contains("RECEIVED custom character Captain Ümit"));
        // The club logs this when it refuses a peer's copy, so its absence shows that the guest
        // did not offer its own character to the cache again.
        Assert.False(team.devices[1].log.Contains("not cached"));
    }

    [Fact]
    public void AFailCamPhotoIsRelayedUnderTheSendersOwnSlotAndDecoded()
    {
        var team = new GameTeam(2);
        var host = team.Host;
        var guest = team.devices[1];
        // Finds the player by slot in the host's world, so the assertions see what the host holds
        // and not the guest's own object.
        Player HostsCopyOf(int slot) => host.Get(() => team.LobbyPlayers().Single(p => p.slot == slot));
        var guestOnHost = HostsCopyOf(1);
        int ready = 0;
        // Subscribed before the first send; one event per finished photo is expected, not one per
        // chunk.
        guestOnHost.OnFailCamPhotoReady += () => ready++;

        // the guest claims to be the host: the relay files everything under the guest's slot
        guest.Do(() =>
        {
            var me = guest.Me;
            HullabrigNetworkListener.SendToServer(HullabrigMsgType.SendFailCamInfo,
                new SendFailCamInfoMessage { slot = 0, rotationAngle = 90, verticallyFlipped = true });
            // The 20000 filler bytes push the PNG past 16000, so the photo takes two chunks, sent
            // uncompressed.
            foreach (var c in DataUtils.SplitDataIntoChunks(Png(3, 2, new byte[20000]), 16000, false))
                HullabrigNetworkListener.SendToServer(HullabrigMsgType.SendFailCamPhotoChunk, new SendFailCamPhotoChunkMessage { slot = 0, dataChunk = c });
        });
        team.Settle();
        // The host's own player still has no photo data, although the messages named slot 0.
        Assert.Null(HostsCopyOf(0).failCamData);
        var data = guestOnHost.failCamData!;
        Assert.Equal((90, true), (data.rotationAngle, data.verticallyFlipped));
        Assert.Equal((3, 2), (data.photo!.width, data.photo.height));
        Assert.Equal(1, ready);
        Assert.True(host.log.Contains("names slot 0; applied to its own slot 1"));

        // bytes that are no image still end the photo: a blank one, and the event all the same
        guest.Do(() => guest.Me.CmdSendFailCamPhotoChunk(new DataChunk { bytes = new byte[] { 1, 2, 3 }, originalSize = 3 }));
        team.Settle();
        Assert.Equal(2, ready);
        // data is still the object taken before the second send, so the blank photo has replaced
        // the old one within it.
        Assert.Equal((1, 1), (data.photo!.width, data.photo.height));
    }
}
