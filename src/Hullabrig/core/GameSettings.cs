using System.Globalization;
using Hullabrig.Board;
using Hullabrig.Learning;
using Hullabrig.Online;
using Hullabrig.Platform;
using Hullabrig.SessionNet;

namespace Hullabrig.Core;

/// <summary>
/// One player's choice of how to play. Every player record carries one; it is stored on its own device
/// and travels to the others inside the record, so that every device can combine the team's choices by
/// the same rules (<see cref="Combine"/>). The field order is the order on the wire.
/// </summary>
public class GameSettings
{
    public string languageCode = "en";
    public GamePlayMode playModeFlags;
    public SymbolPack symbolPacks;
    public int difficulty;
    public int deterministicNumber;
    public string? teamPassword;
    public string? customLexiconId;
    /// <summary>The analytics event code; it travels with the settings but is never stored on the device.</summary>
    public string? eventCode;
    public string? teamName;
    public ConnectionMode connectionMode = ConnectionMode.Wifi;
    public WordlarkSettings wordlarkSettings = new();

    public void Load()
    {
        languageCode = PersistentData.GetString("language", "") ?? "";
        if (languageCode.Length == 0)
        {
            var system = SystemInfo.systemLanguage;
            var code = RuntimeLocalization.LanguageCodeFromName(system) ?? "";
            if (code.Length > 0)
            {
                languageCode = code;
                Log.Info("Language not set... setting to system language: " + system + " = " + code);
            }
            else
            {
                languageCode = "en";
                Log.Info("Language not set and system language not recognized: " + system + " = " + code);
            }
        }
        playModeFlags = (GamePlayMode)PersistentData.GetInt("desiredPlayModeFlags", 0);
        symbolPacks = (SymbolPack)PersistentData.GetInt("desiredSymbolPacks", 0);
        difficulty = PersistentData.GetInt("desiredDifficulty", 0);
        deterministicNumber = PersistentData.GetInt("deterministicNumber", 0);
        teamName = PersistentData.GetString("teamName", null);
        teamPassword = PersistentData.GetString("teamPassword", null);
        customLexiconId = PersistentData.GetString("customLexiconId", null);
        connectionMode = PersistentData.GetEnum("connectionMode", ConnectionMode.Wifi);
        wordlarkSettings ??= new WordlarkSettings();
        wordlarkSettings.Load();
    }

    /// <summary>Writes every stored field; the store reaches storage only at the flush points.</summary>
    public void Save()
    {
        PersistentData.SetString("language", languageCode);
        PersistentData.SetInt("desiredPlayModeFlags", (int)playModeFlags);
        PersistentData.SetInt("desiredSymbolPacks", (int)symbolPacks);
        PersistentData.SetInt("desiredDifficulty", difficulty);
        PersistentData.SetInt("deterministicNumber", deterministicNumber);
        PersistentData.SetString("teamName", teamName);
        PersistentData.SetString("teamPassword", teamPassword);
        PersistentData.SetString("customLexiconId", customLexiconId);
        PersistentData.SetInt("connectionMode", (int)connectionMode);
        wordlarkSettings ??= new WordlarkSettings();
        wordlarkSettings.Save();
    }

    public void SetLanguage(string code)
    {
        languageCode = code;
        Save();
    }

    /// <summary>True when every bit of <paramref name="mode"/> is set, so <see cref="GamePlayMode.Normal"/> always is.</summary>
    public bool IsPlayModeActive(GamePlayMode mode) => (playModeFlags & mode) == mode;

    public void ActivatePlayMode(GamePlayMode mode)
    {
        playModeFlags |= mode;
        Save();
    }

    public void DeactivatePlayMode(GamePlayMode mode)
    {
        playModeFlags &= ~mode;
        Save();
    }

    public void ActivateSymbolPack(SymbolPack pack)
    {
        symbolPacks |= pack;
        Save();
    }

    public void DeactivateSymbolPack(SymbolPack pack)
    {
        symbolPacks &= ~pack;
        Save();
    }

