/*
 * Holds the host's objects and components, runs their start, fixed, per-frame and late steps, and
 * destroys them. RegisterComponent enters a component in the type index, the start queue and the
 * step lists its type needs; the Run methods walk those lists and skip what is not running or,
 * past the start step, not started. Destroying within a frame only queues, and FlushDestroyed then
 * runs the destruction steps. Destroyed entries stay in the object and step lists until that flush
 * prunes them, so loops here must test for them.
 */
namespace Shardfall.Engine;

public sealed partial class EngineHost
{
    private readonly List<GameObject> _objects = [];
    private readonly List<Component> _pendingStart = [];
    /// <summary>
    /// Scratch list reused by RunStarts, so that start steps can add to _pendingStart while the
    /// batch is walked.
    /// </summary>
    private readonly List<Component> _startBatch = [];
    private readonly List<Component> _updates = [];
    private readonly List<Component> _lateUpdates = [];
    private readonly List<Component> _fixedUpdates = [];
    private readonly List<GameObject> _destroyQueue = [];
    private readonly List<Component> _componentDestroyQueue = [];
    /// <summary>
    /// Last component handed out by GetSingleton for each type. An entry can outlive its component,
    /// so it is checked on every read.
    /// </summary>
    private readonly Dictionary<Type, Component> _singletons = [];
    /// <summary>
    /// The two flags tell FlushDestroyed which lists hold destroyed entries, so a flush with
    /// nothing destroyed scans none of them.
    /// </summary>
    private bool _objectsDirty;
    private bool _componentsDirty;

