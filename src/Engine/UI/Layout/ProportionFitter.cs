/*
 * Sizes its own rectangle from a ratio whenever the layout pass reaches it. Changing a setting or
 * enabling the component only marks the layout; the rectangle itself moves later, when
 * LayoutRebuilder calls the two SetLayout methods. Both run the same Apply, so the result is
 * worked out again in the vertical pass from the sizes known by then.
 */
namespace Engine.UI;

/// <summary>Keeps its rectangle at a width-to-height ratio: one side follows the other, or the rectangle fits inside or covers its parent.</summary>
public class ProportionFitter : Behaviour, ILayoutSelfController
{
    public enum FitMode
    {
        None,
        WidthControlsHeight,
        HeightControlsWidth,
        FitInParent,
        EnvelopeParent,
    }

    private FitMode _fitMode;
    private float _widthToHeight = 1;

    public FitMode fitMode { get => _fitMode; set => Set(ref _fitMode, value); }

    public float widthToHeight
    {
        get => _widthToHeight;
        // The clamp comes before the comparison in Set, so 0 is stored as 0.001 and Apply does not
        // divide by zero.
        set => Set(ref _widthToHeight, Math.Clamp(value, 0.001f, 1000f));
    }

    public void SetLayoutHorizontal() => Apply();
    public void SetLayoutVertical() => Apply();

    private void Apply()
    {
        var rect = (RectTransform)transform;
        switch (_fitMode)
        {
            case FitMode.WidthControlsHeight:
                rect.SetSizeWithCurrentAnchors(false, rect.rect.width / _widthToHeight);
                break;
            case FitMode.HeightControlsWidth:
                rect.SetSizeWithCurrentAnchors(true, rect.rect.height * _widthToHeight);
                break;
            // Without a RectTransform parent the guard fails for both modes and the rectangle is
            // left as it is, as with None.
            case FitMode.FitInParent or FitMode.EnvelopeParent when rect.parent is RectTransform parent:
                var available = parent.rect.size;
                rect.anchorMin = Vector2.zero;
                rect.anchorMax = Vector2.one;
                rect.anchoredPosition = Vector2.zero;
                float widthForHeight = available.y * _widthToHeight;
                // Fitting takes the full height when the resulting width is below the parent's;
                // enveloping inverts that choice. For a 400 by 300 parent and ratio 2,
                // widthForHeight is 600: fitting gives 400 by 200, enveloping 600 by 300.
                bool fullHeight = widthForHeight < available.x ^ _fitMode == FitMode.EnvelopeParent;
                // The anchors now span the parent, so sizeDelta is the wanted size minus the
                // parent's: (0, -100) when fitting in that example, (200, 0) when enveloping.
                rect.sizeDelta = fullHeight ? new Vector2(widthForHeight - available.x, 0) : new Vector2(0, available.x / _widthToHeight - available.y);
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
