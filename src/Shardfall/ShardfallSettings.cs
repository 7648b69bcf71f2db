namespace Shardfall;

/// <summary>
/// Every setting of the executable, bound from appsettings.json beside it, then environment variables
/// prefixed "SHARDFALL_" (sections joined with "__"), then the command line ("--Web:Port=9000").
/// </summary>
public sealed class ShardfallSettings
{
    public WebSettings Web { get; init; } = new();

    public RoomSettings Rooms { get; init; } = new();

    public WindowOptions Window { get; init; } = new();

    public BotSettings Bots { get; init; } = new();

    public MatchSettings Match { get; init; } = new();

    public AnalyticsOptions Analytics { get; init; } = new();


    public KeyOptions Keys { get; init; } = new();

    public MapOptions Map { get; init; } = new();

    public GraphicsOptions Graphics { get; init; } = new();

    public GamesOptions Games { get; init; } = new();

    /// <summary>Folder for the save, preferences and notifications; empty = the user's data folder.</summary>
    public string DataPath { get; init; } = string.Empty;

    /// <summary>Base64 AES key for the save; empty = a key generated once and kept beside the save.</summary>
    public string StoreKey { get; init; } = string.Empty;

    /// <summary>The first scene to load when none is given on the command line.</summary>
    public string StartScene { get; init; } = "Connection";

    /// <summary>What is wrong with the settings, one line per setting naming it; empty when all are usable.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        if (Map.Seed < 0)
        {
            problems.Add($"Map:Seed must be 0 or more (got {Map.Seed}).");
        }
        if (!(Map.Size >= Game.Scenes.Vazuza.VazuzaGenerator.MinSize && Map.Size <= Game.Scenes.Vazuza.VazuzaGenerator.MaxSize))
        {
            problems.Add($"Map:Size must be {Game.Scenes.Vazuza.VazuzaGenerator.MinSize} to {Game.Scenes.Vazuza.VazuzaGenerator.MaxSize} metres (got {Map.Size}).");
        }
        if (!(Graphics.ViewDistance >= GraphicsOptions.MinViewDistance && Graphics.ViewDistance <= GraphicsOptions.MaxViewDistance))
        {
            problems.Add($"Graphics:ViewDistance must be {GraphicsOptions.MinViewDistance} to {GraphicsOptions.MaxViewDistance} metres (got {Graphics.ViewDistance}).");
        }
        if (!Enum.TryParse(Graphics.Quality, ignoreCase: true, out Game.Art.GraphicsQuality _) || int.TryParse(Graphics.Quality, out _))
        {
            problems.Add($"Graphics:Quality must be Low, Medium or High (got \"{Graphics.Quality}\").");
        }
        return problems;
    }

    public string ResolveDataPath()
    {
        if (!string.IsNullOrWhiteSpace(DataPath))
        {
            return Path.GetFullPath(DataPath);
        }

        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(root, "Shardfall");
    }

    /// <summary>The web server's own data folder: <see cref="WebSettings.DataPath"/>, else "server" in the data folder.</summary>
    public string ResolveServerDataPath() =>
        string.IsNullOrWhiteSpace(Web.DataPath)
            ? Path.Combine(ResolveDataPath(), "server")
            : Path.GetFullPath(Web.DataPath);
}

public sealed class WebSettings
{
    /// <summary>Where the client finds the web server; empty = start one in-process on loopback.</summary>
    public string BaseAddress { get; init; } = string.Empty;

    /// <summary>Port of the embedded or stand-alone server; a free one is taken when it is busy.</summary>
    public int Port { get; init; } = 8480;

    /// <summary>Address the server listens on; loopback unless opened on purpose.</summary>
    public string BindAddress { get; init; } = "127.0.0.1";

    /// <summary>The content folder; empty = the "content" folder found beside the executable or above it.</summary>
    public string ContentPath { get; init; } = string.Empty;

