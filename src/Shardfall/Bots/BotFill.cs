using System.Diagnostics;
using System.Globalization;
using Shardfall.Game.Match;
using Shardfall.Game.Menus;

namespace Shardfall.Bots;

/// <summary>
/// Fills the rooms the player's game creates with bots, up to the room's 16 places, when the settings ask for it.
/// The bots start with the game (once its main menu shows) and wait, warm (started up, signed in, profile loaded), on the main menu behind the
/// process's <see cref="BotGate"/>; the gate opens when the player's room exists, so they join it at once, and shuts
/// again once they have all gone, so bots back from a match wait for the player's next room. The bots run in load
/// contexts of this process, against the same servers as the player.
/// </summary>
public sealed class BotFill : IDisposable
{
    /// <summary>Bots kept warm: every place of a room but the player's.</summary>
    public const int Count = RoomController.MaxPlayers - 1;

    private readonly BotLauncher _launcher;
    private readonly TextWriter _output;
    private readonly Lock _gate = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Timer _watch;
    private string? _room;
    private double _openedAt = double.NaN;
    private bool _toldFull;
    private readonly HashSet<string> _inRoom = [];
    private readonly double _lobbySeconds;
    private Action? _start;

    private BotFill(ShardfallSettings settings, string web, string rooms, TextWriter output)
    {
        _output = output;
        _lobbySeconds = settings.Match.LobbySeconds ?? RoomController.RoundTime;
        _launcher = new BotLauncher(BotCommand.ParseIsolation(settings.Bots.Isolation) ?? BotIsolation.Context, Heard);
        BotGate.Close();
        _start = () =>
        {
            // Off the frame loop: loading a bot's copy of the game takes a moment each.
            ThreadPool.QueueUserWorkItem(_ =>
            {
                for (int i = 0; i < Count; i++)
                {
                    string name = BotCommand.BotName(i);
                    _launcher.Start(name, BotCommand.TokensFor(name, settings, web, rooms, BotTokens(settings)));
                }
            });
        };
        _watch = new Timer(_ => Watch(), null, 100, 100);
    }

    /// <summary>The player's bot settings, passed on to each fill bot, which waits at the gate.</summary>
    public static List<string> BotTokens(ShardfallSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        BotSettings bots = settings.Bots;
        List<string> tokens =
        [
            "--Bots:Hold=true",
            "--Bots:Difficulty=" + bots.Difficulty,
            "--Bots:FrameRate=" + bots.FrameRate.ToString(CultureInfo.InvariantCulture),
            "--Bots:Trace=" + (bots.Trace ? "true" : "false"),
        ];
        if (bots.Seed is { } seed)
            tokens.Add("--Bots:Seed=" + seed.ToString(CultureInfo.InvariantCulture));
        if (bots.GridCache is { Length: > 0 } cache)
            tokens.Add("--Bots:GridCache=" + cache);
        return tokens;
    }

    /// <summary>
    /// The bots start up once the player's game first shows its main menu: the player's own start-up goes first, and a
    /// run that opens another scene (or none) starts none.
    /// </summary>
    public void Attach(Engine.EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Scenes.SceneLoaded += scene =>
        {
            if (scene != MainMenuController.SceneName || Interlocked.Exchange(ref _start, null) is not { } start)
                return;
            start();
        };
    }

    /// <summary>Bots on the main menu now, waiting for the gate.</summary>
    public int Warm => _launcher.CountIn(MainMenuController.SceneName);

    /// <summary>Starts the warm bots when the settings say so; null (nothing to dispose) otherwise.</summary>
    public static BotFill? Install(ShardfallSettings settings, EmbeddedServers servers, TextWriter output)
    {
        if (!settings.Bots.FillsRooms(settings.Rooms))
            return null;
        var fill = new BotFill(settings, servers.WebBaseAddress(settings), servers.RoomAddress(settings), output);
        MultiplayerConnector.RoomCreatedByThisClient = fill.RoomCreated;
        BotGate.WarmCount = () => fill.Warm;
        return fill;
    }

    private void RoomCreated(string roomName)
    {
        lock (_gate)
        {
            _room = roomName;
            _openedAt = _clock.Elapsed.TotalSeconds;
            _toldFull = false;
            _inRoom.Clear();
            BotGate.Open(Count);
        }
    }

    private void Heard(string name, string line)
    {
        lock (_output)
            _output.WriteLine($"{name}: {line}");
        lock (_gate)
        {
            if (_room is not null && line.StartsWith($"in room {_room} with ", StringComparison.Ordinal))
                _inRoom.Add(name);
        }
    }

    /// <summary>
    /// Shuts the gate once the player's room is full or its lobby is over (a bot let through later would find no place
    /// and make a room of its own), and says how long the bots took.
    /// </summary>
    private void Watch()
    {
        lock (_gate)
        {
            if (double.IsNaN(_openedAt))
                return;
            double after = _clock.Elapsed.TotalSeconds - _openedAt;
            bool full = _inRoom.Count >= Count;
            if (!_toldFull && full)
            {
                _toldFull = true;
                Heard("fill", string.Create(CultureInfo.InvariantCulture, $"all {Count} bots in room {_room} {after:F1} s after it was made"));
            }
            if (full || after > _lobbySeconds)
            {
                BotGate.Close();
                _openedAt = double.NaN;
            }
        }
    }

    public void Dispose()
    {
        _watch.Dispose();
        MultiplayerConnector.RoomCreatedByThisClient = null;
        BotGate.WarmCount = null;
        BotGate.Close();
        _launcher.Dispose();
    }
}
