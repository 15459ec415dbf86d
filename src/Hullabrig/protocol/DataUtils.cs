using System.Formats.Nrbf;
using System.Runtime.Serialization;
using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Visuals;

namespace Hullabrig.Protocol;

/// <summary>
/// One object being joined from a peer's chunks. Its buffer grows with what has actually arrived (never
/// past the declared size, itself capped), so a forged header costs the sender bytes, not us memory.
/// </summary>
public sealed class ChunkBuffer
{
    internal byte[] bytes = Array.Empty<byte>();
    internal int filled;
    internal int originalSize;
    internal bool compressed;
    /// <summary>The whole stream, decompressed, once the last chunk is in; null before.</summary>
    public byte[]? data;

    public int Received => filled;
    public bool IsComplete => data != null;
}

/// <summary>
/// Cutting objects into chunks for peers and joining them back. Objects travel as binary object streams
/// (our own writer, read back by System.Formats.Nrbf, which never loads types), LZF-compressed, in pieces
/// of at most <see cref="MAX_CHUNK_SIZE"/> bytes. Reading accepts only the record shapes a message carries.
/// </summary>
public static class DataUtils
{
    public const int MAX_CHUNK_SIZE = 16000;
    /// <summary>Neither a stream as sent nor its decompressed form may be larger.</summary>
    public const int MAX_OBJECT_SIZE = BufferBudget.MAX_BYTES;
    /// <summary>The identity our streams name as their library; the same on every device.</summary>
    public const string LIBRARY_NAME = "Hullabrig";

    public const string LEXICON_CLASS = "Lexicon";
    public const string LEXICON_LISTS_CLASS = "LexiconLists";
    public const string CUSTOM_CHARACTER_CLASS = "CustomCharacter";

    // --- objects to and from streams ---

    /// <summary>A lexicon or custom character as a binary object stream; null (logged) for anything else.</summary>
    public static byte[]? ObjectToByteArray(object obj)
    {
        NrbfObject? root = obj switch
        {
            Lexicon l => LexiconRecord(l),
            CustomCharacter c => CharacterRecord(c),
            _ => null,
        };
        if (root == null)
        {
            Log.Error("ObjectToByteArray: " + (obj?.GetType().Name ?? "null") + " is not an object we hand to peers");
            return null;
        }
        return NrbfWriter.Write(root, LIBRARY_NAME);
    }

