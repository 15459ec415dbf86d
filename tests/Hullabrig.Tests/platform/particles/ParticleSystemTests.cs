/*
 * Runs particle systems inside a UI test world and checks their count, positions, look and draw
 * commands after a known number of frames. The System helper builds one system per test and
 * applies the test's settings while the component is being created; the test then steps the kit
 * and reads the particles back. The frame counts assume 60 frames a second, so lifetimes and rates
 * turn directly into step counts.
 */
using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.Particles;
using Hullabrig.Platform.UI;
using Hullabrig.Tests.Platform.UI;

namespace Hullabrig.Tests.Platform.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// Refills the same DrawList object on each render, so a test can keep hold of the list and
    /// read it after stepping.
    /// </summary>
    sealed class DrawingRenderer : IRenderer
    {
        public readonly DrawList list = new();
        public void Render(World world) => UiSystem.Of(world).BuildDrawList(list);
    }

    /// <summary>
    /// setup runs inside the world's Build call, so the settings are in place before the system's
    /// first frame. The world scope closes on return, and tests step the kit outside it.
    /// </summary>
    static (UiKit kit, ParticleSystem ps) System(Action<ParticleSystem> setup)
    {
        var kit = new UiKit();
        using var scope = kit.world.Enter();
        var ps = kit.world.Build(() =>
        {
            var p = kit.At("Particles", 100, 100, 200, 100).Add<ParticleSystem>();
            setup(p);
            return p;
        });
        return (kit, ps);
    }

    [Fact]
    public void ABurstLivesItsLifetimeWhileItsColourAndSizeFollowItsLife()
    {
        var (kit, ps) = System(p =>
        {
            p.capacity = 10;
            p.burst = 10;
            p.lifetimeMin = p.lifetimeMax = 1f;
            p.sizeMin = p.sizeMax = 10f;
            p.endSize = 0.5f;
            p.colourOverLife = new ColourOverLife((0f, Color.white), (0.5f, Color.red), (1f, Color.clear));
        });
        kit.Step(30);  // half a second lived: born at the first frame, which it also lives
        Assert.Equal(10, ps.particleCount);
        ps.GetQuad(0, out var r, out _, out var c);
        // Size runs from 10 down to endSize times 10, which is 5, so half-way through life it is
        // 7.5. The colour is then at its middle key, red.
        Assert.Equal(7.5, r.width, 0.05);
        Assert.Equal(Color.red.r, c.r, 1);
        Assert.Equal(0f, c.g, 1);
        // 61 frames have now run, one more than the 60 that make up a second, so rounding in the
        // summed frame times cannot leave a particle just short of its end.
        kit.Step(31);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void ARateEmitsThatManyASecondInsideItsAreaAndThePoolCapsThem()
    {
        var (kit, ps) = System(p =>
        {
            p.capacity = 100;
            p.rate = 30f;
            p.lifetimeMin = p.lifetimeMax = 10f;
            p.area = new Rect(0f, 0f, 0.5f, 1f);
        });
        kit.Step(60);
        // 30 a second for 60 frames gives 30, or 29 if the summed fractions fall just short of the
        // last whole particle. Lifetimes of 10 seconds keep deaths out of the count.
        Assert.InRange(ps.particleCount, 29, 30);
        var rect = ps.rectTransform.rect;
        foreach (var p in ps.particles)
        {
            Assert.InRange(p.position.X, rect.xMin, rect.xMin + rect.width / 2f);
            Assert.InRange(p.position.Y, rect.yMin, rect.yMax);
        }
        // Six seconds at this rate would make 180 particles, so only the capacity can hold the
        // count at 100.
        kit.Step(300);
        Assert.Equal(100, ps.particleCount);
    }

    [Fact]
    public void AWrappingFieldKeepsItsParticlesComingBackOnTheFarSide()
    {
        var (kit, ps) = System(p => Starfield.Setup(p, stars: 50));
        Assert.Equal(50, ps.particleCount);
        kit.Step(600);  // ten seconds: even the slowest stars have left the left edge by then
        Assert.Equal(50, ps.particleCount);
        var rect = ps.rectTransform.rect;
        // The 10 units of slack on each side allow for stars that cross an edge before they wrap.
        foreach (var p in ps.particles) Assert.InRange(p.position.X, rect.xMin - 10f, rect.xMax + 10f);
    }

    [Fact]
    public void TheDrawListHoldsOneCommandPerSystemAndMovingParticlesDoNotFillItAgain()
    {
        var (kit, ps) = System(p => Starfield.Setup(p, stars: 80));
        var renderer = new DrawingRenderer();
        kit.world.Renderer = renderer;
        kit.Step(3);
        var ui = UiSystem.Of(kit.world);
        int fills = ui.drawListFills;
        // Reading a position before and after proves that the stars moved; without that, an
        // unchanged fill count would prove nothing.
        var before = ps.particles[0].position;
        kit.Step(10);
        Assert.NotEqual(before, ps.particles[0].position);
        Assert.Equal(fills, ui.drawListFills);
        var command = Assert.Single(renderer.list.commands, c => c.kind == DrawKind.Particles);
        // The command refers to the system itself instead of copying its particles, which is how
        // movement can show without the list being filled again.
        Assert.Same(ps, command.particles);
    }
}
