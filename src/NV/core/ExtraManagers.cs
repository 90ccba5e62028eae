using System.Reflection;

namespace NV;

/// <summary>
/// Resolves the class names that the configuration lists as extra managers to the shared
/// instance of that class: a public static "Instance" whose value is a manager.
/// </summary>
public static class ExtraManagers
{
    /// <summary>The manager named <paramref name="className"/> (a full class name), or null when there is none.</summary>
    public static IManager? Resolve(string className)
    {
        var type = FindType(className);
        var instance = type?.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy);
        if (instance is null || instance.GetIndexParameters().Length > 0) return null;
        return instance.GetValue(null) as IManager;
    }

    private static Type? FindType(string className) =>
        AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic)
            .Select(a => a.GetType(className, throwOnError: false))
            .FirstOrDefault(t => t is { IsClass: true, ContainsGenericParameters: false });
}
