/*
 * Checks scene registration, loading, survival of marked objects and the handling of failed loads.
 * Scenes are registered as a name with a builder and loaded by name or by index; a test then looks
 * up objects and the active name to see which scene is in place. A load called between steps takes
 * effect before the call returns, while one asked for by a component during a step waits until
 * that frame is over.
 */
namespace Shardfall.Engine.Tests.Core;

public sealed class SceneTests : EngineFixture
{
    [Fact]
    public void Loading_replaces_the_scene_but_keeps_survivors_and_raises_the_event()
    {
        int menuIndex = Host.Scenes.Register("Menu", () => new GameObject("menu board"));
        int arenaIndex = Host.Scenes.Register("Arena", () => new GameObject("arena floor"));
        // Indices follow the order of registration from 0; Load(1) further down relies on this to
        // mean "Arena".
        Assert.Equal((0, 1), (menuIndex, arenaIndex));
        var loaded = new List<string>();
        Host.Scenes.SceneLoaded += loaded.Add;

        Assert.True(Host.Scenes.Load("Menu"));
        var keeper = new GameObject("keeper");
        keeper.DontDestroyOnLoad();
        var keeperChild = new GameObject("keeper child");
        // The child is never marked itself; it survives the load only because its parent does.
        keeperChild.Transform.SetParent(keeper.Transform);
        var menuBoard = GameObject.Find("menu board");
        Assert.NotNull(menuBoard);

        Assert.True(Host.Scenes.Load(1));
        Assert.Equal("Arena", Host.Scenes.ActiveSceneName);
        Assert.True(menuBoard.IsDestroyed);
        Assert.False(keeper.IsDestroyed || keeperChild.IsDestroyed);
        Assert.NotNull(GameObject.Find("arena floor"));
        Assert.Equal(["Menu", "Arena"], loaded);
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_after_it()
    {
        Host.Scenes.Register("A", () => new GameObject("a").AddComponent<Loader>());
        Host.Scenes.Register("B", () => new GameObject("b"));
        Host.Scenes.Load("A");
        // The loader asks for "B" during this step, and a single step must be enough to finish the
        // change.
        Host.Step(Frame);
        Assert.Equal("B", Host.Scenes.ActiveSceneName);
        Assert.True(Loader.StillAliveAfterAsking);
        Assert.Null(GameObject.Find("a"));
    }

    [Fact]
    public void An_unknown_scene_is_an_error_that_keeps_the_current_one()
    {
        Host.Scenes.Register("Only", () => new GameObject("only"));
        Host.Scenes.Load("Only");
        Assert.False(Host.Scenes.Load("Missing"));
        Assert.False(Host.Scenes.Load(7));
        Assert.Equal("Only", Host.Scenes.ActiveSceneName);
        Assert.NotNull(GameObject.Find("only"));
        // The failed load by name and the one by index log one error each. The duplicate
        // registration comes after the count and throws.
        Assert.Equal(2, Host.Log.Lines.Count(l => l.Level == LogLevel.Error));
        Assert.Throws<ArgumentException>(() => Host.Scenes.Register("Only", () => { }));
    }

    [Fact]
    public void A_builder_that_throws_is_logged_and_the_loop_goes_on()
    {
        Host.Scenes.Register("Broken", () =>
        {
            new GameObject("half built");
            throw new InvalidOperationException("bad builder");
        });
        Host.Scenes.Load("Broken");
        Host.StepFrames(2);
        Assert.Contains(Host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Broken", StringComparison.Ordinal));
        // The scene counts as active even though its builder threw partway, and the two steps
        // before this ran without the exception escaping.
        Assert.Equal("Broken", Host.Scenes.ActiveSceneName);
    }

    private sealed class Loader : Component
    {
        /// <summary>
        /// Static, because the loader's object is gone when the test reads the result. The value is
        /// kept per thread, so it must be read on the thread that ran the update.
        /// </summary>
        [ThreadStatic]
        private static bool _stillAlive;

        public static bool StillAliveAfterAsking => _stillAlive;

        protected internal override void OnUpdate()
        {
            Host.Scenes.Load("B");
            _stillAlive = GameObject.Find("a") != null;
        }

        /// <summary>
        /// The &amp;= can only turn true into false, so a true result means the object was there
        /// both right after asking and in the late update.
        /// </summary>
        protected internal override void OnLateUpdate() => _stillAlive &= GameObject.Exists();
    }
}
