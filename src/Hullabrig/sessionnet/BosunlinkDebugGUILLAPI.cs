/*
 * Draws an immediate-mode overlay whose buttons depend on the connection state, read afresh from
 * the network manager on each pass. Awake finds two objects: the front object, which receives the
 * host, join and mode commands, and the manager on this same scene object, which supplies the
 * state and the debug text. OnGUI draws the compact layout and DrawOldGUI the fuller one; both
 * share the tinted cancel button, and without a live manager both draw nothing.
 */
using Hullabrig.Platform;
using Hullabrig.Platform.Gui;
using Hullabrig.Platform.UI;
using Imgui = Hullabrig.Platform.Gui.Gui;

namespace Hullabrig.SessionNet;

/// <summary>
/// The developers' connection overlay over the game: host, join, cancel or disconnect, and the transport
/// manager's debug text. It changes nothing but through the front object's and the manager's own operations.
/// </summary>
public sealed class BosunlinkDebugGUILLAPI : Component
{
    public BosunlinkLLAPI? mess;
    public BosunlinkNetworkManagerBase? networkManager;

    internal static readonly GuiStyle DebugTextStyle = new(20f, Color.yellow);
    static readonly GuiStyle ModeNameStyle = new(32f, Color.cyan);

    protected internal override void Awake()
    {
        // Searched for across the world, while the manager must sit beside this component. Either
        // may be null: without the front object the buttons still appear, but pressing Host, Join
        // or Cancel does nothing.
        mess = world.FindObjectOfType<BosunlinkLLAPI>();
        networkManager = GetComponent<BosunlinkNetworkManagerBase>();
    }

    public string NetworkDebugString() => networkManager?.NetworkDebugString() ?? "";

    /// <summary>
    /// A destroyed component can still be referenced, so a plain null test is not enough; the
    /// layouts go through this property before asking for state.
    /// </summary>
    BosunlinkNetworkManagerBase? Manager => networkManager != null && networkManager.IsAlive ? networkManager : null;

    protected internal override void OnGUI()
    {
        var m = Manager;
        if (m == null) return;
        int w = Screen.width / 6;
        Imgui.Space(100);
        Imgui.BeginVertical();
        // Connected is tested first, then idle; what remains is broadcasting or joining, which
        // offers Cancel. On a screen 1080 wide, w is 180, so Host and Join take 270 each, half the
        // width together.
        if (m.IsConnected()) TintedCancelButton("Disconnect", Color.red, w);
        else if (!m.IsBroadcasting() && !m.IsJoining())
        {
            Imgui.BeginHorizontal();
            if (Imgui.Button("Host", GuiOption.Width(1.5f * w), GuiOption.Height(w))) mess?.StartHosting();
            if (Imgui.Button("Join", GuiOption.Width(1.5f * w), GuiOption.Height(w))) mess?.StartJoining();
            Imgui.EndHorizontal();
        }
        else TintedCancelButton("Cancel", Color.yellow, w);
        Imgui.Label(NetworkDebugString(), DebugTextStyle);
        Imgui.EndVertical();
    }

    /// <summary>"Disconnect" and "Cancel" both cancel through the front object's manager.</summary>
    void TintedCancelButton(string text, Color tint, int w)
    {
        Imgui.color = tint;
        // Goes through the front object's manager, not this component's own field, so the press
        // depends on both links being set.
        if (Imgui.Button(text, GuiOption.Width(2 * w), GuiOption.Height(w))) mess?.networkManager?.Cancel();
        // The tint is shared drawing state: left unreset, it would colour whatever is drawn next.
        Imgui.color = Color.white;
    }

    /// <summary>The fuller layout with the connection modes, automatic connection and the test message; no pass draws it.</summary>
    public void DrawOldGUI()
    {
        var m = Manager;
        if (m == null) return;
        int w = Screen.width / 6;
        Imgui.BeginVertical();
        // Shows Wifi when there is no front object to ask, so the name alone doesn't prove that a
        // mode is set.
        Imgui.Label((mess?.connectionMode ?? ConnectionMode.Wifi).ToString(), ModeNameStyle);
        Imgui.BeginHorizontal();
        if (Imgui.Button("Wifi", GuiOption.Width(w), GuiOption.Height(w / 2f))) mess?.SetConnectionMode(ConnectionMode.Wifi);
        if (Imgui.Button("Bluetooth", GuiOption.Width(w), GuiOption.Height(w / 2f))) mess?.SetConnectionMode(ConnectionMode.Bluetooth);
        if (Imgui.Button("Internet", GuiOption.Width(w), GuiOption.Height(w / 2f))) mess?.SetConnectionMode(ConnectionMode.Internet);
        Imgui.EndHorizontal();
        if (m.IsConnected()) TintedCancelButton("Disconnect", Color.red, w);
        else if (!m.IsBroadcasting() && !m.IsJoining())
        {
            AutoConnectOrHostOrJoin(2 * w, w, 1.5f * w, w, () => mess?.AutoConnect(), () => mess?.StartHosting(), () => mess?.StartJoining());
        }
        else TintedCancelButton("Cancel", Color.yellow, w);
        if (m.IsConnected() && Imgui.Button("Test", GuiOption.Width(2 * w), GuiOption.Height(w))) m.SendTestMessage();
        Imgui.Label(NetworkDebugString(), DebugTextStyle);
        Imgui.EndVertical();
    }

    /// <summary>The row of the fuller overlays: a green "Auto Connect", "... OR ...", and "Host" over "Join".</summary>
    internal static void AutoConnectOrHostOrJoin(float autoWidth, float autoHeight, float width, float height, Action autoConnect, Action host, Action join)
    {
        Imgui.BeginHorizontal();
        Imgui.color = Color.green;
        if (Imgui.Button("Auto Connect", GuiOption.Width(autoWidth), GuiOption.Height(autoHeight))) autoConnect();
        Imgui.color = Color.white;
        Imgui.BeginVertical();
        // The equal flexible spaces above and below keep the label vertically centred beside the
        // tall buttons.
        Imgui.FlexibleSpace();
        Imgui.Label("... OR ...");
        Imgui.FlexibleSpace();
        Imgui.EndVertical();
        Imgui.BeginVertical();
        if (Imgui.Button("Host", GuiOption.Width(width), GuiOption.Height(height))) host();
        if (Imgui.Button("Join", GuiOption.Width(width), GuiOption.Height(height))) join();
        Imgui.EndVertical();
        Imgui.EndHorizontal();
    }
}
