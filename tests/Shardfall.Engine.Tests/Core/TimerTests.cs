/*
 * Checks calls scheduled by method name on a component, driven by a clock that the tests step by
 * hand. Time passes only through Host.Step and Host.StepFrames, mostly in frames of 0.02 s, so a
 * due time can be worked out as a number of frames. The nested Bell component counts its calls,
 * and the tests compare those counts before and after the due time. Most checks stay a frame or
 * more away from the exact due time, because summed frame times carry rounding errors.
 */
namespace Shardfall.Engine.Tests.Core;

public sealed class TimerTests : EngineFixture
{
    [Theory]
    [InlineData(1.0f, 1.0, 50)] // one game second at 50 frames of 20 ms
    [InlineData(0.5f, 1.0, 100)] // half speed: a game second takes two real ones
    public void Named_call_fires_after_its_delay_in_game_seconds(float timeScale, float delay, int framesUntilDue)
    {
        Host.Clock.TimeScale = timeScale;
        var bell = new GameObject("bell").AddComponent<Bell>();
        bell.Schedule(nameof(Bell.Ring), delay);
        // Stops two frames early and then runs four, which leaves a margin for rounding. At full
        // speed that is 48 frames or 0.96 s, then 52 frames or 1.04 s. At half speed it is 98
        // frames or 0.98 game seconds, then 102 frames or 1.02.
        Host.StepFrames(framesUntilDue - 2, 0.02);
        Assert.Equal(0, bell.Rings);
        Assert.True(bell.IsScheduled(nameof(Bell.Ring)));
        Host.StepFrames(4, 0.02);
        Assert.Equal(1, bell.Rings);
        Assert.False(bell.IsScheduled(nameof(Bell.Ring)));
    }

    [Fact]
    public void Time_scale_zero_holds_every_timer_and_real_time_still_runs()
    {
        Host.Clock.TimeScale = 0;
        var bell = new GameObject("bell").AddComponent<Bell>();
        bell.Schedule(nameof(Bell.Ring), 0.1f);
        // 300 frames are 6 s of real time, sixty times the delay, yet no game time passes.
        Host.StepFrames(300, 0.02);
        Assert.Equal(0, bell.Rings);
        Assert.Equal(0, Host.Clock.GameTime, 6);
        Assert.True(Host.Clock.RealTime > 5.9);
        Host.Clock.TimeScale = 1;
        // The held call was kept and not dropped: 0.2 s of game time is enough for its 0.1 s
        // delay.
        Host.StepFrames(10, 0.02);
        Assert.Equal(1, bell.Rings);
    }

    [Fact]
    public void Cancel_by_name_and_cancel_all()
    {
        var bell = new GameObject("bell").AddComponent<Bell>();
        bell.Schedule(nameof(Bell.Ring), 0.1f);
        bell.Schedule(nameof(Bell.Knock), 0.1f);
        bell.CancelScheduled(nameof(Bell.Ring));
        Assert.False(bell.IsScheduled(nameof(Bell.Ring)));
        Assert.True(bell.IsAnyScheduled);
        Host.StepFrames(10, 0.02);
        // Only the named call was cancelled. The other one ran once in these 0.2 s.
        Assert.Equal((0, 1), (bell.Rings, bell.Knocks));

        bell.ScheduleRepeating(nameof(Bell.Ring), 0.1f, 0.1f);
        bell.Schedule(nameof(Bell.Knock), 0.1f);
        bell.CancelAllScheduled();
        // One second would bring about ten rings and one more knock if either call had survived.
        Host.StepFrames(50, 0.02);
        Assert.Equal((0, 1), (bell.Rings, bell.Knocks));
        Assert.False(bell.IsAnyScheduled);
    }

