using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Engine.Physics;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Match;
using Shardfall.Game.Player;

namespace Shardfall.Game.Spectate;

/// <summary>
/// A free camera for the person at the window, on a key, alive or dead: the mouse looks, W/A/S/D fly, Q and E go down
/// and up, Shift flies faster; Tab follows the next living player from behind and above (the mouse turns round them;
/// a movement key flies free again). While it is on, the person's own avatar stands as if paused and the other
/// window cameras are off, so the world is drawn once.
/// </summary>
public sealed class SpectatorCamera : Component, IImmediateGui
{
    /// <summary>Flying speed, metres per second (Shift: four times).</summary>
    public const float FlySpeed = 12f;

    /// <summary>Degrees of turn per pixel of pointer motion.</summary>
    public const float DegreesPerPixel = 0.15f;

    /// <summary>How far behind and above a followed player the camera sits, metres.</summary>
    public static readonly Vector2 FollowOffset = new(5f, 5f);

    private readonly List<Camera> _silenced = [];
    private Camera? _camera;
    private float _yaw;
    private float _pitch = 20f;
    private NetPlayer? _followed;

    /// <summary>The key that turns the camera on and off.</summary>
    public Key ToggleKey { get; set; } = Key.F6;

    public bool IsOn { get; private set; }

    /// <summary>The player followed (Tab), or null when flying free.</summary>
    public NetPlayer? Followed => _followed;

    public Camera? View => _camera;

    protected override void OnUpdate()
    {
        InputSystem input = Host.Input;
        if (input.GetKeyDown(ToggleKey))
            Switch(!IsOn);
        if (!IsOn)
            return;
        float dt = Time.UnscaledDeltaTime;
        Vector2 look = input.MouseDelta * DegreesPerPixel;
        _yaw += look.X;
        _pitch = Math.Clamp(_pitch + look.Y, -89f, 89f);
        if (input.GetKeyDown(Key.Tab))
            _followed = NextLiving(_followed);
        Vector3 fly = Vector3.Zero;
        if (input.GetKey(Key.W))
            fly.Z += 1;
        if (input.GetKey(Key.S))
            fly.Z -= 1;
        if (input.GetKey(Key.D))
            fly.X += 1;
        if (input.GetKey(Key.A))
            fly.X -= 1;
        if (input.GetKey(Key.E))
            fly.Y += 1;
        if (input.GetKey(Key.Q))
            fly.Y -= 1;
        if (fly != Vector3.Zero)
            _followed = null;
        if (_followed is { } f && (!f.Exists() || !f.IsVisible))
            _followed = NextLiving(f);
        Quaternion rotation = MathUtil.FromEulerDegrees(_pitch, _yaw, 0);
        Transform t = Transform;
        if (_followed is { } target)
        {
            Vector3 back = Vector3.Transform(-Vector3.UnitZ, MathUtil.FromEulerDegrees(0, _yaw, 0)) * FollowOffset.X;
            Vector3 focus = target.Transform.Position + new Vector3(0, 1.2f, 0);
            if (!ReferenceEquals(target, _chaseTarget))
            {
                _chaseTarget = target;
                _chaseDistance = float.NaN;
                _chaseHeight = float.NaN;
            }
            _chaseHeight = ChaseHeight(PhysicsWorld.Of(Host), focus, back, _chaseHeight, dt);
            Vector3 offset = back + new Vector3(0, _chaseHeight, 0);
            float wanted = offset.Length();
            Vector3 direction = offset / wanted;
            _chaseDistance = ChaseDistance(PhysicsWorld.Of(Host), focus, direction, wanted, _chaseDistance, dt);
            t.Position = focus + (direction * _chaseDistance);
            t.LookAt(focus);
        }
        else
        {
            float speed = FlySpeed * (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? 4f : 1f);
            Vector3 flat = Vector3.Transform(new Vector3(fly.X, 0, fly.Z), rotation);
            t.Position += ((flat + new Vector3(0, fly.Y, 0)) * speed * dt);
            t.Rotation = rotation;
        }
        Silence();
    }

    protected override void OnLateUpdate()
    {
        if (!IsOn)
            return;
        // The avatar's own step frees the cursor while it stands paused; the mouse is the spectator's now.
        Host.Input.CursorLocked = true;
        Host.Input.CursorVisible = false;
        if (OwnController() is { } own)
            own.m_IsGamePaused = true;
    }

    protected override void OnDestroy() => Switch(false);

    /// <summary>Turns the camera on (from where the view is now) or off (the window's cameras and the avatar back).</summary>
    public void Switch(bool on)
    {
        if (on == IsOn)
            return;
        IsOn = on;
        PlayerController? own = OwnController();
        if (on)
        {
            _camera ??= GameObject.AddComponent<Camera>();
            _camera.Depth = 1000;
            _camera.IsMain = false;
            Art.Look.Dress(_camera, Art.Look.ViewDistance);
            _camera.Enabled = true;
            if (Camera.Main is { } from && from != _camera)
            {
                Transform.SetPositionAndRotation(from.Transform.Position, from.Transform.Rotation);
                Vector3 euler = MathUtil.ToEulerDegrees(from.Transform.Rotation);
                _yaw = euler.Y;
                _pitch = euler.X > 180f ? euler.X - 360f : euler.X;
            }
            Silence();
            return;
        }
        _followed = null;
        if (_camera is not null)
            _camera.Enabled = false;
        foreach (Camera c in _silenced)
        {
            if (c.Exists())
                c.Enabled = true;
        }
        _silenced.Clear();
        if (own is not null && own.m_PlayerCanvasController is { IsPauseOpen: false })
            own.m_IsGamePaused = false;
    }

