namespace Engine.Text;

/// <summary>
/// The picture of one source unit: a glyph with its atlas page and UVs, a picture placeholder
/// (page -1, non-empty position), or nothing (an empty position at the pen, for markup, white
/// space, controls and hidden characters). <see cref="Line"/> is -1 for a unit on no drawn line.
/// </summary>
public readonly record struct GlyphQuad(TextRect Position, int Page, TextRect Uv, int Line)
{
    public bool HasGlyph => Page >= 0;
    public bool IsPicture => Page < 0 && !Position.IsEmpty;

    internal static GlyphQuad Empty(float x, float y, int line) => new(new TextRect(x, y, 0, 0), -1, default, line);
}
