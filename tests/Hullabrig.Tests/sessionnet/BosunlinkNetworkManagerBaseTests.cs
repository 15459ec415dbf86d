/*
 * Checks the lobby rules of BosunlinkNetworkManagerBase by hand, without messages or sockets.
 * Device builds a world holding a manager and a RecordingListener, and its Add puts players
 * straight into the slot table. Ready then goes through SetReady, which makes the manager check
 * whether the game may start, and stepping frames runs the countdown down. Time is simulated, so a
 * test can count frames instead of waiting.
 */
using Hullabrig.Platform;
using Hullabrig.SessionNet;

namespace Hullabrig.Tests.SessionNet;

/// <summary>The lobby model on one device, without any transport: slots, the ready and version rule, the countdown, the ids.</summary>
public class BosunlinkNetworkManagerBaseTests
{
    /// <summary>
    /// Makes the host role a plain switch and counts the calls to StopBroadcasting, so that the
    /// base rules run with no transport behind them.
    /// </summary>
    sealed class HostManager : BosunlinkNetworkManagerBase
    {
        public bool host = true;
        public int stopBroadcasts;
        public override bool IsHost() => host;
        public override void StopBroadcasting() => stopBroadcasts++;
    }

    sealed class Device
    {
        public readonly World world = new("device");
        public readonly LogCapture log = new();
        public readonly HostManager manager;
        public readonly RecordingListener listener;

        public Device(int slots = 4, int minPlayers = 2, float countdown = 3f, IPreferenceStore? prefs = null)
        {
            // The store goes in before the manager exists, because the manager takes its device id
            // from it or saves a new one there.
            if (prefs != null) world.Prefs = prefs;
            // Added before the manager is built, so that the line it logs on initializing is
            // caught too.
            world.Log.AddSink(log);
            using (world.Enter())
            {
                var o = new SceneObject("Manager");
                listener = o.AddComponent<RecordingListener>();
                manager = o.AddComponent<HostManager>();
                manager.minPlayers = minPlayers;
                manager.allReadyCountdownDuration = countdown;
                manager.listener = listener;
                // The length of the table is the lobby's capacity, and FindSlot answers 255 once
                // every entry is taken.
                manager.lobbySlots = new BosunlinkPlayerLLAPI?[slots];
            }
            world.Step(HeadlessHost.FrameTime);
        }

        /// <summary>
        /// Writes the table directly, replacing whoever held the slot. The default version counts
        /// as a match; a test passes another number to make a player incompatible.
        /// </summary>
        public BosunlinkPlayerLLAPI Add(byte slot, int version = 2)
        {
            using var _ = world.Enter();
            var p = new SceneObject("Player" + slot).AddComponent<BosunlinkPlayerLLAPI>();
            p.slot = slot;
            p.version = version;
            p.networkManager = manager;
            manager.lobbySlots![slot] = p;
            return p;
        }

        /// <summary>
        /// SetReady is the way that also triggers the start check, unlike writing the ready field.
        /// </summary>
        public void Ready(BosunlinkPlayerLLAPI p, bool ready = true) { using (world.Enter()) p.SetReady(ready); }

        public void Frames(int n) => HeadlessHost.Run(world, n);
    }

    /// <summary>
    /// The gap is filled before the end: with 0 and 2 taken the answer is 1, not 3.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 2 }, 1)]
    [InlineData(new byte[] { 1, 2, 3 }, 0)]
    [InlineData(new byte[] { 0, 1, 2, 3 }, 255)]
    [InlineData(new byte[0], 0)]
    public void FindSlotGivesTheLowestFreeNumber(byte[] taken, int expected)
    {
        var d = new Device();
        foreach (var s in taken) d.Add(s);
        Assert.Equal((byte)expected, d.manager.FindSlot());
    }

