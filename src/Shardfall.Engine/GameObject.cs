using System.Buffers;

namespace Shardfall.Engine;

/// <summary>
/// A named object in the scene tree: tag, layer, active flag, a <see cref="Transform"/> and components.
/// Created on the calling thread's <see cref="EngineHost"/>.
/// </summary>
public sealed partial class GameObject
{
    /// <summary>The tag of an object that was given none.</summary>
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    /// <summary>Creates an active root object named <paramref name="name"/> on the current host.</summary>
    public GameObject(string name = "GameObject")
        : this(EngineHost.Current, name)
    {
    }

    /// <summary>Creates an active root object named <paramref name="name"/> on <paramref name="host"/>.</summary>
    public GameObject(EngineHost host, string name)
    {
        Host = host;
        Serial = host.NextObjectSerial();
        Name = name;
        Transform = new Transform(this);
        _activeInHierarchy = true;
        host.Register(this);
    }

    /// <summary>The host this object lives on.</summary>
    public EngineHost Host { get; }

    /// <summary>The object's place in its host's creation order.</summary>
    internal long Serial { get; }

    /// <summary>The object's name; finds and list buttons read it.</summary>
    public string Name { get; set; }

    /// <summary>A free label that finds and hit tests read, <see cref="Untagged"/> by default.</summary>
    public string Tag { get; set; } = Untagged;

    /// <summary>Layer index 0 to 31, used by layer masks.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            }
            _layer = value;
        }
    }

    /// <summary>The object's placement and place in the tree.</summary>
    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Whether this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Whether <see cref="EngineHost.Destroy(GameObject)"/> has run its destruction.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Whether destruction has been requested (it happens at the end of the frame).</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Whether this root object is kept when another scene loads.</summary>
    public bool SurvivesSceneLoad { get; private set; }

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Changes whenever a component is added or removed, so callers can keep facts about the set.</summary>
    public int ComponentsVersion { get; private set; }

    /// <summary>Marks the root of this object's tree to be kept when another scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        Transform.Root.GameObject.SurvivesSceneLoad = true;
    }

    /// <summary>Sets the active flag; components get their enable or disable step when that changes anything.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }
        _activeSelf = active;
        UpdateActiveInHierarchy();
    }

    /// <summary>Adds a new component of type <typeparamref name="T"/>; its creation step runs now if the object is active.</summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>Adds a new component of <paramref name="type"/>, which needs a public parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.Name}' is not a concrete component type.", nameof(type));
        }
        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        return component;
    }

    /// <summary>The first component that is a <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    /// <summary>Whether a component of type <typeparamref name="T"/> is present; when so, it is in <paramref name="component"/>.</summary>
    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every component that is a <typeparamref name="T"/>, in order.</summary>
    public List<T> GetComponents<T>()
        where T : class
    {
        var found = new List<T>();
        GetComponents(found);
        return found;
    }

    /// <summary>Adds every component that is a <typeparamref name="T"/> to <paramref name="results"/> (not cleared).</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The first <typeparamref name="T"/> on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }
        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (Transform child in Transform.Children)
        {
            T? below = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (below is not null)
            {
                return below;
            }
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and below it, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found;
    }

    /// <summary>The first <typeparamref name="T"/> on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public override string ToString() => Name;

    internal void RemoveComponent(Component component)
    {
        if (_components.Remove(component))
        {
            ComponentsVersion++;
        }
    }

    internal void OnParentChanged() => UpdateActiveInHierarchy();

    internal void MarkDestroyed() => IsDestroyed = true;

    private void Attach(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        }
        _components.Add(component);
        ComponentsVersion++;
        component.Bind(this);
        Host.RegisterComponent(component);
        if (_activeInHierarchy)
        {
            component.RunCreate();
            component.RefreshRunning();
        }
    }

    private void CollectInChildren<T>(List<T> found, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return;
        }
        GetComponents(found);
        foreach (Transform child in Transform.Children)
        {
            child.GameObject.CollectInChildren(found, includeInactive);
        }
    }

    private void UpdateActiveInHierarchy()
    {
        bool parentActive = Transform.Parent?.GameObject._activeInHierarchy ?? true;
        bool now = _activeSelf && parentActive;
        if (now == _activeInHierarchy)
        {
            return;
        }
        _activeInHierarchy = now;
        // Iterate over a copy: enable and disable steps may add or remove components or children. The copies are
        // pooled, as objects such as markers and effects are shown and hidden many times a second.
        int count = _components.Count;
        Component[] components = ArrayPool<Component>.Shared.Rent(count);
        _components.CopyTo(components);
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (now)
                {
                    components[i].RunCreate();
                }
                components[i].RefreshRunning();
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(components, clearArray: true);
        }
        IReadOnlyList<Transform> children = Transform.Children;
        count = children.Count;
        if (count == 0)
        {
            return;
        }
        Transform[] copy = ArrayPool<Transform>.Shared.Rent(count);
        for (int i = 0; i < count; i++)
        {
            copy[i] = children[i];
        }
        try
        {
            for (int i = 0; i < count; i++)
            {
                copy[i].GameObject.UpdateActiveInHierarchy();
            }
        }
        finally
        {
            ArrayPool<Transform>.Shared.Return(copy, clearArray: true);
        }
    }
}
