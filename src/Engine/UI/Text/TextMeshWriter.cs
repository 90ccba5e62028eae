using Engine.Text;

namespace Engine.UI;

/// <summary>The triangles of one atlas page inside a label's index list.</summary>
internal readonly record struct TextPageRange(int Page, int IndexStart, int IndexCount);

/// <summary>
/// Turns a layout into a label mesh: four vertices for every source unit, in source order
/// (bottom-left, top-left, top-right, bottom-right), and triangles only for quads with an area,
/// grouped by atlas page. Layout space (y down from the rectangle's top-left) is flipped into the
/// rectangle's space (y up).
/// </summary>
internal static class TextMeshWriter
{
    public static void Write(VertexHelper vertexHelper, TextLayout layout, Rect rect, Color32 colour, int visibleCharacters, List<TextPageRange> pages)
    {
        pages.Clear();
        var document = layout.Document;
        var quads = layout.Quads;
        for (int unit = 0; unit < quads.Count; unit++) AddQuad(vertexHelper, quads[unit], rect, UnitColour(document, unit, colour));

        var pageIds = PagesOf(quads);
        for (int i = 0; i < pageIds.Count; i++)
        {
            int start = vertexHelper.currentIndexCount;
            for (int unit = 0; unit < quads.Count; unit++)
            {
                var quad = quads[unit];
                // Pictures are transparent stand-ins, so they may ride with any page's texture.
                bool drawn = quad.Page == pageIds[i] || (i == 0 && quad.IsPicture);
                if (!drawn || !IsVisible(document, unit, visibleCharacters)) continue;
                int v = unit * 4;
                vertexHelper.AddTriangle(v, v + 1, v + 2);
                vertexHelper.AddTriangle(v + 2, v + 3, v);
            }
            int count = vertexHelper.currentIndexCount - start;
            if (count > 0) pages.Add(new TextPageRange(pageIds[i], start, count));
        }
    }

    private static void AddQuad(VertexHelper vertexHelper, GlyphQuad quad, Rect rect, Color32 colour)
    {
        var p = quad.Position;
        float left = rect.xMin + p.X, right = left + p.Width;
        float top = rect.yMax - p.Y, bottom = top - p.Height;
        var uv = quad.Uv;
        float u0 = uv.X, u1 = uv.X + uv.Width, vTop = 1 - uv.Y, vBottom = 1 - uv.Y - uv.Height;
        if (quad.IsPicture) colour.a = 0;
        vertexHelper.AddVert(new Vector3(left, bottom), colour, new Vector2(u0, vBottom));
        vertexHelper.AddVert(new Vector3(left, top), colour, new Vector2(u0, vTop));
        vertexHelper.AddVert(new Vector3(right, top), colour, new Vector2(u1, vTop));
        vertexHelper.AddVert(new Vector3(right, bottom), colour, new Vector2(u1, vBottom));
    }

    /// <summary>The atlas pages the quads use, in ascending order; page 0 when they use none.</summary>
    private static List<int> PagesOf(IReadOnlyList<GlyphQuad> quads)
    {
        var pages = new List<int>(1);
        foreach (var quad in quads)
        {
            if (quad.HasGlyph && !pages.Contains(quad.Page)) pages.Add(quad.Page);
        }
        if (pages.Count == 0) pages.Add(0);
        pages.Sort();
        return pages;
    }

    private static bool IsVisible(MarkupDocument document, int unit, int visibleCharacters)
    {
        int character = document.SourceToPlain[unit];
        return character < 0 || character < visibleCharacters;
    }

    private static Color32 UnitColour(MarkupDocument document, int unit, Color32 label)
    {
        int character = document.SourceToPlain[unit];
        if (character < 0) return label;
        var style = document.StyleAt(character);
        var colour = label;
        if (style.Color is { } tag) colour = new Color32(tag.R, tag.G, tag.B, (byte)(tag.A * label.a / 255));
        if (style.Alpha is { } alpha) colour.a = (byte)(alpha * label.a / 255);
        return colour;
    }
}
