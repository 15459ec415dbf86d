/*
 * Exercises the club service over HTTP in process, with no game client in between, plus the
 * command that replaces a worksheet from a CSV file. The fixture's factory owns a fresh data
 * folder; the first client created from it starts the service, and disposing the factory deletes
 * the folder. The import command runs beside the running service on that same folder, so the HTTP
 * replies afterwards show whether its rows were stored.
 */
using System.Net;
using System.Text.Json;
using Hullabrig.Services;

namespace Hullabrig.Tests.Online;

/// <summary>The club service on its own: its answers to malformed and hostile requests, and its CSV import.</summary>
public sealed class ClubServiceTests : IDisposable
{
    /// <summary>
    /// The space and the ampersand would break an unescaped query string, so requests must send
    /// them as %20 (or +) and %26.
    /// </summary>
    readonly ClubServiceFactory service = new("pa ss&word");

    public void Dispose() => service.Dispose();

    /// <summary>
    /// The number 4294967296 is 2^32, one more than a uint member id can hold. The worksheet cases
    /// send an empty password, yet must fail with 400 or 404, not with the success status that a
    /// plain wrong password gets.
    /// </summary>
    [Theory]
    [InlineData("/members/abc")]
    [InlineData("/members/-1")]
    [InlineData("/members/4294967296")]
    [InlineData("/members/1001%2F..")]
    [InlineData("/lexicons/..%2F..%2Fmembers%2F1001")]
    [InlineData("/lexicons/%2F")]
    [InlineData("/lexicons/%C3%85ngstr%C3%B6m")]
    [InlineData("/lexicons/%FF%FE")]
    [InlineData("/lexicons/lx'%20OR%20'1'='1")]
    [InlineData("/lexicons/keyword/%25")]
    [InlineData("/lexicons/keyword/a%0Ab")]
    [InlineData("/lexicons/list/1001%2F..%2F..")]
    [InlineData("/character/..")]
    [InlineData("/characters/list/")]
    [InlineData("/worksheets")]
    [InlineData("/worksheets?action=GetData&ssid=a&ssid=b&sheet=Levels&pass=")]
    [InlineData("/worksheets?action=Delete&ssid=hullabrig-tables&sheet=Levels&pass=")]
    [InlineData("/worksheets?action=GetData&ssid=..%2F&sheet=Levels&pass=")]
    [InlineData("/worksheets?action=GetData&ssid=hullabrig-tables&sheet=%00&pass=")]
    // (an encoded NUL in the path itself the in-process server refuses before the service sees it; the
    // real server's answer to it is checked in ClubProcessTests)
    public async Task MalformedInputIsRefusedAndNeverAServerError(string path)
    {
        var reply = await service.CreateClient().GetAsync(path);
        var text = await reply.Content.ReadAsStringAsync();
        Assert.True(reply.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.NotFound, $"{path}: {(int)reply.StatusCode} {text}");
        Assert.DoesNotContain("Ada", text);
    }

    [Fact]
    public async Task AVeryLongIdIsRefused()
    {
        var reply = await service.CreateClient().GetAsync("/lexicons/" + new string('a', 5000));
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        // Each escape is six characters for one letter, so this id is 12000 characters on the wire
        // but 2000 once decoded; both forms of overlong id must give 400.
        reply = await service.CreateClient().GetAsync("/lexicons/keyword/" + string.Concat(Enumerable.Repeat("%C3%85", 2000)));
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
    }

    [Theory]
    [InlineData("pa%20ss%26word", "[")]
    [InlineData("pa+ss%26word", "[")]
    [InlineData("pa%20ss", "\"Incorrect Password.\"")]
    [InlineData("", "\"Incorrect Password.\"")]
    public async Task WorksheetsAnswerOnlyTheRightPassword(string pass, string start)
    {
        // GetStringAsync throws on an error status, so a wrong password must come back as a
        // success whose body is a JSON string. The right one yields an array, hence the opening
        // bracket.
        var text = await service.CreateClient().GetStringAsync($"/worksheets?ssid=hullabrig-tables&sheet=CustomMedals&pass={pass}&action=GetData");
        Assert.StartsWith(start, text);
    }

    [Fact]
    public async Task TheImportCommandReplacesAWorksheetFromCsv()
    {
        var client = service.CreateClient(); // starts the service, which creates and seeds the database
        var csv = Path.Combine(service.dataFolder, "medals.csv");
        // Covers a quoted comma, doubled quotes and a line break inside quotes; the first row ends
        // in an empty cell.
        await File.WriteAllTextAsync(csv, "name,weight,shiny,note\n\"Brass, Bell\",3,true,\n\"Say \"\"ahoy\"\"\",2.5,false,\"two\nlines\"\n");
        int code = await ServiceCommands.ImportWorksheetAsync(new[] { "--sheet", "CustomMedals", "--file", csv, "--DataFolder", service.dataFolder });
        Assert.Equal(0, code);

        var text = await client.GetStringAsync("/worksheets?ssid=hullabrig-tables&sheet=CustomMedals&pass=pa%20ss%26word&action=GetData");
        using var doc = JsonDocument.Parse(text);
        var rows = doc.RootElement.EnumerateArray().ToList();
        Assert.Equal(2, rows.Count);
        Assert.Equal("Brass, Bell", rows[0].GetProperty("name").GetString());
        Assert.Equal(3, rows[0].GetProperty("weight").GetInt32());
        Assert.True(rows[0].GetProperty("shiny").GetBoolean());
        Assert.False(rows[0].TryGetProperty("note", out _)); // an empty cell keeps the record's default
        Assert.Equal("Say \"ahoy\"", rows[1].GetProperty("name").GetString());
        Assert.Equal(2.5, rows[1].GetProperty("weight").GetDouble());
        Assert.Equal("two\nlines", rows[1].GetProperty("note").GetString());

        // A repeated column name makes the command return 1, and a sheet name holding a NUL
        // returns 2.
        await File.WriteAllTextAsync(csv, "name,name\nx,y\n");
        Assert.Equal(1, await ServiceCommands.ImportWorksheetAsync(new[] { "--sheet", "CustomMedals", "--file", csv, "--DataFolder", service.dataFolder }));
        Assert.Equal(2, ServiceCommands.ImportWorksheetAsync(new[] { "--sheet", "x\u0000", "--file", csv }).Result);
        // The reply must equal the one read before the two failed imports, so a refused file
        // leaves the stored rows as they were.
        Assert.Equal(text, await client.GetStringAsync("/worksheets?ssid=hullabrig-tables&sheet=CustomMedals&pass=pa%20ss%26word&action=GetData"));
    }
}
