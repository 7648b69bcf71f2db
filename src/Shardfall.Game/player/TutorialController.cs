using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Audio;
using Shardfall.Engine.Physics;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.Services;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Menus;
using Shardfall.Game.Player.Family;

namespace Shardfall.Game.Player;

#pragma warning disable IDE1006 // field and operation names are the scene's wiring and the buttons' targets
#pragma warning disable CA1051 // scene-set values are plain public fields
#pragma warning disable CA1002 // clip lists are filled by the scene content
#pragma warning disable CA2227

/// <summary>
/// The offline tutorial: opens one ability every five seconds (move, aim, shoot and jump, one grenade, switch) with
/// a note for each, then stages a shop visit and hands the player to a real match. It drives the same first-person
/// arms, weapon objects and stick as the match, with a fire, reload and switch state of its own; nothing is sent
/// to the room service before the very end.
/// </summary>
public sealed partial class TutorialController : Component
{
    /// <summary>Seconds between two footstep sounds at the least.</summary>
    public const float FootStepInterval = 0.35f;

    /// <summary>Half-width of the random offset on each component of a shot's direction.</summary>
    public const float Spread = 0.02f;

    /// <summary>Length of a shot's ray.</summary>
    public const float TraceLength = 1000f;

    /// <summary>Seconds a jump's impulse lasts.</summary>
    public const float JumpSeconds = 0.15f;

    /// <summary>Seconds after a switch during which the next one is ignored.</summary>
    public const float SwitchBlockSeconds = 0.2f;

    /// <summary>Real seconds from a throw to the grenade's blast.</summary>
    public const float GrenadeFuseSeconds = 2f;

    /// <summary>Length of the arms' reload pose at play speed 1, seconds.</summary>
    public const float ReloadPoseSeconds = 1f;

    /// <summary>Name of the arms' and weapons' play-speed parameter.</summary>
    public const string PlaySpeedParameter = "PlaySpeed";

    public AudioSource? m_FootStepSource;
    public List<AudioClip> m_FootSteps = [];
    public Vector2 m_FootStepPitch = new(0.9f, 1.1f);
    public Vector2 m_FootStepVolume = new(0.6f, 0.8f);
    public Joystick? m_MoveJoystick;
    public Animator? m_FirstPersonAnim;
    public WP_Grenade? m_WPGrenade;
    public WeaponBase[] m_Weapons = [];

    /// <summary>Per weapon: the reload's length in seconds.</summary>
    public float[] m_ReloadSpeed = [];

    /// <summary>Per weapon: the arms' play speed while firing.</summary>
    public float[] m_FireSpeed = [];

    /// <summary>Per weapon: seconds between two shots.</summary>
    public float[] m_FireDelay = [];

    public GameObject? m_MoveNote;
    public GameObject? m_AimNote;
    public GameObject? m_ShootJump;
    public GameObject? m_Grenade;
    public GameObject? m_Switch;
    public GameObject? m_Shop;
    public GameObject? m_TouchPanel;
    public GameObject? m_GrenadeButton;
    public GameObject[] m_WeaponButtons = [];
    public GameObject? m_ShopButton;
    public GameObject? m_PlayerCanvas;
    public GameObject? m_ShopCanvas;
    public GameObject? m_ShopCamera;
    public Animator? m_ShopPlayer;
    public GameObject? m_WeaponSelector;
    public GameObject? m_WeaponStats;
    public Image? m_DamageUpgradeImage;
    public Text? m_DamageUpgradeText;
    public GameObject? m_MaxUpgradeButton;
    public Text? m_GemsText;
    public GameObject? m_PurchasePanel;
    public GameObject? m_TutorialDonePanel;
    public GameObject? m_LoadingPanel;
    public Template? m_HitDecal;

    /// <summary>Escape's panel: back to the game or to the menu (keyboard mode only).</summary>
    public GameObject? m_ExitPanel;

