using Hullabrig.Platform;

namespace Hullabrig.Protocol;

/// <summary>
/// Cuts an object into pieces for peers. This is the least form: the object's JSON in pieces, uncompressed;
/// the peer transfer's own encoding and compression take its place.
/// </summary>
public static class DataUtils
{
    public static DataChunk[]? SplitObjectIntoChunks(object? obj, int maxChunkSize, bool compress)
    {
        if (obj == null || maxChunkSize <= 0) return null;
        var bytes = System.Text.Encoding.UTF8.GetBytes(Json.ToJson(obj));
        var chunks = new List<DataChunk>();
        for (int offset = 0; offset < bytes.Length; offset += maxChunkSize)
        {
            int n = Math.Min(maxChunkSize, bytes.Length - offset);
            chunks.Add(new DataChunk { bytes = bytes.AsSpan(offset, n).ToArray(), destinationOffset = offset, originalSize = bytes.Length, compressed = false });
        }
        return chunks.ToArray();
    }
}
