using System.Numerics;

namespace Hullabrig.Platform.UI;

/// <summary>
/// The rectangle of an interface object, placed inside its parent's rectangle by anchors, a pivot, an
/// anchored position and a size delta, then scaled and rotated about its pivot. Coordinates grow right and
/// up. A rotation about the vertical axis has no depth on a flat canvas, so it is drawn as the horizontal
/// mirror it looks like (the x scale times its cosine).
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);
    public Vector3 localScale = Vector3.One;
    /// <summary>Degrees; z turns the element in the view plane (counter-clockwise), y mirrors it.</summary>
    public Vector3 localEulerAngles;

    public RectTransform? parent
    {
        get
        {
            RefreshLinks();
            return linkedParent;
        }
    }

    /// <summary>The canvas that draws this element (the nearest at or above it).</summary>
    public Canvas? canvas => sceneObject.GetComponentInParent<Canvas>();

    internal Canvas? RootCanvasHere
    {
        get
        {
            RefreshLinks();
            return linkedRootCanvas;
        }
    }

    // What the rectangle was last computed from, and what came of it. Anchors and sizes are plain fields
    // anyone may write, so a read compares them with the inputs kept here; in the interface pass, where no
    // game code runs, a rectangle checked once is not checked again (see World.uiPassEpoch).
    World? owningWorld;
    Cache c = new() { linkedAt = -1, inParentRectVersion = -1 };
    RectTransform? linkedParent;
    Canvas? linkedRootCanvas;
    bool linksChanged;
    RectTransform? inParent;

    // kept together, since the interface pass reads all of it for every element in every frame
    struct Cache
    {
        public int checkedEpoch, linkedAt, inParentRectVersion, rectVersion, layoutVersion, sizeVersion, drawVersion;
        public Vector2 inAnchorMin, inAnchorMax, inPivot, inPosition, inSizeDelta, inRootSize;
        public Vector3 inScale, inEuler;
        public Vector2 size, position, rectPivot;
        public Matrix3x2 matrix;
    }

    /// <summary>Moves on when the rectangle (size or pivot), on which the children's rectangles hang, changes.</summary>
    internal int rectVersion => c.rectVersion;
    /// <summary>Moves on when anything a layout reads (anchors, pivot, position, size delta, the rectangle) changes.</summary>
    internal int layoutVersion => c.layoutVersion;
    /// <summary>Moves on when anything a layout reads but the position changes: what the element's own layout depends on.</summary>
    internal int sizeVersion => c.sizeVersion;
    /// <summary>Moves on when the rectangle or the matrix, from which the element is drawn, changes.</summary>
    internal int drawVersion => c.drawVersion;

    void RefreshLinks()
    {
        var o = sceneObject;
        if (c.linkedAt == o.world.hierarchyVersion) return;
        c.linkedAt = o.world.hierarchyVersion;
        var p = o.Parent?.GetComponent<RectTransform>();
        var canvasHere = p == null ? GetComponent<Canvas>() : null;
        if (p != linkedParent || canvasHere != linkedRootCanvas) linksChanged = true;
        linkedParent = p;
        linkedRootCanvas = canvasHere;
    }

    /// <summary>Brings the cached rectangle and matrix up to date with the fields and the parent.</summary>
    internal void Validate()
    {
        var w = owningWorld ??= sceneObject.world;
        int epoch = w.uiPassEpoch;
        if (epoch != 0 && c.checkedEpoch == epoch) return;
        if (c.linkedAt != w.hierarchyVersion) RefreshLinks();
        bool changed = linksChanged;
        linksChanged = false;
        var p = linkedParent;
        Vector2 rootSize = default;
        if (linkedRootCanvas is { } root) rootSize = root.size;
        else if (p != null && (epoch == 0 || p.c.checkedEpoch != epoch)) p.Validate();
        if (changed || rootSize != c.inRootSize || p != inParent || (p != null && p.c.rectVersion != c.inParentRectVersion)
            || anchorMin != c.inAnchorMin || anchorMax != c.inAnchorMax || pivot != c.inPivot || anchoredPosition != c.inPosition
            || sizeDelta != c.inSizeDelta || localScale != c.inScale || localEulerAngles != c.inEuler)
            Recompute(rootSize, p);
        c.checkedEpoch = epoch;
    }

    void Recompute(Vector2 rootSize, RectTransform? p)
    {
        // read before the inputs are taken over below
        bool sizeInputs = anchorMin != c.inAnchorMin || anchorMax != c.inAnchorMax || pivot != c.inPivot || sizeDelta != c.inSizeDelta;
        bool layoutInputs = sizeInputs || anchoredPosition != c.inPosition;
        c.inAnchorMin = anchorMin; c.inAnchorMax = anchorMax; c.inPivot = pivot; c.inPosition = anchoredPosition;
        c.inSizeDelta = sizeDelta; c.inScale = localScale; c.inEuler = localEulerAngles; c.inRootSize = rootSize;
        inParent = p;
        c.inParentRectVersion = p?.rectVersion ?? -1;

        Vector2 newSize, newPosition;
        if (linkedRootCanvas != null)
        {
            newSize = rootSize;
            newPosition = rootSize * pivot;
        }
        else if (p == null)
        {
            newSize = sizeDelta;
            newPosition = anchoredPosition;
        }
        else
        {
            var pr = p.rect;
            newSize = (anchorMax - anchorMin) * pr.size + sizeDelta;
            var aMin = pr.min + anchorMin * pr.size;
            var aMax = pr.min + anchorMax * pr.size;
            newPosition = aMin + (aMax - aMin) * pivot + anchoredPosition;
        }

        float mirror = MathF.Cos(localEulerAngles.Y * MathF.PI / 180f);
        if (MathF.Abs(mirror) < 1e-6f) mirror = 0f;
        var m = Matrix3x2.CreateScale(localScale.X * mirror, localScale.Y);
        if (localEulerAngles.Z != 0f) m *= Matrix3x2.CreateRotation(localEulerAngles.Z * MathF.PI / 180f);
        m *= Matrix3x2.CreateTranslation(newPosition);

        bool rectChanged = newSize != c.size || pivot != c.rectPivot;
        if (rectChanged) c.rectVersion++;
        if (rectChanged || layoutInputs || newPosition != c.position) c.layoutVersion++;
        if (rectChanged || sizeInputs) c.sizeVersion++;
        c.rectPivot = pivot;
        c.size = newSize;
        c.position = newPosition;
        c.matrix = m;
        c.drawVersion++;
    }

    /// <summary>Called by the toolkit's own writers of the fields: in the pass, rectangles are checked afresh.</summary>
    void Moved()
    {
        var w = sceneObject.world;
        if (w.uiPassEpoch != 0) w.uiPassEpoch = UI.UiSystem.NextEpoch();
    }

    /// <summary>The rectangle in this element's own space: the pivot is the origin.</summary>
    public Rect rect
    {
        get
        {
            Validate();
            return new Rect(-pivot.X * c.size.X, -pivot.Y * c.size.Y, c.size.X, c.size.Y);
        }
    }

    /// <summary>The pivot's position in the parent's space (the parent's pivot is its origin).</summary>
    public Vector2 localPosition
    {
        get
        {
            Validate();
            return c.position;
        }
    }

    public float rotation { get => localEulerAngles.Z; set => localEulerAngles.Z = value; }

    /// <summary>From this element's space to its parent's.</summary>
    public Matrix3x2 localMatrix
    {
        get
        {
            Validate();
            return c.matrix;
        }
    }

    /// <summary>From this element's space to its root canvas's space (origin at the canvas's lower-left corner).</summary>
    public Matrix3x2 localToCanvas
    {
        get
        {
            var m = localMatrix;
            for (var p = parent; p != null; p = p.parent) m *= p.localMatrix;
            return m;
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, localToCanvas);

    /// <summary>A canvas point in this element's space; false when the element is squashed flat.</summary>
    public bool InverseTransformPoint(Vector2 canvasPoint, out Vector2 local)
    {
        if (!Matrix3x2.Invert(localToCanvas, out var inv)) { local = default; return false; }
        local = Vector2.Transform(canvasPoint, inv);
        return true;
    }

    /// <summary>The four corners in canvas space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = rect;
        var m = localToCanvas;
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
    }

    /// <summary>The axis-aligned bounds of the element in canvas space.</summary>
    public Rect CanvasBounds()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetWorldCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var delta = value - offsetMin;
            sizeDelta -= delta;
            anchoredPosition += delta * (Vector2.One - pivot);
            Moved();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var delta = value - offsetMax;
            sizeDelta += delta;
            anchoredPosition += delta * pivot;
            Moved();
        }
    }

    /// <summary>Gives the element this size on one axis, whatever its anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var p = parent;
        float parentSize = p == null ? 0f : (i == 0 ? p.rect.width : p.rect.height);
        float anchorSpan = (i == 0 ? anchorMax.X - anchorMin.X : anchorMax.Y - anchorMin.Y) * parentSize;
        if (i == 0) sizeDelta.X = size - anchorSpan; else sizeDelta.Y = size - anchorSpan;
        Moved();
    }

    /// <summary>Anchors to one edge of the parent and places the element at an inset from it with a size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1f : 0f;
        if (axis == 0) { anchorMin.X = anchor; anchorMax.X = anchor; sizeDelta.X = size; }
        else { anchorMin.Y = anchor; anchorMax.Y = anchor; sizeDelta.Y = size; }
        float piv = axis == 0 ? pivot.X : pivot.Y;
        float pos = end ? -inset - size * (1f - piv) : inset + size * piv;
        if (axis == 0) anchoredPosition.X = pos; else anchoredPosition.Y = pos;
        Moved();
    }

    /// <summary>Stretches the element over its parent's whole rectangle.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        Moved();
    }

    public int childCount => sceneObject.childCount;

    public RectTransform? GetChild(int index) => sceneObject.GetChild(index).GetComponent<RectTransform>();

    public void SetAsLastSibling() => sceneObject.SetAsLastSibling();
    public void SetAsFirstSibling() => sceneObject.SetAsFirstSibling();
    public void SetSiblingIndex(int i) => sceneObject.SetSiblingIndex(i);
}

