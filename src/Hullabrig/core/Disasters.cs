namespace Hullabrig.Core;

/// <param name="globalControlId">Panel hit; 0 for the whole screen.</param>
/// <param name="strength">1 ordinary, 2 caused by the special event, 0 for the dangling reports.</param>
public delegate void DisasterEvent(int globalControlId, DisasterType disasterType, float duration, int strength);

/// <summary>
/// Chooses which panel disaster happens and announces it. Purely local: each device picks its own, on
/// its own panels, from its own Disasters stream; the game screen and the board carry them out.
/// </summary>
public sealed class Disasters
{
    public event DisasterEvent? OnPanelDisasterEvent;
    public event DisasterEvent? OnPanelStartedDanglingEvent;
    public event DisasterEvent? OnPanelFinishedDanglingEvent;

    public int numDanglingPanels;

    static readonly DisasterType[] Ordinary =
    {
        DisasterType.Shake, DisasterType.Spark, DisasterType.Smoke, DisasterType.Shock, DisasterType.Slime, DisasterType.Flake,
    };

    public void TriggerDisaster(DisasterType disaster, int globalControlId, float duration, int strength)
        => OnPanelDisasterEvent?.Invoke(globalControlId, disaster, duration, strength);

    public void TriggerRandomDisaster(SpecialEvent specialEvent, int globalControlId, float duration)
    {
        var choices = AllDisastersForSpecialEvent(specialEvent);
        if (choices.Count == 0) return;
        var type = RNG.RandomFromList(choices, RNGType.Disasters);
        int strength = SpecialDisastersForSpecialEvent(specialEvent).Contains(type) ? 2 : 1;
        TriggerDisaster(type, globalControlId, duration, strength);
    }

    public void TriggerDisasterForSpecialEvent(SpecialEvent specialEvent, int globalControlId, float duration)
    {
        var special = SpecialDisastersForSpecialEvent(specialEvent);
        if (special.Count == 0) return;
        TriggerDisaster(RNG.RandomFromList(special, RNGType.Disasters), globalControlId, duration, 2);
    }

    /// <summary>
    /// The weighted choice list of a random disaster: the ordinary kinds once (dangling only while no
    /// panel hangs), then the event's own kinds three times, so an event makes its kinds much likelier.
    /// </summary>
    public List<DisasterType> AllDisastersForSpecialEvent(SpecialEvent specialEvent)
    {
        var list = new List<DisasterType>(Ordinary);
        if (numDanglingPanels == 0) list.Add(DisasterType.Dangle);
        var special = SpecialDisastersForSpecialEvent(specialEvent);
        for (int i = 0; i < 3; i++) list.AddRange(special);
        return list;
    }

    public List<DisasterType> SpecialDisastersForSpecialEvent(SpecialEvent specialEvent)
    {
        bool canDangle = numDanglingPanels == 0;
        var list = new List<DisasterType>();
        switch (specialEvent)
        {
            case SpecialEvent.HeavyTurbulence:
                list.Add(DisasterType.Shake); list.Add(DisasterType.Flake); list.Add(DisasterType.FullScreenShake);
                break;
            case SpecialEvent.ElectricalStorm:
                list.Add(DisasterType.Shock);
                break;
            case SpecialEvent.MagneticStorm:
                if (canDangle) list.Add(DisasterType.Dangle);
                break;
            case SpecialEvent.ThermalStorm:
                list.Add(DisasterType.Spark); list.Add(DisasterType.Smoke);
                break;
            case SpecialEvent.SlimeContainmentMalfunction:
                list.Add(DisasterType.Slime);
                break;
            case SpecialEvent.Trouble:
                list.AddRange(Ordinary);
                if (canDangle) list.Add(DisasterType.Dangle);
                break;
            case SpecialEvent.ReflectionMatrix:
                list.Add(DisasterType.ReversePanels);
                break;
            case SpecialEvent.ChromaticInversion:
                list.Add(DisasterType.InvertColours);
                break;
            case SpecialEvent.StructuralMalfunction:
                list.Add(DisasterType.ScramblePanels);
                break;
        }
        return list;
    }

    public void StartDanglingPanel(int globalControlId)
    {
        numDanglingPanels++;
        OnPanelStartedDanglingEvent?.Invoke(globalControlId, DisasterType.Dangle, 0f, 0);
    }

    /// <summary>A fix reported twice, or after a reset, must not leave the count below zero: a negative
    /// count would keep dangling out of the choices for the rest of the level.</summary>
    public void StopDanglingPanel(int globalControlId)
    {
        if (numDanglingPanels > 0) numDanglingPanels--;
        OnPanelFinishedDanglingEvent?.Invoke(globalControlId, DisasterType.Dangle, 0f, 0);
    }

    public int NumDanglingPanels() => numDanglingPanels;

    public void Reset() => numDanglingPanels = 0;

    public void ClearEventDelegates()
    {
        OnPanelDisasterEvent = null;
        OnPanelStartedDanglingEvent = null;
        OnPanelFinishedDanglingEvent = null;
    }
}
