using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Rooms.Server;

/// <summary>
/// The room service: lobby, rooms, properties, master client, network objects, remote calls with a cache for
/// joiners, state streams and a shared clock, over UDP. Start it on its own threads with <see cref="Start()"/>, or
/// drive it from a loop with <see cref="StartPolled"/> and <see cref="Poll"/>.
/// </summary>
/// <remarks>
/// All room state is touched under one lock, so the transport's threads, the tick timer and callers of
/// <see cref="Poll"/> never race. Every relayed message is stamped here with the sender's actor number, and every
/// send goes to members of the sender's own room only.
/// </remarks>
public sealed partial class RoomServer : IDisposable
{
    private const int TickIntervalMs = 50;
    private static readonly long _cacheWarningIntervalTicks = 10 * Stopwatch.Frequency;

    private readonly object _gate = new();
    private readonly RoomServerSettings _settings;
    private readonly LiteNetManager _net;
    private readonly NetDataWriter _out = new(true, 1024);
    private readonly Dictionary<string, GameApp> _apps = new(StringComparer.Ordinal);
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private Timer? _tickTimer;
    private Thread? _pollThread;
    private volatile bool _running;
    private bool _isManual;
    private bool _sentInBatch;
    private long _lastPollTicks;
    private int _roomCount;
    private int _connectionCount;

    public RoomServer(RoomServerSettings? settings = null)
    {
        _settings = settings ?? new RoomServerSettings();
        _net = new LiteNetManager(new Listener(this))
        {
            AutoRecycle = true,
            PacketPoolSize = _settings.PacketPoolSize,
            UpdateTime = _settings.UpdateTimeMs,
            DisconnectTimeout = _settings.DisconnectTimeoutMs,
            IPv6Enabled = _settings.BindAddress.AddressFamily == AddressFamily.InterNetworkV6,
            EnableStatistics = _settings.TransportStatistics,
        };
    }

    /// <summary>The UDP port in use (the ephemeral one when the setting was 0).</summary>
    public int Port => _net.LocalPort;

    public ServerStats Stats { get; } = new();

    /// <summary>Datagrams and bytes in and out, when <see cref="RoomServerSettings.TransportStatistics"/> is on.</summary>
    public NetStatistics TransportStatistics => _net.Statistics;

    /// <summary>Packets kept in the transport's pool for reuse (they stay on the heap between bursts).</summary>
    public int TransportPooledPackets => _net.PoolCount;

    /// <summary>The shared clock: seconds since the server started.</summary>
    public double ServerTime => _clock.Elapsed.TotalSeconds;

    public int RoomCount => Volatile.Read(ref _roomCount);

    public int ConnectionCount => Volatile.Read(ref _connectionCount);

    /// <summary>The last fault caught in the server's own code, for diagnosis; see <see cref="ServerStats.InternalErrors"/>.</summary>
    public Exception? LastInternalError { get; private set; }

    public bool IsRunning => _running;

    /// <summary>Creates a server and starts it on its own threads; read the port back from <see cref="Port"/>.</summary>
    public static RoomServer Start(RoomServerSettings settings)
    {
        var server = new RoomServer(settings);
        try
        {
            server.Start();
        }
        catch
        {
            server.Dispose();
            throw;
        }
        return server;
    }

    /// <summary>Starts listening; packets are handled on the transport's threads or on a polling thread.</summary>
    public void Start()
    {
        _net.UnsyncedEvents = _settings.UnsyncedEvents;
        Bind(manual: false);
        _tickTimer = new Timer(_ => TickLocked(), null, TickIntervalMs, TickIntervalMs);
        if (!_settings.UnsyncedEvents)
        {
            _pollThread = new Thread(PollLoop) { IsBackground = true, Name = "room-server-poll" };
            _pollThread.Start();
        }
    }

    /// <summary>Starts listening without threads of its own; the caller then calls <see cref="Poll"/> often.</summary>
    public void StartPolled()
    {
        _isManual = true;
        Bind(manual: true);
        _lastPollTicks = _clock.ElapsedTicks;
    }

    /// <summary>Receives, handles and sends everything pending; only after <see cref="StartPolled"/>.</summary>
    public void Poll()
    {
        if (!_isManual)
            throw new InvalidOperationException("Poll is for a server started with StartPolled");
        lock (_gate)
        {
            long now = _clock.ElapsedTicks;
            float elapsedMs = (float)((now - _lastPollTicks) * 1000.0 / Stopwatch.Frequency);
            _lastPollTicks = now;
            _net.ManualUpdate(elapsedMs);
            _net.PollEvents();
            Tick();
            if (_sentInBatch)
            {
                _sentInBatch = false;
                _net.ManualUpdate(0);
            }
        }
    }

    /// <summary>Tells every client the server is going and closes the socket; returns once the transport stopped.</summary>
    public void Stop()
    {
        if (!EndRunning())
            return;
        Span<byte> cause = stackalloc byte[2];
        WriteCause(cause, DisconnectCause.ServerShutdown);
        // Outside the lock: the transport's threads may be waiting on it, and stopping joins them.
        _net.DisconnectAll(cause);
        _net.Stop();
    }

