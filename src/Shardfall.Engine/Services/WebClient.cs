using System.Net;

namespace Shardfall.Engine.Services;

/// <summary>
/// One GET request for text. Routines yield it to wait until it completes; it never throws: a transport error or a
/// status other than success sets <see cref="Error"/>.
/// </summary>
public sealed class WebRequest : Wait
{
    internal WebRequest(string url, Task<(HttpStatusCode? Status, string? Text, string? Error)> work)
    {
        Url = url;
        Task = work;
    }

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>Completes when the answer (or the failure) is in.</summary>
    public Task<(HttpStatusCode? Status, string? Text, string? Error)> Task { get; }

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

    internal override void Begin(GameClock clock)
    {
    }

    internal override bool IsOver(GameClock clock) => IsDone;
}

/// <summary>Fetches text over HTTP.</summary>
public interface IWebClient
{
    /// <summary>Starts a GET of <paramref name="url"/>.</summary>
    WebRequest Get(string url);
}

/// <summary>The <see cref="HttpClient"/>-based web client.</summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    /// <summary>Largest body accepted, so a runaway answer cannot fill memory.</summary>
    public const long MaxResponseBytes = 16 * 1024 * 1024;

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

    public WebRequest Get(string url) => new(url, Fetch(url));

    public void Dispose() => _client.Dispose();

    private async Task<(HttpStatusCode?, string?, string?)> Fetch(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp
            && uri.Scheme != Uri.UriSchemeHttps))
        {
            return (null, null, $"Not an http address: '{url}'");
        }
        try
        {
            using HttpResponseMessage response = await _client.GetAsync(uri).ConfigureAwait(false);
            string body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            return response.IsSuccessStatusCode
                ? (response.StatusCode, body, null)
                : (response.StatusCode, null, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
        }
        catch (HttpRequestException e)
        {
            return (null, null, e.Message);
        }
        catch (TaskCanceledException)
        {
            return (null, null, "Request timed out");
        }
        catch (InvalidOperationException e)
        {
            return (null, null, e.Message);
        }
    }
}
