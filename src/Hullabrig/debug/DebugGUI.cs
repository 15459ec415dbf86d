using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.Gui;
using Hullabrig.Platform.UI;
using Hullabrig.SessionNet;
using Imgui = Hullabrig.Platform.Gui.Gui;

namespace Hullabrig.DebugTools;

/// <summary>
/// A column of immediate-mode buttons at the right edge of a Debug build's screen: "Test" starts a game on
/// this device alone, and the host also gets buttons that win or lose the level and force the local
/// instruction's outcome. The debug switches disable it in every other build.
/// </summary>
public sealed class DebugGUI : Component
{
    public const string TestText = "Test";
    public const float ButtonWidth = 200f, ButtonHeight = 60f;
    /// <summary>How long after the local game starts the game is told to begin.</summary>
    public const float StartDelay = 0.1f;

    public BosunlinkLLAPI? cm;

    public static readonly (string text, Action<LevelSession> run)[] HostButtons =
    {
        ("Win Level", ls => ls.WinLevel()), ("Lose Level", ls => ls.LoseLevel()),
        ("Success", ls => ls.ForceSuccess()), ("Fail", ls => ls.ForceFailure()),
    };

    protected internal override void Start() => cm = BosunlinkLLAPI.instance;

    protected internal override void OnGUI()
    {
        var screen = ScreenState.Of(world);
        Imgui.BeginHorizontal();
        Imgui.Space(screen.width - ButtonWidth);
        Imgui.BeginVertical();
        if (Imgui.Button(TestText, GuiOption.Width(ButtonWidth), GuiOption.Height(ButtonHeight))) TestLocallyForDebugging();
        if (cm.Alive() && cm!.IsHost())
            foreach (var (text, run) in HostButtons)
                if (Imgui.Button(text, GuiOption.Width(ButtonWidth), GuiOption.Height(ButtonHeight)) && GameSession.instance?.levelSession is { } ls) run(ls);
        Imgui.EndVertical();
        Imgui.EndHorizontal();
    }

    public void TestLocallyForDebugging()
    {
        if (DebugInfo.instance is { } d) d.skipBeamUp = true;
        cm?.StartLocalGameForDebugging();
        Invoke(nameof(TriggerStartGame), TriggerStartGame, StartDelay);
    }

    /// <summary>Tells the front object's listener that the game starts, with the lobby's players.</summary>
    public void TriggerStartGame()
    {
        if (!cm.Alive()) return;
        cm!.listener?.OnStartGame(cm.Players());
    }
}
