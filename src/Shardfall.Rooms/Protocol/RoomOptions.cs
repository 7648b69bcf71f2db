using LiteNetLib.Utils;

namespace Shardfall.Rooms.Protocol;

/// <summary>How a room is made when a create or join-or-create creates it.</summary>
public sealed class RoomOptions
{
    /// <summary>Most players; 0 means the server's cap.</summary>
    public int MaxPlayers { get; set; }

    /// <summary>Whether players may join.</summary>
    public bool IsOpen { get; set; } = true;

    /// <summary>Whether the room appears in the lobby's room list.</summary>
    public bool IsVisible { get; set; } = true;

    public PropertyTable CustomProperties { get; set; } = [];

    /// <summary>The property keys shown in the lobby's room list; the others stay inside the room.</summary>
    public List<string> LobbyListedKeys { get; set; } = [];

    public void Write(NetDataWriter writer)
    {
        writer.Put((byte)Math.Clamp(MaxPlayers, 0, byte.MaxValue));
        writer.Put((byte)((IsOpen ? 1 : 0) | (IsVisible ? 2 : 0)));
        writer.PutProperties(CustomProperties);
        WriteKeys(writer, LobbyListedKeys);
    }

    public static RoomOptions Read(ref WireReader reader)
    {
        var options = new RoomOptions { MaxPlayers = reader.ReadByte() };
        byte flags = reader.ReadByte();
        if (flags > 3)
            throw new ProtocolException($"room flags {flags}");
        options.IsOpen = (flags & 1) != 0;
        options.IsVisible = (flags & 2) != 0;
        options.CustomProperties = reader.ReadProperties();
        options.LobbyListedKeys = ReadKeys(ref reader);
        return options;
    }

    internal static void WriteKeys(NetDataWriter writer, IReadOnlyCollection<string> keys)
    {
        if (keys.Count > WireLimits.MaxPropertyCount)
            throw new ArgumentException($"at most {WireLimits.MaxPropertyCount} keys", nameof(keys));
        writer.Put((byte)keys.Count);
        foreach (string key in keys)
            writer.PutName(key);
    }

    internal static List<string> ReadKeys(ref WireReader reader)
    {
        int count = reader.ReadByte();
        if (count > WireLimits.MaxPropertyCount)
            throw new ProtocolException($"{count} keys");
        var keys = new List<string>(count);
        for (int i = 0; i < count; i++)
            keys.Add(reader.ReadName());
        return keys;
    }
}
