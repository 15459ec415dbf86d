namespace Hullabrig.Visuals;

/// <summary>A club member's own player picture: two image files (hand down, hand up) as Base64 text.</summary>
public sealed class CustomCharacter
{
    public string _id = "";
    public string name = "";
    public uint owner;
    /// <summary>The hand-down picture file, Base64.</summary>
    public string image1 = "";
    /// <summary>The hand-up picture file, Base64.</summary>
    public string image2 = "";
}
