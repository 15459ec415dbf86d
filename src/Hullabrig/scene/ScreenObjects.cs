using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.Animation;
using Hullabrig.Platform.UI;
using Hullabrig.UI;
using Hullabrig.Visuals;

namespace Hullabrig.Scene;

/// <summary>
/// The screens of the main scene: the canvas "Screen" with one object per screen state (the
/// intermission and game over made from their templates, every other one a screen with its name as a
/// title for now), the shared backgrounds, the starfield and the full-screen overlay
/// with its transition clip; and, on the director's object, the screen state machine, the fader and the
/// back-key watcher, all wired to the director.
/// </summary>
public static class ScreenObjects
{
    /// <summary>Seconds of the play transition; the connection starts at its middle.</summary>
    public const float PlayTransitionSeconds = 1f;
    /// <summary>Seconds of the team-up clip; the intermission comes in at its middle, under the white.</summary>
    public const float TeamUpSeconds = 2f;
    /// <summary>Seconds of the game-over clip; the game-over screen comes in at its middle, under the flash.</summary>
    public const float GameOverTransitionSeconds = 2f;

    static readonly Color Sky = new(0.055f, 0.08f, 0.14f, 1f);
    static readonly Color TitleSky = new(0.07f, 0.1f, 0.2f, 1f);
    static readonly Color Ink = new(0.91f, 0.93f, 1f, 1f);
    static readonly Color Night = new(0f, 0f, 0.08f, 1f);
    static readonly Color Blast = new(1f, 0.45f, 0.1f, 1f);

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
        var title = Screen<TitleScreen>(root, "Title", heading: false);
        TitleObjects.BuildTitle(title);
        director.titleScreen = title;
        ConnectionModeTemplates.AddTo(title.GetComponent<RectTransform>()!);
        machine.titleScreen = title.sceneObject;
        var about = Screen<AboutScreen>(root, "About", heading: false);
        SideScreenTemplates.BuildAbout(about);
        machine.aboutScreen = about.sceneObject;
        var credits = Screen<CreditsScreen>(root, "Credits", heading: false);
        SideScreenTemplates.BuildCredits(credits, title.ambientBackgroundSound);
        machine.creditsScreen = credits.sceneObject;
        machine.howToPlayScreen = Screen<ContentScreen>(root, "How to play").sceneObject;
        var moreGames = Screen<MoreGamesScreen>(root, "More games", heading: false);
        SideScreenTemplates.BuildMoreGames(moreGames);
        machine.moreGamesScreen = moreGames.sceneObject;
        var upgrades = Screen<UpgradesScreen>(root, "Options", heading: false);
        OptionsTemplates.Build(upgrades);
        director.upgradesScreen = upgrades;
        machine.upgradesScreen = upgrades.sceneObject;
        var vortex = Screen<VortexScreen>(root, "Vortex", heading: false);
        TitleObjects.BuildVortex(vortex);
        director.vortexScreen = vortex;
        machine.vortexScreen = vortex.sceneObject;
        director.defaultWaitingRoomScreen = WaitingRoomTemplates.Create(root, "Waiting room");
        director.specialWaitingRoomScreen = WaitingRoomTemplates.Create(root, "Special waiting room");
        machine.waitingRoomScreen = director.defaultWaitingRoomScreen.sceneObject;
        var intermission = EndScreen<IntermissionScreen>(root, EndScreenTemplates.IntermissionScreenPath);
        director.intermissionScreen = intermission;
        machine.intermissionScreen = intermission.sceneObject;
        // the game screen has a board, an instruction display and a timer: its template builds them
        var game = GameScreenTemplates.Create(world, root.sceneObject)!;
        director.gameScreen = game;
        machine.gameScreen = game.sceneObject;
        machine.gameOverScreen = EndScreen<GameOverScreen>(root, EndScreenTemplates.GameOverScreenPath).sceneObject;
        var login = Screen<HelmwardClubLoginScreen>(root, "Club login", heading: false);
        ClubTemplates.BuildLogin(login);
        director.helmwardClubLoginScreen = login;
        machine.helmwardClubLoginScreen = login.sceneObject;
        machine.loginFailureScreen = Screen<ContentScreen>(root, "Login failed").sceneObject;
        machine.loginSuccessScreen = Screen<ContentScreen>(root, "Logged in").sceneObject;
        var home = Screen<HelmwardClubHomeScreen>(root, "Club home", heading: false);
        ClubTemplates.BuildHome(home);
        machine.helmwardClubHomeScreen = home.sceneObject;
        var settings = Screen<SettingsScreen>(root, "Settings", heading: false);
        Learning.WordlarkSettingsTemplates.BuildInto(settings);
        machine.settingsScreen = settings.sceneObject;
        var practice = Screen<PracticeScreen>(root, "Practice", heading: false);
        Learning.WordlarkPracticeTemplates.BuildInto(practice);
        machine.practiceScreen = practice.sceneObject;
        var top = UiObjects.Create("SharedTopScreen", root, 0, 0);
        top.Stretch();
        machine.sharedTopScreen = top.sceneObject;
        director.viewscreen = world.Instantiate(ViewscreenTemplates.VIEWSCREEN_PATH, top.sceneObject)?.GetComponent<Viewscreen>();

