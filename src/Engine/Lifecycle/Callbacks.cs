using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>The frame and application callbacks a behaviour class overrides.</summary>
[Flags]
internal enum Callbacks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    ApplicationFocus = 8,
    ApplicationPause = 16,
    ApplicationQuit = 32,
    LowMemory = 64,
    ApplicationEvents = ApplicationFocus | ApplicationPause | ApplicationQuit | LowMemory,
}

/// <summary>
/// Finds out once per class which callbacks it overrides, so that a behaviour that declares no
/// per-frame work is never visited by the frame loop.
/// </summary>
internal static class CallbackDiscovery
{
    private static readonly ConcurrentDictionary<Type, Callbacks> s_byType = new();

    public static Callbacks Of(Type type) => s_byType.GetOrAdd(type, Discover);

    private static Callbacks Discover(Type type)
    {
        var found = Callbacks.None;
        if (Overrides(type, "Update")) found |= Callbacks.Update;
        if (Overrides(type, "FixedUpdate")) found |= Callbacks.FixedUpdate;
        if (Overrides(type, "LateUpdate")) found |= Callbacks.LateUpdate;
        if (Overrides(type, "OnApplicationFocus", typeof(bool))) found |= Callbacks.ApplicationFocus;
        if (Overrides(type, "OnApplicationPause", typeof(bool))) found |= Callbacks.ApplicationPause;
        if (Overrides(type, "OnApplicationQuit")) found |= Callbacks.ApplicationQuit;
        if (Overrides(type, "OnLowMemory")) found |= Callbacks.LowMemory;
        return found;
    }

    private static bool Overrides(Type type, string method, params Type[] parameters)
    {
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        return info is not null && info.DeclaringType != typeof(Behaviour);
    }
}
