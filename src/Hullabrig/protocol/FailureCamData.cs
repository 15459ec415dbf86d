using Hullabrig.Platform.UI;

namespace Hullabrig.Protocol;

/// <summary>A player's fail-cam photo as received: the picture, how it is turned, and the chunks being joined.</summary>
public sealed class FailureCamData
{
    public Texture? photo;
    public int rotationAngle;
    public bool verticallyFlipped;
    /// <summary>The receive buffer of the photo's image file.</summary>
    public ChunkBuffer? chunks;
}
