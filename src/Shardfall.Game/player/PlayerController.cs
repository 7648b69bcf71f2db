using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Audio;
using Shardfall.Engine.Physics;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.Services;
using Shardfall.Game.Core;
using Shardfall.Game.Hud;
using Shardfall.Game.Match;

namespace Shardfall.Game.Player;

#pragma warning disable IDE1006 // field and operation names are shared with the networked player, the HUD and the scene
#pragma warning disable CA1051 // scene-set values are plain public fields
#pragma warning disable CA1002 // clip lists are filled by the scene content
#pragma warning disable CA2227

/// <summary>
/// Turns the local player's input into movement, look, weapon use and hits. It sits on every avatar but works only
/// on the one this client owns; other players' copies hold the references the networked player uses. It is the only
/// place that casts hit rays, and it runs the player's side of the weapon boxes, the zone damage, the air-drop fall,
/// the idle kick and the chat text.
/// </summary>
public sealed partial class PlayerController : Component
{
    /// <summary>Seconds without input before the player is made to leave the room.</summary>
    public const float IdleKickSeconds = 30f;

    /// <summary>Downward acceleration during the air drop.</summary>
    public const float AirDropGravity = 3f;

    public const float DefaultGravity = 50f;

    public GameObject? m_KillCamera;
    public Transform? m_HeadGearParent;
    public Transform? m_BodyGearParent;
    public Transform? m_FootLGearParent;
    public Transform? m_FootRGearParent;
    public MeshRenderer? m_Flag;
    public AudioSource? m_HitSource;
    public AudioSource? m_FootStepSource;
    public AudioSource? m_JumpSource;
    public AudioSource? m_AirDropSource;
    public Vector2 m_FootStepPitch = new(0.9f, 1.1f);
    public Vector2 m_FootStepVolume = new(0.6f, 0.8f);

    /// <summary>x: the camera's normal field of view; y: the field of view through a scope.</summary>
    public Vector2 m_ZoomFOV = new(60f, 20f);

    public List<AudioClip> m_FootSteps = [];
    public List<AudioClip> m_HitSounds = [];
    public List<AudioClip> m_JumpSound = [];

    /// <summary>The first-person camera: its position and forward are the origin and direction of every hit ray.</summary>
    public Camera? m_Camera;

    public Animator? m_ThirdPersonAnim;
    public Animator? m_FirstPersonAnim;
    public Template? m_PlayerCanvas;
    public Template? m_HitDecal;
    public Template? m_DeadPlayer;
    public ParticleEmitter? m_HitPS;
    public IAvatarLife? m_Owner;
    public bool m_isZoom;
    public bool m_IsGamePaused;
    public bool m_IsProtected;
    public PlayerCanvasController? m_PlayerCanvasController;
    public CharacterMover? m_CharacterController;
    public WeaponController? m_WeaponController;
    public bool m_Jump;
    public bool m_FromJump;
    public bool m_IsFireButtonDown;
    public Vector2 m_Input;
    public float m_NoInputTime = IdleKickSeconds;
    public Vector3 m_MoveDirection;
    public int m_WeaponIDForScrolling;
    public SecureFloat m_JumpSpeed = 15f;
    public SecureFloat m_Gravity = DefaultGravity;
    public SecureFloat m_WalkSpeed = 10f;
    public int m_WeaponToTake = -1;
    public GameObject? _WeaponBoxTriggerName;
    public SecureBool m_IsAirDrop;
    public SecureFloat m_TotalDamage;
    public bool m_IsOutsideOfZone = true;

    private NetworkView? _view;
    private bool _setUp;
    private bool _isOwn;

    /// <summary>Whether this client owns the avatar (known once set up).</summary>
    public bool IsOwn => _isOwn;

    /// <summary>The avatar's network view.</summary>
    public NetworkView? View => _view ??= GetComponent<NetworkView>();

    private WeaponBase? CurrentWeapon => m_WeaponController?.CurrentWeapon;

    private bool IsTouchInput => InventoryController.m_PlayerData?.m_IsTouchInput ?? false;

