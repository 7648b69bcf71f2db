/*
 * Posts event batches over HTTP to a real web server and checks both the answers and the rows that
 * reach its SQLite file. InitializeAsync starts a server on a fresh folder for each test case;
 * tests needing other limits restart it on the same data folder. Event and Batch build the JSON,
 * PostAsync sends it, and Rows reads the database through a separate connection. The _server and
 * _client fields are replaced together at each start, because the port can change.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Data.Sqlite;
using Shardfall.Web.Analytics;

namespace Shardfall.Web.Tests.Analytics;

/// <summary>The analytics endpoint on a real server with its own data folder.</summary>
public sealed class AnalyticsEndpointTests : IAsyncLifetime
{
    /// <summary>
    /// Thirty-two hexadecimal characters, a form the endpoint accepts; the malformed cases below
    /// vary from it.
    /// </summary>
    private const string Install = "0123456789abcdef0123456789abcdef";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sf-analytics-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled by the server's Warn callback, which may run on another thread, hence the lock where
    /// it is written.
    /// </summary>
    private readonly List<string> _warnings = [];
    private WebServerHandle _server = null!;
    private HttpClient _client = null!;

    private string Content => Path.Combine(_folder, "content");

    private string Data => Path.Combine(_folder, "data");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Content);
        await StartAsync(new AnalyticsSettings());
    }

    /// <summary>
    /// The order matters: the server must stop using the database and the pooled connections must
    /// be closed before the folder goes, since an open file can block the delete on some systems.
    /// </summary>
    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task Events_are_stored_with_the_server_clock_once_each_and_survive_a_restart()
    {
        DateTimeOffset before = DateTimeOffset.UtcNow;
        string batch = Batch(Install, Event(1, "Upgrade_Weapon", ("AK47", 1)), Event(2, "Clicked", ("shop", 1)),
            Event(3, "Ads"));
        Assert.Equal((HttpStatusCode.OK, """{"accepted":3,"rejected":0,"duplicates":0}"""), await PostAsync(batch));
        // The same install and sequence numbers come again, so all three count as duplicates and
        // the answer is still 200. A client can therefore resend a batch whose answer it lost.
        Assert.Equal((HttpStatusCode.OK, """{"accepted":0,"rejected":0,"duplicates":3}"""), await PostAsync(batch));

        List<(string Install, long Seq, string Name, string Params, long Received)> rows = Rows();
        Assert.Equal(3, rows.Count);
        Assert.Equal(("Upgrade_Weapon", """[{"name":"AK47","value":1}]"""), (rows[0].Name, rows[0].Params));
        Assert.Equal("[]", rows[2].Params);
        // The second of slack on each side keeps rounding to milliseconds or a small clock step
        // from failing the test.
        Assert.All(rows, r => Assert.InRange(r.Received, before.ToUnixTimeMilliseconds() - 1000,
            DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1000));
        // Latin-1 maps every byte to one character, so the binary file can be searched as text for
        // the client's address.
        Assert.DoesNotContain("127.0.0.1", File.ReadAllText(_server.AnalyticsDatabase!, Encoding.Latin1),
            StringComparison.Ordinal);

        await RestartAsync(new AnalyticsSettings());
        Assert.Equal(3, Rows().Count);
        // Event 3 was stored before the restart and event 4 is new, so one is a duplicate and one
        // is accepted, making four rows.
        Assert.Equal((HttpStatusCode.OK, """{"accepted":1,"rejected":0,"duplicates":1}"""),
            await PostAsync(Batch(Install, Event(3, "Ads"), Event(4, "Ads"))));
        Assert.Equal(4, Rows().Count);
        using HttpResponseMessage status = await _client.GetAsync(EventsEndpoint.Path.TrimStart('/'));
        Assert.Equal(EventsEndpoint.AvailableText, await status.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Each row holds a label, the expected status and the raw body. The lone surrogate is
    /// well-formed as a JSON escape but is not valid text. The empty batch is the one accepted
    /// case: it has nothing to store, so the check for no rows holds for it too.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> Requests => new()
    {
        { "not JSON", HttpStatusCode.BadRequest, "{\"install\":" },
        { "an array", HttpStatusCode.BadRequest, "[1,2]" },
        { "deep", HttpStatusCode.BadRequest, $$"""{"install":"{{Install}}","events":[{"seq":1,"name":"Ads","params":"""
            + new string('[', 200) + new string(']', 200) + "}]}" },
        { "no install", HttpStatusCode.BadRequest, """{"events":[]}""" },
        { "short install", HttpStatusCode.BadRequest, """{"install":"abc","events":[]}""" },
        { "install of a name", HttpStatusCode.BadRequest, """{"install":"Ann Smith 1234","events":[]}""" },
        { "install a number", HttpStatusCode.BadRequest, """{"install":12345678,"events":[]}""" },
        { "events an object", HttpStatusCode.BadRequest, $$$"""{"install":"{{{Install}}}","events":{}}""" },
        { "101 events", HttpStatusCode.BadRequest,
            Batch(Install, [.. Enumerable.Range(0, 101).Select(i => Event(i, "Ads"))]) },
        { "lone surrogate install", HttpStatusCode.BadRequest, """{"install":"\ud800abcdefgh","events":[]}""" },
        { "empty batch", HttpStatusCode.OK, Batch(Install) },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task A_malformed_batch_is_refused_whole(string what, HttpStatusCode expected, string body)
    {
        (HttpStatusCode status, _) = await PostAsync(body);
        // The label goes into the message, because the bodies are long or look alike.
        Assert.True(expected == status, $"{what}: {status}");
        // Rows opens the file read-only and cannot create it, so this also shows that the database
        // and its table exist before any event is accepted.
        Assert.Empty(Rows());
    }

    [Fact]
    public async Task Each_bad_event_is_rejected_alone_and_the_good_ones_kept()
    {
        // Long enough to be a bad parameter name, yet the whole body stays under the size limit,
        // so the event is rejected and not the request.
        string huge = new('x', 40_000);
        // Each entry breaks one rule: the type, sign or presence of seq, the form or length of the
        // name, or the shape of params. Five parameters are refused here while the good event
        // below passes with four. Sequence numbers differ where they are valid, so no entry can
        // pass for a duplicate of another.
        string[] bad =
        [
            """{"seq":"1","name":"Ads"}""",
            """{"seq":-1,"name":"Ads"}""",
            """{"seq":1.5,"name":"Ads"}""",
            """{"name":"Ads"}""",
            """{"seq":2,"name":"with space"}""",
            """{"seq":3,"name":""}""",
            $$"""{"seq":4,"name":"{{new string('a', 65)}}"}""",
            $$"""{"seq":5,"name":"Ads","params":[{"name":"{{huge}}","value":1}]}""",
            """{"seq":6,"name":"Ads","params":[{"name":"a\u0007b","value":1}]}""",
            """{"seq":7,"name":"Ads","params":[{"name":"a","value":1.25}]}""",
            """{"seq":8,"name":"Ads","params":[{"name":"a","value":"1"}]}""",
            """{"seq":9,"name":"Ads","params":[{"name":"a","value":1},{"name":"a","value":2}]}""",
            """{"seq":10,"name":"Ads","params":[{"name":"a","value":1},{"name":"b","value":1},{"name":"c","value":1},{"name":"d","value":1},{"name":"e","value":1}]}""",
            """{"seq":11,"name":"Ads","params":{"a":1}}""",
            """{"seq":12,"name":"Ads","params":[{"name":"\udc00","value":1}]}""",
            "17",
        ];
        // Sits at the accepted edges: four parameters, a space and non-ASCII letters in parameter
        // names, a negative value, zero and the largest long.
        string good = Event(20, "Upgrade_Weapon", ("Desert Eagle", 1), ("b", -5), ("c", long.MaxValue), ("é✓", 0));
        // The unknown "extra" property must not cause a refusal. The good event comes last, so it
        // is reached only if the sixteen bad ones before it do not stop the batch.
        string body = $$"""{"install":"{{Install}}","extra":true,"events":[{{string.Join(',', [.. bad, good])}}]}""";

        Assert.Equal((HttpStatusCode.OK, $$"""{"accepted":1,"rejected":{{bad.Length}},"duplicates":0}"""),
            await PostAsync(body));
        var row = Assert.Single(Rows());
        Assert.Equal(20, row.Seq);
        Assert.Contains("\"Desert Eagle\"", row.Params, StringComparison.Ordinal);
        // A double cannot hold this number exactly, so finding all its digits shows the value was
        // not rounded on the way to the store.
        Assert.Contains(long.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), row.Params,
            StringComparison.Ordinal);
    }

    [Fact]
    public async Task Size_and_media_type_are_checked_before_the_body_is_read()
    {
        // Valid JSON followed by 70,000 spaces, so size is the only ground for refusing it.
        string big = Batch(Install, Event(1, "Ads", (new string('p', 64), 1))) + new string(' ', 70_000);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await PostAsync(big)).Status);

        using var chunked = new HttpRequestMessage(HttpMethod.Post, EventsEndpoint.Path.TrimStart('/'))
        {
            Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(big))),
        };
        chunked.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        // A chunked request declares no length, so the limit has to hold on the bytes that arrive
        // and not only on a Content-Length header.
        chunked.Headers.TransferEncodingChunked = true;
        using HttpResponseMessage answer = await _client.SendAsync(chunked);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.StatusCode);

        foreach (string type in new[] { "text/plain", "application/json; charset=latin1", "multipart/form-data" })
        {
            using var content = new StringContent(Batch(Install, Event(1, "Ads")));
            // Replaces the text/plain type that StringContent sets by itself. The body is a good
            // batch each time, so only the media type can cause the refusal, including JSON with a
            // charset other than UTF-8.
            content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
            using HttpResponseMessage refused = await _client.PostAsync(EventsEndpoint.Path.TrimStart('/'), content);
            Assert.Equal(HttpStatusCode.UnsupportedMediaType, refused.StatusCode);
        }
        Assert.Empty(Rows());
    }

    [Fact]
    public async Task A_flood_gets_429_with_retry_after_per_install_and_per_address()
    {
        // Small bursts make both limits reachable in a few posts: three per install and six per
        // address, each refilled by one a second.
        await RestartAsync(new AnalyticsSettings
        {
            InstallBurst = 3, InstallBatchesPerSecond = 1, AddressBurst = 6, AddressBatchesPerSecond = 1,
        });
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 4; i++)
        {
            statuses.Add((await PostAsync(Batch(Install, Event(i, "Ads")))).Status);
        }
        // The first three posts use up the install's burst and the fourth is refused. Sequence
        // number 0 is accepted, so valid numbers start there.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, (HttpStatusCode)429], statuses);

        // Another install from the same address still has its own allowance, until the address runs out.
        const string Other = "fedcba9876543210fedcba9876543210";
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(Batch(Other, Event(1, "Ads")))).Status);
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(Batch(Other, Event(2, "Ads")))).Status);
        // This is the other install's third post, within its own burst of three, so the refusal
        // comes from the address limit. Four posts from the first install and two from this one
        // make six, which means the refused fourth post was counted too. It is sent without
        // PostAsync because that helper does not return headers.
        using var content = new StringContent(Batch(Other, Event(3, "Ads")), Encoding.UTF8, "application/json");
        using HttpResponseMessage limited = await _client.PostAsync(EventsEndpoint.Path.TrimStart('/'), content);
        Assert.Equal((HttpStatusCode)429, limited.StatusCode);
        // A missing header gives null, and comparing null yields false, so this also checks that
        // the header is present.
        Assert.True(limited.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
        // Three rows from the first install and two from the other; refused posts store nothing.
        Assert.Equal(5, Rows().Count);
    }

    [Fact]
    public async Task A_full_store_and_a_server_without_a_data_folder_answer_503()
    {
        // Any database is larger than one byte, so the store counts as full from the start, and
        // the GET reports it as well.
        await RestartAsync(new AnalyticsSettings { MaxDatabaseBytes = 1 });
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await PostAsync(Batch(Install, Event(1, "Ads")))).Status);
        using HttpResponseMessage status = await _client.GetAsync(EventsEndpoint.Path.TrimStart('/'));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status.StatusCode);

        // Without DataPath the server still starts and answers, but it has no analytics database.
        // It runs beside the fixture's server, so it needs its own client.
        await using WebServerHandle bare = await WebServer.StartAsync(new WebServerSettings
        {
            ContentRoot = Content, Port = 0,
        });
        using var client = new HttpClient { BaseAddress = bare.BaseAddress };
        using var content = new StringContent(Batch(Install, Event(1, "Ads")), Encoding.UTF8, "application/json");
        using HttpResponseMessage answer = await client.PostAsync(EventsEndpoint.Path.TrimStart('/'), content);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
        Assert.Null(bare.AnalyticsDatabase);
    }

    [Fact]
    public async Task A_file_that_is_no_database_is_kept_aside_and_a_new_store_made()
    {
        // The server has to let go of the file before it can be replaced.
        await _server.DisposeAsync();
        SqliteConnection.ClearAllPools();
        string path = Path.Combine(Data, EventStore.FileName);
        // SQLite could read a leftover write-ahead log together with the new main file, so both
        // side files go first. File.Delete accepts a file that does not exist.
        File.Delete(path + "-wal");
        File.Delete(path + "-shm");
        File.WriteAllText(path, "these are not the pages of a database, only some words of a profile");
        await StartServerAsync(new AnalyticsSettings());

        Assert.Equal(HttpStatusCode.OK, (await PostAsync(Batch(Install, Event(1, "Ads")))).Status);
        Assert.Single(Rows());
        // The old content must survive under a new name beside the fresh database, exactly once,
        // with a warning that tells of it.
        string aside = Assert.Single(Directory.GetFiles(Data, EventStore.FileName + ".damaged-*"));
        Assert.StartsWith("these are not", File.ReadAllText(aside), StringComparison.Ordinal);
        Assert.Contains(_warnings, w => w.Contains("kept as", StringComparison.Ordinal));
    }

    /// <summary>
    /// Event(2, "Clicked", ("shop", 1)) gives
    /// {"seq":2,"name":"Clicked","params":[{"name":"shop","value":1}]}. Names are inserted without
    /// escaping, so they must already be valid inside a JSON string.
    /// </summary>
    private static string Event(long seq, string name, params (string Name, long Value)[] parameters) =>
        $$"""{"seq":{{seq}},"name":"{{name}}","params":[{{string.Join(',', parameters.Select(p =>
            $$"""{"name":"{{p.Name}}","value":{{p.Value}}}"""))}}]}""";

    private static string Batch(string install, params string[] events) =>
        $$"""{"install":"{{install}}","events":[{{string.Join(',', events)}}]}""";

    private async Task<(HttpStatusCode Status, string Body)> PostAsync(string json)
    {
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        using HttpResponseMessage response = await _client.PostAsync(EventsEndpoint.Path.TrimStart('/'), content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Reads while the server is running, through a read-only connection outside the pool, so no
    /// handle stays open afterwards. Rows come sorted by install and then sequence number, which
    /// lets tests index them.
    /// </summary>
    private List<(string Install, long Seq, string Name, string Params, long Received)> Rows()
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(Data, EventStore.FileName)};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT install, seq, name, params, received_ms FROM events ORDER BY install, seq";
        using SqliteDataReader reader = command.ExecuteReader();
        var rows = new List<(string, long, string, string, long)>();
        while (reader.Read())
        {
            rows.Add((reader.GetString(0), reader.GetInt64(1), reader.GetString(2), reader.GetString(3),
                reader.GetInt64(4)));
        }
        return rows;
    }

    private async Task StartAsync(AnalyticsSettings settings) => await StartServerAsync(settings);

    /// <summary>
    /// Leaves the data folder alone, so stored events carry over to the new server and only the
    /// settings change.
    /// </summary>
    private async Task RestartAsync(AnalyticsSettings settings)
    {
        _client.Dispose();
        await _server.DisposeAsync();
        await StartServerAsync(settings);
    }

    private async Task StartServerAsync(AnalyticsSettings settings)
    {
        _server = await WebServer.StartAsync(new WebServerSettings
        {
            ContentRoot = Content,
            Port = 0,
            DataPath = Data,
            Analytics = settings,
            Warn = w =>
            {
                lock (_warnings)
                {
                    _warnings.Add(w);
                }
            },
        });
        // Made after the start, because the real port is known only then.
        _client = new HttpClient { BaseAddress = _server.BaseAddress };
    }
}
