using System.Reflection;

namespace Engine;

/// <summary>
/// Finds and runs the methods marked <see cref="BeforeFirstSceneLoadAttribute"/>, once per runtime;
/// only assemblies built on the engine can carry them, so only those are searched.
/// </summary>
internal sealed class StartupHooks
{
    private static readonly string EngineName = typeof(StartupHooks).Assembly.GetName().Name!;
    private bool _ran;

    public void RunOnce()
    {
        if (_ran) return;
        _ran = true;
        foreach (var hook in Find()) hook.Invoke(null, null);
    }

    /// <summary>Walks the engine-built assemblies loaded so far on a worker thread, so that the run finds their metadata read.</summary>
    internal static Task Prepare() => Task.Run(() => Find().Count());

    private static IEnumerable<MethodInfo> Find() =>
        AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && a.GetReferencedAssemblies().Any(r => r.Name == EngineName))
            .OrderBy(a => a.FullName, StringComparer.Ordinal)
            .SelectMany(a => a.GetTypes())
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static))
            .Where(m => m.IsDefined(typeof(BeforeFirstSceneLoadAttribute)) && m.GetParameters().Length == 0);
}
