using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using UiTexture = Hullabrig.Platform.UI.Texture;

namespace Hullabrig.Desktop;

/// <summary>
/// The render textures of the pictures the game paints as it runs (<see cref="PaintTarget"/>, the slime):
/// each frame's strokes are drawn into them before the frame itself is drawn. Discs replace what is under
/// them; an erase keeps the colour and multiplies the alpha by one minus the brush's, so wiped slime goes
/// on the GPU. A picture that is new or whose strokes were dropped is uploaded whole from the game's copy.
/// A picture the frames have not shown for a while (its panel gone with its board) gives its render
/// texture back; should it be shown again, it is made again from the game's copy.
/// </summary>
sealed class PaintedTextures : IDisposable
{
    const int GlZero = 0, GlOne = 1, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    readonly World world;
    /// <summary>Frames a picture may go unshown before its render texture is given back.</summary>
    const int KeepUnshownFrames = 120;

    struct Target
    {
        public RenderTexture2D rt;
        public int shownAt;
    }

    readonly Dictionary<UiTexture, Target> targets = new();
    readonly List<UiTexture> unshown = new();
    int frame;
    readonly HashSet<UiTexture> failed = new();
    byte[] upload = Array.Empty<byte>();

    public PaintedTextures(World world) { this.world = world; }

    /// <summary>The render texture shown for a painted picture; null before its first painting or when the GPU refused it.</summary>
    public Texture2D? Texture(UiTexture t) => targets.TryGetValue(t, out var e) ? e.rt.Texture : null;

    /// <summary>A new frame: the render textures of pictures left unshown long enough are given back.</summary>
    public void BeginFrame()
    {
        frame++;
        if (frame % KeepUnshownFrames != 0 || targets.Count == 0) return;
        unshown.Clear();
        foreach (var (t, e) in targets)
            if (frame - e.shownAt > KeepUnshownFrames) unshown.Add(t);
        foreach (var t in unshown)
        {
            Raylib.UnloadRenderTexture(targets[t].rt);
            targets.Remove(t);
        }
    }

    /// <summary>Brings the picture's render texture up to date with its pending strokes.</summary>
    public void Paint(UiTexture t, UiDrawer drawer)
    {
        var p = t.paint!;
        RenderTexture2D rt;
        if (targets.TryGetValue(t, out var known))
        {
            rt = known.rt;
            targets[t] = new Target { rt = rt, shownAt = frame };
        }
        else
        {
            if (failed.Contains(t)) return;
            rt = Raylib.LoadRenderTexture(p.width, p.height);
            if (rt.Id == 0)
            {
                failed.Add(t);
                world.Log.Error($"Render texture for {t.name} could not be made; it is not shown");
                return;
            }
            Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
            targets[t] = new Target { rt = rt, shownAt = frame };
            Upload(rt, p);
            return;
        }
        if (p.lost)
        {
            Upload(rt, p);
            return;
        }
        var strokes = p.Pending;
        if (strokes.Length == 0) return;
        var brush = p.brush != null ? drawer.GpuTexture(p.brush) : null;
        var (cr, cg, cb, _) = p.colour.ToBytes();
        Raylib.BeginTextureMode(rt);
        int mode = -1;
        foreach (ref readonly var s in strokes)
        {
            if ((int)s.kind != mode)
            {
                mode = (int)s.kind;
                if (s.kind == PaintTarget.StrokeKind.Disc) Rlgl.SetBlendFactorsSeparate(GlOne, GlZero, GlOne, GlZero, GlFuncAdd, GlFuncAdd);
                else Rlgl.SetBlendFactorsSeparate(GlZero, GlOne, GlZero, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
                Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            }
            var r = s.rect;
            if (s.kind == PaintTarget.StrokeKind.Disc)
                Raylib.DrawCircleV(new Vector2(r.center.X, r.center.Y), r.width * 0.5f, new Color(cr, cg, cb, s.alpha));
            else if (brush is { } b)
                Raylib.DrawTexturePro(b, new Rectangle(0, 0, b.Width, b.Height), new Rectangle(r.x, r.y, r.width, r.height), Vector2.Zero, 0f, Color.White);
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        p.Taken();
    }

    /// <summary>The whole picture from the game's copy: its colour everywhere, its alpha per pixel.</summary>
    void Upload(RenderTexture2D rt, PaintTarget p)
    {
        int w = p.width, h = p.height;
        if (upload.Length != w * h * 4) upload = new byte[w * h * 4];
        var (cr, cg, cb, _) = p.colour.ToBytes();
        for (int y = 0; y < h; y++)
        {
            // a render texture's rows run from the bottom
            int row = (h - 1 - y) * w * 4, src = y * w;
            for (int x = 0; x < w; x++)
            {
                int k = row + x * 4;
                upload[k] = cr; upload[k + 1] = cg; upload[k + 2] = cb; upload[k + 3] = p.alpha[src + x];
            }
        }
        unsafe
        {
            fixed (byte* px = upload) Raylib.UpdateTexture(rt.Texture, px);
        }
        p.Taken();
    }

    public void Dispose()
    {
        // in the window's GL context: this runs before the window closes
        foreach (var e in targets.Values) Raylib.UnloadRenderTexture(e.rt);
        targets.Clear();
    }
}
