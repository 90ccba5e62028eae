using Engine;
using Engine.UI;

namespace NV;

/// <summary>
/// Guide names to the buttons and toggles that carry them. The last element registered under a
/// name owns it; an element removes only its own registration.
/// </summary>
public static class NvSelectableRegistry
{
    public static readonly Dictionary<string, IGuideSelectable> s_RegistryData = new();

    /// <summary>Registers under the current guide name; an element without one is not registered.</summary>
    public static void Add(IGuideSelectable selectable)
    {
        if (selectable.guideName is not { Length: > 0 } name) return;
        s_RegistryData[name] = selectable;
    }

    public static void Remove(IGuideSelectable selectable)
    {
        if (selectable.guideName is not { Length: > 0 } name) return;
        if (!s_RegistryData.TryGetValue(name, out var owner) || ReferenceEquals(owner, selectable)) s_RegistryData.Remove(name);
    }

    /// <summary>The selectable registered under <paramref name="name"/> while its object is alive and active; otherwise null.</summary>
    public static Selectable? GetSelectable(string? name)
    {
        if (name is null || !s_RegistryData.TryGetValue(name, out var entry)) return null;
        return entry is Selectable { IsAlive: true, gameObject.activeInHierarchy: true } selectable ? selectable : null;
    }
}
