/*
 * Runs the game's club client against a club service hosted in the test process and checks what it
 * stores, caches, requests and logs. A test builds a ClubDevice on the service; Login and Await
 * carry a call through to its callback's result, and direct calls that save, log out or start work
 * are made inside Enter. The device's handler sits between client and service: it records the
 * paths asked for and can replace or stall the replies. A restart is played by building a second
 * device on the first one's preference store, after Save has written the caches there.
 */
using System.Net;
using Hullabrig.Board;
using Hullabrig.Online;
using Hullabrig.Platform;
using Hullabrig.Protocol;
using Hullabrig.Visuals;

namespace Hullabrig.Tests.Online;

/// <summary>The game's club client against our club service running in process.</summary>
public sealed class ClubClientTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class per test case, so cases do not share a service,
    /// while two devices within one test do.
    /// </summary>
    readonly ClubServiceFactory service = new();

    public void Dispose() => service.Dispose();

    /// <summary>
    /// Asks the service through a plain client of the factory, past the device and its handler, so
    /// the text is the body just as the service sent it. It blocks on the task because the tests
    /// that use it are synchronous.
    /// </summary>
    string Raw(string path) => service.CreateClient().GetStringAsync(path).GetAwaiter().GetResult();

    [Fact]
    public void AnAcceptedLogInStoresTheReplyAsReceivedAndSaveRewritesTheSixFields()
    {
        var d = new ClubDevice(service);
        Assert.True(d.Login(1001));
        Assert.True(d.club.IsLoggedIn());
        Assert.Equal(1001u, d.club.LoggedInMemberId());
        Assert.Equal("Ada Lindqvist", d.club.loggedInMember!.name);
        // The log-in stores the reply's text unparsed, so it must equal the raw body character for
        // character.
        Assert.Equal(Raw("/members/1001"), d.Stored("loggedInMember"));
        Assert.Equal(1001, d.prefs.GetInt("HullabrigKovra.loggedInMemberId"));

        using (d.Enter()) d.club.Save();
        // Save writes the text anew from the parsed record: these six fields in this order, with a
        // reward of 0 written out rather than left out.
        Assert.Equal("{\"_id\":\"m1001\",\"memberId\":1001,\"type\":\"Wordlark\",\"name\":\"Ada Lindqvist\",\"rank\":\"Teacher\",\"reward\":0}",
            d.Stored("loggedInMember"));
    }

    /// <summary>
    /// A null reply lets the service itself answer. The three literal replies are readable JSON
    /// objects whose type is in the wrong case, empty or missing, so the type is compared with
    /// case. Such a readable answer counts as a refusal and ends the log-in, unlike the transient
    /// failures tested further down.
    /// </summary>
    [Theory]
    [InlineData(2001u, null)] // a member of another game, from the service
    [InlineData(99u, null)] // no such member: 404
    [InlineData(1001u, "{\"type\":\"wordlark\",\"name\":\"x\"}")]
    [InlineData(1001u, "{\"type\":\"\",\"name\":\"x\"}")]
    [InlineData(1001u, "{\"name\":\"x\"}")]
    public void ARefusedLogInEndsTheEarlierLogIn(uint memberId, string? reply)
    {
        var d = new ClubDevice(service);
        // Member 1002 has to be logged in first, and before the reply is replaced, or there would
        // be no earlier log-in for the refusal to end.
        Assert.True(d.Login(1002));
        if (reply != null) d.handler.replace = _ => FaultHandler.Reply(reply);

        Assert.False(d.Login(memberId));
        Assert.False(d.club.IsLoggedIn());
        Assert.Null(d.club.loggedInMember);
        Assert.Equal("", d.Stored("loggedInMember"));
        // The default of -1 tells a stored 0 from a missing key: the refusal writes 0 and does not
        // just delete the entry.
        Assert.Equal(0, d.prefs.GetInt("HullabrigKovra.loggedInMemberId", -1));
    }

    [Fact]
    public void LogOutClearsTheChosenLexiconAndCharacterAndKeepsTheCaches()
    {
        var d = new ClubDevice(service);
        Assert.True(d.Login(1001));
        // Fills the lexicon cache before the log-out, so that the single entry found at the end
        // shows the cache was kept.
        d.Await<Lexicon>((c, cb) => c.DownloadLexiconById("lx-ada-first", cb));
        Hullabrig.Core.Game game;
        using (d.Enter())
        {
            // Logout takes no argument, so it has to find this Game component in the device's
            // world by itself; without one there would be no choice to clear.
            game = d.world.CreateObject("GameOnly").AddComponent<Hullabrig.Core.Game>();
            game.localPlayerInfo.gameSettings.SetCustomLexicon("lx-ada-first");
            game.localPlayerInfo.character.SetCustomCharacter("ch-ada-pilot");
            d.club.Logout();
        }
        Assert.False(d.club.IsLoggedIn());
        Assert.Equal("", d.Stored("loggedInMember"));
        Assert.False(game.localPlayerInfo.gameSettings.HasCustomLexicon());
        // Clearing the lexicon id is not enough: the play mode that uses it must go off too, or
        // the game would stay in a mode without its lexicon.
        Assert.False(game.localPlayerInfo.gameSettings.IsPlayModeActive(Hullabrig.Core.GamePlayMode.CustomLexicon));
        Assert.False(game.localPlayerInfo.character.IsCustom());
        Assert.Single(d.club.cachedLexicons);
    }

    [Fact]
    public void AnAcceptedLogInKeepsTheIdItAskedForWhateverTheReplySays()
    {
        var d = new ClubDevice(service);
        // The reply has an accepted type but names member 7. The client still records 1002, so the
        // id comes from the request and not from the body.
        d.handler.replace = _ => FaultHandler.Reply("{\"memberId\":7,\"type\":\"Wordlark\",\"name\":\"x\"}");
        Assert.True(d.Login(1002));
        Assert.Equal(1002u, d.club.loggedInMemberId);
    }

    // A service that cannot be reached, stalls, fails or answers nonsense says nothing about the member.
    [Theory]
    [InlineData("timeout")]
    [InlineData("500")]
    [InlineData("not json")]
    [InlineData("[{\"type\":\"Wordlark\"}]")]
    [InlineData("\"Wordlark\"")]
    [InlineData("")]
    public void ATransientFailureReportsFailureAndKeepsTheLogIn(string fault)
    {
        var d = new ClubDevice(service);
        Assert.True(d.Login(1001));
        // Shortened after the first log-in, which therefore still runs under the normal limit.
        WebRequestSettings.For(d.world).timeoutSeconds = 0.3f;
        // The completion source is left unfinished, so the request hangs until the client's 0.3
        // second limit ends it. The 500 carries a readable object, which leaves the status as the
        // reason to fail. The other faults are sent as bodies: an array or a bare string is valid
        // JSON but no object, so it says nothing about the member.
        if (fault == "timeout") d.handler.stall = new TaskCompletionSource();
        else if (fault == "500") d.handler.replace = _ => FaultHandler.Reply("{}", HttpStatusCode.InternalServerError);
        else d.handler.replace = _ => FaultHandler.Reply(fault);

        Assert.False(d.Login(1002));
        // Both the id in memory and the stored one must still be 1001; a failed attempt for 1002
        // may touch neither.
        Assert.Equal(1001u, d.club.loggedInMemberId);
        Assert.Equal(1001, d.prefs.GetInt("HullabrigKovra.loggedInMemberId"));
        Assert.True(d.log.Contains("Club: "), "no log line for the failure");
        if (fault == "timeout") Assert.True(d.log.Contains("ERROR = Request timeout"));
    }

    [Fact]
    public void ListsComeInServiceOrderWithTheAskedOwnerAndAnEmptyListIsAnEmptyArray()
    {
        var d = new ClubDevice(service);
        var mine = d.Await<Lexicon[]>((c, cb) => c.DownloadLexicons(1001, cb))!;
        Assert.Equal(new[] { "lx-ada-first", "lx-ada-home", "lx-ada-crew" }, mine.Select(l => l._id));
        // Lexicons are post-processed by the time the callback gets them, so callers need not do
        // it themselves.
        Assert.All(mine, l => Assert.True(l.IsPostProcessed));

        var none = d.Await<Lexicon[]>((c, cb) => c.DownloadLexicons(0, cb));
        // Null is how a failed download is reported, so an owner without lexicons must give an
        // empty array to be told apart from a failure.
        Assert.NotNull(none);
        Assert.Empty(none);
        Assert.Contains("/lexicons/list/0", d.handler.paths);
        Assert.Empty(d.Await<CustomCharacter[]>((c, cb) => c.DownloadCustomCharacters(1003, cb))!);

        var chars = d.Await<CustomCharacter[]>((c, cb) => c.DownloadCustomCharacters(1001, cb))!;
        Assert.Equal(new[] { "ch-ada-captain", "ch-ada-pilot" }, chars.Select(c => c._id));
        // The image travels as base64 text; decoded, it must begin with the first four bytes of
        // the PNG signature, 0x89 and the letters PNG.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, Convert.FromBase64String(chars[0].image2)[..4]);

        // nobody is logged in: "mine" are the lexicons owned by 0, of which there are none
        Assert.Empty(d.club.MyLexicons());
        Assert.True(d.Login(1001));
        // The test asks for no new download after the log-in: the lexicons fetched above count as
        // mine once the logged-in id equals their owner, 1001.
        Assert.Equal(new[] { "lx-ada-first", "lx-ada-home", "lx-ada-crew" }, d.club.MyLexicons().Select(l => l._id));
        Assert.Equal(new[] { "lx-ada-home" }, d.club.SharedLexicons().Select(l => l._id)); // owned and shared: in both
        Assert.Equal(2, d.club.MyCharacters().Length);
    }

    [Fact]
    public void ALexiconListNotOfObjectsIsAFailureWithALogLine()
    {
        var d = new ClubDevice(service);
        d.handler.replace = _ => FaultHandler.Reply("[1,2]");
        // The reply is a well-formed array, but its elements are numbers. The whole list fails, so
        // the callback gets null instead of an empty array and nothing enters the cache.
        Assert.Null(d.Await<Lexicon[]>((c, cb) => c.DownloadLexicons(1001, cb)));
        Assert.True(d.log.Contains("is not a JSON array of objects"));
        Assert.Empty(d.club.cachedLexicons);
    }

    /// <summary>
    /// The keyword is escaped as UTF-8 into a single path segment: the slash becomes %2F, the space
    /// %20, and Å its two bytes %C3%85. An unescaped slash would split deck/hold into two segments
    /// and ask for another path.
    /// </summary>
    [Theory]
    [InlineData("deck/hold", "lx-bo-travel", "/lexicons/keyword/deck%2Fhold")]
    [InlineData("home words", "lx-ada-home", "/lexicons/keyword/home%20words")]
    [InlineData("Ångström", "lx-bo-sea", "/lexicons/keyword/%C3%85ngstr%C3%B6m")]
    public void AKeywordTravelsAsOneEncodedSegment(string keyword, string id, string path)
    {
        var d = new ClubDevice(service);
        string? back = null;
        // This callback takes two values. The lambda keeps the keyword aside and passes the
        // lexicon on to the callback that Await waits for.
        var lexicon = d.Await<Lexicon>((c, cb) => c.DownloadSharedLexicon(keyword, (k, l) => { back = k; cb(l); }));
        // The keyword comes back as it was typed, not in its escaped form.
        Assert.Equal(keyword, back);
        Assert.Equal(id, lexicon!._id);
        Assert.Equal(new[] { path }, d.handler.paths);
        // Finding the very same object by id shows that a download by keyword also puts the
        // lexicon in the cache.
        Assert.Same(lexicon, HelmwardClubWith(d, id));
    }

    static Lexicon? HelmwardClubWith(ClubDevice d, string id)
    {
        // The lookup is static and takes no device, so it has to run inside Enter to act on this
        // one.
        using (d.Enter()) return HelmwardClub.LexiconWithId(id);
    }

    [Fact]
    public void ADownloadByIdCachesAndADownloadOfACachedIdReplacesItInItsPlace()
    {
        var d = new ClubDevice(service);
        var sea = d.Await<Lexicon>((c, cb) => c.DownloadLexiconById("lx-bo-sea", cb))!;
        d.Await<Lexicon>((c, cb) => c.DownloadLexiconById("lx-ada-first", cb));
        var again = d.Await<Lexicon>((c, cb) => c.DownloadLexiconById("lx-bo-sea", cb))!;
        Assert.NotSame(sea, again);
        // The second download puts a new object under the old key without moving it: sea, first,
        // sea leaves the order sea, first. Removing and adding again would give first, sea.
        Assert.Equal(new[] { "lx-bo-sea", "lx-ada-first" }, d.club.cachedLexicons.Keys);
        Assert.Same(again, d.club.cachedLexicons["lx-bo-sea"]);

        var character = d.Await<CustomCharacter>((c, cb) => c.DownloadCharacterById("ch-bo-pilot", cb))!;
        Assert.Equal(1002u, character.owner);
        Assert.Equal("/character/ch-bo-pilot", d.handler.paths[^1]);

        // A 404 reaches the callback as null and the log as an error, and leaves the two cached
        // lexicons as they were.
        Assert.Null(d.Await<Lexicon>((c, cb) => c.DownloadLexiconById("no-such-lexicon", cb)));
        Assert.True(d.log.Contains("Error downloading lexicon: HTTP/1.1 404", LogLevel.Error));
        Assert.Equal(2, d.club.cachedLexicons.Count);
    }

    [Fact]
    public void TheCachesAndTheLogInSurviveARestartOfTheClient()
    {
        var first = new ClubDevice(service);
        Assert.True(first.Login(1002));
        first.Await<Lexicon>((c, cb) => c.DownloadLexiconById("lx-bo-sea", cb));
        first.Await<Lexicon[]>((c, cb) => c.DownloadLexicons(1001, cb));
        first.Await<Lexicon>((c, cb) => c.DownloadLexiconById("lx-bo-sea", cb)); // replaced, keeps first place
        first.Await<CustomCharacter[]>((c, cb) => c.DownloadCustomCharacters(1002, cb));
        using (first.Enter()) first.club.Save();

        // The new device shares nothing with the first but the preference store and the service,
        // so what it knows at once was read back from stored text.
        var again = new ClubDevice(service, first.prefs);
        Assert.Equal(1002u, again.club.loggedInMemberId);
        Assert.Equal("Bo Marsh", again.club.loggedInMember!.name);
        // One lexicon by id and then three from Ada's list make four keys, and their order
        // survives the trip through the store.
        Assert.Equal(new[] { "lx-bo-sea", "lx-ada-first", "lx-ada-home", "lx-ada-crew" }, again.club.cachedLexicons.Keys);
        // Restored lexicons must be as ready for use as downloaded ones, so they are
        // post-processed again on loading or come back marked as such.
        Assert.All(again.club.cachedLexicons.Values, l => Assert.True(l.IsPostProcessed));
        Assert.Equal(first.club.cachedLexicons["lx-ada-home"].lists.Nouns_gender1, again.club.cachedLexicons["lx-ada-home"].lists.Nouns_gender1);
        Assert.Equal(new[] { "ch-bo-pilot" }, again.club.cachedCharacters.Keys);
        Assert.Equal(first.club.cachedCharacters["ch-bo-pilot"].image1, again.club.cachedCharacters["ch-bo-pilot"].image1);
        // Of the four cached lexicons just one is owned by 1002, the member whose log-in was
        // restored.
        Assert.Equal(new[] { "lx-bo-sea" }, again.club.MyLexicons().Select(l => l._id));
    }

    [Fact]
    public void AClubDownloadReplacesAPeersCopyAndARestoredCacheIsTheClubs()
    {
        var d = new ClubDevice(service);
        var fromPeer = new Lexicon { _id = "lx-bo-sea", name = "Handed over" };
        using (d.Enter())
        {
            // A peer's copy is accepted here because nothing is cached under its id yet.
            Assert.True(d.club.AddLexiconFromPeer(fromPeer));
            Assert.True(d.club.AddLexiconFromPeer(new Lexicon { _id = "lx-peer-only", name = "Peer's" }));
        }
        var downloaded = d.Await<Lexicon>((c, cb) => c.DownloadLexiconById("lx-bo-sea", cb))!;
        Assert.Same(downloaded, d.club.cachedLexicons["lx-bo-sea"]);
        // The download replaces the object and also its origin: the entry now counts as the
        // club's, which is what makes the next peer copy of that id bounce.
        Assert.False(d.club.cachedLexicons.CameFromPeer("lx-bo-sea"));
        using (d.Enter()) Assert.False(d.club.AddLexiconFromPeer(new Lexicon { _id = "lx-bo-sea", name = "Forged" }));
        Assert.Same(downloaded, d.club.cachedLexicons["lx-bo-sea"]);
        Assert.True(d.Logged("'Forged' (lx-bo-sea) not cached: the cached one of that id came from the club"));
        Assert.Equal(new[] { "lx-bo-sea", "lx-peer-only" }, d.club.cachedLexicons.Keys);
        using (d.Enter()) d.club.Save();

        var again = new ClubDevice(service, d.prefs);
        // This entry came from a peer before the restart, but restored entries count as the
        // club's. A newer peer copy is therefore refused and the old name stays.
        using (again.Enter()) Assert.False(again.club.AddLexiconFromPeer(new Lexicon { _id = "lx-peer-only", name = "Newer" }));
        Assert.Equal("Peer's", again.club.cachedLexicons["lx-peer-only"].name);
    }

    [Fact]
    public void AHostsDownloadMessagesFetchFromTheClub()
    {
        var d = new ClubDevice(service);
        HullabrigNetworkListener listener;
        // The listener sits on the club's object and its handlers are called directly, so no
        // network session is needed to play the host's part.
        using (d.Enter()) listener = d.clubObject.AddComponent<HullabrigNetworkListener>();
        using (d.Enter()) listener.Client_RpcTriggerCustomLexiconDownload(new TriggerCustomLexiconDownloadMessage { lexiconId = "lx-bo-sea" });
        Assert.True(d.RunUntil(() => d.Logged("Lexicon download finished.")));
        Assert.Equal("/lexicons/lx-bo-sea", d.handler.paths[^1]);
        Assert.Equal("Sea and sky", d.club.cachedLexicons["lx-bo-sea"].name);
        Assert.False(d.club.cachedLexicons.CameFromPeer("lx-bo-sea"));

        using (d.Enter()) listener.Client_RpcTriggerCustomCharacterDownload(new TriggerCustomCharacterDownloadMessage { playerSlot = 3, characterId = "ch-bo-pilot" });
        Assert.True(d.RunUntil(() => d.club.cachedCharacters.ContainsKey("ch-bo-pilot")));
        Assert.Equal("/character/ch-bo-pilot", d.handler.paths[^1]);
        // Nobody sits in slot 3, so there is no player to give the character to. The download
        // still completes and is cached, and the missing player ends in a log line.
        Assert.True(d.RunUntil(() => d.Logged("No player in slot 3")));
    }

    [Fact]
    public void UnreadableStoredTextsCountAsAbsentAtStart()
    {
        // Three ways for a stored text to be useless: a broken array, an object cut short, and
        // valid JSON of the wrong kind. Starting the device must get past them without throwing
        // and begin with no member record and empty caches.
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("HullabrigKovra.loggedInMemberId", 1001);
        prefs.SetString("HullabrigKovra.loggedInMember", "[not a record");
        prefs.SetString("HullabrigKovra.cachedLexicons", "{\"keys\":");
        prefs.SetString("HullabrigKovra.cachedCharacters", "42");
        var d = new ClubDevice(service, prefs);
        Assert.Null(d.club.loggedInMember);
        Assert.Empty(d.club.cachedLexicons);
        Assert.Empty(d.club.cachedCharacters);
    }

    // Ids are checked before anything is asked: none of these reach the service.
    [Theory]
    [InlineData("../members/1001")]
    [InlineData("..")]
    [InlineData("%2F")]
    [InlineData("a/b")]
    [InlineData("Ångström")]
    [InlineData("")]
    [InlineData("lx\n1")]
    public void AHostileIdIsRefusedWithoutARequest(string id)
    {
        var d = new ClubDevice(service);
        Assert.Null(d.Await<Lexicon>((c, cb) => c.DownloadLexiconById(id, cb)));
        Assert.Null(d.Await<CustomCharacter>((c, cb) => c.DownloadCharacterById(id, cb)));
        // Sixty-five plain letters hold no forbidden character, so this id is refused for its
        // length alone.
        Assert.Null(d.Await<Lexicon>((c, cb) => c.DownloadLexiconById(new string('a', 65), cb)));
        // Zero covers the three calls above together. The callbacks still ran with null, or Await
        // would have had nothing to report.
        Assert.Equal(0, d.handler.Count);
        Assert.True(d.log.Contains("is not an id", LogLevel.Error));
    }

    [Theory]
    [InlineData("../members/1001", true)] // reaches the service as one segment, which holds no such keyword
    [InlineData("../..", false)]
    [InlineData("%2F", false)]
    [InlineData(" padded", false)]
    [InlineData("a\u0000b", false)]
    public void AHostileKeywordStaysInItsSegmentOrIsNotSent(string keyword, bool sent)
    {
        var d = new ClubDevice(service);
        Assert.Null(d.Await<Lexicon>((c, cb) => c.DownloadSharedLexicon(keyword, (_, l) => cb(l))));
        // The slashes are escaped and the dots are left alone, so the service sees one odd keyword
        // and not a path to a member.
        if (sent) Assert.Equal(new[] { "/lexicons/keyword/..%2Fmembers%2F1001" }, d.handler.paths);
        else Assert.Equal(0, d.handler.Count);
        Assert.Null(d.club.loggedInMember);
        Assert.Empty(d.club.cachedLexicons);
        Assert.Null(d.Await<Lexicon>((c, cb) => c.DownloadSharedLexicon(new string('w', 65), (_, l) => cb(l))));
    }

    [Fact]
    public void ADownloadThatTimesOutCallsBackOnceWithNone()
    {
        var d = new ClubDevice(service);
        WebRequestSettings.For(d.world).timeoutSeconds = 0.3f;
        d.handler.stall = new TaskCompletionSource();
        Assert.Null(d.Await<Lexicon>((c, cb) => c.DownloadLexiconById("lx-bo-sea", cb)));
        Assert.True(d.log.Contains("Error downloading lexicon: Request timeout", LogLevel.Error));
        // Lets the stalled reply go after the client has given up on it, to see whether a late
        // answer is still taken in.
        d.handler.stall.SetResult();
        // The condition cannot come true, so the device runs for the full time given and a late
        // reply has its chance to arrive.
        d.RunUntil(() => false, 0.3);
        Assert.Empty(d.club.cachedLexicons);
    }

    [Fact]
    public void RequireInternetConnectionRunsTheCallbackOnlyWhenTheProbeAnswers()
    {
        var d = new ClubDevice(service);
        var alerts = new List<(string, string)>();
        // Puts a recorder in place of the real alert, so the test can read its text and button and
        // count how often it was shown.
        d.club.showAlertWithButton = (text, button) => alerts.Add((text, button));
        int ran = 0;
        d.handler.replace = _ => FaultHandler.Reply(""); // the probe's reply does not matter
        using (d.Enter()) d.club.RequireInternetConnection(() => ran++);
        Assert.True(d.RunUntil(() => ran > 0));
        Assert.Equal("/test", d.handler.paths.Single());
        Assert.Empty(alerts);

        // Throwing from the handler looks to the client like a connection that could not be made.
        d.handler.replace = _ => throw new HttpRequestException("unreachable");
        using (d.Enter()) d.club.RequireInternetConnection(() => ran++);
        Assert.True(d.RunUntil(() => alerts.Count > 0));
        // Runs on a little after the alert, so that a callback following it would be noticed; the
        // count must stay at 1 from the first half.
        d.RunUntil(() => false, 0.2);
        Assert.Equal(1, ran);
        Assert.Equal(("This needs a connection to the club. Check your internet connection and try again.", "Spacerats!"), alerts.Single());
    }

    [Fact]
    public void ChunksAreMadeOnlyOfCachedObjectsAndFitThePieceSize()
    {
        var d = new ClubDevice(service);
        d.Await<Lexicon>((c, cb) => c.DownloadLexiconById("lx-ada-crew", cb));
        // Stays entered to the end of the method, since the static lookups below name no device.
        using var scope = d.Enter();
        Assert.Null(HelmwardClub.ChunksOfLexiconWithId("lx-unknown"));
        Assert.Null(HelmwardClub.ChunksOfCustomCharacterWithId("ch-unknown"));
        Assert.Null(HelmwardClub.LexiconWithId(""));
        Assert.Null(HelmwardClub.LexiconWithId(null));
        var chunks = HelmwardClub.ChunksOfLexiconWithId("lx-ada-crew")!;
        Assert.NotEmpty(chunks);
        // The range includes both ends: a piece may be exactly MAX_CHUNK_SIZE long but may not be
        // empty.
        Assert.All(chunks, c => Assert.InRange(c.bytes.Length, 1, DataUtils.MAX_CHUNK_SIZE));
        Assert.True(chunks[^1].IsLastChunk);
    }
}
