using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Hullabrig.Platform;

/// <summary>
/// Reads message fields back from a body in the encodings of <see cref="NetworkWriter"/>. The body comes
/// from a peer, so every read checks the bytes that are left first: the reader never looks past the end
/// of its body, and a declared count that the body cannot hold is refused before anything is allocated.
/// Any such failure throws <see cref="NetworkReadException"/>; the dispatch drops the whole message.
/// </summary>
public sealed class NetworkReader
{
    readonly byte[] buffer;
    readonly int start;
    readonly int end;
    int position;

    public NetworkReader(byte[] buffer) : this(buffer, 0, buffer.Length) { }

    public NetworkReader(ArraySegment<byte> body) : this(body.Array ?? Array.Empty<byte>(), body.Offset, body.Count) { }

    public NetworkReader(byte[] buffer, int offset, int count)
    {
        if ((uint)offset > (uint)buffer.Length || (uint)count > (uint)(buffer.Length - offset))
            throw new ArgumentOutOfRangeException(nameof(count));
        this.buffer = buffer;
        start = offset;
        end = offset + count;
        position = offset;
    }

    /// <summary>Bytes read from the start of the body.</summary>
    public int Position => position - start;

    public int Length => end - start;

    public int Remaining => end - position;

    /// <summary>Back to the first byte of the body, so a second handler can read the same message.</summary>
    public void SeekZero() => position = start;

    ReadOnlySpan<byte> Take(int count, string what)
    {
        if (count > end - position)
            throw new NetworkReadException($"{what} out of range: needs {count} bytes at {Position}, body has {Length}");
        var span = new ReadOnlySpan<byte>(buffer, position, count);
        position += count;
        return span;
    }

    public byte ReadByte() => Take(1, "ReadByte()")[0];

    /// <summary>Only the byte 1 is true, so a foreign byte never turns a flag on.</summary>
    public bool ReadBoolean() => Take(1, "ReadBoolean()")[0] == 1;

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, "ReadUInt16()"));

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2, "ReadInt16()"));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4, "ReadInt32()"));

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4, "ReadUInt32()"));

    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4, "ReadSingle()"));

    public Vector2 ReadVector2()
    {
        var s = Take(8, "ReadVector2()");
        return new Vector2(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]));
    }

    public Color ReadColor()
    {
        var s = Take(16, "ReadColor()");
        return new Color(
            BinaryPrimitives.ReadSingleLittleEndian(s),
            BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(s[8..]),
            BinaryPrimitives.ReadSingleLittleEndian(s[12..]));
    }

    public uint ReadPackedUInt32()
    {
        byte b0 = ReadByte();
        if (b0 < 241) return b0;
        byte b1 = ReadByte();
        if (b0 <= 248) return 240u + 256u * (uint)(b0 - 241) + b1;
        byte b2 = ReadByte();
        if (b0 == 249) return 2288u + 256u * b1 + b2;
        byte b3 = ReadByte();
        if (b0 == 250) return b1 + 256u * b2 + 65536u * b3;
        byte b4 = ReadByte();
        return b1 | (uint)b2 << 8 | (uint)b3 << 16 | (uint)b4 << 24;
    }

    public int ReadPackedInt32() => unchecked((int)ReadPackedUInt32());

    /// <summary>Byte-wide fields (slots) travel widened; only the low 8 bits count.</summary>
    public byte ReadPackedByte() => (byte)ReadPackedUInt32();

    /// <summary>Never null: an empty or missing string arrives as "".</summary>
    public string ReadString()
    {
        int count = ReadUInt16();
        if (count == 0) return string.Empty;
        if (count >= NetworkWriter.MAX_STRING_LENGTH)
            throw new NetworkReadException("ReadString() too long: " + count);
        return Encoding.UTF8.GetString(Take(count, "ReadString()"));
    }

    /// <summary>Never null: a missing byte array arrives empty.</summary>
    public byte[] ReadBytesAndSize()
    {
        int count = ReadUInt16();
        return count == 0 ? Array.Empty<byte>() : Take(count, "ReadBytesAndSize()").ToArray();
    }

    /// <summary>
    /// An element count, refused when the rest of the body could not hold that many elements of at least
    /// <paramref name="minElementBytes"/> bytes each, so a forged count cannot make the receiver allocate.
    /// </summary>
    public int ReadCount(int minElementBytes)
    {
        int count = ReadUInt16();
        if ((long)count * Math.Max(1, minElementBytes) > Remaining)
            throw new NetworkReadException($"ReadCount() {count} elements do not fit the {Remaining} bytes left");
        return count;
    }
}

/// <summary>A body that does not hold what its layout declares; the message is dropped.</summary>
public sealed class NetworkReadException : Exception
{
    public NetworkReadException(string message) : base(message) { }
}
