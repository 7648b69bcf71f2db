/*
 * Carries out what a client does inside its room: properties, flags, network objects, remote
 * calls, state streams and scene changes. Handlers read the whole message, ask InRoom for the
 * sender's room, check the sender's right to the target, then change the Room and pass the result
 * to its members. Instantiations and buffered calls also go into the room's cache, which AddPlayer
 * replays to later joiners. Messages are built in the shared _out buffer under the server's lock,
 * except unreliable stream updates, which are gathered per receiver.
 */
using Shardfall.Rooms.Protocol;

namespace Shardfall.Rooms.Server;

public sealed partial class RoomServer
{
    private void HandleSetRoomProperties(Session session, ref WireReader reader)
    {
        PropertyTable update = reader.ReadProperties();
        // The flag byte tells whether expected values follow; without them the update is applied
        // unconditionally.
        PropertyTable? expected = reader.ReadBool() ? reader.ReadProperties() : null;
        reader.ExpectEnd();
        if (!InRoom(session, ClientOp.SetRoomProperties, out Room room))
            return;
        if (!TryApply(session, ClientOp.SetRoomProperties, room.Properties, update, expected,
                _settings.MaxRoomPropertyBytes))
        {
            return;
        }
        // The lobby list shows only the listed keys, so a change to other properties does not make
        // it stale.
        if (update.Keys.Any(room.ListedKeys.Contains))
            room.App.IsRoomListDirty = true;
        Begin(ServerOp.RoomPropertiesChanged);
        _out.Put(session.ActorNumber);
        _out.PutProperties(update);
        // The sender is included, so it sees its own change in the same order as everyone else.
        SendToRoom(room, null);
    }

    private void HandleSetPlayerProperties(Session session, ref WireReader reader)
    {
        int target = reader.ReadInt();
        PropertyTable update = reader.ReadProperties();
        PropertyTable? expected = reader.ReadBool() ? reader.ReadProperties() : null;
        reader.ExpectEnd();
        if (!InRoom(session, ClientOp.SetPlayerProperties, out Room room))
            return;
        // The target may be any member, not just the sender, which is why the message below
        // carries both numbers.
        Session? player = room.FindPlayer(target);
        if (player is null)
        {
            Reject(session, ClientOp.SetPlayerProperties, ErrorCode.PlayerNotFound, "no such player in the room");
            return;
        }
        if (!TryApply(session, ClientOp.SetPlayerProperties, player.Properties, update, expected,
                _settings.MaxPlayerPropertyBytes))
        {
            return;
        }
        Begin(ServerOp.PlayerPropertiesChanged);
        _out.Put(session.ActorNumber);
        _out.Put(target);
        _out.PutProperties(update);
        SendToRoom(room, null);
    }

    /// <summary>Compare-and-set when expected values are given, then the size cap, then the merge.</summary>
    private bool TryApply(Session session, ClientOp op, PropertyTable table, PropertyTable update,
        PropertyTable? expected, int maxBytes)
    {
        // A mismatch means that someone else changed the values first, so it is answered but not
        // counted as rejected.
        if (expected is not null && !table.Matches(expected))
        {
            Fail(session, op, ErrorCode.PropertiesMismatch, "expected values differ");
            return false;
        }
        // The merge is tried on a copy, so an update that breaks the cap leaves the real table
        // untouched. The cap applies to the merged result, not to the update alone.
        var merged = new PropertyTable(table);
        merged.Merge(update);
        if (merged.SizeInBytes() > maxBytes)
        {
            Reject(session, op, ErrorCode.PropertiesTooLarge, "properties too large");
            return false;
        }
        table.Merge(update);
        return true;
    }

    private void HandleSetRoomFlags(Session session, ref WireReader reader)
    {
        byte flags = reader.ReadByte();
        reader.ExpectEnd();
        // The flags form two pairs: 1 says to set IsOpen and 2 is its value, 4 says to set
        // IsVisible and 8 is its value. So 3 opens the room and leaves its visibility alone, 5
        // closes and hides it, and 0 changes nothing but is still announced. Anything above 15 is
        // a malformed message.
        if (flags > 15)
            throw new ProtocolException($"room flags {flags}");
        if (!InRoom(session, ClientOp.SetRoomFlags, out Room room))
            return;
        if ((flags & 1) != 0)
            room.IsOpen = (flags & 2) != 0;
        if ((flags & 4) != 0)
            room.IsVisible = (flags & 8) != 0;
        room.App.IsRoomListDirty = true;
        Begin(ServerOp.RoomFlagsChanged);
        _out.Put(room.IsOpen);
        _out.Put(room.IsVisible);
        SendToRoom(room, null);
    }

