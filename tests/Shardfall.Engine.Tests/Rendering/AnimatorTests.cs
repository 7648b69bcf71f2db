/*
 * Checks the animator at three levels: its parameter store, its states and transitions across
 * layers, and the joint pose of a whole figure driven by those parameters. The first two tests
 * work on the objects directly, with Advance moving time by exact amounts. The pose test sets
 * parameters and steps the host, then measures joints and the held gun in the world, with enough
 * frames after each change for the pose to respond.
 */
using System.Numerics;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.Tests.Core;

namespace Shardfall.Engine.Tests.Rendering;

public sealed class AnimatorTests : EngineFixture
{
    [Fact]
    public void Parameters_keep_their_types_and_triggers_stay_until_consumed()
    {
        var p = new AnimatorParameters();
        // Reading an unknown parameter yields a default instead of an error, while TypeOf tells it
        // apart by returning null.
        Assert.Equal(0f, p.GetFloat("missing"));
        Assert.False(p.GetBool("missing"));
        Assert.Null(p.TypeOf("missing"));
        p.SetFloat("Speed", 0.75f);
        p.SetInteger("Weapon", 3);
        p.SetBool("Aim", true);
        p.SetTrigger("Fire");
        Assert.Equal(0.75f, p.GetFloat("Speed"));
        Assert.Equal(3, p.GetInteger("Weapon"));
        Assert.True(p.GetBool("Aim"));
        Assert.Equal(AnimatorParameterType.Trigger, p.TypeOf("Fire"));
        Assert.True(p.IsTriggerSet("Fire"));
        // Asking twice shows that a read leaves the trigger set; ConsumeTrigger clears it and
        // returns true just once.
        Assert.True(p.IsTriggerSet("Fire"));
        Assert.True(p.ConsumeTrigger("Fire"));
        Assert.False(p.ConsumeTrigger("Fire"));
        // Aim is a bool that is true, yet it must not count as a set trigger.
        Assert.False(p.IsTriggerSet("Aim"));
    }

    [Fact]
    public void States_advance_in_layers_and_follow_transitions()
    {
        Animator a = new GameObject("A").AddComponent<Animator>();
        a.AddState("Walk", 1f).SpeedParameter = "Speed";
        a.AddState("Upper", 1f, layer: 1);
        a.AddState("Shoot", 0.5f, loop: false, layer: 1).Next = "Upper";
        a.AddState("Fall", 2f, loop: false);
        // With no source state given, the trigger can interrupt Upper. Shoot belongs to layer 1,
        // so Walk on layer 0 carries on undisturbed.
        a.AddTriggerTransition(null, "Fire", "Shoot");
        a.AddTransition("Walk", "Fall", p => p.GetBool("Dead"));

        a.Parameters.SetFloat("Speed", 0f);
        a.Advance(0.5f);
        // The state's speed comes from the parameter, so a speed of 0 holds Walk still; at speed
        // 2, 0.75 seconds then add 1.5. Normalized time of a looping state keeps counting past 1.
        Assert.Equal(0f, a.NormalizedTime());
        a.Parameters.SetFloat("Speed", 2f);
        a.Advance(0.75f);
        Assert.Equal(1.5f, a.NormalizedTime(), 4);

        a.Parameters.SetTrigger("Fire");
        a.Advance(0.25f);
        Assert.True(a.IsInState("Shoot"));
        // The transition is taken before time is added: Shoot gets the whole 0.25 of its 0.5
        // seconds, while Walk goes from 1.5 to 2 on its own layer.
        Assert.Equal(0.5f, a.NormalizedTime(1), 4);
        Assert.False(a.Parameters.IsTriggerSet("Fire"));
        Assert.Equal(2f, a.NormalizedTime(0), 4);
        // Shoot reaches 0.6 of its 0.5 seconds, so it has run out and hands over to its Next
        // state.
        a.Advance(0.35f);
        Assert.Equal("Upper", a.CurrentState(1)?.Name);

        a.Parameters.SetBool("Dead", true);
        a.Advance(1f);
        Assert.Equal(0.5f, a.StateTime("Fall")!.Value, 4);
        a.Advance(5f);
        // Fall does not loop, so its time stops at 1 however far it is advanced.
        Assert.Equal(1f, a.StateTime("Fall"));
        Assert.Throws<ArgumentException>(() => a.Play("Nope"));
    }

