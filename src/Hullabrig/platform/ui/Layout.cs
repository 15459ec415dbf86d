/*
 * Computes sizes and positions for interface elements from what their components ask for.
 * LayoutRebuilder walks down from an element, running its size fitters, then its groups, then its
 * children. Both ask LayoutUtility for sizes, which picks one answer among an object's
 * ILayoutElement components. A group is such a component itself and answers by adding up its
 * children, so requests travel up through nested groups while final rectangles are set on the way
 * down. The stamps are separate from this: each compares a component's settings with those last
 * seen, and a moved number tells the reader that they changed.
 */
using System.Numerics;

namespace Hullabrig.Platform.UI;

/// <summary>Sizes an element asks of the layout group that places it; negative means "no opinion".</summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>Among an object's components the highest priority with an opinion wins.</summary>
    int layoutPriority { get; }
}

/// <summary>What the interface pass asks of a component that layouts read, to know whether to lay out again.</summary>
internal interface ILayoutStamp
{
    /// <summary>Moves on whenever something a layout reads of the component has changed since the last ask.</summary>
    int LayoutStamp { get; }
}

/// <summary>Explicit layout sizes for an element, overriding what its graphics ask for.</summary>
public sealed class LayoutElement : Component, ILayoutElement, ILayoutStamp
{
    public bool ignoreLayout;
    /// <summary>
    /// The -1 defaults mean "no opinion", so an untouched field leaves the decision to the object's
    /// graphics and groups, while 0 is an opinion and overrides them.
    /// </summary>
    public float m_minWidth = -1, m_preferredWidth = -1, m_flexibleWidth = -1;
    public float m_minHeight = -1, m_preferredHeight = -1, m_flexibleHeight = -1;

    public float minWidth { get => m_minWidth; set => m_minWidth = value; }
    public float preferredWidth { get => m_preferredWidth; set => m_preferredWidth = value; }
    public float flexibleWidth { get => m_flexibleWidth; set => m_flexibleWidth = value; }
    public float minHeight { get => m_minHeight; set => m_minHeight = value; }
    public float preferredHeight { get => m_preferredHeight; set => m_preferredHeight = value; }
    public float flexibleHeight { get => m_flexibleHeight; set => m_flexibleHeight = value; }
    /// <summary>
    /// Above the 0 of layout groups and of graphics that keep the default, so an explicit size here
    /// wins even when it is the smaller one.
    /// </summary>
    public int layoutPriority => 1;

    int stamp;
    (bool, float, float, float, float, float, float)? seen;

    int ILayoutStamp.LayoutStamp
    {
        get
        {
            var key = (ignoreLayout, m_minWidth, m_preferredWidth, m_flexibleWidth, m_minHeight, m_preferredHeight, m_flexibleHeight);
            // The fields are public and can be written without a setter, so changes are found by
            // comparing a snapshot. The snapshot starts as null, which makes the first ask move
            // the stamp.
            if (seen != key) { seen = key; stamp++; }
            return stamp;
        }
    }
}

public static class LayoutUtility
{
    /// <summary>
    /// Negative answers are skipped, then the highest priority wins and the larger value breaks a
    /// tie. For example, an image asking 64 at priority 0 and a LayoutElement asking 40 at priority
    /// 1 give 40; if the LayoutElement says -1, the result is 64. The fallback is returned when no
    /// enabled, live component has an opinion.
    /// </summary>
    static float Property(RectTransform rt, Func<ILayoutElement, float> get, float fallback)
    {
        float best = fallback;
        int bestPriority = int.MinValue;
        var comps = rt.sceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].enabled || !comps[i].IsAlive) continue;
            float v = get(e);
            if (v < 0) continue;
            if (e.layoutPriority > bestPriority) { best = v; bestPriority = e.layoutPriority; }
            else if (e.layoutPriority == bestPriority && v > best) best = v;
        }
        return best;
    }

    public static float GetMinSize(RectTransform rt, int axis) =>
        axis == 0 ? Property(rt, e => e.minWidth, 0) : Property(rt, e => e.minHeight, 0);

    /// <summary>
    /// Never below the minimum: a minimum of 50 with a preferred size of 30 gives 50. The groups
    /// rely on this when they interpolate between the two.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis) =>
        MathF.Max(GetMinSize(rt, axis), axis == 0 ? Property(rt, e => e.preferredWidth, 0) : Property(rt, e => e.preferredHeight, 0));

    public static float GetFlexibleSize(RectTransform rt, int axis) =>
        axis == 0 ? Property(rt, e => e.flexibleWidth, 0) : Property(rt, e => e.flexibleHeight, 0);

    /// <summary>
    /// A disabled LayoutElement does not take its object out of the layout, even with ignoreLayout
    /// set.
    /// </summary>
    internal static bool Ignored(RectTransform rt) =>
        rt.sceneObject.GetComponent<LayoutElement>() is { ignoreLayout: true, enabled: true };
}

