/*
 * Pins down the order in which the engine creates, enables, starts, updates, disables and destroys
 * components, and how objects are found, instantiated, parented and kept per host. Most tests
 * build objects, step the host and compare the journal, whose entries read "object.event", with an
 * expected order. The journal is cleared between phases so that an assertion sees only what the
 * latest phase added. Small helper components and a counting system act from inside a frame, where
 * creation and destruction follow other rules than outside one.
 */
using System.Numerics;

namespace Shardfall.Engine.Tests.Core;

public sealed class LifecycleTests : EngineFixture
{
    [Fact]
    public void Steps_run_in_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        var journal = Recorder.Journal;
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        // Both entries exist before any step, so create and enable run inside AddComponent, while
        // start waits for a frame.
        Assert.Equal(["a.create", "a.enable"], journal);
        journal.Clear();

        // The exact lists below expect one "a.fixed" per step, which depends on the ratio of this
        // interval to Frame. Changing either can add or drop fixed updates.
        Host.Clock.FixedDeltaTime = 1f / 60;
        Host.Step(Frame);
        Assert.Equal(["a.start", "a.fixed", "a.update", "a.late"], journal);

        // Destroyed from inside a frame: gone for queries at once, torn down after the late steps.
        journal.Clear();
        // The killer asks for destruction during its own update, yet "a.late" still follows: a
        // pending object finishes the frame before it is disabled and destroyed.
        var killer = new GameObject("killer").AddComponent<Killer>();
        killer.Target = go;
        Host.Step(Frame);
        Assert.True(killer.SawPending);
        Assert.True(go.IsDestroyed);
        Assert.Equal(["a.fixed", "a.update", "a.late", "a.disable", "a.destroy"], journal);

