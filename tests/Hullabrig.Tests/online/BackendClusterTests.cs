/*
 * Tests that two service nodes sharing a PostgreSQL database put games from different nodes into
 * one match. The attribute asks the static availability check whether a server can be started
 * here, and sets a skip reason if not. When the test does run, it first builds a temporary server,
 * whose connection string both nodes receive, then connects one game to each node and compares
 * their session data. Declaration order matters at the end: the nodes are disposed before the
 * database they use.
 */
using System.Diagnostics;

namespace Hullabrig.Tests.Online;

/// <summary>Runs only where PostgreSQL's programs are installed; elsewhere the test is reported as skipped with the reason.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        // A null answer leaves Skip unset, which is what lets xUnit run the test.
        var why = TemporaryPostgres.WhyUnavailable();
        if (why != null) Skip = "skipped: no PostgreSQL to start here (" + why + ")";
    }
}

/// <summary>
/// A PostgreSQL server of its own in a temporary folder, on a free loopback port, trusting local connections;
/// stopped and removed on dispose. As root it runs as the system's "postgres" user, which the server demands.
/// </summary>
public sealed class TemporaryPostgres : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "hullabrig-pg-" + Guid.NewGuid().ToString("N"));
    readonly string bin;
    /// <summary>
    /// Chosen by a field initializer, so it is known before the constructor body passes it to
    /// pg_ctl and before ConnectionString is read.
    /// </summary>
    public readonly int port = BackendServiceHost.FreeTcpPort();

    public string ConnectionString => $"Host=127.0.0.1;Port={port};Username=hullabrig;Database=postgres;Pooling=true";

    static string? BinFolder()
    {
        // PATH wins over the distribution's folder, and a folder counts only if it holds both
        // programs, since initdb and pg_ctl are run from the same place.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl"))) return dir;
        if (!Directory.Exists("/usr/lib/postgresql")) return null;
        // With several versions installed, the path that sorts last as text is taken: ".../16/bin"
        // before ".../15/bin".
        return Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin"))
            .Where(d => File.Exists(Path.Combine(d, "initdb"))).OrderDescending().FirstOrDefault();
    }

    static bool IsRoot => Environment.UserName == "root";

    static bool HasPostgresUser => File.Exists("/etc/passwd") && File.ReadLines("/etc/passwd").Any(l => l.StartsWith("postgres:", StringComparison.Ordinal));

    public static string? WhyUnavailable()
    {
        // The constructor relies on these checks having passed: it takes the bin folder as
        // non-null and, as root, hands files to the postgres user.
        if (!OperatingSystem.IsLinux()) return "not Linux";
        if (BinFolder() == null) return "initdb and pg_ctl not found on PATH or in /usr/lib/postgresql";
        if (IsRoot && !HasPostgresUser) return "running as root and there is no postgres user to run the server as";
        return null;
    }

    public TemporaryPostgres()
    {
        bin = BinFolder()!;
        Directory.CreateDirectory(folder);
        // Root creates the folder, so it must change owner before initdb, running as postgres, can
        // create "data" inside it.
        if (IsRoot) Run("chown", "postgres", folder);
        Server("initdb", "-D", Path.Combine(folder, "data"), "-A", "trust", "-U", "hullabrig", "--no-sync");
        // -w returns only once the server accepts connections. -l sends the server's output to a
        // file; otherwise the server would inherit our redirected pipes and ReadToEnd in Run would
        // wait for as long as it lives. -k keeps the Unix socket in our own folder.
        Server("pg_ctl", "-D", Path.Combine(folder, "data"), "-w", "-l", Path.Combine(folder, "log"), "-o", $"-k {folder} -p {port} -h 127.0.0.1 -F", "start");
    }

    void Server(string program, params string[] args)
    {
        var path = Path.Combine(bin, program);
        // The "--" ends runuser's own options, so that "-D" and the rest reach the PostgreSQL
        // program.
        if (IsRoot) Run("runuser", new[] { "-u", "postgres", "--", path }.Concat(args).ToArray());
        else Run(path, args);
    }

    static void Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        if (!p.WaitForExit(60000)) p.Kill(true);
        if (p.ExitCode != 0) throw new InvalidOperationException(program + " failed: " + output);
    }

    public void Dispose()
    {
        // Run throws InvalidOperationException on a non-zero exit, for example when no server is
        // running; the folder must still be removed then.
        try { Server("pg_ctl", "-D", Path.Combine(folder, "data"), "-m", "immediate", "stop"); } catch (InvalidOperationException) { }
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Two service nodes clustered through PostgreSQL: games that ask different nodes meet in one match.</summary>
[Collection("Backend")]
public sealed class BackendClusterTests
{
    [PostgresFact]
    public async Task TwoGamesAskingDifferentNodesAreMatchedOnTheRelayOfTheNodeThatHoldsTheMatch()
    {
        using var pg = new TemporaryPostgres();
        string[] Cluster() => new[] { "--Cluster:Membership", "postgres", "--ConnectionStrings:Cluster", pg.ConnectionString, "--Matchmaking:GatherSeconds", "1" };
        await using var one = await new BackendServiceHost(Cluster()).StartAsync();
        await using var two = await new BackendServiceHost(Cluster()).StartAsync();
        var a = new OnlineGameDevice("a", one.Url, "crew");
        var b = new OnlineGameDevice("b", two.Url, "crew");
        var team = new[] { a, b };
        foreach (var d in team) d.Connect();
        Assert.True(OnlineRun.Until(team, () => team.All(d => d.Manager.isConnected && d.Manager.NumPlayers() == 2), 60), OnlineRun.Logs(team));
        Assert.Equal(a.Manager.sessionInfo!.GetMatchID(), b.Manager.sessionInfo!.GetMatchID());
        Assert.Equal(a.Manager.sessionInfo.GetPortID(), b.Manager.sessionInfo.GetPortID());
        var relays = new[] { one, two }.Select(n => ((Hullabrig.Services.Backend.RelayServer)n.app.Services.GetService(typeof(Hullabrig.Services.Backend.RelayServer))!)).ToList();
        // Single also fails if each node made a match of its own, because then both relays would
        // count 1.
        var holder = relays.Single(r => r.MatchCount == 1);
        Assert.Equal(holder.Port, a.Manager.sessionInfo.GetPortID());
    }
}
