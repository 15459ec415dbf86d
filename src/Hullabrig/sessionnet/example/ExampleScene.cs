using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.SessionNet;

namespace BosunlinkExample;

/// <summary>
/// The dice game's scene, built in code: a canvas with the status line, the rules and the player plates'
/// container, the listener with its connection text, the front object set up for the sample, and the
/// templates of the player and the game session.
/// </summary>
public static class ExampleScene
{
    public const string PlayerTemplatePath = "BosunlinkExample/Player";
    public const string GameSessionTemplatePath = "BosunlinkExample/GameSession";
    public const string BroadcastIdentifier = "BosunlinkDice";
    public const string Rules = "Everybody rolls a die. The single highest roll scores a point; a shared highest roll scores nothing. First to 3 points wins!";

    static readonly Color Backdrop = new(0.09f, 0.1f, 0.16f, 1f);
    static readonly Color PlateColour = new(0.18f, 0.2f, 0.28f, 1f);
    static readonly Color Ink = new(0.93f, 0.95f, 1f, 1f);
    static readonly Color Dim = new(0.65f, 0.7f, 0.8f, 1f);

    /// <summary>Builds the scene; <paramref name="configure"/> sets the front object's remaining settings before it makes its manager.</summary>
    public static BosunlinkLLAPI Build(World world, Action<BosunlinkLLAPI>? configure = null)
    {
        using var scope = world.Enter();
        world.Templates.Register(PlayerTemplatePath, BuildPlayer);
        world.Templates.Register(GameSessionTemplatePath, BuildGameSession);
        return world.Build(() =>
        {
            var root = BuildCanvas(world);
            var listener = world.CreateObject("ExampleListener").AddComponent<ExampleListenerLLAPI>();
            listener.gameSessionTemplate = GameSessionTemplatePath;
            listener.networkStateField = NetworkStateLabel(root);

            var front = world.CreateObject("BosunlinkLLAPI").AddComponent<BosunlinkLLAPI>();
            front.broadcastIdentifier = BroadcastIdentifier;
            front.playerTemplate = PlayerTemplatePath;
            front.listener = listener;
            front.minPlayers = 2;
            front.maxPlayers = 4;
            configure?.Invoke(front);
            return front;
        });
    }

    /// <summary>The canvas with its backdrop and the plates' container; the delayed-callback service with it.</summary>
    public static RectTransform BuildCanvas(World world)
    {
        if (!Hullabrig.Core.DelayedCallbacks.instance.Alive()) world.CreateObject("DelayedCallbacks").AddComponent<Hullabrig.Core.DelayedCallbacks>();
        var canvas = world.CreateObject(DicePlate.CanvasName).AddComponent<Canvas>();
        var root = canvas.rectTransform;
        var back = UiObjects.Create("Backdrop", root, 0, 0);
        back.Stretch();
        back.Add<Image>().color = Backdrop;
        var container = UiObjects.Create(DicePlate.PlayerContainerName, root, 680, 440);
        // below the developers' overlay, which takes the top left of the screen
        container.anchoredPosition = new Vector2(0, -130);
        var grid = container.Add<GridLayoutGroup>();
        grid.cellSize = new Vector2(320, 200);
        grid.spacing = new Vector2(20, 20);
        return root;
    }

    public static Text NetworkStateLabel(RectTransform root) => Label(root, "NetworkState", new Vector2(0, 580), new Vector2(680, 60), 30, Dim);

    static Text Label(RectTransform parent, string name, Vector2 at, Vector2 size, float fontSize, Color colour)
    {
        var rt = UiObjects.Create(name, parent, size.X, size.Y);
        rt.anchoredPosition = at;
        var t = rt.Add<Text>();
        t.fontSize = fontSize;
        t.alignment = TextAnchor.MiddleCenter;
        t.color = colour;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A player's plate: its colour patch and four texts.</summary>
    public readonly record struct Plate(RectTransform root, Image image, Text name, Text ready, Text roll, Text points);

    public static Plate BuildPlate(SceneObject? parent)
    {
        var root = UiObjects.Create("ExamplePlayer", parent, 320, 200);
        root.Add<Image>().color = PlateColour;
        var patch = UiObjects.Create("Colour", root, 300, 40);
        patch.anchoredPosition = new Vector2(0, 70);
        return new Plate(root, patch.Add<Image>(),
            Label(root, "Name", new Vector2(0, 25), new Vector2(300, 40), 26, Ink),
            Label(root, "Ready", new Vector2(0, -30), new Vector2(300, 40), 26, Ink),
            Label(root, "Roll", new Vector2(0, -20), new Vector2(300, 36), 26, Ink),
            Label(root, "Points", new Vector2(0, -60), new Vector2(300, 36), 26, Ink));
    }

    static SceneObject BuildPlayer(SceneObject? parent)
    {
        var plate = BuildPlate(parent);
        var player = plate.root.Add<ExamplePlayerScriptLLAPI>();
        (player.image, player.nameField, player.readyField, player.rollResultField, player.totalPointsField) = (plate.image, plate.name, plate.ready, plate.roll, plate.points);
        return plate.root.sceneObject;
    }

    /// <summary>The session's object on the canvas, so its texts are drawn with it: the status line and the rules, hidden.</summary>
    public static (RectTransform root, Text state, Text rules) BuildSessionTexts(SceneObject? parent)
    {
        var canvas = parent ?? World.Current!.FindObject(DicePlate.CanvasName);
        var root = UiObjects.Create("ExampleGameSession", canvas, 720, 1280);
        var state = Label(root, "GameState", new Vector2(170, 420), new Vector2(360, 70), 30, Ink);
        var rules = Label(root, "Rules", new Vector2(0, -585), new Vector2(640, 90), 20, Dim);
        rules.wordWrap = true;
        rules.text = Rules;
        rules.sceneObject.SetActive(false);
        return (root, state, rules);
    }

    static SceneObject BuildGameSession(SceneObject? parent)
    {
        var (root, state, rules) = BuildSessionTexts(parent);
        var session = root.Add<ExampleGameSessionLLAPI>();
        session.gameStateField = state;
        session.gameRulesField = rules;
        return root.sceneObject;
    }
}