    /// <summary>The game's social page opened by the menu's like and contact buttons; empty = the web server's own page.</summary>
    public string SocialPage { get; init; } = string.Empty;

    /// <summary>Length of a rewarded video the server hands out, in seconds.</summary>
    public int VideoSeconds { get; init; } = 15;

    /// <summary>The server's databases (analytics and services); empty = "server" in <see cref="ShardfallSettings.DataPath"/>.</summary>
    public string DataPath { get; init; } = string.Empty;

    /// <summary>
    /// The game's store page: the update button opens it and share pages link to it; empty = the web server's own
    /// "Zivido/Update/index.html" for the update button and "Zivido/Store.html" for shares.
    /// </summary>
    public string UpdatePage { get; init; } = string.Empty;
}

public sealed class MapOptions
{
    /// <summary>The match map's seed: every client of a room must use the same one.</summary>
    public int Seed { get; init; } = Game.Scenes.Vazuza.VazuzaGenerator.DefaultSeed;

    /// <summary>The match map's side in metres, 600 to 1000.</summary>
    public float Size { get; init; } = Game.Scenes.Vazuza.VazuzaGenerator.DefaultSize;
}

public sealed class GraphicsOptions
{
    public const float MinViewDistance = 80f;

    public const float MaxViewDistance = 600f;

    /// <summary>Metres to where the fog closes and drawing stops; the default holds 60 fps at 1280x720 here.</summary>
    public float ViewDistance { get; init; } = Game.Art.Look.DefaultViewDistance;

    /// <summary>Low, Medium or High: shadows under figures and how far things keep their full detail.</summary>
    public string Quality { get; init; } = nameof(Game.Art.GraphicsQuality.Medium);
}

public sealed class GamesOptions
{
    /// <summary>The games service's ids of the fourteen achievements, in the game's order; empty = the built-in ids.</summary>
    public string[] AchievementIds { get; init; } = [];

    /// <summary>The games service's id of the lifetime-kills leaderboard.</summary>
    public string LeaderboardId { get; init; } = "lifetime_kills";

    /// <summary>PBKDF2 iterations the embedded server hashes new passwords with.</summary>
    public int PasswordIterations { get; init; } = 600_000;
}

public sealed class AnalyticsOptions
{
    /// <summary>Whether the client sends analytics events to the web server (bots never do).</summary>
    public bool Enabled { get; init; } = true;
}

public sealed class RoomSettings
{
    /// <summary>"host:port" of the room service; empty = start one in-process on loopback.</summary>
    public string Address { get; init; } = string.Empty;

    public int Port { get; init; } = 5055;

    public string BindAddress { get; init; } = "127.0.0.1";

    /// <summary>Least time between two room-service flushes, in ms (at most one datagram per receiver each).</summary>
    public int FlushWindowMs { get; init; } = 2;
}

public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Frames per second cap; 0 = uncapped.</summary>
    public int FrameRateCap { get; init; } = 60;

    public bool Fullscreen { get; init; }

    /// <summary>Seconds of the fight to time the window's frames over, then print the figures and quit (benchmarks); 0 = off.</summary>
    public double FrameReportSeconds { get; init; }
}

public sealed class BotSettings
{
    /// <summary>
    /// Fill a room this game creates up to 16 with bots; empty = on when the room service is embedded, off when it is
    /// elsewhere (then rooms wait for people).
    /// </summary>
    public bool? Fill { get; init; }

    /// <summary>How each bot gets its own copy of the game's static state: "context" (one load context per bot in one
    /// process, the measured cheaper one) or "process" (one process per bot).</summary>
    public string Isolation { get; init; } = "context";

    /// <summary>The player's own client presses Play by itself and faces the other players (screenshots, demos).</summary>
    public bool Autoplay { get; init; }

    /// <summary>Frames per second a bot runs at.</summary>
    public int FrameRate { get; init; } = 30;

