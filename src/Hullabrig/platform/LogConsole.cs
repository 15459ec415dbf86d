using Hullabrig.Platform.Gui;
using Hullabrig.Platform.UI;
using Imgui = Hullabrig.Platform.Gui.Gui;

namespace Hullabrig.Platform;

/// <summary>
/// The on-device log console: it keeps the last lines of its world's log from the moment it exists and,
/// while shown, lists them over the whole screen with a button that hides it again. A device without a
/// terminal has no other way to read its log.
/// </summary>
public sealed class LogConsole : Component, ILogSink
{
    public const string OBJECT_NAME = "LogConsole";
    public const int MaxLines = 40;
    public const string CloseText = "Close console";

    static readonly GuiStyle style = new(14f);
    static readonly GuiStyle warningStyle = new(14f, new Color(1f, 0.8f, 0.3f, 1f));
    static readonly GuiStyle errorStyle = new(14f, new Color(1f, 0.4f, 0.4f, 1f));

    readonly Queue<LogEntry> lines = new();
    Logger? listening;

    public bool visible { get; private set; }

    public IReadOnlyCollection<LogEntry> Lines => lines;

    /// <summary>The world's console, made (hidden) on first use; it outlives scene changes.</summary>
    public static LogConsole Of(World world)
    {
        using var scope = world.Enter();
        var existing = world.FindObject(OBJECT_NAME, includeInactive: true)?.GetComponent<LogConsole>();
        if (existing != null) return existing;
        var obj = world.CreateObject(OBJECT_NAME);
        obj.DontDestroyOnLoad();
        return obj.AddComponent<LogConsole>();
    }

    protected internal override void Awake()
    {
        listening = world.Log;
        listening.AddSink(this);
    }

    protected internal override void OnDestroy() => listening?.RemoveSink(this);

    public void Write(in LogEntry entry)
    {
        lines.Enqueue(entry);
        while (lines.Count > MaxLines) lines.Dequeue();
    }

    public void Show() => visible = true;

    public void Hide() => visible = false;

    protected internal override void OnGUI()
    {
        if (!visible) return;
        var screen = ScreenState.Of(world);
        Imgui.BeginArea(new Rect(0, 0, screen.width, screen.height));
        if (Imgui.Button(CloseText, GuiOption.Height(48))) Hide();
        foreach (var e in lines)
            Imgui.Label(e.Message, e.Level switch { LogLevel.Error => errorStyle, LogLevel.Warning => warningStyle, _ => style });
        Imgui.EndArea();
    }
}
