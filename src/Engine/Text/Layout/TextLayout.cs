namespace Engine.Text;

/// <summary>
/// The result of laying out a label: one quad per source unit (markup included), the lines, and
/// the size the text takes. Layout space has x to the right and y downwards from the top-left
/// corner of the layout rectangle.
/// </summary>
public sealed class TextLayout
{
    internal TextLayout(MarkupDocument document, GlyphQuad[] quads, IReadOnlyList<LineInfo> lines, float width, float height)
    {
        Document = document;
        Quads = quads;
        Lines = lines;
        Width = width;
        Height = height;
    }

    public MarkupDocument Document { get; }

    /// <summary>Indexed by source unit; the same length as the source text.</summary>
    public IReadOnlyList<GlyphQuad> Quads { get; }
    public IReadOnlyList<LineInfo> Lines { get; }

    /// <summary>The widest line's width.</summary>
    public float Width { get; }

    /// <summary>From the first line's top to the last line's bottom.</summary>
    public float Height { get; }
}
