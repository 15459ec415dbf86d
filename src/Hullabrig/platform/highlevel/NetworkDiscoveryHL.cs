namespace Hullabrig.Platform.HighLevel;

/// <summary>
/// The high-level networking's LAN discovery component: it broadcasts one text, or listens and hands every
/// heard text with its sender to <see cref="OnReceivedBroadcast"/>. Built on the platform's broadcast sockets.
/// </summary>
public class NetworkDiscoveryHL : Component
{
    public int broadcastPort = 47777;
    public int broadcastKey = 2222;
    public int broadcastVersion = 1;
    public int broadcastSubVersion = 1;
    public int broadcastInterval = 1000;
    public string broadcastData = "HELLO";
    public bool showGUI = true;
    public bool useNetworkManager;
    /// <summary>-1 while no socket is held.</summary>
    public int hostId = -1;

    LanBroadcastDiscovery? socket;

    public bool running => socket?.running ?? false;
    public bool isServer => socket?.isServer ?? false;
    public bool isClient => socket?.isClient ?? false;

    /// <summary>Checks the settings and makes the socket's holder; false when they cannot be used.</summary>
    public bool Initialize()
    {
        socket?.RemoveHost();
        socket = new LanBroadcastDiscovery(world)
        {
            broadcastPort = broadcastPort,
            broadcastKey = broadcastKey,
            broadcastVersion = broadcastVersion,
            broadcastSubVersion = broadcastSubVersion,
            broadcastInterval = broadcastInterval,
            broadcastData = broadcastData,
            onReceivedBroadcast = (from, data) => OnReceivedBroadcast(from, data),
        };
        if (!socket.Initialize()) return false;
        hostId = 0;
        return true;
    }

    public bool StartAsServer()
    {
        if (socket == null) return false;
        socket.broadcastData = broadcastData;
        return socket.StartAsServer();
    }

    public bool StartAsClient() => socket != null && socket.StartAsClient();

    public void StopBroadcast() => socket?.StopBroadcast();

    /// <summary>Lets go of the socket; the component then has none.</summary>
    public void RemoveHost()
    {
        socket?.RemoveHost();
        hostId = -1;
    }

    public virtual void OnReceivedBroadcast(string fromAddress, string data) { }

    protected internal override void OnDestroy() => socket?.RemoveHost();
}
