/*
 * Checks the catalogue of control kinds: how JSON rows are read into it, how it is searched by
 * type and by panel size, and what the shipped catalogue contains. The first tests load small sets
 * of rows through the Library helper, and two of them then pass a spreadsheet response to the same
 * library to see what is replaced and what is kept. The remaining tests read the catalogue that
 * ControlLibrary.Create sets up. An entry's index in the controls array is its type number, which
 * the lookups by type depend on.
 */
using Hullabrig.Online;
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Tests.Platform;

namespace Hullabrig.Tests.Board;

public class ControlLibraryTests
{
    /// <summary>
    /// The world's scope ends when this returns, so a test that goes on to work in the world enters
    /// it again.
    /// </summary>
    static ControlLibrary Library(World w, string rowsJson)
    {
        using var _s = w.Enter();
        var lib = w.CreateObject("lib").AddComponent<ControlLibrary>();
        lib.LoadRows(rowsJson);
        return lib;
    }

    [Fact]
    public void FlagDigitsAreHeightThenWidth()
    {
        var (w, _) = TestWorlds.Make();
        var lib = Library(w, """[{"name":"tall","type":0,"category":"B","numStates":1,"sd_2x1":true}]""");
        // The flag gives height before width, while the vector holds width before height: sd_2x1
        // becomes (1, 2), one cell wide and two high.
        Assert.Equal(new[] { new Vector2(1, 2) }, lib.ControlForType(ControlType.PushButton)!.supportedDimensions);
        Assert.Single(lib.SupportedControlsForWidthAndHeight(1, 2));
        Assert.Empty(lib.SupportedControlsForWidthAndHeight(2, 1));
        Assert.Empty(lib.SupportedControlsForWidthAndHeight(3, 3));
    }

    [Fact]
    public void SpreadsheetRowsReplaceTheCatalogueInFlagOrderAndKeepWidgetTemplates()
    {
        var (w, _) = TestWorlds.Make();
        var lib = Library(w, """[{"name":"p","type":0,"widgetTemplate":"Widgets/PushButton","sd_1x1":true}]""");
        using var _s = w.Enter();
        // The flags are shuffled on purpose. The dimensions must come out in the order of the flag
        // names, 1x1, 1x2, 2x3, 3x1, 3x3, whatever order the row has them in.
        var flags = string.Join(",", new[] { "sd_3x3", "sd_1x2", "sd_2x3", "sd_1x1", "sd_3x1" }.Select(f => "\"" + f + "\":true"));
        lib.ReceiveJsonFromGoogleSheet(new GoogleSheetConnectorResponse { jsonData = "[{\"name\":\"p\",\"type\":0,\"category\":\"B\",\"numStates\":1," + flags + "}]" });
        var row = lib.ControlForType(ControlType.PushButton)!;
        Assert.Equal(new[] { new Vector2(1, 1), new Vector2(2, 1), new Vector2(3, 2), new Vector2(1, 3), new Vector2(3, 3) }, row.supportedDimensions);
        // The sheet's row has no widgetTemplate, so this value can only have been carried over
        // from the row loaded before; the category does come from the sheet.
        Assert.Equal("Widgets/PushButton", row.widgetTemplate);
        Assert.Equal("B", row.category);
    }

    [Fact]
    public void BadRowsAreLoggedAndLookupsStayInRange()
    {
        var (w, log) = TestWorlds.Make();
        var lib = Library(w, """[{"name":"odd","type":99,"sd_1x1":true},{"name":"dial","type":18,"sd_1x1":true}]""");
        using var _s = w.Enter();
        Assert.True(log.Contains("unknown type 99", LogLevel.Error));
        Assert.Equal(ControlType.Dial, lib.ControlForType(ControlType.Dial)!.type);
        // A kind that is in range but has no row still gets an entry, one without dimensions, so
        // it fits no panel. A type beyond the range gives null instead.
        Assert.Empty(lib.ControlForType(ControlType.Keypad)!.supportedDimensions);
        Assert.Null(lib.ControlForType((ControlType)40));

        // Text that can't be parsed must leave the very same array in place, not an empty or
        // half-filled one.
        var before = lib.controls;
        lib.ReceiveJsonFromGoogleSheet(new GoogleSheetConnectorResponse { jsonData = "not json" });
        Assert.Same(before, lib.controls);
    }

    [Fact]
    public void ShippedCatalogueFillsEveryPanelSizeWithoutTheTwoButtonKinds()
    {
        var (w, _) = TestWorlds.Make();
        var lib = ControlLibrary.Create(w);
        using var _s = w.Enter();
        Assert.Same(lib, ControlLibrary.Find());
        // A second Create in the same world hands back the library that is already there.
        Assert.Same(lib, ControlLibrary.Create(w));
        for (int t = 0; t < lib.controls.Length; t++) Assert.Equal((ControlType)t, lib.controls[t].type);

        // What the language-learning start-up does; the kinds stay in the catalogue.
        lib.ControlForType(ControlType.ButtonsH_2)!.supportedDimensions.Clear();
        lib.ControlForType(ControlType.ButtonsV_2)!.supportedDimensions.Clear();
        Assert.Equal(ControlType.ButtonsH_2, lib.ControlForType(ControlType.ButtonsH_2)!.type);

        for (int width = 1; width <= 3; width++)
        for (int height = 1; height <= 3; height++)
        {
            var fits = lib.SupportedControlsForWidthAndHeight(width, height);
            Assert.True(fits.Count > 0, $"nothing fits {width}x{height}");
            Assert.DoesNotContain(fits, c => c.type is ControlType.ButtonsH_2 or ControlType.ButtonsV_2);
            Assert.All(fits, c => Assert.False(string.IsNullOrEmpty(c.widgetTemplate)));
        }
    }

    /// <summary>
    /// A push button has a single state and a dial has eight. The text buttons have one state more
    /// than they have buttons, e.g. TextButtons_3 has 4, because state 0 means that none is chosen
    /// and is not asked for by instructions.
    /// </summary>
    [Theory]
    [InlineData(ControlType.PushButton, 1)]
    [InlineData(ControlType.ToggleButton, 2)]
    [InlineData(ControlType.SwitchH, 2)]
    [InlineData(ControlType.SwitchV, 2)]
    [InlineData(ControlType.SliderH, 4)]
    [InlineData(ControlType.SliderV, 4)]
    [InlineData(ControlType.Dial, 8)]
    [InlineData(ControlType.ButtonsH_6, 6)]
    [InlineData(ControlType.ButtonsV_3, 3)]
    [InlineData(ControlType.Buttons_2x2, 4)]
    [InlineData(ControlType.TextButton, 2)]
    [InlineData(ControlType.TextButtons_2, 3)]
    [InlineData(ControlType.TextButtons_3, 4)]
    [InlineData(ControlType.DeviceShake, 2)]
    [InlineData(ControlType.DeviceFlip, 2)]
    public void ShippedStateCountsMatchTheWidgets(ControlType type, int numStates)
    {
        var (w, _) = TestWorlds.Make();
        var lib = ControlLibrary.Create(w);
        Assert.Equal(numStates, lib.ControlForType(type)!.numStates);
    }
}
