/*
 * Finds how many rooms one server core can carry by running a server and its load processes
 * through timed windows, one for each room count, mode and round. Run reads the options, calls
 * MeasureOnce for each window and files the Result under its room count and mode; ceilings,
 * medians and ratios are worked out from those lists. MeasureOnce talks to its child processes in
 * text lines, a word out and a labelled line back. Its steps must keep their order, because most
 * figures are differences between two readings taken at set points in a child's life.
 */
using System.Globalization;

namespace Shardfall.Bench.Rooms;

/// <summary>
/// Rooms per core: our room server, started as the server command starts it, against the bare relay (the strongest
/// plain use of the transport), each in its own process pinned to one core, measured one after the other in every
/// round with the order turning from round to round. Rooms of 16 thin clients send 20 Hz state of about 48 bytes
/// (unreliable) and 2 reliable events a second each; the clients run in load processes of their own on the other
/// cores. A round passes at p99 ≤ 20 ms, ≥ 99.9 % delivered and no datagram dropped by the kernel at the server's
/// socket; rooms per core is the most rooms that passed in every round. No ceiling is claimed where the load
/// processes used more than 70 % of the cores they were given.
/// Options: --rooms a,b,c (default 16,32,48,64,96), --rounds N (3), --seconds N (measured window, 5),
/// --rooms-per-load N (rooms in one load process, 8), --load-cores N (cores for the load, default all but the
/// server's), --modes bare,ours, --search (go on past the last count in steps of 32 while a server passes),
/// --max-rooms N (search cap, 256), --flush-window a,b (our server's flush windows in ms, each measured as ours@N beside
/// the others; default its setting).
/// </summary>
public sealed class RoomBenchmark : IBenchmark
{
    private const double P99LimitMs = 20;
    private const double DeliveredFloor = 0.999;
    /// <summary>
    /// Compared with the load's CPU averaged over the cores it was given, so one busy load process
    /// can hide among idle ones. With 4 load cores and a 5 s window, 14 CPU seconds is exactly 0.70
    /// and still accepted.
    /// </summary>
    private const double LoadCpuCeiling = 0.70;
    /// <summary>
    /// The banner's "cores 1-N" and the core count behind LoadMask both assume the server sits at
    /// the bottom of the range; moving it means revisiting both.
    /// </summary>
    private const int ServerCore = 0;

    public string Name => "rooms";

    /// <summary>A server to measure: the bare relay, or ours with a flush window (-1: as configured).</summary>
    private readonly record struct Mode(bool Bare, int FlushWindow = -1)
    {
        /// <summary>
        /// Window 0 is a real setting and reads "ours@0"; a negative one leaves the server's own
        /// configuration in force. Equality of the record struct matters too, as modes serve as
        /// dictionary keys.
        /// </summary>
        public string Label => Bare ? "bare" : FlushWindow < 0 ? "ours" : $"ours@{FlushWindow}";
    }

