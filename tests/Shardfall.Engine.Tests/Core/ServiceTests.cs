using System.Collections;
using System.Net;
using WebRequest = Shardfall.Engine.Services.WebRequest;
using System.Net.Sockets;
using Shardfall.Engine.Services;

namespace Shardfall.Engine.Tests.Core;

public sealed class ServiceTests : EngineFixture
{
    private readonly string _folder = Directory.CreateTempSubdirectory("shardfall-services-").FullName;

    protected override void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_routine_awaits_a_web_request_and_sees_success_status_errors_and_refusals()
    {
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
                _ = await stream.ReadAsync(buffer);
                var body = reply.StartsWith("200", StringComparison.Ordinal) ? "2026-12-23T01:02:03Z" : "missing";
                await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(
                    $"HTTP/1.1 {reply}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}"));
            }
        });

        using var web = new HttpWebClient(TimeSpan.FromSeconds(5));
        var results = new List<WebRequest>();
        var probe = new GameObject("probe").AddComponent<Fetcher>();
        probe.StartRoutine(Fetch(web, results, $"http://127.0.0.1:{port}/GetTime.php", $"http://127.0.0.1:{port}/nope", "http://127.0.0.1:1/"));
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

    private static IEnumerator Fetch(IWebClient web, List<WebRequest> results, params string[] urls)
    {
        foreach (string url in urls)
        {
            var request = web.Get(url);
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
        var first = new LocalNotifications(store, utcNow: () => now);
        int daily = first.Schedule("Free coins", "Your box is ready", now.AddHours(1), repeatSeconds: 86400,
            userData: new Dictionary<string, string> { ["kind"] = "box" });
        int gone = first.Schedule("Old", "cancelled", now.AddMinutes(5));
        first.Cancel(gone);

        now = now.AddHours(3);
        var next = new LocalNotifications(store, utcNow: () => now);
        Assert.NotNull(next.LastOpened);
        Assert.Equal(daily, next.LastOpened.Id);
        Assert.Equal("box", next.LastOpened.UserData["kind"]);
        var stillThere = Assert.Single(next.Pending);
        Assert.Equal(new DateTime(2026, 12, 24, 13, 0, 0, DateTimeKind.Utc), stillThere.FireTimeUtc); // rolled to the next day

        // Opened but not acted on: offered again at the next start, until cleared.
        Assert.Equal(daily, new LocalNotifications(store, utcNow: () => now).LastOpened?.Id);
        next.ClearLastOpened();
        next.CancelAll();
        var after = new LocalNotifications(store, utcNow: () => now);
        Assert.Empty(after.Pending);
        Assert.Null(after.LastOpened);

        // Damaged stored text is kept aside and nothing is delivered from it.
        store.SetString(LocalNotifications.DefaultKey, "{\"Pending\": [{\"Id\": \"x\"");
        var damaged = new LocalNotifications(store, utcNow: () => now);
        Assert.Null(damaged.LastOpened);
        Assert.Empty(damaged.Pending);
        Assert.Equal("{\"Pending\": [{\"Id\": \"x\"", store.GetString(LocalNotifications.DefaultKey + ".rejected"));
    }

    private sealed class Fetcher : Component
    {
    }
}
