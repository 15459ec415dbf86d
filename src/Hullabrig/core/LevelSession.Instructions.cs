/*
 * Carries an instruction from verdict to consequence. HandleSuccess or HandleFailure updates the
 * count, broadcasts it, then either triggers the win or lose state or has the generator make the
 * same reader's next instruction. The Rpc methods here only send; their Client_Rpc counterparts
 * change activeInstructions and progress and raise the events. JudgeInstructions calls the
 * handlers once its own loop is done and ClearFinishedInstructions last, so a judged instruction
 * stays listed until its removal is broadcast. The score is net, successes minus failures, held
 * against a win target above and a floor below that rises with the threat.
 */
using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.DebugTools;
using Hullabrig.Protocol;

namespace Hullabrig.Core;

/// <summary>
/// Instructions, success and failure, win and loss. Only the host counts and decides; every device, the
/// host included, keeps its list of active instructions and its progress from the host's broadcasts.
/// </summary>
public sealed partial class LevelSession
{
    public const string WIN_LEVEL_TRIGGER = "WinLevel";
    public const string LOSE_LEVEL_TRIGGER = "LoseLevel";

    // --- queries ---

    public Instruction? MyCurrentInstruction()
    {
        int me = LocalPlayerIndex();
        foreach (var i in activeInstructions) if (i.Owner == me) return i;
        return null;
    }

    /// <summary>
    /// Matches on who holds the control, not on who reads the instruction, so the result may be one
    /// that another player is reading.
    /// </summary>
    public Instruction? MyCurrentControlInstruction()
    {
        int me = LocalPlayerIndex();
        foreach (var i in activeInstructions) if (i.ControlOwner == me) return i;
        return null;
    }

    public bool IsInstructionComplete(Instruction inst, bool ignoreAcknowledgement) =>
        IsInstructionCompletedBy(inst, 0, 0, ignoreAcknowledgement, useOverride: false);

    /// <summary>
    /// A what-if test: newState stands in for the stored state of globalControlId alone, and
    /// nothing is written.
    /// </summary>
    public bool IsInstructionCompletedBy(Instruction inst, int globalControlId, int newState, bool ignoreAcknowledgement) =>
        IsInstructionCompletedBy(inst, globalControlId, newState, ignoreAcknowledgement, useOverride: true);

    bool IsInstructionCompletedBy(Instruction inst, int globalControlId, int newState, bool ignoreAcknowledgement, bool useOverride)
    {
        bool complete = true;
        // The shortest of the three lengths bounds the loop, so a short array cannot be overrun.
        // With no controls to compare, the instruction counts as complete.
        int n = Math.Min(inst.NumControlsInvolved, Math.Min(inst.GlobalControlIds.Length, inst.TargetValues.Length));
        for (int k = 0; k < n; k++)
        {
            int id = inst.GlobalControlIds[k];
            int state = useOverride && id == globalControlId ? newState : GetControlState(id);
            if (state != inst.TargetValues[k]) { complete = false; break; }
        }
        // Here the right control states are not enough without the acknowledgement.
        // JudgeInstructions sets RemainingTime to 0 when it acknowledges, so an instruction
        // acknowledged with wrong states fails in that same pass.
        if (!ignoreAcknowledgement && Settings.IsPlayModeActive(GamePlayMode.Acknowledged) && inst.RequiresAcknowledgement)
            return complete && inst.Acknowledged;
        return complete;
    }

    public bool AnyInstructionsCompletedBy(int globalControlId, int newState, bool ignoreAcknowledgement)
    {
        foreach (var inst in activeInstructions)
        {
            if (inst.CompletedSuccessfully || inst.RemainingTime <= 0f || !inst.InvolvesControl(globalControlId)) continue;
            if (IsInstructionCompletedBy(inst, globalControlId, newState, ignoreAcknowledgement)) return true;
        }
        return false;
    }

    /// <summary>
    /// Changes this device's list only, with no broadcast. OnStartPlaying runs it before raising
    /// the current instruction, so the preparation one is not shown again.
    /// </summary>
    public void ClearPrepInstructions() => activeInstructions.RemoveAll(i => i.Type == InstructionType.Prep);

    // --- the host decides ---

