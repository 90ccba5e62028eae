namespace Engine;

/// <summary>
/// Maps the type names used in documents to component classes: a full name always works, a short
/// name when only one loaded class has it. Classes are discovered in the loaded assemblies.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _explicit = new(StringComparer.Ordinal);
    private Dictionary<string, List<Type>>? _discovered;
    private int _discoveredAssemblyCount;

    public void Register(Type type, string? alias = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        _explicit[alias ?? type.FullName!] = type;
    }

    /// <summary>The component class for <paramref name="name"/>; the error text says why there is none.</summary>
    public bool TryResolve(string name, out Type type, out string error)
    {
        error = "";
        if (_explicit.TryGetValue(name, out type!)) return true;
        var candidates = Lookup(name);
        if (candidates.Count == 1)
        {
            type = candidates[0];
            return true;
        }
        error = candidates.Count == 0
            ? $"unknown component type '{name}'"
            : $"component type '{name}' is ambiguous: {string.Join(", ", candidates.Select(c => c.FullName))}";
        return false;
    }

    private List<Type> Lookup(string name)
    {
        if (IsFullName(name)) return FindFullName(name);
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (_discovered is null || assemblies.Length != _discoveredAssemblyCount)
        {
            _discovered = Discover(assemblies);
            _discoveredAssemblyCount = assemblies.Length;
        }
        return _discovered.TryGetValue(name, out var found) ? found : [];
    }

    /// <summary>Short names have no dot; a dotted name can only be a full name, which each assembly finds without a scan of its types.</summary>
    private static bool IsFullName(string name) =>
        name.Contains('.') && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '+' or '_');

    private static List<Type> FindFullName(string name)
    {
        var found = new List<Type>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            if (assembly.GetType(name, throwOnError: false) is { } type && IsDocumentComponent(type) && !found.Contains(type)) found.Add(type);
        }
        return found;
    }

    private static bool IsDocumentComponent(Type type) =>
        !type.IsAbstract && typeof(Component).IsAssignableFrom(type) && !typeof(Transform).IsAssignableFrom(type);

    private static Dictionary<string, List<Type>> Discover(System.Reflection.Assembly[] assemblies)
    {
        var byName = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var assembly in assemblies)
        {
            if (assembly.IsDynamic) continue;
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (System.Reflection.ReflectionTypeLoadException partial)
            {
                types = partial.Types.Where(t => t is not null).ToArray()!;
            }
            foreach (var type in types)
            {
                if (!IsDocumentComponent(type)) continue;
                Add(byName, type.FullName!, type);
                if (type.Name != type.FullName) Add(byName, type.Name, type);
            }
        }
        return byName;
    }

    private static void Add(Dictionary<string, List<Type>> byName, string key, Type type)
    {
        if (!byName.TryGetValue(key, out var list)) byName[key] = list = new List<Type>();
        if (!list.Contains(type)) list.Add(type);
    }
}
