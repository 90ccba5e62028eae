namespace Engine.UI;

/// <summary>
/// Keeps layouts current without redoing them every frame. A change that can move or resize laid
/// out rectangles (a group's or element's setting, a child joining, leaving, appearing or
/// vanishing, a rectangle's size, a label's text) marks the outermost layout that contains it;
/// before the canvases are drawn each marked layout is rebuilt once: sizes calculated children
/// first and set parents first, widths and then heights. A frame with nothing marked does no
/// layout work.
/// </summary>
public sealed class LayoutRebuilder
{
    private readonly HashSet<RectTransform> _dirty = new();
    private readonly List<RectTransform> _rebuilding = new();
    private bool _busy;

    internal int RebuiltLastFrame { get; private set; }

    /// <summary>How many layouts the last frame rebuilt, for tests, benchmarks and the profiler.</summary>
    public static int rebuiltLastFrame => Current?.RebuiltLastFrame ?? 0;

    private static LayoutRebuilder? Current => Runtime.IsRunning ? Runtime.Current.Canvases.Layout : null;

    /// <summary>Marks the layout that <paramref name="rect"/> takes part in for rebuilding before the next draw.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect is null || Current is not { } rebuilder || rebuilder._busy) return;
        rebuilder.Mark(rect);
    }

    /// <summary>Lays out <paramref name="rect"/> and everything below it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect) => Current?.Rebuild(rect);

    internal void Mark(RectTransform rect)
    {
        var root = LayoutRoot(rect);
        if (root is not null) _dirty.Add(root);
    }

    /// <summary>A change to <paramref name="rect"/> itself, or to the set of children of <paramref name="parent"/>.</summary>
    internal void Changed(RectTransform rect, Transform? parent)
    {
        if (_busy) return;
        if (HasController(rect)) Mark(rect);
        if (parent is RectTransform rectParent && HasGroup(rectParent)) Mark(rectParent);
    }

    internal void RebuildDirty()
    {
        RebuiltLastFrame = 0;
        if (_dirty.Count == 0) return;
        _rebuilding.AddRange(_dirty);
        _dirty.Clear();
        foreach (var root in _rebuilding)
        {
            if (!root.IsAlive || !root.gameObject.activeInHierarchy) continue;
            Rebuild(root);
            RebuiltLastFrame++;
        }
        _rebuilding.Clear();
    }

    private void Rebuild(RectTransform root)
    {
        _busy = true;
        try
        {
            CalculateInputs(root, horizontal: true);
            SetLayout(root, horizontal: true);
            CalculateInputs(root, horizontal: false);
            SetLayout(root, horizontal: false);
        }
        finally
        {
            _busy = false;
        }
    }

    private static void CalculateInputs(Transform node, bool horizontal)
    {
        if (!node.gameObject.activeInHierarchy) return;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) CalculateInputs(children[i], horizontal);
        var components = node.gameObject.Components;
        for (int c = 0; c < components.Count; c++)
        {
            var component = components[c];
            if (component is not ILayoutElement element || component is Behaviour { isActiveAndEnabled: false }) continue;
            if (horizontal) element.CalculateLayoutInputHorizontal();
            else element.CalculateLayoutInputVertical();
        }
    }

    /// <summary>Fitters on an object size it before its groups place the children inside it.</summary>
    private static void SetLayout(Transform node, bool horizontal)
    {
        if (!node.gameObject.activeInHierarchy) return;
        SetControllers(node, horizontal, selfControllers: true);
        SetControllers(node, horizontal, selfControllers: false);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) SetLayout(children[i], horizontal);
    }

    private static void SetControllers(Transform node, bool horizontal, bool selfControllers)
    {
        var components = node.gameObject.Components;
        for (int c = 0; c < components.Count; c++)
        {
            var component = components[c];
            if (component is not ILayoutController controller || controller is ILayoutSelfController != selfControllers) continue;
            if (component is Behaviour { isActiveAndEnabled: false }) continue;
            if (horizontal) controller.SetLayoutHorizontal();
            else controller.SetLayoutVertical();
        }
    }

    /// <summary>The outermost rectangle whose layout depends on <paramref name="rect"/>: up through parents that arrange their children.</summary>
    private static RectTransform? LayoutRoot(RectTransform rect)
    {
        RectTransform? root = HasController(rect) ? rect : null;
        for (var t = rect.parent as RectTransform; t is not null && HasGroup(t); t = t.parent as RectTransform) root = t;
        return root;
    }

    private static bool HasController(RectTransform rect) => HasEnabled<ILayoutController>(rect);

    private static bool HasGroup(RectTransform rect) => HasEnabled<ILayoutGroup>(rect);

    private static bool HasEnabled<T>(RectTransform rect)
    {
        var components = rect.gameObject.Components;
        for (int c = 0; c < components.Count; c++)
        {
            var component = components[c];
            if (component is T && component is not Behaviour { enabled: false }) return true;
        }
        return false;
    }
}
