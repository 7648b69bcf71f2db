using LiteNetLib.Utils;

namespace Shardfall.Rooms.Protocol;

/// <summary>One row of the lobby's room list: what a player sees of a room before joining it.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, PropertyTable Properties)
{
    /// <summary>Open and with a free place: what an instant join looks for.</summary>
    public bool HasSpace => IsOpen && PlayerCount < MaxPlayers;

    public void Write(NetDataWriter writer)
    {
        writer.PutName(Name);
        writer.Put((byte)PlayerCount);
        writer.Put((byte)MaxPlayers);
        writer.Put(IsOpen);
        writer.PutProperties(Properties);
    }

    public static RoomInfo Read(ref WireReader reader) =>
        new(reader.ReadName(), reader.ReadByte(), reader.ReadByte(), reader.ReadBool(), reader.ReadProperties());
}
