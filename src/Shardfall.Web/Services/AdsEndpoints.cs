using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Data.Sqlite;

namespace Shardfall.Web.Services;

/// <summary>
/// The rewarded-video service under "Zivido/Api/": POST "Device" (register an id and token), "Ads/Ready",
/// "Ads/Start", "Ads/Complete", "Offers" and "Offers/Claim". The server's clock stamps everything; a completion or a
/// claim sent again gets the same receipt, never a second grant. Answers: 400 malformed, 403 unknown device or
/// token, 404 no such view for this device, 409 refused by a rule, 410 expired, 413 too large (unread), 425 too
/// soon, 429 too many (with Retry-After), 503 without a data folder or a readable prize sheet.
/// </summary>
public sealed class AdsEndpoints : IDisposable
{
    public const string Root = "/Zivido/Api/";
    public const string DeviceIdHeader = "X-Device-Id";
    public const string DeviceTokenHeader = "X-Device-Token";
    public const string AppKeyHeader = "X-App-Key";

    /// <summary>HTTP 425: a completion that came before the video could have ended.</summary>
    public const int TooEarly = 425;

    /// <summary>Zones that pay a prize, counted against the limits.</summary>
    private static readonly string[] _paidZones = ["mainMenu", "shop", "iAP", "getBack"];

    /// <summary>Every zone a video can be shown for (the zone names of the client; "Count" closes dialogs and is none).</summary>
    private static readonly string[] _zones =
        ["mainMenu", "shop", "iAP", "weaponRent", "offerBoost", "skipMission", "incomeBooster", "getBack", "doubleReward", "doubleDailyReward"];

    private readonly ServicesStore? _store;
    private readonly ServicesContent _content;
    private readonly ServicesSettings _settings;
    private readonly TimeProvider _clock;
    private readonly PartitionedRateLimiter<string> _perDevice;
    private readonly PartitionedRateLimiter<string> _perAddress;

    internal AdsEndpoints(ServicesStore? store, ServicesContent content, ServicesSettings settings, TimeProvider clock)
    {
        _store = store;
        _content = content;
        _settings = settings;
        _clock = clock;
        _perDevice = Limiter(settings.DeviceBurst, settings.DevicePerSecond);
        _perAddress = Limiter(settings.AddressBurst, settings.AddressPerSecond);
    }

