/*
 * Pins the grammar rules chosen per language code and the string helpers that shape control names.
 * Two tests flatten a LanguageRules through Flags: one takes the rules from RulesForLanguage,
 * which answers with the English set, the other builds them with MakeRules to reach the other
 * languages' rows. The remaining tests feed literal strings or codes to static helpers and compare
 * the result. Nothing here enters a world or shares state, so the tests can run in any order.
 */
using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Tests.Platform;

namespace Hullabrig.Tests.Board;

public class LanguageTests
{
    /// <summary>
    /// The order here must match the names array in LanguageRows, because the two are paired by
    /// index. A rule added to LanguageRules has to go into both at the same position, or a mismatch
    /// is reported under the wrong name.
    /// </summary>
    static bool[] Flags(LanguageRules r) => new[]
    {
        r.verbsGoAfterNoun, r.useLowercaseNouns, r.useLowercaseVerbs, r.doubleIntervocalicRs, r.doubleIntervocalicSs,
        r.hyphenateCompoundNouns, r.useUppercaseAfterHyphens, r.hyphenateCompoundNounsWithDoubleLetters,
        r.dontUseBasePartsAsAdjectives, r.addArticlesToNames, r.removeAllSpaces, r.dontUseCompoundBaseWithoutPrefix,
        r.ignoreParentheses,
    };

    [Theory]
    [InlineData("en")]
    [InlineData("fr-CA")]
    [InlineData("de")]
    [InlineData("f")]
    [InlineData("")]
    [InlineData(null)]
    public void OnlyEnglishIsRegisteredSoEveryCodeGetsTheEnglishRules(string? code)
    {
        // Compares references, so an equal but separately built rule set would fail. Region codes,
        // a one-letter code, the empty string and null all have to land on the one English
        // instance.
        Assert.Same(Localization.RulesForLanguage("en"), Localization.RulesForLanguage(code));
        Assert.All(Flags(Localization.RulesForLanguage(code)), Assert.False);
    }

    // The rows that come into force once a language is registered.
    [Theory]
    [InlineData("es", "useLowercaseNouns,doubleIntervocalicRs")]
    [InlineData("de", "verbsGoAfterNoun,useLowercaseVerbs,hyphenateCompoundNouns,useUppercaseAfterHyphens")]
    [InlineData("fr", "dontUseBasePartsAsAdjectives,addArticlesToNames")]
    [InlineData("it", "hyphenateCompoundNounsWithDoubleLetters")]
    [InlineData("ja", "verbsGoAfterNoun,removeAllSpaces")]
    [InlineData("pt-BR", "doubleIntervocalicRs,doubleIntervocalicSs,hyphenateCompoundNounsWithDoubleLetters")]
    [InlineData("hu", "addArticlesToNames")]
    [InlineData("ko", "verbsGoAfterNoun,ignoreParentheses")]
    [InlineData("he", "")]
    public void LanguageRows(string code, string set)
    {
        // MakeRules is called directly because RulesForLanguage would hand back the English rules
        // for these codes.
        var r = Localization.MakeRules(code);
        var names = new[]
        {
            "verbsGoAfterNoun", "useLowercaseNouns", "useLowercaseVerbs", "doubleIntervocalicRs", "doubleIntervocalicSs",
            "hyphenateCompoundNouns", "useUppercaseAfterHyphens", "hyphenateCompoundNounsWithDoubleLetters",
            "dontUseBasePartsAsAdjectives", "addArticlesToNames", "removeAllSpaces", "dontUseCompoundBaseWithoutPrefix",
            "ignoreParentheses",
        };
        // The "he" row's empty string becomes an empty set, so that language must have all
        // thirteen flags off.
        var expected = set.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        var flags = Flags(r);
        // Checks both directions: a listed rule that is off fails, and so does an unlisted rule
        // that is on. For "hu" only index 9, addArticlesToNames, may be true. The name is passed
        // as the failure message.
        for (int i = 0; i < names.Length; i++) Assert.True(flags[i] == expected.Contains(names[i]), names[i]);
    }

    /// <summary>
    /// Only the first letter changes, so "McValve" keeps its inner capital, while a word wholly in
    /// capitals is left as it is. Digits and the empty string pass through.
    /// </summary>
    [Theory]
    [InlineData("ABC", "ABC")]
    [InlineData("Valve", "valve")]
    [InlineData("McValve", "mcValve")]
    [InlineData("42", "42")]
    [InlineData("", "")]
    public void LowercaseFirstLetterLeavesAllCapitalWordsAlone(string word, string expected)
        => Assert.Equal(expected, Localization.LowercaseFirstLetter(word));

