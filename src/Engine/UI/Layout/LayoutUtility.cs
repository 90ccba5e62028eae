/*
 * Answers how small, how large and how stretchy a rectangle wants to be on one axis, by asking the
 * layout elements on its object. The size getters all go through Property, which settles competing
 * answers by priority; the axis versions only pick width for axis 0 and height for any other
 * value. Nothing is cached, so each call scans the components again and sees what the elements
 * report at that moment. IsIgnored is a separate scan that tells whether an object opts out of
 * layout.
 */
namespace Engine.UI;

/// <summary>The sizes of a rectangle as the layout sees them, combined from every layout element on its object.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Property(rect, e => e.minWidth, 0);
    public static float GetMinHeight(RectTransform rect) => Property(rect, e => e.minHeight, 0);
    public static float GetFlexibleWidth(RectTransform rect) => Property(rect, e => e.flexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rect) => Property(rect, e => e.flexibleHeight, 0);

    /// <summary>Never less than the minimum.</summary>
    public static float GetPreferredWidth(RectTransform rect) => Math.Max(GetMinWidth(rect), Property(rect, e => e.preferredWidth, 0));
    /// <summary>
    /// Minimum and preferred are resolved separately and may come from different elements, so a
    /// minimum of 100 beside a preferred 60 gives 100.
    /// </summary>
    public static float GetPreferredHeight(RectTransform rect) => Math.Max(GetMinHeight(rect), Property(rect, e => e.preferredHeight, 0));

    /// <summary>
    /// One ignorer that asks for it is enough. It must be an active, enabled Behaviour, whereas
    /// Property also accepts elements that are not Behaviours.
    /// </summary>
    public static bool IsIgnored(Transform transform)
    {
        var components = transform.gameObject.Components;
        for (int c = 0; c < components.Count; c++)
        {
            var component = components[c];
            if (component is ILayoutIgnorer { ignoreLayout: true } and Behaviour { isActiveAndEnabled: true }) return true;
        }
        return false;
    }

    /// <summary>The largest value at or above zero among the elements of the highest priority that give one.</summary>
    private static float Property(RectTransform rect, Func<ILayoutElement, float> read, float fallback)
    {
        float value = fallback;
        int priority = int.MinValue;
        var components = rect.gameObject.Components;
        for (int c = 0; c < components.Count; c++)
        {
            var component = components[c];
            if (component is not ILayoutElement element || component is Behaviour { isActiveAndEnabled: false }) continue;
            float candidate = read(element);
            // A negative size means the element has no opinion. Skipping it before the priority
            // test lets a lower priority still answer.
            if (candidate < 0) continue;
            // A higher priority replaces the value even with a smaller one, and equal priorities
            // keep the larger: 200 at priority 0, then 50 and 80 at priority 1, give 80.
            if (element.layoutPriority > priority)
            {
                priority = element.layoutPriority;
                value = candidate;
            }
            else if (element.layoutPriority == priority) value = Math.Max(value, candidate);
        }
        return value;
    }
}
