namespace Shardfall.Engine.UI;

/// <summary>
/// A list of listeners a widget calls (a click, a new value). A throwing listener is logged; the rest still run.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (Action a in _listeners.ToArray())
        {
            UIEventGuard.Run(a);
        }
    }
}

/// <summary>A list of listeners that receive a value.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (Action<T> a in _listeners.ToArray())
        {
            UIEventGuard.Run(() => a(value));
        }
    }
}

internal static class UIEventGuard
{
    public static void Run(Action a)
    {
        EngineHost? host = EngineHost.CurrentOrNull;
        if (host is null)
        {
            a();
            return;
        }
        host.SafeCall(null, "interface event listener", a);
    }
}
