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

    /// <summary>
    /// Every member, the sender included, all in the order the room received it: the sender does not run its copy
    /// when it sends, so concurrent calls from two members end in the same order everywhere.
    /// </summary>
    AllViaServer = 3,
}
