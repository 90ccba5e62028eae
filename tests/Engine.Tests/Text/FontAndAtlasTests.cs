/*
 * Covers the way from a family name to pixels: FontLibrary finds faces and reports fallbacks,
 * GlyphAtlas rasterizes glyphs into shared pages, TextBlock caches layouts and GlyphAtlasTextures
 * turns pages into textures. Tests that lay out text create their own TextFixture instead of
 * sharing one, because they assert exact warnings, rasterized counts or pages that earlier layouts
 * would change.
 */
using Engine.Text;

namespace Engine.Tests.Text;

public sealed class FontAndAtlasTests
{
    [Theory]
    [InlineData("Noto Sans CJK SC")]
    [InlineData("Noto Sans CJK JP")]
    [InlineData("Noto Sans Arabic")]
    [InlineData("DejaVu Sans")]
    public void Finds_installed_families_including_collection_members(string family)
    {
        using var fonts = new FontLibrary();

        var face = fonts.FindFace(family);

        Assert.NotNull(face);
        Assert.Equal(family, face.FamilyName, ignoreCase: true);
    }

    [Fact]
    public void A_missing_family_falls_back_down_the_chain_and_is_reported_once()
    {
        using var text = new TextFixture();
        var settings = TextFixture.Settings() with { Font = new FontAsset("menu", "No Such Family", "Noto Sans") };

        // Two different texts force two layouts with the same missing font, so the single expected
        // warning shows that repeats are suppressed.
        text.Engine.Layout("Start", settings);
        text.Engine.Layout("Quit", settings);

        Assert.Equal(["Font family 'No Such Family' is not installed; falling back to 'Noto Sans'"], text.Warnings);
    }

    [Fact]
    public void A_character_no_font_has_draws_the_replacement_glyph_and_names_its_package_once()
    {
        using var text = new TextFixture();
        // The emoji lies outside the basic plane and takes two UTF-16 units. After "ok " the first
        // one occupies units 3 and 4: the glyph belongs to unit 3 and unit 4 has an empty quad.
        const string source = "ok \U0001F92F \U0001F92F";

        var layout = text.Engine.Layout(source, TextFixture.Settings());
        text.Engine.Layout("again \U0001F92F", TextFixture.Settings());

        Assert.True(layout.Quads[3].HasGlyph, "the replacement glyph is drawn");
        Assert.True(layout.Quads[4].Position.IsEmpty, "the second unit of the pair draws nothing");
        var warning = Assert.Single(text.Warnings);
        Assert.Contains("Emoji", warning);
        Assert.Contains("fonts-noto-color-emoji", warning);
    }

    [Fact]
    public void Each_script_takes_a_face_that_has_it()
    {
        using var text = new TextFixture();

        var layout = text.Engine.Layout("Aa 中文 かな 한글 عربي", TextFixture.Settings());

        Assert.Empty(text.Warnings);
        // Without markup, a quad's index is also its index in PlainText, which lets the filter
        // leave out the spaces, as they have no glyph to check.
        Assert.All(layout.Quads.Where((q, i) => !char.IsWhiteSpace(layout.Document.PlainText[i])), q => Assert.True(q.HasGlyph));
    }

    [Fact]
    public void The_same_glyph_is_rasterized_once_and_shared_between_labels()
    {
        using var text = new TextFixture();
        var changed = new List<AtlasPage>();
        text.Atlas.PageChanged += changed.Add;

        var first = text.Engine.Layout("aaa bbb", TextFixture.Settings());
        int rasterized = text.Atlas.RasterizedCount;
        var second = text.Engine.Layout("ab ba", TextFixture.Settings());

        // Seven characters need two bitmaps, one for "a" and one for "b"; the space adds none. The
        // second label uses the same letters at the same size, so the count stays at 2.
        Assert.Equal(2, rasterized);
        Assert.Equal(rasterized, text.Atlas.RasterizedCount);
        Assert.Equal(first.Quads[0].Uv, second.Quads[0].Uv);
        Assert.Equal(first.Quads[0].Uv, first.Quads[2].Uv);
        // Two glyphs were added but the event came once: a page that is already dirty does not
        // announce itself again until ClearDirty.
        var page = Assert.Single(changed);
        Assert.NotNull(page.DirtyRect);
        // One page of 1024 by 1024 at one byte per pixel.
        Assert.Equal(1024L * 1024, text.Atlas.MemoryBytes);
        Assert.Contains(page.Pixels.ToArray(), b => b > 0);

        page.ClearDirty();
        // A different size needs its own bitmap, which dirties the cleared page and raises the
        // event a second time.
        text.Engine.Layout("a", TextFixture.Settings() with { FontSize = 40 });
        Assert.Equal(2, changed.Count);
    }

