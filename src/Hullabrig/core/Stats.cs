/*
 * Turns level-session events into team and personal counters, and at the end of a game into medal
 * words. The constructor copies the game's settings into the team record and follows the game
 * session; each new level session then passes through OnStartLevelSession, which moves the
 * handlers from the old session to the new one. When the game is over, CalculateTeamStats sums the
 * players' personal records, BestStatsForPlayer finds where a player leads, and
 * ChooseMedalNameForStat picks a word for such a stat. Detach has to be called on a collector that
 * is replaced, or its handlers go on counting.
 */
using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Protocol;

namespace Hullabrig.Core;

/// <summary>
/// Values 6 to 15 have a personal counter that StatByType can read; 0 to 5 are team figures and
/// read 0 there. MAX is the number of stats, not a stat.
/// </summary>
public enum StatType
{
    NumberOfPlayers = 0,
    SectorReached = 1,
    TotalTime = 2,
    InstructionsCompleted = 3,
    AsteroidsAvoided = 4,
    WormholesAvoided = 5,
    PanelDisasters = 6,
    DanglingPanelsFixed = 7,
    UnnecessaryChanges = 8,
    NearDeathSaves = 9,
    InstructionsReceivedSuccessfully = 10,
    InstructionsGivenSuccessfully = 11,
    AppropriateShakes = 12,
    MissedShakes = 13,
    AppropriateFlips = 14,
    MissedFlips = 15,
    MAX = 16,
}

public static class PersonalStatValuesExtensions
{
    /// <summary>The personal value a stat names; stats without a personal value read 0.</summary>
    public static int StatByType(this PersonalStatValues s, StatType t) => t switch
    {
        StatType.PanelDisasters => s.disasters,
        StatType.DanglingPanelsFixed => s.danglingPanelsFixed,
        StatType.UnnecessaryChanges => s.unnecessaryControlChanges,
        StatType.NearDeathSaves => s.nearDeathSaves,
        StatType.InstructionsReceivedSuccessfully => s.instructionsReceivedSuccessfully,
        StatType.InstructionsGivenSuccessfully => s.instructionsGivenSuccessfully,
        StatType.AppropriateShakes => s.appropriateShakes,
        StatType.MissedShakes => s.missedShakes,
        StatType.AppropriateFlips => s.appropriateFlips,
        StatType.MissedFlips => s.missedFlips,
        _ => 0,
    };
}

/// <summary>
/// One game's statistics on one device: the team's running counts (replaced by the host's final record
/// at the end) and this device's personal counts, kept by listening to the level session.
/// </summary>
public sealed class Stats
{
    public TeamStatValues teamStats;
    public PersonalStatValues personalStats = new();
    public GameSession gameSession;
    public LevelSession? levelSession;
    /// <summary>
    /// Read once in the constructor, and compared with an instruction's owners to decide what
    /// counts as personal.
    /// </summary>
    public int myPlayerIndex;
    /// <summary>
    /// Highest id of an asteroid instruction this device has answered with a shake. It starts at 0,
    /// so only ids above 0 can count, and it is kept from one level session to the next.
    /// </summary>
    public int lastInstructionShook;
    /// <summary>
    /// The same mark for wormhole instructions and flips.
    /// </summary>
    public int lastInstructionFlipped;

    /// <summary>
    /// The order here is the order of BestStatsForPlayer's result. Each entry needs words in
    /// medalKeys, or its medal name comes out empty.
    /// </summary>
    public static readonly List<StatType> validMedalStats = new()
    {
        StatType.InstructionsReceivedSuccessfully, StatType.InstructionsGivenSuccessfully, StatType.AppropriateShakes,
        StatType.AppropriateFlips, StatType.MissedShakes, StatType.MissedFlips, StatType.DanglingPanelsFixed,
        StatType.NearDeathSaves, StatType.UnnecessaryChanges,
    };

