/*
 * Exercises skin bundles from raw zip bytes up to a running game. One group writes a zip to a
 * temporary file and reads it back, checking that a bundle is either accepted as a whole or
 * refused with a message. The other group serves zips from a loopback HTTP server and lets the
 * loader fetch them through a versioned cache folder. Passing the same folder to a second device
 * plays the part of a restart, and the server's request list shows whether the network was used.
 * Loading advances only while a world is stepped, so these tests step frames until the work ends
 * or ten seconds pass.
 */
using System.Text;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.Core;
using Hullabrig.Tests.Core;
using Hullabrig.Tests.Platform;
using Hullabrig.Visuals;
using static Hullabrig.Tests.Visuals.SkinFixtures;

namespace Hullabrig.Tests.Visuals;

public class SkinBundleCheckTests
{
    /// <summary>
    /// Asks for "Remote" version 2 in every case, so a zip whose record says anything else is
    /// refused for its identity. The result is null on refusal, with the reason in the fault text.
    /// </summary>
    static SkinAssetBundle? ReadBundle(byte[] zip, TempDir dir, out string? fault)
    {
        var file = Path.Combine(dir.Path, "b.bin");
        File.WriteAllBytes(file, zip);
        return SkinAssetBundle.Read(file, "Remote", 2, out fault);
    }

    /// <summary>
    /// Each row pairs a piece of the expected fault text with the zip that must cause it. The piece
    /// is matched as a substring, so a row such as "Extra.png" only demands that the message names
    /// the entry.
    /// </summary>
    public static TheoryData<string, byte[]> RefusedBundles()
    {
        // The record matches what ReadBundle asks for, so rows using it fail because of their
        // other entry and not because of the skin's name or version.
        var rec = Record("Remote", 2);
        // Png reads the file anew on each access, so damaging this array leaves the pictures in
        // the later rows intact.
        var damagedPng = Png;
        // A PNG ends with a 12-byte IEND chunk, preceded by the 4-byte checksum of the chunk
        // before it. The twentieth byte from the end therefore falls in that earlier chunk's data:
        // the signature and lengths stay right, and only the checksum can reveal the change.
        damagedPng[^20] ^= 0x55;
        // The first 4096 bytes still begin like a font, so recognising the start of the file is
        // not enough to refuse it.
        var cutFont = Font[..4096];
        return new TheoryData<string, byte[]>
        {
            { "Extra.png: chunk", Zip(("skin.json", rec), ("Extra.png", damagedPng)) },
            { "BundleFont.ttf: not a usable font", Zip(("skin.json", rec), ("BundleFont.ttf", cutFont)) },
            { "sub/Extra.png", Zip(("skin.json", rec), ("sub/Extra.png", Png)) },
            { "..", Zip(("skin.json", rec), ("..Extra.png", Png)) },
            { "Extra.png", Zip(("skin.json", rec), ("Extra.png", Encoding.ASCII.GetBytes("MZ not a picture at all, just some bytes"))) },
            { "BundleFont.ttf", Zip(("skin.json", rec), ("BundleFont.ttf", Png)) },
            { "not a plain file name", Zip(("skin.json", rec), ("Code.dll", Png)) },
            { "not a plain file name", Zip(("skin.json", rec), ("Extra.png.exe", Png)) },
            { "larger than allowed", Zip(("skin.json", rec), ("Huge.png", new byte[SkinAssetBundle.MaxEntryBytes + 1])) },
            { "no skin.json", Zip(("Extra.png", Png)) },
            { "not Remote version 2", Zip(("skin.json", Record("Remote", 1)), ("Extra.png", Png)) },
            { "not Remote version 2", Zip(("skin.json", Record("Other", 2))) },
            { "describes no picture", Zip(("skin.json", rec), ("Spin.json", Encoding.UTF8.GetBytes("{\"cellWidth\":48,\"cellHeight\":48}"))) },
            { "not a frame description", Zip(("skin.json", rec), ("Spin.png", FramesPng), ("Spin.json", Encoding.UTF8.GetBytes("{\"cellWidth\":0}"))) },
            { "not a readable zip", Encoding.ASCII.GetBytes("PK but not really a zip archive") },
        };
    }

    /// <summary>
    /// A single bad entry must cost the whole bundle: the result is null even where the record and
    /// the other entries are in order.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedBundles))]
    public void ABundleFailingAnyCheckIsRefusedWhole(string faultPart, byte[] zip)
    {
        using var dir = new TempDir();
        var bundle = ReadBundle(zip, dir, out var fault);
        Assert.Null(bundle);
        Assert.Contains(faultPart, fault);
    }