    /// <summary>The database file, or null without a data folder.</summary>
    public string? DatabasePath => _store?.Path;

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost(Root + "Device", c => Handle(c, authenticate: false, Register));
        routes.MapPost(Root + "Ads/Ready", c => Handle(c, authenticate: true, Ready));
        routes.MapPost(Root + "Ads/Start", c => Handle(c, authenticate: true, Start));
        routes.MapPost(Root + "Ads/Complete", c => Handle(c, authenticate: true, Complete));
        routes.MapPost(Root + "Offers", c => Handle(c, authenticate: true, Offers));
        routes.MapPost(Root + "Offers/Claim", c => Handle(c, authenticate: true, Claim));
    }

    public void Dispose()
    {
        _perDevice.Dispose();
        _perAddress.Dispose();
        _store?.Dispose();
    }

    private delegate Answer Operation(ServicesStore store, string device, JsonElement body, long nowMs);

    private readonly record struct Answer(int Status, string Body)
    {
        public static Answer Ok(object value) => new(StatusCodes.Status200OK, JsonSerializer.Serialize(value));

        public static Answer Error(int status, string message) => new(status, JsonSerializer.Serialize(new { error = message }));
    }

    private static PartitionedRateLimiter<string> Limiter(int burst, int perSecond) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ =>
            new TokenBucketRateLimiterOptions
            {
                TokenLimit = Math.Max(1, burst),
                TokensPerPeriod = Math.Max(1, perSecond),
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));

    private async Task Handle(HttpContext context, bool authenticate, Operation operation)
    {
        HttpResponse response = context.Response;
        response.Headers.CacheControl = "no-store";
        // The address keys the in-memory limiter only; it is never written anywhere.
        if (Refused(_perAddress, context.Connection.RemoteIpAddress?.ToString() ?? "unknown", response))
        {
            return;
        }
        if (context.Request.ContentLength > _settings.MaxBodyBytes)
        {
            await Write(response, Answer.Error(StatusCodes.Status413PayloadTooLarge, $"at most {_settings.MaxBodyBytes} bytes"));
            return;
        }
        if (_settings.AppKey.Length > 0 && !FixedEquals(context.Request.Headers[AppKeyHeader].ToString(), _settings.AppKey))
        {
            await Write(response, Answer.Error(StatusCodes.Status403Forbidden, "unknown application"));
            return;
        }
        byte[]? raw = await ReadCapped(context.Request.Body, _settings.MaxBodyBytes, context.RequestAborted);
        if (raw is null)
        {
            await Write(response, Answer.Error(StatusCodes.Status413PayloadTooLarge, $"at most {_settings.MaxBodyBytes} bytes"));
            return;
        }
        if (_store is null)
        {
            await Write(response, Answer.Error(StatusCodes.Status503ServiceUnavailable, "the server keeps no data"));
            return;
        }
        JsonDocument? document = ParseObject(raw);
        if (document is null)
        {
            await Write(response, Answer.Error(StatusCodes.Status400BadRequest, "the body must be a JSON object"));
            return;
        }
        using (document)
        {
            string device = string.Empty;
            if (authenticate)
            {
                device = context.Request.Headers[DeviceIdHeader].ToString();
                if (Refused(_perDevice, device, response))
                {
                    return;
                }
                if (!IsDeviceId(device) || !Authenticated(device, context.Request.Headers[DeviceTokenHeader].ToString()))
                {
                    await Write(response, Answer.Error(StatusCodes.Status403Forbidden, "unknown device or token"));
                    return;
                }
            }
            Answer answer;
            try
            {
                answer = operation(_store, device, document.RootElement, _clock.GetUtcNow().ToUnixTimeMilliseconds());
            }
            catch (SqliteException e)
            {
                answer = Answer.Error(StatusCodes.Status503ServiceUnavailable, "storage failed: " + e.SqliteErrorCode);
            }
            await Write(response, answer);
        }
    }

    private Answer Register(ServicesStore store, string _, JsonElement body, long nowMs)
    {
        if (Str(body, "id") is not { } id || !IsDeviceId(id) || Str(body, "token") is not { } token || !IsToken(token))
        {
            return Answer.Error(StatusCodes.Status400BadRequest, "id must be 32 hex digits, token 32 bytes in base 64");
        }
        if (Refused(_perDevice, id, null))
        {
            return Answer.Error(StatusCodes.Status429TooManyRequests, "too many requests");
        }
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(token));
        return store.Transact(tx =>
        {
            if (tx.DeviceHash(id) is { } known)
            {
                return CryptographicOperations.FixedTimeEquals(known, hash)
                    ? Answer.Ok(new { id })
                    : Answer.Error(StatusCodes.Status403Forbidden, "this id belongs to another token");
            }
            tx.AddDevice(id, hash, nowMs);
            return Answer.Ok(new { id });
        });
    }

    private Answer Ready(ServicesStore store, string device, JsonElement body, long nowMs)
    {
        VideoPrizes? prizes = _content.Prizes();
        var zones = new List<string>();
        store.Transact(tx =>
        {
            foreach (string zone in _zones)
            {
                if (Array.IndexOf(_paidZones, zone) < 0 || (prizes is { } p && Allowance(tx, device, zone, p, nowMs).Videos > 0))
                {
                    zones.Add(zone);
                }
            }
            return 0;
        });
        return Answer.Ok(new { zones, offerWall = _content.Offers().Count > 0 });
    }

    private Answer Start(ServicesStore store, string device, JsonElement body, long nowMs)
    {
        string view = RandomId();
        if (Str(body, "offer") is { } offerId)
        {
            OfferRow? offer = _content.Offers().FirstOrDefault(o => o.Id == offerId);
            if (offer is null)
            {
                return Answer.Error(StatusCodes.Status404NotFound, "no such offer");
            }
            return store.Transact(tx =>
            {
                if (tx.HasCredit(device, offer.Id))
                {
                    return Answer.Error(StatusCodes.Status409Conflict, "offer already done");
                }
                tx.AddView(NewView(view, device, "offer", offer.Id, null, nowMs, offer.Seconds));
                return Answer.Ok(new { view, seconds = offer.Seconds });
            });
        }
        string? zone = Str(body, "zone");
        if (zone is null || Array.IndexOf(_zones, zone) < 0)
        {
            return Answer.Error(StatusCodes.Status400BadRequest, "unknown zone");
        }
        string? grant = Str(body, "grant");
        VideoPrizes? prizes = _content.Prizes();
        return store.Transact(tx =>
        {
            if (zone == "doubleReward")
            {
                if (grant is null || tx.View(grant) is not { } granted || granted.Device != device || granted.Receipt is null
                    || granted.Amount <= 0 || granted.Grant is not null)
                {
                    return Answer.Error(StatusCodes.Status409Conflict, "nothing of this device to double");
                }
                if (tx.IsDoubled(grant))
                {
                    return Answer.Error(StatusCodes.Status409Conflict, "already doubled");
                }
            }
            else if (Array.IndexOf(_paidZones, zone) >= 0)
            {
                if (prizes is not { } p)
                {
                    return Answer.Error(StatusCodes.Status503ServiceUnavailable, "no prize sheet");
                }
                if (Allowance(tx, device, zone, p, nowMs).Videos <= 0)
                {
                    return Answer.Error(StatusCodes.Status409Conflict, "no more videos in this period");
                }
            }
            tx.AddView(NewView(view, device, zone, null, zone == "doubleReward" ? grant : null, nowMs, _settings.VideoSeconds));
            return Answer.Ok(new { view, seconds = _settings.VideoSeconds });
        });
    }

    private Answer Complete(ServicesStore store, string device, JsonElement body, long nowMs)
    {
        if (Str(body, "view") is not { } id)
        {
            return Answer.Error(StatusCodes.Status400BadRequest, "view missing");
        }
        string? currency = Str(body, "currency");
        int amount = body.TryGetProperty("amount", out JsonElement a) && a.TryGetInt32(out int n) ? n : -1;
        if (currency is not (null or "Coin" or "Gem") || amount < 0 || (currency is null && amount != 0))
        {
            return Answer.Error(StatusCodes.Status400BadRequest, "currency Coin or Gem with an amount, or none with 0");
        }
        VideoPrizes? prizes = _content.Prizes();
        IReadOnlyList<OfferRow> offers = _content.Offers();
        return store.Transact(tx =>
        {
            if (tx.View(id) is not { } view || view.Device != device)
            {
                return Answer.Error(StatusCodes.Status404NotFound, "no such view for this device");
            }
            if (view.Receipt is not null)
            {
                // A resent completion gets its receipt again; a different prize is a forgery.
                return view.Currency == currency && view.Amount == amount
                    ? Receipt(view.Id, view.Receipt, view.Currency, view.Amount)
                    : Answer.Error(StatusCodes.Status409Conflict, "this view was completed with another prize");
            }
            if (nowMs > view.ExpiresMs)
            {
                return Answer.Error(StatusCodes.Status410Gone, "view expired");
            }
            if (nowMs - view.StartedMs < view.LengthMs)
            {
                return Answer.Error(TooEarly, "completed before the video's end");
            }
            string receipt = RandomId();
            if (view.Offer is { } offerId)
            {
                if (currency is not null || offers.FirstOrDefault(o => o.Id == offerId) is not { } offer)
                {
                    return Answer.Error(StatusCodes.Status409Conflict, "an offer pays its credits, nothing else");
                }
                if (tx.HasCredit(device, offerId))
                {
                    return Answer.Error(StatusCodes.Status409Conflict, "offer already done");
                }
                tx.AddCredit(view.Id, device, offerId, offer.Gems);
                tx.Complete(view.Id, nowMs, receipt, null, 0);
                return Receipt(view.Id, receipt, null, 0);
            }
            if (view.Grant is { } grantId)
            {
                ViewRow? granted = tx.View(grantId);
                if (granted is null || granted.Currency != currency || granted.Amount != amount)
                {
                    return Answer.Error(StatusCodes.Status409Conflict, "a doubling pays the doubled prize once more");
                }
                if (tx.IsDoubled(grantId))
                {
                    return Answer.Error(StatusCodes.Status409Conflict, "already doubled");
                }
                tx.Complete(view.Id, nowMs, receipt, currency, amount);
                return Receipt(view.Id, receipt, currency, amount);
            }
            if (Array.IndexOf(_paidZones, view.Zone) < 0)
            {
                if (currency is not null)
                {
                    return Answer.Error(StatusCodes.Status409Conflict, "this zone pays nothing");
                }
                tx.Complete(view.Id, nowMs, receipt, null, 0);
                return Receipt(view.Id, receipt, null, 0);
            }
            if (prizes is not { } p)
            {
                return Answer.Error(StatusCodes.Status503ServiceUnavailable, "no prize sheet");
            }
            bool sheetAmount = (currency == "Coin" && amount == p.Coins) || (currency == "Gem" && amount == p.Gems);
            if (!sheetAmount || amount == 0)
            {
                return Answer.Error(StatusCodes.Status409Conflict, "not a prize of the sheet");
            }
            (long videos, long gems) = Allowance(tx, device, view.Zone, p, nowMs);
            if (videos <= 0 || (currency == "Gem" && gems <= 0))
            {
                return Answer.Error(StatusCodes.Status409Conflict, "over the limit of this period");
            }
            tx.Complete(view.Id, nowMs, receipt, currency, amount);
            return Receipt(view.Id, receipt, currency, amount);
        });
    }

    private Answer Offers(ServicesStore store, string device, JsonElement body, long nowMs)
    {
        IReadOnlyList<OfferRow> offers = _content.Offers();
        return store.Transact(tx =>
        {
            var list = offers.Select(o => new { id = o.Id, title = o.Title, gems = o.Gems, seconds = o.Seconds,
                done = tx.HasCredit(device, o.Id) }).ToList();
            // The credits travel as text, the way the offer wall reports them.
            return Answer.Ok(new { offers = list, credits = tx.Unclaimed(device).ToString(CultureInfo.InvariantCulture) });
        });
    }

    private Answer Claim(ServicesStore store, string device, JsonElement body, long nowMs)
    {
        if (Str(body, "claim") is not { Length: > 0 and <= 64 } id)
        {
            return Answer.Error(StatusCodes.Status400BadRequest, "claim id missing");
        }
        return store.Transact(tx =>
        {
            if (tx.Claim(id) is { } known)
            {
                return known.Device == device
                    ? Answer.Ok(new { claim = id, receipt = known.Receipt, amount = known.Amount })
                    : Answer.Error(StatusCodes.Status409Conflict, "claim id taken");
            }
            long unclaimed = tx.Unclaimed(device);
            if (unclaimed <= 0)
            {
                return Answer.Error(StatusCodes.Status409Conflict, "nothing to claim");
            }
            int amount = (int)Math.Min(unclaimed, int.MaxValue);
            string receipt = RandomId();
            tx.AddClaim(id, device, receipt, amount, nowMs);
            return Answer.Ok(new { claim = id, receipt, amount });
        });
    }

    /// <summary>
    /// What a zone still allows this device: at most twice the show count of videos and two gem prizes in any window
    /// (the most two periods' play reaches across a boundary), the window shortened by the slack.
    /// </summary>
    private (long Videos, long Gems) Allowance(ServicesStore.Tx tx, string device, string zone, VideoPrizes prizes, long nowMs)
    {
        long since = nowMs - (long)(_settings.LimitWindow - _settings.LimitSlack).TotalMilliseconds;
        long videos = (2L * prizes.ShowCount) - tx.PaidSince(device, zone, since, gemsOnly: false);
        long gems = 2 - tx.PaidSince(device, zone, since, gemsOnly: true);
        return (videos, gems);
    }

    private ViewRow NewView(string id, string device, string zone, string? offer, string? grant, long nowMs, int seconds) =>
        new(id, device, zone, offer, grant, nowMs, seconds * 1000L,
            nowMs + (seconds * 1000L) + (long)_settings.ViewLifetime.TotalMilliseconds, null, null, null, 0);

    private static Answer Receipt(string view, string receipt, string? currency, int amount) =>
        Answer.Ok(new { view, receipt, currency, amount });

    private bool Authenticated(string device, string token)
    {
        if (!IsToken(token))
        {
            return false;
        }
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(token));
        byte[]? known = _store!.Transact(tx => tx.DeviceHash(device));
        return known is not null && CryptographicOperations.FixedTimeEquals(known, hash);
    }

    private static bool Refused(PartitionedRateLimiter<string> limiter, string key, HttpResponse? response)
    {
        using RateLimitLease lease = limiter.AttemptAcquire(key);
        if (lease.IsAcquired)
        {
            return false;
        }
        if (response is not null)
        {
            TimeSpan wait = lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan after) ? after : TimeSpan.FromSeconds(1);
            response.StatusCode = StatusCodes.Status429TooManyRequests;
            response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        }
        return true;
    }

    private static bool IsDeviceId(string id) => id.Length == 32 && id.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));

    private static bool IsToken(string token)
    {
        Span<byte> bytes = stackalloc byte[33];
        return token.Length == 44 && Convert.TryFromBase64String(token, bytes, out int written) && written == 32;
    }

    private static bool FixedEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    private static string RandomId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private static string? Str(JsonElement o, string name) =>
        o.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static JsonDocument? ParseObject(byte[] raw)
    {
        try
        {
            JsonDocument doc = JsonDocument.Parse(raw, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                return doc;
            }
            doc.Dispose();
        }
        catch (JsonException)
        {
        }
        return null;
    }

    private static async Task<byte[]?> ReadCapped(Stream body, int cap, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[1024];
        int read;
        while ((read = await body.ReadAsync(chunk, cancel)) > 0)
        {
            if (buffer.Length + read > cap)
            {
                return null;
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static Task Write(HttpResponse response, Answer answer)
    {
        response.StatusCode = answer.Status;
        response.ContentType = "application/json";
        return response.WriteAsync(answer.Body);
    }
}
