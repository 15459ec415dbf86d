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
/// namespaces, nothing in the host's own network, and all of it is removed on dispose or when the test
/// process ends. A run that was killed outright cannot tidy up: its names carry its process id, so the next
/// run removes them, with the games still running inside, once that process is gone.
/// </summary>
public sealed class IsolatedLan : IDisposable
{
    const string NamePrefix = "hbn";
    public static string PrefsFolder(string profile) => Path.Combine(Path.GetTempPath(), "hbl-prefs-" + profile);

    public readonly string prefix;
    public readonly string subnet;
    public readonly List<string> devices = new();
    readonly string bridgeNs;

    public IsolatedLan(int count)
    {
        RemoveLeftovers();
        prefix = NamePrefix + Environment.ProcessId + "x" + Random.Shared.Next(1000, 9999);
        subnet = "10.251." + Random.Shared.Next(1, 250);
        bridgeNs = prefix + "br";
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        try
        {
            Ip($"netns add {bridgeNs}");
            Ip($"-n {bridgeNs} link add br0 type bridge");
            Ip($"-n {bridgeNs} link set br0 up");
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
    public string Broadcast => subnet + ".255";

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        foreach (var ns in devices) Remove(ns);
        Remove(bridgeNs);
        devices.Clear();
        RemovePrefs(prefix);
    }

    void OnProcessExit(object? sender, EventArgs e) => Dispose();

    /// <summary>What runs killed before their dispose left behind: namespaces, the games in them, their preferences.</summary>
    static void RemoveLeftovers()
    {
        if (Run("ip", "netns list", out var list) != 0) return;
        var owners = new HashSet<string>();
        foreach (var line in list.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var name = line.Split(' ')[0];
            var m = Regex.Match(name, "^" + NamePrefix + @"(\d+)x\d+");
            if (!m.Success || Directory.Exists("/proc/" + m.Groups[1].Value)) continue;
            Remove(name);
            owners.Add(m.Value);
        }
        foreach (var owner in owners) RemovePrefs(owner);
    }

    /// <summary>Ends every process still inside the namespace (the games it ran), then deletes it.</summary>
    static void Remove(string ns)
    {
        if (Run("ip", $"netns pids {ns}", out var pids) == 0)
            foreach (var id in pids.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (!int.TryParse(id, out int pid)) continue;
                try { using var p = Process.GetProcessById(pid); p.Kill(entireProcessTree: true); p.WaitForExit(5000); }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { }
            }
        Run("ip", $"netns del {ns}", out _);
    }

    static void RemovePrefs(string prefix)
    {
        var tmp = new DirectoryInfo(Path.GetTempPath());
        foreach (var dir in tmp.EnumerateDirectories("hbl-prefs-" + prefix + "p*"))
            try { dir.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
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
        public Device(string ns, string dll, string broadcast, string profile)
        {
            var psi = new ProcessStartInfo("ip")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
            };
            foreach (var a in new[] { "netns", "exec", ns, "dotnet", dll, "--headless", "--profile", profile,
                         "--lan-broadcast", broadcast, "--lan-autoconnect", "--verbose-net" })
                psi.ArgumentList.Add(a);
            psi.Environment["XDG_DATA_HOME"] = IsolatedLan.PrefsFolder(profile);
            process = Process.Start(psi)!;
            process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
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

            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < deadline)
            {
                var lobbies = devices.Select(d => d.Lobby()).ToArray();
                if (lobbies.All(l => l is { players: 3 }) && lobbies.Count(l => l!.Value.hosting) == 1) break;
                if (devices.Any(d => d.process.HasExited)) break;
                Thread.Sleep(250);
            }

            string Dump() => string.Join("\n---\n", devices.Select((d, i) => $"device {i + 1}:\n" + string.Join("\n", d.Lines().TakeLast(60))));
            var final = devices.Select(d => d.Lobby()).ToArray();
            Assert.True(final.All(l => l is { players: 3 }), "every device should be in a lobby of three:\n" + Dump());
            int host = Array.FindIndex(final, l => l!.Value.hosting);
            Assert.True(host >= 0 && final.Count(l => l!.Value.hosting) == 1, "exactly one device should host:\n" + Dump());
            for (int i = 0; i < 3; i++)
                if (i != host) Assert.Equal(lan.Address(host + 1), final[i]!.Value.host);
            // they found each other by the subnet broadcast, not by any address they were given
            foreach (var d in devices)
                Assert.Contains(d.Lines(), l => l.Contains("#Lan# OnDiscoveredServer " + lan.Address(host + 1)));
        }
        finally
        {
            foreach (var d in devices) d.Dispose();
        }
    }
}