    public int m_CurrWpID;
    public bool m_IsReloading;
    public bool m_IsFiring;
    public CharacterMover? m_CharController;
    public Vector2 m_Input;
    public Vector3 m_MoveDirection;
    public SecureFloat m_JumpSpeed = 15f;
    public SecureFloat m_Gravity = 50f;
    public SecureFloat m_WalkSpeed = 10f;
    public bool m_Jump;
    public bool m_IsFireButtonDown;
    public int m_WeaponIDForScrolling;
    public float m_LastFootDownTime;
    public bool m_CanMove;
    public bool m_CanShoot;
    public bool m_CanAim;
    public bool m_CanChangeWeapon;
    public bool m_CanThrowGrenade;

    private bool _isDone;
    private double _fireFreeAt = double.NegativeInfinity;
    private bool _warnedInput;

    /// <summary>Source of the shot spread and the footstep picks; tests seed their own.</summary>
    public Random Random { get; set; } = Random.Shared;

    /// <summary>Whether the player plays by touch (from the profile; keyboard and mouse without one).</summary>
    public static bool IsTouchInput => InventoryController.m_PlayerData?.m_IsTouchInput ?? false;

    /// <summary>0 in keyboard mode, 1 in touch mode: which child of each note is shown.</summary>
    public static int InputMode => IsTouchInput ? 1 : 0;

    /// <summary>Whether the look may turn now: the aim lesson is open and Escape's panel is not.</summary>
    public bool LooksAround => m_CanAim && !IsExitPanelOpen;

    private bool IsExitPanelOpen => m_ExitPanel is { ActiveSelf: true };

    /// <summary>The weapon in hand, or null when <see cref="m_CurrWpID"/> names none.</summary>
    public WeaponBase? CurrentWeapon =>
        (uint)m_CurrWpID < (uint)m_Weapons.Length ? m_Weapons[m_CurrWpID] : null;

    protected override void OnCreate()
    {
        SoundManager.Instance?.StopSoundPlayBack();
        m_CharController = GetComponent<CharacterMover>();
        if (IsTouchInput)
        {
            m_TouchPanel?.SetActive(true);
        }
    }

    protected override void OnStart()
    {
        CheckArrays();
        if (!IsTouchInput)
        {
            Cursor(locked: true);
        }
        StartRoutine(Lessons());
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        ReadMoveInput();
        SetArmsParameters();
        if (!IsTouchInput)
        {
            if (CheckEscape())
            {
                return;
            }
            CheckInput();
        }
        // Timers run after the per-frame steps: a delay that ended this frame is settled before the shot.
        RunIfDue(nameof(EndFire));
        RunIfDue(nameof(EndReload));
        if (m_IsFireButtonDown && CanFire() && m_CanShoot)
        {
            Shoot();
        }
        Move(dt);
    }

    protected override void OnDestroy() => Cursor(locked: false);

    /// <summary>The fire button pressed or released.</summary>
    public void Fire(bool isDown) => m_IsFireButtonDown = isDown;

    /// <summary>Neither a shot's delay nor a reload is running.</summary>
    public bool CanFire() => !IsScheduled(nameof(EndFire)) && !IsScheduled(nameof(EndReload));

    public void EndFire() => m_IsFiring = false;

    public void EndReload() => m_IsReloading = false;

    /// <summary>The movement input from the stick or the keys, at most 1 long; unreadable input counts as none.</summary>
    private void ReadMoveInput()
    {
        Vector2 move = IsTouchInput
            ? m_MoveJoystick?.virtualAxes ?? Vector2.Zero
            : new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        if (!float.IsFinite(move.X) || !float.IsFinite(move.Y))
        {
            WarnInput("movement");
            move = Vector2.Zero;
        }
        if (move.LengthSquared() > 1f)
        {
            move = Vector2.Normalize(move);
        }
        m_Input = move;
    }

