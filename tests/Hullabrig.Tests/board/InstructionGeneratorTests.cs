/*
 * Checks the instructions that players receive: their ids, time limits, kinds, owners and target
 * values, and the text they are shown with. Most tests use Hand to get a generator for a few
 * panels and members with known ids, while others take whole generated boards from
 * BoardWorld.Level. GenerateInstructionForPlayer is given the level, the special event, the
 * settings, the player's previous instruction and the current control states, and its result can
 * be fed back in as the previous one. GetInstructionDisplayText words a finished record, so those
 * tests build records with Single and skip the random choice. Chances are checked by counting over
 * thousands of draws.
 */
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Learning;
using Hullabrig.Platform;

namespace Hullabrig.Tests.Board;

public class InstructionGeneratorTests
{
    /// <summary>
    /// The frequencies are percentages, so 40 means a chance of 0.40. Both are zero unless given,
    /// which leaves only instructions about panel controls.
    /// </summary>
    static Level LevelWith(float asteroids = 0f, float wormholes = 0f, float timeout = 10f)
        => new() { levelNumber = 1, instructionTimeout = timeout, asteroidFrequency = asteroids, wormholeFrequency = wormholes };

    /// <summary>
    /// The verbs fill the trigger slots from the first on, and the other slots keep their defaults.
    /// The owner is the index of the player in the team list.
    /// </summary>
    static PanelSpecs Panel(int id, int owner, ControlType type, int states, string name = "flux coil", params int[] verbs)
    {
        var p = new PanelSpecs { globalControlId = id, owner = owner, controlType = type, numStates = states, name = name, symbolIndex = -1 };
        for (int i = 0; i < verbs.Length; i++) p.triggerVerbs[i] = verbs[i];
        return p;
    }

    /// <summary>
    /// Shake ids start at 100 and flip ids at 200, clear of the small panel ids, so an id in an
    /// instruction shows whose control it is. Without panels the collection stays empty, which is a
    /// case of its own.
    /// </summary>
    static (InstructionGenerator gen, List<TeamMember> team) Hand(BoardWorld f, int players, params PanelSpecs[] panels)
    {
        var all = new PanelCollection(f.library);
        all.panels.AddRange(panels);
        var team = Enumerable.Range(0, players).Select(i => new TeamMember { shake = 100 + i, flip = 200 + i }).ToList();
        return (new InstructionGenerator(team, all, f.names), team);
    }

    /// <summary>
    /// Current states of the controls, all zero. A control's state is at its id minus one, so
    /// panels 1 and 2 need a length of 2.
    /// </summary>
    static int[] Zeros(int n) => new int[n];

    [Fact]
    public void IdsStartAtOneInEveryLevelAndRunOverPrepAndNextInstructions()
    {
        var f = new BoardWorld(3);
        using var _ = f.Enter();
        // Two rounds, because ids must start at 1 again with each new generator. Three prep and
        // three normal instructions share one count and give 1 to 6.
        for (int level = 0; level < 2; level++)
        {
            var (team, all, n) = f.Level(3, 4);
            var gen = new InstructionGenerator(team, all, f.names);
            var ids = new List<int>();
            for (int p = 0; p < 3; p++) ids.Add(gen.GeneratePrepInstructionForPlayer(p, null, 5f).InstructionId);
            for (int p = 0; p < 3; p++) ids.Add(gen.GenerateInstructionForPlayer(p, LevelWith(), SpecialEvent.NONE, null, null, Zeros(n)).InstructionId);
            Assert.Equal(Enumerable.Range(1, 6), ids);
        }
    }

