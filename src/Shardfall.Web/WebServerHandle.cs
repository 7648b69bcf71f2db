using Microsoft.AspNetCore.Builder;
using Shardfall.Web.Analytics;

namespace Shardfall.Web;

/// <summary>A running web server: where it answers and how to stop it.</summary>
public sealed class WebServerHandle : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    private readonly EventsEndpoint _events;
    private readonly Services.ServiceEndpoints _services;

    internal WebServerHandle(WebApplication app, Uri baseAddress, string contentRoot, EventsEndpoint events,
        Services.ServiceEndpoints services)
    {
        _app = app;
        BaseAddress = baseAddress;
        ContentRoot = contentRoot;
        _events = events;
        _services = services;
    }

    /// <summary>The analytics database file, or null when the server has no data folder.</summary>
    public string? AnalyticsDatabase => _events.Store?.Path;

    /// <summary>The services database file, or null when the server has no data folder.</summary>
    public string? ServicesDatabase => _services.DatabasePath;

    /// <summary>The services database itself (benchmarks fill it), or null without a data folder.</summary>
    internal Services.ServicesStore? Services => _services.Store;

    /// <summary>The address clients on this machine use, ending in "/" (for example http://127.0.0.1:8480/).</summary>
    public Uri BaseAddress { get; }

    /// <summary>The bound port.</summary>
    public int Port => BaseAddress.Port;

    /// <summary>The content folder being served.</summary>
    public string ContentRoot { get; }

    /// <summary>Stops accepting requests and lets running ones finish.</summary>
    public async Task StopAsync(CancellationToken cancel = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 0)
        {
            await _app.StopAsync(cancel).ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        await _events.DisposeAsync().ConfigureAwait(false);
        _services.Dispose();
    }
}
