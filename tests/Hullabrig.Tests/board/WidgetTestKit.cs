using System.Numerics;
using Hullabrig.Board;
using Hullabrig.Platform;
using Hullabrig.Platform.Tweening;
using Hullabrig.Platform.UI;

namespace Hullabrig.Tests.Board;

/// <summary>Records every announcement a widget sends upward, and the dial's hint requests.</summary>
sealed class AnnouncementLog : Component, IOnControlStateChanged, IShowDialHint
{
    public readonly List<(int state, bool resetting)> changes = new();
    public int hints;
    public void OnControlStateChanged(Control c) => changes.Add((c.GetControlState(), c.isResetting));
    public void ShowDialHint() => hints++;
    public int[] States => changes.Select(c => c.state).ToArray();
}

/// <summary>A panel that counts the touches its widget passes on.</summary>
sealed class CountingPanel : Panel
{
    public int downs, ups, drags;
    public override void OnPointerDown(PointerEventData e) => downs++;
    public override void OnPointerUp(PointerEventData e) => ups++;
    public override void OnDrag(PointerEventData e) => drags++;
}

/// <summary>
/// A device with one canvas at the reference size (screen pixels are canvas units) and one widget from
/// its template in the middle, on a board and a panel that record what reaches them.
/// </summary>
sealed class WidgetKit
{
    public readonly World world = new("widgets");
    public readonly LogCapture log = new();
    public readonly InjectedInput input;
    public readonly Hullabrig.Board.Board board;
    public readonly CountingPanel panel;
    public readonly AnnouncementLog heard;
    public readonly Control control;

    public WidgetKit(string template)
    {
        world.Log.AddSink(log);
        ScreenState.Of(world).SetSize(720, 1280);
        using var scope = world.Enter();
        var canvas = new SceneObject("Canvas", null, world).AddComponent<Canvas>();
        input = EventSystem.Of(world).Inject();
        var boardRt = UiObjects.Create("Board", canvas.rectTransform, 720, 1280);
        board = boardRt.Add<Hullabrig.Board.Board>();
        var panelRt = UiObjects.Create("Panel", boardRt, 400, 400);
        panel = panelRt.Add<CountingPanel>();
        heard = panelRt.Add<AnnouncementLog>();
        WidgetTemplates.Register(world);
        var widget = world.Instantiate(template, panelRt.sceneObject)!;
        control = widget.GetComponent<Control>()!;
        Step(10);   // first frames and the delayed first display
    }

    public T Widget<T>() where T : Control => (T)control;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Step(1f / 60f);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds * 60f));

    /// <summary>The screen point of a local point of an element of the widget ("" for the widget itself).</summary>
    public Vector2 Screen(string path, Vector2 local = default)
    {
        var o = path.Length == 0 ? control.sceneObject : control.sceneObject.Find(path)!;
        return RectTransformUtility.LocalPointToScreen(o.rectTransform!, local);
    }

    /// <summary>Press, move in steps a frame apart, release: each step is its own frame, as a finger's are.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6, Action? beforeRelease = null)
    {
        input.Press(from);
        Step();
        for (int i = 1; i <= steps; i++)
        {
            input.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
        beforeRelease?.Invoke();
        input.Release(to);
        Step();
    }

    public void Click(Vector2 at)
    {
        input.Press(at);
        Step();
        input.Release(at);
        Step();
    }

    /// <summary>Starts a long flip animation of the board.</summary>
    public void StartReversing()
    {
        using var scope = world.Enter();
        board.reversePanelsTween = Tweens.Float(0, 1, 100f, _ => { });
    }

    public void Fake(int state)
    {
        using var scope = world.Enter();
        control.FakeSetControlState(state);
    }
}