    [Fact]
    public void PrepInstructionIsTimedByTheGameSpeedAndNamesNoControl()
    {
        var f = new BoardWorld(3);
        using var _ = f.Enter();
        var (gen, _) = Hand(f, 2, Panel(1, 0, ControlType.PushButton, 1));
        var slow = new GameSettings();
        slow.wordlarkSettings.gameSpeed = WordlarkSettings.GameSpeed.Slow;
        var prep = gen.GeneratePrepInstructionForPlayer(1, slow, 4f);
        Assert.Equal((InstructionType.Prep, 1, 0, 0, 0f), (prep.Type, prep.Owner, prep.ControlOwner, prep.NumControlsInvolved, prep.RandomSelection));
        // Slow play multiplies the 4 seconds by 1.5. Unlike a normal instruction's time, this one
        // does not grow with the team of two.
        Assert.Equal(6f, prep.Duration);
        Assert.Equal(6f, prep.RemainingTime);
        Assert.Contains(prep.DisplayText, f.lexicon.lists.PrepareToReceiveInstructions);
        Assert.False(prep.RequiresAcknowledgement);
    }

    /// <summary>
    /// The level's timeout is multiplied by a factor that grows by less with each added player:
    /// three players get 2.75 * 10 = 27.5 seconds. The table ends at eight players; for nine the
    /// factor is the number of players itself. No players give zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 1f)]
    [InlineData(2, 2f)]
    [InlineData(3, 2.75f)]
    [InlineData(4, 3.25f)]
    [InlineData(5, 3.65f)]
    [InlineData(6, 3.95f)]
    [InlineData(7, 4.15f)]
    [InlineData(8, 4.25f)]
    [InlineData(9, 9f)]
    public void BiggerTeamsGetMoreTime(int players, float factor)
    {
        var f = new BoardWorld();
        using var _ = f.Enter();
        var (gen, _) = Hand(f, players, Panel(1, 0, ControlType.PushButton, 1));
        Assert.Equal(factor * 10f, gen.InstructionTimeoutForLevel(LevelWith(timeout: 10f)), 4);
    }

    /// <summary>
    /// Two players double the timeout of 10 to 20 seconds, and very slow play triples that to 60.
    /// </summary>
    [Theory]
    [InlineData(WordlarkSettings.GameSpeed.Normal, false, 20f)]
    [InlineData(WordlarkSettings.GameSpeed.VerySlow, true, 60f)]
    public void SettingsSetTheTimeAndTheAcknowledgement(WordlarkSettings.GameSpeed speed, bool acknowledged, float duration)
    {
        var f = new BoardWorld();
        using var _ = f.Enter();
        var (gen, _) = Hand(f, 2, Panel(1, 0, ControlType.PushButton, 1), Panel(2, 1, ControlType.PushButton, 1));
        var settings = new GameSettings();
        settings.wordlarkSettings.gameSpeed = speed;
        if (acknowledged) settings.ActivatePlayMode(GamePlayMode.Acknowledged);
        var inst = gen.GenerateInstructionForPlayer(0, LevelWith(), SpecialEvent.NONE, settings, null, Zeros(2));
        Assert.Equal(duration, inst.Duration);
        Assert.Equal(duration, inst.RemainingTime);
        Assert.Equal(acknowledged, inst.RequiresAcknowledgement);
        Assert.InRange(inst.RandomSelection, 0f, 0.99999f);

        // A frequency of 100 makes the asteroid certain. It needs no acknowledgement even in the
        // second case, where the play mode asks for it.
        settings.wordlarkSettings.gameSpeed = WordlarkSettings.GameSpeed.Normal;
        var asteroid = gen.GenerateInstructionForPlayer(0, LevelWith(asteroids: 100f), SpecialEvent.NONE, settings, null, Zeros(2));
        Assert.Equal(InstructionType.Asteroid, asteroid.Type);
        Assert.False(asteroid.RequiresAcknowledgement);
    }