        director.overlay = Overlay(root);
        return director;
    }

    /// <summary>A full-screen screen object, with its name as its title unless it draws its own.</summary>
    static T Screen<T>(RectTransform parent, string name, bool heading = true) where T : ScreenBase, new()
    {
        var rt = UiObjects.Create(name.Replace(" ", "") + "Screen", parent, 0, 0);
        rt.Stretch();
        rt.Add<CanvasGroup>();
        var screen = rt.Add<T>();
        if (!heading) return screen;
        var title = UiObjects.Create("Heading", rt, 640, 120);
        title.anchorMin = title.anchorMax = new Vector2(0.5f, 0.62f);
        Labels.Add(title, name, 88, Ink);
        return screen;
    }

    /// <summary>The intermission or game-over screen, made from its template.</summary>
    static T EndScreen<T>(RectTransform parent, string path) where T : ScreenBase =>
        parent.world.Templates.Instantiate(path, parent.sceneObject)?.GetComponent<T>()
        ?? throw new InvalidOperationException(path + " is not registered or holds no " + typeof(T).Name);

    static RectTransform Backdrop(RectTransform parent, string name, Color colour)
    {
        var rt = UiObjects.Create(name, parent, 0, 0);
        rt.Stretch();
        var image = rt.Add<Image>();
        image.color = colour;
        image.raycastTarget = false;
        return rt;
    }

    /// <summary>
    /// The overlay over every screen and its clips: the play transition darkens to night and clears
    /// (the connection starts at its middle); team-up and game over cover the screen and clear, calling
    /// the director at their middle and at their end.
    /// </summary>
    static Image Overlay(RectTransform parent)
    {
        var rt = UiObjects.Create("Overlay", parent, 0, 0);
        rt.Stretch();
        rt.SetAsLastSibling();
        var image = rt.Add<Image>();
        image.color = Color.clear;
        var player = rt.Add<AnimationPlayer>();
        rt.Add<AnimationCallback>();
        var play = CoverClip(image, Director.PlayTransitionClip, PlayTransitionSeconds, Night);
        play.AddTrigger(PlayTransitionSeconds, nameof(AnimationCallback.DeactivateObject));
        player.AddClip(play);
        var teamUp = CoverClip(image, Director.TeamUpClip, TeamUpSeconds, Color.white);
        teamUp.AddTrigger(TeamUpSeconds, nameof(AnimationCallback.FinishedCallback));
        player.AddClip(teamUp);
        var gameOver = CoverClip(image, Director.GameOverTransitionClip, GameOverTransitionSeconds, Blast);
        gameOver.AddTrigger(GameOverTransitionSeconds, nameof(AnimationCallback.FinishedCallback));
        player.AddClip(gameOver);
        return image;
    }

    /// <summary>A clip that covers the screen with the colour by its middle, where it calls the trigger point, and clears again.</summary>
    static AnimationClip CoverClip(Image image, string name, float seconds, Color colour)
    {
        float half = seconds / 2f;
        var clip = new AnimationClip(name, seconds, sample: t =>
        {
            float cover = t < half ? t / half : (seconds - t) / half;
            image.color = new Color(colour.r, colour.g, colour.b, Math.Clamp(cover, 0f, 1f));
        });
        clip.AddTrigger(half, nameof(AnimationCallback.TriggerCallback));
        return clip;
    }
}
