using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.DebugTools;
using Hullabrig.Learning;

namespace Hullabrig.Core;

/// <summary>
/// The level's clocks (threat, wormhole, special-event disasters, ship's cat), the special event at the
/// start of preparation, collisions, and the steps of the playing loop. Every device runs all of this for
/// itself; nothing here is decided by the host, and disasters break panels of the local board only. The
/// clocks move only when the playing state's behaviour calls the Advance operations, so they stand still
/// in every other state.
/// </summary>
public sealed partial class LevelSession
{
    // --- threat ---

    public float ThreatProgress()
    {
        switch (DebugInfo.instance?.screenshotMode ?? 0)
        {
            case 1: return 0.1f;
            case 2: return 0.7f;
            case 3: return 0.3f;
        }
        float time = WordlarkGame.ModifiedThreatTime(level, Speed);
        return time > 0f ? -threatTimer / time : 0f;
    }

    public int ThreatLevel() =>
        (int)(Math.Max(ThreatProgress(), 0f) * (level.successesNeededToWin + level.failuresNeededToLose));

    public void UpdateImminentFailureWarning() => OnUpdateImminentFailureWarningEvent?.Invoke();

    // --- preparation and playing ---

    /// <summary>The preparation phase starts on this device: show the preparation instruction, prepare the event.</summary>
    public void OnStartPrep()
    {
        startedPrep = true;
        RaiseMyCurrentInstruction();
        PrepareSpecialEvent(specialEvent);
        OnStartPrepEvent?.Invoke(level);
    }

    /// <summary>The playing state is entered; only the first entry of a level starts play.</summary>
    public void OnStartPlaying()
    {
        if (startedPlaying) return;
        ClearPrepInstructions();
        gameSession?.OnStartPlayingLevel(level);
        OnStartPlayingEvent?.Invoke(level);
        RaiseMyCurrentInstruction();
        startedPlaying = true;
    }

    // A device whose player reads no instructions (an observer) has nothing to show.
    void RaiseMyCurrentInstruction()
    {
        var mine = MyCurrentInstruction();
        if (mine != null) OnNewInstructionEvent?.Invoke(mine, GetProgress());
    }

    public void PrepareSpecialEvent(SpecialEvent anEvent)
    {
        Log.Info("PREP SpecialEvent " + anEvent);
        if ((DebugInfo.instance?.screenshotMode ?? 0) == 2)
            foreach (var type in new[] { DisasterType.Dangle, DisasterType.Slime, DisasterType.Shock, DisasterType.Flake, DisasterType.Smoke, DisasterType.Spark })
            {
                var panel = RandomLocalPanel();
                if (panel != null) disasters.TriggerDisaster(type, panel.globalControlId, 10f, 1);
            }

        switch (anEvent)
        {
            case SpecialEvent.HeavyTurbulence:
                disasters.TriggerDisaster(DisasterType.FullScreenShake, 0, level.disasterDuration, 1);
                TriggerStormDisasters(anEvent);
                break;
            case SpecialEvent.ElectricalStorm:
            case SpecialEvent.MagneticStorm:
            case SpecialEvent.ThermalStorm:
            case SpecialEvent.SlimeContainmentMalfunction:
            case SpecialEvent.Trouble:
                TriggerStormDisasters(anEvent);
                break;
            case SpecialEvent.AsteroidField:
                TriggerAsteroidCollision();
                break;
            case SpecialEvent.WormholeNest:
                TriggerWormholeCollision();
                break;
            case SpecialEvent.LabellingMalfunction:
            case SpecialEvent.TranslatorMalfunction:
            case SpecialEvent.LogographicMalfunction:
                specialEventDisasterTimer = ScheduleNextSpecialEventDisaster(anEvent);
                break;
            case SpecialEvent.ReflectionMatrix:
            case SpecialEvent.ChromaticInversion:
            case SpecialEvent.StructuralMalfunction:
                Log.Info("Triggering special disaster!" + anEvent);
                TriggerSpecialEventDisasterOnLocalPanel(anEvent);
                specialEventDisasterTimer = ScheduleNextSpecialEventDisaster(anEvent);
                break;
        }

        if (Game.instance?.localPlayerInfo.personalSettings.shipsCatActive ?? false)
            catIncidentTimer = ScheduleNextCatIncident();
    }

    void TriggerStormDisasters(SpecialEvent anEvent)
    {
        Log.Info("Triggering " + level.disasterMax + " special disasters! " + anEvent);
        for (int i = 0; i < level.disasterMax; i++) TriggerSpecialEventDisasterOnLocalPanel(anEvent);
        specialEventDisasterTimer = ScheduleNextSpecialEventDisaster(anEvent);
    }

    public float ScheduleNextSpecialEventDisaster(SpecialEvent anEvent) => anEvent switch
    {
        SpecialEvent.ReflectionMatrix or SpecialEvent.ChromaticInversion or SpecialEvent.StructuralMalfunction =>
            RNG.RandomFloat(level.instructionTimeout, 2f * level.instructionTimeout, RNGType.Disasters),
        _ => RNG.RandomFloat(2f, 5f, RNGType.Disasters),
    };

