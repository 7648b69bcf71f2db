using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Shardfall.Engine.Services;

/// <summary>What a finished request brought back.</summary>
/// <param name="Status">The HTTP status when an answer arrived, else null.</param>
/// <param name="Text">The body text of a successful answer, else null.</param>
/// <param name="Error">What went wrong, or null on success.</param>
/// <param name="RetryAfter">How long the server asked the client to wait (a "Retry-After" header), if it did.</param>
public readonly record struct WebAnswer(HttpStatusCode? Status, string? Text, string? Error, TimeSpan? RetryAfter = null);

/// <summary>
/// One request. Routines yield it to wait until it completes, and background code awaits <see cref="Task"/>; it
/// never throws: a transport error, a timeout or a status other than success sets <see cref="Error"/>.
/// </summary>
public sealed class WebRequest : Wait
{
    internal WebRequest(string url, Task<WebAnswer> work)
    {
        Url = url;
        Task = work;
    }

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>Completes when the answer (or the failure) is in.</summary>
    public Task<WebAnswer> Task { get; }

    /// <summary>Whether the request has finished, one way or the other.</summary>
    public bool IsDone => Task.IsCompleted;

    /// <summary>Whether it finished with a success status.</summary>
    public bool IsSuccess => IsDone && Task.Result.Error is null;

    /// <summary>The body text when successful, else empty.</summary>
    public string Text => IsDone ? Task.Result.Text ?? string.Empty : string.Empty;

    /// <summary>What went wrong, or null when successful or still running.</summary>
    public string? Error => IsDone ? Task.Result.Error : null;

    /// <summary>The HTTP status when an answer arrived, else null.</summary>
    public HttpStatusCode? StatusCode => IsDone ? Task.Result.Status : null;

    /// <summary>A request already answered with <paramref name="answer"/> (stand-in clients, tests).</summary>
    public static WebRequest Completed(string url, WebAnswer answer) =>
        new(url, System.Threading.Tasks.Task.FromResult(answer));

    /// <summary>A request that failed before it was sent.</summary>
    public static WebRequest Failed(string url, string error) =>
        new(url, System.Threading.Tasks.Task.FromResult(new WebAnswer(null, null, error)));

    internal override void Begin(GameClock clock)
    {
    }

    internal override bool IsOver(GameClock clock) => IsDone;
}

/// <summary>Talks HTTP: GET of text and POST of a small JSON body.</summary>
public interface IWebClient
{
    /// <summary>Starts a GET of <paramref name="url"/>.</summary>
    WebRequest Get(string url);

    /// <summary>
    /// Starts a GET of <paramref name="url"/> with extra request <paramref name="headers"/>. A client that cannot send
    /// headers fails the request rather than send it without them.
    /// </summary>
    WebRequest Get(string url, IReadOnlyDictionary<string, string>? headers) =>
        headers is null or { Count: 0 } ? Get(url) : WebRequest.Failed(url, "This web client cannot send request headers");

    /// <summary>
    /// Starts a POST of <paramref name="json"/> (sent as "application/json" in UTF-8) to <paramref name="url"/>, with
    /// extra request <paramref name="headers"/>, giving up after <paramref name="timeout"/> (the client's own limit
    /// when null).
    /// </summary>
    WebRequest Post(string url, string json, IReadOnlyDictionary<string, string>? headers = null,
        TimeSpan? timeout = null);
}

/// <summary>The <see cref="HttpClient"/>-based web client.</summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    /// <summary>Largest body accepted, so a runaway answer cannot fill memory.</summary>
    public const long MaxResponseBytes = 16 * 1024 * 1024;

    /// <summary>Largest body sent by <see cref="Post"/>: the game only posts small records.</summary>
    public const int MaxPostBytes = 1024 * 1024;

    private readonly HttpClient _client;

    /// <summary>Creates a client whose requests give up after <paramref name="timeout"/>.</summary>
    public HttpWebClient(TimeSpan timeout)
    {
        _client = new HttpClient(new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        })
        {
            Timeout = timeout,
            MaxResponseContentBufferSize = MaxResponseBytes,
        };
    }

    public WebRequest Get(string url) => Get(url, null);

    public WebRequest Get(string url, IReadOnlyDictionary<string, string>? headers) =>
        ParseHttpAddress(url) is { } uri
            ? new(url, Send(() => WithHeaders(new HttpRequestMessage(HttpMethod.Get, uri), headers), null))
            : NotHttp(url);

    public WebRequest Post(string url, string json, IReadOnlyDictionary<string, string>? headers = null,
        TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (ParseHttpAddress(url) is not { } uri)
        {
            return NotHttp(url);
        }
        byte[] body = Encoding.UTF8.GetBytes(json);
        if (body.Length > MaxPostBytes)
        {
            return WebRequest.Failed(url, $"Body of {body.Length} bytes is over the {MaxPostBytes}-byte limit");
        }
        HttpRequestMessage build() => WithHeaders(new HttpRequestMessage(HttpMethod.Post, uri)
        {
            Content = new ByteArrayContent(body)
            {
                Headers = { ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" } },
            },
        }, headers);
        return new(url, Send(build, timeout));
    }

    public void Dispose() => _client.Dispose();

    private static Uri? ParseHttpAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? uri : null;

    private static HttpRequestMessage WithHeaders(HttpRequestMessage message, IReadOnlyDictionary<string, string>? headers)
    {
        foreach ((string name, string value) in headers ?? new Dictionary<string, string>())
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Dispose();
                throw new ArgumentException($"'{name}' cannot be sent as a request header.");
            }
        }
        return message;
    }

    private static WebRequest NotHttp(string url) => WebRequest.Failed(url, $"Not an http address: '{url}'");

    private async Task<WebAnswer> Send(Func<HttpRequestMessage> build, TimeSpan? timeout)
    {
        using var limit = new CancellationTokenSource();
        if (timeout is { } t)
        {
            limit.CancelAfter(t);
        }
        try
        {
            using HttpRequestMessage request = build();
            using HttpResponseMessage response = await _client.SendAsync(request, limit.Token).ConfigureAwait(false);
            string body = await response.Content.ReadAsStringAsync(limit.Token).ConfigureAwait(false);
            TimeSpan? retryAfter = response.Headers.RetryAfter switch
            {
                { Delta: { } delta } => delta,
                { Date: { } date } => date - DateTimeOffset.UtcNow,
                _ => null,
            };
            return response.IsSuccessStatusCode
                ? new WebAnswer(response.StatusCode, body, null, retryAfter)
                : new WebAnswer(response.StatusCode, null, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}",
                    retryAfter);
        }
        catch (HttpRequestException e)
        {
            return new WebAnswer(null, null, e.Message);
        }
        catch (OperationCanceledException)
        {
            return new WebAnswer(null, null, "Request timed out");
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return new WebAnswer(null, null, e.Message);
        }
    }
}
