/*
 * Draws a text overlay of network statistics. Each OnGUI pass calls StatsString, which picks a
 * text by connection mode; only the Wi-Fi mode reads live figures, through StatsString_Lan. That
 * method writes either a host report, with totals and a block per connection, or a client report
 * on its one connection, and both end with AppendMessages. The two share the buffer sb, which
 * StatsString_Lan clears before anything is appended. A missing manager yields a short waiting
 * text.
 */
using System.Text;
using Hullabrig.Board;
using Hullabrig.Platform;
using Imgui = Hullabrig.Platform.Gui.Gui;

namespace Hullabrig.SessionNet;

/// <summary>
/// The developers' traffic overlay: the lobby transport's packets, queues, losses and per-message counts,
/// rebuilt in one reused buffer on every GUI pass.
/// </summary>
public sealed class BosunlinkStatsGUILLAPI : Component
{
    public BosunlinkLLAPI? mess;
    public BosunlinkNetworkManagerBase? networkManager;
    public StringBuilder sb = new();

    protected internal override void Awake()
    {
        mess = world.FindObjectOfType<BosunlinkLLAPI>();
        networkManager = GetComponent<BosunlinkNetworkManagerBase>();
    }

    protected internal override void OnGUI() => Imgui.Label(StatsString(), BosunlinkDebugGUILLAPI.DebugTextStyle);

    /// <summary>
    /// With no mess found the mode counts as Wifi, so the LAN text or one of its waiting notes
    /// still appears.
    /// </summary>
    public string StatsString() => (mess?.connectionMode ?? ConnectionMode.Wifi) switch
    {
        ConnectionMode.Wifi => StatsString_Lan(),
        ConnectionMode.Bluetooth => "no bluetooth stats yet :(",
        ConnectionMode.Internet => "no internet stats yet :(",
        _ => "",
    };

    public string StatsString_Lan()
    {
        MyStringUtils.Clear(sb);
        // Stays null when the manager is missing, no longer alive or uses another messaging class;
        // the host report is then skipped even on a host.
        var lan = networkManager != null && networkManager.IsAlive ? networkManager.messaging as BosunlinkMessaging_Lan : null;
        if (mess?.IsHost() == true && lan != null)
        {
            var server = lan.ServerStatistics;
            // Without server statistics the totals are all zero: both header lines still print,
            // and the loop skips each connection.
            var totals = server?.Totals ?? default;
            sb.AppendFormat("IN: packets {0} Q {1} drop {2}", totals.packetsIn, totals.incomingQueue, totals.packetsDropped).Append('\n');
            sb.AppendFormat("OUT: messages {0} Q {1}", totals.packetsOut, totals.outgoingQueue).Append('\n');
            foreach (int id in lan.Connections())
            {
                if (server == null || !server.TryGetConnection(id, out var c)) continue;
                sb.AppendFormat("- conn: last msg {0:f2} error {1}", c.secondsSinceLastMessage, c.lastError).Append('\n');
                sb.AppendFormat("IN: packets {0} loss {1}", c.packetsIn, c.packetsLost).Append('\n');
                sb.AppendFormat("OUT: msgs {0} packet loss {1} overflow {2}", c.packetsOut, c.packetLossPercent, c.overflowLossPercent).Append('\n');
            }
            AppendMessages(lan.serverMessageStatistics);
            return sb.ToString();
        }
        if (networkManager == null || !networkManager.IsAlive || networkManager.messaging == null) return "Not initialized yet";
        var client = lan?.ClientStatistics;
        if (client == null || !client.TryGetConnection(lan!.client!.ConnectionId, out var conn) || !lan.client.IsConnected) return "no client yet";
        var t = client.Totals;
        sb.AppendFormat("RTT: {0}", conn.roundTripMs).Append('\n');
        sb.AppendFormat("conn: last msg {0:f2} error {1}", conn.secondsSinceLastMessage, conn.lastError).Append('\n');
        // Queue lengths come from the client's totals, packet and loss figures from its
        // connection.
        sb.AppendFormat("IN: packets {0} Q {1} loss {2}", conn.packetsIn, t.incomingQueue, conn.packetsLost).Append('\n');
        sb.AppendFormat("OUT: msgs {0} Q {1} packet loss {2}", conn.packetsOut, t.outgoingQueue, conn.packetLossPercent).Append('\n');
        AppendMessages(lan.clientMessageStatistics);
        return sb.ToString();
    }

    void AppendMessages(SortedDictionary<short, (int count, long bytes)> messages)
    {
        sb.Append("== messages ==").Append('\n');
        // The dictionary is sorted by id, so rows keep ascending order between passes.
        foreach (var (id, (count, bytes)) in messages) sb.AppendFormat("msg {0} count {1} bytes {2}", id, count, bytes).Append('\n');
    }
}
