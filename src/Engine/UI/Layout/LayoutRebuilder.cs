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

    /// <summary>How many layouts the last frame rebuilt, for tests and the profiler.</summary>
    public int rebuiltLastFrame { get; private set; }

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
        rebuiltLastFrame = 0;
        if (_dirty.Count == 0) return;
        _rebuilding.AddRange(_dirty);
        _dirty.Clear();
        foreach (var root in _rebuilding)
        {
            if (!root.IsAlive || !root.gameObject.activeInHierarchy) continue;
            Rebuild(root);
            rebuiltLastFrame++;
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

    private void CalculateInputs(Transform node, bool horizontal)
    {
        if (!node.gameObject.activeInHierarchy) return;
        foreach (var child in node.Children) CalculateInputs(child, horizontal);
        foreach (var element in Active<ILayoutElement>(node))
        {
            if (horizontal) element.CalculateLayoutInputHorizontal();
            else element.CalculateLayoutInputVertical();
        }
    }

    /// <summary>Fitters on an object size it before its groups place the children inside it.</summary>
    private void SetLayout(Transform node, bool horizontal)
    {
        if (!node.gameObject.activeInHierarchy) return;
        var controllers = Active<ILayoutController>(node);
        foreach (var controller in controllers)
        {
            if (controller is ILayoutSelfController) Set(controller, horizontal);
        }
        foreach (var controller in controllers)
        {
            if (controller is not ILayoutSelfController) Set(controller, horizontal);
        }
        foreach (var child in node.Children) SetLayout(child, horizontal);
    }

    private static void Set(ILayoutController controller, bool horizontal)
    {
        if (horizontal) controller.SetLayoutHorizontal();
        else controller.SetLayoutVertical();
    }

    private static List<T> Active<T>(Transform node) where T : class
    {
        var found = new List<T>();
        foreach (var component in node.gameObject.Components)
        {
            if (component is T wanted && component is not Behaviour { isActiveAndEnabled: false }) found.Add(wanted);
        }
        return found;
    }

    /// <summary>The outermost rectangle whose layout depends on <paramref name="rect"/>: up through parents that arrange their children.</summary>
    private static RectTransform? LayoutRoot(RectTransform rect)
    {
        RectTransform? root = HasController(rect) ? rect : null;
        for (var t = rect.parent as RectTransform; t is not null && HasGroup(t); t = t.parent as RectTransform) root = t;
        return root;
    }

    private static bool HasController(RectTransform rect)
    {
        foreach (var component in rect.gameObject.Components)
        {
            if (component is ILayoutController && component is not Behaviour { enabled: false }) return true;
        }
        return false;
    }

    private static bool HasGroup(RectTransform rect)
    {
        foreach (var component in rect.gameObject.Components)
        {
            if (component is ILayoutGroup && component is not Behaviour { enabled: false }) return true;
        }
        return false;
    }
}
