/*
 * Numbers client requests in a space apart from ServerOp, so a byte means something only with its
 * direction: 15 is Rpc here but PlayerObjectsDestroyed from the server.
 */
namespace Shardfall.Rooms.Protocol;

/// <summary>The first byte of every message a client sends.</summary>
public enum ClientOp : byte
{
    JoinLobby = 1,
    LeaveLobby = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    JoinOrCreateRoom = 5,
    JoinRandomRoom = 6,
    LeaveRoom = 7,
    SetRoomProperties = 8,
    SetPlayerProperties = 9,
    SetRoomFlags = 10,
    Instantiate = 11,
    Destroy = 12,
    DestroyPlayerObjects = 13,
    RegisterSceneViews = 14,
    Rpc = 15,
    Stream = 16,
    LoadScene = 17,
    Ping = 18,
    SetNickname = 19,
}
