using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Hullabrig.Tests.SessionNet;

/// <summary>
/// Runs only where this process may make network namespaces (root, with the ip tool); elsewhere the test is
/// reported as skipped with the reason.
/// </summary>
public sealed class NamespaceFactAttribute : FactAttribute
{
    public NamespaceFactAttribute()
    {
        var why = IsolatedLan.WhyUnavailable();
        if (why != null) Skip = "skipped: network namespaces cannot be made here (" + why + ")";
    }
}

/// <summary>
/// Three network namespaces, each with one end of a veth pair, the other ends on a bridge that lives in a
/// fourth namespace of its own: a subnet that reaches nothing but itself. Everything is made inside the
/// namespaces, nothing in the host's own network, and all of it is removed on dispose.
/// </summary>
public sealed class IsolatedLan : IDisposable
{
    public readonly string prefix;
    public readonly string subnet;
    public readonly List<string> devices = new();
    readonly string bridgeNs;

    public IsolatedLan(int count)
    {
        prefix = "hbl" + Environment.ProcessId % 10000 + "x" + Random.Shared.Next(1000, 9999);
        subnet = "10.251." + Random.Shared.Next(1, 250);
        bridgeNs = prefix + "br";
        try
        {
            Ip($"netns add {bridgeNs}");
            Ip($"-n {bridgeNs} link add br0 type bridge");
            Ip($"-n {bridgeNs} link set br0 up");
            Ip($"-n {bridgeNs} link set lo up");
            for (int i = 1; i <= count; i++)
            {
                string ns = prefix + "d" + i;
                Ip($"netns add {ns}");
                devices.Add(ns);
                Ip($"link add v{i} netns {ns} type veth peer name p{i} netns {bridgeNs}");
                Ip($"-n {bridgeNs} link set p{i} master br0");
                Ip($"-n {bridgeNs} link set p{i} up");
                Ip($"-n {ns} addr add {Address(i)}/24 brd + dev v{i}");
                Ip($"-n {ns} link set v{i} up");
                Ip($"-n {ns} link set lo up");
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public string Address(int device) => subnet + "." + device;

    /// <summary>The bridge's namespace: with no devices, a machine of its own with nothing but its loopback.</summary>
    public string Machine => bridgeNs;
    public string Broadcast => subnet + ".255";

    public void Dispose()
    {
        foreach (var ns in devices) Run("ip", $"netns del {ns}", out _);
        Run("ip", $"netns del {bridgeNs}", out _);
        devices.Clear();
    }

    static void Ip(string args)
    {
        if (Run("ip", args, out var output) != 0) throw new InvalidOperationException($"ip {args} failed: {output}");
    }

    internal static int Run(string file, string args, out string output)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>Null when namespaces can be made; otherwise why not.</summary>
    public static string? WhyUnavailable()
    {
        if (!OperatingSystem.IsLinux()) return "not Linux";
        if (Environment.UserName != "root") return "not running as root";
        string probe = "hblprobe" + Environment.ProcessId;
        try
        {
            if (Run("ip", $"netns add {probe}", out var output) != 0) return "ip netns add failed: " + output.Trim();
            Run("ip", $"netns del {probe}", out _);
            return null;
        }
        catch (Exception e) { return "the ip tool is missing: " + e.Message; }
    }
}

[Collection("Lan")]
public class LanManagerNamespaceTests
{
    /// <summary>
    /// The desktop build beside this test build: in an artifacts folder (bin/Hullabrig.Tests/config next to
    /// bin/Hullabrig.Desktop/config) or in the projects' own bin folders. Built into the artifacts folder when missing.
    /// </summary>
    static string DesktopDll([CallerFilePath] string here = "")
    {
        var env = Environment.GetEnvironmentVariable("HULLABRIG_DESKTOP_DLL");
        if (!string.IsNullOrEmpty(env) && File.Exists(env)) return env;
        string testDir = AppContext.BaseDirectory;
        string sep = Path.DirectorySeparatorChar.ToString();
        foreach (var (from, to) in new[]
                 {
                     (sep + "bin" + sep + "Hullabrig.Tests" + sep, sep + "bin" + sep + "Hullabrig.Desktop" + sep),
                     ("tests" + sep + "Hullabrig.Tests" + sep + "bin" + sep, "src" + sep + "Hullabrig.Desktop" + sep + "bin" + sep),
                 })
        {
            if (!testDir.Contains(from)) continue;
            var dll = Path.Combine(testDir.Replace(from, to), "Hullabrig.Desktop.dll");
            if (File.Exists(dll)) return dll;
        }
        var dir = new DirectoryInfo(testDir.TrimEnd(Path.DirectorySeparatorChar));
        Assert.True(dir.Parent?.Name == "Hullabrig.Tests" && dir.Parent.Parent?.Name == "bin",
            "no desktop build beside the tests; build src/Hullabrig.Desktop or set HULLABRIG_DESKTOP_DLL");
        string artifacts = dir.Parent!.Parent!.Parent!.FullName;
        string built = Path.Combine(artifacts, "bin", "Hullabrig.Desktop", dir.Name, "Hullabrig.Desktop.dll");
        var project = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "src", "Hullabrig.Desktop", "Hullabrig.Desktop.csproj"));
        int rc = IsolatedLan.Run("dotnet", $"build \"{project}\" -c {(dir.Name == "release" ? "Release" : "Debug")} --artifacts-path \"{artifacts}\"", out var output);
        Assert.True(rc == 0 && File.Exists(built), "could not build the desktop host: " + output);
        return built;
    }

    sealed class Device : IDisposable
    {
        public readonly Process process;
        readonly List<string> lines = new();
        /// <summary>A headless game searching for a lobby, inside the namespace <paramref name="ns"/> or, when null, right here.</summary>
        public Device(string? ns, string dll, string broadcast, string profile)
        {
            var psi = new ProcessStartInfo(ns != null ? "ip" : "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
            };
            var game = new[] { dll, "--headless", "--profile", profile, "--lan-broadcast", broadcast, "--lan-autoconnect", "--verbose-net" };
            foreach (var a in ns != null ? new[] { "netns", "exec", ns, "dotnet" }.Concat(game) : game)
                psi.ArgumentList.Add(a);
            psi.Environment["XDG_DATA_HOME"] = DataHome(profile);
            process = Process.Start(psi)!;
            process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public static string DataHome(string profile) => Path.Combine(Path.GetTempPath(), "hbl-prefs-" + profile);

        /// <summary>A saved profile in the private-team mode with the given team password, as the options menu leaves it.</summary>
        public static void SaveTeamPassword(string profile, string password)
        {
            var folder = Path.Combine(DataHome(profile), "Hullabrig");
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "prefs-" + profile + ".json"),
                "{\"ints\":{\"HullabrigKovra.desiredPlayModeFlags\":32},\"strings\":{\"HullabrigKovra.teamPassword\":\"" + password + "\"}}");
        }

        public string[] Lines() { lock (lines) return lines.ToArray(); }

        /// <summary>The last lobby state the device reported, as (hosting, players, host address).</summary>
        public (bool hosting, int players, string host)? Lobby()
        {
            foreach (var line in Lines().Reverse())
            {
                var m = Regex.Match(line, @"LAN lobby: (hosting|joined (\S+)) with (\d+) players");
                if (m.Success) return (m.Groups[1].Value == "hosting", int.Parse(m.Groups[3].Value), m.Groups[2].Value);
            }
            return null;
        }

        public void Dispose()
        {
            try { if (!process.HasExited) { process.Kill(entireProcessTree: true); process.WaitForExit(5000); } }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
    }

    /// <summary>
    /// Waits until all the devices are in one lobby with exactly one host and checks that every guest joined
    /// the host at its own address; returns the host's index.
    /// </summary>
    static int AssertOneLobby(IReadOnlyList<Device> devices, Func<int, string> address)
    {
        int count = devices.Count;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            var lobbies = devices.Select(d => d.Lobby()).ToArray();
            if (lobbies.All(l => l?.players == count) && lobbies.Count(l => l!.Value.hosting) == 1) break;
            if (devices.Any(d => d.process.HasExited)) break;
            Thread.Sleep(250);
        }

        string Dump() => string.Join("\n---\n", devices.Select((d, i) => $"device {i + 1}:\n" + string.Join("\n", d.Lines().TakeLast(60))));
        var final = devices.Select(d => d.Lobby()).ToArray();
        Assert.True(final.All(l => l?.players == count), $"every device should be in a lobby of {count}:\n" + Dump());
        int host = Array.FindIndex(final, l => l!.Value.hosting);
        Assert.True(host >= 0 && final.Count(l => l!.Value.hosting) == 1, "exactly one device should host:\n" + Dump());
        for (int i = 0; i < devices.Count; i++)
            if (i != host) Assert.Equal(address(host), final[i]!.Value.host);
        return host;
    }

