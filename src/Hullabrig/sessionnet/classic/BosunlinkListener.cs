/*
 * Gives an application virtual hooks to override; BosunlinkNetworkManager calls them through its
 * Send methods when its listener field is set.
 */
using Hullabrig.Platform;

namespace Hullabrig.SessionNet;

/// <summary>The hooks through which an application of the older lobby variant follows the lobby; all empty here.</summary>
public class BosunlinkListener : Component
{
    public Bosunlink? mess;

    /// <summary>
    /// An override of Awake must call this one, or mess stays null.
    /// </summary>
    protected internal override void Awake() => mess = world.FindObjectOfType<Bosunlink>();

    public virtual void OnStartConnecting() { }
    public virtual void OnStopConnecting() { }
    public virtual void OnServerCreated() { }
    public virtual void OnReceivedBroadcast(string aFromAddress, string aData) { }
    public virtual void OnDiscoveredServer(DiscoveredServer aServer) { }
    public virtual void OnJoinedLobby() { }
    public virtual void OnLeftLobby() { }
    public virtual void OnCountdownStarted() { }
    public virtual void OnCountdownCancelled() { }
    /// <summary>
    /// Raised by the host's countdown, with the players in slot order.
    /// </summary>
    public virtual void OnStartGame(List<BosunlinkPlayer> aStartingPlayers) { }
    public virtual void OnAbortGame() { }
}
