using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Shardfall.Bots;

/// <summary>What the "match" command was asked for.</summary>
/// <param name="Bots">Bot clients in the room.</param>
/// <param name="Seed">Seed of the bots' choices and the master's draws; null draws afresh.</param>
/// <param name="Quick">The short lobby and stages.</param>
/// <param name="Seconds">Wall-clock bound of the whole run.</param>
/// <param name="Verbose">Print every line the bots report.</param>
/// <param name="MeasureSeconds">When above 0: measure this many seconds of the fight (CPU, each bot's frame rate), print them, stop.</param>
/// <param name="Chaos">How many of the bots also send hostile input (never the first, which makes the room).</param>
public sealed record MatchRun(int Bots, int? Seed, bool Quick, double Seconds, bool Verbose, double MeasureSeconds = 0, int Chaos = 0)
{
    /// <summary>Lobby, stage wait and shrink seconds of a quick match.</summary>
    public static readonly (float Lobby, float Stage, float Shrink) QuickTimes = (30f, 6f, 6f);

    /// <summary>The settings a match adds to the caller's: bots that leave after one match, and the quick times.</summary>
    public IEnumerable<string> Tokens()
    {
        yield return "--Bots:PlayAgain=false";
        if (Chaos > 0)
            yield return "--Bots:Chaos=" + Chaos.ToString(CultureInfo.InvariantCulture);
        if (MeasureSeconds > 0)
            yield return "--Bots:Pace=true";
        if (Seed is int seed)
        {
            yield return "--Bots:Seed=" + seed.ToString(CultureInfo.InvariantCulture);
            yield return "--Match:Seed=" + seed.ToString(CultureInfo.InvariantCulture);
        }
        if (Quick)
        {
            yield return "--Match:LobbySeconds=" + QuickTimes.Lobby.ToString(CultureInfo.InvariantCulture);
            yield return "--Match:StageSeconds=" + QuickTimes.Stage.ToString(CultureInfo.InvariantCulture);
            yield return "--Match:ShrinkSeconds=" + QuickTimes.Shrink.ToString(CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>
/// One whole match of bots on an in-process web server and room service, headless: they start up, join one room,
/// play it out and leave. The last line says how it went:
/// "winner NAME after S s; deaths N; feed lines N; loot mismatches N; errors N" or "no winner: REASON".
/// </summary>
public static partial class MatchCommand
{
    /// <summary>Seconds the bots get, once a winner is known, to leave the results and save.</summary>
    public const double LeaveGraceSeconds = 30;

    public static int Run(MatchRun options, IReadOnlyList<string> tokens, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Bots is < 2 or > Game.Match.RoomController.MaxPlayers)
        {
            errors.WriteLine($"--bots must be 2 to {Game.Match.RoomController.MaxPlayers}");
            return Program.ExitFailure;
        }
        if (options.Chaos < 0 || options.Chaos > options.Bots - 1)
        {
            errors.WriteLine($"--chaos must be 0 to {options.Bots - 1} (one less than --bots: the first bot stays honest)");
            return Program.ExitFailure;
        }
        List<string> all = [.. tokens, .. options.Tokens()];
        ShardfallSettings settings = SettingsLoader.Load(all);
        using var stop = new CancellationTokenSource();
        ConsoleCancelEventHandler cancel = (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        Console.CancelKeyPress += cancel;
        EmbeddedServers servers;
        try
        {
            servers = Task.Run(() => EmbeddedServers.StartAsync(settings, all: false)).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException)
        {
            errors.WriteLine($"Could not start the embedded servers: {e.Message}");
            Console.CancelKeyPress -= cancel;
            return Program.ExitFailure;
        }
        try
        {
            var tally = new MatchTally(options.Bots);
            for (int i = 1; i <= options.Chaos; i++)
                tally.MarkChaos(BotCommand.BotName(i));
            MatchOutcome outcome = Play(options, settings, servers, all, tally, output, stop.Token);
            if (tally.ChaosBots > 0)
                output.WriteLine(tally.ChaosSummary());
            output.WriteLine(outcome.Summary(tally));
            if (options.MeasureSeconds > 0)
                return outcome.Reason == Measured ? Program.ExitOk : Program.ExitFailure;
            return outcome.Winner is not null && tally.Errors == 0 ? Program.ExitOk : Program.ExitFailure;
        }
        finally
        {
            Console.CancelKeyPress -= cancel;
            Task.Run(() => servers.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
    }

    private static MatchOutcome Play(MatchRun options, ShardfallSettings settings, EmbeddedServers servers,
        List<string> tokens, MatchTally tally, TextWriter output, CancellationToken stop)
    {
        string web = servers.WebBaseAddress(settings);
        string rooms = servers.RoomAddress(settings);
        output.WriteLine($"match of {options.Bots} bots against {web} and room service {rooms}" +
            (options.Quick ? " (quick)" : string.Empty));
        var wall = Stopwatch.StartNew();
        using var launcher = new BotLauncher(BotIsolation.Context, (name, line) =>
        {
            bool notable = tally.Hear(name, line, wall.Elapsed.TotalSeconds);
            if (options.Verbose || notable)
            {
                lock (output)
                    output.WriteLine($"{name}: {line}");
            }
        });
        // Warm bots: all start up and wait on the main menu; the first then makes the room and, once it is in it,
        // the others press Play together and find it in the room list.
        BotGate.Close();
        for (int i = 0; i < options.Bots; i++)
            launcher.Start(BotCommand.BotName(i), BotCommand.TokensFor(BotCommand.BotName(i), settings, web, rooms, [.. tokens, "--Bots:Hold=true"]));
        WaitUntil(() => launcher.CountIn(Game.Menus.MainMenuController.SceneName) == options.Bots, 90, wall, stop);
        BotGate.Open(1);
        WaitUntil(() => launcher.CountIn(Game.Match.RoomController.MapName) > 0, 60, wall, stop);
        BotGate.Open(options.Bots);
        if (options.MeasureSeconds > 0)
            return Measure(options, settings.Bots.FrameRate, tally, output, wall, stop);
        while (!stop.IsCancellationRequested)
        {
            double now = wall.Elapsed.TotalSeconds;
            if (tally.IsOver(now, launcher.Running))
                break;
            if (now >= options.Seconds)
            {
                return new MatchOutcome(tally.Winner, tally.WinAfter,
                    tally.Winner is null ? FormattableString.Invariant($"the bound of {options.Seconds:F0} s was reached with {tally.Alive} alive") : null);
            }
            Thread.Sleep(50);
        }
        if (stop.IsCancellationRequested)
            return new MatchOutcome(null, 0, "stopped");
        return new MatchOutcome(tally.Winner, tally.WinAfter, tally.Winner is null ? tally.WhyNoWinner() : null);
    }

    /// <summary>Seconds of the fight let pass before measuring (the drop, the first landings).</summary>
    public const double MeasureAfterSeconds = 15;

    private const string Measured = "measured";

    /// <summary>
    /// CPU of this whole process (the bots and the servers) and each bot's frames over a stretch of the fight, as
    /// "measure: bots=N window_s=S cpu_cores=C fps_median=F fps_min=F keeping_pace=K/N measured=M alive=A" (M: bots in
    /// the fight through more than a second of the window; those that died or left earlier are not measured).
    /// </summary>
    private static MatchOutcome Measure(MatchRun options, int frameRate, MatchTally tally, TextWriter output, Stopwatch wall, CancellationToken stop)
    {
        WaitUntil(() => tally.FightStartedAt is double at && wall.Elapsed.TotalSeconds >= at + MeasureAfterSeconds, options.Seconds, wall, stop);
        if (tally.FightStartedAt is null)
            return new MatchOutcome(null, 0, "the fight never started");
        using Process self = Process.GetCurrentProcess();
        TimeSpan cpu0 = self.TotalProcessorTime;
        double t0 = wall.Elapsed.TotalSeconds;
        Dictionary<string, (long Frames, double Time)> pace0 = tally.Paces();
        WaitUntil(() => false, options.MeasureSeconds, wall, stop);
        self.Refresh();
        double window = wall.Elapsed.TotalSeconds - t0;
        double cores = (self.TotalProcessorTime - cpu0).TotalSeconds / window;
        Dictionary<string, (long Frames, double Time)> pace1 = tally.Paces();
        List<double> fps = [.. pace1.Where(p => pace0.ContainsKey(p.Key) && p.Value.Time > pace0[p.Key].Time + 1)
            .Select(p => (p.Value.Frames - pace0[p.Key].Frames) / (p.Value.Time - pace0[p.Key].Time)).Order()];
        int target = Math.Max(1, frameRate);
        int keeping = fps.Count(f => f >= target * 0.95);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"measure: bots={options.Bots} window_s={window:F1} cpu_cores={cores:F3} fps_median={(fps.Count > 0 ? fps[fps.Count / 2] : 0):F1} fps_min={(fps.Count > 0 ? fps[0] : 0):F1} keeping_pace={keeping}/{options.Bots} measured={fps.Count} alive={tally.Alive}"));
        return new MatchOutcome(null, 0, Measured);
    }

    private static void WaitUntil(Func<bool> done, double seconds, Stopwatch wall, CancellationToken stop)
    {
        double until = wall.Elapsed.TotalSeconds + seconds;
        while (!done() && !stop.IsCancellationRequested && wall.Elapsed.TotalSeconds < until)
            Thread.Sleep(20);
    }

    private sealed record MatchOutcome(string? Winner, double After, string? Reason)
    {
        public string Summary(MatchTally tally) => Winner is { } name
            ? FormattableString.Invariant(
                $"winner {name} after {After:F0} s; deaths {tally.Deaths}; feed lines {tally.WinnerFeedLines}; loot mismatches {tally.LootMismatches}; errors {tally.Errors}")
            : $"no winner: {Reason}";
    }

    [GeneratedRegex(@"^fight started; loot (\S+) (\S+)$")]
    internal static partial Regex FightStarted();

    [GeneratedRegex(@"^pace (\d+) ([0-9.]+) (lobby|fight)$")]
    internal static partial Regex Pace();

    [GeneratedRegex(@"^won as (.+?); ")]
    internal static partial Regex Won();

    [GeneratedRegex(@"^left the results; feed lines (\d+)")]
    internal static partial Regex LeftResults();
}

/// <summary>What the bots of one match have reported, counted.</summary>
public sealed partial class MatchTally(int bots)
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, string> _loot = [];
    private readonly Dictionary<string, int> _feed = [];
    private readonly HashSet<string> _done = [];
    private readonly HashSet<string> _dead = [];
    private readonly List<string> _errorLines = [];
    private double _startedAt = double.NaN;
    private double _wonAt = double.NaN;
    private string? _winnerBot;

    public int Bots { get; } = bots;

    public string? Winner { get; private set; }

    /// <summary>Seconds from the fight's start to the win.</summary>
    public double WinAfter => _wonAt - _startedAt;

    public int Deaths
    {
        get
        {
            lock (_gate)
                return _dead.Count;
        }
    }

    public int Alive
    {
        get
        {
            lock (_gate)
                return _loot.Count - _dead.Count;
        }
    }

    public int Errors
    {
        get
        {
            lock (_gate)
                return _errorLines.Count;
        }
    }

    public int Warnings { get; private set; }

    public IReadOnlyList<string> ErrorLines
    {
        get
        {
            lock (_gate)
                return [.. _errorLines];
        }
    }

    /// <summary>Feed lines the winner's client was shown; -1 before it left the results.</summary>
    public int WinnerFeedLines
    {
        get
        {
            lock (_gate)
                return _winnerBot is { } w && _feed.TryGetValue(w, out int n) ? n : -1;
        }
    }

    /// <summary>Every bot's feed line count as it left the results.</summary>
    public IReadOnlyDictionary<string, int> FeedLines
    {
        get
        {
            lock (_gate)
                return new Dictionary<string, int>(_feed);
        }
    }

    /// <summary>Clients whose boxes held other weapons at the fight's start than most clients' did.</summary>
    public int LootMismatches
    {
        get
        {
            lock (_gate)
            {
                if (_loot.Count == 0)
                    return 0;
                int most = _loot.Values.GroupBy(v => v).Max(g => g.Count());
                return _loot.Count - most;
            }
        }
    }

    private readonly Dictionary<string, (long Frames, double Time)> _pace = [];

    /// <summary>When the first bot saw the fight start (seconds of the run), or null.</summary>
    public double? FightStartedAt
    {
        get
        {
            lock (_gate)
                return double.IsNaN(_startedAt) ? null : _startedAt;
        }
    }

    /// <summary>Each bot's last frame count in the fight and its clock then.</summary>
    public Dictionary<string, (long Frames, double Time)> Paces()
    {
        lock (_gate)
            return new Dictionary<string, (long Frames, double Time)>(_pace);
    }

    /// <summary>Takes one reported line; true when it is worth printing without --verbose.</summary>
    public bool Hear(string bot, string line, double now)
    {
        lock (_gate)
        {
            if (MatchCommand.FightStarted().Match(line) is { Success: true } fight)
            {
                _loot[bot] = fight.Groups[1].Value + "/" + fight.Groups[2].Value;
                if (double.IsNaN(_startedAt))
                    _startedAt = now;
                return false;
            }
            if (MatchCommand.Pace().Match(line) is { Success: true } pace)
            {
                if (pace.Groups[3].Value == "fight")
                {
                    _pace[bot] = (long.Parse(pace.Groups[1].Value, CultureInfo.InvariantCulture),
                        double.Parse(pace.Groups[2].Value, CultureInfo.InvariantCulture));
                }
                return false;
            }
            if (line.StartsWith("died;", StringComparison.Ordinal))
            {
                _dead.Add(bot);
                return true;
            }
            if (MatchCommand.Won().Match(line) is { Success: true } won)
            {
                Winner = won.Groups[1].Value;
                _winnerBot = bot;
                _wonAt = now;
                return true;
            }
            if (MatchCommand.LeftResults().Match(line) is { Success: true } left)
            {
                _feed[bot] = int.Parse(left.Groups[1].Value, CultureInfo.InvariantCulture);
                return true;
            }
            if (line.StartsWith("done:", StringComparison.Ordinal))
            {
                _done.Add(bot);
                return false;
            }
            if (line.StartsWith("error:", StringComparison.Ordinal) || line.StartsWith("stopped:", StringComparison.Ordinal))
            {
                _errorLines.Add($"{bot}: {line}");
                return true;
            }
            if (line.StartsWith("warning:", StringComparison.Ordinal))
            {
                Warnings++;
                HearWarning(bot, line);
                return false;
            }
            if (line.StartsWith(ChaosPrefix, StringComparison.Ordinal))
                return HearChaos(bot, line);
            return line.StartsWith("profile ", StringComparison.Ordinal) || line.StartsWith("plays as", StringComparison.Ordinal)
                || line.StartsWith(BotBrain.PressedPlayPrefix, StringComparison.Ordinal);
        }
    }

    /// <summary>Over once every bot that played has left (or is gone), or a winner's grace has run out.</summary>
    public bool IsOver(double now, int running)
    {
        lock (_gate)
        {
            bool started = !double.IsNaN(_startedAt);
            if (started && running == 0)
                return true;
            if (Winner is not null && (_done.Count >= _loot.Count || now - _wonAt > MatchCommand.LeaveGraceSeconds))
                return true;
            // Everyone who fought is dead and no one won: the last died together.
            return started && Winner is null && _dead.Count >= _loot.Count && _done.Count >= _loot.Count;
        }
    }

    public string WhyNoWinner()
    {
        lock (_gate)
        {
            if (double.IsNaN(_startedAt))
                return "the fight never started";
            return _dead.Count >= _loot.Count
                ? "the last players died together"
                : $"the bots stopped with {_loot.Count - _dead.Count} alive";
        }
    }
}
