using Hullabrig.Platform;

namespace Hullabrig.SessionNet;

/// <summary>
/// Base of the application's listener: the hooks the layer calls, all empty here. The application
/// overrides those it needs.
/// </summary>
public class BosunlinkListenerLLAPI : Component
{
    /// <summary>The layer's front object, bound once when the listener is created.</summary>
    public BosunlinkLLAPI? mess;

    protected internal override void Awake()
    {
        mess = world.FindObjectOfType<BosunlinkLLAPI>();
    }

    public virtual void RegisterServerMessageHandlers() { }
    public virtual void RegisterClientMessageHandlers() { }
    public virtual void OnBosunlinkInitialized() { }
    public virtual void OnStartConnecting() { }
    public virtual void OnStopConnecting() { }
    public virtual void OnServerStarted() { }
    public virtual void OnServerStopped() { }
    public virtual void OnServerPrepareNewClient(int connectionId) { }
    public virtual void OnReceivedBroadcast(string fromAddress, string data) { }
    public virtual void OnDiscoveredServer(DiscoveredServer server) { }
    public virtual void OnJoinedLobby() { }
    public virtual void OnLeftLobby() { }
    public virtual void OnCountdownStarted() { }
    public virtual void OnCountdownCancelled() { }
    public virtual void OnStartGame(List<BosunlinkPlayerLLAPI> players) { }
    public virtual void OnAbortGame() { }
    public virtual void OnDisconnected() { }
    public virtual void OnConnectionAborted() { }
}
