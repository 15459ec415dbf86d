using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Tests.Platform.UI;

/// <summary>A world with one canvas at the reference size, so screen pixels equal canvas units.</summary>
sealed class UiKit
{
    public readonly World world = new("ui");
    public readonly Canvas canvas;
    public readonly InjectedInput input;
    public readonly LogCapture log = new();

    public UiKit(int screenWidth = 720, int screenHeight = 1280)
    {
        world.Log.AddSink(log);
        ScreenState.Of(world).SetSize(screenWidth, screenHeight);
        canvas = new SceneObject("Canvas", null, world).AddComponent<Canvas>();
        input = EventSystem.Of(world).Inject();
    }

    public RectTransform root => canvas.rectTransform;

    /// <summary>An element with its lower-left corner at (x, y) of the canvas.</summary>
    public RectTransform At(string name, float x, float y, float w, float h, RectTransform? parent = null)
    {
        var rt = UiObjects.Create(name, parent ?? root, w, h);
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        return rt;
    }

    public Image Box(string name, float x, float y, float w, float h, RectTransform? parent = null) => At(name, x, y, w, h, parent).Add<Image>();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Step(1f / 60f);
    }
}
