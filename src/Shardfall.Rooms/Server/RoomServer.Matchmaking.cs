/*
 * Answers the lobby and room operations that Dispatch routes here, and keeps each GameApp's lobby,
 * room list and name index in step with the sessions. A handler reads its whole message before it
 * touches any state, then checks the session and changes it. Creating and joining both end in
 * AddPlayer; leaving and disconnecting both end in RemovePlayer. Replies are built in the shared
 * _out buffer: Begin clears it, the Put calls fill it, and a send must follow before the next
 * Begin. The server's lock is held throughout, which is what lets handlers share _out and the room
 * tables.
 */
using Shardfall.Rooms.Protocol;

namespace Shardfall.Rooms.Server;

public sealed partial class RoomServer
{
    private void HandleJoinLobby(Session session, ref WireReader reader)
    {
        reader.ExpectEnd();
        if (session.Room is not null)
        {
            Reject(session, ClientOp.JoinLobby, ErrorCode.InvalidOperation, "in a room");
            return;
        }
        session.InLobby = true;
        session.App.Lobby.Add(session);
        // The confirmation is queued ahead of the list. Naming the session sends the list to it
        // alone at once, so it need not wait for the next Tick.
        Begin(ServerOp.JoinedLobby);
        SendTo(session);
        SendRoomList(session.App, session);
    }

    private void HandleLeaveLobby(Session session, ref WireReader reader)
    {
        reader.ExpectEnd();
        // Leaving a lobby one is not in gets no reply and counts as nothing.
        if (!session.InLobby)
            return;
        session.InLobby = false;
        session.App.Lobby.Remove(session);
        Begin(ServerOp.LeftLobby);
        SendTo(session);
    }

    private void HandleCreateRoom(Session session, ref WireReader reader)
    {
        string name = reader.ReadName();
        RoomOptions options = RoomOptions.Read(ref reader);
        reader.ExpectEnd();
        if (CheckNotInRoom(session, ClientOp.CreateRoom))
            TryCreate(session, ClientOp.CreateRoom, name, options);
    }

    private void HandleJoinRoom(Session session, ref WireReader reader)
    {
        string name = reader.ReadName();
        reader.ExpectEnd();
        if (!CheckNotInRoom(session, ClientOp.JoinRoom))
            return;
        if (!session.App.RoomsByName.TryGetValue(name, out Room? room))
        {
            // Fail only replies, while Reject also counts the request in Stats. A missing, closed
            // or full room is an ordinary outcome, so it goes through Fail.
            Fail(session, ClientOp.JoinRoom, ErrorCode.RoomNotFound, "no such room");
            return;
        }
        TryJoin(session, ClientOp.JoinRoom, room);
    }

    private void HandleJoinOrCreateRoom(Session session, ref WireReader reader)
    {
        string name = reader.ReadName();
        RoomOptions options = RoomOptions.Read(ref reader);
        reader.ExpectEnd();
        if (!CheckNotInRoom(session, ClientOp.JoinOrCreateRoom))
            return;
        // An empty name skips the lookup and reaches TryCreate, which makes up a name for it.
        if (name.Length > 0 && session.App.RoomsByName.TryGetValue(name, out Room? room))
            TryJoin(session, ClientOp.JoinOrCreateRoom, room);
        else
            TryCreate(session, ClientOp.JoinOrCreateRoom, name, options);
    }

    private void HandleJoinRandomRoom(Session session, ref WireReader reader)
    {
        reader.ExpectEnd();
        if (!CheckNotInRoom(session, ClientOp.JoinRandomRoom))
            return;
        // The first match in the app's room order wins, so earlier rooms fill up before later
        // ones; nothing is drawn by chance.
        Room? room = session.App.Rooms.FirstOrDefault(r => r.IsOpen && r.IsVisible && !r.IsFull);
        if (room is null)
            Fail(session, ClientOp.JoinRandomRoom, ErrorCode.NoMatchFound, "no open room with space");
        else
            TryJoin(session, ClientOp.JoinRandomRoom, room);
    }

