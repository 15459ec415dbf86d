/*
 * Tests BosunlinkLLAPI, the object a game talks to, in a world without a second device. Device
 * builds it with a recording listener and a fixed configuration, and creation in turn makes the
 * network manager. The tests then look at that manager, at the listener's hook counts and at the
 * log to see what was copied, replaced or passed on. Replacing a manager and finding one in the
 * scene take effect in later frames, so those tests call Frames before they check.
 */
using Hullabrig.Platform;
using Hullabrig.SessionNet;

namespace Hullabrig.Tests.SessionNet;

/// <summary>The front object: making and replacing the manager, copying the configuration, passing calls on.</summary>
public class BosunlinkLLAPITests
{
    sealed class Device
    {
        public readonly World world = new("device");
        public readonly LogCapture log = new();
        public readonly BosunlinkLLAPI front;
        public readonly RecordingListener listener;

        /// <summary>
        /// The log sink is attached first, so messages logged during creation are captured too. The
        /// values set here differ from one another, so that a setting copied into the wrong field
        /// shows up.
        /// </summary>
        public Device(ConnectionMode mode = ConnectionMode.Wifi, Action<BosunlinkLLAPI>? configure = null)
        {
            world.Log.AddSink(log);
            using (world.Enter())
            {
                listener = new SceneObject("Listener").AddComponent<RecordingListener>();
                front = world.Build(() =>
                {
                    var f = new SceneObject("BosunlinkLLAPI").AddComponent<BosunlinkLLAPI>();
                    f.connectionMode = mode;
                    f.listener = listener;
                    f.playerTemplate = "Players/Player";
                    f.minPlayers = 3;
                    f.maxPlayers = 5;
                    f.broadcastIdentifier = "Kovra";
                    f.verboseLogging = true;
                    f.forceServer = true;
                    // Runs after the defaults, so a test can override single values or take the
                    // listener away.
                    configure?.Invoke(f);
                    return f;
                });
            }
        }

        public void Frames(int n) => HeadlessHost.Run(world, n);
    }

    [Fact]
    public void CreationMakesTheWifiManagerWithTheFrontObjectsConfiguration()
    {
        var d = new Device();
        using var _ = d.world.Enter();
        Assert.Same(d.front, BosunlinkLLAPI.instance);
        var m = Assert.IsType<BosunlinkNetworkManager_Lan>(d.front.networkManager);
        Assert.Equal("BosunlinkNetworkManager_Wifi", m.sceneObject.name);
        // The discovery objects must be children of the manager's own scene object, so that they
        // belong to that manager and not to the scene at large.
        Assert.Same(m.discoveryServer, m.sceneObject.Find("BosunlinkDiscoveryServer_Lan")!.GetComponent<BosunlinkDiscoveryServer_Lan>());
        Assert.Same(m.discoveryClient, m.sceneObject.Find("BosunlinkDiscoveryClient_Lan")!.GetComponent<BosunlinkDiscoveryClient_Lan>());
        // the front object's countdown, not the manager's own 4 s
        Assert.Equal((3f, 3, 5, "Kovra", true, true, "Players/Player"),
            (m.allReadyCountdownDuration, m.minPlayers, m.maxPlayers, m.broadcastIdentifier, m.forceServer, m.verboseLogging, m.playerTemplate));
        Assert.Same(d.listener, m.listener);
        Assert.Equal(1, d.listener.Count("OnBosunlinkInitialized"));
        Assert.False(d.log.Contains("", LogLevel.Error));
    }

    /// <summary>
    /// Each row breaks at most one rule. The identifier Hullabrig is accepted with its own
    /// application id and refused with a foreign one; BL passes with the foreign id, so the third
    /// row fails on the empty template alone.
    /// </summary>
    public static IEnumerable<object?[]> ConfigCases() => new[]
    {
        new object?[] { "Hullabrig", "com.kovra.hullabrig", "Players/Player", true, null },
        new object?[] { "Hullabrig", "org.someone.else", "Players/Player", true, "#Bosunlink# You should pick a unique Broadcast Identifier for your game" },
        new object?[] { "BL", "org.someone.else", "", true, "#Bosunlink# Please pick a Player template" },
        new object?[] { "BL", "com.kovra.hullabrig", "Players/Player", false, "#Bosunlink# Please set a Listener object" },
    };

    [Theory]
    [MemberData(nameof(ConfigCases))]
    public void ConfigurationChecksOnlyLog(string identifier, string appId, string template, bool withListener, string? error)
    {
        var d = new Device(configure: f =>
        {
            f.broadcastIdentifier = identifier;
            f.applicationIdentifier = appId;
            f.playerTemplate = template;
            if (!withListener) f.listener = null;
        });
        var errors = d.log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        // Single also fails when one mistake causes further errors. The manager must exist in each
        // case, because the checks only log.
        if (error == null) Assert.Empty(errors);
        else Assert.StartsWith(error, Assert.Single(errors));
        Assert.NotNull(d.front.networkManager);
    }

