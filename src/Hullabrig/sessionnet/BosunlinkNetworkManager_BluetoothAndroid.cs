/*
 * Turns the Bluetooth plug-in's events into lobby calls. Start hooks the events and starts a
 * status poll, and the front object's requests then pass through a check that the adapter is on.
 * Hosting only makes the plug-in listen; the first link to arrive opens the lobby server and the
 * host's own client. Joining runs from the device picker to a link and then to the lobby client,
 * with the picker shown again after a failure. The cached flags and mode are shared by all these
 * paths, so event handlers refresh them as they run.
 */
using System.Collections;
using System.Text;
using Hullabrig.Platform;

namespace Hullabrig.SessionNet;

/// <summary>
/// The Bluetooth transport manager. There is no discovery and no election: one player hosts, which makes the
/// device discoverable and waits for links; the others join through the system's device picker. The lobby
/// itself is the Wi-Fi one (the same UDP messaging), carried over each link by the platform's Bluetooth
/// plug-in: the host's lobby server listens on the lobby port, where the plug-in relays every link, and a
/// client's lobby client reaches the host where the plug-in offers its link. The plug-in's state is cached
/// and refreshed every second; discoverability is renewed while hosting, and a failed join shows the picker
/// again.
/// </summary>
public class BosunlinkNetworkManager_BluetoothAndroid : BosunlinkNetworkManagerLLAPI
{
    public const string BLUETOOTH_UUID = "19ea13f1-c792-4c7e-b833-408ad9e4636f";
    public const int BLUETOOTH_PORT = 47779;
    public const float BLUETOOTH_STATUS_CHECK_INTERVAL = 1.0f;
    public const int DISCOVERABILITY_DURATION = 60;
    /// <summary>
    /// Start refreshes the cache itself, so the first timed check can wait these three seconds.
    /// </summary>
    const float FirstStatusCheck = 3f;
    const float RetryJoiningDelay = 1f;
    const float WaitForBluetoothInterval = 1f;

    /// <summary>
    /// These strings identify timers: the same one must go to Invoke and CancelInvoke, or a pending
    /// callback can't be dropped.
    /// </summary>
    public readonly string reEnableDiscoverabilityFunction = "ReEnableDiscoverability";
    public readonly string retryJoiningFunction = "RetryJoining";
    const string CheckBluetoothStatusTimer = "CheckBluetoothStatus";

    public bool initializationResult;
    /// <summary>
    /// Records that discoverability was requested or already on, not that it is on now;
    /// IsBroadcasting therefore also tests isDiscoverable.
    /// </summary>
    public bool isBroadcasting;
    public bool isBluetoothAvailable;
    public bool isBluetoothEnabled;
    public bool isDiscoverable;
    public bool isDiscovering;
    /// <summary>
    /// A cached copy that can lag the plug-in by up to a poll interval when no event refreshes it;
    /// IsHost depends on it.
    /// </summary>
    public BluetoothMultiplayerMode currentBluetoothMode;
    public float discoverabilityStartTime;

    /// <summary>
    /// The lobby's port. The game's fixed port unless the scene sets another, so that tests on one machine keep
    /// apart; every device of a team must use the same value.
    /// </summary>
    public int lobbyPort = BLUETOOTH_PORT;

    /// <summary>The platform's plug-in; taken from the world at the first frame when none was given.</summary>
    public IBluetoothMultiplayer? plugin;
    /// <summary>
    /// Guards against hooking the handlers twice, which would run each of them twice per event.
    /// </summary>
    bool subscribed;

    // --- first frame ---

