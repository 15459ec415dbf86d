/*
 * Keys for querying Rewards, which answers false for every value.
 */
namespace Hullabrig.Core;

public enum SpecialAchievementType
{
    LaserBeam = 0,
    SpecialWaitingRoom = 1,
    HotblackShip = 2,
    GoldenDial = 3,
    SpecialSymbolPack = 4,
    AlienPet = 5,
    SpecialMedal = 6,
}