    private void HandleLeaveRoom(Session session, ref WireReader reader)
    {
        reader.ExpectEnd();
        if (session.Room is null)
        {
            Fail(session, ClientOp.LeaveRoom, ErrorCode.NotInRoom, "not in a room");
            return;
        }
        // Removal comes first: the leaver is then out of Players, so it gets LeftRoom but not the
        // PlayerLeft sent to the others.
        RemovePlayer(session);
        Begin(ServerOp.LeftRoom);
        SendTo(session);
    }

    private bool CheckNotInRoom(Session session, ClientOp op)
    {
        if (session.Room is null)
            return true;
        Reject(session, op, ErrorCode.InvalidOperation, "already in a room");
        return false;
    }

    /// <summary>
    /// Every check runs before the room is registered, so a refused request leaves the lists and
    /// the count as they were.
    /// </summary>
    private void TryCreate(Session session, ClientOp op, string name, RoomOptions options)
    {
        GameApp app = session.App;
        if (name.Length == 0)
            name = NewRoomName(app);
        if (app.RoomsByName.ContainsKey(name))
        {
            Fail(session, op, ErrorCode.RoomAlreadyExists, "a room of that name exists");
            return;
        }
        // The count covers the rooms of all apps together, whereas names need to be unique only
        // within one app.
        if (_roomCount >= _settings.MaxRooms)
        {
            Reject(session, op, ErrorCode.MaxRoomsReached, "the server holds its most rooms");
            return;
        }
        if (options.CustomProperties.SizeInBytes() > _settings.MaxRoomPropertyBytes)
        {
            Reject(session, op, ErrorCode.PropertiesTooLarge, "room properties too large");
            return;
        }
        // Zero, a negative number or one above the server's limit all mean the limit. With a limit
        // of 16, requests for 0, -1 and 40 give 16, and a request for 4 gives 4.
        int maxPlayers = options.MaxPlayers <= 0 || options.MaxPlayers > _settings.MaxPlayersPerRoom
            ? _settings.MaxPlayersPerRoom
            : options.MaxPlayers;
        var room = new Room(app, name, maxPlayers, options);
        // Null values are dropped, so the room starts without those keys. ToList takes the keys
        // first, so the table is not changed while it is being enumerated.
        foreach (string key in room.Properties.Where(p => p.Value.IsNull).Select(p => p.Key).ToList())
            room.Properties.Remove(key);
        // List, index and count change together here and in RemovePlayer; a change to one must be
        // made to all three, or the room limit and the lookups drift apart.
        app.Rooms.Add(room);
        app.RoomsByName.Add(name, room);
        _roomCount++;
        AddPlayer(session, room, created: true);
    }

    private void TryJoin(Session session, ClientOp op, Room room)
    {
        if (!room.IsOpen)
            Fail(session, op, ErrorCode.RoomClosed, "the room is closed");
        else if (room.IsFull)
            Fail(session, op, ErrorCode.RoomFull, "the room is full");
        else
            AddPlayer(session, room, created: false);
    }

    /// <summary>
    /// Takes 12 of the GUID's 32 hex digits and draws again while the app already has a room of
    /// that name.
    /// </summary>
    private static string NewRoomName(GameApp app)
    {
        string name;
        do
            name = "room-" + Guid.NewGuid().ToString("N")[..12];
        while (app.RoomsByName.ContainsKey(name));
        return name;
    }