    /// <summary>
    /// Finds the avatar's parts and, on the own avatar, creates the HUD. Runs once, at the latest in the first frame;
    /// ownership is known only once the network has named the view's owner.
    /// </summary>
    public void SetUp()
    {
        if (_setUp)
        {
            return;
        }
        _setUp = true;
        m_Owner = GetComponent<IAvatarLife>();
        m_CharacterController = GetComponent<CharacterMover>();
        m_WeaponController = GetComponent<WeaponController>();
        _isOwn = View?.IsMine ?? false;
        if (!_isOwn)
        {
            return;
        }
        if (m_Camera is not null)
        {
            m_Camera.Enabled = true;
            m_Camera.IsMain = true;
        }
        m_FirstPersonAnim?.GameObject.SetActive(true);
        // Rays start inside the shooter's own body, and no query of this client ever needs to find it: blasts
        // never hurt their own thrower, and every other player's shots are traced on that player's client.
        foreach (HitCollider part in GameObject.GetComponentsInChildren<HitCollider>(includeInactive: true))
        {
            if (part.GetComponent<Collider>() is { } collider)
            {
                collider.Enabled = false;
            }
        }
        if (m_PlayerCanvas is not null)
        {
            GameObject canvas = m_PlayerCanvas.Instantiate();
            m_PlayerCanvasController = canvas.GetComponent<PlayerCanvasController>();
            if (m_PlayerCanvasController is not null)
            {
                m_PlayerCanvasController.PC = this;
                m_PlayerCanvasController.Init();
            }
        }
    }

    protected override void OnStart() => SetUp();

    protected override void OnUpdate()
    {
        if (!_isOwn)
        {
            return;
        }
        float dt = Time.DeltaTime;
        PlayerCanvasController? hud = m_PlayerCanvasController;
        if (IsRoundOverAfterStart || hud is null || hud.IsResultShown)
        {
            return;
        }
        if (HadAnyInput())
        {
            m_NoInputTime = IdleKickSeconds;
        }
        m_NoInputTime -= dt;
        if (m_NoInputTime <= 0f)
        {
            m_NoInputTime = IdleKickSeconds;
            Log.Debug("No input for 30 s: leaving the room.");
            LeaveRoom();
            return;
        }
        if (!IsAvatarVisible || m_IsGamePaused || hud.IsMapOpen)
        {
            PausedStep(hud, dt);
            return;
        }
        ReadInput();
        float speed = m_WalkSpeed * (CurrentWeapon?.Weight ?? 1f);
        Move(speed, dt);
        if (Input.GetKeyDown(Engine.Input.Key.Escape))
        {
            if (hud.IsMapOpen)
            {
                return;
            }
            hud.Pause(m_IsGamePaused);
        }
        if (!IsTouchInput)
        {
            CheckInput(hud);
        }
        ApplyZoom(hud);
        if (m_IsFireButtonDown && IsAvatarVisible)
        {
            Fire();
        }
        else
        {
            CurrentWeapon?.DecaySpread(dt);
        }
    }

    protected override void OnDestroy() => Cursor(locked: false);

    /// <summary>Leave zoom; throw a grenade in hand first; then switch the weapon set to weapon <paramref name="ID"/>.</summary>
    public void SwitchWeapon(int ID)
    {
        m_isZoom = false;
        if (CurrentWeapon is { m_WeaponType: WeaponType.Grenade } && m_Camera is not null)
        {
            m_WeaponController?.FireGrenade(m_Camera.Transform);
        }
        m_WeaponController?.SwitchWeapon(ID);
    }

    public void TakeGranade()
    {
        m_isZoom = false;
        m_WeaponController?.TakeGranade();
    }

    public void ReloadButtonClicked() => m_WeaponController?.Reload();

    public void FireButtonClicked(bool isDown) => m_IsFireButtonDown = isDown;

    /// <summary>A jump from the ground: the others hear it, and the landing is due.</summary>
    public void Jump()
    {
        if (m_CharacterController is not { IsGrounded: true })
        {
            return;
        }
        Send("PlayJumpUp");
        m_Jump = true;
        m_FromJump = true;
    }

