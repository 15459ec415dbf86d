/*
 * Checks the back-end at three levels: HTTP requests and their status codes, what the store and
 * request log keep of secrets, and the relay's admission and forwarding. Each networked test
 * starts a service host of its own, so rate limits, stored events and seats do not carry over
 * between cases. The relay test skips matchmaking: it admits seats directly on the server object,
 * then connects peers that each live in their own world. Those peers make progress only while Run
 * steps them, so every relay expectation is awaited through Run.
 */
using System.Net;
using Hullabrig.Platform;
using Hullabrig.Services.Backend;

namespace Hullabrig.Tests.Online;

/// <summary>The back-end's requests, its relay's admission and forwarding, and its service process, against loopback.</summary>
[Collection("Backend")]
public sealed class BackendServiceTests
{
    /// <summary>
    /// Each case gives path, body, whether the bearer header is sent, and the expected status. The
    /// two team keys in a match request must agree: "a" with "b" is refused even with a valid
    /// token. An event's unknown attribute, such as teamName, does not make it fail, while a
    /// fractional teamSize does.
    /// </summary>
    [Theory]
    [InlineData("/backend/auth/device", "not json", false, HttpStatusCode.BadRequest)]
    [InlineData("/backend/auth/device", "[1,2]", false, HttpStatusCode.BadRequest)]
    [InlineData("/backend/auth/device", "{\"displayName\":5}", false, HttpStatusCode.BadRequest)]
    [InlineData("/backend/match", "{\"matchShortCode\":\"hullabrigMatch\"}", false, HttpStatusCode.Unauthorized)]
    [InlineData("/backend/match", "{\"matchShortCode\":\"other\",\"participantData\":{\"privateTeamKey\":\"a\"},\"customQuery\":{\"players.participantData.privateTeamKey\":\"a\"}}", true, HttpStatusCode.BadRequest)]
    [InlineData("/backend/match", "{\"matchShortCode\":\"hullabrigMatch\",\"participantData\":{\"privateTeamKey\":\"a\"},\"customQuery\":{\"players.participantData.privateTeamKey\":\"b\"}}", true, HttpStatusCode.BadRequest)]
    [InlineData("/backend/match", "{\"matchShortCode\":\"hullabrigMatch\",\"participantData\":{\"privateTeamKey\":1},\"customQuery\":{}}", true, HttpStatusCode.BadRequest)]
    [InlineData("/backend/event", "{\"eventKey\":\"GameStarted\",\"attributes\":{\"teamSize\":1.5}}", true, HttpStatusCode.BadRequest)]
    [InlineData("/backend/event", "{\"eventKey\":\"GameStarted\",\"attributes\":{\"teamSize\":3}}", false, HttpStatusCode.Unauthorized)]
    [InlineData("/backend/event", "{\"eventKey\":\"GameStarted\",\"attributes\":{\"teamSize\":3,\"teamName\":\"x\"}}", true, HttpStatusCode.OK)]
    public async Task RequestsAreCheckedBeforeTheyReachMatchmakingOrTheStore(string path, string body, bool authenticated, HttpStatusCode expected)
    {
        await using var service = await new BackendServiceHost().StartAsync();
        // Authenticates in every case; the case's flag only decides whether the token is sent, so
        // an Unauthorized reply comes from the missing header and not from a missing player.
        await using var player = await new RawBackendPlayer(service.Url).AuthenticateAsync();
        var reply = await player.Post(path, body, authenticated);
        Assert.Equal(expected, reply.StatusCode);
        // The only case expecting OK is an event, so exactly one stored event is expected there,
        // and none after a refusal.
        Assert.Equal(expected == HttpStatusCode.OK ? 1 : 0, (await service.Store.BackendEventsAsync()).Count);
    }

