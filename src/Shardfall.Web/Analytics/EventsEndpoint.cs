/*
 * Takes batches of analytics events over HTTP and hands them to an optional EventStore. A POST
 * passes a fixed row of gates: the address limiter, the content type, the declared length, the
 * capped read, the parse, the install limiter and the store's state; the first that refuses writes
 * the answer and ends the request. The install limiter has to follow the parse because the install
 * id comes out of the body. Concurrent requests share both limiters and the store, and disposing
 * the endpoint disposes all three.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Data.Sqlite;

namespace Shardfall.Web.Analytics;

/// <summary>
/// POST "Zivido/Api/Events": takes a batch of analytics events. Answers 400 malformed, 413 too large, 415 not JSON,
/// 429 with Retry-After past a per-install or per-address rate, 503 when the store is full or missing, else 200 with
/// {"accepted", "rejected", "duplicates"}. GET on the same path answers whether events can be taken.
/// </summary>
public sealed class EventsEndpoint : IAsyncDisposable
{
    /// <summary>The path of the endpoint.</summary>
    public const string Path = "/Zivido/Api/Events";

    /// <summary>What GET answers while the store takes events.</summary>
    public const string AvailableText = "Available";

    private readonly EventStore? _store;
    private readonly AnalyticsSettings _settings;
    private readonly PartitionedRateLimiter<string> _perInstall;
    private readonly PartitionedRateLimiter<string> _perAddress;

    /// <summary>Creates the endpoint over <paramref name="store"/>; without one every batch gets 503.</summary>
    public EventsEndpoint(EventStore? store, AnalyticsSettings settings)
    {
        _store = store;
        _settings = settings;
        _perInstall = Limiter(settings.InstallBurst, settings.InstallBatchesPerSecond);
        _perAddress = Limiter(settings.AddressBurst, settings.AddressBatchesPerSecond);
    }

    /// <summary>The store behind the endpoint, if any.</summary>
    public EventStore? Store => _store;

    /// <summary>Adds the endpoint's routes to <paramref name="routes"/>.</summary>
    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost(Path, Accept);
        routes.MapMethods(Path, [HttpMethods.Get, HttpMethods.Head], Status);
    }

    public async ValueTask DisposeAsync()
    {
        _perInstall.Dispose();
        _perAddress.Dispose();
        // Disposing the store closes its queue and waits for the writer, so batches already queued
        // are still written.
        if (_store is not null)
        {
            await _store.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Gives each key its own bucket, which starts full. With burst 10 and perSecond 2, ten calls
    /// pass at once and then two more each second. QueueLimit 0 makes a call without a token fail
    /// at once instead of waiting. The Math.Max calls matter because the limiter rejects limits
    /// below 1.
    /// </summary>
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

    private Task Status(HttpContext context)
    {
        // The pattern is false both for a missing store and for a full one.
        bool available = _store is { IsFull: false };
        context.Response.StatusCode = available ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        // HEAD gets the same status and headers as GET, but no body.
        return HttpMethods.IsHead(context.Request.Method)
            ? Task.CompletedTask
            : context.Response.WriteAsync(available ? AvailableText : "Unavailable");
    }

    private async Task Accept(HttpContext context)
    {
        HttpResponse response = context.Response;
        response.Headers.CacheControl = "no-store";
        // The address only keys the in-memory limiter; it is never written anywhere.
        string address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        // Runs before the body is read, so a refused address costs no reading or parsing. Refused
        // has already set the status and Retry-After, so returning is enough.
        if (Refused(_perAddress, address, response))
        {
            return;
        }
        if (!IsJson(context.Request.ContentType))
        {
            await Answer(response, StatusCodes.Status415UnsupportedMediaType, "send application/json");
            return;
        }
        // A chunked request has a null ContentLength, which makes this comparison false;
        // ReadCapped then enforces the same limit while reading.
        if (context.Request.ContentLength > _settings.MaxBodyBytes)
        {
            await Answer(response, StatusCodes.Status413PayloadTooLarge, $"at most {_settings.MaxBodyBytes} bytes");
            return;
        }
        byte[]? body = await ReadCapped(context.Request.Body, _settings.MaxBodyBytes, context.RequestAborted);
        if (body is null)
        {
            await Answer(response, StatusCodes.Status413PayloadTooLarge, $"at most {_settings.MaxBodyBytes} bytes");
            return;
        }
        List<StoredEvent>? events = EventBatch.Parse(body, out string install, out int rejected, out string? problem);
        if (events is null)
        {
            await Answer(response, StatusCodes.Status400BadRequest, problem!);
            return;
        }
        // A batch that parsed takes an install token even when its event list is empty.
        if (Refused(_perInstall, install, response))
        {
            return;
        }
        // IsFull reflects the file size measured at opening or after the writer's last batch. The
        // client is told to wait an hour (3600 seconds).
        if (_store is null || _store.IsFull)
        {
            response.Headers.RetryAfter = "3600";
            await Answer(response, StatusCodes.Status503ServiceUnavailable, "not taking events");
            return;
        }
        StoreResult result = new(0, 0);
        // An empty list skips the writer and keeps the counts at zero, so the answer still reports
        // the rejected events.
        if (events.Count > 0)
        {
            try
            {
                // Completes after the commit, so the counts describe stored rows. The token only
                // cancels the wait for room in the queue: once queued, a batch is written even if
                // the client leaves, and a resend then counts as duplicates.
                result = await _store.WriteAsync(events, context.RequestAborted);
            }
            catch (SqliteException)
            {
                // The batch is one transaction, so nothing of it was kept and the client can send
                // it whole again.
                await Answer(response, StatusCodes.Status503ServiceUnavailable, "the store refused the batch");
                return;
            }
        }
        response.ContentType = "application/json";
        // For example, ten events with one rejected and two already held give accepted 7, rejected
        // 1, duplicates 2.
        await response.WriteAsync(string.Create(CultureInfo.InvariantCulture,
            $"{{\"accepted\":{result.Stored},\"rejected\":{rejected},\"duplicates\":{result.Duplicates}}}"));
    }

    /// <summary>Takes a token for <paramref name="key"/>; when none is left answers 429 with Retry-After.</summary>
    private static bool Refused(PartitionedRateLimiter<string> limiter, string key, HttpResponse response)
    {
        using RateLimitLease lease = limiter.AttemptAcquire(key);
        if (lease.IsAcquired)
        {
            return false;
        }
        // Rounded up to whole seconds and never below 1: a wait of 0.2 s is sent as 1, and 1.2 s
        // as 2.
        TimeSpan wait = lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan after) ? after : TimeSpan.FromSeconds(1);
        response.StatusCode = StatusCodes.Status429TooManyRequests;
        response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>
    /// A missing or unparsable header gives false. "application/json" passes with no charset or
    /// with utf-8 in any letter case; another charset is refused.
    /// </summary>
    private static bool IsJson(string? contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out MediaTypeHeaderValue? type)
        && string.Equals(type.MediaType, "application/json", StringComparison.OrdinalIgnoreCase)
        && (type.CharSet is null || string.Equals(type.CharSet, "utf-8", StringComparison.OrdinalIgnoreCase));

    /// <summary>The body, or null when it runs past <paramref name="cap"/> bytes (a chunked body has no length).</summary>
    private static async Task<byte[]?> ReadCapped(Stream body, int cap, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[8192];
        int read;
        while ((read = await body.ReadAsync(chunk, cancel)) > 0)
        {
            // Checked before the chunk is appended, so the buffer never exceeds the cap. With a
            // cap of 10000 and 8192 bytes held, 1808 more are accepted and 1809 return null.
            if (buffer.Length + read > cap)
            {
                return null;
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static Task Answer(HttpResponse response, int status, string message)
    {
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        return response.WriteAsync(message);
    }
}
