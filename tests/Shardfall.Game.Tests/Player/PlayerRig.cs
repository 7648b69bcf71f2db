using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Engine.Physics;
using Shardfall.Game.Core;
using Shardfall.Game.Hud;
using Shardfall.Game.Match;
using Shardfall.Game.Player;
using Shardfall.Game.Startup;
using Shardfall.Game.Tests.Weapons;

namespace Shardfall.Game.Tests.Player;

/// <summary>
/// An offline headless host (no network system: calls run on this client as the sender's own copy) stepped at a
/// fixed 1/64 s, with a flat floor, the real avatar template, a weapons catalogue made for the test, a fresh
/// profile and a rules object the test steers. Avatars of actor 1 are the local player's; others are remote.
/// </summary>
public sealed class PlayerRig : IDisposable
{
    public const double Frame = 1.0 / 64;

    private readonly List<WeaponData> _savedWeapons = InventoryController.m_Weapons;
    private readonly List<PickUp> _savedPickUps = InventoryController.m_PickUp;
    private readonly PlayerData? _savedProfile = InventoryController.m_PlayerData;
    private int _nextViewId = 1001;

    /// <param name="matchStarted">Whether the rules object says the fight has started.</param>
    /// <param name="headless">False builds the avatars with the game's art: models, sounds and effects.</param>
    public PlayerRig(bool matchStarted = true, bool headless = true)
    {
        Host = new EngineHost(new EngineHostOptions { InputSource = Script, Headless = headless });
        Host.MakeCurrent();
        InventoryController.m_Weapons = [];
        for (int id = 0; id < WeaponObjects.Count; id++)
        {
            InventoryController.m_Weapons.Add(WeaponRig.Row(clip: 30, all: 90, fireRate: 0.1f, damage: 20f, weight: 1f));
        }
        InventoryController.m_PickUp = [new PickUp(), new PickUp { m_BonusAmount = 30 }, new PickUp()];
        InventoryController.m_PlayerData = new PlayerData { m_IsTouchInput = false };
        NetPlayerTemplate.Register(Host);
        Rules = new GameObject("Rules").AddComponent<TestRules>();
        Rules.HasMatchStarted = matchStarted;
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
    }

    public EngineHost Host { get; }

    public ScriptedInput Script { get; } = new();

    public TestRules Rules { get; }

    /// <summary>Sets weapon <paramref name="id"/>'s catalogue row (before the weapon is given).</summary>
    public static void SetRow(int id, WeaponData row) => InventoryController.m_Weapons[id] = row;

    /// <summary>
    /// An avatar from the template standing at <paramref name="at"/> (its capsule's middle) facing +z, owned by
    /// <paramref name="owner"/>; started by one frame.
    /// </summary>
    public Avatar Spawn(Vector3 at, int owner = NetworkView.OfflineActorNumber, float yawDegrees = 0f)
    {
        GameObject obj = Host.Templates.Instantiate(NetPlayerTemplate.Name, at,
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f));
        NetworkView view = obj.GetComponent<NetworkView>()!;
        view.OwnerActorNumber = owner;
        view.ViewId = _nextViewId++;
        // The controller is tested against a recording stand-in for the networked player, which has its own tests.
        Host.Destroy(obj.GetComponent<NetPlayer>());
        TestAvatar life = obj.AddComponent<TestAvatar>();
        Step();
        return new Avatar(obj, life);
    }

    /// <summary>A solid block (a wall to shoot at), optionally tagged.</summary>
    public GameObject Wall(Vector3 centre, Vector3 size, string tag = GameObject.Untagged)
    {
        var wall = new GameObject("Wall") { Tag = tag };
        wall.Transform.Position = centre;
        wall.AddComponent<BoxCollider>().Size = size;
        return wall;
    }

    public void Step() => Host.Step(Frame);

    /// <summary>Steps whole frames for at least <paramref name="seconds"/> of game time.</summary>
    public void Advance(double seconds) => Host.StepFrames((int)Math.Ceiling(seconds / Frame), Frame);

    public int Warnings(string containing) =>
        Host.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains(containing, StringComparison.Ordinal));

    public void Dispose()
    {
        InventoryController.m_Weapons = _savedWeapons;
        InventoryController.m_PickUp = _savedPickUps;
        InventoryController.m_PlayerData = _savedProfile;
        Host.Dispose();
    }
}

