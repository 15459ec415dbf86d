namespace Hullabrig.Core;

/// <summary>
/// The special-achievement flags of a player record. This edition grants no achievement: the flags travel
/// in the record (always false), every query answers false and nothing is stored.
/// </summary>
public class Rewards
{
    public bool hasLaserBeam;
    public bool hasSpecialWaitingRoom;
    public bool hasHotblackShip;
    public bool hasGoldenDial;
    public bool hasSpecialSymbolPack;
    public bool hasAlienPet;

    public bool HasSpecialAchievement(SpecialAchievementType type) => false;

    public void SetSpecialAchievement(SpecialAchievementType type, bool value) { }

    public void Load() { }

    public void Save() { }
}