    [Fact]
    public void Figure_pose_follows_speed_aim_and_death()
    {
        GameObject figure = JointedFigure.Create("F", Vector3.Zero, new Material(), new Material(), new Material());
        Animator a = figure.GetComponent<Animator>()!;
        FigurePose pose = figure.GetComponent<FigurePose>()!;
        Transform hipL = pose.GetJoint("HipL")!;
        Transform hipR = pose.GetJoint("HipR")!;
        Transform hand = pose.GetJoint("HandR")!;
        Transform shoulder = pose.GetJoint("ShoulderR")!;
        HeldItem gun = figure.GetComponentInChildren<HeldItem>()!;

        Host.StepFrames(20, Frame);
        Assert.True(Quaternion.Dot(hipL.LocalRotation, Quaternion.Identity) > 0.9999f, "standing still: legs straight");
        Assert.True(gun.Transform.Forward.Y < -0.4f, $"at rest the gun points at the ground, got {gun.Transform.Forward}");
        // The grip is stored in the gun's own space and has to be transformed to world space
        // before it can be compared with the hand.
        Assert.True(Vector3.Distance(hand.Position, gun.Transform.TransformPoint(gun.RightGrip)) < 0.02f, "the hand holds the grip");

        a.Parameters.SetFloat(FigurePose.SpeedParameter, 1f);
        Host.StepFrames(12, Frame);
        float left = MathUtil.ToEulerDegrees(hipL.LocalRotation).X;
        float right = MathUtil.ToEulerDegrees(hipR.LocalRotation).X;
        // Euler angles near zero may read as 350 as well as -10. Adding 180, wrapping and
        // subtracting 180 again turns 350 into -10, so the check sees the true swing.
        Assert.True(MathF.Abs(MathUtil.Wrap360(left + 180f) - 180f) > 5f, "walking swings the legs");
        // The legs swing in opposition: a left angle of 10 requires 350 on the right, and wrapping
        // both sides makes them comparable.
        Assert.Equal(MathUtil.Wrap360(-left), MathUtil.Wrap360(right), 2);

        a.Parameters.SetFloat(FigurePose.SpeedParameter, 0f);
        a.Parameters.SetBool(FigurePose.AimParameter, true);
        Host.StepFrames(60, Frame);
        Assert.True(MathF.Abs(gun.Transform.Forward.Y) < 0.1f, $"aiming levels the gun, got {gun.Transform.Forward}");
        Vector3 grip = gun.Transform.TransformPoint(gun.RightGrip);
        Assert.True(Vector3.Distance(hand.Position, grip) < 0.02f, "the hand stays on the grip");
        // The grip must be held near shoulder height, from 0.25 below to 0.05 above.
        Assert.InRange(grip.Y - shoulder.Position.Y, -0.25f, 0.05f);
        Vector3 leftGrip = gun.Transform.TransformPoint(gun.LeftGrip!.Value);
        Assert.True(Vector3.Distance(pose.GetJoint("HandL")!.Position, leftGrip) < 0.02f, "the left hand supports the gun");

        a.Parameters.SetFloat(FigurePose.AimPitchParameter, 30f);
        Host.StepFrames(5, Frame);
        // Positive pitch points down: 30 degrees give a forward Y of about -0.5, beyond the -0.4
        // limit.
        Assert.True(gun.Transform.Forward.Y < -0.4f, $"a pitch down points the gun down, got {gun.Transform.Forward}");

        a.Parameters.SetBool(FigurePose.DeadParameter, true);
        Host.StepFrames(90, Frame);
        Assert.True(pose.GetJoint("Hips")!.Position.Y < 0.3f, "a dead figure lies on the ground");
    }
}