    /// <summary>
    /// Feeds each instruction in as the previous one of the next, which the rules against repeats
    /// depend on. The control states are zero each time, as if nobody had touched a control.
    /// </summary>
    static List<Instruction> Run(InstructionGenerator gen, Level level, SpecialEvent e, int count, int owner = 0, int states = 8)
    {
        var list = new List<Instruction>();
        Instruction? prev = null;
        for (int i = 0; i < count; i++)
        {
            prev = gen.GenerateInstructionForPlayer(owner, level, e, null, prev, Zeros(states));
            list.Add(prev);
        }
        return list;
    }

    [Fact]
    public void AsteroidChanceComesFromTheLevelOrTheAsteroidField()
    {
        var f = new BoardWorld(6);
        using var _ = f.Enter();
        var (gen, _) = Hand(f, 2, Panel(1, 0, ControlType.Dial, 8), Panel(2, 1, ControlType.Dial, 8));
        // The previous instruction is null for each draw, so the rule against repeats can't lower
        // the count.
        int Asteroids(Level l, SpecialEvent e)
        {
            int n = 0;
            for (int i = 0; i < 4000; i++)
                if (gen.GenerateInstructionForPlayer(0, l, e, null, null, Zeros(2)).Type == InstructionType.Asteroid) n++;
            return n;
        }
        // The asteroid field does not create asteroids in a level whose own frequency is zero. In
        // any other level its chance of 0.15 replaces the level's, so 1 and 90 both give about 600
        // of 4000.
        Assert.Equal(0, Asteroids(LevelWith(asteroids: 0f), SpecialEvent.AsteroidField));
        Assert.InRange(Asteroids(LevelWith(asteroids: 1f), SpecialEvent.AsteroidField), 500, 700); // 0.15
        Assert.InRange(Asteroids(LevelWith(asteroids: 90f), SpecialEvent.AsteroidField), 500, 700);
        Assert.InRange(Asteroids(LevelWith(asteroids: 40f), SpecialEvent.NONE), 1500, 1700);
        Assert.Equal(0, Run(gen, LevelWith(wormholes: 0f), SpecialEvent.WormholeNest, 500).Count(i => i.Type == InstructionType.Wormhole));
    }

    [Theory]
    // wormhole frequency of the level, special event, wormholes expected in 4000 first instructions
    [InlineData(40f, SpecialEvent.NONE, 1600)]
    [InlineData(15f, SpecialEvent.NONE, 600)]
    [InlineData(1f, SpecialEvent.WormholeNest, 600)]    // the nest's own chance, 0.15
    [InlineData(90f, SpecialEvent.WormholeNest, 600)]
    public void WormholeChanceComesFromTheLevelOrTheWormholeNest(float wormholes, SpecialEvent ev, int expected)
    {
        var f = new BoardWorld(6);
        using var _ = f.Enter();
        var (gen, _) = Hand(f, 2, Panel(1, 0, ControlType.Dial, 8), Panel(2, 1, ControlType.Dial, 8));
        // As with the asteroids, no previous instruction is passed, so the draws are independent.
        int n = 0;
        for (int i = 0; i < 4000; i++)
            if (gen.GenerateInstructionForPlayer(0, LevelWith(wormholes: wormholes), ev, null, null, Zeros(2)).Type == InstructionType.Wormhole) n++;
        // At a chance of 0.40 the count has a standard deviation of about 31, so the margin of 100
        // is a little over three of them.
        Assert.InRange(n, expected - 100, expected + 100);
    }

