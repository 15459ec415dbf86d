/*
 * Tests how LevelProgression serves levels: rows straight from its table, and beyond the last row
 * levels computed from that row, an increment and a minimum and maximum. Most tests start from
 * TenLevels, a small hand-made table, and enter its world again before calling in. The import
 * tests feed rows as JSON and check what is accepted, sorted or refused. The last two load the
 * shipped tables and check their bounds and rising difficulty up to level 60.
 */
using Hullabrig.Online;
using System.Reflection;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Tests.Platform;

namespace Hullabrig.Tests.Core;

public class LevelProgressionTests
{
    /// <summary>
    /// The int and float fields are listed by name so that tests can loop over them. A numeric
    /// field added to Level is not covered until its name is added here, and a renamed one yields
    /// null, which fails when first used.
    /// </summary>
    static readonly FieldInfo[] IntFields =
        new[] { "boardSize", "successesNeededToWin", "failuresNeededToLose", "disasterMax", "asteroidDisasters" }
            .Select(n => typeof(Level).GetField(n)!).ToArray();

    static readonly FieldInfo[] FloatFields =
        new[] { "instructionTimeout", "disasterDuration", "asteroidFrequency", "wormholeFrequency", "wormholeDuration",
                "controlNameComplexity", "prepTime", "threatDelay", "threatTime", "eventFrequency", "eventSeverity" }
            .Select(n => typeof(Level).GetField(n)!).ToArray();

    /// <summary>
    /// A complete row whose values are alike for every number apart from name, code and number, so
    /// a test varies just what it passes. Number 0 gives an empty name and stands for a row that is
    /// not a level.
    /// </summary>
    static Level Row(int number, int board = 4, float timeout = 4f)
        => new()
        {
            name = number > 0 ? "Level " + number : "", levelCode = "L" + number, levelNumber = number, boardSize = board,
            instructionTimeout = timeout, successesNeededToWin = 10, failuresNeededToLose = 5, disasterDuration = 6f,
            disasterMax = 2, asteroidFrequency = 5f, asteroidDisasters = 1, wormholeFrequency = 5f, wormholeDuration = 6f,
            controlNameComplexity = 0.5f, prepTime = 5f, threatDelay = 40f, threatTime = 120f, eventFrequency = 50f, eventSeverity = 0.5f,
        };

    /// <summary>
    /// Fills every listed field with one value, for use as an increment or a bound. It leaves
    /// levelNumber unset, and the code is what marks the row's role on import.
    /// </summary>
    static Level Uniform(string code, int i, float f)
    {
        var r = new Level { name = code, levelCode = code };
        foreach (var fi in IntFields) fi.SetValue(r, i);
        foreach (var fi in FloatFields) fi.SetValue(r, f);
        return r;
    }

    // Ten levels, a last board of 4 and a time-out of 4 s; the increment raises the board by 1 up to 6 and
    // lowers the time-out by 0.25 s down to 3 s, every other field by one unit within wide bounds.
    static (World, LogCapture, LevelProgression) TenLevels()
    {
        var (w, log) = TestWorlds.Make();
        // This entry ends when the helper returns, so each test has to enter the world itself.
        using var _ = w.Enter();
        var p = w.CreateObject("table").AddComponent<LevelProgression>();
        p.levels = Enumerable.Range(1, 10).Select(n => Row(n)).ToArray();
        p.increment = Uniform("increment", 1, 1f);
        p.increment.instructionTimeout = -0.25f;
        p.min = Uniform("min", 0, 0f);
        p.min.instructionTimeout = 3f;
        p.max = Uniform("max", 1000, 1000f);
        p.max.boardSize = 6;
        return (w, log, p);
    }

    /// <summary>
    /// Steps are counted from level 10. Level 12 gives 4 + 2 = 6 and 4 - 2 × 0.25 = 3.5; level 13
    /// would reach board 7 but is held at 6; level 15 would reach 2.75 s but is held at 3. Quarters
    /// are exact in a float, so plain equality works.
    /// </summary>
    [Theory]
    [InlineData(11, 5, 3.75f)]
    [InlineData(12, 6, 3.5f)]
    [InlineData(13, 6, 3.25f)]
    [InlineData(15, 6, 3.0f)]
    [InlineData(60, 6, 3.0f)]
    public void ExtrapolationAddsOneIncrementPerLevelWithinTheBounds(int n, int board, float timeout)
    {
        var (w, _, p) = TenLevels();
        using var _s = w.Enter();
        var l = p.GetLevel(n);
        Assert.Equal(board, l.boardSize);
        Assert.Equal(timeout, l.instructionTimeout);
        Assert.Equal(n, l.levelNumber);
        Assert.Equal("Level " + n, l.name);
        // The code is carried over from the last table row, while name and number are set for the
        // requested level.
        Assert.Equal("L10", l.levelCode);
    }

