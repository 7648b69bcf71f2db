/*
 * Plays the playground scene through scripted input and checks the outcome of whole frames rather
 * than of single calls. Both tests create a host around a ScriptedInput, register and load the
 * scene, let it settle for some frames, then change keys or mouse state and step the host. Input
 * must be changed before the step that is meant to see it, and held keys and buttons are released
 * by hand.
 */
using System.Numerics;
using Shardfall.Engine.Input;
using Shardfall.Engine.Physics;
using Shardfall.Engine.Rendering;

namespace Shardfall.Engine.Tests.Physics;

public sealed class PlaygroundTests
{
    [Fact]
    public void WalkingAndThrowingInThePlaygroundHeadless()
    {
        var input = new ScriptedInput();
        using var host = new EngineHost(new EngineHostOptions { InputSource = input });
        PhysicsPlayground.Register(host.Scenes);
        Assert.True(host.Scenes.Load(PhysicsPlayground.SceneName));
        // 60 frames are 1.2 seconds, time for the player to come to rest on the ground before
        // IsGrounded is checked.
        host.StepFrames(60, 0.02);
        GameObject player = host.Find("Player")!;
        CharacterMover mover = player.GetComponent<CharacterMover>()!;
        Assert.True(mover.IsGrounded);
        Vector3 start = player.Transform.Position;
        input.Hold(Key.W);
        host.StepFrames(100, 0.02);
        input.Release(Key.W);
        Assert.True(player.Transform.Position.Z - start.Z > 5f, $"walked from {start} to {player.Transform.Position}");
        input.SetMouseButton(MouseButton.Left, true);
        host.Step(0.02);
        input.SetMouseButton(MouseButton.Left, false);
        // The lookup needs the object's exact name, spelled this way, and comes after the step
        // that handles the click.
        GameObject grenade = host.Find("Granade")!;
        host.StepFrames(10, 0.02);
        Assert.True(grenade.Transform.Position.Z > player.Transform.Position.Z + 1f);
        // Six more seconds must be enough for the grenade to be gone; the reference kept from
        // before still answers IsDestroyed.
        host.StepFrames(300, 0.02);
        Assert.True(grenade.IsDestroyed);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void CameraFollowsGrenadesGoTowardsThePointerAndF3TogglesTheDebugView()
    {
        var input = new ScriptedInput();
        using var host = new EngineHost(new EngineHostOptions { InputSource = input });
        PhysicsPlayground.Register(host.Scenes);
        Assert.True(host.Scenes.Load(PhysicsPlayground.SceneName));
        host.StepFrames(30, 0.02);
        PhysicsWorld world = PhysicsWorld.Of(host);
        PhysicsDebugView view = host.GetSystem<PhysicsDebugView>()!;
        Assert.True(world.DebugDrawEnabled);
        // Headless there is nothing to draw into.
        Assert.Equal(0, view.LastLineCount);
        input.Tap(Key.F3);
        host.Step(0.02);
        Assert.False(world.DebugDrawEnabled);
        // A step without a tap must leave the view off: if it toggled as well, the second tap
        // would switch the view off and the last check would fail.
        host.Step(0.02);
        input.Tap(Key.F3);
        host.Step(0.02);
        Assert.True(world.DebugDrawEnabled);

        GameObject player = host.Find("Player")!;
        Transform camera = host.Find("Main Camera")!.Transform;
        input.Hold(Key.D);
        host.StepFrames(80, 0.02);
        input.Release(Key.D);
        // With the key up, 40 frames give the camera time to catch up before its offset is
        // measured.
        host.StepFrames(40, 0.02);
        Vector3 behind = camera.Position - player.Transform.Position;
        Assert.True(Vector3.Distance(behind, new Vector3(0, 6.5f, -10f)) < 1f, $"camera at {behind} from the player");

        // Pointers left and right of the middle of the screen throw to that side of the walker.
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            input.MousePosition = new Vector2(640 + (side * 400), 420);
            input.SetMouseButton(MouseButton.Left, true);
            host.Step(0.02);
            input.SetMouseButton(MouseButton.Left, false);
            // Takes the last sphere collider found as the newest grenade, since a lookup by name
            // could return the one from the first pass.
            GameObject grenade = host.FindAll<SphereCollider>()[^1].GameObject;
            float startX = grenade.Transform.Position.X;
            host.StepFrames(15, 0.02);
            // Multiplying by the side makes one check serve both directions: a move of -2 with
            // side -1 gives 2, which passes.
            Assert.True((grenade.Transform.Position.X - startX) * side > 1.5f,
                $"pointer side {side}: grenade went from x {startX} to {grenade.Transform.Position}");
            Assert.NotNull(grenade.GetComponentInChildren<MeshRenderer>());
        }
    }
}
