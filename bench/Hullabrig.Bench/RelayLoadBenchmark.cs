/*
 * Loads an in-process relay with many small matches and measures delivery rate and latency. Set-up
 * admits and connects the peers, then starts driver threads that poll the sockets, send on
 * schedule and, through the receive handler, record latencies. Peer number i belongs to driver i %
 * threads and writes to the histogram of the same number, so each histogram has a single writing
 * thread. The measured method only sleeps while the drivers work, then reads what they gathered.
 */
using System.Diagnostics;
using System.Net;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Hullabrig.Services.Backend;
using LiteNetLib;
using LiteNetLib.Utils;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;

namespace Hullabrig.Bench;

/// <summary>
/// The back-end's relay on loopback under many four-player matches at once, each peer sending ten 100-byte
/// messages a second to the others of its match. Every peer is a LiteNetLib client of its own, driven by a
/// few threads in manual mode. Each iteration is two seconds of traffic; it prints the messages delivered per
/// second and the p50 and p99 time from send to delivery, and the set-up prints the managed memory each match
/// added (the relay's and its four clients' together, as they share the process).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class RelayLoadBenchmark
{
    const int PeersPerMatch = 4;
    const int MessagesPerSecond = 10;
    const int BodyBytes = 100;
    const double BucketMs = 0.05;
    /// <summary>
    /// With 0.05 ms per bucket, 4000 buckets cover 0 to 200 ms; the arrays have one more slot for
    /// everything slower.
    /// </summary>
    const int Buckets = 4000;

    [Params(250, 1000)]
    public int Matches;

    /// <summary>The relay's shards: LiteNetLib servers of their own, each on its own port and thread.</summary>
    [Params(4)]
    public int Shards;

    sealed class Peer
    {
        public required NetManager net;
        public NetPeer? server;
        public bool welcomed;
        /// <summary>
        /// Stopwatch ticks at which the next message is due, not milliseconds.
        /// </summary>
        public long nextSend;
        public int peerId;
    }

    RelayServer relay = null!;
    readonly List<Peer> peers = new();
    readonly List<Thread> drivers = new();
    /// <summary>
    /// Volatile because the drivers test it in their loop while another thread clears it.
    /// </summary>
    volatile bool running;
    long[][] histograms = Array.Empty<long[]>();
    /// <summary>
    /// Raised by several drivers at once, hence Interlocked; it is never reset, so a measurement
    /// takes the difference of two readings.
    /// </summary>
    long delivered;

    [GlobalSetup]
    public void Setup()
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Relay:Port"] = "0", ["Relay:Shards"] = Shards.ToString() }).Build();
        relay = new RelayServer(config, NullLogger<RelayServer>.Instance);
        relay.StartAsync(CancellationToken.None).GetAwaiter().GetResult();
        GC.Collect();
        // Read after the relay has started, so its fixed cost stays out of the per-match figure.
        long before = GC.GetTotalMemory(true);

        // Half the processors, between 1 and 8: 4 processors give 2 drivers, 32 give 8.
        int threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        histograms = Enumerable.Range(0, threads).Select(_ => new long[Buckets + 1]).ToArray();
        for (int m = 0; m < Matches; m++)
        {
            string match = "bench" + m;
            for (int p = 1; p <= PeersPerMatch; p++)
            {
                string token = RelayServer.NewAccessToken(match);
                relay.AdmitSeat(match, p, token);
                // The index uses the count before this peer is added, which is the peer's position
                // in the list and matches the split in Drive.
                peers.Add(Connect(token, p, histograms[peers.Count % threads]));
            }
        }
        // Must precede the thread starts, or a driver could see false and leave its loop at once.
        running = true;
        for (int t = 0; t < threads; t++)
        {
            // The lambda needs its own copy, since the loop variable is shared and may have moved
            // on when the thread starts.
            int k = t;
            var thread = new Thread(() => Drive(k, threads)) { IsBackground = true, Name = "relay-bench-" + k };
            drivers.Add(thread);
            thread.Start();
        }
        // Waits at most 120 seconds for every peer to be welcomed, then goes on with those that
        // were; the line printed below shows how many.
        var until = DateTime.UtcNow.AddSeconds(120);
        while (peers.Any(p => !p.welcomed) && DateTime.UtcNow < until) Thread.Sleep(50);
        GC.Collect();
        long after = GC.GetTotalMemory(true);
        Console.WriteLine($"// relay-load: {peers.Count(p => p.welcomed)} of {peers.Count} peers admitted; {(after - before) / Matches / 1024.0:F1} KiB managed memory per match (relay and its four clients)");
    }

    /// <summary>
    /// Starts a client without threads of its own: nothing is received, not even the welcome, until
    /// a driver polls it.
    /// </summary>
    Peer Connect(string token, int peerId, long[] histogram)
    {
        var listener = new EventBasedNetListener();
        var net = new NetManager(listener) { UnsyncedEvents = true, AutoRecycle = true, DisconnectTimeout = 30000, IPv6Enabled = false };
        var peer = new Peer { net = net, peerId = peerId };
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            byte kind = reader.GetByte();
            if (kind == RelayWire.Welcome) { peer.welcomed = true; return; }
            // Two ints and the 8-byte send time must follow the kind byte; shorter messages are
            // ignored.
            if (kind != RelayWire.Data || reader.AvailableBytes < 8 + 8) return;
            reader.GetInt();
            reader.GetInt();
            long sent = reader.GetLong();
            // Sender and receiver share one process and so one clock, which makes the tick
            // difference a true one-way time.
            double ms = (Stopwatch.GetTimestamp() - sent) * 1000.0 / Stopwatch.Frequency;
            // Latency of 1.23 ms falls in bucket 24; anything from 200 ms up is capped into the
            // last slot.
            histogram[Math.Min(Buckets, (int)(ms / BucketMs))]++;
            Interlocked.Increment(ref delivered);
        };
        net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        var w = new NetDataWriter();
        w.Put(token);
        // The port is looked up by the part of the token before its first dot, so a token must
        // contain one.
        peer.server = net.Connect(new IPEndPoint(IPAddress.Loopback, relay.PortFor(token[..token.IndexOf('.')])), w);
        // A random start within the first 100 ms spreads the peers' sends instead of letting them
        // fire together.
        peer.nextSend = Stopwatch.GetTimestamp() + Random.Shared.NextInt64(Stopwatch.Frequency / MessagesPerSecond);
        return peer;
    }

    void Drive(int slice, int threads)
    {
        var mine = peers.Where((_, i) => i % threads == slice).ToList();
        var writer = new NetDataWriter();
        // The timestamp takes 8 of the 100 bytes, so 92 are filler.
        var body = new byte[BodyBytes - 8];
        long interval = Stopwatch.Frequency / MessagesPerSecond;
        var last = Stopwatch.GetTimestamp();
        while (running)
        {
            long now = Stopwatch.GetTimestamp();
            float elapsed = (float)((now - last) * 1000.0 / Stopwatch.Frequency);
            last = now;
            foreach (var p in mine)
            {
                p.net.PollEvents();   // in manual mode this is also what reads the socket
                p.net.ManualUpdate(elapsed);
                if (!p.welcomed || now < p.nextSend || p.server == null) continue;
                // Advancing from the due time rather than from now keeps the average rate: a late
                // peer catches up by one message per pass.
                p.nextSend += interval;
                writer.Reset();
                writer.Put(RelayWire.Data);
                writer.Put(70);
                writer.Put((byte)0);
                writer.Put(Stopwatch.GetTimestamp());
                writer.Put(body);
                p.server.Send(writer, DeliveryMethod.ReliableOrdered);
            }
            // After a pass shorter than half a millisecond the thread offers up its time slice.
            if (elapsed < 0.5f) Thread.Sleep(0);
        }
    }

    [Benchmark]
    public long TwoSecondsOfTraffic()
    {
        foreach (var h in histograms) lock (h) Array.Clear(h);
        long start = Interlocked.Read(ref delivered);
        Thread.Sleep(2000);
        long count = Interlocked.Read(ref delivered) - start;
        var total = new long[Buckets + 1];
        foreach (var h in histograms) for (int i = 0; i <= Buckets; i++) total[i] += h[i];
        // Each message reaches the three other peers, so 250 matches should deliver 250 * 4 * 10 *
        // 3 = 30000 per second.
        Console.WriteLine($"// relay-load: {count / 2.0:F0} messages delivered per second (expected {Matches * PeersPerMatch * MessagesPerSecond * (PeersPerMatch - 1)}), "
                          + $"p50 {Percentile(total, 0.50):F2} ms, p99 {Percentile(total, 0.99):F2} ms");
        return count;
    }

    /// <summary>
    /// Walks the buckets until the running count reaches the wanted rank and returns that bucket's
    /// upper edge. With 200 samples and q = 0.50 the rank is 100; if it is reached in bucket 3, the
    /// result is 0.20 ms. No samples give NaN.
    /// </summary>
    static double Percentile(long[] histogram, double q)
    {
        long n = histogram.Sum();
        if (n == 0) return double.NaN;
        long target = (long)Math.Ceiling(n * q), seen = 0;
        for (int i = 0; i < histogram.Length; i++)
        {
            seen += histogram[i];
            if (seen >= target) return (i + 1) * BucketMs;
        }
        return double.PositiveInfinity;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Drivers are ended first because they poll the clients stopped next; the relay goes last.
        running = false;
        foreach (var t in drivers) t.Join(2000);
        foreach (var p in peers) p.net.Stop();
        relay.StopAsync(CancellationToken.None).GetAwaiter().GetResult();
    }
}
