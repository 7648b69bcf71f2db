using System.Net;
using System.Net.Sockets;
using Shardfall.Rooms.Server;
using Shardfall.Web;

namespace Shardfall;

/// <summary>
/// The servers this process hosts: with default settings the game hosts its own web server (and room
/// service) on loopback; with addresses configured it hosts nothing and connects out.
/// </summary>
public sealed class EmbeddedServers : IAsyncDisposable
{
    private EmbeddedServers(WebServerHandle? web, RoomServer? rooms)
    {
        Web = web;
        Rooms = rooms;
    }

    /// <summary>The web server this process runs, if any.</summary>
    public WebServerHandle? Web { get; }

    /// <summary>The room service this process runs, if any.</summary>
    public RoomServer? Rooms { get; }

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
                // A stand-alone server must be where its clients were told it is; the embedded one may move.
                FallBackToFreePort = !all,
                DataPath = settings.ResolveServerDataPath(),
                Services = new Shardfall.Web.Services.ServicesSettings { VideoSeconds = Math.Clamp(settings.Web.VideoSeconds, 1, 600) },
                Games = GamesSettingsOf(settings),
                Warn = static line => Shardfall.Engine.Log.Warning(line),
            }, cancel).ConfigureAwait(false);
        }

        RoomServer? rooms = null;
        if (all || string.IsNullOrWhiteSpace(settings.Rooms.Address))
        {
            try
            {
                rooms = StartRooms(settings.Rooms, fallBackToFreePort: !all);
            }
            catch
            {
                if (web is not null)
                {
                    await web.DisposeAsync().ConfigureAwait(false);
                }

                throw;
            }
        }

        return new EmbeddedServers(web, rooms);
    }

    private static RoomServer StartRooms(RoomSettings settings, bool fallBackToFreePort)
    {
        Shardfall.Rooms.TransportLog.Install(static line => Shardfall.Engine.Log.Debug(line));
        if (!IPAddress.TryParse(settings.BindAddress, out var address))
        {
            throw new ArgumentException($"Rooms:BindAddress '{settings.BindAddress}' is not an IP address.");
        }

        try
        {
            return RoomServer.Start(new RoomServerSettings
            {
                BindAddress = address,
                Port = settings.Port,
                FlushWindowMs = settings.FlushWindowMs,
                Warning = Shardfall.Engine.Log.Warning,
            });
        }
        catch (Exception e) when (fallBackToFreePort && settings.Port != 0 && e is SocketException or InvalidOperationException)
        {
            // The configured port is taken (another copy of the game): any free one serves the embedded case.
            return RoomServer.Start(new RoomServerSettings
            {
                BindAddress = address,
                Port = 0,
                FlushWindowMs = settings.FlushWindowMs,
                Warning = Shardfall.Engine.Log.Warning,
            });
        }
    }

    /// <summary>The server's side of the games settings; the ids are the client's, so both agree.</summary>
    /// <remarks>Share pages link to the game's store page, the same page the update button opens.</remarks>
    internal static Shardfall.Web.Services.GamesSettings GamesSettingsOf(ShardfallSettings settings) => new()
    {
        AchievementIds = settings.Games.AchievementIds.Length > 0
            ? settings.Games.AchievementIds
            : Shardfall.Web.Services.GamesSettings.DefaultAchievementIds,
        LeaderboardId = settings.Games.LeaderboardId,
        PasswordIterations = Math.Max(1, settings.Games.PasswordIterations),
        StorePage = settings.Web.UpdatePage,
    };

    /// <summary>The room service address the client should use.</summary>
    public string RoomAddress(ShardfallSettings settings) =>
        Rooms is not null ? $"127.0.0.1:{Rooms.Port}" : settings.Rooms.Address;

    /// <summary>The web server address the client should use.</summary>
    public string WebBaseAddress(ShardfallSettings settings) =>
        Web?.BaseAddress.AbsoluteUri ?? settings.Web.BaseAddress;

    public async ValueTask DisposeAsync()
    {
        Rooms?.Dispose();
        if (Web is not null)
        {
            await Web.DisposeAsync().ConfigureAwait(false);
        }
    }
}
