namespace Shardfall.Engine;

public sealed partial class EngineHost
{
    // The components of each type a find has asked for, in the order a walk over every object would meet them
    // (object creation order, then the object's own order). Kept up to date as components come and go, so the finds
    // that run every frame (the interface's immediate pass, the bots' look at the players) cost what they return,
    // not a walk over the thousands of objects of a map.
    private readonly Dictionary<Type, List<Component>> _typeIndex = [];
    private long _objectSerials;

    internal long NextObjectSerial() => _objectSerials++;

    /// <summary>Every component that is a <paramref name="type"/>, destroyed ones included until the next flush.</summary>
    private List<Component> IndexOf(Type type)
    {
        if (_typeIndex.TryGetValue(type, out List<Component>? items))
        {
            return items;
        }
        items = [];
        foreach (GameObject o in _objects)
        {
            if (o.IsDestroyed)
            {
                continue;
            }
            IReadOnlyList<Component> components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (type.IsInstanceOfType(components[i]))
                {
                    items.Add(components[i]);
                }
            }
        }
        _typeIndex[type] = items;
        return items;
    }

    private void IndexAdded(Component component)
    {
        long serial = component.GameObject.Serial;
        foreach ((Type type, List<Component> items) in _typeIndex)
        {
            if (!type.IsInstanceOfType(component))
            {
                continue;
            }
            // After every component of this object and of older ones: the end, unless the object is an older one.
            int low = 0, high = items.Count;
            while (low < high)
            {
                int mid = (low + high) >>> 1;
                if (items[mid].GameObject.Serial <= serial)
                {
                    low = mid + 1;
                }
                else
                {
                    high = mid;
                }
            }
            items.Insert(low, component);
        }
    }

    private void IndexRemoved(Component component)
    {
        foreach ((Type type, List<Component> items) in _typeIndex)
        {
            if (type.IsInstanceOfType(component))
            {
                items.Remove(component);
            }
        }
    }

    private void PruneIndex()
    {
        foreach (List<Component> items in _typeIndex.Values)
        {
            items.RemoveAll(static c => c.GameObject.IsDestroyed);
        }
    }
}
