/*
 * Exercises achievements, leaderboard, accounts, sign-in limits and share pages through real HTTP
 * calls. A test registers a Device, whose calls go through SendAsync to Send and come back as a
 * Reply with status, JSON and any retry delay. RestartAsync puts a new server, often with other
 * settings, on the same data folder, so what is still there afterwards was stored. TestClock is
 * shared by these servers and separates wall time, which stamps records, from monotonic time,
 * which the sign-in lock follows.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Shardfall.Web.Services;

namespace Shardfall.Web.Tests.Services;

/// <summary>
/// The games service, the accounts and the share pages on a real server and database file, with a wall clock and a
/// monotonic clock the test moves apart.
/// </summary>
public sealed class GamesEndpointTests : IAsyncLifetime
{
    private const string Board = GamesSettings.DefaultLeaderboardId;
    // Few iterations keep the tests quick; the count is a setting.
    private static readonly GamesSettings _fast = new() { PasswordIterations = 1000, RateLimited = false };
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sf-games-" + Guid.NewGuid().ToString("N"));
    private readonly TestClock _clock = new(new DateTimeOffset(2026, 12, 23, 8, 30, 0, TimeSpan.Zero));
    /// <summary>
    /// Filled by the server's Warn callback and never cleared, so a test also sees warnings raised
    /// while the server was starting.
    /// </summary>
    private readonly List<string> _warnings = [];
    private WebServerHandle _server = null!;
    private HttpClient _http = null!;

    private string Data => Path.Combine(_folder, "data");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "content", "Zivido"));
        await StartAsync(_fast);
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        // The pool would otherwise keep the database file open, and on Windows the folder could
        // not be deleted.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task Achievements_take_only_listed_ids_in_range_keep_one_row_each_and_survive_a_restart()
    {
        Device me = await RegisterAsync();
        Device other = await RegisterAsync();
        (string Body, HttpStatusCode Status)[] refused =
        [
            ("""{"id":"no_such","progress":100}""", HttpStatusCode.NotFound),
            ("""{"id":"kills_1' OR '1'='1","progress":100}""", HttpStatusCode.NotFound),
            ("""{"progress":100}""", HttpStatusCode.NotFound),
            ("""{"id":"kills_1","progress":100.5}""", HttpStatusCode.BadRequest),
            ("""{"id":"kills_1","progress":-1}""", HttpStatusCode.BadRequest),
            ("""{"id":"kills_1","progress":"100"}""", HttpStatusCode.BadRequest),
            ("""{"id":"kills_1"}""", HttpStatusCode.BadRequest),
            ("[1]", HttpStatusCode.BadRequest),
        ];
        // An unknown or missing id gives NotFound, while a known id with a missing, quoted or
        // out-of-range progress gives BadRequest. The id with quotes is treated as plain text that
        // matches nothing.
        foreach ((string body, HttpStatusCode status) in refused)
        {
            Assert.Equal(status, (await me.PostAsync("Achievements", body)).Status);
        }
        Assert.Equal(HttpStatusCode.Forbidden,
            (await (me with { Token = other.Token }).PostAsync("Achievements", """{"id":"kills_1","progress":100}""")).Status);
        // Being refused is not enough; none of the attempts may have left a row behind.
        Assert.Empty(await UnlocksAsync(me));

        Assert.True((await me.PostAsync("Achievements", """{"id":"kills_15","progress":40}""")).Json.GetProperty("unlocked").GetBoolean() is false);
        // The flag reports the step to unlocked, not the state: 40 gives false, the first 100
        // gives true, and the repeated 100 an hour later gives false again.
        Assert.True((await me.PostAsync("Achievements", """{"id":"kills_15","progress":100}""")).Json.GetProperty("unlocked").GetBoolean());
        _clock.Advance(TimeSpan.FromHours(1));
        Assert.False((await me.PostAsync("Achievements", """{"id":"kills_15","progress":100}""")).Json.GetProperty("unlocked").GetBoolean());
        // A lower progress must not undo the unlock; the checks after the restart still expect
        // 100.
        await me.PostAsync("Achievements", """{"id":"kills_15","progress":10}""");

        await RestartAsync();
        JsonElement only = Assert.Single(await UnlocksAsync(me));
        Assert.Equal("kills_15", only.GetProperty("id").GetString());
        Assert.Equal(100, only.GetProperty("progress").GetDouble());
        // This is the time of the first 100. The repeat came at 9:30 and must not move it.
        Assert.Equal(new DateTime(2026, 12, 23, 8, 30, 0, DateTimeKind.Utc), only.GetProperty("unlocked").GetDateTime());
        Assert.Empty(await UnlocksAsync(other));
    }

    [Fact]
    public async Task The_board_keeps_each_devices_best_ranks_ties_by_the_earlier_best_and_refuses_what_is_out_of_range()
    {
        Device[] players = [await RegisterAsync(), await RegisterAsync(), await RegisterAsync(), await RegisterAsync()];
        (string Body, HttpStatusCode Status)[] refused =
        [
            ($$"""{"board":"other","score":1,"name":"A"}""", HttpStatusCode.NotFound),
            ($$"""{"board":"{{Board}}","score":-1,"name":"A"}""", HttpStatusCode.BadRequest),
            ($$"""{"board":"{{Board}}","score":2147483648,"name":"A"}""", HttpStatusCode.BadRequest),
            ($$"""{"board":"{{Board}}","score":1.5,"name":"A"}""", HttpStatusCode.BadRequest),
            ($$"""{"board":"{{Board}}","score":"1","name":"A"}""", HttpStatusCode.BadRequest),
            ($$"""{"board":"{{Board}}","score":1,"name":""}""", HttpStatusCode.BadRequest),
            ($$"""{"board":"{{Board}}","score":1,"name":"   "}""", HttpStatusCode.BadRequest),
            ($$"""{"board":"{{Board}}","score":1,"name":"SeventeenLetters!"}""", HttpStatusCode.BadRequest),
            ($$"""{"board":"{{Board}}","score":1,"name":"tab\there"}""", HttpStatusCode.BadRequest),
            ($$"""{"board":"{{Board}}","score":1,"name":"é"}""", HttpStatusCode.BadRequest),
            ($$"""{"board":"{{Board}}","score":1,"name":"{{new string('x', 4000)}}"}""", HttpStatusCode.RequestEntityTooLarge),
        ];
        // Scores must be whole JSON numbers from 0 to 2147483647, so 2147483648 is one too many.
        // The names fail for being empty, blank, 17 characters long, or holding a tab or a letter
        // outside ASCII. The 4000-character name is stopped by the size of the body, hence its
        // different status.
        foreach ((string body, HttpStatusCode status) in refused)
        {
            Assert.Equal(status, (await players[0].PostAsync("Leaderboard", body)).Status);
        }
        Assert.Equal(0, (await ReadAsync(null, 10)).GetProperty("players").GetInt64());

        // Both ends of the range are accepted: the largest score here and zero just below.
        Assert.Equal(2147483647, (await SubmitAsync(players[0], 2147483647, "Top")).GetProperty("best").GetInt64());
        Assert.Equal(0, (await SubmitAsync(players[1], 0, "Zero")).GetProperty("best").GetInt64());
        await SubmitAsync(players[2], 15, "Early");
        _clock.Advance(TimeSpan.FromMinutes(1));
        await SubmitAsync(players[3], 15, "Late");
        // A lower score changes nothing but the name; the best keeps its time, so the tie stays decided.
        _clock.Advance(TimeSpan.FromMinutes(1));
        // The reply gives the stored best of 15, not the 3 just sent. The new name looks like SQL
        // and must come back from the board letter for letter.
        Assert.Equal(15, (await SubmitAsync(players[2], 3, "';DROP TABLE s;")).GetProperty("best").GetInt64());

        await RestartAsync();
        JsonElement board = await ReadAsync(players[3], 10);
        // Both middle players have 15 points. The renamed one reached it a minute before Late and
        // so ranks 2, with Late at 3.
        Assert.Equal(["Top", "';DROP TABLE s;", "Late", "Zero"],
            board.GetProperty("top").EnumerateArray().Select(r => r.GetProperty("name").GetString()));
        Assert.Equal([1L, 2, 3, 4], board.GetProperty("top").EnumerateArray().Select(r => r.GetProperty("rank").GetInt64()));
        Assert.Equal(3, board.GetProperty("you").GetProperty("rank").GetInt64());
        Assert.Equal(4, board.GetProperty("players").GetInt64());
        Assert.Equal(2, (await ReadAsync(players[1], 2)).GetProperty("top").GetArrayLength());
        // The top list is cut to two rows, but the caller's own rank is worked out over the whole
        // board and is still 4.
        Assert.Equal(4, (await ReadAsync(players[1], 2)).GetProperty("you").GetProperty("rank").GetInt64());
        Assert.Equal(JsonValueKind.Null, (await ReadAsync(null, 100)).GetProperty("you").ValueKind);
        // A registered device that never sent a score has no rank, just like a caller without a
        // device. The two calls also show that 100 and 1 are accepted as top.
        Assert.Equal(JsonValueKind.Null, (await ReadAsync(await RegisterAsync(), 1)).GetProperty("you").ValueKind);

        foreach (string query in new[] { "top=0", "top=101", "top=-1", "top=ten", "board=other" })
        {
            // The top queries get a valid board added, so that the bad top is the only thing wrong
            // with them.
            string q = query.StartsWith("board", StringComparison.Ordinal) ? query : $"board={Board}&{query}";
            HttpStatusCode expected = query.StartsWith("board", StringComparison.Ordinal) ? HttpStatusCode.NotFound : HttpStatusCode.BadRequest;
            Assert.Equal(expected, (await GetAsync("Leaderboard?" + q, null)).Status);
        }
        // A device that identifies itself wrongly is refused, although the same board can be read
        // with no device at all.
        Assert.Equal(HttpStatusCode.Forbidden,
            (await GetAsync($"Leaderboard?board={Board}", players[0] with { Token = players[1].Token })).Status);
    }

    [Fact]
    public async Task Accounts_keep_no_password_or_token_in_clear_and_a_token_works_only_for_its_account_on_its_device()
    {
        Device phone = await RegisterAsync();
        Device laptop = await RegisterAsync();
        const string Password = "correct horse battery";
        // The scopes asked for come back in the same order.
        Reply made = await phone.PostAsync("Account/Register", Credentials("Alice", Password, "public_profile", "email"));
        Assert.Equal(HttpStatusCode.OK, made.Status);
        string id = made.Json.GetProperty("id").GetString()!;
        string token = made.Json.GetProperty("token").GetString()!;
        Assert.Equal(["public_profile", "email"], made.Json.GetProperty("scopes").EnumerateArray().Select(s => s.GetString()));

        (string Body, HttpStatusCode Status)[] refused =
        [
            (Credentials("alice", Password), HttpStatusCode.Conflict),
            (Credentials("Bob", "short"), HttpStatusCode.BadRequest),
            (Credentials("Bob\u0007", Password), HttpStatusCode.BadRequest),
            (Credentials("Bob", Password, "friends_list"), HttpStatusCode.BadRequest),
            ("""{"name":"Bob","password":"long enough pass","scopes":"email"}""", HttpStatusCode.BadRequest),
        ];
        // The first row shows that names are taken regardless of case, since Alice exists. The
        // others fail for a short password, a control character, an unknown scope, and scopes
        // given as a string instead of a list.
        foreach ((string body, HttpStatusCode status) in refused)
        {
            Assert.Equal(status, (await laptop.PostAsync("Account/Register", body)).Status);
        }

        // Signing in on another device gives that device its own token, for the same stable id.
        Reply signed = await laptop.PostAsync("Account/SignIn", Credentials("ALICE", Password));
        Assert.Equal(id, signed.Json.GetProperty("id").GetString());
        string laptopToken = signed.Json.GetProperty("token").GetString()!;
        // The laptop now holds tokens for two accounts. Its token for Alice must keep working, as
        // the shares below check.
        Reply bob = await laptop.PostAsync("Account/Register", Credentials("Bob", "another password"));
        string bobToken = bob.Json.GetProperty("token").GetString()!;

        Assert.Equal(HttpStatusCode.OK, (await ShareAsync(phone, token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await ShareAsync(laptop, laptopToken)).Status);
        // The token is genuine and so is the device, but they were not issued together.
        Assert.Equal(HttpStatusCode.Forbidden, (await ShareAsync(laptop, token)).Status); // another device's token
        Assert.Equal(HttpStatusCode.Forbidden, (await ShareAsync(phone, bobToken)).Status); // another account's, elsewhere
        Assert.Equal(HttpStatusCode.Forbidden, (await ShareAsync(phone, "not a token")).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await ShareAsync(phone, Convert.ToBase64String(new byte[32]))).Status);

        await RestartAsync();
        // Tokens outlive the server process, so what is needed to check them is in the database.
        Assert.Equal(HttpStatusCode.OK, (await ShareAsync(phone, token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await phone.PostAsync("Account/SignIn", Credentials("Alice", "wrong password"))).Status);
        byte[] file = DatabaseBytes();
        foreach (string secret in new[] { Password, token, laptopToken, bobToken, "another password" })
        {
            Assert.Equal(-1, IndexOf(file, Encoding.UTF8.GetBytes(secret)));
        }
        // This proves the search itself works: the name is stored as plain text and must be found,
        // otherwise the misses above would mean nothing.
        Assert.NotEqual(-1, IndexOf(file, Encoding.UTF8.GetBytes("Alice")));
    }

    [Fact]
    public async Task Five_failed_sign_ins_lock_a_name_for_fifteen_minutes_of_the_monotonic_clock_whatever_the_wall_clock_does()
    {
        Device me = await RegisterAsync();
        await me.PostAsync("Account/Register", Credentials("Carol", "the real password"));
        for (int i = 0; i < 5; i++)
        {
            // The failures are sent as carol and the lock is then met as Carol, so the count does
            // not depend on case.
            Assert.Equal(HttpStatusCode.Unauthorized, (await me.PostAsync("Account/SignIn", Credentials("carol", "guess number " + i))).Status);
        }
        // While the lock holds, the right password is refused too, with a hint of how long to
        // wait.
        Reply locked = await me.PostAsync("Account/SignIn", Credentials("Carol", "the real password"));
        Assert.Equal(HttpStatusCode.TooManyRequests, locked.Status);
        Assert.InRange(locked.RetryAfter!.Value, TimeSpan.FromMinutes(14), TimeSpan.FromMinutes(15));
        // Other names are not locked; an unknown name counts its failures too.
        Assert.Equal(HttpStatusCode.Unauthorized, (await me.PostAsync("Account/SignIn", Credentials("Dave", "whatever pass"))).Status);

        _clock.Advance(TimeSpan.FromDays(-3)); // the wall clock jumps back, then forward: neither unlocks
        _clock.Advance(TimeSpan.FromDays(30));
        // Only Tick moves the monotonic clock, so 14:59 of the lock has passed here, whatever the
        // two jumps did.
        _clock.Tick(TimeSpan.FromMinutes(15) - TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await me.PostAsync("Account/SignIn", Credentials("Carol", "the real password"))).Status);
        // One more second makes it exactly 15 minutes, and that is enough. The refused try a
        // moment ago therefore did not lengthen the lock.
        _clock.Tick(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, (await me.PostAsync("Account/SignIn", Credentials("Carol", "the real password"))).Status);
        // A success clears the count: four more failures do not lock.
        for (int i = 0; i < 4; i++)
        {
            await me.PostAsync("Account/SignIn", Credentials("Carol", "guess again " + i));
        }
        // Had the earlier five failures still counted, these four would have locked the name
        // again.
        Assert.Equal(HttpStatusCode.OK, (await me.PostAsync("Account/SignIn", Credentials("Carol", "the real password"))).Status);
    }

    [Fact]
    public async Task A_share_page_carries_the_title_and_description_with_every_text_encoded_and_links_only_to_http()
    {
        // An address that is not http is reported as a warning and not used; the page checks below
        // expect the default store path in its place.
        await RestartAsync(_fast with { StorePage = "javascript:alert(1)" });
        Assert.Contains(_warnings, w => w.Contains("javascript:alert(1)", StringComparison.Ordinal));
        Device me = await RegisterAsync();
        // The account name holds markup, both kinds of quote and an ampersand, because the share
        // page prints it.
        string token = (await me.PostAsync("Account/Register", Credentials("<b>&\"x'</b>", "a good password")))
            .Json.GetProperty("token").GetString()!;
        Reply shared = await ShareAsync(me, token);
        string path = shared.Json.GetProperty("path").GetString()!;
        Assert.StartsWith(AccountEndpoints.SharePagePrefix, path, StringComparison.Ordinal);

        using HttpResponseMessage page = await _http.GetAsync(new Uri(_server.BaseAddress, path));
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType!.MediaType);
        Assert.Equal("utf-8", page.Content.Headers.ContentType.CharSet);
        string html = await page.Content.ReadAsStringAsync();
        Assert.Contains("<title>Shardfall: 3D Battle Zivido</title>", html, StringComparison.Ordinal);
        Assert.Contains("Shardfall: 3D Battle Zivido is an awesome game! Join the worldwide Combat!", html, StringComparison.Ordinal);
        Assert.DoesNotContain("<b>&\"x'</b>", html, StringComparison.Ordinal);
        // The name must appear, but with each special character written as an entity. Together
        // with the check above, this rules out both raw output and a name that was simply dropped.
        Assert.Contains("&lt;b&gt;&amp;&quot;x&#x27;&lt;/b&gt;", html, StringComparison.Ordinal);
        Assert.Contains($"href=\"{GamesSettings.DefaultStorePath}\"", html, StringComparison.Ordinal);
        Assert.DoesNotContain("javascript", html, StringComparison.Ordinal);

        // Three addresses with no page: an id that was not issued, a dotted path, which Uri folds
        // to Store.html before sending, and the real id in capitals. path[2..] cuts off the
        // leading s/ so that only the id changes case.
        foreach (string missing in new[] { "s/" + new string('0', 24), "s/../Store.html", "s/" + path[2..].ToUpperInvariant() })
        {
            using HttpResponseMessage none = await _http.GetAsync(new Uri(_server.BaseAddress, missing));
            Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
        }
    }

    [Fact]
    public async Task Limits_hold_at_their_boundary_per_device_per_account_and_for_passwords()
    {
        await RestartAsync(_fast with
        {
            RateLimited = true, DeviceBurst = 4, DevicePerSecond = 1, LimitPeriod = TimeSpan.FromHours(1), PasswordBurst = 3, PasswordPerMinute = 1,
            ShareBurst = 2, SharePerMinute = 1,
        });
        Device me = await RegisterAsync();
        // A burst of 4 admits exactly four requests at once. Registering beforehand did not use
        // any of them up.
        HttpStatusCode[] burst = await Task.WhenAll(Enumerable.Range(0, 4).Select(async _ => (await GetAsync("Achievements", me)).Status));
        Assert.All(burst, s => Assert.Equal(HttpStatusCode.OK, s));
        // The fifth request is the first one over the burst, and it must say when to try again.
        Reply over = await GetAsync("Achievements", me);
        Assert.Equal(HttpStatusCode.TooManyRequests, over.Status);
        Assert.NotNull(over.RetryAfter);
        // Another device has its own bucket.
        Device other = await RegisterAsync();
        Assert.Equal(HttpStatusCode.OK, (await GetAsync("Achievements", other)).Status);

        // The small device burst would get in the way of the next checks, so this restart goes
        // back to the default device limits. The device remains registered.
        await RestartAsync(_fast with { RateLimited = true, PasswordBurst = 3, PasswordPerMinute = 1, ShareBurst = 2, SharePerMinute = 1 });
        // Registering uses the password allowance too: this call and the two wrong guesses make
        // three, so the fourth is refused even with the right password. Two failures are too few
        // for the lock on the name.
        string token = (await other.PostAsync("Account/Register", Credentials("Eve", "eve's password"))).Json
            .GetProperty("token").GetString()!;
        Assert.Equal(HttpStatusCode.Unauthorized, (await other.PostAsync("Account/SignIn", Credentials("Eve", "guess one"))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await other.PostAsync("Account/SignIn", Credentials("Eve", "guess two"))).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await other.PostAsync("Account/SignIn", Credentials("Eve", "eve's password"))).Status);
        Assert.Equal(HttpStatusCode.OK, (await ShareAsync(other, token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await ShareAsync(other, token)).Status);
        // The share burst is 2, so the third share is the first to be refused.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await ShareAsync(other, token)).Status);
    }

    [Fact]
    public async Task A_services_file_that_is_not_a_database_is_kept_aside_and_the_server_starts_on_a_new_one()
    {
        // The server must be stopped and the pool emptied before the file is overwritten, since an
        // open connection could hold it or write to it.
        _http.Dispose();
        await _server.DisposeAsync();
        SqliteConnection.ClearAllPools();
        string path = Path.Combine(Data, ServicesStore.FileName);
        // Leftover SQLite side files belong to the old database and must not be applied to the new
        // content. File.Delete does nothing if the file is not there.
        File.Delete(path + "-wal");
        File.Delete(path + "-shm");
        File.WriteAllText(path, "this is not a database, just some text that is long enough to have a header");
        await StartAsync(_fast);
        // The unreadable file is set aside under a new name rather than deleted, and exactly once.
        Assert.Single(Directory.GetFiles(Data, ServicesStore.FileName + ".damaged-*"));
        Assert.Contains(_warnings, w => w.Contains(ServicesStore.FileName, StringComparison.Ordinal));
        Device me = await RegisterAsync();
        // A stored achievement shows that the replacement database has working tables, not just
        // that the server came up.
        Assert.Equal(HttpStatusCode.OK, (await me.PostAsync("Achievements", """{"id":"win_1","progress":100}""")).Status);
    }

    /// <summary>
    /// The serialiser escapes quotes, markup and control characters, so a test can pass awkward
    /// names as they are. With no scopes given, the body carries an empty list.
    /// </summary>
    private static string Credentials(string name, string password, params string[] scopes) =>
        JsonSerializer.Serialize(new { name, password, scopes });

    private async Task<JsonElement[]> UnlocksAsync(Device device) =>
        [.. (await GetAsync("Achievements", device)).Json.GetProperty("achievements").EnumerateArray()];

    /// <summary>
    /// For submissions that must succeed. Bodies meant to be refused are posted directly, so that
    /// their status can be compared.
    /// </summary>
    private static async Task<JsonElement> SubmitAsync(Device device, long score, string name)
    {
        Reply reply = await device.PostAsync("Leaderboard", JsonSerializer.Serialize(new { board = Board, score, name }));
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return reply.Json;
    }

    private async Task<JsonElement> ReadAsync(Device? device, int top)
    {
        Reply reply = await GetAsync($"Leaderboard?board={Board}&top={top}", device);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return reply.Json;
    }

    /// <summary>
    /// Sharing takes two proofs: the device's own headers, which SendAsync adds, and the account
    /// token in a header of its own. That lets a test combine any device with any token.
    /// </summary>
    private Task<Reply> ShareAsync(Device device, string token) =>
        device.SendAsync(HttpMethod.Post, "Share", "{}", (AccountEndpoints.AccountTokenHeader, token));

    /// <summary>
    /// A null device sends the request without identity headers, for reading the board as a
    /// stranger.
    /// </summary>
    private Task<Reply> GetAsync(string path, Device? device) =>
        device is null ? Send(new HttpRequestMessage(HttpMethod.Get, path)) : device.SendAsync(HttpMethod.Get, path, null);

    /// <summary>
    /// Takes over the request and disposes it, so the caller must not use it again.
    /// </summary>
    private async Task<Reply> Send(HttpRequestMessage request)
    {
        using (request)
        {
            using HttpResponseMessage response = await _http.SendAsync(request);
            string text = await response.Content.ReadAsStringAsync();
            // Clone lets the element outlive its document. An empty body gives a default element,
            // which has no properties to read.
            JsonElement json = text.Length > 0 ? JsonDocument.Parse(text).RootElement.Clone() : default;
            // The delay is null when the header is missing or gives a date instead of a number of
            // seconds.
            return new Reply(response.StatusCode, json, response.Headers.RetryAfter?.Delta);
        }
    }

    /// <summary>
    /// Registration goes to Send directly because it carries the app key and no device headers,
    /// while SendAsync does the reverse. The device is returned only after the server has accepted
    /// it.
    /// </summary>
    private async Task<Device> RegisterAsync()
    {
        var device = new Device(this, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
            Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        using var request = new HttpRequestMessage(HttpMethod.Post, "Device")
        {
            Content = new StringContent(JsonSerializer.Serialize(new { id = device.Id, token = device.Token }), Encoding.UTF8, "application/json"),
        };
        request.Headers.Add(AdsEndpoints.AppKeyHeader, "shardfall-desktop");
        Assert.Equal(HttpStatusCode.OK, (await Send(request)).Status);
        return device;
    }

    private byte[] DatabaseBytes()
    {
        // The server still has the database open, so the file must be shared for writing as well
        // or the open can fail.
        using var stream = new FileStream(_server.ServicesDatabase!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        // SQLite's write-ahead log can hold recent changes not yet copied into the main file. Its
        // bytes are added so that a search covers them too.
        string wal = _server.ServicesDatabase + "-wal";
        if (File.Exists(wal))
        {
            using var walStream = new FileStream(wal, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            walStream.CopyTo(copy);
        }
        return copy.ToArray();
    }

    private static int IndexOf(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);

    private async Task StartAsync(GamesSettings settings)
    {
        _server = await WebServer.StartAsync(new WebServerSettings
        {
            ContentRoot = Path.Combine(_folder, "content"), Port = 0, DataPath = Data, Time = _clock, Games = settings,
            Warn = line => _warnings.Add(line),
        });
        // The closing slash keeps Api in the address when a relative path is added. Paths outside
        // the service, such as share pages, are built from the server's own address.
        _http = new HttpClient { BaseAddress = new Uri(_server.BaseAddress, "Zivido/Api/") };
    }

    /// <summary>
    /// Data, clock and collected warnings stay; the server and client are new. Settings apply to
    /// this run only, and leaving them out returns to the quick ones.
    /// </summary>
    private async Task RestartAsync(GamesSettings? settings = null)
    {
        _http.Dispose();
        await _server.DisposeAsync();
        await StartAsync(settings ?? _fast);
    }

    /// <summary>A wall clock and a monotonic clock that the test moves separately.</summary>
    private sealed class TestClock(DateTimeOffset start) : TimeProvider
    {
        private DateTimeOffset _now = start;
        /// <summary>
        /// Starts at zero and is moved by Tick alone, so it stands still when Advance changes the
        /// wall clock.
        /// </summary>
        private long _ticks;

        public override DateTimeOffset GetUtcNow() => _now;

        public override long GetTimestamp() => _ticks;

        /// <summary>
        /// One timestamp unit is one TimeSpan tick, so elapsed time needs no scaling: 15 minutes
        /// add 9,000,000,000 units, which at 10,000,000 a second are 900 seconds.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        /// <summary>Moves the wall clock only.</summary>
        public void Advance(TimeSpan by) => _now += by;

        /// <summary>Lets <paramref name="by"/> pass on both clocks.</summary>
        public void Tick(TimeSpan by)
        {
            _ticks += by.Ticks;
            _now += by;
        }
    }

    private sealed record Reply(HttpStatusCode Status, JsonElement Json, TimeSpan? RetryAfter = null);

    /// <summary>
    /// A copy made with another token keeps its id, which gives the mismatched identity the refusal
    /// checks need.
    /// </summary>
    private sealed record Device(GamesEndpointTests Test, string Id, string Token)
    {
        public Task<Reply> PostAsync(string path, string body) => SendAsync(HttpMethod.Post, path, body);

        public Task<Reply> SendAsync(HttpMethod method, string path, string? body, params (string Name, string Value)[] headers)
        {
            var request = new HttpRequestMessage(method, path);
            // A null body leaves the request without content, as for a GET.
            if (body is not null)
            {
                request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            }
            request.Headers.Add(AdsEndpoints.DeviceIdHeader, Id);
            request.Headers.Add(AdsEndpoints.DeviceTokenHeader, Token);
            foreach ((string name, string value) in headers)
            {
                // Adding without validation sends odd tokens such as "not a token" to the server
                // instead of risking an exception in the client.
                request.Headers.TryAddWithoutValidation(name, value);
            }
            return Test.Send(request);
        }
    }
}
