using System.Globalization;
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Game.Core;
using Shardfall.Game.Menus;
using Shardfall.Game.Progression;
using Shardfall.Game.Startup;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Game.Match;

#pragma warning disable IDE1006 // remote-call names and parameters travel on the wire

public sealed partial class NetPlayer
{
    /// <summary>Longest name a kill message shows, as the room service allows for nicknames.</summary>
    public const int MaxNameLength = 32;

    /// <summary>Radians to degrees as the hit direction is computed.</summary>
    private const float ToDegrees = 57.295776f;

    /// <summary>The killer named by this avatar's last death, until its kill messages have been heard here.</summary>
    private int? _reportedKiller;

    /// <summary>
    /// A hit from another client. Only the attacker's own client may send it: the view named by <paramref name="ID"/>
    /// must belong to the sender, whether or not it is still here (an attacker who has left still damages).
    /// </summary>
    public void TakeDamage(int damage, int ID, byte weaponID, byte isHeadShot, int sender)
    {
        if (!IsMine)
            return;
        if (damage < 0 || ViewIds.OwnerBlock(ID) != sender || !ViewIds.IsValid(ID))
        {
            Log.Warning($"TakeDamage({damage}, {ID}) from player {sender} on view {View!.ViewId} ignored: "
                + (damage < 0 ? "negative damage" : $"view {ID} is not the sender's"));
            return;
        }
        TakeLocalDamage(damage, ID, weaponID, isHeadShot);
    }

    /// <summary>
    /// Damage applied on the owner's client directly (the zone's): armor takes it first, then health; at 0 health a
    /// visible avatar dies on every client, otherwise the hit shows.
    /// </summary>
    public void TakeLocalDamage(int damage, int attackerViewId, byte weaponId, byte isHeadShot)
    {
        EnsureCreated();
        if (View is not { IsMine: true } view || PC is null || PC.IsProtected)
            return;
        float d = damage / 100f;
        if (m_Armor > 0)
        {
            float rest = m_Armor - d;
            if (rest >= 0)
            {
                m_Armor = rest;
            }
            else
            {
                m_Armor = 0f;
                m_Health = m_Health + rest;
            }
        }
        else
        {
            m_Health = m_Health - d;
        }
        if (m_Health <= 0 && m_IsVisible)
        {
            view.Rpc(nameof(OnHealthChanged), attackerViewId, weaponId, isHeadShot);
            return;
        }
        view.Rpc(nameof(HitEffect));
        if (Host.GetSystem<NetworkSystem>()?.Find(attackerViewId) is not { } attacker)
            return;
        float angle = HitAngle(attacker.Transform.Position, Transform.Position, Transform.Forward);
        if (PC.Hud is { } hud)
        {
            hud.ShowHitDir(angle);
            hud.ShowHit();
        }
    }

    /// <summary>
    /// Where a hit came from, in degrees about the victim: 0 straight behind, +90 to its right, −90 to its left and
    /// ±180 straight ahead. Heights are ignored.
    /// </summary>
    public static float HitAngle(Vector3 attacker, Vector3 victim, Vector3 victimForward)
    {
        Vector3 a = Flat(attacker - victim);
        Vector3 f = Flat(victimForward);
        Vector3 up = Vector3.UnitY;
        Vector3 right = Vector3.Cross(up, f);
        Vector3 forward = Vector3.Cross(right, up);
        return MathF.Atan2(Vector3.Dot(a, right), Vector3.Dot(a, -forward)) * ToDegrees;
    }