    [Fact]
    public void Repeating_call_keeps_its_interval_and_never_runs_twice_in_one_frame()
    {
        var bell = new GameObject("bell").AddComponent<Bell>();
        bell.ScheduleRepeating(nameof(Bell.Ring), 0.5f, 0.25f);
        Host.StepFrames(100, 0.02); // 2 s: due at 0.5, 0.75, ... 2.0
        // There are seven due times up to 2.0, but the last falls on the final frame, where
        // rounding decides whether it runs now or in the next frame.
        Assert.InRange(bell.Rings, 6, 7);

        // One long frame (clamped to the largest delta) still gives a single call.
        int before = bell.Rings;
        Host.Step(5.0);
        Assert.Equal(before + 1, bell.Rings);
    }

    [Fact]
    public void Unknown_name_fails_at_scheduling_time_and_timers_die_with_their_object()
    {
        var bell = new GameObject("bell").AddComponent<Bell>();
        // The name is checked when it is scheduled, so a typo fails at the caller and not later
        // inside a frame.
        var error = Assert.Throws<ArgumentException>(() => bell.Schedule("Rnig", 1f));
        Assert.Contains("Rnig", error.Message, StringComparison.Ordinal);

        bell.Schedule(nameof(Bell.Ring), 0.1f);
        GameObject.Destroy(bell.GameObject);
        // 0.4 s is well past the 0.1 s delay, so a timer that outlived its object would have rung.
        Host.StepFrames(20, 0.02);
        Assert.Equal(0, bell.Rings);
    }

    [Fact]
    public void Scheduling_again_under_the_same_name_adds_a_second_call()
    {
        var bell = new GameObject("bell").AddComponent<Bell>();
        bell.Schedule(nameof(Bell.Ring), 0.1f);
        // If the second call replaced the first, only one ring would be counted after 0.4 s.
        bell.Schedule(nameof(Bell.Ring), 0.2f);
        Host.StepFrames(20, 0.02);
        Assert.Equal(2, bell.Rings);
    }

    [Fact]
    public void A_step_can_settle_a_call_due_this_frame_before_the_timers_run_and_it_runs_once()
    {
        var bell = new GameObject("bell").AddComponent<Bell>();
        bell.Schedule(nameof(Bell.Ring), 0.05f);
        // This one is due from the first frame on, which makes the RunIfDue check at the end
        // meaningful: it refuses because the call repeats, not because it is early.
        bell.ScheduleRepeating(nameof(Bell.Knock), 0.01f, 0.01f);
        bell.SettleRing = true;
        Host.StepFrames(2, 0.02); // 0.04: not due yet
        Assert.Equal(0, bell.Rings);
        Assert.Empty(bell.RingsSeenInUpdate);
        Host.Step(0.02); // 0.06: the update settles it
        // The count is taken inside the update, right after RunIfDue returned true, so a 1 shows
        // that the ring had already happened there.
        Assert.Equal([1], bell.RingsSeenInUpdate);
        // Running the call early must also use it up, or the timers would ring a second time in
        // these frames.
        Host.StepFrames(10, 0.02);
        Assert.Equal(1, bell.Rings);
        Assert.False(bell.IsScheduled(nameof(Bell.Ring)));
        // Repeating calls are left to the timers.
        Assert.False(bell.RunIfDue(nameof(Bell.Knock)));
        Assert.True(bell.IsScheduled(nameof(Bell.Knock)));
    }

    /// <summary>
    /// Counts calls made by name. With SettleRing left at false its update does nothing, so in the
    /// other tests rings come from the timers alone.
    /// </summary>
    private sealed class Bell : Component
    {
        public bool SettleRing { get; set; }

        public List<int> RingsSeenInUpdate { get; } = [];

        protected internal override void OnUpdate()
        {
            if (SettleRing && RunIfDue(nameof(Ring)))
            {
                RingsSeenInUpdate.Add(Rings);
            }
        }

        public int Rings { get; private set; }

        public int Knocks { get; private set; }

        public void Ring() => Rings++;

        public void Knock() => Knocks++;
    }
}