    [Fact]
    public void MotionInstructionsNeverRepeatBackToBackButMayAlternate()
    {
        var f = new BoardWorld(6);
        using var _ = f.Enter();
        var (gen, team) = Hand(f, 3, Panel(1, 0, ControlType.Dial, 8), Panel(2, 1, ControlType.Dial, 8));
        // Leaves the middle player out of motion instructions, so that a gap in the ids can be
        // seen.
        team[1].motion = false;
        // Both kinds are certain here. The asteroid comes first when it is allowed; right after
        // one it is barred and the wormhole takes its turn, so the two alternate.
        var seq = Run(gen, LevelWith(asteroids: 100f, wormholes: 100f), SpecialEvent.NONE, 40);
        for (int i = 0; i < seq.Count; i++)
            Assert.Equal(i % 2 == 0 ? InstructionType.Asteroid : InstructionType.Wormhole, seq[i].Type);

        var asteroid = seq[0];
        Assert.Equal(Instruction.CONTROL_OWNER_EVERYBODY, asteroid.ControlOwner);
        Assert.Equal(2, asteroid.NumControlsInvolved);
        // Players 0 and 2 fill the first two slots without a gap, so NumControlsInvolved tells how
        // many slots to read. The target is 1, the moved state, from a current 0.
        Assert.Equal(new[] { 100, 102 }, asteroid.GlobalControlIds[..2]);
        Assert.Equal(new[] { 1, 1 }, asteroid.TargetValues[..2]);
        Assert.Equal(new[] { 0, 0 }, asteroid.CurrentValues[..2]);
        Assert.Contains(asteroid.DisplayText, f.lexicon.lists.InstructionAsteroid);
        Assert.Equal(new[] { 200, 202 }, seq[1].GlobalControlIds[..2]);
        Assert.Contains(seq[1].DisplayText, f.lexicon.lists.InstructionWormhole);

        // With nobody able to move, the asteroid still comes, but it involves no control.
        foreach (var m in team) m.motion = false;
        var empty = gen.GenerateInstructionForPlayer(0, LevelWith(asteroids: 100f), SpecialEvent.NONE, null, null, Zeros(2));
        Assert.Equal((InstructionType.Asteroid, 0), (empty.Type, empty.NumControlsInvolved));
    }

    [Theory]
    [InlineData(ControlType.SwitchH, 2, 0.5f, false, true)]   // still running: not again
    [InlineData(ControlType.PushButton, 1, 0f, true, true)]   // just done: not again
    [InlineData(ControlType.SwitchH, 2, 0f, false, false)]   // failed: may come again
    [InlineData(ControlType.SliderH, 4, 0f, true, false)]    // more than two states: may come again
    public void AJustSetTwoStateControlIsNotAskedForAgainAtOnce(ControlType type, int states, float remaining, bool completed, bool excluded)
    {
        var f = new BoardWorld(9);
        using var _ = f.Enter();
        var (gen, _) = Hand(f, 1, Panel(1, 0, type, states), Panel(2, 0, ControlType.Dial, 8));
        // A hand-made previous instruction about panel 1. Remaining time above zero means that it
        // is still running; zero without success means that it failed.
        var prev = new Instruction { Type = InstructionType.SingleControl, NumControlsInvolved = 1, RemainingTime = remaining, CompletedSuccessfully = completed };
        prev.GlobalControlIds[0] = 1;
        var asked = Enumerable.Range(0, 200).Select(_ => gen.GenerateInstructionForPlayer(0, LevelWith(), SpecialEvent.NONE, null, prev, Zeros(2)).GlobalControlIds[0]).ToList();
        // Two panels share the draws, so 200 of them without panel 1 mean that it was ruled out,
        // not missed by luck.
        Assert.Equal(excluded, !asked.Contains(1));
        Assert.Contains(2, asked);
    }

