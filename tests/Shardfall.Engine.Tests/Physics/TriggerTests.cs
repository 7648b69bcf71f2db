using System.Numerics;
using Shardfall.Engine.Physics;

namespace Shardfall.Engine.Tests.Physics;

public sealed class TriggerTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    private (SphereCollider Zone, EventCounter ZoneEvents, CharacterMover Player, EventCounter PlayerEvents) Setup()
    {
        SphereCollider zone = _f.Sphere(new Vector3(0, 1, 10), 3f, trigger: true, name: "Zone");
        EventCounter zoneEvents = zone.GameObject.AddComponent<EventCounter>();
        CharacterMover player = _f.Mover(Vector3.Zero);
        EventCounter playerEvents = player.GameObject.AddComponent<EventCounter>();
        _f.Steps(2);
        return (zone, zoneEvents, player, playerEvents);
    }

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
        _f.Steps(3);
        Assert.Equal(["enter Player", "exit Player"], zoneEvents.Events);
        Assert.Equal(["enter Zone", "exit Zone"], playerEvents.Events);
    }

    /// <summary>
    /// A trigger that changes size round a standing player (a shrinking safe zone) keeps its pair: no fresh enter
    /// while it resizes, and one exit when its edge passes the player.
    /// </summary>
    [Theory]
    [InlineData("scale")]
    [InlineData("radius")]
    public void ATriggerShrinkingPastAStandingPlayerRaisesOneExit(string how)
    {
        var (zone, zoneEvents, player, playerEvents) = Setup();
        player.Transform.Position = new Vector3(0, 1, 8);
        _f.Steps(2);
        Assert.Equal(["enter Zone"], playerEvents.Events);
        for (int i = 1; i <= 25; i++)
        {
            float size = 1f - (i * 0.03f);
            if (how == "scale")
                zone.Transform.LocalScale = new Vector3(size);
            else
                zone.Radius = 3f * size;
            _f.Steps(1);
        }
        Assert.Equal(["enter Zone", "exit Zone"], playerEvents.Events);
        Assert.Equal(["enter Player", "exit Player"], zoneEvents.Events);
        // Grown back over the player: one enter again.
        zone.Transform.LocalScale = Vector3.One;
        zone.Radius = 3f;
        _f.Steps(2);
        Assert.Equal(["enter Zone", "exit Zone", "enter Zone"], playerEvents.Events);
    }

    [Fact]
    public void TriggerCreatedAroundABodyRaisesEnterOnTheNextStep()
    {
        PhysicsBody crate = _f.Body(new Vector3(0, 5, 0), Vector3.One);
        crate.UseGravity = false;
        EventCounter crateEvents = crate.GameObject.AddComponent<EventCounter>();
        _f.Steps(1);
        SphereCollider zone = _f.Sphere(new Vector3(0, 5, 0), 4f, trigger: true, name: "Zone");
        Assert.Empty(crateEvents.Events);
        _f.Steps(1);
        Assert.Equal(["enter Zone"], crateEvents.Events);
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
        _f.Box(new Vector3(0, 1, 5), Vector3.One, name: "Wall");
        CharacterMover player = _f.Mover(new Vector3(0, 0, 2));
        _f.Steps(2);
        Assert.Equal(["enter Player"], events.Events);
        player.Move(new Vector3(0, 0, -1));
        Assert.Equal(new Vector3(0, 1, 1), player.Transform.Position);
    }
}