    /// <summary>
    /// These are localisation keys, passed on exactly as written, so a leading hyphen is part of
    /// the key. A key may serve two stats, as "enthusiasm" does, which is why AllMedalKeys removes
    /// duplicates.
    /// </summary>
    static readonly Dictionary<StatType, string[]> medalKeys = new()
    {
        [StatType.DanglingPanelsFixed] = new[] { "-multitasking", "resourcefulness", "ingenuity", "fastidiousness", "attention to detail" },
        [StatType.UnnecessaryChanges] = new[] { "confidence", "gumption", "moxie", "boldness", "audacity", "enthusiasm", "persistence", "impulsiveness" },
        [StatType.NearDeathSaves] = new[] { "heroism", "gallantry", "fearlessness", "dedication", "fortitude", "devotion", "cool-headedness", "composure" },
        [StatType.InstructionsReceivedSuccessfully] = new[] { "-active listening", "obedience", "alertness", "readiness", "quick reflexes", "compliance", "subordination" },
        [StatType.InstructionsGivenSuccessfully] = new[] { "commanding voice", "-shouting", "-elocution", "eloquence", "articulation", "dictation" },
        [StatType.AppropriateShakes] = new[] { "vigour", "enthusiasm", "vivaciousness", "mobility" },
        [StatType.MissedShakes] = new[] { "steadfastness", "stability", "rigidity", "tenacity" },
        [StatType.AppropriateFlips] = new[] { "flexibility", "dexterity", "poise", "versatility" },
        [StatType.MissedFlips] = new[] { "unflappableness", "unflinching spirit", "posture" },
    };

    /// <summary>Every localisation key a medal word can come from.</summary>
    internal static IEnumerable<string> AllMedalKeys => medalKeys.Values.SelectMany(k => k).Distinct();

    public Stats(GameSession aGameSession)
    {
        gameSession = aGameSession;
        myPlayerIndex = aGameSession.LocalPlayerIndex();
        var s = aGameSession.settings;
        teamStats = new TeamStatValues
        {
            numberOfPlayers = aGameSession.numPlayers,
            totalPlayTime = 0f,
            teamName = s.teamName,
            playModeFlags = s.playModeFlags,
            deterministicNumber = s.deterministicNumber,
            languageCode = s.languageCode,
            customLexiconId = s.customLexiconId,
            eventCode = s.eventCode,
            deviceGroupId = aGameSession.deviceGroupId,
            playerMedals = Enumerable.Repeat("", Math.Max(aGameSession.numPlayers, 0)).ToArray(),
        };
        aGameSession.OnStartLevelSessionEvent += OnStartLevelSession;
        // A level session that already exists raised its event before the subscription above, so
        // it is taken up by hand.
        if (aGameSession.levelSession != null) OnStartLevelSession(aGameSession.levelSession);
    }

    public void OnStartLevelSession(LevelSession ls)
    {
        // The old session must be released first: otherwise it would go on counting, and being
        // given the same session twice would count each event double.
        Unsubscribe();
        levelSession = ls;
        ls.OnStartLevelEvent += OnStartLevel;
        ls.OnNewInstructionEvent += OnNewInstruction;
        ls.OnSuccessEvent += OnSuccess;
        ls.OnFailureEvent += OnFailure;
        ls.OnPanelMistakeEvent += OnPanelMistake;
        ls.OnControlStateChangedEvent += OnControlStateChanged;
        ls.disasters.OnPanelDisasterEvent += OnPanelDisaster;
        ls.disasters.OnPanelStartedDanglingEvent += OnPanelStartedDangling;
        ls.disasters.OnPanelFinishedDanglingEvent += OnPanelFinishedDangling;
    }

    /// <summary>A collector replaced by the next game's stops counting, so old games never see new events.</summary>
    public void Detach()
    {
        gameSession.OnStartLevelSessionEvent -= OnStartLevelSession;
        Unsubscribe();
        // With no session left, Update stops copying the time and a second Detach finds no level
        // handlers to remove.
        levelSession = null;
    }

