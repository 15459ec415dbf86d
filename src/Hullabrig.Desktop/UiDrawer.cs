using System.Numerics;
using System.Runtime.InteropServices;
using Hullabrig.Platform;
using Hullabrig.Platform.Gui;
using Hullabrig.Platform.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using UiColor = Hullabrig.Platform.Color;
using UiTexture = Hullabrig.Platform.UI.Texture;

namespace Hullabrig.Desktop;

/// <summary>
/// Draws the interface's draw list and the immediate-mode GUI with Raylib. Every quad goes through rlgl
/// with its four transformed corners, so rotated and mirrored elements need nothing special; glyphs are
/// cut from a font atlas but placed by the game's own text layout, so a window shows what headless
/// layout computed. GPU copies of textures and fonts are made on first use and kept until disposal.
/// </summary>
public sealed class UiDrawer : IGuiSink, IDisposable
{
    // rasterised large and mipmapped, so small and large texts both stay smooth
    const int FontAtlasSize = 64;

    readonly World world;
    readonly DrawList list = new();
    readonly List<Texture2D> textures = new();
    readonly List<Font> fonts = new();
    readonly Stack<Rectangle> clips = new();
    readonly List<GuiCommand> gui = new();
    PortraitView view;
    Font guiFont;
    bool guiFontLoaded;

    static readonly int[] Codepoints = BuildCodepoints();

    readonly PaintedTextures painter;

    public UiDrawer(World world)
    {
        this.world = world;
        painter = new PaintedTextures(world);
    }

