using System.Runtime.InteropServices;
using Hullabrig.Platform;
using Hullabrig.Scene;

namespace Hullabrig.Desktop;

public static class Program
{
    /// <summary>How long the held panel effects run before the clock stops: the slime has poured and settled by then.</summary>
    public const float PanelEffectsHoldSeconds = 3f;

    /// <summary>Whether the board scene's panel effects stop still (both switches given: a picture is wanted).</summary>
    static bool HoldsPanelEffects(LaunchOptions o) => o.Board && o.PanelEffects && o.Deterministic != 0;

    public static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"Hullabrig: {error}");
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(LaunchOptions.Usage);
            return 0;
        }

        // The store reports disk trouble to the world's log, so the world (and its console sink) comes first.
        var world = new World("desktop", new MemoryPreferenceStore());
        world.Log.AddSink(new ConsoleLogSink());
        FilePreferenceStore prefs;
        using (world.Enter()) prefs = new FilePreferenceStore(options.Profile);
        world.Prefs = prefs;
        if (prefs.NotSavedReason != null) NotSavedNotice.Show(world);
        if (options.BuildLevel is { } level) Hullabrig.Core.BuildConfig.ChooseLevel(world, level);
        if (options.LogScreenText) Hullabrig.UI.ScreenTextLog.For(world).enabled = true;
        if (options.LanBroadcast != null) LanBroadcastSettings.For(world).targets = options.LanBroadcast;
        if (options.ClubUrl != null) Hullabrig.Online.ClubSettings.For(world).serviceUrlOverride = options.ClubUrl;
        if (options.BackendUrl != null) Hullabrig.Platform.BackendSettings.For(world).serviceUrlOverride = options.BackendUrl;
        // Copies on one machine share its addresses: with beacons on loopback each takes one of its own.
        using var ownAddress = LoopbackAddressClaim.TakeForLoopbackBeacons(world, Hullabrig.SessionNet.BosunlinkNetworkManager_Lan.MESSAGING_PORT);
        // This machine has no Bluetooth stack: the stand-in simulates the adapter and carries links over loopback.
        using var bluetooth = new SimulatedBluetoothMultiplayer(world);
        BluetoothMultiplayerPlugin.Install(world, bluetooth);
        if (options.NetOverlays) world.Set(new Hullabrig.SessionNet.SessionOverlaySwitches { debug = true, stats = true });

        // Stopping the process (Ctrl+C, a service manager, the smoke test) takes the same road as closing the
        // window, so the game still hears that it quits and saves what it keeps.
        using var stop = new CancellationTokenSource();
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop.Cancel(); });
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => { ctx.Cancel = true; stop.Cancel(); });
        using var onHup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, ctx => { ctx.Cancel = true; stop.Cancel(); });

        try
        {
            if (options.Gallery) WidgetGallery.Build(world);
            else if (options.Controls) ControlsScreen.Build(world);
            else if (options.Screens) ScreensDemo.Build(world);
            else if (options.EndScreens) EndScreensDemo.Build(world);
            else if (options.Viewscreen) ViewscreenDemo.Build(world);
            else if (options.Dolls) DollsDemo.Build(world);
            else if (options.DiceSample == "classic")
                BosunlinkExample.ExampleClassicScene.Build(world, f =>
                {
                    f.verboseLogging = options.VerboseNet;
                    f.useDebugGUI = true;
                });
            else if (options.DiceSample != null)
                BosunlinkExample.ExampleScene.Build(world, f =>
                {
                    f.connectionMode = options.DiceSample == "bluetooth" ? Hullabrig.SessionNet.ConnectionMode.Bluetooth : Hullabrig.SessionNet.ConnectionMode.Wifi;
                    f.verboseLogging = options.VerboseNet;
                    // the sample connects through the overlay's buttons
                    f.useDebugGUI = true;
                    f.useStatsGUI = options.NetOverlays;
                });
            else if (options.Tester is { } tester) TesterScenes.Build(world, tester, options.TesterControl, options.Deterministic);
            else if (options.Board)
            {
                Hullabrig.Board.BoardDevScene.Build(world, options.Deterministic, options.Symbolic);
                // set after the start-up's reset of the debug switches, so they hold in every build
                if (options.Effect != null && world.Get<Hullabrig.DebugTools.DebugInfo>() is { } forced) forced.forceScreenEffect = options.Effect;
                using (world.Enter())
                    if (Hullabrig.DebugTools.DebugInfo.instance is { } debug)
                    {
                        debug.forcePanelEffects = options.PanelEffects;
                        // with a fixed frame time, the effects stop at the same frame on every run
                        if (HoldsPanelEffects(options)) debug.holdPanelEffectsAfter = PanelEffectsHoldSeconds;
                        debug.forceSpecialEvent = options.SpecialEvent;
                    }
            }
            else SceneRoot.Build(world);
            if (options.LanAutoConnect || options.LanHost || options.VerboseNet)
                LanAutoConnect.Add(world, options.LanAutoConnect, options.VerboseNet, options.LanHost);
            if (options.ClubLogin != 0) ClubAutoLogin.Add(world, options.ClubLogin);
            BluetoothDevicePicker.Add(world, bluetooth);
            if (options.Headless)
            {
                if (options.Frames > 0)
                {
                    world.Log.Info($"Running headless for {options.Frames} frames");
                    HeadlessHost.RunForever(world, options.Frames, stop.Token);
                }
                else
                {
                    world.Log.Info("Running headless in real time until stopped");
                    RealTimeHeadless.Run(world, stop.Token);
                }
                world.NotifyQuit();
                world.Log.Info($"Stopped after {world.Clock.frameCount} frames");
                return 0;
            }
            // the viewscreen's scene and the held panel effects are compared picture by picture, so their
            // time must not depend on the machine
            return new DesktopHost(world, options.Frames, stop.Token, options.Multisampling) { fixedFrameTime = options.Viewscreen || HoldsPanelEffects(options) }.Run();
        }
        catch (Exception e)
        {
            world.Log.Error($"Hullabrig stopped on an unexpected error: {e}");
            return 1;
        }
    }
}