    void Unsubscribe()
    {
        var ls = levelSession;
        // Null before the first level session and after Detach.
        if (ls == null) return;
        ls.OnStartLevelEvent -= OnStartLevel;
        ls.OnNewInstructionEvent -= OnNewInstruction;
        ls.OnSuccessEvent -= OnSuccess;
        ls.OnFailureEvent -= OnFailure;
        ls.OnPanelMistakeEvent -= OnPanelMistake;
        ls.OnControlStateChangedEvent -= OnControlStateChanged;
        ls.disasters.OnPanelDisasterEvent -= OnPanelDisaster;
        ls.disasters.OnPanelStartedDanglingEvent -= OnPanelStartedDangling;
        ls.disasters.OnPanelFinishedDanglingEvent -= OnPanelFinishedDangling;
    }

    /// <summary>Called by the game session every frame.</summary>
    public void Update()
    {
        // Assigned, not added: the level session accumulates the time itself, so an extra call
        // does no harm. Without a session the last value stays.
        if (levelSession != null) teamStats.totalPlayTime = levelSession.totalPlayTime;
    }

    bool Mine(int index) => index == myPlayerIndex;

    /// <summary>
    /// An instruction for everybody counts as received on each device, so with four players one
    /// such instruction adds four to the personal counts together.
    /// </summary>
    bool MineOrEverybody(int controlOwner) => controlOwner == myPlayerIndex || controlOwner == Instruction.CONTROL_OWNER_EVERYBODY;

    // --- counting ---

    void OnStartLevel(Level level)
    {
        teamStats.levelReached = level.levelNumber;
        // Counts once per level start, for any event other than NONE, Intro included.
        if (levelSession != null && levelSession.specialEvent != SpecialEvent.NONE) teamStats.anomalies++;
    }

    void OnNewInstruction(Instruction inst, LevelProgress progress)
    {
        // The owner is counted as giver and the control owner as receiver; a player who is both
        // raises both counters.
        if (Mine(inst.Owner)) personalStats.instructionsGiven++;
        if (MineOrEverybody(inst.ControlOwner)) personalStats.instructionsReceived++;
    }

    void OnSuccess(Instruction inst, LevelProgress progress)
    {
        teamStats.instructionsCompletedSuccessfully++;
        if (Mine(inst.Owner)) personalStats.instructionsGivenSuccessfully++;
        if (MineOrEverybody(inst.ControlOwner)) personalStats.instructionsReceivedSuccessfully++;
        if (inst.Type == InstructionType.Wormhole) teamStats.wormholesAvoided++;
        else if (inst.Type == InstructionType.Asteroid) teamStats.asteroidsAvoided++;
        // A success is a near-death save when at most one failure is left: with 1 left it counts,
        // with 2 it does not. The team counts it in either case, the player only when the control
        // was theirs or everybody's.
        if (levelSession != null && levelSession.FailuresLeftBeforeLosing() <= 1)
        {
            teamStats.nearDeathSaves++;
            if (MineOrEverybody(inst.ControlOwner)) personalStats.nearDeathSaves++;
        }
    }

    void OnFailure(Instruction inst, LevelProgress progress)
    {
        teamStats.instructionsFailed++;
        if (Mine(inst.Owner)) personalStats.instructionsGivenFailed++;
        if (MineOrEverybody(inst.ControlOwner)) personalStats.instructionsReceivedFailed++;
        if (inst.Type == InstructionType.Wormhole)
        {
            teamStats.wormholesHit++;
            // OnControlStateChanged raises the mark when this device flips, so a lower mark means
            // it did not flip for this instruction. With the mark at 7, a failed wormhole 9 is a
            // missed flip, while a failed 7 is not.
            if (lastInstructionFlipped < inst.InstructionId) personalStats.missedFlips++;
        }
        else if (inst.Type == InstructionType.Asteroid)
        {
            teamStats.asteroidsHit++;
            // The same test against the shake mark.
            if (lastInstructionShook < inst.InstructionId) personalStats.missedShakes++;
        }
    }