    protected internal override void Start()
    {
        base.Start();
        // A plug-in assigned before the first frame is kept. Swapping it later would leave the
        // handlers on the old object, because Subscribe works on whatever the field holds.
        plugin ??= BluetoothMultiplayerPlugin.Of(world);
        isBluetoothAvailable = plugin?.IsBluetoothAvailable() ?? false;
        // The null-forgiving access holds because isBluetoothAvailable can only be true here when
        // a plug-in exists.
        isBluetoothEnabled = isBluetoothAvailable && plugin!.IsBluetoothEnabled();
        CheckBluetoothStatus();
        messaging = new BosunlinkMessaging_Lan(this);
        if (plugin != null)
        {
            // A false result is only stored and logged; the subscription and the poll go ahead
            // regardless.
            initializationResult = plugin.Initialize(BLUETOOTH_UUID);
            Verbose(initializationResult ? "#LLAPI# Bluetooth initialized successfully!" : "#LLAPI# Bluetooth initialization failed!");
            plugin.SetVerboseLog(true);
            Subscribe(true);
        }
        InvokeRepeating(CheckBluetoothStatusTimer, CheckBluetoothStatus, FirstStatusCheck, BLUETOOTH_STATUS_CHECK_INTERVAL);
    }

    protected internal override void OnDestroy()
    {
        // Unhooked before the base teardown, so the plug-in no longer holds delegates to a
        // destroyed manager.
        Subscribe(false);
        base.OnDestroy();
    }

    /// <summary>
    /// The two lists must mirror each other: a handler added in one and missing from the other
    /// would outlive this object. Repeating a call with the same value does nothing, so destroying
    /// a manager that never subscribed is harmless.
    /// </summary>
    void Subscribe(bool on)
    {
        var p = plugin;
        if (p == null || subscribed == on) return;
        subscribed = on;
        if (on)
        {
            p.AdapterEnabled += OnBluetoothAdapterEnabled;
            p.AdapterEnableFailed += OnBluetoothAdapterEnableFailed;
            p.AdapterDisabled += OnBluetoothAdapterDisabled;
            p.DiscoverabilityEnabled += OnBluetoothDiscoverabilityEnabled;
            p.DiscoverabilityEnableFailed += OnBluetoothDiscoverabilityEnableFailed;
            p.DiscoveryStarted += OnBluetoothDiscoveryStarted;
            p.DiscoveryFinished += OnBluetoothDiscoveryFinished;
            p.DeviceDiscovered += OnBluetoothDeviceDiscovered;
            p.DevicePicked += OnBluetoothDevicePicked;
            p.ListeningStarted += OnBluetoothListeningStarted;
            p.ListeningStopped += OnBluetoothListeningStopped;
            p.ClientConnected += OnBluetoothClientConnected;
            p.ClientDisconnected += OnBluetoothClientDisconnected;
            p.ConnectedToServer += OnBluetoothConnectedToServer;
            p.ConnectionToServerFailed += OnBluetoothConnectionToServerFailed;
            p.DisconnectedFromServer += OnBluetoothDisconnectedFromServer;
        }
        else
        {
            p.AdapterEnabled -= OnBluetoothAdapterEnabled;
            p.AdapterEnableFailed -= OnBluetoothAdapterEnableFailed;
            p.AdapterDisabled -= OnBluetoothAdapterDisabled;
            p.DiscoverabilityEnabled -= OnBluetoothDiscoverabilityEnabled;
            p.DiscoverabilityEnableFailed -= OnBluetoothDiscoverabilityEnableFailed;
            p.DiscoveryStarted -= OnBluetoothDiscoveryStarted;
            p.DiscoveryFinished -= OnBluetoothDiscoveryFinished;
            p.DeviceDiscovered -= OnBluetoothDeviceDiscovered;
            p.DevicePicked -= OnBluetoothDevicePicked;
            p.ListeningStarted -= OnBluetoothListeningStarted;
            p.ListeningStopped -= OnBluetoothListeningStopped;
            p.ClientConnected -= OnBluetoothClientConnected;
            p.ClientDisconnected -= OnBluetoothClientDisconnected;
            p.ConnectedToServer -= OnBluetoothConnectedToServer;
            p.ConnectionToServerFailed -= OnBluetoothConnectionToServerFailed;
            p.DisconnectedFromServer -= OnBluetoothDisconnectedFromServer;
        }
    }

    /// <summary>Refreshes the cached picture; the adapter's own two flags change only on its events and the wait.</summary>
    public void CheckBluetoothStatus()
    {
        // The plug-in is queried only while the adapter is on. Otherwise the values fall back to
        // off, so a stale mode can't keep IsHost true.
        if (isBluetoothAvailable && isBluetoothEnabled && plugin != null)
        {
            isDiscoverable = plugin.IsDiscoverable();
            isDiscovering = plugin.IsDiscovering();
            currentBluetoothMode = plugin.GetCurrentMode();
        }
        else
        {
            isDiscoverable = false;
            isDiscovering = false;
            currentBluetoothMode = BluetoothMultiplayerMode.None;
        }
    }

