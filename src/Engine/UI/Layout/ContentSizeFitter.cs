/*
 * Sets its rectangle's sides from the content sizes LayoutUtility reports, the width in the first
 * pass and the height in the second. Changing a mode or enabling the component only marks the
 * layout for rebuild, so the size follows when the passes run.
 */
namespace Engine.UI;

/// <summary>Sizes its own rectangle to the minimum or preferred size of its content (a layout group or a label on the same object).</summary>
public class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public enum FitMode
    {
        Unconstrained,
        MinSize,
        PreferredSize,
    }

    private FitMode _horizontalFit;
    private FitMode _verticalFit;

    public FitMode horizontalFit { get => _horizontalFit; set => Set(ref _horizontalFit, value); }
    public FitMode verticalFit { get => _verticalFit; set => Set(ref _verticalFit, value); }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);
    public void SetLayoutVertical() => Fit(1, _verticalFit);

    private void Fit(int axis, FitMode mode)
    {
        // An unconstrained axis keeps its present size, so one axis can be fitted without the
        // other.
        if (mode == FitMode.Unconstrained) return;
        var rect = (RectTransform)transform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.SetSizeWithCurrentAnchors(axis == 0, size);
    }

    protected override void OnEnable() => LayoutRebuilder.MarkLayoutForRebuild(transform as RectTransform);

    private void Set(ref FitMode field, FitMode value)
    {
        // An unchanged mode returns here and asks for no rebuild.
        if (field == value) return;
        field = value;
        LayoutRebuilder.MarkLayoutForRebuild(transform as RectTransform);
    }
}
