/*
 * Checks version texts, skin lists and the removal of optional elements, each in a fresh test
 * world. A test keeps its world entered to the end, as BuildConfig.instance and Skin.AllSkins are
 * reached without naming a world.
 */
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Tests.Platform;
using Hullabrig.Visuals;

namespace Hullabrig.Tests.Core;

public class BuildConfigTests
{
    [Theory]
    [InlineData(BuildDevelopmentLevel.Release, "2.1")]
    [InlineData(BuildDevelopmentLevel.Debug, "2.1 (Debug 3)")]
    [InlineData(BuildDevelopmentLevel.Beta, "2.1 (Beta 3)")]
    [InlineData(BuildDevelopmentLevel.ExternalQA, "2.1 (build 3)")]
    public void VersionTextDependsOnTheLevel(BuildDevelopmentLevel level, string expected)
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        var config = w.CreateObject("Build").AddComponent<BuildConfig>();
        config.level = level;
        config.version = "2.1";
        config.buildNumber = 3;
        Assert.Equal(expected, config.VersionString());
        Assert.Same(config, BuildConfig.instance);
    }

    [Fact]
    public void FreeSkinsAndUnlockableOnesAreAvailableButSpecialOnesAreNot()
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        // The list is static and may already hold skins, so it is emptied to make the four below
        // the whole input.
        Skin.AllSkins.Clear();
        Skin.AllSkins.AddRange(new[]
        {
            new Skin { folderName = "Unlockable" },
            new Skin { folderName = "FreeSpecial", isFree = true, isSpecial = true },
            new Skin { folderName = "Special", isSpecial = true },
            new Skin { folderName = "Free", isFree = true },
        });
        var upgrades = new Upgrades();
        upgrades.Start();
        // Free skins come first in list order, then the others that are not special. FreeSpecial
        // passes because it is free, Special is dropped, and Unlockable moves from first to last.
        Assert.Equal(new[] { "FreeSpecial", "Free", "Unlockable" }, upgrades.availableSkins.Select(s => s.folderName));
        Assert.Empty(upgrades.activeSkins);
    }

    [Fact]
    public void ElementsOfOptionalFeaturesAreRemovedAtCreation()
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        var element = w.CreateObject("LexiconsButton");
        // The tag gets its type inside the Build callback; a single frame must then be enough for
        // the object to be gone.
        w.Build(() =>
        {
            var tag = element.AddComponent<ConditionalSupport>();
            tag.type = ConditionalSupportType.Lexicons;
            return tag;
        });
        HeadlessHost.Run(w, 1);
        Assert.False(element.IsAlive);
    }
}
