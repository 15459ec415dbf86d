/*
 * Fills a newly created club store with starting data; ClubService.Build runs it only when the
 * store's CreateAsync returns true. SeedAsync walks the fixed tables of members, lexicons and
 * characters, joins them with word lists and pictures from the seed folder, and stores each record
 * as JSON text. Worksheets follow, cut into one text per row by Rows, and the store is marked as
 * seeded last. A missing or malformed seed file throws and ends the run before that mark.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hullabrig.Services;

/// <summary>
/// What a new club holds: a few members (two of this game, one of another), teacher lexicons made from the
/// game's own word lists, characters, and worksheets of the game's control catalogue and level table.
/// </summary>
public static class ClubSeed
{
    /// <summary>
    /// The ssid a /worksheets request must give to reach these sheets; it has to pass
    /// ClubPath.IsValidId, or the request is answered with 400.
    /// </summary>
    public const string Spreadsheet = "hullabrig-tables";

    /// <summary>
    /// Each lexicon's owner must be listed here, since SeedAsync looks up the author's name with
    /// First, which throws when no id matches.
    /// </summary>
    static readonly (uint id, string type, string name, string rank)[] Members =
    {
        (1001, "Wordlark", "Ada Lindqvist", "Teacher"),
        (1002, "Wordlark", "Bo Marsh", "Student"),
        (2001, "Hullabrig", "Cleo Voss", "Captain"),
    };

    // (seed file, id, owner, name, shared, keyword)
    static readonly (string file, string id, uint owner, string name, bool shared, string? keyword)[] Lexicons =
    {
        ("Level1.json", "lx-ada-first", 1001, "Ada's first words", false, null),
        ("Level2.json", "lx-ada-home", 1001, "Ada's home and school", true, "home words"),
        ("HullabrigOriginal_en.json", "lx-ada-crew", 1001, "Crew talk", false, null),
        ("Level3.json", "lx-bo-travel", 1002, "Bo's travel words", true, "deck/hold"),
        ("Level4.json", "lx-bo-sea", 1002, "Sea and sky", true, "Ångström"),
    };

    /// <summary>
    /// The picture is a file name stem: "pilot" reads pilot-down.png and pilot-up.png, so two
    /// characters can share it.
    /// </summary>
    static readonly (string id, uint owner, string name, string picture)[] Characters =
    {
        ("ch-ada-captain", 1001, "Captain Ada", "captain"),
        ("ch-ada-pilot", 1001, "Pilot Ada", "pilot"),
        ("ch-bo-pilot", 1002, "Pilot Bo", "pilot"),
    };

    public static async Task SeedAsync(ClubStore store, string baseFolder)
    {
        var seed = Path.Combine(baseFolder, "seed");
        foreach (var m in Members)
        {
            var record = new JsonObject { ["_id"] = "m" + m.id, ["memberId"] = m.id, ["type"] = m.type, ["name"] = m.name, ["rank"] = m.rank, ["reward"] = 0 };
            await store.PutMemberAsync(m.id, record.ToJsonString());
        }
        // One counter runs on through both loops: the five lexicons get 0 to 4, the three
        // characters 5 to 7.
        long seq = 0;
        foreach (var l in Lexicons)
        {
            var record = JsonNode.Parse(await File.ReadAllTextAsync(Path.Combine(seed, "Lexicons", l.file)))!.AsObject();
            // These assignments replace fields of the same name in the file; its other fields are
            // kept.
            record["_id"] = l.id;
            record["owner"] = l.owner;
            record["name"] = l.name;
            record["shared"] = l.shared;
            record["author"] = Members.First(m => m.id == l.owner).name;
            // The keyword goes to the store only as an argument, not into the record; null means
            // the lexicon has none.
            await store.PutLexiconAsync(l.id, l.owner, l.keyword, l.shared, seq++, record.ToJsonString());
        }
        foreach (var c in Characters)
        {
            var record = new JsonObject
            {
                ["_id"] = c.id, ["name"] = c.name, ["owner"] = c.owner,
                ["image1"] = Convert.ToBase64String(await File.ReadAllBytesAsync(Path.Combine(seed, c.picture + "-down.png"))),
                ["image2"] = Convert.ToBase64String(await File.ReadAllBytesAsync(Path.Combine(seed, c.picture + "-up.png"))),
            };
            await store.PutCharacterAsync(c.id, c.owner, seq++, record.ToJsonString());
        }
        await store.ReplaceWorksheetAsync(Spreadsheet, "Controls", Rows(await File.ReadAllTextAsync(Path.Combine(seed, "Controls", "DefaultControlLibrary.json"))));
        await store.ReplaceWorksheetAsync(Spreadsheet, "Levels", Rows(await File.ReadAllTextAsync(Path.Combine(seed, "Levels", "DefaultLevelProgression.json"))));
        await store.ReplaceWorksheetAsync(Spreadsheet, "CustomControls", new[]
        {
            """{"name":"Hull Patcher","type":0,"triggerVerb0":"Patch","triggerVerb1":"Seal","triggerVerb2":"Mend"}""",
            """{"name":"Sail Winch","type":4,"triggerVerb0":"Wind","triggerVerb1":"Reel","triggerVerb2":"Haul"}""",
        });
        await store.ReplaceWorksheetAsync(Spreadsheet, "CustomMedals", new[] { """{"name":"Golden Anchor"}""", """{"name":"Silver Compass"}""" });
        await store.MarkSeededAsync();
    }

    /// <summary>The objects of a JSON array, each as its own text.</summary>
    public static List<string> Rows(string jsonArray)
    {
        using var doc = JsonDocument.Parse(jsonArray);
        // ToList copies the texts out before the document is disposed. [{"a":1},{"b":2}] gives two
        // strings, an empty array an empty list, and a root that is no array throws.
        return doc.RootElement.EnumerateArray().Select(e => e.GetRawText()).ToList();
    }
}