    [Fact]
    public void TableLevelsAreSharedAndTheFirstExtrapolatedLevelRaisesEveryField()
    {
        var (w, log, p) = TenLevels();
        using var _s = w.Enter();
        // Table levels come back as the very objects in the table, so a caller that changes one
        // changes the table.
        Assert.Same(p.levels[9], p.GetLevel(10));
        Assert.Same(p.levels[0], p.GetLevel(1));
        Assert.Same(p.levels[9], p.HighestPredefinedLevel());
        Assert.Equal(10, p.NumPredefinedLevels());

        var l11 = p.GetLevel(11);
        // Beyond the table each call builds a new object.
        Assert.NotSame(l11, p.GetLevel(11));
        var last = p.levels[9];
        // Every other field steps by exactly 1; the time-out is left out below because its step is
        // -0.25.
        foreach (var f in IntFields.Where(f => f.Name != "boardSize"))
            Assert.Equal((int)f.GetValue(last)! + 1, (int)f.GetValue(l11)!);
        foreach (var f in FloatFields.Where(f => f.Name != "instructionTimeout"))
            Assert.Equal((float)f.GetValue(last)! + 1f, (float)f.GetValue(l11)!);
        Assert.Equal(4, last.boardSize); // the table itself is untouched

        // Asking for a computed level inside the table logs an error and returns the table's row.
        Assert.Same(p.levels[4], p.CalculateAdvancedLevelProperties(5));
        Assert.True(log.Contains("THIS IS NOT AN ADVANCED LEVEL! 5", LogLevel.Error));
    }

    [Fact]
    public void MinimumIsAppliedFromBelowAndMaximumFromAbove()
    {
        var (w, _, p) = TenLevels();
        using var _s = w.Enter();
        p.increment!.eventSeverity = -1f;
        p.min!.eventSeverity = 0.1f;
        p.increment.successesNeededToWin = 7;
        p.max!.successesNeededToWin = 20;
        // Two steps from level 10: severity goes 0.5 - 2 = -1.5 and is raised to 0.1, successes go
        // 10 + 14 = 24 and are cut to 20.
        var l = p.GetLevel(12);
        Assert.Equal(0.1f, l.eventSeverity);
        Assert.Equal(20, l.successesNeededToWin);
    }

    [Fact]
    public void LevelBelowOneAndEmptyTableGiveNeutralRecords()
    {
        var (w, log, p) = TenLevels();
        using var _s = w.Enter();
        // A number below 1 is logged as an error and answered with the first level, not with null.
        Assert.Same(p.levels[0], p.GetLevel(0));
        Assert.True(log.Contains("There is no level 0", LogLevel.Error));

        p.levels = Array.Empty<Level>();
        // With an empty table the caller still gets a record carrying the number it asked for, and
        // the error is logged.
        Assert.Equal(3, p.GetLevel(3).levelNumber);
        Assert.True(log.Contains("no levels", LogLevel.Error));
        Assert.Equal(0, p.HighestPredefinedLevel().boardSize);
    }

    static string Rows(params Level[] rows) => "[" + string.Join(",", rows.Select(r => Json.ToJson(r))) + "]";

    [Fact]
    public void ImportTakesNumberedRowsAsLevelsAndCodedRowsAsBounds()
    {
        var (w, log, p) = TenLevels();
        using var _s = w.Enter();
        var rows = Enumerable.Range(1, 12).Select(n => Row(n, board: n)).ToList();
        rows[4].name = ""; // an unnamed level is named after its number
        rows.Add(Uniform("increment", 2, 2f));
        var max = Uniform("max", 9, 9f);
        // The row is recognised by its code, not its name; the import then names it "max", as
        // checked below.
        max.name = "whatever";
        rows.Add(Uniform("min", 1, 1f));
        rows.Add(max);
        var stray = Row(0);
        stray.levelCode = "notes";
        // A row with number 0 and an unknown code, placed between the levels and the bounds, must
        // be skipped without stopping the rows after it from being read.
        rows.Insert(12, stray);
        p.ReceiveJsonFromGoogleSheet(new GoogleSheetConnectorResponse { jsonData = Rows(rows.ToArray()) });

        Assert.Equal(12, p.NumPredefinedLevels());
        Assert.Equal(Enumerable.Range(1, 12), p.levels.Select(l => l.boardSize));
        Assert.Equal("Level 5", p.levels[4].name);
        Assert.Equal("max", p.max!.name);
        Assert.Equal(9, p.max.boardSize);
        Assert.Equal(2, p.increment!.boardSize);
        Assert.Equal(1, p.min!.boardSize);
        // Twelve levels, three coded rows and the stray make 16 raw rows, of which 12 become
        // levels.
        Assert.True(log.Contains("Loaded 16 raw levels"));
        Assert.True(log.Contains("Loaded 12 predefined levels"));
    }

