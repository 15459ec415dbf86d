using System.Collections;
using System.Numerics;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>
/// Moves its content slowly upwards after a short pause, until the content's end is in view, and holds
/// still while a finger or the mouse button is down. Every showing starts again from the top.
/// </summary>
public sealed class AutoScroll : Component
{
    public float initialDelay = 1f;
    public float scrollSpeed = 20f;
    RectTransform? rectTransform;
    float limit;

    /// <summary>How far up the content may go; known once the scroll has begun.</summary>
    public float Limit => limit;

    protected internal override void Awake() => rectTransform = GetComponent<RectTransform>();

    protected internal override void OnEnable()
    {
        if (rectTransform == null) return;
        rectTransform.anchoredPosition = Vector2.Zero;
        StartRoutine(Scroll());
    }

    IEnumerator Scroll()
    {
        yield return new WaitForSeconds(initialDelay);
        var rt = rectTransform!;
        limit = rt.sizeDelta.Y - LayoutUtils.ScreenSize(this).Y;
        var events = EventSystem.Of(world);
        while (true)
        {
            var p = rt.anchoredPosition;
            if (!events.pointerDown && p.Y < limit) rt.anchoredPosition = new Vector2(p.X, p.Y + scrollSpeed * Time.deltaTime);
            yield return null;
        }
    }
}

/// <summary>
/// Sizes the scrolling content to end just below its last element: first very tall so the layout can
/// place everything, then, half a second later, to the last element's depth.
/// </summary>
public sealed class GameOverAutoSize : Component
{
    public const float EXTRA_LARGE_HEIGHT = 6000f;
    public RectTransform? finalElement;
    RectTransform? rectTransform;

    protected internal override void Awake() => rectTransform = GetComponent<RectTransform>();

    protected internal override void OnEnable()
    {
        if (rectTransform == null) return;
        rectTransform.sizeDelta = new Vector2(0f, EXTRA_LARGE_HEIGHT);
        Invoke(nameof(Refresh), Refresh, 0.5f);
    }

    public void Refresh()
    {
        if (rectTransform == null || finalElement == null) return;
        rectTransform.sizeDelta = new Vector2(0f, MathF.Abs(finalElement.anchoredPosition.Y) + finalElement.sizeDelta.Y);
    }
}
