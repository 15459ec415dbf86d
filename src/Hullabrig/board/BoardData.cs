using System.Numerics;

namespace Hullabrig.Board;

/// <summary>One player's board: grid size in cells and its panels in placement order.</summary>
public sealed class BoardData
{
    public Vector2 size;
    public PanelSpecs[] panels = Array.Empty<PanelSpecs>();
}
