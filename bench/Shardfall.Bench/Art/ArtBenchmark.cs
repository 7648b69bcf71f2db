/*
 * Measures by starting itself again: Run launches the same executable once per sample with the
 * child flag, and that flag sends the new process straight to Child, which does one case under a
 * stopwatch and prints three numbers on one line. RunChild hands back the last line of the child's
 * output, and Run parses it, takes medians per case and sets the full generation against the idle
 * child. Only that line passes between the two sides, so its field order and invariant number
 * format must change together in Child and Run.
 */
using System.Diagnostics;
using System.Globalization;
using Shardfall.Game.Art;
using Shardfall.Game.Art.Audio;

namespace Shardfall.Bench.Art;

/// <summary>
/// Time and memory to generate every picture, mesh and sound from cold. Each run is a fresh child process (the
/// art is cached for the life of a process); the baseline is the same child doing nothing, so the process start
/// and runtime load are shown apart from the generation itself.
/// </summary>
public sealed class ArtBenchmark : IBenchmark
{
    private const string ChildFlag = "--child";

    public string Name => "art";

    public int Run(string[] args)
    {
        // Has to come before the options are read, or a child would start children of its own. A
        // missing case name means "all".
        if (args.Length > 0 && args[0] == ChildFlag)
        {
            return Child(args.Length > 1 ? args[1] : "all");
        }
        int runs = Measure.IntOption(args, "--runs", 5);
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        Console.WriteLine($"art: {runs} cold runs per case, each in a fresh process");
        Console.WriteLine($"{"case",-10} {"median ms",10} {"max ms",8} {"peak MB",8} {"managed MB",11}");
        var results = new Dictionary<string, (double Ms, double Peak)>();
        foreach (string what in new[] { "baseline", "pictures", "sounds", "all" })
        {
            var ms = new List<double>();
            var peak = new List<double>();
            var heap = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                // A line such as "812.4 153.0 61.2" gives 812.4 ms, 153.0 MB peak and 61.2 MB
                // managed.
                string[] line = RunChild(self, what).Split(' ');
                ms.Add(double.Parse(line[0], CultureInfo.InvariantCulture));
                peak.Add(double.Parse(line[1], CultureInfo.InvariantCulture));
                heap.Add(double.Parse(line[2], CultureInfo.InvariantCulture));
            }
            results[what] = (Measure.Median(ms), Measure.Median(peak));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{what,-10} {Measure.Median(ms),10:0.0} {ms.Max(),8:0.0} {Measure.Median(peak),8:0.0} {Measure.Median(heap),11:0.0}"));
        }
        (double allMs, double allPeak) = results["all"];
        (double baseMs, double basePeak) = results["baseline"];
        // Judged on the medians of the "all" child itself, not on its difference from the
        // baseline. It is only printed; the exit code is 0 either way.
        string verdict = allMs < 1500 && allPeak < 400 ? "met" : "NOT met";
        Console.WriteLine(FormattableString.Invariant(
            $"all vs baseline: +{allMs - baseMs:0.0} ms, +{allPeak - basePeak:0.0} MB peak; goal under 1500 ms and 400 MB: {verdict}"));
        return 0;
    }

    private static string RunChild(string self, string what)
    {
        var start = new ProcessStartInfo(self)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Run as "dotnet Shardfall.Bench.dll", the host needs the program's path first.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            start.ArgumentList.Add(System.Reflection.Assembly.GetEntryAssembly()!.Location);
        start.ArgumentList.Add("art");
        start.ArgumentList.Add(ChildFlag);
        start.ArgumentList.Add(what);
        using Process p = Process.Start(start) ?? throw new InvalidOperationException("could not start the child");
        // Read to the end before waiting: a child that fills the pipe blocks until it is read, and
        // so would not exit.
        string output = p.StandardOutput.ReadToEnd().Trim();
        if (!p.WaitForExit(120_000) || p.ExitCode != 0)
        {
            throw new InvalidOperationException($"child run '{what}' failed: {output}");
        }
        // Trim has removed the final newline, so the last piece is the last line printed and not
        // an empty string.
        return output.Split('\n')[^1];
    }

    /// <summary>One cold generation; prints "milliseconds peakMB managedMB".</summary>
    private static int Child(string what)
    {
        var sw = Stopwatch.StartNew();
        // "baseline" matches no case, so its time is that of an empty switch and its memory that
        // of the started runtime.
        switch (what)
        {
            case "pictures":
                Keep(ArtLibrary.GenerateAll(withSounds: false));
                break;
            case "sounds":
                SoundBank.WarmAll();
                break;
            case "all":
                Keep(ArtLibrary.GenerateAll(withSounds: true));
                break;
        }
        // Stopped before the memory readings, so their cost stays out of the time.
        sw.Stop();
        using Process me = Process.GetCurrentProcess();
        me.Refresh();
        double peakMb = me.PeakWorkingSet64 / (1024.0 * 1024.0);
        // Passing false takes the heap as it stands without forcing a collection, so garbage not
        // yet collected is counted too.
        double managedMb = GC.GetTotalMemory(false) / (1024.0 * 1024.0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{sw.Elapsed.TotalMilliseconds:0.0} {peakMb:0.0} {managedMb:0.0}"));
        return 0;
    }

    private static void Keep(ItemArt art) => GC.KeepAlive(art);
}
