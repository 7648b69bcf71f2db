/*
 * Checks the web client against small loopback servers and the local notifications against an
 * in-memory store. The web tests run a server task that answers one connection after another from
 * a fixed list of replies, while the test steps the host until each request is done; the order of
 * requests must therefore match the order of replies. The notification test moves its own clock
 * and builds new instances over the same store to act as later starts of the program.
 */
using System.Collections;
using System.Net;
using WebRequest = Shardfall.Engine.Services.WebRequest;
using System.Net.Sockets;
using Shardfall.Engine.Services;

namespace Shardfall.Engine.Tests.Core;

public sealed class ServiceTests : EngineFixture
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so tests do not share a folder.
    /// Cleanup deletes it recursively because a plain delete fails on a folder with contents.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("shardfall-services-").FullName;

    protected override void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_routine_awaits_a_web_request_and_sees_success_status_errors_and_refusals()
    {
        // Port 0 lets the system pick a free port, so the real number can be read only after
        // Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var serving = Task.Run(async () =>
        {
            foreach (string reply in new[] { "200 OK", "404 Not Found" })
            {
                using var socket = await listener.AcceptTcpClientAsync();
                using var stream = socket.GetStream();
                var buffer = new byte[4096];
                // The request's content is not looked at; the reply depends only on which
                // connection this is.
                _ = await stream.ReadAsync(buffer);
                var body = reply.StartsWith("200", StringComparison.Ordinal) ? "2026-12-23T01:02:03Z" : "missing";
                // The body is ASCII, so its character count equals its byte count. Closing the
                // connection makes the next request open a new one, which the next pass of the
                // loop waits for.
                await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(
                    $"HTTP/1.1 {reply}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}"));
            }
        });

        using var web = new HttpWebClient(TimeSpan.FromSeconds(5));
        var results = new List<WebRequest>();
        var probe = new GameObject("probe").AddComponent<Fetcher>();
        // The first two addresses use up the two replies. The third goes to port 1, where no
        // server is expected, to produce a failure without any HTTP answer.
        probe.StartRoutine(Fetch(web, results, $"http://127.0.0.1:{port}/GetTime.php", $"http://127.0.0.1:{port}/nope", "http://127.0.0.1:1/"));
        // The replies come from another task in real time, so the host has to be stepped until
        // they arrive and not for a fixed number of frames.
        Assert.True(StepUntilReal(() => results.Count == 3));
        Assert.True(StepUntilReal(() => serving.IsCompleted));

        Assert.True(results[0].IsSuccess);
        Assert.Equal("2026-12-23T01:02:03Z", results[0].Text);
        Assert.False(results[1].IsSuccess);
        Assert.Equal(HttpStatusCode.NotFound, results[1].StatusCode);
        Assert.False(results[2].IsSuccess);
        Assert.False(string.IsNullOrEmpty(results[2].Error));

        var local = web.Get("file:///etc/passwd"); // only http and https are fetched
        Assert.True(StepUntilReal(() => local.IsDone));
        Assert.False(local.IsSuccess);
        Assert.Empty(local.Text);
    }

    [Fact]
    public async Task A_post_sends_its_json_and_headers_and_reads_the_answer_its_retry_hint_and_its_timeout()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var received = new List<string>();
        var serving = Task.Run(async () =>
        {
            foreach (string reply in new[] { "200 OK", "429 Too Many Requests", "hang" })
            {
                using var socket = await listener.AcceptTcpClientAsync();
                using var stream = socket.GetStream();
                string request = await ReadRequest(stream);
                lock (received)
                {
                    received.Add(request);
                }
                if (reply == "hang")
                {
                    // The silence of 3 s far outlasts the 300 ms timeout of the third request, so
                    // that request can end only by timing out.
                    await Task.Delay(3000);
                    continue;
                }
                string extra = reply.StartsWith("429", StringComparison.Ordinal) ? "Retry-After: 7\r\n" : "";
                const string Body = "{\"accepted\":1}";
                await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(
                    $"HTTP/1.1 {reply}\r\n{extra}Content-Length: {Body.Length}\r\nConnection: close\r\n\r\n{Body}"));
            }
        });

        using var web = new HttpWebClient(TimeSpan.FromSeconds(5));
        string url = $"http://127.0.0.1:{port}/Zivido/Api/Events";
        var headers = new Dictionary<string, string> { ["X-Install"] = "abc" };
        // The accented letter takes two bytes in UTF-8: the body has 13 characters but 14 bytes,
        // so a length counted in characters would cut off the closing brace.
        var ok = web.Post(url, "{\"name\":\"h\u00e9\"}", headers);
        // Each request is finished before the next is posted, so the replies 200, 429 and silence
        // reach the intended request.
        Assert.True(StepUntilReal(() => ok.IsDone));
        var limited = web.Post(url, "{}");
        Assert.True(StepUntilReal(() => limited.IsDone));
        var slow = web.Post(url, "{}", timeout: TimeSpan.FromMilliseconds(300));
        Assert.True(StepUntilReal(() => slow.IsDone));

        Assert.True(ok.IsSuccess, ok.Error);
        Assert.Equal("{\"accepted\":1}", ok.Text);
        string first = received[0];
        Assert.StartsWith("POST /Zivido/Api/Events HTTP/1.1", first, StringComparison.Ordinal);
        Assert.Contains("Content-Type: application/json; charset=utf-8", first, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("X-Install: abc", first, StringComparison.Ordinal);
        Assert.EndsWith("{\"name\":\"h\u00e9\"}", first, StringComparison.Ordinal);
        Assert.Equal((HttpStatusCode)429, limited.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(7), (await limited.Task).RetryAfter);
        // The server did send a body with the 429, but a failed request does not hand it on as
        // text.
        Assert.Empty(limited.Text);
        Assert.Equal("Request timed out", slow.Error);

        var refused = web.Post("ftp://127.0.0.1/", "{}");
        Assert.False(refused.IsSuccess);
        // A space is not allowed in a header name, so this must end as a failed request and not as
        // an exception in the caller. The server has no reply left for it.
        var badHeader = web.Post(url, "{}", new Dictionary<string, string> { ["Bad Name"] = "x" });
        Assert.True(StepUntilReal(() => badHeader.IsDone));
        Assert.False(badHeader.IsSuccess);
        // The server task is still sitting out its 3 s silence, hence the longer limit.
        Assert.True(StepUntilReal(() => serving.IsCompleted, maxSeconds: 10));
    }

    /// <summary>Reads one request: the head up to the blank line, then as many body bytes as it announces.</summary>
    private static async Task<string> ReadRequest(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var buffer = new byte[4096];
        // Stays -1 until the blank line is found; from then on it is the byte offset where the
        // body starts.
        int headEnd = -1;
        int length = 0;
        // Reads until the head is complete and then until the body is. With a body starting at
        // byte 124 and a length of 14, it stops at 138 bytes.
        while (headEnd < 0 || bytes.Count < headEnd + length)
        {
            int n = await stream.ReadAsync(buffer);
            // Zero bytes mean that the other side closed the connection; whatever has arrived by
            // then is returned.
            if (n == 0)
            {
                break;
            }
            bytes.AddRange(buffer.AsSpan(0, n));
            if (headEnd < 0)
            {
                // All bytes so far are decoded again after each read, because the blank line may
                // be split between two reads.
                string soFar = System.Text.Encoding.UTF8.GetString([.. bytes]);
                int blank = soFar.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (blank >= 0)
                {
                    // IndexOf counts characters while the list counts bytes, so the head is
                    // measured again in bytes; the 4 covers the two line ends.
                    headEnd = System.Text.Encoding.UTF8.GetByteCount(soFar[..blank]) + 4;
                    var match = System.Text.RegularExpressions.Regex.Match(soFar[..blank], @"Content-Length: (\d+)",
                        System.Text.RegularExpressions.RegexOptions.IgnoreCase);
                    // A request without a Content-Length is taken to have no body, so the loop
                    // ends with the head.
                    length = match.Success ? int.Parse(match.Groups[1].Value) : 0;
                }
            }
        }
        return System.Text.Encoding.UTF8.GetString([.. bytes]);
    }

    private static IEnumerator Fetch(IWebClient web, List<WebRequest> results, params string[] urls)
    {
        foreach (string url in urls)
        {
            var request = web.Get(url);
            // The routine goes on only when the request is done, so the addresses are fetched one
            // at a time and the results keep their order.
            yield return request;
            Assert.True(request.IsDone);
            results.Add(request);
        }
    }

    [Fact]
    public void A_notification_whose_time_passed_is_delivered_as_opened_on_the_next_start()
    {
        var store = new MemoryStore();
        var now = new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);
        // The lambda reads the variable itself, so assigning now later moves the clock for each
        // instance built on it.
        var first = new LocalNotifications(store, utcNow: () => now);
        int daily = first.Schedule("Free coins", "Your box is ready", now.AddHours(1), repeatSeconds: 86400,
            userData: new Dictionary<string, string> { ["kind"] = "box" });
        int gone = first.Schedule("Old", "cancelled", now.AddMinutes(5));
        // This one would also be due three hours later, so the checks below show that a cancelled
        // notification is not delivered.
        first.Cancel(gone);

        now = now.AddHours(3);
        var next = new LocalNotifications(store, utcNow: () => now);
        Assert.NotNull(next.LastOpened);
        Assert.Equal(daily, next.LastOpened.Id);
        Assert.Equal("box", next.LastOpened.UserData["kind"]);
        var stillThere = Assert.Single(next.Pending);
        // Due at 13:00 and seen at 15:00, the daily notification is delivered once and moves on by
        // 86400 s to 13:00 the next day.
        Assert.Equal(new DateTime(2026, 12, 24, 13, 0, 0, DateTimeKind.Utc), stillThere.FireTimeUtc); // rolled to the next day

        // Opened but not acted on: offered again at the next start, until cleared.
        Assert.Equal(daily, new LocalNotifications(store, utcNow: () => now).LastOpened?.Id);
        next.ClearLastOpened();
        // Clearing removes the opened notification and cancelling removes the repeating one; the
        // next instance sees neither, so both changes reached the store.
        next.CancelAll();
        var after = new LocalNotifications(store, utcNow: () => now);
        Assert.Empty(after.Pending);
        Assert.Null(after.LastOpened);

        // Damaged stored text is kept aside and nothing is delivered from it.
        store.SetString(LocalNotifications.DefaultKey, "{\"Pending\": [{\"Id\": \"x\"");
        var damaged = new LocalNotifications(store, utcNow: () => now);
        Assert.Null(damaged.LastOpened);
        Assert.Empty(damaged.Pending);
        // The text breaks off in mid-object and cannot be parsed; it must be found unchanged under
        // the key with ".rejected" added.
        Assert.Equal("{\"Pending\": [{\"Id\": \"x\"", store.GetString(LocalNotifications.DefaultKey + ".rejected"));
    }

    /// <summary>
    /// Adds nothing of its own: a routine needs a component to run on, and this one provides it.
    /// </summary>
    private sealed class Fetcher : Component
    {
    }
}
