using BenchmarkDotNet.Attributes;
using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Protocol;

namespace Hullabrig.Bench;

/// <summary>
/// A custom lexicon on its way to a peer, stage by stage: writing the object stream, LZF compression,
/// cutting into 16000-byte chunks, joining them back (decompression included) and reading the lexicon
/// back with the allow-listed reader. The lexicon is every shipped lexicon's lists put together, added one by one
/// until its stream is at least 40 KB; sizes and bytes per chunk are printed at set-up.
/// </summary>
[MemoryDiagnoser]
public class ChunkTransferBenchmark
{
    Lexicon lexicon = null!;
    byte[] stream = null!, packed = null!;
    List<DataChunk> chunks = null!;

    [GlobalSetup]
    public void Setup()
    {
        lexicon = new Lexicon { _id = "bench", name = "All shipped words", language = "en" };
        var shipped = new[] { "Lexicons/Level1", "Lexicons/Level2", "Lexicons/Level3", "Lexicons/Level4", "Lexicons/Level5", Lexicon.ORIGINAL_LEXICON_PATH }
            .Select(Lexicon.LoadResource).Where(l => l != null).ToList();
        if (shipped.Count == 0) throw new InvalidOperationException("no shipped lexicon found under " + ResourceStore.DefaultRoot);
        var into = lexicon.lists.All();
        for (int n = 0; DataUtils.ObjectToByteArray(lexicon)!.Length < 40 * 1024; n++)
        {
            var from = shipped[n % shipped.Count]!.lists.All();
            int round = n / shipped.Count;
            for (int i = 0; i < into.Length; i++) into[i].AddRange(round == 0 ? from[i] : from[i].Select(w => w + " " + round));
        }
        lexicon.PostProcess();
        stream = DataUtils.ObjectToByteArray(lexicon)!;
        packed = Lzf.Compress(stream)!;
        chunks = DataUtils.SplitDataIntoChunks(packed, DataUtils.MAX_CHUNK_SIZE, true);
        Console.WriteLine($"// stream {stream.Length} bytes, compressed {packed.Length} ({100.0 * packed.Length / stream.Length:0.0}%), "
                          + $"{chunks.Count} chunks: {string.Join(", ", chunks.Select(c => c.bytes.Length))} bytes");
    }

    [Benchmark]
    public int Write() => DataUtils.ObjectToByteArray(lexicon)!.Length;

    [Benchmark]
    public int Compress() => Lzf.Compress(stream)!.Length;

    [Benchmark]
    public int Split() => DataUtils.SplitDataIntoChunks(packed, DataUtils.MAX_CHUNK_SIZE, true).Count;

    [Benchmark]
    public int Join()
    {
        ChunkBuffer? buffer = null;
        foreach (var c in chunks)
            if (DataUtils.JoinDataChunk(ref buffer, c, "bench")) return buffer!.data!.Length;
        throw new InvalidOperationException("the chunks did not join");
    }

    [Benchmark]
    public int Read() => DataUtils.ByteArrayToObject<Lexicon>(stream)!.lists.Verbs.Count;

    [Benchmark(Description = "all stages")]
    public int RoundTrip()
    {
        ChunkBuffer? buffer = null;
        foreach (var c in DataUtils.SplitObjectIntoChunks(lexicon)!)
            if (DataUtils.JoinDataChunk(ref buffer, c, "bench")) return DataUtils.ByteArrayToObject<Lexicon>(buffer!.data)!.lists.Verbs.Count;
        throw new InvalidOperationException("the chunks did not join");
    }
}
