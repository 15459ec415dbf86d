/*
 * Tests the way of a lexicon or character from object to chunks and back: serialise, compress with
 * Lzf, split, join, unpack, read, and offer the result to the club's cache. Good objects have to
 * come back field by field. Broken input comes from BrokenJoins, whose chunks fail in
 * JoinDataChunk, and from ForeignStreams, whose bytes fail in ByteArrayToObject; both must yield
 * null and a warning. Tests that check the log make and enter a world of their own first, as the
 * entries are read from that world.
 */
using Hullabrig.Board;
using Hullabrig.Online;
using Hullabrig.Platform;
using Hullabrig.Protocol;
using Hullabrig.Tests.Platform;
using Hullabrig.Visuals;
using static Hullabrig.Tests.Protocol.ChunkTestKit;

namespace Hullabrig.Tests.Protocol;

public class ChunkTransferTests
{
    /// <summary>
    /// Lengths around the 16000 edge: 16001 bytes make one full chunk and one of a single byte, and
    /// an empty input makes no chunk at all.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(16000, 1)]
    [InlineData(16001, 2)]
    [InlineData(40000, 3)]
    public void StreamsAreCutAtFixedOffsetsAndJoinBack(int length, int expectedChunks)
    {
        var data = new byte[length];
        // Seeded with the length, so that a failing case can be repeated with the same bytes.
        new Random(length).NextBytes(data);
        var chunks = DataUtils.SplitDataIntoChunks(data, 16000, false);
        Assert.Equal(expectedChunks, chunks.Count);
        for (int i = 0; i < chunks.Count; i++)
        {
            // For 40000 bytes the offsets are 0, 16000 and 32000 and the last chunk holds 8000,
            // while originalSize is 40000 in all three.
            Assert.Equal(i * 16000, chunks[i].destinationOffset);
            Assert.Equal(Math.Min(16000, length - i * 16000), chunks[i].bytes.Length);
            Assert.Equal(length, chunks[i].originalSize);
            Assert.Equal(i == chunks.Count - 1, chunks[i].IsLastChunk);
        }
        // With no chunks Join returns null, so the empty case has nothing to compare.
        if (length > 0) Assert.Equal(data, Join(chunks));
    }

    [Fact]
    public void ALexiconArrivesFieldByFieldWithTheSendersDerivedListsAndFlag()
    {
        var (w, log) = TestWorlds.Make();
        using var _ = w.Enter();
        var sent = BigLexicon();
        // Checks the kit's promise first, as a short stream would leave the splitting untested.
        Assert.True(DataUtils.ObjectToByteArray(sent)!.Length >= 40 * 1024);
        var chunks = DataUtils.SplitObjectIntoChunks(sent)!;
        Assert.All(chunks, c => Assert.True(c.compressed));
        // originalSize counts the compressed bytes, since the stream is compressed before it is
        // cut; the chunk count follows from it and not from the 40 KB above.
        int packed = chunks[0].originalSize;
        Assert.Equal((packed + 15999) / 16000, chunks.Count);

        // Join has already unpacked the stream, so its bytes go straight to the reader.
        var received = DataUtils.ByteArrayToObject<Lexicon>(Join(chunks))!;
        AssertSame(sent, received);
        Assert.False(log.Contains("Already PostProcessed"));

        // a lexicon its sender never post-processed arrives that way too, and is not post-processed here
        var raw = new Lexicon { _id = "raw", name = "Raw" };
        // Gives post-processing something to derive from, so that the empty instructionVerbs below
        // shows that reading alone derives nothing.
        raw.lists.Verbs.Add("Push/Press");
        var rawBack = DataUtils.ByteArrayToObject<Lexicon>(Join(DataUtils.SplitObjectIntoChunks(raw)!))!;
        Assert.False(rawBack.IsPostProcessed);
        Assert.Empty(rawBack.instructionVerbs);
    }

