using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Shardfall.Bench.Rooms;

/// <summary>
/// Room service against a bare transport relay doing the same work: rooms of 16 clients, 20 Hz state of about
/// 48 bytes and 2 reliable events per second per client. Each server runs in its own process pinned to core 0 and
/// is polled from one loop that flushes after each batch (manual transport mode, 1 ms sleep between polls); the
/// clients run in this process on the other cores.
/// Options: --seconds N (measured window, default 5), --max-rooms N (capacity search cap, default 256),
/// --no-search (skip the capacity search), --rooms a,b,c (room counts, default 1,8,32).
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
        int maxRooms = (int)Option(args, "--max-rooms", 256);
        bool search = !args.Contains("--no-search");
        int at = Array.IndexOf(args, "--rooms");
        int[] counts = at >= 0 && at + 1 < args.Length
            ? [.. args[at + 1].Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture))]
            : [1, 8, 32];
        Affinity.PinProcess(Affinity.AllButFirst);
        Console.WriteLine($"room benchmark: {LoadGenerator.PlayersPerRoom} clients a room, {LoadGenerator.StateHz} Hz " +
            $"state (~48 B), {LoadGenerator.EventsPerSecond} reliable events/s per client; window {seconds} s");
        Console.WriteLine($"flush setting: {FlushSetting}; server pinned to core 0, clients on cores 1-" +
            $"{Affinity.CoreCount - 1}");
        Console.WriteLine("bare = bare relay with thin clients; ours = room server with the same thin clients speaking " +
            "its protocol; ours+lib = room server with the full client library (its own cost included)");
        Console.WriteLine();
        Console.WriteLine("rooms | server   | delivered/s | delivered % | median ms | p99 ms | server cpu % | KiB/room");
        var results = new Dictionary<(int, Mode), LoadResult>();
        foreach (int rooms in counts)
        {
            foreach (Mode mode in new[] { Mode.Bare, Mode.Ours, Mode.OursWithClientLibrary })
            {
                LoadResult result = Measure(rooms, mode, seconds);
                results[(rooms, mode)] = result;
                Print(rooms, mode, result);
            }
        }
        Console.WriteLine();
        Console.WriteLine("rooms | throughput ours/bare | p99 ours/bare | median ours/bare | p99 ours+lib/bare");
        foreach (int rooms in counts)
        {
            LoadResult ours = results[(rooms, Mode.Ours)], bare = results[(rooms, Mode.Bare)];
            LoadResult lib = results[(rooms, Mode.OursWithClientLibrary)];
            Console.WriteLine($"{rooms,5} | {ours.PerSecond / bare.PerSecond,20:F3} | {ours.P99 / bare.P99,13:F3} | " +
                $"{ours.Median / bare.Median,16:F3} | {lib.P99 / bare.P99,17:F3}");
        }
        if (search)
        {
            Console.WriteLine();
            Console.WriteLine($"capacity of one core (p99 <= {P99LimitMs} ms and >= {DeliveredFloor:P1} delivered):");
            foreach (Mode mode in new[] { Mode.Bare, Mode.Ours, Mode.OursWithClientLibrary })
            {
                int[] passed = [.. counts.Where(c => Passes(results[(c, mode)]))];
                int best = passed.Length == 0 ? 0 : passed.Max();
                int failedAt = counts.Where(c => c > best && !Passes(results[(c, mode)])).DefaultIfEmpty(0).Min();
                if (failedAt == 0)
                {
                    foreach (int rooms in new[] { 48, 64, 96, 128, 192, 256, 384 }.Where(r => r > best && r <= maxRooms))
                    {
                        LoadResult result = Measure(rooms, mode, seconds);
                        Print(rooms, mode, result);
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

    private static bool Passes(LoadResult r) => r.P99 <= P99LimitMs && r.DeliveredShare >= DeliveredFloor;

    private static string Label(Mode mode) => mode switch
    {
        Mode.Bare => "bare",
        Mode.Ours => "ours",
        _ => "ours+lib",
    };

    private static void Print(int rooms, Mode mode, LoadResult r) =>
        Console.WriteLine($"{rooms,5} | {Label(mode),-8} | {r.PerSecond,11:F0} | {r.DeliveredShare * 100,11:F3} | " +
            $"{r.Median,9:F2} | {r.P99,6:F2} | {r.ServerCpuSeconds / r.WindowSeconds * 100,12:F1} | " +
            $"{r.MemoryPerRoomBytes / 1024,8:F1}");

    private static LoadResult Measure(int rooms, Mode mode, double seconds)
    {
        using var server = new ServerProcess(mode == Mode.Bare);
        int clients = rooms * LoadGenerator.PlayersPerRoom;
        int threads = Math.Clamp(clients / 16, 1, Math.Max(1, Affinity.CoreCount - 2));
        using LoadGenerator load = mode switch
        {
            Mode.Bare => new BareLoad(rooms, threads),
            Mode.Ours => new RawLoad(rooms, threads),
            _ => new RoomLoad(rooms, threads),
        };
        (long heapBefore, _) = server.Memory();
        load.Setup(server.Port);
        (long heapAfter, _) = server.Memory();

        using var stop = new CancellationTokenSource();
        ThreadStats[]? stats = null;
        var driver = new Thread(() => stats = load.Drive(stop.Token)) { IsBackground = true };
        load.Sending = true;
        driver.Start();
        Thread.Sleep(2000);
        double cpuStart = server.Cpu();
        load.WindowStart = LoadGenerator.Now;
        load.WindowEnd = load.WindowStart + seconds;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        double cpuEnd = server.Cpu();
        if (Environment.GetEnvironmentVariable("ROOMS_BENCH_STATS") == "1")
            Console.WriteLine("  " + server.Stats());
        Thread.Sleep(1500);
        load.Sending = false;
        Thread.Sleep(500);
        stop.Cancel();
        driver.Join();

        var result = new LoadResult
        {
            WindowSeconds = seconds,
            ServerCpuSeconds = cpuEnd - cpuStart,
            MemoryPerRoomBytes = (double)(heapAfter - heapBefore) / rooms,
        };
        foreach (ThreadStats s in stats!)
        {
            result.Sent += s.Sent;
            result.Delivered += s.Delivered;
            result.LatenciesMs.AddRange(s.Latencies);
        }
        result.Expected = result.Sent * (LoadGenerator.PlayersPerRoom - 1);
        return result;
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

        public ServerProcess(bool bare)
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
            _process = Process.Start(start)!;
            string line = Expect("PORT");
            Port = int.Parse(line, CultureInfo.InvariantCulture);
        }

        public int Port { get; }

        public (long Heap, long WorkingSet) Memory()
        {
            _process.StandardInput.WriteLine("mem");
            string[] parts = Expect("MEM").Split(' ');
            return (long.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(parts[1], CultureInfo.InvariantCulture));
        }

        public string Stats()
        {
            _process.StandardInput.WriteLine("stats");
            return Expect("STATS");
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
