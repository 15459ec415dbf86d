/*
 * Writes a damaged table into a temporary content folder, loads it through a world whose resources
 * come from there, and looks for the logged error. The file must be in place before the loader
 * runs, and the relative path also decides which of the two loaders that is.
 */
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Tests.Platform;

namespace Hullabrig.Tests.Core;

/// <summary>A damaged table in the content folder is reported with its file and what is wrong with it.</summary>
public class DamagedContentTests
{
    const string Levels = "Levels/" + LevelProgression.DEFAULT_OBJECT_NAME + ".json";
    const string Controls = ControlLibrary.DEFAULT_ROWS_PATH + ".json";

    [Theory]
    [InlineData(Levels, "[\n  {\"levelNumber\": 1, \"boardSize\": 4},\n  {\"levelNumber\": 2,", "line 3, column")]
    [InlineData(Levels, "{\"levelNumber\": 1}", "must be a JSON array of rows")]
    [InlineData(Levels, "[{\"levelNumber\": 1, \"boardSize\": \"big\"}]", "(at $[0].boardSize)")]
    [InlineData(Levels, "[{\"levelCode\": \"max\"}]", "has no numbered levels")]
    [InlineData(Levels, "  \n", "is empty")]
    [InlineData(Controls, "[{\"name\": \"Dial\", \"type\": 2", "line 1, column")]
    [InlineData(Controls, "[]", "has no rows")]
    [InlineData(Controls, "\"rows\"", "must be a JSON array of rows")]
    public void TheErrorNamesTheFileAndTheFault(string relative, string text, string fault)
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        var w = new World("damaged", resources: new ResourceStore(dir.Path));
        var log = new LogCapture();
        w.Log.AddSink(log);

        if (relative == Levels) LevelProgression.Create(w, LevelProgression.DEFAULT_OBJECT_NAME);
        else ControlLibrary.Create(w);

        // A single error entry must carry both the full path and the fault.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(file) && e.Message.Contains(fault));
    }
}
