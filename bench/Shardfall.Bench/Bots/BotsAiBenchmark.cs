using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Shardfall.Bench.Bots;

/// <summary>
/// The bots' AI against bots without it, on one core: for each bot count, one match process (bots in load contexts,
/// the servers in-process) pinned to a single core with taskset, measured over a fixed stretch of the fight, once
/// with the bots playing and once with the same bots standing with an idle scripted input; the two take turns. Prints
/// the process's cores, each side's median and lowest bot frame rate, how many bots kept real-time pace, and the AI's
/// cost ratio (playing cores over idle cores). Bots per core: the most that all kept pace while playing. Needs the
/// executable built: dotnet build -c Release src/Shardfall.
/// </summary>
public sealed partial class BotsAiBenchmark : IBenchmark
{
    public string Name => "bots-ai";

    public int Run(string[] args)
    {
        int seconds = Measure.IntOption(args, "--seconds", 30);
        int core = Measure.IntOption(args, "--core", Environment.ProcessorCount - 1);
        string countsText = args.SkipWhile(a => a != "--counts").Skip(1).FirstOrDefault() ?? "4,8,12,16";
        int[] counts = [.. countsText.Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture))];
        string? game = FindGame();
        if (game is null)
        {
            Console.WriteLine("build the game first: dotnet build -c Release src/Shardfall");
            return 2;
        }
        if (!File.Exists("/usr/bin/taskset"))
        {
            Console.WriteLine("taskset is needed to pin the run to one core (util-linux)");
            return 2;
        }
        Console.WriteLine($"bots-ai: counts {countsText}, {seconds} s of fight each, pinned to core {core}; game {game}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{"bots",6}{"idle cores",12}{"play cores",12}{"ratio",8}{"idle fps",10}{"play fps",10}{"play min",10}{"paced",8}"));
        int perCore = 0;
        foreach (int n in counts)
        {
            // The two sides take turns in which goes first, so a machine growing busier does not favour one.
            bool idleFirst = Array.IndexOf(counts, n) % 2 == 0;
            Figures? idle = null, play = null;
            for (int k = 0; k < 2; k++)
            {
                bool runIdle = (k == 0) == idleFirst;
                Figures? f = RunOnce(game, core, n, seconds, runIdle);
                if (runIdle)
                    idle = f;
                else
                    play = f;
            }
            if (idle is null || play is null)
            {
                Console.WriteLine($"{n,6}  no figures (idle {(idle is null ? "failed" : "ok")}, play {(play is null ? "failed" : "ok")})");
                continue;
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{n,6}{idle.Cores,12:F3}{play.Cores,12:F3}{play.Cores / idle.Cores,8:F2}{idle.FpsMedian,10:F1}{play.FpsMedian,10:F1}{play.FpsMin,10:F1}{play.Paced,8}"));
            if (play.Paced == n)
                perCore = Math.Max(perCore, n);
        }
        Console.WriteLine($"bots per core (most that all kept pace while playing): {perCore}");
        return 0;
    }

    private sealed record Figures(double Cores, double FpsMedian, double FpsMin, int Paced);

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
                        int.Parse(m.Groups["paced"].Value, CultureInfo.InvariantCulture));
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

    [GeneratedRegex(@"^measure: bots=\d+ window_s=[0-9.]+ cpu_cores=(?<cores>[0-9.]+) fps_median=(?<median>[0-9.]+) fps_min=(?<min>[0-9.]+) keeping_pace=(?<paced>\d+)/")]
    private static partial Regex MeasureLine();

    private static string? FindGame()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Shardfall", "bin", "Release", "net10.0", "Shardfall.dll");
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
