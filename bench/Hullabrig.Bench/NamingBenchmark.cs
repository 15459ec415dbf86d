using BenchmarkDotNet.Attributes;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;

namespace Hullabrig.Bench;

/// <summary>
/// Naming every panel of an eight-player level: eight boards of sixteen panels of mixed widths, each name
/// redrawn up to ten times while it repeats one already given in the level, as the host does it.
/// </summary>
[MemoryDiagnoser]
public class NamingBenchmark
{
    const int Boards = 8;
    const int PanelsPerBoard = 16;

    [Params("Lexicons/Level1", "Lexicons/Level5", "Lexicons/HullabrigOriginal_en")]
    public string lexiconPath = "";

    World world = null!;
    ControlNameGenerator generator = null!;
    readonly List<string> used = new(Boards * PanelsPerBoard);
    static readonly int[] widths = BuildWidths();

    static int[] BuildWidths()
    {
        var w = new int[Boards * PanelsPerBoard];
        for (int i = 0; i < w.Length; i++) w[i] = i % 5 == 0 ? 3 : i % 3 == 0 ? 2 : 1;
        return w;
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World("bench");
        using var scope = world.Enter();
        RNG.SetRandomSeed(20261227, 0);
        generator = new ControlNameGenerator(Lexicon.LoadResource(lexiconPath));
    }

    [Benchmark]
    public int NameEightPlayerBoard()
    {
        using var scope = world.Enter();
        used.Clear();
        foreach (var width in widths)
        {
            var name = generator.GenerateNameForPanelWidth(width, 1f);
            for (int redraw = 0; redraw < 10 && used.Contains(name); redraw++)
                name = generator.GenerateNameForPanelWidth(width, 1f);
            used.Add(name);
        }
        return used.Count;
    }
}
