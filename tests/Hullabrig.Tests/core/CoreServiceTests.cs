/*
 * Pins down three services: seeded random streams, delayed callbacks and JSON conversion. Streams
 * and callbacks belong to the world that is entered, and callbacks fire only as World.Step
 * advances the clock. The random tests seed first and then draw, as a result depends on how many
 * draws came before it. The JSON tests enter a world only where damaged text has to be logged.
 */
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Tests.Platform;

namespace Hullabrig.Tests.Core;

public class RandomStreamTests
{
    /// <summary>
    /// Each call seeds a new world, so equal lists come from the seed, index and stream, not from
    /// generator state left by an earlier call.
    /// </summary>
    static List<int> Draws(int seed, int index, RNGType stream, int n)
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        RNG.SetRandomSeed(seed, index);
        var list = new List<int>();
        for (int i = 0; i < n; i++) list.Add(RNG.RandomInt(0, 100, stream));
        return list;
    }

    [Fact]
    public void SameSeedSameDrawsOnEveryStream()
    {
        Assert.Equal(Draws(7, 0, RNGType.Panels, 50), Draws(7, 0, RNGType.Panels, 50));
        // Equal first draws on two streams show that the seed, not the stream's name, fixes where
        // a stream starts.
        Assert.Equal(Draws(7, 0, RNGType.Panels, 1), Draws(7, 0, RNGType.Instructions, 1));
        Assert.NotEqual(Draws(7, 0, RNGType.Panels, 20), Draws(8, 0, RNGType.Panels, 20));
        // A starting index skips that many integer draws.
        Assert.Equal(Draws(7, 0, RNGType.Cat, 30).Skip(3), Draws(7, 3, RNGType.Cat, 27));
    }

    [Fact]
    public void GeneratorIsFixedAcrossMachinesAndRuns()
    {
        // The deterministic play mode promises the same levels for the same number everywhere:
        // these values pin the algorithm down.
        // these values pin the algorithm down (checked against a separate implementation of the
        // documented generator).
        var p = new Pcg32(42);
        Assert.Equal(new uint[] { 1768956483, 4001043839, 743431577 }, new[] { p.NextUInt(), p.NextUInt(), p.NextUInt() });
    }

    [Fact]
    public void SeedZeroUsesTheClockWhateverTheIndex()
    {
        var (w, log) = TestWorlds.Make();
        using var _s = w.Enter();
        RNG.SetRandomSeed(0, 5);
        Assert.True(log.Contains("Clearing random seed"));
        // The index 5 must not show up in the log, which is taken as the sign that it played no
        // part.
        Assert.False(log.Contains("index"));
    }

    [Fact]
    public void RangesAreHalfOpen()
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        RNG.SetRandomSeed(99, 0);
        for (int i = 0; i < 2000; i++)
        {
            // Equal bounds are the exception to the half-open rule: the empty range gives back its
            // lower bound.
            Assert.Equal(3, RNG.RandomInt(3, 3, RNGType.Unimportant));
            Assert.Equal(0, RNG.RandomInt(0, 1, RNGType.Unimportant));
            int v = RNG.RandomInt(-5, 5, RNGType.Disasters);
            Assert.InRange(v, -5, 4);
            float f = RNG.RandomFloat(0f, 1e-6f, RNGType.Cat);
            Assert.True(f >= 0f && f < 1e-6f);
            // From 2^24 upward floats lie 2 apart, so a fraction scaled into this range rounds to
            // 16777216 or to the excluded 16777218; the latter must be kept out.
            float g = RNG.RandomFloat(16777216f, 16777218f, RNGType.Cat); // only two floats in range
            Assert.True(g < 16777218f);
        }
        Assert.Equal(2.5f, RNG.RandomFloat(2.5f, 2.5f, RNGType.Cat));
    }

    [Fact]
    public void StreamsBelongToTheirDevice()
    {
        var (a, _) = TestWorlds.Make("a");
        var (b, _) = TestWorlds.Make("b");
        int fromA, fromB;
        using (a.Enter()) { RNG.SetRandomSeed(5, 0); RNG.RandomInt(0, 1000, RNGType.Panels); }
        using (b.Enter()) { RNG.SetRandomSeed(5, 0); fromB = RNG.RandomInt(0, 1000, RNGType.Panels); }
        using (a.Enter()) { RNG.SetRandomSeed(5, 0); fromA = RNG.RandomInt(0, 1000, RNGType.Panels); }
        Assert.Equal(fromA, fromB);
    }
}

public class DelayedCallbackTests
{
    /// <summary>
    /// SceneRoot brings the DelayedCallbacks service along, so the tests find an instance without
    /// adding one.
    /// </summary>
    static World Make()
    {
        var (w, _) = TestWorlds.Make();
        Hullabrig.Scene.SceneRoot.Build(w);
        return w;
    }

    [Fact]
    public void CallbackFiresOnceInTheFirstFrameAtOrAfterItsDueTime()
    {
        var w = Make();
        while (w.Clock.time < 10f) w.Step(0.25f);
        int fired = 0; float at = 0;
        using (w.Enter()) DelayedCallbacks.CallAfterDelay(0.2f, () => { fired++; at = w.Clock.time; });
        // The callback is due at 10.2: the frame at 10.125 is too early and the one at 10.25 fires
        // it. Steps of 0.25 and 0.125 are exact in binary, so the time can be compared for
        // equality, and the eight frames left over would expose a second firing.
        for (int i = 0; i < 10; i++) w.Step(0.125f);
        Assert.Equal(1, fired);
        Assert.Equal(10.25f, at);
    }

