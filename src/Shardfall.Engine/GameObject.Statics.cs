using System.Numerics;

namespace Shardfall.Engine;

public sealed partial class GameObject
{
    /// <summary>The first active object named <paramref name="name"/> on the current host, or null.</summary>
    public static GameObject? Find(string name) => EngineHost.Current.Find(name);

    /// <summary>The first active object tagged <paramref name="tag"/>, or null.</summary>
    public static GameObject? FindWithTag(string tag) => EngineHost.Current.FindWithTag(tag);

    /// <summary>Every active object tagged <paramref name="tag"/>.</summary>
    public static List<GameObject> FindGameObjectsWithTag(string tag) => EngineHost.Current.FindAllWithTag(tag);

    /// <summary>The first component of type <typeparamref name="T"/> on an active object, or null.</summary>
    public static T? FindFirstOfType<T>(bool includeInactive = false)
        where T : class => EngineHost.Current.FindFirst<T>(includeInactive);

    /// <summary>Every component of type <typeparamref name="T"/> on active objects.</summary>
    public static List<T> FindAllOfType<T>(bool includeInactive = false)
        where T : class => EngineHost.Current.FindAll<T>(includeInactive);

    /// <summary>Destroys an object at the end of the frame.</summary>
    public static void Destroy(GameObject? obj) => EngineHost.Current.Destroy(obj);

    /// <summary>Destroys an object after a delay in game seconds.</summary>
    public static void Destroy(GameObject? obj, float delaySeconds) => EngineHost.Current.Destroy(obj, delaySeconds);

    /// <summary>Builds an object from the template registered as <paramref name="templateName"/>.</summary>
    public static GameObject Instantiate(string templateName, Vector3 position, Quaternion rotation) =>
        EngineHost.Current.Templates.Instantiate(templateName, position, rotation);
}

/// <summary>Null-safe checks for references that may point at destroyed objects.</summary>
public static class ObjectExtensions
{
    /// <summary>Whether the object is there: not null, not destroyed and not about to be.</summary>
    public static bool Exists(this GameObject? obj) => obj is { IsDestroyed: false, IsDestroyPending: false };

    /// <summary>Whether the component is there: not null and neither it nor its object destroyed.</summary>
    public static bool Exists(this Component? component) =>
        component is { IsDestroyed: false } && component.GameObject.Exists();
}
