/*
 * Feeds hand-made numbers and events into a game session and checks the totals, medals and
 * counters that come out. Device builds the session in one world without a network, with a level
 * won at 10 successes and lost at 5 failures, and hands over the level session last, once the
 * stats exist. The tests act through Device.Do, which enters that world, and then read
 * personalStats for the device's own player and teamStats for the team.
 */
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Protocol;
using Hullabrig.Tests.Platform;

namespace Hullabrig.Tests.Core;

/// <summary>Statistics and medals on one bare device: a game session with hand-made players and a level session.</summary>
public class GameSessionStatsTests
{
    sealed class Device
    {
        public readonly World world;
        public readonly GameSession gs;
        public readonly LevelSession ls;
        public readonly List<Player> players = new();

        public Device(int players)
        {
            world = TestWorlds.Make().world;
            using var scope = world.Enter();
            var o = new SceneObject("session", null, world);
            gs = o.AddComponent<GameSession>();
            ls = o.AddComponent<LevelSession>();
            for (int i = 0; i < players; i++)
            {
                var p = new SceneObject("Player" + i, null, world).AddComponent<Player>();
                p.playerIndex = i;
                // Each player gets a shake control of its own: 100 for player 0, 101 for player 1.
                p.shakeControlId = 100 + i;
                this.players.Add(p);
            }
            gs.teamPlayers = new List<Player>(this.players);
            gs.numPlayers = players;
            gs.player = this.players[0];
            gs.lexicon = new Lexicon { lists = { GenericMedals = { "pluck" } } };
            ls.gameSession = gs;
            ls.level = new Level { successesNeededToWin = 10, failuresNeededToLose = 5 };
            gs.stats = new Stats(gs);
            gs.OnLevelSessionCreated(ls);
        }

        public void Do(Action a) { using (world.Enter()) a(); }
    }

    static PersonalStatValues Personal(int received = 0, int changes = 0, int disasters = 0, int fixedPanels = 0) => new()
    {
        instructionsReceivedSuccessfully = received, unnecessaryControlChanges = changes, disasters = disasters, danglingPanelsFixed = fixedPanels,
    };

    [Fact]
    public void TheTeamTotalsAddUpThePlayersAndEveryPlayerGetsAMedalWord()
    {
        var d = new Device(3);
        d.players[0].personalStats = Personal(received: 5, changes: 2, disasters: 1);
        d.players[1].personalStats = Personal(received: 5, changes: 0, fixedPanels: 4);
        d.players[2].personalStats = Personal(received: 1, changes: 5, disasters: 2, fixedPanels: 1);
        string[] medals = Array.Empty<string>();
        d.Do(() =>
        {
            d.gs.stats!.CalculateTeamStats(d.players.Select(p => p.personalStats).ToArray());
            medals = d.gs.AwardMedals(d.players);
        });
        var t = d.gs.stats!.teamStats;
        // The sums are 2 + 0 + 5 = 7 changes, 1 + 0 + 2 = 3 disasters and 0 + 4 + 1 = 5 fixed
        // panels.
        Assert.Equal((7, 3, 5), (t.unnecessaryControlChanges, t.panelDisasters, t.danglingPanelsFixed));

        // Players 0 and 1 tie on instructions received, so neither earns that stat: player 0 has no best
        // stat at all and gets the lexicon's generic medal.
        Assert.Empty(Stats.BestStatsForPlayer(d.players[0], d.players));
        Assert.Equal(new[] { StatType.DanglingPanelsFixed }, Stats.BestStatsForPlayer(d.players[1], d.players));
        // Best means highest, even for unnecessary changes: 5 against 2 and 0. Having the most
        // disasters, 2, earns this player nothing.
        Assert.Equal(new[] { StatType.UnnecessaryChanges }, Stats.BestStatsForPlayer(d.players[2], d.players));
        Assert.Equal(3, medals.Length);
        Assert.Equal("pluck", medals[0]);
        Assert.All(medals, m => Assert.False(string.IsNullOrEmpty(m)));
    }

    [Fact]
    public void AShakeCountsOncePerAsteroidInstructionAndAFailureWithoutOneIsAMissedShake()
    {
        var d = new Device(1);
        var ps = d.gs.stats!.personalStats;
        // Each call makes a new Instruction, so the Asteroid(2) that fails below is tied to the
        // active one by its InstructionId.
        Instruction Asteroid(int id) => new() { Type = InstructionType.Asteroid, InstructionId = id, Owner = 0, ControlOwner = Instruction.CONTROL_OWNER_EVERYBODY, RemainingTime = 5f };
        d.Do(() =>
        {
            d.ls.activeInstructions.AddRange(new[] { Asteroid(1), Asteroid(2) });
            // Ids start at 1, so shake control 100 sits in slot 99, which 101 entries cover.
            d.ls.controlStates = new int[101];
            d.ls.OnControlStateChanged(100, 1, false);
            // The device comes back to rest and is shaken again during the same two instructions.
            d.ls.controlStates[99] = 0;
            // The first shake was credited to instructions 1 and 2, making 2; this one adds
            // nothing, although the state goes from 0 to 1 again.
            d.ls.OnControlStateChanged(100, 1, false);
            d.ls.Client_RpcHandleFailure(Asteroid(2), new LevelProgress { numFailures = 1 });
            // No shake was made for id 3, so it is the one missed shake; id 2 had its shake and
            // adds none.
            d.ls.Client_RpcHandleFailure(Asteroid(3), new LevelProgress { numFailures = 2 });
        });
        Assert.Equal((2, 1), (ps.appropriateShakes, ps.missedShakes));
        // Both failures count as hits and as failed instructions, whether or not a shake was made.
        Assert.Equal((2, 2), (d.gs.stats.teamStats.asteroidsHit, d.gs.stats.teamStats.instructionsFailed));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    public void ASuccessWithAtMostOneFailureLeftIsANearDeathSave(int failuresLeft, int saves)
    {
        var d = new Device(1);
        // The level is lost at 5 failures, so 1 left means 4 so far and 2 left means 3.
        var progress = new LevelProgress { numSuccesses = 0, numFailures = 5 - failuresLeft };
        d.Do(() =>
        {
            d.ls.progress = progress;
            // Player 0 both owns the instruction and holds its control, so a save is expected in
            // the personal figures as well as the team's.
            d.ls.Client_RpcHandleSuccess(new Instruction { Owner = 0, ControlOwner = 0 }, progress);
        });
        Assert.Equal((saves, saves), (d.gs.stats!.teamStats.nearDeathSaves, d.gs.stats.personalStats.nearDeathSaves));
        // A success given counts in both rows, however near the defeat was.
        Assert.Equal(1, d.gs.stats.personalStats.instructionsGivenSuccessfully);
    }
}
