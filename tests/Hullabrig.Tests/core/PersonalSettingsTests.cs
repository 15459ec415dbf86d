/*
 * Checks how the personal settings are loaded, changed and stored: the ship's cat with its colour,
 * failCam and the state of each skin. Values that start-up is to find must be in the store before
 * Start, since the game loads them on its first frame; a test that alters something later calls
 * Load or Save itself. Two tests need no device, because they only question objects they have just
 * made.
 */
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Visuals;

namespace Hullabrig.Tests.Core;

public class PersonalSettingsTests
{
    [Fact]
    public void AnEmptyStoreGivesNoCatWhiteColourNoFailCamAndNoSkin()
    {
        var d = new StartUpDevice().Start();
        using var _ = d.Enter();
        var p = Game.instance!.localPlayerInfo.personalSettings;
        Assert.False(p.shipsCatActive);
        Assert.Equal(Color.white, p.shipsCatColour);
        Assert.False(p.failCam);
        Assert.Empty(Game.instance.upgrades.activeSkins);
    }

    [Fact]
    public void SwitchingTheCatOnPicksAColourOnceAndStoresIt()
    {
        var d = new StartUpDevice().Start();
        using var _ = d.Enter();
        var p = Game.instance!.localPlayerInfo.personalSettings;
        p.SetSetting(SettingType.ShipsCat, true);
        var picked = p.shipsCatColour;
        // Colours are compared as six hexadecimal digits, the form in which they are stored, so
        // small differences in the float channels do not count.
        Assert.Contains(PersonalSettings.CatColours, c => ColorUtility.ToHtmlStringRGB(c) == ColorUtility.ToHtmlStringRGB(picked));
        Assert.True(d.log.Contains("Picked color "));
        Assert.Equal(ColorUtility.ToHtmlStringRGB(picked), d.prefs.GetString("HullabrigKovra.shipsCatColour"));
        Assert.Equal(1, d.prefs.GetInt("HullabrigKovra.shipsCatActive"));

        p.SetSetting(SettingType.ShipsCat, false);
        p.SetSetting(SettingType.ShipsCat, true);
        // Switching off and on again must not pick anew: the colour stays with the player once it
        // is chosen.
        Assert.Equal(picked, p.shipsCatColour);

        // The stored colour comes back as the same six digits.
        p.Load();
        Assert.Equal(ColorUtility.ToHtmlStringRGB(picked), ColorUtility.ToHtmlStringRGB(p.shipsCatColour));
        // The six stored digits carry no alpha, so loading has to supply full opacity.
        Assert.Equal(1f, p.shipsCatColour.a);
    }

    /// <summary>
    /// Loading must not fail on these texts; it gives white, the same colour as an empty store.
    /// </summary>
    [Theory]
    [InlineData("zzzzzz")]
    [InlineData("")]
    [InlineData("FFF")]
    public void AStoredColourThatIsNoColourGivesWhite(string stored)
    {
        var d = new StartUpDevice();
        d.prefs.SetString("HullabrigKovra.shipsCatColour", stored);
        d.Start();
        using var _ = d.Enter();
        Assert.Equal(Color.white, Game.instance!.localPlayerInfo.personalSettings.shipsCatColour);
    }

    [Fact]
    public void SettingsAreReadBackByType()
    {
        var p = new PersonalSettings { failCam = true };
        Assert.True(p.GetSetting(SettingType.FailCam));
        Assert.False(p.GetSetting(SettingType.ShipsCat));
        // A number without a setting behind it reads as off and does not throw.
        Assert.False(p.GetSetting((SettingType)9));
    }

    [Fact]
    public void AStoredSkinWhoseBundleIsNotCachedStaysOffAndIsStoredOffAtTheNextSave()
    {
        var d = new StartUpDevice();
        // Both skins are stored as on, but Remote is not yet in the skin list when the device
        // starts, so its state matters only after the second Load below.
        d.prefs.SetInt("HullabrigKovra.SkinState_Default", 1);
        d.prefs.SetInt("HullabrigKovra.SkinState_Remote", 1);
        d.Start();
        using var _ = d.Enter();
        var game = Game.instance!;
        // A skin that must be downloaded first, added the way the content store would list it.
        var remote = new Skin { folderName = "Remote", isFree = true, assetBundleUrl = "https://skins.example/remote" };
        Skin.AllSkins.Add(remote);
        // Upgrades run their start again to take in the added skin, and only then are the stored
        // states read against the longer list.
        game.upgrades.Start();
        game.localPlayerInfo.personalSettings.Load();
        Assert.Equal(new[] { "Default" }, game.upgrades.activeSkins.Select(s => s.folderName));
        Assert.True(d.log.Contains("Disabling skin Remote because it was not cached."));

        // Saving writes the states as they now stand, so the 1 stored for Remote becomes 0
        // although the player never switched it off.
        game.localPlayerInfo.personalSettings.Save();
        Assert.Equal(0, d.prefs.GetInt("HullabrigKovra.SkinState_Remote"));
        Assert.Equal(1, d.prefs.GetInt("HullabrigKovra.SkinState_Default"));
    }

    [Fact]
    public void RewardsHoldNothing()
    {
        var r = new Rewards();
        // Each type is set and asked for at once, which shows that setting an achievement has no
        // effect here.
        foreach (SpecialAchievementType t in Enum.GetValues<SpecialAchievementType>())
        {
            r.SetSpecialAchievement(t, true);
            Assert.False(r.HasSpecialAchievement(t));
        }
        Assert.False(r.hasLaserBeam || r.hasSpecialWaitingRoom || r.hasHotblackShip || r.hasGoldenDial || r.hasSpecialSymbolPack || r.hasAlienPet);
    }
}
