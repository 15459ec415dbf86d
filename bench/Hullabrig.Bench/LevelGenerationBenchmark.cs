/*
 * Measures building all boards of a level and the first instructions drawn from them. Set-up makes
 * the library, lexicon, name generator, panel generator and level once per level number, and each
 * measured call reuses them. One running counter hands out control ids across the boards and the
 * players' own motion controls, so the instruction generator is created only when every board and
 * id is in place.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;

namespace Hullabrig.Bench;

/// <summary>
/// The host's work at a level start for a full team of eight: every board with its global ids, the
/// panel collection, and one preparation and one first instruction per player.
/// </summary>
[MemoryDiagnoser]
public class LevelGenerationBenchmark
{
    /// <summary>
    /// Stands in for a player with nothing but two motion control ids, which each measured call
    /// overwrites.
    /// </summary>
    sealed class Member : ITeamPlayer
    {
        public int shake, flip;
        public bool HasMotionControls() => true;
        public int ShakeControlId => shake;
        public int FlipControlId => flip;
    }

    const int Players = 8;

    [Params(1, 12, 40)]
    public int LevelNumber;

    World world = null!;
    ControlLibrary library = null!;
    Lexicon lexicon = null!;
    ControlNameGenerator names = null!;
    PanelGenerator generator = null!;
    Level level = null!;
    readonly Member[] team = Enumerable.Range(0, Players).Select(_ => new Member()).ToArray();

    [GlobalSetup]
    public void Setup()
    {
        world = new World("bench");
        using var scope = world.Enter();
        // A fixed seed starts each set-up from the same random sequence; it is not reset between
        // measured calls, so successive calls may draw different boards.
        RNG.SetRandomSeed(1234, 0);
        library = ControlLibrary.Create(world);
        lexicon = Lexicon.LoadResource(Lexicon.ORIGINAL_LEXICON_PATH)!;
        names = new ControlNameGenerator(lexicon);
        generator = new PanelGenerator(library, names, SymbolPack.Normal);
        level = LevelProgression.Create(world, LevelProgression.DEFAULT_OBJECT_NAME).GetLevel(LevelNumber);
    }

    [Benchmark]
    public int BoardsAndFirstInstructions()
    {
        using var scope = world.Enter();
        generator.Reset();
        var all = new PanelCollection(library);
        // Passed by reference through all boards so that ids continue from one to the next. If a
        // board leaves it at 20, that player's shake id is 21 and flip id 22, and the next board
        // carries on from 22.
        int c = 0;
        for (int p = 0; p < Players; p++)
        {
            var board = generator.GeneratePanelBoard(new Vector2(level.boardSize, level.boardSize), lexicon, 1f, 0f, null, ref c);
            foreach (var panel in board.panels) panel.owner = p;
            all.AddBoard(board);
            team[p].shake = ++c;
            team[p].flip = ++c;
        }
        var instructions = new InstructionGenerator(team, all, names);
        // Sized by the last id given out, hence created after the loop.
        var states = new int[c];
        // Summing something from each instruction and returning it keeps the results in use.
        int check = 0;
        for (int p = 0; p < Players; p++) check += instructions.GeneratePrepInstructionForPlayer(p, null, level.prepTime).InstructionId;
        for (int p = 0; p < Players; p++)
            check += instructions.GenerateInstructionForPlayer(p, level, SpecialEvent.NONE, null, null, states).DisplayText.Length;
        return check;
    }
}
