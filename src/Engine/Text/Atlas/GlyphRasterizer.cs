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

    public void Draw(SKCanvas canvas, SKPath path, float originX, float originY, SKRectI slot)
    {
        canvas.Save();
        canvas.ClipRect(slot);
        canvas.Translate(originX, originY);
        canvas.DrawPath(path, _fill);
        canvas.Restore();
    }

    public void Dispose()
    {
        _font?.Dispose();
        _fill.Dispose();
        _bold.Dispose();
    }

    private static float BoldStroke(float pixelSize) => MathF.Max(0.5f, pixelSize / 24f);

    private SKFont FontFor(FontFace face, float pixelSize)
    {
        if (_font is not null && _fontKey == (face.Id, pixelSize)) return _font;
        _font?.Dispose();
        _font = new SKFont(face.Typeface, pixelSize) { Subpixel = true, Hinting = SKFontHinting.None, Edging = SKFontEdging.Antialias };
        _fontKey = (face.Id, pixelSize);
        return _font;
    }
}
