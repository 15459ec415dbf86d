using System.Numerics;

namespace Hullabrig.Platform.UI;

/// <summary>What a pointer handler gets: positions are screen pixels with y growing upward.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    /// <summary>The object under the pointer when the event happened.</summary>
    public SceneObject? pointerCurrentRaycast;
    /// <summary>The object that took the pointer-down (gets the pointer-up).</summary>
    public SceneObject? pointerPress;
    public SceneObject? pointerDrag;
    public bool dragging;
    public int clickCount;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>Receives typed characters and editing keys while it is the selected element.</summary>
public interface IKeyboardHandler
{
    void OnCharacter(char c);
    void OnKey(EditKey key);
}

/// <summary>Told when another element (or nothing) becomes selected.</summary>
public interface IDeselectHandler { void OnDeselect(); }

public enum EditKey { Backspace, Enter, Escape }

public enum PointerAction { Move, Down, Up, Scroll }

public readonly record struct PointerInput(PointerAction action, Vector2 position, Vector2 scroll = default);

public readonly record struct KeyInput(char character, EditKey? key);

/// <summary>Where pointer and key input come from: the host's mouse and keyboard, or code.</summary>
public interface IUiInputSource
{
    void Collect(List<PointerInput> pointer, List<KeyInput> keys);
}

/// <summary>
/// Pointer and keys driven from code: tests, debug tools and automation. Input is queued and delivered in
/// the next frame's input step, in order.
/// </summary>
public sealed class InjectedInput : IUiInputSource
{
    readonly List<PointerInput> pending = new();
    readonly List<KeyInput> keys = new();
    public Vector2 position { get; private set; }

    public void Collect(List<PointerInput> pointer, List<KeyInput> k)
    {
        pointer.AddRange(pending);
        k.AddRange(keys);
        pending.Clear();
        keys.Clear();
    }

    public InjectedInput MoveTo(Vector2 p) { position = p; pending.Add(new(PointerAction.Move, p)); return this; }
    public InjectedInput Press(Vector2 p) { MoveTo(p); pending.Add(new(PointerAction.Down, p)); return this; }
    public InjectedInput Release(Vector2 p)
    {
        if (p != position) MoveTo(p);
        pending.Add(new(PointerAction.Up, p));
        return this;
    }
    public InjectedInput Release() => Release(position);
    public InjectedInput Click(Vector2 p) => Press(p).Release(p);
    public InjectedInput Scroll(Vector2 p, Vector2 amount) { MoveTo(p); pending.Add(new(PointerAction.Scroll, p, amount)); return this; }

    /// <summary>A press at <paramref name="from"/>, moves in even steps and a release at <paramref name="to"/>.</summary>
    public InjectedInput Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        return Release(to);
    }

    public InjectedInput Type(string text) { foreach (var c in text) keys.Add(new(c, null)); return this; }
    public InjectedInput Key(EditKey key) { keys.Add(new('\0', key)); return this; }
}

/// <summary>
/// Routes pointer input to interface objects. A press goes to the deepest object under the pointer (or its
/// nearest ancestor) that handles pointer-down, to every handling component on it; the release goes to the
/// pressed object; a click only when the release is over the same click handler. Dragging starts past a
/// small threshold and goes to the nearest drag handler; when that is not the pressed object, the press
/// ends there and no click follows (a list scrolled by dragging one of its buttons does not press it).
/// </summary>
public sealed class EventSystem
{
    /// <summary>Screen pixels the pointer must move while pressed before a drag begins.</summary>
    public float dragThreshold = 10f;

    readonly World world;
    readonly UiSystem ui;
    readonly List<IUiInputSource> sources = new();
    readonly List<PointerInput> pointerBuffer = new();
    readonly List<KeyInput> keyBuffer = new();
    PointerEventData? current;
    SceneObject? clickTarget;
    SceneObject? selected;
    public Vector2 pointerPosition { get; private set; }
    public bool pointerDown => current != null;

    internal EventSystem(World world, UiSystem ui) { this.world = world; this.ui = ui; }

    public static EventSystem Of(World world) => UiSystem.Of(world).events;

    public void AddSource(IUiInputSource s) { if (!sources.Contains(s)) sources.Add(s); }
    public void RemoveSource(IUiInputSource s) => sources.Remove(s);

    /// <summary>A new injected input source attached to this world.</summary>
    public InjectedInput Inject()
    {
        var i = new InjectedInput();
        AddSource(i);
        return i;
    }

    public SceneObject? currentSelected => selected.Alive() ? selected : null;

