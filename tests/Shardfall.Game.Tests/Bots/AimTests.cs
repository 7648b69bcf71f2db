/*
 * Runs BotAim as a closed loop with no engine behind it: a test passes in the current yaw and
 * pitch, adds the returned turn to them and passes the sum in on the next step. A BotAim keeps its
 * target and reaction between steps, so one instance must be stepped in time order. The first test
 * gathers first-shot times, the duel test compares hit rates from HitRate, and the last one swaps
 * targets on a single aim. HitRate moves the target, models spread and rate of fire, and asks
 * HitsCapsule about each shot. Seeded generators make the statistics repeatable.
 */
using System.Numerics;
using Shardfall.Game.Bots;

namespace Shardfall.Game.Tests.Bots;

/// <summary>
/// The bots' aim against targets in the open, stepped at 60 Hz: the view turns only by what the aim asks, shots leave
/// along the view with a rifle's growing spread, and a shot hits when its ray meets the target's capsule.
/// </summary>
public sealed class AimTests
{
    private const float Dt = 1f / 60f;
    private static readonly Vector3 _eye = new(0, 1.6f, 0);

    public static TheoryData<string> Skills => ["easy", "normal", "hard"];

    [Theory]
    [MemberData(nameof(Skills))]
    public void The_first_shot_comes_after_a_reaction_time_whose_median_is_in_the_band(string name)
    {
        BotSkill skill = BotSkill.For(name, 0);
        // One generator serves all 200 trials. Seeding a new one inside the loop would hand each
        // aim the same draws, and the median would rest on a single reaction.
        var random = new Random(7);
        var times = new List<double>();
        for (int trial = 0; trial < 200; trial++)
        {
            var aim = new BotAim(skill, random);
            // A still player 30 m off, 12 degrees to one side of the view.
            float side = trial % 2 == 0 ? 12f : -12f;
            Vector3 chest = _eye + (BotAim.DirectionOf(side, -1f) * 30f);
            float yaw = 0, pitch = 0;
            // NaN means no shot yet; it ends the loop on the first shot and still stands after 180
            // steps (3 s) if none came.
            double first = double.NaN;
            for (int step = 0; step < 180 && double.IsNaN(first); step++)
            {
                AimOutput o = aim.Step(Dt, step * Dt, _eye, yaw, pitch, new AimTarget(1, chest, Vector3.Zero), 0.5f);
                yaw += o.TurnYawDegrees;
                pitch += o.TurnPitchDegrees;
                if (o.Fire)
                    first = step * Dt;
            }
            Assert.False(double.IsNaN(first), $"{name}: no shot within 3 s at a still target");
            times.Add(first);
        }
        times.Sort();
        // With 200 sorted times this is index 100, the upper of the two middle values.
        double median = times[times.Count / 2];
        Assert.InRange(median, skill.ReactionMinSeconds, skill.ReactionMaxSeconds);
        // One step of slack, because times are only known to a multiple of Dt.
        Assert.True(times[0] >= skill.ReactionMinSeconds - Dt, $"{name}: a shot after {times[0]:F3} s");
    }

    [Fact]
    public void Against_a_strafing_player_at_30_m_bots_hit_like_people_and_better_with_skill()
    {
        var rates = new Dictionary<string, double>();
        foreach (BotSkill skill in BotSkill.All)
            rates[skill.Name] = HitRate(skill, seconds: 60, seed: 3);

        string all = string.Join(", ", rates.Select(r => $"{r.Key} {r.Value:P0}"));
        // Never an aimbot, never helpless.
        Assert.True(rates["easy"] is > 0.03 and < 0.30, all);
        Assert.True(rates["normal"] is > 0.05 and < 0.40, all);
        Assert.True(rates["hard"] is > 0.08 and < 0.55, all);
        // Strict comparisons: two skills with equal rates fail as well.
        Assert.True(rates["easy"] < rates["normal"] && rates["normal"] < rates["hard"], all);
    }

