using System.Diagnostics;
using Shardfall.Rooms.Server;

namespace Shardfall.Bench.Rooms;

/// <summary>
/// The server side of the room benchmark, run as a child process pinned to one core: "ours" (the room server) or
/// "bare" (the baseline relay), both polled from one loop with the same flush after each batch. Answers on stdin:
/// "mem" (managed heap after a full collection, working set), "cpu" (processor seconds), "quit".
/// </summary>
public sealed class RoomServerProcess : IBenchmark
{
    internal const int PacketPoolSize = 20000;

    public string Name => "rooms-server";

    public int Run(string[] args)
    {
        Affinity.PinProcess(1);
        bool bare = args.Length > 0 && args[0] == "bare";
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
        Console.WriteLine("PORT " + (bare ? relay!.Port : ours!.Port));
        Console.Out.Flush();

        var commands = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var reader = new Thread(() =>
        {
            string? line;
            while ((line = Console.ReadLine()) is not null)
                commands.Enqueue(line);
            commands.Enqueue("quit");
        }) { IsBackground = true };
        reader.Start();

        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        while (true)
        {
            if (ours is not null)
            {
                ours.Poll();
            }
            else
            {
                long now = clock.ElapsedTicks;
                relay!.Poll((float)((now - last) * 1000.0 / Stopwatch.Frequency));
                last = now;
            }
            while (commands.TryDequeue(out string? command))
            {
                switch (command)
                {
                    case "mem":
                        long heap = GC.GetTotalMemory(true);
                        Console.WriteLine($"MEM {heap} {Environment.WorkingSet}");
                        break;
                    case "cpu":
                        Console.WriteLine("CPU " + Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds
                            .ToString(System.Globalization.CultureInfo.InvariantCulture));
                        break;
                    case "stats":
                        Console.WriteLine("STATS " + (ours is null ? relay!.MethodCounts : ours.Stats + " " + ours.TransportStatistics));
                        break;
                    default:
                        ours?.Dispose();
                        relay?.Dispose();
                        return 0;
                }
                Console.Out.Flush();
            }
            Thread.Sleep(1);
        }
    }
}
