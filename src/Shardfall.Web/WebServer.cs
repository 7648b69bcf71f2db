/*
 * Builds and starts a Kestrel server and answers its plain requests. StartAsync checks the
 * settings, then hands over to StartOnAsync, which opens the stores, maps the routes, starts
 * listening and returns a WebServerHandle that owns what was made. A failed attempt disposes what
 * it built, so StartAsync can run the same steps again on a free port. Requests that no more
 * specific route takes end in ServeFile, which reads through the one ContentFiles made for that
 * start.
 */
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Shardfall.Web.Analytics;
using Shardfall.Web.Services;

namespace Shardfall.Web;

/// <summary>
/// The game's web server: reachability at "/", the server time at "/GetTime.php", the analytics events at
/// "/Zivido/Api/Events", and every other GET or HEAD path served from the content folder (version files, status
/// announcement, content sheets).
/// </summary>
public static class WebServer
{
    /// <summary>Path of the server time; the answer is ISO 8601 in UTC ("2026-12-23T00:57:29Z").</summary>
    public const string TimePath = "/GetTime.php";

    /// <summary>The text of the reachability answer.</summary>
    public const string ReachableText = "OK";

    /// <summary>
    /// HEAD is mapped beside GET, so the handlers must leave out the body themselves.
    /// </summary>
    private static readonly string[] _readMethods = [HttpMethods.Get, HttpMethods.Head];

