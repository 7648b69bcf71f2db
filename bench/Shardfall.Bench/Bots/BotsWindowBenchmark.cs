/*
 * Starts the game as a child process on a virtual display and takes its frame figures from the
 * text it prints, so nothing is timed in the benchmark's own process. Run checks that the tools
 * and build exist, then calls RunOnce for the current build and, when given, the baseline, one
 * after the other. RunOnce reads the child's output line by line, turns the line that matches
 * FramesLine into a Figures record, and otherwise gives a reason that Run prints in place of the
 * row.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Shardfall.Bench.Bots;

/// <summary>
/// The player's window under Xvfb at 1280x720 with the room filled by 15 bots in this process, as a person on this
/// machine plays it: the game's own executable with autoplay (it presses Play and watches the others) times its
/// frames through a minute of the fight and prints the median frame rate, the median, 99th percentile and longest
/// frame. --cap N sets the frame rate cap (60 as shipped, 0 uncapped); --baseline PATH runs another build's
/// Shardfall.dll the same way beside it and prints the ratios. /proc/loadavg is printed at the start and the end.
/// Needs xvfb-run and the executable built: dotnet build -c Release src/Shardfall.
/// </summary>
public sealed partial class BotsWindowBenchmark : IBenchmark
{
    public string Name => "bots-window";

    public int Run(string[] args)
    {
        int seconds = Measure.IntOption(args, "--seconds", 60);
        int cap = Measure.IntOption(args, "--cap", 60);
        // Takes the argument after the flag. It is null when the flag is absent or comes last, and
        // the baseline is then skipped.
        string? baseline = args.SkipWhile(a => a != "--baseline").Skip(1).FirstOrDefault();
        string? game = Measure.FindReleaseGame();
        if (game is null)
        {
            Console.WriteLine("build the game first: dotnet build -c Release src/Shardfall");
            return 2;
        }
        if (!File.Exists("/usr/bin/xvfb-run"))
        {
            Console.WriteLine("xvfb-run is needed for the window");
            return 2;
        }
        Console.WriteLine($"bots-window: 1280x720 under Xvfb, 15 bots filling the room, {seconds} s of fight timed, cap {(cap == 0 ? "none" : cap.ToString(CultureInfo.InvariantCulture))}");
        Console.WriteLine("load at start: " + Measure.LoadAverage());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{"build",-9}{"frames",8}{"fps median",12}{"ms median",11}{"ms p99",9}{"ms max",9}{"alive",7}"));
        var rows = new List<(string Label, Figures? F)>();
        foreach ((string label, string? build) in new[] { ("current", game), ("baseline", baseline) })
        {
            if (build is null)
                continue;
            Figures? f = RunOnce(build, seconds, cap, out string? why);
            rows.Add((label, f));
            Console.WriteLine(f is null
                ? $"{label,-9}  no figures: {why}"
                : string.Create(CultureInfo.InvariantCulture,
                    $"{label,-9}{f.Frames,8}{f.FpsMedian,12:F1}{f.MsMedian,11:F2}{f.MsP99,9:F2}{f.MsMax,9:F2}{f.Alive,7}{(f.Cut is null ? string.Empty : "  cut short: " + f.Cut)}"));
        }
        // Matches only when there are exactly two rows and both hold figures, so no ratio is
        // printed without a baseline or after a failed run.
        if (rows is [(_, { } now), (_, { } then)])
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ratio current/baseline: fps median {now.FpsMedian / then.FpsMedian:F2}, frame p99 {now.MsP99 / then.MsP99:F2}"));
        }
        Console.WriteLine("load at end: " + Measure.LoadAverage());
        // Succeeds when at least one build reported, even if the other did not.
        return rows.Exists(r => r.F is not null) ? 0 : 1;
    }

    private sealed record Figures(int Frames, double FpsMedian, double MsMedian, double MsP99, double MsMax, int Alive, string? Cut);

    /// <summary>
    /// Returns null when no line of figures was seen; only then is why of use, since it holds its
    /// default text after a good run too.
    /// </summary>
    private static Figures? RunOnce(string game, int seconds, int cap, out string? why)
    {
        // A new data folder for each run, so the two builds do not share saved state; it is
        // deleted however the run ends.
        string data = Directory.CreateTempSubdirectory("shardfall-bench-botswindow-").FullName;
        try
        {
            var start = new ProcessStartInfo("xvfb-run")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Each entry is passed as one argument, which keeps the screen setting with its spaces
            // whole for xvfb-run to hand to the X server. The -a option picks a free display
            // number, so another running server does not clash.
            foreach (string arg in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", game,
                "--Bots:Autoplay=true", "--Bots:Fill=true", "--Window:Width=1280", "--Window:Height=720",
                "--Window:FrameRateCap=" + cap.ToString(CultureInfo.InvariantCulture),
                "--Window:FrameReportSeconds=" + seconds.ToString(CultureInfo.InvariantCulture),
                "--Match:LobbySeconds=45", "--DataPath=" + data, "--Web:Port=0", "--Rooms:Port=0" })
            {
                start.ArgumentList.Add(arg);
            }
            using Process run = Process.Start(start)!;
            run.ErrorDataReceived += (_, _) => { };
            // Error output is read and dropped, because a redirected pipe that nobody empties
            // would fill and stall the game.
            run.BeginErrorReadLine();
            Figures? figures = null;
            why = "the game printed no frame figures";
            var bound = Stopwatch.StartNew();
            // The loop ends when the child closes its output. If several lines match, the last one
            // wins.
            while (run.StandardOutput.ReadLine() is { } line)
            {
                Match m = FramesLine().Match(line);
                if (m.Success)
                {
                    figures = new Figures(int.Parse(m.Groups["frames"].Value, CultureInfo.InvariantCulture), Number(m, "fps"),
                        Number(m, "median"), Number(m, "p99"), Number(m, "max"),
                        int.Parse(m.Groups["alive"].Value, CultureInfo.InvariantCulture),
                        m.Groups["cut"].Success ? m.Groups["cut"].Value : null);
                }
                else if (line.StartsWith("frames: none", StringComparison.Ordinal))
                {
                    why = line;
                }
                // The limit is the timed stretch plus five minutes for start, lobby and the rest:
                // 360 s with the default 60. Figures read before it is passed are still returned.
                if (bound.Elapsed.TotalSeconds > seconds + 300)
                {
                    why = "no figures within the bound";
                    break;
                }
            }
            // The process started here is only the wrapper, so the whole tree is killed to take
            // the game and the display server with it.
            if (!run.WaitForExit(60_000))
                run.Kill(entireProcessTree: true);
            return figures;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static double Number(Match m, string group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);


    /// <summary>
    /// Must follow the wording of the game's report exactly, or the run counts as having no
    /// figures. The part in brackets at the end is optional; its group fails to match on a
    /// full-length run, which leaves Cut null.
    /// </summary>
    [GeneratedRegex(@"frames: fight_s=[0-9.]+ frames=(?<frames>\d+) fps_median=(?<fps>[0-9.]+) frame_ms_median=(?<median>[0-9.]+) frame_ms_p99=(?<p99>[0-9.]+) frame_ms_max=(?<max>[0-9.]+) players_alive=(?<alive>\d+)(?: \(cut short: (?<cut>.*)\))?")]
    private static partial Regex FramesLine();
}
