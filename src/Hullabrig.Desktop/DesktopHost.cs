using Hullabrig.Platform;
using Raylib_cs;

namespace Hullabrig.Desktop;

/// <summary>
/// Runs one world in a Raylib window: real elapsed time at 60 frames per second, the window's focus,
/// minimise and close turned into the application's focus, pause and quit notifications.
/// </summary>
public sealed class DesktopHost
{
    public const int TargetFps = 60;

    /// <summary>
    /// The longest frame the world is told about. A dragged window or a slow disk can stall the loop for
    /// seconds; passing that on would fire every timer and expire every countdown at once.
    /// </summary>
    public const float MaxFrameTime = 0.1f;

    public const string Title = "Hullabrig";

    /// <summary>Printed once the first frame is on screen; the smoke test waits for it before its screenshot.</summary>
    public const string FirstFrameLine = "first frame drawn";

    /// <summary>The preference that keeps multisampled drawing on (1, the default) or off (0).</summary>
    public const string MultisamplingPreference = "window.multisampling";

    readonly World world;
    readonly int frameLimit;
    readonly CancellationToken stop;
    readonly bool multisampling;
    /// <summary>Every frame advances the game by exactly 1/60 s, however long it took (a scene whose pictures are compared).</summary>
    public bool fixedFrameTime;

    /// <param name="multisampling">On or off for this run; null follows the preference.</param>
    public DesktopHost(World world, int frameLimit, CancellationToken stop, bool? multisampling = null)
    {
        this.world = world;
        this.frameLimit = frameLimit;
        this.stop = stop;
        this.multisampling = multisampling ?? world.Prefs.GetInt(MultisamplingPreference, 1) != 0;
    }

    public int Run()
    {
        // Raylib aborts the whole process when it cannot reach a display, so say why before trying.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            world.Log.Error("No display to open a window on (DISPLAY is not set); run with --headless to play without one");
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // multisampling smooths the edges of turned panels; a software renderer pays dearly for it
        Raylib.SetConfigFlags(multisampling ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        var (width, height) = PortraitView.InitialWindowSize(0);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            world.Log.Error("The window could not be opened (no usable OpenGL on this display?)");
            return 1;
        }
        FitToMonitor();
        Raylib.SetWindowMinSize(PortraitView.ReferenceWidth / 4, PortraitView.ReferenceHeight / 4);
        Raylib.SetTargetFPS(TargetFps);
        // Escape is the game's back key, not a way out of it.
        Raylib.SetExitKey(KeyboardKey.Null);

        var renderer = new RaylibRenderer(world);
        world.Renderer = renderer;
        var keyboard = DesktopKeyboard.Of(world);
        SensorKeys.Install(world, keyboard);

        bool focused = true, minimised = false;
        int frames = 0;
        while (!Raylib.WindowShouldClose() && !stop.IsCancellationRequested)
        {
            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused) { focused = nowFocused; world.NotifyFocus(focused); }
            bool nowMinimised = Raylib.IsWindowMinimized();
            if (nowMinimised != minimised) { minimised = nowMinimised; world.NotifyPause(minimised); }

            float dt = fixedFrameTime ? HeadlessHost.FrameTime : MathF.Min(Raylib.GetFrameTime(), MaxFrameTime);
            Raylib.BeginDrawing();
            keyboard.NextFrame();
            if (BackKeyPressed(keyboard, b => Raylib.IsMouseButtonPressed(b))) DeviceBackKey.Of(world).Press();
            world.Step(dt);
            Raylib.EndDrawing();
            if (ApplicationState.Of(world).quitRequested) break;

            frames++;
            if (frames == 1) world.Log.Info(FirstFrameLine);
            if (frameLimit > 0 && frames >= frameLimit) break;
        }

        world.NotifyQuit();
        world.Renderer = null;
        renderer.Dispose();
        Raylib.CloseWindow();
        world.Log.Info($"Window closed after {frames} frames");
        return 0;
    }

    /// <summary>
    /// The device's back key on the desktop: Escape, or the mouse's back button (the thumb button X11
    /// reports as button 8, which the window library calls the side button; some mice report the back one).
    /// </summary>
    public static bool BackKeyPressed(IKeyboardFrame keyboard, Func<MouseButton, bool> mousePressed) =>
        keyboard.Pressed(KeyboardKey.Escape) || mousePressed(MouseButton.Side) || mousePressed(MouseButton.Back);

    /// <summary>Shrinks the first window on a small screen so the whole portrait view stays visible.</summary>
    static void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int monitorHeight = Raylib.GetMonitorHeight(monitor);
        int monitorWidth = Raylib.GetMonitorWidth(monitor);
        var (width, height) = PortraitView.InitialWindowSize(monitorHeight);
        if (width == Raylib.GetScreenWidth() && height == Raylib.GetScreenHeight()) return;
        Raylib.SetWindowSize(width, height);
        if (monitorWidth > 0 && monitorHeight > 0)
            Raylib.SetWindowPosition(Math.Max(0, (monitorWidth - width) / 2), Math.Max(0, (monitorHeight - height) / 2));
    }
}
