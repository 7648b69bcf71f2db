/*
 * Steps small scenes at a fixed 60 frames a second and checks what is seen after a death: the
 * drifting ghost, the rising angel, timed removal of effects, the killer preview and the return
 * from the kill camera. The constructor makes a fresh host current and swaps in a profile with
 * sound effects off; Dispose puts the old profile back. The helpers at the end build each actor,
 * mostly on an inactive object, so that its fields are set before its first frame. Expected values
 * follow from frame count times frame length.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Core;
using Shardfall.Game.Hud;
using Shardfall.Game.Match;
using Shardfall.Game.Player;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Tests.Hud;

/// <summary>The after-death actors, the killer preview and the kill camera's hand-back on an offline headless host.</summary>
[Collection(ProcessState.Name)]
public sealed class DeathViewTests : IDisposable
{
    private const double Frame = 1.0 / 60;

    private readonly EngineHost _host = new(new EngineHostOptions());
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier profile and
    /// not the one set there.
    /// </summary>
    private readonly PlayerData? _savedProfile = InventoryController.m_PlayerData;

    public DeathViewTests()
    {
        // Objects are created below without naming a host, so this one has to be current first.
        _host.MakeCurrent();
        InventoryController.m_PlayerData = new PlayerData { m_IsSFX = false };
    }

    [Fact]
    public void A_ghost_walks_at_its_speed_toward_a_point_it_faces_and_without_points_stays_put()
    {
        GameObject far = Point(new Vector3(10, 0, 0));
        GhostController ghost = Ghost(Vector3.Zero, 2f, far);
        // 30 frames are half a second, so at 2 units a second the ghost covers 1 unit of the 10.
        _host.StepFrames(30, Frame);
        Assert.Same(far, ghost.m_Destination);
        Assert.Equal(1f, ghost.Transform.Position.X, 2);
        // Forward is +z turned by the rotation. A dot product above 0.99 allows about 8 degrees
        // off the +x direction.
        Vector3 facing = Vector3.Transform(Vector3.UnitZ, ghost.Transform.Rotation);
        Assert.True(Vector3.Dot(facing, Vector3.UnitX) > 0.99f, $"faces {facing}");

        GhostController alone = Ghost(new Vector3(3, 0, 3), 2f);
        _host.StepFrames(10, Frame);
        Assert.Null(alone.m_Destination);
        Assert.Equal(new Vector3(3, 0, 3), alone.Transform.Position);
    }

    [Fact]
    public void A_ghost_at_its_only_point_picks_again_each_frame_and_never_moves()
    {
        // The only point lies 0.3 away, near enough to count as reached. At 5 units a second a
        // single frame of walking would be 0.08 units, so the exact comparison with zero below
        // would show it.
        GameObject here = Point(new Vector3(0, 0, 0.3f));
        GhostController ghost = Ghost(Vector3.Zero, 5f, here);
        _host.StepFrames(20, Frame);
        Assert.Same(here, ghost.m_Destination);
        Assert.Equal(Vector3.Zero, ghost.Transform.Position);
    }

    /// <summary>
    /// At speed 1 the angel is 1.5 units up after 1.5 seconds and has been shrinking for half a
    /// second, to 0.62 or less. At speed 0 it neither rises nor shrinks, but still spins and still
    /// expires.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0.62f, 1.5f)]
    public void An_angel_spins_rises_by_its_speed_shrinks_after_a_second_and_is_gone_at_its_lifetime(float speed,
        float scaleBelow, float risen)
    {
        var angel = new GameObject("Angel");
        angel.SetActive(false);
        AngelController rise = angel.AddComponent<AngelController>();
        rise.m_Speed = speed;
        rise.m_LifeTime = 2f;
        angel.SetActive(true);
        _host.StepFrames(90, Frame);
        Assert.Equal(risen, angel.Transform.Position.Y, 1);
        // The rise is purely vertical, so the other two coordinates must stay exactly zero.
        Assert.Equal(Vector2.Zero, new Vector2(angel.Transform.Position.X, angel.Transform.Position.Z));
        Assert.True(angel.Transform.LocalScale.X <= scaleBelow + 1e-4f, $"scale {angel.Transform.LocalScale.X}");
        if (speed == 0)
        {
            Assert.Equal(Vector3.One, angel.Transform.LocalScale);
        }
        // 1.5 s at 200 degrees a second: 300 degrees about its up axis.
        Vector3 facing = Vector3.Transform(Vector3.UnitZ, angel.Transform.Rotation);
        // Turning +z about the up axis gives the sine of the angle as x, here about -0.87.
        Assert.Equal(MathF.Sin(300f * MathF.PI / 180f), facing.X, 1);
        // 90 + 40 frames make 2.17 seconds, just past the lifetime of 2.
        _host.StepFrames(40, Frame);
        Assert.True(angel.IsDestroyed);
    }

    /// <summary>
    /// Offline, the local actor is OfflineActorNumber, so an object owned by actor 7 belongs to
    /// somebody else and stays even when its time is up.
    /// </summary>
    public static TheoryData<bool, int, bool> Removals => new()
    {
        // Networked, owner actor, removed here after its lifetime.
        { false, 0, true },
        { true, NetworkView.OfflineActorNumber, true },
        { true, 7, false },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void A_timed_object_goes_after_its_lifetime_and_a_networked_one_only_by_its_owner(bool network, int owner,
        bool removed)
    {
        var effect = new GameObject("Effect");
        effect.SetActive(false);
        if (network)
        {
            // The view and its owner are in place before the object is switched on, so the timer
            // finds them when it starts.
            effect.AddComponent<NetworkView>().OwnerActorNumber = owner;
        }
        NetworkObjectDestroy timer = effect.AddComponent<NetworkObjectDestroy>();
        timer.m_LifeTime = 1f;
        timer.m_IsNetwork = network;
        effect.SetActive(true);
        // 55 frames are 0.92 seconds and 65 are 1.08, so the two checks stand on either side of
        // the 1 second lifetime.
        _host.StepFrames(55, Frame);
        Assert.False(effect.IsDestroyed);
        _host.StepFrames(10, Frame);
        Assert.Equal(removed, effect.IsDestroyed);
    }

    [Fact]
    public void The_preview_shows_the_killers_gear_on_both_feet_and_its_weapon_and_nothing_for_minus_one()
    {
        KillerPlayer preview = Preview(out Animator animator);
        // After the first argument come the weapon, head, body and foot indexes. The single foot
        // index drives both feet, and -1 leaves a holder empty.
        preview.ShowKiller(0, 4, 2, -1, 1);
        Assert.Equal([2], Shown(preview.m_HeadGearParent!));
        Assert.Empty(Shown(preview.m_BodyGearParent!));
        Assert.Equal([1], Shown(preview.m_FootLGearParent!));
        Assert.Equal([1], Shown(preview.m_FootRGearParent!));
        Assert.Equal([4], Shown(preview.m_WeaponObject!));
        Assert.Equal(4, animator.Parameters.GetInteger("WeaponType"));

        // The same preview is used again, so this also shows that the earlier items are hidden. 99
        // and 77 lie past the 8 weapons and 3 foot items and select nothing.
        preview.ShowKiller(0, 99, -1, 3, 77);
        Assert.Empty(Shown(preview.m_HeadGearParent!));
        Assert.Equal([3], Shown(preview.m_BodyGearParent!));
        Assert.Empty(Shown(preview.m_FootLGearParent!));
        Assert.Empty(Shown(preview.m_WeaponObject!));
    }

    [Fact]
    public void Turning_the_kill_camera_off_ends_every_avatars_and_gives_the_view_back_to_the_own_camera()
    {
        (PlayerController mine, Camera ownCamera) = Avatar();
        (PlayerController other, _) = Avatar();
        // This is the state during a kill view: own camera off, while both kill camera objects
        // still have their active flag on from creation.
        ownCamera.Enabled = false;
        GameObject hudObject = new("Hud");
        // The HUD stays inactive so that none of its start-up runs; the call needs only PC to know
        // whose camera gets the view back.
        hudObject.SetActive(false);
        PlayerCanvasController hud = hudObject.AddComponent<PlayerCanvasController>();
        hud.PC = mine;
        hud.TurnOffKillCam();
        Assert.False(mine.m_KillCamera!.ActiveSelf);
        Assert.False(other.m_KillCamera!.ActiveSelf);
        Assert.True(ownCamera.Enabled);
    }

    public void Dispose()
    {
        // The profile is static and outlives this host, so leaving it changed would leak into
        // later tests.
        InventoryController.m_PlayerData = _savedProfile;
        _host.Dispose();
    }

    private static GameObject Point(Vector3 at)
    {
        var point = new GameObject("Point");
        point.Transform.Position = at;
        return point;
    }

    /// <summary>
    /// Passing no points gives an empty array, not null, which is the case of the ghost that stays
    /// put.
    /// </summary>
    private static GhostController Ghost(Vector3 at, float speed, params GameObject[] points)
    {
        var ghost = new GameObject("Ghost");
        ghost.SetActive(false);
        ghost.Transform.Position = at;
        GhostController drift = ghost.AddComponent<GhostController>();
        drift.m_Points = points;
        drift.m_Speed = speed;
        ghost.SetActive(true);
        return drift;
    }

    /// <summary>
    /// The child counts set the valid index ranges: 0 to 3 for head and body, 0 to 2 for each foot,
    /// 0 to 7 for weapons.
    /// </summary>
    private static KillerPlayer Preview(out Animator animator)
    {
        var figure = new GameObject("Killer");
        KillerPlayer preview = figure.AddComponent<KillerPlayer>();
        animator = figure.AddComponent<Animator>();
        preview.m_HeadGearParent = Holder(figure, 4);
        preview.m_BodyGearParent = Holder(figure, 4);
        preview.m_FootLGearParent = Holder(figure, 3);
        preview.m_FootRGearParent = Holder(figure, 3);
        preview.m_WeaponObject = Holder(figure, 8);
        return preview;
    }

    /// <summary>
    /// Items are found by child position, so the order of creation is the index.
    /// </summary>
    private static GameObject Holder(GameObject figure, int children)
    {
        var holder = new GameObject("Holder");
        holder.Transform.SetParent(figure.Transform, false);
        for (int i = 0; i < children; i++)
        {
            new GameObject("Item" + i).Transform.SetParent(holder.Transform, false);
        }
        return holder;
    }

    /// <summary>
    /// Reads each child's own flag, so the result does not depend on whether the parents are
    /// active, and lists the indexes in rising order.
    /// </summary>
    private static int[] Shown(GameObject holder) =>
        Enumerable.Range(0, holder.Transform.ChildCount).Where(i => holder.Transform.GetChild(i).GameObject.ActiveSelf).ToArray();

    // Built inactive: only the fields the hand-back reads, no controller steps.
    private static (PlayerController, Camera) Avatar()
    {
        var avatar = new GameObject("Avatar");
        avatar.SetActive(false);
        PlayerController controller = avatar.AddComponent<PlayerController>();
        var kill = new GameObject("KillCamera");
        kill.Transform.SetParent(avatar.Transform, false);
        controller.m_KillCamera = kill;
        // The player's own camera sits on a separate child, so switching the kill camera object
        // off cannot touch it.
        var eye = new GameObject("Eye");
        eye.Transform.SetParent(avatar.Transform, false);
        controller.m_Camera = eye.AddComponent<Camera>();
        return (controller, controller.m_Camera);
    }
}