    [Fact]
    public void ALonePlayerWithOnePanelIsAskedAboutItAgainRatherThanNothing()
    {
        var f = new BoardWorld(9);
        using var _ = f.Enter();
        var (gen, _) = Hand(f, 1, Panel(1, 0, ControlType.PushButton, 1, "red button", 0));
        // Each new instruction follows one that still runs on the same one-state button, which
        // would rule the button out. As there is no other panel, it is asked for again.
        var seq = Run(gen, LevelWith(), SpecialEvent.NONE, 5, states: 1);
        foreach (var inst in seq)
        {
            Assert.Equal((InstructionType.SingleControl, 1, 1, 1), (inst.Type, inst.NumControlsInvolved, inst.GlobalControlIds[0], inst.TargetValues[0]));
            Assert.EndsWith("red button", inst.DisplayText);
        }

        // A level without a single panel still yields an instruction, one that names nothing.
        var (bare, _) = Hand(f, 1);
        // The error is logged and a record without controls is returned, so the caller does not
        // have to deal with null.
        var none = bare.GenerateInstructionForPlayer(0, LevelWith(), SpecialEvent.NONE, null, null, Zeros(0));
        Assert.Equal((InstructionType.SingleControl, 0), (none.Type, none.NumControlsInvolved));
        Assert.Equal("** indescribable! **", none.DisplayText);
        Assert.True(f.log.Contains("No control to give player 0", LogLevel.Error));
    }

    [Fact]
    public void TeamsMostlyCallOutOtherPlayersControls()
    {
        var f = new BoardWorld(12);
        using var _ = f.Enter();
        var (team, all, n) = f.Level(4, 4);
        var gen = new InstructionGenerator(team, all, f.names);
        int own = 0;
        const int draws = 4000;
        for (int i = 0; i < draws; i++)
        {
            var inst = gen.GenerateInstructionForPlayer(2, LevelWith(), SpecialEvent.NONE, null, null, Zeros(n));
            // The control owner must match the panel's real owner, because the share counted below
            // is taken from it.
            Assert.Equal(all.PanelWithGlobalId(inst.GlobalControlIds[0])!.owner, inst.ControlOwner);
            if (inst.ControlOwner == 2) own++;
        }
        // About a fifth of the instructions concern the player's own controls. An even draw among
        // four players would give 0.25, which is outside this range.
        Assert.InRange(own, draws * 0.17, draws * 0.23);

        // A lone player has nobody to call out to, so each instruction is about that player's own
        // board.
        var (solo, soloPanels, m) = f.Level(1, 4);
        var soloGen = new InstructionGenerator(solo, soloPanels, f.names);
        for (int i = 0; i < 200; i++)
            Assert.Equal(0, soloGen.GenerateInstructionForPlayer(0, LevelWith(), SpecialEvent.NONE, null, null, Zeros(m)).ControlOwner);
    }

    /// <summary>
    /// A push button is asked for 1 even when its state is 1, since it has nothing else to offer. A
    /// control with two states gets the other one, and a dial any but its current one. The text
    /// buttons leave out state 0 as well, so from state 2 just 1 and 3 remain.
    /// </summary>
    [Theory]
    [InlineData(ControlType.PushButton, 1, 0, new[] { 1 })]
    [InlineData(ControlType.PushButton, 1, 1, new[] { 1 })]
    [InlineData(ControlType.SwitchV, 2, 0, new[] { 1 })]
    [InlineData(ControlType.SwitchV, 2, 1, new[] { 0 })]
    [InlineData(ControlType.TextButtons_3, 4, 0, new[] { 1, 2, 3 })]
    [InlineData(ControlType.TextButtons_3, 4, 2, new[] { 1, 3 })]
    [InlineData(ControlType.Dial, 8, 5, new[] { 0, 1, 2, 3, 4, 6, 7 })]
    public void TargetIsAnotherStateTheControlCanTake(ControlType type, int states, int current, int[] possible)
    {
        var f = new BoardWorld(14);
        using var _ = f.Enter();
        var (gen, _) = Hand(f, 1, Panel(1, 0, type, states));
        // 300 draws are enough for each of a dial's seven targets to appear, so the set must match
        // exactly, with nothing missing or extra.
        var seen = Enumerable.Range(0, 300).Select(_ => gen.PickRandomControlState(1, current)).Distinct().OrderBy(x => x);
        Assert.Equal(possible, seen);
        var inst = gen.GenerateInstructionForPlayer(0, LevelWith(), SpecialEvent.NONE, null, null, new[] { current });
        Assert.Equal(current, inst.CurrentValues[0]);
        Assert.Contains(inst.TargetValues[0], possible);
    }