    [NamespaceFact]
    public void ThreeHeadlessGamesOnAnIsolatedSubnetFindEachOtherByBroadcastAndFormOneLobby()
    {
        string dll = DesktopDll();
        using var lan = new IsolatedLan(3);
        var devices = new List<Device>();
        try
        {
            for (int i = 0; i < 3; i++)
                devices.Add(new Device(lan.devices[i], dll, lan.Broadcast, lan.prefix + "p" + i));

            int host = AssertOneLobby(devices, i => lan.Address(i + 1));
            // they found each other by the subnet broadcast, not by any address they were given
            foreach (var d in devices)
                Assert.Contains(d.Lines(), l => l.Contains("#Lan# OnDiscoveredServer " + lan.Address(host + 1)));
        }
        finally
        {
            foreach (var d in devices) d.Dispose();
        }
    }

    [NamespaceFact]
    public void HeadlessGamesWithDifferentTeamPasswordsFormOneLobbyPerPassword()
    {
        string dll = DesktopDll();
        var passwords = new[] { "gull1", "gull1", "tern2", "tern2" };
        using var lan = new IsolatedLan(passwords.Length);
        var devices = new List<Device>();
        var profiles = passwords.Select((_, i) => lan.prefix + "t" + i).ToArray();
        try
        {
            for (int i = 0; i < passwords.Length; i++)
            {
                Device.SaveTeamPassword(profiles[i], passwords[i]);
                devices.Add(new Device(lan.devices[i], dll, lan.Broadcast, profiles[i]));
            }

            bool Paired() => devices.All(d => d.Lobby() is { players: 2 });
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < deadline && !Paired() && !devices.Any(d => d.process.HasExited)) Thread.Sleep(250);
            // a while longer, in which a device of the other team would have been let in
            Thread.Sleep(5000);

            string Dump() => string.Join("\n---\n", devices.Select((d, i) => $"device {i + 1}:\n" + string.Join("\n", d.Lines().TakeLast(60))));
            var final = devices.Select(d => d.Lobby()).ToArray();
            Assert.True(final.All(l => l is { players: 2 }), "every device should be in a lobby of two:\n" + Dump());
            foreach (var (a, b) in new[] { (0, 1), (2, 3) })
            {
                var (host, guest) = final[a]!.Value.hosting ? (a, b) : (b, a);
                Assert.True(final[host]!.Value.hosting && !final[guest]!.Value.hosting, $"devices {a + 1} and {b + 1} should share one lobby:\n" + Dump());
                Assert.Equal(lan.Address(host + 1), final[guest]!.Value.host);
            }
            foreach (var d in devices)
            {
                Assert.DoesNotContain(d.Lines(), l => Regex.IsMatch(l, @"LAN lobby: .* with [3-9] players"));
                Assert.DoesNotContain(d.Lines(), l => l.Contains("gull1") || l.Contains("tern2"));
            }
        }
        finally
        {
            foreach (var d in devices) d.Dispose();
            foreach (var p in profiles) try { Directory.Delete(Device.DataHome(p), recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Three copies on one machine, as the README says to run them: each on the loopback broadcast address.
    /// Then both guests go away for good; the host, left alone, cancels its lobby, and as its switch keeps it
    /// in one, it searches again and forms a lobby with the next copy that comes. The copies run in a
    /// namespace of their own where one can be made (its loopback is a machine's loopback, with the game's
    /// fixed ports to itself), else on this machine's loopback.
    /// </summary>
    [Fact]
    public void CopiesOnOneMachineWithTheLoopbackBroadcastTakeAnAddressEachFormOneLobbyAndKeepToOne()
    {
        string dll = DesktopDll();
        using var machine = IsolatedLan.WhyUnavailable() == null ? new IsolatedLan(0) : null;
        string tag = "hbm" + Environment.ProcessId % 10000 + "x" + Random.Shared.Next(1000, 9999);
        var devices = new List<Device>();
        try
        {
            for (int i = 0; i < 3; i++)
                devices.Add(new Device(machine?.Machine, dll, "127.255.255.255", tag + "p" + i));

            string Own(Device d) => d.Lines().Select(l => Regex.Match(l, @"LAN: this copy uses (\S+) ")).First(m => m.Success).Groups[1].Value;
            int host = AssertOneLobby(devices, i => Own(devices[i]));
            var own = devices.Select(Own).ToArray();
            Assert.Equal(3, own.Distinct().Count());
            Assert.All(own, a => Assert.StartsWith("127.", a));

            foreach (var d in devices.Where((_, i) => i != host)) d.Dispose();
            bool SearchesAgain() => devices[host].Lines().Any(l => l.Contains("LAN lobby: in no lobby; searching again"));
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!SearchesAgain() && DateTime.UtcNow < until) Thread.Sleep(250);
            Assert.True(SearchesAgain(), "the host left alone should search again:\n" + string.Join("\n", devices[host].Lines().TakeLast(60)));

            var next = new Device(machine?.Machine, dll, "127.255.255.255", tag + "p3");
            devices.Add(next);
            var pair = new[] { devices[host], next };
            AssertOneLobby(pair, i => Own(pair[i]));
        }
        finally
        {
            foreach (var d in devices) d.Dispose();
            for (int i = 0; i < devices.Count; i++) try { Directory.Delete(Device.DataHome(tag + "p" + i), recursive: true); } catch (IOException) { }
        }
    }
}