    [Fact]
    public void A_glyph_larger_than_a_page_is_drawn_from_a_smaller_picture_stretched_to_its_size()
    {
        using var text = new TextFixture();
        var normal = text.Engine.Layout("W", TextFixture.Settings() with { FontSize = 200 }).Quads[0];
        var huge = text.Engine.Layout("W", TextFixture.Settings() with { FontSize = 2000 }).Quads[0];

        Assert.True(huge.HasGlyph);
        // The font size grows tenfold, from 200 to 2000, so the drawn quad must too. The 5 percent
        // margin leaves room for rounding and padding, while the pages stay 1024 wide.
        Assert.InRange(huge.Position.Height / normal.Position.Height, 9.5f, 10.5f);
        Assert.InRange(huge.Position.Width / normal.Position.Width, 9.5f, 10.5f);
        Assert.All(text.Atlas.Pages, p => Assert.Equal(1024, p.Width));
        Assert.True(huge.Uv.Height * 1024 < 1024);
    }

    [Fact]
    public void An_unchanged_block_does_no_shaping_or_rasterizing_again()
    {
        using var text = new TextFixture();
        var block = new TextBlock(text.Engine, TextFixture.Settings() with { Width = 100 }) { Text = "Hello 世界 مرحبا" };
        var layout = block.Layout;
        var size = block.PreferredSize;
        int shaped = text.Engine.ShapedRunCount, rasterized = text.Atlas.RasterizedCount;

        block.Text = "Hello 世界 مرحبا";
        // An empty "with" makes a copy with equal values, so this checks that settings are
        // compared by value and that assigning them does not discard the layout.
        block.Settings = block.Settings with { };

        Assert.Same(layout, block.Layout);
        Assert.Equal(size, block.PreferredSize);
        // A new width needs new line breaks and so a new layout object, but the shaped runs and
        // glyphs are reused, which is why both counters stay put. Only the new text below adds
        // shaping.
        block.Settings = block.Settings with { Width = 300 };
        Assert.NotSame(layout, block.Layout);
        Assert.Equal((shaped, rasterized), (text.Engine.ShapedRunCount, text.Atlas.RasterizedCount));
        block.Text = "Bye";
        Assert.NotSame(layout, block.Layout);
        Assert.True(text.Engine.ShapedRunCount > shaped);
    }

    [Fact]
    public void A_page_texture_holds_the_coverage_as_alpha_of_white_with_the_rows_turned_and_the_rest_clear()
    {
        using var text = new TextFixture();
        using var textures = new Engine.UI.GlyphAtlasTextures(text.Atlas);
        text.Engine.Layout("Wg", TextFixture.Settings() with { FontSize = 48 });
        var page = text.Atlas.Pages[0];
        var coverage = page.Pixels.ToArray();

        var pixels = textures.TextureFor(0).Pixels;

        Assert.Equal(page.Width * page.Height, pixels.Length);
        Assert.Contains(coverage, b => b > 0);
        for (int y = 0; y < page.Height; y++)
        {
            for (int x = 0; x < page.Width; x++)
            {
                // Texture rows run the opposite way to atlas rows: in a page 1024 high, atlas row
                // 0 lands in texture row 1023. The source index steps by RowBytes, the texture
                // index by Width.
                var pixel = pixels[(page.Height - 1 - y) * page.Width + x];
                Assert.Equal((255, 255, 255, coverage[y * page.RowBytes + x]), (pixel.r, pixel.g, pixel.b, pixel.a));
            }
        }
    }
}
