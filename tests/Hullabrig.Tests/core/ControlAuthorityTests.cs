using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Protocol;

namespace Hullabrig.Tests.Core;

/// <summary>What the host accepts when a device reports a control's state.</summary>
public class ControlAuthorityTests
{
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
        if (id > 0) id += host.Level.controlStates.Length;
        var before = host.Level.controlStates.ToArray();
        guest.Do(() => guest.Me.CmdSetControlState(id, 1));
        team.Settle();
        Assert.Equal(before, host.Level.controlStates);
        Assert.Equal(before, guest.Level.controlStates);
        Assert.Contains(host.log.Entries, e => e.Message == "SetControlState: invalid global control id " + id);
    }

    [Fact]
    public void InAnAcknowledgedGameTheHostPutsEveryAcknowledgeButtonBackButAGuestMayNotPressAnothers()
    {
        var team = AcknowledgedTeam();
        LevelDriver.StartGame(team);
        var (host, guest) = (team.Host, team.devices[1]);
        int hostAck = host.Me.acknowledgedControlId, guestAck = guest.Me.acknowledgedControlId;

        guest.Do(() => guest.Me.CmdSetControlState(hostAck, 1));
        team.Settle();
        Assert.Equal(0, host.Level.GetControlState(hostAck));
        Assert.Contains(host.log.Entries, e => e.Message.Contains("may not set control " + hostAck));

        // Both players carry out their instructions and then press their own acknowledge button; the
        // host judges and puts the button back, the guest's included.
        var successes = new List<int>();
        var failures = new List<int>();
        host.Level.OnSuccessEvent += (i, _) => successes.Add(i.Owner);
        host.Level.OnFailureEvent += (i, _) => failures.Add(i.Owner);
        int guestPresses = 0;
        Assert.True(team.RunUntil(() =>
        {
            LevelDriver.ObeyInstructions(team);
            foreach (var d in team.devices)
                d.Do(() =>
                {
                    var mine = d.Level.MyCurrentInstruction();
                    int ack = d.Me.acknowledgedControlId;
                    if (mine == null || mine.Finished() || mine.Type != InstructionType.SingleControl || d.Level.GetControlState(ack) != 0) return;
                    if (!d.Level.IsInstructionComplete(mine, true)) return;
                    d.Level.OnControlStateChanged(ack, 1, false);
                    if (d == guest) guestPresses++;
                });
            LevelDriver.PlayFrame(team);
            return LevelDriver.Pending(host, LevelSession.WIN_LEVEL_TRIGGER) || LevelDriver.Pending(host, LevelSession.LOSE_LEVEL_TRIGGER);
        }, 60 * 60 * 3));
        team.Settle();

        Assert.True(LevelDriver.Pending(guest, LevelSession.WIN_LEVEL_TRIGGER));
        Assert.Contains(1, successes);
        Assert.True(guestPresses >= 2);
        Assert.Empty(failures);
        Assert.Equal((0, 0), (guest.Level.GetControlState(hostAck), guest.Level.GetControlState(guestAck)));
    }
}
