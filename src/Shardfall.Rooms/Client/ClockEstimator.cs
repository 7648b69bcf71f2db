namespace Shardfall.Rooms.Client;

/// <summary>
/// Estimates the server clock from ping round trips: each answer gives the server time at about half the round
/// trip, and the answer with the shortest round trip among the recent ones is trusted most.
/// </summary>
internal sealed class ClockEstimator
{
    private const int Window = 16;
    private readonly (double RoundTrip, double Offset)[] _samples = new (double, double)[Window];
    private int _count;
    private int _next;

    /// <summary>Server time minus local time, in seconds; 0 before the first answer.</summary>
    public double Offset { get; private set; }

    /// <summary>The best recent round trip, in seconds.</summary>
    public double RoundTrip { get; private set; }

    public bool HasEstimate => _count > 0;

    public int SampleCount => _count;

    public void AddSample(double sentLocal, double serverTime, double receivedLocal)
    {
        double roundTrip = receivedLocal - sentLocal;
        if (roundTrip < 0)
            return;
        _samples[_next] = (roundTrip, serverTime + (roundTrip / 2) - receivedLocal);
        _next = (_next + 1) % Window;
        _count = Math.Min(_count + 1, Window);
        (double RoundTrip, double Offset) best = _samples[0];
        for (int i = 1; i < _count; i++)
        {
            if (_samples[i].RoundTrip < best.RoundTrip)
                best = _samples[i];
        }
        RoundTrip = best.RoundTrip;
        Offset = best.Offset;
    }

    public void Reset()
    {
        _count = 0;
        _next = 0;
        Offset = 0;
        RoundTrip = 0;
    }
}
