/*
 * Draws the older lobby variant's debug overlay and builds its status text. OnGUI picks one of
 * three button sets from the manager's state and passes clicks to the Bosunlink object, then
 * prints what NetworkDebugString reads from the manager and its two discovery components. It keeps
 * no state beyond the two references that Awake looks up.
 */
using System.Text;
using Hullabrig.Platform;
using Hullabrig.Platform.Gui;
using Imgui = Hullabrig.Platform.Gui.Gui;

namespace Hullabrig.SessionNet;

/// <summary>The older variant's developers' overlay: automatic connection, host, join, cancel or disconnect, and the status text.</summary>
public sealed class BosunlinkDebugGUI : Component
{
    public Bosunlink? mess;
    public BosunlinkNetworkManager? networkManager;

    static readonly GuiStyle StatusStyle = new(20f, Color.yellow);

    protected internal override void Awake()
    {
        // Searched for in the whole world, whereas the manager must sit on the same object as this
        // overlay.
        mess = world.FindObjectOfType<Bosunlink>();
        networkManager = GetComponent<BosunlinkNetworkManager>();
    }

    protected internal override void OnGUI()
    {
        var m = networkManager;
        if (m == null || !m.IsAlive) return;
        Imgui.BeginVertical();
        // The connection is tested first, so a connected host sees Disconnect even while it is
        // still broadcasting.
        if (m.IsClientConnected())
        {
            Imgui.color = Color.red;
            if (Imgui.Button("Disconnect", GuiOption.Width(200), GuiOption.Height(100))) mess?.Cancel();
        }
        else if (!m.IsBroadcasting() && !m.IsJoining())
        {
            BosunlinkDebugGUILLAPI.AutoConnectOrHostOrJoin(200, 120, 150, 60, () => mess?.AutoConnect(), () => mess?.StartHosting(), () => mess?.StartJoining());
        }
        else
        {
            Imgui.color = Color.yellow;
            if (Imgui.Button("Cancel", GuiOption.Width(200), GuiOption.Height(100))) mess?.Cancel();
        }
        // The colour is shared drawing state, so it goes back to white before the label and
        // whatever is drawn next.
        Imgui.color = Color.white;
        Imgui.EndVertical();
        Imgui.Label(NetworkDebugString(), StatusStyle);
    }

    public string NetworkDebugString()
    {
        var m = networkManager;
        if (m == null) return "";
        var server = new StringBuilder("[SERVER]\n");
        // Discovery also runs a game server, so serverActive alone would report hosting too early;
        // at least one server player is required as well.
        if (m.serverActive && m.NumServerPlayers() >= 1)
        {
            server.Append("Hosting at ").Append(UdpTransportSettings.For(world).localAddress?.ToString() ?? "127.0.0.1").Append('\n');
            server.AppendFormat("Players Ready = {0}/{1}", m.NumReadyPlayers(), m.NumPlayers()).Append('\n');
        }
        if (m.discoveryServer is { isServer: true } ds) server.Append("Broadcasting: ").Append(ds.broadcastDataObject.ToLogString()).Append('\n');
        var client = new StringBuilder("[CLIENT]\n");
        // A host is also connected as a client, to itself, and is shown as localClient instead of
        // an address.
        if (m.IsClientConnected()) client.Append("Connected to server: ").Append(m.serverActive ? "localClient" : m.networkAddress).Append('\n');
        if (m.discoveryClient is { isClient: true } dc)
        {
            client.Append("Discovered servers =");
            foreach (var s in dc.discoveredServers.Values)
            {
                client.Append("\n- ");
                // Compares peer ids, since the device's own beacon may be among those heard.
                if (s.peerId == m.peerId) client.Append("(me) ");
                client.Append(s.ipAddress).Append(" : ").Append(s.ToLogString());
            }
            client.Append('\n').Append("Received broadcasts =");
            foreach (var line in dc.receivedBroadcastLog) client.Append('\n').Append(line);
            client.Append('\n');
        }
        return server + "\n" + client;
    }
}