public struct Padding
{
    public int left, right, top, bottom;
    public Padding(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Base of the groups that place their active children; runs in every layout pass.</summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutStamp
{
    public Padding padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    RectTransform? rt;
    public RectTransform rectTransform => rt ??= GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();

    /// <summary>
    /// Scratch list that CollectChildren refills in child order at the start of each Total and
    /// SetLayout. Asking this same group for a size while looping over the list would clear it in
    /// mid-loop.
    /// </summary>
    protected readonly List<RectTransform> children = new();

    protected void CollectChildren()
    {
        children.Clear();
        var o = sceneObject;
        for (int i = 0; i < o.childCount; i++)
        {
            var c = o.GetChild(i);
            // Inactive children are left out altogether, so they take neither a place nor the
            // spacing beside it.
            if (!c.activeInHierarchy) continue;
            var crt = c.GetComponent<RectTransform>();
            if (crt != null && !LayoutUtility.Ignored(crt)) children.Add(crt);
        }
    }

    /// <summary>Places the children inside this element's rectangle.</summary>
    public abstract void SetLayout();

    /// <summary>
    /// The group's own size request: axis 0 is horizontal and 1 vertical; kind 0 is the minimum, 1
    /// the preferred and 2 the flexible size.
    /// </summary>
    protected abstract float Total(int axis, int kind);

    public float minWidth => Total(0, 0);
    public float preferredWidth => Total(0, 1);
    public float flexibleWidth => Total(0, 2);
    public float minHeight => Total(1, 0);
    public float preferredHeight => Total(1, 1);
    public float flexibleHeight => Total(1, 2);
    public int layoutPriority => 0;

    /// <summary>
    /// Reads the anchor's number as a cell in rows of three and returns 0, 0.5 or 1 as the share of
    /// free space put before the content. Number 5 gives 5 % 3 = 2, so 1 horizontally, and 5 / 3 =
    /// 1, so 0.5 vertically. Renumbering TextAnchor would break this.
    /// </summary>
    protected float AlignmentOnAxis(int axis)
    {
        int a = (int)childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Puts a child at a distance from the parent's left (axis 0) or top (axis 1) edge with a size.</summary>
    protected static void Place(RectTransform child, int axis, float pos, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? Edge.Left : Edge.Top, pos, size);

    protected float SizeOf(int axis) => axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;

    protected static float ChildSize(RectTransform c, int axis) => axis == 0 ? c.rect.width : c.rect.height;

    int stamp;
    (int, int, int, int, TextAnchor)? seenBase;

    /// <summary>Whether the subclass's own settings differ from when it was last asked (and remembers them).</summary>
    private protected abstract bool SettingsChanged();

    int ILayoutStamp.LayoutStamp
    {
        get
        {
            var key = (padding.left, padding.right, padding.top, padding.bottom, childAlignment);
            bool changed = seenBase != key;
            seenBase = key;
            // SettingsChanged stands on the left so that it runs, and remembers the subclass's
            // settings, on each ask. A change in both sets of settings moves the stamp just once.
            if (SettingsChanged() | changed) stamp++;
            return stamp;
        }
    }
}

/// <summary>Children in a row (horizontal) or a column (vertical), with spacing, alignment and optional size control.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childControlWidth = true;
    public bool childControlHeight = true;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;

    protected abstract bool isVertical { get; }

    (float, bool, bool, bool, bool)? seen;

    private protected override bool SettingsChanged()
    {
        var key = (spacing, childControlWidth, childControlHeight, childForceExpandWidth, childForceExpandHeight);
        if (seen == key) return false;
        seen = key;
        return true;
    }

    bool Controls(int axis) => axis == 0 ? childControlWidth : childControlHeight;
    bool Expands(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    /// <summary>
    /// On an axis the group does not control, the child's current size serves as both minimum and
    /// preferred size. Forced expansion then raises the flexible weight to at least 1 whether or
    /// not the axis is controlled.
    /// </summary>
    void ChildSizes(RectTransform c, int axis, out float min, out float pref, out float flex)
    {
        if (Controls(axis))
        {
            min = LayoutUtility.GetMinSize(c, axis);
            pref = LayoutUtility.GetPreferredSize(c, axis);
            flex = LayoutUtility.GetFlexibleSize(c, axis);
        }
        else
        {
            min = pref = ChildSize(c, axis);
            flex = 0;
        }
        if (Expands(axis)) flex = MathF.Max(flex, 1);
    }

    protected override float Total(int axis, int kind)
    {
        CollectChildren();
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        // True on the axis the children are lined up on, where sizes add up; across it the largest
        // child decides. Preferred widths of 50 and 70 with spacing 10 and padding 5 + 5 give 140
        // for a row but 80 for a column.
        bool along = isVertical == (axis == 1);
        float total = 0;
        foreach (var c in children)
        {
            ChildSizes(c, axis, out float min, out float pref, out float flex);
            float v = kind == 0 ? min : kind == 1 ? pref : flex;
            total = along ? total + v : MathF.Max(total, v);
        }
        // Flexible sizes are weights for sharing spare space, not lengths, so padding and spacing
        // are not added.
        if (kind == 2) return total;
        if (along && children.Count > 1) total += spacing * (children.Count - 1);
        return total + pad;
    }

    float[] sizes = Array.Empty<float>();

    public override void SetLayout()
    {
        CollectChildren();
        // Widths are placed before heights because a child's height may depend on its width, as a
        // nested grid's row count does.
        for (int axis = 0; axis < 2; axis++)
        {
            bool along = isVertical == (axis == 1);
            float size = SizeOf(axis);
            float padStart = axis == 0 ? padding.left : padding.top;
            float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            float align = AlignmentOnAxis(axis);
            if (!along)
            {
                foreach (var c in children)
                {
                    ChildSizes(c, axis, out float min, out float pref, out float flex);
                    // Across the line a flexible child fills the inner size and another gets its
                    // preferred size capped to it, but neither drops below its minimum. With inner
                    // 100, minimum 20 and preferred 60 the child gets 60, or 100 if flexible.
                    float s = Controls(axis) ? MathF.Max(min, flex > 0 ? inner : MathF.Min(pref, inner)) : ChildSize(c, axis);
                    Place(c, axis, padStart + (inner - s) * align, s);
                }
                continue;
            }
            float totalMin = 0, totalPref = 0, totalFlex = 0;
            foreach (var c in children)
            {
                ChildSizes(c, axis, out float min, out float pref, out float flex);
                totalMin += min; totalPref += pref; totalFlex += flex;
            }
            float spacingTotal = children.Count > 1 ? spacing * (children.Count - 1) : 0;
            float avail = inner - spacingTotal;
            // between the minimum and the preferred sizes the children share the space in proportion;
            // beyond the preferred sizes the flexible ones take the rest
            float toPref = totalPref > totalMin ? Math.Clamp((avail - totalMin) / (totalPref - totalMin), 0, 1) : 1;
            // Spare length per unit of flexible weight: 200 available, 150 preferred and a total
            // weight of 2 give 25 each. It stays 0 without flexible children, which also avoids
            // dividing by zero.
            float extra = avail > totalPref && totalFlex > 0 ? (avail - totalPref) / totalFlex : 0;
            float used = 0;
            // The buffer is kept between passes and only grows, so entries past children.Count may
            // be left from an earlier pass.
            if (sizes.Length < children.Count) sizes = new float[Math.Max(children.Count, sizes.Length * 2)];
            for (int i = 0; i < children.Count; i++)
            {
                ChildSizes(children[i], axis, out float min, out float pref, out float flex);
                // With total minimum 40, total preferred 140 and 90 available, toPref is 0.5, so a
                // child of minimum 20 and preferred 60 gets 40.
                sizes[i] = Controls(axis) ? min + (pref - min) * toPref + flex * extra : pref + flex * extra;
                used += sizes[i];
            }
            // Alignment matters only without flexible children, since those absorb the spare
            // length. When the children overflow, the Max keeps the first one at the padding edge.
            float pos = padStart + (totalFlex > 0 ? 0 : MathF.Max(0, avail - used) * align);
            for (int i = 0; i < children.Count; i++)
            {
                var c = children[i];
                // An uncontrolled child keeps its own size unless there is spare length to hand
                // out; then its share is added to it.
                if (Controls(axis) || extra > 0) Place(c, axis, pos, sizes[i]);
                else Place(c, axis, pos, ChildSize(c, axis));
                pos += sizes[i] + spacing;
            }
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => true;
}

/// <summary>Children in cells of one size, row by row from the upper-left corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public Constraint constraint = Constraint.Flexible;
    public int constraintCount = 2;

    (Vector2, Vector2, Constraint, int)? seen;

    private protected override bool SettingsChanged()
    {
        var key = (cellSize, spacing, constraint, constraintCount);
        if (seen == key) return false;
        seen = key;
        return true;
    }

    (int cols, int rows) Grid(float width)
    {
        // Counts at least one child so that the Clamp below has a valid range for an empty group.
        // The children list must be collected before this is called.
        int n = Math.Max(1, children.Count);
        int cols;
        switch (constraint)
        {
            case Constraint.FixedColumnCount: cols = Math.Max(1, constraintCount); break;
            case Constraint.FixedRowCount: cols = (int)MathF.Ceiling(n / (float)Math.Max(1, constraintCount)); break;
            default:
                // One spacing is added because n columns have only n - 1 gaps. A width of 320 with
                // cells of 100 and spacing 10 gives 330 / 110 = 3 columns; the small tolerance
                // keeps rounding from losing the last one.
                float inner = width - padding.horizontal + spacing.X;
                cols = Math.Max(1, (int)MathF.Floor((inner + 0.001f) / (cellSize.X + spacing.X)));
                break;
        }
        // No more columns than children, so SetLayout aligns the columns in use rather than empty
        // ones.
        cols = Math.Clamp(cols, 1, n);
        return (cols, (int)MathF.Ceiling(children.Count / (float)cols));
    }

    protected override float Total(int axis, int kind)
    {
        CollectChildren();
        if (kind == 2) return 0;
        if (axis == 0)
        {
            // Without a constraint the minimum is one column and the preferred width aims at a
            // square block: 7 children ask for 3 columns, as the root of 7 is rounded up.
            int cols = constraint == Constraint.FixedColumnCount ? Math.Max(1, constraintCount)
                : constraint == Constraint.FixedRowCount ? (int)MathF.Ceiling(children.Count / (float)Math.Max(1, constraintCount))
                : (kind == 0 ? 1 : (int)MathF.Ceiling(MathF.Sqrt(children.Count)));
            return padding.horizontal + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X;
        }
        // The rows follow from the element's current width, so that width must be set before the
        // height is asked for.
        var (_, rows) = Grid(rectTransform.rect.width);
        return padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
    }

    public override void SetLayout()
    {
        CollectChildren();
        if (children.Count == 0) return;
        var r = rectTransform.rect;
        var (cols, rows) = Grid(r.width);
        float usedW = cols * cellSize.X + (cols - 1) * spacing.X, usedH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        // The block of cells is aligned as a whole; a last row that is not full still starts at
        // the block's left edge.
        float startX = padding.left + (r.width - padding.horizontal - usedW) * AlignmentOnAxis(0);
        float startY = padding.top + (r.height - padding.vertical - usedH) * AlignmentOnAxis(1);
        for (int i = 0; i < children.Count; i++)
        {
            // Fills row by row: with 3 columns, child 4 lands in column 1 of row 1, both counted
            // from 0.
            int cx = i % cols, cy = i / cols;
            Place(children[i], 0, startX + cx * (cellSize.X + spacing.X), cellSize.X);
            Place(children[i], 1, startY + cy * (cellSize.Y + spacing.Y), cellSize.Y);
        }
    }
}

/// <summary>Sizes its own element to the minimum or preferred size of its content on each axis.</summary>
public sealed class ContentSizeFitter : Component, ILayoutStamp
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    int stamp;
    (FitMode, FitMode)? seen;

    int ILayoutStamp.LayoutStamp
    {
        get
        {
            var key = (horizontalFit, verticalFit);
            if (seen != key) { seen = key; stamp++; }
            return stamp;
        }
    }

    public void SetLayout()
    {
        var rt = sceneObject.GetComponent<RectTransform>();
        if (rt == null) return;
        // Width is fitted first, because the preferred height asked for below may depend on it.
        if (horizontalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(Axis.Horizontal, horizontalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, 0) : LayoutUtility.GetPreferredSize(rt, 0));
        if (verticalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(Axis.Vertical, verticalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, 1) : LayoutUtility.GetPreferredSize(rt, 1));
    }
}

/// <summary>Runs layouts: size fitters and groups, from the given element down.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out an element's subtree now, so sizes and positions are final when this returns.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root) => Rebuild(root.sceneObject);

    internal static void Rebuild(SceneObject o)
    {
        if (!o.activeInHierarchy) return;
        var comps = o.Components;
        // Fitters run before groups, whatever the order of the components, because a group places
        // its children inside the rectangle that a fitter may resize.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFitter f && f.enabled && f.IsAlive) f.SetLayout();
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g && g.enabled && g.IsAlive) g.SetLayout();
        // Children come last, since their own groups read the rectangles just assigned. A child's
        // fitter therefore runs after its parent's group and decides the final size on the axes it
        // fits.
        for (int i = 0; i < o.childCount; i++) Rebuild(o.GetChild(i));
    }
}
