/*
 * Measures start-up in two modes chosen by the arguments. The normal mode starts a server in this
 * process and interleaves timed GETs, full start-up chains and sheet parsing. It then launches
 * this program again several times with the child flag, and each child times one start-up and
 * prints a single number for the parent to read. Both modes go through RunChain, which resets
 * static game state, so two chains must not run at the same time.
 */
using System.Diagnostics;
using System.Globalization;
using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Game.Core;
using Shardfall.Game.Startup;
using Shardfall.Web;

namespace Shardfall.Bench.Web;

/// <summary>
/// Start-up cost: the "Connection" chain run headless (frames stepped as fast as they go) against the sum of the
/// same GETs made one after another with a bare HttpClient to the same loopback server; and, in fresh child
/// processes, the time from process start to "MainMenu" with the server embedded as the game does.
/// </summary>
public sealed class WebStartupBenchmark : IBenchmark
{
    private const string ChildFlag = "--child";

    public string Name => "web-startup";

    public int Run(string[] args)
    {
        // Checked first, so that a child does one start-up and leaves instead of launching
        // children of its own.
        if (args.Contains(ChildFlag))
        {
            return RunChild();
        }
        int runs = Measure.IntOption(args, "--runs", 30);
        int processes = Measure.IntOption(args, "--processes", 5);
        WebServerHandle server = WebServer.StartAsync(new WebServerSettings { Port = 0 }).GetAwaiter().GetResult();
        try
        {
            string baseAddress = server.BaseAddress.AbsoluteUri;
            string[] urls = ChainUrls(baseAddress);
            using var raw = new HttpClient();
            // Automatic decompression makes this client offer compressed encodings to the server,
            // which the plain client does not. The two show what compression costs or saves on
            // loopback.
            using var rawDecompressing = new HttpClient(new SocketsHttpHandler
            {
                AutomaticDecompression = System.Net.DecompressionMethods.All,
            });
            using var web = new HttpWebClient(TimeSpan.FromSeconds(10));
            // Three uncounted rounds warm up the server, the connections and the JIT before the
            // samples are taken.
            for (int i = 0; i < 3; i++)
            {
                RawGets(raw, urls);
                RunChain(baseAddress, web);
            }
            var chain = new List<double>();
            var bare = new List<double>();
            var bareCompressed = new List<double>();
            var parse = new List<double>();
            // The first three URLs are not sheets. The remaining five are fetched once, in the
            // order ParseAll expects, so that parsing can be timed without the network.
            string[] sheets = [.. urls[3..].Select(u => raw.GetStringAsync(u).GetAwaiter().GetResult())];
            for (int i = 0; i < runs; i++)
            {
                bare.Add(RawGets(raw, urls));
                bareCompressed.Add(RawGets(rawDecompressing, urls));
                chain.Add(RunChain(baseAddress, web));
                // Measure gives microseconds; dividing by 1000 puts the value in milliseconds like
                // its neighbours.
                parse.Add(Measure.Microseconds(() => ParseAll(sheets)) / 1000);
            }
            double chainMs = Measure.Median(chain);
            double bareMs = Measure.Median(bare);
            Console.WriteLine($"web-startup: {urls.Length} GETs to {baseAddress}, {runs} runs each, interleaved");
            Console.WriteLine($"  bare HttpClient, sequential GETs   median {bareMs,8:F2} ms");
            Console.WriteLine($"  bare HttpClient, accepting br/gzip median {Measure.Median(bareCompressed),8:F2} ms");
            Console.WriteLine($"  Connection chain to MainMenu       median {chainMs,8:F2} ms");
            Console.WriteLine($"    of which parsing the five sheets median {Measure.Median(parse),8:F2} ms");
            Console.WriteLine($"  ratio chain / bare                        {chainMs / bareMs,8:F2}x   (goal <= 1.5x)");
        }
        finally
        {
            // The server is stopped before the child processes start, so it does not compete with
            // the ones they embed.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        var starts = new List<double>();
        for (int i = 0; i < processes; i++)
        {
            starts.Add(RunChildProcess());
        }
        Console.WriteLine($"  process start to MainMenu (embedded server, fresh process) median {Measure.Median(starts),8:F1} ms"
            + $" over {processes} processes (goal well under 2000 ms)");
        return 0;
    }

    private static string[] ChainUrls(string baseAddress)
    {
        // Set before the links are read, so that they can point at this run's server. The sheets
        // must stay last, from index 3 on, because Run slices the array there.
        Helper.ServerBaseAddress = baseAddress;
        return [Helper.m_ServerEndPoint, Helper.m_VersionLink, Helper.m_StatusLink, Helper.DataLink(0),
            Helper.DataLink(1), Helper.DataLink(2), Helper.DataLink(3), Helper.DataLink(4)];
    }

    private static void ParseAll(string[] sheets)
    {
        InventoryController.CreateWeaponsFromData(sheets[0]);
        InventoryController.CreateSkinsFromData(sheets[1]);
        InventoryController.CreateMissionsFromData(sheets[2]);
        InventoryController.CreateGearsFromData(sheets[3]);
        InventoryController.CreateOtherData(sheets[4]);
    }

    /// <summary>
    /// Fetches the URLs strictly one after another and returns the total in milliseconds. A failed
    /// status throws, so no partial time is returned.
    /// </summary>
    private static double RawGets(HttpClient client, string[] urls)
    {
        long start = Stopwatch.GetTimestamp();
        foreach (string url in urls)
        {
            _ = client.GetStringAsync(url).GetAwaiter().GetResult();
        }
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>One fresh client from scene load to the main menu; returns milliseconds.</summary>
    private static double RunChain(string baseAddress, IWebClient web)
    {
        Helper.ServerBaseAddress = baseAddress;
        // Clears the profile left in static state by the previous run, so each chain starts
        // without one.
        InventoryController.m_PlayerData = null;
        using var host = new EngineHost(new EngineHostOptions { Services = new PlatformServices { Web = web } });
        host.Scenes.Register(ConnectionController.SceneName, static () =>
            new GameObject("ConnectionController").AddComponent<ConnectionController>());
        // The main menu is an empty object here, so building the real menu is not part of the
        // time.
        host.Scenes.Register(ConnectionController.MainMenuScene, static () => new GameObject("MainMenu"));
        long start = Stopwatch.GetTimestamp();
        host.Scenes.Load(ConnectionController.SceneName);
        ConnectionController? controller = GameObject.FindFirstOfType<ConnectionController>();
        var deadline = Stopwatch.StartNew();
        while (host.Scenes.ActiveSceneName != ConnectionController.MainMenuScene)
        {
            // The two states end a chain that will not reach the menu, so waiting on would be
            // pointless. The 10-second limit covers other stalls, including the case where no
            // controller was found and State cannot be read.
            if (controller?.State is ConnectionState.InfoShown or ConnectionState.UpdateShown
                || deadline.Elapsed.TotalSeconds > 10)
            {
                throw new InvalidOperationException($"Start-up did not reach the main menu: {controller?.InfoText}");
            }
            // Each step advances the game by 1/60 s without sleeping, so the loop runs faster than
            // real time. Yielding gives other threads a chance to finish the web requests.
            host.Step(1.0 / 60);
            Thread.Yield();
        }
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static int RunChild()
    {
        WebServerHandle server = WebServer.StartAsync(new WebServerSettings { Port = 0 }).GetAwaiter().GetResult();
        using var web = new HttpWebClient(TimeSpan.FromSeconds(10));
        RunChain(server.BaseAddress.AbsoluteUri, web);
        // Both times are local, so their difference is valid. It includes loading the runtime and
        // starting the server, and is taken before the server is shut down.
        double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        // The parent parses this with the invariant culture and takes the last line, so nothing
        // may be printed after it.
        Console.WriteLine(sinceStart.ToString("F1", CultureInfo.InvariantCulture));
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }

    private static double RunChildProcess()
    {
        string exe = Environment.ProcessPath!;
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
        // When the program runs through the dotnet host, the process path is the host itself, so
        // the assembly has to be its first argument. With its own executable that argument is left
        // out.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet")
        {
            start.ArgumentList.Add(typeof(WebStartupBenchmark).Assembly.Location);
        }
        // Must equal Name, since it selects this benchmark in the child.
        start.ArgumentList.Add("web-startup");
        start.ArgumentList.Add(ChildFlag);
        using Process child = Process.Start(start)!;
        // The output is read before waiting for the exit, because a child blocked on a full pipe
        // would never end.
        string output = child.StandardOutput.ReadToEnd();
        if (!child.WaitForExit(30_000))
        {
            child.Kill();
            throw new TimeoutException("The start-up child did not finish in 30 s.");
        }
        // Takes the last line, so earlier output does no harm: "ready\n812.3\n" is trimmed and
        // split, and gives 812.3.
        return double.Parse(output.Trim().Split('\n')[^1], CultureInfo.InvariantCulture);
    }
}
