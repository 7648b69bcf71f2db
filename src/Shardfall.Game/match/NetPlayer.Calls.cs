using Shardfall.Engine;
using Shardfall.Engine.Audio;
using Shardfall.Game.Core;
using Shardfall.Game.Progression;

namespace Shardfall.Game.Match;

#pragma warning disable IDE1006 // remote-call names and parameters travel on the wire

public sealed partial class NetPlayer
{
    /// <summary>Head gear tall enough that the flag above the head is raised over it.</summary>
    public static readonly int[] TallHeadGears = [0, 3, 7, 11, 12, 26, 27];

    /// <summary>How far the flag is raised over tall head gear.</summary>
    public const float FlagRaise = 0.6f;

    private bool _flagRaised;

    /// <summary>Looks announced before the third-person body existed, with their sender.</summary>
    private (AvatarLooks Looks, int Sender)? _undressed;

    /// <summary>
    /// The owner's looks: every client shows the flag; the others also show the third-person body in the skin with
    /// the gear. An index outside its table stops there, with what came before it shown.
    /// </summary>
    /// <remarks>
    /// The call is kept for late joiners and arrives with the avatar, before its body is built; the body is dressed
    /// as soon as it exists.
    /// </remarks>
    public void ShowTPSMesh(byte _SkinID, short _FlagID, short headGear, short bodyGear, short footGear, int sender)
    {
        if (!FromOwner(sender, nameof(ShowTPSMesh)))
            return;
        EnsureCreated();
        Looks = new AvatarLooks(_SkinID, _FlagID, headGear, bodyGear, footGear);
        // Without the art registry (a host built without the start-up scene) there are no textures to show.
        ItemContainer? art = ItemContainer.m_Instance;
        if (_FlagID != NetEncoding.None && art is not null)
        {
            if (!InTable(nameof(_FlagID), _FlagID, art.m_FlagTexturs.Length, sender))
                return;
            if (PC?.Flag?.Material is { } flag)
                flag.MainTexture = art.m_FlagTexturs[_FlagID];
        }
        if (IsMine)
            return;
        _undressed = (Looks, sender);
        DressBody();
    }

    /// <summary>The fight's start on the owner's client: its objects go and a new avatar drops from the air.</summary>
    public void PUBGSPawn(int sender)
    {
        if (!FromOwner(sender, nameof(PUBGSPawn)) || !IsMine)
            return;
        Client?.DestroyPlayerObjects();
        PlayerSpawner.CreateLocalPlayer(Team.None);
    }

    public void PlayInAirSound(int sender)
    {
        if (FromOwner(sender, nameof(PlayInAirSound)) && SoundEffectsOn)
            PC?.AirDropSource?.Play();
    }

    public void StopInAirSound(int sender)
    {
        if (FromOwner(sender, nameof(StopInAirSound)))
            PC?.AirDropSource?.Stop();
    }

    public void PlayJumpUp(int sender)
    {
        if (FromOwner(sender, nameof(PlayJumpUp)) && SoundEffectsOn && PC is not null)
            PlayRandom(PC.JumpSource, PC.JumpSounds);
    }

    /// <summary>A landing: a footstep without the interval and ground tests.</summary>
    public void PlayJumpDown(int sender)
    {
        if (FromOwner(sender, nameof(PlayJumpDown)) && SoundEffectsOn)
            PlayFootStep();
    }

    /// <summary>A hit that did not kill: a hit sound everywhere, and the hit particles where others see the body.</summary>
    public void HitEffect(int sender)
    {
        if (!FromOwner(sender, nameof(HitEffect)) || PC is null)
            return;
        if (InventoryController.m_PlayerData is not null && SoundEffectsOn)
            PlayRandom(PC.HitSource, PC.HitSounds);
        if (!IsMine)
            PC.PlayHitParticles();
    }

    /// <summary>A fresh life: full health, shown, and protected for the 2.9 s of the blink.</summary>
    public void OnRespawn(int sender)
    {
        if (!FromOwner(sender, nameof(OnRespawn)))
            return;
        if (IsMine)
        {
            PC?.Respawn();
            SetArmorBoost(0);
        }
        if (PC is not null)
            PC.IsProtected = true;
        _reportedKiller = null;
        SetVisibility(true);
        m_Health = MaxHealth;
        StopRoutine(_blink);
        _blink = StartRoutine(Blink(BlinkCount));
    }

    /// <summary>Owner only: the avatar touched a kill-bonus item; every client hears which.</summary>
    public void SendKillPickup(string _ItemName, E_KillPickup _Type)
    {
        if (!IsMine)
            return;
        string? call = _Type switch
        {
            E_KillPickup.Armor => nameof(OnArmor),
            E_KillPickup.Health => nameof(OnHeal),
            E_KillPickup.Ammo => nameof(OnAmmo),
            _ => null,
        };
        if (call is not null)
            View!.Rpc(call, NetEncoding.NameToBytes(_ItemName));
    }

    public void OnHeal(byte[] _ItemName, int sender)
    {
        if (!PickUp(_ItemName, sender, nameof(OnHeal)) || !IsMine)
            return;
        if (Statistics is { } statistics)
        {
            statistics.m_LifeTimeMedKitTaken++;
            MatchSeams.Progress.CheckForAchievments(AchievementType.medkit, statistics.m_LifeTimeMedKitTaken);
        }
        if (!TryBonus(0, out int bonus))
            return;
        m_Health = Math.Clamp(m_Health + bonus, 0f, MaxHealth);
        MatchSeams.Progress.UpdateMission(2, 0);
    }

