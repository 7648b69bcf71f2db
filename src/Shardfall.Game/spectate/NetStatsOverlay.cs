using System.Globalization;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Match;
using Shardfall.Rooms.Client;

namespace Shardfall.Game.Spectate;

/// <summary>
/// The network's figures over the view, on a key: round trip, loss, datagrams and bytes per second each way (over the
/// last second), the clock's offset from the server and how the transport flushes, read from the room client.
/// </summary>
public sealed class NetStatsOverlay : Component, IImmediateGui
{
    private TrafficCounters _last;
    private double _lastAt = double.NaN;
    private (double PacketsIn, double PacketsOut, double BytesIn, double BytesOut) _rates;

    /// <summary>The key that shows and hides the figures.</summary>
    public Key ToggleKey { get; set; } = Key.F3;

    public bool IsShown { get; set; }

    /// <summary>The lines shown, for tests and the log.</summary>
    public IReadOnlyList<string> Lines { get; private set; } = [];

    protected override void OnUpdate()
    {
        if (Host.Input.GetKeyDown(ToggleKey))
            IsShown = !IsShown;
        if (!IsShown)
            return;
        RoomClient? client = Host.GetSystem<NetworkSystem>()?.Client;
        if (client is null)
        {
            Lines = ["network: no room client"];
            return;
        }
        // Counting starts when the figures are first asked for.
        client.CountsTraffic = true;
        double now = Time.RealTime;
        TrafficCounters counters = client.Traffic;
        if (double.IsNaN(_lastAt))
        {
            _last = counters;
            _lastAt = now;
        }
        else if (now - _lastAt >= 1.0)
        {
            double span = now - _lastAt;
            _rates = ((counters.PacketsReceived - _last.PacketsReceived) / span, (counters.PacketsSent - _last.PacketsSent) / span,
                (counters.BytesReceived - _last.BytesReceived) / span, (counters.BytesSent - _last.BytesSent) / span);
            _last = counters;
            _lastAt = now;
        }
        Lines = Describe(client, counters, _rates);
    }

    /// <summary>The overlay's text from the client's figures and the rates measured over the last second.</summary>
    public static IReadOnlyList<string> Describe(RoomClient client, TrafficCounters counters,
        (double PacketsIn, double PacketsOut, double BytesIn, double BytesOut) rates)
    {
        ArgumentNullException.ThrowIfNull(client);
        CultureInfo c = CultureInfo.InvariantCulture;
        string ping = client.HasClockEstimate ? client.RoundTripMs.ToString("F1", c) + " ms" : "measuring";
        return
        [
            $"NETWORK   {client.State}" + (client.CurrentRoom is { } room ? $" in {room.Name}" : string.Empty),
            $"ping {ping}   loss {counters.LossPercent.ToString(c)} %",
            string.Create(c, $"in  {rates.PacketsIn:F0} msg/s  {rates.BytesIn / 1024:F1} KiB/s"),
            string.Create(c, $"out {rates.PacketsOut:F0} msg/s  {rates.BytesOut / 1024:F1} KiB/s"),
            string.Create(c, $"clock offset {client.ClockOffset * 1000:F1} ms"),
            "flush " + (client.FlushesEachService ? "every frame" : "by the transport's thread") +
                string.Create(c, $"   queued {client.QueuedMessageCount}   bad packs {client.MalformedPacks}"),
        ];
    }

    public void OnImmediateGui(ImmediateGui gui)
    {
        if (!IsShown)
            return;
        const float LineHeight = 22f;
        var box = new Rect(gui.ScreenWidth - 380, 44, 368, 12 + (Lines.Count * LineHeight));
        gui.Box(box, new Color(0, 0, 0, 0.6f));
        for (int i = 0; i < Lines.Count; i++)
            gui.Label(new Rect(box.X + 10, box.Y + 6 + (i * LineHeight), box.Width - 20, LineHeight), Lines[i], new GuiStyle(17, Color.White));
    }
}