    /// <summary>Clearance kept between the chase camera and whatever stands between it and the player it follows, metres.</summary>
    public const float ChaseClearance = 0.3f;

    /// <summary>How fast the chase camera eases back out once a wall is no longer in the way (per second).</summary>
    public const float ChaseEaseOut = 3f;

    /// <summary>What keeps the chase camera out: the map, not players or the invisible edge walls.</summary>
    private static int ChaseMask => _chaseMask != 0 ? _chaseMask : _chaseMask = PhysicsLayers.AllExcept(
        PlayerController.CharacterLayerName, PlayerController.BodyLayerName, PlayerController.InvisibleWallLayerName);

    private static int _chaseMask;
    private float _chaseDistance = float.NaN;
    private NetPlayer? _chaseTarget;
    private float _chaseHeight = float.NaN;

    /// <summary>
    /// How far from <paramref name="focus"/> along <paramref name="direction"/> the chase camera sits this frame: a
    /// sphere swept out from the followed player stops it short of any wall at once (never inside one), and it eases
    /// back out to <paramref name="wanted"/> when the way is clear again.
    /// </summary>
    public static float ChaseDistance(PhysicsWorld world, Vector3 focus, Vector3 direction, float wanted, float current, float dt)
    {
        ArgumentNullException.ThrowIfNull(world);
        float free = wanted;
        if (world.SphereCast(focus, ChaseClearance, direction, out RaycastHit hit, wanted, ChaseMask))
            free = MathF.Max(0f, hit.Distance);
        if (float.IsNaN(current) || free <= current)
            return free;
        return current + ((free - current) * (1f - MathF.Exp(-ChaseEaseOut * dt)));
    }

    /// <summary>Height over the followed player's head the chase camera drops to under a roof, metres.</summary>
    public const float LowChaseHeight = 1f;

    /// <summary>
    /// How high over the followed player's head the chase camera rides: <see cref="FollowOffset"/>'s height in the
    /// open, <see cref="LowChaseHeight"/> where a roof or a wall would stop the high view short (indoors it looks past
    /// the shoulder instead of down from the ceiling), eased between the two.
    /// </summary>
    public static float ChaseHeight(PhysicsWorld world, Vector3 focus, Vector3 back, float current, float dt)
    {
        ArgumentNullException.ThrowIfNull(world);
        Vector3 high = back + new Vector3(0, FollowOffset.Y, 0);
        float reach = high.Length();
        bool open = !world.SphereCast(focus, ChaseClearance, high / reach, out RaycastHit hit, reach, ChaseMask)
            || hit.Distance >= reach * 0.6f;
        float wanted = open ? FollowOffset.Y : LowChaseHeight;
        if (float.IsNaN(current))
            return wanted;
        return current + ((wanted - current) * (1f - MathF.Exp(-ChaseEaseOut * dt)));
    }

    /// <summary>The next living player after <paramref name="current"/> in a fixed order; null when none lives.</summary>
    public NetPlayer? NextLiving(NetPlayer? current)
    {
        List<NetPlayer> living = [.. Host.FindAll<NetPlayer>().Where(p => p.IsVisible).OrderBy(p => p.View?.ViewId ?? 0)];
        if (living.Count == 0)
            return null;
        int at = current is null ? -1 : living.IndexOf(current);
        return living[(at + 1) % living.Count];
    }

    public void OnImmediateGui(ImmediateGui gui)
    {
        if (!IsOn)
            return;
        string who = _followed is { } f ? $"following {f.HeadName}" : "free camera";
        string text = $"SPECTATOR: {who}   mouse look, WASD fly, Q/E down/up, Shift faster, Tab next player, {ToggleKey} back";
        gui.Box(new Rect(0, gui.ScreenHeight - 30, gui.ScreenWidth, 30), new Color(0, 0, 0, 0.5f));
        gui.Label(new Rect(12, gui.ScreenHeight - 27, gui.ScreenWidth - 24, 26), text, new GuiStyle(18, Color.White));
    }

    /// <summary>Every other camera drawing to the window goes off while the spectator looks (remembered, to come back).</summary>
    private void Silence()
    {
        foreach (Camera c in RenderWorld.Of(Host).Cameras.ToArray())
        {
            if (c == _camera || c.TargetTexture is not null || !c.Enabled)
                continue;
            c.Enabled = false;
            _silenced.Add(c);
        }
    }

    private PlayerController? OwnController()
    {
        foreach (PlayerController pc in Host.FindAll<PlayerController>())
        {
            if (pc.IsOwn)
                return pc;
        }
        return null;
    }
}