    /// <summary>Live objects (not yet destroyed), in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>The first active object named <paramref name="name"/>, or null.</summary>
    public GameObject? Find(string name)
    {
        foreach (GameObject o in _objects)
        {
            // An object queued for destruction can still be active until the flush, hence the
            // separate pending test.
            if (o.ActiveInHierarchy && !o.IsDestroyed && !o.IsDestroyPending && o.Name == name)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>The first active object tagged <paramref name="tag"/>, or null.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (GameObject o in _objects)
        {
            if (o.ActiveInHierarchy && !o.IsDestroyed && !o.IsDestroyPending && o.Tag == tag)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>Every active object tagged <paramref name="tag"/>, in creation order.</summary>
    public List<GameObject> FindAllWithTag(string tag)
    {
        var found = new List<GameObject>();
        foreach (GameObject o in _objects)
        {
            if (o.ActiveInHierarchy && !o.IsDestroyed && !o.IsDestroyPending && o.Tag == tag)
            {
                found.Add(o);
            }
        }
        return found;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on a live object.</summary>
    public T? FindFirst<T>(bool includeInactive = false)
        where T : class
    {
        // The first request for a type scans all objects; later ones reuse the list that
        // IndexAdded and IndexRemoved maintain.
        List<Component> items = IndexOf(typeof(T));
        for (int i = 0; i < items.Count; i++)
        {
            Component c = items[i];
            if (Found(c, includeInactive))
            {
                return (T)(object)c;
            }
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on live objects, in creation order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false)
        where T : class
    {
        // A fresh list, not the index's own, so the caller may add or destroy components while
        // walking the result.
        var found = new List<T>();
        List<Component> items = IndexOf(typeof(T));
        for (int i = 0; i < items.Count; i++)
        {
            Component c = items[i];
            if (Found(c, includeInactive))
            {
                found.Add((T)(object)c);
            }
        }
        return found;
    }

    /// <summary>
    /// Does not look at IsDestroyPending: a component whose object was queued this frame is still
    /// found until the flush. GetSingleton makes that test itself.
    /// </summary>
    private static bool Found(Component c, bool includeInactive) =>
        !c.IsDestroyed && !c.GameObject.IsDestroyed && (includeInactive || c.GameObject.ActiveInHierarchy);

    /// <summary>Destroys an object and its children at the end of the frame (at once outside a frame).</summary>
    public void Destroy(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending)
        {
            return;
        }
        if (!InFrame)
        {
            DestroyNow(obj);
            return;
        }
        // The mark makes a second Destroy return early, so an object is queued once. Until the
        // flush its components keep running their steps.
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys an object after <paramref name="delaySeconds"/> game seconds.</summary>
    public void Destroy(GameObject? obj, float delaySeconds)
    {
        if (obj is null)
        {
            return;
        }
        if (delaySeconds <= 0)
        {
            Destroy(obj);
            return;
        }
        // The pending mark is not set until the timer fires, so finds still return the object
        // meanwhile. Going back through Destroy makes the call harmless if the object is gone by
        // then.
        Timers.SchedulePlain(() => Destroy(obj), delaySeconds);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed)
        {
            return;
        }
        if (!InFrame)
        {
            DestroyComponentNow(component);
            return;
        }
        // Components have no pending mark, so one can be queued twice; DestroyComponentNow ignores
        // the second entry.
        _componentDestroyQueue.Add(component);
    }

    /// <summary>Destroys an object and its children now, running their disable and destruction steps.</summary>
    public void DestroyImmediate(GameObject? obj)
    {
        if (obj is not null)
        {
            DestroyNow(obj);
        }
    }

    internal T? GetSingleton<T>(bool create)
        where T : Component, new()
    {
        // The remembered component counts only if neither it nor its object is on the way out.
        // Otherwise a search that includes inactive objects replaces it, and a new object is made
        // only when that yields nothing usable and create is true.
        if (_singletons.TryGetValue(typeof(T), out Component? known) && !known.IsDestroyed
            && !known.GameObject.IsDestroyPending)
        {
            return (T)known;
        }
        T? found = FindFirst<T>(includeInactive: true);
        if (found is null || found.IsDestroyed || found.GameObject.IsDestroyPending)
        {
            if (!create)
            {
                return null;
            }
            found = new GameObject(this, typeof(T).Name).AddComponent<T>();
        }
        _singletons[typeof(T)] = found;
        return found;
    }

    /// <summary>
    /// Appending keeps creation order, which the finds promise and the binary search in IndexAdded
    /// relies on.
    /// </summary>
    internal void Register(GameObject obj) => _objects.Add(obj);

    /// <summary>
    /// Bind must have run first: it sets Steps, and the index reads the serial of the component's
    /// object.
    /// </summary>
    internal void RegisterComponent(Component component)
    {
        IndexAdded(component);
        QueueStart(component);
        StepMask steps = component.Steps;
        if (steps.Has(StepKind.Update))
        {
            _updates.Add(component);
        }
        if (steps.Has(StepKind.LateUpdate))
        {
            _lateUpdates.Add(component);
        }
        if (steps.Has(StepKind.FixedUpdate))
        {
            _fixedUpdates.Add(component);
        }
    }

    /// <summary>Destroys every root object not marked to survive scene loads (the scene's own objects).</summary>
    internal void DestroySceneObjects()
    {
        // Walks a copy because destruction steps may create objects; those are not in the copy and
        // survive this pass. Only roots are tested, so a child goes with its parent whatever its
        // own SurvivesSceneLoad says.
        foreach (GameObject o in _objects.ToArray())
        {
            if (!o.IsDestroyed && o.Transform.Parent is null && !o.SurvivesSceneLoad)
            {
                DestroyNow(o);
            }
        }
        FlushDestroyed();
    }

    /// <summary>
    /// The object list is copied when enumeration begins and each component list when its object is
    /// reached, so the consumer may create or destroy between items.
    /// </summary>
    private IEnumerable<Component> AllComponents()
    {
        foreach (GameObject o in _objects.ToArray())
        {
            if (o.IsDestroyed)
            {
                continue;
            }
            foreach (Component c in o.Components.ToArray())
            {
                if (!c.IsDestroyed)
                {
                    yield return c;
                }
            }
        }
    }

    /// <summary>Puts a component that has not started in the queue the next frame's start steps take.</summary>
    internal void QueueStart(Component component)
    {
        // RefreshRunning reads this flag to avoid queueing a component twice; this method does not
        // check it.
        component.StartQueued = true;
        _pendingStart.Add(component);
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }
        // Components created by a first-frame step start on the next frame, like any created during a frame. One
        // that is inactive now leaves the queue and comes back when it is enabled: hidden gear and spare weapons
        // wait for good, and walking them every frame was a large share of a headless frame.
        List<Component> batch = _startBatch;
        batch.AddRange(_pendingStart);
        _pendingStart.Clear();
        try
        {
            foreach (Component c in batch)
            {
                // Cleared before the skip test, so that RefreshRunning can queue a skipped
                // component again once it is enabled.
                c.StartQueued = false;
                if (c.IsDestroyed || c.IsStarted || !c.IsActiveAndEnabled)
                {
                    continue;
                }
                // Set before the call, so a start step that turns its component off and on does
                // not queue it again.
                c.IsStarted = true;
                SafeCall(c, nameof(Component.OnStart), static x => x.OnStart());
            }
        }
        finally
        {
            batch.Clear();
        }
    }

    private void RunFixedSteps()
    {
        GameClock clock = Clock;
        int steps = 0;
        // With a fixed step of 0.02 and 0.05 accumulated, two steps run and about 0.01 carries
        // over to the next frame. The test for a positive step prevents an endless loop at zero.
        while (clock.FixedAccumulator >= clock.FixedDeltaTime && clock.FixedDeltaTime > 0)
        {
            // Reached only when another step is still due. With a maximum of 5 and 8 steps owed,
            // five run and the rest is discarded.
            if (steps == clock.MaximumFixedStepsPerFrame)
            {
                // Too far behind: drop the backlog rather than spiral.
                clock.FixedAccumulator = 0;
                break;
            }
            clock.FixedAccumulator -= clock.FixedDeltaTime;
            clock.InFixedStep = true;
            // Counted up front, so components added by a step wait for the next one. Indexing
            // stays valid because only FlushDestroyed removes entries.
            int count = _fixedUpdates.Count;
            for (int i = 0; i < count; i++)
            {
                Component c = _fixedUpdates[i];
                if (c.IsActiveAndEnabled && c.IsStarted)
                {
                    try
                    {
                        c.OnFixedUpdate();
                    }
                    catch (Exception e)
                    {
                        ReportException(c, nameof(Component.OnFixedUpdate), e);
                    }
                }
            }
            // Systems run after the components, so they see what this step's OnFixedUpdate calls
            // changed.
            foreach (EngineSystem s in _frameSystems)
            {
                SafeCall(null, s.GetType().Name, s.OnFixedStep);
            }
            clock.InFixedStep = false;
            clock.AdvanceFixed();
            steps++;
        }
    }

    private void RunUpdates()
    {
        List<Component> list = _updates;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = list[i];
            // Tested just before each call, so a component disabled or destroyed by an earlier one
            // in this walk is skipped.
            if (c.IsActiveAndEnabled && c.IsStarted)
            {
                try
                {
                    c.OnUpdate();
                }
                catch (Exception e)
                {
                    ReportException(c, nameof(Component.OnUpdate), e);
                }
            }
        }
    }

    private void RunLateUpdates()
    {
        List<Component> list = _lateUpdates;
        int count = list.Count;
        // Components added during this frame's updates can already be in the count; the IsStarted
        // test keeps them out until their start step has run.
        for (int i = 0; i < count; i++)
        {
            Component c = list[i];
            if (c.IsActiveAndEnabled && c.IsStarted)
            {
                try
                {
                    c.OnLateUpdate();
                }
                catch (Exception e)
                {
                    ReportException(c, nameof(Component.OnLateUpdate), e);
                }
            }
        }
    }

    private void FlushDestroyed()
    {
        // Destruction steps may destroy more; loop until nothing is queued.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            // Copied and cleared before anything runs: if A's OnDestroy queues B, B lands in the
            // emptied queue and the next pass takes it.
            GameObject[] objects = [.. _destroyQueue];
            _destroyQueue.Clear();
            foreach (GameObject o in objects)
            {
                DestroyNow(o);
            }
            Component[] components = [.. _componentDestroyQueue];
            _componentDestroyQueue.Clear();
            foreach (Component c in components)
            {
                DestroyComponentNow(c);
            }
        }
        if (_objectsDirty)
        {
            _objects.RemoveAll(static o => o.IsDestroyed);
            // Drops components by their object's state; those removed singly have already left
            // through IndexRemoved.
            PruneIndex();
            _objectsDirty = false;
        }
        if (_componentsDirty)
        {
            _updates.RemoveAll(static c => c.IsDestroyed);
            _lateUpdates.RemoveAll(static c => c.IsDestroyed);
            _fixedUpdates.RemoveAll(static c => c.IsDestroyed);
            _pendingStart.RemoveAll(static c => c.IsDestroyed);
            _componentsDirty = false;
        }
    }

    private void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        obj.IsDestroyPending = true;
        // Children go first, while the parent's own components are still undestroyed. Copies are
        // walked because destruction steps may change either collection.
        foreach (Transform child in obj.Transform.Children.ToArray())
        {
            DestroyNow(child.GameObject);
        }
        foreach (Component c in obj.Components.ToArray())
        {
            c.RunDestroy();
        }
        obj.Transform.DetachChildrenForDestroy();
        // Marked only after the component steps, which therefore still see an object that is not
        // destroyed. The object stays in _objects until the flush.
        obj.MarkDestroyed();
        _objectsDirty = true;
        _componentsDirty = true;
    }

    private void DestroyComponentNow(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }
        // Runs while the component is still attached, since its steps may use GameObject. The
        // index entry is removed at once because PruneIndex looks only at destroyed objects; the
        // step lists wait for the flush.
        component.RunDestroy();
        component.GameObject.RemoveComponent(component);
        IndexRemoved(component);
        _componentsDirty = true;
    }
}
