using System.Numerics;

namespace Hullabrig.Platform;

/// <summary>The 2D physics settings of a world that every body feels; gravity in physics units per second squared.</summary>
public sealed class Physics2D
{
    public static readonly Vector2 DefaultGravity = new(0f, -9.8f);

    public Vector2 gravity = DefaultGravity;

    public static Physics2D Of(World world)
    {
        var p = world.Get<Physics2D>();
        if (p == null) { p = new Physics2D(); world.Set(p); }
        return p;
    }
}