    private void HandleInstantiate(Session session, ref WireReader reader)
    {
        int viewId = reader.ReadInt();
        // Name, position, rotation and values are read only to prove that they are well formed;
        // the bytes between start and end are then relayed as they came.
        int start = reader.Position;
        reader.SkipName();
        reader.ReadVector3();
        reader.ReadQuaternion();
        reader.SkipValues();
        int end = reader.Position;
        reader.ExpectEnd();
        if (!InRoom(session, ClientOp.Instantiate, out Room room))
            return;
        // The id must lie in the sender's own block and be unused in the room. A failure is only
        // counted; the sender gets no reply.
        if (!ViewIds.IsValid(viewId) || ViewIds.OwnerBlock(viewId) != session.ActorNumber
            || room.Views.ContainsKey(viewId))
        {
            Stats.CountRejected();
            return;
        }
        // The message is built before the cache is asked, because the cache keeps a copy of the
        // very bytes the members receive.
        Begin(ServerOp.Instantiated);
        _out.Put(session.ActorNumber);
        _out.Put(viewId);
        _out.Put(reader.Slice(start, end));
        // An object joiners would never see must not exist for the others either.
        CacheOutcome outcome = room.AddToCache(new CachedEvent(session.ActorNumber, viewId, null, _out.CopyData()),
            CacheBounds);
        if (outcome != CacheOutcome.Kept)
        {
            Stats.CountRejected();
            WarnCache(room, session, "an instantiation", outcome);
            return;
        }
        // Registered only once the cache has kept it. From here on, the view can be the target of
        // calls, streams and a destroy.
        room.Views.Add(viewId, session.ActorNumber);
        SendToRoom(room, session);
    }

    private void HandleDestroy(Session session, ref WireReader reader)
    {
        int viewId = reader.ReadInt();
        reader.ExpectEnd();
        if (!InRoom(session, ClientOp.Destroy, out Room room))
            return;
        // Only the view's owner may destroy it; any other request is counted and dropped without a
        // reply.
        if (!room.IsOwner(viewId, session.ActorNumber, out _))
        {
            Stats.CountRejected();
            return;
        }
        room.RemoveView(viewId);
        Begin(ServerOp.Destroyed);
        _out.Put(viewId);
        SendToRoom(room, session);
    }

    private void HandleDestroyPlayerObjects(Session session, ref WireReader reader)
    {
        int actor = reader.ReadInt();
        reader.ExpectEnd();
        if (!InRoom(session, ClientOp.DestroyPlayerObjects, out Room room))
            return;
        if (actor != session.ActorNumber)
        {
            // Only a player's own client removes its objects.
            Stats.CountRejected();
            return;
        }
        // Unlike a departure, this also drops the player's cached calls on scene views. The result
        // is ignored, so the others are told even when there was nothing to remove.
        room.RemovePlayerObjects(actor, keepSceneViewCalls: false);
        Begin(ServerOp.PlayerObjectsDestroyed);
        _out.Put(actor);
        SendToRoom(room, session);
    }

    private void HandleRegisterSceneViews(Session session, ref WireReader reader)
    {
        int count = reader.ReadUShort();
        // Checked before the stack allocation, which the client's count would otherwise size:
        // 65535 ids would take 262140 bytes. The most allowed is PerActor - 1.
        if (count >= ViewIds.PerActor)
            throw new ProtocolException($"{count} scene views");
        Span<int> ids = stackalloc int[count];
        // All ids are read before any is registered, so a message that turns out to be malformed
        // adds nothing.
        for (int i = 0; i < count; i++)
            ids[i] = reader.ReadInt();
        reader.ExpectEnd();
        if (!InRoom(session, ClientOp.RegisterSceneViews, out Room room))
            return;
        // Scene views exist in every member's copy of the scene, so any member may announce them; they stay owned
        // by the room, so this gives the announcer no right over them.
        foreach (int id in ids)
        {
            // Owner 0 stands for the room. TryAdd leaves a known view as it is, so several members
            // can announce the same scene. A wrong id is counted and skipped, and the rest still
            // go in.
            if (ViewIds.IsSceneView(id))
                room.Views.TryAdd(id, 0);
            else
                Stats.CountRejected();
        }
    }

