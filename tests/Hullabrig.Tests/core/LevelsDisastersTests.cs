/*
 * Checks how Disasters turns a special event and the number of dangling panels into lists of
 * disaster types, and how random draws from those lists reach subscribers. The list test compares
 * exact sequences, while the draw tests go through Draw, which subscribes to a fresh Disasters,
 * triggers it many times and tallies type and strength. Tests that draw enter a test world first;
 * the list and dangling tests need none. The frequency tests also seed RNG, so their counts repeat
 * from run to run.
 */
using Hullabrig.Core;
using Hullabrig.Tests.Platform;

namespace Hullabrig.Tests.Core;

public class DisastersTests
{
    const DisasterType Sh = DisasterType.Shake, Sp = DisasterType.Spark, Sm = DisasterType.Smoke, Da = DisasterType.Dangle,
        Sk = DisasterType.Shock, Sl = DisasterType.Slime, Fl = DisasterType.Flake;

    /// <summary>
    /// Each row holds an event, the number of panels already dangling and the special list expected
    /// in that order. Magnetic Storm and Trouble appear twice because Dangle is offered only while
    /// the count is zero: one dangling panel empties the Magnetic Storm list, and two take Dangle
    /// off the end of Trouble's.
    /// </summary>
    public static IEnumerable<object[]> SpecialLists() => new[]
    {
        new object[] { SpecialEvent.HeavyTurbulence, 0, new[] { Sh, Fl, DisasterType.FullScreenShake } },
        new object[] { SpecialEvent.ElectricalStorm, 0, new[] { Sk } },
        new object[] { SpecialEvent.MagneticStorm, 0, new[] { Da } },
        new object[] { SpecialEvent.MagneticStorm, 1, Array.Empty<DisasterType>() },
        new object[] { SpecialEvent.ThermalStorm, 0, new[] { Sp, Sm } },
        new object[] { SpecialEvent.SlimeContainmentMalfunction, 0, new[] { Sl } },
        new object[] { SpecialEvent.Trouble, 0, new[] { Sh, Sp, Sm, Sk, Sl, Fl, Da } },
        new object[] { SpecialEvent.Trouble, 2, new[] { Sh, Sp, Sm, Sk, Sl, Fl } },
        new object[] { SpecialEvent.ReflectionMatrix, 0, new[] { DisasterType.ReversePanels } },
        new object[] { SpecialEvent.ChromaticInversion, 0, new[] { DisasterType.InvertColours } },
        new object[] { SpecialEvent.StructuralMalfunction, 0, new[] { DisasterType.ScramblePanels } },
        new object[] { SpecialEvent.NONE, 0, Array.Empty<DisasterType>() },
        new object[] { SpecialEvent.Intro, 0, Array.Empty<DisasterType>() },
        new object[] { SpecialEvent.AsteroidField, 0, Array.Empty<DisasterType>() },
        new object[] { SpecialEvent.WormholeNest, 0, Array.Empty<DisasterType>() },
        new object[] { SpecialEvent.LabellingMalfunction, 0, Array.Empty<DisasterType>() },
        new object[] { SpecialEvent.TranslatorMalfunction, 0, Array.Empty<DisasterType>() },
        new object[] { SpecialEvent.LogographicMalfunction, 0, Array.Empty<DisasterType>() },
    };

    [Theory]
    [MemberData(nameof(SpecialLists))]
    public void EachEventHasItsOwnDisastersAndTripleWeightInTheRandomChoice(SpecialEvent e, int dangling, DisasterType[] special)
    {
        var d = new Disasters { numDanglingPanels = dangling };
        Assert.Equal(special, d.SpecialDisastersForSpecialEvent(e));
        var ordinary = new List<DisasterType> { Sh, Sp, Sm, Sk, Sl, Fl };
        if (dangling == 0) ordinary.Add(Da);
        var all = d.AllDisastersForSpecialEvent(e);
        // The special list is appended three times after the ordinary one, and order counts.
        // Trouble with nothing dangling gives 7 + 3 × 7 = 28 entries; Magnetic Storm with one
        // panel dangling gives just the six ordinary ones.
        Assert.Equal(ordinary.Concat(special).Concat(special).Concat(special), all);
    }

    /// <summary>
    /// Triggers n times and returns, for each type raised, how often it came and the set of
    /// strengths seen. A type that was never raised has no key, so an empty result means no event
    /// fired. The handler stays subscribed, so pass a new Disasters for each call or earlier
    /// handlers will run too.
    /// </summary>
    static Dictionary<DisasterType, (int count, HashSet<int> strengths)> Draw(Disasters d, SpecialEvent e, int n, bool special)
    {
        var seen = new Dictionary<DisasterType, (int, HashSet<int>)>();
        d.OnPanelDisasterEvent += (id, type, duration, strength) =>
        {
            // The panel id and duration given to the trigger must arrive unchanged.
            Assert.Equal(17, id);
            Assert.Equal(4.5f, duration);
            if (!seen.TryGetValue(type, out var s)) s = (0, new HashSet<int>());
            s.Item2.Add(strength);
            // The tuple is a value type, so the raised count has to be written back; the set
            // inside it is shared by reference.
            seen[type] = (s.Item1 + 1, s.Item2);
        };
        for (int i = 0; i < n; i++)
        {
            if (special) d.TriggerDisasterForSpecialEvent(e, 17, 4.5f);
            else d.TriggerRandomDisaster(e, 17, 4.5f);
        }
        return seen;
    }