    [Fact]
    public void ControlWithoutAnotherStateIsLoggedAndAskedForZero()
    {
        var f = new BoardWorld();
        using var _ = f.Enter();
        // A panel with zero states leaves no target to choose from; the result is 0 and an error
        // in the log, not an exception.
        var (gen, _) = Hand(f, 1, Panel(1, 0, ControlType.ANY, 0));
        Assert.Equal(0, gen.PickRandomControlState(1, 0));
        Assert.True(f.log.Contains("No available states for control 1", LogLevel.Error));
    }

    /// <summary>
    /// Builds the record for one control by hand, so that the wording can be tested apart from the
    /// random choice of control and target.
    /// </summary>
    static Instruction Single(int id, int target, int current = 0, float selection = 0.5f)
    {
        var i = new Instruction { Type = InstructionType.SingleControl, NumControlsInvolved = 1, RandomSelection = selection };
        i.GlobalControlIds[0] = id;
        i.TargetValues[0] = target;
        i.CurrentValues[0] = current;
        return i;
    }

    // The shipped English lexicon: OnOffVerbs[1] is "Engage,Disengage", Verbs[2] "Initiate", Verbs[1] "Activate".
    public static IEnumerable<object[]> Wordings() => new[]
    {
        new object[] { ControlType.SwitchH, 2, new[] { 1 }, 1, "Engage flux coil" },
        new object[] { ControlType.SwitchH, 2, new[] { 1 }, 0, "Disengage flux coil" },
        new object[] { ControlType.ToggleButton, 2, new[] { 1 }, 5, " flux coil" },
        new object[] { ControlType.PushButton, 1, new[] { 2 }, 1, "Initiate flux coil" },
        new object[] { ControlType.TextButtons_3, 4, new[] { 0, 1, 2 }, 2, "Activate flux coil" },
        new object[] { ControlType.TextButton, 2, new[] { ControlNameGenerator.MUNDANE_INDEX_START + 2 }, 1, "Reheat flux coil" },
    };

    [Theory]
    [MemberData(nameof(Wordings))]
    public void VerbInstructionsUseTheStoredVerbs(ControlType type, int states, int[] verbs, int target, string expected)
    {
        var f = new BoardWorld();
        using var _ = f.Enter();
        // A switch has one on-off pair in the first slot, and target 1 or 0 picks its half; any
        // other target finds no verb and leaves the blank in front. Buttons use the slot at target
        // minus one, so target 2 of the text buttons reads slot 1, "Activate". An index above the
        // phrase start takes its verb from the phrases.
        var (gen, _) = Hand(f, 1, Panel(1, 0, type, states, "flux coil", verbs));
        Assert.Equal(expected, gen.GetInstructionDisplayText(Single(1, target)));
    }

    /// <summary>
    /// RandomSelection decides between the two styles: 0.5 names the number and 0.1 the direction.
    /// For a direction, 7 is the last state of a dial with eight and gets the maximum wording;
    /// otherwise the target is compared with the current value.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 3, 1, "InstructionSet")]
    [InlineData(0.1f, 7, 1, "InstructionMax")]
    [InlineData(0.1f, 5, 2, "InstructionIncrease")]
    [InlineData(0.1f, 2, 5, "InstructionDecrease")]
    public void NumberInstructionsNameTheNumberOrTheDirection(float selection, int target, int current, string list)
    {
        var f = new BoardWorld(17);
        using var _ = f.Enter();
        var (gen, _) = Hand(f, 1, Panel(1, 0, ControlType.Dial, 8, "Quantum sprocket"));
        // The row holds the name of the template list, which is looked up as a field. Any
        // filled-in template of that list is accepted, because the generator picks one at random.
        var templates = (List<string>)typeof(LexiconLists).GetField(list)!.GetValue(f.lexicon.lists)!;
        var expected = templates.Select(t => t.Replace("{CONTROL}", "Quantum sprocket").Replace("{NUMBER}", target.ToString())).ToList();
        for (int i = 0; i < 20; i++)
        {
            var text = gen.GetInstructionDisplayText(Single(1, target, current, selection));
            Assert.Contains(text, expected);
            // The maximum wording must not give the number away.
            if (list == "InstructionMax") Assert.DoesNotContain(target.ToString(), text);
        }
    }