    public float ScheduleNextCatIncident() => RNG.RandomFloat(2f, 3f * level.instructionTimeout, RNGType.Cat);

    // Without a local board (an observer's device) there is no panel to break, and the disaster is skipped.
    void TriggerSpecialEventDisasterOnLocalPanel(SpecialEvent anEvent)
    {
        var panel = RandomLocalPanel();
        if (panel != null) disasters.TriggerDisasterForSpecialEvent(anEvent, panel.globalControlId, level.disasterDuration);
    }

    void TriggerRandomDisasterOnLocalPanel()
    {
        var panel = RandomLocalPanel();
        if (panel != null) disasters.TriggerRandomDisaster(specialEvent, panel.globalControlId, level.disasterDuration);
    }

    // --- collisions and the cat ---

    public void TriggerAsteroidCollision()
    {
        for (int i = 0; i < level.asteroidDisasters; i++) TriggerRandomDisasterOnLocalPanel();
        OnAsteroidCollisionEvent?.Invoke();
    }

    public void TriggerWormholeCollision()
    {
        if (gameSession == null)
        {
            gameSession = GameSession.instance ?? world.FindObjectOfType<GameSession>();
            Log.Info("#TEST# TriggerWormholeCollision gameSession is NULL! (found object: " + gameSession + ")");
        }
        if (gameSession == null || !(gameSession.IsInPlayingState() || gameSession.IsInPrepState())) return;
        wormholeTimer = level.wormholeDuration;
        OnWormholeStartEvent?.Invoke();
    }

    public void FinishWormhole() => OnWormholeEndEvent?.Invoke();

    public void TriggerCatIncident() => OnTriggerCatIncidentEvent?.Invoke();

    public void OnCatIncidentFinished() => catIncidentTimer = ScheduleNextCatIncident();

    // --- the playing loop's steps, in the order the playing state runs them ---

    public void AdvanceWormhole(float dt)
    {
        if (wormholeTimer <= 0f) return;
        wormholeTimer -= dt;
        if (wormholeTimer <= 0f) FinishWormhole();
    }

    public void AdvanceThreat(float dt)
    {
        if (threatTimer <= -level.threatTime) return;
        int before = ThreatLevel();
        threatTimer -= dt;
        if (ThreatLevel() > before) UpdateImminentFailureWarning();
    }

    public void AdvanceSpecialEventDisasters(float dt)
    {
        if (specialEventDisasterTimer <= 0f) return;
        specialEventDisasterTimer -= dt;
        if (specialEventDisasterTimer < 0f)
        {
            TriggerSpecialEventDisasterOnLocalPanel(specialEvent);
            specialEventDisasterTimer = ScheduleNextSpecialEventDisaster(specialEvent);
        }
    }

    public void AdvanceCatIncident(float dt)
    {
        if (catIncidentTimer <= 0f) return;
        catIncidentTimer -= dt;
        if (catIncidentTimer < 0f) TriggerCatIncident();
    }

    /// <summary>
    /// Counts every unfinished instruction down and sorts out the complete and the expired ones; completion
    /// is tested before the countdown, so reaching the target in the last frame still succeeds. Only the
    /// host then decides; elsewhere the lists are emptied without effect. The caller owns both lists.
    /// </summary>
    public void JudgeInstructions(float dt, List<Instruction> pendingSuccesses, List<Instruction> pendingFailures)
    {
        bool acknowledged = Settings.IsPlayModeActive(GamePlayMode.Acknowledged);
        bool host = IsHost();
        for (int k = 0; k < activeInstructions.Count; k++)
        {
            var inst = activeInstructions[k];
            if (inst.Finished()) continue;
            // Only the host applies an acknowledgement. Elsewhere the reader's next instruction can arrive
            // before the host's reset of the button does, and the press that ended the last instruction would
            // end that one too on this device, while the host still waits for it.
            if (host && acknowledged && inst.RequiresAcknowledgement)
            {
                int ackId = gameSession?.PlayerWithIndex(inst.Owner)?.acknowledgedControlId ?? 0;
                if (ackId > 0 && GetControlState(ackId) != 0)
                {
                    inst.Acknowledged = true;
                    inst.RemainingTime = 0f;
                    OnControlStateChanged(ackId, 0, true);
                }
            }
            if (IsInstructionComplete(inst, false)) pendingSuccesses.Add(inst);
            else
            {
                inst.RemainingTime -= dt;
                if (inst.RemainingTime <= 0f) pendingFailures.Add(inst);
            }
        }
        // The handlers append to the active list (the next instructions), so the loop above is done first.
        foreach (var inst in pendingSuccesses) if (host && IsAlive) HandleSuccess(inst);
        pendingSuccesses.Clear();
        foreach (var inst in pendingFailures) if (host && IsAlive) HandleFailure(inst);
        pendingFailures.Clear();
        if (IsAlive) ClearFinishedInstructions();
    }
}
