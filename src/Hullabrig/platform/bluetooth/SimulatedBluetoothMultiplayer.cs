using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Hullabrig.Platform;

/// <summary>
/// The desktop's stand-in for the Bluetooth multiplayer plug-in: this machine has no Bluetooth stack, so the
/// adapter is simulated (it can be switched off, and the user's answers to the system's questions are
/// settings), discoverable hosts announce themselves on a loopback rendezvous port, the device picker is an
/// immediate-mode window (<see cref="BluetoothDevicePicker"/>), and a link is a UDP relay over loopback:
/// a client offers it at its own address on the lobby's port, the host hands each link to its lobby server
/// from a relay socket of its own, so that the server sees every link as a guest of its own.
///
/// Every datagram of the stand-in starts with a tag byte; a beacon and a link request carry the service UUID,
/// so only devices of the same game meet. Events are queued and raised from the world's network poll.
/// </summary>
public sealed class SimulatedBluetoothMultiplayer : IBluetoothMultiplayer, INetworkEndpoint, IDisposable
{
    public const int RENDEZVOUS_PORT = 47780;
    /// <summary>How long a device discovery runs, as on a phone.</summary>
    public const float DiscoveryDuration = 12f;
    /// <summary>A device not heard for this long leaves the picker.</summary>
    public const float DeviceKeepAlive = 5f;
    public const float BeaconInterval = 0.5f;
    public const float LinkRequestInterval = 0.25f;
    public const float LinkTimeout = 3f;
    /// <summary>How long the simulated user takes to answer the system's question.</summary>
    public const float AnswerDelay = 0.25f;
    /// <summary>
    /// A stopped host's links still carry what its lobby server sends for this long, as a closing Bluetooth
    /// socket still delivers what was written before the close: the farewell of the lobby reaches the guests.
    /// </summary>
    public const float LingerSeconds = 1f;
    const int MaxDatagram = 64 * 1024;
    const int MaxDatagramsPerPoll = 4096;

    enum Tag : byte { LinkRequest = 0, Linked = 1, Data = 2, Bye = 3, Beacon = 4 }

    // --- the simulated system ---

    /// <summary>Whether the machine has an adapter at all.</summary>
    public bool adapterPresent = true;
    public bool adapterOn = true;
    /// <summary>What the user answers when asked to switch the adapter on.</summary>
    public bool userAcceptsAdapterRequest = true;
    /// <summary>What the user answers when asked to make the device discoverable.</summary>
    public bool userAcceptsDiscoverability = true;
    public string deviceName;
    public int rendezvousPort = RENDEZVOUS_PORT;
    /// <summary>This device's loopback address: its links, its service and its beacons use it.</summary>
    public readonly IPAddress address;

    readonly World world;
    string serviceUuid = "";
    bool verbose;
    BluetoothMultiplayerMode mode;
    double discoverableUntil = double.NegativeInfinity;
    bool discovering;
    double discoveryEnds;
    bool pickerOpen;

    readonly List<(double due, Action raise)> pending = new();
    readonly Dictionary<string, (BluetoothDevice device, double lastHeard)> heard = new();

    // host
    Socket? service;
    bool accepting;
    int lobbyPort;
    double nextBeacon;
    readonly Dictionary<string, HostLink> links = new();
    readonly List<(HostLink link, Socket service, double until)> lingering = new();

    // client
    Socket? offer;
    IPEndPoint? hostService;
    BluetoothDevice? hostDevice;
    IPEndPoint? lobbyClient;
    bool linked;
    double linkDeadline, nextLinkRequest;

    // discovery
    Socket? rendezvous;

    readonly byte[] buffer = new byte[MaxDatagram];

    sealed class HostLink
    {
        public required IPEndPoint remote;
        public required BluetoothDevice device;
        public required Socket relay;
    }

    public SimulatedBluetoothMultiplayer(World world, IPAddress? address = null, string? deviceName = null)
    {
        this.world = world;
        this.address = address ?? UdpTransportSettings.For(world).localAddress ?? IPAddress.Loopback;
        if (this.address.Equals(IPAddress.Any)) this.address = IPAddress.Loopback;
        this.deviceName = deviceName ?? "Hullabrig " + this.address;
        world.RegisterEndpoint(this);
    }

    double Now => world.Clock.unscaledTime;

    void Verbose(string line) { if (verbose) world.Log.Info("#BluetoothStandIn# " + line); }

