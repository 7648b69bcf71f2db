namespace Shardfall.Rooms.Client;

/// <summary>Where a client is on its way from disconnected to a room and back.</summary>
public enum ClientState
{
    Disconnected,
    Connecting,

    /// <summary>Connected and in no lobby or room: the state after connecting and after leaving a room.</summary>
    ConnectedToMaster,
    JoiningLobby,
    InLobby,

    /// <summary>A join or create was sent and has no answer yet.</summary>
    Joining,
    InRoom,
    Leaving,
    Disconnecting,
}
