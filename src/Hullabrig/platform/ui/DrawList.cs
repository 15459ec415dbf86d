using System.Numerics;

namespace Hullabrig.Platform.UI;

public enum DrawKind { Quad, Glyph, PushClip, PopClip, Particles, Lines }

/// <summary>
/// One thing to draw, in screen pixels with y growing upward (the renderer flips it). A quad fills
/// <see cref="local"/> mapped through <see cref="matrix"/>, with a texture part or a plain colour; a glyph
/// is one character whose line box has its top-left corner at (local.x, local.yMax).
/// </summary>
public struct DrawCommand
{
    public DrawKind kind;
    public Matrix3x2 matrix;
    public Rect local;
    /// <summary>Texture part: left, top, width, height as fractions (a negative width mirrors).</summary>
    public Rect uv;
    public Texture? texture;
    public Color color;
    public FontAsset? font;
    public int codepoint;
    public float fontSize;
    /// <summary>Screen rectangle of a clip (y up).</summary>
    public Rect clip;
    /// <summary>
    /// The particle system of a particles command: every live particle is a quad of
    /// <see cref="Particles.ParticleSystem.GetQuad"/> through <see cref="matrix"/>, its colour times
    /// <see cref="color"/>, with the texture part of <see cref="texture"/> and <see cref="uv"/>.
    /// </summary>
    public Particles.ParticleSystem? particles;
    /// <summary>The segments of a lines command, each a band of its width through <see cref="matrix"/>, its colour times <see cref="color"/>.</summary>
    public Lines? lines;
}

/// <summary>What a frame draws, in order: later commands cover earlier ones.</summary>
public sealed class DrawList
{
    public readonly List<DrawCommand> commands = new();
    public int screenWidth, screenHeight;

    public int Count => commands.Count;
    public void Clear() => commands.Clear();
}

/// <summary>The state a graphic draws with: its element's matrix, rectangle and the transparency of its groups.</summary>
public sealed class DrawListBuilder
{
    public DrawList list = new();
    public Matrix3x2 matrix;
    public Rect rect;
    public float alpha = 1f;
    /// <summary>A widget's state tint (pressed, disabled) on top of the graphic's colour.</summary>
    public Color tint = Color.white;

    public void AddQuad(Rect local, Color colour, Texture? texture = null, Rect uv = default)
    {
        colour *= tint;
        colour.a *= alpha;
        if (colour.a <= 0f || local.width == 0f || local.height == 0f) return;
        list.commands.Add(new DrawCommand { kind = DrawKind.Quad, matrix = matrix, local = local, color = colour, texture = texture, uv = texture == null ? default : uv });
    }

    public void AddGlyph(FontAsset font, int codepoint, float x, float top, float size, Color colour)
    {
        colour *= tint;
        colour.a *= alpha;
        if (colour.a <= 0f) return;
        list.commands.Add(new DrawCommand { kind = DrawKind.Glyph, matrix = matrix, local = new Rect(x, top - size, size, size), font = font, codepoint = codepoint, fontSize = size, color = colour });
    }

    /// <summary>One command for a whole particle system, whose particles the renderer reads as it draws.</summary>
    public void AddParticles(Particles.ParticleSystem system, Color colour, Sprite? sprite)
    {
        colour *= tint;
        colour.a *= alpha;
        if (colour.a <= 0f) return;
        list.commands.Add(new DrawCommand { kind = DrawKind.Particles, matrix = matrix, local = rect, color = colour, texture = sprite?.texture, uv = sprite?.uv ?? default, particles = system });
    }

    /// <summary>One command for a set of line segments, which the renderer reads as it draws.</summary>
    public void AddLines(Lines lines, Color colour)
    {
        colour *= tint;
        colour.a *= alpha;
        if (colour.a <= 0f || lines.count == 0) return;
        list.commands.Add(new DrawCommand { kind = DrawKind.Lines, matrix = matrix, local = rect, color = colour, lines = lines });
    }

    internal void PushClip(Rect screenRect) => list.commands.Add(new DrawCommand { kind = DrawKind.PushClip, clip = screenRect });
    internal void PopClip() => list.commands.Add(new DrawCommand { kind = DrawKind.PopClip });
}
