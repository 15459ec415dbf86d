using Hullabrig.Board;
using Hullabrig.Online;
using Hullabrig.Platform;
using Hullabrig.Protocol;
using Hullabrig.Tests.Platform;
using Hullabrig.Visuals;
using static Hullabrig.Tests.Protocol.ChunkTestKit;

namespace Hullabrig.Tests.Protocol;

/// <summary>
/// Hostile chunk streams fed to a receiving device: the listener's lexicon join, a player's character join
/// and its fail-cam join. Whatever arrives, nothing throws, the club cache keeps what it had, and no
/// receive or decompression buffer grows past the ceiling.
/// </summary>
public class ChunkFuzzTests
{
    const int Cases = 10_000;
    // Byte flips stay past the root's own members, so a flip can change words but never an object's id:
    // an intact object of a cached id is refused, so the cache must come out exactly as it went in.
    const int FlipFrom = 1024;

    [Fact]
    public void TenThousandHostileStreamsLeaveTheCacheAsItWasAndNeverThrow()
    {
        var (w, log) = TestWorlds.Make("receiver");
        using var _ = w.Enter();
        var club = new SceneObject("club").AddComponent<HelmwardClub>();
        var listener = new SceneObject("listener").AddComponent<HullabrigNetworkListener>();
        var player = new SceneObject("player").AddComponent<Player>();
        player.failCamData = new FailureCamData();

        var lexicon = BigLexicon("club-lex");
        var character = Character("club-char");
        club.AddLexicon(lexicon);
        club.AddCustomCharacter(character);
        var counts = club.CachedCounts;

        var lexiconStream = Lzf.Compress(DataUtils.ObjectToByteArray(lexicon)!)!;
        var characterStream = Lzf.Compress(DataUtils.ObjectToByteArray(character)!)!;
        var foreign = ForeignObjects().Select(o => Lzf.Compress(NrbfWriter.Write(o, DataUtils.LIBRARY_NAME))!).ToArray();

        var rnd = new Random(20261227);
        var kinds = new int[9];
        BufferBudget.ResetLargestOnThisThread();
        long worstCase = 0;
        for (int i = 0; i < Cases; i++)
        {
            int target = rnd.Next(3);
            var source = target == 1 ? characterStream : lexiconStream;
            int kind = rnd.Next(kinds.Length);
            kinds[kind]++;
            var chunks = Hostile(kind, source, foreign, rnd);
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var c in chunks)
            {
                switch (target)
                {
                    case 0: listener.Client_RpcSendLexiconChunk(new SendLexiconChunkMessage { dataChunk = c }); break;
                    case 1: player.Client_RpcSendCustomCharacterChunk(c); break;
                    default: player.Client_RpcSendFailCamPhotoChunk(c); break;
                }
            }
            worstCase = Math.Max(worstCase, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(counts, club.CachedCounts);
        Assert.Same(lexicon, HelmwardClub.LexiconWithId("club-lex"));
        Assert.Same(character, HelmwardClub.CustomCharacterWithId("club-char"));
        Assert.Null(HelmwardClub.LexiconWithId("foreign"));
        Assert.Null(HelmwardClub.CustomCharacterWithId("foreign"));
        Assert.InRange(BufferBudget.LargestOnThisThread, 1, DataUtils.MAX_OBJECT_SIZE);
        // whatever a stream claims, one case never costs more than a few ceilings' worth of allocation in all
        Assert.InRange(worstCase, 0, 4L * DataUtils.MAX_OBJECT_SIZE);
        Assert.All(kinds, k => Assert.True(k > 900));
        // the receivers did see whole objects and turned them away, not only broken chunks
        Assert.True(log.Contains("not cached: the cached one of that id came from the club"));
        Assert.True(log.Contains("Discarded Lexicon stream"));
        Assert.True(log.Contains("Discarded CustomCharacter stream"));
    }

    /// <summary>One hostile chunk stream of the given kind.</summary>
    static List<DataChunk> Hostile(int kind, byte[] stream, byte[][] foreign, Random rnd)
    {
        int size = rnd.Next(2) == 0 ? DataUtils.MAX_CHUNK_SIZE : rnd.Next(64, 20000);
        var chunks = DataUtils.SplitDataIntoChunks(stream, size, true);
        switch (kind)
        {
            case 0: // cut: chunks missing from the end, or one chunk's bytes cut short
                if (rnd.Next(2) == 0) { int from = rnd.Next(chunks.Count); chunks.RemoveRange(from, chunks.Count - from); }
                else { var c = chunks[rnd.Next(chunks.Count)]; c.bytes = c.bytes[..rnd.Next(c.bytes.Length)]; }
                return chunks;
            case 1: // reordered
                return chunks.OrderBy(_ => rnd.Next()).ToList();
            case 2: // repeated chunks anywhere
                for (int k = rnd.Next(1, 4); k > 0; k--) chunks.Insert(rnd.Next(chunks.Count + 1), chunks[rnd.Next(chunks.Count)]);
                return chunks;
            case 3: // declared sizes far past the ceiling, or negative
                foreach (var c in chunks)
                    c.originalSize = rnd.Next(3) switch { 0 => int.MaxValue, 1 => -rnd.Next(1, int.MaxValue), _ => DataUtils.MAX_OBJECT_SIZE + rnd.Next(1, 1000) };
                return chunks;
            case 4: // forged headers: offsets, sizes and the compression flag of a few chunks
                for (int k = rnd.Next(1, 4); k > 0; k--)
                {
                    var c = chunks[rnd.Next(chunks.Count)];
                    switch (rnd.Next(3))
                    {
                        case 0: c.destinationOffset = rnd.Next(-100, stream.Length + 100); break;
                        case 1: c.originalSize = rnd.Next(0, stream.Length * 2); break;
                        default: c.compressed = !c.compressed; break;
                    }
                }
                return chunks;
            case 5: // flipped bytes inside the compressed stream
            {
                var copy = (byte[])stream.Clone();
                for (int k = rnd.Next(1, 20); k > 0; k--) copy[rnd.Next(FlipFrom, copy.Length)] ^= (byte)rnd.Next(1, 256);
                return DataUtils.SplitDataIntoChunks(copy, size, true);
            }
            case 6: // well-formed chunks of objects outside the allowed shapes
                return DataUtils.SplitDataIntoChunks(foreign[rnd.Next(foreign.Length)], size, true);
            case 7: // noise, compressed or not
            {
                var noise = new byte[rnd.Next(1, 40000)];
                rnd.NextBytes(noise);
                return DataUtils.SplitDataIntoChunks(noise, size, rnd.Next(2) == 0);
            }
            default: // a stream declared uncompressed that is the compressed bytes, or the other way round
                foreach (var c in chunks) c.compressed = false;
                return chunks;
        }
    }

    static IEnumerable<NrbfObject> ForeignObjects()
    {
        var lists = new NrbfObject("System.Collections.Generic.List`1[[System.String, mscorlib]]").StringArray("_items", new[] { "x" });
        yield return new NrbfObject("System.Diagnostics.Process").String("_id", "foreign").String("StartInfo", "/bin/sh");
        yield return new NrbfObject(DataUtils.LEXICON_CLASS).String("_id", "foreign").Object("lists", lists);
        yield return new NrbfObject(DataUtils.CUSTOM_CHARACTER_CLASS).String("_id", "foreign").String("name", "x")
            .UInt32("owner", 1).String("image1", "").String("image2", "").String("script", "rm -rf /");
        yield return new NrbfObject(DataUtils.LEXICON_CLASS).String("_id", "foreign").Object("lists", new NrbfObject(DataUtils.LEXICON_CLASS).String("_id", "inner"));
    }
}