    void Raise(Action raise, float delay = 0f) => pending.Add((Now + delay, raise));

    // --- queries ---

    public bool IsBluetoothAvailable() => adapterPresent;
    public bool IsBluetoothEnabled() => adapterPresent && adapterOn;
    public bool IsDiscoverable() => IsBluetoothEnabled() && Now < discoverableUntil;
    public bool IsDiscovering() => IsBluetoothEnabled() && discovering;
    public BluetoothMultiplayerMode GetCurrentMode() => mode;
    public string LinkAddress => address.ToString();

    /// <summary>Whether the device picker is showing.</summary>
    public bool IsPickerOpen => pickerOpen;

    /// <summary>The devices the picker offers: those heard lately, in the order they were first heard.</summary>
    public IReadOnlyList<BluetoothDevice> PickerDevices => heard.Values.Select(h => h.device).ToList();

    public bool Initialize(string uuid)
    {
        serviceUuid = uuid ?? "";
        return adapterPresent && serviceUuid.Length > 0;
    }

    public void SetVerboseLog(bool on) => verbose = on;

    // --- the adapter and the system's questions ---

    public bool RequestEnableBluetooth()
    {
        if (!adapterPresent) return false;
        Raise(() =>
        {
            if (adapterOn || userAcceptsAdapterRequest)
            {
                adapterOn = true;
                AdapterEnabled?.Invoke();
            }
            else AdapterEnableFailed?.Invoke();
        }, AnswerDelay);
        return true;
    }

    /// <summary>The user switches the adapter off: every link ends, the device is no longer discoverable.</summary>
    public void SwitchAdapterOff()
    {
        if (!adapterOn) return;
        Stop(linger: false);
        adapterOn = false;
        discoverableUntil = double.NegativeInfinity;
        Raise(() => AdapterDisabled?.Invoke());
    }

    public void SwitchAdapterOn()
    {
        if (adapterOn || !adapterPresent) return;
        adapterOn = true;
        Raise(() => AdapterEnabled?.Invoke());
    }

    public bool RequestEnableDiscoverability(int seconds)
    {
        if (!IsBluetoothEnabled() || seconds <= 0) return false;
        Raise(() =>
        {
            if (!IsBluetoothEnabled()) return;
            if (userAcceptsDiscoverability)
            {
                discoverableUntil = Now + seconds;
                DiscoverabilityEnabled?.Invoke(seconds);
            }
            else DiscoverabilityEnableFailed?.Invoke();
        }, AnswerDelay);
        return true;
    }

    // --- hosting ---

    public bool StartServer(int port)
    {
        if (!IsBluetoothEnabled() || port <= 0 || port > 65535) return false;
        if (service == null)
        {
            service = OpenSocket(new IPEndPoint(address, 0), broadcast: true);
            if (service == null) return false;
        }
        lobbyPort = port;
        accepting = true;
        mode = BluetoothMultiplayerMode.Server;
        Verbose("listening for links at " + service.LocalEndPoint + ", relayed to port " + port);
        Raise(() => ListeningStarted?.Invoke());
        return true;
    }

    public bool StopListening()
    {
        if (!accepting) return false;
        accepting = false;
        Raise(() => ListeningStopped?.Invoke());
        return true;
    }

    // --- discovery and the picker ---

    public bool StartDiscovery()
    {
        if (!IsBluetoothEnabled() || !OpenRendezvous()) return false;
        discovering = true;
        discoveryEnds = Now + DiscoveryDuration;
        Raise(() => DiscoveryStarted?.Invoke());
        return true;
    }

    public bool StopDiscovery()
    {
        if (!discovering) return false;
        discovering = false;
        Raise(() => DiscoveryFinished?.Invoke());
        CloseRendezvousWhenUnused();
        return true;
    }

    public bool ShowDeviceList(bool showAllDeviceTypes)
    {
        if (!IsBluetoothEnabled() || !OpenRendezvous()) return false;
        pickerOpen = true;
        return true;
    }

    /// <summary>The user picks a device in the picker.</summary>
    public void PickDevice(BluetoothDevice device)
    {
        if (!pickerOpen) return;
        pickerOpen = false;
        CloseRendezvousWhenUnused();
        Raise(() => DevicePicked?.Invoke(device));
    }

