/*
 * Gives text direction; Localization.DirectionOfLanguage picks RightToLeft only for "he" and "ar".
 */
namespace Hullabrig.Board;

public enum LanguageDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
}
