using System.Collections;
using System.Globalization;
using Shardfall.Engine;
using Shardfall.Engine.Physics;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.Services;
using Shardfall.Game.Core;
using Shardfall.Game.Progression;
using Shardfall.Game.Startup;
using Shardfall.Rooms.Client;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Game.Match;

#pragma warning disable IDE1006 // field and call names are shared with the HUD, the rules, the loot and the wire
#pragma warning disable CA1051 // match state is plain public fields, as the other parts read it

/// <summary>
/// The networked side of a player's avatar. The owner's client alone changes its health, armor and scores, runs its
/// death and credits its killer; every client mirrors its visibility, effects, looks and animation.
/// </summary>
public sealed partial class NetPlayer : Component, INetworkStreamed
{
    /// <summary>Full health.</summary>
    public const float MaxHealth = 125f;

    public const float MaxArmor = 100f;

    /// <summary>Seconds after the drop until the rules list the avatars present.</summary>
    public const float PlayerListDelaySeconds = 5f;

    /// <summary>Toggles of the spawn-protection blink after the first (30 in all, 0.1 s of real time apart).</summary>
    public const int BlinkCount = 29;

    public const float BlinkSeconds = 0.1f;

    /// <summary>Game seconds between two footsteps.</summary>
    public const float FootStepInterval = 0.35f;

    /// <summary>Health, 100 until the owner sets it up.</summary>
    public SecureFloat m_Health = 100f;

    /// <summary>Armor, 0 to 100.</summary>
    public SecureFloat m_Armor = 0f;

    /// <summary>Alive and shown.</summary>
    public bool m_IsVisible = true;

    /// <summary>Kills since the last respawn (the streak).</summary>
    public int m_KillCountPerLife;

    /// <summary>The controller on the same avatar, taken when the avatar is created.</summary>
    public IAvatarRig? PC;

    public float movementSpeed;
    public float aimAngle;
    public float playerRotationY;
    public int currentWeaponID;
    public bool isReloading;
    public bool isFiring;
    public float m_LastFootDownTime = float.NegativeInfinity;
    public float playSpeed;

    /// <summary>Kill-bonus items this avatar has dropped; part of their object names.</summary>
    public int m_KillPickupCount;

    /// <summary>Set once this client has heard the match's first kill message.</summary>
    public bool m_IsFirstKill;

    private readonly Dictionary<string, int> _ownScores = new(StringComparer.Ordinal);
    private NetworkView? _view;
    private bool _created;
    private bool _hasWon;
    private Routine? _blink;

    public float Health => m_Health;

    public float Armor => m_Armor;

    public bool IsVisible => m_IsVisible;

    /// <summary>The avatar's network view.</summary>
    public NetworkView? View => _view ??= GetComponent<NetworkView>();

    /// <summary>The text shown over the avatar's head (its owner's nickname).</summary>
    public string HeadName { get; set; } = "";

    /// <summary>The looks the owner announced: skin, flag, head, body and foot gear (-1 for none); null before.</summary>
    public AvatarLooks? Looks { get; private set; }

    /// <summary>Points scored this match by the avatar's owner.</summary>
    public int PointCount
    {
        get => OwnScore(PlayerProperty.PointCount);
        set => WriteScore(PlayerProperty.PointCount, value);
    }

    /// <summary>Kills this match; written by the victims' clients, so always read from the room.</summary>
    public int KillCount
    {
        get => ReadScore(PlayerProperty.KillCount);
        set => WriteScore(PlayerProperty.KillCount, value);
    }

    public int DeathCount
    {
        get => OwnScore(PlayerProperty.DeathCount);
        set => WriteScore(PlayerProperty.DeathCount, value);
    }

    /// <summary>The owner's level, shown on the death screens of those it kills.</summary>
    public int Rank
    {
        get => OwnScore(PlayerProperty.Rank);
        set => WriteScore(PlayerProperty.Rank, value);
    }

    /// <summary>Whether this client owns the avatar.</summary>
    public bool IsMine => View is { IsMine: true };

    private RoomClient? Client => Host.GetSystem<NetworkSystem>()?.Client;

    private static bool SoundEffectsOn => InventoryController.m_PlayerData?.m_IsSFX ?? false;

    private static PlayerStatistics? Statistics => InventoryController.m_PlayerData?.m_PlayerStatistics;

    protected override void OnStart()
    {
        EnsureCreated();
        if (!IsMine)
            return;
        if (GameModeManager.CurrentGamemode is { HasMatchStarted: true } rules)
        {
            View!.Rpc(nameof(PlayInAirSound));
            rules.Schedule(nameof(GM_DOZO.AddPlayersToList), PlayerListDelaySeconds);
        }
    }

