/*
 * Runs one server, ours or the bare relay, in a polling loop and answers text commands between
 * polls. It pins the process, starts the chosen server and prints its port; a background thread
 * then moves input lines into a queue, which the loop empties after each poll. Commands therefore
 * run on the loop's own thread and never overlap a poll. PollTimes records how long each poll
 * took, and AllocationSampler, present when the environment asks for it, adds up allocations by
 * type.
 */
using System.Diagnostics;
using Shardfall.Rooms.Server;

namespace Shardfall.Bench.Rooms;

/// <summary>
/// The server side of the room benchmark, run as a child process pinned to one core: "ours" (the room server) or
/// "bare" (the baseline relay), both polled from one loop with the same flush after each batch. Answers on stdin:
/// "mem" (managed heap after a full collection, working set, packets in the transport's pool), "cpu" (processor seconds), "window" (start counting
/// poll times and allocations), "diag" (those counts since "window"), "stats", "quit".
/// </summary>
public sealed class RoomServerProcess : IBenchmark
{
    /// <summary>
    /// Given to both servers, so that neither has the larger packet pool.
    /// </summary>
    internal const int PacketPoolSize = 20000;

    public string Name => "rooms-server";

    public int Run(string[] args)
    {
        // Arguments go by position: mode, nice value, core. A missing nice value or core counts as
        // 0, and a nice value of 0 leaves the priority alone.
        bool bare = args.Length > 0 && args[0] == "bare";
        int core = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 0;
        Affinity.PinProcess(1L << core);
        int nice = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 0;
        // A refusal is reported and the run goes on. The message goes to the error stream because
        // standard output carries the replies.
        if (nice != 0 && !Affinity.RaiseThreadPriority(nice))
            Console.Error.WriteLine($"could not set the server loop to nice {nice}");
        RoomServer? ours = null;
        BareRelay? relay = null;
        if (bare)
        {
            relay = new BareRelay(PacketPoolSize);
        }
        else
        {
            ours = new RoomServer(new RoomServerSettings
            {
                PacketPoolSize = PacketPoolSize,
                MaxConnections = 20000,
                MaxRooms = 5000,
                TransportStatistics = true,
            });
            ours.StartPolled();
        }
        // Printed once the server exists and has its port. The flush matters, as whoever started
        // the process may be waiting for this line before sending anything.
        Console.WriteLine("PORT " + (bare ? relay!.Port : ours!.Port));
        Console.Out.Flush();

        var commands = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var reader = new Thread(() =>
        {
            string? line;
            // ReadLine blocks, hence a thread of its own. The end of input becomes "quit", so the
            // server does not outlive a parent that has closed the pipe.
            while ((line = Console.ReadLine()) is not null)
                commands.Enqueue(line);
            commands.Enqueue("quit");
        }) { IsBackground = true };
        reader.Start();

        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        var polls = new PollTimes();
        using AllocationSampler? sampler = Environment.GetEnvironmentVariable("ROOMS_BENCH_ALLOC") == "1"
            ? new AllocationSampler()
            : null;
        while (true)
        {
            long pollStart = Stopwatch.GetTimestamp();
            if (ours is not null)
            {
                ours.Poll();
            }
            else
            {
                long now = clock.ElapsedTicks;
                // The relay is told the milliseconds since its last poll. ElapsedTicks counts in
                // units of Stopwatch.Frequency: at 10 MHz, 20000 ticks are 2 ms.
                relay!.Poll((float)((now - last) * 1000.0 / Stopwatch.Frequency));
                last = now;
            }
            // Taken before the commands run, so neither their work nor the sleep counts as poll
            // time.
            polls.Add(Stopwatch.GetTimestamp() - pollStart);
            while (commands.TryDequeue(out string? command))
            {
                switch (command)
                {
                    case "mem":
                        // Forces a collection and holds the loop meanwhile, so it does not belong
                        // inside a measured window.
                        long heap = GC.GetTotalMemory(true);
                        int pooled = ours?.TransportPooledPackets ?? relay!.PooledPackets;
                        Console.WriteLine($"MEM {heap} {Environment.WorkingSet} {pooled}");
                        break;
                    case "cpu":
                        Console.WriteLine("CPU " + Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds
                            .ToString(System.Globalization.CultureInfo.InvariantCulture));
                        break;
                    case "window":
                        // Sends no reply, so a caller must not wait for one.
                        polls.Reset();
                        sampler?.Reset();
                        break;
                    case "diag":
                        // With the sampler on, the answer is two lines, ALLOCATIONS first and then
                        // DIAG.
                        if (sampler is not null)
                            Console.WriteLine("ALLOCATIONS " + sampler.Report());
                        Console.WriteLine("DIAG " + polls.Report());
                        break;
                    case "stats":
                        Console.WriteLine("STATS " + (ours is null ? relay!.MethodCounts : ours.Stats + " " + ours.TransportStatistics));
                        break;
                    default:
                        // Any command without a case above ends the process just as "quit" does.
                        ours?.Dispose();
                        relay?.Dispose();
                        return 0;
                }
                Console.Out.Flush();
            }
            // Gives up the core between polls; packets that arrive meanwhile are handled as a
            // batch by the next one.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// How long each poll held the loop (receive, handle, send), as a histogram of 10 µs steps, with the bytes
    /// the process allocated and the collections it ran since the last reset.
    /// </summary>
    private sealed class PollTimes
    {
        private const double StepMicroseconds = 10;
        /// <summary>
        /// Steps 0 to 4999 cover polls under 50 ms and the last one takes all longer polls. The
        /// longest is kept apart in _maxTicks, so its true length is not lost.
        /// </summary>
        private readonly long[] _counts = new long[5001];
        private long _total;
        private long _maxTicks;
        private long _allocatedAtReset;
        private int _gen0AtReset;
        private int _gen2AtReset;

        public void Add(long ticks)
        {
            double us = ticks * 1_000_000.0 / Stopwatch.Frequency;
            // Rounds down to a step: 123 µs lands in step 12, which Percentile reports by its
            // upper edge, 130.
            _counts[Math.Min(_counts.Length - 1, (int)(us / StepMicroseconds))]++;
            _total++;
            _maxTicks = Math.Max(_maxTicks, ticks);
        }

        public void Reset()
        {
            Array.Clear(_counts);
            _total = 0;
            _maxTicks = 0;
            // These totals run for the life of the process, so Reset stores them and Report
            // subtracts. Until the first Reset the stored values are 0 and the report covers
            // everything since start.
            _allocatedAtReset = GC.GetTotalAllocatedBytes(true);
            _gen0AtReset = GC.CollectionCount(0);
            _gen2AtReset = GC.CollectionCount(2);
        }

        /// <summary>"polls p50us p99us p999us maxus allocatedBytes gen0 gen2".</summary>
        public string Report()
        {
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            double max = _maxTicks * 1_000_000.0 / Stopwatch.Frequency;
            return string.Join(' ', _total.ToString(inv), Percentile(0.5).ToString("F0", inv),
                Percentile(0.99).ToString("F0", inv), Percentile(0.999).ToString("F0", inv), max.ToString("F0", inv),
                (GC.GetTotalAllocatedBytes(true) - _allocatedAtReset).ToString(inv),
                (GC.CollectionCount(0) - _gen0AtReset).ToString(inv), (GC.CollectionCount(2) - _gen2AtReset).ToString(inv));
        }

        private double Percentile(double p)
        {
            // The rank is rounded up: the median of 7 polls is ceil(3.5) = the 4th shortest. With
            // no polls the rank is 0 and the guard below lets the method return 0.
            long rank = (long)Math.Ceiling(p * _total), seen = 0;
            for (int i = 0; i < _counts.Length; i++)
            {
                seen += _counts[i];
                if (seen >= rank && rank > 0)
                    return (i + 1) * StepMicroseconds;
            }
            return 0;
        }
    }

    /// <summary>The runtime's allocation samples (one per ~100 KB allocated) by type, to see what a server allocates.</summary>
    private sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
    {
        /// <summary>
        /// Events can arrive on whichever thread allocates while the loop reads or clears, hence
        /// the concurrent dictionary.
        /// </summary>
        private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> _bytes = new();

        public void Reset() => _bytes.Clear();

        /// <summary>
        /// The eight largest types; division drops the remainder, so less than 1024 bytes shows as
        /// 0 KiB.
        /// </summary>
        public string Report() => string.Join("; ", _bytes.OrderByDescending(p => p.Value).Take(8)
            .Select(p => $"{p.Key} {p.Value / 1024} KiB"));

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            // The runtime raises its allocation ticks at verbose level; a lower level would leave
            // the report empty.
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            // Matches the start of the name, because the runtime adds a version suffix to it.
            if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null)
                return;
            // Fields are found by name, not position, and an event that lacks either one is
            // ignored.
            int nameAt = e.PayloadNames!.IndexOf("TypeName"), sizeAt = e.PayloadNames.IndexOf("AllocationAmount64");
            if (nameAt < 0 || sizeAt < 0)
                return;
            // The size is boxed as ulong and must be unboxed as that before it is converted; a
            // direct cast to long would throw.
            _bytes.AddOrUpdate((string)e.Payload[nameAt]!, (long)(ulong)e.Payload[sizeAt]!, (_, v) => v + (long)(ulong)e.Payload[sizeAt]!);
        }
    }
}
