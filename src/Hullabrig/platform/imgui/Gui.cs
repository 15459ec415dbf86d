using System.Numerics;
using Hullabrig.Platform.UI;

namespace Hullabrig.Platform.Gui;

public enum GuiCommandKind { Button, Label }

/// <summary>
/// One drawn element of the immediate-mode GUI. Rectangles are screen pixels with the origin at the top-left
/// corner and y growing downward, as debug overlays are written.
/// </summary>
public readonly record struct GuiCommand(GuiCommandKind kind, Rect rect, string text, float fontSize, Color textColour, Color tint);

/// <summary>Receives the GUI's elements as they are made: the renderer draws them, tests record them.</summary>
public interface IGuiSink
{
    void Add(in GuiCommand command);
}

/// <summary>A size request for one element: width or height in pixels.</summary>
public readonly record struct GuiOption(float? width, float? height)
{
    public static GuiOption Width(float w) => new(w, null);
    public static GuiOption Height(float h) => new(null, h);
}

public sealed class GuiStyle
{
    public float fontSize = 16f;
    /// <summary>Overrides <see cref="Gui.contentColor"/> for this style's text when set.</summary>
    public Color? textColor;
    public GuiStyle() { }
    public GuiStyle(float fontSize, Color? textColor = null) { this.fontSize = fontSize; this.textColor = textColor; }
}

/// <summary>
/// The immediate-mode GUI for debug overlays: areas, vertical groups, horizontal rows, flexible space,
/// buttons and labels, with a tint (<see cref="color"/>) and a text colour (<see cref="contentColor"/>).
/// Calls made outside a GUI pass do nothing. A button reports true in the pass after the pointer was
/// pressed and released on it. Flexible space shares out what the group's fixed elements left free in the
/// previous pass, so a layout settles after its first frame.
/// </summary>
public static class Gui
{
    // per thread, like the pass itself: tests step their worlds on several threads at once
    [ThreadStatic] static Color? tint, textColour;

    /// <summary>Tint of the buttons made from here on in this pass (white after every pass starts).</summary>
    public static Color color { get => tint ?? Color.white; set => tint = value; }

    /// <summary>Text colour of the elements made from here on in this pass (white after every pass starts).</summary>
    public static Color contentColor { get => textColour ?? Color.white; set => textColour = value; }

    public const float defaultFontSize = 16f;
    const float Padding = 6f;

    sealed class Group
    {
        public bool horizontal;
        public Vector2 origin, cursor;
        public float width, height;
        public float fixedUsed;
        public int flexCount;
        public int id;
        public float extent; // largest cross size
    }

    sealed class State
    {
        public IGuiSink? sink;
        public readonly Stack<Group> groups = new();
        public readonly Dictionary<int, (float fixedUsed, int flexCount)> previous = new();
        public readonly Dictionary<int, (float fixedUsed, int flexCount)> current = new();
        public int nextId;
        public int screenWidth, screenHeight;
        public readonly List<Vector2> releases = new();
        public Vector2? press;
        public World? world;
        public int frame = -1;
    }

    [ThreadStatic] static State? state;
    // layout memory of each world's previous pass; dropped with the world
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, State> states = new();

    /// <summary>Starts a GUI pass of a world into a sink; dispose the result to end it.</summary>
    public static Pass Frame(World world, IGuiSink sink)
    {
        var s = states.GetValue(world, static _ => new State());
        s.world = world;
        s.sink = sink;
        s.groups.Clear();
        s.current.Clear();
        s.nextId = 0;
        var screen = ScreenState.Of(world);
        s.screenWidth = screen.width;
        s.screenHeight = screen.height;
        // pointer input is read once a frame, so a second pass in the same frame cannot press a button again
        if (s.frame != world.Clock.frameCount)
        {
            s.frame = world.Clock.frameCount;
            var ev = EventSystem.Of(world);
            s.releases.Clear();
            foreach (var r in ev.releasesThisFrame) s.releases.Add(new Vector2(r.X, screen.height - r.Y));
            foreach (var p in ev.pressesThisFrame) s.press = new Vector2(p.X, screen.height - p.Y);
        }
        color = Color.white;
        contentColor = Color.white;
        var previous = state;
        state = s;
        // the whole screen is the outermost area
        s.groups.Push(new Group { origin = Vector2.Zero, cursor = Vector2.Zero, width = s.screenWidth, height = s.screenHeight, id = -1 });
        return new Pass(previous);
    }

    public readonly struct Pass : IDisposable
    {
        readonly object? previous;
        internal Pass(object? previous) { this.previous = previous; }
        public void Dispose()
        {
            if (state is { } s)
            {
                s.previous.Clear();
                foreach (var kv in s.current) s.previous[kv.Key] = kv.Value;
                s.sink = null;
            }
            state = (State?)previous;
        }
    }

    public static void BeginArea(Rect area)
    {
        if (state is not { } s) return;
        s.groups.Push(new Group { origin = area.position, cursor = area.position, width = area.width, height = area.height, id = s.nextId++ });
    }

