using System.Collections;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Shardfall.Engine;
using Shardfall.Game.Core;
using Shardfall.Game.Startup;
using WebRequest = Shardfall.Engine.Services.WebRequest;

namespace Shardfall.Game.Menus;

#pragma warning disable IDE1006 // operation, parameter and instance names are the ones the rest of the game calls
#pragma warning disable CA2211 // one controller per process, reached through its static instance

/// <summary>
/// The games service's front, one per process (created by the start-up scene, survives scene changes): achievements
/// unlocked by exact counter values and the lifetime-kills leaderboard, both on our web server, signed in as this
/// installation's device. Every report goes into <see cref="GamesOutbox"/> first and is sent from there by a
/// routine, so no frame waits and nothing reported offline is lost.
/// </summary>
public sealed class GameServicesController : Component
{
    public const string ObjectName = "GameServicesController";

    /// <summary>Rows the leaderboard screen shows.</summary>
    public const int TopCount = 10;

    /// <summary>The first wait after a send that got no answer, in real seconds; it doubles up to <see cref="MaxBackoffSeconds"/>.</summary>
    public const float FirstBackoffSeconds = 2f;

    public const float MaxBackoffSeconds = 120f;

    // The service's answers, written to the log as they stand (the spellings are the game's own: keep them).
    public const string AchievementSuccessLine = "OnAchievmentSuccess !!!";
    public const string AchievementFailureLine = "OnAchievmentFailure !!!";
    public const string ReportScoreLine = "ReportScore - ";
    public const string AuthenticationFailedLine = "Faild To Authenticate !!!";

    public static GameServicesController? instance;

    private (string Id, string Token)? _device;
    private bool _signingIn;
    private bool _sending;
    // Set by a registration until a report is taken: a 403 right after one is a refusal, not a lost registration.
    private bool _justRegistered;
    // A menu visit cuts a backoff wait short: it is the natural moment to try again.
    private bool _retryNow;

    /// <summary>Whether the server has taken this device's sign-in.</summary>
    public bool IsSignedIn { get; private set; }

    /// <summary>This device's achievements as the server last told them (id → progress, unlock time), or null.</summary>
    public IReadOnlyDictionary<string, AchievementState>? LastAchievements { get; private set; }

    /// <summary>The leaderboard as the server last told it, or null.</summary>
    public LeaderboardView? LastBoard { get; private set; }

    /// <summary>The template the start-up scene creates the controller from.</summary>
    public static Template CreateTemplate() => new(ObjectName, static () =>
    {
        var service = new GameObject(ObjectName);
        service.AddComponent<GameServicesController>();
        return service;
    });