    [Theory]
    [InlineData("a", "a", "a")]
    [InlineData("valve", "Valve", "Valve")]
    [InlineData("", "", "")]
    public void FirstLetterCase(string s, string toUpper, string uppercaseFirst)
    {
        // The two uppercasing helpers differ on a single letter: ToUpperFirstLetter leaves "a"
        // alone, while UppercaseFirstLetter gives "A".
        Assert.Equal(toUpper, MyStringUtils.ToUpperFirstLetter(s));
        // The "a" row's third column is turned into "A" here; the other rows use the column as
        // written.
        Assert.Equal(uppercaseFirst == "a" ? "A" : uppercaseFirst, Localization.UppercaseFirstLetter(s));
        // Strings shorter than two characters are expected back unchanged, which also keeps s[0]
        // from being read on the empty string.
        Assert.Equal(s.Length < 2 ? s : char.ToLowerInvariant(s[0]) + s[1..], MyStringUtils.ToLowerFirstLetter(s));
    }

    /// <summary>
    /// The slash is resolved word by word, not once for the whole name: "a/b/c d/e" gives "a d"
    /// from the first parts and "b e" from the second, and the third part "c" is dropped. A word
    /// without a slash appears in both forms.
    /// </summary>
    [Theory]
    [InlineData("Flux/Fluxo Valve", "Flux Valve", "Fluxo Valve")]
    [InlineData("Big Valve", "Big Valve", "Big Valve")]
    [InlineData("a/b/c d/e", "a d", "b e")]
    public void TwoFormNames(string name, string instruction, string panel)
    {
        Assert.Equal(instruction, Localization.InstructionFormOfControlName(name));
        Assert.Equal(panel, Localization.PanelFormOfControlName(name));
    }

    /// <summary>
    /// A space after the closing parenthesis goes with the group, but one before the opening
    /// parenthesis stays, hence the trailing space in "Valve ". An unclosed parenthesis leaves the
    /// text untouched.
    /// </summary>
    [Theory]
    [InlineData("(la) Valve", "Valve")]
    [InlineData("(l')Valve", "Valve")]
    [InlineData("Valve (x)", "Valve ")]
    [InlineData("No article", "No article")]
    [InlineData("Half (open", "Half (open")]
    public void RemoveParenthesizedWords(string text, string expected)
        => Assert.Equal(expected, Localization.RemoveParenthesizedWords(text));

    [Fact]
    public void RemoveParenthesesKeepsTheWords()
        => Assert.Equal("la Valve", Localization.RemoveParentheses("(la) Valve"));

    enum Shade { Red, Green }

    [Fact]
    public void DelimitedStrings()
    {
        // Items are joined by commas without spaces, and an empty list still gets its braces. Enum
        // members appear by name, and 1.5 must be written with a decimal point.
        Assert.Equal("{1,2,3}", MyStringUtils.ToDelimitedString(new List<int> { 1, 2, 3 }));
        Assert.Equal("{Red,Green}", MyStringUtils.ToDelimitedString(new[] { Shade.Red, Shade.Green }.AsEnumerable()));
        Assert.Equal("{1.5,x}", MyStringUtils.ToDelimitedString(new List<object> { 1.5, "x" }));
        Assert.Equal("{}", MyStringUtils.ToDelimitedString(new List<int>()));
    }

    [Theory]
    [InlineData("ja", false)]
    [InlineData("ko", false)]
    [InlineData("en", true)]
    [InlineData("", true)]
    public void RichTextForLanguage(string code, bool rich) => Assert.Equal(rich, Localization.UseRichTextForLanguage(code));

    /// <summary>
    /// The region code "it-IT" must be accepted for the custom controls, not just a bare language
    /// code.
    /// </summary>
    [Fact]
    public void DirectionAndCustomControls()
    {
        Assert.Equal(LanguageDirection.RightToLeft, Localization.DirectionOfLanguage("he"));
        Assert.Equal(LanguageDirection.LeftToRight, Localization.DirectionOfLanguage("en"));
        Assert.True(Localization.LanguageAllowsHelmwardClubCustomControls("it-IT"));
        Assert.False(Localization.LanguageAllowsHelmwardClubCustomControls("ja"));
    }
}
