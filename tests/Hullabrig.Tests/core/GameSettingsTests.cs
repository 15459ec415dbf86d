/*
 * Checks how the settings of several players become one team's settings, how settings are stored
 * and loaded, and how the active modes are put into a label. The combining tests build plain
 * objects with S and pass them to GameSettings.Combine together with the local object. The storage
 * tests first enter a fresh test world, so that Save, Load and SetCustomLexicon work on that
 * world's preferences, which the tests then read or fill by key. The label and system language
 * tests enter a started device instead and also check what it logs.
 */
using Hullabrig.Core;
using Hullabrig.Learning;
using Hullabrig.Platform;
using Hullabrig.SessionNet;
using Hullabrig.Tests.Platform;
using static Hullabrig.Learning.WordlarkSettings;

namespace Hullabrig.Tests.Core;

public class GameSettingsTests
{
    /// <summary>
    /// Sets only what a case is about. What is left out stays neutral: no flags, number 0,
    /// difficulty 0, no symbol packs, the first word level and normal speed.
    /// </summary>
    static GameSettings S(GamePlayMode modes = 0, int number = 0, int difficulty = 0, WordLevel level = WordLevel.Level1,
        GameSpeed speed = GameSpeed.Normal, SymbolPack packs = 0, string? lexicon = null)
        => new()
        {
            playModeFlags = modes, deterministicNumber = number, difficulty = difficulty, symbolPacks = packs,
            customLexiconId = lexicon, wordlarkSettings = new WordlarkSettings { wordLevel = level, gameSpeed = speed },
        };

    /// <summary>
    /// Each row is a team followed by the expected results, in the order of TeamSettingsCombine's
    /// parameters. Flags are joined, the lowest difficulty wins and the first usable number counts.
    /// In the first row the second player has the Deterministic flag but number 0, so the third
    /// player's 9 is taken, and difficulties 3, 5 and 5 give 3. In the last row the empty lexicon
    /// id is passed over for "lexA", although the CustomLexicon flag comes from the player with
    /// "lexB".
    /// </summary>
    public static IEnumerable<object[]> Teams()
    {
        // team, flags, deterministic number, difficulty, word level, speed, lexicon id
        yield return new object[]
        {
            new[] { S(GamePlayMode.Tenacious, difficulty: 3), S(GamePlayMode.Symbolic | GamePlayMode.Deterministic, 0, 5), S(GamePlayMode.Deterministic, 9, 5) },
            GamePlayMode.Tenacious | GamePlayMode.Symbolic | GamePlayMode.Deterministic, 9, 3, WordLevel.Level1, GameSpeed.Normal, null!,
        };
        // Deterministic asked for without a number: the flag holds and the streams are clock-seeded.
        yield return new object[]
        {
            new[] { S(GamePlayMode.Deterministic, 0, 4), S(difficulty: 4) },
            GamePlayMode.Deterministic, 0, 4, WordLevel.Level1, GameSpeed.Normal, null!,
        };
        // A number without the flag does not count; the lowest level and the slowest speed win.
        yield return new object[]
        {
            new[] { S(0, 5, 8, WordLevel.Level4, GameSpeed.Normal, lexicon: ""), S(GamePlayMode.Deterministic, 6, 2, WordLevel.Level2, GameSpeed.VerySlow, lexicon: "lexA"), S(GamePlayMode.CustomLexicon, 0, 9, WordLevel.Level5, GameSpeed.Slow, lexicon: "lexB") },
            GamePlayMode.Deterministic | GamePlayMode.CustomLexicon, 6, 2, WordLevel.Level2, GameSpeed.VerySlow, "lexA",
        };
    }

    [Theory]
    [MemberData(nameof(Teams))]
    public void TeamSettingsCombine(GameSettings[] team, GamePlayMode flags, int number, int difficulty, WordLevel level, GameSpeed speed, string? lexicon)
    {
        var c = GameSettings.Combine(team, new GameSettings());
        Assert.Equal(flags, c.playModeFlags);
        Assert.Equal(number, c.deterministicNumber);
        Assert.Equal(difficulty, c.difficulty);
        Assert.Equal(level, c.wordlarkSettings.wordLevel);
        Assert.Equal(speed, c.wordlarkSettings.gameSpeed);
        Assert.Equal(lexicon, c.customLexiconId);
    }

    [Fact]
    public void FirstPlayerGivesTheTeamItsTextsAndTheTransportIsAlwaysWifi()
    {
        var a = S(packs: SymbolPack.Normal);
        a.languageCode = "de"; a.teamName = "Kestrel"; a.teamPassword = "pw1"; a.eventCode = "EV";
        a.connectionMode = ConnectionMode.Internet;
        var b = S(packs: SymbolPack.Upgrade);
        b.languageCode = "fr"; b.teamName = "Other"; b.teamPassword = "pw2"; b.eventCode = "X";
        b.connectionMode = ConnectionMode.Internet;
        var c = GameSettings.Combine(new[] { a, b }, new GameSettings());
        Assert.Equal(("de", "Kestrel", "pw1", "EV"), (c.languageCode, c.teamName, c.teamPassword, c.eventCode));
        // Packs are joined from both players, unlike the texts, which come from the first player
        // alone.
        Assert.Equal(SymbolPack.Normal | SymbolPack.Upgrade, c.symbolPacks);
        // Both players ask for Internet, so Wifi can come from neither of them: Combine sets it
        // itself.
        Assert.Equal(ConnectionMode.Wifi, c.connectionMode);
    }

