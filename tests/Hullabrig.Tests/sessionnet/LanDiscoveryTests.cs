/*
 * Checks LAN discovery from the beacon text up to real datagrams on loopback. The first tests work
 * on BroadcastData alone: its key, its text form, its parser and the team key digest. The next
 * ones feed the listener by hand or step the game clock to check its table, expiry and the delayed
 * broadcast start. The later ones run LanTestDevice instances over sockets, where Devices builds
 * them, Start makes them send and listen, and RunUntil steps their worlds until a condition holds
 * or time runs out.
 */
using System.Net;
using Hullabrig.Platform;
using Hullabrig.SessionNet;

namespace Hullabrig.Tests.SessionNet;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the multicast lock hook is static and the tests use real ports.
/// </summary>
[Collection("Lan")]
public class LanDiscoveryTests
{
    /// <summary>
    /// The values follow h = h * 31 + c over the characters, starting at 0: "BL" gives 66 * 31 + 76
    /// = 2122. A sum that wraps to a negative int is returned without its sign, as the last case
    /// shows.
    /// </summary>
    [Theory]
    [InlineData("abc", 96354)]
    [InlineData("", 0)]
    [InlineData("BL", 2122)]
    [InlineData("zzzzzz", 685785664)] // the wrapped hash is -685785664
    public void BroadcastKeyIsTheFixedHashOfTheIdentifier(string identifier, int key)
        => Assert.Equal(key, BroadcastData.BroadcastKey(identifier));


    /// <summary>
    /// The fields are version, peer id, open flag, player count, score and team key. Splitting on
    /// the colon gives 8 parts: these six and two empty ones after the closing colons. The log form
    /// leaves the team key out.
    /// </summary>
    [Fact]
    public void BeaconTextHasSixFieldsClosedByTwoColonsAndParsesBack()
    {
        var searching = new BroadcastData { peerId = "0a1b2c3d", serverScore = 1 };
        Assert.Equal("1:0a1b2c3d:0:0:1:::", searching.ToString());

        var hosting = new BroadcastData { peerId = "0a1b2c3d", isOpen = true, numPlayers = 2, serverScore = 999, privateTeamKey = "5e1f" };
        string text = hosting.ToString();
        Assert.Equal("1:0a1b2c3d:1:2:999:5e1f::", text);
        Assert.Equal(8, text.Split(':').Length);
        Assert.Equal("1:0a1b2c3d:1:2:999:::", hosting.ToLogString());

        var back = new BroadcastData();
        Assert.True(back.FromString(text));
        Assert.Equal((1, "0a1b2c3d", true, 2, 999, "5e1f"),
            (back.version, back.peerId, back.isOpen, back.numPlayers, back.serverScore, back.privateTeamKey));
    }

    /// <summary>
    /// Four fields are enough, and a fresh record then ends up with score 1. Any non-zero open flag
    /// counts as open (-3 does), spaces around numbers are accepted, and whatever follows the sixth
    /// field is ignored, so "red:blue" is read as the key "red".
    /// </summary>
    [Theory]
    [InlineData("1:0a1b2c3d:1:2", true, 2, 1, "")]
    [InlineData("1:0a1b2c3d:1:2:7", true, 2, 7, "")]
    [InlineData("1:0a1b2c3d:-3:2:1:team", true, 2, 1, "team")]
    [InlineData(" 1 :0a1b2c3d: 0 : 4 : 1 :k::extra:fields", false, 4, 1, "k")]
    [InlineData("1:0a1b2c3d:1:2:1:red:blue::", true, 2, 1, "red")]
    public void WellFormedBeaconsParse(string text, bool open, int players, int score, string key)
    {
        var d = new BroadcastData();
        Assert.True(d.FromString(text));
        Assert.Equal((open, players, score, key), (d.isOpen, d.numPlayers, d.serverScore, d.privateTeamKey));
    }

