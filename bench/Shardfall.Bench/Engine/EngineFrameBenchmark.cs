using Shardfall.Engine;

namespace Shardfall.Bench.Engine;

/// <summary>
/// Frame cost of the engine loop with many updating objects and many pending named timers, against a
/// plain loop over the same per-frame delegates, the two taking turns frame by frame.
/// </summary>
public sealed class EngineFrameBenchmark : IBenchmark
{
    public string Name => "engine";

    public int Run(string[] args)
    {
        int objects = Measure.IntOption(args, "--objects", 10_000);
        int timers = Measure.IntOption(args, "--timers", 10_000);
        int frames = Measure.IntOption(args, "--frames", 600);

        using var host = new EngineHost();
        host.MakeCurrent();
        var components = new List<Spinner>(objects);
        for (int i = 0; i < objects; i++)
        {
            components.Add(new GameObject("o" + i).AddComponent<Spinner>());
        }

        for (int i = 0; i < timers; i++)
        {
            // Far in the future, so they stay pending in the heap for the whole run.
            components[i % objects].Schedule(nameof(Spinner.Ring), 1e6f + i);
        }

        host.StepFrames(10, 1.0 / 60);
        Action[] plain = [.. components.Select(c => (Action)c.Tick)];

        var engineSamples = new List<double>(frames);
        var plainSamples = new List<double>(frames);
        Action engineFrame = () => host.Step(1.0 / 60);
        Action plainFrame = () =>
        {
            foreach (var a in plain)
            {
                a();
            }
        };
        // Engine and plain frames take turns, so that whatever else the machine does falls on both alike.
        long engineAllocated = 0;
        for (int f = 0; f < frames; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            engineSamples.Add(Measure.Microseconds(engineFrame));
            engineAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
            plainSamples.Add(Measure.Microseconds(plainFrame));
        }

        double engineMedian = Measure.Median(engineSamples);
        double plainMedian = Measure.Median(plainSamples);
        Console.WriteLine($"engine loop: {objects} objects with a per-frame step, {timers} pending named timers, {frames} frames " +
            "of each, interleaved");
        Console.WriteLine($"  engine frame median  {engineMedian,10:F1} us");
        Console.WriteLine($"  plain loop median    {plainMedian,10:F1} us");
        Console.WriteLine($"  ratio                {engineMedian / plainMedian,10:F2} x (goal <= 1.5)");
        Console.WriteLine($"  allocated per frame  {engineAllocated / (double)frames,10:F1} bytes (steady state)");
        Console.WriteLine($"  timers still pending {host.Timers.QueuedCount,10}");
        return 0;
    }

    private sealed class Spinner : Component
    {
        private float _angle;

        public int Rings { get; private set; }

        public void Tick() => _angle = (_angle + 1.5f) % 360f;

        public void Ring() => Rings++;

        protected internal override void OnUpdate() => Tick();
    }
}
