namespace Engine.Text;

/// <summary>
/// Where a rasterized glyph lives in the atlas. <see cref="Left"/> and <see cref="Top"/> place its
/// bitmap relative to the pen on the baseline, in pixels, y downwards (a glyph above the baseline
/// has a negative top). A glyph with no ink (a space) has zero size and page -1.
/// </summary>
public readonly record struct AtlasGlyph(int Page, TextRect Uv, int Left, int Top, int Width, int Height)
{
    public static readonly AtlasGlyph Blank = new(-1, default, 0, 0, 0, 0);

    public bool HasInk => Page >= 0;
}