    /// <summary>
    /// Starts listening. When the configured port is taken and <see cref="WebServerSettings.FallBackToFreePort"/> is
    /// set, a free port is taken instead; <see cref="WebServerHandle.BaseAddress"/> tells which.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">The content folder does not exist.</exception>
    public static async Task<WebServerHandle> StartAsync(WebServerSettings settings, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(settings);
        string root = settings.ContentRoot ?? ContentLocator.Find();
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"Content folder '{root}' does not exist.");
        }
        // Parsed before any store is opened, so a bad address throws ArgumentException with
        // nothing to undo.
        IPAddress address = ParseAddress(settings.BindAddress);
        try
        {
            return await StartOnAsync(root, address, settings.Port, settings, cancel).ConfigureAwait(false);
        }
        catch (IOException) when (settings.FallBackToFreePort && settings.Port != 0)
        {
            // Kestrel reports a taken port as an IOException. Port 0 asks the system for a free
            // one, which is why a configured 0 is not retried. The second attempt builds its own
            // stores and app.
            return await StartOnAsync(root, address, 0, settings, cancel).ConfigureAwait(false);
        }
    }

    /// <summary>"*" is every address; anything else must be an IP address.</summary>
    internal static IPAddress ParseAddress(string text) =>
        text.Trim() == "*" ? IPAddress.IPv6Any
        : IPAddress.TryParse(text.Trim(), out IPAddress? parsed) ? parsed
        : throw new ArgumentException($"Bind address '{text}' is not an IP address or '*'.", nameof(text));

    private static async Task<WebServerHandle> StartOnAsync(string root, IPAddress address, int port,
        WebServerSettings settings, CancellationToken cancel)
    {
        var files = new ContentFiles(root);
        // Without a data folder both stores stay null, yet the endpoints are still made and
        // mapped.
        EventStore? store = settings.DataPath is null ? null
            : EventStore.Open(settings.DataPath, settings.Analytics.MaxDatabaseBytes, settings.Warn);
        var events = new EventsEndpoint(store, settings.Analytics);
        ServicesStore? servicesStore = settings.DataPath is null ? null : ServicesStore.Open(settings.DataPath, settings.Warn);
        var services = new ServiceEndpoints(servicesStore,
            new AdsEndpoints(servicesStore, new ServicesContent(root), settings.Services, settings.Time),
            new GamesEndpoints(servicesStore, settings.Games, settings.Time),
            new AccountEndpoints(servicesStore, settings.Games, settings.Time, settings.Warn));
        // The empty builder brings neither a server nor routing, so Kestrel and the routing
        // services are added by hand below.
        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(address, port);
        });
        builder.Services.AddRoutingCore();
        WebApplication app = builder.Build();
        app.UseRouting();
        app.MapMethods("/", _readMethods, static (HttpContext c) => WriteText(c, ReachableText, "no-cache"));
        TimeProvider clock = settings.Time;
        // The clock is read on each request, and "no-store" keeps caches from replaying an old
        // time. The quoted T and Z are literal text, right only because the value is already UTC.
        app.MapMethods(TimePath, _readMethods, (HttpContext c) => WriteText(c,
            clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture), "no-store"));
        events.Map(app);
        services.Map(app);
        // The catch-all matches every path, but routing prefers more specific patterns whatever
        // the order of mapping, so "/" and the time path keep their own handlers.
        app.MapMethods("/{**path}", _readMethods, (HttpContext c) => ServeFile(c, files));
        try
        {
            await app.StartAsync(cancel).ConfigureAwait(false);
        }
        catch
        {
            // No handle exists yet to own these, so they are released here, the app first as in
            // WebServerHandle.DisposeAsync. The rethrow lets StartAsync see a taken port.
            await app.DisposeAsync().ConfigureAwait(false);
            await events.DisposeAsync().ConfigureAwait(false);
            services.Dispose();
            throw;
        }
        string bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
            .Addresses.First();
        int boundPort = int.Parse(bound.AsSpan(bound.LastIndexOf(':') + 1).TrimEnd('/'), CultureInfo.InvariantCulture);
        return new WebServerHandle(app, ClientAddress(address, boundPort), files.Root, events, services);
    }

    /// <summary>The address a client on this machine uses: loopback when the server listens on every address.</summary>
    private static Uri ClientAddress(IPAddress bound, int port)
    {
        IPAddress local = bound.Equals(IPAddress.Any) ? IPAddress.Loopback
            : bound.Equals(IPAddress.IPv6Any) ? IPAddress.Loopback
            : bound;
        string host = local.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6
            ? $"[{local}]"
            : local.ToString();
        return new Uri($"http://{host}:{port}/");
    }

    private static Task WriteText(HttpContext context, string text, string cacheControl)
    {
        HttpResponse response = context.Response;
        response.ContentType = "text/plain; charset=utf-8";
        response.Headers.CacheControl = cacheControl;
        byte[] body = System.Text.Encoding.UTF8.GetBytes(text);
        // Counted in encoded bytes, not characters, and sent for HEAD as well, which gets the
        // headers of a GET without the body.
        response.ContentLength = body.Length;
        return HttpMethods.IsHead(context.Request.Method) ? Task.CompletedTask : response.Body.WriteAsync(body).AsTask();
    }

    private static async Task ServeFile(HttpContext context, ContentFiles files)
    {
        HttpResponse response = context.Response;
        // A path that does not resolve and a file that cannot be read as content both leave file
        // null and give the same 404.
        string? path = files.Resolve(context.Request.Path.Value);
        ContentFile? file = path is null ? null : files.Read(path);
        if (file is null)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        string? coding = file.IsCompressible ? Negotiation.PickCoding(context.Request) : null;
        (byte[] body, string etag) = file.For(coding);
        response.Headers.ETag = etag;
        // Validate on every use: a sheet can change between two requests.
        response.Headers.CacheControl = "no-cache";
        // Set even when no coding was picked, so a shared cache does not give one client's variant
        // to another that accepts different codings.
        if (file.IsCompressible)
        {
            response.Headers.Vary = "Accept-Encoding";
        }
        // Checked after the ETag, Cache-Control and Vary headers are set, so a 304 carries them
        // too, but before anything that describes a body.
        if (Negotiation.MatchesIfNoneMatch(context.Request, etag))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }
        response.ContentType = ContentTypeOf(path!);
        // For may return the plain bytes although a coding was picked. Naming the coding then
        // would make the client try to decode uncompressed data.
        if (coding is not null && !ReferenceEquals(body, file.Bytes))
        {
            response.Headers.ContentEncoding = coding;
        }
        response.ContentLength = body.Length;
        if (!HttpMethods.IsHead(context.Request.Method))
        {
            await response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// The extension is lower-cased first, so "A.CSV" is served as CSV; an unlisted or missing
    /// extension falls to plain text.
    /// </summary>
    private static string ContentTypeOf(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".csv" => "text/csv; charset=utf-8",
        ".json" => "application/json",
        ".html" => "text/html; charset=utf-8",
        _ => "text/plain; charset=utf-8",
    };
}
