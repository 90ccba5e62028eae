/*
 * Recomputes a rectangle from its ratio when a layout pass calls it. Both passes run the same
 * Apply, so the second works from the sizes the first has left. Changing a setting or enabling the
 * component only marks the layout for rebuild.
 */
namespace Engine.UI;

/// <summary>Keeps its rectangle at a width-to-height ratio: one side follows the other, or the rectangle fits inside or covers its parent.</summary>
public class AspectRatioFitter : Behaviour, ILayoutSelfController
{
    public enum AspectMode
    {
        None,
        WidthControlsHeight,
        HeightControlsWidth,
        FitInParent,
        EnvelopeParent,
    }

    private AspectMode _aspectMode;
    private float _aspectRatio = 1;

    public AspectMode aspectMode { get => _aspectMode; set => Set(ref _aspectMode, value); }

    public float aspectRatio
    {
        get => _aspectRatio;
        // Kept above zero because Apply divides by it.
        set => Set(ref _aspectRatio, Math.Clamp(value, 0.001f, 1000f));
    }

    public void SetLayoutHorizontal() => Apply();
    public void SetLayoutVertical() => Apply();

    private void Apply()
    {
        var rect = (RectTransform)transform;
        switch (_aspectMode)
        {
            case AspectMode.WidthControlsHeight:
                rect.SetSizeWithCurrentAnchors(false, rect.rect.width / _aspectRatio);
                break;
            case AspectMode.HeightControlsWidth:
                rect.SetSizeWithCurrentAnchors(true, rect.rect.height * _aspectRatio);
                break;
            // A fitting mode without a RectTransform parent matches no case and leaves the
            // rectangle alone.
            case AspectMode.FitInParent or AspectMode.EnvelopeParent when rect.parent is RectTransform parent:
                var available = parent.rect.size;
                // With stretched anchors sizeDelta is the difference from the parent's size, which
                // is why the parent's size is subtracted below.
                rect.anchorMin = Vector2.zero;
                rect.anchorMax = Vector2.one;
                rect.anchoredPosition = Vector2.zero;
                float widthForHeight = available.y * _aspectRatio;
                // The XOR reverses the choice for EnvelopeParent. In a 200 by 100 parent at ratio
                // 1, fitting keeps the full height and gives 100 by 100, while enveloping keeps
                // the full width and gives 200 by 200.
                bool fullHeight = widthForHeight < available.x ^ _aspectMode == AspectMode.EnvelopeParent;
                rect.sizeDelta = fullHeight ? new Vector2(widthForHeight - available.x, 0) : new Vector2(0, available.x / _aspectRatio - available.y);
                break;
        }
    }

    protected override void OnEnable() => LayoutRebuilder.MarkLayoutForRebuild(transform as RectTransform);

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        LayoutRebuilder.MarkLayoutForRebuild(transform as RectTransform);
    }
}
