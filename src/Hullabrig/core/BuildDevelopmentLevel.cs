/*
 * Names the build stages, numbered upward from Debug to Release.
 */
namespace Hullabrig.Core;

public enum BuildDevelopmentLevel
{
    Debug = 0,
    Alpha = 1,
    Beta = 2,
    ExternalQA = 3,
    Release = 4,
}