    public void Dispose() => Stop();

    /// <summary>Stops dead without telling the clients, as a crashed or unreachable server would.</summary>
    internal void Halt()
    {
        if (EndRunning())
            _net.Stop(false);
    }

    /// <summary>Handles bytes as if the peer had sent them, on the same path as the transport's.</summary>
    internal void Inject(int peerId, ReadOnlySpan<byte> data, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        lock (_gate)
        {
            if (_net.TryGetPeerById(peerId, out LiteNetPeer? peer))
                OnReceive(peer, data, method);
        }
    }

    /// <summary>The server-side peer id of the connection that carries this nickname, or -1.</summary>
    internal int FindPeerId(string nickname)
    {
        lock (_gate)
        {
            var peers = new List<LiteNetPeer>();
            _net.GetConnectedPeers(peers);
            foreach (LiteNetPeer peer in peers)
            {
                if (peer.Tag is Session { IsClosed: false } session && session.Nickname == nickname)
                    return peer.Id;
            }
            return -1;
        }
    }

    /// <summary>Marks the server stopped (once) and waits for its own threads; false when it already was.</summary>
    private bool EndRunning()
    {
        lock (_gate)
        {
            if (!_running)
                return false;
            // Handlers that run after this see a stopped server and do nothing.
            _running = false;
        }
        _tickTimer?.Dispose();
        _pollThread?.Join();
        return true;
    }

    private void Bind(bool manual)
    {
        IPAddress v4 = _net.IPv6Enabled ? IPAddress.Loopback : _settings.BindAddress;
        IPAddress v6 = _net.IPv6Enabled ? _settings.BindAddress : IPAddress.IPv6Loopback;
        bool started = manual ? _net.StartInManualMode(v4, v6, _settings.Port) : _net.Start(v4, v6, _settings.Port);
        if (!started)
            throw new InvalidOperationException($"room server could not bind {_settings.BindAddress}:{_settings.Port}");
        _running = true;
    }

    private void PollLoop()
    {
        while (_running)
        {
            lock (_gate)
            {
                _net.PollEvents();
                FlushIfSent();
            }
            Thread.Sleep(1);
        }
    }

    private void TickLocked()
    {
        lock (_gate)
        {
            if (_running)
                Tick();
        }
    }

    /// <summary>Periodic work: room lists of the lobbies that changed.</summary>
    private void Tick()
    {
        long now = _clock.ElapsedTicks;
        long interval = _settings.RoomListIntervalMs * Stopwatch.Frequency / 1000;
        foreach (GameApp app in _apps.Values)
        {
            if (app.IsRoomListDirty && now - app.LastRoomListTicks >= interval)
                SendRoomList(app, null);
        }
        FlushIfSent();
    }

    private void FlushIfSent()
    {
        if (_sentInBatch && _settings.FlushAfterEachBatch && !_isManual)
        {
            _sentInBatch = false;
            _net.TriggerUpdate();
        }
    }

    private void OnConnectionRequest(LiteConnectionRequest request)
    {
        DisconnectCause cause = Handshake.TryRead(request.Data.GetRemainingBytesSpan(), out string version,
            out string nickname);
        if (cause == DisconnectCause.None && _connectionCount >= _settings.MaxConnections)
            cause = DisconnectCause.ServerFull;
        if (cause != DisconnectCause.None)
        {
            Stats.CountRefusedConnection();
            Span<byte> data = stackalloc byte[2];
            WriteCause(data, cause);
            request.Reject(data);
            return;
        }
        if (!_apps.TryGetValue(version, out GameApp? app))
        {
            app = new GameApp(version);
            _apps.Add(version, app);
        }
        LiteNetPeer peer = request.Accept();
        peer.Tag = new Session(peer, app, nickname, _settings);
        _connectionCount++;
    }

    private void OnPeerDisconnected(LiteNetPeer peer)
    {
        if (peer.Tag is not Session session || session.IsClosed)
            return;
        session.IsClosed = true;
        _connectionCount--;
        if (session.Room is not null)
            RemovePlayer(session);
        session.App.Lobby.Remove(session);
        if (session.App.Rooms.Count == 0 && session.App.Lobby.Count == 0)
            _apps.Remove(session.App.Version);
    }

    private void OnReceive(LiteNetPeer peer, ReadOnlySpan<byte> data, DeliveryMethod method)
    {
        if (peer.Tag is not Session session || session.IsClosed)
            return;
        try
        {
            if (data.Length == 0 || data.Length > _settings.MaxMessageBytes)
                throw new ProtocolException($"message of {data.Length} bytes");
            Dispatch(session, data, method);
        }
        catch (ProtocolException)
        {
            Malformed(session);
        }
        catch (Exception e)
        {
            // A fault of ours must not take the transport thread down with it; it is counted and kept.
            Stats.CountInternalError();
            LastInternalError = e;
        }
        FlushIfSent();
    }

