using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;

namespace Shardfall.Web.Services;

/// <summary>An endpoint's answer: a status, a JSON body, and for a 429 how long to wait.</summary>
internal readonly record struct ApiAnswer(int Status, string Body, TimeSpan? RetryAfter = null)
{
    public static ApiAnswer Ok(object value) => new(StatusCodes.Status200OK, JsonSerializer.Serialize(value));

    public static ApiAnswer Error(int status, string message) =>
        new(status, JsonSerializer.Serialize(new { error = message }));

    public static ApiAnswer TooMany(TimeSpan wait, string message) =>
        new(StatusCodes.Status429TooManyRequests, JsonSerializer.Serialize(new { error = message }), wait);
}

/// <summary>What an operation gets: the store, the authenticated device (empty when none was asked), the body.</summary>
internal readonly record struct ApiRequest(ServicesStore Store, string Device, JsonElement Body, long NowMs,
    HttpContext Context);

/// <summary>How one endpoint is guarded.</summary>
/// <param name="Authenticate">The device headers must name a registered device with its token.</param>
/// <param name="AppKey">The application key header must match this; empty asks for none.</param>
/// <param name="HasBody">A JSON object body is read (POST); without one, the query carries the input (GET).</param>
/// <param name="OptionalDevice">Without device headers the operation still runs, unauthenticated.</param>
internal readonly record struct ApiRoute(bool Authenticate, string AppKey = "", bool HasBody = true,
    bool OptionalDevice = false);

/// <summary>
/// The steps every "Zivido/Api/" request takes before its operation, in this order: the per-address limit, the
/// body cap (413 before reading, also while reading), the application key, the store's presence (503), the JSON
/// object (400), the per-device limit and the device's token (403). Addresses only key the in-memory limiter.
/// </summary>
internal sealed class ApiPipeline : IDisposable
{
    public const string DeviceIdHeader = "X-Device-Id";
    public const string DeviceTokenHeader = "X-Device-Token";
    public const string AppKeyHeader = "X-App-Key";

    private readonly ServicesStore? _store;
    private readonly TimeProvider _clock;
    private readonly int _maxBodyBytes;
    private readonly PartitionedRateLimiter<string>? _perDevice;
    private readonly PartitionedRateLimiter<string>? _perAddress;

    /// <param name="store">The database; null answers 503.</param>
    /// <param name="clock">The server's clock, stamping every operation.</param>
    /// <param name="maxBodyBytes">Largest body read.</param>
    /// <param name="device">Burst and refill per period per device; null: no limit.</param>
    /// <param name="address">Burst and refill per period per address; null: no limit.</param>
    /// <param name="period">The refill period (a second unless a test slows it down).</param>
    public ApiPipeline(ServicesStore? store, TimeProvider clock, int maxBodyBytes, (int Burst, int Refill)? device,
        (int Burst, int Refill)? address, TimeSpan? period = null)
    {
        _store = store;
        _clock = clock;
        _maxBodyBytes = maxBodyBytes;
        TimeSpan every = period ?? TimeSpan.FromSeconds(1);
        _perDevice = device is { } d ? Limiter(d.Burst, d.Refill, every) : null;
        _perAddress = address is { } a ? Limiter(a.Burst, a.Refill, every) : null;
    }

    public ServicesStore? Store => _store;

