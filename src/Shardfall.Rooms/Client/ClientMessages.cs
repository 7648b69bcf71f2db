using System.Numerics;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Rooms.Client;

/// <summary>
/// A network object created through the service: from a template by a player, at a place. The owner is the
/// creating player, the only one that writes its stream and removes it.
/// </summary>
public sealed record NetworkObjectInfo(int ViewId, int OwnerActorNumber, string TemplateName, Vector3 Position,
    Quaternion Rotation, NetValue[] Data);

/// <summary>A remote call as received: the sender's actor number is the server's stamp, not the sender's claim.</summary>
public readonly record struct RemoteCall(int SenderActorNumber, int ViewId, string Name, NetValue[] Args);

/// <summary>One state-stream update of a view, written by its owner.</summary>
public readonly record struct StreamUpdate(int SenderActorNumber, int ViewId, NetValue[] Values);

/// <summary>A refused request as the server explained it.</summary>
public readonly record struct OperationError(ClientOp Operation, ErrorCode Code, string Message);

/// <summary>How the owner of a view sends its state.</summary>
/// <param name="RateHz">Updates per second; 0 takes the client's default.</param>
/// <param name="Reliable">
/// Reliable and ordered instead of unreliable (never acknowledged or resent; an update older than one already handed
/// out is dropped).
/// </param>
public readonly record struct StreamOptions(double RateHz = 0, bool Reliable = false);
