namespace Hullabrig.Core;

/// <summary>
/// One player's end-of-game counters, sent to the host when a level is lost; the field order is the order
/// on the wire.
/// </summary>
public sealed class PersonalStatValues
{
    public bool finalized;
    public int instructionsReceived;
    public int instructionsReceivedSuccessfully;
    public int instructionsReceivedFailed;
    public int averageSpeedForSuccessfullyReceived;
    public int instructionsGiven;
    public int instructionsGivenSuccessfully;
    public int instructionsGivenFailed;
    public int unnecessaryControlChanges;
    public int disasters;
    public int appropriateShakes;
    public int missedShakes;
    public int appropriateFlips;
    public int missedFlips;
    public int danglingPanels;
    public int danglingPanelsFixed;
    public int nearDeathSaves;
}
