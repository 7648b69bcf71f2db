using System.Diagnostics;
using System.Globalization;

namespace Shardfall.Bots;

/// <summary>The "bot" command: N bots against the configured (or an embedded) web server and room service.</summary>
public static class BotCommand
{
    /// <summary>Seconds after the last bot reached the match before CPU time is counted.</summary>
    public const double WarmUpSeconds = 3;

    public static BotIsolation? ParseIsolation(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "context" => BotIsolation.Context,
        "process" => BotIsolation.Process,
        _ => null,
    };

    /// <summary>A bot's name: "Bot" and a two-digit number.</summary>
    public static string BotName(int index) => string.Create(CultureInfo.InvariantCulture, $"Bot{index + 1:00}");

    /// <summary>The settings overrides of one bot: the servers' addresses and a data folder of its own.</summary>
    public static List<string> TokensFor(string name, ShardfallSettings settings, string webAddress, string roomAddress,
        IEnumerable<string> extra)
    {
        string data = Path.Combine(settings.ResolveDataPath(), "bots", name);
        List<string> tokens = [.. extra.Where(t => !t.StartsWith("--DataPath", StringComparison.OrdinalIgnoreCase))];
        tokens.Add("--Web:BaseAddress=" + webAddress);
        tokens.Add("--Rooms:Address=" + roomAddress);
        tokens.Add("--DataPath=" + data);
        // Bots are no players: their play would only skew what analytics count.
        tokens.Add("--Analytics:Enabled=false");
        return tokens;
    }

