using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.Animation;
using Hullabrig.Platform.UI;
using Hullabrig.UI;

namespace Hullabrig.Scene;

/// <summary>
/// The screens of the main scene: the canvas "Screen" with one object per screen state (each a screen
/// with its name as a title for now), the shared backgrounds, the starfield and the full-screen overlay
/// with its transition clip; and, on the director's object, the screen state machine, the fader and the
/// back-key watcher, all wired to the director.
/// </summary>
public static class ScreenObjects
{
    /// <summary>Seconds of the play transition; the connection starts at its middle.</summary>
    public const float PlayTransitionSeconds = 1f;

    static readonly Color Sky = new(0.055f, 0.08f, 0.14f, 1f);
    static readonly Color TitleSky = new(0.07f, 0.1f, 0.2f, 1f);
    static readonly Color Ink = new(0.91f, 0.93f, 1f, 1f);
    static readonly Color Night = new(0f, 0f, 0.08f, 1f);

    /// <summary>Builds the screens and puts the director's companions on <paramref name="directorObject"/>; call inside a build.</summary>
    public static Director Build(World world, SceneObject directorObject)
    {
        var machine = directorObject.AddComponent<DirectorStateMachine>();
        var director = directorObject.AddComponent<Director>();
        directorObject.AddComponent<ScreenFader>();
        directorObject.AddComponent<AndroidHardwareButtons>().director = director;

        var canvas = world.CreateObject(Director.ScreensObjectName).AddComponent<Canvas>();
        var root = canvas.rectTransform;
        machine.backgroundCanvas = Backdrop(root, "BackgroundCanvas", TitleSky).sceneObject;
        machine.sharedBackground = Backdrop(root, "SharedBackground", Sky).sceneObject;
        director.fullStarfield = Starfields.Build(root, "FullStarfield", 7, 60).sceneObject;

        machine.loadingScreen = Screen<LoadingScreen>(root, "Loading").sceneObject;
        var title = Screen<TitleScreen>(root, "Title");
        title.showStarfield = true;
        var titleBackground = UiObjects.Create("Background", title.GetComponent<RectTransform>()!, 0, 0);
        titleBackground.Stretch();
        titleBackground.SetAsFirstSibling();
        title.background = titleBackground.Add<Image>();
        title.background.color = Color.clear;
        title.background.raycastTarget = false;
        director.titleScreen = title;
        ConnectionModeTemplates.AddTo(title.GetComponent<RectTransform>()!);
        machine.titleScreen = title.sceneObject;
        machine.aboutScreen = Screen<AboutScreen>(root, "About").sceneObject;
        machine.creditsScreen = Screen<CreditsScreen>(root, "Credits").sceneObject;
        machine.howToPlayScreen = Screen<ContentScreen>(root, "How to play").sceneObject;
        machine.moreGamesScreen = Screen<MoreGamesScreen>(root, "More games").sceneObject;
        var upgrades = Screen<UpgradesScreen>(root, "Options");
        director.upgradesScreen = upgrades;
        machine.upgradesScreen = upgrades.sceneObject;
        var vortex = Screen<VortexScreen>(root, "Vortex");
        director.vortexScreen = vortex;
        machine.vortexScreen = vortex.sceneObject;
        director.defaultWaitingRoomScreen = WaitingRoomTemplates.Create(root, "Waiting room");
        director.specialWaitingRoomScreen = WaitingRoomTemplates.Create(root, "Special waiting room");
        machine.waitingRoomScreen = director.defaultWaitingRoomScreen.sceneObject;
        var intermission = Screen<IntermissionScreen>(root, "Intermission");
        director.intermissionScreen = intermission;
        machine.intermissionScreen = intermission.sceneObject;
        // the game screen has a board, an instruction display and a timer: its template builds them
        var game = GameScreenTemplates.Create(world, root.sceneObject)!;
        director.gameScreen = game;
        machine.gameScreen = game.sceneObject;
        machine.gameOverScreen = Screen<GameOverScreen>(root, "Game over").sceneObject;
        var login = Screen<HelmwardClubLoginScreen>(root, "Club login");
        director.helmwardClubLoginScreen = login;
        machine.helmwardClubLoginScreen = login.sceneObject;
        machine.loginFailureScreen = Screen<ContentScreen>(root, "Login failed").sceneObject;
        machine.loginSuccessScreen = Screen<ContentScreen>(root, "Logged in").sceneObject;
        machine.helmwardClubHomeScreen = Screen<HelmwardClubHomeScreen>(root, "Club home").sceneObject;
        machine.settingsScreen = Screen<SettingsScreen>(root, "Settings").sceneObject;
        machine.practiceScreen = Screen<PracticeScreen>(root, "Practice").sceneObject;
        var top = UiObjects.Create("SharedTopScreen", root, 0, 0);
        top.Stretch();
        machine.sharedTopScreen = top.sceneObject;

        director.overlay = Overlay(root);
        return director;
    }

    /// <summary>A full-screen screen object with its name as its title.</summary>
    static T Screen<T>(RectTransform parent, string name) where T : ScreenBase, new()
    {
        var rt = UiObjects.Create(name.Replace(" ", "") + "Screen", parent, 0, 0);
        rt.Stretch();
        rt.Add<CanvasGroup>();
        var screen = rt.Add<T>();
        var heading = UiObjects.Create("Heading", rt, 640, 120);
        heading.anchorMin = heading.anchorMax = new Vector2(0.5f, 0.62f);
        Labels.Add(heading, name, 88, Ink);
        return screen;
    }

    static RectTransform Backdrop(RectTransform parent, string name, Color colour)
    {
        var rt = UiObjects.Create(name, parent, 0, 0);
        rt.Stretch();
        var image = rt.Add<Image>();
        image.color = colour;
        image.raycastTarget = false;
        return rt;
    }

    /// <summary>The overlay over every screen: the play transition darkens to night and clears, starting the connection at its middle.</summary>
    static Image Overlay(RectTransform parent)
    {
        var rt = UiObjects.Create("Overlay", parent, 0, 0);
        rt.Stretch();
        rt.SetAsLastSibling();
        var image = rt.Add<Image>();
        image.color = Color.clear;
        var player = rt.Add<AnimationPlayer>();
        rt.Add<AnimationCallback>();
        float half = PlayTransitionSeconds / 2f;
        var clip = new AnimationClip(Director.PlayTransitionClip, PlayTransitionSeconds, sample: t =>
        {
            float cover = t < half ? t / half : (PlayTransitionSeconds - t) / half;
            image.color = new Color(Night.r, Night.g, Night.b, Math.Clamp(cover, 0f, 1f));
        });
        clip.AddTrigger(half, nameof(AnimationCallback.TriggerCallback));
        clip.AddTrigger(PlayTransitionSeconds, nameof(AnimationCallback.DeactivateObject));
        player.AddClip(clip);
        return image;
    }
}