    public void HandleSuccess(Instruction inst)
    {
        inst.CompletedSuccessfully = true;
        if (!IsHost()) return;
        // Counted before the broadcast, because the message carries the progress and the win test
        // reads the same counts.
        progress.numSuccesses++;
        RpcHandleSuccess(inst, GetProgress());
        if (WinningConditionsSatisfied())
        {
            WinLevel();
            return;
        }
        IssueNextInstruction(inst);
    }

    public void HandleFailure(Instruction inst)
    {
        inst.CompletedSuccessfully = false;
        if (!IsHost()) return;
        progress.numFailures++;
        RpcHandleFailure(inst, GetProgress());
        if (LosingConditionsSatisfied())
        {
            // Set before the trigger, so it is already in place when the lose state is entered.
            finalInstruction = inst;
            LoseLevel();
            return;
        }
        IssueNextInstruction(inst);
    }

    void IssueNextInstruction(Instruction judged)
    {
        if (instructionGenerator == null)
        {
            Log.Warning("No instruction generator: no next instruction for player " + judged.Owner);
            return;
        }
        // The last listed instruction may belong to another player. The generator gets its own
        // copy of the control states, so changing that list would not touch the session's.
        var prev = activeInstructions.Count > 0 ? activeInstructions[^1] : null;
        var next = instructionGenerator.GenerateInstructionForPlayer(judged.Owner, level, specialEvent, Settings, prev, new List<int>(controlStates));
        RpcAddInstruction(next);
    }

    /// <summary>
    /// The net score is floored at 0, which matters only for a target of 0: a net of -1 then still
    /// satisfies it.
    /// </summary>
    public bool WinningConditionsSatisfied() => Math.Max(progress.numSuccesses - progress.numFailures, 0) >= level.successesNeededToWin;

    public bool LosingConditionsSatisfied()
    {
        if ((DebugInfo.instance?.screenshotMode ?? 0) > 0) return false;
        // The threat raises the losing floor. With 10 successes to win, 6 failures to lose and the
        // threat half run, ThreatLevel is 8 and a net score of 2 or less loses; with no threat it
        // takes -6.
        return ThreatLevel() - level.failuresNeededToLose >= progress.numSuccesses - progress.numFailures;
    }

    public void WinLevel() => gameSession?.RpcTriggerStateChange(WIN_LEVEL_TRIGGER);

    public void LoseLevel() => gameSession?.RpcTriggerStateChange(LOSE_LEVEL_TRIGGER);

    public void RpcAddInstruction(Instruction inst) =>
        HullabrigNetworkListener.SendToAll(HullabrigMsgType.AddInstruction, new AddInstructionMessage { instruction = inst });

    public void RpcRemoveInstructions(Instruction[] instructions) =>
        HullabrigNetworkListener.SendToAll(HullabrigMsgType.RemoveInstructions, new RemoveInstructionsMessage { instructions = instructions });

    public void RpcHandleSuccess(Instruction inst, LevelProgress p) =>
        HullabrigNetworkListener.SendToAll(HullabrigMsgType.HandleSuccess, new HandleSuccessMessage { instruction = inst, progress = p });

    public void RpcHandleFailure(Instruction inst, LevelProgress p) =>
        HullabrigNetworkListener.SendToAll(HullabrigMsgType.HandleFailure, new HandleFailureMessage { instruction = inst, progress = p });

    /// <summary>Host only: every finished instruction leaves every device's list.</summary>
    public void ClearFinishedInstructions()
    {
        if (!IsHost()) return;
        List<Instruction>? finished = null;
        foreach (var i in activeInstructions)
            if (i.Finished()) (finished ??= new List<Instruction>()).Add(i);
        // Sent only after the loop, since applying the message shrinks the list being enumerated.
        // When nothing has finished, no message goes out.
        if (finished != null) RpcRemoveInstructions(finished.ToArray());
    }

    // --- progress ---

