using System.Diagnostics;
using Shardfall.Engine.Input;
using Shardfall.Engine.Services;

namespace Shardfall.Engine;

/// <summary>
/// One running engine: its objects, clock, timers, routines, scenes, input, services and systems. It is the
/// current host of the thread that created it (or last called <see cref="MakeCurrent"/>), which is what the
/// static entry points such as <see cref="Time"/> and <see cref="GameObject.Find"/> reach.
/// </summary>
/// <remarks>
/// A host is stepped one frame at a time with <see cref="Step"/>: by the window loop, by the headless runner, or by
/// a test with a fixed delta. Everything it owns is touched only from that thread.
/// </remarks>
public sealed partial class EngineHost : IDisposable
{
    [ThreadStatic]
    private static EngineHost? _current;

    private readonly List<EngineSystem> _systems = [];

    // What the frame's loops walk: a system added during a frame (a component that brings its system along, made by
    // a network callback) joins from the next loop on instead of breaking the one running.
    private EngineSystem[] _frameSystems = [];
    private readonly Stopwatch _sinceStart = Stopwatch.StartNew();
    private bool _disposed;

    /// <summary>Creates a host and makes it current on this thread.</summary>
    public EngineHost(EngineHostOptions? options = null)
    {
        Options = options ?? new EngineHostOptions();
        Clock = new GameClock();
        Log = new Log(() => Clock.RealTime);
        Timers = new TimerScheduler(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Templates = new TemplateRegistry();
        Input = new InputSystem(Options.InputSource ?? new ScriptedInput());
        Services = Options.Services ?? new PlatformServices();
        MakeCurrent();
    }

    /// <summary>The host current on this thread; throws when there is none.</summary>
    public static EngineHost Current =>
        _current ?? throw new InvalidOperationException("No engine host is current on this thread.");

    /// <summary>The host current on this thread, or null.</summary>
    public static EngineHost? CurrentOrNull => _current;

    /// <summary>How the host was created.</summary>
    public EngineHostOptions Options { get; }

    /// <summary>Game time, real time and frame counters.</summary>
    public GameClock Clock { get; }

    /// <summary>This host's log, which tests read.</summary>
    public Log Log { get; }

    /// <summary>Registered scenes and the active one.</summary>
    public SceneManager Scenes { get; }

    /// <summary>Templates by name.</summary>
    public TemplateRegistry Templates { get; }

    /// <summary>Named axes, buttons and raw devices.</summary>
    public InputSystem Input { get; }

    /// <summary>Stores, web, notifications and the other platform services.</summary>
    public PlatformServices Services { get; }

    /// <summary>Whether the host is inside <see cref="Step"/>.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Whether something asked the application to end.</summary>
    public bool IsQuitRequested { get; private set; }

    /// <summary>Whether the application is in the background (window minimised).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Real seconds since the host was created, from the wall clock (for real-time loops).</summary>
    public double WallSeconds => _sinceStart.Elapsed.TotalSeconds;

    internal TimerScheduler Timers { get; }

    internal RoutineRunner Routines { get; }

    /// <summary>Makes this host the one the static entry points reach on the calling thread.</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>Adds a system; its <see cref="EngineSystem.OnAttached"/> runs now.</summary>
    public T AddSystem<T>(T system)
        where T : EngineSystem
    {
        system.Host = this;
        _systems.Add(system);
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        _frameSystems = [.. _systems];
        system.OnAttached();
        return system;
    }

    /// <summary>The first system of type <typeparamref name="T"/>, or null.</summary>
    public T? GetSystem<T>()
        where T : EngineSystem
    {
        foreach (EngineSystem s in _systems)
        {
            if (s is T match)
            {
                return match;
            }
        }
        return null;
    }

    /// <summary>
    /// Runs one frame that took <paramref name="realDeltaSeconds"/> real seconds: input, start steps, fixed steps,
    /// per-frame steps, timers, routines, late steps, systems' drawing, then destruction and scene loads.
    /// </summary>
    public void Step(double realDeltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (InFrame)
        {
            throw new InvalidOperationException("Step was called from inside a frame.");
        }
        MakeCurrent();
        InFrame = true;
        try
        {
            Clock.BeginFrame(realDeltaSeconds);
            Input.BeginFrame(Clock.UnscaledDeltaTime);
            foreach (EngineSystem s in _frameSystems)
            {
                SafeCall(null, s.GetType().Name, s.OnFrameStart);
            }
            RunStarts();
            RunFixedSteps();
            RunUpdates();
            Timers.RunDue();
            Routines.ResumeAll();
            RunLateUpdates();
            foreach (EngineSystem s in _frameSystems)
            {
                SafeCall(null, s.GetType().Name, s.OnLateFrame);
            }
            foreach (EngineSystem s in _frameSystems)
            {
                SafeCall(null, s.GetType().Name, s.OnRender);
            }
            FlushDestroyed();
        }
        finally
        {
            InFrame = false;
        }
        Scenes.RunPending();
        FlushDestroyed();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="deltaSeconds"/> each.</summary>
    public void StepFrames(int frames, double deltaSeconds = 1.0 / 60.0)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(deltaSeconds);
        }
    }

