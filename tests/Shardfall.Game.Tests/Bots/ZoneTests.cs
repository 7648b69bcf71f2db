using System.Numerics;
using Shardfall.Game.Bots;

namespace Shardfall.Game.Tests.Bots;

/// <summary>
/// A bot outside the next circle walks in before the stage begins, setting off from the stage timer and the next
/// circle's size: not at once when there is time, not too late to make it.
/// </summary>
public sealed class ZoneTests
{
    private const float Current = 300f;
    private const double DecisionSeconds = 0.25;
    private const double Dt = 1.0 / 30.0;

    [Theory]
    // distance from the centre, next radius, seconds to the stage, when it may set off (earliest, latest)
    [InlineData(150f, 80f, 120.0, 60.0, 100.0)]
    [InlineData(150f, 80f, 30.0, 0.0, 0.5)]
    [InlineData(260f, 40f, 45.0, 0.0, 0.5)]
    [InlineData(200f, 25f, 400.0, 300.0, 390.0)]
    public void A_bot_outside_the_next_circle_is_inside_it_before_the_stage_begins(
        float distance, float next, double stageIn, double earliest, double latest)
    {
        (double setOff, float end) = Walk(new Vector3(distance, 0, 0), next, stageIn);

        Assert.InRange(setOff, earliest, latest);
        Assert.True(end <= next * BotZone.OutsideShare + 0.5f, $"{end:F1} m from the centre when the stage began (next circle {next} m)");
    }

    [Fact]
    public void A_bot_already_inside_the_next_circle_stays_about_its_business()
    {
        (double setOff, float end) = Walk(new Vector3(30, 0, 0), 80f, 20.0);

        Assert.True(double.IsNaN(setOff), $"set off at {setOff} s");
        Assert.Equal(30f, end, 0.01f);
    }

    [Fact]
    public void High_up_the_ball_is_narrower_and_a_bot_outside_it_heads_in()
    {
        // 50 m from the middle, under a 60 m circle, but 45 m up where the ball's circle is under 40 m across.
        var at = new Vector3(50, 45, 0);
        float safe = BotZone.SafeRadius(at, Vector3.Zero, 60f, 60f, 500.0, MatchBot.WalkSpeed);

        Assert.InRange(safe, 39f, 40f);
        Assert.True(BotZone.IsOutside(at, Vector3.Zero, safe));
        Assert.Equal(safe * BotZone.HeadInShare, BotZone.HeadIn(at, Vector3.Zero, safe).X, 0.01f);
    }

    /// <summary>
    /// A bot walking at the speed it assumes, deciding four times a second, until the stage begins: when it first
    /// moved (NaN: never) and how far from the centre it stood at the end.
    /// </summary>
    private static (double SetOff, float End) Walk(Vector3 start, float next, double stageIn)
    {
        var steering = new BotSteering(null, new Random(3));
        Vector3 at = start;
        double setOff = double.NaN;
        double decideAt = 0;
        for (double t = 0; t < stageIn; t += Dt)
        {
            if (t >= decideAt)
            {
                decideAt = t + DecisionSeconds;
                float safe = BotZone.SafeRadius(at, Vector3.Zero, Current, next, stageIn - t, MatchBot.WalkSpeed);
                if (BotZone.IsOutside(at, Vector3.Zero, safe))
                    steering.SetGoal(at, BotZone.HeadIn(at, Vector3.Zero, safe));
                else
                    steering.Clear();
            }
            (Vector3 direction, _) = steering.Step(at, t);
            if (direction != Vector3.Zero && double.IsNaN(setOff))
                setOff = t;
            at += direction * MatchBot.WalkSpeed * (float)Dt;
        }
        return (setOff, new Vector2(at.X, at.Z).Length());
    }
}
