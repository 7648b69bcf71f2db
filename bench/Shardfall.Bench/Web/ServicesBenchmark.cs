/*
 * Measures operations per second for score submissions and top-10 reads over six paths, run one
 * after another in each round. Run picks a temporary root and deletes it afterwards. RunIn seeds
 * three separate databases with the same players, registers one device per HTTP client, then loops
 * over the rounds and prints medians and ratios. Threads drives the synchronous paths and Clients
 * the HTTP ones. One score counter rises through the whole run, so a submission normally beats its
 * device's earlier best and really updates the row. The goals are printed but not enforced.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Shardfall.Web;
using Shardfall.Web.Services;

namespace Shardfall.Bench.Web;

/// <summary>
/// The games service's two hot operations, leaderboard submissions and top-10 reads with the caller's rank, on a
/// board of 10,000 players: through our endpoints (HTTP on loopback, 16 clients), through our store class
/// (<c>ServicesStore</c>, 16 threads), and the same statements on Microsoft.Data.Sqlite directly (one connection with
/// the same file settings, prepared commands kept, 16 threads), in alternating timed rounds. Rate limits are off.
/// </summary>
public sealed class ServicesBenchmark : IBenchmark
{
    private const string Board = GamesSettings.DefaultLeaderboardId;
    private const int Players = 10_000;
    /// <summary>
    /// Inserts a device's score or merges it into its row. The expressions in DO UPDATE see the old
    /// row, so the order of the assignments does not matter. With 400 stored at time 10, submitting
    /// 300 at time 20 leaves 400 and 10, while 500 at time 20 stores both new values. The name is
    /// replaced in either case.
    /// </summary>
    private const string SubmitSql = "INSERT INTO scores(board, device, name, best, time_ms) VALUES ($a, $b, $c, $d, $e) "
        + "ON CONFLICT(board, device) DO UPDATE SET name = excluded.name, "
        + "time_ms = CASE WHEN excluded.best > best THEN excluded.time_ms ELSE time_ms END, "
        + "best = max(best, excluded.best) RETURNING best;";
    /// <summary>
    /// The sort order is that of the scores_rank index, so SQLite can read the first rows from the
    /// index without sorting the board.
    /// </summary>
    private const string TopSql = "SELECT name, best FROM scores WHERE board = $a ORDER BY best DESC, time_ms, device LIMIT $b;";
    private const string MineSql = "SELECT name, best, time_ms FROM scores WHERE board = $a AND device = $b;";
    /// <summary>
    /// Counts the players ahead under TopSql's order: a higher best, then an earlier time, then a
    /// smaller device id. For scores of 500, 400 at time 5 and 400 at time 9, the last player has 2
    /// ahead and so ranks third. It must change together with TopSql.
    /// </summary>
    private const string AheadSql = "SELECT count(*) FROM scores WHERE board = $a AND (best > $b "
        + "OR (best = $b AND (time_ms < $c OR (time_ms = $c AND device < $d))));";
    private const string PlayersSql = "SELECT count(*) FROM scores WHERE board = $a;";

    public string Name => "services";

    public int Run(string[] args)
    {
        // The read paths index devices[t * 97], so with 10,000 players the highest thread number
        // is 103 (103 * 97 = 9,991), which allows up to 104 clients.
        int clients = Measure.IntOption(args, "--clients", 16);
        int rounds = Measure.IntOption(args, "--rounds", 5);
        int roundMs = Measure.IntOption(args, "--round-ms", 2000);
        // Only the path is made here. The folder comes into being when the databases are opened
        // beneath it.
        string root = Path.Combine(Path.GetTempPath(), "sf-services-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            return RunIn(root, clients, rounds, roundMs);
        }
        finally
        {
            // RunIn has already disposed its stores and server by now. Emptying the pools closes
            // any file that a pooled connection still holds, which would block the delete on
            // Windows.
            SqliteConnection.ClearAllPools();
            Directory.Delete(root, recursive: true);
        }
    }

    private static int RunIn(string root, int clients, int rounds, int roundMs)
    {
        // Each id is 16 random bytes written as 32 lower-case hex digits, the same form Register
        // uses. The one array seeds all three databases, so the boards are equal.
        string[] devices = [.. Enumerable.Range(0, Players).Select(_ => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)))];
        using ServicesStore store = ServicesStore.Open(Path.Combine(root, "store"), null);
        Seed(store, devices);
        using Bare bare = Bare.Open(Path.Combine(root, "bare"));
        bare.Seed(devices);
        // The limits are switched off or set very high because a refused request makes
        // EnsureSuccessStatusCode throw, which would end the benchmark.
        WebServerHandle server = WebServer.StartAsync(new WebServerSettings
        {
            Port = 0, DataPath = Path.Combine(root, "server"),
            Games = new GamesSettings { RateLimited = false },
            Services = new ServicesSettings { DeviceBurst = 1_000_000, DevicePerSecond = 1_000_000, AddressBurst = 1_000_000, AddressPerSecond = 1_000_000 },
        }).GetAwaiter().GetResult();
        try
        {
            // One connection is allowed per client, so the request loops do not queue behind each
            // other for a connection.
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients };
            // The base address ends in a slash, so relative paths such as "Leaderboard" are added
            // after Zivido/Api/ instead of replacing its last part.
            using var http = new HttpClient(handler) { BaseAddress = new Uri(server.BaseAddress, "Zivido/Api/") };
            var callers = new (string Id, string Token)[clients];
            for (int i = 0; i < clients; i++)
            {
                callers[i] = Register(http);
            }
            // The server's board gets the same 10,000 players through its own store first.
            Seed(ServerStore(server), devices);

            var rates = new Dictionary<string, List<double>>();
            // Creates the list for a path the first time its key appears, then appends the rate.
            void add(string key, double rate) => (rates.TryGetValue(key, out List<double>? list) ? list : rates[key] = []).Add(rate);
            // Starts far above the highest seeded score, 4,999, so even the first submission for a
            // seeded device is a new best.
            long score = 1_000_000;
            // The entries of the list are evaluated in order, so one path finishes before the next
            // starts. With the defaults this is 6 rounds of 6 paths at 2 seconds, about 72
            // seconds. The reads take every 97th device, which spreads them over the board.
            for (int r = -1; r < rounds; r++)
            {
                // Round -1 warms every path up and is not counted.
                var results = new List<(string, double)>
                {
                    ("store submit", Threads(clients, roundMs, t => store.Single(tx => tx.Submit(Board, devices[t], "Bench", Interlocked.Increment(ref score), 1)))),
                    ("bare submit", Threads(clients, roundMs, t => bare.Submit(devices[t], Interlocked.Increment(ref score)))),
                    ("store top 10", Threads(clients, roundMs, t => store.Transact(tx => (tx.Top(Board, 10), tx.Rank(Board, devices[t * 97]), tx.Players(Board))))),
                    ("bare top 10", Threads(clients, roundMs, t => bare.Read(devices[t * 97]))),
                    ("endpoint submit", Clients(clients, roundMs, t => Submit(http, callers[t], Interlocked.Increment(ref score)))),
                    ("endpoint top 10", Clients(clients, roundMs, t => Read(http, callers[t]))),
                };
                if (r >= 0)
                {
                    foreach ((string key, double rate) in results)
                    {
                        add(key, rate);
                    }
                }
            }

            Console.WriteLine($"services benchmark: leaderboard of {Players} players, {clients} clients/threads, {rounds} rounds of "
                + $"{roundMs} ms per path (after one warm-up round), rate limits off for the run");
            Console.WriteLine();
            Console.WriteLine("path                 median ops/s   min ops/s   max ops/s");
            foreach ((string key, List<double> list) in rates)
            {
                Console.WriteLine($"{key,-20} {Measure.Median(list),12:F0} {list.Min(),11:F0} {list.Max(),11:F0}");
            }
            Console.WriteLine();
            // These ratios compare rates, so higher is better: 9,000 against 10,000 operations per
            // second prints 0.90x.
            Console.WriteLine($"store / bare, submissions: {Measure.Median(rates["store submit"]) / Measure.Median(rates["bare submit"]):F2}x (goal >= 0.8x)");
            Console.WriteLine($"store / bare, top-10 reads: {Measure.Median(rates["store top 10"]) / Measure.Median(rates["bare top 10"]):F2}x (goal >= 0.8x)");
            Console.WriteLine($"endpoints: {Measure.Median(rates["endpoint submit"]):F0} submissions/s, {Measure.Median(rates["endpoint top 10"]):F0} top-10 reads/s");
            return 0;
        }
        finally
        {
            // The server stops before the two using variables, bare and store, are disposed, and
            // before Run deletes the root that holds its data.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Operations per second of <paramref name="threads"/> threads each running <paramref name="op"/> for the time.</summary>
    private static double Threads(int threads, int ms, Action<int> op)
    {
        long done = 0;
        // The extra participant is the calling thread, so all workers wait, fully started, until
        // it signals too. Thread creation stays out of the measured time.
        var start = new Barrier(threads + 1);
        var stopAt = new long[1];
        Thread[] workers = [.. Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            long n = 0;
            // The time is checked between operations, so an operation already under way runs to
            // its end.
            while (Stopwatch.GetTimestamp() < Volatile.Read(ref stopAt[0]))
            {
                op(t);
                n++;
            }
            // Each thread counts in its own local and adds it once, so the threads do not fight
            // over a shared counter while being timed.
            Interlocked.Add(ref done, n);
        }) { IsBackground = true })];
        foreach (Thread w in workers)
        {
            w.Start();
        }
        // Set before this thread joins the barrier; a worker that read the initial 0 would stop at
        // once. Multiplying before dividing keeps precision: 2000 ms at 10,000,000 ticks per
        // second is 20,000,000 ticks.
        Volatile.Write(ref stopAt[0], Stopwatch.GetTimestamp() + (ms * Stopwatch.Frequency / 1000));
        long begin = Stopwatch.GetTimestamp();
        start.SignalAndWait();
        foreach (Thread w in workers)
        {
            w.Join();
        }
        // Divides by the time until the last thread ended, not by the requested one, so operations
        // that overran are counted fairly.
        return done / Stopwatch.GetElapsedTime(begin).TotalSeconds;
    }

    /// <summary>Operations per second of <paramref name="clients"/> concurrent request loops.</summary>
    private static double Clients(int clients, int ms, Func<int, Task> op)
    {
        long done = 0;
        // There is no barrier here: the clock starts before the tasks are queued, so their
        // start-up is a small part of the measured time.
        var clock = Stopwatch.StartNew();
        Task[] loops = [.. Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            long n = 0;
            while (clock.ElapsedMilliseconds < ms)
            {
                await op(c).ConfigureAwait(false);
                n++;
            }
            Interlocked.Add(ref done, n);
        }))];
        // A request that fails ends its own loop, and WaitAll then throws once the other loops are
        // done, so a failed run gives no rate.
        Task.WaitAll(loops);
        return done / clock.Elapsed.TotalSeconds;
    }

    private static async Task Submit(HttpClient http, (string Id, string Token) device, long score)
    {
        // An HttpRequestMessage can be sent only once, so each call builds its own. The remainder
        // keeps the score below int.MaxValue; smaller scores, such as 1,000,001, pass unchanged.
        using var request = new HttpRequestMessage(HttpMethod.Post, "Leaderboard")
        {
            Content = JsonContent.Create(new { board = Board, score = score % int.MaxValue, name = "Bench" }),
        };
        Sign(request, device);
        using HttpResponseMessage response = await http.SendAsync(request).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
    }

    private static async Task Read(HttpClient http, (string Id, string Token) device)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"Leaderboard?board={Board}&top=10");
        Sign(request, device);
        using HttpResponseMessage response = await http.SendAsync(request).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
    }

    private static void Sign(HttpRequestMessage request, (string Id, string Token) device)
    {
        request.Headers.Add(AdsEndpoints.DeviceIdHeader, device.Id);
        request.Headers.Add(AdsEndpoints.DeviceTokenHeader, device.Token);
    }

    /// <summary>
    /// Creates a device with a random id and token and registers it. The app key is taken from
    /// fresh default settings, which matches the server because RunIn leaves AppKey at its default.
    /// Throws when the server refuses.
    /// </summary>
    private static (string Id, string Token) Register(HttpClient http)
    {
        (string Id, string Token) device = (Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
            Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        using var request = new HttpRequestMessage(HttpMethod.Post, "Device") { Content = JsonContent.Create(new { id = device.Id, token = device.Token }) };
        request.Headers.Add(AdsEndpoints.AppKeyHeader, new ServicesSettings().AppKey);
        http.Send(request).EnsureSuccessStatusCode();
        return device;
    }

    private static ServicesStore ServerStore(WebServerHandle server) => server.Services!;

    /// <summary>
    /// All players go in under one transaction, so seeding costs one commit instead of 10,000. The
    /// returned 0 is there because the lambda has to give a result.
    /// </summary>
    private static void Seed(ServicesStore store, string[] devices) =>
        store.Transact(tx =>
        {
            for (int i = 0; i < devices.Length; i++)
            {
                // The factor 7919 has no divisor in common with 5000, so the scores are shuffled
                // over 0 to 4999: players 0, 1 and 2 get 0, 2919 and 838. Among 10,000 players
                // each score occurs twice, for i and i + 5000, and the time i breaks the tie.
                tx.Submit(Board, devices[i], "Player" + i, (i * 7919L) % 5000, i);
            }
            return 0;
        });

    /// <summary>The same statements straight on Microsoft.Data.Sqlite: one connection, WAL, the commands kept prepared.</summary>
    private sealed class Bare : IDisposable
    {
        private readonly SqliteConnection _db;
        /// <summary>
        /// Guards the connection and its shared commands, since neither may be used by several
        /// threads at once. Binding and executing must happen under one hold, or another thread
        /// could overwrite the values.
        /// </summary>
        private readonly Lock _lock = new();
        private readonly SqliteCommand _submit;
        private readonly SqliteCommand _top;
        private readonly SqliteCommand _mine;
        private readonly SqliteCommand _ahead;
        private readonly SqliteCommand _players;

        /// <summary>
        /// Each count must equal the number of placeholders in its statement; five, for example,
        /// stands for $a to $e.
        /// </summary>
        private Bare(SqliteConnection db)
        {
            _db = db;
            _submit = Command(SubmitSql, 5);
            _top = Command(TopSql, 2);
            _mine = Command(MineSql, 2);
            _ahead = Command(AheadSql, 4);
            _players = Command(PlayersSql, 1);
        }

        public static Bare Open(string folder)
        {
            Directory.CreateDirectory(folder);
            // Pooling is off so that Dispose really closes the file instead of handing the
            // connection back to a pool.
            var db = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = Path.Combine(folder, "bare.db"), Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false,
            }.ToString());
            db.Open();
            using SqliteCommand setup = db.CreateCommand();
            // In WAL mode with synchronous=NORMAL a commit does not wait for a disk sync each
            // time. The table is created without IF NOT EXISTS, so the folder must be new.
            setup.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=5000; "
                + "CREATE TABLE scores(board TEXT NOT NULL, device TEXT NOT NULL, name TEXT NOT NULL, best INTEGER NOT NULL, "
                + "time_ms INTEGER NOT NULL, PRIMARY KEY(board, device)) WITHOUT ROWID; "
                + "CREATE INDEX scores_rank ON scores(board, best DESC, time_ms, device);";
            setup.ExecuteNonQuery();
            // The constructor prepares statements against the scores table, so the set-up has to
            // run first.
            return new Bare(db);
        }

        public void Seed(string[] devices)
        {
            using SqliteTransaction t = _db.BeginTransaction();
            // The command must carry the connection's open transaction while seeding. It is
            // cleared after the commit, so that Submit later runs with each statement committing
            // by itself.
            _submit.Transaction = t;
            for (int i = 0; i < devices.Length; i++)
            {
                Bind(_submit, Board, devices[i], "Player" + i, (i * 7919L) % 5000, i).ExecuteScalar();
            }
            t.Commit();
            _submit.Transaction = null;
        }

        public void Submit(string device, long score)
        {
            lock (_lock)
            {
                Bind(_submit, Board, device, "Bench", score, 1).ExecuteScalar();
            }
        }

        /// <summary>
        /// Runs the four queries of one leaderboard read in a single transaction, so the top list,
        /// the player's own row and both counts come from the same state of the board.
        /// </summary>
        public void Read(string device)
        {
            lock (_lock)
            {
                using SqliteTransaction t = _db.BeginTransaction();
                // Each read opens a new transaction, so the commands must be given it again every
                // time.
                foreach (SqliteCommand c in new[] { _top, _mine, _ahead, _players })
                {
                    c.Transaction = t;
                }
                using (SqliteDataReader r = Bind(_top, Board, 10).ExecuteReader())
                {
                    // The columns are fetched and dropped, so that turning rows into .NET values
                    // is part of the measured cost.
                    while (r.Read())
                    {
                        _ = r.GetString(0);
                        _ = r.GetInt64(1);
                    }
                }
                long best;
                long time;
                using (SqliteDataReader r = Bind(_mine, Board, device).ExecuteReader())
                {
                    // The result is not checked, so the device must be on the board, or reading
                    // the columns throws. The callers pass ids from the seeded array.
                    r.Read();
                    best = r.GetInt64(1);
                    time = r.GetInt64(2);
                }
                // Needs the best and time read just before, so it cannot move ahead of that query.
                Bind(_ahead, Board, best, time, device).ExecuteScalar();
                Bind(_players, Board).ExecuteScalar();
                t.Commit();
            }
        }

        public void Dispose()
        {
            foreach (SqliteCommand c in new[] { _submit, _top, _mine, _ahead, _players })
            {
                c.Dispose();
            }
            _db.Dispose();
        }

        private SqliteCommand Command(string sql, int parameters)
        {
            SqliteCommand c = _db.CreateCommand();
            c.CommandText = sql;
            for (int i = 0; i < parameters; i++)
            {
                // The names follow from the index: 0 gives $a, 1 gives $b. The values start as
                // DBNull until Bind sets them.
                c.Parameters.Add(new SqliteParameter("$" + (char)('a' + i), DBNull.Value));
            }
            c.Prepare();
            return c;
        }

        /// <summary>
        /// Sets values by position and returns the same command for chaining. Parameters beyond the
        /// given values keep what an earlier call left in them, so callers pass the full set.
        /// </summary>
        private static SqliteCommand Bind(SqliteCommand c, params object[] values)
        {
            for (int i = 0; i < values.Length; i++)
            {
                c.Parameters[i].Value = values[i];
            }
            return c;
        }
    }
}