    /// <summary>
    /// Asks the plug-in directly instead of reading the cached flag; without a plug-in the answer
    /// is false.
    /// </summary>
    bool AskEnabled() => plugin?.IsBluetoothEnabled() ?? false;

    // --- what the front object calls ---

    public override void StartHosting() => WhenBluetoothReady(StartHostingInternal);

    public override void StartJoining() => WhenBluetoothReady(StartJoiningInternal);

    public override void StartBroadcasting() => WhenBluetoothReady(StartBroadcastingInternal);

    public override void StartLocalGameForDebugging() { }

    public override void AutoConnect() { }

    /// <summary>
    /// Drops the pending renewal and clears the flag, so IsBroadcasting turns false at once. The
    /// plug-in isn't told to end a discoverable period already running.
    /// </summary>
    public override void StopBroadcasting()
    {
        CancelInvoke(reEnableDiscoverabilityFunction);
        isBroadcasting = false;
    }

    /// <summary>
    /// Clears the flag only; links and lobby stay up, and a later Cancel sends no abort message.
    /// </summary>
    public override void FinishGame() => gameHasStarted = false;

    public override void SetPrivateTeamKey(string key) => Log.Warning("Android Bluetooth doesn't currently support private team keys!");

    public override bool IsHost() => AskEnabled() && currentBluetoothMode == BluetoothMultiplayerMode.Server;

    public override bool IsBroadcasting() => isBluetoothEnabled && isDiscoverable && isBroadcasting;

    public override bool IsJoining() => isBluetoothEnabled && isDiscovering;

    /// <summary>
    /// With no adapter the action is dropped with an error. With the adapter on it runs at once,
    /// inside the caller; otherwise it runs later from the waiting routine.
    /// </summary>
    void WhenBluetoothReady(Action action)
    {
        if (!isBluetoothAvailable)
        {
            Log.Error("#LLAPI# Bluetooth is not available!");
            return;
        }
        if (isBluetoothEnabled) action();
        else StartRoutine(WaitForBluetooth(action));
    }

    /// <summary>Asks for the adapter and runs the action once it is on; there is no time limit.</summary>
    public IEnumerator WaitForBluetooth(Action action)
    {
        // If the request is refused here, the action is dropped and never retried.
        if (plugin == null || !plugin.RequestEnableBluetooth())
        {
            Log.Warning("#LLAPI# RequestEnableBluetooth failed!");
            yield break;
        }
        Verbose("#LLAPI# Waiting for Bluetooth...");
        while (true)
        {
            // The flag can be set by the adapter event or by the query below. If the adapter comes
            // on at 0.3 s, the event sets the flag and the action runs at the 1 s check; without
            // the event, the 1 s query sets it and the action runs at 2 s.
            if (isBluetoothEnabled)
            {
                Verbose("#LLAPI# Bluetooth ready!");
                action();
                yield break;
            }
            isBluetoothEnabled = AskEnabled();
            yield return new WaitForSeconds(WaitForBluetoothInterval);
        }
    }

    void StartHostingInternal()
    {
        // Opens the plug-in's listener only; the lobby server starts in
        // OnBluetoothClientConnected.
        plugin?.StartServer(lobbyPort);
        StartBroadcasting();
    }

    void StartBroadcastingInternal()
    {
        if (plugin == null) return;
        // Asks the plug-in itself, since the cached flag may be out of date.
        if (plugin.IsDiscoverable())
        {
            Verbose("#LLAPI# Already discoverable, skipping request");
            // Used for the log check only. Started at 100 and read at 130, it gives 100 + 60 - 130
            // = 30 seconds left; read at 165 it gives -5 and warns.
            float left = discoverabilityStartTime + DISCOVERABILITY_DURATION - Time.time;
            if (left < 0f) Log.Warning("Unexpected discoverableTimeLeft! " + left);
        }
        else if (!plugin.RequestEnableDiscoverability(DISCOVERABILITY_DURATION))
        {
            Log.Warning("#LLAPI# WARNING: RequestEnableDiscoverability failed!");
            return;
        }
        // Reached when already discoverable or when the request was accepted; the outcome of a
        // request arrives later as an event.
        isBroadcasting = true;
    }

