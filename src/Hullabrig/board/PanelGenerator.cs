using System.Numerics;
using Hullabrig.Core;
using Hullabrig.DebugTools;
using Hullabrig.Platform;
using Hullabrig.Visuals;

namespace Hullabrig.Board;

/// <summary>
/// Fills each player's board with panels at the start of a level: a grid filled row by row with panels
/// of 1 to 3 cells each way, each with a control kind from the catalogue, its verbs and a name unique in
/// the level (or a symbol). One per game, made on the host; every draw uses the stream Panels, so a
/// fixed seed gives the same boards on every run.
/// </summary>
public sealed class PanelGenerator
{
    public const int MAX_PANEL_WIDTH = 3;
    public const int MAX_PANEL_HEIGHT = 3;
    const int NAME_REDRAWS = 10;

    public ControlLibrary controlLibrary;
    public ControlNameGenerator nameGenerator;
    /// <summary>Symbols not yet used in this level.</summary>
    public List<int> availableSymbolIndexes;
    readonly SymbolPack symbolPacks;
    readonly List<string> namesAlreadyPicked = new();

    public PanelGenerator(ControlLibrary controlLibrary, ControlNameGenerator nameGenerator, SymbolPack symbolPacks)
    {
        this.controlLibrary = controlLibrary;
        this.nameGenerator = nameGenerator;
        this.symbolPacks = symbolPacks;
        availableSymbolIndexes = Symbols.GetAllSymbolIndexesFromActivePacks(symbolPacks);
    }

    /// <summary>Starts a level: all symbols free again and no name used yet.</summary>
    public void Reset()
    {
        availableSymbolIndexes = Symbols.GetAllSymbolIndexesFromActivePacks(symbolPacks);
        namesAlreadyPicked.Clear();
    }

    /// <param name="globalControlId">Shared by all boards of the level: the last id handed out, advanced by one per panel.</param>
    public BoardData GeneratePanelBoard(Vector2 boardSize, Lexicon? lexicon, float complexity, float symbolPercentage, Skin? skin, ref int globalControlId)
    {
        int screenshotMode = DebugInfo.instance?.screenshotMode ?? 0;
        if (screenshotMode == 2) complexity = 1f;

        int w = Math.Max(0, (int)boardSize.X);
        int h = Math.Max(0, (int)boardSize.Y);
        int cells = w * h;
        var grid = new int[cells];
        var panels = new List<PanelSpecs>();
        int counter = 0;
        bool mundanePlaced = false;
        var colour = skin?.buttonColour ?? Color.white;
        var textColour = skin?.buttonTextColour ?? Color.black;

        int searchFrom = 0;
        while (cells > 0)
        {
            int c = Array.IndexOf(grid, 0, searchFrom);
            if (c < 0) break;
            searchFrom = c;
            int col = c % w, row = c / w;

            int widthCap = Math.Min(w - 1, MAX_PANEL_WIDTH);
            int heightCap = Math.Min(h - 1, MAX_PANEL_HEIGHT);

            int runRight = 0;
            while (col + runRight < w && grid[c + runRight] == 0) runRight++;
            int width = runRight >= widthCap ? RNG.RandomInt(1, widthCap + 1, RNGType.Panels) : runRight;

            int runUp = 0;
            while (row + runUp < h && grid[c + runUp * w] == 0) runUp++;
            int height = runUp >= heightCap ? RNG.RandomInt(1, heightCap + 1, RNGType.Panels) : runUp;

            var kind = RandomControlForWidthAndHeight(width, height);
            bool mundane = !mundanePlaced && nameGenerator.HasMundaneActions() && kind.type == ControlType.TextButton;

            counter++;
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                    grid[c + y * w + x] = counter;

            var specs = new PanelSpecs
            {
                controlId = counter,
                controlType = kind.type,
                numStates = kind.numStates,
                wordBoundaryHint = 0,
                size = new Vector2(width, height),
                position = new Vector2(col, row),
                colour = colour,
                textColour = textColour,
                symbolIndex = -1,
            };
            int mundaneIndex = 0;
            if (mundane)
            {
                mundaneIndex = nameGenerator.RandomMundaneIndex();
                mundanePlaced = true;
            }
            AssignVerbs(specs, mundane, mundaneIndex);

            globalControlId++;
            specs.globalControlId = globalControlId;
            specs.name = mundane ? nameGenerator.MundaneNounByIndex(mundaneIndex) : PickUnusedName(width, complexity);
            if (PanelSpecs.IsTextButtonType(kind.type))
                for (int k = 0; k < PanelSpecs.MAX_TEXT_BUTTONS; k++)
                    specs.triggerVerbNames[k] = nameGenerator.ButtonTriggerVerbByIndex(specs.triggerVerbs[k]).ToUpperInvariant();

            panels.Add(specs);
            if (counter >= cells) break;
        }

        float fraction = screenshotMode == 3 ? 1f : symbolPercentage;
        if (fraction > 0f && panels.Count > 0) AssignSymbols(panels, fraction);

        return new BoardData { size = boardSize, panels = panels.ToArray() };
    }

