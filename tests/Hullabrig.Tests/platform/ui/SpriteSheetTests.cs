/*
 * Loads a sheet from a temporary store and checks how its description cuts the picture.
 * WorldWithSheet writes the 64 by 32 picture and, if given, the JSON beside it, and attaches the
 * log before anything loads so that errors are caught. The theory then compares the sprite count
 * and the log.
 */
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Tests.Platform.UI;

public class SpriteSheetTests
{
    static readonly byte[] Png64x32 = TestPng.Blank(64, 32);

    static (World w, LogCapture log) WorldWithSheet(string? description)
    {
        var root = Directory.CreateTempSubdirectory("hb-sheet").FullName;
        Directory.CreateDirectory(Path.Combine(root, "Sprites"));
        File.WriteAllBytes(Path.Combine(root, "Sprites", "Sheet.png"), Png64x32);
        if (description != null) File.WriteAllText(Path.Combine(root, "Sprites", "Sheet.json"), description);
        var w = new World("sheet", resources: new ResourceStore(root));
        var log = new LogCapture();
        w.Log.AddSink(log);
        return (w, log);
    }

    /// <summary>
    /// The picture's 64 / 32 gives 2 square cells. Cells of 16 by 16 would make 4 * 2 = 8, but
    /// count stops at 5. The sprite at 60 ends at 68, past the 64, and is logged yet still counted.
    /// A count of -1 stands for no sheet.
    /// </summary>
    [Theory]
    [InlineData(null, 2, "")]                                                       // a row of square cells
    [InlineData("{\"cellWidth\":16,\"cellHeight\":16,\"count\":5}", 5, "")]
    [InlineData("{\"sprites\":[{\"name\":\"a\",\"x\":0,\"y\":0,\"width\":8,\"height\":8},{\"x\":60,\"y\":0,\"width\":8,\"height\":8}]}", 2, "outside its texture")]
    [InlineData("{\"cellWidth\":", -1, "unreadable")]
    public void Sheets_are_cut_by_their_description_and_bad_descriptions_are_logged(string? description, int count, string logged)
    {
        var (w, log) = WorldWithSheet(description);
        var sheet = SpriteSheet.Load(w, "Sprites/Sheet");
        if (count < 0) Assert.Null(sheet);
        else
        {
            Assert.NotNull(sheet);
            Assert.Equal(count, sheet!.Count);
            Assert.Equal(64, sheet.texture.width);
        }
        if (logged.Length > 0) Assert.True(log.Contains(logged, LogLevel.Error));
        else Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }
}
