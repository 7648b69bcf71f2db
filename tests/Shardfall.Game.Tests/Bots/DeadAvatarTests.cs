/*
 * Sends a CharacterMover across the spot where a NetPlayer avatar stands, once shown and once
 * hidden, and reads from its final x whether it was stopped.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Physics;
using Shardfall.Game.Match;

namespace Shardfall.Game.Tests.Bots;

/// <summary>A hidden (dead) avatar leaves nothing behind that a living one walks into.</summary>
public sealed class DeadAvatarTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_walker_passes_where_a_hidden_avatar_stands_and_is_stopped_by_a_shown_one(bool hidden, bool blocked)
    {
        var ground = new GameObject(_host, "Ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        GameObject avatar = NetPlayerTemplate.Build();
        avatar.Transform.Position = new Vector3(0, 1f, 0);
        avatar.SetActive(true);
        NetPlayer dead = avatar.GetComponent<NetPlayer>()!;
        if (hidden)
            dead.SetVisibility(false);
        // When hidden, this shows only that at least one collider is off; the walk below shows
        // that none left on is in the way.
        Assert.Equal(!hidden, avatar.GetComponentsInChildren<Collider>(includeInactive: true).All(c => c.Enabled));

        var walker = new GameObject(_host, "Walker");
        walker.Transform.Position = new Vector3(-3f, 1f, 0);
        CharacterMover mover = walker.AddComponent<CharacterMover>();
        mover.Radius = 0.35f;
        mover.Height = 1.8f;
        PhysicsWorld.Of(_host).Prepare();
        for (int i = 0; i < 60; i++)
        {
            // Sixty moves of 0.1 m take an unhindered walker from x -3 to about 3, while the small
            // downward part holds it to the ground.
            mover.Move(new Vector3(0.1f, -0.05f, 0));
            _host.Step(1f / 50f);
        }
        // The avatar stands at x 0, so a stopped walker ends on the negative side.
        Assert.Equal(blocked, walker.Transform.Position.X < 0f);
    }
}