    [Fact]
    public void AZipBombEntryIsStoppedAtTheLimitWhateverItsHeaderSays()
    {
        // Thirty-two megabytes of zeros pack into a few kilobytes; only what comes out is counted.
        using var dir = new TempDir();
        var zip = Zip(("skin.json", Record("Remote", 2)), ("Bomb.png", new byte[32 * 1024 * 1024]));
        // The archive itself stays under 1 MiB while the entry unpacks to 33,554,432 bytes, so the
        // refusal below cannot come from the size of the file on disk.
        Assert.True(zip.Length < 1024 * 1024);
        Assert.Null(ReadBundle(zip, dir, out var fault));
        Assert.Contains("larger than allowed", fault);
    }

    [Fact]
    public void AWellFormedBundleGivesItsPicturesFramesAndFontUntilUnloaded()
    {
        using var dir = new TempDir();
        var bundle = ReadBundle(GoodBundle("Remote", 2), dir, out var fault)!;
        Assert.Null(fault);
        Assert.Equal(new System.Numerics.Vector2(120, 120), bundle.Image("Extra")!.size);
        // The strip is 192 pixels wide and could give four 48-pixel cells, but the description's
        // count of 3 limits it. Frame 2 then starts at x = 2 * 48 = 96.
        Assert.Equal(3, bundle.Frames("Spin").Count);
        Assert.Equal(96, bundle.Frames("Spin")[2].rect.x);
        Assert.NotNull(bundle.Font("BundleFont"));
        // Names are matched with regard to case, so "extra" does not find "Extra".
        Assert.Null(bundle.Image("extra"));
        bundle.Unload();
        // After unloading, lookups answer with null or an empty list and do not throw, so a caller
        // still holding the bundle sees it as having nothing.
        Assert.Null(bundle.Image("Extra"));
        Assert.Empty(bundle.Frames("Spin"));
    }

    /// <summary>
    /// Spaces, hyphens, digits and underscores pass, and so do the png, json and otf endings. A
    /// leading dot, either kind of slash, a missing or unlisted ending, a second dot and a NUL
    /// character each make a name unacceptable.
    /// </summary>
    [Theory]
    [InlineData("Extra.png", true)]
    [InlineData("Wide frames-2_b.json", true)]
    [InlineData("BundleFont.otf", true)]
    [InlineData(".hidden.png", false)]
    [InlineData("a/b.png", false)]
    [InlineData("a\\b.png", false)]
    [InlineData("Extra", false)]
    [InlineData("Extra.PNG.png", false)]
    [InlineData("Extra.wav", false)]
    [InlineData("Ex\u0000tra.png", false)]
    public void EntryNamesAreFlatAndOfAKnownKind(string name, bool ok) => Assert.Equal(ok, SkinAssetBundle.IsAcceptableName(name));
}

public class SkinBundleDownloadTests
{
    /// <summary>
    /// One run of the game with its own world, log and "Remote" skin. The cache folder comes from
    /// outside, so two devices given the same folder behave like two starts on one machine.
    /// </summary>
    sealed class Device
    {
        public readonly World world;
        public readonly LogCapture log;
        public readonly Skin skin;

        public Device(string cacheFolder, string url, int version)
        {
            (world, log) = TestWorlds.Make();
            using var _s = world.Enter();
            // The cache is set before the loader component is built and before anything can be
            // loaded, so downloads land in the test's own folder.
            SkinAssetBundleLoader.UseCache(world, new VersionedDownloadCache(cacheFolder));
            world.Build(() => world.CreateObject("Game").AddComponent<SkinAssetBundleLoader>());
            skin = new Skin { folderName = "Remote", assetBundleUrl = url, version = version };
            Skin.AllSkins.Add(skin);
        }

        /// <summary>Starts the bundle's loading and steps the device until its routine has finished.</summary>
        public void LoadAndWait()
        {
            using var _s = world.Enter();
            SkinAssetBundleLoader.LoadAssetBundle(skin);
            // The loading routine sits in the world's scheduler and leaves it on success and on
            // failure alike. An empty scheduler means finished, not loaded, so callers check the
            // outcome themselves.
            StepUntil(world, () => world.Scheduler.Count == 0);
            // StepUntil also returns when its time runs out, without saying so; this assertion
            // turns such a timeout into a failure here.
            Assert.Equal(0, world.Scheduler.Count);
        }

    }

