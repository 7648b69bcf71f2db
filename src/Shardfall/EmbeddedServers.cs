using Shardfall.Web;

namespace Shardfall;

/// <summary>
/// The servers this process hosts: with default settings the game hosts its own web server (and room
/// service) on loopback; with addresses configured it hosts nothing and connects out.
/// </summary>
public sealed class EmbeddedServers : IAsyncDisposable
{
    private EmbeddedServers(WebServerHandle? web)
    {
        Web = web;
    }

    /// <summary>The web server this process runs, if any.</summary>
    public WebServerHandle? Web { get; }

    /// <summary>Starts what the settings leave to this process; <paramref name="all"/> starts everything (the server command).</summary>
    public static async Task<EmbeddedServers> StartAsync(ShardfallSettings settings, bool all, CancellationToken cancel = default)
    {
        WebServerHandle? web = null;
        if (all || string.IsNullOrWhiteSpace(settings.Web.BaseAddress))
        {
            web = await WebServer.StartAsync(new WebServerSettings
            {
                ContentRoot = string.IsNullOrWhiteSpace(settings.Web.ContentPath) ? null : Path.GetFullPath(settings.Web.ContentPath),
                BindAddress = settings.Web.BindAddress,
                Port = settings.Web.Port,
            }, cancel).ConfigureAwait(false);
        }

        return new EmbeddedServers(web);
    }

    /// <summary>The web server address the client should use.</summary>
    public string WebBaseAddress(ShardfallSettings settings) =>
        Web?.BaseAddress.AbsoluteUri ?? settings.Web.BaseAddress;

    public async ValueTask DisposeAsync()
    {
        if (Web is not null)
        {
            await Web.DisposeAsync().ConfigureAwait(false);
        }
    }
}
