using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Shardfall.Bench.Rooms;

/// <summary>
/// Room service against a bare transport relay doing the same work: rooms of 16 clients, 20 Hz state of about
/// 48 bytes and 2 reliable events per second per client. Each server runs in its own process pinned to core 0 and
/// is polled from one loop that flushes after each batch (manual transport mode, 1 ms sleep between polls); the
/// clients run in this process on the other cores.
/// Options: --seconds N (measured window, default 5), --runs N (rounds, default 3; each round measures every room
/// count and server once, the servers' order rotating from round to round so that load from elsewhere on the
/// machine falls on both alike), --together (bare and the other server run at the same time over one window, each
/// pinned to a core of its own, the cores swapped every round: the steadiest comparison on a shared machine),
/// --modes bare,ours,lib (default all), --nice N (scheduling priority of the server loop and the client threads),
/// --max-rooms N (capacity search cap, default 256), --no-search (skip the capacity search), --rooms a,b,c (room
/// counts, default 1,8,32).
/// Figures are medians across the rounds; ratios are medians of the rounds' paired ratios (ours and bare measured
/// back to back, or side by side), with their lowest and highest. The server's poll times (receive, handle, flush)
/// and the bytes it allocates per delivered message come from its own process; memory per room is the heap growth
/// after setup and again after the traffic (when both servers' peers have every channel open), with the packets the
/// transport keeps in its pool.
/// </summary>
public sealed class RoomBenchmark : IBenchmark
{
    private const string FlushSetting = "manual mode, poll every 1 ms, flush after each batch (both servers)";
    private const double P99LimitMs = 20;
    private const double DeliveredFloor = 0.999;

    public string Name => "rooms";

    private enum Mode
    {
        Bare,
        Ours,
        OursWithClientLibrary,
    }