    /// <summary>The user closes the picker without a choice; as on a phone, nobody is told.</summary>
    public void ClosePicker()
    {
        pickerOpen = false;
        CloseRendezvousWhenUnused();
    }

    // --- joining ---

    public bool Connect(string deviceAddress, int port)
    {
        if (!IsBluetoothEnabled()) return false;
        var device = heard.TryGetValue(deviceAddress ?? "", out var h) ? h.device : new BluetoothDevice("", deviceAddress ?? "", "stand-in", true);
        if (!IPEndPoint.TryParse(deviceAddress ?? "", out var target) || !IPAddress.IsLoopback(target.Address) || port <= 0 || port > 65535)
        {
            world.Log.Warning("#BluetoothStandIn# not a device address of this machine: " + deviceAddress);
            Raise(() => ConnectionToServerFailed?.Invoke(device));
            return false;
        }
        CloseClientLink(sayBye: true);
        offer = OpenSocket(new IPEndPoint(address, port), broadcast: false);
        if (offer == null)
        {
            Raise(() => ConnectionToServerFailed?.Invoke(device));
            return false;
        }
        hostService = target;
        hostDevice = device;
        linked = false;
        lobbyClient = null;
        linkDeadline = Now + LinkTimeout;
        nextLinkRequest = 0;
        Verbose("linking to " + target + ", offered at " + offer.LocalEndPoint);
        return true;
    }

    /// <summary>Ends every link and the plug-in's mode.</summary>
    public bool Stop() => Stop(linger: true);

    bool Stop(bool linger)
    {
        if (linger && service != null)
            foreach (var link in links.Values) lingering.Add((link, service, Now + LingerSeconds));
        else
        {
            foreach (var link in links.Values.ToList()) CloseHostLink(link, sayBye: true, tell: false);
            try { service?.Dispose(); } catch (SocketException) { }
        }
        links.Clear();
        service = null;
        accepting = false;
        CloseClientLink(sayBye: true);
        discovering = false;
        pickerOpen = false;
        CloseRendezvousWhenUnused();
        mode = BluetoothMultiplayerMode.None;
        return true;
    }

    public void Dispose()
    {
        Stop(linger: false);
        FinishLingering(double.PositiveInfinity);
        world.UnregisterEndpoint(this);
    }

    // --- every frame ---

    public void Poll()
    {
        double now = Now;
        if (discovering && now >= discoveryEnds) StopDiscovery();
        foreach (var key in heard.Where(kv => now - kv.Value.lastHeard > DeviceKeepAlive).Select(kv => kv.Key).ToList()) heard.Remove(key);

        if (service != null)
        {
            if (accepting && IsDiscoverable() && now >= nextBeacon)
            {
                nextBeacon = now + BeaconInterval;
                Send(service, Tag.Beacon, Encoding.UTF8.GetBytes(serviceUuid + "|" + deviceName), new IPEndPoint(LoopbackBroadcast, rendezvousPort));
            }
            ReceiveService();
            foreach (var link in links.Values.ToList()) ReceiveRelay(link);
        }
        if (lingering.Count > 0) FinishLingering(now);
        if (offer != null) PollClientLink(now);
        if (rendezvous != null) ReceiveRendezvous();

        for (int i = 0; i < pending.Count;)
        {
            if (pending[i].due > now) { i++; continue; }
            var raise = pending[i].raise;
            pending.RemoveAt(i);
            raise();
        }
    }

    static readonly IPAddress LoopbackBroadcast = IPAddress.Parse("127.255.255.255");

    void ReceiveService()
    {
        for (int n = 0; n < MaxDatagramsPerPoll && service != null; n++)
        {
            if (!Receive(service, out var from, out int length)) return;
            if (length < 1) continue;
            var tag = (Tag)buffer[0];
            string key = from.ToString();
            links.TryGetValue(key, out var link);
            switch (tag)
            {
                case Tag.LinkRequest:
                    if (link == null)
                    {
                        if (!accepting || !ReadService(length, out string name)) continue;
                        var relay = OpenSocket(new IPEndPoint(address, 0), broadcast: false);
                        if (relay == null) continue;
                        link = new HostLink { remote = from, device = new BluetoothDevice(name, key, "stand-in", true), relay = relay };
                        links[key] = link;
                        var device = link.device;
                        Verbose("link from " + device);
                        Raise(() => ClientConnected?.Invoke(device));
                    }
                    // a repeated request means our answer was lost
                    Send(service, Tag.Linked, Encoding.UTF8.GetBytes(deviceName), from);
                    break;
                case Tag.Data:
                    if (link != null) SendRaw(link.relay, buffer.AsSpan(1, length - 1), new IPEndPoint(address, lobbyPort));
                    break;
                case Tag.Bye:
                    if (link != null) CloseHostLink(link, sayBye: false, tell: true);
                    break;
            }
        }
    }

