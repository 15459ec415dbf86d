using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;

namespace Hullabrig.Scene;

/// <summary>
/// The composition root: builds a device's long-lived scene objects and registers every object template
/// under its resource path. Both hosts and the multi-device tests start a world through here.
/// </summary>
public static class SceneRoot
{
    /// <summary>Builds the scene of <paramref name="world"/>.</summary>
    public static void Build(World world)
    {
        using var scope = world.Enter();
        // Device services outlive scene reloads.
        if (!DelayedCallbacks.instance.Alive()) DelayedCallbacks.Create(world);
        ControlLibrary.Create(world);
        RegisterTemplates(world);
    }

    /// <summary>Registers the object templates of every subsystem.</summary>
    public static void RegisterTemplates(World world)
    {
    }
}
