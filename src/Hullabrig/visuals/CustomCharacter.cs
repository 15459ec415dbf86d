using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Visuals;

/// <summary>A club member's own character: two pictures (hand down, hand up) that replace the outfit doll.</summary>
public sealed class CustomCharacter
{
    public string _id = "";
    public string name = "";
    public uint owner;
    /// <summary>The hand-down picture: an image file in Base64.</summary>
    public string image1 = "";
    /// <summary>The hand-up picture, the same way.</summary>
    public string image2 = "";

    /// <summary>The record of its JSON form; null (logged) when the text is not one.</summary>
    public static CustomCharacter? FromJson(string? text)
    {
        var c = Json.FromJson<CustomCharacter>(text);
        if (c == null) return null;
        c._id ??= "";
        c.name ??= "";
        c.image1 ??= "";
        c.image2 ??= "";
        return c;
    }

    /// <summary>
    /// A new picture from a Base64 image file; none for absent or empty text, text that is not Base64, or
    /// bytes that are not an image. Nothing is cached: each call decodes again.
    /// </summary>
    public static Texture? TextureFromBase64(string? text, string name = "CustomCharacter")
    {
        if (string.IsNullOrEmpty(text)) return null;
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text); }
        catch (FormatException)
        {
            Log.Warning("Custom character picture " + name + " is not valid Base64");
            return null;
        }
        return Texture.FromImageFile(name, bytes);
    }

    public Texture? HandDownTexture() => TextureFromBase64(image1, _id + "/image1");

    public Texture? HandUpTexture() => TextureFromBase64(image2, _id + "/image2");

    public override string ToString() => "CustomCharacter " + _id + " (" + name + ")";
}