    [Fact]
    public async Task AuthenticationIsRateLimitedPerAddressAndTheStoreKeepsOnlyTheTokensHash()
    {
        // With three requests allowed per 60 seconds, the fourth in the loop must be refused; the
        // window is long enough that it should not roll over in between.
        await using var service = await new BackendServiceHost("--Backend:AuthPerWindow", "3", "--Backend:RateWindowSeconds", "60").StartAsync();
        using var http = new HttpClient();
        var codes = new List<HttpStatusCode>();
        string token = "";
        for (int i = 0; i < 4; i++)
        {
            var r = await http.PostAsync(service.Url + "/backend/auth/device", new StringContent("{\"displayName\":\"x\"}"));
            codes.Add(r.StatusCode);
            // Only the first reply is parsed, as a refused one need not carry a token.
            if (i == 0) token = System.Text.Json.Nodes.JsonNode.Parse(await r.Content.ReadAsStringAsync())!["deviceToken"]!.GetValue<string>();
        }
        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests }, codes);
        // Reads the raw database file rather than querying it, so the token would be found in
        // whichever table or column it was written.
        var db = File.ReadAllBytes(Path.Combine(service.dataFolder, "club.db"));
        Assert.DoesNotContain(token, System.Text.Encoding.ASCII.GetString(db));
        // Finding the player by hash shows that the record exists, so the token's absence above is
        // not due to nothing having been saved.
        Assert.NotNull(await service.Store.BackendPlayerAsync(BackendService.TokenHash(token)));
    }

    [Fact]
    public void TheRequestLogReplacesEverySecretParameter()
    {
        // Secret values are replaced while their names, the order and harmless parameters such as
        // sheet stay readable.
        Assert.Equal("?action=GetData&pass=[redacted]&deviceToken=[redacted]&privateTeamKey=[redacted]&sheet=Levels",
            RequestLog.RedactedQuery("?action=GetData&pass=hunter2&deviceToken=abc&privateTeamKey=crew&sheet=Levels"));
        Assert.Equal("", RequestLog.RedactedQuery(""));
    }

    /// <summary>A relay client of its own world, as a device holds it.</summary>
    sealed class RelayPeer
    {
        public readonly World world = new("relay", new MemoryPreferenceStore());
        public readonly RelayClient client;
        public readonly List<(int op, int from, byte[] body)> packets = new();
        public readonly List<int> connected = new(), disconnected = new();
        /// <summary>
        /// Null until the relay has answered, then true for admitted or false for refused, which
        /// lets the tests tell "refused" from "still waiting".
        /// </summary>
        public bool? ready;

        public RelayPeer(int port, string token)
        {
            using (world.Enter())
            {
                client = world.CreateObject("relay").AddComponent<RelayClient>();
                // The callbacks are set before Connect, so no answer or packet can arrive without
                // a receiver.
                client.Configure(new RelaySessionData(port, "127.0.0.1", token), connected.Add, disconnected.Add, r => ready = r, p =>
                {
                    // Copies the payload into an array of its own, so the test can compare it
                    // after the callback has returned.
                    var b = new byte[p.StreamLength];
                    p.Stream.ReadExactly(b);
                    packets.Add((p.OpCode, p.Sender, b));
                });
                client.Connect();
            }
        }

        public void Step() => world.Step(HeadlessHost.FrameTime);

        public void Do(Action a) { using (world.Enter()) a(); }
    }

    /// <summary>
    /// Steps the given peers until the condition holds, and returns false on time-out so the caller
    /// decides whether that is a failure. A peer left out of the list is not stepped and handles
    /// nothing meanwhile.
    /// </summary>
    static bool Run(IEnumerable<RelayPeer> peers, Func<bool> done, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) return false;
            foreach (var p in peers) p.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    [Fact]
    public async Task TheRelayRefusesPeersWithoutAValidTokenAndForwardsOnlyWithinTheSendersMatch()
    {
        await using var service = await new BackendServiceHost().StartAsync();
        var relay = service.app.Services.GetService(typeof(RelayServer)) as RelayServer;
        string a1 = RelayServer.NewAccessToken("matcha"), a2 = RelayServer.NewAccessToken("matcha"), b1 = RelayServer.NewAccessToken("matchb");
        relay!.AdmitSeat("matcha", 1, a1);
        relay.AdmitSeat("matcha", 2, a2);
        relay.AdmitSeat("matchb", 1, b1);
        // Names a match that does exist, so only the part after the dot can give it away.
        var forged = new RelayPeer(relay.Port, "matcha.not-the-token");
        var empty = new RelayPeer(relay.Port, "");
        Assert.True(Run(new[] { forged, empty }, () => forged.ready == false && empty.ready == false), "the relay admitted a peer without a token");

        var pa1 = new RelayPeer(relay.Port, a1);
        var pa2 = new RelayPeer(relay.Port, a2);
        var pb1 = new RelayPeer(relay.Port, b1);
        var all = new[] { pa1, pa2, pb1 };
        Assert.True(Run(all, () => all.All(p => p.ready == true)));
        // Peer numbers belong to a match: pb1 and pa1 are both peer 1 here, which makes a leak
        // between matches possible to notice.
        Assert.Equal(1, pb1.client.PeerId);
        Assert.Equal(new[] { 1, 2 }, pa2.client.ActivePeers.OrderBy(i => i));
        // Peer 1 of match A names peer 1 and 2 and everybody: only its own match's peer 2 hears it, twice.
        pa1.Do(() => pa1.client.SendData(70, RelayDeliveryIntent.Reliable, new byte[] { 9, 8 }, 0, 2, new[] { 2 }));
        // Addressed to the sender itself, and expected to reach nobody: opcode 71 must be missing
        // from what pa2 received.
        pa1.Do(() => pa1.client.SendData(71, RelayDeliveryIntent.Reliable, new byte[] { 7 }, 0, 1, new[] { 1 }));
        // An empty target list means everybody else in the match; the sender does not get its own
        // packet back.
        pa1.Do(() => pa1.client.SendData(72, RelayDeliveryIntent.Reliable, Array.Empty<byte>(), 0, 0, Array.Empty<int>()));
        Assert.True(Run(all, () => pa2.packets.Count == 2));
        // The condition never holds, so this just runs for half a second, giving a stray packet
        // time to arrive before the Empty checks. Its false result is expected and ignored.
        Run(all, () => false, 0.5);
        Assert.Equal(new[] { (70, 1), (72, 1) }, pa2.packets.Select(p => (p.op, p.from)));
        Assert.Equal(new byte[] { 9, 8 }, pa2.packets[0].body);
        Assert.Empty(pb1.packets);
        Assert.Empty(pa1.packets);

        pa2.Do(() => pa2.client.Disconnect());
        Assert.True(Run(all, () => pa1.disconnected.Contains(2)));
        // pb1 was stepped during the same wait, so a notice sent to the other match could have
        // reached it.
        Assert.Empty(pb1.disconnected);
    }
}
