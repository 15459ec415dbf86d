using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.Tweening;
using Hullabrig.Platform.UI;

namespace Hullabrig.UI;

/// <summary>
/// A stacked menu: the container's direct children are pages, one visible when no transition runs. Going
/// into a page slides the current one out to the left and the new one in from the right; going back slides
/// the other way. The stack holds the path from the root page to the visible page.
/// </summary>
public class HierarchicalMenu : Component
{
    public const float TransitionDuration = 1f;

    protected Stack<SceneObject> menuStack = new();
    protected Tween? fromTween;
    protected Tween? toTween;
    /// <summary>The root page, a direct child of the container.</summary>
    public SceneObject? rootMenu;

    /// <summary>The page on top of the stack (visible, or arriving).</summary>
    public SceneObject? CurrentMenu => menuStack.Count > 0 ? menuStack.Peek() : null;
    public int Depth => menuStack.Count;

    /// <summary>Shows only the root page and starts the stack there; each menu calls it at its first frame.</summary>
    protected void SetupMenu()
    {
        foreach (var child in sceneObject.Children.ToArray())
            child.SetActive(child == rootMenu);
        menuStack = new Stack<SceneObject>();
        if (rootMenu != null) menuStack.Push(rootMenu);
        OnMenuChanged();
    }

    public void GoToSubMenu(SceneObject menu)
    {
        var from = CurrentMenu;
        menuStack.Push(menu);
        if (from != null) SlideToMenu(from, menu, forwards: true);
        OnMenuChanged();
    }

    public virtual void GoToPreviousMenu()
    {
        if (IsAtRoot()) return;
        var from = menuStack.Pop();
        var to = menuStack.Peek();
        SlideToMenu(from, to, forwards: false);
        OnMenuChanged();
    }

    public bool IsAtRoot() => menuStack.Count < 2;

    /// <summary>Called after every change of the visible page and after <see cref="SetupMenu"/>.</summary>
    protected virtual void OnMenuChanged() { }

    public void SlideToMenu(SceneObject fromMenu, SceneObject toMenu, bool forwards)
    {
        float w = ScreenBase.ReferenceResolutionOf(fromMenu).X;
        var start = new Vector2(forwards ? w : -w, 0f);
        var end = new Vector2(forwards ? -w : w, 0f);
        Replace(ref fromTween, () => SlideMenuOut(fromMenu, end));
        Replace(ref toTween, () => SlideMenuIn(toMenu, start));
    }

    /// <summary>The other transition: the root page fades in while a page slides down; any other page rises from below while the old one fades.</summary>
    public void FadeToMenu(SceneObject fromMenu, SceneObject toMenu)
    {
        float w = ScreenBase.ReferenceResolutionOf(sceneObject).X;
        bool toRoot = toMenu == rootMenu;
        Replace(ref fromTween, () => toRoot ? SlideMenuOut(fromMenu, new Vector2(0f, -w)) : FadeMenuOut(fromMenu));
        Replace(ref toTween, () => toRoot ? FadeMenuIn(toMenu) : SlideMenuIn(toMenu, new Vector2(0f, -w)));
    }

    // A stopped tween is killed without being completed; the out-tweens still deactivate their page then,
    // which is what makes a quick back during a forward slide work.
    static void Replace(ref Tween? slot, Func<Tween?> start)
    {
        slot?.Kill();
        slot = start();
    }

    public Tween? SlideMenuOut(SceneObject menu, Vector2 endPosition)
    {
        menu.SetActive(true);
        var rt = menu.GetComponent<RectTransform>();
        if (rt == null) return null;
        rt.anchoredPosition = Vector2.Zero;
        return Tweens.Move(rt, endPosition, TransitionDuration).SetEase(Ease.OutExpo).OnKill(() => menu.SetActive(false));
    }

    public Tween? SlideMenuIn(SceneObject menu, Vector2 startPosition)
    {
        menu.SetActive(true);
        var rt = menu.GetComponent<RectTransform>();
        if (rt == null) return null;
        rt.anchoredPosition = startPosition;
        return Tweens.Move(rt, Vector2.Zero, TransitionDuration).SetEase(Ease.OutExpo);
    }

    public Tween? FadeMenuOut(SceneObject menu)
    {
        menu.SetActive(true);
        var group = menu.GetComponent<CanvasGroup>();
        if (group == null) return null;
        group.alpha = 1f;
        return Tweens.Fade(group, 0f, TransitionDuration).SetEase(Ease.OutExpo).OnKill(() => menu.SetActive(false));
    }

    public Tween? FadeMenuIn(SceneObject menu)
    {
        menu.SetActive(true);
        var group = menu.GetComponent<CanvasGroup>();
        if (group == null) return null;
        group.alpha = 0f;
        return Tweens.Fade(group, 1f, TransitionDuration).SetEase(Ease.OutExpo);
    }
}
