/*
 * Checks AudioClip.FromWav and AudioClip.Load against WAV files built in memory. A Wav record says
 * what to write, Build turns it into bytes, and Damage maps a name to a record that spoils the
 * file in one way. The theory sends the names in Damages through Damage, Build and FromWav and
 * looks for the paired words in the reported fault. A new kind of damage therefore needs an entry
 * in both Damages and Damage.
 */
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;

namespace Hullabrig.Tests.Platform;

/// <summary>Sound files are read only when every chunk lies inside the file and the format agrees with itself.</summary>
public class WavReaderTests
{
    /// <summary>
    /// A null align, byteRate or dataSize stands for the value that agrees with the other fields; a
    /// number is written as given, so one header field can contradict the rest.
    /// </summary>
    sealed record Wav(short channels = 1, int rate = 8000, short bits = 16, short? align = null, int? byteRate = null,
        int frames = 4, int? dataSize = null, int riffExtra = 0, bool dataFirst = false, bool noData = false, bool oddChunk = false);

    static byte[] Build(Wav w)
    {
        short align = w.align ?? (short)(w.channels * w.bits / 8);
        var fmt = new MemoryStream();
        var f = new BinaryWriter(fmt);
        f.Write((short)1); f.Write(w.channels); f.Write(w.rate); f.Write(w.byteRate ?? w.rate * align); f.Write(align); f.Write(w.bits);
        var chunks = new MemoryStream();
        var c = new BinaryWriter(chunks);
        // size changes only the length in the chunk header. With dataSize 1000 and the default
        // four mono frames, the header claims 1000 bytes over a body of 8.
        void Chunk(string id, byte[] body, int? size = null)
        {
            c.Write(System.Text.Encoding.ASCII.GetBytes(id)); c.Write(size ?? body.Length); c.Write(body);
            // RIFF chunks start at even offsets, so the 3-byte LIST body gets a pad byte that its
            // size field does not count. A reader that forgot it would look for the next chunk id
            // one byte early.
            if (body.Length % 2 == 1) c.Write((byte)0);
        }
        var samples = new byte[w.frames * w.channels * 2];
        for (int i = 0; i < samples.Length; i += 2) samples[i + 1] = 0x40; // 0.5
        if (w.oddChunk) Chunk("LIST", new byte[] { 1, 2, 3 });
        if (w.dataFirst) Chunk("data", samples, w.dataSize);
        Chunk("fmt ", fmt.ToArray());
        if (!w.dataFirst && !w.noData) Chunk("data", samples, w.dataSize);
        var file = new MemoryStream();
        var b = new BinaryWriter(file);
        // The RIFF size counts the four bytes of "WAVE" and the chunks, but not the eight bytes of
        // id and size before them.
        b.Write("RIFF"u8.ToArray()); b.Write((int)(4 + chunks.Length + w.riffExtra)); b.Write("WAVE"u8.ToArray()); b.Write(chunks.ToArray());
        return file.ToArray();
    }

    [Fact]
    public void AGoodFileWithAPaddedChunkBecomesAClip()
    {
        var clip = AudioClip.FromWav("good", Build(new Wav(channels: 2, frames: 3, oddChunk: true)), out var fault);
        Assert.Null(fault);
        Assert.Equal((2, 3, 8000), (clip!.channels, clip.samples, clip.frequency));
        Assert.All(clip.data, v => Assert.Equal(0.5f, v));
    }

    public static TheoryData<string, string> Damages => new()
    {
        { "data past the end", "runs past the end of the file" },
        { "riff past the end", "RIFF header promises" },
        { "8-bit", "not 16-bit" },
        { "no channels", "0 channels" },
        { "too many channels", "200 channels" },
        { "slow rate", "sample rate 10" },
        { "block size", "block size or byte rate" },
        { "byte rate", "block size or byte rate" },
        { "data first", "before its fmt chunk" },
        { "half a frame", "whole number" },
        { "no data", "no data chunk" },
    };

    /// <summary>
    /// "half a frame" claims 6 bytes where a stereo 16-bit frame takes 4, so one and a half frames.
    /// "no channels" sets align to 2 because the derived value would be 0 and would spoil a second
    /// field.
    /// </summary>
    static Wav Damage(string how) => how switch
    {
        "data past the end" => new Wav(dataSize: 1000),
        "riff past the end" => new Wav(riffExtra: 100),
        "8-bit" => new Wav(bits: 8),
        "no channels" => new Wav(channels: 0, align: 2),
        "too many channels" => new Wav(channels: 200),
        "slow rate" => new Wav(rate: 10),
        "block size" => new Wav(align: 3),
        "byte rate" => new Wav(byteRate: 1),
        "data first" => new Wav(dataFirst: true),
        "half a frame" => new Wav(channels: 2, dataSize: 6, frames: 2),
        "no data" => new Wav(noData: true),
        _ => throw new ArgumentException(how),
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamageGivesNoClipAndSaysWhy(string how, string fault)
    {
        Assert.Null(AudioClip.FromWav("bad", Build(Damage(how)), out var said));
        Assert.Contains(fault, said);
    }

    [Fact]
    public void ALoadedDamagedFileIsLoggedWithItsFault()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, "Sounds"));
        File.WriteAllBytes(Path.Combine(dir.Path, "Sounds", "Cut.wav"), Build(Damage("data past the end")));
        var w = new World("wav", resources: new ResourceStore(dir.Path));
        var log = new LogCapture();
        w.Log.AddSink(log);
        Assert.Null(AudioClip.Load(w, "Sounds/Cut"));
        Assert.True(log.Contains("\"Sounds/Cut\" is not a 16-bit PCM WAV file that can be played: chunk 'data'", LogLevel.Error));
    }
}
