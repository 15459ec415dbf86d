/*
 * Runs the worksheet importer in a headless device against the in-process club service and checks
 * what reaches the game's controls, levels and custom rows. A test may first store its own CSV in
 * the service, then builds an importer, whose components start with the built-in tables, and calls
 * its import, which steps frames until the connector stops updating. The device's handler sits on
 * the request path, so tests can read the requested paths, replace a reply or hold it back. Failed
 * and abandoned imports must leave the level count unchanged.
 */
using Hullabrig.Board;
using Hullabrig.Core;
using Hullabrig.Online;
using Hullabrig.Platform;
using Hullabrig.Services;

namespace Hullabrig.Tests.Online;

/// <summary>The worksheet importer against the worksheets our club service serves.</summary>
public sealed class GoogleSheetConnectorTests : IDisposable
{
    /// <summary>
    /// Has a reserved character and a space, so it travels as s3cr%26t%20pass and a missing escape
    /// would cut it short at the ampersand.
    /// </summary>
    const string Password = "s3cr&t pass";
    readonly ClubServiceFactory service = new(Password);

    public void Dispose() => service.Dispose();

    sealed class Importer
    {
        public readonly ClubDevice device;
        public readonly GoogleSheetConnector connector;
        public readonly ControlLibrary library;
        public readonly LevelProgression levels;

        /// <summary>
        /// Loads the built-in controls and levels before the import, so that a test can tell
        /// replaced data from kept data. The last frame lets the new components start before anyone
        /// calls Connect.
        /// </summary>
        public Importer(ClubServiceFactory service, string sheet)
        {
            device = new ClubDevice(service);
            ClubSettings.For(device.world).worksheetPassword = Password;
            using var scope = device.Enter();
            library = device.clubObject.AddComponent<ControlLibrary>();
            library.LoadRows(device.world.Resources.LoadText(ControlLibrary.DEFAULT_ROWS_PATH));
            levels = device.clubObject.AddComponent<LevelProgression>();
            levels.LoadRows(device.world.Resources.LoadText(LevelProgression.CONTENT_FOLDER + "DefaultLevelProgression"));
            connector = device.clubObject.AddComponent<GoogleSheetConnector>();
            connector.spreadsheetId = ClubSeed.Spreadsheet;
            connector.worksheetName = sheet;
            HeadlessHost.Run(device.world, 1);
        }

        /// <summary>
        /// Connect only begins the request; the reply is taken in while frames run. The import
        /// fails the test if the connector is still updating after the ten seconds that RunUntil
        /// allows by default.
        /// </summary>
        public void Import()
        {
            using (device.Enter()) connector.Connect();
            Assert.True(device.RunUntil(() => !connector.updating));
        }
    }

    async Task ImportCsv(string sheet, string csv)
    {
        service.CreateClient().Dispose(); // the service creates its database at start
        var file = Path.Combine(service.dataFolder, sheet + ".csv");
        await File.WriteAllTextAsync(file, csv);
        Assert.Equal(0, await ServiceCommands.ImportWorksheetAsync(new[] { "--sheet", sheet, "--file", file, "--DataFolder", service.dataFolder }));
    }

    [Fact]
    public async Task TheControlCatalogueIsReplacedByTheServedWorksheet()
    {
        // The type column picks the entry, not the row's position: Lever is the second row but has
        // type 2, so it is looked up at index 2 below.
        await ImportCsv("Controls", "name,type,category,numStates,sd_1x1,sd_2x2\nBigRedButton,0,Buttons,1,true,false\nLever,2,Switches,2,false,true\n");
        var i = new Importer(service, "Controls");
        // The sheet has no column for the template, so the import must keep the one already
        // loaded.
        var templateBefore = i.library.controls[0].widgetTemplate;
        i.Import();
        Assert.Equal("Data Successfully Retrieved!", i.connector.currentStatus);
        Assert.Equal("BigRedButton", i.library.controls[0].name);
        Assert.Equal("Lever", i.library.controls[2].name);
        Assert.True(i.library.controls[0].Supports(1, 1));
        Assert.False(i.library.controls[0].Supports(2, 2));
        Assert.True(i.library.controls[2].Supports(2, 2));
        Assert.Equal(templateBefore, i.library.controls[0].widgetTemplate);
    }

