namespace Engine.UI;

/// <summary>The runtime's root canvases in drawing order, and its current event system.</summary>
internal sealed class CanvasRegistry
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _ordered = new();
    private bool _orderDirty;

    public EventSystem? EventSystem { get; set; }
    public LayoutRebuilder Layout { get; } = new();
    public List<Selectable> Selectables { get; } = new();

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
        foreach (var canvas in InDrawingOrder)
        {
            if (canvas.isRootCanvas != roots) continue;
            try
            {
                canvas.UpdateFrame();
            }
            catch (Exception failure)
            {
                Log.Exception(failure, canvas);
            }
        }
    }
}
