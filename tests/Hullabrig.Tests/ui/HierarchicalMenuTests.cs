/*
 * Checks how HierarchicalMenu moves between a root page and nested pages, by sliding or by fading.
 * Kit builds a fresh world with a canvas, three pages of 720 by 1280 and a TestMenu, so the tests
 * share no state. A test gives the menu an order, checks what must hold at once, then calls Step
 * to run the transition and checks where it ended. Depth, current page and change count move with
 * the order itself, while positions, alpha and hiding follow over the next second of stepped time.
 */
using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.Tests.Platform;
using Hullabrig.UI;

namespace Hullabrig.Tests.UI;

/// <summary>
/// Counts the change notices. One is already counted when Kit hands the menu out, because the setup
/// raises the first.
/// </summary>
sealed class TestMenu : HierarchicalMenu
{
    public int changes;
    protected internal override void Start() => SetupMenu();
    protected override void OnMenuChanged() => changes++;
}

public class HierarchicalMenuTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so 8 steps add up to exactly 1 s and the end
    /// positions can be compared without a tolerance.
    /// </summary>
    const float Dt = 0.125f;

    sealed class Kit
    {
        public readonly World world;
        public readonly TestMenu menu;
        public readonly SceneObject root, sub, deeper;
        public readonly Recorder rootCalls;

        public Kit()
        {
            (world, _) = TestWorlds.Make("menus");
            // Stays entered until the constructor returns, so the objects made below and the first
            // step fall inside it.
            using var scope = world.Enter();
            var canvas = world.CreateObject("Canvas").AddComponent<Canvas>();
            var container = UiObjects.Create("Menu", canvas.rectTransform, 720, 1280);
            root = Page(container, "Root");
            sub = Page(container, "Sub");
            deeper = Page(container, "Deeper");
            rootCalls = root.AddComponent<Recorder>();
            menu = container.sceneObject.AddComponent<TestMenu>();
            menu.rootMenu = root;
            // Runs Start and with it SetupMenu, which is why rootMenu is assigned before this.
            // Afterwards the root is the one active page.
            Step();
        }

        static SceneObject Page(RectTransform container, string name)
        {
            var rt = UiObjects.Create(name, container, 720, 1280);
            rt.Add<CanvasGroup>();
            return rt.sceneObject;
        }

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) world.Step(Dt);
        }

        public Vector2 At(SceneObject page) => page.GetComponent<RectTransform>()!.anchoredPosition;
    }

    [Fact]
    public void Forward_and_back_slide_the_pages_and_the_leaving_page_is_hidden_at_the_end()
    {
        var k = new Kit();
        Assert.True(k.root.ActiveSelf);
        Assert.False(k.sub.ActiveSelf || k.deeper.ActiveSelf);
        Assert.True(k.menu.IsAtRoot());
        Assert.Equal(1, k.menu.changes);

        k.menu.GoToSubMenu(k.sub);
        // The new page starts one page width to the right and already counts as current before a
        // frame has run.
        Assert.Equal(new Vector2(720, 0), k.At(k.sub));
        Assert.False(k.menu.IsAtRoot());
        k.Step(8);
        Assert.Equal(Vector2.Zero, k.At(k.sub));
        Assert.Equal(new Vector2(-720, 0), k.At(k.root));
        Assert.False(k.root.ActiveSelf);

        k.menu.GoToPreviousMenu();
        Assert.True(k.menu.IsAtRoot());
        Assert.Equal(new Vector2(-720, 0), k.At(k.root));   // back comes in from the left
        Assert.True(k.root.ActiveSelf && k.sub.ActiveSelf);
        k.Step(4);
        // Half way through the second. The range leaves the easing curve open and demands only a
        // place between centre and edge.
        Assert.InRange(k.At(k.sub).X, 1f, 719f);            // and the page leaves to the right
        k.Step(4);
        Assert.Equal(new Vector2(720, 0), k.At(k.sub));
        Assert.False(k.sub.ActiveSelf);
        Assert.Equal(Vector2.Zero, k.At(k.root));
        // Setup, forward and back make 3; the end of a slide adds no change of its own.
        Assert.Equal(3, k.menu.changes);
    }

    [Fact]
    public void Back_during_a_forward_slide_turns_both_pages_round_at_once()
    {
        var k = new Kit();
        k.menu.GoToSubMenu(k.sub);
        k.Step(2);
        Assert.InRange(k.At(k.root).X, -719f, -1f);
        // Drops what was recorded during setup and the start of the slide, so the list below holds
        // only what going back causes.
        k.rootCalls.calls.Clear();

        k.menu.GoToPreviousMenu();
        // the root page's slide-out is stopped, which hides it, and its slide-in shows it again at once
        Assert.Equal(new[] { "r.OnDisable", "r.OnEnable" }, k.rootCalls.calls);
        Assert.Equal(new Vector2(-720, 0), k.At(k.root));
        Assert.Equal(Vector2.Zero, k.At(k.sub));            // the arriving page jumps to the centre and leaves
        k.Step(8);
        Assert.True(k.root.ActiveSelf);
        Assert.False(k.sub.ActiveSelf);
        Assert.Equal(Vector2.Zero, k.At(k.root));
        Assert.Equal(new Vector2(720, 0), k.At(k.sub));
    }

    [Fact]
    public void Two_levels_deep_two_backs_reach_the_root_and_a_third_does_nothing()
    {
        var k = new Kit();
        k.menu.GoToSubMenu(k.sub);
        k.Step(8);
        k.menu.GoToSubMenu(k.deeper);
        k.Step(8);
        // Depth counts the root too: 1 + 2 pages = 3.
        Assert.Equal(3, k.menu.Depth);
        k.menu.GoToPreviousMenu();
        k.Step(8);
        k.menu.GoToPreviousMenu();
        k.Step(8);
        Assert.Same(k.root, k.menu.CurrentMenu);
        int changes = k.menu.changes;
        k.menu.GoToPreviousMenu();
        Assert.Equal(changes, k.menu.changes);
        Assert.Equal(1, k.menu.Depth);
        Assert.True(k.root.ActiveSelf);
        Assert.False(k.sub.ActiveSelf || k.deeper.ActiveSelf);
    }

    [Fact]
    public void The_fade_transition_fades_pages_and_drops_the_leaving_page_below_when_going_to_the_root()
    {
        var k = new Kit();
        k.menu.FadeToMenu(k.root, k.sub);
        // The page waits 720 below the centre, a distance equal to its width and not to its height
        // of 1280.
        Assert.Equal(new Vector2(0, -720), k.At(k.sub));
        Assert.Equal(1f, k.root.GetComponent<CanvasGroup>()!.alpha);
        k.Step(8);
        Assert.False(k.root.ActiveSelf);
        Assert.Equal(0f, k.root.GetComponent<CanvasGroup>()!.alpha);
        Assert.Equal(Vector2.Zero, k.At(k.sub));

        k.menu.FadeToMenu(k.sub, k.root);
        // The arriving root starts transparent, and the leaving page ends at the same spot below
        // from which it came in.
        Assert.Equal(0f, k.root.GetComponent<CanvasGroup>()!.alpha);
        k.Step(8);
        Assert.Equal(new Vector2(0, -720), k.At(k.sub));
        Assert.False(k.sub.ActiveSelf);
        Assert.Equal(1f, k.root.GetComponent<CanvasGroup>()!.alpha);
    }
}