    public static int Run(int count, double seconds, string? isolationText, string? childName, IReadOnlyList<string> tokens,
        TextWriter output, TextWriter errors)
    {
        ShardfallSettings settings = SettingsLoader.Load(tokens);
        using var stop = new CancellationTokenSource();
        ConsoleCancelEventHandler cancel = (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        Console.CancelKeyPress += cancel;
        try
        {
            if (string.Equals(isolationText, "none", StringComparison.OrdinalIgnoreCase))
            {
                // A child of process isolation: one bot in this process.
                if (seconds > 0)
                    stop.CancelAfter(TimeSpan.FromSeconds(seconds));
                BotClient.Run([.. tokens], childName ?? BotName(0), line =>
                {
                    lock (output)
                        output.WriteLine(line);
                }, stop.Token);
                return Program.ExitOk;
            }
            BotIsolation? isolation = ParseIsolation(isolationText ?? settings.Bots.Isolation);
            if (isolation is null)
            {
                errors.WriteLine($"--isolation must be context or process, not \"{isolationText ?? settings.Bots.Isolation}\"");
                return Program.ExitFailure;
            }
            if (count < 1)
            {
                errors.WriteLine("--count must be at least 1");
                return Program.ExitFailure;
            }
            return RunMany(count, seconds, isolation.Value, settings, tokens, output, errors, stop.Token);
        }
        finally
        {
            Console.CancelKeyPress -= cancel;
        }
    }

    private static int RunMany(int count, double seconds, BotIsolation isolation, ShardfallSettings settings,
        IReadOnlyList<string> tokens, TextWriter output, TextWriter errors, CancellationToken stop)
    {
        EmbeddedServers servers;
        try
        {
            servers = Task.Run(() => EmbeddedServers.StartAsync(settings, all: false)).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException)
        {
            errors.WriteLine($"Could not start the embedded servers: {e.Message}");
            return Program.ExitFailure;
        }
        try
        {
            string web = servers.WebBaseAddress(settings);
            string rooms = servers.RoomAddress(settings);
            output.WriteLine($"{count} bots ({isolation.ToString().ToLowerInvariant()} isolation) against {web} and room service {rooms}");
            var wall = Stopwatch.StartNew();
            using var launcher = new BotLauncher(isolation, (name, line) =>
            {
                lock (output)
                    output.WriteLine($"{name}: {line}");
            });
            // The first bot makes the room; the others start once it is there, so they find it in the room list
            // (started together, each would see an empty list and make a room of its own).
            launcher.Start(BotName(0), TokensFor(BotName(0), settings, web, rooms, tokens));
            while (count > 1 && launcher.CountIn(Game.Match.RoomController.MapName) == 0 && !stop.IsCancellationRequested
                   && wall.Elapsed.TotalSeconds < 30)
            {
                Thread.Sleep(50);
            }

            for (int i = 1; i < count; i++)
                launcher.Start(BotName(i), TokensFor(BotName(i), settings, web, rooms, tokens));

            var measure = new BotFigures(launcher, count);
            double deadline = seconds > 0 ? seconds : double.PositiveInfinity;
            while (!stop.IsCancellationRequested && wall.Elapsed.TotalSeconds < deadline)
            {
                measure.Tick(wall.Elapsed.TotalSeconds);
                Thread.Sleep(100);
            }
            measure.Tick(wall.Elapsed.TotalSeconds);
            output.WriteLine(measure.Describe(isolation));
            return measure.AllJoined ? Program.ExitOk : Program.ExitFailure;
        }
        finally
        {
            Task.Run(() => servers.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
    }
}

/// <summary>
/// CPU time and memory of a run of bots, counted from a few seconds after the last one reached the match: the whole
/// process tree (this process, with the servers it hosts, and any bot processes).
/// </summary>
public sealed class BotFigures(BotLauncher launcher, int count)
{
    private double _joinedAt = -1;
    private double _startAt = -1;
    private double _endAt = -1;
    private TimeSpan _cpuAtStart;
    private TimeSpan _cpuAtEnd;
    private long _memory;

    public bool AllJoined => _joinedAt >= 0;

    public void Tick(double now)
    {
        if (_joinedAt < 0 && launcher.CountIn(Game.Match.RoomController.MapName) == count)
            _joinedAt = now;
        if (_joinedAt < 0)
            return;
        if (_startAt < 0 && now >= _joinedAt + BotCommand.WarmUpSeconds)
        {
            _startAt = now;
            _cpuAtStart = TreeCpu(out _);
        }
        if (_startAt >= 0)
        {
            _endAt = now;
            _cpuAtEnd = TreeCpu(out _memory);
        }
    }

    public string Describe(BotIsolation isolation)
    {
        if (!AllJoined)
            return $"figures: only {launcher.CountIn(Game.Match.RoomController.MapName)} of {count} bots reached the match";
        double window = _endAt - _startAt;
        if (window <= 1)
            return string.Create(CultureInfo.InvariantCulture, $"figures: all {count} bots in the match after {_joinedAt:F1} s; run longer to measure CPU");
        double cores = (_cpuAtEnd - _cpuAtStart).TotalSeconds / window;
        double perBot = cores / count;
        return string.Create(CultureInfo.InvariantCulture,
            $"figures: isolation={isolation.ToString().ToLowerInvariant()} bots={count} joined_after_s={_joinedAt:F1} " +
            $"window_s={window:F1} cpu_cores={cores:F3} cpu_per_bot={perBot * 100:F2}% bots_per_core={(perBot > 0 ? 1 / perBot : double.PositiveInfinity):F1} " +
            $"memory_mb={_memory / 1048576.0:F0} memory_per_bot_mb={_memory / 1048576.0 / count:F1}");
    }

    private TimeSpan TreeCpu(out long memory)
    {
        using Process self = Process.GetCurrentProcess();
        TimeSpan cpu = self.TotalProcessorTime;
        memory = self.WorkingSet64;
        foreach (Process child in launcher.Children)
        {
            try
            {
                child.Refresh();
                if (child.HasExited)
                    continue;
                cpu += child.TotalProcessorTime;
                memory += child.WorkingSet64;
            }
            catch (InvalidOperationException)
            {
                // Exited between the checks.
            }
        }
        return cpu;
    }
}
