/*
 * Holds one language's naming switches, all false until Localization.MakeRules turns on those its
 * code calls for; "en" keeps them all false. RulesForLanguage returns the registered instance
 * itself, so changing it affects later callers.
 */
namespace Hullabrig.Board;

/// <summary>Per-language switches that shape generated control names and instruction texts.</summary>
public sealed class LanguageRules
{
    public bool verbsGoAfterNoun;
    public bool useLowercaseNouns;
    public bool useLowercaseVerbs;
    public bool doubleIntervocalicRs;
    public bool doubleIntervocalicSs;
    public bool hyphenateCompoundNouns;
    public bool useUppercaseAfterHyphens;
    public bool hyphenateCompoundNounsWithDoubleLetters;
    public bool dontUseBasePartsAsAdjectives;
    public bool addArticlesToNames;
    public bool removeAllSpaces;
    public bool dontUseCompoundBaseWithoutPrefix;
    public bool ignoreParentheses;
}
