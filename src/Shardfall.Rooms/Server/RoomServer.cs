using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Rooms.Server;

/// <summary>
/// The room service: lobby, rooms, properties, master client, network objects, remote calls with a cache for
/// joiners, state streams and a shared clock, over UDP. <see cref="Start()"/> runs it on the transport's threads and
/// one flush thread of its own.
/// </summary>
/// <remarks>
/// Packets are handled on the transport's receive thread as they arrive, so the socket is drained continuously.
/// Replies and relayed messages are queued; once the burst of packets that caused them has been handled, each
/// receiver's state updates are packed into one datagram (<see cref="StatePack"/>) and the transport sends everything
/// queued, which it merges per receiver. All room state is touched under one lock; the transport is never stopped or asked to drop a peer
/// while that lock is held, since its threads wait on it. Every relayed message is stamped with the sender's actor
/// number, and every send goes to members of the sender's own room only.
/// </remarks>
public sealed partial class RoomServer : IDisposable
{
    private static readonly long _cacheWarningIntervalTicks = 10 * Stopwatch.Frequency;

    private readonly object _gate = new();
    private readonly RoomServerSettings _settings;
    private readonly LiteNetManager _net;
    private readonly NetDataWriter _out = new(true, 1024);
    private readonly Dictionary<string, GameApp> _apps = new(StringComparer.Ordinal);
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<LiteNetPeer> _kicks = [];
    private volatile bool _hasKicks;
    private Thread? _flushThread;
    private volatile bool _running;
    private int _roomCount;
    private int _connectionCount;
    private long _connectionRequests;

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
            // Handlers run on the receive thread as each packet arrives: nothing waits for a poll.
            UnsyncedEvents = true,
        };
    }

    /// <summary>The UDP port in use (the ephemeral one when the setting was 0).</summary>
    public int Port => _net.LocalPort;

    public ServerStats Stats { get; } = new();

    /// <summary>Datagrams and bytes in and out, when <see cref="RoomServerSettings.TransportStatistics"/> is on.</summary>
    public NetStatistics TransportStatistics => _net.Statistics;

    /// <summary>Packets kept in the transport's pool for reuse (they stay on the heap between bursts).</summary>
    public int TransportPooledPackets => _net.PoolCount;

    /// <summary>The socket's receive buffer as the system granted it, in bytes (0 when it could not be read).</summary>
    public int ReceiveBufferBytes { get; private set; }

    /// <summary>The shared clock: seconds since the server started.</summary>
    public double ServerTime => _clock.Elapsed.TotalSeconds;

    public int RoomCount => Volatile.Read(ref _roomCount);

    public int ConnectionCount => Volatile.Read(ref _connectionCount);

    /// <summary>Every connection request since the start, accepted or refused.</summary>
    public long ConnectionRequests => Interlocked.Read(ref _connectionRequests);

    /// <summary>The last fault caught in the server's own code, for diagnosis; see <see cref="ServerStats.InternalErrors"/>.</summary>
    public Exception? LastInternalError { get; private set; }

    public bool IsRunning => _running;

    /// <summary>Creates a server and starts it; read the port back from <see cref="Port"/>.</summary>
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

    /// <summary>Starts listening, on the transport's threads and the flush thread.</summary>
    public void Start()
    {
        IPAddress v4 = _net.IPv6Enabled ? IPAddress.Loopback : _settings.BindAddress;
        IPAddress v6 = _net.IPv6Enabled ? _settings.BindAddress : IPAddress.IPv6Loopback;
        if (!_net.Start(v4, v6, _settings.Port))
            throw new InvalidOperationException($"room server could not bind {_settings.BindAddress}:{_settings.Port}");
        ReceiveBufferBytes = SocketBuffers.Enlarge(_net, _settings.EffectiveReceiveBufferBytes, _settings.Warning);
        _sockets = SocketBuffers.Find(_net);
        _running = true;
        _flushThread = new Thread(FlushLoop) { IsBackground = true, Name = "room-server-flush" };
        _flushThread.Start();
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

    /// <summary>The transport's counts for one client's connection (with transport statistics on), or null.</summary>
    internal NetStatistics? PeerStatistics(string nickname)
    {
        int id = FindPeerId(nickname);
        return id >= 0 && _net.TryGetPeerById(id, out LiteNetPeer? peer) ? peer.Statistics : null;
    }

    /// <summary>Handles bytes as if the peer had sent them, on the same path as the transport's.</summary>
    internal void Inject(int peerId, ReadOnlySpan<byte> data, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        lock (_gate)
        {
            if (_running && _net.TryGetPeerById(peerId, out LiteNetPeer? peer))
                OnReceive(peer, data, method);
        }
        DisconnectKicked();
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

    /// <summary>Marks the server stopped (once) and waits for its flush thread; false when it already was.</summary>
    private bool EndRunning()
    {
        lock (_gate)
        {
            if (!_running)
                return false;
            // Handlers that run after this see a stopped server and do nothing.
            _running = false;
        }
        if (_flushThread is not null && _flushThread != Thread.CurrentThread)
            _flushThread.Join();
        return true;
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
    }

    private void OnConnectionRequest(LiteConnectionRequest request)
    {
        Interlocked.Increment(ref _connectionRequests);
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
        // The transport drops the peer once the lock is released (see DisconnectKicked).
        _kicks.Add(peer);
        _hasKicks = true;
    }

    /// <summary>Disconnects the peers kicked while the lock was held; call without holding it.</summary>
    private void DisconnectKicked()
    {
        if (!_hasKicks)
            return;
        LiteNetPeer[] kicked;
        lock (_gate)
        {
            kicked = [.. _kicks];
            _kicks.Clear();
            _hasKicks = false;
        }
        Span<byte> data = stackalloc byte[2];
        WriteCause(data, DisconnectCause.TooManyMalformedPackets);
        foreach (LiteNetPeer peer in kicked)
            _net.DisconnectPeer(peer, data);
    }

    private static void WriteCause(Span<byte> data, DisconnectCause cause) =>
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(data, (short)cause);

    private void Begin(ServerOp op)
    {
        _out.Reset();
        _out.Put((byte)op);
    }

    /// <summary>Queues the message being built for one client (reliable, in order, sent at its flush).</summary>
    private void SendTo(Session session) => Queue(session, _out.Data.AsSpan(0, _out.Length));

    /// <summary>Queues the message being built for the room's members, leaving out one (or none).</summary>
    private void SendToRoom(Room room, Session? except)
    {
        int receivers = 0;
        foreach (Session player in room.Players)
        {
            if (player == except)
                continue;
            Queue(player, _out.Data.AsSpan(0, _out.Length));
            receivers++;
        }
        if (receivers > 0)
            Stats.CountRelayed(receivers);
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
            bool flushed;
            lock (server._gate)
            {
                if (!server._running)
                    return;
                server.OnReceive(peer, reader.GetRemainingBytesSpan(), deliveryMethod);
                flushed = server.FlushAfterReceive();
            }
            if (flushed)
                server._net.TriggerUpdate();
            server.DisconnectKicked();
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