    public void CancelFire() => CurrentWeapon?.CancelFire();

    public void AddAmmo() => CurrentWeapon?.AddAmmo();

    /// <summary>Back in the match after a death: weapons refilled, zoom and fire released, the HUD shown.</summary>
    public void Respawn()
    {
        m_PlayerCanvasController?.ClearWeaponInfo();
        m_isZoom = false;
        m_IsFireButtonDown = false;
        m_WeaponController?.Reset();
        m_PlayerCanvasController?.ShowInGameMenu();
    }

    public void OnClean() => m_PlayerCanvasController?.OnClean();

    /// <summary>At a win: the arms and the weapon stand still.</summary>
    public void StopAllAnimations()
    {
        if (m_FirstPersonAnim is { } arms)
        {
            arms.Parameters.SetFloat("Speed", 0f);
            arms.Parameters.SetBool("IsReloading", false);
            arms.Parameters.SetBool("IsFiring", false);
            if (CurrentWeapon is { } weapon)
            {
                arms.Parameters.SetFloat("PlaySpeed", weapon.m_FireSpeed);
            }
        }
        CurrentWeapon?.m_FPSAnimator?.Parameters.SetBool("IsFiring", false);
    }

    /// <summary>Sends a chat line to the room (no one shows it yet).</summary>
    public void SetChatText(string text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            Send("ChatTextRecived", NetEncoding.NameToBytes(text));
        }
    }

    /// <summary>Air drop, fall and walk with the capsule mover.</summary>
    private void Move(float speed, float dt)
    {
        CharacterMover? mover = m_CharacterController;
        if (mover is null)
        {
            return;
        }
        Vector3 input = new(m_Input.X, 0, m_Input.Y);
        if (mover.IsGrounded)
        {
            if (m_IsAirDrop)
            {
                Land();
            }
            m_MoveDirection = Vector3.Transform(input, Transform.Rotation) * speed;
            if (m_Jump)
            {
                m_MoveDirection.Y = m_JumpSpeed;
            }
            else
            {
                if (m_FromJump && ArmsSpeed == 0f)
                {
                    m_FromJump = false;
                    Send("PlayJumpDown");
                }
            }
            m_Jump = false;
        }
        else if (m_IsAirDrop && input != Vector3.Zero)
        {
            Vector3 steer = Vector3.Transform(input, Transform.Rotation) * speed;
            m_MoveDirection = steer with { Y = m_MoveDirection.Y };
        }
        m_MoveDirection.Y -= m_Gravity * dt;
        mover.Move(m_MoveDirection * dt);
    }

    /// <summary>Paused, map open or hidden: the cursor is free and a body still standing only falls.</summary>
    private void PausedStep(PlayerCanvasController hud, float dt)
    {
        Cursor(locked: false);
        if (m_FirstPersonAnim is { IsActiveAndEnabled: true } arms)
        {
            arms.Parameters.SetFloat("Speed", 0f);
        }
        if (Input.GetKeyDown(Engine.Input.Key.Escape))
        {
            if (hud.IsMapOpen)
            {
                hud.ShowMap();
            }
            if (hud.IsPauseOpen)
            {
                hud.Pause(m_IsGamePaused);
            }
        }
        // A hidden (dead) body has its mover off: nothing would stop its fall, so it stays where it died.
        if (hud.IsResultShown || m_CharacterController is not { Enabled: true } mover)
        {
            return;
        }
        if (!mover.IsGrounded)
        {
            m_MoveDirection = new Vector3(0, m_MoveDirection.Y - (m_Gravity * dt), 0);
            mover.Move(m_MoveDirection * dt);
        }
        else if (m_IsAirDrop)
        {
            Land();
        }
    }

    /// <summary>The first grounded frame after the drop.</summary>
    private void Land()
    {
        Send("StopInAirSound");
        m_Gravity = DefaultGravity;
        m_IsAirDrop = false;
    }

    private float ArmsSpeed => m_FirstPersonAnim?.Parameters.GetFloat("Speed") ?? 0f;

    private void Send(string call, params Rooms.Protocol.NetValue[] args) => View?.Rpc(call, args);
}
