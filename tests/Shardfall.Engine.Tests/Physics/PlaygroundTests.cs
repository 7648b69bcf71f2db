using System.Numerics;
using Shardfall.Engine.Input;
using Shardfall.Engine.Physics;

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
        GameObject grenade = host.Find("Granade")!;
        host.StepFrames(10, 0.02);
        Assert.True(grenade.Transform.Position.Z > player.Transform.Position.Z + 1f);
        host.StepFrames(300, 0.02);
        Assert.True(grenade.IsDestroyed);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