    [Fact]
    public void ACustomCharacterArrivesWholeAndItsPicturesDecode()
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        var sent = Character();
        var chunks = DataUtils.SplitObjectIntoChunks(sent)!;
        // The kit's random filler sees to this; with a single chunk the join would prove little.
        Assert.True(chunks.Count >= 2);
        var received = DataUtils.ByteArrayToObject<CustomCharacter>(Join(chunks))!;
        AssertSame(sent, received);
        // image1 is 3 x 2 and image2 is 4 x 5, so swapped pictures would show up in the sizes.
        var down = received.HandDownTexture()!;
        var up = received.HandUpTexture()!;
        Assert.Equal((3, 2), (down.width, down.height));
        Assert.Equal((4, 5), (up.width, up.height));
        Assert.NotNull(down.checkedBytes);
    }

    [Fact]
    public void AJpegPictureDecodesToo()
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        // a 5 x 4 red JPEG file, as an image tool writes it
        const string jpeg = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAMCAgICAgMCAgIDAwMDBAYEBAQEBAgGBgUGCQgKCgkICQkKDA8MCgsOCwkJDRENDg8QEBEQCgwSExIQEw8QEBD/2wBDAQMDAwQDBAgEBAgQCwkLEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBD/wAARCAAEAAUDAREAAhEBAxEB/8QAFAABAAAAAAAAAAAAAAAAAAAACP/EABQQAQAAAAAAAAAAAAAAAAAAAAD/xAAVAQEBAAAAAAAAAAAAAAAAAAAHCf/EABQRAQAAAAAAAAAAAAAAAAAAAAD/2gAMAwEAAhEDEQA/ADoDFU3/2Q==";
        var t = CustomCharacter.TextureFromBase64(jpeg)!;
        // Unequal sides matter: JPEG stores the height before the width, and a mix-up would give 4
        // x 5.
        Assert.Equal((5, 4, true), (t.width, t.height, t.IsJpeg));
    }

    /// <summary>
    /// Null and empty text count as having no picture and pass without a warning; text that is
    /// present but unusable gives null too, and is logged.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("not base64 at all!", true)]
    [InlineData("SGVsbG8sIHdvcmxkIQ==", true)]   // valid Base64, but not an image file
    public void APictureTextThatIsNoImageGivesNoTexture(string? text, bool logged)
    {
        var (w, log) = TestWorlds.Make();
        using var _ = w.Enter();
        Assert.Null(CustomCharacter.TextureFromBase64(text));
        Assert.Equal(logged, log.Entries.Any(e => e.Level == LogLevel.Warning));
    }

    /// <summary>
    /// A row holds a label, the chunks in arrival order and a piece of the expected warning.
    /// Several begin with a sound first chunk so that the second is at fault: after bytes 0..9 of
    /// 30, offset 20 leaves a gap and offset 5 overlaps. "Past the end" reaches 4 + 7 = 11 bytes of
    /// 10. The corrupt row has the right size, so it gets through the joining and fails only when
    /// unpacked.
    /// </summary>
    public static TheoryData<string, DataChunk[], string> BrokenJoins => new()
    {
        { "negative size", new[] { Chunk(0, -5, 3) }, "sizes must be" },
        { "over the ceiling", new[] { Chunk(0, DataUtils.MAX_OBJECT_SIZE + 1, 10) }, "sizes must be" },
        { "empty chunk", new[] { Chunk(0, 10, 0) }, "sizes must be" },
        { "negative offset", new[] { Chunk(0, 30, 10), Chunk(-10, 30, 10) }, "sizes must be" },
        { "past the end", new[] { Chunk(0, 10, 4), Chunk(4, 10, 7) }, "sizes must be" },
        { "missing middle", new[] { Chunk(0, 30, 10), Chunk(20, 30, 10) }, "missing chunk" },
        { "overlap", new[] { Chunk(0, 30, 10), Chunk(5, 30, 10) }, "overlaps" },
        { "size changes", new[] { Chunk(0, 30, 10), Chunk(10, 31, 10) }, "header differs" },
        { "compression changes", new[] { Chunk(0, 30, 10), Chunk(10, 30, 20, compressed: true) }, "header differs" },
        { "no first chunk", new[] { Chunk(10, 30, 10), Chunk(20, 30, 10) }, "no object is being joined" },
        { "corrupt compressed stream", new[] { new DataChunk { originalSize = 3, bytes = new byte[] { 0xE0, 0xFF, 0xFF }, compressed = true } }, "corrupt" },
    };

    [Theory]
    [MemberData(nameof(BrokenJoins))]
    public void ABrokenChunkStreamNeverCompletesAndSaysWhy(string _, DataChunk[] chunks, string logged)
    {
        // The parameter _ is only the case label, so the world's scope below has to take another
        // name.
        var (w, log) = TestWorlds.Make();
        using var _s = w.Enter();
        // Join goes on after a refusal, so null means that no chunk of the row completed the
        // object.
        Assert.Null(Join(chunks));
        Assert.True(log.Contains(logged, LogLevel.Warning), string.Join("\n", log.Entries.Select(e => e.Message)));
    }

    [Fact]
    public void ARepeatedFirstChunkRestartsTheJoinAndADiscardedObjectLeavesRoomForTheNext()
    {
        var (w, log) = TestWorlds.Make();
        using var _ = w.Enter();
        var data = Enumerable.Range(0, 40).Select(i => (byte)i).ToArray();
        // 40 bytes cut at 16 give chunks of 16, 16 and 8 bytes at offsets 0, 16 and 32.
        var chunks = DataUtils.SplitDataIntoChunks(data, 16, false);
        ChunkBuffer? buffer = null;
        Assert.False(DataUtils.JoinDataChunk(ref buffer, chunks[0], "t"));
        Assert.False(DataUtils.JoinDataChunk(ref buffer, chunks[1], "t"));
        // Offset 0 starts over even with a join under way, so from here only bytes 0..15 count as
        // received.
        Assert.False(DataUtils.JoinDataChunk(ref buffer, chunks[0], "t"));
        Assert.True(log.Contains("replaces the unfinished object"));
        Assert.False(DataUtils.JoinDataChunk(ref buffer, chunks[2], "t"));   // the restart lost bytes 16..31
        // The gap drops the object and sets the caller's buffer to null, which lets the next first
        // chunk start afresh.
        Assert.Null(buffer);
        foreach (var c in chunks.Take(2)) Assert.False(DataUtils.JoinDataChunk(ref buffer, c, "t"));
        Assert.True(DataUtils.JoinDataChunk(ref buffer, chunks[2], "t"));
        Assert.Equal(data, buffer!.data);
    }

    /// <summary>Streams that parse but are not the shape a message carries, and streams that do not parse.</summary>
    public static TheoryData<string, byte[]> ForeignStreams()
    {
        // The lists object with one entry per list, under a class name of the caller's choice. The
        // single entries matter to FindArrayRecord, which looks for an array of length 1.
        NrbfObject Lists(string className = DataUtils.LEXICON_LISTS_CLASS)
        {
            var o = new NrbfObject(className);
            foreach (var n in LexiconLists.Names) o.StringArray(n, new[] { "x" });
            return o;
        }
        // A lexicon with all its members, well formed unless an argument changes it, so that a
        // case can differ in one respect only. extra runs last and can add a member or overwrite
        // one already there.
        NrbfObject LexiconRoot(string className = DataUtils.LEXICON_CLASS, NrbfObject? lists = null, Action<NrbfObject>? extra = null)
        {
            var o = new NrbfObject(className).String("_id", "forged").String("type", "").Bool("locked", false).Bool("shared", false)
                .UInt32("version", 0).UInt32("owner", 0).String("name", "f").String("author", "").String("language", "")
                .Object("lists", lists ?? Lists()).Bool("dontUseTriggerVerbsForPushButtons", false).Bool("dontUseCompoundBaseWithoutPrefix", false)
                .Single("chanceOfCompoundWords", 1f).Bool("useLowercaseNouns", false);
            foreach (var n in new[] { "onVerbs", "offVerbs", "buttonVerbs", "instructionVerbs", "buttonPhraseVerbs", "instructionPhraseVerbs" })
                o.StringArray(n, Array.Empty<string>());
            o.Bool("postProcessed", true);
            extra?.Invoke(o);
            return o;
        }
        // The library name is written into the stream too, so a case can be wrong in that alone.
        byte[] Write(NrbfObject o, string library = DataUtils.LIBRARY_NAME) => NrbfWriter.Write(o, library);

        // a string array that claims a billion elements, all null, in a few bytes
        var hugeArray = Write(LexiconRoot()).ToList();
        // An array record is one type byte, a four-byte id and a four-byte length, so the length
        // lies at at + 5 and the elements start at at + 9.
        int at = FindArrayRecord(hugeArray);
        hugeArray.RemoveRange(at + 5, 4);
        hugeArray.InsertRange(at + 5, BitConverter.GetBytes(1_000_000_000));
        var afterLength = at + 9;
        // The run of nulls has the same count as the forged length, so the array agrees with
        // itself and only its size gives it away. The old element's record stays behind it.
        hugeArray.Insert(afterLength, 14);                               // ObjectNullMultiple
        hugeArray.InsertRange(afterLength + 1, BitConverter.GetBytes(1_000_000_000));

        // The wrong-type case replaces members[0], the _id, with a Bool of the same name. The cut
        // case keeps the first 200 bytes of a well-formed stream, so it starts out readable.
        return new TheoryData<string, byte[]>
        {
            { "root of another class", Write(LexiconRoot("Hullabrig.Core.Game")) },
            { "a system class inside", Write(LexiconRoot(lists: Lists("System.Diagnostics.Process"))) },
            { "another library", Write(LexiconRoot(), "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089") },
            { "a character where a lexicon belongs", Write(new NrbfObject(DataUtils.CUSTOM_CHARACTER_CLASS).String("_id", "c").String("name", "")
                .UInt32("owner", 0).String("image1", "").String("image2", "")) },
            { "an extra member", Write(LexiconRoot(extra: o => o.String("payload", "x"))) },
            { "a member of the wrong type", Write(LexiconRoot(extra: o => o.members[0] = ("_id", true, NrbfMemberKind.Bool))) },
            { "the lists are the root itself", ReplaceListsReference(Write(LexiconRoot())) },
            { "a forged array length", hugeArray.ToArray() },
            { "not a stream at all", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 } },
            { "cut short", Write(LexiconRoot())[..200] },
        };
    }

    // The first ArraySingleString record (type 17) after the root's members: its id, then its length.
    static int FindArrayRecord(List<byte> s)
    {
        // Works back from the end, starting where i + 9 is still the last index. A byte of 17 may
        // also be part of an id or a text, so the length has to be 1 and the next record a string
        // (type 6) as well. Of several matches, the one nearest the end is returned.
        for (int i = s.Count - 10; i > 0; i--)
            if (s[i] == 17 && BitConverter.ToInt32(s.ToArray(), i + 5) == 1 && s[i + 9] == 6) return i;
        // Without a match the forged case cannot be built, so this stops the test data instead of
        // passing on an index that means nothing.
        throw new InvalidOperationException("no one-element string array in the stream");
    }

    // The root's "lists" member is the first member reference (type 9); point it at the root (id 1).
    static byte[] ReplaceListsReference(byte[] s)
    {
        // Starting at index 40 skips any 9 in the bytes before it. A reference is a type byte and
        // a four-byte id, so writing at i + 1 keeps the stream's length; s itself is changed, and
        // the lexicon becomes its own lists object.
        int i = Array.IndexOf(s, (byte)9, 40);
        BitConverter.GetBytes(1).CopyTo(s, i + 1);
        return s;
    }

    [Theory]
    [MemberData(nameof(ForeignStreams))]
    public void AStreamOutsideTheAllowedShapeIsDiscardedWhole(string _, byte[] stream)
    {
        var (w, log) = TestWorlds.Make();
        using var _s = w.Enter();
        // The result must be null, not a lexicon with the readable fields filled in.
        Assert.Null(DataUtils.ByteArrayToObject<Lexicon>(stream));
        Assert.True(log.Contains("Discarded Lexicon stream", LogLevel.Warning), string.Join("\n", log.Entries.Select(e => e.Message)));
    }

    [Fact]
    public void LzfRoundTripsAndTellsCorruptInputFromAnOutputCeiling()
    {
        var (w, log) = TestWorlds.Make();
        using var _ = w.Enter();
        Assert.True(Lzf.IsAvailable());
        // 22 bytes repeated 500 times make 11000, so the packed form has to stay under 2200.
        var text = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("Reverse the polarity. ", 500)));
        var packed = Lzf.Compress(text)!;
        Assert.True(packed.Length < text.Length / 5);
        Assert.Equal(text, Lzf.Decompress(packed));
        // Random bytes hold next to no repeats, so this covers input that does not shrink.
        var noise = new byte[3000];
        new Random(1).NextBytes(noise);
        Assert.Equal(noise, Lzf.Decompress(Lzf.Compress(noise)!));

        // Intact data that unpacks to 11000 bytes fails on the ceiling of 1000, and the log text
        // tells this apart from corruption.
        Assert.Null(Lzf.Decompress(packed, maxOutput: 1000));
        Assert.True(log.Contains("larger than 1000 bytes"));
        Assert.Null(Lzf.Decompress(new byte[] { 0xE0, 0xFF, 0xFF }));
        Assert.True(log.Contains("corrupt"));
        // Empty input has no packed form here: the result is null with a log entry, not an empty
        // array.
        Assert.Null(Lzf.Compress(Array.Empty<byte>()));
        Assert.True(log.Contains("empty input"));
    }

    [Fact]
    public void APeerNeverReplacesALexiconOrCharacterFromTheClub()
    {
        var (w, log) = TestWorlds.Make();
        using var _ = w.Enter();
        var club = new SceneObject("club").AddComponent<HelmwardClub>();
        var fromClub = new Lexicon { _id = "lex", name = "Teacher's" };
        club.AddLexicon(fromClub);
        // The id decides, not the content, and the refusal shows in the return value as well as in
        // the log.
        Assert.False(club.AddLexiconFromPeer(new Lexicon { _id = "lex", name = "Forged" }));
        Assert.Same(fromClub, HelmwardClub.LexiconWithId("lex"));
        Assert.True(log.Contains("'Forged' (lex) not cached: the cached one of that id came from the club"));

        // a lexicon that came from a peer is replaced by the next one of that id, as the club's own would be
        var first = new Lexicon { _id = "p", name = "One" };
        var second = new Lexicon { _id = "p", name = "Two" };
        Assert.True(club.AddLexiconFromPeer(first));
        Assert.True(club.AddLexiconFromPeer(second));
        Assert.Same(second, HelmwardClub.LexiconWithId("p"));

        var mine = Character("mine");
        club.AddCustomCharacter(mine);
        // The same id with far less filler, so the peer's version differs in content as well as
        // being another instance.
        Assert.False(club.AddCustomCharacterFromPeer(Character("mine", 10)));
        Assert.Same(mine, HelmwardClub.CustomCharacterWithId("mine"));
        // An id that is not cached has nothing to split, hence null and not an empty list.
        Assert.Null(HelmwardClub.ChunksOfLexiconWithId("unknown"));
        Assert.NotNull(HelmwardClub.ChunksOfCustomCharacterWithId("mine"));
    }
}