    private void HandleRpc(Session session, ref WireReader reader)
    {
        int viewId = reader.ReadInt();
        var target = (RpcTarget)reader.ReadByte();
        bool buffered = reader.ReadBool();
        int start = reader.Position;
        // Only a buffered call's name is needed here (the cache compares names); others pass through unread.
        string? name = null;
        if (buffered)
            name = reader.ReadName();
        else
            reader.SkipName();
        reader.SkipValues();
        int end = reader.Position;
        reader.ExpectEnd();
        // The cast accepts any byte, so values beyond the last target must be caught before the
        // choice of receivers below.
        if (target > RpcTarget.AllViaServer)
            throw new ProtocolException($"call target {(byte)target}");
        if (!InRoom(session, ClientOp.Rpc, out Room room))
            return;
        // The view need only exist in the room; the caller does not have to own it.
        if (!room.Views.ContainsKey(viewId))
        {
            Stats.CountRejected();
            return;
        }
        Begin(ServerOp.Rpc);
        _out.Put(session.ActorNumber);
        _out.Put(viewId);
        _out.Put(reader.Slice(start, end));
        // A call to the master goes to that one player, even when it is the sender itself. It
        // returns before the cache step, so the buffered flag has no effect here.
        if (target == RpcTarget.MasterClient)
        {
            Session? master = room.FindPlayer(room.MasterActorNumber);
            if (master is not null)
            {
                SendTo(master);
                Stats.CountRelayed(1);
            }
            return;
        }
        if (name is not null)
        {
            // The cache gets its own copy because _out is overwritten by the next message.
            CacheOutcome outcome = room.AddToCache(new CachedEvent(session.ActorNumber, viewId, name, _out.CopyData()),
                CacheBounds);
            if (outcome != CacheOutcome.Kept)
                WarnCache(room, session, $"buffered call {name} on view {viewId}", outcome);
        }
        // Live delivery never depends on the cache. "All" ran on the sender when it sent, so it and "Others" go to the
        // others only; "AllViaServer" comes back to its sender in the room's order.
        SendToRoom(room, target == RpcTarget.AllViaServer ? null : session);
    }

    private CacheBounds CacheBounds => new(_settings.MaxCachedEventsPerSender, _settings.MaxCachedEventsPerView,
        _settings.MaxCachedEventsPerRoom);

    /// <summary>Counts what the cache replaced or refused and warns, at most once per room per interval.</summary>
    private void WarnCache(Room room, Session session, string what, CacheOutcome outcome)
    {
        if (outcome == CacheOutcome.Replaced)
            Stats.CountReplacedCachedCall();
        else
            Stats.CountUncached();
        // The counting above happens every time; only the warning is held back. The time moves on
        // only when a warning is due, so with the 10 second interval a warning at 100 s silences
        // one at 104 s, and one at 110 s is given again.
        long now = _clock.ElapsedTicks;
        if (now - room.LastCacheWarningTicks < _cacheWarningIntervalTicks)
            return;
        room.LastCacheWarningTicks = now;
        string result = outcome switch
        {
            CacheOutcome.Replaced => "replaced the oldest of its name on that view",
            CacheOutcome.SenderBound => $"not kept for joiners: the sender holds {_settings.MaxCachedEventsPerSender}",
            CacheOutcome.ViewBound => $"not kept for joiners: the view holds {_settings.MaxCachedEventsPerView}",
            _ => $"not kept for joiners: the room holds {_settings.MaxCachedEventsPerRoom}",
        };
        _settings.Warning?.Invoke($"room {room.Name}: {what} from actor {session.ActorNumber} " +
            $"({session.Nickname}) {result}; further cache warnings of this room are held back for a while");
    }