    /// <summary>
    /// The packs are joined bit by bit: a pack held twice counts once, and a player with none adds
    /// nothing and takes nothing away. Every case has at least two players, because a lone player
    /// gets the local object back, whatever packs the list holds.
    /// </summary>
    [Theory]
    [InlineData(new[] { SymbolPack.Normal, SymbolPack.Normal }, SymbolPack.Normal)]
    [InlineData(new[] { SymbolPack.Normal | SymbolPack.Upgrade, SymbolPack.Upgrade }, SymbolPack.Normal | SymbolPack.Upgrade)]
    [InlineData(new[] { SymbolPack.Special, (SymbolPack)0, SymbolPack.Normal | SymbolPack.Special }, SymbolPack.Normal | SymbolPack.Special)]
    public void TheTeamsSymbolPacksAreEveryPackAnyPlayerHas(SymbolPack[] packs, SymbolPack team)
        => Assert.Equal(team, GameSettings.Combine(packs.Select(p => S(packs: p)).ToArray(), new GameSettings()).symbolPacks);

    [Fact]
    public void ALonePlayerPlaysWithTheLocalObjectAndNoPlayersGiveDefaults()
    {
        var local = S(GamePlayMode.Tenacious);
        // The listed player asks for Symbolic, but the local object itself comes back, with its
        // own Tenacious flag.
        var alone = GameSettings.Combine(new[] { S(GamePlayMode.Symbolic) }, local);
        Assert.Same(local, alone);
        // Changed through one reference and read through the other: settings altered after
        // combining still reach a lone player's game.
        local.playModeFlags |= GamePlayMode.Acknowledged;
        Assert.True(alone.IsPlayModeActive(GamePlayMode.Acknowledged));

        // An empty list yields a new object with default values, so the flags now set on the local
        // one must not appear in it.
        var none = GameSettings.Combine(Array.Empty<GameSettings>(), local);
        Assert.NotSame(local, none);
        Assert.Equal(("en", (GamePlayMode)0, 0), (none.languageCode, none.playModeFlags, none.difficulty));
    }

    /// <summary>
    /// All bits asked for must be set, not just one: with only Tenacious active, Tenacious and
    /// Symbolic together are not. Normal asks for no bit that is missing, so it holds beside
    /// Tenacious.
    /// </summary>
    [Theory]
    [InlineData(GamePlayMode.Normal, true)]
    [InlineData(GamePlayMode.Tenacious, true)]
    [InlineData(GamePlayMode.Tenacious | GamePlayMode.Symbolic, false)]
    public void PlayModeIsActiveOnlyWhenAllItsBitsAre(GamePlayMode asked, bool active)
        => Assert.Equal(active, S(GamePlayMode.Tenacious).IsPlayModeActive(asked));

