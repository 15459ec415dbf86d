namespace Hullabrig.Platform;

/// <summary>A text component drawn by the rich-text renderer, which understands inline sprite markup.</summary>
public interface IRichTextSurface
{
    string text { get; set; }

    /// <summary>Resource path of the sprite asset that sprite markup in the text refers to.</summary>
    string spriteAsset { get; set; }
}

/// <summary>A text component drawn as plain mesh text, which shows sprites only as textured quads.</summary>
public interface IMeshTextSurface
{
    string text { get; set; }
    int fontSize { get; }
}

/// <summary>The renderer of a mesh text: its materials by resource path, the font's first.</summary>
public interface IMaterialSurface
{
    string[] materials { get; set; }
}