    /// <summary>
    /// Runs frames of <paramref name="deltaSeconds"/> until <paramref name="condition"/> holds or
    /// <paramref name="maxFrames"/> have run. Returns whether the condition held.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames, double deltaSeconds = 1.0 / 60.0)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Step(deltaSeconds);
        }
        return condition();
    }

    /// <summary>Asks the application to end; the loop that drives this host stops after the frame.</summary>
    public void RequestQuit()
    {
        if (IsQuitRequested)
        {
            return;
        }
        IsQuitRequested = true;
        foreach (Component c in AllComponents())
        {
            SafeCall(c, nameof(Component.OnApplicationQuit), static x => x.OnApplicationQuit());
        }
    }

    /// <summary>Tells every component the application went to the background (true) or came back (false).</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }
        IsPaused = paused;
        foreach (Component c in AllComponents())
        {
            if (c.IsActiveAndEnabled)
            {
                SafeCall(c, nameof(Component.OnApplicationPause), x => x.OnApplicationPause(paused));
            }
        }
    }

    /// <summary>Destroys every object and detaches the systems.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        MakeCurrent();
        foreach (GameObject o in _objects.ToArray())
        {
            if (o.Transform.Parent is null)
            {
                DestroyNow(o);
            }
        }
        _objects.Clear();
        _typeIndex.Clear();
        for (int i = _systems.Count - 1; i >= 0; i--)
        {
            SafeCall(null, _systems[i].GetType().Name, _systems[i].OnDetached);
        }
        _systems.Clear();
        _frameSystems = [];
        _disposed = true;
        if (_current == this)
        {
            _current = null;
        }
    }

    /// <summary>Runs one step of a component, logging and swallowing what it throws.</summary>
    internal void SafeCall(Component? component, string step, Action<Component> call)
    {
        try
        {
            call(component!);
        }
        catch (Exception e)
        {
            ReportException(component, step, e);
        }
    }

    /// <summary>Runs a call, logging and swallowing what it throws.</summary>
    internal void SafeCall(Component? component, string step, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            ReportException(component, step, e);
        }
    }

    /// <summary>Logs an exception with the object and step it came from; the frame goes on.</summary>
    internal void ReportException(Component? component, string step, Exception e)
    {
        string where = component is null
            ? step
            : $"{step} of {component.GetType().Name} on '{component.GameObject.Name}'";
        Log.Add(LogLevel.Error, $"{e.GetType().Name} in {where}: {e.Message}{Environment.NewLine}{e.StackTrace}");
    }

    internal void NotifySceneLoaded(string name)
    {
        foreach (EngineSystem s in _systems)
        {
            SafeCall(null, s.GetType().Name, () => s.OnSceneLoaded(name));
        }
    }
}
