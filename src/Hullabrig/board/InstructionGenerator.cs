/*
 * Builds the orders players read out, each as an Instruction with an id, controls, target values,
 * a time limit and a text. GenerateInstructionForPlayer first rolls for a motion event involving
 * the whole team; failing that, it picks one control and a target state, then sets the time and
 * composes the text from the finished fields. GeneratePrepInstructionForPlayer skips the picking
 * and sets only time and text. The two share an id counter kept per World, which constructing a
 * generator resets. Choices consume the Instructions random stream in call order, so an added,
 * dropped or reordered draw shifts what later ones receive.
 */
using System.Globalization;
using Hullabrig.Core;
using Hullabrig.Learning;
using Hullabrig.Platform;

namespace Hullabrig.Board;

/// <summary>What the instruction generator needs to know of each team player.</summary>
public interface ITeamPlayer
{
    /// <summary>The player gets a shake and a flip pseudo-control.</summary>
    bool HasMotionControls();
    /// <summary>
    /// Read only for players whose HasMotionControls is true; the id then fills a slot of an
    /// asteroid order, as FlipControlId does for a wormhole order.
    /// </summary>
    int ShakeControlId { get; }
    int FlipControlId { get; }
}

/// <summary>
/// Makes the host's instructions for one level: what each one asks, the time allowed and the wording.
/// Made anew at every level start; what an instruction asks is drawn from the stream Instructions, its
/// wording from the lexicon (stream Panels).
/// </summary>
public sealed class InstructionGenerator
{
    public const float CHANCE_OF_PICKING_OWN_CONTROL = 0.2f;
    const float EVENT_CHANCE = 0.15f;
    /// <summary>
    /// Added up, not looked up: entry i is what player i + 1 adds to the time factor. Two players
    /// give 2, four give 1 + 1 + 0.75 + 0.5 = 3.25, eight give 4.25.
    /// </summary>
    static readonly float[] TeamTimeTerms = { 1f, 1f, 0.75f, 0.5f, 0.4f, 0.3f, 0.2f, 0.1f };

    /// <summary>
    /// A class rather than a bare int, so that the World can hold one instance by type and
    /// increments reach the shared object.
    /// </summary>
    sealed class IdCounter { public int last; }

    /// <summary>The last instruction id handed out; shared by the generators of a device.</summary>
    public static int globalInstructionId
    {
        get => Counter.last;
        set => Counter.last = value;
    }

    /// <summary>
    /// Keeps the count when no World is current, so the id property works there too.
    /// </summary>
    static readonly IdCounter outsideWorld = new();

    /// <summary>
    /// Finds the current World's counter, creating and storing it on first use. Ids therefore run
    /// separately in each World.
    /// </summary>
    static IdCounter Counter
    {
        get
        {
            var w = World.Current;
            if (w == null) return outsideWorld;
            var c = w.Get<IdCounter>();
            if (c == null) { c = new IdCounter(); w.Set(c); }
            return c;
        }
    }

    public IReadOnlyList<ITeamPlayer> players;
    public PanelCollection panelCollection;
    public ControlNameGenerator controlNameGenerator;
    public Lexicon lexicon;
    public LanguageRules languageRules;

    /// <summary>
    /// Needs a non-null name generator, whose lexicon is taken over. The language rules are looked
    /// up once here, so assigning another lexicon later leaves them at the old language.
    /// </summary>
    public InstructionGenerator(IReadOnlyList<ITeamPlayer> players, PanelCollection panelCollection, ControlNameGenerator controlNameGenerator)
    {
        this.players = players ?? Array.Empty<ITeamPlayer>();
        this.panelCollection = panelCollection;
        this.controlNameGenerator = controlNameGenerator;
        lexicon = controlNameGenerator.lexicon;
        languageRules = Localization.RulesForLanguage(lexicon.language);
        // The increment comes before the use, so the next instruction gets id 1. This restarts
        // numbering for other generators in the same World as well.
        globalInstructionId = 0;
    }

    static WordlarkSettings.GameSpeed Speed(GameSettings? settings) => settings?.wordlarkSettings?.gameSpeed ?? WordlarkSettings.GameSpeed.Normal;

