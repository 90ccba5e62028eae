namespace Engine.UI;

/// <summary>Finds and calls the handlers of one kind of event on an object or its nearest parent that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>The object at or above <paramref name="start"/> with an enabled handler of <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.transform; t is not null; t = t.parent)
        {
            if (HasHandler<T>(t.gameObject)) return t.gameObject;
        }
        return null;
    }

    /// <summary>Calls every enabled handler of <typeparamref name="T"/> on <paramref name="target"/>; false when there was none.</summary>
    public static bool Execute<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (target is null || !target.IsAlive) return false;
        bool any = false;
        foreach (var handler in target.GetComponents<T>())
        {
            if (handler is Behaviour { isActiveAndEnabled: false }) continue;
            any = true;
            try
            {
                call(handler, data);
            }
            catch (Exception failure)
            {
                Log.Exception(failure);
            }
        }
        return any;
    }

    /// <summary>Executes on the nearest object at or above <paramref name="start"/> that handles <typeparamref name="T"/>.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        Execute(target, data, call);
        return target;
    }

    private static bool HasHandler<T>(GameObject gameObject) where T : class
    {
        foreach (var handler in gameObject.GetComponents<T>())
        {
            if (handler is not Behaviour { isActiveAndEnabled: false }) return true;
        }
        return false;
    }
}