    [Fact]
    public void CustomLexiconIdSwitchesItsFlagAndIsStored()
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        var s = new GameSettings();
        // Stores the id at once, without a call to Save, and raises the flag along with it, so
        // that id and flag cannot drift apart.
        s.SetCustomLexicon("lex42");
        Assert.True(s.IsPlayModeActive(GamePlayMode.CustomLexicon));
        Assert.Equal("lex42", w.Prefs.GetString(PersistentData.KeyPrefix + "customLexiconId"));
        // An empty id takes the custom lexicon away again and lowers the flag with it.
        s.SetCustomLexicon("");
        Assert.False(s.IsPlayModeActive(GamePlayMode.CustomLexicon));
        Assert.False(s.HasCustomLexicon());
    }

    [Fact]
    public void SaveAndLoadUseTheirKeysAndNeverStoreTheEventCode()
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        var s = new GameSettings
        {
            languageCode = "en", playModeFlags = GamePlayMode.Acknowledged | GamePlayMode.PrivateTeam, symbolPacks = SymbolPack.Upgrade,
            difficulty = 4, deterministicNumber = 11, teamName = "Team", teamPassword = "secret", customLexiconId = "L",
            eventCode = "EVENT", connectionMode = ConnectionMode.Bluetooth,
            wordlarkSettings = new WordlarkSettings { wordLevel = WordLevel.Level3, gameSpeed = GameSpeed.Slow },
        };
        s.Save();
        // Spelled out here because stored settings are found by these names, some of which differ
        // from the fields: languageCode is kept under "language". Renaming a key would lose what
        // players have stored.
        var keys = new[] { "language", "desiredPlayModeFlags", "desiredSymbolPacks", "desiredDifficulty", "deterministicNumber",
            "teamName", "teamPassword", "customLexiconId", "connectionMode", "Wordlark.wordLevel", "Wordlark.gameSpeed" };
        Assert.All(keys, k => Assert.True(w.Prefs.HasKey(PersistentData.KeyPrefix + k), k));
        Assert.False(w.Prefs.HasKey(PersistentData.KeyPrefix + "eventCode"));
        // The flags are stored as one integer, 36 for Acknowledged and PrivateTeam together.
        // Renumbering the enum would change the meaning of values already stored.
        Assert.Equal(36, w.Prefs.GetInt(PersistentData.KeyPrefix + "desiredPlayModeFlags"));

        var back = new GameSettings();
        back.Load();
        Assert.Null(back.eventCode);
        // The event code is not stored, so it is cleared here before the two objects are compared
        // as JSON; every other serialised value must survive the round trip.
        s.eventCode = null;
        Assert.Equal(Json.ToJson(s), Json.ToJson(back));
    }

    [Fact]
    public void AnEmptyStoreLoadsDefaultsWithALanguage()
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        var s = new GameSettings();
        s.Load();
        // Only asks for some language, since the one chosen may depend on the system the test runs
        // on.
        Assert.False(string.IsNullOrEmpty(s.languageCode));
        Assert.Equal((GamePlayMode)0, s.playModeFlags);
        Assert.Null(s.teamPassword);
        Assert.Equal(ConnectionMode.Wifi, s.connectionMode);
        Assert.Equal(WordLevel.Level1, s.wordlarkSettings.wordLevel);
    }

    [Fact]
    public void ModesLabelListsTheModesAndEndsWithTheWordList()
    {
        var d = new StartUpDevice().Start();
        using var _ = d.Enter();
        string L(string key) => Hullabrig.Board.RuntimeLocalization.GetLocalizedString(key);
        // Mystery and PrivateTeam are set as well but must not appear in the label; the number 7
        // follows the Deterministic mode it belongs to.
        var s = S(GamePlayMode.Tenacious | GamePlayMode.Deterministic | GamePlayMode.Mystery | GamePlayMode.PrivateTeam, 7, level: WordLevel.Level2);
        Assert.Equal(L("Tenacious") + " " + L("Deterministic") + " 7 " + L("Level2"), s.GameModesString());

        // With a custom lexicon that cannot be found, the label is the bare mode without a word
        // level, and the log names the missing id.
        s.playModeFlags = GamePlayMode.CustomLexicon;
        s.customLexiconId = "not-cached";
        Assert.Equal("<CustomLexicon>", s.GameModesString());
        Assert.True(d.log.Contains("Lexicon not found: not-cached"));
    }

    [Theory]
    [InlineData("connectionMode")]
    [InlineData("Wordlark.wordLevel")]
    [InlineData("Wordlark.gameSpeed")]
    public void AStoredChoiceTheGameDoesNotKnowLoadsAsItsDefault(string key)
    {
        var (w, log) = TestWorlds.Make();
        using var _s = w.Enter();
        // Spoils one key per case and leaves the others unset, so all three choices must come out
        // at their defaults. The warning names the key without its prefix.
        w.Prefs.SetInt(PersistentData.KeyPrefix + key, 99);
        var s = new GameSettings();
        s.Load();
        Assert.Equal(ConnectionMode.Wifi, s.connectionMode);
        Assert.Equal((WordLevel.Level1, GameSpeed.Normal), (s.wordlarkSettings.wordLevel, s.wordlarkSettings.gameSpeed));
        Assert.True(log.Contains("Stored " + key + " 99", LogLevel.Warning));
    }

    /// <summary>
    /// Two ways to arrive at "en": British English is recognised and gives its code, while the
    /// invariant culture counts as Unknown and falls back to English. The logged text tells the two
    /// apart.
    /// </summary>
    [Theory]
    [InlineData("en-GB", "Language not set... setting to system language: English = en")]
    [InlineData("", "Language not set and system language not recognized: Unknown = ")]
    public void WithoutAStoredLanguageTheSystemLanguageIsTaken(string culture, string logged)
    {
        var d = new StartUpDevice().Start();
        using var _ = d.Enter();
        // The culture outlives the test, so it is put back in the finally block even when an
        // assertion fails.
        var before = System.Globalization.CultureInfo.CurrentUICulture;
        try
        {
            System.Globalization.CultureInfo.CurrentUICulture = new System.Globalization.CultureInfo(culture);
            // A started device may already have a language stored, and then the system language
            // would not be asked for.
            d.prefs.DeleteKey(PersistentData.KeyPrefix + "language");
            var s = new GameSettings();
            s.Load();
            Assert.Equal("en", s.languageCode);
            Assert.True(d.log.Contains(logged));
        }
        finally { System.Globalization.CultureInfo.CurrentUICulture = before; }
    }
}