    public Instruction GeneratePrepInstructionForPlayer(int playerIndex, GameSettings? settings, float prepTime)
    {
        var inst = new Instruction
        {
            InstructionId = ++globalInstructionId,
            Type = InstructionType.Prep,
            Owner = playerIndex,
        };
        inst.Duration = inst.RemainingTime = WordlarkGame.ModifiedPrepSpeed(prepTime, Speed(settings));
        inst.DisplayText = GetInstructionDisplayText(inst);
        return inst;
    }

    /// <param name="prevInstruction">The instruction that has just finished; null at level start.</param>
    /// <param name="controlStates">Entry k is the state of global control id k + 1.</param>
    public Instruction GenerateInstructionForPlayer(int playerIndex, Level level, SpecialEvent specialEvent, GameSettings? settings,
        Instruction? prevInstruction, IReadOnlyList<int> controlStates)
    {
        var inst = new Instruction { InstructionId = ++globalInstructionId, Owner = playerIndex };

        // Level frequencies are percentages: 5 becomes a chance of 0.05. The matching special
        // event replaces that figure with EVENT_CHANCE.
        float asteroidChance = specialEvent == SpecialEvent.AsteroidField ? EVENT_CHANCE : level.asteroidFrequency / 100f;
        float wormholeChance = specialEvent == SpecialEvent.WormholeNest ? EVENT_CHANCE : level.wormholeFrequency / 100f;
        var prevType = prevInstruction?.Type ?? InstructionType.NONE;

        // A frequency of 0 rules the event out even during its special event, and then no random
        // number is drawn. Otherwise the draw happens before the check against the previous type,
        // so it is consumed even when a repeat is refused. The wormhole gets its own roll only
        // after the asteroid is turned down: with both chances at 0.1 and no repeat in play, it
        // comes up in 0.9 x 0.1 = 9% of cases.
        if (level.asteroidFrequency > 0f && RNG.RandomFloat(0f, 1f, RNGType.Instructions) < asteroidChance && prevType != InstructionType.Asteroid)
            FillMotionInstruction(inst, InstructionType.Asteroid);
        else if (level.wormholeFrequency > 0f && RNG.RandomFloat(0f, 1f, RNGType.Instructions) < wormholeChance && prevType != InstructionType.Wormhole)
            FillMotionInstruction(inst, InstructionType.Wormhole);
        else
        {
            int excluded = ExcludedControl(prevInstruction);
            int control = PickRandomControlForPlayer(playerIndex, excluded);
            inst.Type = InstructionType.SingleControl;
            if (control > 0)
            {
                // Ids start at 1 and the list at 0, so id 3 reads entry 2. An id beyond the end of
                // the list counts as state 0.
                int current = control <= controlStates.Count ? controlStates[control - 1] : 0;
                inst.NumControlsInvolved = 1;
                inst.GlobalControlIds[0] = control;
                inst.CurrentValues[0] = current;
                inst.TargetValues[0] = PickRandomControlState(control, current);
                inst.ControlOwner = panelCollection.PanelWithGlobalId(control)?.owner ?? 0;
            }
            else inst.ControlOwner = playerIndex;
        }

        inst.Duration = inst.RemainingTime = WordlarkGame.ModifiedInstructionSpeed(InstructionTimeoutForLevel(level), Speed(settings));
        inst.CompletedSuccessfully = false;
        // Must be set before the text is composed, because NumberInstruction reads it to choose
        // the kind of template.
        inst.RandomSelection = RNG.RandomFloat(0f, 1f, RNGType.Instructions);
        inst.DisplayText = GetInstructionDisplayText(inst);
        inst.RequiresAcknowledgement = settings != null && settings.IsPlayModeActive(GamePlayMode.Acknowledged)
                                       && inst.Type == InstructionType.SingleControl;
        return inst;
    }

    /// <summary>
    /// Packs the players with motion controls into the slots from 0 up, so a slot number is not a
    /// player index. If only players 1 and 3 have them, slots 0 and 1 are used and
    /// NumControlsInvolved is 2.
    /// </summary>
    void FillMotionInstruction(Instruction inst, InstructionType type)
    {
        inst.Type = type;
        inst.ControlOwner = Instruction.CONTROL_OWNER_EVERYBODY;
        int n = 0;
        foreach (var p in players)
        {
            if (p == null || !p.HasMotionControls()) continue;
            if (n >= Instruction.MAX_PLAYERS) break;
            inst.GlobalControlIds[n] = type == InstructionType.Asteroid ? p.ShakeControlId : p.FlipControlId;
            inst.CurrentValues[n] = 0;
            inst.TargetValues[n] = 1;
            n++;
        }
        inst.NumControlsInvolved = n;
    }

