namespace Engine.Text;

/// <summary>
/// Where the block of lines sits in the layout rectangle. Baseline, midline and capline put the
/// first line's baseline, the middle of the drawn glyphs, or the middle of the first line's
/// capitals on the rectangle's horizontal centre line.
/// </summary>
public enum VerticalAlignment : byte
{
    Top,
    Middle,
    Bottom,
    Baseline,
    Midline,
    Capline,
}