    protected override void OnUpdate()
    {
        if (!_created)
            return;
        if (IsMine)
        {
            if (PC?.FirstPersonAnimation is { } own && SoundEffectsOn)
                PlayFootStepSound(own.GetFloat("Speed"));
            if (GameModeManager.CurrentGamemode is { HasMatchFinished: true } && m_IsVisible && !_hasWon
                && PC?.Hud?.IsResultShown != true)
            {
                Win();
            }
            return;
        }
        DressBody();
        if (PC?.ThirdPersonAnimation is not { } anim)
            return;
        anim.SetFloat("Speed", movementSpeed);
        anim.SetFloat("AimAngle", Lerp(anim.GetFloat("AimAngle"), aimAngle, 0.1f));
        anim.SetInteger("WeaponType", currentWeaponID);
        anim.SetBool("IsReloading", isReloading);
        anim.SetBool("IsFiring", isFiring);
        anim.SetFloat("PlaySpeed", playSpeed);
        // The yaw comes with the position in the transform stream, so the copy turns with its owner.
        PlayFootStepSound(movementSpeed);
    }

    protected override void OnDestroy()
    {
        if (!_created || !IsMine)
            return;
        InventoryController.Save();
        Host.Input.CursorLocked = false;
        Host.Input.CursorVisible = true;
        PC?.OnClean();
    }

    /// <summary>Sets up the avatar once its view and owner are known: on its first frame, or when a call comes first.</summary>
    public void EnsureCreated()
    {
        if (_created || View is null)
            return;
        _created = true;
        PC ??= FindRig();
        GameObject.Name = string.Create(CultureInfo.InvariantCulture, $"{View.ViewId}_{Helper.GetPlatform()}");
        if (!IsMine)
            return;
        if (ItemContainer.m_Instance is { m_PlayerSkins.Length: > 0 } art && InventoryController.m_PlayerData is not null)
            PC?.SetFirstPersonSkin(art.GetPlayerSkin());
        m_Health = MaxHealth;
        KillCount = 0;
        PointCount = 0;
        DeathCount = 0;
        PC?.FirstPersonRig?.SetActive(true);
        // The owner looks out from under its own flag.
        if (PC?.Flag is { } ownFlag)
            ownFlag.Enabled = false;
        ScheduleRepeating(nameof(SetOtherPlayerNames), 1f, 1f);
        PlayerData? profile = InventoryController.m_PlayerData;
        List<int> costume = profile?.GetCurrentCostums() ?? [-1, -1, -1];
        View.Rpc(nameof(ShowTPSMesh), (byte)Math.Clamp(profile?.m_CurrentSkinID ?? 0, 0, byte.MaxValue),
            Index(profile?.m_CurrentFlagID ?? -1), Index(Costume(costume, 0)), Index(Costume(costume, 1)),
            Index(Costume(costume, 2)));
        SetArmorBoost(0);
        Rank = profile?.m_PlayerStatistics?.m_CurrentLevel ?? 0;
    }

    public void SetArmorBoost(float armor) => m_Armor = Math.Clamp(armor, 0f, MaxArmor);

    /// <summary>Every avatar present with a controller and an owner shows its owner's nickname over its head.</summary>
    public void SetOtherPlayerNames()
    {
        ClientRoom? room = Client?.CurrentRoom;
        foreach (NetPlayer player in Host.FindAll<NetPlayer>())
        {
            if (player.Exists() && player.PC is not null && room?.GetPlayer(player.View?.OwnerActorNumber ?? -1) is { } owner)
                player.HeadName = owner.Nickname;
        }
    }

    /// <summary>Leaves the room, which removes this client's network objects as it goes.</summary>
    public void LeaveRoom() => Leave(Client);

    /// <summary>
    /// Leaves the connection's room (the connector's callbacks take it on). The room removes the leaver's objects and
    /// their calls itself but keeps its calls on the scene's own views, so a master leaving in the lobby leaves its
    /// sphere and loot seed for later joiners; removing the objects first would take those along.
    /// </summary>
    internal static void Leave(RoomClient? client)
    {
        if (client is { InRoom: true })
            client.LeaveRoom();
    }

    /// <summary>Owner only: a fresh life with the respawn's blink, on every client.</summary>
    public void Respawn()
    {
        if (!IsMine)
            return;
        m_KillCountPerLife = 0;
        View!.Rpc(nameof(OnRespawn));
    }

    /// <summary>Shows or hides the avatar: its character collider, and the model this client sees.</summary>
    public void SetVisibility(bool visible)
    {
        if (visible == m_IsVisible)
            return;
        m_IsVisible = visible;
        // The hit colliders on the children go too: a dead avatar leaves nothing to walk into or shoot at.
        foreach (Collider collider in GameObject.GetComponentsInChildren<Collider>(includeInactive: true))
            collider.Enabled = visible;
        GameObject? model = IsMine ? PC?.FirstPersonRig : PC?.ThirdPersonBody;
        model?.SetActive(visible);
        if (!IsMine && PC?.Flag is { } flag)
            flag.Enabled = visible;
    }