    // A two-state control just set, or still being set, is not asked for again at once; a failed one
    // and controls with more states may be.
    int ExcludedControl(Instruction? prev)
    {
        if (prev == null || prev.Type != InstructionType.SingleControl || prev.NumControlsInvolved < 1) return -1;
        // Time left or success means set or still being set; only an order that ran out
        // unfulfilled gets past this and leaves its control free to be asked for again.
        if (!(prev.RemainingTime > 0f || prev.CompletedSuccessfully)) return -1;
        int id = prev.GlobalControlIds[0];
        var panel = panelCollection.IsValidPanelId(id) ? panelCollection.PanelWithGlobalId(id) : null;
        return panel != null && panel.numStates <= 2 ? id : -1;
    }

    /// <summary>
    /// A control for the player to call out: in a team four times in five one on somebody else's
    /// panel. Returns 0 when the level has no panel at all.
    /// </summary>
    public int PickRandomControlForPlayer(int playerIndex, int prevControl)
    {
        var candidates = panelCollection.PanelsOwnedByPlayer(playerIndex);
        var others = panelCollection.PanelsNotOwnedByPlayer(playerIndex);
        // A draw of 0.2 or more switches to the others' panels. Solo players, and teams where
        // nobody else owns a panel, make no draw and stay with their own.
        if (players.Count > 1 && others.Count > 0 && RNG.RandomFloat(0f, 1f, RNGType.Instructions) >= CHANCE_OF_PICKING_OWN_CONTROL)
            candidates = others;
        // Covers a player without panels of their own, whether solo or after a draw that chose
        // them.
        if (candidates.Count == 0) candidates = others;
        if (prevControl >= 0)
        {
            int i = candidates.FindIndex(p => p.globalControlId == prevControl);
            // A player whose only candidate was just asked for gets it again rather than nothing.
            if (i >= 0 && candidates.Count > 1) candidates.RemoveAt(i);
        }
        if (candidates.Count == 0)
        {
            Log.Error("No control to give player " + playerIndex + " an instruction about");
            return 0;
        }
        return RNG.RandomFromList(candidates, RNGType.Instructions).globalControlId;
    }

    /// <summary>A target other than the current state; a control with one state is always asked for that state.</summary>
    public int PickRandomControlState(int controlId, int currentState)
    {
        var panel = panelCollection.IsValidPanelId(controlId) ? panelCollection.PanelWithGlobalId(controlId) : null;
        var states = panel?.AllStates() ?? new List<int>();
        if (states.Count == 1) return states[0];
        // Leaves the states that would be a real change: with 0, 1, 2, 3 and a current state of 2,
        // the draw is among 0, 1 and 3. A current state not in the list removes nothing.
        states.Remove(currentState);
        if (states.Count == 0)
        {
            Log.Error("No available states for control " + controlId);
            return 0;
        }
        return RNG.RandomFromList(states, RNGType.Instructions);
    }

    /// <summary>Seconds allowed, before the game-speed factor: bigger teams need longer to relay an order.</summary>
    public float InstructionTimeoutForLevel(Level level)
    {
        int n = players.Count;
        float factor;
        // Outside the table the factor is the head count itself, so an empty team gets 0.
        if (n >= 1 && n <= TeamTimeTerms.Length)
        {
            factor = 0f;
            for (int i = 0; i < n; i++) factor += TeamTimeTerms[i];
        }
        else factor = n;
        return level.instructionTimeout * factor;
    }

