namespace Hullabrig.Protocol;

/// <summary>One piece of an object handed to peers in pieces: its bytes and where they go in the whole stream.</summary>
public sealed class DataChunk
{
    public byte[] bytes = Array.Empty<byte>();
    public int destinationOffset;
    /// <summary>Length of the whole stream as sent (the compressed length when <see cref="compressed"/> is set).</summary>
    public int originalSize;
    public bool compressed;

    public bool IsFirstChunk => destinationOffset == 0;

    public bool IsLastChunk => destinationOffset + bytes.Length == originalSize;
}
