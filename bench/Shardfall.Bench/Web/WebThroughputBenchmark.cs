/*
 * Starts two web servers over the same content folder, loads them in turn with identical GET
 * requests and prints the median rates and their ratio. Run owns both servers: it takes a bound
 * address from each, passes it to Load for every measurement, and disposes both at the end even
 * when a round throws. Load builds its own client each time, so no connection or counter carries
 * over between measurements.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;
using Shardfall.Web;

namespace Shardfall.Bench.Web;

/// <summary>
/// Requests per second for one sheet from our server against a bare Kestrel app serving the same file with the
/// framework's static-file middleware; loopback only, a fixed number of rounds of fixed length.
/// </summary>
public sealed class WebThroughputBenchmark : IBenchmark
{
    private const string SheetPath = "Zivido/Data/Weapons.csv";

    public string Name => "web-throughput";

    public int Run(string[] args)
    {
        int rounds = Measure.IntOption(args, "--rounds", 10);
        int seconds = Measure.IntOption(args, "--seconds", 1);
        int workers = Measure.IntOption(args, "--workers", 16);
        string root = ContentLocator.Find();
        WebServerHandle ours = WebServer.StartAsync(new WebServerSettings { ContentRoot = root, Port = 0 })
            .GetAwaiter().GetResult();
        (WebApplication bare, Uri bareAddress) = StartBare(root);
        try
        {
            Console.WriteLine($"web-throughput: GET {SheetPath} ({new FileInfo(Path.Combine(root, SheetPath)).Length} bytes),"
                + $" {workers} connections, {rounds} rounds of {seconds} s, alternating");
            foreach (bool compressed in new[] { false, true })
            {
                var oursRps = new List<double>();
                var bareRps = new List<double>();
                // One second of load on each server with the result thrown away, so JIT
                // compilation and first file reads don't count in the first round.
                Load(ours.BaseAddress, compressed, workers, 1);
                Load(bareAddress, compressed, workers, 1);
                // The servers take turns within a round, so a slow drift of the machine falls on
                // both rather than on whichever ran last.
                for (int i = 0; i < rounds; i++)
                {
                    oursRps.Add(Load(ours.BaseAddress, compressed, workers, seconds));
                    bareRps.Add(Load(bareAddress, compressed, workers, seconds));
                }
                double o = Measure.Median(oursRps);
                double b = Measure.Median(bareRps);
                string mode = compressed ? "client accepts gzip, br" : "no compression asked";
                Console.WriteLine($"  [{mode}]");
                Console.WriteLine($"    bare Kestrel static file   median {b,10:F0} req/s");
                Console.WriteLine($"    our server                 median {o,10:F0} req/s");
                // Above 1 means ours is faster: 40,000 against 50,000 req/s prints 0.80x. The goal
                // is only printed; a lower ratio doesn't change the exit code.
                Console.WriteLine($"    ratio ours / bare                 {o / b,10:F2}x   (goal >= 0.8x)");
            }
        }
        finally
        {
            ours.DisposeAsync().AsTask().GetAwaiter().GetResult();
            bare.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        return 0;
    }

    private static (WebApplication App, Uri Address) StartBare(string root)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        WebApplication app = builder.Build();
        // No compression middleware is added, so this app sends the plain file even when the
        // client accepts br or gzip.
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ServeUnknownFileTypes = true,
        });
        // Must come before the address is read: port 0 asks the system for a free port, known only
        // once the server has bound.
        app.StartAsync().GetAwaiter().GetResult();
        string bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (app, new Uri(bound.TrimEnd('/') + "/"));
    }

    /// <summary>Requests completed per second by <paramref name="workers"/> connections in a loop.</summary>
    private static double Load(Uri baseAddress, bool compressed, int workers, int seconds)
    {
        using var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = workers,
            // Bodies are read as sent: decoding on this side would bill the client's work to the server.
            AutomaticDecompression = DecompressionMethods.None,
        };
        using var client = new HttpClient(handler) { BaseAddress = baseAddress };
        if (compressed)
        {
            client.DefaultRequestHeaders.AcceptEncoding.ParseAdd("br, gzip");
        }
        // The token only ends the loops and isn't passed to GetAsync, so requests under way at the
        // deadline still finish and count.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        long done = 0;
        var clock = Stopwatch.StartNew();
        Task[] loops = [.. Enumerable.Range(0, workers).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using HttpResponseMessage r = await client.GetAsync(SheetPath, HttpCompletionOption.ResponseContentRead)
                    .ConfigureAwait(false);
                // An error status ends this loop with an exception, which WaitAll rethrows once
                // the other loops stop, so failed responses never enter a rate.
                r.EnsureSuccessStatusCode();
                Interlocked.Increment(ref done);
            }
        }))];
        Task.WaitAll(loops);
        // Divides by measured time, not the requested seconds, to cover those late finishers:
        // 20,400 requests in 1.02 s give 20,000 req/s.
        return done / clock.Elapsed.TotalSeconds;
    }
}