    /// <summary>
    /// This avatar's death, on every client: hidden with nothing left. Its owner then credits the killer, tells every
    /// avatar, drops a kill bonus and opens its results.
    /// </summary>
    public void OnHealthChanged(int killerID, byte weaponID, byte isHeadShot, int sender)
    {
        if (!FromOwner(sender, nameof(OnHealthChanged)))
            return;
        m_Health = 0f;
        m_Armor = 0f;
        SetVisibility(false);
        _reportedKiller = killerID;
        _lastKiller = killerID;
        if (!IsMine)
        {
            PC?.PlaceDeadBody(Transform.Position, Transform.Rotation);
            return;
        }
        if (Statistics is { } statistics)
            statistics.m_LifeTimeDeath++;
        NetworkSystem? network = Host.GetSystem<NetworkSystem>();
        NetworkView? killerView = network?.Find(killerID);
        NetPlayer? killer = killerView?.GetComponent<NetPlayer>();
        string killerName = Nickname(killerView?.OwnerActorNumber);
        int killerRank = 0;
        int killerKills = 0;
        int killerDeaths = 0;
        int killerFlag = 0;
        if (killerView is not null && PC?.CurrentWeaponType is { } heldType)
        {
            if (heldType == WeaponType.Grenade)
                PC.ReleaseGrenade();
            if (killer is not null)
            {
                PC.ShowKillCamera();
                // The zone names the victim as its own killer: that is a death, not a kill.
                if (killer != this)
                    killer.OnKilledPlayer();
                killerRank = killer.Rank;
                killerKills = killer.KillCount;
                killerDeaths = killer.DeathCount;
                killerFlag = killer.FlagIndex();
            }
            byte[] killerBytes = NetEncoding.NameToBytes(killerName);
            byte[] ownBytes = NetEncoding.NameToBytes(Nickname(View!.OwnerActorNumber));
            short ownFlag = Index(InventoryController.m_PlayerData?.m_CurrentFlagID ?? -1);
            foreach (NetPlayer player in Host.FindAll<NetPlayer>())
            {
                if (player.Exists() && player.View is { } playerView)
                {
                    playerView.Rpc(nameof(SetKillerToUI), killerBytes, ownBytes, weaponID, killerID, isHeadShot,
                        Index(killerFlag), ownFlag);
                }
            }
            DeathCount = DeathCount + 1;
            if (PC.Hud is { } deadHud)
            {
                PC.ZoomOff();
                deadHud.HideInGameMenu();
            }
        }
        DropKillBonus();
        PC?.Hud?.ShowResults(true, killerName, weaponID, killerRank.ToString(CultureInfo.InvariantCulture), killerKills,
            killerDeaths, killerFlag, killerID == View!.ViewId);
    }

    /// <summary>
    /// A kill message, handled once per player: on the owner of the view it arrived on. It credits the kill when this
    /// avatar is the killer, plays the match's first-kill sound once and adds the kill-feed line. It counts only from
    /// the client whose avatar has just died naming this killer.
    /// </summary>
    public void SetKillerToUI(byte[] killer, byte[] killed, byte weaponID, int _ID, byte isHeadShot, short _KillerFlag,
        short _KilledFlag, int sender)
    {
        if (!IsMine)
            return;
        NetPlayer? victim = ReportedVictim(sender, _ID);
        if (victim is null)
        {
            Log.Warning($"SetKillerToUI from player {sender} naming killer view {_ID} ignored: no such death here.");
            return;
        }
        victim._reportedKiller = null;
        byte[] killerName = SafeName(killer);
        byte[] killedName = SafeName(killed);
        bool selfInflicted = sender == View!.OwnerActorNumber;
        if (_ID == View.ViewId && !selfInflicted)
            CreditKill(weaponID, isHeadShot);
        if (!m_IsFirstKill)
        {
            m_IsFirstKill = true;
            SoundManager.Instance?.PlayFirstKillSound();
        }
        if (PC?.Hud is not { } hud)
            return;
        // The flags index the art registry's flags; without a registry there is nothing to check them against.
        int flags = ItemContainer.m_Instance?.m_FlagTexturs.Length ?? short.MaxValue;
        if (_KillerFlag < NetEncoding.None || _KillerFlag >= flags || _KilledFlag < NetEncoding.None || _KilledFlag >= flags)
        {
            Log.Warning($"SetKillerToUI from player {sender}: flags {_KillerFlag}, {_KilledFlag} are not flags; no feed line.");
            return;
        }
        hud.SetKiller(killerName, killedName, PC.WeaponIcon(weaponID), _KillerFlag, _KilledFlag);
    }

