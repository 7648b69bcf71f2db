/*
 * Drives the analytics client end to end: each test gets a fresh temporary folder and a web server
 * of its own, logs events through AnalyticsClient or the static Analytics wrapper, and reads the
 * events table back through Rows. Events are sent while the caller carries on, so a test must poll
 * with Until or stop the client before it reads rows. The last test replaces the server with a
 * socket that never answers and lets EventFlood log from engine frames, to measure what logging
 * costs a frame. Process-wide state is reset before and after each test.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Game.Core;
using Shardfall.Web;

namespace Shardfall.Game.Tests.Progression;

/// <summary>The game's analytics client against the real web server on a free loopback port.</summary>
[Collection(ProcessState.Name)]
public sealed class AnalyticsClientTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sf-analytics-client-" + Guid.NewGuid().ToString("N"));
    private readonly HttpWebClient _web = new(TimeSpan.FromSeconds(10));
    /// <summary>
    /// Filled in by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private WebServerHandle _server = null!;

    public async Task InitializeAsync()
    {
        ProcessState.Reset();
        Directory.CreateDirectory(Path.Combine(_folder, "content"));
        // Port 0 makes the system pick a free port, so the tests must take the address from the
        // handle.
        _server = await WebServer.StartAsync(new WebServerSettings
        {
            ContentRoot = Path.Combine(_folder, "content"),
            Port = 0,
            DataPath = Path.Combine(_folder, "data"),
        });
    }

    public async Task DisposeAsync()
    {
        ProcessState.Reset();
        await _server.DisposeAsync();
        _web.Dispose();
        // Pooled connections can keep the database file open, which would make the folder delete
        // fail on Windows. Hence the order: server down, pools cleared, folder deleted.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task Logged_events_reach_the_database_in_batches_and_quitting_flushes_the_rest()
    {
        // The last argument is the first sequence number. 1L << 32 is 4294967296, and the rows
        // checked below count up from there.
        await using var client = new AnalyticsClient(_web, _server.BaseAddress.AbsoluteUri, new string('a', 32), 1L << 32);
        client.Start();
        for (int i = 0; i < 120; i++)
        {
            client.LogEvent("Upgrade_Weapon", i % 2 == 0 ? "AK47" : "Desert Eagle", 1);
        }
        // The rejected name uses up no sequence number: the seven events logged after it continue
        // at offset 120, and the check below would find a gap otherwise.
        client.LogEvent("bad name!", "x", 1);
        Assert.True(await Until(() => client.Sent == 120 && client.Rejected == 1), $"sent {client.Sent}");

        for (int i = 0; i < 7; i++)
        {
            client.LogEvent("Clicked", "shop", i);
        }
        client.Stop(TimeSpan.FromSeconds(1));   // well inside the 2 s interval: only the flush sends these

        List<(long Seq, string Name, string Params)> rows = Rows();
        Assert.Equal(127, rows.Count);
        Assert.Equal(Enumerable.Range(0, 127).Select(i => (1L << 32) + i), rows.Select(r => r.Seq));
        // Row 1 comes from i = 1, which is odd and so logs the second weapon name.
        Assert.Equal("""[{"name":"Desert Eagle","value":1}]""", rows[1].Params);
        Assert.Equal(("Clicked", """[{"name":"shop","value":6}]"""), (rows[^1].Name, rows[^1].Params));
    }

    [Fact]
    public async Task Each_run_keeps_its_install_and_numbers_events_apart_from_earlier_runs()
    {
        // The store is shared by both runs, since it carries the install key and whatever sets the
        // runs apart. Run 1 numbers from 1L << 32 and run 2 from 2L << 32, so their numbers cannot
        // meet until a run logs 2^32 events.
        var plain = new MemoryStore();
        Analytics.Enabled = true;
        foreach (int run in new[] { 1, 2 })
        {
            Analytics.Start(_web, _server.BaseAddress.AbsoluteUri, plain);
            Assert.Equal(AnalyticsClient.AvailableText, await Analytics.CheckDependencies());
            Analytics.LogEvent("Ads", "mainMenu", run);
            Analytics.Stop();
        }
        List<(long Seq, string Name, string Params)> rows = Rows();
        Assert.Equal([(1L << 32), (2L << 32)], rows.Select(r => r.Seq));
        Assert.Equal(32, plain.GetString(Analytics.InstallKey).Length);

        // Switched off, Start creates no client, and LogEvent must still be callable without one.
        Analytics.Enabled = false;
        Analytics.Start(_web, _server.BaseAddress.AbsoluteUri, plain);
        Analytics.LogEvent("Ads", "mainMenu", 3);
        Assert.Null(Analytics.Client);
        Assert.Equal(Analytics.DisabledText, await Analytics.CheckDependencies());
    }

    [Fact]
    public async Task With_the_server_silent_frames_keep_their_pace_the_queue_stays_bounded_and_quitting_takes_a_second()
    {
        // A listener that takes connections and never answers: every post runs into its timeout.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<TcpClient>();
        using var stopAccepting = new CancellationTokenSource();
        Task accepting = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    held.Add(await silent.AcceptTcpClientAsync(stopAccepting.Token));
                }
            }
            catch (OperationCanceledException)
            {
            }
        });
        string address = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/";
        using var web = new HttpWebClient(TimeSpan.FromSeconds(2));
        var client = new AnalyticsClient(web, address, new string('b', 32), 0);
        client.Start();
        // The check has to turn the 2 s web timeout into a text. WaitAsync makes a check that
        // hangs fail the test after 15 s.
        Assert.StartsWith("Unavailable", await client.CheckAsync().WaitAsync(TimeSpan.FromSeconds(15)),
            StringComparison.Ordinal);

        using var host = new EngineHost();
        var logger = new GameObject("logger").AddComponent<EventFlood>();
        logger.Client = client;
        double slowest = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            long start = Stopwatch.GetTimestamp();
            host.Step(1.0 / 60);
            slowest = Math.Max(slowest, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        int logged = 120 * EventFlood.PerFrame;
        // A frame that waited for the network would take the whole 2 s timeout.
        Assert.True(slowest < 500, $"slowest frame {slowest:0.0} ms");
        Assert.InRange(client.Queued, 0, AnalyticsClient.QueueCapacity);
        // 120 frames of 50 make 6000 events. With nothing delivered, an event not dropped is
        // either in the queue or in the one batch taken out for posting, which gives this lower
        // bound.
        Assert.True(client.Dropped >= logged - AnalyticsClient.QueueCapacity - AnalyticsClient.MaxBatch,
            $"dropped {client.Dropped} of {logged}");

        var quitting = Stopwatch.StartNew();
        client.Stop(TimeSpan.FromSeconds(1));
        Assert.True(quitting.Elapsed < TimeSpan.FromSeconds(3), $"quitting took {quitting.Elapsed}");
        Assert.Equal(0, client.Sent);
        // The accept loop must have ended before the list is walked, because its task adds to the
        // same unsynchronised list.
        await stopAccepting.CancelAsync();
        await accepting;
        held.ForEach(c => c.Dispose());
    }

    private static async Task<bool> Until(Func<bool> condition)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition() && deadline.Elapsed < TimeSpan.FromSeconds(20))
        {
            await Task.Delay(20);
        }
        // Asked once more after the loop, so a condition that comes true during the last delay
        // still counts.
        return condition();
    }

    private List<(long Seq, string Name, string Params)> Rows()
    {
        // Read-only keeps the check from changing the database, and without pooling the file is
        // released as soon as the connection is disposed.
        using var connection = new SqliteConnection($"Data Source={_server.AnalyticsDatabase};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT seq, name, params FROM events ORDER BY seq";
        using SqliteDataReader reader = command.ExecuteReader();
        var rows = new List<(long, string, string)>();
        while (reader.Read())
        {
            rows.Add((reader.GetInt64(0), reader.GetString(1), reader.GetString(2)));
        }
        return rows;
    }

    private sealed class EventFlood : Component
    {
        public const int PerFrame = 50;

        public AnalyticsClient Client { get; set; } = null!;

        protected override void OnUpdate()
        {
            for (int i = 0; i < PerFrame; i++)
            {
                Client.LogEvent("Clicked", "shop", i);
            }
        }
    }
}
