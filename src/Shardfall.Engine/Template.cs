using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// A named recipe for an object tree: fields that hold "a template to create" (an effect, a pick-up, an avatar)
/// hold one of these, and the network creates objects from a template by its name.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> _build;

    /// <summary>Creates a template called <paramref name="name"/> built by <paramref name="build"/>.</summary>
    public Template(string name, Func<GameObject> build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
        _build = build;
    }

    /// <summary>The template's name, also the name given to each object it creates.</summary>
    public string Name { get; }

    /// <summary>Builds a new root object at the origin.</summary>
    public GameObject Instantiate() => Instantiate(Vector3.Zero, Quaternion.Identity);

    /// <summary>Builds a new object at a world position and rotation, optionally under a parent.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        GameObject created = _build();
        created.Name = Name;
        if (parent is not null)
        {
            created.Transform.SetParent(parent, keepWorld: false);
        }
        created.Transform.SetPositionAndRotation(position, rotation);
        return created;
    }

    public override string ToString() => Name;
}

/// <summary>The templates of one host, by name.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> _byName = new(StringComparer.Ordinal);

    /// <summary>The registered names.</summary>
    public IEnumerable<string> Names => _byName.Keys;

    /// <summary>Registers (or replaces) a template and returns it.</summary>
    public Template Register(string name, Func<GameObject> build)
    {
        var template = new Template(name, build);
        _byName[name] = template;
        return template;
    }

    /// <summary>Registers (or replaces) a template.</summary>
    public Template Register(Template template)
    {
        _byName[template.Name] = template;
        return template;
    }

    /// <summary>The template called <paramref name="name"/>, or null.</summary>
    public Template? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>Whether a template is called <paramref name="name"/>.</summary>
    public bool Contains(string name) => _byName.ContainsKey(name);

    /// <summary>Builds an object from the template called <paramref name="name"/>.</summary>
    /// <exception cref="KeyNotFoundException">No template has that name.</exception>
    public GameObject Instantiate(string name, Vector3 position, Quaternion rotation) =>
        (Find(name) ?? throw new KeyNotFoundException($"No template is registered as '{name}'."))
        .Instantiate(position, rotation);
}
