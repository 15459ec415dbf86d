namespace Hullabrig.Board;

/// <summary>Every panel of the current level, board after board in team order; the instruction generator searches it.</summary>
public sealed class PanelCollection
{
    public ControlLibrary? library;
    public List<PanelSpecs> panels = new();

    public PanelCollection(ControlLibrary? library = null) => this.library = library;

    public void AddBoard(BoardData? board)
    {
        if (board?.panels != null) panels.AddRange(board.panels);
    }

    /// <summary>The first panel with that id; null (logged) for an id outside the level.</summary>
    public PanelSpecs? PanelWithGlobalId(int id)
    {
        foreach (var p in panels)
            if (p.globalControlId == id) return p;
        Hullabrig.Platform.Log.Error("No panel with global id " + id);
        return null;
    }

    public bool IsValidPanelId(int id)
    {
        foreach (var p in panels)
            if (p.globalControlId == id) return true;
        return false;
    }

    public List<PanelSpecs> PanelsOwnedByPlayer(int playerIndex) => panels.FindAll(p => p.owner == playerIndex);

    public List<PanelSpecs> PanelsNotOwnedByPlayer(int playerIndex) => panels.FindAll(p => p.owner != playerIndex);
}