    public bool HasCustomLexicon() => !string.IsNullOrEmpty(customLexiconId);

    public void SetCustomLexicon(string? lexiconId)
    {
        customLexiconId = lexiconId;
        if (string.IsNullOrEmpty(lexiconId)) playModeFlags &= ~GamePlayMode.CustomLexicon;
        else playModeFlags |= GamePlayMode.CustomLexicon;
        Save();
    }

    /// <summary>The label of the modes in force; never empty, because the word list always has the last place.</summary>
    public string GameModesString()
    {
        var parts = new List<string>();
        if (IsPlayModeActive(GamePlayMode.Tenacious)) parts.Add(Localized("Tenacious"));
        if (IsPlayModeActive(GamePlayMode.Acknowledged)) parts.Add(Localized("Acknowledged"));
        if (IsPlayModeActive(GamePlayMode.Symbolic)) parts.Add(Symbols.GetSymbolicModeName());
        if (IsPlayModeActive(GamePlayMode.Deterministic))
            parts.Add(Localized("Deterministic") + " " + deterministicNumber.ToString(CultureInfo.InvariantCulture));
        if (IsPlayModeActive(GamePlayMode.CustomLexicon))
        {
            var name = HelmwardClub.LexiconWithId(customLexiconId)?.name;
            if (name == null)
            {
                Log.Info("Lexicon not found: " + customLexiconId);
                name = "<CustomLexicon>";
            }
            parts.Add(name);
        }
        else
        {
            parts.Add(Localized((wordlarkSettings?.wordLevel ?? WordlarkSettings.WordLevel.Level1).ToString()));
        }
        return string.Join(" ", parts);
    }

    /// <summary>
    /// Combines the settings of the lobby's players (in slot order) into the settings of the team's game.
    /// A lone player plays with <paramref name="local"/> itself, so a change of the local settings shows
    /// in the session at once.
    /// </summary>
    public static GameSettings Combine(IReadOnlyList<GameSettings> players, GameSettings local)
    {
        if (players.Count == 1) return local;
        var combined = new GameSettings();
        if (players.Count == 0) return combined;

        var first = players[0];
        combined.languageCode = first.languageCode;
        combined.eventCode = first.eventCode;
        combined.teamName = first.teamName;
        combined.teamPassword = first.teamPassword;
        combined.wordlarkSettings.wordLevel = first.wordlarkSettings?.wordLevel ?? WordlarkSettings.WordLevel.Level1;
        combined.wordlarkSettings.gameSpeed = first.wordlarkSettings?.gameSpeed ?? WordlarkSettings.GameSpeed.Normal;
        combined.deterministicNumber = 0;
        combined.difficulty = 100;
        combined.playModeFlags = 0;
        combined.symbolPacks = 0;
        combined.customLexiconId = null;

        foreach (var p in players)
        {
            combined.playModeFlags |= p.playModeFlags;
            combined.symbolPacks |= p.symbolPacks;
            combined.difficulty = Math.Min(combined.difficulty, p.difficulty);
            if (string.IsNullOrEmpty(combined.customLexiconId)) combined.customLexiconId = p.customLexiconId;
            if (p.IsPlayModeActive(GamePlayMode.Deterministic) && p.deterministicNumber != 0 && combined.deterministicNumber == 0)
                combined.deterministicNumber = p.deterministicNumber;
            var ws = p.wordlarkSettings;
            if (ws != null)
            {
                if (ws.wordLevel < combined.wordlarkSettings.wordLevel) combined.wordlarkSettings.wordLevel = ws.wordLevel;
                if (ws.gameSpeed > combined.wordlarkSettings.gameSpeed) combined.wordlarkSettings.gameSpeed = ws.gameSpeed;
            }
        }
        combined.connectionMode = ConnectionMode.Wifi;
        return combined;
    }

    static string Localized(string key) => RuntimeLocalization.GetLocalizedString(key);
}
