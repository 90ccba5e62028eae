namespace Engine.UI;

/// <summary>A list of receivers called in the order they were added; a receiver that throws is logged and the rest still run.</summary>
public class UIEvent : IEngineEvent
{
    private readonly List<Action> _listeners = new();

    public int listenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void InvokeWithDefaults() => Invoke();

    public void Invoke()
    {
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception failure)
            {
                Log.Exception(failure);
            }
        }
    }
}

/// <summary>A list of receivers of one value, called in the order they were added.</summary>
public class UIEvent<T> : IEngineEvent
{
    private readonly List<Action<T>> _listeners = new();

    public int listenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void InvokeWithDefaults() => Invoke(default!);

    public void Invoke(T value)
    {
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception failure)
            {
                Log.Exception(failure);
            }
        }
    }
}
