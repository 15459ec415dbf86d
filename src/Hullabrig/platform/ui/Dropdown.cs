/*
 * Shows the chosen option in a caption and builds its pop-up list afresh at each opening. Show
 * puts a clear blocker and then the list under the root canvas, and Hide destroys both. A click on
 * a row assigns value, which goes through Set to clamp the index, refresh the caption and notify
 * listeners, and then closes the list. The options list is public, so code that edits it directly
 * must call RefreshShownValue itself.
 */
using System.Numerics;

namespace Hullabrig.Platform.UI;

/// <summary>
/// A caption showing the chosen option; a click opens the list of options over everything else, a click on
/// an option chooses it, and a click anywhere outside closes the list.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData
    {
        public string text;
        public Sprite? image;
        public OptionData(string text, Sprite? image = null) { this.text = text; this.image = image; }
    }

    /// <summary>
    /// Index into options; stays 0 when there are none, and may be out of range after a direct edit
    /// of the list.
    /// </summary>
    int m_value;
    public readonly List<OptionData> options = new();
    public TextGraphic? captionText;
    public Image? captionImage;
    public readonly UiEvent<int> onValueChanged = new();
    public float itemHeight = 0f;
    public Color listColour = new(0.12f, 0.14f, 0.2f, 1f);
    public Color itemTextColour = Color.white;

    SceneObject? blocker, list;

    public int value
    {
        get => m_value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    void Set(int v, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0. The empty case is separate because
        // Math.Clamp throws when the maximum is -1.
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        // The same index can now mean another option, so the caption is refreshed even though no
        // event is sent.
        if (v == m_value) { RefreshShownValue(); return; }
        m_value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(m_value);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        // Resets the choice without invoking onValueChanged.
        m_value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        var o = m_value >= 0 && m_value < options.Count ? options[m_value] : null;
        if (captionText != null) captionText.text = o?.text ?? "";
        if (captionImage != null) { captionImage.sprite = o?.image; captionImage.enabled = o?.image != null; }
    }

    protected internal override void Awake()
    {
        base.Awake();
        RefreshShownValue();
    }

    /// <summary>
    /// A list destroyed from elsewhere also counts as closed, so Show can open a new one.
    /// </summary>
    public bool IsExpanded => list.Alive();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    public void Show()
    {
        if (IsExpanded || options.Count == 0) return;
        var me = GetComponent<RectTransform>();
        if (me == null) return;
        var canvas = RectTransformUtility.RootCanvas(me);
        if (canvas == null) return;
        // Parenting to the root keeps the list out of any mask around the drop-down.
        var root = canvas.rectTransform;

        // the blocker covers the whole canvas under the list, so a click beside the list closes it
        var b = UiObjects.Create("Blocker", root);
        b.Stretch();
        // Zero alpha draws nothing, but the Image gives the pointer something to hit.
        b.Add<Image>().color = Color.clear;
        b.Add<DropdownBlocker>().owner = this;
        blocker = b.sceneObject;

        float h = itemHeight > 0 ? itemHeight : me.rect.height;
        var bounds = me.CanvasBounds();
        var l = UiObjects.Create("Dropdown List", root, bounds.width, h * options.Count);
        // Anchored to the canvas's bottom-left corner with a top-left pivot, the list hangs from
        // the drop-down's lower edge: at yMin 400 with three rows of 40 it reaches down to 280.
        l.anchorMin = l.anchorMax = Vector2.Zero;
        l.pivot = new Vector2(0, 1);
        l.anchoredPosition = new Vector2(bounds.xMin, bounds.yMin);
        l.Add<Image>().color = listColour;
        list = l.sceneObject;
        for (int i = 0; i < options.Count; i++)
        {
            // The click listener needs its own copy: a for loop shares one i, which would equal
            // options.Count by the time of a click.
            int index = i;
            var item = UiObjects.Create("Item " + i + ": " + options[i].text, l, bounds.width, h);
            item.anchorMin = item.anchorMax = new Vector2(0, 1);
            item.pivot = new Vector2(0, 1);
            // Y grows upward, so rows go down by negative offsets: with h = 40 the third sits at
            // -80.
            item.anchoredPosition = new Vector2(0, -h * i);
            var bg = item.Add<Image>();
            bg.color = i == m_value ? new Color(1, 1, 1, 0.15f) : Color.clear;
            var button = item.Add<Button>();
            // Listeners of onValueChanged run while the list is still open, since Hide comes
            // second.
            button.onClick.AddListener(() => { value = index; Hide(); });
            var label = UiObjects.Create("Item Label", item, 0, 0);
            label.Stretch();
            // Must follow Stretch; insets the text 12 units from the row's left edge.
            label.offsetMin = new Vector2(12, 0);
            var t = label.Add<Text>();
            t.text = options[i].text;
            t.color = itemTextColour;
            t.raycastTarget = false;
            t.alignment = TextAnchor.MiddleLeft;
            t.wordWrap = false;
            if (captionText != null) { t.fontPath = captionText.fontPath; t.fontSize = captionText.fontSize; }
        }
    }

    public void Hide()
    {
        // Either object may already be gone, so each is checked by itself, and calling this on a
        // closed drop-down does nothing.
        if (list.Alive()) SceneObject.Destroy(list);
        if (blocker.Alive()) SceneObject.Destroy(blocker);
        list = blocker = null;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // The list and blocker are not children of the drop-down, so they would stay on screen if
        // it were disabled without this.
        Hide();
    }
}

/// <summary>The invisible sheet behind an open drop-down's list.</summary>
public sealed class DropdownBlocker : Component, IPointerClickHandler
{
    /// <summary>
    /// Set by Show; without an owner a click is ignored.
    /// </summary>
    public Dropdown? owner;
    public void OnPointerClick(PointerEventData e) => owner?.Hide();
}
