using System.Reflection;

namespace LuaBinding.Namespaces;

/// <summary>
/// The public host types below the namespace roots, by full name. Assemblies are indexed the first
/// time a name is looked up after they load, so types of late-loaded assemblies are found too.
/// </summary>
internal sealed class HostTypeIndex(IReadOnlyCollection<string> roots)
{
    // The shared framework's assemblies hold only its own namespaces, and the start-up loads dozens
    // of them; listing their exported types cost the first script's frame tens of milliseconds. A
    // self-contained install keeps the framework beside the client's own assemblies: no skipping there.
    private static readonly string? s_frameworkDirectory = SharedFrameworkDirectory();

    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private readonly HashSet<string> _namespaces = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> _indexed = [];

    public Type? FindType(string fullName)
    {
        IndexNewAssemblies();
        return _types.GetValueOrDefault(fullName);
    }

    public bool IsNamespace(string name)
    {
        IndexNewAssemblies();
        return _namespaces.Contains(name);
    }

    public void IndexNewAssemblies()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (_indexed.Add(assembly) && !assembly.IsDynamic && !InFramework(assembly))
                Index(assembly);
        }
    }

    private void Index(Assembly assembly)
    {
        foreach (var type in ExportedTypes(assembly))
        {
            if (type.Namespace is not { } ns || !UnderRoot(ns))
                continue;
            _types.TryAdd(type.FullName!, type);
            for (string? name = ns; name != null; name = Parent(name))
                _namespaces.Add(name);
        }
    }

    private static bool InFramework(Assembly assembly) =>
        s_frameworkDirectory is not null && Path.GetDirectoryName(assembly.Location) == s_frameworkDirectory;

    private static string? SharedFrameworkDirectory()
    {
        string? framework = Path.GetDirectoryName(typeof(object).Assembly.Location);
        string application = Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);
        return string.IsNullOrEmpty(framework) || framework == application ? null : framework;
    }

    private bool UnderRoot(string ns) =>
        roots.Any(root => ns == root || ns.StartsWith(root + ".", StringComparison.Ordinal));

    private static string? Parent(string ns)
    {
        int dot = ns.LastIndexOf('.');
        return dot < 0 ? null : ns[..dot];
    }

    private static Type[] ExportedTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetExportedTypes();
        }
        catch (Exception e) when (e is ReflectionTypeLoadException or FileNotFoundException or NotSupportedException)
        {
            return [];
        }
    }
}