    /// <summary>
    /// Speed, reload and fire flags and the weapon's id on the arms and on the weapon in hand. The play speed makes
    /// a shot's pose follow the fire speed and the reload pose last exactly the reload's length.
    /// </summary>
    private void SetArmsParameters()
    {
        if (m_FirstPersonAnim is not { IsActiveAndEnabled: true } arms)
        {
            return;
        }
        AnimatorParameters p = arms.Parameters;
        p.SetFloat("Speed", m_Input.Length());
        p.SetBool("IsReloading", m_IsReloading);
        p.SetBool("IsFiring", m_IsFiring);
        if (CurrentWeapon is not { } weapon)
        {
            return;
        }
        p.SetInteger("WeaponType", weapon.m_weaponID);
        float playSpeed = m_IsFiring ? At(m_FireSpeed, 1f)
            : m_IsReloading ? ReloadPoseSeconds / MathF.Max(At(m_ReloadSpeed, ReloadPoseSeconds), 0.01f)
            : 1f;
        p.SetFloat(PlaySpeedParameter, playSpeed);
        if (weapon.GetComponent<Animator>() is { } own)
        {
            own.Parameters.SetBool("IsFiring", m_IsFiring);
            own.Parameters.SetBool("IsReloading", m_IsReloading);
            own.Parameters.SetFloat(PlaySpeedParameter, playSpeed);
        }
    }

    /// <summary>Walks on the ground, jumps, falls; while moving is locked nothing moves, not even by gravity.</summary>
    private void Move(float dt)
    {
        if (!m_CanMove || m_CharController is not { } mover)
        {
            return;
        }
        if (mover.IsGrounded)
        {
            m_MoveDirection = Vector3.Transform(new Vector3(m_Input.X, 0, m_Input.Y), Transform.Rotation) * m_WalkSpeed;
            if (m_Jump && m_CanShoot)
            {
                m_MoveDirection.Y = m_JumpSpeed;
            }
        }
        m_MoveDirection.Y -= m_Gravity * dt;
        mover.Move(m_MoveDirection * dt);
        FootStep();
    }

    /// <summary>One random footstep, pitch and volume while walking, at most every <see cref="FootStepInterval"/>.</summary>
    private void FootStep()
    {
        float speed = m_FirstPersonAnim?.Parameters.GetFloat("Speed") ?? 0f;
        float now = (float)Time.GameTime;
        if (!(speed > 0f) || now - m_LastFootDownTime <= FootStepInterval
            || !(InventoryController.m_PlayerData?.m_IsSFX ?? true) || m_FootStepSource is null || m_FootSteps.Count == 0)
        {
            return;
        }
        m_LastFootDownTime = now;
        m_FootStepSource.Pitch = Between(m_FootStepPitch);
        m_FootStepSource.Volume = Between(m_FootStepVolume);
        m_FootStepSource.PlayOneShot(m_FootSteps[Random.Next(m_FootSteps.Count)]);
    }

    private float Between(Vector2 range) => range.X + ((range.Y - range.X) * Random.NextSingle());

    /// <summary>The value of a per-weapon array for the weapon in hand, or <paramref name="fallback"/>.</summary>
    private float At(float[] values, float fallback) =>
        (uint)m_CurrWpID < (uint)values.Length && float.IsFinite(values[m_CurrWpID]) ? values[m_CurrWpID] : fallback;

    private void CheckArrays()
    {
        foreach ((string name, float[] values) in new[]
        {
            (nameof(m_ReloadSpeed), m_ReloadSpeed), (nameof(m_FireSpeed), m_FireSpeed), (nameof(m_FireDelay), m_FireDelay),
        })
        {
            if (values.Length < m_Weapons.Length)
            {
                Log.Warning($"Tutorial: {name} has {values.Length} values for {m_Weapons.Length} weapons; the rest use defaults.");
            }
        }
    }

    private void WarnInput(string what)
    {
        if (!_warnedInput)
        {
            _warnedInput = true;
            Log.Warning($"Tutorial: unreadable {what} input ignored.");
        }
    }

    /// <summary>Hidden and locked while playing with keyboard and mouse; shown and free otherwise.</summary>
    private void Cursor(bool locked)
    {
        if (IsTouchInput && locked)
        {
            return;
        }
        Engine.Input.InputSystem input = Host.Input;
        input.CursorLocked = locked;
        input.CursorVisible = !locked;
    }
}
