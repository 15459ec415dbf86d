/*
 * Builds single panels with PanelConstructor and checks how label, symbol and widget are laid out
 * under the panel's "Contents" object. Build does the set-up for the layout tests: it enters the
 * world, makes sure a control library and the templates exist, and only then constructs the panel.
 * The inline sprite test does these steps itself, because it also has to step the world before it
 * reads the label's text layout.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Tests.Board;

public class PanelConstructionTests
{
    static Panel Build(World w, ControlType type, int width, int height, int symbol, string name = "Flux (big) capacitor")
    {
        using var scope = w.Enter();
        var library = ControlLibrary.Find() ?? ControlLibrary.Create(w);
        // Templates belong to the world, so the check on the board template keeps a second Build
        // in the same world from registering them again.
        if (!w.Templates.Has(PanelTemplates.BOARD_PATH)) { WidgetTemplates.Register(w); PanelTemplates.Register(w); }
        var specs = new PanelSpecs { controlType = type, size = new Vector2(width, height), symbolIndex = symbol, name = name, numStates = 2 };
        return new PanelConstructor(library).ConstructPanel(specs, 0, 0f)!;
    }

    /// <summary>
    /// Shape alone does not decide the layout: at 2x1 with a symbol a SwitchH goes side by side but
    /// a SliderH is stacked, and a 3x1 push button goes side by side only when it has a symbol.
    /// </summary>
    [Theory]
    [InlineData(ControlType.PushButton, 3, 1, 0, true)]
    [InlineData(ControlType.SliderH, 2, 1, 0, false)]
    [InlineData(ControlType.SwitchH, 2, 1, 0, true)]
    [InlineData(ControlType.PushButton, 1, 1, 0, false)]
    [InlineData(ControlType.PushButton, 3, 1, -1, false)]   // no symbol: always stacked
    public void A_wide_low_panel_with_a_symbol_puts_its_label_beside_the_widget(ControlType type, int w, int h, int symbol, bool beside)
    {
        var world = new World("construction");
        var panel = Build(world, type, w, h, symbol);
        var contents = panel.sceneObject.Find("Contents")!;
        Assert.Equal(beside, contents.GetComponent<HorizontalLayoutGroup>() != null);
        // The IsAlive pattern counts a missing vertical group and a destroyed one alike as not
        // stacked.
        Assert.Equal(!beside, contents.GetComponent<VerticalLayoutGroup>() is { IsAlive: true });
        Assert.Equal(symbol >= 0, panel.label!.GetComponent<EmbeddedSymbol>() != null);
        Assert.Equal(symbol >= 0 ? symbol : -1, panel.label.GetComponent<EmbeddedSymbol>()?.symbolIndex ?? -1);
    }

    [Fact]
    public void A_panel_holds_its_label_and_widget_in_the_placeholders_places()
    {
        var world = new World("construction");
        var panel = Build(world, ControlType.Dial, 2, 2, -1, "dark matter (boson) dial");
        var contents = panel.sceneObject.Find("Contents")!;
        Assert.Equal(new[] { "TopSpacer", "PanelLabel_Rich", WidgetSlot.NAME }, contents.Children.Select(c => c.name));
        Assert.IsType<DialControl>(panel.control);
        // The control's own top padding is applied through the spacer's minimum height, so the
        // spacer has to stay the first child.
        Assert.Equal(panel.control!.topPadding, contents.Find("TopSpacer")!.GetComponent<LayoutElement>()!.minHeight);
        // English adds no articles to names, so the parenthesised word stays; the first letter is capitalised
        Assert.Equal("Dark matter (boson) dial", panel.label!.GetComponent<TextGraphic>()!.text);
        Assert.Equal(46f, panel.label.GetComponent<LayoutElement>()!.preferredHeight);
    }
}

public class PanelSymbolLabelTests
{
    [Fact]
    public void A_symbol_label_shows_the_symbol_as_an_inline_sprite_not_as_its_placeholder()
    {
        var world = new World("symbol label");
        Panel panel;
        using (world.Enter())
        {
            var library = ControlLibrary.Find() ?? ControlLibrary.Create(world);
            WidgetTemplates.Register(world);
            PanelTemplates.Register(world);
            var specs = new PanelSpecs { controlType = ControlType.PushButton, size = new Vector2(2, 2), symbolIndex = 113, name = EmbeddedSymbol.SymbolPlaceholder(113), numStates = 2 };
            panel = new PanelConstructor(library).ConstructPanel(specs, 0, 0f)!;
        }
        // The label is read after one frame, when the placeholder text must have given way to a
        // sprite.
        world.Step(1f / 60f);
        var rich = panel.label!.GetComponent<RichText>()!;
        Assert.DoesNotContain("{SYMBOL", rich.text);
        Assert.Equal("Symbols_2", rich.spriteAsset?.name);
        var sprites = rich.GetLayout().glyphs.Where(g => g.sprite != null).ToList();
        var sprite = Assert.Single(sprites);
        // Symbol 113 resolves to sprite 5 of sheet Symbols_2, which agrees with that sheet
        // starting at symbol 108 (113 - 108 = 5).
        Assert.Equal("Symbols_2_5", sprite.sprite!.name);
        Assert.True(sprite.width > 0 && sprite.height > 0);
    }
}