    /// <summary>
    /// A manager whose table is null must answer without failing: no players, no free slot, 0 as
    /// the highest version, and nobody who could be incompatible.
    /// </summary>
    [Fact]
    public void WithoutASlotTableTheLobbyIsEmptyAndFull()
    {
        var d = new Device();
        d.manager.lobbySlots = null;
        Assert.Empty(d.manager.LobbyPlayers());
        Assert.Equal(BosunlinkNetworkManagerBase.INVALID_SLOT, d.manager.FindSlot());
        Assert.Equal(0, d.manager.HighestConnectedVersion());
        Assert.True(d.manager.AreAllPlayersCompatible());
    }

    // versions, ready flags, minimum players -> may the lobby start?
    [Theory]
    [InlineData(new[] { 2 }, new[] { true }, 2, false)]                 // one ready player alone
    [InlineData(new[] { 2, 2 }, new[] { true, false }, 2, false)]       // a newcomer's flag is false
    [InlineData(new[] { 2, 0 }, new[] { true, true }, 2, false)]        // a base record not yet in
    [InlineData(new[] { 2, 1, 2 }, new[] { true, true, true }, 2, false)] // another layer version
    [InlineData(new[] { 2, 2 }, new[] { true, true }, 2, true)]
    [InlineData(new[] { 2 }, new[] { true }, 1, true)]
    public void TheLobbyStartsOnlyWhenEverybodyIsReadyAndAlike(int[] versions, bool[] ready, int minPlayers, bool starts)
    {
        // A countdown of zero starts the game within the SetReady call, so the result can be read
        // without stepping a frame.
        var d = new Device(minPlayers: minPlayers, countdown: 0f);
        for (int i = 0; i < versions.Length; i++)
        {
            var p = d.Add((byte)i, versions[i]);
            // The field is written directly so that no check runs while the lobby is only half
            // filled.
            p.ready = ready[i];
        }
        // The first player's flag is already true in each row, so this repeats it only to make the
        // manager check the full lobby once.
        d.Ready(d.manager.LobbyPlayers()[0]);
        Assert.Equal(starts, d.manager.gameHasStarted);
        Assert.Equal(starts ? 1 : 0, d.listener.Count("OnStartGame"));
        Assert.Equal(versions.Max(), d.manager.HighestConnectedVersion());
    }

    [Fact]
    public void TheCountdownStartsTheGameInTheFrameItRunsOutAndOnlyOnce()
    {
        var d = new Device(countdown: 3f);
        var a = d.Add(0);
        // Slot 1 is left empty on purpose: a gap in the table must not count as a player who is
        // not ready.
        var b = d.Add(2);
        d.Ready(a);
        Assert.Equal(0, d.listener.Count("OnCountdownStarted"));
        d.Ready(b);
        Assert.Equal(1, d.listener.Count("OnCountdownStarted"));
        Assert.Equal(3f, d.manager.allReadyCountdown);

        int frames = 0;
        // Single frames give the exact count, and the limit of 400 ends the loop if the game never
        // starts.
        while (!d.manager.gameHasStarted && frames < 400) { d.Frames(1); frames++; }
        // 3 s at 60 frames per second: the 180th frame (give or take float rounding) brings it to 0 or less
        Assert.InRange(frames, 180, 181);
        Assert.True(d.manager.allReadyCountdown <= 0f);
        Assert.Equal(new[] { a, b }, d.listener.startedWith);
        Assert.Equal(1, d.manager.stopBroadcasts);
        // Another simulated second, in which a countdown that kept running would start the game
        // again.
        d.Frames(60);
        Assert.Equal(1, d.listener.Count("OnStartGame"));

        // finishing keeps the lobby; a new start needs a flag to become true again
        d.manager.FinishGame();
        d.Frames(10);
        Assert.False(d.manager.gameHasStarted);
        Assert.Equal(2, d.manager.NumReadyPlayers());
        Assert.Equal(1, d.listener.Count("OnCountdownStarted"));
    }

