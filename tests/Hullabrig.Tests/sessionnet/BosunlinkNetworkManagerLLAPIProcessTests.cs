/*
 * Runs the lobby with each device as a separate Hullabrig.SessionPeer process and judges it by
 * what the processes print. Peer starts one process and gathers its output lines; the test waits
 * for the host's PORT line, hands that port to three guests, waits for all four to exit, and then
 * compares their reports.
 */
using System.Diagnostics;

namespace Hullabrig.Tests.SessionNet;

/// <summary>The same lobby with every device in a process of its own, on loopback addresses.</summary>
public class BosunlinkNetworkManagerLLAPIProcessTests
{
    sealed class Peer : IDisposable
    {
        readonly Process process;
        /// <summary>
        /// Filled by output callbacks on other threads while the test reads it, so each access
        /// takes the lock on it.
        /// </summary>
        readonly List<string> lines = new();
        public readonly string name;

        public Peer(string name, params string[] args)
        {
            this.name = name;
            string dll = Path.Combine(AppContext.BaseDirectory, "Hullabrig.SessionPeer.dll");
            Assert.True(File.Exists(dll), "the lobby peer program is missing beside the tests: " + dll);
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(dll);
            foreach (var a in args) info.ArgumentList.Add(a);
            process = Process.Start(info)!;
            process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
            // Both streams must be read while the process runs, or a full pipe could block it
            // before it exits.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        /// <summary>
        /// Returns a copy, so that a caller can go through it while new lines still arrive.
        /// </summary>
        public List<string> Lines { get { lock (lines) return lines.ToList(); } }

        public string? Line(string prefix) => Lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));

        /// <summary>
        /// Gives the exit code, or -1 when the process is still running after the time allowed.
        /// </summary>
        public int Wait(int ms)
        {
            if (!process.WaitForExit(ms)) return -1;
            // The call without a limit also waits for the output callbacks to finish; without it
            // the last lines could be missing.
            process.WaitForExit();
            return process.ExitCode;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
        }
    }

    [Fact]
    public void AHostAndThreeGuestsInFourProcessesFormTheLobbyStartAndTalk()
    {
        var peers = new List<Peer>();
        try
        {
            var host = new Peer("host", "--role", "host", "--address", "127.0.0.2", "--players", "4", "--timeout", "40");
            peers.Add(host);
            var until = DateTime.UtcNow.AddSeconds(30);
            while (host.Line("PORT ") == null && DateTime.UtcNow < until) Thread.Sleep(20);
            // Fails here if no port was printed in time; the five characters cut off are the
            // prefix, so "PORT 4711" gives "4711".
            string port = Assert.IsType<string>(host.Line("PORT ")).Substring(5);
            for (int i = 0; i < 3; i++)
                peers.Add(new Peer("guest" + i, "--role", "guest", "--address", "127.0.0." + (3 + i), "--host", "127.0.0.2", "--port", port, "--players", "4", "--timeout", "40"));

            // The minute allowed is longer than the 40 passed to each process as its own timeout,
            // so a stuck peer can end by itself and its lines show in the failure.
            foreach (var p in peers)
                Assert.True(p.Wait(60000) == 0, p.name + " did not finish:\n" + string.Join("\n", p.Lines));

            // every process saw the same four players in the same slots
            var lobbies = peers.Select(p => p.Line("LOBBY ")).ToList();
            Assert.All(lobbies, l => Assert.Equal(lobbies[0], l));
            Assert.Equal(4, lobbies[0]!.Split(',').Length);
            Assert.Equal("STARTED 0,1,2,3", host.Line("STARTED "));
            Assert.Equal("ACKS 3", host.Line("ACKS "));
            // The guests start together and may get their slots in any order, so the lines are
            // sorted before they are compared.
            Assert.Equal(new[] { "HEARD go slot 1", "HEARD go slot 2", "HEARD go slot 3" },
                peers.Skip(1).Select(p => p.Line("HEARD ")).OrderBy(l => l));
        }
        finally { foreach (var p in peers) p.Dispose(); }
    }
}