/// <summary>One avatar of the rig and its parts.</summary>
public sealed record Avatar(GameObject Object, TestAvatar Life)
{
    public PlayerController Controller => Object.GetComponent<PlayerController>()!;

    public WeaponController Weapons => Object.GetComponent<WeaponController>()!;

    public PlayerCanvasController Hud => Controller.m_PlayerCanvasController!;

    public NetworkView View => Object.GetComponent<NetworkView>()!;

    public Vector3 Position => Object.Transform.Position;

    /// <summary>Gives weapon <paramref name="id"/> (catalogue counts) and switches to it, waiting out the change.</summary>
    public WeaponBase Hold(PlayerRig rig, int id)
    {
        WeaponBase weapon = Weapons.GiveWeapon(id, -1, -1)!;
        Controller.SwitchWeapon(id);
        rig.Advance(0.3);
        return weapon;
    }
}

/// <summary>The rules object, steered by the test.</summary>
public sealed class TestRules : Component, IMatchRules
{
    public bool HasMatchStarted { get; set; } = true;

    public bool HasMatchFinished { get; set; }

    public int KillerSphereStage { get; set; } = 1;

    public bool RoundFinished { get; set; }

    public bool RoundStarted { get; set; } = true;

    public bool IsRoundFinished() => RoundFinished;

    public bool HasRoundStarted() => RoundStarted;
}

#pragma warning disable IDE1006, IDE0060, CA1822 // handler names and parameters are fixed by the remote calls

/// <summary>
/// The networked player's side as far as these tests need it: life, the local damage, leaving, and a record of
/// every call that reaches the avatar.
/// </summary>
public sealed class TestAvatar : Component, IAvatarLife
{
    public List<string> Calls { get; } = [];

    public List<(int Damage, int Attacker, byte Weapon, byte Head)> Damage { get; } = [];

    public List<int> LocalDamage { get; } = [];

    public int Leaves { get; private set; }

    public bool IsVisible { get; set; } = true;

    public float Health { get; set; } = 125f;

    public int Count(string call) => Calls.Count(c => c == call);

    public void TakeLocalDamage(int damage, int attackerViewId, byte weaponId, byte isHeadShot) => LocalDamage.Add(damage);

    public void LeaveRoom() => Leaves++;

    public void TakeDamage(int damage, int ID, byte weaponID, byte isHeadShot, int sender)
    {
        Calls.Add(nameof(TakeDamage));
        Damage.Add((damage, ID, weaponID, isHeadShot));
    }

    public void PlayJumpUp(int sender) => Calls.Add(nameof(PlayJumpUp));

    public void PlayJumpDown(int sender) => Calls.Add(nameof(PlayJumpDown));

    public void StopInAirSound(int sender) => Calls.Add(nameof(StopInAirSound));

    public void ChangeWeapon(byte nextWeapon, int sender) => Calls.Add(nameof(ChangeWeapon) + " " + nextWeapon);

    public void PlayFireRPC(int sender) => Calls.Add(nameof(PlayFireRPC));

    public void PlayEmptyFireRPC(int sender) => Calls.Add(nameof(PlayEmptyFireRPC));

    public void PlayReloadSound(int sender) => Calls.Add(nameof(PlayReloadSound));

    public void ChatTextRecived(byte[] text) => Calls.Add("Chat " + System.Text.Encoding.ASCII.GetString(text));
}

/// <summary>Records the calls that reach the weapon spawn parent.</summary>
public sealed class TookRecorder : Component
{
    public List<(short Box, short Left, short Taken, short Reserve, short Clip)> Took { get; } = [];

    public void PlayerTookWeapon(short _PointName, short _WeaponToSwitch, short _WeaponToTake, short _AmmoCount,
        short _AmmoInClip, int sender) =>
        Took.Add((_PointName, _WeaponToSwitch, _WeaponToTake, _AmmoCount, _AmmoInClip));
}
#pragma warning restore IDE1006, IDE0060, CA1822