    /// <summary>Steps a device frame by frame until the condition holds, for at most ten seconds of wall time.</summary>
    static void StepUntil(World world, Func<bool> done)
    {
        // The limit is wall time because the download takes real time, however many frames the
        // world is stepped.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < until)
        {
            HeadlessHost.Run(world, 1);
            // The short sleep gives the server and the download time to progress between frames.
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Three devices share one folder and one server. The first finds the cache empty and
    /// downloads, the second must manage without the server, and the third asks for a higher
    /// version and must download again.
    /// </summary>
    [Fact]
    public void ABundleIsDownloadedCachedUsedAndOnTheSecondRunTakenFromTheCacheWithoutARequest()
    {
        using var dir = new TempDir();
        using var server = new LoopbackFileServer { body = GoodBundle("Remote", 4) };
        var url = server.Url("/bundles/{PLATFORM}/remote.zip");

        var first = new Device(dir.Path, url, 4);
        using (first.world.Enter()) Assert.False(SkinAssetBundleLoader.IsAssetBundleCached(first.skin));
        first.LoadAndWait();
        // Comparing the whole list proves two things: {PLATFORM} became "android" in the address,
        // and one request was enough.
        Assert.Equal(new[] { "GET /bundles/android/remote.zip HTTP/1.1" }, server.Requests);
        using (first.world.Enter())
        {
            Assert.True(SkinAssetBundleLoader.IsAssetBundleCached(first.skin));
            Assert.True(first.skin.IsAssetBundleLoaded());
            Assert.Equal(120, first.skin.GetSkinImage("Extra")!.texture.width);
            Assert.Equal(3, first.skin.GetSkinAnimation("Spin").Count);
            // Only the bundle holds a font of this name, so the path must point into SkinBundles,
            // and loading it must give the real font and not the fallback.
            first.skin.font = "BundleFont";
            var fontPath = first.skin.GetSkinFontPath(SkinFontType.Normal)!;
            Assert.Equal("SkinBundles/Remote/BundleFont", fontPath);
            Assert.False(FontAsset.Load(first.world, fontPath).isFallback);
        }
        Assert.True(first.log.Contains("Skin Remote: bundle version 4 downloaded", LogLevel.Info));

        // A new start of the game: the same cache folder, a fresh device.
        server.body = Array.Empty<byte>();
        var second = new Device(dir.Path, url, 4);
        using (second.world.Enter()) Assert.True(SkinAssetBundleLoader.IsAssetBundleCached(second.skin));
        second.LoadAndWait();
        // Still the one request of the first device. The server's body is empty by now, so the
        // picture found below can only come from the cached file.
        Assert.Single(server.Requests);
        using (second.world.Enter()) Assert.NotNull(second.skin.GetSkinImage("Extra"));
        Assert.True(second.log.Contains("Skin Remote: bundle version 4 taken from the cache", LogLevel.Info));

        // A new version is fetched and replaces the old one in the cache.
        server.body = GoodBundle("Remote", 5);
        var third = new Device(dir.Path, url, 5);
        third.LoadAndWait();
        Assert.Equal(2, server.Requests.Count);
        using (third.world.Enter())
        {
            Assert.True(third.skin.IsAssetBundleLoaded());
            // Cache entries are looked up by the address after the platform is filled in, together
            // with the version. The raw address with its placeholder would be a different key.
            var fetched = third.skin.PlatformSpecificAssetBundleUrl();
            Assert.True(SkinAssetBundleLoader.Cache.IsCached(fetched, 5));
            Assert.False(SkinAssetBundleLoader.Cache.IsCached(fetched, 4));
        }
    }

    [Fact]
    public void SwitchingASkinOnFetchesItsBundleAndTheNextStartLoadsItFromTheCache()
    {
        using var dir = new TempDir();
        using var server = new LoopbackFileServer { body = GoodBundle("Remote", 1) };
        // Both starts share this store, which is how the second one learns that the skin was
        // switched on.
        var prefs = new MemoryPreferenceStore();

        // The order matters: the cache is set before the game starts, and Remote joins the skin
        // list before the upgrades start and the settings load, so that a saved choice can be
        // matched to it.
        Skin StartWithRemote(StartUpDevice d)
        {
            SkinAssetBundleLoader.UseCache(d.world, new VersionedDownloadCache(dir.Path));
            d.Start();
            using var _s = d.Enter();
            var remote = new Skin { folderName = "Remote", isFree = true, assetBundleUrl = server.Url("/remote.zip"), version = 1 };
            Skin.AllSkins.Add(remote);
            Game.instance!.upgrades.Start();
            Game.instance.localPlayerInfo.personalSettings.Load();
            return remote;
        }

        void RunUntilLoaded(StartUpDevice d, Skin s)
        {
            using var _s = d.Enter();
            StepUntil(d.world, s.IsAssetBundleLoaded);
        }

        var first = new StartUpDevice(prefs, "first");
        var remote1 = StartWithRemote(first);
        // Switching the skin on is what sets off the download; the test does not call the loader
        // itself.
        using (first.Enter()) Game.instance!.localPlayerInfo.personalSettings.SetSkinActive(remote1, true);
        RunUntilLoaded(first, remote1);
        Assert.True(remote1.IsAssetBundleLoaded());
        Assert.Single(server.Requests);

        var second = new StartUpDevice(prefs, "second");
        var remote2 = StartWithRemote(second);
        // Nothing switches the skin on this time, so the loading has to follow from the stored
        // setting alone.
        RunUntilLoaded(second, remote2);
        using (second.Enter())
        {
            Assert.Contains(remote2, Game.instance!.upgrades.activeSkins);
            Assert.NotNull(remote2.GetSkinImage("Extra"));
        }
        Assert.Single(server.Requests);
    }

    /// <summary>
    /// The first row fails at the HTTP status. The second downloads properly, but its "../Evil.png"
    /// entry gets the content refused, so a good reply alone must not put a file in the cache.
    /// </summary>
    [Theory]
    [InlineData(404, false)]
    [InlineData(200, true)]
    public void AFailedOrRefusedDownloadLeavesTheSkinOnItsOwnPicturesAndCachesNothing(int status, bool refusedContent)
    {
        using var dir = new TempDir();
        using var server = new LoopbackFileServer
        {
            status = status,
            body = refusedContent ? Zip(("skin.json", Record("Remote", 1)), ("../Evil.png", Png)) : Encoding.ASCII.GetBytes("gone"),
        };
        var device = new Device(dir.Path, server.Url("/remote.zip"), 1);
        device.LoadAndWait();
        Assert.Single(server.Requests);
        using (device.world.Enter())
        {
            Assert.False(device.skin.IsAssetBundleLoaded());
            Assert.False(SkinAssetBundleLoader.IsAssetBundleCached(device.skin));
            Assert.Null(device.skin.GetSkinImage("Evil"));
        }
        Assert.True(device.log.Contains(refusedContent ? "refused: entry \"../Evil.png\"" : "could not be downloaded: HTTP 404", LogLevel.Error));
        // The folder must hold no file at all, which also rules out leftovers of a partial
        // download.
        Assert.Empty(Directory.GetFiles(dir.Path, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Uses the cache directly, without a world or loader. The silent server runs into the 0.3 s
    /// timeout, while the other sends 5000 bytes against a limit of 1000.
    /// </summary>
    [Theory]
    [InlineData(true, "no complete reply within 0.3 s")]
    [InlineData(false, "over the limit of 1000")]
    public void ADownloadThatHangsOrRunsTooLongFailsAndCachesNothing(bool silent, string error)
    {
        using var dir = new TempDir();
        using var server = new LoopbackFileServer { silent = silent, body = new byte[5000] };
        var cache = new VersionedDownloadCache(dir.Path) { timeout = TimeSpan.FromSeconds(0.3), maxBytes = 1000 };
        using var request = cache.LoadFromCacheOrDownload(server.Url("/big.zip"), 1);
        // The request completes without any stepping, so it is simply polled. The ten-second bound
        // keeps the test from hanging should the cache's own timeout not fire.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!request.isDone && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.Contains(error, request.error);
        Assert.Null(request.file);
        Assert.False(cache.IsCached(server.Url("/big.zip"), 1));
        Assert.Empty(Directory.GetFiles(dir.Path, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Covers a local file, another network scheme and an address with no scheme. Each ends the
    /// routine with an error in the log, and the skin stays without a bundle.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/remote.zip")]
    [InlineData("remote.zip")]
    public void OnlyHttpAndHttpsAddressesAreFetched(string url)
    {
        using var dir = new TempDir();
        var device = new Device(dir.Path, url, 1);
        device.LoadAndWait();
        using (device.world.Enter()) Assert.False(device.skin.IsAssetBundleLoaded());
        Assert.True(device.log.Contains("not an http or https address", LogLevel.Error));
    }

    [Fact]
    public void LoadingABundleThatIsLoadedStartsNothing()
    {
        using var dir = new TempDir();
        var device = new Device(dir.Path, "http://127.0.0.1:9/none.zip", 1);
        using var _s = device.world.Enter();
        device.skin.assetBundle = SkinAssetBundleFromDisk(dir);
        SkinAssetBundleLoader.LoadAssetBundle(device.skin);
        // No frame has run since the call, so an empty scheduler means that no routine was queued,
        // not that one has already finished.
        Assert.Equal(0, device.world.Scheduler.Count);
        device.skin.UnloadAssetBundle();
        Assert.False(device.skin.IsAssetBundleLoaded());
    }

    /// <summary>
    /// The record matches the requested name and version, so the read succeeds and the result is
    /// not null.
    /// </summary>
    static SkinAssetBundle SkinAssetBundleFromDisk(TempDir dir)
    {
        var file = Path.Combine(dir.Path, "x.bin");
        File.WriteAllBytes(file, GoodBundle("Remote", 1));
        return SkinAssetBundle.Read(file, "Remote", 1, out _)!;
    }
}
