/*
 * Checks when routines resume from each kind of wait and when they stop. A test starts an iterator
 * on a Probe component, steps the host by frames of 0.02 s, and reads the marks or ticks the
 * iterator left on the probe. A mark is written after the wait before it, so its presence proves
 * that this wait has ended. The tests bracket each moment by checking shortly before it that
 * nothing has happened and shortly after it that it has.
 */
using System.Collections;

namespace Shardfall.Engine.Tests.Core;

public sealed class RoutineTests : EngineFixture
{
    [Fact]
    public void Each_wait_kind_resumes_when_it_should()
    {
        // At half speed a step of 0.02 real seconds advances game time by 0.01, which lets the
        // test tell the two kinds of second apart.
        Host.Clock.TimeScale = 0.5f;
        var probe = new GameObject("probe").AddComponent<Probe>();
        var task = new TaskCompletionSource();
        probe.StartRoutine(Steps(probe, task.Task));

        Assert.Equal(["begun"], probe.Marks); // runs to its first yield at once
        Host.Step(0.02);
        Assert.Equal(["begun", "frame"], probe.Marks);

        Host.StepFrames(95, 0.02); // 1.9 real s = 0.95 game s: one game second not yet over
        Assert.DoesNotContain("game second", probe.Marks);
        // These frames bring the total since the wait began to 105, or 1.05 game seconds, past the
        // one second asked for.
        Host.StepFrames(10, 0.02);
        Assert.Contains("game second", probe.Marks);

        Host.StepFrames(45, 0.02); // real seconds ignore the time scale
        Assert.DoesNotContain("real second", probe.Marks);
        // A second scaled by game time would need 100 frames here, so a mark after about half as
        // many shows that real time is used.
        Host.StepFrames(10, 0.02);
        Assert.Contains("real second", probe.Marks);

        // Five idle frames show that the condition alone, and not the passing of time, releases
        // this wait.
        Host.StepFrames(5, 0.02);
        Assert.DoesNotContain("until", probe.Marks);
        probe.Flag = true;
        Host.StepFrames(2, 0.02);
        Assert.Contains("until", probe.Marks);

        Host.StepFrames(5, 0.02);
        Assert.DoesNotContain("task", probe.Marks);
        // Two frames are enough for the task wait, the nested routine and the end, since nothing
        // after the task waits for time.
        task.SetResult();
        Host.StepFrames(2, 0.02);
        Assert.Equal(["begun", "frame", "game second", "real second", "until", "task", "nested", "done"], probe.Marks);
    }

    private static IEnumerator Steps(Probe p, Task task)
    {
        p.Marks.Add("begun");
        yield return null;
        p.Marks.Add("frame");
        yield return new WaitSeconds(1f);
        p.Marks.Add("game second");
        yield return new WaitRealSeconds(1f);
        p.Marks.Add("real second");
        yield return new WaitUntil(() => p.Flag);
        p.Marks.Add("until");
        yield return task;
        p.Marks.Add("task");
        // Yielding another iterator runs it to its end before this one goes on, which is why
        // "nested" comes before "done".
        yield return Nested(p);
        p.Marks.Add("done");
    }

    private static IEnumerator Nested(Probe p)
    {
        p.Marks.Add("nested");
        // Makes the method an iterator that ends without waiting, which covers a nested routine
        // that is over on its first step.
        yield break;
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("stop one")]
    [InlineData("stop all")]
    [InlineData("stop by name")]
    public void Routines_stop_with_their_object_or_when_asked(string how)
    {
        var probe = new GameObject("probe").AddComponent<Probe>();
        // Starting by name gives the "stop by name" case something to match, while the returned
        // handle serves "stop one".
        var routine = probe.StartRoutine(nameof(Probe.Tick));
        Host.StepFrames(3, 0.02);
        int ticks = probe.Ticks;
        // Proves that the routine was running; without it, an unchanged tick count later would
        // mean nothing.
        Assert.True(ticks >= 2);

        switch (how)
        {
            case "destroy": GameObject.Destroy(probe.GameObject); break;
            case "deactivate": probe.GameObject.SetActive(false); break;
            case "stop one": probe.StopRoutine(routine); break;
            case "stop all": probe.StopAllRoutines(); break;
            case "stop by name": probe.StopRoutine(nameof(Probe.Tick)); break;
        }

        Host.StepFrames(10, 0.02);
        // The probe object can still be read after its game object is destroyed, so one check
        // covers all five cases.
        Assert.Equal(ticks, probe.Ticks);
        if (how == "deactivate")
        {
            // Coming back does not revive a stopped routine.
            probe.GameObject.SetActive(true);
            Host.StepFrames(5, 0.02);
            Assert.Equal(ticks, probe.Ticks);
        }
    }

    [Fact]
    public void Wait_while_holds_until_the_condition_is_false()
    {
        var probe = new GameObject("probe").AddComponent<Probe>();
        probe.Flag = true;
        probe.StartRoutine(HoldWhileFlag(probe));
        Host.StepFrames(10, 0.02);
        Assert.Empty(probe.Marks);
        probe.Flag = false;
        Host.StepFrames(2, 0.02);
        Assert.Equal(["released"], probe.Marks);
    }

    private static IEnumerator HoldWhileFlag(Probe p)
    {
        // The lambda reads the flag anew whenever the wait is checked, so the test can release it
        // from outside.
        yield return new WaitWhile(() => p.Flag);
        p.Marks.Add("released");
    }

    [Fact]
    public void A_routine_that_stops_all_routines_of_its_component_finishes_its_step_and_then_ends()
    {
        var probe = new GameObject("probe").AddComponent<Probe>();
        probe.StartRoutine(StopsItself(probe));
        Host.StepFrames(5, 0.02);
        // "before" comes from the start and "after" from the step that calls stop. The stop takes
        // effect at the next yield and does not interrupt running code.
        Assert.Equal(["before", "after"], probe.Marks);
        Assert.DoesNotContain(Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    private static IEnumerator StopsItself(Probe p)
    {
        var local = "after";
        p.Marks.Add("before");
        yield return null;
        p.StopAllRoutines();
        p.Marks.Add(local); // locals and the captured component survive the stop
        yield return null;
        p.Marks.Add("never");
    }

    private sealed class Probe : Component
    {
        public List<string> Marks { get; } = [];

        public bool Flag { get; set; }

        public int Ticks { get; private set; }

        public IEnumerator Tick()
        {
            // The loop has no exit of its own, so the tick count stands still only if the engine
            // stops the routine.
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }
}
