using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Game.Bots;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Game.Menus;
using Shardfall.Game.Player;
using Shardfall.Game.Startup;

namespace Shardfall.Bots;

/// <summary>
/// A bot's hands on its client: names the profile, presses Play in the main menu, and in the match walks about
/// through the same input a person uses (a scripted source in place of the keyboard and mouse).
/// </summary>
public sealed partial class BotBrain : Component
{
    private const float PlayRetrySeconds = 2f;
    /// <summary>Degrees one pixel of mouse motion turns the avatar at the default look sensitivity, 720 pixels high.</summary>
    private const float TurnDegreesPerUnit = DefaultBindings.MouseSensitivity * 15f * 2f * MouseLook.StickFactor / 720f;
    private readonly Random _random = new();
    private string _lastScene = string.Empty;
    private double _nextPressAt;
    private double _nextTurnAt;
    private float _turnPerSecond;
    private bool _named;
    private bool _toldRoom;
    private bool _walking;
    private MatchBot? _match;
    private bool _toldStart;
    private bool _toldEnd;
    private bool _toldProfile;
    private int _matchesLeft;

    /// <summary>How far from the middle of the map a bot strays before it turns back.</summary>
    public const float WanderRadius = 25f;

    public ScriptedInput Script { get; set; } = new();

    /// <summary>How well the bot plays in a match; null wanders as the first bots did (the player's autoplay).</summary>
    public BotSkill? Skill { get; set; }

    /// <summary>Seed of the bot's own choices; null draws one.</summary>
    public int? Seed { get; set; }

    /// <summary>After a match, press Play again; off: quit once the results are left.</summary>
    public bool PlayAgain { get; set; } = true;

    /// <summary>In the match the bot stands with no AI at all, a jump now and then against the idle kick (the AI's baseline).</summary>
    public bool Idle { get; set; }

    /// <summary>In the fight, play from a fixed script (walk, turn, shoot, stand) in place of the AI.</summary>
    public bool Scripted { get; set; }

    /// <summary>Report the frame count every two seconds in the match scene ("pace FRAMES SECONDS lobby|fight").</summary>
    public bool Pace { get; set; }

    private double _nextPaceAt;
    private double _nextIdleJumpAt;

    private void StandIdle()
    {
        Script.Release(Key.Space);
        if (Time.RealTime < _nextIdleJumpAt)
            return;
        _nextIdleJumpAt = Time.RealTime + 10;
        Script.Hold(Key.Space);
    }

    /// <summary>Wait on the main menu until the process's bot gate lets this bot go.</summary>
    public bool Hold { get; set; }

    /// <summary>The bot's number (0 first), for the gate.</summary>
    public int Index { get; set; }

    /// <summary>Report what the bot is doing every few seconds.</summary>
    public bool Trace { get; set; }

    private double _nextTraceAt;

    /// <summary>The match play of this bot, while it is in the match scene.</summary>
    public MatchBot? Match => _match;

    /// <summary>The profile name the bot takes; null keeps the profile's own (the player's autoplay).</summary>
    public string? BotName { get; set; } = "Bot";

    /// <summary>Instead of wandering, stand and face the other players (the player's autoplay, for screenshots).</summary>
    public bool Spectate { get; set; }

    /// <summary>With the Bots:Autoplay setting, the player's own client presses Play itself and watches the others.</summary>
    public static void AttachAutoplay(EngineHost host, ShardfallSettings settings)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(settings);
        if (!settings.Bots.Autoplay)
        {
            return;
        }