    void ReceiveRelay(HostLink link, Socket? through = null)
    {
        through ??= service;
        for (int n = 0; n < MaxDatagramsPerPoll; n++)
        {
            if (!Receive(link.relay, out _, out int length)) return;
            if (through != null) Send(through, Tag.Data, buffer.AsSpan(0, length), link.remote);
        }
    }

    /// <summary>Relays the last words of a stopped host's links, then closes them and their service socket.</summary>
    void FinishLingering(double now)
    {
        var sockets = new HashSet<Socket>();
        for (int i = lingering.Count - 1; i >= 0; i--)
        {
            var (link, through, until) = lingering[i];
            ReceiveRelay(link, through);
            if (now < until) continue;
            Send(through, Tag.Bye, ReadOnlySpan<byte>.Empty, link.remote);
            try { link.relay.Dispose(); } catch (SocketException) { }
            lingering.RemoveAt(i);
            sockets.Add(through);
        }
        foreach (var s in sockets)
            if (!lingering.Any(l => l.service == s))
                try { s.Dispose(); } catch (SocketException) { }
    }

    void PollClientLink(double now)
    {
        if (!linked)
        {
            if (now >= linkDeadline)
            {
                var device = hostDevice!;
                Verbose("no answer from " + device.address);
                CloseClientLink(sayBye: false);
                Raise(() => ConnectionToServerFailed?.Invoke(device));
                return;
            }
            if (now >= nextLinkRequest)
            {
                nextLinkRequest = now + LinkRequestInterval;
                Send(offer!, Tag.LinkRequest, Encoding.UTF8.GetBytes(serviceUuid + "|" + deviceName), hostService!);
            }
        }
        for (int n = 0; n < MaxDatagramsPerPoll && offer != null; n++)
        {
            if (!Receive(offer, out var from, out int length)) return;
            if (from.Equals(hostService))
            {
                if (length < 1) continue;
                switch ((Tag)buffer[0])
                {
                    case Tag.Linked when !linked:
                        linked = true;
                        mode = BluetoothMultiplayerMode.Client;
                        var device = hostDevice!;
                        Raise(() => ConnectedToServer?.Invoke(device));
                        break;
                    case Tag.Data when linked && lobbyClient != null:
                        SendRaw(offer, buffer.AsSpan(1, length - 1), lobbyClient);
                        break;
                    case Tag.Bye:
                        var lost = hostDevice!;
                        bool wasLinked = linked;
                        CloseClientLink(sayBye: false);
                        if (wasLinked) Raise(() => DisconnectedFromServer?.Invoke(lost));
                        else Raise(() => ConnectionToServerFailed?.Invoke(lost));
                        break;
                }
            }
            else if (linked && from.Address.Equals(address))
            {
                // our own lobby client, which reaches the host only through the link
                lobbyClient = from;
                Send(offer, Tag.Data, buffer.AsSpan(0, length), hostService!);
            }
        }
    }

    void ReceiveRendezvous()
    {
        double now = Now;
        for (int n = 0; n < MaxDatagramsPerPoll && rendezvous != null; n++)
        {
            if (!Receive(rendezvous, out var from, out int length)) return;
            if (length < 1 || (Tag)buffer[0] != Tag.Beacon || !IPAddress.IsLoopback(from.Address)) continue;
            if (!ReadService(length, out string name)) continue;
            string key = from.ToString();
            bool isNew = !heard.ContainsKey(key);
            var device = isNew ? new BluetoothDevice(name, key, "stand-in", true) : heard[key].device;
            heard[key] = (device, now);
            if (isNew && discovering) Raise(() => DeviceDiscovered?.Invoke(device));
        }
    }

