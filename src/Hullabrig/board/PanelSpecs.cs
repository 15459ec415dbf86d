using System.Numerics;
using Hullabrig.Platform;

namespace Hullabrig.Board;

/// <summary>
/// One panel of a board and its control. Travels field by field in declaration order inside the board
/// message, so keep the order.
/// </summary>
public sealed class PanelSpecs
{
    public const int MAX_TEXT_BUTTONS = 3;

    /// <summary>Number of the panel on its board, 1, 2, 3 ... in placement order.</summary>
    public int controlId;
    /// <summary>Id of the control in the level, from 1 over all boards; index + 1 of the level's state array.</summary>
    public int globalControlId;
    /// <summary>Team index of the board's player.</summary>
    public int owner;
    public ControlType controlType;
    /// <summary>Verb indexes into the lexicon; zeros where the kind needs none.</summary>
    public int[] triggerVerbs = new int[MAX_TEXT_BUTTONS];
    public int numStates;
    /// <summary>Generated name, mundane noun, or a symbol placeholder.</summary>
    public string name = "";
    public int wordBoundaryHint;
    /// <summary>Width and height in grid cells.</summary>
    public Vector2 size;
    /// <summary>Column and row of the panel's lowest cell, from 0.</summary>
    public Vector2 position;
    public Color colour;
    public Color textColour;
    /// <summary>Upper-case button labels of the text-button kinds; empty otherwise.</summary>
    public string[] triggerVerbNames = { "", "", "" };
    /// <summary>Symbol shown instead of the name; -1 for none.</summary>
    public int symbolIndex;

    public static bool IsTextButtonType(ControlType type)
        => type is ControlType.TextButton or ControlType.TextButtons_2 or ControlType.TextButtons_3;

    /// <summary>
    /// The states an instruction may ask for. A push button can only be pressed, and the text buttons
    /// have no "none pressed" target.
    /// </summary>
    public List<int> AllStates()
    {
        var states = new List<int>();
        if (numStates == 1)
        {
            states.Add(1);
            return states;
        }
        int first = IsTextButtonType(controlType) ? 1 : 0;
        for (int s = first; s < numStates; s++) states.Add(s);
        return states;
    }

    public override string ToString() => "Panel " + globalControlId + " " + controlType + " '" + name + "'";
}
