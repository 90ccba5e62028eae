/*
 * Delivers an animation event by reflection to the behaviours of one object. Send looks up a
 * method by component type and name, through a cache that lasts for the process, then builds the
 * argument its parameter calls for.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Finds and calls the receivers of an animation event on the components of one object.</summary>
internal static class AnimationEventDispatch
{
    /// <summary>
    /// A null is cached as well, so a type without the method is not searched again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_receivers = new();
    /// <summary>
    /// Tried in this order: with overloads taking nothing and a string, the parameterless one is
    /// called.
    /// </summary>
    private static readonly Type[][] s_signatures = [[], [typeof(string)], [typeof(int)], [typeof(float)], [typeof(AnimationEvent)]];

    /// <summary>Calls every receiver; false when no component of the object has one.</summary>
    public static bool Send(GameObject target, AnimationEvent animationEvent)
    {
        bool received = false;
        foreach (var component in target.GetComponents<Behaviour>())
        {
            var method = s_receivers.GetOrAdd((component.GetType(), animationEvent.functionName), static key => Find(key.Item1, key.Item2));
            if (method is null) continue;
            // Set before the call, so a receiver that throws still counts as found.
            received = true;
            Guard.Run(() => method.Invoke(component, Arguments(method, animationEvent)), component);
        }
        return received;
    }

    private static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var signature in s_signatures)
        {
            if (type.GetMethod(name, Flags, signature) is { } method) return method;
        }
        return null;
    }

    /// <summary>
    /// Goes by the declared parameter, because the search for an int can also match a float
    /// parameter, which must get floatParameter.
    /// </summary>
    private static object?[] Arguments(MethodInfo method, AnimationEvent animationEvent)
    {
        var parameters = method.GetParameters();
        if (parameters.Length == 0) return [];
        var type = parameters[0].ParameterType;
        object value = type == typeof(string) ? animationEvent.stringParameter
            : type == typeof(int) ? animationEvent.intParameter
            : type == typeof(float) ? animationEvent.floatParameter
            : animationEvent;
        return [value];
    }
}