    public float GetNormalizedProgress()
    {
        switch (DebugInfo.instance?.screenshotMode ?? 0)
        {
            case 1: return 0.5f;
            case 2: return 0.8f;
            case 3: return 0.7f;
        }
        int w = level.successesNeededToWin, l = level.failuresNeededToLose;
        int v = progress.numSuccesses - progress.numFailures;
        // The net score is held between this floor and w, then shifted by l to give 0..1. With w =
        // 10, l = 6 and ThreatLevel 8 the floor is 2, which maps to 8 / 16 = 0.5, level with a
        // half-run threat.
        int floor = ThreatLevel() - l;
        if (v > w) v = w;
        else if (v < floor) v = floor;
        // Without this, a level with both targets at 0 would divide zero by zero and return NaN.
        if (l + w == 0) return 0f;
        return (float)(v + l) / (l + w);
    }

    /// <summary>
    /// Returns the live object, not a copy, after refreshing its normalized value; later counts
    /// show through it.
    /// </summary>
    public LevelProgress GetProgress()
    {
        progress.normalizedProgress = GetNormalizedProgress();
        return progress;
    }

    /// <summary>
    /// Reaches 0 exactly where the losing comparison becomes true, and can go below. With 6
    /// allowed, 4 successes, ThreatLevel 2 and 1 failure it gives 7.
    /// </summary>
    public int FailuresLeftBeforeLosing() =>
        level.failuresNeededToLose + progress.numSuccesses - ThreatLevel() - progress.numFailures;

    // --- every device applies the host's messages ---

    public void Client_RpcSyncInstructions(Instruction[]? instructions) =>
        activeInstructions = instructions == null ? new List<Instruction>() : new List<Instruction>(instructions);

    public void Client_RpcAddInstruction(Instruction inst)
    {
        activeInstructions.Add(inst);
        if (inst.Owner == LocalPlayerIndex()) OnNewInstructionEvent?.Invoke(inst, GetProgress());
    }

    public void Client_RpcRemoveInstructions(Instruction[]? instructions)
    {
        if (instructions == null || instructions.Length == 0) return;
        var ids = new HashSet<int>();
        foreach (var i in instructions) if (i != null) ids.Add(i.InstructionId);
        // Matched by id, because an instruction that came in a message need not be the same object
        // as the one listed.
        activeInstructions.RemoveAll(i => ids.Contains(i.InstructionId));
    }

    public void Client_RpcHandleSuccess(Instruction inst, LevelProgress p)
    {
        // The whole object is replaced before the events, so listeners see the new counts; a
        // reference taken earlier from GetProgress may go stale.
        progress = p;
        OnSuccessEvent?.Invoke(inst, progress);
        Game.instance?.SendInstructionSuccessEvent(this, inst, progress);
    }

    public void Client_RpcHandleFailure(Instruction inst, LevelProgress p)
    {
        progress = p;
        // Each device picks a panel of its own board, so one failure can break something on
        // several devices.
        if (inst.ShouldTriggerDisasterOnFailure()) TriggerRandomDisasterOnLocalPanel();
        OnFailureEvent?.Invoke(inst, progress);
        Game.instance?.SendInstructionFailureEvent(this, inst, progress);
    }

    // --- end of a level (every device, on entering the win or lose state) ---

    public void OnWinLevel()
    {
        Log.Info("WIN LEVEL!");
        activeInstructions.Clear();
        OnWinLevelEvent?.Invoke(level);
        Game.instance?.SendLevelFinishedEvent(this, level);
    }

    /// <summary>
    /// Unlike a win, this leaves activeInstructions as it is.
    /// </summary>
    public void OnLoseLevel()
    {
        Log.Info("YOU LOSE!");
        OnLoseLevelEvent?.Invoke(level);
    }

    // --- debug forcing ---

    public void ForceSuccess()
    {
        // Off the host, HandleSuccess only marks the local instruction: no count changes and
        // nothing is sent.
        var inst = MyCurrentInstruction();
        if (inst != null) HandleSuccess(inst);
    }

    public void ForceFailure()
    {
        var inst = MyCurrentInstruction();
        if (inst == null) return;
        // HandleFailure does not touch the clock, so the time is run out here to match an
        // instruction that expired by itself.
        inst.RemainingTime = 0f;
        HandleFailure(inst);
    }

    public void ForceWinLevel()
    {
        if (IsHost()) WinLevel();
    }

    /// <summary>
    /// Ends the level without changing the counts or setting finalInstruction.
    /// </summary>
    public void ForceLoseLevel()
    {
        if (IsHost()) LoseLevel();
    }
}