    /// <summary>The killer is credited: its owner's "KillCount" + 1 (written by the victim's client).</summary>
    public void OnKilledPlayer() => KillCount = KillCount + 1;

    /// <summary>The streak bonus of a kill: none below a streak of 2, then streak − 1, at most 8.</summary>
    public static int StreakBonus(int streak) => streak < 2 ? 0 : Math.Min(streak - 1, 8);

    private void CreditKill(byte weaponID, byte isHeadShot)
    {
        m_KillCountPerLife++;
        PC?.Hud?.SetKillInfo(m_KillCountPerLife);
        int bonus = StreakBonus(m_KillCountPerLife);
        int points = InventoryController.m_KillPoint;
        IMatchProgress progress = MatchSeams.Progress;
        PlayerStatistics? statistics = Statistics;
        if (isHeadShot == 1)
        {
            points += InventoryController.m_HeadShotPoint;
            if (statistics is not null)
            {
                statistics.m_LifeTimeHeadshots++;
                progress.CheckForAchievments(AchievementType.headshot, statistics.m_LifeTimeHeadshots);
            }
            progress.UpdateMission(6);
        }
        PointCount = PointCount + points + bonus;
        PC?.Hud?.SetPointToUI(points, bonus, isHeadShot, false);
        progress.UpdateMission(0);
        progress.UpdateMission(1, weaponID);
        if (PC?.WeaponTypeOf(weaponID) is WeaponType.Grenade or WeaponType.Premium)
            progress.CheckForAchievments(AchievementType.explosionKill, 1);
        if (statistics is not null)
        {
            statistics.m_LifeTimeKills++;
            progress.CheckForAchievments(AchievementType.killCount, statistics.m_LifeTimeKills);
        }
    }

    /// <summary>The avatar of <paramref name="sender"/> whose last death named <paramref name="killerViewId"/>.</summary>
    private NetPlayer? ReportedVictim(int sender, int killerViewId)
    {
        foreach (NetPlayer player in Host.FindAll<NetPlayer>())
        {
            if (player.View?.OwnerActorNumber == sender && player._reportedKiller == killerViewId && !player.m_IsVisible)
                return player;
        }
        return null;
    }

    /// <summary>The kill bonus the dead avatar leaves, created on every client by the lobby canvas.</summary>
    private void DropKillBonus()
    {
        if (View is not { } view || GameObject.FindWithTag(LobbyCanvasController.CanvasTag)?.GetComponent<NetworkView>()
                is not { } canvas)
        {
            return;
        }
        string name = string.Create(CultureInfo.InvariantCulture, $"{view.ViewId}_{m_KillPickupCount}");
        canvas.Rpc("SpawnKillBonusItem", (byte)Random.Shared.Next(3), NetEncoding.ToThousandths(Transform.Position),
            NetEncoding.NameToBytes(name));
        m_KillPickupCount++;
    }

    /// <summary>The flag this avatar shows, found by the name of the texture on its flag mesh.</summary>
    private int FlagIndex()
    {
        string? texture = PC?.Flag?.Material?.MainTexture?.Name;
        if (texture is not null && ItemContainer.m_Instance is { } art)
            return art.GetFlagIndex(texture);
        return Looks?.Flag ?? 0;
    }

    private string Nickname(int? actorNumber) =>
        actorNumber is { } actor ? Client?.CurrentRoom?.GetPlayer(actor)?.Nickname ?? "" : "";

    /// <summary>A name from the wire as it is shown: printable ASCII, at most <see cref="MaxNameLength"/> characters.</summary>
    private static byte[] SafeName(byte[] name)
    {
        var safe = new byte[Math.Min(name.Length, MaxNameLength)];
        for (int i = 0; i < safe.Length; i++)
            safe[i] = name[i] is >= 32 and < 127 ? name[i] : (byte)'?';
        return safe;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        float length = v.Length();
        return length > 0 ? v / length : Vector3.Zero;
    }
}
