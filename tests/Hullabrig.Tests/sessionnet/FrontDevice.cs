/*
 * Builds one simulated device for session tests and can capture its GUI pass as a list of
 * commands. The constructor gives a new world its id, screen size and loopback transport,
 * broadcast and Bluetooth settings before the front object is created, then sets the lobby port on
 * the manager that the front holds. Tests act on the device through Do and Get, which enter its
 * world for the length of the call, step several devices together with Run, and finish with
 * Shutdown.
 */
using System.Net;
using Hullabrig.Platform;
using Hullabrig.Platform.Gui;
using Hullabrig.SessionNet;

namespace Hullabrig.Tests.SessionNet;

/// <summary>Records what a GUI pass draws.</summary>
public sealed class RecordingGuiSink : IGuiSink
{
    public readonly List<GuiCommand> commands = new();
    public void Add(in GuiCommand command) => commands.Add(command);
}

/// <summary>
/// A device whose session layer is set up through the front object, on a loopback address of its own, with
/// the Bluetooth stand-in installed and the lobby ports of the test.
/// </summary>
public sealed class FrontDevice
{
    public readonly World world;
    public readonly LogCapture log = new();
    public readonly BosunlinkLLAPI front;
    public readonly SimulatedBluetoothMultiplayer bluetooth;
    readonly int lobbyPort;

    public FrontDevice(string peerId, string address, int discoveryPort, int lobbyPort, Action<BosunlinkLLAPI>? configure = null,
        ConnectionMode mode = ConnectionMode.Wifi, int rendezvousPort = 0, int screenWidth = 1080, bool diceSample = false)
    {
        this.lobbyPort = lobbyPort;
        world = new World(peerId);
        world.Log.AddSink(log);
        world.Prefs.SetString(BosunlinkNetworkManagerBase.DEVICE_ID_KEY, peerId);
        // Portrait 9:16. Multiplying before dividing keeps the integer result exact for the
        // default width: 1080 * 16 / 9 = 1920.
        Hullabrig.Platform.UI.ScreenState.Of(world).SetSize(screenWidth, screenWidth * 16 / 9);
        var ip = IPAddress.Parse(address);
        world.Set(new UdpTransportSettings { localAddress = ip });
        world.Set(new LanBroadcastSettings { targets = new() { IPAddress.Parse("127.255.255.255") }, localAddress = ip, portOverride = discoveryPort });
        // Without a positive rendezvousPort the discovery port is used, so devices given the same
        // discovery port also share this one.
        bluetooth = new SimulatedBluetoothMultiplayer(world, ip, "Phone " + peerId) { rendezvousPort = rendezvousPort > 0 ? rendezvousPort : discoveryPort };
        BluetoothMultiplayerPlugin.Install(world, bluetooth);
        // Both ways of building the front use these settings; configure runs last, so a test can
        // override the mode, logging and countdown chosen here.
        void Settings(BosunlinkLLAPI f)
        {
            f.connectionMode = mode;
            f.verboseLogging = true;
            f.countdownDuration = 1f;
            configure?.Invoke(f);
        }
        if (diceSample)
        {
            front = BosunlinkExample.ExampleScene.Build(world, Settings);
            Do(SetPorts);
            return;
        }
        using (world.Enter())
        {
            if (!Hullabrig.Core.DelayedCallbacks.instance.Alive()) world.CreateObject("DelayedCallbacks").AddComponent<Hullabrig.Core.DelayedCallbacks>();
            front = world.Build(() =>
            {
                var f = new SceneObject("BosunlinkLLAPI").AddComponent<BosunlinkLLAPI>();
                Settings(f);
                return f;
            });
            SetPorts();
        }
    }

    /// <summary>The test's ports on the current manager, before its first frame reads them.</summary>
    public void SetPorts()
    {
        // The port sits in a different field on each manager type; a null or other manager passes
        // through unchanged. It is set on the instance, so a replacement manager needs another
        // call.
        switch (front.networkManager)
        {
            case BosunlinkNetworkManager_Lan lan: lan.messagingPort = lobbyPort; break;
            case BosunlinkNetworkManager_BluetoothAndroid bt: bt.lobbyPort = lobbyPort; break;
        }
    }

    public BosunlinkNetworkManagerBase Manager => front.networkManager!;

    public void Do(Action a) { using (world.Enter()) a(); }

    public T Get<T>(Func<T> f) { using (world.Enter()) return f(); }

    /// <summary>One GUI pass of the world, as the window draws it.</summary>
    public List<GuiCommand> GuiPass()
    {
        // The usings unwind in reverse order, so the GUI frame closes while the world is still
        // entered.
        var sink = new RecordingGuiSink();
        using (world.Enter())
        using (Hullabrig.Platform.Gui.Gui.Frame(world, sink))
            world.RunGuiPass();
        return sink.commands;
    }

    /// <summary>
    /// The session is left and messaging stopped while the scene that holds the front still exists;
    /// only then is the scene unloaded and flushed. Messaging may be null here, the manager may
    /// not.
    /// </summary>
    public void Shutdown() => Do(() =>
    {
        front.Cancel();
        Manager.messaging?.Shutdown();
        bluetooth.Dispose();
        world.UnloadScene();
        world.FlushDestroyed();
    });

    public static bool Run(IEnumerable<FrontDevice> devices, Func<bool> done, float seconds)
        => LanTestDevice.RunUntil(devices.Select(d => d.world).ToList(), done, seconds);
}
