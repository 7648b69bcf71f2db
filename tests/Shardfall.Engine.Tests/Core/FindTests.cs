/*
 * Checks the host's find-by-type calls against a plain walk over its objects while a random run
 * creates, parents, marks, toggles and destroys them. Each step makes one change, then
 * AssertFindsMatchAWalk compares both answers, so a failure names the step and the change that
 * caused it. The fixture supplies the host, and its contents carry over from step to step.
 */
namespace Shardfall.Engine.Tests.Core;

public sealed class FindTests : EngineFixture
{
    private interface IMarked;

    private sealed class Marked : Component, IMarked;

    /// <summary>
    /// Lacks IMarked, so finds for Marked or IMarked must leave it out while finds for Component
    /// include it.
    /// </summary>
    private sealed class Plain : Component;

    private sealed class Destroyer : Component
    {
        public GameObject? Target { get; set; }

        protected internal override void OnUpdate()
        {
            if (Target is not null)
            {
                // Runs during the host's step, which is how the test gets a destroy from inside a
                // frame; clearing Target afterwards keeps it to one destroy.
                Host.Destroy(Target);
                Target = null;
            }
        }
    }

    /// <summary>What a walk over every live object finds, in order: the answer the finds must give.</summary>
    private List<T> Walk<T>(bool includeInactive)
        where T : class
    {
        var found = new List<T>();
        foreach (GameObject o in Host.Objects)
        {
            if (!o.IsDestroyed && (includeInactive || o.ActiveInHierarchy))
            {
                // Relies on GetComponents adding to the list, so the result keeps object order
                // first and component order within each object.
                o.GetComponents(found);
            }
        }
        return found;
    }

    /// <summary>
    /// Covers a concrete type, an interface and the base class, because one component must turn up
    /// under each type it fits. SequenceEqual makes order count, and FindFirst must give the walk's
    /// first hit or null.
    /// </summary>
    private void AssertFindsMatchAWalk(string after)
    {
        foreach (bool inactive in new[] { false, true })
        {
            Assert.True(Walk<Marked>(inactive).SequenceEqual(Host.FindAll<Marked>(inactive)), $"{after}: Marked, inactive {inactive}");
            Assert.True(Walk<IMarked>(inactive).SequenceEqual(Host.FindAll<IMarked>(inactive)), $"{after}: IMarked, inactive {inactive}");
            Assert.True(Walk<Component>(inactive).SequenceEqual(Host.FindAll<Component>(inactive)), $"{after}: Component, inactive {inactive}");
            Assert.Same(Walk<Plain>(inactive).FirstOrDefault(), Host.FindFirst<Plain>(inactive));
        }
    }

    [Fact]
    public void FindsByTypeAnswerInCreationOrderAsObjectsAndComponentsComeAndGo()
    {
        // The fixed seed repeats the same run each time, so a failing step can be reproduced.
        var random = new Random(17);
        var objects = new List<GameObject>();
        // Asked once first, so the later answers come from what the host keeps up to date.
        AssertFindsMatchAWalk("start");
        for (int step = 0; step < 300; step++)
        {
            // Destroyed objects stay in this list, so the pick may be dead. The guards below then
            // send cases 2 to 6 to the default step, while case 7 may destroy an object a second
            // time.
            GameObject? some = objects.Count > 0 ? objects[random.Next(objects.Count)] : null;
            string what;
            switch (random.Next(8))
            {
                case 0 or 1:
                    var made = new GameObject(Host, "o" + step);
                    // About a third of these become children, so toggling or destroying a parent
                    // also reaches objects that were not picked.
                    if (some is not null && random.Next(3) == 0)
                    {
                        made.Transform.SetParent(some.Transform, false);
                    }
                    objects.Add(made);
                    what = "made";
                    break;
                case 2 when some is { IsDestroyed: false }:
                    // Often onto an older object, which must still come before newer objects' components.
                    some.AddComponent<Marked>();
                    what = "marked an older object";
                    break;
                case 3 when some is { IsDestroyed: false }:
                    some.AddComponent<Plain>();
                    what = "plain on an older object";
                    break;
                case 4 when some is { IsDestroyed: false }:
                    some.SetActive(!some.ActiveSelf);
                    what = "toggled";
                    break;
                case 5 when some is { IsDestroyed: false } && some.GetComponent<Component>() is { } c:
                    Host.Destroy(c);
                    what = "removed a component";
                    break;
                case 6 when some is { IsDestroyed: false }:
                    // Destroyed from inside a frame: pending until its end.
                    new GameObject(Host, "killer").AddComponent<Destroyer>().Target = some;
                    Host.Step(Frame);
                    what = "destroyed in a frame";
                    break;
                case 7 when some is not null:
                    Host.Destroy(some);
                    what = "destroyed outside a frame";
                    break;
                default:
                    Host.Step(Frame);
                    what = "stepped";
                    break;
            }
            AssertFindsMatchAWalk($"step {step} ({what})");
        }
        // Comparing two empty lists would pass too; this shows that marked components really
        // existed at the end.
        Assert.NotEmpty(Host.FindAll<Marked>(includeInactive: true));
    }
}
