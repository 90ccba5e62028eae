using SkiaSharp;

namespace Engine.Text;

/// <summary>Glyph outlines at a pixel size, with synthetic bold and italic, drawn as 8-bit coverage.</summary>
internal sealed class GlyphRasterizer : IDisposable
{
    private const float ItalicSkew = -0.2f;
    private readonly SKPaint _fill = new() { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill };
    private readonly SKPaint _bold = new() { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.StrokeAndFill };
    private SKFont? _font;
    private (int FaceId, float Size) _fontKey;

    /// <summary>The glyph's outline in pixels around the pen, or null for a glyph without ink.</summary>
    public SKPath? Outline(FontFace face, GlyphKey key)
    {
        var font = FontFor(face, key.PixelSize);
        var path = font.GetGlyphPath(key.GlyphId);
        if (path is null || path.IsEmpty)
        {
            path?.Dispose();
            return null;
        }
        if (key.Italic && face.SyntheticItalic) path.Transform(SKMatrix.CreateSkew(ItalicSkew, 0));
        if (key.Bold && face.SyntheticBold)
        {
            using var stroked = new SKPath();
            _bold.StrokeWidth = BoldStroke(key.PixelSize);
            _bold.GetFillPath(path, stroked);
            path.Dispose();
            return new SKPath(stroked);
        }
        return path;
    }

    /// <summary>
    /// Draws the glyph with its pen at the origin. A plain glyph goes through the font's own
    /// rasterizer, which applies the hinting; outlines (the only form hinting never reaches) are
    /// drawn only for synthetic bold and italic.
    /// </summary>
    public void Draw(SKCanvas canvas, FontFace face, GlyphKey key, SKPath outline, float originX, float originY, SKRectI slot)
    {
        canvas.Save();
        canvas.ClipRect(slot);
        canvas.Translate(originX, originY);
        bool synthetic = key.Italic && face.SyntheticItalic || key.Bold && face.SyntheticBold;
        if (synthetic) canvas.DrawPath(outline, _fill);
        else DrawHinted(canvas, FontFor(face, key.PixelSize), key.GlyphId);
        canvas.Restore();
    }

    private void DrawHinted(SKCanvas canvas, SKFont font, ushort glyphId)
    {
        using var builder = new SKTextBlobBuilder();
        var run = builder.AllocatePositionedRun(font, 1);
        run.Glyphs[0] = glyphId;
        run.Positions[0] = SKPoint.Empty;
        using var blob = builder.Build();
        if (blob is not null) canvas.DrawText(blob, 0, 0, _fill);
    }

    public void Dispose()
    {
        _font?.Dispose();
        _fill.Dispose();
        _bold.Dispose();
    }

    private static float BoldStroke(float pixelSize) => MathF.Max(0.5f, pixelSize / 24f);

    // Normal hinting: on the desktop's low-density screens stems and bars snap to whole pixels and
    // reach full coverage instead of a grey smear; positions stay subpixel-accurate.
    private SKFont FontFor(FontFace face, float pixelSize)
    {
        if (_font is not null && _fontKey == (face.Id, pixelSize)) return _font;
        _font?.Dispose();
        _font = new SKFont(face.Typeface, pixelSize) { Subpixel = true, Hinting = SKFontHinting.Normal, Edging = SKFontEdging.Antialias };
        _fontKey = (face.Id, pixelSize);
        return _font;
    }
}
