using Microsoft.AspNetCore.Routing;

namespace Shardfall.Web.Services;

/// <summary>The services under "Zivido/Api/" that share "services.db": videos, the games service, accounts and shares.</summary>
internal sealed class ServiceEndpoints(ServicesStore? store, AdsEndpoints ads, GamesEndpoints games, AccountEndpoints accounts)
    : IDisposable
{
    /// <summary>The database file, or null without a data folder.</summary>
    public string? DatabasePath => store?.Path;

    /// <summary>The database, or null without a data folder.</summary>
    public ServicesStore? Store => store;

    public void Map(IEndpointRouteBuilder routes)
    {
        ads.Map(routes);
        games.Map(routes);
        accounts.Map(routes);
    }

    public void Dispose()
    {
        ads.Dispose();
        games.Dispose();
        accounts.Dispose();
        store?.Dispose();
    }
}