    /// <summary>
    /// The cases cover too few fields, text where a number belongs, and 2147483648, which is one
    /// more than an int can hold.
    /// </summary>
    [Theory]
    [InlineData("1:0a1b2c3d:1")]
    [InlineData("1:0a1b2c3d:1:two:1:::")]
    [InlineData("x:0a1b2c3d:1:2:1:::")]
    [InlineData("1:0a1b2c3d:yes:2:1:::")]
    [InlineData("1:0a1b2c3d:1:2:high:::")]
    [InlineData("1:0a1b2c3d:1:2147483648:1:::")]
    [InlineData("")]
    public void MalformedBeaconsAreRefusedAndLeaveTheRecordAlone(string text)
    {
        // Starting from known values shows that nothing is stored before the whole text has
        // passed: with "high" as the score, the peer id and player count before it are valid, yet
        // both must keep their old values.
        var d = new BroadcastData { peerId = "keep", numPlayers = 3 };
        Assert.False(d.FromString(text));
        Assert.Equal(("keep", 3), (d.peerId, d.numPlayers));
    }

    [Fact]
    public void TeamKeyDigestMatchesEqualKeysOnlyAndHidesTheKey()
    {
        // The whole key counts, including what follows a colon, so "secret:crew" and "secret" must
        // differ. The digest itself may hold no colon, because the beacon parser would cut the
        // field there. No key gives an empty digest, which leaves the beacon's sixth field empty.
        string a = BroadcastData.TeamKeyDigest("secret:crew");
        Assert.Equal(a, BroadcastData.TeamKeyDigest("secret:crew"));
        Assert.NotEqual(a, BroadcastData.TeamKeyDigest("secret:crew2"));
        Assert.NotEqual(a, BroadcastData.TeamKeyDigest("secret"));
        Assert.Equal("", BroadcastData.TeamKeyDigest(""));
        Assert.Equal(16, a.Length);
        Assert.DoesNotContain(":", a);
        Assert.DoesNotContain("secret", a);

        // the broadcaster only ever holds and sends the digest
        var device = new LanTestDevice("0a1b2c3d", 1, IPAddress.Loopback);
        // UpdateBroadcastData alone must carry the digest into both the data object and the
        // outgoing text; no broadcast has to be started for that.
        device.Do(() => { device.server.privateTeamKey = "secret:crew"; device.server.UpdateBroadcastData(); });
        Assert.Equal(a, device.server.broadcastDataObject.privateTeamKey);
        Assert.Equal("1:0a1b2c3d:0:0:0:" + a + "::", device.server.Discovery.broadcastData);
    }

    [Fact]
    public void ListenerTableTellsTheManagerOfEveryBeaconAndOfNewOrChangedOnesSeparately()
    {
        var d = new LanTestDevice("0a1b2c3d", 1, IPAddress.Loopback);
        var o = d.owner;
        d.Do(() =>
        {
            d.client.OnReceivedBroadcast("10.0.0.5", "1:11111111:0:0:1:::");
            d.client.OnReceivedBroadcast("10.0.0.5", "1:11111111:0:0:1:::");
            d.client.OnReceivedBroadcast("10.0.0.5", "1:11111111:1:1:1:::");
            d.client.OnReceivedBroadcast("10.0.0.6", "1:11111111:1:1:1:::");
            d.client.OnReceivedBroadcast("10.0.0.7", "1:22222222:1");
            d.client.OnReceivedBroadcast("10.0.0.7", "1:22222222:1:many:1:::");
        });

        Assert.Equal(4, o.received.Count);
        Assert.Equal(new[] { "10.0.0.5", "10.0.0.5", "10.0.0.6" }, o.discovered.Select(s => s.ipAddress));
        Assert.Equal(1, o.discovered[1].numPlayers);
        Assert.Equal(2, d.client.discoveredServers.Count);
        Assert.Equal("1:11111111:1:1:1:::", d.client.discoveredServers["10.0.0.5"].rawData);
        Assert.Equal(1, d.log.Count("#Bosunlink# Dropped a beacon from 10.0.0.7"));
    }

    [Fact]
    public void SilentSendersExpireBetweenFiveAndSixSecondsAfterTheirLastBeacon()
    {
        // An entry lives five seconds after its last beacon, but the pass that removes it runs
        // once a second, so it may last almost six. The checks fall at about 4.95 s, when it must
        // still be there, and 6.05 s, when it must be gone.
        var d = new LanTestDevice("0a1b2c3d", 1, IPAddress.Loopback);
        HeadlessHost.RunSeconds(d.world, 1f);
        float t = d.world.Clock.time;
        d.Do(() => d.client.OnReceivedBroadcast("10.0.0.5", "1:11111111:0:0:1:::"));

        HeadlessHost.RunSeconds(d.world, 4.95f);
        Assert.True(d.client.discoveredServers.ContainsKey("10.0.0.5"));
        HeadlessHost.RunSeconds(d.world, 1.1f);
        Assert.Empty(d.client.discoveredServers);
        // Guards the test's own timing: had the stepping overshot, an empty table would not prove
        // the six-second limit.
        Assert.True(d.world.Clock.time <= t + 6.1f);
    }

