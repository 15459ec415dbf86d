/*
 * Plays two-device games over in-memory messaging and checks which control reports the host takes
 * up and which it turns away. AcknowledgedTeam forms the host and guest; LevelDriver and
 * CarryOutAndAcknowledge then act for the players, each device inside its own world. A guest's
 * command takes effect only after frames have run, so a test lets the team settle or run before it
 * reads the host's states or log.
 */
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Protocol;

namespace Hullabrig.Tests.Core;

/// <summary>What the host accepts when a device reports a control's state.</summary>
public class ControlAuthorityTests
{
    /// <summary>
    /// The callback ignores the device index, so both devices carry the same settings; the fixed
    /// number keeps the levels the same from run to run.
    /// </summary>
    static GameTeam AcknowledgedTeam() => new(2, (_, info) =>
    {
        info.gameSettings.ActivatePlayMode(GamePlayMode.Acknowledged);
        info.gameSettings.ActivatePlayMode(GamePlayMode.Deterministic);
        info.gameSettings.deterministicNumber = 515;
    });

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(1)]   // one beyond the last id (added to the count below)
    public void AReportForAnIdOutsideTheLevelsControlsChangesNothing(int id)
    {
        var team = AcknowledgedTeam();
        LevelDriver.StartGame(team);
        var (host, guest) = (team.Host, team.devices[1]);
        // Ids start at 1, so with 20 controls the last id is 20 and this row sends 21; 0 and -3 go
        // out as they are.
        if (id > 0) id += host.Level.controlStates.Length;
        // ToArray takes a copy; comparing the live array with itself would pass whatever the
        // report had changed.
        var before = host.Level.controlStates.ToArray();
        guest.Do(() => guest.Me.CmdSetControlState(id, 1));
        team.Settle();
        Assert.Equal(before, host.Level.controlStates);
        Assert.Equal(before, guest.Level.controlStates);
        Assert.Contains(host.log.Entries, e => e.Message == "SetControlState: invalid global control id " + id);
    }

    /// <summary>Each player sets its own controls an instruction asks for and, once its own instruction is carried out, presses its acknowledge button.</summary>
    static int CarryOutAndAcknowledge(GameTeam team, GameDevice counted)
    {
        int presses = 0;
        LevelDriver.ObeyInstructions(team);
        foreach (var d in team.devices)
            d.Do(() =>
            {
                var mine = d.Level.MyCurrentInstruction();
                int ack = d.Me.acknowledgedControlId;
                // The button must read 0 before it is pressed, so a press still waiting to be put
                // back is neither repeated nor counted twice.
                if (mine == null || mine.Finished() || mine.Type != InstructionType.SingleControl || d.Level.GetControlState(ack) != 0) return;
                // The requested state may not be in place yet; the button is then left alone and a
                // later call tries again.
                if (!d.Level.IsInstructionComplete(mine, true)) return;
                d.Level.OnControlStateChanged(ack, 1, false);
                if (d == counted) presses++;
            });
        return presses;
    }

    [Fact]
    public void InAWholeAcknowledgedGameTheHostPutsEveryAcknowledgeButtonBackButAGuestMayNotPressAnothers()
    {
        var team = AcknowledgedTeam();
        var (host, guest) = (team.Host, team.devices[1]);
        var outcomes = new List<string>();
        TeamStatValues? final = null;
        guest.Session.OnStatsFinalizedEvent += (_, t) => final = t;
        guest.Session.OnStartLevelSessionEvent += ls =>
        {
            ls.OnSuccessEvent += (i, _) => outcomes.Add("success " + ls.level.levelNumber + " by " + i.Owner);
            ls.OnFailureEvent += (i, _) => outcomes.Add("failure " + ls.level.levelNumber);
            ls.OnWinLevelEvent += l => outcomes.Add("won " + l.levelNumber);
            ls.OnLoseLevelEvent += l => outcomes.Add("lost " + l.levelNumber);
        };
        foreach (var d in team.devices) d.Do(() => d.Me.CmdSetReady(true));

        // The team carries out and acknowledges every instruction of the first level, then does nothing.
        bool tried = false;
        int guestPresses = 0;
        // The condition plays the game as well as testing for its end: it acts for the players
        // during level 1 and leaves level 2 to be lost. The run gives up after 60 * 60 * 6 = 21600
        // frames.
        bool over = team.RunUntil(() =>
        {
            var ls = host.listener.levelSession;
            bool playing = team.devices.All(d => d.Session.stateMachine!.CurrentStateName == "Playing");
            if (ls != null && ls.level.levelNumber == 1 && playing)
            {
                if (!tried)
                {
                    tried = true;
                    guest.Do(() => guest.Me.CmdSetControlState(host.Me.acknowledgedControlId, 1));
                }
                guestPresses += CarryOutAndAcknowledge(team, guest);
            }
            return guest.Session.stateMachine!.CurrentStateName == "GameOver" && final != null;
        }, 60 * 60 * 6);

        Assert.True(over, string.Join(", ", outcomes));
        Assert.Contains(host.log.Entries, e => e.Message.Contains("may not set control " + host.Me.acknowledgedControlId));
        Assert.Equal(new[] { "won 1", "lost 2" }, outcomes.Where(o => o.StartsWith("won") || o.StartsWith("lost")));
        Assert.DoesNotContain("failure 1", outcomes);
        Assert.Contains("success 1 by 1", outcomes);
        // A press needs the button at 0, so a second one shows that it was put back after the
        // first.
        Assert.True(guestPresses >= 2);
        Assert.Equal(2, final!.levelReached);
    }
}