    public void OnArmor(byte[] _ItemName, int sender)
    {
        if (!PickUp(_ItemName, sender, nameof(OnArmor)) || !IsMine)
            return;
        if (Statistics is { } statistics)
        {
            statistics.m_LifeTimeArmorTaken++;
            MatchSeams.Progress.CheckForAchievments(AchievementType.armor, statistics.m_LifeTimeArmorTaken);
        }
        if (!TryBonus(2, out int bonus))
            return;
        m_Armor = Math.Clamp(m_Armor + bonus, 0f, MaxArmor);
        MatchSeams.Progress.UpdateMission(2, 1);
    }

    public void OnAmmo(byte[] _ItemName, int sender)
    {
        if (!PickUp(_ItemName, sender, nameof(OnAmmo)) || !IsMine)
            return;
        if (Statistics is { } statistics)
        {
            statistics.m_LifeTimeAmmoTaken++;
            MatchSeams.Progress.CheckForAchievments(AchievementType.ammo, statistics.m_LifeTimeAmmoTaken);
        }
        PC?.AddAmmo();
        MatchSeams.Progress.UpdateMission(2, 2);
    }

    /// <summary>Owner only: flag points on the HUD and the flag mission.</summary>
    public void FlagCapture(byte point, int sender)
    {
        if (!FromOwner(sender, nameof(FlagCapture)) || !IsMine)
            return;
        PC?.Hud?.SetPointToUI(point, 0, 0, true);
        MatchSeams.Progress.UpdateMission(7);
    }

    /// <summary>
    /// Nothing in this game sends it, and what it asks for (a permanent ban of the receiving player) is not a peer's
    /// to decide: it is dropped.
    /// </summary>
    public void GoldenRain() =>
        Log.Warning($"GoldenRain on view {View?.ViewId} dropped: no client may ban another.");

    /// <summary>Puts the announced skin and gear on the third-person body, once it exists.</summary>
    private void DressBody()
    {
        if (_undressed is not ({ } looks, int sender) || PC?.ThirdPersonBody is not { } body)
            return;
        _undressed = null;
        body.SetActive(true);
        if (ItemContainer.m_Instance is not { } art)
            return;
        if (!InTable("_SkinID", looks.Skin, art.m_PlayerSkins.Length, sender))
            return;
        PC.SetThirdPersonSkin(art.m_PlayerSkins[looks.Skin]);
        if (looks.HeadGear != NetEncoding.None)
        {
            if (!InTable("headGear", looks.HeadGear, GearCount(PC.HeadGearParent, InventoryController.m_HeadGears.Count), sender))
                return;
            if (Array.IndexOf(TallHeadGears, looks.HeadGear) >= 0 && !_flagRaised && PC.Flag?.Transform.Parent is { } pole)
            {
                _flagRaised = true;
                pole.LocalPosition += new System.Numerics.Vector3(0, FlagRaise, 0);
            }
            ShowGear(PC.HeadGearParent, looks.HeadGear);
        }
        if (looks.BodyGear != NetEncoding.None)
        {
            if (!InTable("bodyGear", looks.BodyGear, GearCount(PC.BodyGearParent, InventoryController.m_BodyGears.Count), sender))
                return;
            ShowGear(PC.BodyGearParent, looks.BodyGear);
        }
        if (looks.FootGear != NetEncoding.None)
        {
            if (!InTable("footGear", looks.FootGear, GearCount(PC.FootLGearParent, InventoryController.m_FootGears.Count), sender))
                return;
            ShowGear(PC.FootLGearParent, looks.FootGear);
            ShowGear(PC.FootRGearParent, looks.FootGear);
        }
    }

    /// <summary>Whether an owner-only call came from the avatar's owner; a warning when not.</summary>
    private bool FromOwner(int sender, string call)
    {
        if (View is { } view && sender == view.OwnerActorNumber)
            return true;
        Log.Warning($"{call} on view {View?.ViewId} from player {sender}, who does not own it, ignored.");
        return false;
    }

    /// <summary>Every client plays the kill-bonus item's pick-up; false when the call or the item is not valid.</summary>
    private bool PickUp(byte[] itemName, int sender, string call)
    {
        if (!FromOwner(sender, call))
            return false;
        string name = NetEncoding.BytesToName(itemName);
        IKillBonusItem? item = GameObject.Find(name)?.Components.OfType<IKillBonusItem>().FirstOrDefault();
        if (item is null)
            return false;
        item.Picked();
        return true;
    }

    /// <summary>The bonus of a pickup catalogue entry; false (with a warning) when the catalogue lacks it.</summary>
    private static bool TryBonus(int entry, out int bonus)
    {
        bonus = 0;
        if (entry >= InventoryController.m_PickUp.Count)
        {
            Log.Warning($"Pickup catalogue has no entry {entry}; nothing added.");
            return false;
        }
        bonus = InventoryController.m_PickUp[entry].m_BonusAmount;
        return true;
    }

    private bool InTable(string what, int index, int count, int sender)
    {
        if (index >= 0 && index < count)
            return true;
        Log.Warning($"ShowTPSMesh from player {sender}: {what} {index} is outside 0..{count - 1}; the rest is not shown.");
        return false;
    }

    private static int GearCount(Transform? parent, int catalogue) => parent is null ? catalogue : parent.ChildCount;

    private static void ShowGear(Transform? parent, int index)
    {
        if (parent is not null && index < parent.ChildCount)
            parent.GetChild(index).GameObject.SetActive(true);
    }

    private static void PlayRandom(AudioSource? source, IReadOnlyList<AudioClip> clips)
    {
        if (source is null || clips.Count == 0)
            return;
        source.Clip = clips[Random.Shared.Next(clips.Count)];
        source.Play();
    }
}

/// <summary>A kill-bonus item lying on the map; every client plays its pick-up when someone takes it.</summary>
public interface IKillBonusItem
{
    void Picked();
}
