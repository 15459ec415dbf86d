/*
 * Flies asteroids and wormholes across the viewscreen of a ViewscreenRig and checks when they
 * appear, hit, stop and vanish. Tests either let the rig decide an instruction, which brings the
 * flyer about a second later, or call the viewscreen's failure methods directly, which start it
 * without that wait. A failed flight lasts (1 - ship progress) x 2 s, a successful one passes in 2
 * s. The checks sit closely on either side of these moments, so each Seconds call depends on those
 * before it.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Visuals;

namespace Hullabrig.Tests.Visuals;

public class AsteroidsAndWormholesTests
{
    [Fact]
    public void AFailedAsteroidFliesIntoTheShipASecondLaterAndItsHitReachesTheLevelSession()
    {
        var r = new ViewscreenRig();
        int hits = 0;
        r.level.OnAsteroidCollisionEvent += () => hits++;
        r.Decide(InstructionType.Asteroid, false);
        r.Seconds(0.95f);
        // Checked at 0.95 s and again at 1.05 s, which brackets the launch one second after the
        // decision.
        Assert.Empty(r.Flyers("Asteroid"));
        r.Seconds(0.1f);
        var asteroid = Assert.Single(r.Flyers("Asteroid"));
        // from the right edge at the ship's height, for (1 - 0.375) x 2 s
        Assert.InRange(asteroid.rectTransform!.anchoredPosition.X, 0.45f * r.W, 0.5f * r.W);
        r.Seconds(1.1f);
        // Launched at 1 s, the flight takes 0.625 x 2 = 1.25 s and hits at 2.25 s. This is 2.15 s,
        // the next check 2.3 s.
        Assert.Equal(0, hits);
        r.Seconds(0.15f);
        Assert.Equal(1, hits);
        Assert.Equal(1, r.Played(ViewscreenTemplates.CRASH_SOUND));
        Assert.Single(r.Flyers("Crash"));
        Assert.NotNull(r.viewscreen.shakeTween);
        // After the hit the asteroid stays in the scene for a moment but no longer spins.
        Assert.Equal(0f, asteroid.GetComponent<AsteroidSpin>()!.speed);
        r.Seconds(0.6f);
        // The asteroid, the crash picture, the shake and any tint of the ship must all be gone by
        // now.
        Assert.Empty(r.Flyers("Asteroid"));
        Assert.Empty(r.Flyers("Crash"));
        Assert.Null(r.viewscreen.shakeTween);
        Assert.Equal(Color.white, r.viewscreen.ship!.GetComponent<Hullabrig.Platform.UI.Image>()!.color);
    }

    [Fact]
    public void ASecondHitDuringTheShakeKeepsItAndAFailureAtTheEndOfTheSectorHitsAtOnce()
    {
        var r = new ViewscreenRig();
        int hits = 0;
        r.viewscreen.OnAsteroidCollisionEvent += () => hits++;
        r.Do(() => r.viewscreen.SetShipProgress(1f));
        r.Step();
        r.Do(() => r.viewscreen.ShowAsteroidFailure());
        // At full progress the flight takes (1 - 1) x 2 = 0 s, so the hit is raised inside the
        // call, before any frame.
        Assert.Equal(1, hits);
        var shake = r.viewscreen.shakeTween;
        r.Step(5);
        r.Do(() => r.viewscreen.ShowAsteroidFailure());
        Assert.Equal(2, hits);
        // The second hit is counted, yet the running tween is kept and not replaced by a new one.
        Assert.Same(shake, r.viewscreen.shakeTween);
    }

    [Theory]
    [InlineData("PlayingStateBehaviour", true)]
    [InlineData("PrepStateBehaviour", true)]
    [InlineData("WinLevelStateBehaviour", false)]
    public void AWormholeHitColoursTheScreenAndStartsTheWormholeOnlyWhilePreparingOrPlaying(string state, bool takesHold)
    {
        // The state name is the only difference between the cases; the flight is the same in each.
        var r = new ViewscreenRig(state: state);
        int started = 0;
        r.level.OnWormholeStartEvent += () => started++;
        r.Do(() => r.viewscreen.SetShipProgress(0.5f));
        r.Step();
        r.Do(() => r.viewscreen.ShowWormholeFailure());
        r.Seconds(1.05f);  // (1 - 0.5) x 2 s
        Assert.Equal(takesHold ? 1 : 0, started);
        Assert.Equal(takesHold, r.viewscreen.wormholeColours!.ActiveSelf);
        // Stays at zero when the state does not let the wormhole start.
        Assert.Equal(takesHold ? 8f : 0f, r.level.wormholeTimer);
        if (takesHold) Assert.InRange(r.viewscreen.wormholeText!.color.a, 0.5f, 1f);
        // The wormhole arrives and stops spinning in each state; only its effect on the screen and
        // the level depends on the state.
        Assert.True(r.Flyers("Wormhole").Single().GetComponent<WormholeSpin>()!.stopped);
        r.Seconds(0.6f);
        Assert.Empty(r.Flyers("Wormhole"));
        // the colours stay until the next level clears the overlay
        r.Do(() => r.level.Client_RpcStartLevel(r.level.level, false, SpecialEvent.NONE));
        Assert.False(r.viewscreen.wormholeColours.ActiveSelf);
    }

    [Theory]
    [InlineData(InstructionType.Asteroid, "Asteroid")]
    [InlineData(InstructionType.Wormhole, "Wormhole")]
    public void ASuccessFliesPastForTwoSecondsWithAWhooshAndHitsNothing(InstructionType type, string name)
    {
        var r = new ViewscreenRig();
        int hits = 0;
        // Both kinds of hit feed one counter, so a success raising either event would fail the
        // test.
        r.viewscreen.OnAsteroidCollisionEvent += () => hits++;
        r.viewscreen.OnWormholeCollisionEvent += () => hits++;
        r.Decide(type, true);
        r.Seconds(1.05f);
        Assert.Single(r.Flyers(name));
        Assert.Equal(1, r.Played(ViewscreenTemplates.WHOOSH_SOUND));
        r.Seconds(1.9f);
        // At 2.95 s the flyer is still under way: launched at 1 s, it leaves at 3 s. The next
        // check, at 3.15 s, finds it gone.
        Assert.Single(r.Flyers(name));
        r.Seconds(0.2f);
        Assert.Empty(r.Flyers(name));
        Assert.Equal(0, hits);
    }

    [Theory]
    [InlineData(0.7f, true)]    // the float nearest 0.7 lies just below it
    [InlineData(0.71f, false)]
    [InlineData(0.2f, true)]
    public void ANearMissPassesInFrontOfTheShipUntilSeventyPercentAndBehindItFromThere(float progress, bool inFront)
    {
        var r = new ViewscreenRig();
        r.Do(() => r.viewscreen.SetShipProgress(progress));
        r.Step();
        // The rules must hold for each trajectory handed out, so a single one would prove little.
        for (int i = 0; i < 20; i++)
        {
            Vector2[] line = null!;
            r.Do(() => line = r.viewscreen.NearMissTrajectory());
            var ship = r.viewscreen.ship!;
            float sx = ship.localPosition.X, sy = ship.localPosition.Y, sw = ship.sizeDelta.X;
            Assert.True(line[0].X >= line[1].X, "the flight runs from right to left");
            // the line crosses the ship's height half way, beside the ship by at least its width
            var mid = (line[0] + line[1]) / 2f;
            Assert.Equal(sy, mid.Y, 2);
            // With the middle at the ship's height, the ends lie one full view height above and
            // below the ship.
            Assert.Equal(r.viewscreen.sceneObject.rectTransform!.rect.height * 2f, MathF.Abs(line[0].Y - line[1].Y), 0);
            // Half a unit of slack absorbs rounding. For a ship at 100 with width 40, the middle
            // must be at least 139.5 in front, or at most 60.5 behind.
            if (inFront) Assert.True(mid.X >= sx + sw - 0.5f, $"{mid.X} is not in front of {sx + sw}");
            else Assert.True(mid.X <= sx - sw + 0.5f, $"{mid.X} is not behind {sx - sw}");
        }
    }
}
