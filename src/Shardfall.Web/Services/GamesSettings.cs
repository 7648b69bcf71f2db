namespace Shardfall.Web.Services;

/// <summary>Settings of the games service (achievements, the leaderboard) and of the social accounts and shares.</summary>
public sealed record GamesSettings
{
    /// <summary>The achievement ids the game reports, in the game's order; any other id is refused.</summary>
    public static readonly IReadOnlyList<string> DefaultAchievementIds =
    [
        "kills_150", "kills_300", "kills_1", "armor_3", "kills_50", "kills_15", "headshot_1", "kills_100",
        "headshot_50", "medkit_3", "explosion_kill_1", "upgrade_1", "win_1", "ammo_3",
    ];

    /// <summary>The one leaderboard: lifetime kills.</summary>
    public const string DefaultLeaderboardId = "lifetime_kills";

    /// <summary>Where share pages link to when <see cref="StorePage"/> is empty: the page our server serves.</summary>
    public const string DefaultStorePath = "/Zivido/Store.html";

    public IReadOnlyList<string> AchievementIds { get; init; } = DefaultAchievementIds;

    public string LeaderboardId { get; init; } = DefaultLeaderboardId;

    /// <summary>Largest request body, checked before it is read; larger ones get 413.</summary>
    public int MaxBodyBytes { get; init; } = 2048;

    /// <summary>Most rows one leaderboard read returns.</summary>
    public int MaxTop { get; init; } = 100;

    /// <summary>PBKDF2-SHA256 iterations for new passwords (each account keeps the count it was made with).</summary>
    public int PasswordIterations { get; init; } = 600_000;

    /// <summary>Failed sign-ins in a row that lock a name.</summary>
    public int SignInFailures { get; init; } = 5;

    /// <summary>How long a locked name stays locked (on the server's monotonic clock).</summary>
    public TimeSpan SignInLock { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>
    /// The store page a share page links to: an absolute http or https address, or empty for
    /// <see cref="DefaultStorePath"/> on this server.
    /// </summary>
    public string StorePage { get; init; } = string.Empty;

    /// <summary>Whether the per-device, per-account and per-address limits apply (off only for benchmarks).</summary>
    public bool RateLimited { get; init; } = true;

    /// <summary>The period the device and address buckets refill in: a second (tests slow it down).</summary>
    public TimeSpan LimitPeriod { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Requests one device may make at once, and per second after.</summary>
    public int DeviceBurst { get; init; } = 30;

    public int DevicePerSecond { get; init; } = 5;

    /// <summary>Requests one address may make at once, and per second after (many players can share one).</summary>
    public int AddressBurst { get; init; } = 300;

    public int AddressPerSecond { get; init; } = 60;

    /// <summary>Password checks (register, sign-in) one device or address may make at once, and per minute after.</summary>
    public int PasswordBurst { get; init; } = 10;

    public int PasswordPerMinute { get; init; } = 10;

    /// <summary>Share pages one account may make at once, and per minute after.</summary>
    public int ShareBurst { get; init; } = 5;

    public int SharePerMinute { get; init; } = 2;
}
