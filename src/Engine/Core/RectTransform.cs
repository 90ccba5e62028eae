namespace Engine;

/// <summary>
/// A transform laid out inside its parent's rectangle by anchors, pivot and size. Its local
/// position follows from the parent's rectangle and <see cref="anchoredPosition"/>, so a change
/// of the parent's size moves it without any pass over the tree.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;
    private float _z;

    private Transform? _layoutParent;

    public Vector2 anchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 anchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 sizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }
    public Vector2 anchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }

    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition.x, _anchoredPosition.y, _z);
        set
        {
            _z = value.z;
            anchoredPosition = new Vector2(value.x, value.y);
        }
    }

    /// <summary>Overrides the size a parent-less rectangle has (a canvas sets it to the screen).</summary>
    internal Vector2? RootSize { get; set; }

    /// <summary>The rectangle in local space: its origin is the pivot.</summary>
    public Rect rect => RectWithin(ParentRect);

    public Vector2 offsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            var offsetMax = this.offsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    public Vector2 offsetMax
    {
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.one - _pivot);
        set
        {
            var offsetMin = this.offsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    public override Vector3 localPosition
    {
        get => LocalPositionWithin(ParentRect);
        set
        {
            var current = localPosition;
            _z = value.z;
            anchoredPosition = _anchoredPosition + new Vector2(value.x - current.x, value.y - current.y);
        }
    }

    public void SetSizeWithCurrentAnchors(bool horizontal, float size)
    {
        var parentSize = ParentRect?.size ?? Vector2.zero;
        var delta = _sizeDelta;
        if (horizontal) delta.x = size - parentSize.x * (_anchorMax.x - _anchorMin.x);
        else delta.y = size - parentSize.y * (_anchorMax.y - _anchorMin.y);
        sizeDelta = delta;
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var r = rect;
        return
        [
            TransformPoint(new Vector3(r.xMin, r.yMin)),
            TransformPoint(new Vector3(r.xMin, r.yMax)),
            TransformPoint(new Vector3(r.xMax, r.yMax)),
            TransformPoint(new Vector3(r.xMax, r.yMin)),
        ];
    }

    /// <summary>Raised after any layout property or the parent changes.</summary>
    public event Action<RectTransform>? LayoutChanged;

    /// <summary>The rectangle this transform has inside a parent rectangle; a walk down the tree passes each parent's in.</summary>
    internal Rect RectWithin(Rect? parentRect)
    {
        var size = parentRect is { } p ? Vector2.Scale(p.size, _anchorMax - _anchorMin) + _sizeDelta : RootSize ?? _sizeDelta;
        return new Rect(-_pivot.x * size.x, -_pivot.y * size.y, size.x, size.y);
    }

    internal Vector3 LocalPositionWithin(Rect? parentRect)
    {
        if (parentRect is not { } p) return anchoredPosition3D;
        var anchorReference = _anchorMin + Vector2.Scale(_anchorMax - _anchorMin, _pivot);
        var point = p.min + Vector2.Scale(anchorReference, p.size) + _anchoredPosition;
        return new Vector3(point.x, point.y, _z);
    }

    private Rect? ParentRect => parent is RectTransform rectParent ? rectParent.rect : null;

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        _sizeDelta = max - min;
        _anchoredPosition = min + Vector2.Scale(_sizeDelta, _pivot);
        OnTransformChanged();
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        OnTransformChanged();
    }

    protected override void OnTransformChanged()
    {
        UI.CanvasRegistry.Changed();
        if (Runtime.IsRunning) Runtime.Current.Canvases.Layout.Changed(this, parent);
        LayoutChanged?.Invoke(this);
    }

    /// <summary>Both the group the rectangle left and the one it joined lay out again.</summary>
    protected override void OnParentChanged()
    {
        UI.CanvasRegistry.Changed();
        if (Runtime.IsRunning)
        {
            Runtime.Current.Canvases.Layout.Changed(this, _layoutParent);
            Runtime.Current.Canvases.Layout.Changed(this, parent);
        }
        _layoutParent = parent;
        LayoutChanged?.Invoke(this);
    }

    protected override void OnChildrenReordered() => UI.CanvasRegistry.Changed();
}
