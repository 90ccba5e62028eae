namespace Engine.UI;

/// <summary>
/// The runtime's root canvases in drawing order, and its current event system. It also counts the
/// changes that can alter what a canvas draws (a rectangle moved or resized, the hierarchy
/// reordered, a graphic marked dirty, a graphic or mask switched on or off), so that a canvas
/// whose count and screen did not move on re-uses last frame's batch without walking its objects.
/// </summary>
internal sealed class CanvasRegistry
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _ordered = new();
    private bool _orderDirty;

    public EventSystem? EventSystem { get; set; }
    public LayoutRebuilder Layout { get; } = new();
    public List<Selectable> Selectables { get; } = new();

    public int Version { get; private set; }

    /// <summary>Something a canvas may draw changed; objects built outside a running runtime need no note.</summary>
    public static void Changed()
    {
        if (Runtime.IsRunning) Runtime.Current.Canvases.Version++;
    }

    public IReadOnlyList<Canvas> InDrawingOrder
    {
        get
        {
            if (!_orderDirty) return _ordered;
            _ordered.Clear();
            _ordered.AddRange(_canvases.OrderBy(c => c.sortingOrder));
            _orderDirty = false;
            return _ordered;
        }
    }

    public void Add(Canvas canvas)
    {
        _canvases.Add(canvas);
        _orderDirty = true;
    }

    public void Remove(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _orderDirty = true;
    }

    public void SortingChanged() => _orderDirty = true;

    public void Update()
    {
        try
        {
            Layout.RebuildDirty();
        }
        catch (Exception failure)
        {
            Log.Exception(failure);
        }
        // Root canvases first: a nested canvas is placed by the frame its root has just set up.
        UpdateCanvases(roots: true);
        UpdateCanvases(roots: false);
    }

    private void UpdateCanvases(bool roots)
    {
        var canvases = InDrawingOrder;
        for (int i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].isRootCanvas != roots) continue;
            try
            {
                canvases[i].UpdateFrame();
            }
            catch (Exception failure)
            {
                Log.Exception(failure, canvases[i]);
            }
        }
    }
}
