/*
 * Builds a panel's scene objects from its specs and keeps its widget fitted to the layout
 * afterwards. ConstructPanel instantiates the template for the panel's size, has CreateLabel make
 * the label, then makes the widget; TakePlace swaps label and widget slot for the placeholders
 * found under "Contents". The widget sits inside a WidgetSlot, which rescales it as the layout
 * changes. The active world, language and skin come from global instances, so these must be set up
 * before a panel is built.
 */
using System.Numerics;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Board;

/// <summary>How a level changes the panels' labels.</summary>
[Flags]
public enum PanelModifiers { None = 0, LabellingMalfunction = 1, TranslatorMalfunction = 2, Symbol = 4 }

/// <summary>
/// Turns a panel record into a live panel: the template of its size, the label with the control's name
/// (plain, or rich text with an inline symbol) and the widget of its control type from the catalogue. The
/// caller places and sizes the panel.
/// </summary>
public sealed class PanelConstructor
{
    public const string PANEL_PATH_PREFIX = "Panels/Panel_";
    public const string LABEL_PATH = "Panels/PanelLabel";
    public const string RICH_LABEL_PATH = "Panels/PanelLabel_Rich";

    public readonly ControlLibrary? controlLibrary;

    public PanelConstructor(ControlLibrary? library) { controlLibrary = library; }

    /// <summary>
    /// The size is cut to whole cells, so a panel 2 wide and 1 high gives "Panels/Panel_2x1".
    /// </summary>
    public static string PanelTemplatePath(PanelSpecs specs) => PANEL_PATH_PREFIX + (int)specs.size.X + "x" + (int)specs.size.Y;

    public Panel? ConstructPanel(PanelSpecs specs, int mods, float modAmount)
    {
        var world = World.Current;
        var root = world?.Instantiate(PanelTemplatePath(specs));
        var panel = root?.GetComponent<Panel>();
        // Only a missing world or Panel component ends in null; a missing label or widget still
        // yields a panel, with that field null.
        if (world == null || panel == null) return null;

        var label = CreateLabel(panel, specs, mods, modAmount);
        var labelPlace = root!.Find("Contents/LabelPlaceholder");
        if (label != null && labelPlace != null) TakePlace(label, labelPlace);
        panel.label = label;

        var data = controlLibrary?.ControlForType(specs.controlType);
        // A type absent from the catalogue, or one with an empty template path, gets no widget,
        // and the placeholder then stays.
        var widget = data != null && data.widgetTemplate.Length > 0 ? world.Instantiate(data.widgetTemplate) : null;
        var place = root.Find("Contents/Placeholder");
        if (widget != null && place != null)
        {
            // the widget keeps its own proportions inside a slot that the layout sizes
            var slot = UiObjects.Create(WidgetSlot.NAME, (SceneObject?)null, 10, 10, world);
            slot.Add<WidgetSlot>();
            TakePlace(slot.sceneObject, place);
            widget.SetParent(slot.sceneObject);
        }
        var control = widget?.GetComponent<Control>();
        control?.Initialize(specs);
        panel.control = control;

        // Without a control the spacer keeps the height set in the template.
        if (root.Find("Contents/TopSpacer")?.GetComponent<LayoutElement>() is { } spacer && control != null)
            spacer.minHeight = control.topPadding;
        return panel;
    }

    // the element goes where the placeholder was, with its heights for the layout; the placeholder goes
    static void TakePlace(SceneObject element, SceneObject placeholder)
    {
        // Parent and index are read before the element moves in, because the insertion can shift
        // the placeholder.
        var parent = placeholder.Parent;
        int index = placeholder.SiblingIndex;
        element.SetParent(parent);
        element.SetSiblingIndex(index);
        var from = placeholder.GetComponent<LayoutElement>();
        var to = element.GetComponent<LayoutElement>() ?? element.AddComponent<LayoutElement>();
        // A placeholder without a LayoutElement leaves the element's own values as they are.
        if (from != null)
        {
            to.minHeight = from.minHeight;
            to.preferredHeight = from.preferredHeight;
            to.flexibleHeight = from.flexibleHeight;
            to.flexibleWidth = from.flexibleWidth;
        }
        SceneObject.Destroy(placeholder);
    }

