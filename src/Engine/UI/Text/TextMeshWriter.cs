using Engine.Text;

namespace Engine.UI;

/// <summary>The triangles of one texture inside a label's index list: an atlas page, or <see cref="Solid"/>.</summary>
internal readonly record struct TextPageRange(int Page, int IndexStart, int IndexCount)
{
    /// <summary>The page of underlines, strikethroughs and highlights, drawn with the white texture.</summary>
    public const int Solid = -1;

    public Texture Texture => Page == Solid ? Texture2D.whiteTexture : Runtime.Current.Text.Textures.TextureFor(Page);
}

/// <summary>
/// Turns a layout into a label mesh: four vertices for every source unit, in source order
/// (bottom-left, top-left, top-right, bottom-right), and triangles only for quads with an area,
/// grouped by atlas page. Underlines, strikethroughs and highlights follow as extra quads after
/// the characters' quads, so character indices stay put; highlights draw before the glyphs and
/// lines after them. Layout space (y down from the rectangle's top-left) is flipped into the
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

        AddSolidRange(vertexHelper, pages, TextDecorations.Highlights(layout, colour, visibleCharacters), rect);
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
                AddQuadTriangles(vertexHelper, unit * 4);
            }
            int count = vertexHelper.currentIndexCount - start;
            if (count > 0) pages.Add(new TextPageRange(pageIds[i], start, count));
        }
        AddSolidRange(vertexHelper, pages, TextDecorations.Lines(layout, colour, visibleCharacters), rect);
    }

    private static void AddSolidRange(VertexHelper vertexHelper, List<TextPageRange> pages, List<TextDecoration> decorations, Rect rect)
    {
        if (decorations.Count == 0) return;
        int start = vertexHelper.currentIndexCount;
        var uv = new Vector2(0.5f, 0.5f);
        foreach (var band in decorations)
        {
            int v = vertexHelper.currentVertCount;
            float left = rect.xMin + band.Left, right = rect.xMin + band.Right;
            float top = rect.yMax - band.Top, bottom = rect.yMax - band.Bottom;
            vertexHelper.AddVert(new Vector3(left, bottom), band.Colour, uv);
            vertexHelper.AddVert(new Vector3(left, top), band.Colour, uv);
            vertexHelper.AddVert(new Vector3(right, top), band.Colour, uv);
            vertexHelper.AddVert(new Vector3(right, bottom), band.Colour, uv);
            AddQuadTriangles(vertexHelper, v);
        }
        pages.Add(new TextPageRange(TextPageRange.Solid, start, vertexHelper.currentIndexCount - start));
    }

    private static void AddQuadTriangles(VertexHelper vertexHelper, int v)
    {
        vertexHelper.AddTriangle(v, v + 1, v + 2);
        vertexHelper.AddTriangle(v + 2, v + 3, v);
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

    internal static Color32 UnitColour(MarkupDocument document, int unit, Color32 label)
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
