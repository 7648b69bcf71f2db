namespace Shardfall.Engine;

/// <summary>
/// The scenes of one host: registered by name and build index with a builder; loading one destroys every object
/// not marked to survive and builds the new one.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineHost _host;
    private readonly Dictionary<string, (int Index, Action Build)> _byName = new(StringComparer.Ordinal);
    private readonly List<string> _byIndex = [];
    private string? _pending;

    internal SceneManager(EngineHost host)
    {
        _host = host;
    }

    /// <summary>Raised after a scene has been built (its objects created and enabled, none started yet).</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>The name of the scene last loaded, or empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = string.Empty;

    /// <summary>The build index of the active scene, or -1.</summary>
    public int ActiveSceneIndex => _byName.TryGetValue(ActiveSceneName, out var s) ? s.Index : -1;

    /// <summary>How many scenes have been loaded so far.</summary>
    public int LoadCount { get; private set; }

    /// <summary>The registered names in build order.</summary>
    public IReadOnlyList<string> Names => _byIndex;

    /// <summary>Whether a load was requested and waits for the end of the frame.</summary>
    public bool IsLoadPending => _pending is not null;

    /// <summary>Registers a scene; its build index is the order of registration.</summary>
    public int Register(string name, Action build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (_byName.ContainsKey(name))
        {
            throw new ArgumentException($"Scene '{name}' is already registered.", nameof(name));
        }
        int index = _byIndex.Count;
        _byName[name] = (index, build);
        _byIndex.Add(name);
        return index;
    }

    /// <summary>Whether a scene of that name is registered.</summary>
    public bool Contains(string name) => _byName.ContainsKey(name);

    /// <summary>
    /// Loads a scene: at the end of the current frame when called during one, else at once.
    /// An unknown name logs an error and leaves the current scene in place.
    /// </summary>
    /// <returns>Whether the scene exists.</returns>
    public bool Load(string name)
    {
        if (!_byName.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered; staying in '{ActiveSceneName}'.");
            return false;
        }
        if (_host.InFrame)
        {
            _pending = name;
        }
        else
        {
            LoadNow(name);
        }
        return true;
    }

    /// <summary>Loads the scene with build index <paramref name="index"/>.</summary>
    public bool Load(int index)
    {
        if ((uint)index >= (uint)_byIndex.Count)
        {
            Log.Error($"No scene has build index {index}; staying in '{ActiveSceneName}'.");
            return false;
        }
        return Load(_byIndex[index]);
    }

    internal void RunPending()
    {
        if (_pending is null)
        {
            return;
        }
        string name = _pending;
        _pending = null;
        LoadNow(name);
    }

    private void LoadNow(string name)
    {
        _host.DestroySceneObjects();
        ActiveSceneName = name;
        LoadCount++;
        try
        {
            _byName[name].Build();
        }
        catch (Exception e)
        {
            _host.ReportException(null, $"building scene '{name}'", e);
        }
        Log.Info($"Scene '{name}' loaded.");
        _host.NotifySceneLoaded(name);
        Action<string>? handlers = SceneLoaded;
        if (handlers is not null)
        {
            _host.SafeCall(null, "scene loaded handlers", () => handlers(name));
        }
    }
}