    /// <summary>
    /// Callers must have checked that the session is in no room and that this one has space;
    /// nothing here checks again.
    /// </summary>
    private void AddPlayer(Session session, Room room, bool created)
    {
        if (session.InLobby)
        {
            session.InLobby = false;
            session.App.Lobby.Remove(session);
        }
        session.Room = room;
        session.ActorNumber = room.AllocateActorNumber(ViewIds.MaxActorNumber);
        // Player properties last for one room only; those set in an earlier room do not follow the
        // player.
        session.Properties = [];
        room.Players.Add(session);
        // Zero means the room has no master yet, so the first player in takes the role.
        if (room.MasterActorNumber == 0)
            room.MasterActorNumber = session.ActorNumber;
        room.App.IsRoomListDirty = true;

        Begin(ServerOp.JoinedRoom);
        _out.PutName(room.Name);
        _out.Put(created);
        _out.Put(session.ActorNumber);
        _out.Put(room.MasterActorNumber);
        _out.Put((byte)room.MaxPlayers);
        _out.Put(room.IsOpen);
        _out.Put(room.IsVisible);
        RoomOptions.WriteKeys(_out, room.ListedKeys);
        _out.PutProperties(room.Properties);
        _out.PutName(room.Scene);
        // The joiner was added above, so the count and the list that follows include it.
        _out.Put((ushort)room.Players.Count);
        foreach (Session player in room.Players)
        {
            _out.Put(player.ActorNumber);
            _out.PutName(player.Nickname);
            _out.PutProperties(player.Properties);
        }
        SendTo(session);

        // The cache goes out behind the join on the same ordered channel, so it arrives before live traffic.
        foreach (CachedEvent cached in room.Cache)
            Queue(session, cached.Message);

        Begin(ServerOp.PlayerEntered);
        _out.Put(session.ActorNumber);
        _out.PutName(session.Nickname);
        _out.PutProperties(session.Properties);
        SendToRoom(room, session);
    }

    /// <summary>Takes a player out of its room: its objects and cached calls go, and a new master is picked.</summary>
    private void RemovePlayer(Session session)
    {
        Room room = session.Room!;
        // Kept aside because the session's number is cleared below, while the messages to the
        // others still need it.
        int actor = session.ActorNumber;
        room.Players.Remove(session);
        session.Room = null;
        session.ActorNumber = 0;
        room.App.IsRoomListDirty = true;
        // The last player out takes the room with it: nobody is left to tell, and its name is free
        // again.
        if (room.Players.Count == 0)
        {
            room.App.Rooms.Remove(room);
            room.App.RoomsByName.Remove(room.Name);
            _roomCount--;
            return;
        }
        if (room.RemovePlayerObjects(actor, keepSceneViewCalls: true))
        {
            Begin(ServerOp.PlayerObjectsDestroyed);
            _out.Put(actor);
            SendToRoom(room, null);
        }
        Begin(ServerOp.PlayerLeft);
        _out.Put(actor);
        SendToRoom(room, null);
        // Sent after PlayerLeft, so members learn of the departure before they hear who replaces
        // the master.
        if (room.MasterActorNumber == actor)
        {
            room.MasterActorNumber = room.PickMaster();
            Begin(ServerOp.MasterChanged);
            _out.Put(room.MasterActorNumber);
            SendToRoom(room, null);
        }
    }

    /// <summary>
    /// Sends the visible rooms with their listed properties to one lobby member, or to the whole lobby: the rooms one
    /// can join first, then the full and closed ones, each group in creation order, up to the list's cap.
    /// </summary>
    private void SendRoomList(GameApp app, Session? only)
    {
        Begin(ServerOp.RoomList);
        // The count is known only after the rooms are written, so two bytes are reserved and
        // filled in later. They sit at offset 1, just behind the operation byte.
        int countAt = _out.Length;
        _out.Put((ushort)0);
        ushort count = 0;
        foreach (bool joinable in (ReadOnlySpan<bool>)[true, false])
        {
            foreach (Room room in app.Rooms)
            {
                // This leaves the inner loop only; the second pass then stops at its first room.
                // With a cap of 3, two joinable rooms and four full ones, the list holds both
                // joinable rooms and one full one.
                if (count == _settings.MaxRoomListEntries)
                    break;
                if (room.IsVisible && (room.IsOpen && !room.IsFull) == joinable)
                {
                    room.ToInfo().Write(_out);
                    count++;
                }
            }
        }
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(_out.Data.AsSpan(countAt, 2), count);
        // A list for one member leaves the dirty flag and the time alone, so the rest of the lobby
        // still gets its update from Tick.
        if (only is not null)
        {
            SendTo(only);
            return;
        }
        foreach (Session member in app.Lobby)
            SendTo(member);
        app.IsRoomListDirty = false;
        app.LastRoomListTicks = _clock.ElapsedTicks;
    }
}
