using System.Buffers.Binary;
using Hullabrig.Platform;

namespace Hullabrig.SessionNet;

/// <summary>
/// The bytes of one message on the UDP transport: body length (unsigned 16-bit), message id (16-bit),
/// then the body, all little-endian. The length field caps a body at 65535 bytes. A packet may carry
/// several frames back to back.
/// </summary>
public static class BosunlinkFrame
{
    public const int HEADER_SIZE = 4;
    public const int MAX_BODY_SIZE = ushort.MaxValue;

    /// <summary>Appends one frame; a body too long for the length field throws <see cref="NetworkWriteException"/>.</summary>
    public static void Write(NetworkWriter into, short msgType, ReadOnlySpan<byte> body)
    {
        if (body.Length > MAX_BODY_SIZE)
            throw new NetworkWriteException($"Message {msgType} body of {body.Length} bytes is too large for a frame");
        into.Write((ushort)body.Length);
        into.Write(msgType);
        into.WriteBytes(body);
    }

    public static byte[] Encode(short msgType, ReadOnlySpan<byte> body)
    {
        var writer = new NetworkWriter(HEADER_SIZE + body.Length);
        Write(writer, msgType, body);
        return writer.ToArray();
    }

    /// <summary>
    /// Reads the frame at <paramref name="offset"/> and moves past it. False, with nothing taken, when
    /// fewer bytes are left than a header or than the length the header declares.
    /// </summary>
    public static bool TryRead(byte[] data, ref int offset, int end, out short msgType, out ArraySegment<byte> body)
    {
        msgType = 0;
        body = default;
        if (offset < 0 || end > data.Length || end - offset < HEADER_SIZE) return false;
        int length = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(offset));
        if (length > end - offset - HEADER_SIZE) return false;
        msgType = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(offset + 2));
        body = new ArraySegment<byte>(data, offset + HEADER_SIZE, length);
        offset += HEADER_SIZE + length;
        return true;
    }
}
