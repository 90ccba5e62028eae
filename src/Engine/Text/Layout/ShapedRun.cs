namespace Engine.Text;

/// <summary>One glyph of a shaped run, in layout units; <see cref="Cluster"/> is its first markup-free character.</summary>
internal readonly record struct ShapedGlyph(ushort Id, int Cluster, float Advance, float OffsetX, float OffsetY);

/// <summary>
/// Characters of one paragraph that share level, face, script and shaping style, shaped together.
/// Glyphs are in visual order (right-to-left runs come out of shaping reversed).
/// </summary>
internal sealed class ShapedRun
{
    public ShapedRun(int start, int end, byte level, FontFace face, TextStyle style, ShapedGlyph[] glyphs, QuadPlaceholder? quad)
    {
        Start = start;
        End = end;
        Level = level;
        Face = face;
        Style = style;
        Glyphs = glyphs;
        Quad = quad;
    }

    public int Start { get; }
    public int End { get; }
    public byte Level { get; }
    public FontFace Face { get; }
    public TextStyle Style { get; }
    public ShapedGlyph[] Glyphs { get; }
    public QuadPlaceholder? Quad { get; }
}
