using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Hullabrig.Online;
using Microsoft.Extensions.Primitives;

namespace Hullabrig.Services;

/// <summary>
/// The club service: member records, lexicons and characters by id, by keyword and by owner, the worksheet
/// web application and the connectivity probe. Input is checked before it reaches the store, and input
/// that is not an id, keyword or member number is answered with 400.
/// </summary>
public static class ClubService
{
    public const string DefaultUrl = "http://127.0.0.1:47880";
    public const string IncorrectPasswordReply = "\"Incorrect Password.\"";
    const string JsonType = "application/json; charset=utf-8";

    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        // The worksheet password travels in the query; the hosting layer's request lines would log it. Our own
        // request log writes the same lines with every secret replaced.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(DefaultUrl);

        // Settings are read from the built application, so that a host or a test that adds its own sees them used.
        builder.Services.AddSingleton(sp =>
        {
            var config = sp.GetRequiredService<IConfiguration>();
            return ClubStore.Open(config["Database:Provider"] ?? "sqlite", config.GetConnectionString("Club"), DataFolder(config));
        });

        Backend.BackendService.Add(builder);

        var app = builder.Build();
        Backend.RequestLog.Use(app);
        var store = app.Services.GetRequiredService<ClubStore>();
        if (store.CreateAsync().GetAwaiter().GetResult())
        {
            ClubSeed.SeedAsync(store, AppContext.BaseDirectory).GetAwaiter().GetResult();
            app.Logger.LogInformation("Club store created and seeded: {Store}", store.description);
        }
        else app.Logger.LogInformation("Club store: {Store}", store.description);
        Map(app, app.Configuration["Worksheets:Password"] ?? "");
        Backend.BackendService.Map(app);
        return app;
    }

    /// <summary>The setting DataFolder, else Hullabrig/services under the user's data folder.</summary>
    public static string DataFolder(IConfiguration config)
    {
        var folder = config["DataFolder"];
        if (!string.IsNullOrWhiteSpace(folder)) return Path.GetFullPath(folder);
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home)) home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(home, "Hullabrig", "services");
    }

    static void Map(WebApplication app, string worksheetPassword)
    {
        app.MapGet("/test", () => Results.Text("ok"));

        app.MapGet("/members/{memberId}", async (string memberId, ClubStore store) =>
            TryMemberId(memberId, out var id) ? One(await store.MemberAsync(id)) : BadRequest("not a member number"));

        app.MapGet("/lexicons/list/{memberId}", async (string memberId, ClubStore store) =>
            TryMemberId(memberId, out var id) ? Many(await store.LexiconsOfAsync(id)) : BadRequest("not a member number"));

        app.MapGet("/lexicons/keyword/{keyword}", async (string keyword, ClubStore store) =>
        {
            var k = Segment(keyword);
            return ClubPath.IsValidKeyword(k) ? One(await store.LexiconByKeywordAsync(k)) : BadRequest("not a keyword");
        });

        app.MapGet("/lexicons/{id}", async (string id, ClubStore store) =>
            ClubPath.IsValidId(id) ? One(await store.LexiconAsync(id)) : BadRequest("not an id"));

        app.MapGet("/characters/list/{memberId}", async (string memberId, ClubStore store) =>
            TryMemberId(memberId, out var id) ? Many(await store.CharactersOfAsync(id)) : BadRequest("not a member number"));

        app.MapGet("/character/{id}", async (string id, ClubStore store) =>
            ClubPath.IsValidId(id) ? One(await store.CharacterAsync(id)) : BadRequest("not an id"));

        var expected = Encoding.UTF8.GetBytes(worksheetPassword);
        app.MapGet("/worksheets", async (HttpRequest request, ClubStore store) =>
        {
            if (!Single(request.Query, "action", out var action) || action != "GetData") return BadRequest("action must be GetData");
            if (!Single(request.Query, "ssid", out var ssid) || !ClubPath.IsValidId(ssid)) return BadRequest("not a spreadsheet id");
            if (!Single(request.Query, "sheet", out var sheet) || !ClubPath.IsValidKeyword(sheet)) return BadRequest("not a worksheet name");
            Single(request.Query, "pass", out var pass);
            if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(pass), expected))
                return Results.Text(IncorrectPasswordReply, JsonType);
            return Many(await store.WorksheetAsync(ssid, sheet));
        });
    }

    // Routing leaves an encoded "/" encoded, so that it cannot split the segment; the keyword itself may hold one.
    static string Segment(string routeValue) => routeValue.Replace("%2F", "/", StringComparison.OrdinalIgnoreCase);

    static bool TryMemberId(string text, out uint id)
    {
        id = 0;
        if (text.Length is 0 or > 10) return false;
        foreach (char c in text)
            if (c is < '0' or > '9') return false;
        return uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id);
    }

    // A parameter given twice or not at all is not one value.
    static bool Single(IQueryCollection query, string name, out string value)
    {
        value = "";
        if (!query.TryGetValue(name, out StringValues values) || values.Count != 1 || values[0] == null) return false;
        value = values[0]!;
        return true;
    }

    static IResult One(string? record) => record == null ? Results.NotFound() : Results.Text(record, JsonType);

    static IResult Many(List<string> records) => Results.Text("[" + string.Join(",", records) + "]", JsonType);

    static IResult BadRequest(string why) => Results.Text(why, "text/plain; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);
}
