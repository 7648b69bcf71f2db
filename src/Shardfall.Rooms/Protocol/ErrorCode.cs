namespace Shardfall.Rooms.Protocol;

/// <summary>Why the server refused an operation; sent with <see cref="ServerOp.OperationFailed"/>.</summary>
public enum ErrorCode : short
{
    Ok = 0,
    InvalidOperation = 1,
    RoomNotFound = 2,
    RoomFull = 3,
    RoomClosed = 4,
    RoomAlreadyExists = 5,
    NoMatchFound = 6,
    MaxRoomsReached = 7,
    PropertiesTooLarge = 8,
    PropertiesMismatch = 9,
    NotInRoom = 10,
    NotMasterClient = 11,
    RateLimited = 12,
    PlayerNotFound = 13,
}
