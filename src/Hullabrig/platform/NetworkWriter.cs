using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Hullabrig.Platform;

/// <summary>
/// Appends message fields to a growable byte buffer in the wire encodings every device shares:
/// fixed-width values little-endian, counts as unsigned 16-bit values, integers optionally packed into
/// one to five bytes. A value that cannot be encoded throws <see cref="NetworkWriteException"/>, which
/// the send path turns into a logged failure, so a half-written message never leaves the device.
/// </summary>
public sealed class NetworkWriter
{
    /// <summary>UTF-8 byte count from which a string no longer fits its count field's signed range.</summary>
    public const int MAX_STRING_LENGTH = 32768;

    byte[] buffer;
    int position;

    public NetworkWriter(int capacity = 256) { buffer = new byte[Math.Max(16, capacity)]; }

    public int Position => position;

    /// <summary>The bytes written so far; valid until the next write or <see cref="Reset"/>.</summary>
    public ArraySegment<byte> AsArraySegment() => new(buffer, 0, position);

    public ReadOnlySpan<byte> AsSpan() => buffer.AsSpan(0, position);

    public byte[] ToArray() => buffer.AsSpan(0, position).ToArray();

    /// <summary>Starts over without giving the buffer back, so a writer can be reused per message.</summary>
    public void Reset() => position = 0;

    Span<byte> Reserve(int count)
    {
        int needed = position + count;
        if (needed > buffer.Length)
            Array.Resize(ref buffer, Math.Max(needed, buffer.Length * 2));
        var span = buffer.AsSpan(position, count);
        position = needed;
        return span;
    }

    public void Write(byte value) => Reserve(1)[0] = value;

    public void Write(bool value) => Reserve(1)[0] = value ? (byte)1 : (byte)0;

    public void Write(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);

    public void Write(short value) => BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), value);

    public void Write(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void Write(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);

    public void Write(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    public void Write(Vector2 value)
    {
        var s = Reserve(8);
        BinaryPrimitives.WriteSingleLittleEndian(s, value.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[4..], value.Y);
    }

    public void Write(Color value)
    {
        var s = Reserve(16);
        BinaryPrimitives.WriteSingleLittleEndian(s, value.r);
        BinaryPrimitives.WriteSingleLittleEndian(s[4..], value.g);
        BinaryPrimitives.WriteSingleLittleEndian(s[8..], value.b);
        BinaryPrimitives.WriteSingleLittleEndian(s[12..], value.a);
    }

    /// <summary>Small values dominate (slots, ids, states), so they take one byte; the rest grow as needed.</summary>
    public void WritePackedUInt32(uint value)
    {
        if (value <= 240)
        {
            Reserve(1)[0] = (byte)value;
        }
        else if (value <= 2287)
        {
            var s = Reserve(2);
            s[0] = (byte)((value - 240) / 256 + 241);
            s[1] = (byte)((value - 240) % 256);
        }
        else if (value <= 67823)
        {
            var s = Reserve(3);
            s[0] = 249;
            s[1] = (byte)((value - 2288) / 256);
            s[2] = (byte)((value - 2288) % 256);
        }
        else if (value <= 16777215)
        {
            var s = Reserve(4);
            s[0] = 250;
            s[1] = (byte)value;
            s[2] = (byte)(value >> 8);
            s[3] = (byte)(value >> 16);
        }
        else
        {
            var s = Reserve(5);
            s[0] = 251;
            BinaryPrimitives.WriteUInt32LittleEndian(s[1..], value);
        }
    }

    /// <summary>A signed value travels as its 32-bit pattern, so negatives take five bytes.</summary>
    public void WritePackedInt32(int value) => WritePackedUInt32(unchecked((uint)value));

    /// <summary>A missing string and an empty one are the same on the wire.</summary>
    public void Write(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            Write((ushort)0);
            return;
        }
        int count = Encoding.UTF8.GetByteCount(value);
        if (count >= MAX_STRING_LENGTH)
            throw new NetworkWriteException("Serialize(string) too long: " + value.Length);
        Write((ushort)count);
        Encoding.UTF8.GetBytes(value, Reserve(count));
    }

    /// <summary>A missing byte array travels as an empty one.</summary>
    public void WriteBytesAndSize(byte[]? value)
    {
        if (value == null) { Write((ushort)0); return; }
        WriteBytesAndSize(value, 0, value.Length);
    }

    public void WriteBytesAndSize(byte[] value, int offset, int count)
    {
        WriteCount(count);
        value.AsSpan(offset, count).CopyTo(Reserve(count));
    }

    /// <summary>Writes raw bytes with no count (frame bodies, copied payloads).</summary>
    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    /// <summary>The element count of an array or byte array.</summary>
    public void WriteCount(int count)
    {
        if ((uint)count > ushort.MaxValue)
            throw new NetworkWriteException("Serialize(array) too long: " + count);
        Write((ushort)count);
    }
}

/// <summary>A value that the wire format cannot carry; the message it belongs to is not sent.</summary>
public sealed class NetworkWriteException : Exception
{
    public NetworkWriteException(string message) : base(message) { }
}