    /// <summary>
    /// The ending follows how the number is spoken. Hungarian chooses between "ra" and "re" by the
    /// vowels of the word. Korean uses the longer form after a final consonant, as with 0 and 6,
    /// and the short one after a vowel, as with 4.
    /// </summary>
    [Theory]
    [InlineData("hu", 3, "3-ra")]
    [InlineData("hu", 4, "4-re")]
    [InlineData("ko", 0, "0으로")]
    [InlineData("ko", 6, "6으로")]
    [InlineData("ko", 4, "4로")]
    [InlineData("en", 4, "4")]
    public void NumbersTakeTheirLanguagesEnding(string language, int target, string number)
    {
        var f = new BoardWorld();
        using var _ = f.Enter();
        // Goes through JSON to get a copy, so that the language and templates set below do not
        // change the lexicon in f.
        var lexicon = Lexicon.FromJson(Json.ToJson(f.lexicon))!;
        lexicon.language = language;
        // These templates use %@ for the name and %d for the number, which must work as well as
        // {CONTROL} and {NUMBER}.
        lexicon.lists.InstructionSet = new List<string> { "%@ = %d" };
        var all = new PanelCollection(f.library);
        all.panels.Add(Panel(1, 0, ControlType.Dial, 8, "dial"));
        var gen = new InstructionGenerator(new List<TeamMember> { new() }, all, new ControlNameGenerator(lexicon));
        Assert.Equal("Dial = " + number, gen.GetInstructionDisplayText(Single(1, target)));
    }

    [Fact]
    public void NamesKeepTheirCaseTheirFirstFormAndTheirSymbolPlaceholder()
    {
        var f = new BoardWorld();
        using var _ = f.Enter();
        var (gen, _) = Hand(f, 1,
            Panel(1, 0, ControlType.PushButton, 1, "Ion/Ions Lattice", 2),
            Panel(2, 0, ControlType.PushButton, 1, "{SYMBOL=12}", 2),
            Panel(3, 0, ControlType.SwitchH, 2, "(le) Flux", 1));
        // Both lower-case rules are on, yet the name and the verb at the start keep their
        // capitals. "Ion/Ions" is cut to its first form, and the symbol placeholder passes through
        // unchanged for later use.
        gen.languageRules = new LanguageRules { useLowercaseNouns = true, useLowercaseVerbs = true };
        Assert.Equal("Initiate Ion Lattice", gen.GetInstructionDisplayText(Single(1, 1)));
        Assert.Equal("Initiate {SYMBOL=12}", gen.GetInstructionDisplayText(Single(2, 1)));

        // The parentheses around the article are removed from the text, unless ignoreParentheses
        // is set.
        gen.languageRules = new LanguageRules { addArticlesToNames = true };
        Assert.Equal("Engage le Flux", gen.GetInstructionDisplayText(Single(3, 1)));
        gen.languageRules = new LanguageRules { addArticlesToNames = true, ignoreParentheses = true };
        Assert.Equal("Engage (le) Flux", gen.GetInstructionDisplayText(Single(3, 1)));
    }

