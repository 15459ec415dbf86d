using BenchmarkDotNet.Attributes;
using Hullabrig.Platform;

namespace Hullabrig.Bench;

/// <summary>One frame of a world with 2,000 live components: time and bytes allocated per frame.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    sealed class Ticker : Component
    {
        public int n;
        protected internal override void Update() => n++;
        protected internal override void LateUpdate() => n--;
    }

    World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World("bench");
        using var scope = world.Enter();
        for (int i = 0; i < 200; i++)
        {
            var parent = world.CreateObject("p" + i);
            for (int k = 0; k < 10; k++) new SceneObject("c" + k, parent).AddComponent<Ticker>();
        }
        for (int i = 0; i < 5; i++) world.Step(HeadlessHost.FrameTime); // past every first frame
    }

    [Benchmark]
    public void Frame() => world.Step(HeadlessHost.FrameTime);
}
