using Hullabrig.Platform;

namespace Hullabrig.SessionNet;

/// <summary>
/// Keeps a device without a window in a lobby. Sits beside its Wi-Fi manager and, once the manager has been
/// out of every lobby and search for a short pause (a join that never got through, a lobby its host
/// cancelled, a host that left), searches again. A lobby that could not be reached is left out of the next
/// searches for a while, so a stale or forged beacon does not draw the device into the same dead address
/// at once.
/// </summary>
public sealed class LanLobbyKeeper : Component
{
    /// <summary>
    /// How long the manager must have been idle before a new search. Longer than the manager's own idle
    /// moments (between electing itself and opening its lobby, between giving up hosting and searching again).
    /// </summary>
    public const float RetryPause = 2f;
    /// <summary>How long a lobby that could not be reached is not joined again.</summary>
    public const float UnreachableHostSkipSeconds = 30f;

    /// <summary>How to search again: the way the first search was started; null asks the manager directly.</summary>
    public Action? search;

    BosunlinkNetworkManager_Lan? manager;
    float idleSince = -1f;

    protected internal override void Start() => manager = GetComponent<BosunlinkNetworkManager_Lan>();

    protected internal override void Update()
    {
        var m = manager;
        if (m == null || !m.IsAlive) return;
        if (m.IsConnected() || m.IsJoining() || m.IsBroadcasting())
        {
            idleSince = -1f;
            return;
        }
        if (idleSince < 0f) idleSince = Time.time;
        if (Time.time - idleSince < RetryPause) return;
        idleSince = -1f;
        if (m.unreachedHost.Length > 0)
        {
            m.SkipHost(m.unreachedHost, UnreachableHostSkipSeconds);
            m.unreachedHost = "";
        }
        Log.Info("LAN lobby: in no lobby; searching again");
        if (search != null) search();
        else m.AutoConnect();
    }
}
