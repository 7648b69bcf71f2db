using System.Diagnostics;
using System.Globalization;

namespace Shardfall.Bench.Rooms;

/// <summary>
/// One load process of the room benchmark: whole rooms of thin clients, serviced from a few threads. Arguments:
/// mode (ours or bare), server port, first room number, room count, threads, core mask. First line
/// "READY port,port,..." (its clients' local ports); then on standard input: "go" and "stop" (sending), "window
/// start end" (monotonic seconds), "cpu", "dgrams" (datagrams received and sent), "report" (answer "REPORT sent delivered histogram"), "quit".
/// </summary>
public sealed class LoadChild : IBenchmark
{
    public string Name => "rooms-load";

    public int Run(string[] args)
    {
        bool bare = args[0] == "bare";
        int port = int.Parse(args[1], CultureInfo.InvariantCulture);
        int firstRoom = int.Parse(args[2], CultureInfo.InvariantCulture);
        int rooms = int.Parse(args[3], CultureInfo.InvariantCulture);
        int threads = int.Parse(args[4], CultureInfo.InvariantCulture);
        Affinity.PinProcess(long.Parse(args[5], CultureInfo.InvariantCulture));
        var control = new LoadControl();
        var random = new Random(firstRoom + 1);
        var clients = new List<ThinClient>();
        for (int r = firstRoom; r < firstRoom + rooms; r++)
        {
            for (int p = 0; p < LoadControl.PlayersPerRoom; p++)
            {
                // Each client's streams start at a random phase, as players' would, not all in one millisecond.
                double state = LoadControl.Now + random.NextDouble(), events = LoadControl.Now + random.NextDouble();
                clients.Add(bare
                    ? new BareClient(control, port, r, state, events)
                    : new RoomProtocolClient(control, port, $"p{r}-{p}", "bench-" + r, state, events)
                    {
                        MayJoin = p == 0,
                    });
            }
        }
        var scratch = new LoadCounts();
        var watch = Stopwatch.StartNew();
        void pumpUntil(Func<bool> done)
        {
            while (!done())
            {
                if (watch.Elapsed > TimeSpan.FromSeconds(120))
                    throw new TimeoutException("load setup timed out");
                foreach (ThinClient client in clients)
                    client.Service(scratch);
                Thread.Sleep(1);
            }
        }
        // Each room's creator first, so that every other join finds its room.
        pumpUntil(() => clients.Where((_, i) => i % LoadControl.PlayersPerRoom == 0).All(c => c.IsReady));
        foreach (RoomProtocolClient client in clients.OfType<RoomProtocolClient>())
            client.MayJoin = true;
        pumpUntil(() => clients.All(c => c.IsReady));
        // Let the server see every join and creation before traffic starts.
        var settle = Stopwatch.StartNew();
        pumpUntil(() => settle.ElapsedMilliseconds > 300);
        Console.WriteLine("READY " + string.Join(',', clients.Select(c => c.LocalPort)));

        using var stop = new CancellationTokenSource();
        var counts = new LoadCounts[threads];
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            int slice = t;
            counts[t] = new LoadCounts();
            workers[t] = new Thread(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    for (int i = slice; i < clients.Count; i += threads)
                        clients[i].Service(counts[slice]);
                    Thread.Sleep(1);
                }
            }) { IsBackground = true, Name = "load-" + t };
            workers[t].Start();
        }
        string? line;
        while ((line = Console.ReadLine()) is not null && line != "quit")
        {
            string[] parts = line.Split(' ');
            switch (parts[0])
            {
                case "go":
                    control.Sending = true;
                    break;
                case "stop":
                    control.Sending = false;
                    break;
                case "window":
                    control.WindowEnd = double.Parse(parts[2], CultureInfo.InvariantCulture);
                    control.WindowStart = double.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                case "cpu":
                    Console.WriteLine("CPU " + ChildProcess.OwnCpu());
                    break;
                case "dgrams":
                    long received = clients.Sum(c => c.Datagrams.Received), sentDatagrams = clients.Sum(c => c.Datagrams.Sent);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"DGRAMS {received} {sentDatagrams}"));
                    break;
                case "report":
                    var all = new LatencyHistogram();
                    long sent = 0, delivered = 0;
                    foreach (LoadCounts c in counts)
                    {
                        sent += c.Sent;
                        delivered += c.Delivered;
                        all.Merge(c.Latency);
                    }
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"REPORT {sent} {delivered} {all.Encode()}"));
                    break;
                default:
                    Console.WriteLine("UNKNOWN " + line);
                    break;
            }
        }
        stop.Cancel();
        foreach (Thread worker in workers)
            worker.Join();
        foreach (ThinClient client in clients)
            client.Dispose();
        return 0;
    }
}
