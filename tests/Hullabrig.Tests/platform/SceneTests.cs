/*
 * Covers the scene tree of a world: messages sent up through ancestors, lookups by path, type and
 * name, templates, separation between worlds, and scene unloading. Each test builds a small tree
 * in a fresh world from TestWorlds.Make and asserts on what it finds there. PingReceiver records
 * deliveries in a list shared by the receivers, which exposes their order, while Preset records
 * what its field held when Awake ran.
 */
using Hullabrig.Platform;

namespace Hullabrig.Tests.Platform;

public interface IOnPing { void OnPing(string from); }

public class SceneTests
{
    sealed class PingReceiver : Component, IOnPing
    {
        /// <summary>
        /// Has to be assigned before a ping arrives; the test points the receivers at one list
        /// after building the tree.
        /// </summary>
        public List<string> got = null!;
        public string id = "";
        public void OnPing(string from) => got.Add(id + "<-" + from);
    }

    sealed class Preset : Component
    {
        public int value;
        /// <summary>
        /// Stays -1 until Awake runs, so a missed Awake cannot be mistaken for a value of 0.
        /// </summary>
        public int seenAtAwake = -1;
        protected internal override void Awake() => seenAtAwake = value;
    }

    [Fact]
    public void UpwardMessagesReachSelfThenAncestorsNearestFirst()
    {
        var (w, _) = TestWorlds.Make();
        var got = new List<string>();
        var root = w.CreateObject("root");
        var mid = new SceneObject("mid", root);
        var leaf = new SceneObject("leaf", mid);
        root.AddComponent<PingReceiver>().id = "root";
        mid.AddComponent<PingReceiver>().id = "mid-a";
        mid.AddComponent<PingReceiver>().id = "mid-b";
        leaf.AddComponent<PingReceiver>().id = "leaf";
        foreach (var r in w.FindObjectsOfType<PingReceiver>()) r.got = got;

        leaf.SendUpwards<IOnPing>(h => h.OnPing("leaf"));
        // The leaf answers first, then both receivers on mid in the order they were added, then
        // root.
        Assert.Equal(new[] { "leaf<-leaf", "mid-a<-leaf", "mid-b<-leaf", "root<-leaf" }, got);

        var lonely = w.CreateObject("lonely");
        lonely.SendUpwards<IOnPing>(h => h.OnPing("lonely")); // no receiver is fine
        Assert.Equal(4, got.Count);
    }

    [Fact]
    public void LookupsByPathTypeNameAndAncestor()
    {
        var (w, _) = TestWorlds.Make();
        var root = w.CreateObject("Board");
        var panel = new SceneObject("Panel", root);
        var label = new SceneObject("Label", panel);
        var p = label.AddComponent<Preset>();
        Assert.Same(label, root.Find("Panel/Label"));
        Assert.Null(root.Find("Panel/Missing"));
        Assert.Same(p, root.GetComponentInChildren<Preset>());
        Assert.Same(label, w.FindObject("Label"));
        // No receiver has been added yet; once root has one, the search from label climbs past
        // panel to reach it.
        Assert.Null(panel.GetComponentInParent<PingReceiver>());
        var rec = root.AddComponent<PingReceiver>();
        Assert.Same(rec, label.GetComponentInParent<PingReceiver>());
        // Only panel is switched off, yet label's component disappears from the default search,
        // because an inactive ancestor hides what is below it.
        panel.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Preset>());
        Assert.Same(p, root.GetComponentInChildren<Preset>(includeInactive: true));
    }

    [Fact]
    public void TemplatesPresetFieldsBeforeCreationAndMissingOnesAreLogged()
    {
        var (w, log) = TestWorlds.Make();
        w.Templates.Register("Panels/Test", parent =>
        {
            var o = new SceneObject("Test", parent);
            o.AddComponent<Preset>().value = 42;
            return o;
        });
        var made = w.Instantiate("Panels/Test");
        // The factory sets value after AddComponent returns, so seeing 42 in Awake means Awake is
        // held back until the template is built. Run at once, it would have seen 0.
        Assert.Equal(42, made!.GetComponent<Preset>()!.seenAtAwake);
        Assert.NotSame(made, w.Instantiate("Panels/Test"));

        Assert.Null(w.Instantiate("Panels/Nope"));
        Assert.True(log.Contains("Template not found: \"Panels/Nope\"", LogLevel.Error));
    }

    [Fact]
    public void SingletonsAndClocksArePerWorld()
    {
        var (a, _) = TestWorlds.Make("a");
        var (b, _) = TestWorlds.Make("b");
        // The value is stored under its type, so asking the other world for a string would find it
        // if the store were shared.
        a.Set("a's value");
        Assert.Null(b.Get<string>());
        a.Step(0.5f);
        Assert.Equal(0f, b.Clock.time);
        using (b.Enter()) Assert.Same(b, World.Current);
        // Disposing the Enter scope restores the earlier current world, here none.
        Assert.Null(World.Current);
    }

    [Fact]
    public void UnloadSceneKeepsPersistentObjects()
    {
        var (w, _) = TestWorlds.Make();
        var kept = w.CreateObject("kept");
        kept.DontDestroyOnLoad();
        var gone = w.CreateObject("gone");
        w.UnloadScene();
        // Liveness is checked after a step, so the test does not depend on objects going at the
        // moment of the unload.
        w.Step(0.1f);
        Assert.True(kept.IsAlive);
        Assert.False(gone.IsAlive);
        Assert.Equal(new[] { kept }, w.Roots);
    }
}
