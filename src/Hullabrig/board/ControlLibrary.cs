using Hullabrig.Core;
using Hullabrig.Online;
using Hullabrig.Platform;

namespace Hullabrig.Board;

/// <summary>
/// The control catalogue: one <see cref="ControlData"/> per <see cref="ControlType"/>, where
/// <c>controls[t]</c> is the row of kind t. Lives on the scene object "DefaultControlLibrary".
/// </summary>
public sealed class ControlLibrary : Component, IGoogleSheetReceiver
{
    public const string OBJECT_NAME = "DefaultControlLibrary";
    public const string DEFAULT_ROWS_PATH = "Controls/DefaultControlLibrary";

    public ControlData[] controls = Array.Empty<ControlData>();

    /// <summary>Builds the catalogue object of a device with the shipped rows.</summary>
    public static ControlLibrary Create(World world)
    {
        using var scope = world.Enter();
        var existing = world.FindObject(OBJECT_NAME)?.GetComponent<ControlLibrary>();
        if (existing != null) return existing;
        var obj = world.CreateObject(OBJECT_NAME);
        obj.DontDestroyOnLoad();
        var library = obj.AddComponent<ControlLibrary>();
        var file = world.Resources.ResolveFile(DEFAULT_ROWS_PATH, ResourceStore.TextExtensions);
        if (file != null) library.LoadRows(world.Resources.LoadText(DEFAULT_ROWS_PATH), file);
        return library;
    }

    /// <summary>The catalogue of the current device's scene; null when the scene has none.</summary>
    public static ControlLibrary? Find()
        => World.Current?.FindObject(OBJECT_NAME, includeInactive: true)?.GetComponent<ControlLibrary>();

    /// <summary>Replaces the rows by those of a JSON array (the importer's format); errors name
    /// <paramref name="file"/> when the rows come from one.</summary>
    public void LoadRows(string? jsonArray, string? file = null)
    {
        string catalogue = file == null ? "Control catalogue" : "Control catalogue " + file;
        if (!JsonArrayParser<ControlData>.TryRead(jsonArray, catalogue, out var rows))
        {
            Log.Error(catalogue + " was not loaded; the catalogue is unchanged");
            return;
        }
        if (rows.Length == 0)
        {
            Log.Error(catalogue + " has no rows; the catalogue is unchanged");
            return;
        }
        controls = Arrange(rows, catalogue);
    }

    // Each row belongs at the index of its kind, whatever order the text lists them in; a kind the
    // text lacks gets an empty row that fits nothing, so lookups by kind never go out of range.
    ControlData[] Arrange(ControlData?[] rows, string catalogue)
    {
        var arranged = new ControlData[(int)ControlType.ANY + 1];
        foreach (var row in rows)
        {
            if (row == null) continue;
            int t = (int)row.type;
            if ((uint)t >= (uint)arranged.Length)
            {
                Log.Error(catalogue + ": row '" + row.name + "' has an unknown type " + t + " and is ignored");
                continue;
            }
            if (arranged[t] != null) Log.Warning(catalogue + ": a second row for " + row.type + " replaces the first");
            row.name ??= "";
            row.category ??= "";
            row.widgetTemplate ??= "";
            row.BuildSupportedDimensionsArray();
            arranged[t] = row;
        }
        for (int t = 0; t < arranged.Length; t++)
        {
            if (arranged[t] != null) continue;
            if (t != (int)ControlType.ANY) Log.Warning(catalogue + ": no row for " + (ControlType)t);
            arranged[t] = new ControlData { name = ((ControlType)t).ToString(), type = (ControlType)t };
        }
        return arranged;
    }

    /// <summary>The row of a kind; null (logged) for a kind outside the catalogue.</summary>
    public ControlData? ControlForType(ControlType type)
    {
        int t = (int)type;
        if ((uint)t < (uint)controls.Length) return controls[t];
        Log.Error("Control catalogue has no row for type " + t);
        return null;
    }

    public List<ControlData> SupportedControlsForWidthAndHeight(float w, float h)
    {
        var result = new List<ControlData>();
        foreach (var c in controls)
            if (c != null && c.Supports(w, h)) result.Add(c);
        return result;
    }

    /// <summary>
    /// Takes the rows of a spreadsheet import. The sheet has no widget templates, so each kind keeps the
    /// template it had; otherwise an imported catalogue could not build a single panel.
    /// </summary>
    public void ReceiveJsonFromGoogleSheet(GoogleSheetConnectorResponse response)
    {
        if (response == null || string.IsNullOrWhiteSpace(response.jsonData))
        {
            Log.Error("Control catalogue: empty spreadsheet reply");
            return;
        }
        var old = controls;
        LoadRows(response.jsonData);
        if (ReferenceEquals(old, controls)) return;
        for (int t = 0; t < controls.Length && t < old.Length; t++)
            if (string.IsNullOrEmpty(controls[t].widgetTemplate) && old[t] != null)
                controls[t].widgetTemplate = old[t].widgetTemplate;
    }

    /// <summary>Development aid: replaces the catalogue by one default row and logs that row's JSON.</summary>
    public void TestJSON()
    {
        var row = new ControlData { name = "PushButton", type = ControlType.PushButton, category = "Buttons", numStates = 1, sd_1x1 = true };
        row.BuildSupportedDimensionsArray();
        controls = new[] { row };
        Log.Info(Json.ToJson(row));
    }
}