    public SceneObject? CreateLabel(Panel panel, PanelSpecs specs, int mods, float modAmount)
    {
        var world = panel.world;
        string name = Localization.PanelFormOfControlName(specs.name ?? "");
        var language = GameSession.instance?.lexicon?.language;
        var rules = Localization.RulesForLanguage(string.IsNullOrEmpty(language) ? "en" : language);
        // Words in parentheses go before the first letter is raised; in the other order a name
        // opening with "(" would end up with a lower-case start.
        if (rules.addArticlesToNames && !rules.ignoreParentheses) name = Localization.RemoveParenthesizedWords(name);
        name = MyStringUtils.ToUpperFirstLetter(name);

        bool symbol = specs.symbolIndex >= 0;
        // A symbol needs the rich label even in a language that would otherwise use the plain one.
        var label = world.Instantiate(Localization.ShouldUseRichText() || symbol ? RICH_LABEL_PATH : LABEL_PATH);
        if (label == null) return null;
        SetLabelText(label, name);
        if (symbol)
        {
            var embedded = label.AddComponent<EmbeddedSymbol>();
            embedded.symbolIndex = specs.symbolIndex;
            if (label.GetComponent<RichText>() is { } rich)
            {
                rich.autoSize = true;
                rich.autoSizeMin = 50;
                rich.autoSizeMax = 100;
                rich.alignment = TextAnchor.MiddleCenter;
            }
            // On wide, flat panels with a symbol, the contents run side by side instead of
            // stacked. Padding and alignment are read before the old group is destroyed and
            // carried over to the new one.
            if (CanUseHorizontalLayout(specs) && panel.sceneObject.Find("Contents") is { } contents &&
                contents.GetComponent<VerticalLayoutGroup>() is { } vertical)
            {
                var padding = vertical.padding;
                var alignment = vertical.childAlignment;
                Component.Destroy(vertical);
                var horizontal = contents.AddComponent<HorizontalLayoutGroup>();
                horizontal.padding = padding;
                horizontal.childAlignment = alignment;
            }
        }
        // Labelling malfunction wins when both flags are set: mods = 3 adds only that component.
        // modAmount has no effect on the translator one.
        if ((mods & (int)PanelModifiers.LabellingMalfunction) != 0)
            label.AddComponent<Hullabrig.Visuals.LabellingMalfunction>().amount = modAmount;
        else if ((mods & (int)PanelModifiers.TranslatorMalfunction) != 0)
            label.AddComponent<Hullabrig.Visuals.TranslatorMalfunction>();
        return label;
    }

    public static void SetLabelText(SceneObject label, string text)
    {
        // Capitals come before the right-to-left fix, so that fix works on the final letters.
        if (Game.instance?.skin is { allCaps: true }) text = text.ToUpperInvariant();
        text = RuntimeLocalization.FixRTL_IfNeeded(text);
        foreach (var c in label.Components)
            if (c is TextGraphic t) t.text = text;
    }

    /// <summary>
    /// A 3x1 panel qualifies with any control, a 2x1 panel only with a type ordered before SliderH,
    /// and a 2x2 panel never. Reordering ControlType therefore changes the outcome.
    /// </summary>
    public static bool CanUseHorizontalLayout(PanelSpecs specs) =>
        specs.size.Y == 1 && (specs.size.X >= 3 || (specs.size.X == 2 && specs.controlType < ControlType.SliderH));
}

/// <summary>
/// The place of a panel's widget in the panel's layout: the widget stays centred at its template's
/// proportions, shrunk to fit a smaller place and grown up to twice its size in a larger one.
/// </summary>
public sealed class WidgetSlot : Component
{
    public const string NAME = "WidgetSlot";
    public const float MAX_GROWTH = 2f;

    /// <summary>
    /// The scale is worked out anew on each LateUpdate, so the widget follows its slot whenever the
    /// layout resizes it.
    /// </summary>
    protected internal override void LateUpdate()
    {
        var place = sceneObject.rectTransform?.rect.size ?? Vector2.Zero;
        for (int i = 0; i < sceneObject.childCount; i++)
        {
            var o = sceneObject.GetChild(i);
            if (o.GetComponent<Control>() is not { } c || o.rectTransform is not { } rt) continue;
            // The control's natural size counts only if both sides are positive; otherwise the
            // rect's own size stands in, and a widget with neither is skipped.
            var n = c.naturalSize.X > 0 && c.naturalSize.Y > 0 ? c.naturalSize : rt.sizeDelta;
            if (n.X <= 0 || n.Y <= 0) continue;
            // The tighter side decides, which keeps the proportions: a 100x100 widget in a 300x50
            // place gets 0.5, and in a 500x300 place 3 is capped to 2.
            float k = MathF.Min(MAX_GROWTH, MathF.Min(place.X / n.X, place.Y / n.Y));
            // A place still without width or height gives 0, and the previous scale is kept rather
            // than collapsing the widget.
            if (k > 0f && float.IsFinite(k)) rt.localScale = new Vector3(k, k, 1f);
        }
    }
}