    void OnPanelMistake(int globalControlId)
    {
        // During play the team figure holds only what this device saw; CalculateTeamStats later
        // replaces it with the sum over the players. Panel disasters and fixed dangling panels
        // work the same way.
        teamStats.unnecessaryControlChanges++;
        personalStats.unnecessaryControlChanges++;
    }

    void OnPanelDisaster(int globalControlId, DisasterType type, float duration, int strength)
    {
        teamStats.panelDisasters++;
        personalStats.disasters++;
    }

    void OnPanelStartedDangling(int globalControlId, DisasterType type, float duration, int strength) => personalStats.danglingPanels++;

    void OnPanelFinishedDangling(int globalControlId, DisasterType type, float duration, int strength)
    {
        teamStats.danglingPanelsFixed++;
        personalStats.danglingPanelsFixed++;
    }

    void OnControlStateChanged(int globalControlId, int newState)
    {
        var me = gameSession.player;
        // Only a change to state 1 counts as a shake or flip; the return to another state is
        // ignored.
        if (newState != 1 || me == null || levelSession == null) return;
        // The check above 0 keeps a control id of 0 from matching.
        if (globalControlId == me.shakeControlId && me.shakeControlId > 0)
        {
            // One shake answers the waiting asteroids together, each once. With the mark at 4 and
            // asteroids 5 and then 8 active, it adds 2 and leaves the mark at 8, so shaking again
            // adds nothing.
            foreach (var inst in levelSession.activeInstructions)
                if (inst.Type == InstructionType.Asteroid && inst.InstructionId > lastInstructionShook)
                {
                    lastInstructionShook = inst.InstructionId;
                    personalStats.appropriateShakes++;
                }
        }
        else if (globalControlId == me.flipControlId && me.flipControlId > 0)
        {
            foreach (var inst in levelSession.activeInstructions)
                if (inst.Type == InstructionType.Wormhole && inst.InstructionId > lastInstructionFlipped)
                {
                    lastInstructionFlipped = inst.InstructionId;
                    personalStats.appropriateFlips++;
                }
        }
    }

    // --- end of the game (host) ---

    public void CalculateTeamStats(PersonalStatValues[] individualStats)
    {
        // Starting from zero drops this device's own running counts, which would otherwise be
        // added twice, and lets the method be repeated with the same result. The other team
        // figures stay as counted.
        teamStats.panelDisasters = 0;
        teamStats.unnecessaryControlChanges = 0;
        teamStats.danglingPanelsFixed = 0;
        foreach (var s in individualStats)
        {
            // A player without a record adds nothing: disasters of 2, none and 3 give 5.
            if (s == null) continue;
            teamStats.panelDisasters += s.disasters;
            teamStats.unnecessaryControlChanges += s.unnecessaryControlChanges;
            teamStats.danglingPanelsFixed += s.danglingPanelsFixed;
        }
    }

    /// <summary>The medal stats in which the player is strictly ahead of everybody else.</summary>
    public static List<StatType> BestStatsForPlayer(Player player, List<Player> allPlayers)
    {
        var best = new List<StatType>();
        foreach (var stat in validMedalStats)
        {
            int mine = player.personalStats.StatByType(stat);
            // With no other players the loop below rules nothing out, so this check is what keeps
            // a zero from winning.
            if (mine <= 0) continue;
            bool ahead = true;
            // A tie disqualifies: 5 against 5 gives the stat to neither, 5 against 4 gives it to
            // the first. The player may be in the list and is skipped.
            foreach (var other in allPlayers)
                if (other != player && other.personalStats.StatByType(stat) >= mine) { ahead = false; break; }
            if (ahead) best.Add(stat);
        }
        return best;
    }

    public static string ChooseMedalNameForStat(StatType statType)
    {
        // A stat without words gives an empty name. Otherwise the word is drawn at random, so a
        // second call may return a different one.
        if (!medalKeys.TryGetValue(statType, out var keys)) return "";
        var key = RNG.RandomFromArray(keys, RNGType.Unimportant);
        return RuntimeLocalization.GetLocalizedString(key);
    }
}
