/*
 * Sends time-stamped traffic through a server from many clients in one process and records how
 * much arrives and how late. Setup runs on the caller's thread until the clients are connected and
 * placed in rooms; Drive then blocks while worker threads service them, and hands back one
 * ThreadStats per thread. Sending and the window have to be set from outside while Drive runs.
 * Each message carries its own send time, so a receiver needs no record of what was sent. RoomLoad
 * uses RoomClient objects and BareLoad plain LiteNetLib peers; both share the rates, clock and
 * counting of LoadGenerator.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;
using Shardfall.Rooms.Client;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Bench.Rooms;

/// <summary>What the receivers saw of the messages sent inside the measured window.</summary>
internal class LoadResult
{
    public long Sent;
    public long Expected;
    public long Delivered;
    public List<double> LatenciesMs { get; } = [];
    public double WindowSeconds;
    public double ServerCpuSeconds;
    public double MemoryPerRoomBytes;

    /// <summary>Heap per room once the traffic has run and stopped, when both servers' peers have used every channel.</summary>
    public double SteadyMemoryPerRoomBytes;

    /// <summary>Packets the transport's pool gained per room, after setup and after the traffic.</summary>
    public double PooledPacketsPerRoomSetup, PooledPacketsPerRoomSteady;

    /// <summary>The server's poll times in the window (µs): p50, p99, p99.9, longest.</summary>
    public double PollP50Us, PollP99Us, PollP999Us, PollMaxUs;

    /// <summary>Bytes the server process allocated in the window, and its collections there.</summary>
    public long ServerAllocatedBytes;
    public int ServerGen0, ServerGen2;

    public virtual double Median => Percentile(0.5);

    public virtual double P99 => Percentile(0.99);

    /// <summary>
    /// The zero case is split off because a floating-point division by zero would give NaN or
    /// infinity instead of a usable share.
    /// </summary>
    public virtual double DeliveredShare => Expected == 0 ? 0 : (double)Delivered / Expected;

    /// <summary>
    /// Deliveries are chosen by send time, not arrival time, so this spreads the delivered part of
    /// the window's traffic over the window's length.
    /// </summary>
    public virtual double PerSecond => Delivered / WindowSeconds;

    /// <summary>
    /// Takes the sample at index floor(p * n) without interpolating, held to n - 1 so that p = 1
    /// stays inside the list. With 4 samples the median is index 2, the third smallest. An empty
    /// list gives NaN, which can't be mistaken for a latency of zero.
    /// </summary>
    private double Percentile(double p)
    {
        if (LatenciesMs.Count == 0)
            return double.NaN;
        // Sorts the public list in place, so the order in which samples were added is gone after
        // the first percentile is read.
        LatenciesMs.Sort();
        return LatenciesMs[(int)Math.Min(LatenciesMs.Count - 1, Math.Floor(p * LatenciesMs.Count))];
    }
}

/// <summary>
/// Rooms of 16 clients each: a state update of about 48 bytes at 20 Hz and 2 reliable events per second per
/// client, each stamped with its send time so the receivers measure the latency on the shared process clock.
/// </summary>
internal abstract class LoadGenerator : IDisposable
{
    /// <summary>
    /// Together with the two rates below this fixes the load of a room: 16 clients * (20 + 2)
    /// messages make 352 sends per second, and with 15 other members to reach, 5280 deliveries per
    /// second.
    /// </summary>
    public const int PlayersPerRoom = 16;
    public const double StateHz = 20;
    public const double EventsPerSecond = 2;

    /// <summary>
    /// Seconds per Stopwatch tick, computed once so that Now costs only a multiplication.
    /// </summary>
    private static readonly double _tickSeconds = 1.0 / Stopwatch.Frequency;

    protected LoadGenerator(int rooms, int threads)
    {
        Rooms = rooms;
        Threads = threads;
    }

    public int Rooms { get; }

    public int Threads { get; }

    /// <summary>Window in which sends are counted; receipts of those sends are counted whenever they arrive.</summary>
    public double WindowStart { get; set; } = double.MaxValue;

    /// <summary>
    /// The end is exclusive. With WindowStart at its default no real send time reaches the window,
    /// so nothing is counted; with only the start set, the window has no practical end.
    /// </summary>
    public double WindowEnd { get; set; } = double.MaxValue;

    /// <summary>
    /// While false, clients are still serviced but start no new state updates or events, so
    /// connections stay up and messages under way can still arrive and be counted.
    /// </summary>
    public bool Sending { get; set; }

    /// <summary>Scheduling priority of the driving threads (0 leaves it alone).</summary>
    public int Nice { get; set; }

    /// <summary>
    /// Monotonic seconds with no meaning as a time of day. Sender and receiver read the same clock,
    /// so the difference of two values is a true latency with no offset to correct.
    /// </summary>
    public static double Now => Stopwatch.GetTimestamp() * _tickSeconds;

    /// <summary>
    /// Has to return before Drive starts: it fills the client list and services the clients on the
    /// calling thread, without locks.
    /// </summary>
    public abstract void Setup(int port);

    /// <summary>
    /// One service pass for one client, made by the single thread that owns its slice. Whatever the
    /// client sends or receives in the pass is credited to the given stats.
    /// </summary>
    public abstract void ServiceClient(int index, ThreadStats stats);

    public abstract int ClientCount { get; }

    public abstract void Dispose();

    /// <summary>
    /// Half-open, so two windows that touch never share a message: for 10 to 15, a send at 10.0
    /// counts and one at 15.0 does not.
    /// </summary>
    protected static bool InWindow(double sentAt, double start, double end) => sentAt >= start && sentAt < end;

    /// <summary>Drives every client from a few threads until stopped, each thread owning a slice of the clients.</summary>
    public ThreadStats[] Drive(CancellationToken stop)
    {
        var stats = new ThreadStats[Threads];
        var threads = new Thread[Threads];
        for (int t = 0; t < Threads; t++)
        {
            // The lambda must capture a copy, because the loop variable is shared by all
            // iterations and may have moved on before the thread reads it.
            int slice = t;
            stats[t] = new ThreadStats();
            threads[t] = new Thread(() =>
            {
                // Called inside the new thread because the priority is meant for the driving
                // thread, not for the one that called Drive.
                if (Nice != 0)
                    Affinity.RaiseThreadPriority(Nice);
                while (!stop.IsCancellationRequested)
                {
                    // Strides through the list so that no two threads touch the same client: with
                    // 32 clients and 4 threads, slice 1 services 1, 5, 9 and so on up to 29. This
                    // is what lets clients and stats go without locks.
                    for (int i = slice; i < ClientCount; i += Threads)
                        ServiceClient(i, stats[slice]);
                    Thread.Sleep(1);
                }
            }) { IsBackground = true, Name = "load-" + t };
            threads[t].Start();
        }
        // Waiting for the threads makes the counters complete and readable without locks once
        // Drive returns.
        foreach (Thread thread in threads)
            thread.Join();
        return stats;
    }

    /// <summary>
    /// Filters by when the message was sent, so a late arrival still counts after the window has
    /// closed, and traffic from before it never does, even if it arrives inside.
    /// </summary>
    protected void Receive(ThreadStats stats, double sentAt)
    {
        if (!InWindow(sentAt, WindowStart, WindowEnd))
            return;
        stats.Delivered++;
        stats.Latencies.Add((Now - sentAt) * 1000);
    }

    /// <summary>
    /// Must be given the same time that is written into the message; otherwise a message near the
    /// window's edge could count as sent but not as delivered, or the other way round.
    /// </summary>
    protected void CountSend(ThreadStats stats, double sentAt)
    {
        if (InWindow(sentAt, WindowStart, WindowEnd))
            stats.Sent++;
    }
}

/// <summary>
/// Counters written by one thread at a time, hence plain fields without interlocked access. Setup
/// code passes a scratch instance whose contents are dropped.
/// </summary>
internal sealed class ThreadStats
{
    public long Sent;
    /// <summary>
    /// Counts receipts, not messages: one send that reaches a whole room adds 15 here, spread over
    /// the stats of the threads that service the receivers.
    /// </summary>
    public long Delivered;
    /// <summary>
    /// Starts with room for 65536 samples so that the list seldom has to grow and copy itself while
    /// latencies are being measured.
    /// </summary>
    public List<double> Latencies { get; } = new(1 << 16);
}

/// <summary>The load through our own client library and room server.</summary>
internal sealed class RoomLoad(int rooms, int threads) : LoadGenerator(rooms, threads)
{
    private readonly List<RoomClient> _clients = [];
    private readonly List<double> _nextEvent = [];
    private readonly List<int> _views = [];
    /// <summary>
    /// The stats each client's callbacks write to, by client index. The callbacks get no stats
    /// argument, so Pump and ServiceClient store the current one here before they service a client.
    /// </summary>
    private readonly ThreadStats?[] _owner = new ThreadStats?[rooms * PlayersPerRoom];

    public override int ClientCount => _clients.Count;

    public override void Setup(int port)
    {
        var random = new Random(1);
        for (int r = 0; r < Rooms; r++)
        {
            for (int p = 0; p < PlayersPerRoom; p++)
            {
                var client = new RoomClient(new RoomClientSettings
                {
                    Port = port,
                    Nickname = $"p{r}-{p}",
                    ManualTransport = true,
                    StreamRateHz = StateHz,
                    PingIntervalSeconds = 2,
                    DisconnectTimeoutMs = 15000,
                });
                // Declared inside the loop so that each client's handlers capture their own index.
                int index = _clients.Count;
                // Value 0 is the send time that Observe adds first; the event handler below relies
                // on the same place in the Rpc arguments.
                client.StreamReceived += u => Receive(_owner[index]!, u.Values[0].AsDouble());
                client.RpcReceived += c => Receive(_owner[index]!, c.Args[0].AsDouble());
                _clients.Add(client);
                _nextEvent.Add(Now + random.NextDouble());
                _views.Add(0);
            }
        }
        for (int i = 0; i < _clients.Count; i++)
            _clients[i].Connect();
        Pump(() => _clients.All(c => c.State == ClientState.ConnectedToMaster), "connect");
        for (int r = 0; r < Rooms; r++)
        {
            _clients[r * PlayersPerRoom].JoinOrCreateRoom("bench-" + r, new RoomOptions { MaxPlayers = PlayersPerRoom });
            // The first client must be inside before the others ask, so that the room already
            // exists with its MaxPlayers; the others pass no options.
            Pump(() => _clients[r * PlayersPerRoom].InRoom, "create");
            for (int p = 1; p < PlayersPerRoom; p++)
                _clients[(r * PlayersPerRoom) + p].JoinOrCreateRoom("bench-" + r);
        }
        // Waits until each client itself sees all 16 players, not just until its own join has
        // succeeded.
        Pump(() => _clients.All(c => c.InRoom && c.CurrentRoom!.PlayerCount == PlayersPerRoom), "join");
        for (int i = 0; i < _clients.Count; i++)
            _views[i] = _clients[i].Instantiate("NetPlayer", Vector3.Zero, Quaternion.Identity).ViewId;
        // Each client's stream starts at a random point of one period, as the thin clients' do: started in one loop,
        // every client would write in the same millisecond and the server would see all of them in one burst.
        double[] startAt = [.. _clients.Select(_ => Now + (random.NextDouble() / StateHz))];
        // Marks clients whose stream has been started. The condition given to Pump does the
        // starting as a side effect, once per client when its moment within the 50 ms period has
        // come.
        var observed = new bool[_clients.Count];
        Pump(() =>
        {
            double now = Now;
            for (int i = 0; i < _clients.Count; i++)
            {
                if (!observed[i] && now >= startAt[i])
                {
                    observed[i] = true;
                    Observe(i);
                }
            }
            return observed.All(o => o);
        }, "streams");
        // Traffic may start only when every client knows all 16 avatars of its room, its own
        // included.
        Pump(() => _clients.All(c => c.NetworkObjects.Count() == PlayersPerRoom), "objects");
    }

    public override void ServiceClient(int index, ThreadStats stats)
    {
        RoomClient client = _clients[index];
        // Set before anything is sent or received, since both the receive handlers and the Observe
        // callback look it up.
        _owner[index] = stats;
        double now = Now;
        if (Sending && now >= _nextEvent[index])
        {
            // Counted from the actual send, so a late event moves the following ones back instead
            // of causing a burst to catch up.
            _nextEvent[index] = now + (1.0 / EventsPerSecond);
            CountSend(stats, now);
            client.Rpc(_views[index], "Event", RpcTarget.Others, now, index);
        }
        client.Service();
    }

    public override void Dispose()
    {
        foreach (RoomClient client in _clients)
            client.Dispose();
    }

    /// <summary>
    /// Registers the callback that fills in the client's state updates. ServiceClient therefore
    /// sends only events itself, and state sends are counted here.
    /// </summary>
    private void Observe(int index)
    {
        RoomClient client = _clients[index];
        client.ObserveView(_views[index], values =>
        {
            if (!Sending)
                return;
            double now = Now;
            CountSend(_owner[index]!, now);
            // The time goes first because receivers read value 0. The rest gives the update the
            // same size and mix of types as the one RawLoad writes.
            values.Add(now);
            values.Add(index);
            values.Add(1234);
            values.Add(5678);
            values.Add(9012);
            values.Add((byte)3);
            values.Add(true);
            values.Add(false);
        });
    }

    private void Pump(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        var scratch = new ThreadStats();
        // Gives the handlers a target during setup, when no driving thread owns a client yet;
        // without it they would meet null. The 60 second limit applies to each call, not to the
        // whole setup.
        Array.Fill(_owner, scratch);
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60))
                throw new TimeoutException("benchmark setup timed out: " + what);
            foreach (RoomClient client in _clients)
                client.Service();
            Thread.Sleep(1);
        }
    }
}

/// <summary>The same load through bare transport clients against the bare relay.</summary>
internal sealed class BareLoad(int rooms, int threads) : LoadGenerator(rooms, threads)
{
    private const int StateBytes = 48;
    private const int EventBytes = 24;
    private readonly List<BareClient> _clients = [];

    public override int ClientCount => _clients.Count;

    public override void Setup(int port)
    {
        var random = new Random(1);
        for (int r = 0; r < Rooms; r++)
        {
            for (int p = 0; p < PlayersPerRoom; p++)
                _clients.Add(new BareClient(this, port, r, Now + random.NextDouble(), Now + random.NextDouble()));
        }
        var watch = Stopwatch.StartNew();
        var scratch = new ThreadStats();
        while (!_clients.All(c => c.Connected))
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60))
                throw new TimeoutException("bare setup timed out");
            foreach (BareClient client in _clients)
                client.Service(scratch);
            Thread.Sleep(1);
        }
        // Let the relay see every connection before traffic starts.
        for (int i = 0; i < 100; i++)
        {
            foreach (BareClient client in _clients)
                client.Service(scratch);
            Thread.Sleep(1);
        }
    }

    public override void ServiceClient(int index, ThreadStats stats) => _clients[index].Service(stats);

    public override void Dispose()
    {
        foreach (BareClient client in _clients)
            client.Dispose();
    }

    /// <summary>
    /// One transport client in manual mode: its socket, timers and callbacks advance only inside
    /// Service, on the calling thread. Messages start with a kind byte (1 state, 2 event), then the
    /// 8-byte send time, then zero padding.
    /// </summary>
    private sealed class BareClient : ILiteNetEventListener, IDisposable
    {
        private readonly BareLoad _load;
        private readonly LiteNetManager _net;
        private readonly LiteNetPeer _peer;
        private readonly byte[] _state = new byte[StateBytes];
        private readonly byte[] _event = new byte[EventBytes];
        private double _nextState;
        private double _nextEvent;
        private long _last = Stopwatch.GetTimestamp();
        private ThreadStats? _stats;

        public BareClient(BareLoad load, int port, int room, double firstState, double firstEvent)
        {
            _load = load;
            _nextState = firstState;
            _nextEvent = firstEvent;
            _net = new LiteNetManager(this) { AutoRecycle = true, DisconnectTimeout = 15000, IPv6Enabled = false };
            _net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
            var request = new NetDataWriter();
            // The relay reads this number from the connection data and puts the client in that
            // room, so no join message is needed.
            request.Put(room);
            _peer = _net.Connect("127.0.0.1", port, request)!;
        }

        public bool Connected { get; private set; }

        public void Service(ThreadStats stats)
        {
            // Stored before PollEvents, which runs OnNetworkReceive on this thread; that callback
            // has no other way to reach the stats.
            _stats = stats;
            long now = Stopwatch.GetTimestamp();
            _net.ManualUpdate((float)((now - _last) * 1000.0 / Stopwatch.Frequency));
            _last = now;
            _net.PollEvents();
            double t = Now;
            bool sent = false;
            if (_load.Sending && Connected && t >= _nextState)
            {
                // Keeps the 50 ms grid when slightly late but does not replay a long backlog. Due
                // at 10.000 and served at 10.003, the next is 10.050; served at 10.200, the next
                // is 10.200, one prompt extra send, and then 10.250.
                _nextState = Math.Max(_nextState + (1.0 / StateHz), t);
                _state[0] = 1;
                BitConverter.TryWriteBytes(_state.AsSpan(1), t);
                _load.CountSend(stats, t);
                _peer.Send(_state, DeliveryMethod.Sequenced);
                sent = true;
            }
            if (_load.Sending && Connected && t >= _nextEvent)
            {
                _nextEvent = t + (1.0 / EventsPerSecond);
                _event[0] = 2;
                BitConverter.TryWriteBytes(_event.AsSpan(1), t);
                _load.CountSend(stats, t);
                _peer.Send(_event, DeliveryMethod.ReliableOrdered);
                sent = true;
            }
            if (sent)
                _net.ManualUpdate(0);
        }

        public void Dispose() => _net.Stop();

        public void OnConnectionRequest(LiteConnectionRequest request) => request.RejectForce();

        public void OnPeerConnected(LiteNetPeer peer) => Connected = true;

        public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) => Connected = false;

        public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
        {
            ReadOnlySpan<byte> data = reader.GetRemainingBytesSpan();
            // The relay puts a 4-byte sender id in front, so the kind byte is at 4 and the send
            // time at 5 to 12, which takes at least 13 bytes.
            if (data.Length >= 13 && _stats is not null)
                _load.Receive(_stats, BitConverter.ToDouble(data[5..]));
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
        {
        }

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader,
            UnconnectedMessageType messageType)
        {
        }

        public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
        {
        }

        public void OnMessageDelivered(LiteNetPeer peer, object userData)
        {
        }

        public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
        {
        }
    }
}
