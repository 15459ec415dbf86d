/*
 * Gives widgets a pressed state and a look, and builds on it a click button and an on/off switch
 * that can belong to a group. Pointer events change isPressed, and RefreshLook turns the state
 * into a tint or a swapped sprite. A toggle's changes run through Toggle.Set, which tells its
 * group when it goes on; the group then turns the others off, coming back into Set for each. The
 * group's switching flag marks that inner round.
 */
namespace Hullabrig.Platform.UI;

public enum SelectableTransition { None, ColorTint, SpriteSwap }

/// <summary>Base of the widgets: interactable switch, pressed state, and its look on the target graphic.</summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    bool interactableSelf = true;
    public Graphic? targetGraphic;
    public SelectableTransition transition = SelectableTransition.ColorTint;
    public Color normalColor = Color.white;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>The picture shown while pressed with <see cref="SelectableTransition.SpriteSwap"/>.</summary>
    public Sprite? pressedSprite;

    public bool isPressed { get; private set; }

    public bool interactable
    {
        get => interactableSelf;
        set { interactableSelf = value; RefreshLook(); }
    }

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
        RefreshLook();
    }

    public bool IsInteractable() => interactableSelf && isActiveAndEnabled && UiSystem.GroupsAllowInteraction(sceneObject);

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        isPressed = true;
        RefreshLook();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        // Cleared without asking IsInteractable, so a widget switched off while held does not stay
        // pressed.
        isPressed = false;
        RefreshLook();
    }

    protected internal override void OnDisable()
    {
        isPressed = false;
        RefreshLook();
    }

    protected void RefreshLook()
    {
        var g = targetGraphic;
        if (g == null) return;
        // Tests IsAlive where IsInteractable tests isActiveAndEnabled, so disabling the component
        // does not by itself give the disabled colour.
        bool usable = interactableSelf && IsAlive && UiSystem.GroupsAllowInteraction(sceneObject);
        if (transition == SelectableTransition.ColorTint)
            g.stateTint = !usable ? disabledColor : isPressed ? pressedColor : normalColor;
        else g.stateTint = Color.white;
        // Null takes the swapped picture off again on release, or when the transition is another
        // one.
        if (g is Image img) img.overrideSprite = transition == SelectableTransition.SpriteSwap && isPressed ? pressedSprite : null;
    }
}

/// <summary>Raises <see cref="onClick"/> when clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UiEvent onClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) onClick.Invoke();
    }
}

/// <summary>An on/off switch; in a group at most one is on (exactly one unless the group allows none).</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool on;
    ToggleGroup? m_group;
    /// <summary>Shown while the toggle is on (its check mark).</summary>
    public Graphic? graphic;
    public readonly UiEvent<bool> onValueChanged = new();

    public ToggleGroup? group
    {
        get => m_group;
        set
        {
            m_group?.Unregister(this);
            m_group = value;
            m_group?.Register(this);
            // A toggle that joins while on turns off the others in its new group, and they raise
            // their events.
            if (on) m_group?.NotifyToggleOn(this);
        }
    }

    public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>
    /// An unchanged value returns early and raises nothing. With A on in a group, switching B on
    /// sets B, turns A off with A's event, and raises B's event last, so B's listeners see the
    /// group settled. Without notify, A goes off silently too.
    /// </summary>
    void Set(bool value, bool notify)
    {
        if (on == value) return;
        // the last toggle on in a group that needs one stays on
        if (!value && m_group != null && !m_group.allowSwitchOff && m_group.ActiveCount() == 1 && on && !m_group.switching) return;
        on = value;
        if (on && m_group != null) m_group.NotifyToggleOn(this, notify);
        RefreshGraphic();
        if (notify) onValueChanged.Invoke(on);
    }

    protected internal override void Awake()
    {
        base.Awake();
        RefreshGraphic();
    }

    void RefreshGraphic()
    {
        if (graphic != null) graphic.enabled = on;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) isOn = !isOn;
    }

    protected internal override void OnDestroy() => m_group?.Unregister(this);
}

public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;
    readonly List<Toggle> toggles = new();
    /// <summary>
    /// True while the group itself turns toggles off, which lifts the rule in Toggle.Set that keeps
    /// the last one on. SetAllTogglesOff depends on it: with two on, the second is the only one
    /// left when its turn comes and would refuse.
    /// </summary>
    internal bool switching;

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal int ActiveCount() => toggles.Count(t => t.isOn);

    public void NotifyToggleOn(Toggle on, bool notify = true)
    {
        switching = true;
        // The finally block restores the rule even when a listener throws.
        try
        {
            // Walks a copy, because listeners run inside the loop and may add toggles to the group
            // or remove them.
            foreach (var t in toggles.ToArray())
                if (t != on && t.isOn)
                {
                    if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false);
                }
        }
        finally { switching = false; }
    }

    public bool AnyTogglesOn() => toggles.Any(t => t.isOn);
    /// <summary>
    /// The list is a snapshot, so a caller may switch toggles while going through it.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn).ToList();

    /// <summary>
    /// Leaves none on even when allowSwitchOff is false.
    /// </summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        switching = true;
        try
        {
            foreach (var t in toggles.ToArray())
                if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
        finally { switching = false; }
    }
}
