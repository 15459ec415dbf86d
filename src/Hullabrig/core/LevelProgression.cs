using Hullabrig.Board;
using Hullabrig.Online;
using Hullabrig.Platform;

namespace Hullabrig.Core;

/// <summary>
/// The level table: the predefined levels (entry n − 1 is level n) and the increment, min and max rows
/// from which every level past the table is extrapolated. Lives on the scene objects
/// "DefaultLevelProgression" and "DEBUG_LevelProgression", each filled from its JSON rows under content/Levels/.
/// </summary>
public sealed class LevelProgression : Component, IGoogleSheetReceiver
{
    public const string DEFAULT_OBJECT_NAME = "DefaultLevelProgression";
    public const string DEBUG_OBJECT_NAME = "DEBUG_LevelProgression";
    public const string CONTENT_FOLDER = "Levels/";

    public Level[] levels = Array.Empty<Level>();
    public Level? increment;
    public Level? min;
    public Level? max;
    /// <summary>What log lines call this table: the file it was read from, once it was.</summary>
    string tableName = "Level table";

    /// <summary>Builds the table object of that name on a device, with the rows shipped under its name.</summary>
    public static LevelProgression Create(World world, string objectName)
    {
        using var scope = world.Enter();
        var existing = world.FindObject(objectName, includeInactive: true)?.GetComponent<LevelProgression>();
        if (existing != null) return existing;
        var obj = world.CreateObject(objectName);
        obj.DontDestroyOnLoad();
        var progression = obj.AddComponent<LevelProgression>();
        var path = CONTENT_FOLDER + objectName;
        var file = world.Resources.ResolveFile(path, ResourceStore.TextExtensions, logMissing: false);
        if (file != null) progression.LoadRows(world.Resources.LoadText(path), file);
        else Log.Error("Level table " + path + " not found under " + world.Resources.Root);
        return progression;
    }

    /// <summary>The table on the current device's object of that name; null when there is none.</summary>
    public static LevelProgression? Find(string objectName)
        => World.Current?.FindObject(objectName, includeInactive: true)?.GetComponent<LevelProgression>();

    public int NumPredefinedLevels() => levels.Length;

    /// <summary>The last row of the table; an empty record (logged) for a table without levels.</summary>
    public Level HighestPredefinedLevel()
    {
        if (levels.Length > 0) return levels[^1];
        Log.Error(tableName + " has no levels");
        return new Level();
    }

    /// <summary>
    /// Level n: the table's own record up to its last row (shared, not copied), a fresh extrapolated
    /// record beyond.
    /// </summary>
    public Level GetLevel(int n)
    {
        if (levels.Length == 0)
        {
            Log.Error(tableName + " has no levels; level " + n + " gets empty parameters");
            return new Level { levelNumber = n, name = "Level " + n };
        }
        if (n < 1)
        {
            Log.Error("There is no level " + n + "; using level 1");
            n = 1;
        }
        return n <= levels.Length ? levels[n - 1] : CalculateAdvancedLevelProperties(n);
    }

    public Level CalculateAdvancedLevelProperties(int n)
    {
        int p = levels.Length;
        if (n <= p)
        {
            Log.Error("THIS IS NOT AN ADVANCED LEVEL! " + n);
            return GetLevel(n);
        }
        var r = HighestPredefinedLevel().Copy();
        r.levelNumber = n;
        r.name = "Level " + n;
        if (increment == null || min == null || max == null)
        {
            Log.Error(tableName + " lacks its increment, min or max row; level " + n + " repeats the last level");
            return r;
        }
        int d = n - p;
        float df = d;
        var inc = increment;

        r.boardSize = Clamp(r.boardSize + d * inc.boardSize, min.boardSize, max.boardSize);
        r.successesNeededToWin = Clamp(r.successesNeededToWin + d * inc.successesNeededToWin, min.successesNeededToWin, max.successesNeededToWin);
        r.failuresNeededToLose = Clamp(r.failuresNeededToLose + d * inc.failuresNeededToLose, min.failuresNeededToLose, max.failuresNeededToLose);
        r.disasterMax = Clamp(r.disasterMax + d * inc.disasterMax, min.disasterMax, max.disasterMax);
        r.asteroidDisasters = Clamp(r.asteroidDisasters + d * inc.asteroidDisasters, min.asteroidDisasters, max.asteroidDisasters);

        r.instructionTimeout = Clamp(r.instructionTimeout + df * inc.instructionTimeout, min.instructionTimeout, max.instructionTimeout);
        r.disasterDuration = Clamp(r.disasterDuration + df * inc.disasterDuration, min.disasterDuration, max.disasterDuration);
        r.asteroidFrequency = Clamp(r.asteroidFrequency + df * inc.asteroidFrequency, min.asteroidFrequency, max.asteroidFrequency);
        r.wormholeFrequency = Clamp(r.wormholeFrequency + df * inc.wormholeFrequency, min.wormholeFrequency, max.wormholeFrequency);
        r.wormholeDuration = Clamp(r.wormholeDuration + df * inc.wormholeDuration, min.wormholeDuration, max.wormholeDuration);
        r.controlNameComplexity = Clamp(r.controlNameComplexity + df * inc.controlNameComplexity, min.controlNameComplexity, max.controlNameComplexity);
        r.prepTime = Clamp(r.prepTime + df * inc.prepTime, min.prepTime, max.prepTime);
        r.threatDelay = Clamp(r.threatDelay + df * inc.threatDelay, min.threatDelay, max.threatDelay);
        r.threatTime = Clamp(r.threatTime + df * inc.threatTime, min.threatTime, max.threatTime);
        r.eventFrequency = Clamp(r.eventFrequency + df * inc.eventFrequency, min.eventFrequency, max.eventFrequency);
        r.eventSeverity = Clamp(r.eventSeverity + df * inc.eventSeverity, min.eventSeverity, max.eventSeverity);
        return r;
    }

