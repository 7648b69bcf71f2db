/*
 * Turns what arrives from the network into changes of the client's room state and into its events.
 * The nested listener copies each packet into a pooled buffer and queues it, splitting well-formed
 * batches first; only pongs skip the queue and feed the clock estimator under its lock. Handle
 * then takes one queued arrival at a time, decodes it through HandleMessage or HandleRoomMessage,
 * and gives the buffer back. Both a transport disconnect and an unreadable message end in
 * HandleDisconnected, which clears the room and drains the queue up to the next connection. In
 * _views a null value marks a scene view and a non-null one an object some player created, and the
 * clean-up methods rely on that difference.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Rooms.Client;

public sealed partial class RoomClient
{
    /// <summary>
    /// Processes one queued arrival. A Message item owns a rented buffer that must go back exactly
    /// once on whichever path is taken; returned twice, it could be rented out for two messages at
    /// the same time.
    /// </summary>
    private void Handle(Incoming message)
    {
        switch (message.Kind)
        {
            case IncomingKind.Connected:
                // A connection that completes after a disconnect was asked for is ignored, so the
                // state stays Disconnecting until the Disconnected arrival.
                if (State == ClientState.Disconnecting)
                    return;
                // HandleDisconnected reads this to tell a lost connection from one that was never
                // made.
                _everConnected = true;
                State = ClientState.ConnectedToMaster;
                _pingsSent = 0;
                _nextPingAt = 0;
                Connected?.Invoke();
                ConnectedToMaster?.Invoke();
                return;
            case IncomingKind.Disconnected:
                HandleDisconnected(message.Cause);
                return;
            default:
                break;
        }
        if (!IsConnected)
        {
            // A dropped message still has to hand its buffer back.
            Release(message);
            return;
        }
        bool unreadable = false;
        try
        {
            // A rented array may be longer than the message (20 bytes can come in an array of 32),
            // so only the first Length bytes are read.
            HandleMessage(message.Data.AsSpan(0, message.Length));
        }
        catch (ProtocolException)
        {
            // Only noted here: the drop raises events and drains the queue, so it waits until the
            // finally block has returned this message's buffer.
            unreadable = true;
        }
        finally
        {
            Release(message);
        }
        if (unreadable)
            DropUnreadable();
    }

    /// <summary>A packet this client cannot read: the stream may be out of step from here on, so the connection ends.</summary>
    private void DropUnreadable()
    {
        if (_peer is not null)
        {
            // The cause travels as a two-byte number, the same form CauseOf looks for in a
            // disconnect's additional data.
            Span<byte> cause = stackalloc byte[2];
            BinaryPrimitives.WriteInt16LittleEndian(cause, (short)DisconnectCause.InternalReceiveException);
            _net.DisconnectPeer(_peer, cause);
        }
        // Runs at once instead of waiting for the transport's report; a later Disconnected arrival
        // changes nothing while State is still Disconnected.
        HandleDisconnected(DisconnectCause.InternalReceiveException);
    }

    /// <summary>
    /// Puts the client into its disconnected state and only then raises events, so handlers already
    /// see no room, an empty room list and the new LastDisconnectCause.
    /// </summary>
    private void HandleDisconnected(DisconnectCause cause)
    {
        // Cleared before the early return, so a repeated disconnect does not leave the flag set.
        Volatile.Write(ref _disconnectPending, false);
        if (State == ClientState.Disconnected)
            return;
        bool wasConnected = _everConnected;
        // Must be read before State is overwritten. Both halves count: a timeout that strikes
        // while Disconnecting is not the requested end and still raises ConnectionFailed.
        bool asked = State == ClientState.Disconnecting && cause is DisconnectCause.ClientDisconnect;
        State = ClientState.Disconnected;
        LastDisconnectCause = cause;
        _peer = null;
        ClearRoom();
        _roomList.Clear();
        // Whatever was still queued belongs to the closed connection.
        while (_incoming.TryPeek(out Incoming next) && next.Kind != IncomingKind.Connected)
        {
            // Peeking first leaves a Connected item, the start of the next connection, in the
            // queue. The item removed is the one peeked only as long as a single thread consumes
            // the queue.
            _incoming.TryDequeue(out _);
            Release(next);
        }
        // A connection that was never made raises FailedToConnect, a lost one ConnectionFailed,
        // and a requested end neither; Disconnected follows in all three cases.
        if (!wasConnected)
            FailedToConnect?.Invoke(cause);
        else if (!asked)
            ConnectionFailed?.Invoke(cause);
        Disconnected?.Invoke(cause);
    }

    /// <summary>
    /// Only Message items hold a rented array; the other kinds carry the listener's shared empty
    /// one.
    /// </summary>
    private static void Release(in Incoming message)
    {
        if (message.Kind == IncomingKind.Message)
            ArrayPool<byte>.Shared.Return(message.Data);
    }

    /// <summary>
    /// Reads the operation byte, then that operation's fields. Fields are read through ExpectEnd
    /// before state changes or events are raised, so a read that throws leaves the room as it was
    /// and Handle ends the connection.
    /// </summary>
    private void HandleMessage(ReadOnlySpan<byte> data)
    {
        var reader = new WireReader(data);
        var op = (ServerOp)reader.ReadByte();
        switch (op)
        {
            case ServerOp.JoinedLobby:
                reader.ExpectEnd();
                State = ClientState.InLobby;
                JoinedLobby?.Invoke();
                break;
            case ServerOp.LeftLobby:
                reader.ExpectEnd();
                // Steps back only from InLobby: a client that is already Joining or InRoom keeps
                // that state, though the event is still raised.
                if (State == ClientState.InLobby)
                    State = ClientState.ConnectedToMaster;
                LeftLobby?.Invoke();
                break;
            case ServerOp.RoomList:
                ReadRoomList(ref reader);
                break;
            case ServerOp.OperationFailed:
                ReadOperationFailed(ref reader);
                break;
            case ServerOp.JoinedRoom:
                ReadJoinedRoom(ref reader);
                break;
            case ServerOp.LeftRoom:
                reader.ExpectEnd();
                // The room is cleared before the events, so a LeftRoom handler finds CurrentRoom
                // null and may act as a client that is in no room.
                ClearRoom();
                State = ClientState.ConnectedToMaster;
                LeftRoom?.Invoke();
                ConnectedToMaster?.Invoke();
                break;
            case ServerOp.NicknameChanged:
            {
                int actor = reader.ReadInt();
                string nickname = reader.ReadName();
                reader.ExpectEnd();
                RoomPlayer? player = CurrentRoom?.GetPlayer(actor);
                // A name for an actor not in the room, or one that arrives outside a room, is read
                // and then ignored.
                if (player is not null)
                    player.Nickname = nickname;
                break;
            }
            default:
                // The reader already stands past the operation byte; the whole message goes along
                // too because a state pack is validated and read from its first byte.
                HandleRoomMessage(op, ref reader, data);
                break;
        }
    }

    /// <summary>Messages that only mean something inside a room; outside one (a late packet) they are dropped.</summary>
    private void HandleRoomMessage(ServerOp op, ref WireReader reader, ReadOnlySpan<byte> message)
    {
        // May be null. The cases read their fields before testing it, so a late message is dropped
        // quietly but a malformed one still ends the connection.
        ClientRoom? room = CurrentRoom;
        switch (op)
        {
            case ServerOp.PlayerEntered:
            {
                RoomPlayer player = ReadPlayer(ref reader);
                reader.ExpectEnd();
                if (room is null)
                    return;
                room.AddPlayer(player);
                PlayerEntered?.Invoke(player);
                break;
            }
            case ServerOp.PlayerLeft:
            {
                int actor = reader.ReadInt();
                reader.ExpectEnd();
                RoomPlayer? player = room?.GetPlayer(actor);
                if (room is null || player is null)
                    return;
                // The views go without an ObjectDestroyed event for each; PlayerLeft, raised once
                // views and player are gone, is the only notice.
                RemoveViewsOf(actor);
                room.RemovePlayer(actor);
                PlayerLeft?.Invoke(player);
                break;
            }
            case ServerOp.MasterChanged:
            {
                int master = reader.ReadInt();
                reader.ExpectEnd();
                if (room is null)
                    return;
                room.MasterClientActorNumber = master;
                // The master is looked up by number among the members, so handlers get null when
                // that number is not in the room.
                MasterClientSwitched?.Invoke(room.MasterClient);
                break;
            }
            case ServerOp.RoomPropertiesChanged:
            {
                // Read only to step past it; the value is not used.
                reader.ReadInt();
                PropertyTable update = reader.ReadProperties();
                reader.ExpectEnd();
                if (room is null)
                    return;
                room.CustomProperties.Merge(update);
                // Handlers get just the received update, while the room's table already holds the
                // merged result.
                RoomPropertiesChanged?.Invoke(update);
                break;
            }
            case ServerOp.PlayerPropertiesChanged:
            {
                // Stepped over unused; the next number is the player whose properties change.
                reader.ReadInt();
                int target = reader.ReadInt();
                PropertyTable update = reader.ReadProperties();
                reader.ExpectEnd();
                RoomPlayer? player = room?.GetPlayer(target);
                if (player is null)
                    return;
                player.CustomProperties.Merge(update);
                PlayerPropertiesChanged?.Invoke(player, update);
                break;
            }
            case ServerOp.RoomFlagsChanged:
            {
                bool open = reader.ReadBool();
                bool visible = reader.ReadBool();
                reader.ExpectEnd();
                if (room is null)
                    return;
                room.IsOpen = open;
                room.IsVisible = visible;
                break;
            }
            case ServerOp.Instantiated:
            {
                int sender = reader.ReadInt();
                int viewId = reader.ReadInt();
                string template = reader.ReadName();
                System.Numerics.Vector3 position = reader.ReadVector3();
                System.Numerics.Quaternion rotation = reader.ReadQuaternion();
                NetValue[] data = reader.ReadValues();
                reader.ExpectEnd();
                if (room is null)
                    return;
                var info = new NetworkObjectInfo(viewId, sender, template, position, rotation, data);
                // The non-null value marks this as a player's object. RemoveViewsOf and ClearRoom
                // remove such entries, and ForgetSceneViews passes over them.
                _views[viewId] = info;
                ObjectInstantiated?.Invoke(info);
                break;
            }
            case ServerOp.Destroyed:
            {
                int viewId = reader.ReadInt();
                reader.ExpectEnd();
                // An unknown id is ignored, so a repeated removal raises ObjectDestroyed only
                // once.
                if (room is null || !_views.ContainsKey(viewId))
                    return;
                ForgetView(viewId);
                ObjectDestroyed?.Invoke(viewId);
                break;
            }
            case ServerOp.PlayerObjectsDestroyed:
            {
                int actor = reader.ReadInt();
                reader.ExpectEnd();
                if (room is null)
                    return;
                RemoveViewsOf(actor);
                // Raised even when that player had no object here.
                PlayerObjectsDestroyed?.Invoke(actor);
                break;
            }
            case ServerOp.Rpc:
            {
                int sender = reader.ReadInt();
                int viewId = reader.ReadInt();
                string name = reader.ReadName();
                NetValue[] args = reader.ReadValues();
                reader.ExpectEnd();
                // A call on a view this client does not have is ignored.
                if (room is null || !_views.ContainsKey(viewId))
                    return;
                RpcReceived?.Invoke(new RemoteCall(sender, viewId, name, args));
                break;
            }
            case ServerOp.Stream:
            {
                int sender = reader.ReadInt();
                int viewId = reader.ReadInt();
                // Marks where the values begin. Skipping them finds their end without decoding,
                // and the slice keeps the leading count byte that HandOutStream reads first;
                // decoding happens only if the view is known.
                int start = reader.Position;
                reader.SkipValues();
                ReadOnlySpan<byte> values = reader.Slice(start, reader.Position);
                reader.ExpectEnd();
                if (room is not null && _views.ContainsKey(viewId))
                    HandOutStream(sender, viewId, values);
                break;
            }
            case ServerOp.StatePack:
                ReadStatePack(message, room);
                break;
            case ServerOp.SceneChanged:
            {
                string scene = reader.ReadName();
                reader.ExpectEnd();
                if (room is null)
                    return;
                // Scene views belong to the old scene and go only when the name changes: an
                // announcement of the same scene keeps them. Players' objects stay in both cases.
                if (!string.Equals(room.Scene, scene, StringComparison.Ordinal))
                    ForgetSceneViews();
                room.Scene = scene;
                if (AutomaticallySyncScene)
                    RequestSceneLoad(scene);
                break;
            }
            default:
                // Handle catches this and closes the connection. A pong of the wrong length or a
                // badly framed batch also ends here, as neither has a case of its own.
                throw new ProtocolException($"unknown server operation {(byte)op}");
        }
    }

    /// <summary>
    /// Hands out a pack's updates in order. A pack that cannot be read is dropped whole and counted: it travels
    /// apart from the ordered messages, so nothing else is out of step and the connection stays.
    /// </summary>
    private void ReadStatePack(ReadOnlySpan<byte> data, ClientRoom? room)
    {
        // The whole pack is checked before its first update is handed out, so a bad entry at the
        // end cannot leave the earlier ones applied. A bad pack is counted even outside a room.
        try
        {
            StatePack.Validate(data);
        }
        catch (ProtocolException)
        {
            MalformedPacks++;
            return;
        }
        if (room is null)
            return;
        var pack = new StatePackReader(data);
        while (pack.TryNext(out int sender, out int viewId, out ushort sequence, out ReadOnlySpan<byte> values))
        {
            if (!_views.ContainsKey(viewId))
                continue;
            // Packs may arrive out of order: an update older than the last one seen from that writer is dropped.
            if (_receiveSequences.TryGetValue(viewId, out (int Sender, ushort Sequence) last) && last.Sender == sender
                && !StatePack.IsNewer(sequence, last.Sequence))
            {
                continue;
            }
            // Kept per view together with its writer. After (3, 10), number 9 from actor 3 is
            // dropped, but 9 from actor 4 is accepted and stored as (4, 9).
            _receiveSequences[viewId] = (sender, sequence);
            HandOutStream(sender, viewId, values);
        }
    }

    /// <summary>Decodes an update's values into the reused array for their count and raises the event.</summary>
    private void HandOutStream(int sender, int viewId, ReadOnlySpan<byte> encoded)
    {
        var reader = new WireReader(encoded);
        int count = reader.ReadByte();
        // One array is kept per value count, made on first use, so its length always equals the
        // count: an update of three values uses the array at index 3.
        NetValue[] values = _valueBuffers[count] ??= count == 0 ? [] : new NetValue[count];
        for (int i = 0; i < count; i++)
            values[i] = reader.ReadValue();
        try
        {
            // The array is valid only during the event. It is cleared afterwards, even if a
            // handler throws, and refilled by the next update with the same count, so handlers
            // must copy what they keep.
            StreamReceived?.Invoke(new StreamUpdate(sender, viewId, values));
        }
        finally
        {
            // Strings and arrays the update held are not kept alive by the reused array.
            Array.Clear(values);
        }
    }

    private void ReadRoomList(ref WireReader reader)
    {
        int count = reader.ReadUShort();
        // The count comes from the wire and can reach 65535. The cap limits only the memory
        // reserved up front; the list still grows to hold more rooms.
        var rooms = new List<RoomInfo>(Math.Min(count, 1024));
        for (int i = 0; i < count; i++)
            rooms.Add(RoomInfo.Read(ref reader));
        reader.ExpectEnd();
        // Replaced only after the full list was read. Handlers receive this same list object,
        // which later updates, joining a room and disconnecting all empty.
        _roomList.Clear();
        _roomList.AddRange(rooms);
        RoomListUpdated?.Invoke(_roomList);
    }

    /// <summary>
    /// Undoes the state the refused request had set, then raises the matching failure event, so a
    /// handler already sees the state it can retry from.
    /// </summary>
    private void ReadOperationFailed(ref WireReader reader)
    {
        var op = (ClientOp)reader.ReadByte();
        var code = (ErrorCode)reader.ReadShort();
        string text = reader.ReadName();
        reader.ExpectEnd();
        var error = new OperationError(op, code, text);
        bool joinOp = op is ClientOp.CreateRoom or ClientOp.JoinRoom or ClientOp.JoinOrCreateRoom
            or ClientOp.JoinRandomRoom;
        // State moves back only if the client still waits for this answer. A refused join that
        // began in the lobby returns to InLobby, otherwise to ConnectedToMaster.
        if (joinOp && State == ClientState.Joining)
            State = _wasInLobby ? ClientState.InLobby : ClientState.ConnectedToMaster;
        else if (op == ClientOp.JoinLobby && State == ClientState.JoiningLobby)
            State = ClientState.ConnectedToMaster;
        else if (op == ClientOp.LeaveRoom && State == ClientState.Leaving)
            State = CurrentRoom is null ? ClientState.ConnectedToMaster : ClientState.InRoom;
        switch (op)
        {
            case ClientOp.CreateRoom:
            // A join-or-create that found no room and could not make one failed at creating it.
            case ClientOp.JoinOrCreateRoom when code is ErrorCode.MaxRoomsReached or ErrorCode.PropertiesTooLarge:
                CreateRoomFailed?.Invoke(error);
                break;
            // Must stay below the guarded case: it takes each join-or-create failure whose code is
            // not one of the two named there.
            case ClientOp.JoinRoom or ClientOp.JoinOrCreateRoom:
                JoinRoomFailed?.Invoke(error);
                break;
            case ClientOp.JoinRandomRoom:
                JoinRandomFailed?.Invoke(error);
                break;
            default:
                OperationFailed?.Invoke(error);
                break;
        }
    }

    /// <summary>
    /// Reads the room's full description, builds the new room, and swaps it in before any event is
    /// raised.
    /// </summary>
    private void ReadJoinedRoom(ref WireReader reader)
    {
        string name = reader.ReadName();
        bool created = reader.ReadBool();
        int actor = reader.ReadInt();
        int master = reader.ReadInt();
        int maxPlayers = reader.ReadByte();
        bool open = reader.ReadBool();
        bool visible = reader.ReadBool();
        List<string> keys = RoomOptions.ReadKeys(ref reader);
        PropertyTable properties = reader.ReadProperties();
        string scene = reader.ReadName();
        int count = reader.ReadUShort();
        // As with the room list, the cap limits the memory reserved up front and not the number of
        // players.
        var players = new List<RoomPlayer>(Math.Min(count, 256));
        for (int i = 0; i < count; i++)
        {
            int number = reader.ReadInt();
            string nickname = reader.ReadName();
            // The last argument is true only for the entry with this client's own actor number.
            players.Add(new RoomPlayer(number, nickname, reader.ReadProperties(), number == actor));
        }
        reader.ExpectEnd();

        var room = new ClientRoom(name, maxPlayers, keys)
        {
            IsOpen = open,
            IsVisible = visible,
            MasterClientActorNumber = master,
            Scene = scene,
        };
        room.CustomProperties.Merge(properties);
        foreach (RoomPlayer player in players)
            room.AddPlayer(player);
        // Must come before CurrentRoom is set, since it nulls that property. It drops the previous
        // room's objects, streams and sequences but keeps the scene views needed below.
        ClearRoom();
        CurrentRoom = room;
        // A member list without this client makes the message unreadable; Handle then ends the
        // connection, and HandleDisconnected clears the half-entered room.
        LocalPlayer = room.GetPlayer(actor) ?? throw new ProtocolException("joined room without this player");
        _nextViewIndex = 1;
        _roomList.Clear();
        State = ClientState.InRoom;
        // Scene views this client already knows (its scene was loaded before joining) are announced to the room.
        int[] sceneViews = [.. _views.Where(v => v.Value is null).Select(v => v.Key)];
        if (sceneViews.Length > 0)
            RegisterSceneViews(sceneViews);
        // An empty name means no scene has been loaded in the room yet, so there is nothing to
        // follow.
        if (AutomaticallySyncScene && scene.Length > 0)
            RequestSceneLoad(scene);
        // The creator gets both events, CreatedRoom first.
        if (created)
            CreatedRoom?.Invoke();
        JoinedRoom?.Invoke();
    }

    /// <summary>
    /// Builds a player who entered later, hence the fixed false; this client's own entry is built
    /// in ReadJoinedRoom.
    /// </summary>
    private static RoomPlayer ReadPlayer(ref WireReader reader)
    {
        int actor = reader.ReadInt();
        string nickname = reader.ReadName();
        return new RoomPlayer(actor, nickname, reader.ReadProperties(), false);
    }

    /// <summary>
    /// Forgets the objects one player created, raising no events. The ids are gathered first so
    /// that _views is not changed while it is walked, and no list is allocated when nothing
    /// matches. Scene views have no owner and are passed over.
    /// </summary>
    private void RemoveViewsOf(int actor)
    {
        List<int>? gone = null;
        foreach (KeyValuePair<int, NetworkObjectInfo?> pair in _views)
        {
            if (pair.Value is not null && pair.Value.OwnerActorNumber == actor)
                (gone ??= []).Add(pair.Key);
        }
        if (gone is null)
            return;
        foreach (int viewId in gone)
            ForgetView(viewId);
    }

    /// <summary>
    /// Works on a copied list of ids, because ForgetView changes _views.
    /// </summary>
    private void ForgetSceneViews()
    {
        foreach (int viewId in _views.Where(v => v.Value is null).Select(v => v.Key).ToList())
            ForgetView(viewId);
    }

    /// <summary>
    /// Shared by leaving, joining and disconnecting. It raises no events and leaves State to the
    /// caller.
    /// </summary>
    private void ClearRoom()
    {
        CurrentRoom = null;
        LocalPlayer = null;
        // Objects belong to the room; scene views belong to the loaded scene and are announced again on joining.
        foreach (int viewId in _views.Where(v => v.Value is not null).Select(v => v.Key).ToList())
            _views.Remove(viewId);
        // Covers the streams of scene views too, although those views themselves stay.
        _streams.Clear();
        // Counts start again in the next room.
        _sendSequences.Clear();
        // If (2, 500) were kept for a scene view, a new actor 2 starting from a low number in the
        // next room would have its updates dropped as old.
        _receiveSequences.Clear();
    }

    /// <summary>
    /// Removes the view with its stream and last received sequence, so a view that later takes the
    /// same id is not measured against the old numbers.
    /// </summary>
    private void ForgetView(int viewId)
    {
        _views.Remove(viewId);
        _streams.Remove(viewId);
        _receiveSequences.Remove(viewId);
    }

    /// <summary>
    /// A cause sent by the other side wins over the transport's own reason. With fewer than two
    /// bytes, or a number that is no defined cause, the reason decides.
    /// </summary>
    private static DisconnectCause CauseOf(DisconnectInfo info)
    {
        if (info.AdditionalData is { AvailableBytes: >= 2 } data)
        {
            short code = data.GetShort();
            if (Enum.IsDefined((DisconnectCause)code))
                return (DisconnectCause)code;
        }
        // ClientDisconnect is the value HandleDisconnected needs to see a requested end; a remote
        // close without a usable code counts as ServerShutdown.
        return info.Reason switch
        {
            DisconnectReason.Timeout => DisconnectCause.ServerTimeout,
            DisconnectReason.ConnectionFailed => DisconnectCause.ServerUnreachable,
            DisconnectReason.ConnectionRejected => DisconnectCause.ConnectionRejected,
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.ClientDisconnect,
            DisconnectReason.RemoteConnectionClose => DisconnectCause.ServerShutdown,
            _ => DisconnectCause.SocketError,
        };
    }

    private enum IncomingKind
    {
        Connected,
        Message,
        Disconnected,
    }

    /// <summary>One queued arrival; <see cref="Data"/> is rented from the shared pool and handed back once handled.</summary>
    private readonly record struct Incoming(IncomingKind Kind, byte[] Data, int Length, DisconnectCause Cause);

    /// <summary>Runs on the transport's thread: pongs are timed here, everything else waits for <see cref="Service"/>.</summary>
    private sealed class Listener(RoomClient client) : ILiteNetEventListener
    {
        /// <summary>
        /// Shared by the Connected and Disconnected items, which have no payload; it is not rented,
        /// and Release leaves it alone.
        /// </summary>
        private static readonly byte[] _empty = [];

        /// <summary>
        /// This side only dials out, so each incoming connection request is refused.
        /// </summary>
        public void OnConnectionRequest(LiteConnectionRequest request) => request.RejectForce();

        public void OnPeerConnected(LiteNetPeer peer) =>
            client._incoming.Enqueue(new Incoming(IncomingKind.Connected, _empty, 0, DisconnectCause.None));

        public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
        {
            client._incoming.Enqueue(new Incoming(IncomingKind.Disconnected, _empty, 0, CauseOf(disconnectInfo)));
            // Set after the item is queued, so a thread that sees the flag also finds the
            // Disconnected item in the queue.
            Volatile.Write(ref client._disconnectPending, true);
        }

        public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
        {
            ReadOnlySpan<byte> data = reader.GetRemainingBytesSpan();
            // A pong is one operation byte and three doubles, 1 + 3 × 8 = 25 bytes, which gives
            // the offsets 1, 9 and 17 below.
            if (data.Length == 25 && data[0] == (byte)ServerOp.Pong)
            {
                double received = client.LocalSeconds;
                double sent = BinaryPrimitives.ReadDoubleLittleEndian(data[1..]);
                double serverTime = BinaryPrimitives.ReadDoubleLittleEndian(data[9..]);
                double held = BinaryPrimitives.ReadDoubleLittleEndian(data[17..]);
                // The server stamps the ping when it arrives and says how long the answer waited for its flush:
                // that wait is no part of the trip, and leaving it in would skew the estimate by half of it.
                if (held >= 0 && held < 1)
                {
                    // Worked example: sent 10.0, received 10.3, held 0.1, server time 50.0. The
                    // trip counts as 0.2 and the offset is 50.0 + 0.1 - 10.2 = 39.9; with the wait
                    // left in it would be 39.85. The lock is needed because the estimator has none
                    // of its own and samples are added on the transport's thread.
                    lock (client._clockGate)
                        client._estimator.AddSample(sent, serverTime, received - held);
                }
                return;
            }
            if (data.Length > 0 && data[0] == (byte)ServerOp.Batch && IsWellFramed(data))
            {
                // Each batched message waits in the queue on its own, so a pause between two of them holds the rest.
                var batch = new MessageBatchReader(data);
                while (batch.TryNext(out ReadOnlySpan<byte> message))
                    Enqueue(message);
                return;
            }
            // Anything else, an unreadable batch too, is handled (or refused) when the queue hands it out.
            Enqueue(data);
        }

        /// <summary>
        /// Checks the whole batch before it is split, so a broken one is never queued in part; it
        /// goes in as a single message, which HandleMessage refuses.
        /// </summary>
        private static bool IsWellFramed(ReadOnlySpan<byte> batch)
        {
            try
            {
                MessageBatch.Validate(batch);
                return true;
            }
            catch (ProtocolException)
            {
                return false;
            }
        }

        /// <summary>
        /// Copies the message because the span points into the transport's packet, while the queue
        /// is read later. The copy belongs to the queued item until Release; the true length
        /// travels along since the array may be longer.
        /// </summary>
        private void Enqueue(ReadOnlySpan<byte> message)
        {
            byte[] copy = ArrayPool<byte>.Shared.Rent(message.Length);
            message.CopyTo(copy);
            client._incoming.Enqueue(new Incoming(IncomingKind.Message, copy, message.Length, DisconnectCause.None));
        }

        /// <summary>
        /// Nothing is done here: this listener reports the end of a connection through
        /// OnPeerDisconnected.
        /// </summary>
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
        {
        }

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader,
            UnconnectedMessageType messageType)
        {
        }

        /// <summary>
        /// Ignored: the client's clock and round trip come from its own pongs.
        /// </summary>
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
