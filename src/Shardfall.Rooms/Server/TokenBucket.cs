namespace Shardfall.Rooms.Server;

/// <summary>A rate limit: tokens refill at a steady rate up to a burst size; each message takes one.</summary>
internal struct TokenBucket(double perSecond, double burst)
{
    private readonly double _burst = burst;
    private double _tokens = burst;
    private double _lastSeconds = double.NaN;

    /// <summary>Takes a token if one is there; false means over the rate.</summary>
    public bool TryTake(double nowSeconds)
    {
        Refill(nowSeconds);
        if (_tokens < 1)
            return false;
        _tokens -= 1;
        return true;
    }

    /// <summary>Adds a strike and tells whether the strikes now exceed the burst (used for malformed packets).</summary>
    public bool AddAndExceeds(double nowSeconds)
    {
        // Here the bucket counts strikes up from zero: start empty on first use.
        if (double.IsNaN(_lastSeconds))
            _tokens = 0;
        DecayStrikes(nowSeconds);
        _tokens += 1;
        return _tokens > _burst;
    }

    private void Refill(double nowSeconds)
    {
        if (!double.IsNaN(_lastSeconds))
            _tokens = Math.Min(_burst, _tokens + ((nowSeconds - _lastSeconds) * perSecond));
        _lastSeconds = nowSeconds;
    }

    private void DecayStrikes(double nowSeconds)
    {
        if (!double.IsNaN(_lastSeconds))
            _tokens = Math.Max(0, _tokens - ((nowSeconds - _lastSeconds) * perSecond));
        _lastSeconds = nowSeconds;
    }
}
