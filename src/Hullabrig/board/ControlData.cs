using System.Numerics;
using System.Text.Json.Serialization;

namespace Hullabrig.Board;

/// <summary>One row of the control catalogue: a kind of control, its states, the panel sizes it fits and its widget.</summary>
public sealed class ControlData
{
    public string name = "";
    public ControlType type;
    public string category = "";
    public int numStates;

    /// <summary>Panel sizes as (width, height) in grid cells; derived from the nine flags, never read from text.</summary>
    [JsonIgnore]
    public List<Vector2> supportedDimensions = new();

    /// <summary>Resource path of the widget template the panel builder instantiates.</summary>
    public string widgetTemplate = "";

    // sd_RC: fits a panel R cells high and C cells wide.
    public bool sd_1x1;
    public bool sd_1x2;
    public bool sd_1x3;
    public bool sd_2x1;
    public bool sd_2x2;
    public bool sd_2x3;
    public bool sd_3x1;
    public bool sd_3x2;
    public bool sd_3x3;

    public void BuildSupportedDimensionsArray()
    {
        var dims = new List<Vector2>();
        if (sd_1x1) dims.Add(new Vector2(1, 1));
        if (sd_1x2) dims.Add(new Vector2(2, 1));
        if (sd_1x3) dims.Add(new Vector2(3, 1));
        if (sd_2x1) dims.Add(new Vector2(1, 2));
        if (sd_2x2) dims.Add(new Vector2(2, 2));
        if (sd_2x3) dims.Add(new Vector2(3, 2));
        if (sd_3x1) dims.Add(new Vector2(1, 3));
        if (sd_3x2) dims.Add(new Vector2(2, 3));
        if (sd_3x3) dims.Add(new Vector2(3, 3));
        supportedDimensions = dims;
    }

    public bool Supports(float width, float height)
    {
        foreach (var d in supportedDimensions)
            if (d.X == width && d.Y == height) return true;
        return false;
    }
}