public enum Axis { Horizontal = 0, Vertical = 1 }

public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

/// <summary>Interface objects: a scene object with a rectangle.</summary>
public static class UiObjects
{
    /// <summary>Makes an interface object under <paramref name="parent"/> with a rectangle of that size.</summary>
    public static RectTransform Create(string name, SceneObject? parent, float width = 100f, float height = 100f, World? world = null)
    {
        var o = new SceneObject(name, parent, world);
        var rt = o.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(width, height);
        return rt;
    }

    public static RectTransform Create(string name, RectTransform parent, float width = 100f, float height = 100f) =>
        Create(name, parent.sceneObject, width, height);

    /// <summary>
    /// Makes an interface object of that size under <paramref name="parent"/>, its top-left corner at
    /// (<paramref name="x"/>, <paramref name="yTop"/>) from the parent's top-left corner, y growing downward.
    /// </summary>
    public static RectTransform PlaceTopLeft(RectTransform parent, string name, float x, float yTop, float w, float h)
    {
        var rt = Create(name, parent, w, h);
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(x, -yTop);
        return rt;
    }

    /// <summary>Adds a component to the object of a rectangle and returns it.</summary>
    public static T Add<T>(this RectTransform rt) where T : Component, new() => rt.sceneObject.AddComponent<T>();
}