    // The minimum wins over the maximum if a table ever crosses them; never throws like Math.Clamp would.
    static int Clamp(int v, int lo, int hi) => v < lo ? lo : v > hi ? hi : v;

    static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    /// <summary>Takes the rows of a spreadsheet export of the table.</summary>
    public void ReceiveJsonFromGoogleSheet(GoogleSheetConnectorResponse response)
    {
        if (response == null || string.IsNullOrWhiteSpace(response.jsonData))
        {
            Log.Error("Level table: empty spreadsheet reply; the table is unchanged");
            return;
        }
        LoadRows(response.jsonData);
    }

    /// <summary>
    /// Reads the table from a JSON array of rows: numbered rows are the levels, rows coded "increment",
    /// "min" or "max" the special records, anything else is dropped. Levels are indexed by their number,
    /// so rows that arrive out of order are put in order; a table whose numbers repeat or skip a level
    /// would hand out wrong levels and is refused, keeping the levels held so far. Errors name
    /// <paramref name="file"/> when the rows come from one.
    /// </summary>
    public void LoadRows(string? jsonArray, string? file = null)
    {
        string table = file == null ? "Level table" : "Level table " + file;
        if (!JsonArrayParser<Level>.TryRead(jsonArray, table, out var rows))
        {
            Log.Error(table + " was not loaded; the table is unchanged");
            return;
        }
        Log.Info("Loaded " + rows.Length + " raw levels");

        var numbered = new List<Level>();
        Level? newIncrement = null, newMin = null, newMax = null;
        foreach (var row in rows)
        {
            if (row == null) continue;
            row.levelCode ??= "";
            if (row.levelNumber > 0)
            {
                if (string.IsNullOrEmpty(row.name)) row.name = "Level " + row.levelNumber;
                numbered.Add(row);
                continue;
            }
            switch (row.levelCode)
            {
                case "increment": row.name = "increment"; newIncrement = row; break;
                case "min": row.name = "min"; newMin = row; break;
                case "max": row.name = "max"; newMax = row; break;
            }
        }

        bool inOrder = true;
        for (int i = 0; i < numbered.Count; i++)
            if (numbered[i].levelNumber != i + 1) { inOrder = false; break; }
        if (!inOrder)
        {
            var sorted = numbered.OrderBy(l => l.levelNumber).ToList(); // stable
            for (int i = 0; i < sorted.Count; i++)
            {
                if (sorted[i].levelNumber == i + 1) continue;
                Log.Error(table + " refused: its levels must be numbered 1 to " + sorted.Count
                          + " without gaps or repeats, but level " + (i + 1) + " is "
                          + (sorted[i].levelNumber < i + 1 ? "listed twice" : "missing")
                          + "; the table is unchanged");
                return;
            }
            Log.Warning("Level table rows arrived out of order; sorted by level number");
            numbered = sorted;
        }

        if (numbered.Count > 0)
        {
            levels = numbered.ToArray();
            tableName = table;
        }
        else Log.Error(table + " has no numbered levels (rows with a levelNumber of 1 or more); keeping the levels held so far");
        if (newIncrement != null) increment = newIncrement;
        if (newMin != null) min = newMin;
        if (newMax != null) max = newMax;
        Log.Info("Loaded " + numbered.Count + " predefined levels");
    }

    public void DEBUG_GetHighLevels()
    {
        Log.Info("Level 11 = " + Json.ToJson(GetLevel(11)));
        Log.Info("Level 99 = " + Json.ToJson(GetLevel(99)));
    }
}
