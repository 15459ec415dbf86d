/*
 * Gives the board tests a device screen to work on and a simulated finger to operate it.
 * BoardScreen sets up canvas, board and injected input in a given world; a test then calls Show to
 * construct a board, and Step or Operate to run it. PanelOperator turns a wanted control state
 * into presses and drags, running a frame after each action so that the widget can react.
 * PanelChangesToLevel sits on the canvas above the board, notes each change it is told of and
 * passes it to the running level session, if there is one.
 */
using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Tests.Board;

/// <summary>What the game screen does with a panel's change: hand it to the level session.</summary>
sealed class PanelChangesToLevel : Component, IOnControlPanelStateChanged
{
    public readonly List<(int id, int state, bool resetting)> heard = new();

    public void OnControlPanelStateChanged(Panel panel)
    {
        // Noted before it is passed on, so tests can read the change even when no game session
        // exists.
        heard.Add((panel.specs!.globalControlId, panel.control!.GetControlState(), panel.control.isResetting));
        GameSession.instance?.levelSession?.OnControlStateChanged(panel.specs.globalControlId, panel.control.GetControlState(), panel.control.isResetting);
    }
}

/// <summary>
/// A board from its template on a device's screen (a 720 x 720 square at the bottom of a 720 x 1280
/// canvas, screen pixels = canvas units), with pointer input and helpers that operate a panel's widget
/// with the pointer the way a player would.
/// </summary>
sealed class BoardScreen
{
    public readonly World world;
    public readonly InjectedInput input;
    public readonly Hullabrig.Board.Board board;
    public readonly PanelChangesToLevel changes;

    public BoardScreen(World world)
    {
        this.world = world;
        ScreenState.Of(world).SetSize(720, 1280);
        using var scope = world.Enter();
        // Several screens may share a world, and the templates are registered there just once.
        if (!world.Templates.Has(PanelTemplates.BOARD_PATH))
        {
            WidgetTemplates.Register(world);
            PanelTemplates.Register(world);
        }
        var canvas = new SceneObject("GameScreen", null, world).AddComponent<Canvas>();
        changes = canvas.sceneObject.AddComponent<PanelChangesToLevel>();
        var area = UiObjects.Create("BoardArea", canvas.rectTransform, 720, 720);
        area.anchorMin = area.anchorMax = new Vector2(0.5f, 0f);
        area.pivot = new Vector2(0.5f, 0f);
        board = world.Instantiate(PanelTemplates.BOARD_PATH, area.sceneObject)!.GetComponent<Hullabrig.Board.Board>()!;
        input = EventSystem.Of(world).Inject();
    }

    public void Show(BoardData data, int mods = 0, float amount = 0f)
    {
        using var scope = world.Enter();
        // Layout runs first so that the board area has its computed size when the board is
        // constructed.
        UiSystem.Of(world).Layout();
        // Reuses the world's control library if one exists, and creates it otherwise.
        board.ConstructBoard(data, new PanelConstructor(ControlLibrary.Find() ?? ControlLibrary.Create(world)), mods, amount);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Step(1f / 60f);
    }

    public void Operate(Panel panel, int target, Action frame) => PanelOperator.Operate(input, panel, target, frame);
}

/// <summary>Operates a panel's widget with the pointer the way a player would.</summary>
static class PanelOperator
{
    /// <summary>
    /// With no local point given, this is the object's own origin, its pivot.
    /// </summary>
    static Vector2 Screen(SceneObject o, Vector2 local = default) => RectTransformUtility.LocalPointToScreen(o.rectTransform!, local);

    /// <summary>The pointer actions that bring the widget to a state; <paramref name="frame"/> runs one frame between them.</summary>
    public static void Operate(InjectedInput input, Panel panel, int target, Action frame)
    {
        // The panel must already have its control.
        var c = panel.control!;
        var w = c.sceneObject;
        // Press and release fall in separate frames; within a single frame the widget might never
        // see the button held.
        void Tap(Vector2 p) { input.Press(p); frame(); input.Release(p); frame(); }
        // The path needs at least one point, the one pressed; the release happens wherever the
        // last move left the pointer.
        void Drag(params Vector2[] path)
        {
            input.Press(path[0]);
            frame();
            for (int i = 1; i < path.Length; i++) { input.MoveTo(path[i]); frame(); }
            input.Release();
            frame();
        }
        switch (c)
        {
            case PushButtonControl:
                // A push button is simply tapped, whatever the target.
                Tap(Screen(w));
                break;
            case ToggleButtonControl or SwitchControl:
                // A tap flips these controls, so tapping one already at its target would move it
                // away.
                if (c.GetControlState() != target) Tap(Screen(w));
                break;
            case NumberButtonGroupControl:
                // Finds the button by name, so target 3 taps "Button3"; a target without a button
                // fails here.
                Tap(Screen(w.Find("Button" + target)!));
                break;
            case TextButtonsControl:
                Tap(Screen(w.Find("TextButton" + target)!));
                break;
            case SliderControl s:
            {
                var from = Screen(s.thumb!.sceneObject);
                // Adds the distance between the current and target numbers to the thumb's own
                // position, so a thumb drawn beside its number keeps that offset.
                var to = from + Screen(s.numbers[target]!.sceneObject) - Screen(s.numbers[s.GetControlState()]!.sceneObject);
                // Dividing by 6 over seven points includes both ends: the press lands on the thumb
                // and the last move on the target.
                Drag(Enumerable.Range(0, 7).Select(i => Vector2.Lerp(from, to, i / 6f)).ToArray());
                break;
            }
            case DialControl d:
            {
                // Starts at the current number's angle, not the target's, because the drag has to
                // take hold where the dial now points.
                float a0 = d.GetAngleFromPosition(d.numbers[d.GetControlState()]!.localPosition);
                float a1 = d.GetAngleFromPosition(d.numbers[target]!.localPosition);
                Drag(Enumerable.Range(0, 13).Select(i =>
                {
                    // Steps evenly from a0 to a1 in degrees, then converts to radians. From 90 to
                    // -90 the seventh of the 13 points is at 0, so the pointer goes round over the
                    // top instead of cutting across the middle.
                    float a = (a0 + (a1 - a0) * i / 12f) * MathF.PI / 180f;
                    // Angle 0 is straight up and positive angles turn to the left: 90 gives (-40,
                    // 0). The radius of 40 keeps the pointer off the centre, where an angle has no
                    // meaning.
                    return Screen(w, new Vector2(-MathF.Sin(a), MathF.Cos(a)) * 40f);
                }).ToArray());
                break;
            }
        }
    }
}
