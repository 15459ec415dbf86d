using Hullabrig.Platform;
using Hullabrig.Scene;

namespace Hullabrig.Tests.Core;

/// <summary>One device started through the composition root, with an in-memory store and a log capture.</summary>
public sealed class StartUpDevice
{
    public readonly World world;
    public readonly MemoryPreferenceStore prefs;
    public readonly LogCapture log = new();

    public StartUpDevice(MemoryPreferenceStore? prefs = null, string name = "dev")
    {
        this.prefs = prefs ?? new MemoryPreferenceStore();
        world = new World(name, this.prefs);
        world.Log.AddSink(log);
    }

    /// <summary>Builds the scene and runs its first frame, which runs the game's start-up.</summary>
    public StartUpDevice Start(int frames = 1)
    {
        SceneRoot.Build(world);
        HeadlessHost.Run(world, frames);
        return this;
    }

    public World.Scope Enter() => world.Enter();

    /// <summary>The game's start-up steps in the order they were logged.</summary>
    public List<string> StartUpSteps()
        => log.Entries.Select(e => e.Message).Where(m => m.StartsWith("Game start-up: ", StringComparison.Ordinal))
            .Select(m => m["Game start-up: ".Length..]).ToList();
}
