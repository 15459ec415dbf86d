/*
 * Checks the boards PanelGenerator makes: tiling, ids, symbols, verbs, names, control choice and
 * colours, and the lookups of PanelCollection. BoardWorld gives each test its own seeded world,
 * library, lexicon and generator. Its Board methods make one board, while Level resets the
 * generator and hands a single id counter through all players' boards and motion ids. Tests must
 * enter the world before generating. Many repeat over random boards, and some count how often the
 * interesting case came up so that they cannot pass without meeting it.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Tests.Platform;
using Hullabrig.Visuals;

namespace Hullabrig.Tests.Board;

/// <summary>A team player as the level session hands it to the generators.</summary>
public sealed class TeamMember : ITeamPlayer
{
    public bool motion = true;
    public int shake, flip, acknowledge;
    public BoardData? board;
    public bool HasMotionControls() => motion;
    public int ShakeControlId => shake;
    public int FlipControlId => flip;
}

/// <summary>
/// One device with the shipped catalogue and English lexicon, and the host's level set-up: a board per
/// player numbered from 1, then that player's shake, flip and acknowledge ids.
/// </summary>
public sealed class BoardWorld
{
    public readonly World world;
    public readonly LogCapture log;
    public readonly ControlLibrary library;
    public readonly Lexicon lexicon;
    public readonly ControlNameGenerator names;
    public readonly PanelGenerator generator;

    public BoardWorld(int seed = 1, SymbolPack packs = SymbolPack.Normal)
    {
        (world, log) = TestWorlds.Make();
        using var _ = world.Enter();
        // Seeding happens inside the scope and before the names and generator are built. The
        // random state has to belong to the entered world: the seed test builds two worlds first
        // and draws from them afterwards, yet expects equal boards.
        RNG.SetRandomSeed(seed, 0);
        library = ControlLibrary.Create(world);
        lexicon = Lexicon.LoadResource(Lexicon.ORIGINAL_LEXICON_PATH)!;
        names = new ControlNameGenerator(lexicon);
        generator = new PanelGenerator(library, names, packs);
    }

    public World.Scope Enter() => world.Enter();

    public BoardData Board(int size, float symbols = 0f) => Board(size, symbols, ref Unused);

    /// <summary>
    /// The short Board overload counts global ids here, and the count carries on from board to
    /// board and across tests. Read only controlId from such boards; pass your own counter when
    /// global ids matter.
    /// </summary>
    static int Unused;

    public BoardData Board(int size, float symbols, ref int counter)
        => generator.GeneratePanelBoard(new Vector2(size, size), lexicon, 1f, symbols, null, ref counter);

    /// <summary>Sets up a level the way the host does; returns the team, all panels and the number of ids.</summary>
    public (List<TeamMember> team, PanelCollection panels, int ids) Level(int players, int boardSize, bool acknowledged = false, float symbols = 0f)
    {
        // Reset puts used symbols back in stock, so symbols are unique within one level but may
        // return in the next.
        generator.Reset();
        var team = new List<TeamMember>();
        var all = new PanelCollection(library);
        int c = 0;
        for (int i = 0; i < players; i++)
        {
            // The counter holds the last id given out. With two players on 2x2 boards, which have
            // four panels each, the first gets panels 1 to 4, shake 5 and flip 6, the second gets
            // panels 7 to 10, shake 11 and flip 12, and Level returns 12.
            var m = new TeamMember { board = Board(boardSize, symbols, ref c) };
            // Owners are player indexes from 0, unlike the ids, which start at 1.
            foreach (var p in m.board.panels) p.owner = i;
            all.AddBoard(m.board);
            m.shake = ++c;
            m.flip = ++c;
            if (acknowledged) m.acknowledge = ++c;
            team.Add(m);
        }
        return (team, all, c);
    }
}

public class PanelGeneratorTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(5, 5)]
    [InlineData(6, 6)]
    [InlineData(4, 7)]
    public void PanelsTileTheBoardWithoutOverlapAndNeverSpanIt(int size, int seed)
    {
        var f = new BoardWorld(seed);
        using var _ = f.Enter();
        for (int round = 0; round < 20; round++)
        {
            var board = f.Board(size);
            Assert.Equal(new Vector2(size, size), board.size);
            // Counts how many panels lie on each cell. A 0 would be a gap and a 2 an overlap, so
            // every cell must end at exactly 1.
            var cover = new int[size, size];
            for (int i = 0; i < board.panels.Length; i++)
            {
                var p = board.panels[i];
                // The controlId restarts at 1 on each board and follows the array order.
                Assert.Equal(i + 1, p.controlId);
                int w = (int)p.size.X, h = (int)p.size.Y;
                // A side is at most one less than the board's and no more than 3, but at least 1:
                // board size 1 gives 1, size 2 gives 1, size 3 gives 2, and sizes 4 to 6 give 3.
                Assert.InRange(w, 1, Math.Max(1, Math.Min(size - 1, 3)));
                Assert.InRange(h, 1, Math.Max(1, Math.Min(size - 1, 3)));
                Assert.True(f.library.ControlForType(p.controlType)!.Supports(w, h), p + " does not fit " + w + "x" + h);
                Assert.Equal(f.library.ControlForType(p.controlType)!.numStates, p.numStates);
                Assert.Equal(-1, p.symbolIndex);
                Assert.False(string.IsNullOrEmpty(p.name));
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                        cover[(int)p.position.X + x, (int)p.position.Y + y]++;
            }
            foreach (var n in cover) Assert.Equal(1, n);
            // With a side limit of 1, a 2x2 board can only be four single cells.
            if (size == 2) Assert.Equal(4, board.panels.Length);
            if (size == 1) Assert.Single(board.panels);
        }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void RunCutShortByAnEarlierTallPanelIsTakenWhole(int size)
    {
        var f = new BoardWorld(3);
        using var _ = f.Enter();
        // The cap is the widest panel allowed: 3 for both board sizes used here.
        int cap = Math.Min(size - 1, 3), shortRuns = 0;
        for (int round = 0; round < 40; round++)
        {
            var board = f.Board(size);
            // Maps each cell to the controlId covering it. Ids follow placement order, so a lower
            // id in a cell means it was already taken when a later panel was placed.
            var owner = new int[size, size];
            foreach (var p in board.panels)
                for (int y = 0; y < p.size.Y; y++)
                    for (int x = 0; x < p.size.X; x++)
                        owner[(int)p.position.X + x, (int)p.position.Y + y] = p.controlId;
            foreach (var p in board.panels)
            {
                // Counts the cells from the panel's left edge along its first row that belong to
                // it or to later panels, which are the cells that were free when it was placed.
                int x0 = (int)p.position.X, row = (int)p.position.Y, run = 0;
                while (x0 + run < size && owner[x0 + run, row] >= p.controlId) run++;
                // A run that reaches the cap or the board's edge was not cut short by an earlier
                // panel, so its width is not checked. If two cells are free before an earlier
                // panel on a size 4 board, the run is 2, below the cap of 3, and the panel must be
                // 2 wide.
                if (run >= cap || x0 + run == size) continue;
                shortRuns++;
                Assert.Equal(run, (int)p.size.X);
            }
        }
        // Without at least one short run the width check above would not have been exercised.
        Assert.True(shortRuns > 0);
    }

    [Fact]
    public void GlobalIdsRunFromOneWithoutGapsForEveryLevelAndTeamSize()
    {
        var f = new BoardWorld(11);
        using var _ = f.Enter();
        var table = LevelProgression.Create(f.world, LevelProgression.DEFAULT_OBJECT_NAME);
        for (int level = 1; level <= 60; level++)
        {
            int size = table.GetLevel(level).boardSize;
            for (int players = 1; players <= 8; players++)
            {
                // Alternating on the parity of level plus players covers teams with and without
                // acknowledge ids at every level.
                bool ack = (level + players) % 2 == 0;
                var (team, all, n) = f.Level(players, size, ack);
                var order = new List<int>();
                foreach (var m in team)
                {
                    order.AddRange(m.board!.panels.Select(p => p.globalControlId));
                    order.Add(m.shake);
                    order.Add(m.flip);
                    if (ack) order.Add(m.acknowledge);
                }
                // The ids are gathered in the order Level hands them out, so equality with 1 to n
                // rules out gaps, repeats and wrong order at once.
                Assert.Equal(Enumerable.Range(1, n), order);
                // What remains after taking off two motion ids per player, or three with
                // acknowledge, must be the number of panels in the collection.
                Assert.Equal(all.panels.Count, n - players * (ack ? 3 : 2));
            }
        }
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.01f)]
    [InlineData(1f)]
    public void SymbolsGoToTheFirstPanelsAndAreUniqueInTheLevel(float fraction)
    {
        var f = new BoardWorld(5);
        using var _ = f.Enter();
        var (team, all, _) = f.Level(3, 4, symbols: fraction);
        foreach (var m in team)
        {
            var panels = m.board!.panels;
            // The share is cut down to a whole number, then kept between 1 and the panel count.
            // For 9 panels, 0.5 gives 4 (from 4.5), 0.01 gives 0 and is raised to 1, and 1 gives
            // 9. Three 4x4 boards hold at most 48 panels, so the 108 symbols cannot run out here.
            int n = Math.Clamp((int)(fraction * panels.Length), 1, panels.Length);
            for (int i = 0; i < panels.Length; i++)
            {
                if (i < n)
                {
                    Assert.InRange(panels[i].symbolIndex, 0, 107);
                    // A symbol panel has the placeholder for its name, which the label later turns
                    // into a sprite.
                    Assert.Equal("{SYMBOL=" + panels[i].symbolIndex + "}", panels[i].name);
                }
                else Assert.Equal(-1, panels[i].symbolIndex);
            }
        }
        var used = all.panels.Where(p => p.symbolIndex >= 0).Select(p => p.symbolIndex).ToList();
        Assert.Equal(used.Count, used.Distinct().Count());
        // Each symbol used leaves the stock, so stock and used symbols add up to 108 until Reset
        // refills it.
        Assert.Equal(108 - used.Count, f.generator.availableSymbolIndexes.Count);
        f.generator.Reset();
        Assert.Equal(108, f.generator.availableSymbolIndexes.Count);
    }

    [Fact]
    public void SymbolShortagesKeepNamesAndNeverRepeatASymbol()
    {
        // With no symbol pack the stock is empty from the start: asking for symbols logs an error
        // and the panels keep index -1.
        var none = new BoardWorld(2, packs: 0);
        using (none.Enter())
        {
            var board = none.Board(3, 1f);
            Assert.All(board.panels, p => Assert.Equal(-1, p.symbolIndex));
            Assert.True(none.log.Contains("No symbols!", LogLevel.Error));
        }
        var f = new BoardWorld(2);
        using (f.Enter())
        {
            // Far more panels in one level than one pack's 108 symbols.
            var all = new PanelCollection(f.library);
            // The boards come from Board rather than Level, so no Reset falls between them and all
            // twenty draw on one stock, asking for a symbol on every panel.
            for (int i = 0; i < 20; i++) all.AddBoard(f.Board(6, 1f));
            var used = all.panels.Where(p => p.symbolIndex >= 0).Select(p => p.symbolIndex).ToList();
            Assert.Equal(108, used.Count);
            Assert.Equal(108, used.Distinct().Count());
            Assert.True(f.log.Contains("Symbols ran out", LogLevel.Warning));
            // Panels left without a symbol must have an ordinary name, not a placeholder that
            // nothing could resolve.
            Assert.All(all.panels.Where(p => p.symbolIndex < 0), p => Assert.DoesNotContain("{SYMBOL", p.name));
        }
    }

    [Fact]
    public void VerbsAndLabelsFollowTheControlKind()
    {
        var f = new BoardWorld(8);
        using var _ = f.Enter();
        int mundaneBoards = 0;
        var names = new List<string>();
        for (int round = 0; round < 30; round++)
        {
            var board = f.Board(5);
            int mundane = 0;
            foreach (var p in board.panels)
            {
                var v = p.triggerVerbs;
                if (PanelSpecs.IsTextButtonType(p.controlType))
                {
                    // Verb indexes from MUNDANE_INDEX_START upwards stand for mundane nouns. Such
                    // a button takes the noun as its name and leaves its other two verb slots at
                    // 0.
                    if (v[0] >= ControlNameGenerator.MUNDANE_INDEX_START)
                    {
                        mundane++;
                        Assert.Equal(ControlType.TextButton, p.controlType);
                        Assert.Equal(f.names.MundaneNounByIndex(v[0]), p.name);
                        Assert.Equal(new[] { 0, 0 }, v[1..]);
                    }
                    else Assert.All(v, i => Assert.InRange(i, 0, f.lexicon.lists.Verbs.Count - 1));
                    // Text buttons carry their verbs as upper-case captions, so all three slots
                    // are checked, including the ones left at 0.
                    for (int k = 0; k < 3; k++)
                        Assert.Equal(f.names.ButtonTriggerVerbByIndex(v[k]).ToUpperInvariant(), p.triggerVerbNames[k]);
                    continue;
                }
                Assert.All(p.triggerVerbNames, s => Assert.Equal("", s));
                // The number of states picks the verb list: two states use the on/off verbs, one
                // state the plain verbs, and three or more leave all slots at 0 because no single
                // verb applies.
                if (p.numStates == 2) Assert.InRange(v[0], 0, f.lexicon.lists.OnOffVerbs.Count - 1);
                else if (p.numStates == 1) Assert.InRange(v[0], 0, f.lexicon.lists.Verbs.Count - 1);
                else Assert.Equal(new[] { 0, 0, 0 }, v);
                if (p.numStates <= 2) Assert.Equal(new[] { 0, 0 }, v[1..]);
            }
            // At most one mundane button is allowed per board, and only a board with a single
            // TextButton can have one.
            Assert.InRange(mundane, 0, 1);
            if (mundane == 1) mundaneBoards++;
            if (!board.panels.Any(p => p.controlType == ControlType.TextButton)) Assert.Equal(0, mundane);
        }
        // Guards against thirty rounds in which no mundane button turned up.
        Assert.True(mundaneBoards > 0);
    }

    [Fact]
    public void NamesAreUniqueInALevelAndTheSeedFixesTheBoards()
    {
        var a = new BoardWorld(21);
        var b = new BoardWorld(21);
        List<string> Names(BoardWorld f)
        {
            using var _ = f.Enter();
            var (_, all, _) = f.Level(4, 4);
            // Type, size and name together make up the compared text, so the seed must fix the
            // tiling and control choice as well as the names.
            return all.panels.Select(p => p.controlType + ":" + p.size + ":" + p.name).ToList();
        }
        var first = Names(a);
        Assert.Equal(first, Names(b));
        // Takes the name from behind the last colon, which works as long as names contain no colon
        // themselves.
        var plain = first.Select(s => s[(s.LastIndexOf(':') + 1)..]).ToList();
        Assert.Equal(plain.Count, plain.Distinct().Count());
    }

    [Fact]
    public void EachCategoryIsEquallyLikelyWhateverItsNumberOfKinds()
    {
        var f = new BoardWorld(4);
        using var _ = f.Enter();
        var byCategory = new Dictionary<string, int>();
        const int draws = 5000;
        for (int i = 0; i < draws; i++)
        {
            var kind = f.generator.RandomControlForWidthAndHeight(1, 1);
            Assert.True(kind.Supports(1, 1));
            byCategory[kind.category] = byCategory.GetValueOrDefault(kind.category) + 1;
        }
        int categories = f.library.SupportedControlsForWidthAndHeight(1, 1).Select(k => k.category).Distinct().Count();
        Assert.Equal(categories, byCategory.Count);
        // Allows 15 percent either way around an even share: five categories would expect 1000
        // draws each and accept 850 to 1150. Drawing evenly over kinds instead would favour
        // categories with many kinds.
        foreach (var n in byCategory.Values) Assert.InRange(n, draws / categories * 0.85, draws / categories * 1.15);
    }

    [Fact]
    public void SizeWithoutAFittingKindFallsBackToAPushButton()
    {
        var f = new BoardWorld(4);
        using var _ = f.Enter();
        // Panels are at most 3 cells a side, so 5x5 has no fitting kind. The fallback still
        // returns a usable control, but logs an error.
        var kind = f.generator.RandomControlForWidthAndHeight(5, 5);
        Assert.Equal(ControlType.PushButton, kind.type);
        Assert.True(f.log.Contains("no control for a 5x5 panel", LogLevel.Error));
    }

    [Fact]
    public void PanelsTakeTheSkinsColours()
    {
        var f = new BoardWorld(4);
        using var _ = f.Enter();
        var skin = new Skin { buttonColour = Color.red, buttonTextColour = Color.yellow };
        int c = 0;
        var board = f.generator.GeneratePanelBoard(new Vector2(3, 3), f.lexicon, 1f, 0f, skin, ref c);
        Assert.All(board.panels, p => Assert.Equal((Color.red, Color.yellow), (p.colour, p.textColour)));
        // The counter started at 0, so it ends at the number of panels generated.
        Assert.Equal(board.panels.Length, c);
    }

    /// <summary>
    /// Text buttons leave out state 0, so TextButtons_3 with 4 states gives 1, 2 and 3. A one-state
    /// push button gives 1, other controls run from 0 to one below their count (Dial with 8 gives 0
    /// to 7), and no states give an empty list.
    /// </summary>
    [Theory]
    [InlineData(ControlType.TextButtons_3, 4, new[] { 1, 2, 3 })]
    [InlineData(ControlType.TextButtons_2, 3, new[] { 1, 2 })]
    [InlineData(ControlType.TextButton, 2, new[] { 1 })]
    [InlineData(ControlType.SwitchH, 2, new[] { 0, 1 })]
    [InlineData(ControlType.PushButton, 1, new[] { 1 })]
    [InlineData(ControlType.Dial, 8, new[] { 0, 1, 2, 3, 4, 5, 6, 7 })]
    [InlineData(ControlType.ANY, 0, new int[0])]
    public void AllStatesAreWhatAnInstructionMayAskFor(ControlType type, int numStates, int[] expected)
        => Assert.Equal(expected, new PanelSpecs { controlType = type, numStates = numStates }.AllStates());

    [Fact]
    public void CollectionFindsPanelsByIdAndOwner()
    {
        var f = new BoardWorld();
        using var _ = f.Enter();
        var all = new PanelCollection(f.library);
        // Fills the list directly, so the ids and owners are exactly those written here.
        all.panels.AddRange(new[]
        {
            new PanelSpecs { globalControlId = 1, owner = 0 }, new PanelSpecs { globalControlId = 2, owner = 1 },
            new PanelSpecs { globalControlId = 3, owner = 0 },
        });
        Assert.Same(all.panels[1], all.PanelWithGlobalId(2));
        Assert.True(all.IsValidPanelId(3));
        Assert.False(all.IsValidPanelId(4));
        // A failed lookup returns null and logs an error, so callers unsure of an id can ask
        // IsValidPanelId first.
        Assert.Null(all.PanelWithGlobalId(4));
        Assert.True(f.log.Contains("No panel with global id 4", LogLevel.Error));
        Assert.Equal(new[] { 1, 3 }, all.PanelsOwnedByPlayer(0).Select(p => p.globalControlId));
        Assert.Equal(new[] { 2 }, all.PanelsNotOwnedByPlayer(0).Select(p => p.globalControlId));
    }
}
