using System.Text.RegularExpressions;
using Hullabrig.Core;
using Hullabrig.Learning;
using Hullabrig.Platform;

namespace Hullabrig.Tests.Core;

public class LocalisationTermTests
{
    // Keys written out where the code asks for a localised text.
    static readonly Regex literalLookup = new(@"(?:GetLocalizedString|Localized|GetTranslation)\(\s*""((?:[^""\\]|\\.)+)""", RegexOptions.CultureInvariant);

    static string SourceRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Hullabrig.slnx"))) return Path.Combine(d.FullName, "src");
        throw new DirectoryNotFoundException("the repository's src folder is not above the test's folder");
    }

    /// <summary>Every term the game's code can ask for: literal lookups, medal words and word-level names.</summary>
    static SortedSet<string> TermsTheCodeAsksFor()
    {
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(SourceRoot(), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            foreach (Match m in literalLookup.Matches(File.ReadAllText(file))) keys.Add(Regex.Unescape(m.Groups[1].Value));
        }
        keys.UnionWith(Stats.AllMedalKeys);
        // MAX counts the levels and is never shown
        keys.UnionWith(Enum.GetNames<WordlarkSettings.WordLevel>().Where(n => n != nameof(WordlarkSettings.WordLevel.MAX)));
        // keys the end screens look up through tables
        keys.UnionWith(Enum.GetValues<SpecialEvent>().Select(Hullabrig.UI.IntermissionScreen.EventNameKey).OfType<string>());
        keys.UnionWith(Hullabrig.UI.EndScreenTemplates.Rows.Select(r => r.caption));
        keys.UnionWith(new[] { "--x", "-x", "x" }.Select(m => Hullabrig.UI.MedalAwardText.Sentence(m).key));
        return keys;
    }

    [Fact]
    public void Every_term_the_code_asks_for_is_in_the_English_table()
    {
        var terms = TermsTheCodeAsksFor();
        // the walk itself must find the lookups, or an empty list would pass
        Assert.Contains("Tenacious", terms);
        Assert.Contains("alertness", terms);

        var store = LocalizationStore.Load(new ResourceStore(ResourceStore.DefaultRoot));
        Assert.True(store.SetCurrentLanguage("English"));
        var missing = terms.Where(k => !store.HasTerm(k)).ToList();
        Assert.True(missing.Count == 0, "missing from en.json: " + string.Join(", ", missing));
    }
}