    static int[] BuildCodepoints()
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 384; c++) cps.Add(c);
        // the alien script of a translator malfunction
        for (int c = 0x2800; c < 0x2900; c++) cps.Add(c);
        cps.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x20AC });
        return cps.ToArray();
    }

    /// <summary>
    /// Lays out every canvas of the world into the portrait view and paints the pictures it shows that the
    /// game paints as it runs; before the frame's drawing begins, since those go into render textures of
    /// their own.
    /// </summary>
    public void Prepare(in PortraitView portrait)
    {
        view = portrait;
        UiSystem.Of(world).BuildDrawList(list);
        painter.BeginFrame();
        foreach (var c in list.commands)
            if (c.texture?.paint != null) painter.Paint(c.texture, this);
    }

    /// <summary>Draws what <see cref="Prepare"/> laid out.</summary>
    public void Draw()
    {
        Rlgl.DisableBackfaceCulling();
        foreach (var c in list.commands)
        {
            switch (c.kind)
            {
                case DrawKind.Quad: DrawQuad(c); break;
                case DrawKind.Glyph: DrawGlyph(c); break;
                case DrawKind.PushClip: PushClip(c.clip); break;
                case DrawKind.PopClip: PopClip(); break;
                case DrawKind.Particles: DrawParticles(c); break;
                case DrawKind.Lines: DrawLines(c); break;
            }
        }
        while (clips.Count > 0) PopClip();
        Rlgl.SetTexture(0);
    }

    Vector2 ToWindow(Vector2 screenUp) => new(view.Origin.X + screenUp.X, view.Origin.Y + (view.Height - screenUp.Y));

    void DrawQuad(in DrawCommand c)
    {
        uint tex = TexturePart(c, out float u0, out float v0, out float u1, out float v1);
        if (tex == 0) return;
        var r = c.local;
        Quad(c.matrix, tex, r.xMin, r.yMax, r.xMax, r.yMin, u0, v0, u1, v1, c.color);
    }

    /// <summary>
    /// The GPU texture of a command and its part (the plain white texture and all of it without one); 0
    /// for a painted picture the GPU has not got, which is then not drawn at all.
    /// </summary>
    uint TexturePart(in DrawCommand c, out float u0, out float v0, out float u1, out float v1)
    {
        u0 = 0; v0 = 0; u1 = 1; v1 = 1;
        if (c.texture == null) return Rlgl.GetTextureIdDefault();
        u0 = c.uv.x; v0 = c.uv.y; u1 = c.uv.x + c.uv.width; v1 = c.uv.y + c.uv.height;
        if (c.texture.paint != null)
        {
            // a render texture's rows run from the bottom
            if (painter.Texture(c.texture) is not { } painted) return 0;
            v0 = 1f - v0; v1 = 1f - v1;
            return painted.Id;
        }
        if (GpuTexture(c.texture) is not { } t) return Rlgl.GetTextureIdDefault();
        return t.Id;
    }

    void DrawParticles(in DrawCommand c)
    {
        var ps = c.particles;
        if (ps == null) return;
        uint tex = TexturePart(c, out float u0, out float v0, out float u1, out float v1);
        if (tex == 0) return;
        int n = ps.particleCount;
        for (int i = 0; i < n; i++)
        {
            ps.GetQuad(i, out var r, out float degrees, out var colour);
            var m = c.matrix;
            if (degrees != 0f)
            {
                var centre = r.center;
                m = Matrix3x2.CreateRotation(degrees * (MathF.PI / 180f), centre) * m;
            }
            Quad(m, tex, r.xMin, r.yMax, r.xMax, r.yMin, u0, v0, u1, v1, colour * c.color);
        }
    }

    void DrawLines(in DrawCommand c)
    {
        if (c.lines == null) return;
        uint tex = Rlgl.GetTextureIdDefault();
        foreach (ref readonly var seg in c.lines.Segments)
        {
            var d = seg.to - seg.from;
            float len = d.Length();
            if (len <= 0f || seg.width <= 0f) continue;
            // a band of the segment's width, in the element's space, then through the element's matrix
            var n = new Vector2(-d.Y, d.X) * (seg.width * 0.5f / len);
            var a = ToWindow(Vector2.Transform(seg.from + n, c.matrix));
            var b = ToWindow(Vector2.Transform(seg.from - n, c.matrix));
            var e = ToWindow(Vector2.Transform(seg.to - n, c.matrix));
            var f = ToWindow(Vector2.Transform(seg.to + n, c.matrix));
            var (cr, cg, cb, ca) = (seg.colour * c.color).ToBytes();
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(tex);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(cr, cg, cb, ca);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(a.X, a.Y);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(b.X, b.Y);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(e.X, e.Y);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(f.X, f.Y);
            Rlgl.End();
        }
    }

    void DrawGlyph(in DrawCommand c)
    {
        if (c.font == null) return;
        var font = GpuFont(c.font);
        int gi = Raylib.GetGlyphIndex(font, c.codepoint);
        Rectangle rec;
        GlyphInfo info;
        unsafe
        {
            if (gi < 0 || gi >= font.GlyphCount) return;
            rec = font.Recs[gi];
            info = font.Glyphs[gi];
        }
        if (rec.Width <= 0 || rec.Height <= 0) return;
        float k = c.fontSize / font.BaseSize;
        float pad = font.GlyphPadding;
        float left = c.local.x + (info.OffsetX - pad) * k;
        float top = c.local.yMax - (info.OffsetY - pad) * k;
        float w = (rec.Width + 2 * pad) * k, h = (rec.Height + 2 * pad) * k;
        float tw = font.Texture.Width, th = font.Texture.Height;
        Quad(c.matrix, font.Texture.Id, left, top, left + w, top - h,
            (rec.X - pad) / tw, (rec.Y - pad) / th, (rec.X + rec.Width + pad) / tw, (rec.Y + rec.Height + pad) / th, c.color);
    }

    /// <summary>One textured quad from a local rectangle (left, top, right, bottom; y up) through a matrix.</summary>
    void Quad(in Matrix3x2 m, uint texture, float l, float t, float r, float b, float u0, float v0, float u1, float v1, UiColor colour)
    {
        var tl = ToWindow(Vector2.Transform(new Vector2(l, t), m));
        var bl = ToWindow(Vector2.Transform(new Vector2(l, b), m));
        var br = ToWindow(Vector2.Transform(new Vector2(r, b), m));
        var tr = ToWindow(Vector2.Transform(new Vector2(r, t), m));
        var (cr, cg, cb, ca) = colour.ToBytes();
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(cr, cg, cb, ca);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
    }

    void PushClip(Rect screenUp)
    {
        var a = ToWindow(new Vector2(screenUp.xMin, screenUp.yMax));
        var rect = new Rectangle(a.X, a.Y, screenUp.width, screenUp.height);
        if (clips.Count > 0)
        {
            var p = clips.Peek();
            float x0 = MathF.Max(p.X, rect.X), y0 = MathF.Max(p.Y, rect.Y);
            float x1 = MathF.Min(p.X + p.Width, rect.X + rect.Width), y1 = MathF.Min(p.Y + p.Height, rect.Y + rect.Height);
            rect = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        clips.Push(rect);
        Scissor(rect);
    }

    void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        if (clips.Count > 0) Scissor(clips.Peek());
        else Raylib.EndScissorMode();
    }

    static void Scissor(Rectangle r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));


    internal Texture2D? GpuTexture(UiTexture t)
    {
        if (t.rendererData is Texture2D existing) return existing;
        if (t.rendererData is false) return null;
        Texture2D gpu;
        if (t.checkedBytes != null)
        {
            // decoded from the bytes the game checked, never from the file, which may have changed since
            var img = Raylib.LoadImageFromMemory(t.IsJpeg ? ".jpg" : ".png", t.checkedBytes);
            gpu = img.Width > 0 ? Raylib.LoadTextureFromImage(img) : default;
            Raylib.UnloadImage(img);
        }
        else if (t.pixels == null) gpu = default;
        else
        {
            var handle = GCHandle.Alloc(t.pixels!, GCHandleType.Pinned);
            try
            {
                unsafe
                {
                    var img = new Raylib_cs.Image
                    {
                        Data = (void*)handle.AddrOfPinnedObject(), Width = t.width, Height = t.height, Mipmaps = 1,
                        Format = PixelFormat.UncompressedR8G8B8A8,
                    };
                    gpu = Raylib.LoadTextureFromImage(img);
                }
            }
            finally { handle.Free(); }
        }
        if (gpu.Id == 0)
        {
            world.Log.Error($"Texture {t.name} could not be uploaded");
            t.rendererData = false;
            return null;
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        textures.Add(gpu);
        t.rendererData = gpu;
        return gpu;
    }

    Font GpuFont(FontAsset f)
    {
        if (f.rendererData is Font existing) return existing;
        var font = Rasterise(world, f, FontAtlasSize, Codepoints);
        if (font is { } made) fonts.Add(made);
        f.rendererData = font ?? Raylib.GetFontDefault();
        return (Font)f.rendererData;
    }

    /// <summary>
    /// A font atlas of a checked font's bytes, mipmapped; null for the fallback font or when Raylib refuses
    /// it (logged). Only the checked bytes reach Raylib: it never opens the file itself, so a file changed
    /// or damaged after the check cannot crash it.
    /// </summary>
    internal static Font? Rasterise(World world, FontAsset f, int size, int[]? codepoints)
    {
        if (f.checkedBytes is not { } bytes) return null;
        var font = Raylib.LoadFontFromMemory(".ttf", bytes, size, codepoints!, codepoints?.Length ?? 0);
        if (!Raylib.IsFontValid(font))
        {
            world.Log.Error($"Font {f.name} could not be rasterised; using Raylib's built-in font");
            return null;
        }
        var tex = font.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        font.Texture = tex;
        return font;
    }

    // --- the immediate-mode GUI ---

    public void Add(in GuiCommand command) => gui.Add(command);

    /// <summary>Runs the world's GUI pass and draws what it made, over the interface.</summary>
    public void DrawGui(in PortraitView portrait)
    {
        view = portrait;
        gui.Clear();
        using (world.Enter())
        using (Gui.Frame(world, this))
            world.RunGuiPass();
        if (gui.Count == 0) return;
        if (!guiFontLoaded)
        {
            guiFont = GpuFont(FontAsset.Load(world, FontAsset.DefaultPath));
            guiFontLoaded = true;
        }
        var asset = FontAsset.Load(world, FontAsset.DefaultPath);
        foreach (var c in gui)
        {
            var r = new Rectangle(view.Origin.X + c.rect.x, view.Origin.Y + c.rect.y, c.rect.width, c.rect.height);
            if (c.kind == GuiCommandKind.Button)
            {
                var fill = new UiColor(0.25f, 0.27f, 0.32f, 0.9f) * c.tint;
                Raylib.DrawRectangleRec(r, ToRaylib(fill));
                Raylib.DrawRectangleLinesEx(r, 1, ToRaylib(new UiColor(0.7f, 0.72f, 0.8f, 1f) * c.tint));
                float tw = 0;
                foreach (var rune in c.text.EnumerateRunes()) tw += asset.Advance(rune.Value, c.fontSize);
                var pos = new Vector2(r.X + (r.Width - tw) / 2f, r.Y + (r.Height - asset.LineHeight(c.fontSize)) / 2f);
                DrawGuiText(asset, c.text, pos, c.fontSize, c.textColour);
            }
            else DrawGuiText(asset, c.text, new Vector2(r.X, r.Y), c.fontSize, c.textColour);
        }
    }

    void DrawGuiText(FontAsset asset, string text, Vector2 topLeftWindow, float size, UiColor colour)
    {
        // the same glyph path as the interface, through a matrix that maps y-up local space to the window
        float x = 0, top = 0;
        var m = new Matrix3x2(1, 0, 0, 1, topLeftWindow.X - view.Origin.X, view.Height - (topLeftWindow.Y - view.Origin.Y));
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n') { x = 0; top -= asset.LineHeight(size); continue; }
            var cmd = new DrawCommand { kind = DrawKind.Glyph, matrix = m, local = new Rect(x, top - size, size, size), font = asset, codepoint = rune.Value, fontSize = size, color = colour };
            DrawGlyph(cmd);
            x += asset.Advance(rune.Value, size);
        }
        Rlgl.SetTexture(0);
    }

    static Color ToRaylib(UiColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }

    public void Dispose()
    {
        foreach (var t in textures) Raylib.UnloadTexture(t);
        foreach (var f in fonts) Raylib.UnloadFont(f);
        painter.Dispose();
        textures.Clear();
        fonts.Clear();
    }
}
