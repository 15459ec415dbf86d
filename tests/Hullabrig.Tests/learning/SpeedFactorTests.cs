/*
 * Checks how the game speed stretches the times of a game and how a saved word level is loaded.
 * The stretching methods are static and take the speed as an argument, so most cases need no
 * world. One is entered only where the log is read or a stored setting is used.
 */
using Hullabrig.Core;
using Hullabrig.Learning;
using Hullabrig.Platform;
using Hullabrig.Tests.Platform;
using static Hullabrig.Learning.WordlarkSettings;

namespace Hullabrig.Tests.Learning;

public class SpeedFactorTests
{
    /// <summary>
    /// Preparation grows by 1, 1.5 and 2, while the other three times grow by 1, 2 and 3. For Slow,
    /// 10 becomes 15 but 6 becomes 12.
    /// </summary>
    [Theory]
    // speed, preparation 10 s, instruction limit 6 s, threat delay 20 s, threat time 60 s
    [InlineData(GameSpeed.Normal, 10f, 6f, 20f, 60f)]
    [InlineData(GameSpeed.Slow, 15f, 12f, 40f, 120f)]
    [InlineData(GameSpeed.VerySlow, 20f, 18f, 60f, 180f)]
    public void EachSpeedStretchesEachTimeByItsFactor(GameSpeed speed, float prep, float instruction, float delay, float time)
    {
        var level = new Level { threatDelay = 20f, threatTime = 60f };
        Assert.Equal(prep, WordlarkGame.ModifiedPrepSpeed(10f, speed));
        Assert.Equal(instruction, WordlarkGame.ModifiedInstructionSpeed(6f, speed));
        Assert.Equal(delay, WordlarkGame.ModifiedThreatDelay(level, speed));
        Assert.Equal(time, WordlarkGame.ModifiedThreatTime(level, speed));
    }

    /// <summary>
    /// Bits are compared because a tolerance would hide a rounding step. 0.1 has no exact binary
    /// form, 1e-30 is tiny, and 3.4e38 is so near the largest float that doubling it on the way
    /// would give infinity.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1e-30f)]
    [InlineData(3.4e38f)]
    public void NormalSpeedLeavesEveryTimeBitForBit(float t)
    {
        var level = new Level { threatDelay = t, threatTime = t };
        int bits = BitConverter.SingleToInt32Bits(t);
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(WordlarkGame.ModifiedPrepSpeed(t, GameSpeed.Normal)));
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(WordlarkGame.ModifiedInstructionSpeed(t, GameSpeed.Normal)));
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(WordlarkGame.ModifiedThreatDelay(level, GameSpeed.Normal)));
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(WordlarkGame.ModifiedThreatTime(level, GameSpeed.Normal)));
    }

    [Fact]
    public void AnUnknownSpeedIsLoggedOnEveryCallAndLeavesTheTime()
    {
        var (w, log) = TestWorlds.Make();
        using var _ = w.Enter();
        var level = new Level { threatDelay = 20f, threatTime = 60f };
        // A cast gives an enum value without a name. Each method must then return its input and
        // log once, so four calls make four entries.
        var speed = (GameSpeed)3;
        Assert.Equal(new[] { 10f, 6f, 20f, 60f }, new[]
        {
            WordlarkGame.ModifiedPrepSpeed(10f, speed), WordlarkGame.ModifiedInstructionSpeed(6f, speed),
            WordlarkGame.ModifiedThreatDelay(level, speed), WordlarkGame.ModifiedThreatTime(level, speed),
        });
        Assert.Equal(4, log.Count("Unrecongized Game Speed!"));
    }

    /// <summary>
    /// Stored numbers count from 0, so 3 is Level4. A number outside the levels falls back to
    /// Level1.
    /// </summary>
    [Theory]
    [InlineData(3, WordLevel.Level4)]
    [InlineData(5, WordLevel.Level1)]   // the count of levels is no level
    [InlineData(-1, WordLevel.Level1)]
    public void ASavedWordLevelLoadsOnlyAsALevelThereIs(int stored, WordLevel loaded)
    {
        var (w, log) = TestWorlds.Make();
        using var _ = w.Enter();
        PersistentData.SetInt("Wordlark.wordLevel", stored);
        var settings = new WordlarkSettings();
        settings.Load();
        Assert.Equal(loaded, settings.wordLevel);
        // The warning is expected exactly when the loaded level differs from the stored number:
        // for 5 and -1, but not for 3.
        Assert.Equal(stored != (int)loaded, log.Contains("Wordlark.wordLevel", LogLevel.Warning));
    }
}
