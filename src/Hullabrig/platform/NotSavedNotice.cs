using Hullabrig.Platform.Gui;
using Hullabrig.Platform.UI;
using Imgui = Hullabrig.Platform.Gui.Gui;

namespace Hullabrig.Platform;

/// <summary>
/// One line at the foot of the window while the preference store cannot write: the player learns at the
/// start that settings and progress last only until the game closes, not when they are missing next time.
/// </summary>
public sealed class NotSavedNotice : Component
{
    public const string OBJECT_NAME = "NotSavedNotice";
    public const string Text = "Preferences will not be saved:\nthey last until the game closes (the log says why)";

    static readonly GuiStyle style = new(18f, new Color(1f, 0.78f, 0.35f, 1f));

    /// <summary>Adds the notice to a world once; it outlives scene changes.</summary>
    public static NotSavedNotice Show(World world)
    {
        using var scope = world.Enter();
        var existing = world.FindObject(OBJECT_NAME, includeInactive: true)?.GetComponent<NotSavedNotice>();
        if (existing != null) return existing;
        var obj = world.CreateObject(OBJECT_NAME);
        obj.DontDestroyOnLoad();
        return obj.AddComponent<NotSavedNotice>();
    }

    protected internal override void OnGUI()
    {
        var screen = ScreenState.Of(world);
        Imgui.BeginArea(new Rect(0, screen.height - 72f, screen.width, 72f));
        Imgui.BeginHorizontal();
        Imgui.FlexibleSpace();
        Imgui.Label(Text, style);
        Imgui.FlexibleSpace();
        Imgui.EndHorizontal();
        Imgui.EndArea();
    }
}
