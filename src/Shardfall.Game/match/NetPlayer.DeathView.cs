namespace Shardfall.Game.Match;

public sealed partial class NetPlayer
{
    private int? _lastKiller;

    /// <summary>
    /// The avatar that killed this one in its last death, for the death view: the kill camera turns toward it and
    /// the card shows it. Null before a death, after a death by the zone's hand, or once the killer has left.
    /// </summary>
    public NetPlayer? LastKiller =>
        _lastKiller is { } id && Host.GetSystem<NetworkSystem>()?.Find(id)?.GetComponent<NetPlayer>() is { } killer
            && killer != this
            ? killer
            : null;
}
