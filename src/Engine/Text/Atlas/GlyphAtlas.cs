using SkiaSharp;

namespace Engine.Text;

/// <summary>
/// Rasterizes glyphs on first use and keeps them in shared pages, so every label that shows a
/// glyph at a size reuses one picture of it. Main thread only.
/// </summary>
public sealed class GlyphAtlas : IDisposable
{
    private readonly Dictionary<GlyphKey, AtlasGlyph> _glyphs = new();
    private readonly List<AtlasPage> _pages = new();
    private readonly GlyphRasterizer _rasterizer = new();

    public GlyphAtlas(int pageSize = 1024)
    {
        PageSize = pageSize;
    }

    public int PageSize { get; }
    public IReadOnlyList<AtlasPage> Pages => _pages;

    /// <summary>How many glyphs were rasterized; unchanged by cache hits.</summary>
    public int RasterizedCount { get; private set; }

    public int GlyphCount => _glyphs.Count;
    public long MemoryBytes => _pages.Sum(p => p.ByteSize);

    /// <summary>Raised when a page is created or first written after <see cref="AtlasPage.ClearDirty"/>.</summary>
    public event Action<AtlasPage>? PageChanged;

    /// <summary>The glyph at a size in pixels (font size times the canvas scale), rasterized if new.</summary>
    public AtlasGlyph GetOrAdd(FontFace face, ushort glyphId, float pixelSize, bool bold, bool italic)
    {
        var key = new GlyphKey(face.Id, glyphId, Quantize(pixelSize), bold, italic);
        if (_glyphs.TryGetValue(key, out var glyph)) return glyph;
        glyph = Rasterize(face, key);
        _glyphs[key] = glyph;
        return glyph;
    }

    public void Dispose()
    {
        foreach (var page in _pages) page.Dispose();
        _pages.Clear();
        _glyphs.Clear();
        _rasterizer.Dispose();
    }

    // Outlines grow with their size but hinting and the bold stroke do not quite: a margin keeps the smaller glyph inside a page.
    private const float FitShare = 0.9f;

    // Quarter pixels: finer steps would rasterize near-identical copies when a canvas scale drifts.
    private static float Quantize(float pixelSize) => MathF.Max(1f, MathF.Round(pixelSize * 4f) / 4f);

    private AtlasGlyph Rasterize(FontFace face, GlyphKey key)
    {
        RasterizedCount++;
        using var path = _rasterizer.Outline(face, key);
        if (path is null) return AtlasGlyph.Blank;
        var bounds = path.Bounds;
        if (!float.IsFinite(bounds.Width) || !float.IsFinite(bounds.Height)) return AtlasGlyph.Blank;
        float largest = MathF.Max(bounds.Width, bounds.Height) + 2;
        if (largest > PageSize) return Stretched(face, key, FitShare * PageSize / largest);
        int left = (int)MathF.Floor(bounds.Left) - 1, top = (int)MathF.Floor(bounds.Top) - 1;
        int width = (int)MathF.Ceiling(bounds.Right) + 1 - left, height = (int)MathF.Ceiling(bounds.Bottom) + 1 - top;
        var page = Reserve(width, height, out int x, out int y);
        _rasterizer.Draw(page.Canvas, face, key, path, x - left, y - top, new SKRectI(x, y, x + width, y + height));
        if (page.MarkDirty(x, y, width, height)) PageChanged?.Invoke(page);
        float size = page.Width;
        return new AtlasGlyph(page.Index, new TextRect(x / size, y / size, width / size, height / size), left, top, width, height);
    }

    /// <summary>
    /// A glyph larger than a page (a title at a size no atlas holds, or markup asking for one) is
    /// rasterized at <paramref name="share"/> of its size and its picture stretched to the size asked
    /// for: soft, but shown, where refusing it would leave the label blank.
    /// </summary>
    private AtlasGlyph Stretched(FontFace face, GlyphKey key, float share)
    {
        var smaller = GetOrAdd(face, key.GlyphId, key.PixelSize * share, key.Bold, key.Italic);
        if (!smaller.HasInk) return smaller;
        float grow = key.PixelSize / Quantize(key.PixelSize * share);
        return smaller with
        {
            Left = (int)MathF.Floor(smaller.Left * grow), Top = (int)MathF.Floor(smaller.Top * grow),
            Width = (int)MathF.Ceiling(smaller.Width * grow), Height = (int)MathF.Ceiling(smaller.Height * grow),
        };
    }

    private AtlasPage Reserve(int width, int height, out int x, out int y)
    {
        if (width > PageSize || height > PageSize)
            throw new InvalidOperationException($"A {width}x{height} glyph does not fit a {PageSize}x{PageSize} atlas page.");
        foreach (var page in _pages)
        {
            if (page.TryReserve(width, height, out x, out y)) return page;
        }
        var added = new AtlasPage(_pages.Count, PageSize);
        _pages.Add(added);
        added.TryReserve(width, height, out x, out y);
        return added;
    }
}
