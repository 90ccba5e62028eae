namespace Engine;

/// <summary>A list of listeners called in the order they were added; a listener added during a call runs from the next call on.</summary>
public class EngineEvent : IEngineEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in _listeners.ToArray()) listener();
    }

    public void InvokeWithDefaults() => Invoke();
}

/// <summary>An <see cref="EngineEvent"/> whose listeners take one argument.</summary>
public class EngineEvent<T> : IEngineEvent
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var listener in _listeners.ToArray()) listener(value);
    }

    public void InvokeWithDefaults() => Invoke(default!);
}
