using System.Diagnostics;

namespace Shardfall.Engine;

/// <summary>Drives a host in real time with no window: bots, servers and the play command before a window exists.</summary>
public static class HeadlessLoop
{
    /// <summary>
    /// Steps <paramref name="host"/> at about <paramref name="framesPerSecond"/> with measured real deltas until it
    /// is asked to quit, <paramref name="stop"/> fires, or <paramref name="maxSeconds"/> pass.
    /// </summary>
    /// <remarks>However the loop ends, the host's quit request runs once (saves, notifications) before it returns.</remarks>
    /// <returns>The number of frames run.</returns>
    public static long Run(EngineHost host, int framesPerSecond = 60, double maxSeconds = double.PositiveInfinity,
        CancellationToken stop = default)
    {
        double frameSeconds = 1.0 / Math.Max(1, framesPerSecond);
        var clock = Stopwatch.StartNew();
        double last = 0;
        long frames = 0;
        while (!host.IsQuitRequested && !stop.IsCancellationRequested && clock.Elapsed.TotalSeconds < maxSeconds)
        {
            double now = clock.Elapsed.TotalSeconds;
            host.Step(now - last);
            last = now;
            frames++;
            double spare = frameSeconds - (clock.Elapsed.TotalSeconds - now);
            if (spare > 0.001)
            {
                Thread.Sleep(TimeSpan.FromSeconds(spare));
            }
        }
        host.RequestQuit();
        return frames;
    }
}
