namespace Hullabrig.Platform;

/// <summary>The plug-in's own mode: nothing, hosting links, or holding one link to a host.</summary>
public enum BluetoothMultiplayerMode : byte { None = 0, Server = 1, Client = 2 }

/// <summary>A Bluetooth device as the plug-in reports it.</summary>
public sealed record BluetoothDevice(string name, string address, string deviceClass, bool isConnectable)
{
    /// <summary>The one-line description the session layer puts behind its log lines.</summary>
    public override string ToString() => $"{name} [{address}], class: {deviceClass}, is connectable: {isConnectable}";
}

/// <summary>
/// The Bluetooth multiplayer plug-in of the platform: the adapter, discoverability, device discovery, the
/// system's device picker, and links that carry the lobby's UDP traffic. On a host every link is relayed to a
/// local port where the lobby server listens; on a client the link is offered at <see cref="LinkAddress"/>
/// on a local port where the lobby client connects. Every event comes on the main thread, between frames.
/// </summary>
public interface IBluetoothMultiplayer
{
    bool IsBluetoothAvailable();
    bool IsBluetoothEnabled();
    bool IsDiscoverable();
    bool IsDiscovering();
    BluetoothMultiplayerMode GetCurrentMode();

    /// <summary>The local address at which a client's link is offered to its lobby client.</summary>
    string LinkAddress { get; }

    bool Initialize(string serviceUuid);
    void SetVerboseLog(bool verbose);
    bool StartServer(int port);
    bool RequestEnableDiscoverability(int seconds);
    bool RequestEnableBluetooth();
    bool StartDiscovery();
    bool StopDiscovery();
    bool ShowDeviceList(bool showAllDeviceTypes);
    bool Connect(string deviceAddress, int port);
    bool StopListening();
    bool Stop();

    event Action? AdapterEnabled;
    event Action? AdapterEnableFailed;
    event Action? AdapterDisabled;
    event Action<int>? DiscoverabilityEnabled;
    event Action? DiscoverabilityEnableFailed;
    event Action? DiscoveryStarted;
    event Action? DiscoveryFinished;
    event Action<BluetoothDevice>? DeviceDiscovered;
    event Action<BluetoothDevice>? DevicePicked;
    event Action? ListeningStarted;
    event Action? ListeningStopped;
    event Action<BluetoothDevice>? ClientConnected;
    event Action<BluetoothDevice>? ClientDisconnected;
    event Action<BluetoothDevice>? ConnectedToServer;
    event Action<BluetoothDevice>? ConnectionToServerFailed;
    event Action<BluetoothDevice>? DisconnectedFromServer;
}

/// <summary>The world's Bluetooth plug-in; none on a build without one.</summary>
public sealed class BluetoothMultiplayerPlugin
{
    public IBluetoothMultiplayer? plugin;

    public static IBluetoothMultiplayer? Of(World? world) => world?.Get<BluetoothMultiplayerPlugin>()?.plugin;

    public static void Install(World world, IBluetoothMultiplayer plugin) => world.Set(new BluetoothMultiplayerPlugin { plugin = plugin });
}