    public int Run(string[] args)
    {
        double seconds = Option(args, "--seconds", 5);
        int runs = Math.Max(1, (int)Option(args, "--runs", 3));
        int maxRooms = (int)Option(args, "--max-rooms", 256);
        int nice = (int)Option(args, "--nice", 0);
        bool search = !args.Contains("--no-search");
        bool together = args.Contains("--together");
        int at = Array.IndexOf(args, "--rooms");
        int[] counts = at >= 0 && at + 1 < args.Length
            ? [.. args[at + 1].Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture))]
            : [1, 8, 32];
        at = Array.IndexOf(args, "--modes");
        Mode[] modes = at >= 0 && at + 1 < args.Length
            ? [.. args[at + 1].Split(',').Select(ParseMode).Distinct()]
            : [Mode.Bare, Mode.Ours, Mode.OursWithClientLibrary];
        if (!modes.Contains(Mode.Bare))
            modes = [Mode.Bare, .. modes];
        Affinity.PinProcess(together ? Affinity.AllButFirstTwo : Affinity.AllButFirst);
        Console.WriteLine($"room benchmark: {LoadGenerator.PlayersPerRoom} clients a room, {LoadGenerator.StateHz} Hz " +
            $"state (~48 B), {LoadGenerator.EventsPerSecond} reliable events/s per client; window {seconds} s, " +
            $"{runs} rounds");
        Console.WriteLine(together
            ? $"flush setting: {FlushSetting}; bare and the other server run at the same time, each pinned to a core " +
                $"of its own (0 and 1, swapped every round), each with its own clients on cores 2-{Affinity.CoreCount - 1}"
            : $"flush setting: {FlushSetting}; server pinned to core 0, clients on cores 1-{Affinity.CoreCount - 1}");
        Console.WriteLine("bare = bare relay with thin clients; ours = room server with the same thin clients speaking " +
            "its protocol; ours+lib = room server with the full client library (its own cost included)");
        Console.WriteLine($"load average at start: {LoadAverage()}; server loop and client threads at nice {nice}");
        Console.WriteLine();
        Console.WriteLine("round | rooms | server   | delivered/s | delivered % | median ms | p99 ms | server cpu % | " +
            "poll p99/max us | alloc B/msg | KiB/room setup/steady | pooled pkts/room setup/steady");
        var results = new Dictionary<(int, Mode), List<LoadResult>>();
        // Each other server's result with the bare result it is compared with (same round; same window when together).
        var pairs = new Dictionary<(int, Mode), List<(LoadResult Ours, LoadResult Bare)>>();
        void keep(int rooms, Mode mode, LoadResult result, string round)
        {
            if (!results.TryGetValue((rooms, mode), out List<LoadResult>? list))
                results[(rooms, mode)] = list = [];
            list.Add(result);
            Print(round, rooms, mode, result);
        }
        void pair(int rooms, Mode mode, LoadResult ours, LoadResult bare)
        {
            if (!pairs.TryGetValue((rooms, mode), out List<(LoadResult, LoadResult)>? list))
                pairs[(rooms, mode)] = list = [];
            list.Add((ours, bare));
        }
        for (int round = 0; round < runs; round++)
        {
            string label = $"{round + 1,5}";
            foreach (int rooms in counts)
            {
                if (together)
                {
                    int[] cores = round % 2 == 0 ? [0, 1] : [1, 0];
                    foreach (Mode mode in modes.Where(m => m != Mode.Bare))
                    {
                        LoadResult[] both = MeasureTogether(rooms, [Mode.Bare, mode], cores, seconds, nice);
                        keep(rooms, Mode.Bare, both[0], label);
                        keep(rooms, mode, both[1], label);
                        pair(rooms, mode, both[1], both[0]);
                    }
                    continue;
                }
                var inRound = new Dictionary<Mode, LoadResult>();
                for (int m = 0; m < modes.Length; m++)
                {
                    Mode mode = modes[(m + round) % modes.Length];
                    inRound[mode] = Measure(rooms, mode, seconds, nice);
                    keep(rooms, mode, inRound[mode], label);
                }
                foreach (Mode mode in modes.Where(m => m != Mode.Bare))
                    pair(rooms, mode, inRound[mode], inRound[Mode.Bare]);
            }
        }
        Console.WriteLine($"load average at end: {LoadAverage()}");
        Console.WriteLine();
        Console.WriteLine($"medians of {runs} rounds:");
        Console.WriteLine("      | rooms | server   | delivered/s | delivered % | median ms | p99 ms | server cpu % | " +
            "poll p99/max us | alloc B/msg | KiB/room setup/steady | pooled pkts/room setup/steady");
        foreach (int rooms in counts)
        {
            foreach (Mode mode in modes)
                Print("  med", rooms, mode, MedianOf(results[(rooms, mode)]));
        }
        Console.WriteLine();
        Console.WriteLine("ratios to bare, median of the rounds' paired ratios [lowest - highest]:");
        Console.WriteLine("rooms | server   | throughput            | p99                   | median");
        foreach (int rooms in counts)
        {
            foreach (Mode mode in modes.Where(m => m != Mode.Bare))
            {
                List<(LoadResult Ours, LoadResult Bare)> list = pairs[(rooms, mode)];
                Console.WriteLine($"{rooms,5} | {Label(mode),-8} | {Ratio(list, r => r.PerSecond),-21} | " +
                    $"{Ratio(list, r => r.P99),-21} | {Ratio(list, r => r.Median)}");
            }
        }
        if (search)
        {
            Console.WriteLine();
            Console.WriteLine($"capacity of one core (p99 <= {P99LimitMs} ms and >= {DeliveredFloor:P1} delivered; " +
                "medians where measured above, one run beyond):");
            foreach (Mode mode in modes)
            {
                int[] passed = [.. counts.Where(c => Passes(MedianOf(results[(c, mode)])))];
                int best = passed.Length == 0 ? 0 : passed.Max();
                int failedAt = counts.Where(c => c > best && !Passes(MedianOf(results[(c, mode)]))).DefaultIfEmpty(0).Min();
                if (failedAt == 0)
                {
                    foreach (int rooms in new[] { 48, 64, 96, 128, 192, 256, 384 }.Where(r => r > best && r <= maxRooms))
                    {
                        LoadResult result = Measure(rooms, mode, seconds, nice);
                        Print("    1", rooms, mode, result);
                        if (!Passes(result))
                        {
                            failedAt = rooms;
                            break;
                        }
                        best = rooms;
                    }
                }
                string bound = failedAt > 0 ? $", fails at {failedAt}" : " (search cap)";
                Console.WriteLine($"  {Label(mode),-8}: {best} rooms " +
                    $"({best * LoadGenerator.PlayersPerRoom} clients){bound}");
            }
        }
        return 0;
    }

    private static Mode ParseMode(string name) => name.Trim() switch
    {
        "bare" => Mode.Bare,
        "ours" => Mode.Ours,
        "lib" or "ours+lib" => Mode.OursWithClientLibrary,
        _ => throw new ArgumentException($"unknown server \"{name}\" (bare, ours, lib)"),
    };

    private static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    private static string Ratio(List<(LoadResult Ours, LoadResult Bare)> pairs, Func<LoadResult, double> figure)
    {
        double[] ratios = [.. pairs.Select(p => figure(p.Ours) / figure(p.Bare))];
        return $"{Shardfall.Bench.Measure.Median(ratios):F3} [{ratios.Min():F2} - {ratios.Max():F2}]";
    }

    /// <summary>A result whose every figure is the median of that figure across the runs.</summary>
    private static LoadResult MedianOf(List<LoadResult> runs)
    {
        double med(Func<LoadResult, double> f) => Shardfall.Bench.Measure.Median([.. runs.Select(f)]);
        return new MedianResult(med(r => r.PerSecond), med(r => r.DeliveredShare), med(r => r.Median), med(r => r.P99))
        {
            WindowSeconds = 1,
            ServerCpuSeconds = med(r => r.ServerCpuSeconds / r.WindowSeconds),
            MemoryPerRoomBytes = med(r => r.MemoryPerRoomBytes),
            SteadyMemoryPerRoomBytes = med(r => r.SteadyMemoryPerRoomBytes),
            PooledPacketsPerRoomSetup = med(r => r.PooledPacketsPerRoomSetup),
            PooledPacketsPerRoomSteady = med(r => r.PooledPacketsPerRoomSteady),
            PollP50Us = med(r => r.PollP50Us),
            PollP99Us = med(r => r.PollP99Us),
            PollP999Us = med(r => r.PollP999Us),
            PollMaxUs = med(r => r.PollMaxUs),
            ServerAllocatedBytes = (long)med(r => r.ServerAllocatedBytes / Math.Max(1.0, r.Delivered)),
            Delivered = 1,
        };
    }

    private static bool Passes(LoadResult r) => r.P99 <= P99LimitMs && r.DeliveredShare >= DeliveredFloor;

    private static string Label(Mode mode) => mode switch
    {
        Mode.Bare => "bare",
        Mode.Ours => "ours",
        _ => "ours+lib",
    };

    private static void Print(string round, int rooms, Mode mode, LoadResult r) =>
        Console.WriteLine($"{round} | {rooms,5} | {Label(mode),-8} | {r.PerSecond,11:F0} | {r.DeliveredShare * 100,11:F3} | " +
            $"{r.Median,9:F2} | {r.P99,6:F2} | {r.ServerCpuSeconds / r.WindowSeconds * 100,12:F1} | " +
            $"{$"{r.PollP99Us:F0}/{r.PollMaxUs:F0}",15} | " +
            $"{(double)r.ServerAllocatedBytes / Math.Max(1, r.Delivered),11:F1} | " +
            $"{$"{r.MemoryPerRoomBytes / 1024:F1}/{r.SteadyMemoryPerRoomBytes / 1024:F1}",21} | " +
            $"{$"{r.PooledPacketsPerRoomSetup:F0}/{r.PooledPacketsPerRoomSteady:F0}",29}");

    private static LoadResult Measure(int rooms, Mode mode, double seconds, int nice) =>
        MeasureTogether(rooms, [mode], [0], seconds, nice)[0];

    /// <summary>
    /// Runs one server per mode at the same time, each pinned to its own core with its own clients, over one shared
    /// window, so that whatever else the machine does in that window falls on all of them.
    /// </summary>
    private static LoadResult[] MeasureTogether(int rooms, Mode[] modes, int[] cores, double seconds, int nice)
    {
        int n = modes.Length;
        var servers = new List<ServerProcess>();
        var loads = new List<LoadGenerator>();
        try
        {
            int clients = rooms * LoadGenerator.PlayersPerRoom;
            int threads = Math.Clamp(clients / 16, 1, Math.Max(1, Affinity.CoreCount - 1 - n));
            for (int i = 0; i < n; i++)
            {
                servers.Add(new ServerProcess(modes[i] == Mode.Bare, nice, cores[i]));
                LoadGenerator load = modes[i] switch
                {
                    Mode.Bare => new BareLoad(rooms, threads),
                    Mode.Ours => new RawLoad(rooms, threads),
                    _ => new RoomLoad(rooms, threads),
                };
                load.Nice = nice;
                loads.Add(load);
            }
            var before = servers.Select(s => s.Memory()).ToArray();
            for (int i = 0; i < n; i++)
                loads[i].Setup(servers[i].Port);
            var afterSetup = servers.Select(s => s.Memory()).ToArray();

            using var stop = new CancellationTokenSource();
            var stats = new ThreadStats[n][];
            var drivers = new Thread[n];
            for (int i = 0; i < n; i++)
            {
                int index = i;
                drivers[i] = new Thread(() => stats[index] = loads[index].Drive(stop.Token)) { IsBackground = true };
                loads[i].Sending = true;
                drivers[i].Start();
            }
            Thread.Sleep(2000);
            var cpuStart = new double[n];
            for (int i = 0; i < n; i++)
            {
                servers[i].StartWindow();
                cpuStart[i] = servers[i].Cpu();
            }
            double windowStart = LoadGenerator.Now;
            foreach (LoadGenerator load in loads)
            {
                load.WindowStart = windowStart;
                load.WindowEnd = windowStart + seconds;
            }
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var cpuEnd = servers.Select(s => s.Cpu()).ToArray();
            var diag = servers.Select(s => s.Diagnostics()).ToArray();
            if (Environment.GetEnvironmentVariable("ROOMS_BENCH_STATS") == "1")
            {
                foreach (ServerProcess server in servers)
                    Console.WriteLine("  " + server.Stats());
            }
            Thread.Sleep(1500);
            foreach (LoadGenerator load in loads)
                load.Sending = false;
            Thread.Sleep(500);
            var steady = servers.Select(s => s.Memory()).ToArray();
            stop.Cancel();
            foreach (Thread driver in drivers)
                driver.Join();

            var results = new LoadResult[n];
            for (int i = 0; i < n; i++)
            {
                string[] d = diag[i];
                double field(int f) => double.Parse(d[f], CultureInfo.InvariantCulture);
                var result = new LoadResult
                {
                    WindowSeconds = seconds,
                    ServerCpuSeconds = cpuEnd[i] - cpuStart[i],
                    MemoryPerRoomBytes = (double)(afterSetup[i].Heap - before[i].Heap) / rooms,
                    SteadyMemoryPerRoomBytes = (double)(steady[i].Heap - before[i].Heap) / rooms,
                    PooledPacketsPerRoomSetup = (double)(afterSetup[i].Pooled - before[i].Pooled) / rooms,
                    PooledPacketsPerRoomSteady = (double)(steady[i].Pooled - before[i].Pooled) / rooms,
                    PollP50Us = field(1),
                    PollP99Us = field(2),
                    PollP999Us = field(3),
                    PollMaxUs = field(4),
                    ServerAllocatedBytes = (long)field(5),
                    ServerGen0 = (int)field(6),
                    ServerGen2 = (int)field(7),
                };
                foreach (ThreadStats s in stats[i])
                {
                    result.Sent += s.Sent;
                    result.Delivered += s.Delivered;
                    result.LatenciesMs.AddRange(s.Latencies);
                }
                result.Expected = result.Sent * (LoadGenerator.PlayersPerRoom - 1);
                results[i] = result;
            }
            return results;
        }
        finally
        {
            foreach (LoadGenerator load in loads)
                load.Dispose();
            foreach (ServerProcess server in servers)
                server.Dispose();
        }
    }

    /// <summary>Figures already reduced to medians across runs.</summary>
    private sealed class MedianResult(double perSecond, double share, double median, double p99) : LoadResult
    {
        public override double PerSecond => perSecond;

        public override double DeliveredShare => share;

        public override double Median => median;

        public override double P99 => p99;
    }

    private static double Option(string[] args, string name, double fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length
            ? double.Parse(args[at + 1], CultureInfo.InvariantCulture)
            : fallback;
    }

    /// <summary>A server child process of this benchmark program, talked to over its standard streams.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process _process;

        public ServerProcess(bool bare, int nice, int core)
        {
            string host = Environment.ProcessPath!;
            var start = new ProcessStartInfo(host)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            if (Path.GetFileNameWithoutExtension(host) == "dotnet")
                start.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
            start.ArgumentList.Add("rooms-server");
            start.ArgumentList.Add(bare ? "bare" : "ours");
            start.ArgumentList.Add(nice.ToString(CultureInfo.InvariantCulture));
            start.ArgumentList.Add(core.ToString(CultureInfo.InvariantCulture));
            _process = Process.Start(start)!;
            string line = Expect("PORT");
            Port = int.Parse(line, CultureInfo.InvariantCulture);
        }

        public int Port { get; }

        public (long Heap, long WorkingSet, int Pooled) Memory()
        {
            _process.StandardInput.WriteLine("mem");
            string[] parts = Expect("MEM").Split(' ');
            return (long.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(parts[1], CultureInfo.InvariantCulture),
                int.Parse(parts[2], CultureInfo.InvariantCulture));
        }

        public string Stats()
        {
            _process.StandardInput.WriteLine("stats");
            return Expect("STATS");
        }

        /// <summary>Starts the server's count of poll times and allocations.</summary>
        public void StartWindow() => _process.StandardInput.WriteLine("window");

        /// <summary>The server's counts since <see cref="StartWindow"/>, as its process reports them.</summary>
        public string[] Diagnostics()
        {
            _process.StandardInput.WriteLine("diag");
            string line = ReadLine();
            while (!line.StartsWith("DIAG ", StringComparison.Ordinal))
            {
                if (line.StartsWith("ALLOCATIONS ", StringComparison.Ordinal))
                    Console.WriteLine("  server allocations: " + line["ALLOCATIONS ".Length..]);
                line = ReadLine();
            }
            return line["DIAG ".Length..].Split(' ');
        }

        public double Cpu()
        {
            _process.StandardInput.WriteLine("cpu");
            return double.Parse(Expect("CPU"), CultureInfo.InvariantCulture);
        }

        public void Dispose()
        {
            try
            {
                _process.StandardInput.WriteLine("quit");
                if (!_process.WaitForExit(5000))
                    _process.Kill();
            }
            catch (IOException)
            {
            }
            _process.Dispose();
        }

        private string ReadLine() => _process.StandardOutput.ReadLine() ?? throw new IOException("server process ended");

        private string Expect(string tag)
        {
            while (true)
            {
                string line = _process.StandardOutput.ReadLine() ?? throw new IOException("server process ended");
                if (line.StartsWith(tag + " ", StringComparison.Ordinal))
                    return line[(tag.Length + 1)..];
            }
        }
    }
}