    /// <summary>The rules' shrink stage reached this client's own avatar: the minimap marker and the zone ticks.</summary>
    public void OnSphereStage(int stage)
    {
        PC?.Hud?.PlayUISphereResize(stage);
        PC?.StartZoneDetection();
    }

    /// <summary>Footsteps: when moving, on the ground, at most one each 0.35 s of game time.</summary>
    public void PlayFootStepSound(float speed)
    {
        float now = (float)Host.Clock.GameTime;
        if (speed <= 0 || now - m_LastFootDownTime <= FootStepInterval || !SoundEffectsOn || PC is not { IsGrounded: true })
            return;
        m_LastFootDownTime = now;
        PlayFootStep();
    }

    /// <summary>
    /// The spawn-protection blink: others see the body flicker <paramref name="count"/> + 1 times, 0.1 s of real time
    /// apart, ending shown; protection ends with it. Toggles keep to their times from the start, so frame lengths do
    /// not add up over the 2.9 s.
    /// </summary>
    public IEnumerator Blink(int count)
    {
        double start = Host.Clock.RealTime;
        bool shown = true;
        for (int toggle = 0; ; toggle++)
        {
            if (!IsMine && PC?.ThirdPersonBody is { } body)
            {
                shown = !shown;
                foreach (MeshRenderer renderer in body.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                    renderer.Enabled = shown;
                PC.SetWeaponThirdPersonVisible(shown);
            }
            if (toggle >= count)
                break;
            double due = start + ((toggle + 1) * (double)BlinkSeconds) - 1e-6;
            yield return new WaitUntil(() => Host.Clock.RealTime >= due);
        }
        if (PC is not null)
            PC.IsProtected = false;
        _blink = null;
    }

    private void Win()
    {
        _hasWon = true;
        PC?.StopAllAnimations();
        PC?.ReleaseFire();
        if (Statistics is { } statistics)
        {
            statistics.m_LifeTimeWins++;
            MatchSeams.Progress.CheckForAchievments(AchievementType.winBR, statistics.m_LifeTimeWins);
        }
        PC?.Hud?.ShowResults(false, "", 0, "", 0, 0, 0, false);
    }

    private void PlayFootStep()
    {
        if (PC?.FootStepSource is not { } source || PC.FootSteps.Count == 0)
            return;
        Vector2Range(PC.FootStepPitch, out float pitchMin, out float pitchMax);
        Vector2Range(PC.FootStepVolume, out float volumeMin, out float volumeMax);
        source.Pitch = pitchMin + ((float)Random.Shared.NextDouble() * (pitchMax - pitchMin));
        source.Volume = volumeMin + ((float)Random.Shared.NextDouble() * (volumeMax - volumeMin));
        source.Clip = PC.FootSteps[Random.Shared.Next(PC.FootSteps.Count)];
        source.Play();
    }

    private IAvatarRig? FindRig()
    {
        foreach (Component component in GameObject.Components)
        {
            if (component is IAvatarRig rig)
                return rig;
        }
        return null;
    }

    private int ReadScore(string key)
    {
        RoomPlayer? owner = Client?.CurrentRoom?.GetPlayer(View?.OwnerActorNumber ?? -1);
        if (owner is not null && owner.CustomProperties.TryGetValue(key, out NetValue value) && value.Kind != ValueKind.Int)
            Log.Warning($"Player property \"{key}\" of {owner} is {value.Kind}, not an int: read as 0.");
        return PlayerProperties.GetInt(owner, key);
    }

    private void WriteScore(string key, int value)
    {
        if (IsMine && key != PlayerProperty.KillCount)
            _ownScores[key] = value;
        if (Client is { InRoom: true } client && View is not null)
            PlayerProperties.SetInt(client, View.OwnerActorNumber, key, value);
    }

    /// <summary>
    /// A score that only the owner writes: on the owner's client the value it last wrote. The room's copy of the
    /// player's properties is overwritten for a moment by the room echoing each earlier update, so reading it back
    /// between two quick updates (two kills a moment apart) would lose points.
    /// </summary>
    private int OwnScore(string key) => IsMine && _ownScores.TryGetValue(key, out int value) ? value : ReadScore(key);

    private static int Costume(List<int> costume, int slot) => slot < costume.Count ? costume[slot] : -1;

    private static short Index(int index) => index is < 0 or > short.MaxValue ? NetEncoding.None : (short)index;

    private static void Vector2Range(System.Numerics.Vector2 range, out float min, out float max)
    {
        min = range.X;
        max = range.Y;
    }

    private static float Lerp(float from, float to, float t) => from + ((to - from) * t);
}

/// <summary>How an avatar's owner chose to look: skin, flag and gear indices (-1 for none).</summary>
public sealed record AvatarLooks(int Skin, int Flag, int HeadGear, int BodyGear, int FootGear);
