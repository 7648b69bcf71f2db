namespace Shardfall.Rooms.Protocol;

/// <summary>The first byte of every message the server sends.</summary>
public enum ServerOp : byte
{
    JoinedLobby = 1,
    LeftLobby = 2,
    RoomList = 3,
    OperationFailed = 4,
    JoinedRoom = 5,
    LeftRoom = 6,
    PlayerEntered = 7,
    PlayerLeft = 8,
    MasterChanged = 9,
    RoomPropertiesChanged = 10,
    PlayerPropertiesChanged = 11,
    RoomFlagsChanged = 12,
    Instantiated = 13,
    Destroyed = 14,
    PlayerObjectsDestroyed = 15,
    Rpc = 16,
    Stream = 17,
    SceneChanged = 18,
    Pong = 19,
    NicknameChanged = 20,

    /// <summary>Every unreliable state update due to one receiver in a flush window; see <see cref="StatePack"/>.</summary>
    StatePack = 21,

    /// <summary>Several reliable messages to one client, in order; see <see cref="MessageBatch"/>.</summary>
    Batch = 22,
}
