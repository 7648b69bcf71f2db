using System.Globalization;
using Shardfall.Rooms.Server;

namespace Shardfall.Bench.Rooms;

/// <summary>
/// The server side of the room benchmark, a child process pinned to one core: "ours" is started exactly as the
/// executable's server command starts it (its settings loader and server start, web server included), "bare" is the
/// plain relay. First line "PORT port receiveBufferBytes"; then answers on standard input: "mem" (managed heap after
/// a full collection, working set, packets in the transport's pool), "alloc" (bytes allocated so far), "cpu"
/// (processor seconds), "stats", "quit".
/// </summary>
public sealed class ServerChild : IBenchmark
{
    public string Name => "rooms-server";

    public int Run(string[] args)
    {
        bool bare = args.Length > 0 && args[0] == "bare";
        int core = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0;
        Affinity.PinProcess(1L << core);
        string data = Directory.CreateTempSubdirectory("shardfall-bench-rooms-").FullName;
        EmbeddedServers? servers = null;
        BareRelay? relay = null;
        using AllocationSampler? sampler = Environment.GetEnvironmentVariable("ROOMS_BENCH_ALLOC") == "1" ? new() : null;
        try
        {
            int port, buffer;
            if (bare)
            {
                relay = new BareRelay(new RoomServerSettings().EffectiveReceiveBufferBytes);
                port = relay.Port;
                buffer = relay.ReceiveBufferBytes;
            }
            else
            {
                // Further arguments are the server command's own settings ("--Rooms:FlushWindowMs=5").
                ShardfallSettings settings = SettingsLoader.Load(["--Rooms:Port=0", "--Web:Port=0", "--DataPath=" + data, .. args.Skip(2)]);
                servers = Task.Run(() => EmbeddedServers.StartAsync(settings, all: true)).GetAwaiter().GetResult();
                port = servers.Rooms!.Port;
                buffer = servers.Rooms.ReceiveBufferBytes;
            }
            Console.WriteLine($"PORT {port} {buffer}");
            string? line;
            while ((line = Console.ReadLine()) is not null && line != "quit")
            {
                switch (line)
                {
                    case "mem":
                        long heap = GC.GetTotalMemory(true);
                        int pooled = servers?.Rooms!.TransportPooledPackets ?? relay!.PooledPackets;
                        Console.WriteLine($"MEM {heap} {Environment.WorkingSet} {pooled}");
                        break;
                    case "alloc":
                        Console.WriteLine("ALLOC " + GC.GetTotalAllocatedBytes(true).ToString(CultureInfo.InvariantCulture));
                        break;
                    case "cpu":
                        Console.WriteLine("CPU " + ChildProcess.OwnCpu());
                        break;
                    case "stats":
                        Console.WriteLine("STATS " + (servers?.Rooms!.Stats.ToString() ?? relay!.Describe()) +
                            (sampler is null ? "" : "; allocations by type: " + sampler.Report()));
                        break;
                    default:
                        Console.WriteLine("UNKNOWN " + line);
                        break;
                }
            }
            return 0;
        }
        finally
        {
            relay?.Dispose();
            if (servers is not null)
                Task.Run(() => servers.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The runtime's allocation samples (one per ~100 KB allocated) by type: what a server allocates.</summary>
    private sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
    {
        private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> _bytes = new();

        public string Report() => string.Join("; ", _bytes.OrderByDescending(p => p.Value).Take(8)
            .Select(p => $"{p.Key} {p.Value / 1024} KiB"));

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource eventSource)
        {
            if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(eventSource, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs eventData)
        {
            if (eventData.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || eventData.Payload is null)
                return;
            int name = eventData.PayloadNames!.IndexOf("TypeName"), size = eventData.PayloadNames.IndexOf("AllocationAmount64");
            if (name >= 0 && size >= 0)
                _bytes.AddOrUpdate((string)eventData.Payload[name]!, (long)(ulong)eventData.Payload[size]!, (_, v) => v + (long)(ulong)eventData.Payload[size]!);
        }
    }
}
