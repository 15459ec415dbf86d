using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.DebugTools;
using Hullabrig.Learning;
using Hullabrig.Online;
using Hullabrig.Platform;
using Hullabrig.SessionNet;
using Hullabrig.UI;

namespace Hullabrig.Scene;

/// <summary>
/// The composition root: builds a device's long-lived scene objects and registers every object template
/// under its resource path. Both hosts and the multi-device tests start a world through here.
/// </summary>
public static class SceneRoot
{
    /// <summary>Builds the scene of <paramref name="world"/>.</summary>
    public static void Build(World world)
    {
        using var scope = world.Enter();
        // Device services outlive scene reloads.
        if (!DelayedCallbacks.instance.Alive()) DelayedCallbacks.Create(world);
        ControlLibrary.Create(world);
        LevelProgression.Create(world, LevelProgression.DEFAULT_OBJECT_NAME);
        LevelProgression.Create(world, LevelProgression.DEBUG_OBJECT_NAME);
        RegisterTemplates(world);
        BuildScene(world);
    }

    /// <summary>
    /// Builds the scene's long-lived objects: the game singleton with its club client, the session layer's
    /// front object, the director with its screens, the language-learning singleton and the debug switches. A reload of the
    /// scene unloads them and builds them again; only the device services above survive it.
    /// </summary>
    public static void BuildScene(World world)
    {
        using var scope = world.Enter();
        world.Build(() =>
        {
            var game = world.CreateObject(Game.ObjectName);
            game.AddComponent<Game>();
            // the club's "no connection" alert opens as a dialog
            game.AddComponent<HelmwardClub>().showAlertWithButton = (message, button) => DialogBoxManager.ShowAlertWithButton(message, button);
            game.AddComponent<BuildConfig>();
            game.AddComponent<Visuals.SkinAssetBundleLoader>();
            var front = world.CreateObject("BosunlinkLLAPI").AddComponent<BosunlinkLLAPI>();
            front.listener = front.sceneObject.AddComponent<Protocol.HullabrigNetworkListener>();
            front.playerTemplate = Protocol.HullabrigNetworkListener.PLAYER_TEMPLATE;
            var overlays = SessionOverlaySwitches.For(world);
            front.useDebugGUI = overlays.debug;
            front.useStatsGUI = overlays.stats;
            ScreenObjects.Build(world, world.CreateObject("Director"));
            BuildDialogs(world);
            var wordlark = world.CreateObject("WordlarkGame");
            wordlark.AddComponent<WordlarkGame>();
            wordlark.AddComponent<WordlarkAudioManager>();
            var debug = world.CreateObject("DebugInfo");
            debug.AddComponent<DebugGUI>();
            debug.AddComponent<DebugInfo>();
            DebugPanelTemplates.Build(world);
            world.CreateObject("DeviceMovements").AddComponent<DeviceMovements>();
            return game;
        });
    }

    /// <summary>The dialog box manager and the canvas its dialogs open on, above every other canvas.</summary>
    static void BuildDialogs(World world)
    {
        var canvas = world.CreateObject("DialogCanvas").AddComponent<Platform.UI.Canvas>();
        canvas.sortingOrder = DialogCanvasOrder;
        var manager = world.CreateObject("DialogBoxManager").AddComponent<DialogBoxManager>();
        manager.canvasRoot = canvas.rectTransform;
    }

    public const int DialogCanvasOrder = 100;

    /// <summary>Unloads the scene and builds it anew, as a scene reload does.</summary>
    public static void ReloadScene(World world)
    {
        using var scope = world.Enter();
        world.UnloadScene();
        BuildScene(world);
    }

    /// <summary>Registers the object templates of every subsystem.</summary>
    public static void RegisterTemplates(World world)
    {
        Protocol.HullabrigNetworkListener.RegisterTemplates(world);
        WidgetTemplates.Register(world);
        PanelTemplates.Register(world);
        Hullabrig.Visuals.PanelEffectTemplates.Register(world);
        DialogTemplates.Register(world);
        OptionsTemplates.Register(world);
        EndScreenTemplates.Register(world);
        SignalDisruptionOverlay.Register(world);
        Visuals.ViewscreenTemplates.Register(world);
        Visuals.DollParts.RegisterTemplates(world);
        GameScreenTemplates.Register(world);
        DebugPanelTemplates.Register(world);
        ClubTemplates.Register(world);
        WordlarkPracticeTemplates.Register(world);
        WordlarkSettingsTemplates.Register(world);
    }
}
