/*
 * Classifies an instruction; NONE is zero, so unset values read as it.
 */
namespace Hullabrig.Board;

public enum InstructionType
{
    NONE = 0,
    Prep = 1,
    SingleControl = 2,
    Asteroid = 3,
    Wormhole = 4,
}
