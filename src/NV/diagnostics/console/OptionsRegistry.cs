namespace NV;

/// <summary>The objects whose operations and properties the console's options page shows, in the order they were added.</summary>
public static class OptionsRegistry
{
    private static readonly List<object> s_containers = new();

    public static IReadOnlyList<object> Containers => s_containers;

    public static void AddOptionContainer(object container)
    {
        if (!s_containers.Contains(container)) s_containers.Add(container);
    }

    public static void RemoveOptionContainer(object container) => s_containers.Remove(container);
}
