/*
 * Validates achievement and leaderboard requests and turns each into one call on the services
 * store. Map binds every route to the shared ApiPipeline, which hands the handler an ApiRequest
 * with the body, device, time and store, and takes back an ApiAnswer. Handlers check the id or
 * board first (404), then the values (400), so refused input never reaches the store. They keep no
 * state between requests; the settings and id set are fixed at construction.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Shardfall.Web.Services;

/// <summary>
/// The games service under "Zivido/Api/": POST "Achievements" (an id of the configured list and a progress of 0 to
/// 100; the highest kept, the first 100 stamped as the unlock), GET "Achievements" (this device's), POST
/// "Leaderboard" (a score of 0 to 2³¹−1 and a name of 1 to 16 printable ASCII characters on the configured board;
/// each device's best kept), GET "Leaderboard?board=&amp;top=" (the first N, N ≤ 100, and the caller's rank when it
/// sends its device headers). Every call but the leaderboard read needs a registered device.
/// </summary>
public sealed class GamesEndpoints : IDisposable
{
    public const string AchievementsPath = AdsEndpoints.Root + "Achievements";
    public const string LeaderboardPath = AdsEndpoints.Root + "Leaderboard";

    private readonly GamesSettings _settings;
    /// <summary>
    /// Ordinal comparison makes ids case-sensitive: "win_1" is accepted, "WIN_1" gets 404.
    /// </summary>
    private readonly HashSet<string> _ids;
    private readonly ApiPipeline _api;

    /// <summary>
    /// The store is null when there is no data folder; it goes only to the pipeline, and handlers
    /// reach it through the request.
    /// </summary>
    internal GamesEndpoints(ServicesStore? store, GamesSettings settings, TimeProvider clock)
    {
        _settings = settings;
        _ids = new HashSet<string>(settings.AchievementIds, StringComparer.Ordinal);
        _api = new ApiPipeline(store, clock, settings.MaxBodyBytes,
            settings.RateLimited ? (settings.DeviceBurst, settings.DevicePerSecond) : null,
            settings.RateLimited ? (settings.AddressBurst, settings.AddressPerSecond) : null, settings.LimitPeriod);
    }

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost(AchievementsPath, c => _api.Handle(c, new ApiRoute(Authenticate: true), Report));
        routes.MapGet(AchievementsPath, c => _api.Handle(c, new ApiRoute(Authenticate: true, HasBody: false), Mine));
        routes.MapPost(LeaderboardPath, c => _api.Handle(c, new ApiRoute(Authenticate: true), Submit));
        // The device is optional here, so Read must cope with an empty one.
        routes.MapGet(LeaderboardPath, c => _api.Handle(c,
            new ApiRoute(Authenticate: true, HasBody: false, OptionalDevice: true), Read));
    }

    /// <summary>
    /// Disposes only the pipeline made here; ServiceEndpoints owns the store and disposes it after
    /// the endpoints.
    /// </summary>
    public void Dispose() => _api.Dispose();

    private ApiAnswer Report(ApiRequest r)
    {
        string? id = ApiPipeline.Str(r.Body, "id");
        if (id is null || !_ids.Contains(id))
        {
            return ApiAnswer.Error(StatusCodes.Status404NotFound, "no such achievement");
        }
        // The kind is tested first because TryGetDouble throws on a JSON string or other
        // non-number.
        if (!r.Body.TryGetProperty("progress", out JsonElement p) || p.ValueKind != JsonValueKind.Number
            || !p.TryGetDouble(out double progress) || !(progress is >= 0 and <= 100))
        {
            return ApiAnswer.Error(StatusCodes.Status400BadRequest, "progress must be a number from 0 to 100");
        }
        // Progress reads the old unlock time and then writes, so both need one transaction.
        // Reports of 40, 100 and 100 return false, true and false.
        bool unlocked = r.Store.Transact(tx => tx.Progress(r.Device, id, progress, r.NowMs));
        return ApiAnswer.Ok(new { id, progress, unlocked });
    }

    private ApiAnswer Mine(ApiRequest r)
    {
        // Only achievements this device has reported have rows; they come in id order.
        var list = r.Store.Transact(tx => tx.Achievements(r.Device));
        return ApiAnswer.Ok(new
        {
            achievements = list.Select(a => new
            {
                id = a.Id,
                progress = a.Progress,
                unlocked = a.UnlockedMs is { } ms ? DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime : (DateTime?)null,
            }),
        });
    }

    private ApiAnswer Submit(ApiRequest r)
    {
        if (ApiPipeline.Str(r.Body, "board") != _settings.LeaderboardId)
        {
            return ApiAnswer.Error(StatusCodes.Status404NotFound, "no such leaderboard");
        }
        // Reading as long lets 2147483648 parse and then fail the range test; 1.5 already fails
        // TryGetInt64.
        if (!r.Body.TryGetProperty("score", out JsonElement s) || s.ValueKind != JsonValueKind.Number
            || !s.TryGetInt64(out long score) || score is < 0 or > int.MaxValue)
        {
            return ApiAnswer.Error(StatusCodes.Status400BadRequest, "score must be a whole number from 0 to 2147483647");
        }
        string? name = ApiPipeline.Str(r.Body, "name");
        if (!ApiPipeline.IsPlayerName(name))
        {
            return ApiAnswer.Error(StatusCodes.Status400BadRequest, "name must be 1 to 16 printable ASCII characters");
        }
        // One upsert statement is atomic by itself, so Single suffices. With 500 stored,
        // submitting 300 returns 500 and keeps its time, but still replaces the name.
        long best = r.Store.Single(tx => tx.Submit(_settings.LeaderboardId, r.Device, name!, score, r.NowMs));
        return ApiAnswer.Ok(new { board = _settings.LeaderboardId, best });
    }

    private ApiAnswer Read(ApiRequest r)
    {
        IQueryCollection query = r.Context.Request.Query;
        if (query["board"].ToString() != _settings.LeaderboardId)
        {
            return ApiAnswer.Error(StatusCodes.Status404NotFound, "no such leaderboard");
        }
        int top = 10;
        string asked = query["top"].ToString();
        // NumberStyles.None admits digits only, so "+5", "-1" and " 5" get 400; without "top" the
        // default of 10 stands.
        if (asked.Length > 0 && (!int.TryParse(asked, NumberStyles.None, CultureInfo.InvariantCulture, out top)
            || top is < 1 || top > _settings.MaxTop))
        {
            return ApiAnswer.Error(StatusCodes.Status400BadRequest, $"top must be from 1 to {_settings.MaxTop}");
        }
        // One transaction makes the rows, rank and player count agree. Rank counts the scores
        // ahead by the same tie order as Top, so a caller within the list gets the same rank in
        // both.
        string board = _settings.LeaderboardId;
        (List<ScoreRow> rows, ScoreRow? you, long players) = r.Store.Transact(tx =>
            (tx.Top(board, top), r.Device.Length > 0 ? tx.Rank(board, r.Device) : null, tx.Players(board)));
        return ApiAnswer.Ok(new
        {
            board,
            players,
            top = rows.Select(Row),
            you = you is { } mine ? Row(mine) : null,
        });
    }

    private static object Row(ScoreRow row) => new { rank = row.Rank, name = row.Name, score = row.Score };
}
