using System.Numerics;
using Shardfall.Engine;
using Shardfall.Game.Core;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Game.Match;

#pragma warning disable IDE1006 // names are read by the HUD, the minimap, the loot and the player controller
#pragma warning disable CA1051 // scene wiring and match state are plain public fields
#pragma warning disable CA2211 // the lobby time is process-wide by design: one client per process or load context
#pragma warning disable CA1707

/// <summary>
/// The battle royale: the lobby countdown from the room's "ST", the room closing in its last seconds, the fight
/// start with everyone dropped from the air, the shrinking sphere and the end when one player is left. Every client
/// runs these rules on its own copy; the master client alone places the sphere, seeds the loot and announces the
/// shrink stages.
/// </summary>
public sealed partial class GM_DOZO : GameMode
{
    /// <summary>The room takes no newcomers once fewer than this many seconds of the lobby are left.</summary>
    public const float ClosingSeconds = 15f;

    /// <summary>Loot seeds run from 0 to this value.</summary>
    public const int MaxLootSeed = 999;

    /// <summary>Lobby (waiting) time in seconds; replaced on setup by the room's "WT".</summary>
    public static float TotalRoundTime = 300f;

    /// <summary>
    /// Delays in seconds: element 0 from the fight start to shrink stage 0, element k from stage k − 1 to stage k.
    /// Its length is the number of stages.
    /// </summary>
    public float[] m_TimeForSphereResize = [];

    /// <summary>Range (min, max) of the sphere centre's x.</summary>
    public Vector2 m_XRanomPosForSphere;

    /// <summary>Range (min, max) of the sphere centre's z.</summary>
    public Vector2 m_ZRanomPosForSphere;

    /// <summary>The safe sphere: an animator with one state per stage ("0", "1", ...) and the "Killer_Sphere" trigger.</summary>
    public GameObject? m_Sphere;

    /// <summary>Ground spawn points of the lobby.</summary>
    public Transform[] SpawnPoints = [];

    /// <summary>Air spawn points of the fight start.</summary>
    public Transform[] AirSpawnPoints = [];

    /// <summary>The fight has started on this client.</summary>
    public bool HasMatchStarted;

    /// <summary>Players in the room at the fight start; 16 before.</summary>
    public int PlayerCountOnMatchStart = 16;

    /// <summary>Avatars present 5 s after this client's drop; null before.</summary>
    public List<NetPlayer>? m_Players;

    /// <summary>One player is left.</summary>
    public bool HasMatchFinished;

    /// <summary>1 before the first shrink, k + 2 during stage k (n during the last); it also scales the zone damage.</summary>
    public int KillerSphereStage = 1;

    /// <summary>Visible avatars in <see cref="m_Players"/> at the last count.</summary>
    public int m_AlivePlayers;

    /// <summary>This client has closed the room to newcomers.</summary>
    public bool IsRoomClosed;

    private NetworkView? _view;
    private bool _fightStartSeen;
    private int _lastStage = -1;

    /// <summary>Fills the weapon boxes from the sphere's seed; the loot's own object plugs in here.</summary>
    public ISeededLoot? m_Loot;

    /// <summary>The seed this client spawned its loot from; null until the sphere is placed.</summary>
    public int? LootSeed { get; private set; }

    /// <summary>Damage per zone tick to an avatar outside the sphere.</summary>
    public float ZoneDamage => KillerSphereStage * 1.5f;

    /// <summary>Random draws of the master's sphere placement.</summary>
    public Random Random { get; set; } = Random.Shared;

    private int StageCount => m_TimeForSphereResize.Length;

    protected override void OnCreate()
    {
        Helper.m_EnoughPlayer = -1;
        // The message queue is not resumed here: the scene's views register on its first frame, and calls the room
        // kept for them (the sphere's placement) would arrive before that and be lost. The connector and the spawner
        // resume it once they have.
        if (Client is { } client)
            client.AutomaticallySyncScene = true;
        if (InventoryController.m_PlayerData?.m_PlayerStatistics is { } statistics)
        {
            statistics.m_LifeTimeGames++;
            InventoryController.Save();
        }
    }

    public override bool IsUsingTeams() => false;

    public override void OnSetup()
    {
        if (HasMatchStarted)
            return;
        _view = GetComponent<NetworkView>();
        if (Client is not { InRoom: true } client)
            return;
        if (client.CurrentRoom!.CustomProperties.TryGetValue(RoomProperty.WaitTime, out NetValue wait))
        {
            if (wait.Kind == ValueKind.Float && float.IsFinite(wait.AsFloat()) && wait.AsFloat() >= 0)
                TotalRoundTime = wait.AsFloat();
            else
                WarnBadProperty(RoomProperty.WaitTime, wait);
        }
        SetRoundStartTime();
        Enabled = true;
        if (!client.IsMasterClient)
            return;
        float x = Draw(m_XRanomPosForSphere);
        float z = Draw(m_ZRanomPosForSphere);
        _view?.Rpc(nameof(TranslateSphere), x, z, Random.Next(MaxLootSeed + 1));
    }

