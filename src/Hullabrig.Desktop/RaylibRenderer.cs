using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Hullabrig.Desktop;

/// <summary>
/// Draws a world into the Raylib window, inside the frame the host has begun. It lays out in the portrait
/// reference space and scales to the window each frame, so resizing needs no bookkeeping.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    public const string TitleFontPath = "Fonts/DejaVuSans-Bold";

    // Glyphs are rasterised once at a large size and scaled down with mipmaps, which keeps the title crisp
    // from a small window up to full screen.
    const int FontAtlasSize = 128;
    const float TitleSize = 104f;

    static readonly Color Letterbox = new(6, 8, 14, 255);
    static readonly Color Background = new(14, 20, 36, 255);
    static readonly Color TitleColour = new(232, 238, 255, 255);

    readonly Font titleFont;
    bool ownsFont;
    readonly World world;
    readonly UiDrawer drawer;
    readonly RaylibUiInput input;
    readonly RaylibAudioOutput? audio;
    readonly ScreenEffectsPass effects;

    public RaylibRenderer(World world)
    {
        this.world = world;
        drawer = new UiDrawer(world);
        effects = new ScreenEffectsPass(world);
        input = new RaylibUiInput(DesktopKeyboard.Of(world), () => DeviceBackKey.Of(world).IsWatched);
        EventSystem.Of(world).AddSource(input);
        audio = RaylibAudioOutput.TryOpen(world);
        if (audio != null) AudioSystem.Of(world).Output = audio;

        // The font is checked by the game's own reader first; a damaged one falls back (logged there).
        var asset = FontAsset.Load(world, TitleFontPath);
        if (UiDrawer.Rasterise(world, asset, FontAtlasSize, null) is { } font)
        {
            titleFont = font;
            ownsFont = true;
            return;
        }
        world.Log.Error($"Font \"{TitleFontPath}\" could not be loaded; drawing the title with Raylib's built-in font");
        titleFont = Raylib.GetFontDefault();
    }

    public void Render(World world)
    {
        var view = new PortraitView(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // the interface lays out for the portrait view's pixels, whatever the window's shape
        ScreenState.Of(world).SetSize((int)MathF.Round(view.Width), (int)MathF.Round(view.Height));
        drawer.Prepare(view);
        // the game's picture passes through the inversion and distortions; the development GUI does not
        bool throughEffects = effects.Begin();
        Raylib.ClearBackground(Letterbox);
        Raylib.DrawRectangleV(view.Origin, new Vector2(view.Width, view.Height), Background);

        // until a screen is built with the toolkit, the window shows the game's title (under any dialog)
        if (!HasScreenCanvas(world))
            DrawCentred(view, DesktopHost.Title, new Vector2(PortraitView.ReferenceWidth / 2f, PortraitView.ReferenceHeight * 0.38f),
                TitleSize, TitleColour);
        drawer.Draw();
        if (throughEffects) effects.End();

        drawer.DrawGui(view);
    }

    /// <summary>Whether any canvas besides the one the dialogs open on exists.</summary>
    static bool HasScreenCanvas(World world)
    {
        var dialogs = world.Get<Hullabrig.UI.DialogBoxManager>()?.canvasRoot?.sceneObject;
        foreach (var c in UiSystem.Of(world).Canvases)
            if (c.sceneObject != dialogs) return true;
        return false;
    }

    /// <summary>Draws text centred on a reference-space point, shrunk if it would overrun the view's width.</summary>
    void DrawCentred(in PortraitView view, string text, Vector2 centre, float size, Color colour)
    {
        float spacing = size / 40f;
        var measured = Raylib.MeasureTextEx(titleFont, text, size, spacing);
        float maxWidth = PortraitView.ReferenceWidth * 0.9f;
        if (measured.X > maxWidth)
        {
            float shrink = maxWidth / measured.X;
            size *= shrink;
            spacing *= shrink;
            measured *= shrink;
        }
        var topLeft = view.ToWindow(centre - measured / 2f);
        Raylib.DrawTextEx(titleFont, text, topLeft, size * view.Scale, spacing * view.Scale, colour);
    }

    public void Dispose()
    {
        // The font lives in the window's GL context: this must run before the window closes, and only once.
        if (ownsFont) Raylib.UnloadFont(titleFont);
        ownsFont = false;
        drawer.Dispose();
        effects.Dispose();
        EventSystem.Of(world).RemoveSource(input);
        if (audio != null)
        {
            AudioSystem.Of(world).Output = new SilentAudioOutput();
            audio.Dispose();
        }
    }
}
