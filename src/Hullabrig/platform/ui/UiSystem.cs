using System.Numerics;

namespace Hullabrig.Platform.UI;

/// <summary>
/// A world's interface: its canvases, their layout pass, the draw list and hit testing, and the pointer
/// routing of <see cref="EventSystem"/>. Layout runs once per frame at the start of the drawing step, with or
/// without a renderer; a renderer then builds the draw list from it.
///
/// The pass keeps what it can: the tree of drawn elements in drawing order (until an object or component
/// comes, goes, moves or is switched), and each element's last rectangle and stamps of what its graphics and
/// layout components showed. A layout runs only from the elements where something changed, up to the
/// nearest layout root; the draw list is made again only when something drawn changed.
/// </summary>
public sealed class UiSystem : ILateAdvance, IInputSource
{
    readonly World world;
    readonly List<Canvas> canvases = new();
    readonly DrawListBuilder builder = new();
    public readonly EventSystem events;

    static int epochs;

    /// <summary>A fresh interface pass number (never 0).</summary>
    internal static int NextEpoch()
    {
        int e = Interlocked.Increment(ref epochs);
        return e != 0 ? e : Interlocked.Increment(ref epochs);
    }

    UiSystem(World world)
    {
        this.world = world;
        events = new EventSystem(world, this);
        world.AddInputSource(this);
    }

    public static UiSystem Of(World world)
    {
        var s = world.Get<UiSystem>();
        if (s == null) { s = new UiSystem(world); world.Set(s); }
        return s;
    }