    public override bool IsFightStarted() => Helper.m_EnoughPlayer == 1;

    public override bool IsRoundFinished() => !IsFightStarted() && HasLobbyTimePassed(out _);

    public override Transform? GetSpawnPoint(Team team)
    {
        _ = team;
        Transform[] points = HasMatchStarted ? AirSpawnPoints : SpawnPoints;
        if (points.Length == 0)
            return null;
        int actor = Client?.LocalPlayer?.ActorNumber ?? NetworkView.OfflineActorNumber;
        // The drop spreads by the match's seed as well, so the same player does not fall on the same spot each match.
        int offset = HasMatchStarted ? LootSeed ?? 0 : 0;
        return points[SpawnChoice.Pick(points.Select(p => p.Position).ToArray(), OtherAvatars(), actor, offset)];
    }

    /// <summary>Where the other players' avatars stand on this client now.</summary>
    private Vector3[] OtherAvatars() =>
        [.. Host.FindAll<NetPlayer>()
            .Where(p => p.View is { IsMine: false } && !p.GameObject.IsDestroyPending)
            .Select(p => p.Transform.Position)];

    /// <summary>Seconds of the lobby so far (0 before "ST"); whether the whole lobby time has passed.</summary>
    public bool HasLobbyTimePassed(out double elapsed)
    {
        double start = StartTime();
        elapsed = start > 0 ? ServiceClock - start : 0;
        return elapsed >= TotalRoundTime;
    }

    /// <summary>The lobby time plus the delays of the stages begun so far: when the current stage's wait ends.</summary>
    public float GetSphereTimePassed()
    {
        float total = TotalRoundTime;
        for (int i = 0; i < Math.Min(KillerSphereStage, StageCount); i++)
            total += m_TimeForSphereResize[i];
        return total;
    }

    protected override void OnUpdate()
    {
        if (!ReferenceEquals(GameModeManager.CurrentGamemode, this))
            return;
        bool started = HasRoundStarted();
        bool passed = HasLobbyTimePassed(out double elapsed);
        if (TotalRoundTime - elapsed < ClosingSeconds && !IsRoomClosed)
            CloseRoom4Spawn();
        if (started && passed && !IsFightStarted())
        {
            if (!_fightStartSeen)
                StartFight();
            return;
        }
        if (HasMatchFinished || m_Players is null)
            return;
        int alive = 0;
        foreach (NetPlayer player in m_Players)
        {
            if (player.Exists() && player.IsVisible)
                alive++;
        }
        m_AlivePlayers = alive;
        if (alive == 1)
        {
            HasMatchFinished = true;
            CancelScheduled(nameof(CallResizing));
            Host.Input.CursorLocked = false;
            Host.Input.CursorVisible = true;
        }
    }

    public void CloseRoom4Spawn()
    {
        Log.Debug("Closing");
        IsRoomClosed = true;
        if (Client is { InRoom: true } client)
            client.SetRoomOpen(false);
    }

    /// <summary>Builds the list of avatars present; called 5 s after the local avatar's drop.</summary>
    public void AddPlayersToList()
    {
        Log.Debug("Cearting List Of Players");
        m_Players = [.. Host.FindAll<NetPlayer>().Where(p => p.Exists())];
    }

    /// <summary>On the master: announces the next shrink stage to everyone.</summary>
    public void CallResizing()
    {
        if (Client is not { InRoom: true, IsMasterClient: true } || _view is null)
            return;
        int stage = KillerSphereStage - 1;
        if (stage < 0 || stage >= StageCount || stage > byte.MaxValue)
            return;
        _view.Rpc(nameof(StartResizing), (byte)stage);
    }

    private void StartFight()
    {
        _fightStartSeen = true;
        int n = Client?.CurrentRoom?.PlayerCount ?? 0;
        Helper.m_EnoughPlayer = n > 1 ? 1 : 0;
        HasMatchStarted = n > 1;
        PlayerCountOnMatchStart = n;
        // The respawn removes the avatar it runs on: walk a copy.
        foreach (NetPlayer player in Host.FindAll<NetPlayer>().ToArray())
        {
            if (!player.Exists() || player.View is not { IsMine: true } view)
                continue;
            if (!HasMatchStarted)
            {
                LeaveMatch();
                return;
            }
            view.Rpc(nameof(NetPlayer.PUBGSPawn));
        }
        if (!IsScheduled(nameof(CallResizing)) && StageCount > 0)
            Schedule(nameof(CallResizing), m_TimeForSphereResize[0]);
    }

    private void LeaveMatch() => NetPlayer.Leave(Client);

    private float Draw(Vector2 range) => range.X + ((float)Random.NextDouble() * (range.Y - range.X));
}

/// <summary>The weapon boxes' side of the sphere placement: every client fills the same boxes from the same seed.</summary>
public interface ISeededLoot
{
    void SpawnLoot(int seed);
}
