/*
 * Times three shop code paths beside bare library calls that do comparable work, and prints
 * medians and ratios. Run makes one temporary folder, calls Upgrade, LogEvent and Endpoint one
 * after another, and removes the folder even when a measurement throws. Each part discards some
 * warm-up work and takes turns between the two sides inside its loop, so slow drift of the machine
 * reaches both medians. Upgrade works through static game state, so its set-up steps depend on
 * their order. The goals are only printed: the exit code is 0 whatever the ratios are.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Game.Core;
using Shardfall.Game.Progression;
using Shardfall.Game.Scenes;
using Shardfall.Web;
using Shardfall.Web.Analytics;
using Shardfall.Web.Storage;
using WebRequest = Shardfall.Engine.Services.WebRequest;

namespace Shardfall.Bench.Shop;

/// <summary>
/// The shop's three costs against the plainest use of the same library, in one run: a weapon upgrade end to end
/// (scene, wallet, one save of the profile through the secure store, display, analytics) against a bare atomic write
/// of the same bytes; <c>LogEvent</c> against a bare bounded-channel write; and events stored per second through the
/// analytics endpoint against bare SQLite inserts of the same rows in the same batches.
/// </summary>
public sealed class ShopBenchmark : IBenchmark
{
    public string Name => "shop";

    public int Run(string[] args)
    {
        int upgrades = Measure.IntOption(args, "--upgrades", 300);
        int rounds = Measure.IntOption(args, "--rounds", 5);
        int workers = Measure.IntOption(args, "--workers", 8);
        string folder = Directory.CreateTempSubdirectory("shardfall-shop-bench-").FullName;
        try
        {
            Upgrade(folder, upgrades);
            LogEvent();
            Endpoint(folder, rounds, workers);
        }
        finally
        {
            // Pooled SQLite connections keep their files open after they are disposed, and Windows
            // refuses to delete an open file, so the pools are emptied before the recursive
            // delete.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    private static void Upgrade(string folder, int samples)
    {
        string savePath = Path.Combine(folder, "save.dat");
        // The key is random for each run, which is enough because the save file is written and
        // read only while this run lasts.
        var store = new SecureFileStore(savePath, RandomNumberGenerator.GetBytes(32));
        // The store reaches the game as a platform service of the headless host. The loop below
        // reads savePath directly, so it depends on the game's saves landing in this store.
        using var host = new EngineHost(new EngineHostOptions { Headless = true, Services = new PlatformServices { SecureStore = store } });
        string sheets = Path.Combine(ContentLocator.Find(), "Zivido", "Data");
        InventoryController.CreateWeaponsFromData(File.ReadAllText(Path.Combine(sheets, "Weapons.csv")));
        InventoryController.CreateSkinsFromData(File.ReadAllText(Path.Combine(sheets, "Skins.csv")));
        InventoryController.CreateGearsFromData(File.ReadAllText(Path.Combine(sheets, "Gears.csv")));
        InventoryController.Load();
        Analytics.Enabled = true;
        // Analytics runs during the clicks so that their event is part of the measured cost.
        // InstantWeb answers in memory, so nothing ever connects to the address given here.
        Analytics.Start(new InstantWeb(), "http://127.0.0.1:1/", new MemoryStore());
        ItemContainer.CreateTemplate().Instantiate();
        host.Scenes.Register(ShopScene.Name, ShopScene.Build);
        host.Scenes.Load(ShopScene.Name);
        // The scene needs these frames before the next line: ShopController.m_Instance and its
        // weapon window are dereferenced there with no null check.
        host.StepFrames(2);
        WeaponStatWindow window = ShopController.m_Instance!.m_WPStatWindow!;
        // Index 0 matches the WeapoUpgradeLevel[0] entry that the loop resets; change one and the
        // other must follow.
        window.UpdateUI(0);
        var ours = new List<double>(samples);
        var bare = new List<double>(samples);
        var saveOnly = new List<double>(samples);
        string barePath = Path.Combine(folder, "bare.dat");
        // The first 20 passes are warm-up and are not recorded. With the default of 300 upgrades
        // the loop runs 320 times and each list ends with 300 samples.
        for (int i = 0; i < samples + 20; i++)
        {
            // Putting the level back to 0 makes each click buy the same first step, instead of
            // climbing through the levels as the samples go on.
            InventoryController.m_PlayerData!.WeapoUpgradeLevel[0]._DamageLVL = 0;
            // The coins are topped up outside the timed part, so that the clicks do not run out of
            // money during a long run.
            Wallet.Add(MoneyType.Coin, 1_000_000);
            // Read afresh in each pass, so the bare write gets the profile's current size and
            // content. The file must already exist on the first pass, before any click, or this
            // throws.
            byte[] bytes = File.ReadAllBytes(savePath);
            double t;
            double b;
            // Each goes first every other time, so neither gains from running second.
            if (i % 2 == 0)
            {
                t = Measure.Microseconds(() => window.UpgradeButtonClick((int)UpgradeStat.Damage));
                b = Measure.Microseconds(() => AtomicFile.WriteAllBytes(barePath, bytes));
            }
            else
            {
                b = Measure.Microseconds(() => AtomicFile.WriteAllBytes(barePath, bytes));
                t = Measure.Microseconds(() => window.UpgradeButtonClick((int)UpgradeStat.Damage));
            }
            // The click has raised the level, so it is reset once more before the save is timed
            // alone. That gives a third figure, showing how much of the click is the save itself.
            InventoryController.m_PlayerData!.WeapoUpgradeLevel[0]._DamageLVL = 0;
            double s = Measure.Microseconds(InventoryController.Save);
            // One frame is stepped outside the timed calls, so work that the click leaves for the
            // next frame is not counted in its time.
            host.Step(1.0 / 60);
            if (i >= 20)
            {
                ours.Add(t);
                bare.Add(b);
                saveOnly.Add(s);
            }
        }
        Analytics.Stop();
        double o = Measure.Median(ours);
        double r = Measure.Median(bare);
        Console.WriteLine($"shop upgrade end to end ({samples} upgrades, profile file {new FileInfo(savePath).Length} bytes, alternating)");
        Console.WriteLine($"  bare AtomicFile.WriteAllBytes of the same bytes  median {r,9:F0} us");
        Console.WriteLine($"  the profile save alone (JSON, cipher, write)     median {Measure.Median(saveOnly),9:F0} us");
        Console.WriteLine($"  UpgradeButtonClick with its save                 median {o,9:F0} us   (one 60 fps frame: 16667 us)");
        // Both medians are in microseconds, so lower is better: 450 us against 300 us prints
        // 1.50x, just at the goal.
        Console.WriteLine($"  ratio                                                   {o / r,9:F2}x  (goal <= 1.5x)");
    }

    private static void LogEvent()
    {
        // Timing 500 calls together spreads the cost of reading the clock over them. TimeSpan
        // counts in steps of 100 ns, so the result per call is resolved to 100 / 500 = 0.2 ns.
        const int Burst = 500;
        const int Bursts = 4000;
        var ours = new List<double>(Bursts);
        var bare = new List<double>(Bursts);
        long oursBytes = 0;
        long bareBytes = 0;
        var web = new InstantWeb();
        for (int b = 0; b < Bursts + 200; b++)
        {
            // A client without its sender thread, so every burst writes into an empty queue with nothing competing.
            var client = new AnalyticsClient(web, "http://127.0.0.1:1/", new string('a', 32), 0);
            // The bare channel has the client's capacity and is also new for each burst. In Wait
            // mode TryWrite returns false on a full channel, so Burst must not exceed
            // QueueCapacity if each call is to be a real write.
            var channel = Channel.CreateBounded<(string, string, long)>(
                new BoundedChannelOptions(AnalyticsClient.QueueCapacity) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
            // The allocation counter is read outside the timed spans, so reading it adds nothing
            // to the times. It covers this thread alone, and the client and channel were created
            // before it, so their own memory is left out.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < Burst; i++)
            {
                client.LogEvent(WeaponStatWindow.UpgradeEvent, "AK47", 1);
            }
            double t = Stopwatch.GetElapsedTime(start).TotalNanoseconds / Burst;
            // This one reading ends the first side's allocation count and starts the second's.
            long middle = GC.GetAllocatedBytesForCurrentThread();
            start = Stopwatch.GetTimestamp();
            for (int i = 0; i < Burst; i++)
            {
                channel.Writer.TryWrite((WeaponStatWindow.UpgradeEvent, "AK47", 1));
            }
            double c = Stopwatch.GetElapsedTime(start).TotalNanoseconds / Burst;
            long after = GC.GetAllocatedBytesForCurrentThread();
            // The first 200 bursts let the JIT settle and are dropped, from the times and the byte
            // totals alike.
            if (b >= 200)
            {
                ours.Add(t);
                bare.Add(c);
                oursBytes += middle - before;
                bareBytes += after - middle;
            }
        }
        double o = Measure.Median(ours);
        double r = Measure.Median(bare);
        Console.WriteLine($"LogEvent ({Bursts} bursts of {Burst} calls into an empty queue, alternating)");
        // The byte totals cover 4000 * 500 = 2,000,000 calls. The cast to double keeps the
        // fraction, which integer division would cut to 0 for less than one byte a call.
        Console.WriteLine($"  bare bounded Channel.TryWrite   median {r,7:F1} ns/call  {bareBytes / (double)(Bursts * Burst),5:F1} bytes/call");
        Console.WriteLine($"  Analytics LogEvent              median {o,7:F1} ns/call  {oursBytes / (double)(Bursts * Burst),5:F1} bytes/call");
        Console.WriteLine($"  ratio                                  {o / r,7:F2}x          (goal <= 2x)");
    }

    private static void Endpoint(string folder, int rounds, int workers)
    {
        string content = Directory.CreateDirectory(Path.Combine(folder, "content")).FullName;
        // Port 0 lets the system pick a free port, so the clients must take the address from
        // server.BaseAddress. The limits are raised to their maximum because a refused batch would
        // measure the limiter instead of the storage.
        WebServerHandle server = WebServer.StartAsync(new WebServerSettings
        {
            ContentRoot = content,
            Port = 0,
            DataPath = Path.Combine(folder, "server"),
            Analytics = new AnalyticsSettings
            {
                InstallBurst = int.MaxValue, InstallBatchesPerSecond = int.MaxValue,
                AddressBurst = int.MaxValue, AddressBatchesPerSecond = int.MaxValue,
                MaxDatabaseBytes = long.MaxValue,
            },
        }).GetAwaiter().GetResult();
        // The bare database uses the event store's own file name and migrations, so both sides
        // insert into the same schema, in separate folders.
        string bareFile = Path.Combine(folder, "bare", EventStore.FileName);
        SqliteConnection bareDb = ServerDatabase.Open(Path.GetDirectoryName(bareFile)!, EventStore.FileName,
            EventStore.Migrations, null);
        try
        {
            var ours = new List<double>();
            var bare = new List<double>();
            // The counters run on through the warm-up and all rounds, so no event repeats a
            // sequence number. INSERT OR IGNORE drops rows that break a uniqueness rule, and a
            // repeat could then go unstored.
            long sequence = 0;
            long bareSequence = 0;
            // One second of each side is run and thrown away. With five rounds this part therefore
            // takes about 2 + 5 * 2 = 12 seconds.
            EndpointRate(server.BaseAddress, workers, 1, ref sequence);
            BareRate(bareDb, 1, ref bareSequence);
            for (int i = 0; i < rounds; i++)
            {
                ours.Add(EndpointRate(server.BaseAddress, workers, 1, ref sequence));
                bare.Add(BareRate(bareDb, 1, ref bareSequence));
            }
            double o = Measure.Median(ours);
            double r = Measure.Median(bare);
            Console.WriteLine($"events stored ({EventBatch.MaxEvents} per batch, {rounds} rounds of 1 s, {workers} posting connections, alternating)");
            Console.WriteLine($"  bare SQLite inserts, one transaction a batch  median {r,9:F0} events/s");
            Console.WriteLine($"  POST Zivido/Api/Events                       median {o,9:F0} events/s");
            // These are rates, not times, so here a higher ratio is better, unlike in the two
            // sections before.
            Console.WriteLine($"  ratio                                               {o / r,9:F2}x  (goal >= 0.5x)");
        }
        finally
        {
            // Both databases must be closed before Run deletes the folder, so this also happens
            // when a round throws.
            bareDb.Dispose();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Returns the events per second that the server acknowledged. Each worker posts batch after
    /// batch on its own HttpClient and handler, so the workers share no connection pool.
    /// </summary>
    private static double EndpointRate(Uri address, int workers, double seconds, ref long sequence)
    {
        long first = Interlocked.Add(ref sequence, 0);
        long stored = 0;
        var deadline = Stopwatch.StartNew();
        // A lambda cannot capture a ref parameter, so the workers advance this local and the
        // result is copied back to sequence at the end.
        long next = first;
        Task[] tasks = [.. Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
        {
            using var client = new HttpClient(new SocketsHttpHandler()) { BaseAddress = address };
            while (deadline.Elapsed.TotalSeconds < seconds)
            {
                // Interlocked.Add returns the value after the addition, so subtracting the batch
                // size gives the start of the block this worker has just reserved. Starting from
                // 0, the first caller gets 0 and the second gets MaxEvents, with no overlap.
                long seq = Interlocked.Add(ref next, EventBatch.MaxEvents) - EventBatch.MaxEvents;
                using var body = new StringContent(Batch(seq), Encoding.UTF8, "application/json");
                using HttpResponseMessage answer = await client.PostAsync(EventsEndpoint.Path.TrimStart('/'), body);
                // A batch counts in full on a 200 and not at all otherwise. Its sequence numbers
                // are used up either way.
                if (answer.StatusCode == HttpStatusCode.OK)
                {
                    Interlocked.Add(ref stored, EventBatch.MaxEvents);
                }
            }
        }))];
        Task.WaitAll(tasks);
        // Read after all workers have ended, so batches that ran past the deadline count in both
        // the events and the time.
        double elapsed = deadline.Elapsed.TotalSeconds;
        sequence = next;
        return stored / elapsed;
    }

    /// <summary>
    /// Stores rows from one thread with one reused command, a transaction per batch, and returns
    /// the rows stored per second.
    /// </summary>
    private static double BareRate(SqliteConnection db, double seconds, ref long sequence)
    {
        using SqliteCommand insert = db.CreateCommand();
        insert.CommandText = "INSERT OR IGNORE INTO events(install, seq, name, params, received_ms) "
            + "VALUES ($install, $seq, $name, $params, $received);";
        // The loop below fills the parameters by index, so this order must match it: 0 is $install
        // and 4 is $received.
        foreach (string name in new[] { "$install", "$seq", "$name", "$params", "$received" })
        {
            insert.Parameters.Add(new SqliteParameter { ParameterName = name });
        }
        long stored = 0;
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed.TotalSeconds < seconds)
        {
            using SqliteTransaction transaction = db.BeginTransaction();
            // Microsoft.Data.Sqlite throws when a command does not carry its connection's open
            // transaction, so the new one is assigned for each batch.
            insert.Transaction = transaction;
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            for (int i = 0; i < EventBatch.MaxEvents; i++)
            {
                insert.Parameters[0].Value = Install;
                insert.Parameters[1].Value = sequence++;
                insert.Parameters[2].Value = WeaponStatWindow.UpgradeEvent;
                insert.Parameters[3].Value = Parameters;
                insert.Parameters[4].Value = now;
                // ExecuteNonQuery gives 1 for an inserted row and 0 for an ignored one, so
                // duplicates would lower the rate instead of inflating it.
                stored += insert.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        return stored / deadline.Elapsed.TotalSeconds;
    }

    private const string Install = "0123456789abcdef0123456789abcdef";
    /// <summary>
    /// Bound as plain text on the bare side and pasted unescaped into the request body as a JSON
    /// array, so it must stay valid JSON.
    /// </summary>
    private const string Parameters = """[{"name":"AK47","value":1}]""";

    /// <summary>
    /// Builds the request body by hand, which keeps the client's share of the measured time small.
    /// A firstSequence of 200 gives events with seq 200, 201 and so on, MaxEvents of them.
    /// </summary>
    private static string Batch(long firstSequence)
    {
        var json = new StringBuilder(8 * 1024);
        json.Append("{\"install\":\"").Append(Install).Append("\",\"events\":[");
        for (int i = 0; i < EventBatch.MaxEvents; i++)
        {
            // The comma goes before each event but the first, because JSON allows none after the
            // last.
            json.Append(i == 0 ? "" : ",").Append("{\"seq\":").Append((firstSequence + i).ToString(CultureInfo.InvariantCulture))
                .Append(",\"name\":\"Upgrade_Weapon\",\"params\":").Append(Parameters).Append('}');
        }
        return json.Append("]}").ToString();
    }

    /// <summary>Answers every request at once, so no network is measured.</summary>
    private sealed class InstantWeb : IWebClient
    {
        /// <summary>
        /// The request is already complete when it is returned, so a caller that waits for it
        /// carries on without any I/O.
        /// </summary>
        public WebRequest Get(string url) => WebRequest.Completed(url, new WebAnswer(HttpStatusCode.OK, "Available", null));

        public WebRequest Post(string url, string json, IReadOnlyDictionary<string, string>? headers = null,
            TimeSpan? timeout = null) => WebRequest.Completed(url, new WebAnswer(HttpStatusCode.OK, "{}", null));
    }
}