        // Outside a frame there is no end of frame to wait for.
        var b = new GameObject("b");
        b.AddComponent<Recorder>();
        // No step comes between this call and the check, so teardown has to be complete when
        // Destroy returns.
        GameObject.Destroy(b);
        Assert.True(b.IsDestroyed);
    }

    private sealed class Killer : Component
    {
        public GameObject? Target { get; set; }

        public bool SawPending { get; private set; }

        protected internal override void OnUpdate()
        {
            // The pattern also fails on a null target, and once destruction is pending it keeps
            // later updates from asking again.
            if (Target is { IsDestroyPending: false, IsDestroyed: false })
            {
                GameObject.Destroy(Target);
                // Records the state between request and teardown: Exists is already false while
                // IsDestroyed is not yet true.
                SawPending = !Target.Exists() && !Target.IsDestroyed;
            }
        }
    }

    [Fact]
    public void Creation_and_enable_run_at_once_and_an_object_made_mid_frame_starts_next_frame()
    {
        var journal = Recorder.Journal;
        new GameObject("spawner").AddComponent<Spawner>();
        Host.Step(Frame);
        // The spawner writes nothing to the journal, so the exact list also rules out any fixed or
        // late update of the child in the frame that made it.
        Assert.Equal(["child.create", "child.enable"], journal);
        Assert.DoesNotContain("child.start", journal);
        Assert.DoesNotContain("child.update", journal);

        journal.Clear();
        Host.Step(Frame);
        // Start has to be the very first entry of the child's first full frame, ahead of its
        // updates.
        Assert.Equal("child.start", journal[0]);
        Assert.Contains("child.update", journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them()
    {
        var journal = Recorder.Journal;
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();
        // This step uses up the child's start, so the check for "c.start" at the end proves that
        // reactivation does not repeat it.
        Host.Step(Frame);
        journal.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Host.Step(Frame);
        // Only the child has a recorder, so the entry shows that the parent's change reached it.
        // The exact list also shows that it got no update while inactive.
        Assert.Equal(["c.disable"], journal);

        journal.Clear();
        parent.SetActive(true);
        Host.Step(Frame);
        Assert.Equal("c.enable", journal[0]);
        Assert.Contains("c.update", journal);
        Assert.DoesNotContain("c.start", journal);
    }

    [Theory]
    [InlineData("inactive object")]
    [InlineData("disabled component")]
    [InlineData("inactive parent")]
    [InlineData("enabled and disabled again before a frame")]
    public void A_component_waiting_inactive_starts_once_on_the_first_frame_it_is_enabled(string how)
    {
        var journal = Recorder.Journal;
        var parent = new GameObject("p");
        var go = new GameObject("w");
        go.Transform.SetParent(parent.Transform);
        Recorder waiting = go.AddComponent<Recorder>();
        // Holds the undo that matches the chosen way of blocking, so the steps after the switch
        // are the same for every case.
        Action wake;
        switch (how)
        {
            case "inactive object":
                go.SetActive(false);
                wake = () => go.SetActive(true);
                break;
            case "inactive parent":
                parent.SetActive(false);
                wake = () => parent.SetActive(true);
                break;
            // Serves two cases, "disabled component" and the one that is enabled and disabled
            // again; the latter gets its extra toggling further down.
            default:
                waiting.Enabled = false;
                wake = () => waiting.Enabled = true;
                break;
        }
        Host.StepFrames(3);
        if (how.StartsWith("enabled and disabled", StringComparison.Ordinal))
        {
            // Both changes happen with no step between them, so the brief enable must not leave a
            // start behind for the two frames that follow.
            waiting.Enabled = true;
            waiting.Enabled = false;
            Host.StepFrames(2);
        }
        Assert.DoesNotContain("w.start", journal);
        // Drops the setup entries, so the first two entries afterwards can come only from waking.
        journal.Clear();
        wake();
        Host.Step(Frame);
        Assert.Equal(["w.enable", "w.start"], journal.Take(2));
        Assert.Contains("w.update", journal);
        Host.StepFrames(3);
        // Counts the entries equal to "w.start"; the three extra frames would expose a second
        // start.
        Assert.Single(journal, "w.start");
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_with_its_object_and_others_still_run()
    {
        new GameObject("broken").AddComponent<Thrower>();
        var counter = new GameObject("ok").AddComponent<Counter>();
        Host.StepFrames(3);
        // Three updates in three frames show that the repeated throw cuts short neither the
        // current frame nor later ones.
        Assert.Equal(3, counter.Updates);
        Assert.Contains(Host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("broken", StringComparison.Ordinal));
    }

    [Fact]
    public void Find_by_name_tag_and_type_skips_destroyed_and_inactive_objects()
    {
        var a = new GameObject("A") { Tag = "Player" };
        var b = new GameObject("B") { Tag = "Player" };
        b.AddComponent<Counter>();
        var hidden = new GameObject("Hidden");
        hidden.AddComponent<Counter>();
        hidden.SetActive(false);

        Assert.Same(a, GameObject.Find("A"));
        Assert.Equal(2, GameObject.FindGameObjectsWithTag("Player").Count);
        // Of the two counters, one sits on an inactive object: the default search finds 1, and
        // with includeInactive it finds 2.
        Assert.Single(GameObject.FindAllOfType<Counter>());
        Assert.Equal(2, GameObject.FindAllOfType<Counter>(includeInactive: true).Count);

        GameObject.Destroy(a);
        Host.Step(Frame);
        Assert.Null(GameObject.Find("A"));
        // Both objects carried the tag, so getting b shows that the destroyed one is passed over.
        Assert.Same(b, GameObject.FindWithTag("Player"));
    }

    [Fact]
    public void Templates_instantiate_at_a_pose_and_unknown_names_are_a_clear_error()
    {
        // The template is a factory that builds the object; the position given to Instantiate
        // shows on the object it returned.
        Host.Templates.Register("Crate", () =>
        {
            var go = new GameObject("Crate");
            go.AddComponent<Counter>();
            return go;
        });
        var crate = GameObject.Instantiate("Crate", new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(new Vector3(1, 2, 3), crate.Transform.Position);
        Assert.NotNull(crate.GetComponent<Counter>());
        // The exception type is left open; only the missing template's name in the message is
        // required.
        var error = Assert.ThrowsAny<Exception>(() => GameObject.Instantiate("Nope", Vector3.Zero, Quaternion.Identity));
        Assert.Contains("Nope", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Delayed_destroy_uses_game_time()
    {
        var go = new GameObject("temp");
        GameObject.Destroy(go, 0.5f);
        // 20 frames of 0.02 make 0.4 s, short of the 0.5 s delay; ten more make 0.6 s. The 0.1 s
        // margin on each side keeps rounding from deciding the result.
        Host.StepFrames(20, 0.02);
        Assert.False(go.IsDestroyed);
        Host.StepFrames(10, 0.02);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void A_system_added_during_a_frame_joins_from_the_next_loop()
    {
        // A network callback in one system's frame start may make a component that brings its own system along.
        var late = new CountingSystem();
        // The new system is added while frame starts are being run. It misses that loop, so
        // FrameStarts is 0, but takes part in the late loop of the same step, so LateFrames is 1.
        Host.AddSystem(new CountingSystem { OnStart = () => Host.AddSystem(late) });
        Host.Step(Frame);
        Assert.Equal(0, late.FrameStarts);
        Assert.Equal(1, late.LateFrames);
        Host.Step(Frame);
        Assert.Equal(1, late.FrameStarts);
    }

    [Fact]
    public void Singleton_creates_its_object_once_per_host()
    {
        var first = Singleton<Counter>.Instance;
        Assert.Same(first, Singleton<Counter>.Instance);
        Assert.Single(GameObject.FindAllOfType<Counter>());

        using var other = new EngineHost();
        other.MakeCurrent();
        // With the other host current, the first host's instance must not be visible, and asking
        // for Instance then makes a separate one.
        Assert.Null(Singleton<Counter>.Existing);
        Assert.NotSame(first, Singleton<Counter>.Instance);
        // Makes the fixture's host current again before the second host is disposed at the end of
        // the method.
        Host.MakeCurrent();
    }

    [Fact]
    public void World_transform_follows_parents_and_look_at_faces_the_target()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // A quarter turn of yaw carries local +Z onto world +X, so the child's (0, 0, 1) becomes
        // (1, 0, 0) and, added to the parent's (10, 0, 0), gives (11, 0, 0).
        parent.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        AssertNear(new Vector3(11, 0, 0), child.Transform.Position);
        Assert.Same(child.Transform, parent.Transform.GetChild(0));

        var eye = new GameObject("eye");
        eye.Transform.LookAt(new Vector3(0, 0, -5));
        // Forward is the direction to the target at unit length: (0, 0, -5) becomes (0, 0, -1).
        AssertNear(new Vector3(0, 0, -1), eye.Transform.Forward);
    }

    /// <summary>
    /// Rotations leave small float errors, so vectors count as equal when they are less than 0.0001
    /// apart.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private sealed class Spawner : Component
    {
        /// <summary>
        /// Limits the spawner to one child; otherwise the second frame would mix another child's
        /// create and enable entries into the journal.
        /// </summary>
        private bool _done;

        protected internal override void OnUpdate()
        {
            if (_done)
            {
                return;
            }

            _done = true;
            new GameObject("child").AddComponent<Recorder>();
        }
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }
}

/// <summary>
/// Counts its updates, and also serves as a plain component type to look for in the search,
/// template and singleton tests.
/// </summary>
public sealed class Counter : Component
{
    public int Updates { get; private set; }

    protected internal override void OnUpdate() => Updates++;
}

public sealed class CountingSystem : EngineSystem
{
    /// <summary>
    /// Runs at most once, at the next frame start, and is then cleared.
    /// </summary>
    public Action? OnStart { get; set; }

    public int FrameStarts { get; private set; }

    public int LateFrames { get; private set; }

    protected internal override void OnFrameStart()
    {
        FrameStarts++;
        // The callback is taken and cleared before it is invoked, so it cannot run again even if
        // it throws or leads to another frame start.
        Action? once = OnStart;
        OnStart = null;
        once?.Invoke();
    }

    protected internal override void OnLateFrame() => LateFrames++;
}