    /// <summary>A token bucket per key: <paramref name="burst"/> at once, <paramref name="refill"/> more per period.</summary>
    public static PartitionedRateLimiter<string> Limiter(int burst, int refill, TimeSpan period) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ =>
            new TokenBucketRateLimiterOptions
            {
                TokenLimit = Math.Max(1, burst),
                TokensPerPeriod = Math.Max(1, refill),
                ReplenishmentPeriod = period,
                QueueLimit = 0,
                AutoReplenishment = true,
            }));

    /// <summary>
    /// Takes one request of <paramref name="key"/> from <paramref name="limiter"/> (none: always allowed); when the
    /// bucket is empty, sets 429 with a Retry-After on <paramref name="response"/> (if given) and returns true.
    /// </summary>
    public static bool Refused(PartitionedRateLimiter<string>? limiter, string key, HttpResponse? response)
    {
        if (limiter is null)
        {
            return false;
        }
        using RateLimitLease lease = limiter.AttemptAcquire(key);
        if (lease.IsAcquired)
        {
            return false;
        }
        if (response is not null)
        {
            TimeSpan wait = lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan after) ? after : TimeSpan.FromSeconds(1);
            SetRetryAfter(response, wait);
        }
        return true;
    }

    /// <summary>429 with a Retry-After of at least a second.</summary>
    public static void SetRetryAfter(HttpResponse response, TimeSpan wait)
    {
        response.StatusCode = StatusCodes.Status429TooManyRequests;
        response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Guards the request as <paramref name="route"/> says, then runs <paramref name="operation"/>.</summary>
    public async Task Handle(HttpContext context, ApiRoute route, Func<ApiRequest, ApiAnswer> operation)
    {
        HttpResponse response = context.Response;
        response.Headers.CacheControl = "no-store";
        if (Refused(_perAddress, context.Connection.RemoteIpAddress?.ToString() ?? "unknown", response))
        {
            return;
        }
        if (context.Request.ContentLength > _maxBodyBytes)
        {
            await Write(response, TooLarge());
            return;
        }
        if (route.AppKey.Length > 0 && !FixedEquals(context.Request.Headers[AppKeyHeader].ToString(), route.AppKey))
        {
            await Write(response, ApiAnswer.Error(StatusCodes.Status403Forbidden, "unknown application"));
            return;
        }
        byte[]? raw = route.HasBody ? await ReadCapped(context.Request.Body, _maxBodyBytes, context.RequestAborted) : [];
        if (raw is null)
        {
            await Write(response, TooLarge());
            return;
        }
        if (_store is null)
        {
            await Write(response, ApiAnswer.Error(StatusCodes.Status503ServiceUnavailable, "the server keeps no data"));
            return;
        }
        JsonDocument? document = route.HasBody ? ParseObject(raw) : JsonDocument.Parse("{}");
        if (document is null)
        {
            await Write(response, ApiAnswer.Error(StatusCodes.Status400BadRequest, "the body must be a JSON object"));
            return;
        }
        using (document)
        {
            string device = context.Request.Headers[DeviceIdHeader].ToString();
            bool present = device.Length > 0 || context.Request.Headers.ContainsKey(DeviceTokenHeader);
            if (route.Authenticate && (present || !route.OptionalDevice))
            {
                if (Refused(_perDevice, device, response))
                {
                    return;
                }
                if (!IsDeviceId(device) || !Authenticated(device, context.Request.Headers[DeviceTokenHeader].ToString()))
                {
                    await Write(response, ApiAnswer.Error(StatusCodes.Status403Forbidden, "unknown device or token"));
                    return;
                }
            }
            else
            {
                device = string.Empty;
            }
            ApiAnswer answer;
            try
            {
                answer = operation(new ApiRequest(_store, device, document.RootElement,
                    _clock.GetUtcNow().ToUnixTimeMilliseconds(), context));
            }
            catch (SqliteException e)
            {
                answer = ApiAnswer.Error(StatusCodes.Status503ServiceUnavailable, "storage failed: " + e.SqliteErrorCode);
            }
            await Write(response, answer);
        }
    }

    /// <summary>Takes one request of a device from the per-device bucket; false when it is empty.</summary>
    public bool TakeDevice(string device) => !Refused(_perDevice, device, null);

    public void Dispose()
    {
        _perDevice?.Dispose();
        _perAddress?.Dispose();
    }

    public static bool IsDeviceId(string id) => id.Length == 32 && id.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));

    /// <summary>A token as clients make them: 32 random bytes in base 64.</summary>
    public static bool IsToken(string token)
    {
        Span<byte> bytes = stackalloc byte[33];
        return token.Length == 44 && Convert.TryFromBase64String(token, bytes, out int written) && written == 32;
    }

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    public static bool FixedEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    public static string RandomId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public static string? Str(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()
            : null;

    /// <summary>Whether <paramref name="name"/> is 1 to 16 printable ASCII characters, not only spaces.</summary>
    public static bool IsPlayerName(string? name) =>
        name is { Length: >= 1 and <= 16 } && name.All(c => c is >= ' ' and <= '~') && !string.IsNullOrWhiteSpace(name);

    private bool Authenticated(string device, string token)
    {
        if (!IsToken(token))
        {
            return false;
        }
        byte[] hash = Hash(token);
        byte[]? known = _store!.Transact(tx => tx.DeviceHash(device));
        return known is not null && CryptographicOperations.FixedTimeEquals(known, hash);
    }

    private ApiAnswer TooLarge() => ApiAnswer.Error(StatusCodes.Status413PayloadTooLarge, $"at most {_maxBodyBytes} bytes");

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

    private static Task Write(HttpResponse response, ApiAnswer answer)
    {
        if (answer.RetryAfter is { } wait)
        {
            SetRetryAfter(response, wait);
        }
        response.StatusCode = answer.Status;
        response.ContentType = "application/json";
        return response.WriteAsync(answer.Body);
    }
}
