using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Desktop;

/// <summary>
/// A still screen with a switch, a slider and a dial from their templates, for a window test that operates
/// them with real mouse drags. Every announced change is logged as "controls: NAME = STATE". Positions are
/// widget centres in reference units from the top-left corner.
/// </summary>
public static class ControlsScreen
{
    public const string ChangeLinePrefix = "controls: ";
    public static readonly Vector2 SwitchCentre = new(360, 300);
    public static readonly Vector2 SliderCentre = new(360, 600);
    public static readonly Vector2 DialCentre = new(360, 950);

    sealed class ChangeLog : Component, IOnControlStateChanged
    {
        public void OnControlStateChanged(Control c) =>
            world.Log.Info($"{ChangeLinePrefix}{c.sceneObject.name} = {c.GetControlState()}");
    }

    public static void Build(World world)
    {
        using var scope = world.Enter();
        WidgetTemplates.Register(world);
        var canvas = new SceneObject("Controls", null, world).AddComponent<Canvas>();
        var root = canvas.rectTransform;
        var bg = UiObjects.Create("Background", root, 0, 0);
        bg.Stretch();
        bg.Add<Image>().color = new Color(0.07f, 0.09f, 0.15f, 1f);
        root.Add<ChangeLog>();
        Place(world, root, "Widgets/SwitchH", SwitchCentre);
        Place(world, root, "Widgets/SliderH", SliderCentre);
        Place(world, root, "Widgets/Dial", DialCentre);
    }

    static void Place(World world, RectTransform root, string template, Vector2 centreFromTopLeft)
    {
        var o = world.Instantiate(template, root.sceneObject);
        if (o?.rectTransform is not { } rt) return;
        rt.anchoredPosition = new Vector2(centreFromTopLeft.X - ScreenState.DefaultWidth / 2f, ScreenState.DefaultHeight / 2f - centreFromTopLeft.Y);
    }
}
