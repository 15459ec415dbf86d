/*
 * Checks that DebugInfo resets its switches outside debug builds, keeps them in a debug build and
 * is filled by the scene. Reflection gathers the switch fields, so one added later is tested
 * without a change here. Two tests move the switches off neutral inside World.Build and look at
 * what is left afterwards. The last starts a whole device and checks the compiled level and the
 * debug generators.
 */
using System.Reflection;
using Hullabrig.Core;
using Hullabrig.DebugTools;
using Hullabrig.Platform;
using Hullabrig.Tests.Core;
using Hullabrig.Tests.Platform;

namespace Hullabrig.Tests.Debug;

public class DebugInfoTests
{
    /// <summary>
    /// The build level has an enum type of its own and falls outside this filter, so SetEverySwitch
    /// leaves it alone. A switch of a further type would have to be added both here and there.
    /// </summary>
    static readonly FieldInfo[] Flags = typeof(DebugInfo).GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(bool) || f.FieldType == typeof(int) || f.FieldType == typeof(SpecialEvent)).ToArray();

    /// <summary>Every switch, including any added later, away from its neutral value, as a scene might set it.</summary>
    static void SetEverySwitch(DebugInfo c)
    {
        // The int value 3 also differs from the starting level's neutral value, which is 1 and not
        // 0.
        foreach (var f in Flags)
            f.SetValue(c, f.FieldType == typeof(bool) ? true : f.FieldType == typeof(int) ? 3 : SpecialEvent.LogographicMalfunction);
    }

    [Theory]
    [InlineData(BuildDevelopmentLevel.Alpha)]
    [InlineData(BuildDevelopmentLevel.ExternalQA)]
    [InlineData(BuildDevelopmentLevel.Release)]
    public void OutsideDebugBuildsEverySwitchIsNeutral(BuildDevelopmentLevel level)
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        var info = w.Build(() =>
        {
            var c = w.CreateObject("DebugInfo").AddComponent<DebugInfo>();
            c.buildDevelopmentLevel = level;
            SetEverySwitch(c);
            return c;
        });
        // A component made with new has been through no scene, so its fields hold their initial
        // values and serve as the neutral reference.
        var fresh = new DebugInfo();
        // Without this check an empty field list would let the loop below pass with nothing
        // compared.
        Assert.NotEmpty(Flags);
        foreach (var f in Flags) Assert.True(Equals(f.GetValue(fresh), f.GetValue(info)), f.Name + " was not reset");
        Assert.Equal(1, info.startingLevel);
        // The reset must spare the level itself, on which it depends.
        Assert.Equal(level, info.buildDevelopmentLevel);
    }

    [Fact]
    public void ADebugBuildKeepsTheScenesSwitches()
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        var info = w.Build(() =>
        {
            var c = w.CreateObject("DebugInfo").AddComponent<DebugInfo>();
            c.buildDevelopmentLevel = BuildDevelopmentLevel.Debug;
            SetEverySwitch(c);
            return c;
        });
        foreach (var f in Flags.Where(f => f.FieldType == typeof(bool))) Assert.True((bool)f.GetValue(info)!, f.Name);
        // 3 is the number that SetEverySwitch wrote, so the int switch has survived as well.
        Assert.Equal(3, info.screenshotMode);
    }

    [Fact]
    public void TheSceneBuildsTheDebugGeneratorsAndTakesTheCompiledLevel()
    {
        var d = new StartUpDevice().Start();
        using var _s = d.Enter();
        var info = DebugInfo.instance!;
        Assert.Equal(BuildConfig.CompiledLevel, info.buildDevelopmentLevel);
        Assert.Equal(BuildConfig.CompiledLevel, BuildConfig.instance!.level);
        Assert.True(d.log.Contains("Hullabrig " + BuildConfig.instance.VersionString(), LogLevel.Info));
        Assert.NotNull(info.debugLexicon);
        Assert.Equal(new System.Numerics.Vector2(3, 3), info.debugBoardData!.size);
        Assert.NotEmpty(info.debugBoardData.panels);
        // The panel collection must list the same panels as the board, in the same order.
        Assert.Equal(info.debugBoardData.panels, info.debugPanelCollection!.panels);
        Assert.NotNull(info.debugInstructionGenerator);
        var board = info.RandomBoardData(2, 1)!;
        // RandomBoardData returns the new board and also keeps it as debugBoardData, replacing the
        // 3 by 3 board that the scene made.
        Assert.Same(board, info.debugBoardData);
        Assert.Equal(new System.Numerics.Vector2(2, 1), board.size);
    }
}
