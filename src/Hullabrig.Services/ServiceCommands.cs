/*
 * Runs the worksheet import from the command line: it separates its own switches from the
 * service's settings, turns the CSV file into JSON rows, then opens the store and replaces the
 * worksheet. The exit code is 0 on success, 1 when the file cannot be read or parsed, and 2 for
 * wrong usage.
 */
using Hullabrig.Online;

namespace Hullabrig.Services;

public static class ServiceCommands
{
    public const string ImportUsage =
        "usage: Hullabrig.Services import-worksheet --sheet NAME --file ROWS.csv [--spreadsheet ID] [--DataFolder DIR]\n" +
        "  replaces the rows of one worksheet (spreadsheet " + ClubSeed.Spreadsheet + " unless --spreadsheet says otherwise)";

    /// <summary>Replaces one worksheet's rows by those of a CSV file; the other switches are the service's settings.</summary>
    public static async Task<int> ImportWorksheetAsync(string[] args)
    {
        string spreadsheet = ClubSeed.Spreadsheet;
        string? sheet = null, file = null;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // Advances i past the value, so the loop does not take it for another switch. A switch
            // at the very end gets null.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--spreadsheet": spreadsheet = Next() ?? ""; break;
                case "--sheet": sheet = Next(); break;
                case "--file": file = Next(); break;
                default: rest.Add(args[i]); break;
            }
        }
        if (!ClubPath.IsValidId(spreadsheet) || !ClubPath.IsValidKeyword(sheet) || string.IsNullOrEmpty(file))
        {
            Console.Error.WriteLine(ImportUsage);
            return 2;
        }
        List<string> rows;
        // Reading and parsing come before the store is opened, so a bad file leaves the database
        // untouched.
        try { rows = WorksheetCsv.ToRows(await File.ReadAllTextAsync(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine($"import-worksheet: {file}: {e.Message}");
            return 1;
        }
        // Later sources win, so a setting on the command line overrides the environment variable
        // of the same name.
        var config = new ConfigurationBuilder().AddEnvironmentVariables().AddCommandLine(rest.ToArray()).Build();
        var store = ClubStore.Open(config["Database:Provider"] ?? "sqlite", config.GetConnectionString("Club"), ClubService.DataFolder(config));
        // Seeding a new store has to precede the replacement, so that nothing it writes can land
        // on top of the imported rows.
        if (await store.CreateAsync())
        {
            await ClubSeed.SeedAsync(store, AppContext.BaseDirectory);
        }
        await store.ReplaceWorksheetAsync(spreadsheet, sheet!, rows);
        Console.Out.WriteLine($"import-worksheet: {rows.Count} rows in {spreadsheet}/{sheet} ({store.description})");
        return 0;
    }
}
