namespace Shardfall.Rooms.Server;

/// <summary>The rooms and lobby of one game version: clients of other versions never see them.</summary>
internal sealed class GameApp(string version)
{
    public string Version { get; } = version;

    /// <summary>Rooms in creation order, the order of the room list and of a random join.</summary>
    public List<Room> Rooms { get; } = [];

    public Dictionary<string, Room> RoomsByName { get; } = new(StringComparer.Ordinal);

    public HashSet<Session> Lobby { get; } = [];

    public bool IsRoomListDirty { get; set; }

    public long LastRoomListTicks { get; set; }
}