    [Fact]
    public void SameFrameCallbacksKeepOrderAndNestedOnesWaitAFrame()
    {
        var w = Make();
        w.Step(0.1f);
        var order = new List<string>();
        using (w.Enter())
        {
            // Both outer callbacks are registered after frame 1 and run in frame 2 in the order
            // added. The nested one is added while frame 2 is working through them, so it waits
            // for frame 3 despite its delay of 0.
            DelayedCallbacks.CallAfterDelay(0f, () =>
            {
                order.Add("first@" + w.Clock.frameCount);
                DelayedCallbacks.CallAfterDelay(0f, () => order.Add("nested@" + w.Clock.frameCount));
            });
            DelayedCallbacks.CallAfterDelay(0f, () => order.Add("second@" + w.Clock.frameCount));
        }
        w.Step(0.1f);
        w.Step(0.1f);
        Assert.Equal(new[] { "first@2", "second@2", "nested@3" }, order);
    }

    [Fact]
    public void ASecondServiceRemovesItselfAndTheFirstKeepsItsList()
    {
        var w = Make();
        DelayedCallbacks? first;
        using (w.Enter()) first = DelayedCallbacks.instance;
        Assert.NotNull(first);
        w.Step(0.1f);
        int fired = 0;
        using (w.Enter())
        {
            // Registered before the second service appears, so that firing exactly once later
            // shows the pending list was neither lost nor run twice.
            DelayedCallbacks.CallAfterDelay(0.5f, () => fired++);
            var extra = w.CreateObject("extra").AddComponent<DelayedCallbacks>();
            w.Step(0.1f);
            Assert.False(extra.IsAlive);
            Assert.Same(first, DelayedCallbacks.instance);
        }
        for (int i = 0; i < 10; i++) w.Step(0.1f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void CallNextFrameRunsAtTheEndOfThisFrameAndSurvivesASceneReload()
    {
        var w = Make();
        var seen = new List<int>();
        var h = w.CreateObject("caller").AddComponent<Caller>();
        // The request is made during the Update of frame 1 and runs before that Step returns,
        // hence the expected frame count of 1.
        h.onUpdate = () => DelayedCallbacks.CallNextFrame(() => seen.Add(w.Clock.frameCount));
        w.Step(0.1f);
        Assert.Equal(new[] { 1 }, seen);

        using (w.Enter()) DelayedCallbacks.CallAfterDelay(0.5f, () => seen.Add(-1));
        w.UnloadScene();
        // Eight frames make 0.8 seconds, past the due time of 0.5; the -1 arrives only if the
        // pending callback outlived the scene.
        for (int i = 0; i < 8; i++) w.Step(0.1f);
        Assert.Equal(-1, seen[^1]);
    }

    sealed class Caller : Component
    {
        public Action? onUpdate;
        /// <summary>
        /// The action is dropped after its first run, so the request is made in one frame only.
        /// </summary>
        protected internal override void Update() { onUpdate?.Invoke(); onUpdate = null; }
    }
}

public class JsonHelperTests
{
    /// <summary>
    /// The initial values double as the expected defaults: a field missing from the JSON keeps "d"
    /// or 2.
    /// </summary>
    public sealed class Row { public string name = "d"; public int states = 2; }

    [Fact]
    public void DictionariesAndListsRoundTrip()
    {
        Assert.Empty(JsonExtensions.FromJson<string, int>(JsonExtensions.ToJson(new Dictionary<string, int>())));
        var d = new Dictionary<string, int> { ["b"] = 2, ["a"] = 1, ["c"] = 3 };
        var back = JsonExtensions.FromJson<string, int>(JsonExtensions.ToJson(d));
        // Comparing as lists checks the order too: b, a, c must not come back sorted.
        Assert.Equal(d.ToList(), back.ToList());
        var list = new List<Row> { new() { name = "x" }, new() { states = 8 } };
        var l2 = JsonExtensions.FromJson<Row>(JsonExtensions.ToJson(list))!;
        Assert.Equal(new[] { "x", "d" }, l2.Select(r => r.name));
    }

    [Fact]
    public void BareArraysReadByFieldNameWithDefaults()
    {
        Assert.Empty(JsonArrayParser<Row>.FromJsonArray("[]"));
        var rows = JsonArrayParser<Row>.FromJsonArray("[{\"name\":\"Dial\",\"states\":8},{\"name\":\"Switch\"}]");
        Assert.Equal(2, rows.Length);
        Assert.Equal((8, 2), (rows[0].states, rows[1].states));
    }

    [Fact]
    public void DamagedTextIsLoggedAndLosesNoReadablePair()
    {
        var (w, log) = TestWorlds.Make();
        using var _s = w.Enter();
        Assert.Null(JsonExtensions.FromJson<Row>("{oops"));
        Assert.True(log.Contains("FromJson CONFUSION {oops"));
        // Three keys meet two values: the first "a" keeps 1, the repeated "a" with 2 is ignored,
        // and "b" has no value and is left out.
        var d = JsonExtensions.FromJson<string, int>("{\"keys\":[\"a\",\"a\",\"b\"],\"values\":[1,2]}");
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1 }, d);
        Assert.Empty(JsonArrayParser<Row>.FromJsonArray("not an array"));
    }
}
