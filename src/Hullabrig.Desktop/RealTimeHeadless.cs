using System.Diagnostics;
using Hullabrig.Platform;

namespace Hullabrig.Desktop;

/// <summary>
/// An open-ended headless run, kept to the wall clock. Stepping flat out would burn a core and race the
/// game's clock far ahead of its peers and timers; a windowless device in a real session must keep real time.
/// Frames keep the headless host's fixed dt; a short lag is caught up, a long stall is dropped.
/// </summary>
public static class RealTimeHeadless
{
    const double MaxLagSeconds = 0.25;

    public static void Run(World world, CancellationToken stop)
    {
        var wall = Stopwatch.StartNew();
        double due = 0;
        while (!stop.IsCancellationRequested)
        {
            HeadlessHost.Run(world, 1);
            due += HeadlessHost.FrameTime;
            double ahead = due - wall.Elapsed.TotalSeconds;
            if (ahead > 0) stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(ahead));
            else if (ahead < -MaxLagSeconds) due = wall.Elapsed.TotalSeconds;
        }
    }
}
