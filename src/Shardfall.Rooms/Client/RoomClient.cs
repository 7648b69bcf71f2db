using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Rooms.Client;

/// <summary>
/// One connection to the room service. Instance-based, so one process can hold many. The transport hands packets
/// over from its own thread; they wait in a queue until <see cref="Service"/> is called from the frame loop, so
/// every callback and call arrives on the caller's thread, in order. The queue can be paused
/// (<see cref="IsMessageQueueRunning"/>): messages then wait, in order, until it runs again.
/// </summary>
public sealed partial class RoomClient : IDisposable
{
    private const int QuickPings = 5;
    private const double QuickPingIntervalSeconds = 0.05;

    private readonly RoomClientSettings _settings;
    private readonly LiteNetManager _net;
    private readonly NetDataWriter _out = new(true, 256);
    private readonly ConcurrentQueue<Incoming> _incoming = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly object _clockGate = new();
    private readonly ClockEstimator _estimator = new();
    private readonly Dictionary<int, NetworkObjectInfo?> _views = [];
    private readonly Dictionary<int, StreamSource> _streams = [];
    private readonly List<NetValue> _streamValues = new(16);
    private readonly Dictionary<int, ushort> _sendSequences = [];
    private readonly Dictionary<int, (int Sender, ushort Sequence)> _receiveSequences = [];
    // One reused array per value count: state updates are handed out without allocating (see StreamReceived).
    private readonly NetValue[]?[] _valueBuffers = new NetValue[]?[WireLimits.MaxValueCount + 1];
    private readonly List<RoomInfo> _roomList = [];
    private LiteNetPeer? _peer;
    private bool _everConnected;
    private bool _wasInLobby;
    private int _nextViewIndex = 1;
    private int _pingsSent;
    private double _nextPingAt;
    private long _lastServiceTicks;
    private bool _sent;
    private bool _disconnectPending;

    public RoomClient(RoomClientSettings? settings = null)
    {
        _settings = settings ?? new RoomClientSettings();
        Nickname = _settings.Nickname;
        _net = new LiteNetManager(new Listener(this))
        {
            AutoRecycle = true,
            UnsyncedEvents = !_settings.ManualTransport,
            DisconnectTimeout = _settings.DisconnectTimeoutMs,
        };
    }

    // Connection and matchmaking callbacks, raised from Service.
    public event Action? Connected;
    public event Action<DisconnectCause>? FailedToConnect;
    public event Action? ConnectedToMaster;
    public event Action<DisconnectCause>? ConnectionFailed;
    public event Action<DisconnectCause>? Disconnected;
    public event Action? JoinedLobby;
    public event Action? LeftLobby;
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    public event Action? CreatedRoom;
    public event Action<OperationError>? CreateRoomFailed;
    public event Action? JoinedRoom;
    public event Action<OperationError>? JoinRoomFailed;
    public event Action<OperationError>? JoinRandomFailed;
    public event Action? LeftRoom;

    /// <summary>Any other refused request (properties, compare-and-set, scene load...).</summary>
    public event Action<OperationError>? OperationFailed;

    // Room callbacks.
    public event Action<RoomPlayer>? PlayerEntered;
    public event Action<RoomPlayer>? PlayerLeft;
    public event Action<RoomPlayer?>? MasterClientSwitched;

    /// <summary>The changed keys of the room's properties (a null value: the key was removed).</summary>
    public event Action<PropertyTable>? RoomPropertiesChanged;

    public event Action<RoomPlayer, PropertyTable>? PlayerPropertiesChanged;

    /// <summary>A network object was created, by this client (at once) or another (relayed or replayed on join).</summary>
    public event Action<NetworkObjectInfo>? ObjectInstantiated;

    public event Action<int>? ObjectDestroyed;

    /// <summary>Every object of this actor number is gone.</summary>
    public event Action<int>? PlayerObjectsDestroyed;

    public event Action<RemoteCall>? RpcReceived;

    /// <summary>
    /// A state update of a view, in the order the writer sent it (an older one arriving late is dropped). The
    /// update's <see cref="StreamUpdate.Values"/> array is reused once the handler returns: copy it to keep it.
    /// </summary>
    public event Action<StreamUpdate>? StreamReceived;

