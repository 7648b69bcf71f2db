using System.Globalization;
using Shardfall.Engine;
using Shardfall.Game.Match;

namespace Shardfall;

/// <summary>
/// Times the window's frames through a stretch of the fight and prints them, then quits (the window benchmark):
/// "frames: fight_s=S frames=N fps_median=F frame_ms_median=M frame_ms_p99=P frame_ms_max=X players_alive=A", or
/// "frames: none (REASON)" when the fight never came or the client left it first.
/// </summary>
public sealed class FrameReport : Component
{
    /// <summary>Seconds of the fight let pass first: the drop's first landings and their loads.</summary>
    public const double SettleSeconds = 5;

    private readonly List<double> _frameMs = [];
    private double _startedAt = double.NaN;
    private bool _done;

    public double Seconds { get; set; } = 60;

    public Action<string>? Report { get; set; }

    /// <summary>Adds the report to the player's client when the setting asks for it.</summary>
    public static void Attach(EngineHost host, double seconds, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!(seconds > 0))
            return;
        var holder = new GameObject(host, "FrameReport");
        holder.DontDestroyOnLoad();
        FrameReport report = holder.AddComponent<FrameReport>();
        report.Seconds = seconds;
        report.Report = line =>
        {
            lock (output)
                output.WriteLine(line);
        };
    }

    protected override void OnUpdate()
    {
        if (_done)
            return;
        bool fighting = Host.Scenes.ActiveSceneName == RoomController.MapName
            && GameModeManager.CurrentGamemode is { HasMatchStarted: true };
        double now = Host.WallSeconds;
        if (!fighting)
        {
            if (!double.IsNaN(_startedAt))
                Finish("left the fight after " + (now - _startedAt).ToString("F0", CultureInfo.InvariantCulture) + " s");
            return;
        }
        if (double.IsNaN(_startedAt))
            _startedAt = now;
        if (now - _startedAt < SettleSeconds)
            return;
        _frameMs.Add(Host.Clock.UnscaledDeltaTime * 1000.0);
        if (now - _startedAt >= SettleSeconds + Seconds)
            Finish(null);
    }

    private void Finish(string? cut)
    {
        _done = true;
        if (_frameMs.Count == 0)
        {
            Report?.Invoke($"frames: none ({cut ?? "no frames"})");
        }
        else
        {
            double[] sorted = [.. _frameMs.Order()];
            double quantile(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
            double seconds = _frameMs.Sum() / 1000.0;
            double median = quantile(0.5);
            string figures = string.Create(CultureInfo.InvariantCulture,
                $"frames: fight_s={seconds:F1} frames={sorted.Length} fps_median={1000.0 / median:F1} frame_ms_median={median:F2} frame_ms_p99={quantile(0.99):F2} frame_ms_max={sorted[^1]:F2} players_alive={GameModeManager.CurrentGamemode?.m_AlivePlayers ?? 0}");
            Report?.Invoke(cut is null ? figures : figures + " (cut short: " + cut + ")");
        }
        Host.RequestQuit();
    }
}
