namespace Shardfall.Rooms.Protocol;

/// <summary>Who receives a remote call.</summary>
public enum RpcTarget : byte
{
    /// <summary>Every member, the sender included (the sender runs its copy at once, when it sends).</summary>
    All = 0,

    /// <summary>Every member but the sender.</summary>
    Others = 1,

    /// <summary>The master client alone.</summary>
    MasterClient = 2,
}
