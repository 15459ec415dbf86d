/*
 * Supplies the helpers other tests use to observe a world: a component and a renderer that write
 * to call lists, and a factory pairing a world with a log capture. Giving the recorder and the
 * renderer the same list puts callbacks and rendering in one sequence, so a test can assert their
 * order.
 */
using Hullabrig.Platform;

namespace Hullabrig.Tests.Platform;

/// <summary>A component that writes every callback it gets into a shared list.</summary>
public class Recorder : Component
{
    /// <summary>
    /// Replace this with a common list to interleave several recorders; tag then tells their
    /// entries apart.
    /// </summary>
    public List<string> calls = new();
    public string tag = "r";

    void Note(string what) => calls.Add(tag + "." + what);

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnGUI() => Note("OnGUI");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationFocus(bool hasFocus) => Note("Focus:" + hasFocus);
    protected internal override void OnApplicationPause(bool paused) => Note("Pause:" + paused);
    protected internal override void OnApplicationQuit() => Note("Quit");
}

public sealed class TestRenderer : IRenderer
{
    public readonly List<string> calls;
    public TestRenderer(List<string> calls) { this.calls = calls; }

    public void Render(World world)
    {
        // Noted before the GUI pass, so "render" precedes the OnGUI entries that the pass causes.
        calls.Add("render");
        world.RunGuiPass();
    }
}

public static class TestWorlds
{
    public static (World world, LogCapture log) Make(string name = "test")
    {
        var w = new World(name);
        var log = new LogCapture();
        w.Log.AddSink(log);
        return (w, log);
    }
}