    private void HandleStream(Session session, ref WireReader reader)
    {
        // The operation byte has already been read, so the limit covers what follows it: view id,
        // flag, sequence and values.
        if (reader.Remaining > WireLimits.MaxStreamBytes)
            throw new ProtocolException($"stream update of {reader.Remaining} bytes");
        int viewId = reader.ReadInt();
        // The writer says how the update travels; the transport's own report of it is not relied on.
        bool reliable = reader.ReadBool();
        ushort sequence = reader.ReadUShort();
        int start = reader.Position;
        reader.SkipValues();
        int end = reader.Position;
        reader.ExpectEnd();
        if (!InRoom(session, ClientOp.Stream, out Room room))
            return;
        if (!room.IsOwner(viewId, session.ActorNumber, out _))
        {
            Stats.CountRejected();
            return;
        }
        ReadOnlySpan<byte> values = reader.Slice(start, end);
        // Reliable updates travel in order, so they skip the sequence check and are relayed
        // without their number.
        if (reliable)
        {
            Begin(ServerOp.Stream);
            _out.Put(session.ActorNumber);
            _out.Put(viewId);
            _out.Put(values);
            SendToRoom(room, session);
            return;
        }
        // Unreliable updates may arrive out of order; an older one than the last relayed is of no use to anyone.
        if (!room.AcceptStreamSequence(viewId, session.ActorNumber, sequence))
        {
            Stats.CountStaleUpdate();
            return;
        }
        int receivers = 0;
        // Each receiver's update is added to its own pending state, to be packed with others at
        // the flush. As this bypasses SendToRoom, the receivers are counted by hand.
        foreach (Session player in room.Players)
        {
            if (player == session)
                continue;
            AppendState(player, session.ActorNumber, viewId, sequence, values);
            receivers++;
        }
        Stats.CountRelayed(receivers);
    }

    private void HandleLoadScene(Session session, ref WireReader reader)
    {
        string scene = reader.ReadName();
        reader.ExpectEnd();
        if (!InRoom(session, ClientOp.LoadScene, out Room room))
            return;
        if (session.ActorNumber != room.MasterActorNumber)
        {
            Reject(session, ClientOp.LoadScene, ErrorCode.NotMasterClient, "only the master client loads scenes");
            return;
        }
        // Loading the current scene again does nothing; going on would remove the scene views
        // already registered for it.
        if (string.Equals(room.Scene, scene, StringComparison.Ordinal))
            return;
        room.Scene = scene;
        // The old scene's own views are gone with it; the new scene registers its own.
        foreach (int viewId in room.Views.Where(v => v.Value == 0).Select(v => v.Key).ToList())
            room.RemoveView(viewId);
        Begin(ServerOp.SceneChanged);
        _out.PutName(scene);
        SendToRoom(room, session);
    }

    /// <summary>
    /// Answered whether or not the session is in a room.
    /// </summary>
    private void HandlePing(Session session, ref WireReader reader)
    {
        double clientTime = reader.ReadDouble();
        reader.ExpectEnd();
        QueuePong(session, clientTime);
    }

    private void HandleSetNickname(Session session, ref WireReader reader)
    {
        string nickname = reader.ReadName();
        reader.ExpectEnd();
        // Only the length and control characters are checked; an empty nickname passes.
        if (nickname.Length > Handshake.MaxNicknameLength || nickname.Any(char.IsControl))
        {
            Reject(session, ClientOp.SetNickname, ErrorCode.InvalidOperation, "invalid nickname");
            return;
        }
        // Stored before the room check, so a name set outside a room is the one shown at the next
        // join.
        session.Nickname = nickname;
        if (session.Room is null)
            return;
        Begin(ServerOp.NicknameChanged);
        _out.Put(session.ActorNumber);
        _out.PutName(nickname);
        SendToRoom(session.Room, null);
    }

    /// <summary>
    /// On false, room is null despite its type, so callers must return at once.
    /// </summary>
    private bool InRoom(Session session, ClientOp op, out Room room)
    {
        room = session.Room!;
        if (room is not null)
            return true;
        Stats.CountRejected();
        // Only these operations get an error reply; the others are counted and dropped silently.
        if (op is ClientOp.SetRoomProperties or ClientOp.SetPlayerProperties or ClientOp.LoadScene)
            Fail(session, op, ErrorCode.NotInRoom, "not in a room");
        return false;
    }
}