    [Fact]
    public void ABurstOfRestartsStartsTheBroadcastOnceHalfASecondAfterTheLast()
    {
        // The calls come at about 0, 0.1 and 0.2 s, so the start is due near 0.7 s. Counted from
        // the first call it would be due at 0.5 s, so the silence checked after that shows that
        // each call puts the start off again.
        var d = new LanTestDevice("0a1b2c3d", LanTestDevice.FreePort(), IPAddress.Loopback);
        for (int i = 0; i < 3; i++)
        {
            d.Do(() => { d.server.numPlayers = i; d.server.RestartBroadcast(); });
            HeadlessHost.RunSeconds(d.world, 0.1f);
        }
        // last call at about 0.2 s: still silent at 0.6, running by 0.75
        HeadlessHost.RunSeconds(d.world, 0.35f);
        Assert.False(d.server.running);
        HeadlessHost.RunSeconds(d.world, 0.2f);
        Assert.True(d.server.running);
        Assert.Equal(1, d.log.Count("#Lan# Restarting server with data: "));
        // The player count is 2, from the last call of the burst.
        Assert.Equal("1:0a1b2c3d:0:2:0:::", d.server.Discovery.broadcastData);
    }

    static LanTestDevice[] Devices(int port, string identifier, params (string peer, string address)[] specs)
        => specs.Select(s => new LanTestDevice(s.peer, port, IPAddress.Parse(s.address), identifier)).ToArray();

    /// <summary>
    /// RestartBroadcast waits half a second of game time and no world is stepped in this loop, so
    /// every device has been told to listen before the first beacon goes out.
    /// </summary>
    static void Start(params LanTestDevice[] devices)
    {
        foreach (var d in devices)
            d.Do(() =>
            {
                d.server.serverScore = 1;
                d.server.RestartBroadcast();
                d.client.StartJoining();
            });
    }

    [Fact]
    public void DevicesHearEachOtherAndThemselvesOverLoopbackBroadcast()
    {
        int port = LanTestDevice.FreePort();
        var devices = Devices(port, "BL", ("aaaaaaaa", "127.0.0.2"), ("bbbbbbbb", "127.0.0.3"));
        // Same port but another identifier, hence another key: its datagrams do reach the two
        // devices and must be dropped there.
        var stranger = new LanTestDevice("cccccccc", port, IPAddress.Parse("127.0.0.4"), identifier: "OtherGame");
        Start(devices.Append(stranger).ToArray());
        var worlds = devices.Append(stranger).Select(d => d.world).ToList();

        // Two entries each, because a device also hears its own beacon. The extra 1.5 s lets
        // repeats arrive, so that the checks below can tell received, which grows, from discovered
        // and the log line for the stranger, which must not.
        Assert.True(LanTestDevice.RunUntil(worlds, () => devices.All(d => d.client.discoveredServers.Count == 2), 5f));
        LanTestDevice.RunUntil(worlds, () => false, 1.5f);

        foreach (var d in devices)
        {
            Assert.Equal(new[] { "127.0.0.2", "127.0.0.3" }, d.client.discoveredServers.Keys.Order());
            Assert.Equal("bbbbbbbb", d.client.discoveredServers["127.0.0.3"].peerId);
            Assert.Equal(2, d.owner.discovered.Count);
            Assert.True(d.owner.received.Count > 2);
            Assert.True(d.log.Contains("#Lan# Dropped a discovery datagram from 127.0.0.4: wrong key", LogLevel.Warning));
            Assert.Equal(1, d.log.Count("from 127.0.0.4"));
        }
        // another identifier: hears only itself
        Assert.Equal(new[] { "127.0.0.4" }, stranger.client.discoveredServers.Keys);
        foreach (var d in worlds) d.UnloadScene();
        foreach (var d in worlds) d.FlushDestroyed();
    }