    /// <summary>
    /// A callback raised from <see cref="Service"/> threw. With a subscriber the service goes on with the next
    /// message; without one the exception leaves <see cref="Service"/>.
    /// </summary>
    public event Action<Exception>? CallbackFailed;

    /// <summary>
    /// Load this scene: the master loaded it (automatic scene synchronisation), or this client asked for it through
    /// <see cref="LoadScene"/>. Raised before <see cref="JoinedRoom"/> when the room already has a scene.
    /// </summary>
    public event Action<string>? SceneLoadRequested;

    public ClientState State { get; private set; } = ClientState.Disconnected;

    /// <summary>Connected to the server, in whatever lobby or room.</summary>
    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.Connecting
        or ClientState.Disconnecting);

    public bool InRoom => State == ClientState.InRoom && CurrentRoom is not null;

    public bool InLobby => State == ClientState.InLobby;

    public string GameVersion => _settings.GameVersion;

    /// <summary>This player's nickname; set while connected, it is sent to the server (and the room).</summary>
    public string Nickname
    {
        get;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            field = value;
            if (!IsConnected)
                return;
            Begin(ClientOp.SetNickname);
            _out.PutName(value);
            Send();
            if (LocalPlayer is not null)
                LocalPlayer.Nickname = value;
        }
    }

    /// <summary>Load the master's scene on joining and follow its later loads.</summary>
    public bool AutomaticallySyncScene
    {
        get => _settings.AutomaticallySyncScene;
        set => _settings.AutomaticallySyncScene = value;
    }

    /// <summary>Whether <see cref="Service"/> hands out messages; paused, they wait in order.</summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    public ClientRoom? CurrentRoom { get; private set; }

    public RoomPlayer? LocalPlayer { get; private set; }

    public bool IsMasterClient => CurrentRoom is not null && LocalPlayer is not null
        && CurrentRoom.MasterClientActorNumber == LocalPlayer.ActorNumber;

    /// <summary>The lobby's room list in the server's order (creation order), visible rooms only.</summary>
    public IReadOnlyList<RoomInfo> RoomList => _roomList;

    /// <summary>The shared clock: the server's seconds, estimated from ping round trips.</summary>
    public double ServerTime
    {
        get
        {
            lock (_clockGate)
                return LocalSeconds + _estimator.Offset;
        }
    }

    /// <summary>Server time minus local time, in seconds, from the best recent ping.</summary>
    public double ClockOffset
    {
        get
        {
            lock (_clockGate)
                return _estimator.Offset;
        }
    }

    /// <summary>The best recent ping round trip, in milliseconds.</summary>
    public double RoundTripMs
    {
        get
        {
            lock (_clockGate)
                return _estimator.RoundTrip * 1000;
        }
    }

    public bool HasClockEstimate
    {
        get
        {
            lock (_clockGate)
                return _estimator.HasEstimate;
        }
    }

    /// <summary>Messages received and not yet handed out (for example while the queue is paused).</summary>
    public int QueuedMessageCount => _incoming.Count;

    /// <summary>State packs from the server that could not be read and were dropped whole.</summary>
    public long MalformedPacks { get; private set; }

    /// <summary>The cause of the last disconnect.</summary>
    public DisconnectCause LastDisconnectCause { get; private set; }

    private double LocalSeconds => _clock.Elapsed.TotalSeconds;

    public void Connect() => Connect(_settings.Host, _settings.Port);

    /// <summary>Connects and, once the server accepts, raises <see cref="Connected"/> then <see cref="ConnectedToMaster"/>.</summary>
    public void Connect(string host, int port)
    {
        if (State != ClientState.Disconnected)
            throw new InvalidOperationException($"connect while {State}");
        if (!_net.IsRunning)
        {
            bool started = _settings.ManualTransport
                ? _net.StartInManualMode(IPAddress.Any, IPAddress.IPv6Any, 0)
                : _net.Start();
            if (!started)
                throw new SocketException((int)SocketError.AddressNotAvailable);
            _lastServiceTicks = _clock.ElapsedTicks;
        }
        var request = new NetDataWriter();
        Handshake.Write(request, _settings.GameVersion, Nickname);
        // A fresh connection starts with its queue running, so the way into a room is never held up.
        IsMessageQueueRunning = true;
        _everConnected = false;
        State = ClientState.Connecting;
        _peer = _net.Connect(host, port, request);
        if (_peer is null)
        {
            State = ClientState.Disconnected;
            throw new InvalidOperationException($"cannot connect to {host}:{port}");
        }
        Flush();
    }

    /// <summary>Ends the connection; <see cref="Disconnected"/> follows from <see cref="Service"/>.</summary>
    public void Disconnect()
    {
        if (State is ClientState.Disconnected or ClientState.Disconnecting)
            return;
        State = ClientState.Disconnecting;
        if (_peer is not null)
            _net.DisconnectPeer(_peer);
        Flush();
    }

    /// <summary>
    /// Runs the transport (in manual mode), hands out the queued messages as callbacks (unless paused), sends the
    /// clock pings and the due state updates, and flushes. Call once per frame.
    /// </summary>
    public void Service()
    {
        if (_settings.ManualTransport && _net.IsRunning)
        {
            long now = _clock.ElapsedTicks;
            float elapsedMs = (float)((now - _lastServiceTicks) * 1000.0 / Stopwatch.Frequency);
            _lastServiceTicks = now;
            _net.ManualUpdate(elapsedMs);
            // In manual mode the socket is read here; the listener queues what arrives.
            _net.PollEvents();
        }
        while (IsMessageQueueRunning)
        {
            if (!_incoming.TryDequeue(out Incoming next))
                break;
            try
            {
                Handle(next);
            }
            catch (Exception e) when (CallbackFailed is not null)
            {
                // A subscriber's fault: the remaining messages, pings, state sends and the flush still run.
                CallbackFailed(e);
            }
        }
        if (!IsMessageQueueRunning && Volatile.Read(ref _disconnectPending))
            HandleHeldDisconnect();
        if (IsConnected)
        {
            SendPings();
            if (InRoom)
                SendStreams();
        }
        Flush();
    }

    /// <summary>
    /// A lost connection is not held by a paused queue: what waited belonged to that connection and is dropped, and
    /// the disconnect callbacks run now, so the state reads disconnected and a new connection can start.
    /// </summary>
    private void HandleHeldDisconnect()
    {
        while (_incoming.TryDequeue(out Incoming next))
        {
            if (next.Kind == IncomingKind.Disconnected)
            {
                Handle(next);
                return;
            }
            Release(next);
        }
    }

    public void Dispose()
    {
        if (_net.IsRunning)
            _net.Stop(true);
    }

    public void JoinLobby()
    {
        RequireState(ClientState.ConnectedToMaster, ClientState.InLobby);
        State = ClientState.JoiningLobby;
        Begin(ClientOp.JoinLobby);
        Send();
    }

    public void LeaveLobby()
    {
        RequireState(ClientState.InLobby);
        Begin(ClientOp.LeaveLobby);
        Send();
    }

    /// <summary>Creates a room of this name (empty: the server picks one) and joins it.</summary>
    public void CreateRoom(string name, RoomOptions? options = null) =>
        SendRoomRequest(ClientOp.CreateRoom, name, options ?? new RoomOptions());

    public void JoinRoom(string name)
    {
        StartJoining();
        Begin(ClientOp.JoinRoom);
        _out.PutName(name);
        Send();
    }

    /// <summary>Joins the room of this name, creating it with these options when it does not exist.</summary>
    public void JoinOrCreateRoom(string name, RoomOptions? options = null) =>
        SendRoomRequest(ClientOp.JoinOrCreateRoom, name, options ?? new RoomOptions());

    /// <summary>Joins the first open, visible room with space.</summary>
    public void JoinRandomRoom()
    {
        StartJoining();
        Begin(ClientOp.JoinRandomRoom);
        Send();
    }

    /// <summary>Leaves the room; <see cref="LeftRoom"/> and then <see cref="ConnectedToMaster"/> follow.</summary>
    public void LeaveRoom()
    {
        RequireState(ClientState.InRoom);
        State = ClientState.Leaving;
        Begin(ClientOp.LeaveRoom);
        Send();
    }

    /// <summary>
    /// Updates the given keys of the room's properties (a null value removes a key). With expected values the server
    /// applies the update only if every expected key still holds its value (compare-and-set); otherwise it fails
    /// with <see cref="ErrorCode.PropertiesMismatch"/>. Without, the local copy changes at once.
    /// </summary>
    public void SetRoomProperties(IReadOnlyDictionary<string, NetValue> update,
        IReadOnlyDictionary<string, NetValue>? expected = null)
    {
        ClientRoom room = RequireRoom();
        Begin(ClientOp.SetRoomProperties);
        _out.PutProperties(update);
        PutExpected(expected);
        Send();
        if (expected is null)
            room.CustomProperties.Merge(update);
    }

    /// <summary>Updates the given keys of a player's properties; compare-and-set as for the room.</summary>
    public void SetPlayerProperties(int actorNumber, IReadOnlyDictionary<string, NetValue> update,
        IReadOnlyDictionary<string, NetValue>? expected = null)
    {
        ClientRoom room = RequireRoom();
        Begin(ClientOp.SetPlayerProperties);
        _out.Put(actorNumber);
        _out.PutProperties(update);
        PutExpected(expected);
        Send();
        if (expected is null)
            room.GetPlayer(actorNumber)?.CustomProperties.Merge(update);
    }

    public void SetRoomOpen(bool isOpen) => SetRoomFlags(isOpen, null);

    public void SetRoomVisible(bool isVisible) => SetRoomFlags(null, isVisible);

    /// <summary>
    /// Creates a network object from a template by name, owned by this player, with a view id unique in the room.
    /// <see cref="ObjectInstantiated"/> is raised here at once; the others get it relayed (and joiners replayed).
    /// </summary>
    public NetworkObjectInfo Instantiate(string templateName, Vector3 position, Quaternion rotation,
        params NetValue[] data)
    {
        RequireRoom();
        int viewId = AllocateViewId();
        var info = new NetworkObjectInfo(viewId, LocalPlayer!.ActorNumber, templateName, position, rotation,
            [.. data]);
        Begin(ClientOp.Instantiate);
        _out.Put(viewId);
        _out.PutName(templateName);
        _out.PutVector3(position);
        _out.PutQuaternion(rotation);
        _out.PutValues(data);
        Send();
        _views[viewId] = info;
        ObjectInstantiated?.Invoke(info);
        return info;
    }

    /// <summary>Removes one of this player's objects (or, on the master, a scene object) with its buffered calls.</summary>
    public void Destroy(int viewId)
    {
        RequireRoom();
        if (!IsOwnerOf(viewId))
            throw new InvalidOperationException($"view {viewId} is not this client's");
        Begin(ClientOp.Destroy);
        _out.Put(viewId);
        Send();
        ForgetView(viewId);
        ObjectDestroyed?.Invoke(viewId);
    }

    /// <summary>Removes every object of this player and every call it buffered.</summary>
    public void DestroyPlayerObjects()
    {
        RequireRoom();
        int actor = LocalPlayer!.ActorNumber;
        Begin(ClientOp.DestroyPlayerObjects);
        _out.Put(actor);
        Send();
        RemoveViewsOf(actor);
        PlayerObjectsDestroyed?.Invoke(actor);
    }

    /// <summary>
    /// Announces the views the current scene holds (ids 1 to 999, owned by the room, acted for by the master), so
    /// that calls on them are accepted.
    /// </summary>
    public void RegisterSceneViews(IReadOnlyCollection<int> viewIds)
    {
        foreach (int id in viewIds)
        {
            if (!ViewIds.IsSceneView(id))
                throw new ArgumentOutOfRangeException(nameof(viewIds), id, "scene view ids run from 1 to 999");
            _views.TryAdd(id, null);
        }
        if (!InRoom)
            return;
        Begin(ClientOp.RegisterSceneViews);
        _out.Put((ushort)viewIds.Count);
        foreach (int id in viewIds)
            _out.Put(id);
        Send();
    }

    /// <summary>Whether this client knows the view (created through the service or announced by its scene).</summary>
    public bool HasView(int viewId) => _views.ContainsKey(viewId);

    /// <summary>The owner of a view: its creator, or 0 for a scene view.</summary>
    public int OwnerOf(int viewId) =>
        _views.TryGetValue(viewId, out NetworkObjectInfo? info) ? info?.OwnerActorNumber ?? 0 : -1;

    /// <summary>Whether this client acts as the view's owner (its creator; the master for scene views).</summary>
    public bool IsOwnerOf(int viewId)
    {
        if (LocalPlayer is null || !_views.TryGetValue(viewId, out NetworkObjectInfo? info))
            return false;
        return info is null ? IsMasterClient : info.OwnerActorNumber == LocalPlayer.ActorNumber;
    }

    /// <summary>The objects this client knows, in no particular order.</summary>
    public IEnumerable<NetworkObjectInfo> NetworkObjects => _views.Values.OfType<NetworkObjectInfo>();

    /// <summary>
    /// Sends a remote call by name on a view. To <see cref="RpcTarget.All"/> it runs here at once, when sent; to
    /// <see cref="RpcTarget.AllViaServer"/> it comes back from the room in the room's order. Buffered, the room keeps
    /// it for later joiners until its sender's objects go.
    /// </summary>
    public void Rpc(int viewId, string name, RpcTarget target, bool buffered, params NetValue[] args)
    {
        RequireRoom();
        if (!_views.ContainsKey(viewId))
            throw new InvalidOperationException($"no view {viewId} on this client");
        Begin(ClientOp.Rpc);
        _out.Put(viewId);
        _out.Put((byte)target);
        _out.Put(buffered);
        _out.PutName(name);
        _out.PutValues(args);
        Send();
        // The sender's own copy runs now, on the caller's values: handlers take them out as they run (no copy, so a
        // call on the game's hot paths allocates nothing here).
        if (target == RpcTarget.All)
            RpcReceived?.Invoke(new RemoteCall(LocalPlayer!.ActorNumber, viewId, name, args));
    }

    public void Rpc(int viewId, string name, RpcTarget target, params NetValue[] args) =>
        Rpc(viewId, name, target, false, args);

    /// <summary>
    /// Makes this client write a view's state: at the view's rate, <paramref name="write"/> fills the values, and a
    /// non-empty list goes to the others. Only the owner's updates are relayed.
    /// </summary>
    public void ObserveView(int viewId, Action<List<NetValue>> write, StreamOptions options = default)
    {
        ArgumentNullException.ThrowIfNull(write);
        double rate = options.RateHz > 0 ? options.RateHz : _settings.StreamRateHz;
        _streams[viewId] = new StreamSource(write, 1.0 / rate, options.Reliable) { NextAt = LocalSeconds };
    }

    public void StopObserving(int viewId) => _streams.Remove(viewId);

    /// <summary>Handles one message as if the server had sent it and the queue had handed it out.</summary>
    internal void Receive(ReadOnlySpan<byte> data) => HandleMessage(data);

    /// <summary>
    /// Sends one state update of a view now, outside its rate: unreliably (never acknowledged, an older one arriving
    /// after a newer is dropped), or reliably and in order.
    /// </summary>
    public void SendStream(int viewId, ReadOnlySpan<NetValue> values, bool reliable = false)
    {
        RequireRoom();
        WriteStream(viewId, values, reliable);
    }

    /// <summary>
    /// On the master: records the scene in the room so joiners (and everyone, with automatic scene synchronisation)
    /// load it, and asks this client to load it through <see cref="SceneLoadRequested"/>.
    /// </summary>
    public void LoadScene(string sceneName)
    {
        ClientRoom room = RequireRoom();
        if (!IsMasterClient)
            throw new InvalidOperationException("only the master client loads the room's scene");
        Begin(ClientOp.LoadScene);
        _out.PutName(sceneName);
        Send();
        if (!string.Equals(room.Scene, sceneName, StringComparison.Ordinal))
            ForgetSceneViews();
        room.Scene = sceneName;
        RequestSceneLoad(sceneName);
    }

    /// <summary>
    /// Pauses the queue before asking for the load, so nothing meant for the new scene (calls on its scene views,
    /// objects) is handed out before it exists; whoever loads the scene resumes the queue.
    /// </summary>
    private void RequestSceneLoad(string sceneName)
    {
        IsMessageQueueRunning = false;
        SceneLoadRequested?.Invoke(sceneName);
    }

    private void SendRoomRequest(ClientOp op, string name, RoomOptions options)
    {
        StartJoining();
        Begin(op);
        _out.PutName(name);
        options.Write(_out);
        Send();
    }

    private void StartJoining()
    {
        RequireState(ClientState.ConnectedToMaster, ClientState.InLobby);
        _wasInLobby = State == ClientState.InLobby;
        State = ClientState.Joining;
    }

    private void SetRoomFlags(bool? isOpen, bool? isVisible)
    {
        ClientRoom room = RequireRoom();
        int flags = 0;
        if (isOpen is bool open)
        {
            flags |= 1 | (open ? 2 : 0);
            room.IsOpen = open;
        }
        if (isVisible is bool visible)
        {
            flags |= 4 | (visible ? 8 : 0);
            room.IsVisible = visible;
        }
        Begin(ClientOp.SetRoomFlags);
        _out.Put((byte)flags);
        Send();
    }

    private void PutExpected(IReadOnlyDictionary<string, NetValue>? expected)
    {
        _out.Put(expected is not null);
        if (expected is not null)
            _out.PutProperties(expected);
    }

    private int AllocateViewId()
    {
        int block = LocalPlayer!.ActorNumber * ViewIds.PerActor;
        for (int tries = 1; tries < ViewIds.PerActor; tries++)
        {
            int id = block + _nextViewIndex;
            _nextViewIndex = (_nextViewIndex % (ViewIds.PerActor - 1)) + 1;
            if (!_views.ContainsKey(id))
                return id;
        }
        throw new InvalidOperationException("this player holds its most network objects");
    }

    private void SendPings()
    {
        double now = LocalSeconds;
        if (now < _nextPingAt)
            return;
        _pingsSent++;
        _nextPingAt = now + (_pingsSent < QuickPings ? QuickPingIntervalSeconds : _settings.PingIntervalSeconds);
        Begin(ClientOp.Ping);
        _out.Put(now);
        Send(DeliveryMethod.Unreliable);
    }

    private void SendStreams()
    {
        if (_streams.Count == 0)
            return;
        double now = LocalSeconds;
        foreach (KeyValuePair<int, StreamSource> pair in _streams)
        {
            StreamSource source = pair.Value;
            if (now < source.NextAt || !IsOwnerOf(pair.Key))
                continue;
            // Keep to the rate without drifting, but never send a burst to catch up after a stall.
            source.NextAt = Math.Max(source.NextAt + source.Interval, now);
            _streamValues.Clear();
            source.Write(_streamValues);
            if (_streamValues.Count == 0)
                continue;
            WriteStream(pair.Key, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_streamValues), source.Reliable);
        }
    }

    private void WriteStream(int viewId, ReadOnlySpan<NetValue> values, bool reliable)
    {
        ushort sequence = (ushort)(_sendSequences.GetValueOrDefault(viewId) + 1);
        _sendSequences[viewId] = sequence;
        Begin(ClientOp.Stream);
        _out.Put(viewId);
        _out.Put(reliable);
        _out.Put(sequence);
        _out.PutValues(values);
        Send(reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
    }

    private void RequireState(params ClientState[] allowed)
    {
        if (Array.IndexOf(allowed, State) < 0)
            throw new InvalidOperationException($"not allowed while {State}");
    }

    private ClientRoom RequireRoom() =>
        InRoom ? CurrentRoom! : throw new InvalidOperationException($"not in a room ({State})");

    private void Begin(ClientOp op)
    {
        _out.Reset();
        _out.Put((byte)op);
    }

    private void Send(DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        if (_out.Length > WireLimits.MaxStreamBytes && method == DeliveryMethod.Unreliable)
            throw new InvalidOperationException($"a state update of {_out.Length} bytes is over the limit");
        if (_peer is null || _peer.ConnectionState != ConnectionState.Connected)
            return;
        _peer.Send(_out.Data, 0, _out.Length, method);
        _sent = true;
    }

    private void Flush()
    {
        if (!_sent || !_net.IsRunning)
            return;
        _sent = false;
        if (_settings.ManualTransport)
            _net.ManualUpdate(0);
        else if (_settings.FlushEachService)
            _net.TriggerUpdate();
    }

    private sealed class StreamSource(Action<List<NetValue>> write, double interval, bool reliable)
    {
        public Action<List<NetValue>> Write { get; } = write;

        public double Interval { get; } = interval;

        public bool Reliable { get; } = reliable;

        public double NextAt { get; set; }
    }
}