    [Fact]
    public void ElectricalStormShocksAreSpecialEvenWhenDrawnFromTheOrdinaryEntries()
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        RNG.SetRandomSeed(5, 0);
        var seen = Draw(new Disasters(), SpecialEvent.ElectricalStorm, 5000, special: false);
        Assert.Equal(7, seen.Count);
        // A shock drawn from its ordinary entry must also carry strength 2; were it 1, the set
        // would hold both values.
        Assert.Equal(new[] { 2 }, seen[Sk].strengths);
        // Seven ordinary entries plus three extra shocks make ten, four of them shocks, so 5000
        // draws should give about 2000.
        Assert.InRange(seen[Sk].count, 1800, 2200); // 4 in 10
        foreach (var t in new[] { Sh, Sp, Sm, Sl, Fl, Da })
        {
            Assert.Equal(new[] { 1 }, seen[t].strengths);
            Assert.InRange(seen[t].count, 380, 620); // 1 in 10
        }
    }

    [Fact]
    public void WithoutAnEventEverySevenKindsIsEquallyLikelyAndOrdinary()
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        RNG.SetRandomSeed(9, 0);
        var seen = Draw(new Disasters(), SpecialEvent.NONE, 7000, special: false);
        // Both sides are sorted because the dictionary's key order follows the draws, not the
        // enum.
        Assert.Equal(new[] { Sh, Sp, Sm, Da, Sk, Sl, Fl }.OrderBy(t => t), seen.Keys.OrderBy(t => t));
        foreach (var (count, strengths) in seen.Values)
        {
            // Seven equal entries over 7000 draws average 1000 each; the range allows 150 either
            // way.
            Assert.InRange(count, 850, 1150);
            Assert.Equal(new[] { 1 }, strengths);
        }
    }

    [Fact]
    public void SpecialEventDisastersComeOnlyFromTheEventsOwnList()
    {
        var (w, _) = TestWorlds.Make();
        using var _s = w.Enter();
        // No seed is needed here, since these results don't hang on particular draws: one list has
        // a single entry, and 200 draws from two entries will practically never miss one.
        var reflection = Draw(new Disasters(), SpecialEvent.ReflectionMatrix, 50, special: true);
        Assert.Equal(50, reflection[DisasterType.ReversePanels].count);
        Assert.Equal(new[] { 2 }, reflection[DisasterType.ReversePanels].strengths);

        var thermal = Draw(new Disasters(), SpecialEvent.ThermalStorm, 200, special: true);
        Assert.Equal(new[] { Sp, Sm }.OrderBy(t => t), thermal.Keys.OrderBy(t => t));

        // An empty special list, whether emptied by a dangling panel or empty for the event, must
        // raise nothing rather than fail or fall back to ordinary disasters.
        Assert.Empty(Draw(new Disasters { numDanglingPanels = 1 }, SpecialEvent.MagneticStorm, 50, special: true));
        Assert.Empty(Draw(new Disasters(), SpecialEvent.AsteroidField, 50, special: true));
    }

    [Fact]
    public void DanglingReportsCountPanelsAndResetOffersDangleAgain()
    {
        var d = new Disasters();
        var events = new List<string>();
        d.OnPanelStartedDanglingEvent += (id, t, dur, s) => events.Add("start " + id + " " + t + " " + dur + " " + s);
        d.OnPanelFinishedDanglingEvent += (id, t, dur, s) => events.Add("stop " + id + " " + t + " " + dur + " " + s);
        d.StartDanglingPanel(3);
        d.StartDanglingPanel(4);
        d.StopDanglingPanel(3);
        // Dangling is reported with duration 0 and strength 0, as it ends by a stop call and not
        // by time.
        Assert.Equal(new[] { "start 3 Dangle 0 0", "start 4 Dangle 0 0", "stop 3 Dangle 0 0" }, events);
        // Two starts and one stop leave one panel, which is enough to keep Dangle out of the list.
        Assert.Equal(1, d.NumDanglingPanels());
        Assert.DoesNotContain(Da, d.AllDisastersForSpecialEvent(SpecialEvent.NONE));

        d.Reset();
        Assert.Equal(0, d.NumDanglingPanels());
        Assert.Contains(Da, d.AllDisastersForSpecialEvent(SpecialEvent.NONE));

        d.ClearEventDelegates();
        d.StartDanglingPanel(5); // no subscriber left: nothing is raised, nothing breaks
        d.TriggerDisaster(DisasterType.Smoke, 5, 1f, 1);
        Assert.Equal(3, events.Count);
    }
}
