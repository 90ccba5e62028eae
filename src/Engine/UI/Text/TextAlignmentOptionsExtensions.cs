/*
 * Splits an alignment into its horizontal remainder and vertical quotient by 4, and mirrors it by
 * moving two places within its group of four, so reordering the enum's members would break the
 * arithmetic.
 */
using Engine.Text;

namespace Engine.UI;

/// <summary>The two halves of a <see cref="TextAlignmentOptions"/>.</summary>
public static class TextAlignmentOptionsExtensions
{
    /// <summary>
    /// BottomRight is 10, and 10 % 4 = 2 gives Right.
    /// </summary>
    public static HorizontalAlignment Horizontal(this TextAlignmentOptions alignment) => ((int)alignment % 4) switch
    {
        0 => HorizontalAlignment.Left,
        1 => HorizontalAlignment.Center,
        2 => HorizontalAlignment.Right,
        _ => HorizontalAlignment.Justified,
    };

    /// <summary>
    /// BottomRight is 10, and 10 / 4 = 2 gives Bottom; quotients outside 0 to 4 give Capline.
    /// </summary>
    public static VerticalAlignment Vertical(this TextAlignmentOptions alignment) => ((int)alignment / 4) switch
    {
        0 => VerticalAlignment.Top,
        1 => VerticalAlignment.Middle,
        2 => VerticalAlignment.Bottom,
        3 => VerticalAlignment.Baseline,
        4 => VerticalAlignment.Midline,
        _ => VerticalAlignment.Capline,
    };

    /// <summary>The same vertical placement with left and right exchanged; centred and justified stay.</summary>
    public static TextAlignmentOptions Mirrored(this TextAlignmentOptions alignment) => ((int)alignment % 4) switch
    {
        0 => alignment + 2,
        2 => alignment - 2,
        _ => alignment,
    };
}