    /// <summary>
    /// Needs type, controls, current and target values and RandomSelection already filled in.
    /// Motion and prep orders return from the switch without looking at a panel; a single-control
    /// order without a valid panel gets the fixed fallback text.
    /// </summary>
    public string GetInstructionDisplayText(Instruction? instruction)
    {
        if (instruction == null) return "<null>";
        var lists = lexicon.lists;
        switch (instruction.Type)
        {
            case InstructionType.Wormhole: return MyStringUtils.ToUpperFirstLetter(lexicon.RandomWordFrom(lists.InstructionWormhole));
            case InstructionType.Asteroid: return MyStringUtils.ToUpperFirstLetter(lexicon.RandomWordFrom(lists.InstructionAsteroid));
            case InstructionType.Prep: return MyStringUtils.ToUpperFirstLetter(lexicon.RandomWordFrom(lists.PrepareToReceiveInstructions));
        }
        const string indescribable = "** indescribable! **";
        if (instruction.NumControlsInvolved > 1) return indescribable;
        var panel = instruction.NumControlsInvolved == 1 && panelCollection.IsValidPanelId(instruction.GlobalControlIds[0])
            ? panelCollection.PanelWithGlobalId(instruction.GlobalControlIds[0])
            : null;
        if (panel == null) return indescribable;

        int target = instruction.TargetValues[0];
        var name = Localization.InstructionFormOfControlName(panel.name);
        string text;
        // Tested before the state counts, because text buttons carry one verb per state and must
        // not fall into the on/off wording.
        if (PanelSpecs.IsTextButtonType(panel.controlType))
        {
            // State 1 uses verb 0, state 2 verb 1. State 0 gives -1, which the unsigned cast turns
            // into a huge number, so a single comparison rejects both ends and leaves the verb
            // empty.
            int k = target - 1;
            var verb = (uint)k < (uint)panel.triggerVerbs.Length ? controlNameGenerator.InstructionTriggerVerbByIndex(panel.triggerVerbs[k]) : "";
            text = ComposeInstruction(verb, name);
        }
        else if (panel.numStates == 2)
        {
            // Both directions use the same verb index; the target only decides whether its on or
            // its off form is taken.
            var verb = target switch
            {
                1 => controlNameGenerator.OnVerbByIndex(panel.triggerVerbs[0]),
                0 => controlNameGenerator.OffVerbByIndex(panel.triggerVerbs[0]),
                _ => "",
            };
            text = ComposeInstruction(verb, name);
        }
        else if (panel.numStates == 1)
        {
            var verb = lexicon.dontUseTriggerVerbsForPushButtons
                ? controlNameGenerator.OnVerbByIndex(panel.triggerVerbs[0])
                : controlNameGenerator.InstructionTriggerVerbByIndex(panel.triggerVerbs[0]);
            text = ComposeInstruction(verb, name);
        }
        else text = NumberInstruction(instruction, panel, name, target);

        if (languageRules.addArticlesToNames && !languageRules.ignoreParentheses) text = Localization.RemoveParentheses(text);
        return MyStringUtils.ToUpperFirstLetter(text);
    }

    string NumberInstruction(Instruction instruction, PanelSpecs panel, string name, int target)
    {
        var number = target.ToString(CultureInfo.InvariantCulture);
        switch (lexicon.language)
        {
            // The ending follows the spoken number: 3 becomes "3-ra" but 5 becomes "5-re". Korean
            // likewise writes "3으로" but "2로".
            case "hu": number += target is 3 or 6 or 8 ? "-ra" : "-re"; break;
            case "ko": number += target is 0 or 3 or 6 ? "으로" : "로"; break;
        }
        var lists = lexicon.lists;
        bool isMax = false;
        List<string> templates;
        // About four orders in five use the plain "set" wording. Below 0.2 the target decides:
        // with 8 states, target 7 takes the maximum wording, while going from 3 to 5 takes the
        // increase wording and from 3 to 0 the decrease wording.
        if (instruction.RandomSelection >= 0.2f) templates = lists.InstructionSet;
        else if (target == panel.numStates - 1)
        {
            templates = lists.InstructionMax;
            isMax = true;
        }
        else templates = target > instruction.CurrentValues[0] ? lists.InstructionIncrease : lists.InstructionDecrease;

        var text = lexicon.RandomWordFrom(templates).Replace("%@", name).Replace("{CONTROL}", name);
        // Templates may use either placeholder style. The maximum wording gets no number filled
        // in.
        if (!isMax) text = text.Replace("%d", number).Replace("{NUMBER}", number);
        return text;
    }

    /// <summary>
    /// Word order, spacing and verb case come from the language rules; a null verb is treated as
    /// empty. Only the verb is lowercased, the control name stays as given.
    /// </summary>
    public string ComposeInstruction(string aVerb, string aControlName)
    {
        var separator = languageRules.removeAllSpaces ? "" : " ";
        var verb = aVerb ?? "";
        if (languageRules.useLowercaseVerbs) verb = verb.ToLowerInvariant();
        return languageRules.verbsGoAfterNoun ? aControlName + separator + verb : verb + separator + aControlName;
    }
}
