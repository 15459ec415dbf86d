/*
 * Assembles the dice game's objects for the older lobby variant. Build registers the two templates
 * under their paths, then creates the canvas, the listener and the front object, and returns the
 * front. BuildPlayer and BuildGameSession are handed over as the builders for those paths; each
 * takes its texts from ExampleScene and attaches this variant's component to them.
 */
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.SessionNet;

namespace BosunlinkExample;

/// <summary>The dice game's scene on the older lobby variant: the same canvas and plates, its own templates, listener and front object.</summary>
public static class ExampleClassicScene
{
    public const string PlayerTemplatePath = "BosunlinkExample/ClassicPlayer";
    public const string GameSessionTemplatePath = "BosunlinkExample/ClassicGameSession";

    public static Bosunlink Build(World world, Action<Bosunlink>? configure = null)
    {
        // The scope lasts until Build returns, so it covers the registrations as well as the
        // building.
        using var scope = world.Enter();
        BosunlinkNetworkManager.RegisterTemplate(world);
        world.Templates.Register(PlayerTemplatePath, BuildPlayer);
        world.Templates.Register(GameSessionTemplatePath, BuildGameSession);
        return world.Build(() =>
        {
            var root = ExampleScene.BuildCanvas(world);
            var listener = world.CreateObject("ExampleListener").AddComponent<ExampleListener>();
            listener.gameSessionTemplate = GameSessionTemplatePath;
            listener.networkStateField = ExampleScene.NetworkStateLabel(root);
            var front = world.CreateObject("Bosunlink").AddComponent<Bosunlink>();
            // The suffix keeps this variant's broadcasts apart from those that use the plain
            // identifier.
            front.broadcastIdentifier = ExampleScene.BroadcastIdentifier + "Classic";
            front.playerTemplate = PlayerTemplatePath;
            front.listener = listener;
            // Runs after the defaults are set, so a caller can replace the identifier, the
            // template or the listener.
            configure?.Invoke(front);
            return front;
        });
    }

    static SceneObject BuildPlayer(SceneObject? parent)
    {
        var plate = ExampleScene.BuildPlate(parent);
        var player = plate.root.Add<ExamplePlayerScript>();
        (player.image, player.nameField, player.readyField, player.rollResultField, player.totalPointsField) = (plate.image, plate.name, plate.ready, plate.roll, plate.points);
        return plate.root.sceneObject;
    }

    static SceneObject BuildGameSession(SceneObject? parent)
    {
        var (root, state, rules) = ExampleScene.BuildSessionTexts(parent);
        var session = root.Add<ExampleGameSession>();
        session.gameStateField = state;
        session.gameRulesField = rules;
        return root.sceneObject;
    }
}
