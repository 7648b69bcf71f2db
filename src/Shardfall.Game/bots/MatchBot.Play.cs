using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Game.Player;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Bots;

public sealed partial class MatchBot
{
    private static readonly Key[] _slotKeys = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5];
    /// <summary>Seconds a fight may go on with neither side hurt before the bot turns its back on it.</summary>
    public const double StalemateSeconds = 8;

    private readonly Dictionary<Component, double> _givenUp = [];
    private readonly Dictionary<NetPlayer, double> _ignored = [];
    private Vector3 _detour;
    private double _detourUntil;
    private NetPlayer? _foe;
    private double _foeSince;
    private int _foeBursts;
    private float _myHealth;
    private Vector3? _roam;
    private double _now;

    /// <summary>Chooses what to do: fight, flee, make for the sphere, heal, loot or roam; and the weapon for it.</summary>
    private void Decide(Me m, GM_DOZO rules, double now)
    {
        Vector3 at = m.Controller.Transform.Position;
        _enemy = _senses.Nearest(_host, m.Life, m.Eye, BotAim.DirectionOf(m.Yaw, m.Pitch), Skill.ViewDistance, now,
            p => _ignored.TryGetValue(p, out double until) && until > now);
        WatchStalemate(m, now);
        (Vector3 centre, float safe) = SafeCircle(rules, at);
        bool outside = BotZone.IsOutside(at, centre, safe);
        WeaponController? weapons = m.Controller.m_WeaponController;
        _goalBox = null;
        if (_enemy is { InSight: true } foe && m.Life.Health < 30f && foe.Distance > 8f)
        {
            Activity = BotActivity.Retreating;
            Vector3 away = at - foe.Player.Transform.Position;
            away.Y = 0;
            Vector3 run = at + (Vector3.Normalize(away + new Vector3(0.01f, 0, 0)) * 20f);
            _goal = Inside(run, centre, safe * 0.8f);
        }
        else if (_enemy is { } enemy && !(outside && enemy.Distance > 25f))
        {
            Activity = BotActivity.Fighting;
            _goal = FightGoal(at, enemy, weapons);
            ChooseWeapon(m, enemy.Distance, now);
        }
        else if (outside)
        {
            Activity = BotActivity.Zone;
            _goal = BotZone.HeadIn(at, centre, safe);
        }
        else if ((m.Life.Health < 60f || OutOfAmmo(m)) && NearestPickup(m.Life, at) is { } pickup)
        {
            Activity = BotActivity.Healing;
            _goal = pickup.Transform.Position;
        }
        else if (BestBox(m, at, centre, safe) is { } box)
        {
            Activity = BotActivity.Looting;
            _goalBox = box;
            _goal = box.Transform.Position;
        }
        else
        {
            Activity = BotActivity.Roaming;
            // With few left, or the sphere small, the others are near its middle: look there.
            float range = rules.m_AlivePlayers <= 3 || safe < 60f ? MathF.Min(safe * 0.4f, 20f) : safe * 0.6f;
            if (_roam is not { } r || Flat(r - at) < 3f || Flat(r - centre) > range * 1.4f)
                _roam = RandomPointIn(centre, range);
            _goal = _roam;
        }
        if (_enemy is not { InSight: true })
            ReloadInCover(m);
        if (now < _detourUntil && Activity != BotActivity.Fighting)
            _goal = _detour;
        if (_goal is { } goal)
            _steering.SetGoal(at, goal);
        if (_steering.StuckInARow >= 4)
        {
            GiveUpGoal(now);
            // Whatever holds it there would hold it again: a few seconds' walk elsewhere first.
            double a = _random.NextDouble() * Math.PI * 2;
            _detour = at + new Vector3((float)Math.Cos(a) * 10f, 0, (float)Math.Sin(a) * 10f);
            _detourUntil = now + 4;
            _steering.SetGoal(at, _detour);
        }
        TakeFromBox(m, now);
    }

    /// <summary>
    /// A fight where the bot neither shoots nor is hurt for a while (a blade that cannot reach, nothing left to fire)
    /// is let go: that player is ignored for a time and the bot goes about its business.
    /// </summary>
    private void WatchStalemate(Me m, double now)
    {
        if (_enemy is not { } e)
        {
            _foe = null;
            return;
        }
        // Another's health is known only to its own client: a fight is alive while this bot shoots or is hurt.
        if (!ReferenceEquals(e.Player, _foe) || Bursts != _foeBursts || m.Life.Health < _myHealth - 0.5f)
        {
            _foe = e.Player;
            _foeSince = now;
            _foeBursts = Bursts;
            _myHealth = m.Life.Health;
            return;
        }
        if (now - _foeSince < StalemateSeconds)
            return;
        _ignored[e.Player] = now + 15;
        _foe = null;
        _enemy = null;
    }

    /// <summary>Aims, fires and walks this step.</summary>
    private void Act(Me m, float dt, double now)
    {
        Vector3 at = m.Controller.Transform.Position;
        WeaponBase? weapon = m.Controller.m_WeaponController?.CurrentWeapon;
        AimTarget? target = null;
        float distance = float.PositiveInfinity;
        if (_enemy is { } e && e.Player.Exists() && e.Player.IsVisible)
        {
            Vector3 chest = e.Player.Transform.Position + new Vector3(0, BotSenses.ChestHeight, 0);
            distance = Vector3.Distance(m.Eye, chest);
            target = new AimTarget(e.Player.View?.ViewId ?? 0, chest, e.Velocity);
        }
        float spread = (weapon?.m_CurrentSpread ?? 0f) * (180f / MathF.PI);
        AimOutput aim = _aim.Step(dt, now, m.Eye, m.Yaw, m.Pitch, target, spread);
        (Vector3 direction, bool jump) = _steering.Step(at, now);
        if (target is not null)
        {
            _controls.Turn(aim.TurnYawDegrees, aim.TurnPitchDegrees);
            bool melee = weapon is { m_WeaponType: WeaponType.Melee };
            bool loaded = weapon is { m_IsReloading.Value: false } && (melee || weapon.m_AmmoInClip > 0);
            bool fire = aim.Fire && loaded && (!melee || distance < 2.5f);
            if (fire && !m.Controller.m_IsFireButtonDown)
                Bursts++;
            _controls.Fire(fire);
            direction = Strafe(direction, m.Yaw, now);
        }
        else
        {
            _controls.Fire(false);
            // Look where it walks, the view level.
            float want = direction != Vector3.Zero ? BotAim.AnglesOf(direction).X : m.Yaw + 20f;
            float most = Skill.TurnDegreesPerSecond * 0.5f * dt;
            float yaw = Math.Clamp(BotAim.WrapDegrees(want - m.Yaw) * MathF.Min(1f, 6f * dt), -most, most);
            _controls.Turn(yaw, Math.Clamp(-m.Pitch * 4f * dt, -most, most));
        }
        float s = MathF.Sin(m.Yaw * MathF.PI / 180f), c = MathF.Cos(m.Yaw * MathF.PI / 180f);
        var local = new Vector2((direction.X * c) - (direction.Z * s), (direction.X * s) + (direction.Z * c));
        _controls.Walk(local);
        if (jump)
            _controls.Press(Key.Space);
    }

    /// <summary>The circle to be in: the next one once its stage is close enough that walking there takes most of the wait.</summary>
    private static (Vector3 Centre, float Radius) SafeCircle(GM_DOZO rules, Vector3 at)
    {
        (Vector3 centre, float next) = NextCircle(rules);
        float current = rules.m_Sphere?.GetComponent<Scenes.Vazuza.SphereShrink>() is { Radius: > 0 } s ? s.Radius : float.PositiveInfinity;
        return (centre, BotZone.SafeRadius(at, centre, current, next, SecondsToNextStage(rules), WalkSpeed));
    }

    private static Vector3 Inside(Vector3 point, Vector3 centre, float radius) => BotZone.Inside(point, centre, radius);

    private Vector3 RandomPointIn(Vector3 centre, float radius)
    {
        double a = _random.NextDouble() * Math.PI * 2, r = Math.Sqrt(_random.NextDouble()) * Math.Min(radius, 100f);
        return new Vector3(centre.X + (float)(Math.Cos(a) * r), centre.Y, centre.Z + (float)(Math.Sin(a) * r));
    }

    /// <summary>Where to stand in a fight: close in with a blade, keep a rifle's distance otherwise.</summary>
    private static Vector3 FightGoal(Vector3 at, Noticed enemy, WeaponController? weapons)
    {
        Vector3 them = enemy.Player.Transform.Position;
        bool melee = weapons?.CurrentWeapon is { m_WeaponType: WeaponType.Melee };
        float want = melee ? 1.2f : enemy.Distance > 35f ? 25f : enemy.Distance < 6f ? 10f : enemy.Distance;
        Vector3 off = at - them;
        off.Y = 0;
        if (off.LengthSquared() < 1e-4f)
            off = Vector3.UnitX;
        return them + (Vector3.Normalize(off) * want);
    }

    /// <summary>Sideways steps, changing side now and then, added to the way it walks.</summary>
    private Vector3 Strafe(Vector3 direction, float yaw, double now)
    {
        if (now >= _strafeUntil)
        {
            _strafe = _random.Next(2) == 0 ? -1f : 1f;
            _strafeUntil = now + 0.4 + (_random.NextDouble() * 0.7);
        }
        float y = yaw * MathF.PI / 180f;
        var right = new Vector3(MathF.Cos(y), 0, -MathF.Sin(y));
        Vector3 moved = (direction * 0.7f) + (right * _strafe);
        return moved.LengthSquared() > 1e-4f ? Vector3.Normalize(moved) : Vector3.Zero;
    }

    /// <summary>The weapon for the range: a blade up close when guns are dry, a scope far, a shotgun near.</summary>
    private void ChooseWeapon(Me m, float distance, double now)
    {
        if (now - _switchedAt < 1.5 || m.Controller.m_WeaponController is not { } set)
            return;
        int[] held = m.Hud.GetCurrentWeapons();
        WeaponType[] order = distance > 35f
            ? [WeaponType.Special, WeaponType.Primary, WeaponType.Backup, WeaponType.Premium]
            : distance < 10f
                ? [WeaponType.Special, WeaponType.Primary, WeaponType.Backup, WeaponType.Premium]
                : [WeaponType.Primary, WeaponType.Special, WeaponType.Backup, WeaponType.Premium];
        int slot = (int)WeaponType.Melee;
        foreach (WeaponType type in order)
        {
            int id = (int)type < held.Length - 1 ? held[(int)type] : -1;
            if (id < 0 || set.Weapon(id) is not { } w || w.m_AmmoInClip + w.m_AllAmmoCount <= 0)
                continue;
            bool scoped = w.m_CanZoom;
            // A scope for the far fight, a shotgun for the near one; either is poor the other way round.
            if (type == WeaponType.Special && ((distance > 35f && !scoped) || (distance < 10f && scoped)))
                continue;
            slot = (int)type;
            break;
        }
        if (distance < 3f && _random.Next(3) == 0)
            slot = (int)WeaponType.Melee;
        if (set.CurrentWeapon is { } current && (int)current.m_WeaponType == slot)
            return;
        if (slot < _slotKeys.Length && slot < held.Length - 1 && held[slot] >= 0)
        {
            _controls.Press(_slotKeys[slot]);
            _switchedAt = now;
        }
    }

    private void ReloadInCover(Me m)
    {
        if (m.Controller.m_WeaponController?.CurrentWeapon is not { } w || w.m_IsReloading || w.m_AllAmmoCount <= 0
            || w.m_WeaponType is WeaponType.Melee or WeaponType.Grenade)
        {
            return;
        }
        if (w.m_AmmoInClip == 0 || w.m_AmmoInClip < w.m_ClipCapacity * 0.4f)
            _controls.Press(Key.R);
    }

    private static bool OutOfAmmo(Me m)
    {
        if (m.Controller.m_WeaponController is not { } set)
            return false;
        foreach (int id in m.Hud.GetCurrentWeapons()[..^1])
        {
            if (id >= 0 && set.Weapon(id) is { m_WeaponType: not WeaponType.Melee } w && w.m_AmmoInClip + w.m_AllAmmoCount > 0)
                return false;
        }
        return true;
    }

    private PickupBase? NearestPickup(NetPlayer me, Vector3 at)
    {
        PickupBase? best = null;
        float bestDistance = 40f;
        foreach (PickupBase pickup in _host.FindAll<PickupBase>())
        {
            float d = Flat(pickup.Transform.Position - at);
            if (d < bestDistance && !IsGivenUp(pickup) && pickup.CanBePickedUpBy(me))
            {
                bestDistance = d;
                best = pickup;
            }
        }
        return best;
    }

    /// <summary>The nearest box (inside the safe circle) whose weapon beats the one held in its slot, as the bot ranks them.</summary>
    private ItemCreatorForDozo? BestBox(Me m, Vector3 at, Vector3 centre, float safe)
    {
        int[] held = m.Hud.GetCurrentWeapons();
        ItemCreatorForDozo? best = null;
        float bestScore = float.MaxValue;
        foreach (ItemCreatorForDozo box in _host.FindAll<ItemCreatorForDozo>())
        {
            int id = box.m_CurrentWeaponID;
            if (!WeaponObjects.IsValidId(id) || IsGivenUp(box) || Flat(box.Transform.Position - centre) > safe * 0.9f)
                continue;
            int slot = (int)WeaponObjects.Rows[id].Slot;
            int mine = slot < held.Length - 1 ? held[slot] : -1;
            if (mine >= 0 && Rank(id) <= Rank(mine) * 1.1f)
                continue;
            float d = Flat(box.Transform.Position - at);
            if (d < bestScore && d < 90f)
            {
                bestScore = d;
                best = box;
            }
        }
        return best;
    }

    /// <summary>
    /// A weapon's worth from the weapons sheet: damage per second at its first levels; a bot with less loot sense
    /// misjudges it by a fixed amount of its own per weapon.
    /// </summary>
    private float Rank(int weaponId)
    {
        List<WeaponData> sheet = InventoryController.m_Weapons;
        if ((uint)weaponId >= (uint)sheet.Count || sheet[weaponId] is not { } row || row.m_Damage.Count == 0 || row.m_FireRate.Count == 0)
            return 0f;
        float dps = row.m_Damage[0] / MathF.Max(0.05f, row.m_FireRate[0]);
        _misjudged ??= [.. Enumerable.Range(0, WeaponObjects.Count).Select(_ => (float)(_random.NextDouble() - 0.5))];
        return dps * (1f + ((1f - Skill.LootSense) * _misjudged[weaponId % _misjudged.Length]));
    }

    private float[]? _misjudged;

    /// <summary>In a box's reach with a better weapon on offer: confirm the swap with E.</summary>
    private void TakeFromBox(Me m, double now)
    {
        PlayerController pc = m.Controller;
        if (pc._WeaponBoxTriggerName?.GetComponent<ItemCreatorForDozo>() is not { } box)
        {
            if (_goalBox is { } goal && _steering.Arrived(pc.Transform.Position))
                _givenUp[goal] = now + 30;
            return;
        }
        int offered = pc.m_WeaponToTake;
        if (offered >= 0 && WeaponObjects.IsValidId(offered))
        {
            int slot = (int)WeaponObjects.Rows[offered].Slot;
            int[] held = m.Hud.GetCurrentWeapons();
            int mine = slot < held.Length - 1 ? held[slot] : -1;
            if (mine < 0 || Rank(offered) > Rank(mine) * 1.1f)
                _controls.Press(Key.E);
        }
        // Whatever it holds now, this box has been seen to.
        _givenUp[box] = now + 30;
    }

    private bool IsGivenUp(Component thing) =>
        _givenUp.TryGetValue(thing, out double until) && until > _now;

    private void GiveUpGoal(double now)
    {
        if (_goalBox is { } box)
            _givenUp[box] = now + 60;
        _roam = null;
        _goal = null;
        _steering.Clear();
    }
}
