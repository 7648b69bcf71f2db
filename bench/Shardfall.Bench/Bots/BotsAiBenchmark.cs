using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Shardfall.Bench.Bots;

/// <summary>
/// The bots' AI against bots without it, on one core: for each bot count, one match process (bots in load contexts,
/// the servers in-process) pinned to a single core with taskset, measured over a fixed stretch of the fight, once
/// with the bots playing and once with the same bots standing with an idle scripted input; the two take turns. Prints
/// the process's cores, each side's median and lowest bot frame rate, how many of the bots measured (in the fight
/// through the window) kept real-time pace, the CPU
/// each bot frame took, and the AI's cost ratio at equal count (playing over idle CPU per bot frame; while neither
/// side fills the core this is the ratio of cores). Without --counts it searches for the most bots that all keep
/// pace while playing (2 to 16). --baseline PATH runs another build's Shardfall.dll at the same counts beside it.
/// /proc/loadavg is printed at the start and the end. Needs the executable built: dotnet build -c Release src/Shardfall.
/// </summary>
public sealed partial class BotsAiBenchmark : IBenchmark
{
    private const int MostBots = 16;

    public string Name => "bots-ai";

    public int Run(string[] args)
    {
        int seconds = Measure.IntOption(args, "--seconds", 20);
        int core = Measure.IntOption(args, "--core", Environment.ProcessorCount - 1);
        string? countsText = Option(args, "--counts");
        string? baseline = Option(args, "--baseline");
        string? game = Measure.FindReleaseGame();
        if (game is null)
        {
            Console.WriteLine("build the game first: dotnet build -c Release src/Shardfall");
            return 2;
        }
        if (baseline is not null && !File.Exists(baseline))
        {
            Console.WriteLine($"no baseline build at {baseline}");
            return 2;
        }
        if (!File.Exists("/usr/bin/taskset"))
        {
            Console.WriteLine("taskset is needed to pin the run to one core (util-linux)");
            return 2;
        }
        Console.WriteLine($"bots-ai: {(countsText is null ? "searching 2-16 bots" : "counts " + countsText)}, {seconds} s of fight each, pinned to core {core}");
        Console.WriteLine($"  game {game}" + (baseline is null ? string.Empty : $"; baseline {baseline}"));
        Console.WriteLine("load at start: " + Measure.LoadAverage());
        // The first playing bot of a build makes the walk grid and keeps it on disk; in a measured run it would take the
        // core from the bots for a minute. A short match per build first leaves it there.
        foreach ((string label, string build) in Builds(game, baseline))
        {
            Figures? warm = RunOnce(build, core, 2, 1, idle: false);
            Console.WriteLine($"warm-up of {label} (walk grid on disk): {(warm is null ? "no figures" : "done")}");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{"build",-9}{"bots",5}{"idle cores",11}{"play cores",11}{"idle fps",9}{"play fps",9}{"play min",9}{"paced",7}{"idle ms/f",10}{"play ms/f",10}{"AI ratio",9}"));
        var paced = new Dictionary<string, int> { ["current"] = 0 };
        if (baseline is not null)
            paced["baseline"] = 0;
        bool tryCount(int n)
        {
            bool kept = false;
            foreach ((string label, string build) in Builds(game, baseline))
            {
                Pair? pair = MeasurePair(build, core, n, seconds, firstIdle: n % 2 == 0);
                Console.WriteLine(Row(label, n, pair));
                bool all = pair is { Play.AllPaced: true };
                if (all)
                    paced[label] = Math.Max(paced[label], n);
                if (label == "current")
                    kept = all;
            }
            return kept;
        }
        if (countsText is not null)
        {
            foreach (int n in countsText.Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)))
                tryCount(n);
        }
        else
        {
            // Bisection over the room's sizes on the current build: the most that all keep pace.
            int low = 1, high = MostBots;
            int next = 8;
            while (low < high)
            {
                if (tryCount(next))
                    low = next;
                else
                    high = next - 1;
                next = (low + high + 1) / 2;
            }
        }
        Console.WriteLine("load at end: " + Measure.LoadAverage());
        foreach ((string label, int n) in paced)
            Console.WriteLine($"bots per core ({label}; the most that all kept pace while playing, of those run): {n}");
        return 0;
    }

    private static IEnumerable<(string Label, string Build)> Builds(string game, string? baseline)
    {
        yield return ("current", game);
        if (baseline is not null)
            yield return ("baseline", baseline);
    }

    private static string? Option(string[] args, string name) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault();


    private sealed record Figures(double Cores, double FpsMedian, double FpsMin, int Paced, int Measured, int Bots)
    {
        /// <summary>Every bot measured (in the fight through the window) kept pace.</summary>
        public bool AllPaced => Measured > 0 && Paced == Measured;

        /// <summary>Milliseconds of CPU per bot frame.</summary>
        public double MsPerFrame => FpsMedian > 0 ? Cores * 1000 / (Bots * FpsMedian) : double.NaN;
    }

    private sealed record Pair(Figures Idle, Figures Play);

    private static Pair? MeasurePair(string game, int core, int count, int seconds, bool firstIdle)
    {
        Figures? idle = null, play = null;
        // The two sides take turns in which goes first, so a machine growing busier does not favour one.
        for (int k = 0; k < 2; k++)
        {
            bool runIdle = (k == 0) == firstIdle;
            Figures? f = RunOnce(game, core, count, seconds, runIdle);
            if (runIdle)
                idle = f;
            else
                play = f;
        }
        return idle is null || play is null ? null : new Pair(idle, play);
    }

    private static string Row(string label, int n, Pair? pair)
    {
        if (pair is null)
            return $"{label,-9}{n,5}  no figures (a side did not report)";
        (Figures idle, Figures play) = pair;
        return string.Create(CultureInfo.InvariantCulture,
            $"{label,-9}{n,5}{idle.Cores,11:F3}{play.Cores,11:F3}{idle.FpsMedian,9:F1}{play.FpsMedian,9:F1}{play.FpsMin,9:F1}{$"{play.Paced}/{play.Measured}",7}{idle.MsPerFrame,10:F2}{play.MsPerFrame,10:F2}{play.MsPerFrame / idle.MsPerFrame,9:F2}");
    }

    private static Figures? RunOnce(string game, int core, int count, int seconds, bool idle)
    {
        string data = Directory.CreateTempSubdirectory("shardfall-bench-botsai-").FullName;
        try
        {
            var start = new ProcessStartInfo("taskset")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string arg in new[] { "-c", core.ToString(CultureInfo.InvariantCulture), "dotnet", game, "match",
                "--bots", count.ToString(CultureInfo.InvariantCulture), "--headless", "--quick", "--seed", "3",
                "--measure", seconds.ToString(CultureInfo.InvariantCulture), "--seconds", "400",
                "--DataPath=" + data, "--Web:Port=0", "--Rooms:Port=0", "--Bots:Idle=" + (idle ? "true" : "false") })
            {
                start.ArgumentList.Add(arg);
            }
            using Process run = Process.Start(start)!;
            run.ErrorDataReceived += (_, _) => { };
            run.BeginErrorReadLine();
            Figures? figures = null;
            while (run.StandardOutput.ReadLine() is { } line)
            {
                Match m = MeasureLine().Match(line);
                if (m.Success)
                {
                    figures = new Figures(Number(m, "cores"), Number(m, "median"), Number(m, "min"),
                        int.Parse(m.Groups["paced"].Value, CultureInfo.InvariantCulture),
                        // Older builds did not say how many they measured: all of them.
                        int.Parse(m.Groups[m.Groups["measured"].Success ? "measured" : "of"].Value, CultureInfo.InvariantCulture), count);
                }
            }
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

    [GeneratedRegex(@"^measure: bots=\d+ window_s=[0-9.]+ cpu_cores=(?<cores>[0-9.]+) fps_median=(?<median>[0-9.]+) fps_min=(?<min>[0-9.]+) keeping_pace=(?<paced>\d+)/(?<of>\d+)(?: measured=(?<measured>\d+))?")]
    private static partial Regex MeasureLine();
}