    /// <summary>
    /// Returns 0 whatever was measured: a failed window shows as FAIL in its row and can lower the
    /// ceiling. Exceptions from parsing or from a child process are not caught here and end the
    /// run.
    /// </summary>
    public int Run(string[] args)
    {
        int[] counts = IntList(args, "--rooms") ?? [16, 32, 48, 64, 96];
        int rounds = Math.Max(1, Measure.IntOption(args, "--rounds", 3));
        double seconds = Measure.IntOption(args, "--seconds", 5);
        int roomsPerLoad = Math.Max(1, Measure.IntOption(args, "--rooms-per-load", 8));
        // One core is held back for the server and at least one must remain for the load, so the
        // machine needs two or more.
        int loadCores = Math.Clamp(Measure.IntOption(args, "--load-cores", Affinity.CoreCount - 1), 1, Affinity.CoreCount - 1);
        int maxRooms = Measure.IntOption(args, "--max-rooms", 256);
        bool search = args.Contains("--search");
        int[] flushWindows = IntList(args, "--flush-window") ?? [-1];
        // Without --modes the bare relay is measured first, then ours once for each flush window.
        // "--flush-window 2,5" gives bare, ours@2 and ours@5.
        Mode[] modes = ModeList(args, flushWindows) ?? [new(true), .. flushWindows.Select(w => new Mode(false, w))];
        var setup = new Setup(seconds, roomsPerLoad, loadCores);
        // This process also wakes up and queries children during a window, so it is kept on the
        // load's cores and off the server's.
        Affinity.PinProcess(setup.LoadMask);

        Console.WriteLine($"room benchmark: {LoadControl.PlayersPerRoom} clients a room, {LoadControl.StateHz} Hz state " +
            $"(~48 B, unreliable), {LoadControl.EventsPerSecond} reliable events/s per client; window {seconds} s, " +
            $"{rounds} rounds, order turning each round");
        Console.WriteLine($"server pinned to core {ServerCore}; load in processes of {roomsPerLoad} rooms on cores " +
            $"1-{loadCores}; ours: the server command's start path, flush window " +
            $"{(flushWindows is [-1] ? "as configured" : string.Join(", ", flushWindows) + " ms (ours@N)")}; bare: the " +
            "transport's own threads, a flush after every packet");
        Console.WriteLine($"drops: the kernel's count for the server's socket (and the load sockets) from " +
            $"/proc/net/udp{(UdpDrops.Available ? "" : " (not available here)")}");
        Console.WriteLine($"load average at start: {LoadAverage()}");
        Console.WriteLine();
        Console.WriteLine(Result.Header);
        // One list entry for each window measured. Search windows go in as well, so the median
        // table can hold room counts that were not in the --rooms list.
        var results = new Dictionary<(int Rooms, Mode Mode), List<Result>>();
        for (int round = 0; round < rounds; round++)
        {
            foreach (int rooms in counts)
            {
                for (int m = 0; m < modes.Length; m++)
                {
                    // Shifts the starting mode by one each round, so that no mode always runs
                    // first. With bare and ours, round 0 runs bare then ours, and round 1 runs
                    // ours then bare.
                    Mode mode = modes[(m + round) % modes.Length];
                    Result result = MeasureOnce(rooms, mode, setup);
                    Console.WriteLine(result.Line($"{round + 1,5}"));
                    Add(results, rooms, mode, result);
                }
            }
        }
        var ceilings = new Dictionary<Mode, (int Rooms, bool Capped, bool LoadBound)>();
        foreach (Mode mode in modes)
        {
            int best = 0;
            bool loadBound = false;
            // Walks upwards and stops at the first count with a failed round. A larger count that
            // happened to pass does not raise the ceiling: if 16 and 32 pass, 48 fails and 64
            // passes, the result is 32.
            foreach (int rooms in counts.Order())
            {
                List<Result> all = results[(rooms, mode)];
                // Tested before the pass check, so the count that ends the walk is included: its
                // failure may come from an overloaded load side and not from the server.
                loadBound |= all.Any(r => r.LoadCpuShare > LoadCpuCeiling);
                if (!all.All(r => r.Passes))
                    break;
                best = rooms;
            }
            // True when the largest count passed too, which makes the result a lower bound and not
            // a limit.
            bool capped = best == counts.Max();
            if (search && capped && !loadBound)
            {
                // With the default counts this tries 128, 160, 192, 224 and 256. If all of them
                // pass, capped stays true and the result still reads "or more".
                for (int rooms = best + 32; rooms <= maxRooms; rooms += 32)
                {
                    var all = new List<Result>();
                    for (int round = 0; round < rounds; round++)
                    {
                        Result result = MeasureOnce(rooms, mode, setup);
                        // The "s" before the round number tells search rows from those of the
                        // fixed counts.
                        Console.WriteLine(result.Line($"{"s" + (round + 1),5}"));
                        all.Add(result);
                        Add(results, rooms, mode, result);
                    }
                    loadBound |= all.Any(r => r.LoadCpuShare > LoadCpuCeiling);
                    if (!all.All(r => r.Passes) || loadBound)
                    {
                        // A stopping point was found, so "or more" no longer holds; best stays at
                        // the last count that passed cleanly.
                        capped = false;
                        break;
                    }
                    best = rooms;
                }
            }
            ceilings[mode] = (best, capped, loadBound);
        }
        Console.WriteLine($"load average at end: {LoadAverage()}");
        Console.WriteLine();
        Console.WriteLine("medians of the rounds [lowest - highest]:");
        Console.WriteLine(Result.MedianHeader);
        // Within a room count, the key -2 puts bare ahead of ours as configured (-1) and of the
        // explicit windows (0 and up).
        foreach ((int rooms, Mode mode) in results.Keys.OrderBy(k => k.Rooms).ThenBy(k => k.Mode.Bare ? -2 : k.Mode.FlushWindow))
            Console.WriteLine(Result.MedianLine(rooms, mode.Label, results[(rooms, mode)]));
        Console.WriteLine();
        Mode bareMode = new(true);
        // The filter yields nothing when bare was not measured, since the lookups below need its
        // results. The ratios cover the fixed counts and leave out those added by the search,
        // which one mode may have reached and the other not.
        foreach (Mode ourMode in modes.Where(m => !m.Bare && modes.Contains(bareMode)))
        {
            Console.WriteLine($"{ourMode.Label} / bare, medians of the rounds:");
            foreach (int rooms in counts)
            {
                // Each figure's median is taken separately for both modes and then divided, so the
                // ratio is one of medians and not a median of the rounds' ratios.
                Result ours = Result.Median(results[(rooms, ourMode)]), bare = Result.Median(results[(rooms, bareMode)]);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {rooms,4} rooms: throughput {ours.PerSecond / bare.PerSecond:F2}x, p99 {ours.P99 / bare.P99:F2}x, " +
                    $"server cpu {ours.ServerCpuShare / bare.ServerCpuShare:F2}x, datagrams out {ours.DatagramsOutPerSecond / bare.DatagramsOutPerSecond:F2}x"));
            }
            Console.WriteLine();
        }
        Console.WriteLine($"rooms per core (p99 <= {P99LimitMs} ms, >= {DeliveredFloor:P1} delivered, no socket drops, every round):");
        foreach ((Mode mode, (int rooms, bool capped, bool loadBound)) in ceilings)
        {
            // An overloaded load side takes precedence over "or more", because the count then says
            // little about the server.
            string note = loadBound ? " -- not claimed: the load side went above 70 % of its cores"
                : capped ? " or more (passed the largest count measured)" : "";
            Console.WriteLine($"  {mode.Label,-7} {rooms} rooms ({rooms * LoadControl.PlayersPerRoom} clients){note}");
        }
        // A bare ceiling of zero rooms would leave nothing to divide by, so the comparison is
        // skipped.
        if (ceilings.TryGetValue(bareMode, out var bareCeiling) && bareCeiling.Rooms > 0)
        {
            foreach (Mode ourMode in modes.Where(m => !m.Bare))
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {ourMode.Label} / bare: {(double)ceilings[ourMode].Rooms / bareCeiling.Rooms:F2}x"));
            }
        }
        return 0;
    }

    /// <summary>One server and its load for one window: set up, warm up, measure, let the last deliveries in.</summary>
    private static Result MeasureOnce(int rooms, Mode mode, Setup setup)
    {
        // Filled as processes start, so that the finally block can dispose those already running
        // when a later step throws.
        var loads = new List<ChildProcess>();
        // Passed as a configuration override for an explicit window alone; otherwise the server
        // gets no extra argument.
        string[] settings = mode.FlushWindow >= 0
            ? [string.Create(CultureInfo.InvariantCulture, $"--Rooms:FlushWindowMs={mode.FlushWindow}")]
            : [];
        using var server = new ChildProcess("rooms-server", [mode.Bare ? "bare" : "ours",
            ServerCore.ToString(CultureInfo.InvariantCulture), .. settings]);
        try
        {
            string[] portLine = server.Expect("PORT").Split(' ');
            int serverPort = int.Parse(portLine[0], CultureInfo.InvariantCulture);
            // Baseline before any client connects. Later readings subtract it, so the per-room
            // figures leave out what the empty server already used.
            long[] memBefore = Memory(server);
            // Rounds up, so a remainder gets a process of its own. For 20 rooms at 8 a process:
            // (20 + 7) / 8 = 3 processes, with rooms 0-7, 8-15 and 16-19.
            int processes = (rooms + setup.RoomsPerLoad - 1) / setup.RoomsPerLoad;
            // Shares the load cores among the processes, at least one thread each: 7 cores and 3
            // processes give 2 threads, and 12 processes still get 1 apiece.
            int threads = Math.Max(1, setup.LoadCores / Math.Max(1, processes));
            for (int p = 0; p < processes; p++)
            {
                int first = p * setup.RoomsPerLoad;
                // The last process takes what is left: with 20 rooms, first is 16 and count is
                // min(8, 4) = 4.
                int count = Math.Min(setup.RoomsPerLoad, rooms - first);
                loads.Add(new ChildProcess("rooms-load", mode.Bare ? "bare" : "ours",
                    serverPort.ToString(CultureInfo.InvariantCulture), first.ToString(CultureInfo.InvariantCulture),
                    count.ToString(CultureInfo.InvariantCulture), threads.ToString(CultureInfo.InvariantCulture),
                    setup.LoadMask.ToString(CultureInfo.InvariantCulture)));
            }
            // Gathers the local ports of every load process so that their socket drops can be
            // summed. Waiting for each READY also means that no process is told to go before all
            // have finished setting up.
            var loadPorts = new HashSet<int>();
            foreach (ChildProcess load in loads)
            {
                foreach (string port in load.Expect("READY").Split(','))
                    loadPorts.Add(int.Parse(port, CultureInfo.InvariantCulture));
            }
            // Taken before "go", so this is the cost of rooms that are set up but carry no
            // benchmark traffic yet.
            long[] memSetup = Memory(server);
            foreach (ChildProcess load in loads)
                load.Send("go");
            // Lets the traffic settle before the window, so that start-up effects stay out of the
            // figures.
            Thread.Sleep(2000);

            var serverPorts = new HashSet<int> { serverPort };
            // The window is sent as absolute times, which needs a clock that reads the same in all
            // the processes. The 0.2 s lead gives the command time to reach each of them before
            // the window opens; "R" keeps the full precision of the number.
            double start = LoadControl.Now + 0.2, end = start + setup.Seconds;
            foreach (ChildProcess load in loads)
                load.Send(string.Create(CultureInfo.InvariantCulture, $"window {start:R} {end:R}"));
            SleepUntil(start);
            // Opening readings. The counters run on from earlier traffic, so just the differences
            // from the closing readings below belong to the window.
            long dropsAt = UdpDrops.Read(serverPorts), loadDropsAt = UdpDrops.Read(loadPorts);
            double cpuAt = server.Cpu(), loadCpuAt = loads.Sum(l => l.Cpu());
            long allocAt = long.Parse(server.Ask("alloc", "ALLOC"), CultureInfo.InvariantCulture);
            (long outAt, long inAt) = Datagrams(loads);
            SleepUntil(end);
            // CPU is read first, before the questions below cost the children more processor time.
            double cpuEnd = server.Cpu(), loadCpuEnd = loads.Sum(l => l.Cpu());
            long allocEnd = long.Parse(server.Ask("alloc", "ALLOC"), CultureInfo.InvariantCulture);
            (long outEnd, long inEnd) = Datagrams(loads);
            long dropsEnd = UdpDrops.Read(serverPorts), loadDropsEnd = UdpDrops.Read(loadPorts);
            // Deliveries of the window's last sends are still counted; then the traffic stops.
            Thread.Sleep(1000);
            foreach (ChildProcess load in loads)
                load.Send("stop");
            // Leaves time for packets still in flight to be handled, so that the heap reading
            // shows the rooms after traffic and not a backlog.
            Thread.Sleep(500);
            long[] memSteady = Memory(server);
            if (Environment.GetEnvironmentVariable("ROOMS_BENCH_ALLOC") == "1")
                Console.WriteLine($"  {mode.Label} {rooms}: {server.Ask("stats", "STATS")}");

            // Histograms are merged before percentiles are taken, since the p99 of the whole load
            // cannot be had from the p99 of each process.
            var latency = new LatencyHistogram();
            long sent = 0, delivered = 0;
            foreach (ChildProcess load in loads)
            {
                // Fields are messages sent, messages delivered and the encoded histogram. The
                // third may be missing, in which case an empty text is decoded.
                string[] report = load.Ask("report", "REPORT").Split(' ');
                sent += long.Parse(report[0], CultureInfo.InvariantCulture);
                delivered += long.Parse(report[1], CultureInfo.InvariantCulture);
                latency.Merge(LatencyHistogram.Decode(report.Length > 2 ? report[2] : ""));
            }
            return new Result
            {
                Rooms = rooms,
                Server = mode.Label,
                WindowSeconds = setup.Seconds,
                Sent = sent,
                Delivered = delivered,
                Expected = sent * (LoadControl.PlayersPerRoom - 1),
                P50 = latency.Percentile(0.5),
                P99 = latency.Percentile(0.99),
                P999 = latency.Percentile(0.999),
                ServerDrops = dropsEnd - dropsAt,
                LoadDrops = loadDropsEnd - loadDropsAt,
                ServerCpuShare = (cpuEnd - cpuAt) / setup.Seconds,
                LoadCpuShare = (loadCpuEnd - loadCpuAt) / setup.Seconds / setup.LoadCores,
                DatagramsOutPerSecond = (outEnd - outAt) / setup.Seconds,
                DatagramsInPerSecond = (inEnd - inAt) / setup.Seconds,
                AllocatedPerMessage = delivered == 0 ? double.NaN : (double)(allocEnd - allocAt) / delivered,
                KiBPerRoomSetup = (memSetup[0] - memBefore[0]) / 1024.0 / rooms,
                KiBPerRoomSteady = (memSteady[0] - memBefore[0]) / 1024.0 / rooms,
                WorkingSetKiBPerRoom = (memSteady[1] - memBefore[1]) / 1024.0 / rooms,
            };
        }
        finally
        {
            // Runs before the server's own disposal at the end of the using scope, so the clients
            // go first, also after an exception.
            foreach (ChildProcess load in loads)
                load.Dispose();
        }
    }

    /// <summary>
    /// Callers use index 0 for the heap figures and index 1 for the working set, so the order of
    /// the reply's fields matters.
    /// </summary>
    private static long[] Memory(ChildProcess server) =>
        [.. server.Ask("mem", "MEM").Split(' ').Select(v => long.Parse(v, CultureInfo.InvariantCulture))];

    /// <summary>Datagrams the load's clients received from the server and sent to it so far.</summary>
    private static (long Out, long In) Datagrams(List<ChildProcess> loads)
    {
        // Totals since the processes started; the caller subtracts two readings to get a window's
        // traffic.
        long fromServer = 0, toServer = 0;
        foreach (ChildProcess load in loads)
        {
            string[] counts = load.Ask("dgrams", "DGRAMS").Split(' ');
            fromServer += long.Parse(counts[0], CultureInfo.InvariantCulture);
            toServer += long.Parse(counts[1], CultureInfo.InvariantCulture);
        }
        return (fromServer, toServer);
    }

    private static void SleepUntil(double when)
    {
        // A moment already past returns at once, so a late caller takes its reading late and does
        // not fail.
        double wait = when - LoadControl.Now;
        if (wait > 0)
            Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    private static void Add(Dictionary<(int, Mode), List<Result>> results, int rooms, Mode mode, Result result)
    {
        if (!results.TryGetValue((rooms, mode), out List<Result>? list))
            results[(rooms, mode)] = list = [];
        list.Add(result);
    }

    private static string LoadAverage()
    {
        // Keeps the first three fields, the 1, 5 and 15 minute averages. On a system without this
        // file the read throws an IOException subtype, and the benchmark carries on.
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    private static int[]? IntList(string[] args, string name)
    {
        // Null means the option is absent or has nothing after it, and lets the caller apply its
        // default with ??. An entry that is not a number throws.
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length
            ? [.. args[at + 1].Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture))]
            : null;
    }

    private static Mode[]? ModeList(string[] args, int[] flushWindows)
    {
        int at = Array.IndexOf(args, "--modes");
        // Any name other than "bare" counts as ours and expands to one mode for each flush window.
        // Distinct keeps "bare,bare" from being measured twice.
        return at >= 0 && at + 1 < args.Length
            ? [.. args[at + 1].Split(',').SelectMany(m => m.Trim() == "bare"
                ? [new Mode(true)]
                : flushWindows.Select(w => new Mode(false, w))).Distinct()]
            : null;
    }

    /// <summary>
    /// With LoadCores = 3 the mask is (1 &lt;&lt; 4) - 1 = 15, less bit 0 = 14, which is cores 1, 2
    /// and 3.
    /// </summary>
    private sealed record Setup(double Seconds, int RoomsPerLoad, int LoadCores)
    {
        /// <summary>Cores 1 to <see cref="LoadCores"/>: every core but the server's.</summary>
        public long LoadMask => ((1L << (LoadCores + 1)) - 1) & ~(1L << ServerCore);
    }

    /// <summary>The figures of one measured window, and the medians of several.</summary>
    private sealed class Result
    {
        public const string Header =
            "round | rooms | server  | delivered/s | delivered % | drops srv/load | p50 ms | p99 ms | p99.9 ms | " +
            "server cpu % | load cpu %/core | dgrams out/s | alloc B/msg | heap KiB/room setup/steady | RSS KiB/room";

        public const string MedianHeader =
            "      | rooms | server  | delivered/s | delivered % | drops srv/load | p50 ms | p99 ms | p99.9 ms | " +
            "server cpu % | load cpu %/core | dgrams out/s | alloc B/msg | heap KiB/room setup/steady | RSS KiB/room";

        public int Rooms { get; init; }

        public string Server { get; init; } = "";

        public double WindowSeconds { get; init; }

        public long Sent { get; init; }

        public long Delivered { get; init; }

        /// <summary>
        /// Each message should reach everyone in the room but its sender, so 1000 sent in rooms of
        /// 16 make 15000 expected deliveries.
        /// </summary>
        public long Expected { get; init; }

        public double P50 { get; init; }

        public double P99 { get; init; }

        public double P999 { get; init; }

        public long ServerDrops { get; init; }

        public long LoadDrops { get; init; }

        /// <summary>
        /// A fraction of one core, while LoadCpuShare is divided by the number of load cores as
        /// well.
        /// </summary>
        public double ServerCpuShare { get; init; }

        public double LoadCpuShare { get; init; }

        public double DatagramsOutPerSecond { get; init; }

        public double DatagramsInPerSecond { get; init; }

        public double AllocatedPerMessage { get; init; }

        public double KiBPerRoomSetup { get; init; }

        public double KiBPerRoomSteady { get; init; }

        public double WorkingSetKiBPerRoom { get; init; }

        public double PerSecond => Delivered / WindowSeconds;

        /// <summary>
        /// Zero when nothing was sent, so an idle window fails instead of passing for lack of
        /// losses.
        /// </summary>
        public double DeliveredShare => Expected == 0 ? 0 : (double)Delivered / Expected;

        /// <summary>
        /// Drops at the load's sockets do not count here directly, though the deliveries they cost
        /// lower DeliveredShare.
        /// </summary>
        public bool Passes => P99 <= P99LimitMs && DeliveredShare >= DeliveredFloor && ServerDrops == 0;

        public string Line(string round) => string.Create(CultureInfo.InvariantCulture,
            $"{round} | {Rooms,5} | {Server,-7} | {PerSecond,11:F0} | {DeliveredShare * 100,11:F3} | " +
            $"{$"{ServerDrops}/{LoadDrops}",14} | {P50,6:F2} | {P99,6:F2} | {P999,8:F2} | {ServerCpuShare * 100,12:F1} | " +
            $"{LoadCpuShare * 100,15:F1} | {DatagramsOutPerSecond,12:F0} | {AllocatedPerMessage,11:F2} | " +
            $"{$"{KiBPerRoomSetup:F1}/{KiBPerRoomSteady:F1}",26} | {WorkingSetKiBPerRoom,12:F0}{(Passes ? "" : "  FAIL")}");

        /// <summary>
        /// Takes the median of each figure on its own, so the result need not match any single
        /// round. The list must not be empty.
        /// </summary>
        public static Result Median(List<Result> all)
        {
            // A window of 1 s makes PerSecond return the median rate itself. Expected is worked
            // back from rate and share: 4800/s at 0.96 gives 5000, and 4800 / 5000 shows 0.96
            // again. The 1e-9 floor avoids dividing by a zero share.
            double med(Func<Result, double> f) => Measure.Median([.. all.Select(f)]);
            return new Result
            {
                Rooms = all[0].Rooms,
                Server = all[0].Server,
                WindowSeconds = 1,
                Delivered = (long)med(r => r.PerSecond),
                Expected = (long)(med(r => r.PerSecond) / Math.Max(1e-9, med(r => r.DeliveredShare))),
                P50 = med(r => r.P50),
                P99 = med(r => r.P99),
                P999 = med(r => r.P999),
                ServerDrops = (long)med(r => r.ServerDrops),
                LoadDrops = (long)med(r => r.LoadDrops),
                ServerCpuShare = med(r => r.ServerCpuShare),
                LoadCpuShare = med(r => r.LoadCpuShare),
                DatagramsOutPerSecond = med(r => r.DatagramsOutPerSecond),
                DatagramsInPerSecond = med(r => r.DatagramsInPerSecond),
                AllocatedPerMessage = med(r => r.AllocatedPerMessage),
                KiBPerRoomSetup = med(r => r.KiBPerRoomSetup),
                KiBPerRoomSteady = med(r => r.KiBPerRoomSteady),
                WorkingSetKiBPerRoom = med(r => r.WorkingSetKiBPerRoom),
            };
        }

        /// <summary>
        /// The FAIL mark on this row judges the medians; the "passed n/m" at its end counts the
        /// single rounds, and it is those that decide the ceiling.
        /// </summary>
        public static string MedianLine(int rooms, string server, List<Result> all)
        {
            Result m = Median(all);
            string spread(Func<Result, double> f, string format) =>
                string.Create(CultureInfo.InvariantCulture, $"[{all.Min(f).ToString(format, CultureInfo.InvariantCulture)}-{all.Max(f).ToString(format, CultureInfo.InvariantCulture)}]");
            return m.Line("  med") + string.Create(CultureInfo.InvariantCulture,
                $"\n      spread: delivered/s {spread(r => r.PerSecond, "F0")}, delivered % {spread(r => r.DeliveredShare * 100, "F3")}, " +
                $"p99 {spread(r => r.P99, "F2")}, server cpu % {spread(r => r.ServerCpuShare * 100, "F1")}, " +
                $"drops {spread(r => r.ServerDrops, "F0")}, passed {all.Count(r => r.Passes)}/{all.Count}");
        }
    }
}
