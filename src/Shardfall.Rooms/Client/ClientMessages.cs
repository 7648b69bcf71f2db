using System.Numerics;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Rooms.Client;

/// <summary>A network object created through the service: from a template by a player, at a place.</summary>
/// <param name="OwnerActorNumber">The creating player; the only one that writes its stream and removes it.</param>
/// <param name="Data">The instantiation data given by the creator.</param>
public sealed record NetworkObjectInfo(int ViewId, int OwnerActorNumber, string TemplateName, Vector3 Position,
    Quaternion Rotation, NetValue[] Data);

/// <summary>A remote call as received: the sender's actor number is the server's stamp, not the sender's claim.</summary>
public readonly record struct RemoteCall(int SenderActorNumber, int ViewId, string Name, NetValue[] Args);

/// <summary>One state-stream update of a view, written by its owner.</summary>
public readonly record struct StreamUpdate(int SenderActorNumber, int ViewId, NetValue[] Values);
