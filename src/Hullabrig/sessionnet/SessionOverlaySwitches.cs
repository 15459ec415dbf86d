using Hullabrig.Platform;

namespace Hullabrig.SessionNet;

/// <summary>Whether the game's session layer shows its developers' overlays; a host sets this before the scene is built.</summary>
public sealed class SessionOverlaySwitches
{
    public bool debug;
    public bool stats;

    public static SessionOverlaySwitches For(World world) => world.Get<SessionOverlaySwitches>() ?? new SessionOverlaySwitches();
}
