namespace Engine.UI;

/// <summary>
/// Settings for a whole branch of an interface: its graphics' opacity, whether its controls take
/// input, and whether its graphics catch hits at all. Groups nest, multiplying alpha and
/// combining the switches, unless a group ignores the groups above it.
/// </summary>
public class CanvasGroup : Behaviour
{
    private float _alpha = 1;

    public float alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0, 1);
    }

    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    public bool ignoreParentGroups { get; set; }

    /// <summary>Whether every group over <paramref name="transform"/> lets its controls take input.</summary>
    public static bool AllowsInteraction(Transform transform) => Every(transform, g => g.interactable);

    /// <summary>Whether every group over <paramref name="transform"/> lets its graphics catch hits.</summary>
    public static bool AllowsRaycasts(Transform transform) => Every(transform, g => g.blocksRaycasts);

    private static bool Every(Transform transform, Func<CanvasGroup, bool> allows)
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var components = t.gameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup { isActiveAndEnabled: true } group) continue;
                if (!allows(group)) return false;
                if (group.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
