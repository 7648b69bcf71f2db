using System.Globalization;
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Game.Player;

namespace Shardfall.Game.Scenes;

/// <summary>
/// Stages one look of the local player for a picture of the match scene, from <see cref="ScriptVariable"/>:
/// "rifle" (a rifle in hand, firing), "scope" (a sniper rifle zoomed through its scope), "marks" (held fire at the
/// wall ahead of the first spawn point, leaving hit marks) or "touch" (the on-screen stick pushed up-right and the
/// touch buttons), optionally "@frame" (default 240) for when it is staged at the earliest; it waits for the fight's start.
/// </summary>
public sealed class PlayerShowcase : Component
{
    public const string ScriptVariable = "SHARDFALL_PLAYER_SHOW";

    private const int RifleId = 0;
    private const int MarkRifleId = 1;
    private const int SniperId = 13;

    private string _look = string.Empty;
    private long _atFrame = 240;
    private bool _done;
    private long _startedFrame = -1;
    private Vector3? _stand;

    public static void AddIfAsked(GameObject parent)
    {
        string? script = Environment.GetEnvironmentVariable(ScriptVariable);
        if (string.IsNullOrWhiteSpace(script))
        {
            return;
        }
        PlayerShowcase show = parent.AddComponent<PlayerShowcase>();
        string[] parts = script.Split('@');
        show._look = parts[0].Trim();
        if (parts.Length > 1 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
        {
            show._atFrame = frame;
        }
    }

    protected override void OnUpdate()
    {
        if (_done)
        {
            // The bots fight on: keep the staged player standing until the picture is taken.
            if (Me?.GetComponent<NetPlayer>() is { } life)
            {
                life.m_Health = NetPlayer.MaxHealth;
            }
            // The pushed stick walks the player: keep it on its spot so the picture shows the open square.
            if (_look == "touch" && _stand is { } spot && Me is { } walker)
            {
                walker.Transform.Position = spot;
            }
            return;
        }
        // The lobby's avatar gives way to the drop's when the fight starts: stage on the new one, once it is set up.
        if (_startedFrame < 0 && MatchRules.Current is { HasMatchStarted: true })
        {
            _startedFrame = Host.Clock.FrameCount;
        }
        if (_startedFrame < 0 || Host.Clock.FrameCount < Math.Max(_atFrame, _startedFrame + 30) || Me is not { m_WeaponController: { } set } me)
        {
            return;
        }
        _done = true;
        Log.Info($"Player show \"{_look}\" staged at frame {Host.Clock.FrameCount}.");
        Ground(me);
        switch (_look)
        {
            case "rifle":
                Take(me, set, RifleId);
                Schedule(nameof(HoldFire), 0.6f);
                break;
            case "scope":
                Take(me, set, SniperId);
                Schedule(nameof(ZoomIn), 0.6f);
                break;
            case "marks":
                Take(me, set, MarkRifleId);
                FaceWall(me);
                // Held on: each mark lasts a few seconds, so the wall keeps some whenever the picture is taken.
                Schedule(nameof(HoldFire), 0.6f);
                break;
            case "touch":
                if (InventoryController.m_PlayerData is { } profile)
                {
                    profile.m_IsTouchInput = true;
                }
                // Touch controls first: showing them resets the bar's selected look, the take then selects the rifle.
                me.m_PlayerCanvasController?.SetTouchInput();
                Take(me, set, RifleId);
                _stand = me.Transform.Position;
                Schedule(nameof(PushStick), 0.3f);
                break;
        }
    }

    private PlayerController? Me => Host.FindAll<PlayerController>().FirstOrDefault(p => p.IsOwn && p.IsStarted);

    public void HoldFire()
    {
        if (Me is { } me)
        {
            me.m_IsFireButtonDown = true;
        }
    }

    public void ZoomIn()
    {
        if (Me is { } me)
        {
            me.m_isZoom = true;
        }
    }

    /// <summary>Pushes the move stick as a finger would, up and to the right of its rest point.</summary>
    public void PushStick()
    {
        if (Me?.m_PlayerCanvasController?.MoveJoystick is { } stick)
        {
            stick.Follow(stick.startPosition + new Vector2(40f, -60f));
        }
    }

    /// <summary>Puts the weapon in its slot and selects it there, as a tap on the slot button does.</summary>
    private static void Take(PlayerController me, WeaponController set, int id)
    {
        set.GiveWeapon(id, -1, -1);
        string name = id.ToString(CultureInfo.InvariantCulture);
        if (me.m_PlayerCanvasController is { } hud && hud.m_WeaponButtons.FirstOrDefault(b => b.Name == name) is { } button)
        {
            hud.ChangeWeapon(button);
        }
        else
        {
            me.SwitchWeapon(id);
        }
    }

    /// <summary>
    /// Ends any air drop on the ground a few steps south of the first spawn point, looking away from its wall.
    /// </summary>
    private void Ground(PlayerController me)
    {
        if (Host.FindFirst<GM_DOZO>() is not { SpawnPoints: [{ } spawn, ..] })
        {
            return;
        }
        me.m_IsAirDrop = false;
        me.m_Gravity = PlayerController.DefaultGravity;
        me.m_MoveDirection = Vector3.Zero;
        me.Transform.Position = spawn.Position + new Vector3(0, 1f, -4f);
        me.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
    }

    /// <summary>Stands the player before the wall north of the first spawn point, looking at it.</summary>
    private void FaceWall(PlayerController me)
    {
        // The first "Wall" is the one across the spawn point's north side.
        if (Host.Find("Wall") is not { } wall)
        {
            return;
        }
        Vector3 at = wall.Transform.Position;
        me.Transform.Position = new Vector3(at.X, me.Transform.Position.Y, at.Z - 7f);
        me.Transform.Rotation = Quaternion.Identity;
        if (me.m_Camera is { } eye)
        {
            eye.Transform.LocalRotation = Quaternion.Identity;
            if (eye.GameObject.GetComponent<MouseLook>() is { } look)
            {
                look.rotationY = 0f;
            }
        }
    }
}