    [Fact]
    public void Losing_the_target_releases_fire_and_a_new_target_waits_for_a_new_reaction()
    {
        var aim = new BotAim(BotSkill.Hard, new Random(1));
        Vector3 chest = _eye + new Vector3(0, -0.3f, 20f);
        double t = 0;
        bool fired = false;
        // The view stays at zero and the turns are ignored, as the chest is under one degree off
        // it (0.3 m down at 20 m). The loop advances t once more after the shot, so the next call
        // gets a later time.
        for (; t < 1.0 && !fired; t += Dt)
            fired = aim.Step(Dt, t, _eye, 0, 0, new AimTarget(1, chest, Vector3.Zero), 0.5f).Fire;
        Assert.True(fired);

        Assert.False(aim.Step(Dt, t, _eye, 0, 0, null, 0.5f).Fire);
        // The new target stands at the same point and only its id differs, so the wait cannot come
        // from having to turn.
        AimOutput next = aim.Step(Dt, t + Dt, _eye, 0, 0, new AimTarget(2, chest, Vector3.Zero), 0.5f);
        Assert.False(next.Fire);
        Assert.InRange(aim.Reaction, BotSkill.Hard.ReactionMinSeconds, BotSkill.Hard.ReactionMaxSeconds);
    }

    /// <summary>Hits per shot over <paramref name="seconds"/> of a rifle duel with a player strafing 30 m away.</summary>
    private static double HitRate(BotSkill skill, int seconds, int seed)
    {
        const float Speed = 7f;
        const float FireInterval = 0.1f;
        // Aim, strafing and spread share this generator, so an added or reordered draw changes the
        // whole duel and may move the rates across their bounds.
        var random = new Random(seed);
        var aim = new BotAim(skill, random);
        float x = 0, direction = 1, nextTurn = 0.7f;
        float yaw = 0, pitch = 0, spread = 0.4f, cooldown = 0;
        int shots = 0, hits = 0;
        for (int step = 0; step < seconds * 60; step++)
        {
            float t = step * Dt;
            if (t >= nextTurn)
            {
                direction = -direction;
                // The next turn comes 0.4 to 1.2 s after this one.
                nextTurn = t + 0.4f + (float)random.NextDouble() * 0.8f;
            }
            // The clamp keeps the range between 30 m and about 31 m, so the rate is not blurred by
            // distance.
            x = Math.Clamp(x + (direction * Speed * Dt), -8f, 8f);
            var feet = new Vector3(x, 0, 30f);
            var target = new AimTarget(1, feet + new Vector3(0, 1.2f, 0), new Vector3(direction * Speed, 0, 0));
            AimOutput o = aim.Step(Dt, t, _eye, yaw, pitch, target, spread);
            yaw += o.TurnYawDegrees;
            pitch += o.TurnPitchDegrees;
            cooldown -= Dt;
            if (o.Fire && cooldown <= 0)
            {
                cooldown = FireInterval;
                shots++;
                // The square root spreads shots evenly over the disc: a draw of 0.25 gives half
                // the spread, so a quarter of the shots fall in the inner half. Without it they
                // would crowd the centre.
                float a = (float)random.NextDouble() * MathF.Tau, r = spread * MathF.Sqrt((float)random.NextDouble());
                Vector3 ray = BotAim.DirectionOf(yaw + (r * MathF.Cos(a)), pitch + (r * MathF.Sin(a)));
                // The axis from 0.4 to 1.4 m with radius 0.4 makes a body from the feet to 1.8 m.
                if (HitsCapsule(_eye, ray, feet + new Vector3(0, 0.4f, 0), feet + new Vector3(0, 1.4f, 0), 0.4f))
                    hits++;
                // From 0.4 the cap of 3 is reached on the eighth shot.
                spread = MathF.Min(3f, spread + 0.35f);
            }
            else if (!o.Fire)
            {
                // Spread shrinks only while the trigger is released, not between the shots of a
                // burst; from 3 back to 0.4 takes 0.65 s.
                spread = MathF.Max(0.4f, spread - (4f * Dt));
            }
        }
        // Too few shots would make the rate meaningless, and none would divide by zero.
        Assert.True(shots > 20, $"{skill.Name} fired {shots} shots in {seconds} s");
        return hits / (double)shots;
    }

    /// <summary>Whether the ray from <paramref name="origin"/> passes within <paramref name="radius"/> of segment a-b.</summary>
    private static bool HitsCapsule(Vector3 origin, Vector3 ray, Vector3 a, Vector3 b, float radius)
    {
        // Tests points a twentieth of the segment apart, 5 cm on the 1 m axis used here, instead
        // of solving for the closest point.
        for (float s = 0; s <= 1f; s += 0.05f)
        {
            Vector3 p = Vector3.Lerp(a, b, s);
            // Distance along the ray to the point nearest p; this holds only for a ray of unit
            // length. A value of zero or less means p is not ahead of the origin.
            float along = Vector3.Dot(p - origin, ray);
            if (along > 0 && Vector3.Distance(origin + (ray * along), p) <= radius)
                return true;
        }
        return false;
    }
}
