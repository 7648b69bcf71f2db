/*
 * Plays kill bonuses and scene pickups on one offline client, checking what a touch does to the
 * player, the item's collider and its timer. The constructor sets up the lobby canvas, whose
 * SpawnKillBonusItem creates the bonuses, and an avatar made from the networked player template.
 * The tests place an item, move the avatar by writing its position and advance the rig so that
 * contacts and timers run. Messages from other players are imitated by calling the handlers
 * directly with a sender number.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Game.Art.Loot;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Game.Tests.Player;
using Shardfall.Game.Tests.Weapons;

namespace Shardfall.Game.Tests.Loot;

/// <summary>Kill bonuses and scene pickups on one offline client, with the real networked player on the avatar.</summary>
[Collection(CatalogueCollection.Name)]
public sealed class PickupTests : IDisposable
{
    private readonly PlayerRig _rig = new();
    private readonly LobbyCanvasController _canvas;
    private readonly NetPlayer _me;

    public PickupTests()
    {
        var canvasObject = new GameObject("LobbyCanvas") { Tag = LobbyCanvasController.CanvasTag };
        canvasObject.AddComponent<NetworkView>().ViewId = 2;
        _canvas = canvasObject.AddComponent<LobbyCanvasController>();
        // Direct calls to SpawnKillBonusItem still work on a disabled component, and they are all
        // that the tests need from the canvas.
        _canvas.Enabled = false;
        _canvas.m_KillBonuses = [.. PickupArt.KillBonuses];
        GameObject avatar = _rig.Host.Templates.Instantiate(NetPlayerTemplate.Name, new Vector3(0, 0.9f, 0), Quaternion.Identity);
        avatar.GetComponent<NetworkView>()!.OwnerActorNumber = NetworkView.OfflineActorNumber;
        // Owner and view id are set before the first step, so the player starts with them. View
        // 1001 counts as belonging to sender 1, which is why the tests name their bonuses
        // "1001_0".
        avatar.GetComponent<NetworkView>()!.ViewId = 1001;
        _rig.Step();
        _me = avatar.GetComponent<NetPlayer>()!;
    }

    [Fact]
    public void A_kill_bonus_appears_above_the_body_under_its_name_and_heals_the_one_who_walks_in()
    {
        // The position comes as integers in thousandths, so 5000 is z = 5. The item is placed 1.5
        // above the given point.
        _canvas.SpawnKillBonusItem((byte)E_KillPickup.Health, [0, 0, 5000], NetEncoding.NameToBytes("1001_0"), 1);
        GameObject item = GameObject.Find("1001_0")!;
        Assert.Equal(new Vector3(0, 1.5f, 5), item.Transform.Position);
        _me.m_Health = 50f;
        _me.Transform.Position = new Vector3(0, 0.9f, 5);
        _rig.Advance(0.1);
        Assert.Equal(60f, (float)_me.m_Health);
        // A taken item stays for a while with its collider off, so it cannot be touched again, and
        // is gone once another 1.6 seconds have passed.
        Assert.True(item.GetComponent<KillPickUp>()!.IsPicked);
        Assert.False(item.GetComponent<Engine.Physics.BoxCollider>()!.Enabled);
        _rig.Advance(1.6);
        Assert.Null(GameObject.Find("1001_0"));
    }

    [Fact]
    public void A_bonus_touched_by_two_players_before_either_heard_the_other_serves_both()
    {
        _canvas.SpawnKillBonusItem((byte)E_KillPickup.Health, [0, 0, 5000], NetEncoding.NameToBytes("1001_0"), 1);
        GameObject other = _rig.Host.Templates.Instantiate(NetPlayerTemplate.Name, new Vector3(8, 0.9f, 0), Quaternion.Identity);
        // Another owner number makes this avatar a remote player's copy on this client.
        other.GetComponent<NetworkView>()!.OwnerActorNumber = 2;
        other.GetComponent<NetworkView>()!.ViewId = 2001;
        _rig.Step();
        _me.m_Health = 50f;
        _me.Transform.Position = new Vector3(0, 0.9f, 5);
        _rig.Advance(0.1);
        // The other player's take, sent when it touched the item on its own client, arrives after ours and still
        // finds the item by its name, so that player's own client serves it too.
        Assert.NotNull(GameObject.Find("1001_0"));
        // Stands in for the network message from sender 2, which names the item by the same bytes
        // that created it.
        other.GetComponent<NetPlayer>()!.OnHeal(NetEncoding.NameToBytes("1001_0"), 2);
        // Still 60: the other player's take neither heals this player a second time nor takes back
        // the first heal.
        Assert.Equal(60f, (float)_me.m_Health);
        Assert.Equal(0, _rig.Host.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("OnHeal")));
        Assert.Single(_rig.Host.FindAll<KillPickUp>());
    }

    /// <summary>
    /// Each row breaks a rule of the message: the kind, the three coordinates, the match between
    /// view id and sender (tried from both sides), the form of a view id, an underscore and a
    /// number, or the length of the name. The last argument is text expected in the warning.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0, 0, 0 }, "1001_0", 1, "kinds")]
    [InlineData(1, new[] { 0, 0 }, "1001_0", 1, "three ints")]
    [InlineData(1, new[] { 0, 0, 0 }, "2001_0", 1, "not the sender's")]
    [InlineData(1, new[] { 0, 0, 0 }, "1001_0", 2, "not the sender's")]
    [InlineData(1, new[] { 0, 0, 0 }, "1001", 1, "view id")]
    [InlineData(1, new[] { 0, 0, 0 }, "1001_0_1", 1, "view id")]
    [InlineData(1, new[] { 0, 0, 0 }, "10é1_0", 1, "view id")]
    [InlineData(1, new[] { 0, 0, 0 }, "1001_00000000000000000000000000", 1, "bytes")]
    [InlineData(1, new[] { 0, 0, 0 }, "Pickup0", 1, "view id")]
    public void A_malformed_kill_bonus_is_not_created(int kind, int[] pos, string name, int sender, string problem)
    {
        _canvas.SpawnKillBonusItem((byte)kind, pos, NetEncoding.NameToBytes(name), sender);
        Assert.Empty(_rig.Host.FindAll<KillPickUp>());
        // Exactly one warning, so a refused message is reported once and for the expected reason.
        Assert.Equal(1, _rig.Warnings(problem));
    }

    [Fact]
    public void A_second_bonus_of_a_taken_name_is_not_created()
    {
        _canvas.SpawnKillBonusItem(0, [0, 0, 0], NetEncoding.NameToBytes("1001_0"), 1);
        _canvas.SpawnKillBonusItem(2, [0, 0, 0], NetEncoding.NameToBytes("1001_0"), 1);
        // The first bonus keeps the name: the survivor is Ammo, which is kind 0, and not the kind
        // 2 that was sent after it.
        Assert.Equal(E_KillPickup.Ammo, Assert.Single(_rig.Host.FindAll<KillPickUp>()).m_Type);
        Assert.Equal(1, _rig.Warnings("taken"));
    }

    [Fact]
    public void A_scene_pickup_hides_when_walked_into_and_shows_again_after_its_respawn_time()
    {
        GameObject item = PickupArt.ScenePickup(E_KillPickup.Armor, "Vest");
        item.Transform.Position = new Vector3(4, 0.6f, 0);
        item.AddComponent<NetworkView>().ViewId = 20;
        var pickup = item.GetComponent<PickupArmor>()!;
        pickup.RespawnTime = 2f;
        _rig.Step();
        float armor = _me.m_Armor;
        _me.Transform.Position = new Vector3(4, 0.9f, 0);
        _rig.Advance(0.1);
        Assert.True(pickup.m_IsPickedUp);
        Assert.False(item.GetComponent<Engine.Physics.BoxCollider>()!.Enabled);
        // The pickup counts as taken although the armor value has not changed, so hiding does not
        // depend on a gain.
        Assert.Equal(armor, (float)_me.m_Armor);
        // Steps out of the item, because an avatar still inside would take it again as soon as it
        // came back.
        _me.Transform.Position = new Vector3(0, 0.9f, 0);
        // The touch fell within the first 0.1 seconds, so after 1.7 more the item has been hidden
        // for at most 1.8 of its 2 seconds. The further 0.2 below brings it back.
        _rig.Advance(1.7);
        Assert.True(pickup.m_IsPickedUp);
        _rig.Advance(0.2);
        Assert.False(pickup.m_IsPickedUp);
        // -1 is the timer's value while no respawn is running.
        Assert.Equal(-1f, pickup.m_RespawnTimer);
        Assert.True(item.GetComponent<Engine.Physics.BoxCollider>()!.Enabled);
        // Standing in it when it comes back takes it again.
        _me.Transform.Position = new Vector3(4, 0.9f, 0);
        _rig.Advance(0.1);
        Assert.True(pickup.m_IsPickedUp);
    }

    [Fact]
    public void A_pickup_for_an_avatar_that_is_not_here_stays_shown()
    {
        GameObject item = PickupArt.ScenePickup(E_KillPickup.Ammo, "Crate");
        item.Transform.Position = new Vector3(-6, 0.6f, 0);
        item.AddComponent<NetworkView>().ViewId = 21;
        _rig.Step();
        // No avatar here has view id 4321, so the call must change nothing on the item and only
        // log a warning that names the id.
        item.GetComponent<PickupAmmo>()!.OnPickup((short)4321);
        Assert.False(item.GetComponent<PickupAmmo>()!.m_IsPickedUp);
        Assert.Equal(1, _rig.Warnings("4321"));
    }

    public void Dispose() => _rig.Dispose();
}