    [Fact]
    public async Task TheLevelTableIsReplacedByTheServedWorksheet()
    {
        // Five rows give two levels: those without a name, whose code is increment, min or max,
        // fill the matching limit records instead of joining the list.
        await ImportCsv("Levels",
            "name,levelCode,levelNumber,boardSize,instructionTimeout,successesNeededToWin\n" +
            "Dock,L01,1,3,20,5\nOpen sea,L02,2,4,15.5,6\n,increment,0,0,-0.5,1\n,min,0,3,4,5\n,max,0,4,30,20\n");
        var i = new Importer(service, "Levels");
        // With more than two built-in levels, the count of 2 after the import can only come from
        // the sheet.
        Assert.True(i.levels.NumPredefinedLevels() > 2);
        i.Import();
        Assert.Equal(2, i.levels.NumPredefinedLevels());
        Assert.Equal("Open sea", i.levels.levels[1].name);
        Assert.Equal(15.5f, i.levels.levels[1].instructionTimeout);
        Assert.Equal(-0.5f, i.levels.increment!.instructionTimeout);
        Assert.Equal(20, i.levels.max!.successesNeededToWin);
    }

    [Fact]
    public void CustomRowsReachTheClubAndTheRequestCarriesTheEncodedPasswordWhichNoLogLineShows()
    {
        var i = new Importer(service, "CustomControls");
        i.connector.debugMode = true;
        i.Import();
        Assert.Equal(new[] { "Patch", "Seal", "Mend", "Wind", "Reel", "Haul" }, i.device.club.customControlVerbs);
        Assert.Equal("Hull Patcher", i.device.club.customControls![0].name);
        // Single also proves that the import made exactly one request.
        Assert.Contains("pass=s3cr%26t%20pass&action=GetData", i.device.handler.paths.Single());
        Assert.True(i.device.log.Contains("Connecting to webservice on http://127.0.0.1:47880/worksheets?ssid=hullabrig-tables&sheet=CustomControls&pass=&action=GetData"));
        // The first four characters need no escaping, so this search catches the password both raw
        // and encoded.
        Assert.DoesNotContain(i.device.log.Entries, e => e.Message.Contains("s3cr", StringComparison.Ordinal));

        var medals = new Importer(service, "CustomMedals");
        medals.Import();
        Assert.Equal(new[] { "Golden Anchor", "Silver Compass" }, medals.device.club.customMedals!.Select(m => m.name));
    }

    [Theory]
    [InlineData("wrong", "Connection error: Incorrect Password.")]
    [InlineData("not an array", "Connection error: the reply is not a JSON array of rows.")]
    [InlineData("500", "Connection error after")]
    public void AFailedImportDeliversNothing(string fault, string status)
    {
        var i = new Importer(service, "Levels");
        // The connector's own password takes precedence over the one in the world's settings, so
        // the service sees the wrong one.
        if (fault == "wrong") i.connector.password = "guess";
        else if (fault == "not an array") i.device.handler.replace = _ => FaultHandler.Reply("{\"rows\":[]}");
        else i.device.handler.replace = _ => FaultHandler.Reply("[]", System.Net.HttpStatusCode.InternalServerError);
        int before = i.levels.NumPredefinedLevels();
        i.Import();
        Assert.StartsWith(status, i.connector.currentStatus);
        Assert.True(i.device.log.Contains(status, LogLevel.Error));
        Assert.Equal(before, i.levels.NumPredefinedLevels());
        Assert.DoesNotContain(i.device.log.Entries, e => e.Message.Contains("guess", StringComparison.Ordinal));
    }

    [Fact]
    public void AnImportStillOutstandingAfterTenSecondsOfFramesIsAbandonedAndItsLateReplyIgnored()
    {
        var i = new Importer(service, "Levels");
        WebRequestSettings.For(i.device.world).timeoutSeconds = 300; // the frame count decides here
        // Holds the request inside the handler, after its path has been recorded and before it
        // reaches the service.
        i.device.handler.stall = new TaskCompletionSource();
        int before = i.levels.NumPredefinedLevels();
        using (i.device.Enter())
        {
            i.connector.Connect();
            i.connector.Connect(); // a second one while importing does nothing
        }
        // Ten seconds at 60 frames a second are 600 frames: after 598 the import is still pending,
        // and after 601 it has been given up.
        HeadlessHost.Run(i.device.world, 598);
        Assert.True(i.connector.updating);
        HeadlessHost.Run(i.device.world, 3);
        Assert.False(i.connector.updating);
        Assert.True(i.device.log.Contains("Max wait time reached, connection aborted."));
        Assert.StartsWith("Connection error after", i.connector.currentStatus);
        i.device.handler.stall.SetResult();
        // The condition never holds, so this simply steps frames for 0.3 s of real time, giving
        // the released request a chance to deliver something.
        i.device.RunUntil(() => false, 0.3);
        // One recorded path for two Connect calls shows that the second sent nothing.
        Assert.Equal(1, i.device.handler.Count);
        Assert.Equal(before, i.levels.NumPredefinedLevels());
    }
}
