/*
 * Exercises the log limiter against a hand-driven clock, so intervals pass without waiting. Setup
 * wires a world's log to a capture and gives the limiter a delegate that reads now; a test moves
 * now first, then logs or calls Flush, and reads the captured entries.
 */
using Hullabrig.Platform;

namespace Hullabrig.Tests.Platform;

public class PeerLogLimiterTests
{
    sealed class Setup
    {
        public double now;
        public readonly LogCapture log = new();
        public readonly PeerLogLimiter limiter;
        public Setup()
        {
            var world = new World("limiter");
            world.Log.AddSink(log);
            limiter = new PeerLogLimiter(world.Log, () => now);
        }
    }

    [Fact]
    public void TheFirstLineIsWrittenTheRepeatsCountedAndSummarisedOnceTheIntervalIsOver()
    {
        var s = new Setup();
        // The last call comes at 99 * 0.04 = 3.96 s, inside the 5 s interval, so 99 of the 100
        // lines are held back.
        for (int i = 0; i < 100; i++) { s.now = i * 0.04; s.limiter.Warning("10.0.0.7", "bad", "dropped " + i); }
        s.limiter.Warning("10.0.0.8", "bad", "dropped by another");
        Assert.Equal(new[] { "dropped 0", "dropped by another" }, s.log.Entries.Select(e => e.Message));

        s.now = 5.0;
        s.limiter.Flush();
        Assert.Equal(3, s.log.Entries.Count);
        // The summary carries the newest text, and its count leaves out the first line, which was
        // already written.
        Assert.Equal("dropped 99 [99 more like this from 10.0.0.7 in the last 5 s]", s.log.Entries[2].Message);
        Assert.Equal(LogLevel.Warning, s.log.Entries[2].Level);

        // a group that stays quiet for an interval is forgotten: its next line is written in full
        s.now = 10.5;
        s.limiter.Flush();
        Assert.Equal(0, s.limiter.GroupCount);
        s.limiter.Error("10.0.0.7", "bad", "dropped again");
        Assert.Equal(("dropped again", LogLevel.Error), (s.log.Entries[^1].Message, s.log.Entries[^1].Level));
    }

    [Fact]
    public void MadeUpPeersFallIntoOneSharedGroup()
    {
        var s = new Setup();
        for (int i = 0; i < 10_000; i++) s.limiter.Warning("peer " + i, "bad", "dropped from peer " + i);
        // The extra one is the shared group; it writes its own first line too, so the entry count
        // matches.
        Assert.Equal(PeerLogLimiter.MaxGroups + 1, s.limiter.GroupCount);
        Assert.Equal(PeerLogLimiter.MaxGroups + 1, s.log.Entries.Count);
        Assert.EndsWith("(further peers are summarised together)", s.log.Entries[^1].Message);
        s.now = 6;
        s.limiter.Flush();
        Assert.Contains("more like this from other peers", s.log.Entries[^1].Message);
    }
}
