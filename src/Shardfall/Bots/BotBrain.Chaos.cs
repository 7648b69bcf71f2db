using Shardfall.Engine;
using Shardfall.Game.Bots;

namespace Shardfall.Bots;

public sealed partial class BotBrain
{
    private ChaosBot? _chaos;

    /// <summary>When set, the bot also sends this many hostile messages a second among its play (a chaos bot).</summary>
    public double? ChaosRate { get; set; }

    /// <summary>What the chaos side has sent so far, or null for an honest bot.</summary>
    public ChaosBot? Chaos => _chaos;

    private void StepChaos()
    {
        if (ChaosRate is not { } rate)
            return;
        if (_chaos is null)
        {
            _chaos = new ChaosBot(Host, Rooms.Client.RoomNetwork.Client, Seed is { } s ? new Random(s ^ 0x5eed) : new Random(), rate);
            Report?.Invoke(FormattableString.Invariant($"chaos: on, {rate:0.##} a second"));
        }
        if (_chaos.Step(Time.RealTime) && Time.RealTime >= _nextChaosReportAt)
        {
            _nextChaosReportAt = Time.RealTime + 5;
            TellChaos();
        }
    }

    private double _nextChaosReportAt;

    /// <summary>"chaos: sent N (kind n, ...)": all sent so far.</summary>
    private void TellChaos()
    {
        if (_chaos is { } chaos)
            Report?.Invoke($"chaos: sent {chaos.Total} ({chaos.Describe()})");
    }
}