    void ReEnableDiscoverability()
    {
        Verbose("#LLAPI# Re-enabling discoverability after timeout");
        StartBroadcastingInternal();
    }

    void StartJoiningInternal()
    {
        if (plugin == null) return;
        plugin.StartDiscovery();
        // The player's choice comes back through OnBluetoothDevicePicked, which makes the
        // connection.
        plugin.ShowDeviceList(false);
        SendStartConnectingMessage();
    }

    /// <summary>
    /// Shows the picker only; discovery isn't restarted and the connecting message isn't sent
    /// again.
    /// </summary>
    void RetryJoining()
    {
        Verbose("#Bluetooth# Retrying join...");
        plugin?.ShowDeviceList(false);
    }

    public override void Cancel()
    {
        // Read before anything is stopped, because events raised by stopping may refresh the mode
        // that IsHost reads.
        bool wasHost = IsHost();
        if (gameHasStarted)
        {
            // Must go out while the links still exist, so it comes before the plug-in is stopped.
            if (wasHost) SendAbortGameMessage();
            gameHasStarted = false;
        }
        // Otherwise a retry still waiting would open the picker after the player cancelled.
        CancelInvoke(retryJoiningFunction);
        if (isBluetoothEnabled && plugin != null)
        {
            plugin.StopDiscovery();
            plugin.StopListening();
            StopBroadcasting();
            plugin.Stop();
        }
        if (wasHost)
        {
            Verbose("#LLAPI# HOST: Manually triggering disconnect for local client");
            // The host's own client doesn't come in over a Bluetooth link, so stopping the plug-in
            // alone would not disconnect it.
            messaging?.Disconnect();
        }
    }

    public override string NetworkDebugString()
    {
        var sb = new StringBuilder(base.NetworkDebugString());
        sb.Append('\n');
        sb.Append("[BLUETOOTH]").Append(isBluetoothAvailable ? " available" : " unavailable").Append(isBluetoothEnabled ? " enabled" : " disabled").Append('\n');
        if (isBluetoothAvailable && isBluetoothEnabled)
        {
            sb.Append("mode: ").Append(currentBluetoothMode).Append('\n');
            sb.Append("discoverable: ").Append(isDiscoverable ? "True" : "False").Append('\n');
            sb.Append("discovering: ").Append(isDiscovering ? "True" : "False").Append('\n');
        }
        return sb.ToString();
    }

    // --- the plug-in's events ---

    void VerboseDevice(string line, BluetoothDevice device) => Verbose(line + device);

    public void OnBluetoothAdapterEnabled()
    {
        Verbose("#Bluetooth# AdapterEnabled()");
        // Must come before CheckBluetoothStatus, which branches on this flag.
        isBluetoothEnabled = AskEnabled();
        CheckBluetoothStatus();
    }

    public void OnBluetoothAdapterEnableFailed()
    {
        Verbose("#Bluetooth# AdapterEnableFailed()");
        isBluetoothEnabled = AskEnabled();
        CheckBluetoothStatus();
        // The front object is told first, then Cancel clears up whatever had been started.
        SendConnectionAbortedMessage();
        Cancel();
    }

    public void OnBluetoothAdapterDisabled()
    {
        Verbose("#Bluetooth# AdapterDisabled()");
        messaging?.Disconnect();
        isBluetoothEnabled = AskEnabled();
        CheckBluetoothStatus();
    }

    public void OnBluetoothDiscoverabilityEnabled(int seconds)
    {
        Verbose(string.Format("#Bluetooth# DiscoverabilityEnabled(): {0} seconds", seconds));
        discoverabilityStartTime = Time.time;
        CancelInvoke(reEnableDiscoverabilityFunction);
        // For 60 seconds the renewal fires at 62, once the period is over. Firing earlier would
        // find the device still discoverable, and that branch makes no request, so no event would
        // arrive to set the next timer.
        Invoke(reEnableDiscoverabilityFunction, ReEnableDiscoverability, seconds + 2);
        CheckBluetoothStatus();
    }

