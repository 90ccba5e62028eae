namespace Engine.UI;

/// <summary>
/// Arranges the active children of its rectangle that do not ignore layout, inside its padding,
/// aligned by <see cref="childAlignment"/> where they leave room. As a layout element it reports
/// the sizes its children need, so groups nest and fitters can size a group to its content.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset _padding = new();
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private Vector2 _min, _preferred, _flexible;
    private readonly List<RectTransform> _children = new();

    public RectOffset padding
    {
        get => _padding;
        set => Set(ref _padding, value ?? new RectOffset());
    }

    public TextAnchor childAlignment
    {
        get => _childAlignment;
        set => Set(ref _childAlignment, value);
    }

    public float minWidth => _min.x;
    public float preferredWidth => _preferred.x;
    public float flexibleWidth => _flexible.x;
    public float minHeight => _min.y;
    public float preferredHeight => _preferred.y;
    public float flexibleHeight => _flexible.y;
    public virtual int layoutPriority => 0;

    protected RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The children the group arranges, in sibling order; gathered when the horizontal inputs are calculated.</summary>
    protected IReadOnlyList<RectTransform> rectChildren => _children;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _children.Clear();
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child is RectTransform rect && child.gameObject.activeInHierarchy && !LayoutUtility.IsIgnored(child)) _children.Add(rect);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0)
        {
            _min = new Vector2(min, _min.y);
            _preferred = new Vector2(preferred, _preferred.y);
            _flexible = new Vector2(flexible, _flexible.y);
        }
        else
        {
            _min = new Vector2(_min.x, min);
            _preferred = new Vector2(_preferred.x, preferred);
            _flexible = new Vector2(_flexible.x, flexible);
        }
    }

    protected float GetTotalMinSize(int axis) => axis == 0 ? _min.x : _min.y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _preferred.x : _preferred.y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _flexible.x : _flexible.y;

    /// <summary>Where content of <paramref name="requiredSpace"/> starts on an axis (y measured down from the top), by the child alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpace)
    {
        float available = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        float surplus = available - requiredSpace - (axis == 0 ? _padding.horizontal : _padding.vertical);
        return (axis == 0 ? _padding.left : _padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>0 for left or top, 0.5 for centre, 1 for right or bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Places a child at <paramref name="position"/> from the left or top edge, sized when <paramref name="size"/> is given.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position, float? size = null)
    {
        float extent = size ?? (axis == 0 ? child.sizeDelta.x : child.sizeDelta.y);
        if (axis == 0)
        {
            child.anchorMin = new Vector2(0, child.anchorMin.y);
            child.anchorMax = new Vector2(0, child.anchorMax.y);
            if (size is not null) child.sizeDelta = new Vector2(extent, child.sizeDelta.y);
            child.anchoredPosition = new Vector2(position + extent * child.pivot.x, child.anchoredPosition.y);
        }
        else
        {
            child.anchorMin = new Vector2(child.anchorMin.x, 1);
            child.anchorMax = new Vector2(child.anchorMax.x, 1);
            if (size is not null) child.sizeDelta = new Vector2(child.sizeDelta.x, extent);
            child.anchoredPosition = new Vector2(child.anchoredPosition.x, -position - extent * (1 - child.pivot.y));
        }
    }

    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    protected void SetDirty() => LayoutRebuilder.MarkLayoutForRebuild(transform as RectTransform);

    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(transform.parent as RectTransform ?? transform as RectTransform);
}
