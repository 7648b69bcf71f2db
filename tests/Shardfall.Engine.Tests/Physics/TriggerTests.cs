/*
 * Checks when trigger zones raise enter and exit, and that both sides of a pair hear of it. Tests
 * put an EventCounter on the zone, the other object or both, change something, step the world and
 * compare the full list of events, so a repeated or misplaced event fails as surely as a missing
 * one. Events are raised by steps, which is why a step follows every change before the lists are
 * read.
 */
using System.Numerics;
using Shardfall.Engine.Physics;

namespace Shardfall.Engine.Tests.Physics;

public sealed class TriggerTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The zone reaches from z = 7 to 13 along the player's path and the player starts at z = 0,
    /// outside it. The two steps let the world take in both objects; no event should come from
    /// them.
    /// </summary>
    private (SphereCollider Zone, EventCounter ZoneEvents, CharacterMover Player, EventCounter PlayerEvents) Setup()
    {
        SphereCollider zone = _f.Sphere(new Vector3(0, 1, 10), 3f, trigger: true, name: "Zone");
        EventCounter zoneEvents = zone.GameObject.AddComponent<EventCounter>();
        CharacterMover player = _f.Mover(Vector3.Zero);
        EventCounter playerEvents = player.GameObject.AddComponent<EventCounter>();
        _f.Steps(2);
        return (zone, zoneEvents, player, playerEvents);
    }

    /// <summary>
    /// Steps after every move so that the world sees the positions in between; a single long move
    /// could carry the mover past a zone unnoticed.
    /// </summary>
    private void Walk(CharacterMover mover, Vector3 delta, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            mover.Move(delta);
            _f.Steps(1);
        }
    }

    [Fact]
    public void EnterAndExitOnceEachOnBothSidesWhenWalkingThrough()
    {
        var (_, zoneEvents, player, playerEvents) = Setup();
        Assert.Empty(zoneEvents.Events);
        // 100 moves of 0.2 take the player from z = 0 to 20, in at one side of the zone and out at
        // the other.
        Walk(player, new Vector3(0, 0, 0.2f), 100);
        Assert.Equal(["enter Player", "exit Player"], zoneEvents.Events);
        Assert.Equal(["enter Zone", "exit Zone"], playerEvents.Events);
    }

    [Theory]
    [InlineData("disable trigger")]
    [InlineData("disable other")]
    [InlineData("deactivate other")]
    [InlineData("destroy other")]
    [InlineData("destroy trigger")]
    [InlineData("teleport")]
    public void ExitIsRaisedOnceWhenAPairEndsWithoutLeaving(string how)
    {
        var (zone, zoneEvents, player, playerEvents) = Setup();
        // Puts the player at the zone's centre, so whatever ends the pair next is the change under
        // test and not a walk out.
        player.Transform.Position = new Vector3(0, 1, 10);
        _f.Steps(1);
        Assert.Equal(["enter Player"], zoneEvents.Events);
        switch (how)
        {
            case "disable trigger":
                zone.Enabled = false;
                break;
            case "disable other":
                player.Enabled = false;
                break;
            case "deactivate other":
                player.GameObject.SetActive(false);
                break;
            case "destroy other":
                _f.Host.Destroy(player.GameObject);
                break;
            case "destroy trigger":
                _f.Host.Destroy(zone.GameObject);
                break;
            case "teleport":
                player.Transform.Position = new Vector3(0, 1, 100);
                break;
        }
        // Three steps instead of one would bring to light an exit that is raised again. The
        // counters of disabled, inactive or destroyed objects must receive their exit as well.
        _f.Steps(3);
        Assert.Equal(["enter Player", "exit Player"], zoneEvents.Events);
        Assert.Equal(["enter Zone", "exit Zone"], playerEvents.Events);
    }

    /// <summary>
    /// A trigger rebuilt at a new radius round a standing player keeps its pair: no fresh enter on each rebuild, and
    /// one exit when its edge passes the player.
    /// </summary>
    [Fact]
    public void ATriggerRebuiltSmallerPastAStandingPlayerRaisesOneExit()
    {
        var (zone, zoneEvents, player, playerEvents) = Setup();
        player.Transform.Position = new Vector3(0, 1, 8);
        _f.Steps(2);
        Assert.Equal(["enter Zone"], playerEvents.Events);
        for (int i = 1; i <= 25; i++)
        {
            // The radius shrinks from 2.91 to 0.75 in 25 steps while the player stands 2 units
            // from the centre, so the edge passes it partway through.
            zone.Radius = 3f * (1f - (i * 0.03f));
            _f.Steps(1);
        }
        Assert.Equal(["enter Zone", "exit Zone"], playerEvents.Events);
        Assert.Equal(["enter Player", "exit Player"], zoneEvents.Events);
        // Restoring the radius encloses the player again, which must count as a new pair with its
        // own enter.
        zone.Radius = 3f;
        _f.Steps(2);
        Assert.Equal(["enter Zone", "exit Zone", "enter Zone"], playerEvents.Events);
    }

    [Fact]
    public void TriggerCreatedAroundABodyRaisesEnterOnTheNextStep()
    {
        PhysicsBody crate = _f.Body(new Vector3(0, 5, 0), Vector3.One);
        // Without gravity the crate stays at y = 5, so the zone is the one thing that changes.
        crate.UseGravity = false;
        EventCounter crateEvents = crate.GameObject.AddComponent<EventCounter>();
        _f.Steps(1);
        SphereCollider zone = _f.Sphere(new Vector3(0, 5, 0), 4f, trigger: true, name: "Zone");
        // Creating the zone raises nothing by itself; the enter comes with the step below.
        Assert.Empty(crateEvents.Events);
        _f.Steps(1);
        Assert.Equal(["enter Zone"], crateEvents.Events);
        // An overlap that lasts must not raise enter again on later steps.
        _f.Steps(20);
        Assert.Equal(["enter Zone"], crateEvents.Events);
        zone.Transform.Position = new Vector3(50, 0, 0);
        _f.Steps(1);
        Assert.Equal(["enter Zone", "exit Zone"], crateEvents.Events);
    }

    [Fact]
    public void StaticCollidersDoNotTriggerAndTriggersDoNotBlock()
    {
        SphereCollider zone = _f.Sphere(new Vector3(0, 1, 5), 3f, trigger: true, name: "Zone");
        EventCounter events = zone.GameObject.AddComponent<EventCounter>();
        // This box sits at the zone's centre without a body or mover, so it must not add an enter
        // to the list.
        _f.Box(new Vector3(0, 1, 5), Vector3.One, name: "Wall");
        CharacterMover player = _f.Mover(new Vector3(0, 0, 2));
        _f.Steps(2);
        Assert.Equal(["enter Player"], events.Events);
        // The mover overlaps the zone's edge at z = 2, and Move acts at once without a step.
        // Ending at exactly z = 1 shows that the trigger did not hold it back.
        player.Move(new Vector3(0, 0, -1));
        Assert.Equal(new Vector3(0, 1, 1), player.Transform.Position);
    }

    /// <summary>
    /// The last ray passes 4.5 from the centre after the zone has doubled to a half extent of 6.
    /// The sphere is there only sqrt(36 - 20.25) = 3.969 wide to the side, the box still the full
    /// 6, and the ray starts 20 away.
    /// </summary>
    [Theory]
    [InlineData("sphere", 20f - 3.969f)]
    [InlineData("box", 20f - 6f)]
    public void AZoneScaledAboutItsCentreHasItsNewEdgeForTriggersAndRays(string kind, float grownDistance)
    {
        // Half-extent 3 m either way, so the edge sits 3 m times the scale from the centre.
        var centre = new Vector3(0, 1, 10);
        Collider zone = kind == "sphere"
            ? _f.Sphere(centre, 3f, trigger: true, name: "Zone")
            : _f.Box(centre, new Vector3(6f), name: "Zone");
        // The sphere is a trigger already; the box helper has no such option, so it is set here
        // for both.
        zone.IsTrigger = true;
        EventCounter events = zone.GameObject.AddComponent<EventCounter>();
        CharacterMover player = _f.Mover(new Vector3(0, 0, 8));
        // Asleep, as a loaded scene's static bodies are: the library's own step no longer refreshes it.
        _f.World.Prepare();
        _f.Steps(2);
        Assert.Equal(["enter Player"], events.Events);
        // Casts along -X from 20 units to the side, shifted along Z by the given offset from the
        // centre, and returns the distance to the zone's surface.
        float edgeSeenFromTheSide(float off)
        {
            var from = new Vector3(20, 1, 10 + off);
            Assert.True(_f.World.Raycast(from, -Vector3.UnitX, out RaycastHit hit, 50f, triggers: QueryTriggers.Collide));
            Assert.Same(zone, hit.Collider);
            return hit.Distance;
        }
        // Shrinking frame by frame past the player, as the safe sphere does: one exit, the surface follows.
        for (int frame = 1; frame <= 14; frame++)
        {
            zone.Transform.LocalScale = new Vector3(1f - (frame * 0.05f));
            _f.Steps(1);
        }
        // The last scale is 0.3, so the half extent is 0.9 and the player, 2 units from the
        // centre, is outside.
        Assert.Equal(["enter Player", "exit Player"], events.Events);
        Assert.Equal(20f - (3f * 0.3f), edgeSeenFromTheSide(0f), 2);
        // This ray passes 2 units from the centre: it would meet the zone at its first size but
        // must miss it now.
        Assert.False(_f.World.Raycast(new Vector3(20, 1, 12), -Vector3.UnitX, out _, 50f, triggers: QueryTriggers.Collide));
        // Growing past the player and its first size: enter, and rays meet it beyond where it ever was.
        zone.Transform.LocalScale = new Vector3(2f);
        _f.Steps(1);
        Assert.Equal(["enter Player", "exit Player", "enter Player"], events.Events);
        Assert.Equal(grownDistance, edgeSeenFromTheSide(4.5f), 2);
    }
}
