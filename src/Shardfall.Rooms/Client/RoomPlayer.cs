using Shardfall.Rooms.Protocol;

namespace Shardfall.Rooms.Client;

/// <summary>A member of the current room as this client knows it.</summary>
public sealed class RoomPlayer(int actorNumber, string nickname, PropertyTable properties, bool isLocal)
{
    /// <summary>Unique in the room; also the block of view ids this player creates objects in.</summary>
    public int ActorNumber { get; } = actorNumber;

    public string Nickname { get; internal set; } = nickname;

    public bool IsLocal { get; } = isLocal;

    /// <summary>The player's custom properties, as last announced by the server.</summary>
    public PropertyTable CustomProperties { get; } = properties;

    public override string ToString() => $"#{ActorNumber} {Nickname}";
}