    private void Dispatch(Session session, ReadOnlySpan<byte> data, DeliveryMethod method)
    {
        var reader = new WireReader(data);
        var op = (ClientOp)reader.ReadByte();
        if (op is >= ClientOp.JoinLobby and <= ClientOp.LeaveRoom)
        {
            if (!session.RoomOps.TryTake(ServerTime))
            {
                Stats.CountRateLimited();
                Fail(session, op, ErrorCode.RateLimited, "too many room operations");
                return;
            }
        }
        else if (!session.Messages.TryTake(ServerTime))
        {
            Stats.CountRateLimited();
            return;
        }
        switch (op)
        {
            case ClientOp.JoinLobby: HandleJoinLobby(session, ref reader); break;
            case ClientOp.LeaveLobby: HandleLeaveLobby(session, ref reader); break;
            case ClientOp.CreateRoom: HandleCreateRoom(session, ref reader); break;
            case ClientOp.JoinRoom: HandleJoinRoom(session, ref reader); break;
            case ClientOp.JoinOrCreateRoom: HandleJoinOrCreateRoom(session, ref reader); break;
            case ClientOp.JoinRandomRoom: HandleJoinRandomRoom(session, ref reader); break;
            case ClientOp.LeaveRoom: HandleLeaveRoom(session, ref reader); break;
            case ClientOp.SetRoomProperties: HandleSetRoomProperties(session, ref reader); break;
            case ClientOp.SetPlayerProperties: HandleSetPlayerProperties(session, ref reader); break;
            case ClientOp.SetRoomFlags: HandleSetRoomFlags(session, ref reader); break;
            case ClientOp.Instantiate: HandleInstantiate(session, ref reader); break;
            case ClientOp.Destroy: HandleDestroy(session, ref reader); break;
            case ClientOp.DestroyPlayerObjects: HandleDestroyPlayerObjects(session, ref reader); break;
            case ClientOp.RegisterSceneViews: HandleRegisterSceneViews(session, ref reader); break;
            case ClientOp.Rpc: HandleRpc(session, ref reader); break;
            case ClientOp.Stream: HandleStream(session, ref reader); break;
            case ClientOp.LoadScene: HandleLoadScene(session, ref reader); break;
            case ClientOp.Ping: HandlePing(session, ref reader); break;
            case ClientOp.SetNickname: HandleSetNickname(session, ref reader); break;
            default: throw new ProtocolException($"unknown operation {(byte)op}");
        }
    }

    private void Malformed(Session session)
    {
        Stats.CountMalformed();
        if (session.MalformedStrikes.AddAndExceeds(ServerTime))
            Kick(session, DisconnectCause.TooManyMalformedPackets);
    }

    private void Kick(Session session, DisconnectCause cause)
    {
        Stats.CountKicked();
        Span<byte> data = stackalloc byte[2];
        WriteCause(data, cause);
        LiteNetPeer peer = session.Peer;
        OnPeerDisconnected(peer);
        _net.DisconnectPeer(peer, data);
    }

    private static void WriteCause(Span<byte> data, DisconnectCause cause) =>
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(data, (short)cause);

    private void Begin(ServerOp op)
    {
        _out.Reset();
        _out.Put((byte)op);
    }

    private void SendTo(Session session, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        session.Peer.Send(_out.Data, 0, _out.Length, method);
        _sentInBatch = true;
    }

    /// <summary>Sends the message being built to the room's members, leaving out one (or none).</summary>
    private void SendToRoom(Room room, Session? except, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        int receivers = 0;
        foreach (Session player in room.Players)
        {
            if (player == except)
                continue;
            player.Peer.Send(_out.Data, 0, _out.Length, method);
            receivers++;
        }
        if (receivers > 0)
        {
            _sentInBatch = true;
            Stats.CountRelayed(receivers);
        }
    }

    private void Fail(Session session, ClientOp op, ErrorCode code, string message)
    {
        Begin(ServerOp.OperationFailed);
        _out.Put((byte)op);
        _out.Put((short)code);
        _out.PutName(message);
        SendTo(session);
    }

    private void Reject(Session session, ClientOp op, ErrorCode code, string message)
    {
        Stats.CountRejected();
        Fail(session, op, code, message);
    }

    private sealed class Listener(RoomServer server) : ILiteNetEventListener
    {
        public void OnConnectionRequest(LiteConnectionRequest request)
        {
            lock (server._gate)
            {
                if (server._running)
                    server.OnConnectionRequest(request);
                else
                    request.Reject();
            }
        }

        public void OnPeerConnected(LiteNetPeer peer)
        {
        }

        public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
        {
            lock (server._gate)
            {
                if (server._running)
                    server.OnPeerDisconnected(peer);
            }
        }

        public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
        {
            lock (server._gate)
            {
                if (server._running)
                    server.OnReceive(peer, reader.GetRemainingBytesSpan(), deliveryMethod);
            }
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