    /// <summary>Reads "uuid|name" after the tag; only our own service's datagrams count.</summary>
    bool ReadService(int length, out string name)
    {
        name = "";
        string text;
        try { text = Encoding.UTF8.GetString(buffer, 1, length - 1); }
        catch (ArgumentException) { return false; }
        int bar = text.IndexOf('|');
        if (bar < 0 || text[..bar] != serviceUuid) return false;
        name = text[(bar + 1)..];
        if (name.Length > 64) name = name[..64];
        return true;
    }

    bool OpenRendezvous()
    {
        if (rendezvous != null) return true;
        try
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            // every device of the machine listens on the one rendezvous port
            s.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            s.EnableBroadcast = true;
            s.Blocking = false;
            s.Bind(new IPEndPoint(IPAddress.Any, rendezvousPort));
            rendezvous = s;
            return true;
        }
        catch (SocketException e)
        {
            world.Log.Error("#BluetoothStandIn# cannot listen for devices on port " + rendezvousPort + ": " + e.SocketErrorCode);
            return false;
        }
    }

    void CloseRendezvousWhenUnused()
    {
        if (discovering || pickerOpen || rendezvous == null) return;
        try { rendezvous.Dispose(); } catch (SocketException) { }
        rendezvous = null;
        heard.Clear();
    }

    void CloseHostLink(HostLink link, bool sayBye, bool tell)
    {
        if (sayBye && service != null) Send(service, Tag.Bye, ReadOnlySpan<byte>.Empty, link.remote);
        try { link.relay.Dispose(); } catch (SocketException) { }
        links.Remove(link.remote.ToString());
        if (tell)
        {
            var device = link.device;
            Raise(() => ClientDisconnected?.Invoke(device));
        }
    }

    void CloseClientLink(bool sayBye)
    {
        if (offer == null) return;
        if (sayBye && hostService != null) Send(offer, Tag.Bye, ReadOnlySpan<byte>.Empty, hostService);
        try { offer.Dispose(); } catch (SocketException) { }
        offer = null;
        linked = false;
        lobbyClient = null;
        if (mode == BluetoothMultiplayerMode.Client) mode = BluetoothMultiplayerMode.None;
    }

    Socket? OpenSocket(IPEndPoint at, bool broadcast)
    {
        try
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false, EnableBroadcast = broadcast };
            s.Bind(at);
            return s;
        }
        catch (SocketException e)
        {
            world.Log.Error("#BluetoothStandIn# cannot open a socket at " + at + ": " + e.SocketErrorCode);
            return null;
        }
    }

    bool Receive(Socket s, out IPEndPoint from, out int length)
    {
        from = null!;
        length = 0;
        try
        {
            if (s.Available <= 0) return false;
            EndPoint any = new IPEndPoint(IPAddress.Any, 0);
            length = s.ReceiveFrom(buffer, ref any);
            from = (IPEndPoint)any;
            return true;
        }
        catch (SocketException)
        {
            // a refused send shows up here on some systems; the next poll reads on
            return false;
        }
        catch (ObjectDisposedException) { return false; }
    }

    void Send(Socket s, Tag tag, ReadOnlySpan<byte> payload, IPEndPoint to)
    {
        var datagram = new byte[payload.Length + 1];
        datagram[0] = (byte)tag;
        payload.CopyTo(datagram.AsSpan(1));
        SendRaw(s, datagram, to);
    }

    void SendRaw(Socket s, ReadOnlySpan<byte> datagram, IPEndPoint to)
    {
        try { s.SendTo(datagram, SocketFlags.None, to); }
        catch (SocketException e) { Verbose("send to " + to + " failed: " + e.SocketErrorCode); }
        catch (ObjectDisposedException) { }
    }

    public event Action? AdapterEnabled;
    public event Action? AdapterEnableFailed;
    public event Action? AdapterDisabled;
    public event Action<int>? DiscoverabilityEnabled;
    public event Action? DiscoverabilityEnableFailed;
    public event Action? DiscoveryStarted;
    public event Action? DiscoveryFinished;
    public event Action<BluetoothDevice>? DeviceDiscovered;
    public event Action<BluetoothDevice>? DevicePicked;
    public event Action? ListeningStarted;
    public event Action? ListeningStopped;
    public event Action<BluetoothDevice>? ClientConnected;
    public event Action<BluetoothDevice>? ClientDisconnected;
    public event Action<BluetoothDevice>? ConnectedToServer;
    public event Action<BluetoothDevice>? ConnectionToServerFailed;
    public event Action<BluetoothDevice>? DisconnectedFromServer;
}
