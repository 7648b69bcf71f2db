namespace Shardfall.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Override the steps you need; the host calls only the
/// per-frame, late and fixed steps a type overrides.
/// </summary>
/// <remarks>
/// Order: <see cref="OnCreate"/> when first added to an active object (or when it first becomes active),
/// <see cref="OnEnable"/> each time it starts running, <see cref="OnStart"/> once, at the start of the first frame
/// after creation in which it runs, then <see cref="OnUpdate"/> and <see cref="OnLateUpdate"/> every frame,
/// <see cref="OnDisable"/> each time it stops running, and <see cref="OnDestroy"/> once at the end.
/// </remarks>
public abstract partial class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;
    private bool _running;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");

    /// <summary>The object's transform.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The host the object lives on.</summary>
    public EngineHost Host => GameObject.Host;

    /// <summary>The host's input: named axes and buttons, keys, mouse, touches.</summary>
    protected Shardfall.Engine.Input.InputSystem Input => Host.Input;

    /// <summary>The object's name.</summary>
    public string Name => GameObject.Name;

    /// <summary>Whether the component wants to run; it runs only while its object is also active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (IsCreated)
            {
                RefreshRunning();
            }
        }
    }

    /// <summary>Whether it is enabled, its object is active and it has not been destroyed.</summary>
    public bool IsActiveAndEnabled => _running;

    /// <summary>Whether its destruction step has run.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Whether the creation step has run.</summary>
    public bool IsCreated { get; private set; }

    /// <summary>Whether the first-frame step has run.</summary>
    public bool IsStarted { get; internal set; }

    /// <summary>Whether the component waits in its host's start queue.</summary>
    internal bool StartQueued { get; set; }

    /// <summary>Set when the host first sees this component's type: which steps the type overrides.</summary>
    internal StepMask Steps { get; private set; }

    /// <summary>Shortcut for <see cref="GameObject.GetComponent{T}"/>.</summary>
    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    /// <summary>Creation step: runs once, when the component first exists on an active object.</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Runs each time the component starts running (enabled on an active object).</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>First-frame step: runs once, before the component's first per-frame step.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>Runs at the fixed rate of <see cref="GameClock.FixedDeltaTime"/>, before the physics step.</summary>
    protected internal virtual void OnFixedUpdate()
    {
    }

    /// <summary>Per-frame step.</summary>
    protected internal virtual void OnUpdate()
    {
    }

    /// <summary>Late step: runs after every per-frame step, timer and routine of the frame.</summary>
    protected internal virtual void OnLateUpdate()
    {
    }

    /// <summary>Runs each time the component stops running.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Destruction step: runs once when the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Runs when the application goes to the background (true) or returns (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>Runs once when the application is asked to end.</summary>
    protected internal virtual void OnApplicationQuit()
    {
    }

    internal void Bind(GameObject owner)
    {
        _gameObject = owner;
        Steps = StepMask.Of(GetType());
    }

    internal void RunCreate()
    {
        if (IsCreated || IsDestroyed)
        {
            return;
        }
        IsCreated = true;
        Host.SafeCall(this, nameof(OnCreate), static c => c.OnCreate());
    }

    /// <summary>Brings the running flag in line with enabled and active, raising enable or disable.</summary>
    internal void RefreshRunning()
    {
        bool shouldRun = _enabled && IsCreated && !IsDestroyed && GameObject.ActiveInHierarchy;
        if (!GameObject.ActiveInHierarchy || IsDestroyed)
        {
            // Routines belong to the object being live; a disabled component keeps its routines.
            StopAllRoutines();
        }
        if (shouldRun == _running)
        {
            return;
        }
        _running = shouldRun;
        if (shouldRun)
        {
            if (!IsStarted && !StartQueued)
            {
                Host.QueueStart(this);
            }
            Host.SafeCall(this, nameof(OnEnable), static c => c.OnEnable());
        }
        else
        {
            Host.SafeCall(this, nameof(OnDisable), static c => c.OnDisable());
        }
    }

    internal void RunDestroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        if (_running)
        {
            _running = false;
            Host.SafeCall(this, nameof(OnDisable), static c => c.OnDisable());
        }
        StopAllRoutines();
        CancelAllScheduled();
        bool wasCreated = IsCreated;
        IsDestroyed = true;
        if (wasCreated)
        {
            Host.SafeCall(this, nameof(OnDestroy), static c => c.OnDestroy());
        }
    }
}