    void AssignVerbs(PanelSpecs specs, bool mundane, int mundaneIndex)
    {
        var v = specs.triggerVerbs;
        if (PanelSpecs.IsTextButtonType(specs.controlType))
        {
            if (mundane)
            {
                v[0] = mundaneIndex;
                return;
            }
            v[0] = nameGenerator.RandomTriggerVerbIndex();
            // A few redraws keep a group's buttons apart; a tiny verb list may still repeat one.
            for (int i = 0; i < 4; i++)
            {
                v[1] = nameGenerator.RandomTriggerVerbIndex();
                if (v[1] != v[0]) break;
            }
            for (int i = 0; i < 4; i++)
            {
                v[2] = nameGenerator.RandomTriggerVerbIndex();
                if (v[2] != v[0] && v[2] != v[1]) break;
            }
            return;
        }
        if (specs.numStates == 2) v[0] = nameGenerator.RandomOnOffVerbIndex();
        else if (specs.numStates == 1)
        {
            if (nameGenerator.lexicon.dontUseTriggerVerbsForPushButtons) v[0] = nameGenerator.RandomOnOffVerbIndex();
            else
            {
                Log.Info("USING TRIGGER VERB!!");
                v[0] = nameGenerator.RandomTriggerVerbIndex();
            }
        }
    }

    /// <summary>A name for a panel of that width, as boards are named.</summary>
    public string GeneratePanelName(int width, float complexity) => nameGenerator.GenerateNameForPanelWidth(width, complexity);

    string PickUnusedName(int width, float complexity)
    {
        var name = GeneratePanelName(width, complexity);
        for (int i = 0; i < NAME_REDRAWS && namesAlreadyPicked.Contains(name); i++)
            name = GeneratePanelName(width, complexity);
        namesAlreadyPicked.Add(name);
        return name;
    }

    void AssignSymbols(List<PanelSpecs> panels, float fraction)
    {
        if (availableSymbolIndexes.Count == 0)
        {
            Log.Error("No symbols!");
            return;
        }
        int n = Math.Clamp((int)(fraction * panels.Count), 1, panels.Count);
        for (int i = 0; i < n; i++)
        {
            // The packs hold 108 symbols each; a level that wants more keeps names on the rest rather
            // than giving two panels the same picture.
            if (availableSymbolIndexes.Count == 0)
            {
                Log.Warning("Symbols ran out after " + i + " of " + n + " panels; the rest keep their names");
                return;
            }
            int symbol = PickRandomSymbolIndex(availableSymbolIndexes);
            availableSymbolIndexes.Remove(symbol);
            panels[i].symbolIndex = symbol;
            panels[i].name = EmbeddedSymbol.SymbolPlaceholder(symbol);
        }
    }

    public int PickRandomSymbolIndex(List<int> symbolIndexes) => RNG.RandomFromList(symbolIndexes, RNGType.Panels);

    /// <summary>
    /// A kind for a panel of that size: first a category, then a kind within it, so each category is
    /// equally likely however many kinds it holds.
    /// </summary>
    public ControlData RandomControlForWidthAndHeight(int w, int h)
    {
        var fits = controlLibrary.SupportedControlsForWidthAndHeight(w, h);
        if (fits.Count == 0)
        {
            Log.Error("Control catalogue has no control for a " + w + "x" + h + " panel; using a push button");
            return controlLibrary.ControlForType(ControlType.PushButton) is { numStates: > 0 } push
                ? push
                : new ControlData { name = "PushButton", type = ControlType.PushButton, category = "Buttons", numStates = 1 };
        }
        var categories = new List<string>();
        foreach (var f in fits)
            if (!categories.Contains(f.category)) categories.Add(f.category);
        var category = RNG.RandomFromList(categories, RNGType.Panels);
        return RNG.RandomFromList(fits.FindAll(f => f.category == category), RNGType.Panels);
    }
}
