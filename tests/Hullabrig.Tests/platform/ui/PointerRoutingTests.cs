/*
 * Drives the UI through scripted input and checks who receives it. A test builds elements with
 * UiKit, scripts presses, moves, keys or typing on k.input, and calls k.Step before it looks at
 * the result. PointerRoutingTests records events in one log shared by its components, so an
 * expected array fixes both who was told and in what order. WidgetTests checks the state of the
 * widgets and what their listeners were told. Positions count upwards from the bottom left, and a
 * child's are relative to its parent.
 */
using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Tests.Platform.UI;

public class PointerRoutingTests
{
    /// <summary>
    /// Several probes may sit on one object and share a list, so their ids tell them apart. Set log
    /// before any event arrives, as AddProbe does.
    /// </summary>
    sealed class Probe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> log = null!;
        public string id = "";
        public void OnPointerDown(PointerEventData e) => log.Add(id + ":down");
        public void OnPointerUp(PointerEventData e) => log.Add(id + ":up");
        public void OnPointerClick(PointerEventData e) => log.Add(id + ":click");
    }

    sealed class Dragger : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> log = null!;
        public void OnBeginDrag(PointerEventData e) => log.Add("begin@" + e.position.X);
        public void OnDrag(PointerEventData e) => log.Add("drag@" + e.position.X);
        public void OnEndDrag(PointerEventData e) => log.Add("end@" + e.position.X);
    }

    static Probe AddProbe(RectTransform rt, List<string> log, string id)
    {
        var p = rt.Add<Probe>();
        p.log = log;
        p.id = id;
        return p;
    }

    [Fact]
    public void A_press_goes_to_the_deepest_handler_and_to_every_handling_component_on_it()
    {
        var k = new UiKit();
        var log = new List<string>();
        var outer = k.Box("outer", 0, 0, 300, 300);
        AddProbe(outer.rectTransform, log, "outer");
        var inner = k.At("inner", 50, 50, 100, 100, outer.rectTransform);
        inner.Add<Image>();
        AddProbe(inner, log, "a");
        AddProbe(inner, log, "b");
        // a graphic without handlers on top hands the press to its nearest handling ancestor
        k.Box("label", 60, 60, 20, 20, inner);

        // The label spans 110 to 130 on both axes, 50 of inner plus its own 60, so this click
        // lands on it. Both probes on inner hear each event before the next one is sent, in the
        // order they were added, and outer hears nothing.
        k.input.Click(new Vector2(120, 120));
        k.Step();
        Assert.Equal(new[] { "a:down", "b:down", "a:up", "b:up", "a:click", "b:click" }, log);

        log.Clear();
        k.input.Click(new Vector2(250, 250));
        k.Step();
        Assert.Equal(new[] { "outer:down", "outer:up", "outer:click" }, log);
    }

    [Fact]
    public void Release_goes_to_the_pressed_element_and_clicks_only_over_it()
    {
        var k = new UiKit();
        var log = new List<string>();
        AddProbe(k.Box("left", 0, 0, 100, 100).rectTransform, log, "L");
        AddProbe(k.Box("right", 200, 0, 100, 100).rectTransform, log, "R");

        // Released over right, the press still ends on left: L gets the up, R gets nothing, and
        // there is no click.
        k.input.Press(new Vector2(50, 50)).MoveTo(new Vector2(250, 50)).Release();
        k.Step();
        Assert.Equal(new[] { "L:down", "L:up" }, log);

        log.Clear();
        // Leaving the element does not spend the click; what counts is where the pointer is at
        // release.
        k.input.Press(new Vector2(50, 50)).MoveTo(new Vector2(250, 50)).MoveTo(new Vector2(60, 50)).Release();
        k.Step();
        Assert.Equal(new[] { "L:down", "L:up", "L:click" }, log);
    }

    [Fact]
    public void Dragging_starts_past_the_threshold_at_the_nearest_drag_handler()
    {
        var k = new UiKit();
        var log = new List<string>();
        var area = k.Box("area", 0, 0, 400, 400);
        area.sceneObject.AddComponent<Dragger>().log = log;
        // The button handles no drags, so a drag begun on it goes up to its ancestor area.
        var button = k.Box("button", 10, 10, 100, 100, area.rectTransform);
        AddProbe(button.rectTransform, log, "B");

        k.input.Press(new Vector2(50, 50)).MoveTo(new Vector2(55, 50)).Release();
        k.Step();
        Assert.Equal(new[] { "B:down", "B:up", "B:click" }, log);   // 5 pixels: no drag

        log.Clear();
        // Distances from the press are 8, 20 and 40. At 8 nothing starts yet; at 20 the same move
        // gives both the begin and the first drag.
        k.input.Press(new Vector2(50, 50)).MoveTo(new Vector2(58, 50)).MoveTo(new Vector2(70, 50)).MoveTo(new Vector2(90, 50)).Release();
        k.Step();
        // the drag belongs to the area, so the button's press ends when it starts and no click follows
        Assert.Equal(new[] { "B:down", "begin@70", "B:up", "drag@70", "drag@90", "end@90" }, log);
    }

    [Fact]
    public void Hit_testing_respects_sibling_order_canvas_order_groups_and_masks()
    {
        var k = new UiKit();
        var first = k.Box("first", 0, 0, 100, 100);
        var second = k.Box("second", 0, 0, 100, 100);
        var ui = UiSystem.Of(k.world);
        // Of two overlapping siblings the later one is on top. No step is needed here: each change
        // below shows in the next HitTest.
        Assert.Same(second.sceneObject, ui.HitTest(new Vector2(50, 50)));
        first.sceneObject.SetAsLastSibling();
        Assert.Same(first.sceneObject, ui.HitTest(new Vector2(50, 50)));

        first.sceneObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Assert.Same(second.sceneObject, ui.HitTest(new Vector2(50, 50)));
        second.raycastTarget = false;
        Assert.Null(ui.HitTest(new Vector2(50, 50)));

        var mask = k.At("mask", 200, 200, 50, 50);
        mask.Add<RectMask2D>();
        // clipped reaches from x 200 to 400, but the mask ends at 250, so a point at 300 lies on
        // the element and is still no hit.
        var clipped = k.Box("clipped", 0, 0, 200, 50, mask);
        Assert.Same(clipped.sceneObject, ui.HitTest(new Vector2(210, 210)));
        Assert.Null(ui.HitTest(new Vector2(300, 210)));   // outside the mask

        var overlay = new SceneObject("Overlay", null, k.world).AddComponent<Canvas>();
        // A higher sorting order puts this canvas in front of the kit's, so cover wins the point
        // where clipped was hit before.
        overlay.sortingOrder = 5;
        var cover = UiObjects.Create("cover", overlay.rectTransform, 0, 0);
        cover.Stretch();
        cover.Add<Image>();
        Assert.Same(cover.sceneObject, ui.HitTest(new Vector2(210, 210)));
    }
}