    [Fact]
    public void SettingTheSameModeStillReplacesTheManagerAHundredthOfASecondLater()
    {
        var d = new Device();
        d.Frames(2);
        var old = d.front.networkManager!;
        using (d.world.Enter()) d.front.SetConnectionMode(ConnectionMode.Wifi);
        // The old manager is gone as soon as the call returns, while its successor appears only
        // after some frames. In between, the front object has no live manager.
        Assert.False(old.IsAlive);
        d.Frames(3);
        var now = d.front.networkManager!;
        Assert.NotSame(old, now);
        Assert.True(now.IsAlive);
        Assert.NotSame(old.messaging, now.messaging);
        Assert.Equal(2, d.listener.Count("OnBosunlinkInitialized"));
        // A count of one shows that the old manager left the scene; the missing duplicate message
        // shows that the two never overlapped.
        Assert.Single(d.world.FindObjectsOfType<BosunlinkNetworkManagerBase>());
        Assert.False(d.log.Contains("DUPLICATE BOSUNLINK"));
    }

    [Fact]
    public void WithoutAManagerTheCallsDoNothingAndAManagerFoundInTheSceneIsTakenUp()
    {
        // a mode that no manager serves
        var d = new Device((ConnectionMode)7);
        Assert.True(d.log.Contains("#Bosunlink# Error creating network manager", LogLevel.Error));
        Assert.Equal(0, d.listener.Count("OnBosunlinkInitialized"));
        using (d.world.Enter())
        {
            // Without a manager each query gives a neutral answer (false, null, zero or an empty
            // list) and does not throw, so callers need no check of their own.
            Assert.False(d.front.IsHost());
            Assert.False(d.front.SendMessageToAll(60, new ShoutMessage()));
            Assert.Empty(d.front.Players());
            Assert.Null(d.front.LocalPlayer());
            Assert.Equal(0, d.front.HighestConnectedVersion());
            Assert.Equal(0f, d.front.CountdownTimer());
            d.front.StartHosting();
        }
        d.Frames(2);
        Assert.Equal(2, d.log.Count("NetworkManager not found!"));

        LobbyTestManager m;
        // The stray manager is not handed to the front object. One frame is enough for it to be
        // found, adopted and given the front object's listener.
        using (d.world.Enter()) m = new SceneObject("Stray").AddComponent<LobbyTestManager>();
        m.verboseLogging = true;
        d.Frames(1);
        Assert.Same(m, d.front.networkManager);
        Assert.Same(d.listener, m.listener);
        Assert.True(d.log.Contains("#Bosunlink# !! RECONNECTING !!", LogLevel.Warning));

        // a debugging game is a lobby of one; the next start brings the configured minimum back
        using (d.world.Enter())
        {
            d.front.StartLocalGameForDebugging();
            // Only the manager's copy drops to 1; the front object keeps 3. That kept value is
            // what StartJoining writes back, so a debugging game does not lower the minimum for
            // the next lobby.
            Assert.Equal(1, m.minPlayers);
            Assert.Equal(3, d.front.minPlayers);
            d.front.StartJoining();
            Assert.Equal(3, m.minPlayers);
            d.front.SetForceServer(true);
            Assert.True(m.forceServer);
        }
    }

    [Fact]
    public void PlayerInSlotChecksTheRangeAndPlayersIsAFreshList()
    {
        var d = new Device();
        using var _ = d.world.Enter();
        var m = d.front.networkManager!;
        Assert.Null(d.front.PlayerInSlot(0));
        // No lobby exists yet, so there are zero slots and even index 0 is out of range.
        Assert.True(d.log.Contains("Invalid slot! 0/0", LogLevel.Warning));

        m.lobbySlots = new BosunlinkPlayerLLAPI?[4];
        var p = new SceneObject("P").AddComponent<BosunlinkPlayerLLAPI>();
        m.lobbySlots[2] = p;
        d.log.Clear();
        // With four slots the valid indexes are 0 to 3, so -1 and 4 lie just outside on either
        // side. Each gives null and one warning.
        Assert.Null(d.front.PlayerInSlot(-1));
        Assert.Null(d.front.PlayerInSlot(4));
        Assert.Equal(new[] { "Invalid slot! -1/4", "Invalid slot! 4/4" }, d.log.Entries.Select(e => e.Message));
        Assert.Null(d.front.PlayerInSlot(1));
        Assert.Same(p, d.front.PlayerInSlot(2));
        // Still two entries: an empty slot inside the range gives null without a warning, unlike a
        // bad index.
        Assert.Equal(2, d.log.Entries.Count);

        var list = d.front.Players();
        // Emptying the returned list must not touch the lobby, so the next call still finds the
        // one player.
        list.Clear();
        Assert.Single(d.front.Players());
    }
}
