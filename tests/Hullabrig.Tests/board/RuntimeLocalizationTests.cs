/*
 * Checks how terms are looked up, mirrored for right-to-left languages and filled with parameters.
 * Device builds a fresh world, adds a small Hebrew table to the store and returns the world, its
 * log and a RuntimeLocalization. A test then enters that world again, sets a language on the
 * instance and reads terms through static methods. The language has to be set first, since it
 * decides both the table and whether text is mirrored.
 */
using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Tests.Platform;

namespace Hullabrig.Tests.Board;

public class RuntimeLocalizationTests
{
    /// <summary>
    /// The table is added and the instance built while the world is entered. The world is left
    /// again on return, so a caller enters it before using the instance.
    /// </summary>
    static (World, LogCapture, RuntimeLocalization) Device()
    {
        var (w, log) = TestWorlds.Make();
        RuntimeLocalization loc;
        using (w.Enter())
        {
            // A right-to-left table beside the shipped English one.
            LocalizationStore.Current.Add(new LocalizationFile
            {
                code = "he", name = "Hebrew", rightToLeft = true,
                terms = new() { { "Symbols", "abc 123" }, { "Level", "Level {LEVEL}" } },
            });
            loc = new RuntimeLocalization();
        }
        return (w, log, loc);
    }

    [Fact]
    public void ShippedEnglishTermsAreFoundAndPlaceholdersAreTheCallersJob()
    {
        var (w, _, loc) = Device();
        using var _s = w.Enter();
        loc.SetLanguage("en");
        Assert.Equal("en", loc.languageCode);
        Assert.Equal("en", loc.GetLanguage());
        Assert.Equal("Symbols", RuntimeLocalization.GetLocalizedString("Symbols"));
        Assert.Equal("English", RuntimeLocalization.LanguageNameFromCode("en"));
        Assert.Equal("en", RuntimeLocalization.LanguageCodeFromName("English"));
        // Codes match by case, and an unmatched code gives an empty string rather than an
        // exception.
        Assert.Equal("", RuntimeLocalization.LanguageNameFromCode("EN"));
        Assert.Contains("English", loc.GetAllLanguageNames());

        loc.SetLanguage("he");
        // Reversed character by character the term would be }LEVEL{ leveL; turning the braces
        // round restores the placeholder because LEVEL reads the same both ways.
        var raw = RuntimeLocalization.GetLocalizedString("Level");
        // The fix mirrors braces, so a placeholder survives it for the caller to replace.
        Assert.Equal("{LEVEL} leveL", raw);
    }

    [Fact]
    public void UnknownLanguageIsLoggedAndChangesNothing()
    {
        var (w, log, loc) = Device();
        using var _s = w.Enter();
        loc.SetLanguage("en");
        loc.SetLanguage("xx");
        Assert.True(log.Contains("ERROR: Language 'xx' not recognized!", LogLevel.Error));
        Assert.Equal("en", loc.languageCode);
        Assert.Equal("en", loc.GetLanguage());
    }

    [Fact]
    public void RightToLeftTextIsReversedWithDigitsKeptInOrder()
    {
        var (w, _, loc) = Device();
        using var _s = w.Enter();
        loc.SetLanguage("he");
        Assert.Equal("123 cba", RuntimeLocalization.GetLocalizedString("Symbols"));
        // Plain reversal would give )x( 41.3 ba; the fix swaps the brackets and keeps 3.14 in
        // order, point included.
        Assert.Equal("(x) 3.14 ba", RuntimeLocalization.FixRTL_IfNeeded("ab 3.14 (x)"));
        // Text with a sprite tag comes back whole, even the letters after the tag, as reversal
        // would break the markup.
        var markup = "<sprite=\"Symbols_1\" index=3 tint=1> ab";
        Assert.Equal(markup, RuntimeLocalization.FixRTL_IfNeeded(markup));

        loc.SetLanguage("en");
        Assert.Equal("ab 3.14", RuntimeLocalization.FixRTL_IfNeeded("ab 3.14"));
    }

    [Fact]
    public void MissingTermShowsItsKeyAndIsReportedOnce()
    {
        var (w, log, loc) = Device();
        using var _s = w.Enter();
        loc.SetLanguage("en");
        Assert.Equal("NoSuchKey", RuntimeLocalization.GetLocalizedString("NoSuchKey"));
        RuntimeLocalization.GetLocalizedString("NoSuchKey");
        Assert.Equal(1, log.Count("Missing localisation term 'NoSuchKey'"));
    }

    [Fact]
    public void PlaceholdersAreReplacedAfterTheLookup()
    {
        var text = LocalizationStore.ApplyParameters("Sector {LEVEL}: {WORD}", new Dictionary<string, string> { { "LEVEL", "4" }, { "WORD", "Valve" } });
        Assert.Equal("Sector 4: Valve", text);
        Assert.Equal("x {NUMBER}", LocalizationStore.ApplyParameter("x {NUMBER}", "LEVEL", "1"));
    }

    [Fact]
    public void EachDeviceHasItsOwnLanguage()
    {
        var (a, _, locA) = Device();
        var (b, _, locB) = Device();
        // Device b is set after a, so a shared language would show up as en when a is read again.
        using (a.Enter()) locA.SetLanguage("he");
        using (b.Enter()) locB.SetLanguage("en");
        using (a.Enter()) Assert.Equal("he", locA.GetLanguage());
        using (b.Enter()) Assert.Equal("en", locB.GetLanguage());
    }
}