    /// <summary>How well bots play: "easy", "normal", "hard", or "mixed" (some of each).</summary>
    public string Difficulty { get; init; } = "mixed";

    /// <summary>Each bot reports what it is doing every few seconds.</summary>
    public bool Trace { get; init; }

    /// <summary>Seed of the bots' own choices (each adds its number); empty = drawn afresh each run.</summary>
    public int? Seed { get; init; }

    /// <summary>After a match a bot presses Play again; off: it quits once it has left the results.</summary>
    public bool PlayAgain { get; init; } = true;

    /// <summary>In a match bots stand with no AI, jumping now and then (the baseline of the bots benchmark).</summary>
    public bool Idle { get; init; }

    /// <summary>The gate the bots wait at with Hold on; empty = the process's own (a match run names one of its own).</summary>
    public string? Gate { get; init; }

    /// <summary>The first this many bot clients play the fight from a fixed script (walk, turn, shoot, stand) in place of the AI.</summary>
    public int Scripted { get; init; }

    /// <summary>Each bot reports its frame count every two seconds in a match (the bots benchmark's pace).</summary>
    public bool Pace { get; init; }

    /// <summary>
    /// How many bots also send hostile input among their honest play (bots numbered 2 to Chaos + 1: the first, which
    /// makes the room, stays honest); 0 = none.
    /// </summary>
    public int Chaos { get; init; }

    /// <summary>Hostile messages a second a chaos bot sends, at most.</summary>
    public double ChaosRate { get; init; } = 4;

    /// <summary>A bot waits on the main menu until the process's bot gate lets it press Play (warm bots).</summary>
    public bool Hold { get; init; }

    /// <summary>Folder keeping the bots' walk grid between runs; empty = the system's temporary folder, "off" = none.</summary>
    public string? GridCache { get; init; }

    /// <summary>The grid cache folder, or null when it is off.</summary>
    public string? ResolveGridCache() => GridCache?.Trim() switch
    {
        null or "" => Path.Combine(Path.GetTempPath(), "shardfall-walkgrid"),
        var off when off.Equals("off", StringComparison.OrdinalIgnoreCase) => null,
        var folder => folder,
    };

    public bool FillsRooms(RoomSettings rooms) => Fill ?? string.IsNullOrWhiteSpace(rooms.Address);
}

/// <summary>Shorter match times for tests and demos; unset keeps the match's own.</summary>
public sealed class MatchSettings
{
    /// <summary>Lobby seconds of the rooms this game creates (the room's "WT"; 45 when unset).</summary>
    public float? LobbySeconds { get; init; }

    /// <summary>Seconds before each shrink stage of the matches this game runs the rules of as the master.</summary>
    public float? StageSeconds { get; init; }

    /// <summary>Seconds each shrink stage takes; empty = the map's own.</summary>
    public float? ShrinkSeconds { get; init; }

    /// <summary>Seed of the sphere's places and the loot when this game is the room's master; empty = drawn afresh.</summary>
    public int? Seed { get; init; }
}

/// <summary>Keys of the window's tools (names as in the engine's key list: "F6", "Tab", "K").</summary>
public sealed class KeyOptions
{
    /// <summary>Turns the spectator free camera on and off.</summary>
    public string Spectator { get; init; } = "F6";

    /// <summary>Shows and hides the network figures.</summary>
    public string NetStats { get; init; } = "F3";

    /// <summary>The key named <paramref name="name"/>, or <paramref name="fallback"/> (with a warning) when no key has that name.</summary>
    public static Engine.Input.Key Parse(string? name, Engine.Input.Key fallback, TextWriter warnings)
    {
        ArgumentNullException.ThrowIfNull(warnings);
        if (Enum.TryParse(name?.Trim(), ignoreCase: true, out Engine.Input.Key key) && Enum.IsDefined(key) && !int.TryParse(name, out _))
            return key;
        warnings.WriteLine($"\"{name}\" is not a key; using {fallback}");
        return fallback;
    }
}
