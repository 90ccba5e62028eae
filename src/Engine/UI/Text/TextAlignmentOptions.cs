namespace Engine.UI;

/// <summary>
/// Where a rich-text label's lines sit: a vertical placement (top, middle, bottom, first baseline,
/// midline of the drawn glyphs, capline of the first line) times a horizontal one (left, centre,
/// right, justified). The value is vertical × 4 + horizontal.
/// </summary>
public enum TextAlignmentOptions
{
    TopLeft, Top, TopRight, TopJustified,
    Left, Center, Right, Justified,
    BottomLeft, Bottom, BottomRight, BottomJustified,
    BaselineLeft, Baseline, BaselineRight, BaselineJustified,
    MidlineLeft, Midline, MidlineRight, MidlineJustified,
    CaplineLeft, Capline, CaplineRight, CaplineJustified,
}