    protected override void OnStart()
    {
        instance ??= this;
        GameObject.DontDestroyOnLoad();
        if (ReferenceEquals(instance, this))
        {
            AchievementReports.Connect();
            SignIn();
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>A menu visit: signs in again if the last try failed, and sends what waits.</summary>
    public void OnMenuVisit()
    {
        if (!IsSignedIn)
        {
            SignIn();
            return;
        }
        _retryNow = true;
        Flush();
    }

    /// <summary>
    /// Reports the first achievement of kind <paramref name="aType"/> whose completion value is exactly
    /// <paramref name="_CurrentValue"/>, if there is one; any other value reports nothing.
    /// </summary>
    public void CheckForAchievments(AchievementType aType, int _CurrentValue)
    {
        SBSAchievement? match = Helper.m_SBSAchievement?.Find(a => a.m_Type == aType && a.m_CompletionValue == _CurrentValue);
        if (match is not null)
        {
            ReportAchievment(match.m_ID, 100);
        }
    }

    /// <summary>Reports an achievement's progress (100: unlocked): written to the outbox at once, sent when it can be.</summary>
    public void ReportAchievment(string id, double progress)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        GamesOutbox.AddUnlock(id, Math.Clamp(progress, 0, 100));
        Flush();
    }

    /// <summary>Reports a score to the leaderboard in place of any score still waiting.</summary>
    public void SubmitScoreToLeaderBoard(long Score)
    {
        string name = PlayerNames.Clean(InventoryController.m_PlayerData?.m_PlayerName) ?? PlayerData.DefaultName;
        GamesOutbox.SetScore(new PendingScore(Helper.LeaderboardId, Math.Clamp(Score, 0, int.MaxValue), name));
        Flush();
    }

    /// <summary>Opens the achievements screen over the current scene.</summary>
    public void ShowAchievementsUI() => GamesScreen.Open(this, GamesScreen.Kind.Achievements);

    /// <summary>Opens the leaderboard screen over the current scene.</summary>
    public void ShowLeaderBoard() => GamesScreen.Open(this, GamesScreen.Kind.Leaderboard);

    /// <summary>Asks for this device's achievements; <see cref="ReadAchievements"/> takes the answer.</summary>
    public WebRequest RequestAchievements() =>
        Host.Services.Web.Get(ServiceDevice.ApiBase + "Achievements", ServiceDevice.Headers(Device()));

    /// <summary>Asks for the top of the leaderboard and this device's rank; <see cref="ReadLeaderboard"/> takes the answer.</summary>
    public WebRequest RequestLeaderboard() =>
        Host.Services.Web.Get(ServiceDevice.ApiBase + "Leaderboard?board=" + Uri.EscapeDataString(Helper.LeaderboardId)
            + "&top=" + TopCount.ToString(CultureInfo.InvariantCulture), ServiceDevice.Headers(Device()));

    /// <summary>The achievements of a finished request, kept as the last known; null when it brought none.</summary>
    public IReadOnlyDictionary<string, AchievementState>? ReadAchievements(WebRequest request)
    {
        if (!request.IsSuccess || JsonReply.ParseObject(request.Text) is not { } answer)
        {
            return null;
        }
        using (answer)
        {
            if (!answer.RootElement.TryGetProperty("achievements", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            {
                return null;
            }
            var states = new Dictionary<string, AchievementState>(StringComparer.Ordinal);
            foreach (JsonElement a in list.EnumerateArray())
            {
                if (JsonReply.String(a, "id") is { } id && a.TryGetProperty("progress", out JsonElement p) && p.TryGetDouble(out double progress))
                {
                    DateTime? unlocked = a.TryGetProperty("unlocked", out JsonElement u) && u.ValueKind == JsonValueKind.String
                        && u.TryGetDateTime(out DateTime at) ? at : null;
                    states[id] = new AchievementState(progress, unlocked);
                }
            }
            LastAchievements = states;
            return states;
        }
    }

    /// <summary>The leaderboard of a finished request, kept as the last known; null when it brought none.</summary>
    public LeaderboardView? ReadLeaderboard(WebRequest request)
    {
        if (!request.IsSuccess || JsonReply.ParseObject(request.Text) is not { } answer)
        {
            return null;
        }
        using (answer)
        {
            JsonElement root = answer.RootElement;
            if (!root.TryGetProperty("top", out JsonElement top) || top.ValueKind != JsonValueKind.Array)
            {
                return null;
            }
            List<LeaderboardRow> rows = [.. top.EnumerateArray().Select(Row).OfType<LeaderboardRow>()];
            LeaderboardRow? you = root.TryGetProperty("you", out JsonElement me) ? Row(me) : null;
            long players = root.TryGetProperty("players", out JsonElement n) && n.TryGetInt64(out long count) ? count : rows.Count;
            LastBoard = new LeaderboardView(rows, you, players);
            return LastBoard;
        }
    }

    private (string Id, string Token) Device() => _device ??= ServiceDevice.LoadOrCreate(Host.Services.SecureStore);

    private WebRequest Post(string path, object body) =>
        Host.Services.Web.Post(ServiceDevice.ApiBase + path, JsonSerializer.Serialize(body), ServiceDevice.Headers(Device()));

    private void SignIn()
    {
        if (_signingIn)
        {
            return;
        }
        _signingIn = true;
        StartRoutine(Authenticate());
    }

    private IEnumerator Authenticate()
    {
        try
        {
            (string id, string token) = Device();
            WebRequest request = Host.Services.Web.Post(ServiceDevice.ApiBase + ServiceDevice.RegisterPath,
                JsonSerializer.Serialize(new { id, token }), ServiceDevice.Headers(null, AdsManager.AppKey));
            yield return request;
            IsSignedIn = request.IsSuccess;
            _justRegistered = IsSignedIn;
            if (!IsSignedIn)
            {
                Log.Warning($"{AuthenticationFailedLine} ({request.Error})");
                yield break;
            }
        }
        finally
        {
            _signingIn = false;
        }
        Flush();
    }

    private void Flush()
    {
        if (IsSignedIn && !_sending && !GamesOutbox.IsEmpty)
        {
            _sending = true;
            StartRoutine(Send());
        }
    }

    private IEnumerator Send()
    {
        try
        {
            float backoff = FirstBackoffSeconds;
            while (IsSignedIn && !GamesOutbox.IsEmpty)
            {
                Outcome outcome = Outcome.Taken;
                foreach (PendingUnlock unlock in GamesOutbox.Unlocks.ToArray())
                {
                    WebRequest request = Post("Achievements", new { id = unlock.Id, progress = unlock.Progress });
                    yield return request;
                    outcome = Judge(request);
                    Log.Debug(outcome == Outcome.Taken ? AchievementSuccessLine : AchievementFailureLine);
                    if (outcome is Outcome.Retry or Outcome.SignInAgain)
                    {
                        break;
                    }
                    if (outcome == Outcome.Refused)
                    {
                        Log.Warning($"Achievement '{unlock.Id}' refused by the games service ({request.Error}); dropped.");
                    }
                    GamesOutbox.Remove(unlock);
                }
                if (outcome is Outcome.Taken or Outcome.Refused && GamesOutbox.Score is { } score)
                {
                    WebRequest request = Post("Leaderboard", new { board = score.Board, score = score.Score, name = score.Name });
                    yield return request;
                    outcome = Judge(request);
                    Log.Debug(ReportScoreLine + (outcome == Outcome.Taken ? bool.TrueString : bool.FalseString));
                    if (outcome == Outcome.Refused)
                    {
                        Log.Warning($"Score {score.Score} refused by the games service ({request.Error}); dropped.");
                    }
                    if (outcome is Outcome.Taken or Outcome.Refused)
                    {
                        GamesOutbox.Remove(score);
                    }
                }
                if (outcome == Outcome.SignInAgain)
                {
                    // The server no longer knows this device (a new database): register again, then send again.
                    IsSignedIn = false;
                    _sending = false;
                    SignIn();
                    yield break;
                }
                if (outcome == Outcome.Retry)
                {
                    double until = Host.Clock.RealTime + backoff;
                    _retryNow = false;
                    yield return new WaitUntil(() => _retryNow || Host.Clock.RealTime >= until);
                    backoff = MathF.Min(backoff * 2, MaxBackoffSeconds);
                }
            }
        }
        finally
        {
            _sending = false;
        }
    }

    /// <summary>
    /// How the server answered a report: taken; refused for good (a 4xx: dropped, never retried); not now (no answer,
    /// a 5xx, 408 or 429: retried with backoff); or a 403, the device unknown, which signs in again once after each
    /// registration, and counts as refused when it comes right after one.
    /// </summary>
    private Outcome Judge(WebRequest request)
    {
        if (request.StatusCode is { } answered && answered != HttpStatusCode.Forbidden)
        {
            // The server knew the device: a later 403 means it has forgotten it.
            _justRegistered = false;
        }
        if (request.IsSuccess)
        {
            return Outcome.Taken;
        }
        switch (request.StatusCode)
        {
            case HttpStatusCode.Forbidden when !_justRegistered:
                return Outcome.SignInAgain;
            case HttpStatusCode.TooManyRequests or HttpStatusCode.RequestTimeout:
                return Outcome.Retry;
            case { } code when (int)code is >= 400 and < 500:
                return Outcome.Refused;
            default:
                return Outcome.Retry;
        }
    }

    private static LeaderboardRow? Row(JsonElement r) =>
        r.ValueKind == JsonValueKind.Object && JsonReply.String(r, "name") is { } name && r.TryGetProperty("rank", out JsonElement rank)
            && rank.TryGetInt64(out long place) && r.TryGetProperty("score", out JsonElement s) && s.TryGetInt64(out long score)
            ? new LeaderboardRow(place, name, score)
            : null;

    private enum Outcome
    {
        Taken,
        Refused,
        Retry,
        SignInAgain,
    }
}

/// <summary>An achievement as the games service holds it: percent done and when it was unlocked (null: not yet).</summary>
public readonly record struct AchievementState(double Progress, DateTime? Unlocked);

/// <summary>One row of the leaderboard.</summary>
public sealed record LeaderboardRow(long Rank, string Name, long Score);

/// <summary>The top of the leaderboard, this device's row (null without a score) and how many players have one.</summary>
public sealed record LeaderboardView(IReadOnlyList<LeaderboardRow> Top, LeaderboardRow? You, long Players);
