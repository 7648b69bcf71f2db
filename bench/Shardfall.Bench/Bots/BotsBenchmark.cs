using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Shardfall.Bench.Bots;

/// <summary>
/// Bots per core: runs the game's bot command with each isolation (a load context per bot in one process, a process
/// per bot), the same number of bots for the same time, at least three rounds each, the isolations taking turns,
/// and prints the medians side by side. The web server and room service run in a server process of their own, so
/// the bots' figures hold the bots alone; the servers' CPU over each run is printed beside them. Needs the
/// executable built: dotnet build -c Release src/Shardfall.
/// </summary>
public sealed class BotsBenchmark : IBenchmark
{
    public string Name => "bots";

    public int Run(string[] args)
    {
        int count = Measure.IntOption(args, "--count", 16);
        int seconds = Measure.IntOption(args, "--seconds", 75);
        int rounds = Math.Max(3, Measure.IntOption(args, "--rounds", 3));
        string? game = Measure.FindReleaseGame();
        if (game is null)
        {
            Console.WriteLine("build the game first: dotnet build -c Release src/Shardfall");
            return 2;
        }
        Console.WriteLine($"bots: {count} bots for {seconds} s, {rounds} round(s) per isolation; game {game}");
        string[] isolations = ["process", "context"];
        var results = isolations.ToDictionary(i => i, _ => (PerCore: new List<double>(), MemoryPerBot: new List<double>()));
        for (int round = 0; round < rounds; round++)
        {
            for (int k = 0; k < isolations.Length; k++)
            {
                string isolation = isolations[(k + round) % isolations.Length];
                (string? line, double serverCores) = RunOnce(game, isolation, count, seconds);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {isolation} round {round + 1}: {line ?? "no figures"}; servers apart: {serverCores * 100:F1}% of a core"));
                if (line is null)
                    continue;
                results[isolation].PerCore.Add(Number(line, "bots_per_core"));
                results[isolation].MemoryPerBot.Add(Number(line, "memory_per_bot_mb"));
            }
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

    /// <summary>One run of the bot command against a server process of its own; the bots' figure line and the servers' cores.</summary>
    private static (string? Figures, double ServerCores) RunOnce(string game, string isolation, int count, int seconds)
    {
        string data = Directory.CreateTempSubdirectory("shardfall-bench-bots-").FullName;
        using Process server = Start(game, ["server", "--Web:Port=0", "--Rooms:Port=0", "--DataPath=" + Path.Combine(data, "server")]);
        string? web = null, rooms = null;
        while ((web is null || rooms is null) && server.StandardOutput.ReadLine() is { } line)
        {
            Match w = Regex.Match(line, @"^Web server: (\S+)");
            Match r = Regex.Match(line, @"^Room service: udp (\S+)");
            if (w.Success)
                web = w.Groups[1].Value;
            if (r.Success)
                rooms = r.Groups[1].Value;
        }
        string? figures = null;
        double serverCores = double.NaN;
        try
        {
            if (web is null || rooms is null)
                return (null, serverCores);
            var wall = Stopwatch.StartNew();
            TimeSpan serverCpuAtStart = server.TotalProcessorTime;
            using Process run = Start(game, ["bot", "--count", count.ToString(CultureInfo.InvariantCulture),
                "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--isolation", isolation,
                "--Web:BaseAddress=" + web, "--Rooms:Address=" + rooms, "--DataPath=" + data]);
            while (run.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("figures: isolation=", StringComparison.Ordinal))
                    figures = line;
            }
            if (!run.WaitForExit((seconds + 60) * 1000))
                run.Kill(entireProcessTree: true);
            server.Refresh();
            serverCores = (server.TotalProcessorTime - serverCpuAtStart).TotalSeconds / wall.Elapsed.TotalSeconds;
        }
        finally
        {
            // The server command stops cleanly on SIGTERM.
            if (!server.HasExited)
            {
                Process.Start("kill", ["-TERM", server.Id.ToString(CultureInfo.InvariantCulture)])?.WaitForExit();
                if (!server.WaitForExit(10_000))
                    server.Kill(entireProcessTree: true);
            }
            Directory.Delete(data, recursive: true);
        }
        return (figures, serverCores);
    }

    private static Process Start(string game, string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(game);
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        Process process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    private static double Number(string line, string key)
    {
        Match m = Regex.Match(line, key + @"=([0-9.]+)");
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
    }
}
