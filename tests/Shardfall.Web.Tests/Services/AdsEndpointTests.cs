/*
 * Runs the rewarded-video endpoints end to end over HTTP: a device registers, Ads/Start returns a
 * view, the clock moves on, and Ads/Complete turns the view into a receipt. Requests pass from
 * Device.PostAsync through PostRaw, which adds the headers and returns a Reply. The tests share
 * one movable clock with the server, so waiting costs no real time and the order of Advance calls
 * decides each outcome. RestartAsync swaps the server but keeps the data folder and the clock,
 * which is how the tests tell stored state from memory.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Shardfall.Web.Services;

namespace Shardfall.Web.Tests.Services;

/// <summary>The rewarded-video service on a real server with its own data folder and a clock the test moves.</summary>
public sealed class AdsEndpointTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sf-ads-" + Guid.NewGuid().ToString("N"));
    // The tests send far faster than a player; the burst limit has its own test.
    private static readonly ServicesSettings _unhurried = new() { DeviceBurst = 1000, DevicePerSecond = 1000 };
    /// <summary>
    /// The one clock is handed to each server the test starts, so time carries on over a restart
    /// instead of jumping back.
    /// </summary>
    private readonly MovableClock _clock = new(new DateTimeOffset(2026, 12, 23, 8, 30, 0, TimeSpan.Zero));
    private WebServerHandle _server = null!;
    private HttpClient _http = null!;

    private string Data => Path.Combine(_folder, "data");

    public async Task InitializeAsync()
    {
        string sheets = Path.Combine(_folder, "content", "Zivido", "Data");
        Directory.CreateDirectory(sheets);
        // The prize row: 50 coins, 2 gems, 3 videos per period.
        File.WriteAllText(Path.Combine(sheets, "Other.csv"), "a,1\nb,1\nc,1\n1,1,1,1\n1\n1\n50,2,3\n1\n1\n1");
        // The first row is worth 10 credits after 30 seconds. The second has an x where the first
        // has its credits, so it cannot be read as an offer.
        File.WriteAllText(Path.Combine(sheets, "Offers.csv"), "trailer,Watch the trailer,10,30\nbroken,,x,1");
        await StartAsync(_unhurried);
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        // Pooled SQLite connections keep the database file open after the server has gone, and on
        // Windows an open file would make the delete below fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task A_video_pays_its_sheet_prize_once_and_every_resend_gets_the_same_receipt_across_a_restart()
    {
        Device me = await RegisterAsync();
        Device other = await RegisterAsync();
        Assert.Contains("mainMenu", (await me.PostAsync("Ads/Ready", "{}")).Json.GetProperty("zones").EnumerateArray()
            .Select(z => z.GetString()));
        string view = await StartAsync(me, "mainMenu");

        // No time has passed since the start, so even the right prize is refused. The status is
        // cast because TooEarly is compared as a plain number.
        Assert.Equal(AdsEndpoints.TooEarly, (int)(await Complete(me, view, "Coin", 50)).Status);
        _clock.Advance(TimeSpan.FromSeconds(15));
        // Not a prize of the sheet, another device's view, a view never started, a wrong token.
        Assert.Equal(HttpStatusCode.Conflict, (await Complete(me, view, "Coin", 5000)).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await Complete(me, view, "Gem", 50)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Complete(other, view, "Coin", 50)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Complete(me, new string('a', 32), "Coin", 50)).Status);
        // This pairs a known id with a token that belongs to another device, so both halves are
        // real but do not match.
        Assert.Equal(HttpStatusCode.Forbidden, (await (me with { Token = other.Token }).PostAsync("Ads/Ready", "{}")).Status);

        // The refusals above must not have used up the view: the same one still pays here.
        Reply paid = await Complete(me, view, "Coin", 50);
        Assert.Equal(HttpStatusCode.OK, paid.Status);
        string receipt = paid.Json.GetProperty("receipt").GetString()!;
        Assert.Equal(50, paid.Json.GetProperty("amount").GetInt32());

        // The new server has only the data folder to go by, so an equal receipt must have been
        // read from disk.
        await RestartAsync();
        Reply again = await Complete(me, view, "Coin", 50);
        Assert.Equal((HttpStatusCode.OK, receipt), (again.Status, again.Json.GetProperty("receipt").GetString()));
        // Gem with 2 is a valid prize of the sheet, but this view has already paid coins, so the
        // claim conflicts instead of returning the old receipt.
        Assert.Equal(HttpStatusCode.Conflict, (await Complete(me, view, "Gem", 2)).Status);
        // Registering the same id with another token is refused; the token itself is never stored.
        Assert.Equal(HttpStatusCode.Forbidden, (await PostRaw("Device", $$"""{"id":"{{me.Id}}","token":"{{other.Token}}"}""", null)).Status);
        // Latin1 maps each byte to one character, so a binary file can be searched for the token's
        // ASCII text.
        Assert.DoesNotContain(me.Token, File.ReadAllText(_server.ServicesDatabase!, Encoding.Latin1), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_zone_pays_at_most_twice_its_count_and_two_gem_prizes_in_any_window_and_a_grant_in_the_future_counts()
    {
        Device me = await RegisterAsync();
        // The sheet's count is 3, so the zone pays 2 x 3 = 6 times. Turns 1 and 4 are the two gem
        // prizes. Each watch moves the clock 15 seconds, which puts the grants at 15, 30, 45, 60,
        // 75 and 90 seconds.
        for (int i = 0; i < 6; i++)
        {
            string prize = i == 1 || i == 4 ? "Gem" : "Coin";
            Assert.Equal(HttpStatusCode.OK, (await WatchAsync(me, "shop", prize, prize == "Gem" ? 2 : 50)).Status);
        }
        // The seventh in the window is refused at the start, and a view started earlier is refused at completion.
        string early = await StartAsync(me, "iAP");
        // Six grants are in the window now, so the zone refuses a start and also drops out of the
        // list of ready zones.
        Assert.Equal(HttpStatusCode.Conflict, (await me.PostAsync("Ads/Start", """{"zone":"shop"}""")).Status);
        Assert.DoesNotContain("shop", (await me.PostAsync("Ads/Ready", "{}")).Json.GetProperty("zones").EnumerateArray()
            .Select(z => z.GetString()));

        // Another zone has its own limits, gems included: a third gem in the window is refused.
        _clock.Advance(TimeSpan.FromSeconds(15));
        // The view belongs to iAP, so the full shop zone does not stop it. This is the zone's
        // first gem prize, at 105 seconds.
        Assert.Equal(HttpStatusCode.OK, (await Complete(me, early, "Gem", 2)).Status);
        Assert.Equal(HttpStatusCode.OK, (await WatchAsync(me, "iAP", "Gem", 2)).Status);
        // The second gem was paid at 120 seconds. This third attempt moves the clock to 135 before
        // it is refused, and the sum below relies on those 15 seconds.
        Assert.Equal(HttpStatusCode.Conflict, (await WatchAsync(me, "iAP", "Gem", 2)).Status);

        // The window is four hours less a minute's slack from the first grant.
        _clock.Advance(TimeSpan.FromHours(4) - TimeSpan.FromMinutes(1) - TimeSpan.FromSeconds(6 * 15 + 31));
        // The clock stands at 135 + 14400 - 60 - 121 = 14354 seconds. The first grant, at 15,
        // leaves the window of 14340 seconds at 14355, so the zone is still full by one second.
        Assert.Equal(HttpStatusCode.Conflict, (await me.PostAsync("Ads/Start", """{"zone":"shop"}""")).Status);
        _clock.Advance(TimeSpan.FromSeconds(2));
        // At 14356 the first grant has dropped out, five remain, and there is room for one more.
        Assert.Equal(HttpStatusCode.OK, (await WatchAsync(me, "shop", "Coin", 50)).Status);

        // The clock put back an hour: grants stamped in its future still count, so nothing new is paid.
        _clock.Advance(-TimeSpan.FromHours(1));
        Assert.Equal(HttpStatusCode.Conflict, (await me.PostAsync("Ads/Start", """{"zone":"shop"}""")).Status);
    }

    [Fact]
    public async Task A_grant_is_doubled_once_by_its_own_device_with_the_same_prize()
    {
        Device me = await RegisterAsync();
        Device other = await RegisterAsync();
        string unpaid = await StartAsync(me, "mainMenu");
        // A view that was started but never completed is not a grant, so it cannot be doubled.
        Assert.Equal(HttpStatusCode.Conflict, (await me.PostAsync("Ads/Start", $$"""{"zone":"doubleReward","grant":"{{unpaid}}"}""")).Status);
        Reply first = await WatchAsync(me, "mainMenu", "Gem", 2);
        // The id of the paid view doubles as the id of the grant, and the later starts pass it
        // back in that role.
        string grant = first.Json.GetProperty("view").GetString()!;
        Assert.Equal(HttpStatusCode.Conflict, (await other.PostAsync("Ads/Start", $$"""{"zone":"doubleReward","grant":"{{grant}}"}""")).Status);

        string doubling = (await me.PostAsync("Ads/Start", $$"""{"zone":"doubleReward","grant":"{{grant}}"}""")).Json
            .GetProperty("view").GetString()!;
        // Two doubling views may be open for one grant, since nothing has been paid for either.
        // The limit bites at completion, where only the first succeeds.
        string second = (await me.PostAsync("Ads/Start", $$"""{"zone":"doubleReward","grant":"{{grant}}"}""")).Json
            .GetProperty("view").GetString()!;
        _clock.Advance(TimeSpan.FromSeconds(15));
        // Doubling pays the same prize again, 2 gems on top of the first 2. Asking for the total
        // of 4 is refused and leaves the view usable.
        Assert.Equal(HttpStatusCode.Conflict, (await Complete(me, doubling, "Gem", 4)).Status);
        Reply doubled = await Complete(me, doubling, "Gem", 2);
        Assert.Equal((HttpStatusCode.OK, 2), (doubled.Status, doubled.Json.GetProperty("amount").GetInt32()));
        Assert.Equal(HttpStatusCode.Conflict, (await Complete(me, second, "Gem", 2)).Status);

        // Screens' zones get a receipt without an amount; a prize there is a forgery.
        string skip = await StartAsync(me, "skipMission");
        _clock.Advance(TimeSpan.FromSeconds(15));
        Assert.Equal(HttpStatusCode.Conflict, (await Complete(me, skip, "Coin", 50)).Status);
        // With no currency and an amount of 0 the same view completes, so the refused prize did
        // not spend it.
        Reply skipped = await Complete(me, skip, null, 0);
        Assert.Equal((HttpStatusCode.OK, 0), (skipped.Status, skipped.Json.GetProperty("amount").GetInt32()));
    }

    [Fact]
    public async Task Offer_credits_wait_on_the_server_until_one_claim_takes_them_and_a_replayed_claim_pays_nothing_more()
    {
        Device me = await RegisterAsync();
        Reply wall = await me.PostAsync("Offers", "{}");
        // Credits travel as a JSON string, not a number, so they are read with GetString.
        Assert.Equal("0", wall.Json.GetProperty("credits").GetString());
        Assert.Single(wall.Json.GetProperty("offers").EnumerateArray()); // the damaged row is skipped

        Reply start = await me.PostAsync("Ads/Start", """{"offer":"trailer"}""");
        Assert.Equal(30, start.Json.GetProperty("seconds").GetInt32());
        string view = start.Json.GetProperty("view").GetString()!;
        _clock.Advance(TimeSpan.FromSeconds(30));
        // An offer names no prize on completion. Its 10 credits come from the sheet and go to the
        // balance, as the later Offers call shows.
        Assert.Equal(HttpStatusCode.OK, (await Complete(me, view, null, 0)).Status);
        // A completed offer cannot be started again by the same device.
        Assert.Equal(HttpStatusCode.Conflict, (await me.PostAsync("Ads/Start", """{"offer":"trailer"}""")).Status);
        Assert.Equal("10", (await me.PostAsync("Offers", "{}")).Json.GetProperty("credits").GetString());

        const string Claim = """{"claim":"claim-1"}""";
        Reply claimed = await me.PostAsync("Offers/Claim", Claim);
        Assert.Equal(10, claimed.Json.GetProperty("amount").GetInt32());
        // The claim id makes the request repeatable: the same id returns the first receipt, while
        // a new id finds an empty balance and conflicts.
        Reply replay = await me.PostAsync("Offers/Claim", Claim);
        Assert.Equal(claimed.Json.GetProperty("receipt").GetString(), replay.Json.GetProperty("receipt").GetString());
        Assert.Equal(HttpStatusCode.Conflict, (await me.PostAsync("Offers/Claim", """{"claim":"claim-2"}""")).Status);
        // A claim id counts only for its own device. A new device with no credits gets a conflict,
        // not the first device's receipt.
        Assert.Equal(HttpStatusCode.Conflict, (await (await RegisterAsync()).PostAsync("Offers/Claim", Claim)).Status);
        Assert.Equal("0", (await me.PostAsync("Offers", "{}")).Json.GetProperty("credits").GetString());
    }

    [Fact]
    public async Task Oversized_malformed_expired_and_bursts_are_refused_without_harm()
    {
        Device me = await RegisterAsync();
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge,
            (await me.PostAsync("Ads/Start", "{\"zone\":\"" + new string('x', 2000) + "\"}")).Status);
        // In order: an array instead of an object, cut-off JSON, a zone name that is not accepted,
        // and a zone of the wrong type.
        foreach (string body in new[] { "[]", "{\"zone\":", "{\"zone\":\"Count\"}", "{\"zone\":7}" })
        {
            Assert.Equal(HttpStatusCode.BadRequest, (await me.PostAsync("Ads/Start", body)).Status);
        }
        Assert.Equal(HttpStatusCode.BadRequest, (await PostRaw("Device", """{"id":"short","token":"x"}""", null)).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await PostRaw("Ads/Ready", "{}", null, appKey: "other")).Status);

        string view = await StartAsync(me, "mainMenu");
        // Waiting long enough is not sufficient, because a view also expires. After two days it
        // answers Gone, even for a prize that would have been right.
        _clock.Advance(TimeSpan.FromDays(2));
        Assert.Equal(HttpStatusCode.Gone, (await Complete(me, view, "Coin", 50)).Status);

        // The device stays registered because the restart keeps the data folder; only the limits
        // change.
        await RestartAsync(new ServicesSettings { DeviceBurst = 3, DevicePerSecond = 1 });
        HttpStatusCode[] burst = await Task.WhenAll(Enumerable.Range(0, 8).Select(async _ => (await me.PostAsync("Ads/Ready", "{}")).Status));
        // Eight parallel requests against a burst of three must give both outcomes. The exact
        // split is left open, as it depends on timing.
        Assert.Contains(HttpStatusCode.TooManyRequests, burst);
        Assert.Contains(HttpStatusCode.OK, burst);
    }

    private async Task StartAsync(ServicesSettings settings)
    {
        _server = await WebServer.StartAsync(new WebServerSettings
        {
            ContentRoot = Path.Combine(_folder, "content"), Port = 0, DataPath = Data, Services = settings, Time = _clock,
        });
        // The slash at the end matters: without it, a relative path such as Ads/Start would
        // replace Api instead of being added after it.
        _http = new HttpClient { BaseAddress = new Uri(_server.BaseAddress, "Zivido/Api/") };
    }

    /// <summary>
    /// The old server is fully stopped first, so two servers never hold the same database. Without
    /// settings the generous limits apply again.
    /// </summary>
    private async Task RestartAsync(ServicesSettings? settings = null)
    {
        _http.Dispose();
        await _server.DisposeAsync();
        await StartAsync(settings ?? _unhurried);
    }

    /// <summary>
    /// Makes a fresh random identity, 32 lower-case hex digits and a base64 token, and fails the
    /// test at once if the server does not accept it. Neither text contains a character that JSON
    /// would need escaped, so they can be placed in the body directly.
    /// </summary>
    private async Task<Device> RegisterAsync()
    {
        var device = new Device(this, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
            Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        Assert.Equal(HttpStatusCode.OK, (await PostRaw("Device", $$"""{"id":"{{device.Id}}","token":"{{device.Token}}"}""", null)).Status);
        return device;
    }

    /// <summary>
    /// For steps where the start must succeed. A test that expects a refusal posts to Ads/Start
    /// itself or uses WatchAsync.
    /// </summary>
    private static async Task<string> StartAsync(Device device, string zone)
    {
        Reply start = await device.PostAsync("Ads/Start", $$"""{"zone":"{{zone}}"}""");
        Assert.Equal(HttpStatusCode.OK, start.Status);
        return start.Json.GetProperty("view").GetString()!;
    }

    /// <summary>
    /// Plays one video through. A refused start is returned as it is and leaves the clock alone;
    /// otherwise the clock moves 15 seconds, so callers that count time must know which case they
    /// get.
    /// </summary>
    private async Task<Reply> WatchAsync(Device device, string zone, string currency, int amount)
    {
        Reply start = await device.PostAsync("Ads/Start", $$"""{"zone":"{{zone}}"}""");
        if (start.Status != HttpStatusCode.OK)
        {
            return start;
        }
        _clock.Advance(TimeSpan.FromSeconds(15));
        return await Complete(device, start.Json.GetProperty("view").GetString()!, currency, amount);
    }

    private static Task<Reply> Complete(Device device, string view, string? currency, int amount) =>
        device.PostAsync("Ads/Complete", JsonSerializer.Serialize(new { view, currency, amount }));

    /// <summary>
    /// Sends the body unchecked, so tests can post broken JSON. A null device leaves out both
    /// device headers, as registration needs, and appKey is open so that a wrong one can be tried.
    /// </summary>
    private async Task<Reply> PostRaw(string path, string body, Device? device, string appKey = "shardfall-desktop")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Add(AdsEndpoints.AppKeyHeader, appKey);
        if (device is not null)
        {
            request.Headers.Add(AdsEndpoints.DeviceIdHeader, device.Id);
            request.Headers.Add(AdsEndpoints.DeviceTokenHeader, device.Token);
        }
        using HttpResponseMessage response = await _http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        // Clone detaches the element from its document, so it can outlive this method. An empty
        // body gives a default element, on which GetProperty throws.
        JsonElement json = text.Length > 0 ? JsonDocument.Parse(text).RootElement.Clone() : default;
        return new Reply(response.StatusCode, json);
    }

    /// <summary>A server clock the test moves either way.</summary>
    private sealed class MovableClock(DateTimeOffset start) : TimeProvider
    {
        private DateTimeOffset _now = start;

        /// <summary>
        /// Only the wall clock is replaced. GetTimestamp keeps its inherited behaviour and does not
        /// follow Advance.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => _now;

        public void Advance(TimeSpan by) => _now += by;
    }

    private sealed record Reply(HttpStatusCode Status, JsonElement Json);

    /// <summary>
    /// Holds the test so that a device can send for itself. Being a record, it can be copied with
    /// another token to form a mismatched identity.
    /// </summary>
    private sealed record Device(AdsEndpointTests Test, string Id, string Token)
    {
        public Task<Reply> PostAsync(string path, string body) => Test.PostRaw(path, body, this);
    }
}