    /// <summary>
    /// Row numbers in the order they are imported, and whether the table should be accepted; 0
    /// stands for a "max" row.
    /// </summary>
    public static IEnumerable<object[]> Orders() => new[]
    {
        new object[] { new[] { 3, 1, 2 }, true },
        new object[] { new[] { 0, 2, 1, 3 }, true }, // a special row ahead of the levels
        new object[] { new[] { 1, 3 }, false },      // level 2 missing
        new object[] { new[] { 1, 2, 2, 3 }, false },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void ImportPutsShuffledLevelsInOrderAndRefusesGapsOrRepeats(int[] numbers, bool accepted)
    {
        var (w, log, p) = TenLevels();
        using var _s = w.Enter();
        var before = p.levels;
        // The board is 10 plus the number, so it shows whether whole rows were sorted: 3, 1, 2
        // arrives with boards 13, 11, 12 and must end as 11, 12, 13. Renumbering rows in place
        // would fail.
        var rows = numbers.Select(n => n == 0 ? Uniform("max", 7, 7f) : Row(n, board: 10 + n)).ToArray();
        p.LoadRows(Rows(rows));
        if (accepted)
        {
            Assert.Equal(Enumerable.Range(1, p.levels.Length), p.levels.Select(l => l.levelNumber));
            Assert.Equal(Enumerable.Range(11, p.levels.Length), p.levels.Select(l => l.boardSize));
            // The two checks above take their length from the result, so an empty table would pass
            // them; this one pins it at three.
            Assert.Equal(3, p.levels.Length);
        }
        else
        {
            // A refused import keeps the same array, not a partly filled one.
            Assert.Same(before, p.levels);
            Assert.True(log.Contains("Level table refused", LogLevel.Error));
        }
    }

    [Fact]
    public void UnreadableRowsLeaveTheTableAsItWas()
    {
        var (w, log, p) = TenLevels();
        using var _s = w.Enter();
        var before = p.levels;
        // Neither malformed nor empty JSON may throw or replace the existing table.
        p.LoadRows("{ not json");
        p.ReceiveJsonFromGoogleSheet(new GoogleSheetConnectorResponse { jsonData = "" });
        Assert.Same(before, p.levels);
        Assert.NotNull(p.max);
    }

    [Theory]
    [InlineData(LevelProgression.DEFAULT_OBJECT_NAME, 12)]
    [InlineData(LevelProgression.DEBUG_OBJECT_NAME, 1)]
    public void ShippedTablesLoadAndStayWithinTheirBounds(string objectName, int minimumLevels)
    {
        var (w, log) = TestWorlds.Make();
        using var _s = w.Enter();
        var p = LevelProgression.Create(w, objectName);
        Assert.Same(p, LevelProgression.Find(objectName));
        Assert.True(p.NumPredefinedLevels() >= minimumLevels);
        Assert.NotNull(p.increment);
        Assert.NotNull(p.min);
        Assert.NotNull(p.max);
        Assert.False(log.Contains("", LogLevel.Error));
        // Only computed levels are checked, from the first one past the table to 60. The bounds
        // are inclusive, so a field resting on its limit passes.
        for (int n = p.NumPredefinedLevels() + 1; n <= 60; n++)
        {
            var l = p.GetLevel(n);
            foreach (var f in IntFields)
                Assert.InRange((int)f.GetValue(l)!, (int)f.GetValue(p.min)!, (int)f.GetValue(p.max)!);
            foreach (var f in FloatFields)
                Assert.InRange((float)f.GetValue(l)!, (float)f.GetValue(p.min)!, (float)f.GetValue(p.max)!);
        }
    }

    [Fact]
    public void DefaultTableGrowsHarderLevelByLevel()
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        var p = LevelProgression.Create(w, LevelProgression.DEFAULT_OBJECT_NAME);
        Assert.Equal(10, p.GetLevel(10).levelNumber); // the tenacious start is a real row
        Assert.Same(p.levels[9], p.GetLevel(10));
        // Past the table the bounds eventually hold every field, so from there on levels only stop easing off.
        for (int n = 2; n <= 60; n++)
        {
            // Each level is compared with the one before, which also covers the step from the last
            // table row to the first computed level.
            Level a = p.GetLevel(n - 1), b = p.GetLevel(n);
            Assert.True(b.boardSize >= a.boardSize, "board at " + n);
            Assert.True(b.instructionTimeout <= a.instructionTimeout, "time-out at " + n);
            Assert.True(b.successesNeededToWin >= a.successesNeededToWin, "successes at " + n);
            Assert.True(b.failuresNeededToLose <= a.failuresNeededToLose, "failures at " + n);
            Assert.True(b.threatTime <= a.threatTime, "threat at " + n);
            bool harder = b.boardSize > a.boardSize || b.instructionTimeout < a.instructionTimeout
                          || b.successesNeededToWin > a.successesNeededToWin || b.threatTime < a.threatTime;
            // Up to level 20 at least one of board, time-out, successes or threat time must get
            // strictly harder. Fewer allowed failures alone do not count. Later levels may be
            // equal, because fields stop at their bounds.
            if (n <= 20) Assert.True(harder, "level " + n + " is no harder than level " + (n - 1));
        }
    }
}
