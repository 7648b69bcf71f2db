using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Game.Menus;
using Shardfall.Game.Player;

namespace Shardfall.Bots;

/// <summary>
/// A bot's hands on its client: names the profile, presses Play in the main menu, and in the match walks about
/// through the same input a person uses (a scripted source in place of the keyboard and mouse).
/// </summary>
public sealed class BotBrain : Component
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

    /// <summary>How far from the middle of the map a bot strays before it turns back.</summary>
    public const float WanderRadius = 25f;

    public ScriptedInput Script { get; set; } = new();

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
        string scene = Host.Scenes.ActiveSceneName;
        if (scene != _lastScene)
        {
            _lastScene = scene;
            _toldRoom = false;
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
        if (Time.RealTime < _nextPressAt)
            return;
        _nextPressAt = Time.RealTime + PlayRetrySeconds;
        GameObject.FindFirstOfType<MainMenuController>()?.PlayDOZO();
    }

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
