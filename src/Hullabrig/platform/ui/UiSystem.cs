using System.Numerics;

namespace Hullabrig.Platform.UI;

/// <summary>
/// A world's interface: its canvases, their layout pass, the draw list and hit testing, and the pointer
/// routing of <see cref="EventSystem"/>. Layout runs in the frame's advance step, so it works without a
/// renderer; a renderer builds the draw list in the drawing step.
/// </summary>
public sealed class UiSystem : ILateAdvance, IInputSource
{
    readonly World world;
    readonly List<Canvas> canvases = new();
    readonly DrawListBuilder builder = new();
    public readonly EventSystem events;

    UiSystem(World world)
    {
        this.world = world;
        events = new EventSystem(world, this);
        world.AddInputSource(this);
        world.AddLateAdvance(this);
    }

    public static UiSystem Of(World world)
    {
        var s = world.Get<UiSystem>();
        if (s == null) { s = new UiSystem(world); world.Set(s); }
        return s;
    }

    internal void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Unregister(Canvas c) => canvases.Remove(c);

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Root canvases that are drawn, lowest sorting order first (equal orders keep their creation order).</summary>
    public List<Canvas> DrawOrder()
    {
        var list = new List<Canvas>();
        foreach (var c in canvases)
            if (c.isActiveAndEnabled && c.isRootCanvas) list.Add(c);
        // a stable sort: List.Sort is not
        return list.Select((c, i) => (c, i)).OrderBy(p => p.c.sortingOrder).ThenBy(p => p.i).Select(p => p.c).ToList();
    }

    public void Deliver(World w) => events.Process();

    public void Advance(float deltaTime) => Layout();

    /// <summary>Runs every canvas's size fitters and layout groups.</summary>
    public void Layout()
    {
        foreach (var c in DrawOrder()) LayoutRebuilder.Rebuild(c.sceneObject);
    }

    /// <summary>Lays out and fills <paramref name="into"/> with this frame's drawing, in screen pixels (y up).</summary>
    public DrawList BuildDrawList(DrawList into)
    {
        Layout();
        into.Clear();
        var screen = ScreenState.Of(world);
        into.screenWidth = screen.width;
        into.screenHeight = screen.height;
        builder.list = into;
        foreach (var c in DrawOrder())
        {
            var m = Matrix3x2.CreateScale(c.scaleFactor);
            Draw(c.sceneObject, m, 1f);
        }
        return into;
    }

    void Draw(SceneObject o, Matrix3x2 parentMatrix, float alpha)
    {
        if (!o.activeInHierarchy) return;
        var rt = o.GetComponent<RectTransform>();
        if (rt == null) return;
        var m = rt.localMatrix * parentMatrix;
        var group = o.GetComponent<CanvasGroup>();
        if (group != null && group.enabled) alpha *= Math.Clamp(group.alpha, 0f, 1f);
        if (alpha <= 0f) return;
        var r = rt.rect;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.enabled || !g.IsAlive) continue;
            builder.matrix = m;
            builder.rect = r;
            builder.alpha = alpha;
            builder.tint = g.stateTint;
            try { g.Populate(builder); }
            catch (Exception e) { world.Log.Error($"drawing {g} failed: {e.Message}"); }
        }
        bool clip = o.GetComponent<RectMask2D>() is { enabled: true };
        if (clip) builder.PushClip(ScreenBounds(r, m));
        for (int i = 0; i < o.childCount; i++) Draw(o.GetChild(i), m, alpha);
        if (clip) builder.PopClip();
    }

    static Rect ScreenBounds(Rect r, Matrix3x2 m)
    {
        var a = Vector2.Transform(r.min, m);
        var b = Vector2.Transform(r.max, m);
        var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        return Rect.MinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    /// <summary>
    /// The topmost object under a screen point whose graphic takes the pointer, or null. Later siblings and
    /// higher canvases are on top; groups that block nothing and masks that hide the point are respected.
    /// </summary>
    public SceneObject? HitTest(Vector2 screenPoint)
    {
        var order = DrawOrder();
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var c = order[i];
            var hit = Hit(c.sceneObject, Matrix3x2.CreateScale(c.scaleFactor), screenPoint);
            if (hit != null) return hit;
        }
        return null;
    }

    static SceneObject? Hit(SceneObject o, Matrix3x2 parentMatrix, Vector2 p)
    {
        if (!o.activeInHierarchy) return null;
        var rt = o.GetComponent<RectTransform>();
        if (rt == null) return null;
        var group = o.GetComponent<CanvasGroup>();
        if (group != null && group.enabled && !group.blocksRaycasts) return null;
        var m = rt.localMatrix * parentMatrix;
        bool inside = Matrix3x2.Invert(m, out var inv) && rt.rect.Contains(Vector2.Transform(p, inv));
        if (!inside && o.GetComponent<RectMask2D>() is { enabled: true }) return null;
        for (int i = o.childCount - 1; i >= 0; i--)
        {
            var h = Hit(o.GetChild(i), m, p);
            if (h != null) return h;
        }
        if (!inside) return null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { raycastTarget: true, enabled: true } g && g.IsAlive) return o;
        return null;
    }

    /// <summary>Whether every group above the object lets its widgets be used.</summary>
    public static bool GroupsAllowInteraction(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<CanvasGroup>() is { enabled: true, interactable: false }) return false;
        return true;
    }
}