    int canvasesVersion;

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        canvases.Add(c);
        canvasesVersion++;
    }

    internal void Unregister(Canvas c)
    {
        if (canvases.Remove(c)) canvasesVersion++;
    }

    public IReadOnlyList<Canvas> Canvases => canvases;

    // --- drawing order of the canvases ---

    readonly List<Canvas> order = new();
    readonly List<int> orderSorting = new();
    int orderBuiltAt = -1, orderCanvasesVersion = -1, orderVersion;

    /// <summary>Root canvases that are drawn, lowest sorting order first (equal orders keep their creation order).</summary>
    public List<Canvas> DrawOrder() => new(Order());

    List<Canvas> Order()
    {
        bool valid = orderBuiltAt == world.hierarchyVersion && orderCanvasesVersion == canvasesVersion;
        for (int k = 0; valid && k < order.Count; k++) valid = order[k].sortingOrder == orderSorting[k];
        if (valid) return order;
        order.Clear();
        foreach (var c in canvases)
        {
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            // inserted after every canvas of the same or a lower order: a stable sort
            int at = order.Count;
            while (at > 0 && order[at - 1].sortingOrder > c.sortingOrder) at--;
            order.Insert(at, c);
        }
        orderSorting.Clear();
        foreach (var c in order) orderSorting.Add(c.sortingOrder);
        orderBuiltAt = world.hierarchyVersion;
        orderCanvasesVersion = canvasesVersion;
        orderVersion++;
        return order;
    }

    // --- the tree of drawn elements, flattened in drawing order ---

    struct Node
    {
        public SceneObject obj;
        public RectTransform rt;
        public CanvasGroup? group;
        public int parent, end;
        public int graphicsStart, graphicsCount;
        public int stampsStart, stampsCount;
        public bool clip, controller;
        public bool layoutRoot;
        /// <summary>Under a group or fitter, or with one in its subtree.</summary>
        public bool layoutRelevant;
        public bool subtreeController;
        // what the last layout and the last draw list saw of this element
        public int layoutSeen, stampsSeen, drawSeen, lookSeen;
        public float alphaSeen;
        // the element's own placement fields as the pass last saw them: when they and every parent's are
        // the same, the rectangle cannot have changed and is not looked at
        public Vector2 anchorMin, anchorMax, pivot, position, sizeDelta;
        public Vector3 scale, euler;
        public bool moved;
    }

    Node[] nodes = new Node[64];
    int nodeCount;
    readonly List<Graphic> graphics = new();
    readonly List<ILayoutStamp> stamps = new();
    readonly List<(Canvas canvas, int start, int end)> trees = new();
    int treeBuiltAt = -1, treeOrderVersion = -1;
    Matrix3x2[] matrices = new Matrix3x2[64];
    float[] alphas = new float[64];

    /// <summary>Brings the flattened tree up to date; true when it was made again.</summary>
    bool EnsureTree()
    {
        var canvasesInOrder = Order();
        if (treeBuiltAt == world.hierarchyVersion && treeOrderVersion == orderVersion) return false;
        nodeCount = 0;
        graphics.Clear();
        stamps.Clear();
        trees.Clear();
        foreach (var c in canvasesInOrder)
        {
            int start = nodeCount;
            AddNode(c.sceneObject, -1);
            trees.Add((c, start, nodeCount));
        }
        if (matrices.Length < nodes.Length) { matrices = new Matrix3x2[nodes.Length]; alphas = new float[nodes.Length]; }
        treeBuiltAt = world.hierarchyVersion;
        treeOrderVersion = orderVersion;
        return true;
    }

    void AddNode(SceneObject o, int parent)
    {
        if (!o.activeInHierarchy) return;
        var rt = o.GetComponent<RectTransform>();
        if (rt == null) return;
        if (nodeCount == nodes.Length) Array.Resize(ref nodes, nodes.Length * 2);
        int index = nodeCount++;
        ref var n = ref nodes[index];
        n = default;
        n.obj = o;
        n.rt = rt;
        n.parent = parent;
        n.layoutSeen = n.drawSeen = -1;
        n.graphicsStart = graphics.Count;
        n.stampsStart = stamps.Count;
        bool groupSeen = false, maskSeen = false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Graphic g && g.enabled && g.IsAlive) graphics.Add(g);
            if (c is CanvasGroup cg && !groupSeen) { groupSeen = true; n.group = cg; }
            if (c is RectMask2D m && !maskSeen) { maskSeen = true; n.clip = m.enabled; }
            if ((c is LayoutGroup || c is ContentSizeFitter) && c.enabled && c.IsAlive) n.controller = true;
            if (c is ILayoutStamp st) stamps.Add(st);
            else if (c is ILayoutElement) stamps.Add(new AlwaysChanging());
        }
        n.graphicsCount = graphics.Count - n.graphicsStart;
        n.stampsCount = stamps.Count - n.stampsStart;
        n.layoutRelevant = parent >= 0 && nodes[parent].controller;
        for (int i = 0; i < o.childCount; i++) AddNode(o.GetChild(i), index);
        ref var done = ref nodes[index];
        done.end = nodeCount;
        done.subtreeController |= done.controller;
        done.layoutRelevant |= done.subtreeController;
        if (parent >= 0) nodes[parent].subtreeController |= done.subtreeController;
    }

    /// <summary>Stands for a layout element of unknown make, which may change at any time.</summary>
    sealed class AlwaysChanging : ILayoutStamp
    {
        int n;
        public int LayoutStamp => ++n;
    }

    int StampsOf(in Node n)
    {
        // every stamp only moves on, so their sum moves on whenever one of them does
        int sum = 0;
        for (int k = 0; k < n.stampsCount; k++) sum = unchecked(sum + stamps[n.stampsStart + k].LayoutStamp);
        return sum;
    }

    // --- layout ---

    public void Deliver(World w) => events.Process();

    public void Advance(float deltaTime) => Layout();

    /// <summary>Layout roots rebuilt and draw lists filled so far (what a quiet screen must not add to).</summary>
    internal int layoutRuns, drawListFills;

    int laidOutFrame = -1, laidOutHierarchy = -1, laidOutWidth, laidOutHeight;

    /// <summary>
    /// Runs the size fitters and layout groups wherever something they read has changed: from each changed
    /// element up to its layout root (the topmost of an unbroken line of parents with a group or fitter),
    /// and down through that root's subtree.
    /// </summary>
    public void Layout()
    {
        bool full = EnsureTree();
        if (full) drawDirty = true;
        int saved = world.uiPassEpoch;
        world.uiPassEpoch = NextEpoch();
        try
        {
            bool any = false;
            for (int i = 0; i < nodeCount; i++)
            {
                ref var n = ref nodes[i];
                var rt = n.rt;
                n.moved = n.parent < 0 || nodes[n.parent].moved || full
                    || rt.anchorMin != n.anchorMin || rt.anchorMax != n.anchorMax || rt.pivot != n.pivot || rt.anchoredPosition != n.position
                    || rt.sizeDelta != n.sizeDelta || rt.localScale != n.scale || rt.localEulerAngles != n.euler;
                if (n.moved)
                {
                    n.anchorMin = rt.anchorMin; n.anchorMax = rt.anchorMax; n.pivot = rt.pivot; n.position = rt.anchoredPosition;
                    n.sizeDelta = rt.sizeDelta; n.scale = rt.localScale; n.euler = rt.localEulerAngles;
                    rt.Validate();
                    // one walk a frame: what the draw list shows is looked at here too. An element whose
                    // rectangle and matrix came out the same leaves its children's alone (the root, looked at
                    // every time for the screen's size, most often)
                    if (rt.drawVersion != n.drawSeen) { n.drawSeen = rt.drawVersion; drawDirty = true; }
                    else if (!full) n.moved = false;
                }
                if (n.group != null)
                {
                    float a = n.group.enabled ? n.group.alpha : -1f;
                    if (!a.Equals(n.alphaSeen)) { n.alphaSeen = a; drawDirty = true; }
                }
                if (n.graphicsCount > 0)
                {
                    int look = 0;
                    for (int k = 0; k < n.graphicsCount; k++) look = unchecked(look + graphics[n.graphicsStart + k].LookStamp);
                    if (look != n.lookSeen) { n.lookSeen = look; drawDirty = true; }
                }
                // an element with no group or fitter above or below it gives no layout anything to do
                if (!n.layoutRelevant && !full) continue;
                int st = StampsOf(n);
                // where no group places the element, moving it moves its subtree as it stands: only a change
                // of its size (or what sets it) asks for its own layout again. A scrolled list is such a move.
                int version = n.parent >= 0 && nodes[n.parent].controller ? rt.layoutVersion : rt.sizeVersion;
                bool dirty = full || (n.moved && version != n.layoutSeen) || st != n.stampsSeen;
                // taken before the layout runs: what the layout itself moves is looked at again next frame,
                // so a layout that needs a second run to settle (as when a group reads sizes its children's
                // fitters set afterwards) gets it
                n.layoutSeen = version;
                n.stampsSeen = st;
                if (!dirty) continue;
                int r = i;
                while (nodes[r].parent >= 0 && nodes[nodes[r].parent].controller) r = nodes[r].parent;
                nodes[r].layoutRoot = true;
                any = true;
            }
            if (any)
            {
                drawDirty = true;
                for (int i = 0; i < nodeCount;)
                {
                    if (!nodes[i].layoutRoot) { i++; continue; }
                    LayoutRebuilder.Rebuild(nodes[i].obj);
                    layoutRuns++;
                    int end = nodes[i].end;
                    for (; i < end; i++) nodes[i].layoutRoot = false;
                }
            }
        }
        finally { world.uiPassEpoch = saved; }
        var screen = ScreenState.Of(world);
        laidOutFrame = world.Clock.frameCount;
        laidOutHierarchy = world.hierarchyVersion;
        laidOutWidth = screen.width;
        laidOutHeight = screen.height;
    }

    // --- the draw list ---

    /// <summary>Something drawn has changed since the draw list was last filled.</summary>
    bool drawDirty = true;
    DrawList? lastList;
    int lastCount = -1, lastWidth, lastHeight;
    readonly List<int> clipEnds = new();

    /// <summary>Lays out and fills <paramref name="into"/> with this frame's drawing, in screen pixels (y up).</summary>
    public DrawList BuildDrawList(DrawList into)
    {
        var screen = ScreenState.Of(world);
        // in the drawing step the frame's layout (and its look at what changed) has already run, unless the
        // renderer has just resized the screen
        if (!world.rendering || laidOutFrame != world.Clock.frameCount || laidOutHierarchy != world.hierarchyVersion
            || laidOutWidth != screen.width || laidOutHeight != screen.height)
            Layout();
        into.screenWidth = screen.width;
        into.screenHeight = screen.height;
        if (drawDirty || into != lastList || into.Count != lastCount || screen.width != lastWidth || screen.height != lastHeight)
        {
            int saved = world.uiPassEpoch;
            world.uiPassEpoch = NextEpoch();
            try { Fill(into); drawListFills++; }
            finally { world.uiPassEpoch = saved; }
            drawDirty = false;
        }
        lastList = into;
        lastCount = into.Count;
        lastWidth = screen.width;
        lastHeight = screen.height;
        return into;
    }

    void Fill(DrawList into)
    {
        into.Clear();
        builder.list = into;
        foreach (var (canvas, start, end) in trees)
        {
            var root = Matrix3x2.CreateScale(canvas.scaleFactor);
            clipEnds.Clear();
            clipRects.Clear();
            for (int i = start; i < end;)
            {
                while (clipEnds.Count > 0 && clipEnds[^1] <= i)
                {
                    clipEnds.RemoveAt(clipEnds.Count - 1);
                    clipRects.RemoveAt(clipRects.Count - 1);
                    builder.PopClip();
                }
                ref var n = ref nodes[i];
                var m = n.rt.localMatrix * (n.parent < 0 ? root : matrices[n.parent]);
                float alpha = n.parent < 0 ? 1f : alphas[n.parent];
                if (n.group != null && n.group.enabled) alpha *= Math.Clamp(n.group.alpha, 0f, 1f);
                if (alpha <= 0f) { i = n.end; continue; }
                matrices[i] = m;
                alphas[i] = alpha;
                var r = n.rt.rect;
                // inside a mask, what lies wholly outside it is not drawn at all: a long scrolled list
                // costs what it shows
                bool culled = n.graphicsCount > 0 && clipRects.Count > 0 && !clipRects[^1].Overlaps(ScreenBounds(r, m));
                for (int k = 0; k < n.graphicsCount && !culled; k++)
                {
                    var g = graphics[n.graphicsStart + k];
                    if (!g.enabled || !g.IsAlive) continue;
                    builder.matrix = m;
                    builder.rect = r;
                    builder.alpha = alpha;
                    builder.tint = g.stateTint;
                    try { g.Populate(builder); }
                    catch (Exception e) { world.Log.Error($"drawing {g} failed: {e.Message}"); }
                }
                if (n.clip)
                {
                    var bounds = ScreenBounds(r, m);
                    builder.PushClip(bounds);
                    clipEnds.Add(n.end);
                    clipRects.Add(clipRects.Count > 0 ? Intersection(clipRects[^1], bounds) : bounds);
                }
                i++;
            }
            while (clipEnds.Count > 0) { clipEnds.RemoveAt(clipEnds.Count - 1); builder.PopClip(); }
        }
    }

    readonly List<Rect> clipRects = new();

    static Rect Intersection(Rect a, Rect b)
    {
        float xMin = MathF.Max(a.xMin, b.xMin), yMin = MathF.Max(a.yMin, b.yMin);
        return Rect.MinMax(xMin, yMin, MathF.Max(xMin, MathF.Min(a.xMax, b.xMax)), MathF.Max(yMin, MathF.Min(a.yMax, b.yMax)));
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
        var order = Order();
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
