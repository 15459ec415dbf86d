using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Visuals;

namespace Hullabrig.Protocol;

/// <summary>
/// The record of one device's player: which device, which role, how the player looks, and the player's
/// game and personal settings. Every nested record is always present, because the wire form has no
/// presence flags. The field order is the order on the wire.
/// </summary>
public class PlayerInfo
{
    /// <summary>1 once the record has been initialised on this device.</summary>
    public int appVersion;
    public string? deviceModel;
    public string? deviceName;
    public PlayerType type = PlayerType.Normal;
    public Character character = new();
    public Rewards rewards = new();
    public GameSettings gameSettings = new();
    public PersonalSettings personalSettings = new();
    public bool hasCaptainsOrders;

    /// <summary>First-run values of this device's own record.</summary>
    public void Init()
    {
        appVersion = 1;
        deviceModel = SystemInfo.deviceModel;
        deviceName = SystemInfo.deviceName;
        type = PlayerType.Normal;
        character = new Character();
        rewards = new Rewards();
        gameSettings = new GameSettings();
        personalSettings = new PersonalSettings();
    }

    public void Load()
    {
        gameSettings.Load();
        personalSettings.Load();
        type = PersistentData.GetEnum("playerType", PlayerType.Normal);
        character.SetCustomCharacter(PersistentData.GetString("customCharacterId", null));
        ValidateSettings();
        if (!character.IsCustom()) PickRandomDoll();
    }

    /// <summary>Writes the whole record, then flushes the store when anything changed since the last flush.</summary>
    public void Save()
    {
        gameSettings.Save();
        personalSettings.Save();
        PersistentData.SetInt("playerType", (int)type);
        PersistentData.SetString("customCharacterId", character.customCharacterId);
        PersistentData.Save();
    }

    /// <summary>The Normal and Upgrade symbol packs are always on.</summary>
    public void ValidateSettings()
    {
        gameSettings.ActivateSymbolPack(SymbolPack.Normal);
        gameSettings.ActivateSymbolPack(SymbolPack.Upgrade);
    }

    /// <summary>A summary for the log; it leaves the team password out.</summary>
    public override string ToString()
    {
        var g = gameSettings;
        var p = personalSettings;
        return "PlayerInfo(appVersion " + appVersion + ", device \"" + deviceName + "\", type " + type
            + ", character " + (character.IsCustom() ? "custom " + character.customCharacterId : character.outfit.ToString())
            + "; settings: language " + g.languageCode + ", modes " + g.playModeFlags + ", packs " + g.symbolPacks
            + ", difficulty " + g.difficulty + ", deterministic " + g.deterministicNumber + ", team \"" + g.teamName + "\""
            + ", password " + (string.IsNullOrEmpty(g.teamPassword) ? "none" : "set") + ", lexicon " + (string.IsNullOrEmpty(g.customLexiconId) ? "none" : g.customLexiconId)
            + ", connection " + g.connectionMode + ", word level " + g.wordlarkSettings?.wordLevel + ", speed " + g.wordlarkSettings?.gameSpeed
            + "; personal: cat " + p.shipsCatActive + " #" + ColorUtility.ToHtmlStringRGB(p.shipsCatColour) + ", fail-cam " + p.failCam + ")";
    }

    public void PickRandomDoll() => character.outfit = Outfit.CreateRandomOutfit(Upgrades.AvailableOutfitGroups);
}