    /// <summary>
    /// Reads a stream back as a <typeparamref name="T"/> (a <see cref="Lexicon"/> or a <see cref="CustomCharacter"/>).
    /// A stream that does not parse, whose root is another class, or that holds any record outside the
    /// shape of <typeparamref name="T"/> gives null with a log line, and nothing of it is used.
    /// </summary>
    public static T? ByteArrayToObject<T>(byte[]? bytes) where T : class
    {
        string what = typeof(T).Name;
        if (bytes == null || bytes.Length == 0)
        {
            Log.Warning("Discarded " + what + " stream: it is empty");
            return null;
        }
        string[] allowed = typeof(T) == typeof(Lexicon) ? new[] { LEXICON_CLASS, LEXICON_LISTS_CLASS }
            : typeof(T) == typeof(CustomCharacter) ? new[] { CUSTOM_CHARACTER_CLASS }
            : Array.Empty<string>();
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            var root = NrbfDecoder.Decode(stream, out var records, new PayloadOptions(), leaveOpen: false);
            if (ShapeProblem(root, records, allowed, bytes.Length) is { } problem)
            {
                Log.Warning("Discarded " + what + " stream: " + problem);
                return null;
            }
            var classRoot = (ClassRecord)root;
            object result = typeof(T) == typeof(Lexicon) ? ReadLexicon(classRoot, bytes.Length) : ReadCharacter(classRoot);
            return (T)result;
        }
        catch (Exception e) when (e is SerializationException or NotSupportedException or InvalidOperationException
                                      or InvalidCastException or ArgumentException or KeyNotFoundException
                                      or EndOfStreamException or OverflowException or FormatException
                                      or IOException or ShapeException)
        {
            Log.Warning("Discarded " + what + " stream (" + bytes.Length + " bytes): " + e.Message);
            return null;
        }
    }

    sealed class ShapeException(string message) : Exception(message);

    /// <summary>Why the decoded records are not the allowed shape; null when they are.</summary>
    static string? ShapeProblem(SerializationRecord root, IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records,
                                string[] allowedClasses, int streamLength)
    {
        if (allowedClasses.Length == 0) return "no shape is allowed for it";
        if (root is not ClassRecord rootClass || !IsOurClass(rootClass, allowedClasses[0]))
            return "its root is " + Describe(root) + ", not " + allowedClasses[0];
        foreach (var record in records.Values)
        {
            switch (record)
            {
                case ClassRecord c:
                    if (!allowedClasses.Any(a => IsOurClass(c, a))) return "it holds the class " + Describe(c);
                    break;
                case SZArrayRecord<string?> a:
                    // every element costs the stream at least a byte, so a longer array is a forged length
                    if (a.Length > streamLength) return "a string array claims " + a.Length + " elements";
                    break;
                default:
                    if (record.RecordType is not (SerializationRecordType.BinaryObjectString or SerializationRecordType.BinaryLibrary))
                        return "it holds a " + record.RecordType + " record";
                    break;
            }
        }
        return null;
    }

    static bool IsOurClass(ClassRecord c, string className) =>
        c.RecordType is SerializationRecordType.ClassWithMembersAndTypes or SerializationRecordType.ClassWithId
        && c.TypeName.FullName == className
        && c.TypeName.AssemblyName?.Name == LIBRARY_NAME;

    static string Describe(SerializationRecord r)
    {
        try { return r is ClassRecord c ? "'" + c.TypeName.AssemblyQualifiedName + "'" : r.RecordType.ToString(); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException) { return r.RecordType.ToString(); }
    }

    static readonly string[] LexiconMembers =
    {
        "_id", "type", "locked", "shared", "version", "owner", "name", "author", "language", "lists",
        "dontUseTriggerVerbsForPushButtons", "dontUseCompoundBaseWithoutPrefix", "chanceOfCompoundWords", "useLowercaseNouns",
        "onVerbs", "offVerbs", "buttonVerbs", "instructionVerbs", "buttonPhraseVerbs", "instructionPhraseVerbs", "postProcessed",
    };

    static readonly string[] CharacterMembers = { "_id", "name", "owner", "image1", "image2" };

    static NrbfObject LexiconRecord(Lexicon l)
    {
        var lists = new NrbfObject(LEXICON_LISTS_CLASS);
        var all = l.lists.All();
        for (int i = 0; i < all.Length; i++) lists.StringArray(LexiconLists.Names[i], all[i]);
        return new NrbfObject(LEXICON_CLASS)
            .String("_id", l._id).String("type", l.type).Bool("locked", l.locked).Bool("shared", l.shared)
            .UInt32("version", l.version).UInt32("owner", l.owner)
            .String("name", l.name).String("author", l.author).String("language", l.language)
            .Object("lists", lists)
            .Bool("dontUseTriggerVerbsForPushButtons", l.dontUseTriggerVerbsForPushButtons)
            .Bool("dontUseCompoundBaseWithoutPrefix", l.dontUseCompoundBaseWithoutPrefix)
            .Single("chanceOfCompoundWords", l.chanceOfCompoundWords)
            .Bool("useLowercaseNouns", l.useLowercaseNouns)
            .StringArray("onVerbs", l.onVerbs).StringArray("offVerbs", l.offVerbs)
            .StringArray("buttonVerbs", l.buttonVerbs).StringArray("instructionVerbs", l.instructionVerbs)
            .StringArray("buttonPhraseVerbs", l.buttonPhraseVerbs).StringArray("instructionPhraseVerbs", l.instructionPhraseVerbs)
            .Bool("postProcessed", l.IsPostProcessed);
    }

    static NrbfObject CharacterRecord(CustomCharacter c) =>
        new NrbfObject(CUSTOM_CHARACTER_CLASS)
            .String("_id", c._id).String("name", c.name).UInt32("owner", c.owner)
            .String("image1", c.image1).String("image2", c.image2);

    static void RequireMembers(ClassRecord c, string[] names)
    {
        var have = c.MemberNames.ToHashSet(StringComparer.Ordinal);
        if (have.Count != names.Length || names.Any(n => !have.Contains(n)))
            throw new ShapeException("the members of " + c.TypeName.FullName + " are not the expected ones");
    }

    static Lexicon ReadLexicon(ClassRecord r, int streamLength)
    {
        RequireMembers(r, LexiconMembers);
        var listsRecord = r.GetClassRecord("lists") ?? throw new ShapeException("the lexicon has no lists");
        if (!IsOurClass(listsRecord, LEXICON_LISTS_CLASS)) throw new ShapeException("the lexicon's lists are not a LexiconLists");
        RequireMembers(listsRecord, LexiconLists.Names);
        var l = new Lexicon
        {
            _id = r.GetString("_id") ?? "",
            type = r.GetString("type") ?? "",
            locked = r.GetBoolean("locked"),
            shared = r.GetBoolean("shared"),
            version = r.GetUInt32("version"),
            owner = r.GetUInt32("owner"),
            name = r.GetString("name") ?? "",
            author = r.GetString("author") ?? "",
            language = r.GetString("language") ?? "",
            dontUseTriggerVerbsForPushButtons = r.GetBoolean("dontUseTriggerVerbsForPushButtons"),
            dontUseCompoundBaseWithoutPrefix = r.GetBoolean("dontUseCompoundBaseWithoutPrefix"),
            chanceOfCompoundWords = r.GetSingle("chanceOfCompoundWords"),
            useLowercaseNouns = r.GetBoolean("useLowercaseNouns"),
            onVerbs = Strings(r, "onVerbs", streamLength),
            offVerbs = Strings(r, "offVerbs", streamLength),
            buttonVerbs = Strings(r, "buttonVerbs", streamLength),
            instructionVerbs = Strings(r, "instructionVerbs", streamLength),
            buttonPhraseVerbs = Strings(r, "buttonPhraseVerbs", streamLength),
            instructionPhraseVerbs = Strings(r, "instructionPhraseVerbs", streamLength),
        };
        var lists = l.lists.All();
        for (int i = 0; i < lists.Length; i++) lists[i].AddRange(Strings(listsRecord, LexiconLists.Names[i], streamLength));
        l.SetPostProcessedAsReceived(r.GetBoolean("postProcessed"));
        return l;
    }

    static CustomCharacter ReadCharacter(ClassRecord r)
    {
        RequireMembers(r, CharacterMembers);
        return new CustomCharacter
        {
            _id = r.GetString("_id") ?? "",
            name = r.GetString("name") ?? "",
            owner = r.GetUInt32("owner"),
            image1 = r.GetString("image1") ?? "",
            image2 = r.GetString("image2") ?? "",
        };
    }

    /// <summary>A string-array member; an absent array reads as empty and null entries as empty words.</summary>
    static string[] Strings(ClassRecord r, string member, int streamLength)
    {
        var record = r.GetArrayRecord(member);
        if (record == null) return Array.Empty<string>();
        if (record is not SZArrayRecord<string?> array) throw new ShapeException(member + " is not a string array");
        if (array.Length > streamLength) throw new ShapeException(member + " claims " + array.Length + " elements");
        var items = array.GetArray();
        var result = new string[items.Length];
        for (int i = 0; i < items.Length; i++) result[i] = items[i] ?? "";
        return result;
    }

    // --- chunks ---

    /// <summary>The object as a stream, LZF-compressed when asked (and when liblzf is there), cut into chunks; null when it cannot be written.</summary>
    public static List<DataChunk>? SplitObjectIntoChunks(object obj, int maxChunkSize = MAX_CHUNK_SIZE, bool compress = true)
    {
        var data = ObjectToByteArray(obj);
        if (data == null) return null;
        if (compress)
        {
            var packed = Lzf.Compress(data);
            if (packed != null) return SplitDataIntoChunks(packed, maxChunkSize, true);
            Log.Warning("Sending " + obj.GetType().Name + " uncompressed: LZF compression failed");
        }
        return SplitDataIntoChunks(data, maxChunkSize, false);
    }

    /// <summary>Pieces of at most <paramref name="maxChunkSize"/> bytes at offsets 0, M, 2M, ... in order; none for no data.</summary>
    public static List<DataChunk> SplitDataIntoChunks(byte[] data, int maxChunkSize, bool compressed)
    {
        if (maxChunkSize <= 0) throw new ArgumentOutOfRangeException(nameof(maxChunkSize));
        var chunks = new List<DataChunk>();
        int count = (data.Length + maxChunkSize - 1) / maxChunkSize;
        for (int i = 0; i < count; i++)
        {
            int offset = i * maxChunkSize;
            chunks.Add(new DataChunk
            {
                bytes = data.AsSpan(offset, Math.Min(maxChunkSize, data.Length - offset)).ToArray(),
                destinationOffset = offset,
                originalSize = data.Length,
                compressed = compressed,
            });
        }
        return chunks;
    }

    /// <summary>
    /// Adds a peer's chunk to the object being joined in <paramref name="buffer"/>; true when the object is
    /// complete, its whole (decompressed) stream then in <see cref="ChunkBuffer.data"/>. A first chunk starts
    /// a new object (an unfinished one is dropped). A chunk with impossible sizes, one that leaves a gap or
    /// overlaps what arrived, one that does not match the object's header, or a stream that does not
    /// decompress within the ceiling discards the object with a log line; a later chunk with nothing started
    /// is ignored.
    /// </summary>
    public static bool JoinDataChunk(ref ChunkBuffer? buffer, DataChunk? chunk, string what)
    {
        if (chunk?.bytes == null)
        {
            buffer = Discard(what, "a chunk without bytes");
            return false;
        }
        int length = chunk.bytes.Length, offset = chunk.destinationOffset, size = chunk.originalSize;
        if (size <= 0 || size > MAX_OBJECT_SIZE || offset < 0 || length == 0 || (long)offset + length > size)
        {
            buffer = Discard(what, "a chunk of " + length + " bytes at " + offset + " of a declared " + size
                                   + " (sizes must be 1 to " + MAX_OBJECT_SIZE + " bytes)");
            return false;
        }
        if (offset == 0)
        {
            if (buffer != null && buffer.data == null && buffer.filled > 0)
                Log.Warning(what + ": a new first chunk replaces the unfinished object (" + buffer.filled + " of " + buffer.originalSize + " bytes)");
            buffer = new ChunkBuffer { originalSize = size, compressed = chunk.compressed };
        }
        else if (buffer == null || buffer.data != null)
        {
            Log.Warning(what + ": chunk at offset " + offset + " ignored: no object is being joined");
            return false;
        }
        else if (size != buffer.originalSize || chunk.compressed != buffer.compressed)
        {
            buffer = Discard(what, "a chunk whose header differs from its object's first chunk");
            return false;
        }
        else if (offset != buffer.filled)
        {
            buffer = Discard(what, offset > buffer.filled
                ? "a missing chunk (bytes " + buffer.filled + " to " + offset + " never came)"
                : "a chunk that overlaps what arrived (offset " + offset + ", " + buffer.filled + " bytes in)");
            return false;
        }

        int needed = buffer.filled + length;
        if (needed > buffer.bytes.Length)
        {
            int capacity = (int)Math.Min(size, Math.Max(needed, 2L * buffer.bytes.Length));
            var grown = BufferBudget.Allocate(capacity);
            buffer.bytes.AsSpan(0, buffer.filled).CopyTo(grown);
            buffer.bytes = grown;
        }
        chunk.bytes.CopyTo(buffer.bytes, buffer.filled);
        buffer.filled = needed;
        if (needed < size) return false;

        if (!buffer.compressed)
        {
            buffer.data = buffer.bytes;
            return true;
        }
        var whole = Lzf.Decompress(buffer.bytes, MAX_OBJECT_SIZE);
        if (whole == null)
        {
            buffer = Discard(what, "its stream does not decompress");
            return false;
        }
        buffer.data = whole;
        return true;
    }

    static ChunkBuffer? Discard(string what, string reason)
    {
        Log.Warning(what + ": object discarded: " + reason);
        return null;
    }
}