public class WidgetTests
{
    [Fact]
    public void Button_clicks_only_while_interactable()
    {
        var k = new UiKit();
        var img = k.Box("b", 0, 0, 100, 100);
        var b = img.sceneObject.AddComponent<Button>();
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        k.input.Press(new Vector2(50, 50));
        k.Step();
        Assert.True(b.isPressed);
        Assert.NotEqual(Color.white, img.stateTint);
        k.input.Release();
        k.Step();
        Assert.Equal(1, clicks);

        // Two ways to disable are tried in turn: first the button's own flag, then a CanvasGroup
        // on its object with the flag back on. Neither click may raise the count from 1.
        b.interactable = false;
        k.input.Click(new Vector2(50, 50));
        k.Step();
        img.sceneObject.AddComponent<CanvasGroup>();
        b.interactable = true;
        img.sceneObject.GetComponent<CanvasGroup>()!.interactable = false;
        k.input.Click(new Vector2(50, 50));
        k.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Toggles_in_a_group_switch_each_other_off_and_the_last_one_stays_on()
    {
        var k = new UiKit();
        var group = k.root.Add<ToggleGroup>();
        var changes = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            var bg = k.Box("t" + i, i * 100, 0, 80, 80);
            var check = k.Box("check", 10, 10, 60, 60, bg.rectTransform);
            var t = bg.sceneObject.AddComponent<Toggle>();
            t.graphic = check;
            t.group = group;
            // A copy for each turn: the listener runs later, and i itself, shared by the closures,
            // would be 3 by then.
            int n = i;
            t.onValueChanged.AddListener(on => changes.Add($"{n}={on}"));
            toggles[i] = t;
        }
        toggles[0].isOn = true;
        // Drops the events of the setup, so that only the click's are compared below.
        changes.Clear();

        k.input.Click(new Vector2(140, 40));
        k.Step();
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.isOn));
        // Sorted, because the test does not fix which of the two toggles reports first.
        Assert.Equal(new[] { "0=False", "1=True" }, changes.OrderBy(c => c));
        Assert.False(toggles[0].graphic!.enabled);
        Assert.True(toggles[1].graphic!.enabled);

        // Clicking the toggle that is on changes nothing until allowSwitchOff lets the group be
        // empty.
        k.input.Click(new Vector2(140, 40));
        k.Step();
        Assert.True(toggles[1].isOn);

        group.allowSwitchOff = true;
        k.input.Click(new Vector2(140, 40));
        k.Step();
        Assert.False(group.AnyTogglesOn());
    }

    /// <summary>
    /// Each row gives the typed text and what is left of it. Integers keep a minus only in front,
    /// decimals keep one point, and an address one @. Name drops the second of two spaces and
    /// capitalises the first letter of each word, but not the one after an apostrophe.
    /// </summary>
    public static TheoryData<InputField.ContentType, string, string> ContentCases => new()
    {
        { InputField.ContentType.Standard, "Hi there!", "Hi there!" },
        { InputField.ContentType.IntegerNumber, "-12-3a4", "-1234" },
        { InputField.ContentType.DecimalNumber, "3.1.4x", "3.14" },
        { InputField.ContentType.Alphanumeric, "ab_c 9!", "abc9" },
        { InputField.ContentType.Name, "ann  o'neil", "Ann O'neil" },
        { InputField.ContentType.EmailAddress, "a@b@c.d", "a@bc.d" },
        { InputField.ContentType.Pin, "12ab34", "1234" },
    };

    [Theory]
    [MemberData(nameof(ContentCases))]
    public void Input_field_filters_typed_characters_by_content_type(InputField.ContentType type, string typed, string expected)
    {
        // A limit of 0 does not cut the text, or every row would come out empty.
        var (k, field, _, _) = MakeField(type, limit: 0);
        k.input.Type(typed);
        k.Step();
        Assert.Equal(expected, field.text);
    }

    /// <summary>
    /// Builds a field with listeners that record its events, then clicks into it, since typing goes
    /// to the focused field. The focus is asserted here so that a broken setup fails before the
    /// test's own checks.
    /// </summary>
    static (UiKit k, InputField field, List<string> changes, List<string> ends) MakeField(InputField.ContentType type, int limit)
    {
        var k = new UiKit();
        var bg = k.Box("field", 0, 0, 300, 60);
        var label = UiObjects.Create("Text", bg.rectTransform, 0, 0);
        label.Stretch();
        var f = bg.sceneObject.AddComponent<InputField>();
        f.textComponent = label.Add<Text>();
        f.contentType = type;
        f.characterLimit = limit;
        var changes = new List<string>();
        var ends = new List<string>();
        f.onValueChanged.AddListener(changes.Add);
        f.onEndEdit.AddListener(ends.Add);
        k.input.Click(new Vector2(100, 30));
        k.Step();
        Assert.True(f.isFocused);
        return (k, f, changes, ends);
    }

    [Fact]
    public void Input_field_reports_every_key_keeps_its_limit_and_ends_the_edit_on_enter_or_elsewhere()
    {
        var (k, f, changes, ends) = MakeField(InputField.ContentType.Password, limit: 3);
        // The limit of 3 refuses d without an event, and the backspace then makes room for z. Each
        // accepted key reports the whole text, not the key.
        k.input.Type("abcd").Key(EditKey.Backspace).Type("z");
        k.Step();
        Assert.Equal(new[] { "a", "ab", "abc", "ab", "abz" }, changes);
        Assert.Equal("***|", f.textComponent!.text);
        k.input.Key(EditKey.Enter);
        k.Step();
        Assert.Equal(new[] { "abz" }, ends);
        Assert.False(f.isFocused);

        k.input.Click(new Vector2(100, 30)).Type("q").Click(new Vector2(600, 600));
        k.Step();
        Assert.Equal(new[] { "abz", "abz" }, ends);   // full: the q is refused, the click elsewhere ends the edit
        // The field has lost the focus, so x must not reach it.
        k.input.Type("x");
        k.Step();
        Assert.Equal("abz", f.text);
    }

    [Fact]
    public void Dropdown_opens_over_everything_and_a_click_on_an_option_chooses_it()
    {
        var k = new UiKit();
        var bg = k.Box("dd", 100, 1000, 300, 50);
        var caption = UiObjects.Create("Label", bg.rectTransform, 0, 0);
        caption.Stretch();
        var dd = bg.sceneObject.AddComponent<Dropdown>();
        dd.captionText = caption.Add<Text>();
        dd.AddOptions(new[] { "Wifi", "Bluetooth", "Internet" });
        var chosen = new List<int>();
        dd.onValueChanged.AddListener(chosen.Add);
        // The first option is shown at once without a value event: chosen later holds the clicked
        // 2 alone.
        Assert.Equal("Wifi", dd.captionText.text);

        k.input.Click(new Vector2(200, 1025));
        k.Step();
        Assert.True(dd.IsExpanded);
        // 1000 - 100 - 25 = 875 is the middle of the third row, with rows as high as the caption's
        // 50.
        k.input.Click(new Vector2(200, 1000 - 50 * 2 - 25));   // the third option: the list hangs below the caption
        k.Step(2);
        Assert.Equal(new[] { 2 }, chosen);
        Assert.Equal("Internet", dd.captionText.text);
        Assert.False(dd.IsExpanded);

        k.input.Click(new Vector2(200, 1025)).Click(new Vector2(600, 200));
        k.Step(2);
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.value);
    }

    [Fact]
    public void Scroll_view_follows_the_drag_and_keeps_its_content_inside_the_viewport()
    {
        var k = new UiKit();
        var view = k.Box("view", 0, 0, 200, 300);
        view.sceneObject.AddComponent<RectMask2D>();
        var content = UiObjects.Create("content", view.rectTransform, 200, 1000);
        // Anchor and pivot at the top left make anchoredPosition.Y 0 when the top of the content
        // meets the top of the view; it grows as the content moves up.
        content.anchorMin = content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 1);
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        // Of the 200 dragged, the 50 before the start are lost, and 300 - 150 = 150 reach the
        // content.
        k.input.Drag(new Vector2(100, 100), new Vector2(100, 300));
        k.Step();
        // the drag starts once past the threshold (at the first move, y 150), and the content follows from there
        Assert.Equal(150f, content.anchoredPosition.Y, 3);
        Assert.Equal(0f, content.anchoredPosition.X);

        // Asks for more than there is: content of 1000 in a view of 300 can travel 700, and there
        // the normalised position, 1 at the top, is 0.
        k.input.Drag(new Vector2(100, 100), new Vector2(100, 1200));
        k.Step();
        Assert.Equal(700f, content.anchoredPosition.Y, 3);   // bottom of the content at the bottom of the view
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);

        scroll.verticalNormalizedPosition = 1f;
        Assert.Equal(0f, content.anchoredPosition.Y, 3);
    }
}
