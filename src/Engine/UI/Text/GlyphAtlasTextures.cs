using Engine.Text;

namespace Engine.UI;

/// <summary>
/// The engine textures of the glyph atlas, one per page: white pixels whose alpha is the glyph
/// coverage, so the default interface shader draws glyphs in their vertex colour. A page that
/// rasterized new glyphs is copied and uploaded again only inside its dirty rectangle. Main thread only.
/// </summary>
public sealed class GlyphAtlasTextures : IDisposable
{
    private readonly GlyphAtlas _atlas;
    private readonly List<PageTexture> _pages = new();

    public GlyphAtlasTextures(GlyphAtlas atlas)
    {
        _atlas = atlas;
    }

    /// <summary>Pixels copied from the atlas since creation: the measure of upload work.</summary>
    public long CopiedPixels { get; private set; }

    /// <summary>The current texture of an atlas page; call it after the layouts that use the page.</summary>
    public Texture2D TextureFor(int page)
    {
        while (_pages.Count <= page) _pages.Add(new PageTexture(_atlas.Pages[_pages.Count]));
        var texture = _pages[page];
        if (texture.UploadedVersion != texture.Page.Version) Copy(texture);
        return texture.Texture;
    }

    /// <summary>What a text without ink draws from: the first page, to batch with other text, or white before any glyph made a page.</summary>
    public Texture FirstPageOrWhite => _atlas.Pages.Count > 0 ? TextureFor(0) : Texture2D.whiteTexture;

    public void Dispose()
    {
        foreach (var page in _pages) Object.DestroyImmediate(page.Texture);
        _pages.Clear();
    }

    // Atlas rows run from the top and texture rows from the bottom, so row y lands on row height - 1 - y.
    private void Copy(PageTexture texture)
    {
        var page = texture.Page;
        var (x0, y0, width, height) = page.DirtyRect ?? (0, 0, page.Width, page.Height);
        var coverage = page.Pixels;
        int rowBytes = page.RowBytes;
        for (int y = y0; y < y0 + height; y++)
        {
            var row = coverage.Slice(y * rowBytes + x0, width);
            var target = texture.Texture.PixelRow(page.Height - 1 - y).Slice(x0, width);
            for (int x = 0; x < width; x++) target[x] = new Color32(255, 255, 255, row[x]);
        }
        CopiedPixels += (long)width * height;
        page.ClearDirty();
        texture.UploadedVersion = page.Version;
        texture.Texture.Apply(new RectInt(x0, page.Height - y0 - height, width, height));
    }

    private sealed class PageTexture
    {
        public PageTexture(AtlasPage page)
        {
            Page = page;
            Texture = new Texture2D(page.Width, page.Height) { name = $"Glyph atlas {page.Index}" };
            // Transparent white rather than transparent black, so filtering at glyph edges does not darken them.
            Texture.Fill(new Color32(255, 255, 255, 0));
            UploadedVersion = -1;
        }

        public AtlasPage Page { get; }
        public Texture2D Texture { get; }
        public int UploadedVersion { get; set; }
    }
}