    public void OnBluetoothDiscoverabilityEnableFailed()
    {
        Verbose("#Bluetooth# DiscoverabilityEnableFailed()");
        CheckBluetoothStatus();
        // With 0 or 1 players nobody has joined, so hosting is given up; with 2 the lobby carries
        // on without being discoverable.
        if (NumPlayers() <= 1)
        {
            Verbose("#Bluetooth# Aborting!");
            SendConnectionAbortedMessage();
            Cancel();
        }
        else Verbose("#Bluetooth# Already in a lobby, so allowing broadcasting to be stopped.");
    }

    public void OnBluetoothDiscoveryStarted()
    {
        Verbose("#Bluetooth# DiscoveryStarted()");
        CheckBluetoothStatus();
    }

    public void OnBluetoothDiscoveryFinished()
    {
        Verbose("#Bluetooth# DiscoveryFinished()");
        CheckBluetoothStatus();
    }

    public void OnBluetoothDeviceDiscovered(BluetoothDevice device)
        => Verbose(string.Format("#Bluetooth# DeviceDiscovered(): {0} [{1}], class: {2}, is connectable: {3}", device.name, device.address, device.deviceClass, device.isConnectable));

    public void OnBluetoothDevicePicked(BluetoothDevice device)
    {
        VerboseDevice("#Bluetooth# DevicePicked: ", device);
        // The port must match the host's lobbyPort. The result arrives as either a connected or a
        // failed event.
        plugin?.Connect(device.address, lobbyPort);
        CheckBluetoothStatus();
    }

    public void OnBluetoothListeningStarted()
    {
        Verbose("#Bluetooth# ListeningStarted");
        CheckBluetoothStatus();
    }

    public void OnBluetoothListeningStopped()
    {
        Verbose("#Bluetooth# ListeningStopped");
        CheckBluetoothStatus();
    }

    public void OnBluetoothClientConnected(BluetoothDevice device)
    {
        VerboseDevice("#Bluetooth# ClientConnected: ", device);
        // the lobby server waits for the first link, so a host alone has no lobby and no player
        if (messaging != null && !messaging.IsServer())
        {
            // The local client needs a running server, so it starts only if the server did. Later
            // links find IsServer true and leave the lobby alone.
            if (StartServer(lobbyPort)) StartLocalClient();
        }
        CheckBluetoothStatus();
    }

    public void OnBluetoothClientDisconnected(BluetoothDevice device)
    {
        VerboseDevice("#Bluetooth# ClientDisconnected: ", device);
        CheckBluetoothStatus();
    }

    public void OnBluetoothConnectedToServer(BluetoothDevice device)
    {
        VerboseDevice("#Bluetooth# ConnectedToServer: ", device);
        // A retry left from an earlier failure would otherwise show the picker over a working
        // link.
        CancelInvoke(retryJoiningFunction);
        plugin?.StopDiscovery();
        CheckBluetoothStatus();
        // Runs only once the link is up, since the lobby traffic travels through it; LOCAL_IP
        // stands in when the plug-in gives no address.
        StartClient(plugin?.LinkAddress ?? LOCAL_IP, lobbyPort);
    }

    public void OnBluetoothConnectionToServerFailed(BluetoothDevice device)
    {
        VerboseDevice("#Bluetooth# ConnectionToServerFailed: ", device);
        CheckBluetoothStatus();
        // A failure doesn't end the join: each one brings the picker back after a second, until a
        // link succeeds or Cancel removes the timer.
        Invoke(retryJoiningFunction, RetryJoining, RetryJoiningDelay);
    }

    /// <summary>
    /// Only the cached state is refreshed here; the lobby client isn't touched and no retry is set.
    /// </summary>
    public void OnBluetoothDisconnectedFromServer(BluetoothDevice device)
    {
        VerboseDevice("#Bluetooth# DisconnectedFromServer: ", device);
        CheckBluetoothStatus();
    }
}