        var brain = new GameObject(host, "Autoplay");
        brain.DontDestroyOnLoad();
        BotBrain b = brain.AddComponent<BotBrain>();
        b.BotName = null;
        b.Spectate = true;
    }

    /// <summary>Told each scene the bot enters ("scene NAME") and the room it plays in.</summary>
    public Action<string>? Report { get; set; }

    protected override void OnStart() => GameObject.DontDestroyOnLoad();

    protected override void OnUpdate()
    {
        if (BotName is null && Host.Input.Source != _overlay)
        {
            // The player's autoplay: its clicks and nudges join whatever input the window reads.
            _overlay = new AutoplayInput(Host.Input.Source, Script);
            Host.Input.Source = _overlay;
        }
        if (BotName is null)
            TellRoomCount();
        string scene = Host.Scenes.ActiveSceneName;
        if (scene != _lastScene)
        {
            _lastScene = scene;
            _playClicks = 0;
            _roomSeen = -1;
            _toldRoom = false;
            _toldStart = false;
            _toldEnd = false;
            _toldProfile = false;
            _match = null;
            Script.ReleaseAll();
            Report?.Invoke(BotClient.ScenePrefix + scene);
        }
        switch (scene)
        {
            case MainMenuController.SceneName:
                InMenu();
                break;
            case RoomController.MapName:
                Wander();
                break;
        }
    }

    private void InMenu()
    {
        if (InventoryController.m_PlayerData is not { } profile)
            return;
        if (!_named && BotName is not null)
        {
            _named = true;
            profile.m_PlayerName = BotName;
            profile.m_HasPlayedTutorial = true;
            InventoryController.Save();
        }
        if (!_toldProfile)
        {
            _toldProfile = true;
            TellProfile(profile);
        }
        if (_matchesLeft > 0 && !PlayAgain)
        {
            Report?.Invoke("done: leaving the game");
            Host.RequestQuit();
            return;
        }
        if (Hold && !BotGate.IsOpen(Index))
            return;
        if (BotName is null && WaitsForWarmBots())
            return;
        if (Time.RealTime < _nextPressAt)
            return;
        PressPlay();
    }

    /// <summary>What a bot reports as it clicks PLAY: "pressed PLAY with N coins".</summary>
    public const string PressedPlayPrefix = "pressed PLAY with ";

    /// <summary>Buttons that close a pop-up without leaving the menu, the first one shown taken.</summary>
    private static readonly string[] _popupAnswers = ["NoButton", "ClaimButton", "YesButton", "OkButton", "CloseButton"];

    private BotControls? _controls;
    private int _playClicks;
    private double _warmWaitSince = double.NaN;

    /// <summary>
    /// What a person does: answers the pop-up on screen (skip the tutorial, claim a gift, OK a notice), then clicks
    /// PLAY once nothing covers it.
    /// </summary>
    private void PressPlay()
    {
        _controls ??= new BotControls(Script);
        if (GameObject.FindFirstOfType<MainMenuController>() is not { } menu || GameObject.FindFirstOfType<PopupQueue>() is not { } popups)
            return;
        if (menu.m_LoadingPanel is { ActiveInHierarchy: true })
        {
            // Play was pressed and the game is connecting.
            _nextPressAt = Time.RealTime + PlayRetrySeconds;
            return;
        }
        if (popups.Shown is { } popup)
        {
            _nextPressAt = Time.RealTime + 0.3;
            if (!_popupAnswers.Any(name => BotClicks.ClickNamed(_controls, popup, name)))
                BotClicks.ClickFirstButton(_controls, popup);
            return;
        }
        _nextPressAt = Time.RealTime + PlayRetrySeconds;
        if (!BotClicks.ClickNamed(_controls, popups.GameObject, "PlayButton"))
            return;
        _pressedPlayAt = System.Diagnostics.Stopwatch.GetTimestamp();
        // What the bot takes into the match (a gift claimed on the menu among it), for whoever checks what the match paid.
        Report?.Invoke(FormattableString.Invariant($"{PressedPlayPrefix}{InventoryController.m_PlayerData?.m_Coins.Value ?? 0} coins"));
        if (++_playClicks == 5)
            Report?.Invoke("warning: clicked PLAY 5 times and the menu is still there");
    }

    /// <summary>
    /// The player's autoplay waits on the menu (at most a minute and a half) while the bots that fill its room are
    /// still starting up, so the room fills the moment it is made.
    /// </summary>
    private bool WaitsForWarmBots()
    {
        if (BotGate.WarmCount is not { } warm)
            return false;
        if (double.IsNaN(_warmWaitSince))
            _warmWaitSince = Time.RealTime;
        if (warm() >= BotFill.Count)
            return false;
        if (Time.RealTime - _warmWaitSince > 90)
        {
            if (!_toldWarmWait)
                Log.Warning($"Autoplay: only {warm()} of {BotFill.Count} bots on the menu after 90 s; pressing Play anyway");
            _toldWarmWait = true;
            return false;
        }
        return true;
    }

    private bool _toldWarmWait;

    private void Wander()
    {
        AvatarPresence? me = GameObject.FindAllOfType<AvatarPresence>().FirstOrDefault(a => a.IsLocal);
        if (me is null)
            return;
        if (Spectate)
        {
            Watch(me);
            return;
        }
        if (!_toldRoom && Rooms.Client.RoomNetwork.CurrentRoom is { } room)
        {
            _toldRoom = true;
            Report?.Invoke($"in room {room.Name} with {room.PlayerCount} players");
        }
        if (Pace && Time.RealTime >= _nextPaceAt)
        {
            _nextPaceAt = Time.RealTime + 2;
            Report?.Invoke(FormattableString.Invariant($"pace {Time.FrameCount} {Time.RealTime:F3} {(GameModeManager.CurrentGamemode is GM_DOZO { HasMatchStarted: true } ? "fight" : "lobby")}"));
        }
        if (Idle)
        {
            // Idle bots still say when the fight starts: the AI benchmark times its window from that line.
            TellProgress(null);
            StandIdle();
            return;
        }
        if (Skill is not null)
        {
            PlayMatch();
            return;
        }
        double now = Time.RealTime;
        Vector3 at = me.Transform.Position;
        if (now >= _nextTurnAt)
        {
            _nextTurnAt = now + 1.5 + (_random.NextDouble() * 3);
            _turnPerSecond = (float)((_random.NextDouble() * 140) - 70);
            _walking = _random.Next(3) != 0;
            if (new Vector2(at.X, at.Z).Length() > WanderRadius)
            {
                // Head back towards the middle.
                _turnPerSecond = 150f;
                _walking = true;
            }
            if (_random.Next(4) == 0)
                Script.Tap(Key.Space);
        }
        if (_walking)
        {
            Script.Hold(Key.W);
        }
        else
        {
            Script.Release(Key.W);
        }

        float degrees = _turnPerSecond * Time.DeltaTime;
        Script.MoveMouse(new Vector2(degrees / TurnDegreesPerUnit, 0));
    }

    /// <summary>
    /// The match through the bot's AI. A fault in the AI ends this bot alone: logged with its name, reported, and its
    /// client quits; the room times it out and plays on.
    /// </summary>
    private void PlayMatch()
    {
        try
        {
            _match ??= new MatchBot(Host, new BotControls(Script), Skill!, Seed is { } s ? new Random(s) : new Random(), null)
            {
                Scripted = Scripted,
                Left = () =>
                {
                    _matchesLeft++;
                    (int lines, int zone) = FeedLines();
                    Report?.Invoke($"left the results; feed lines {lines}; zone lines {zone}; deaths seen {DeathsSeen()}; by {_match?.LeftHow}");
                    TellChaos();
                },
            };
            if (!_match.HasGrid && BotNavCache.TryGet(Game.Scenes.VazuzaScene.Layout(), Report, Report) is { } grid)
                _match.UseGrid(grid);
            long began = System.Diagnostics.Stopwatch.GetTimestamp();
            _match.Step(Time.DeltaTime, Time.RealTime);
            _aiTicks += System.Diagnostics.Stopwatch.GetTimestamp() - began;
            TellProgress(_match);
            StepChaos();
            if (Trace && Time.RealTime >= _nextTraceAt)
            {
                _nextTraceAt = Time.RealTime + 3;
                Report?.Invoke("trace " + _match.Describe());
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Bot {BotName}: its AI failed and the bot stops: {e}");
            Report?.Invoke("stopped: AI failed: " + e.Message);
            Script.ReleaseAll();
            Host.RequestQuit();
        }
    }

    /// <summary>The lines the match command counts: the fight's start with the loot seen, a death, a win.</summary>
    private void TellProgress(MatchBot? match)
    {
        if (GameModeManager.CurrentGamemode is not GM_DOZO rules)
            return;
        if (!_toldStart && rules.HasMatchStarted)
        {
            _toldStart = true;
            Report?.Invoke($"fight started; loot {rules.LootSeed?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"} {LootDigest()}");
        }
        if (_toldEnd || !_toldStart || match is null)
            return;
        NetPlayer? mine = GameObject.FindAllOfType<NetPlayer>().FirstOrDefault(p => p.IsMine);
        if (mine is { IsVisible: false })
        {
            _toldEnd = true;
            Report?.Invoke($"died; alive {rules.m_AlivePlayers}; skill {(match.Scripted ? "scripted" : match.Skill.Name)}; bursts {match.Bursts}; unstuck {match.Unstuck}; {AiCost()}");
        }
        else if (rules.HasMatchFinished && mine is { IsVisible: true })
        {
            _toldEnd = true;
            Report?.Invoke($"won as {InventoryController.m_PlayerData?.m_PlayerName}; skill {(match.Scripted ? "scripted" : match.Skill.Name)}; bursts {match.Bursts}; {AiCost()}");
        }
    }

    private long _aiTicks;

    /// <summary>The AI's own time so far, as a share of one core over the match scene's real time.</summary>
    private string AiCost()
    {
        double seconds = _aiTicks / (double)System.Diagnostics.Stopwatch.Frequency;
        return FormattableString.Invariant($"ai {seconds * 1000:F0} ms");
    }

    /// <summary>Kill-feed lines this client was shown in the match, and of those the zone's.</summary>
    private static (int Lines, int Zone) FeedLines()
    {
        List<PlayerMessenger> feeds = GameObject.FindAllOfType<PlayerMessenger>(includeInactive: true);
        int logged = MatchSeams.Log.Lines.Count(l => l.StartsWith("SetKiller(", StringComparison.Ordinal));
        return (feeds.Sum(m => m.KillLines) + logged, feeds.Sum(m => m.ZoneLines));
    }

    /// <summary>Players of the match this client saw die (or leave): those in the rules' list no longer shown.</summary>
    private static int DeathsSeen() =>
        GameModeManager.CurrentGamemode is GM_DOZO { m_Players: { } players } ? players.Count(p => !p.Exists() || !p.IsVisible) : 0;

    /// <summary>The saved profile's totals, for whoever checks that a match was counted.</summary>
    private void TellProfile(PlayerData profile)
    {
        PlayerStatistics? stats = profile.m_PlayerStatistics;
        Report?.Invoke(FormattableString.Invariant(
            $"profile {profile.m_PlayerName}: games {stats?.m_LifeTimeGames ?? 0}, wins {stats?.m_LifeTimeWins ?? 0}, kills {stats?.m_LifeTimeKills ?? 0}, xp {stats?.m_CurrentXP.Value ?? 0}, coins {profile.m_Coins.Value}"));
    }

    /// <summary>What every box held when the fight began, as one number all clients of a room should agree on.</summary>
    private static string LootDigest()
    {
        // FNV-1a: the same on every process, unlike the framework's seeded hash.
        uint hash = 2166136261;
        foreach (ItemCreatorForDozo box in GameObject.FindAllOfType<ItemCreatorForDozo>(includeInactive: true).OrderBy(b => b.Index ?? -1))
        {
            foreach (int value in new[] { box.Index ?? -1, (int)box.m_CurrentWeaponID })
                hash = (hash ^ (uint)value) * 16777619;
        }
        return hash.ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
    }

    private AutoplayInput? _overlay;
    private int _roomSeen = -1;
    private string? _roomName;
    private long _joinedAt;
    private long _sceneAt;
    private long _pressedPlayAt;

    /// <summary>
    /// The autoplay logs how full its room is each time that changes: seconds since it joined the room, and since the
    /// room's scene (the lobby on screen) loaded.
    /// </summary>
    private void TellRoomCount()
    {
        if (Rooms.Client.RoomNetwork.CurrentRoom is not { } room)
        {
            _roomName = null;
            return;
        }
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (room.Name != _roomName)
        {
            _roomName = room.Name;
            _roomSeen = -1;
            _joinedAt = now;
            _sceneAt = 0;
            if (_pressedPlayAt != 0)
                Log.Info(FormattableString.Invariant($"Autoplay: joined room {room.Name} {System.Diagnostics.Stopwatch.GetElapsedTime(_pressedPlayAt, now).TotalSeconds:F1} s after clicking PLAY"));
        }
        if (_sceneAt == 0 && Host.Scenes.ActiveSceneName == RoomController.MapName)
            _sceneAt = now;
        if (room.PlayerCount == _roomSeen || _sceneAt == 0)
            return;
        _roomSeen = room.PlayerCount;
        double joined = System.Diagnostics.Stopwatch.GetElapsedTime(_joinedAt, now).TotalSeconds;
        double shown = System.Diagnostics.Stopwatch.GetElapsedTime(_sceneAt, now).TotalSeconds;
        Log.Info(FormattableString.Invariant($"Autoplay: room {room.Name} holds {room.PlayerCount} players {joined:F1} s after joining, {shown:F1} s after its scene loaded"));
    }

    private void Watch(AvatarPresence me)
    {
        List<AvatarPresence> others = [.. GameObject.FindAllOfType<AvatarPresence>().Where(a => !a.IsLocal && a.IsStarted)];
        MouseLook? tilt = me.GameObject.GetComponentsInChildren<MouseLook>().Find(l => l.axes == RotationAxes.MouseY);
        if (others.Count == 0 || tilt is null)
        {
            return;
        }

        Vector3 centre = others.Aggregate(Vector3.Zero, (sum, a) => sum + a.Transform.Position) / others.Count;

        Vector3 to = centre - me.Transform.Position;
        me.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(to.X, to.Z));
        tilt.rotationY = Math.Clamp(MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * 180f / MathF.PI, -30f, 30f);
        // A watcher stays in the room: a still mouse would count as idle.
        Script.MoveMouse(new Vector2(0.01f, 0));
    }
}