    [Fact]
    public void AnUnreadyingPlayerCancelsTheCountdownOnceAndNothingRestartsItByItself()
    {
        var d = new Device(countdown: 3f);
        var a = d.Add(0);
        var b = d.Add(1);
        d.Ready(a);
        d.Ready(b);
        d.Frames(30);
        d.Ready(b, false);
        // 300 frames are five seconds, longer than the whole countdown, so one that had only been
        // paused or hidden would have started the game by now.
        d.Frames(300);
        Assert.Equal(1, d.listener.Count("OnCountdownCancelled"));
        Assert.False(d.manager.gameHasStarted);
        Assert.Equal(0f, d.manager.allReadyCountdown);

        // the other flags becoming true again restarts it, from the full length
        d.Ready(b);
        Assert.Equal(2, d.listener.Count("OnCountdownStarted"));
        Assert.Equal(3f, d.manager.allReadyCountdown);
    }

    [Fact]
    public void OnlyTheHostCountsDown()
    {
        var d = new Device(countdown: 0f);
        // On a host this lobby would start at once, with both players ready and no countdown, so
        // the empty hook list is due to this switch alone.
        d.manager.host = false;
        var a = d.Add(0);
        var b = d.Add(1);
        d.Ready(a);
        d.Ready(b);
        Assert.False(d.manager.gameHasStarted);
        Assert.Empty(d.listener.hooks);
    }

    [Fact]
    public void ARunningGameIsNotStartedAgainByARepeatedReadyFlag()
    {
        // The host applies each ready flag as server and again as its own client.
        var d = new Device(countdown: 0f);
        var a = d.Add(0);
        var b = d.Add(1);
        d.Ready(a);
        d.Ready(b);
        d.Ready(b);
        // The check is also called directly, to show that the running game itself blocks a second
        // start, whatever led to the check.
        using (d.world.Enter()) d.manager.CheckReadyToBegin();
        Assert.Single(d.listener.hooks, h => h == "OnStartGame");

        using (d.world.Enter()) d.manager.FinishGame();
        // The flag was never lowered; after FinishGame, setting it to true once more is enough to
        // start the next game.
        d.Ready(a);
        Assert.Equal(2, d.listener.hooks.Count(h => h == "OnStartGame"));
    }

    [Fact]
    public void TheDeviceIdIsMadeOnceAndKept()
    {
        // One store shared by three devices in turn plays the part of preferences that outlive a
        // run of the program.
        var prefs = new MemoryPreferenceStore();
        var first = new Device(prefs: prefs);
        string id = first.manager.deviceId;
        Assert.Matches("^[0-9a-f]{8}$", id);
        Assert.Equal(id, first.manager.peerId);
        Assert.Equal(id, prefs.GetString(BosunlinkNetworkManagerBase.DEVICE_ID_KEY));
        Assert.True(first.log.Contains($"#Bosunlink# Initialized peer {id}, 'BL', 2-4 players"));

        var second = new Device(prefs: prefs);
        Assert.Equal(id, second.manager.deviceId);

        // A stored id of another length is kept whole, and only the peer id is cut to its first
        // eight characters.
        prefs.SetString(BosunlinkNetworkManagerBase.DEVICE_ID_KEY, "0123456789abcdef");
        var third = new Device(prefs: prefs);
        Assert.Equal("0123456789abcdef", third.manager.deviceId);
        Assert.Equal("01234567", third.manager.peerId);
    }

    [Fact]
    public void ASecondLiveManagerRemovesItself()
    {
        var d = new Device();
        HostManager? second = null;
        using (d.world.Enter()) second = new SceneObject("Second").AddComponent<HostManager>();
        // The second manager is gone after a single frame, and the first one keeps its place as
        // the singleton.
        d.Frames(1);
        Assert.True(d.log.Contains("#Bosunlink# DUPLICATE BOSUNLINK!", LogLevel.Warning));
        Assert.False(second.IsAlive);
        using (d.world.Enter()) Assert.Same(d.manager, BosunlinkNetworkManagerBase.singleton);
    }
}