    /// <summary>Makes an object the receiver of keys; the previous one hears that it lost the selection.</summary>
    public void SetSelected(SceneObject? o)
    {
        if (o == selected) return;
        var old = selected;
        selected = o;
        if (old.Alive()) Each<IDeselectHandler>(old!, h => h.OnDeselect());
    }

    /// <summary>Releases of the pointer seen in this frame, for the immediate-mode GUI's buttons.</summary>
    public readonly List<Vector2> releasesThisFrame = new();
    public readonly List<Vector2> pressesThisFrame = new();

    internal void Process()
    {
        releasesThisFrame.Clear();
        pressesThisFrame.Clear();
        pointerBuffer.Clear();
        keyBuffer.Clear();
        foreach (var s in sources) s.Collect(pointerBuffer, keyBuffer);
        if (pointerBuffer.Count > 0) ui.Layout();
        foreach (var p in pointerBuffer) Handle(p);
        foreach (var k in keyBuffer)
        {
            var target = currentSelected;
            if (target == null) break;
            if (k.key is { } key) Each<IKeyboardHandler>(target, h => h.OnKey(key));
            else Each<IKeyboardHandler>(target, h => h.OnCharacter(k.character));
        }
    }

    void Handle(PointerInput input)
    {
        var p = input.position;
        var delta = p - pointerPosition;
        pointerPosition = p;
        switch (input.action)
        {
            case PointerAction.Move:
                if (current == null) return;
                current.delta = delta;
                current.position = p;
                current.pointerCurrentRaycast = ui.HitTest(p);
                if (current.pointerDrag.Alive() && !current.dragging && Vector2.Distance(p, current.pressPosition) >= dragThreshold)
                {
                    current.dragging = true;
                    Each<IBeginDragHandler>(current.pointerDrag!, h => h.OnBeginDrag(current));
                    if (current.pointerPress != null && current.pointerPress != current.pointerDrag)
                    {
                        if (current.pointerPress.Alive()) Each<IPointerUpHandler>(current.pointerPress, h => h.OnPointerUp(current));
                        current.pointerPress = null;
                        clickTarget = null;
                    }
                }
                if (current.dragging && current.pointerDrag.Alive()) Each<IDragHandler>(current.pointerDrag!, h => h.OnDrag(current));
                return;

            case PointerAction.Down:
            {
                pressesThisFrame.Add(p);
                if (current != null) Handle(new PointerInput(PointerAction.Up, p));
                var hit = ui.HitTest(p);
                var e = new PointerEventData { position = p, pressPosition = p, pointerCurrentRaycast = hit, clickCount = 1 };
                current = e;
                var sel = FindUp<IKeyboardHandler>(hit);
                if (sel != selected) SetSelected(null);
                var down = FindUp<IPointerDownHandler>(hit);
                clickTarget = FindUp<IPointerClickHandler>(hit);
                e.pointerPress = down ?? clickTarget;
                e.pointerDrag = FindUp<IDragHandler>(hit);
                if (down != null) Each<IPointerDownHandler>(down, h => h.OnPointerDown(e));
                return;
            }

            case PointerAction.Up:
            {
                releasesThisFrame.Add(p);
                var e = current;
                if (e == null) return;
                current = null;
                e.position = p;
                e.delta = delta;
                var hit = ui.HitTest(p);
                e.pointerCurrentRaycast = hit;
                if (e.pointerPress.Alive()) Each<IPointerUpHandler>(e.pointerPress!, h => h.OnPointerUp(e));
                var upClick = FindUp<IPointerClickHandler>(hit);
                if (upClick != null && upClick == clickTarget && upClick.Alive()) Each<IPointerClickHandler>(upClick, h => h.OnPointerClick(e));
                if (e.dragging && e.pointerDrag.Alive()) Each<IEndDragHandler>(e.pointerDrag!, h => h.OnEndDrag(e));
                e.dragging = false;
                clickTarget = null;
                return;
            }

            case PointerAction.Scroll:
            {
                var hit = ui.HitTest(p);
                var target = FindUp<IScrollHandler>(hit);
                if (target != null)
                {
                    var e = new PointerEventData { position = p, scrollDelta = input.scroll, pointerCurrentRaycast = hit };
                    Each<IScrollHandler>(target, h => h.OnScroll(e));
                }
                return;
            }
        }
    }

    static SceneObject? FindUp<T>(SceneObject? o) where T : class
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var comps = p.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isActiveAndEnabled) return p;
        }
        return null;
    }

    void Each<T>(SceneObject o, Action<T> call) where T : class
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].isActiveAndEnabled) continue;
            try { call(h); }
            catch (Exception ex) { world.Log.Error($"{typeof(T).Name} on {comps[i]} failed: {ex}"); }
        }
    }
}
