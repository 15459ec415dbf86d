using Hullabrig.Platform;
using Hullabrig.SessionNet;
using Hullabrig.UI;

namespace Hullabrig.Desktop;

/// <summary>
/// For a windowless device: starts the Wi-Fi search once the session layer's manager is up (the start-up
/// replaces the first manager almost at once, so it waits for one that has lived a moment), and reports every
/// change of the lobby as one line, which is what a script or a test watching the process reads.
/// </summary>
public sealed class LanAutoConnect : Component
{
    const float SettleSeconds = 1f;
    /// <summary>How long to wait for the session layer to make its Wi-Fi manager before making one here.</summary>
    const float ManagerGraceSeconds = 3f;

    public bool autoConnect;
    /// <summary>Host a lobby at once, as the title's host choice does, instead of searching first.</summary>
    public bool host;
    public bool verbose;

    BosunlinkNetworkManagerBase? manager;
    float managerSeen;
    bool connectAsked;
    string lastReport = "";

    public static void Add(World world, bool autoConnect, bool verbose, bool host = false)
    {
        using var scope = world.Enter();
        var o = world.CreateObject("LanAutoConnect");
        o.DontDestroyOnLoad();
        var c = o.AddComponent<LanAutoConnect>();
        c.autoConnect = autoConnect;
        c.verbose = verbose;
        c.host = host;
    }

    protected override void Update()
    {
        var current = BosunlinkNetworkManagerBase.singleton;
        if (!current.Alive())
        {
            manager = null;
            if ((autoConnect || host) && Time.time >= ManagerGraceSeconds && world.FindObjectOfType<BosunlinkNetworkManagerBase>() == null)
            {
                Log.Warning("LAN lobby: the session layer made no Wi-Fi manager; making one");
                BosunlinkNetworkManager_Lan.Create(world, m => m.verboseLogging = verbose);
            }
            return;
        }
        if (current != manager)
        {
            manager = current;
            managerSeen = Time.time;
            connectAsked = false;
            if (verbose) manager!.verboseLogging = true;
        }
        if (host && !connectAsked && Time.time - managerSeen >= SettleSeconds)
        {
            // once: a host alone has nobody to lose, and a second lobby would be a different test
            connectAsked = true;
            Log.Info("LAN lobby: hosting at once");
            if (Director.instance is { } director) director.OnTitleScreenHost();
            else manager!.StartHosting();
        }
        else if (autoConnect && !connectAsked && Time.time - managerSeen >= SettleSeconds)
        {
            connectAsked = true;
            Log.Info("LAN lobby: searching");
            Search();
            // The switch keeps the device in a lobby: whenever it falls out of one, it searches again, the same way.
            manager!.sceneObject.AddComponent<LanLobbyKeeper>().search = Search;
        }
        Report();
    }

    void Search()
    {
        // The game's own start sets the team key from the settings first; a scene without it has none.
        if (Director.instance is { } director) director.StartAutoConnecting();
        else manager?.AutoConnect();
    }

    void Report()
    {
        if (manager == null || !manager.IsConnected()) return;
        int players = manager.NumPlayers();
        string text = manager.IsHost()
            ? $"LAN lobby: hosting with {players} players"
            : $"LAN lobby: joined {(manager as BosunlinkNetworkManager_Lan)?.networkAddress} with {players} players";
        if (text == lastReport) return;
        lastReport = text;
        Log.Info(text);
    }
}
