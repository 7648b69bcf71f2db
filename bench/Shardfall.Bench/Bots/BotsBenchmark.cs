using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Shardfall.Bench.Bots;

/// <summary>
/// Bots per core: runs the game's bot command with each isolation (a load context per bot in one process, a process
/// per bot), the same number of bots for the same time, a few rounds each, and prints the medians side by side.
/// The figures count the whole process tree, the embedded web server and room service included. Needs the
/// executable built: dotnet build -c Release src/Shardfall.
/// </summary>
public sealed class BotsBenchmark : IBenchmark
{
    public string Name => "bots";

    public int Run(string[] args)
    {
        int count = Measure.IntOption(args, "--count", 16);
        int seconds = Measure.IntOption(args, "--seconds", 75);
        int rounds = Measure.IntOption(args, "--rounds", 1);
        string? game = FindGame();
        if (game is null)
        {
            Console.WriteLine("build the game first: dotnet build -c Release src/Shardfall");
            return 2;
        }
        Console.WriteLine($"bots: {count} bots for {seconds} s, {rounds} round(s) per isolation; game {game}");
        var results = new Dictionary<string, (List<double> PerCore, List<double> MemoryPerBot)>();
        foreach (string isolation in new[] { "process", "context" })
        {
            var perCore = new List<double>();
            var memory = new List<double>();
            for (int round = 0; round < rounds; round++)
            {
                string? line = RunOnce(game, isolation, count, seconds);
                Console.WriteLine($"  {isolation} round {round + 1}: {line ?? "no figures"}");
                if (line is null)
                    continue;
                perCore.Add(Number(line, "bots_per_core"));
                memory.Add(Number(line, "memory_per_bot_mb"));
            }
            results[isolation] = (perCore, memory);
        }
        if (results.Values.Any(r => r.PerCore.Count == 0))
            return 1;
        (List<double> baseCore, List<double> baseMemory) = results["process"];
        (List<double> ctxCore, List<double> ctxMemory) = results["context"];
        double bp = Measure.Median(baseCore), cp = Measure.Median(ctxCore);
        double bm = Measure.Median(baseMemory), cm = Measure.Median(ctxMemory);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{"",-24}{"process (baseline)",20}{"context",12}{"ratio",10}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{"bots per core (median)",-24}{bp,20:F1}{cp,12:F1}{cp / bp,10:F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{"memory per bot MB",-24}{bm,20:F1}{cm,12:F1}{cm / bm,10:F2}"));
        Console.WriteLine($"more bots per core: {(cp >= bp ? "context" : "process")}");
        return 0;
    }

    private static string? RunOnce(string game, string isolation, int count, int seconds)
    {
        string data = Directory.CreateTempSubdirectory("shardfall-bench-bots-").FullName;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { game, "bot", "--count", count.ToString(CultureInfo.InvariantCulture),
                     "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--isolation", isolation,
                     "--Web:Port=0", "--Rooms:Port=0", "--DataPath=" + data })
        {
            start.ArgumentList.Add(arg);
        }
        using Process run = Process.Start(start)!;
        run.ErrorDataReceived += (_, _) => { };
        run.BeginErrorReadLine();
        string? figures = null;
        while (run.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith("figures: isolation=", StringComparison.Ordinal))
                figures = line;
        }
        if (!run.WaitForExit((seconds + 60) * 1000))
            run.Kill(entireProcessTree: true);
        Directory.Delete(data, recursive: true);
        return figures;
    }

    private static double Number(string line, string key)
    {
        Match m = Regex.Match(line, key + @"=([0-9.]+)");
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
    }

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
