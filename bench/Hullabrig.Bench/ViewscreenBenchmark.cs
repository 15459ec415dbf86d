using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.Particles;
using Hullabrig.Platform.UI;
using Hullabrig.Visuals;

namespace Hullabrig.Bench;

/// <summary>
/// A frame of a world showing the viewscreen with its full starfield, a field of a dozen tumbling
/// asteroids, an explosion, the threat moving and the siren turning, against the same world without the
/// viewscreen: the difference is what the viewscreen costs a frame. The renderer builds the draw list and
/// walks every particle as the window's drawer does (its quad and corners), without a window.
/// </summary>
[MemoryDiagnoser]
public class ViewscreenBenchmark
{
    /// <summary>The draw list, and each particle's corners as the window's drawer computes them.</summary>
    sealed class ParticleWalkingRenderer : IRenderer
    {
        public readonly DrawList list = new();
        public float sum;

        public void Render(World world)
        {
            UiSystem.Of(world).BuildDrawList(list);
            foreach (var c in list.commands)
            {
                if (c.kind != DrawKind.Particles || c.particles is not { } ps) continue;
                for (int i = 0; i < ps.particleCount; i++)
                {
                    ps.GetQuad(i, out var r, out float degrees, out var colour);
                    var m = degrees != 0f ? Matrix3x2.CreateRotation(degrees * (MathF.PI / 180f), r.center) * c.matrix : c.matrix;
                    var a = Vector2.Transform(r.min, m);
                    var b = Vector2.Transform(r.max, m);
                    sum += a.X + b.Y + (colour * c.color).a;
                }
            }
            world.RunGuiPass();
        }
    }

    World bare = null!, shown = null!;
    Viewscreen viewscreen = null!;
    float threat;

    [GlobalSetup]
    public void Setup()
    {
        bare = MakeWorld("bench-no-viewscreen", out _);
        shown = MakeWorld("bench-viewscreen", out var v);
        viewscreen = v!;
        using var scope = shown.Enter();
        Console.WriteLine($"stars: {viewscreen.starfield!.particleCount}, live objects under the viewscreen: " +
            viewscreen.sceneObject.GetComponentsInChildren<RectTransform>().Count);
    }

    static World MakeWorld(string name, out Viewscreen? viewscreen)
    {
        var world = new World(name);
        using var scope = world.Enter();
        ScreenState.Of(world).SetSize(720, 1280);
        ViewscreenTemplates.Register(world);
        viewscreen = null;
        var canvas = world.CreateObject("Screen").AddComponent<Canvas>();
        // the rest of a game screen: a board of panels stands in as a grid of images
        for (int i = 0; i < 24; i++)
        {
            var panel = UiObjects.Create("Panel " + i, canvas.rectTransform, 110, 110);
            panel.anchoredPosition = new Vector2(-300 + (i % 6) * 120, -500 + (i / 6) * 120);
            panel.Add<Image>();
        }
        if (name == "bench-viewscreen")
        {
            var v = world.Instantiate(ViewscreenTemplates.VIEWSCREEN_PATH, canvas.sceneObject)!.GetComponent<Viewscreen>()!;
            v.sceneObject.rectTransform!.anchoredPosition = new Vector2(0, 400);
            world.Step(HeadlessHost.FrameTime);
            RNG.SetRandomSeed(7, 0);
            for (int i = 0; i < 12; i++)
            {
                var a = world.Instantiate(ViewscreenTemplates.ASTEROID_PATH, v.sceneObject)!.rectTransform!;
                a.anchoredPosition = new Vector2(-330 + i * 60, (i % 3 - 1) * 110);
            }
            // an explosion that keeps going: a crash whose sparks are made again as they die
            var crash = world.Instantiate(ViewscreenTemplates.CRASH_PATH, v.sceneObject)!.GetComponent<ParticleSystem>()!;
            crash.rate = 100f;
            v.SetShipProgress(0.5f);
            v.GetComponentInChildren<WarningSiren>(true)!.StartSiren(2f, WarningSiren.Red);
            viewscreen = v;
        }
        world.Renderer = new ParticleWalkingRenderer();
        for (int i = 0; i < 120; i++) world.Step(HeadlessHost.FrameTime); // past every first frame and the first layouts
        return world;
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutViewscreen() => bare.Step(HeadlessHost.FrameTime);

    [Benchmark]
    public void FrameWithViewscreen()
    {
        // the game screen's call of every playing frame: the threat creeps on
        threat = threat >= 1f ? 0f : threat + 0.0005f;
        using (shown.Enter()) viewscreen.SetThreatProgress(threat);
        shown.Step(HeadlessHost.FrameTime);
    }
}
