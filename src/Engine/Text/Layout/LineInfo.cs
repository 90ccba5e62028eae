namespace Engine.Text;

/// <summary>
/// One laid-out line: its source units and markup-free characters (first and last, inclusive;
/// -1 when empty), its left edge and width in layout space, and its baseline, ascender and
/// descender (both positive distances from the baseline).
/// </summary>
public readonly record struct LineInfo(
    int FirstUnit, int LastUnit, int FirstCharacter, int LastCharacter,
    float X, float Width, float Baseline, float Ascender, float Descender)
{
    public float Top => Baseline - Ascender;
    public float Bottom => Baseline + Descender;
}