    public static void EndArea() => End();

    public static void BeginVertical() => Begin(false);
    public static void EndVertical() => EndGroup();
    public static void BeginHorizontal() => Begin(true);
    public static void EndHorizontal() => EndGroup();

    static void Begin(bool horizontal)
    {
        if (state is not { } s || s.groups.Count == 0) return;
        var parent = s.groups.Peek();
        float w = parent.horizontal ? parent.width - (parent.cursor.X - parent.origin.X) : parent.width;
        float h = parent.horizontal ? parent.height : parent.height - (parent.cursor.Y - parent.origin.Y);
        s.groups.Push(new Group { horizontal = horizontal, origin = parent.cursor, cursor = parent.cursor, width = w, height = h, id = s.nextId++ });
    }

    static void EndGroup()
    {
        if (state is not { } s || s.groups.Count <= 1) return;
        var g = s.groups.Pop();
        s.current[g.id] = (g.fixedUsed, g.flexCount);
        float usedW = g.horizontal ? g.cursor.X - g.origin.X : g.extent;
        float usedH = g.horizontal ? g.extent : g.cursor.Y - g.origin.Y;
        Advance(s.groups.Peek(), usedW, usedH, fixedSize: true);
    }

    static void End()
    {
        if (state is not { } s || s.groups.Count <= 1) return;
        var g = s.groups.Pop();
        s.current[g.id] = (g.fixedUsed, g.flexCount);
    }

    static void Advance(Group g, float w, float h, bool fixedSize)
    {
        if (g.horizontal)
        {
            g.cursor.X += w;
            if (fixedSize) g.fixedUsed += w;
            g.extent = MathF.Max(g.extent, h);
        }
        else
        {
            g.cursor.Y += h;
            if (fixedSize) g.fixedUsed += h;
            g.extent = MathF.Max(g.extent, w);
        }
    }

    /// <summary>Takes the free space of the row or column, shared with its other flexible spaces.</summary>
    public static void FlexibleSpace()
    {
        if (state is not { } s || s.groups.Count == 0) return;
        var g = s.groups.Peek();
        g.flexCount++;
        float free = 0;
        if (s.previous.TryGetValue(g.id, out var prev) && prev.flexCount > 0)
            free = MathF.Max(0, ((g.horizontal ? g.width : g.height) - prev.fixedUsed) / prev.flexCount);
        Advance(g, g.horizontal ? free : 0, g.horizontal ? 0 : free, fixedSize: false);
    }

    public static void Space(float pixels)
    {
        if (state is not { } s || s.groups.Count == 0) return;
        var g = s.groups.Peek();
        Advance(g, g.horizontal ? pixels : 0, g.horizontal ? 0 : pixels, fixedSize: true);
    }

    public static bool Button(string text, params GuiOption[] options) => Button(text, null, options);

    public static bool Button(string text, GuiStyle? style, params GuiOption[] options)
    {
        if (state is not { } s || s.groups.Count == 0) return false;
        float size = style?.fontSize ?? defaultFontSize;
        var r = Place(s, text, size, options, button: true);
        s.sink?.Add(new GuiCommand(GuiCommandKind.Button, r, text, size, style?.textColor ?? contentColor, color));
        if (s.press is not { } p || !r.Contains(p)) return false;
        foreach (var rel in s.releases)
            if (r.Contains(rel)) { s.press = null; s.releases.Clear(); return true; }
        return false;
    }

    public static void Label(string text, params GuiOption[] options) => Label(text, null, options);

    public static void Label(string text, GuiStyle? style, params GuiOption[] options)
    {
        if (state is not { } s || s.groups.Count == 0) return;
        float size = style?.fontSize ?? defaultFontSize;
        var r = Place(s, text, size, options, button: false);
        s.sink?.Add(new GuiCommand(GuiCommandKind.Label, r, text, size, style?.textColor ?? contentColor, color));
    }

    static Rect Place(State s, string text, float fontSize, GuiOption[] options, bool button)
    {
        var g = s.groups.Peek();
        float? w = null, h = null;
        foreach (var o in options) { w = o.width ?? w; h = o.height ?? h; }
        var font = s.world != null ? FontAsset.Load(s.world, FontAsset.DefaultPath) : FontAsset.Fallback;
        var lines = text.Split('\n');
        float textW = 0;
        foreach (var line in lines)
        {
            float lw = 0;
            foreach (var r in line.EnumerateRunes()) lw += font.Advance(r.Value, fontSize);
            textW = MathF.Max(textW, lw);
        }
        float width = w ?? (g.horizontal || button ? textW + 2 * Padding : g.width);
        if (!g.horizontal && w == null && button) width = g.width;
        float height = h ?? lines.Length * font.LineHeight(fontSize) + (button ? 2 * Padding : 2);
        var rect = new Rect(g.cursor.X, g.cursor.Y, width, height);
        Advance(g, width, height, fixedSize: true);
        return rect;
    }
}
