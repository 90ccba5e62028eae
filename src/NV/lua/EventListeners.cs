using System.Collections.Concurrent;
using System.Reflection;
using Engine;

namespace NV;

/// <summary>Detaches the event listeners of engine objects that a Lua behaviour held as arguments.</summary>
internal static class EventListeners
{
    private static readonly ConcurrentDictionary<Type, Func<object, IEngineEvent?>[]> s_readers = new();

    /// <summary>For an engine object (or an array of them): clears every event it exposes and raises it once with empty arguments.</summary>
    public static void RemoveFrom(object? value)
    {
        if (value is Array array)
        {
            foreach (var item in array) RemoveFrom(item);
            return;
        }
        if (value is not Object engineObject) return;
        foreach (var read in s_readers.GetOrAdd(engineObject.GetType(), Readers))
        {
            if (read(engineObject) is not { } engineEvent) continue;
            engineEvent.RemoveAllListeners();
            engineEvent.InvokeWithDefaults();
        }
    }

    private static Func<object, IEngineEvent?>[] Readers(Type type)
    {
        var properties = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => typeof(IEngineEvent).IsAssignableFrom(p.PropertyType) && p.GetIndexParameters().Length == 0 && p.GetMethod is not null)
            .Select(p => (Func<object, IEngineEvent?>)(o => p.GetValue(o) as IEngineEvent));
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => typeof(IEngineEvent).IsAssignableFrom(f.FieldType))
            .Select(f => (Func<object, IEngineEvent?>)(o => f.GetValue(o) as IEngineEvent));
        return properties.Concat(fields).ToArray();
    }
}
