using Hullabrig.Services;

// "import-worksheet" loads a CSV file into the worksheets; anything else starts the service.
if (args.Length > 0 && args[0] == "import-worksheet") return await ServiceCommands.ImportWorksheetAsync(args[1..]);

var app = ClubService.Build(args);
await app.RunAsync();
return 0;

public partial class Program { }
