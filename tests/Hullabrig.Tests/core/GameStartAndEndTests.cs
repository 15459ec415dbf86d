using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Protocol;

namespace Hullabrig.Tests.Core;

/// <summary>Where a game starts, what every device counts during a level, and how the host closes the game's books.</summary>
public class GameStartAndEndTests
{
    static GameTeam Team(int size, Action<int, PlayerInfo>? more = null) => new(size, (k, info) =>
    {
        info.gameSettings.ActivatePlayMode(GamePlayMode.Deterministic);
        info.gameSettings.deterministicNumber = 2024;
        more?.Invoke(k, info);
    });

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 10)]
    public void ATenaciousGameStartsAtLevelTenOnEveryDevice(bool tenacious, int first)
    {
        // Only the guest asks for the mode: the team's combined settings carry it to the host.
        var team = Team(2, (k, info) => { if (k == 1 && tenacious) info.gameSettings.ActivatePlayMode(GamePlayMode.Tenacious); });
        LevelDriver.StartGame(team);
        Assert.All(team.devices, d => Assert.Equal((first, true), (d.Level.level.levelNumber, d.Level.isFirstLevel)));
        Assert.Equal(first, team.devices[1].Session.stats!.teamStats.levelReached);
    }

    static PersonalStatValues Final(int disasters, int changes, int fixedPanels) => new()
    {
        finalized = true, disasters = disasters, unnecessaryControlChanges = changes, danglingPanelsFixed = fixedPanels,
        instructionsReceivedSuccessfully = disasters,
    };

    [Fact]
    public void TheHostClosesTheBooksOnlyWhenTheLastDevicesStatisticsArriveAndSumsTheTeamTotals()
    {
        var team = Team(3);
        LevelDriver.StartGame(team);
        var finals = team.devices.Select(_ => new List<TeamStatValues>()).ToList();
        for (int i = 0; i < team.devices.Count; i++)
        {
            var list = finals[i];
            team.devices[i].Session.OnStatsFinalizedEvent += (_, t) => list.Add(t);
        }
        var sent = new[] { Final(1, 2, 0), Final(0, 0, 4), Final(2, 5, 1) };
        // The host's own running counts of the game are replaced by the sums, not added to them.
        team.Host.Do(() =>
        {
            var ls = team.Host.Level;
            ls.disasters.TriggerDisaster(DisasterType.Shake, 1, 1f, 1);
            ls.disasters.StopDanglingPanel(1);
            ls.TriggerControlFeedback(1, 1);
        });

        foreach (int k in new[] { 2, 0 })
        {
            team.devices[k].Do(() => team.devices[k].Me.CmdSendPersonalStats(sent[k]));
            team.Settle();
        }
        // An unfinished record from the last device does not close the books either.
        var guest = team.devices[1];
        guest.Do(() => guest.Me.CmdSendPersonalStats(new PersonalStatValues { disasters = 50 }));
        team.Settle();
        Assert.All(finals, Assert.Empty);
        Assert.False(team.Host.Session.statsFinalized);

        guest.Do(() => guest.Me.CmdSendPersonalStats(sent[1]));
        team.Settle();
        Assert.All(finals, f => Assert.Single(f));
        var t = guest.Session.stats!.teamStats;
        Assert.Equal((3, 7, 5), (t.panelDisasters, t.unnecessaryControlChanges, t.danglingPanelsFixed));
        Assert.Equal(3, t.playerMedals.Length);
        Assert.All(t.playerMedals, m => Assert.False(string.IsNullOrEmpty(m)));
    }

    [Fact]
    public void EveryDeviceCountsItsPlayersPartInAScriptedLevel()
    {
        var team = Team(2);
        LevelDriver.StartGame(team);
        var (host, guest) = (team.Host, team.devices[1]);

        // Every instruction the host ever held.
        var seen = new Dictionary<int, Instruction>();
        var successes = new List<Instruction>();
        var failures = new List<Instruction>();
        host.Level.OnSuccessEvent += (i, _) => successes.Add(i);
        host.Level.OnFailureEvent += (i, _) => failures.Add(i);
        void Frame()
        {
            foreach (var i in host.Level.activeInstructions) seen.TryAdd(i.InstructionId, i);
            LevelDriver.PlayFrame(team);
        }

        // Nobody acts until an instruction runs out; the guest fiddles twice with a control nobody asked for;
        // then both play the level to its win.
        Assert.True(team.RunUntil(() => { Frame(); return failures.Count > 0; }, 60 * 60));
        guest.Do(() =>
        {
            var asked = guest.Level.activeInstructions.SelectMany(i => i.GlobalControlIds.Take(i.NumControlsInvolved)).ToHashSet();
            var idle = guest.Me.board!.panels.First(p => !asked.Contains(p.globalControlId) && p.numStates > 2);
            for (int state = 1; state <= 2; state++)
            {
                guest.Level.OnControlStateChanged(idle.globalControlId, (guest.Level.GetControlState(idle.globalControlId) + state) % idle.numStates, false);
                team.Settle();
            }
        });
        Assert.True(team.RunUntil(() =>
        {
            LevelDriver.ObeyInstructions(team);
            Frame();
            return LevelDriver.Pending(host, LevelSession.WIN_LEVEL_TRIGGER);
        }, 60 * 60 * 2));
        team.Settle();
        Frame();

        Assert.True(successes.Count >= host.Level.level.successesNeededToWin);
        bool Reads(Instruction i, int k) => i.Owner == k;
        bool Works(Instruction i, int k) => i.ControlOwner == k || i.ControlOwner == Instruction.CONTROL_OWNER_EVERYBODY;
        // A player is handed the level's first instruction when play starts and every later one as it arrives.
        var handed = seen.Values.Where(i => i.Type != InstructionType.Prep).ToList();
        for (int k = 0; k < 2; k++)
        {
            var s = team.devices[k].Session.stats!.personalStats;
            Assert.Equal(handed.Count(i => Reads(i, k)), s.instructionsGiven);
            Assert.Equal(handed.Count(i => Reads(i, k) && Works(i, k)), s.instructionsReceived);
            Assert.Equal(successes.Count(i => Reads(i, k)), s.instructionsGivenSuccessfully);
            Assert.Equal(successes.Count(i => Works(i, k)), s.instructionsReceivedSuccessfully);
            Assert.Equal(failures.Count(i => Reads(i, k)), s.instructionsGivenFailed);
            Assert.Equal(failures.Count(i => Works(i, k)), s.instructionsReceivedFailed);
            Assert.Equal(k == 1 ? 2 : 0, s.unnecessaryControlChanges);   // obeying never misses
            // Every failed instruction at a panel breaks a panel on every device.
            Assert.Equal(failures.Count(i => i.Type == InstructionType.SingleControl), s.disasters);
        }
        Assert.True(team.devices.Sum(d => d.Session.stats!.personalStats.instructionsGiven) > 0);
        Assert.Equal((successes.Count, failures.Count),
            (guest.Session.stats!.teamStats.instructionsCompletedSuccessfully, guest.Session.stats.teamStats.instructionsFailed));
    }
}