    [Theory]
    [InlineData(false, false, false, "Engage coil")]
    [InlineData(true, false, false, "coil Engage")]
    [InlineData(false, true, false, "Engagecoil")]
    [InlineData(true, false, true, "coil engage")]
    [InlineData(false, false, true, " coil")]
    public void CompositionFollowsTheLanguageRules(bool after, bool noSpaces, bool lowerVerbs, string expected)
    {
        var f = new BoardWorld();
        using var _ = f.Enter();
        var (gen, _) = Hand(f, 1);
        gen.languageRules = new LanguageRules { verbsGoAfterNoun = after, removeAllSpaces = noSpaces, useLowercaseVerbs = lowerVerbs };
        // The row that expects " coil" stands for an empty verb. Its blank stays in the text, so a
        // missing verb does not change how the parts are joined.
        Assert.Equal(expected, gen.ComposeInstruction(expected == " coil" ? "" : "Engage", "coil"));
    }

    [Fact]
    public void OddInstructionsHaveFixedWordings()
    {
        var f = new BoardWorld();
        using var _ = f.Enter();
        var (gen, _) = Hand(f, 1, Panel(1, 0, ControlType.PushButton, 1));
        Assert.Equal("<null>", gen.GetInstructionDisplayText(null));
        // A single-control instruction with two controls has no wording of its own and gets the
        // same text as one with none.
        var two = Single(1, 1);
        two.NumControlsInvolved = 2;
        Assert.Equal("** indescribable! **", gen.GetInstructionDisplayText(two));
    }

    [Fact]
    public void EveryControlOfEveryBoardIsWordedInTheLexiconsLanguage()
    {
        var f = new BoardWorld(31);
        using var _ = f.Enter();
        var kinds = new HashSet<ControlType>();
        // Ten rounds with four boards each give every kind of control a chance to turn up, which
        // the last check depends on.
        for (int round = 0; round < 10; round++)
        {
            var (team, all, n) = f.Level(4, 5);
            var gen = new InstructionGenerator(team, all, f.names);
            foreach (var p in all.panels)
            {
                kinds.Add(p.controlType);
                var name = Localization.InstructionFormOfControlName(p.name);
                foreach (var target in p.AllStates())
                    foreach (var selection in new[] { 0.1f, 0.5f })
                    {
                        // The two selections send dials and sliders through both the direction and
                        // the number templates; the current value is 0.
                        var text = gen.GetInstructionDisplayText(Single(p.globalControlId, target, current: 0, selection));
                        Assert.Contains(name, text);
                        Assert.True(char.IsUpper(text[0]), text);
                        Assert.DoesNotContain("{CONTROL}", text);
                        Assert.DoesNotContain("{NUMBER}", text);
                        Assert.DoesNotContain("ERROR", text);
                        // One character more than the name would be just the blank left by a
                        // missing verb, so the text has to be longer than that.
                        Assert.True(text.Length > name.Length + 1, "no verb or template in '" + text + "'");
                    }
            }
        }
        // Every kind that can sit on a board came up.
        var expected = f.library.controls.Where(c => c.supportedDimensions.Count > 0).Select(c => c.type);
        Assert.Empty(expected.Except(kinds));
    }

    [Fact]
    public void InstructionQueriesReadTheRecord()
    {
        // Single sets no remaining time, so the record starts out with zero.
        var i = Single(7, 1);
        Assert.True(i.InvolvesControl(7));
        Assert.False(i.InvolvesControl(0)); // unused slots hold 0 but are not involved
        Assert.True(i.ShouldTriggerDisasterOnFailure());
        Assert.True(i.CanBeAcknowledged());
        i.RemainingTime = 1f;
        Assert.False(i.Finished());
        // An instruction is finished when its time is up or when it has succeeded, and failed only
        // if the time is up without success. Success set on a record with no time left therefore
        // turns it from failed to done.
        i.RemainingTime = 0f;
        Assert.True(i.Finished() && i.Failed());
        i.CompletedSuccessfully = true;
        Assert.True(i.Finished() && !i.Failed());
        // A missed asteroid is not followed by a disaster, unlike a missed control instruction.
        Assert.False(new Instruction { Type = InstructionType.Asteroid }.ShouldTriggerDisasterOnFailure());
    }
}