    [Fact]
    public void ListOfLoopbackHostsReachesListenersBoundToTheirOwnAddress()
    {
        // No broadcast address is involved: each beacon is sent to both hosts in turn, and each
        // listener is bound to its own address only.
        int port = LanTestDevice.FreePort();
        var addresses = new[] { IPAddress.Parse("127.0.0.2"), IPAddress.Parse("127.0.0.3") };
        var devices = new[]
        {
            new LanTestDevice("aaaaaaaa", port, addresses[0], targets: addresses, listenAddress: addresses[0]),
            new LanTestDevice("bbbbbbbb", port, addresses[1], targets: addresses, listenAddress: addresses[1]),
        };
        Start(devices);
        Assert.True(LanTestDevice.RunUntil(devices.Select(d => d.world).ToList(),
            () => devices.All(d => d.client.discoveredServers.Count == 2), 5f));
        foreach (var d in devices) { d.world.UnloadScene(); d.world.FlushDestroyed(); }
    }

    [Fact]
    public void BrokenDatagramsAreDroppedWithOneLogLinePerSenderAndReason()
    {
        int port = LanTestDevice.FreePort();
        var d = new LanTestDevice("aaaaaaaa", port, IPAddress.Loopback);
        d.Do(() => d.client.StartJoining());
        using var junk = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Parse("127.0.0.9"), 0));
        var target = new IPEndPoint(IPAddress.Loopback, port);
        int key = BroadcastData.BroadcastKey("BL");
        // A datagram starts with three 4-byte ints, key, version and subversion, followed by
        // UTF-16 text. Fewer than 12 bytes is therefore too short, and an odd number of bytes
        // after the header cannot be text.
        byte[] Header(int k, int v, int s) => BitConverter.GetBytes(k).Concat(BitConverter.GetBytes(v)).Concat(BitConverter.GetBytes(s)).ToArray();
        var datagrams = new[]
        {
            new byte[] { 1, 2, 3 },
            Header(key, 1, 1).Append((byte)'x').ToArray(),
            Header(key, 2, 1),
            Header(key, 1, 2),
            Header(key, 1, 1).Concat(System.Text.Encoding.Unicode.GetBytes("not a beacon")).ToArray(),
            new byte[] { 1, 2, 3 },
        };
        foreach (var g in datagrams) junk.Send(g, g.Length, target);
        // Five lines are expected from seven-byte-and-shorter junk and headers alike: four header
        // reasons and one text that does not parse. The last datagram repeats the first and must
        // add no line.
        LanTestDevice.RunUntil(new[] { d.world }, () => d.log.Count("127.0.0.9") >= 5, 2f);

        foreach (var reason in new[] { "too short", "odd payload length", "wrong version", "wrong subversion" })
            Assert.Equal(1, d.log.Count("127.0.0.9: " + reason));
        Assert.True(d.log.Contains("#Bosunlink# Dropped a beacon from 127.0.0.9 that does not parse"));
        Assert.Empty(d.client.discoveredServers);
        Assert.Empty(d.owner.received);
        d.world.UnloadScene(); d.world.FlushDestroyed();
    }

    /// <summary>
    /// Counts the calls instead of setting a flag, so a second release would show up as 2.
    /// </summary>
    sealed class CountingLock : IDisposable
    {
        public int released;
        public void Dispose() => released++;
    }

    [Fact]
    public void DestroyingTheManagerObjectReleasesTheMulticastLockOnce()
    {
        var held = new List<CountingLock>();
        // The hook has to be in place before the device is built, since the lock is taken during
        // construction. It is static, so the finally block clears it for the tests that follow.
        WifiMulticastLock.Create = tag => { Assert.Equal("Hullabrig", tag); var l = new CountingLock(); held.Add(l); return l; };
        try
        {
            var d = new LanTestDevice("aaaaaaaa", 1, IPAddress.Loopback);
            Assert.Single(held);
            d.Do(() =>
            {
                SceneObject.Destroy(d.world.FindObject("BosunlinkNetworkManager_Lan")!);
                d.world.FlushDestroyed();
            });
            Assert.Equal(1, held[0].released);
            Assert.Equal(1, d.log.Count("Released Wifi Multicast Lock"));
        }
        finally { WifiMulticastLock.Create = null; }
    }
}
