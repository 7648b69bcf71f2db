namespace Shardfall.Rooms.Server;

/// <summary>Counters of what the server refused and relayed; safe to read from any thread.</summary>
public sealed class ServerStats
{
    private long _malformed;
    private long _rejected;
    private long _rateLimited;
    private long _kicked;
    private long _relayed;
    private long _internalErrors;
    private long _refusedConnections;
    private long _uncached;
    private long _replaced;
    private long _stale;

    /// <summary>Packets dropped because they could not be read.</summary>
    public long MalformedPackets => Interlocked.Read(ref _malformed);

    /// <summary>Well-formed requests refused: unknown view, not the owner, not the master, caps.</summary>
    public long RejectedMessages => Interlocked.Read(ref _rejected);

    /// <summary>Messages dropped because their client was over its rate.</summary>
    public long RateLimitedMessages => Interlocked.Read(ref _rateLimited);

    /// <summary>Clients disconnected for malformed packets.</summary>
    public long KickedClients => Interlocked.Read(ref _kicked);

    /// <summary>Messages sent to room members (one per receiver).</summary>
    public long RelayedMessages => Interlocked.Read(ref _relayed);

    /// <summary>Faults in the server's own code caught at the packet boundary; should stay 0.</summary>
    public long InternalErrors => Interlocked.Read(ref _internalErrors);

    /// <summary>Connection requests refused at the handshake.</summary>
    public long RefusedConnections => Interlocked.Read(ref _refusedConnections);

    /// <summary>Buffered calls relayed live but not kept for joiners: a cache bound was reached.</summary>
    public long UncachedCalls => Interlocked.Read(ref _uncached);

    /// <summary>Buffered calls that took the place of an older call of their name on their view.</summary>
    public long ReplacedCachedCalls => Interlocked.Read(ref _replaced);

    /// <summary>Unreliable state updates dropped because a newer one of their view was already relayed.</summary>
    public long StaleUpdates => Interlocked.Read(ref _stale);

    internal void CountMalformed() => Interlocked.Increment(ref _malformed);

    internal void CountRejected() => Interlocked.Increment(ref _rejected);

    internal void CountRateLimited() => Interlocked.Increment(ref _rateLimited);

    internal void CountKicked() => Interlocked.Increment(ref _kicked);

    internal void CountRelayed(int receivers) => Interlocked.Add(ref _relayed, receivers);

    internal void CountInternalError() => Interlocked.Increment(ref _internalErrors);

    internal void CountRefusedConnection() => Interlocked.Increment(ref _refusedConnections);

    internal void CountStaleUpdate() => Interlocked.Increment(ref _stale);

    internal void CountUncached() => Interlocked.Increment(ref _uncached);

    internal void CountReplacedCachedCall() => Interlocked.Increment(ref _replaced);

    public override string ToString() =>
        $"malformed {MalformedPackets}, rejected {RejectedMessages}, rate-limited {RateLimitedMessages}, " +
        $"kicked {KickedClients}, relayed {RelayedMessages}, refused {RefusedConnections}, " +
        $"stale {StaleUpdates}, uncached {UncachedCalls}, replaced in cache {ReplacedCachedCalls}, internal errors {InternalErrors}";
}
