/*
 * Covers the plain text label from its text to its mesh, its preferred sizes, its cached layout
 * and the glyph bitmaps in the shared atlas. Each test builds a label through one helper, steps
 * the world so that layout and drawing happen, then reads the placed vertices, the layout or the
 * atlas. Vertices are indexed by text position, four to a unit, so markup characters keep their
 * slots even though nothing is drawn for them.
 */
using Engine.Text;
using Engine.UI;
using Label = Engine.UI.Text;

namespace Engine.Tests.UI.Labels;

public sealed class PlainLabelTests
{
    /// <summary>
    /// Language and font size are fixed so that sizes are comparable between labels; the label is
    /// not laid out for drawing until the caller steps the world.
    /// </summary>
    private static Label Label(UiFixture ui, string text, Vector2 size)
    {
        var label = ui.Add<Label>("Label", Vector2.zero, size);
        label.language = TextLanguage.English;
        label.fontSize = 20;
        label.text = text;
        return label;
    }

    /// <summary>
    /// A unit is one char of the string, so tags, unclosed tags, spaces and the newline all count,
    /// and the empty string gives an empty mesh.
    /// </summary>
    [Theory]
    [InlineData("Hello world")]
    [InlineData("<b>bold</b> and <color=#FF0000>red</color> <size=30>big</size>")]
    [InlineData("a<quad name=coin size=24 width=1 />b")]
    [InlineData("<b>never closed")]
    [InlineData("中文 and عربي 123\nsecond line")]
    [InlineData("")]
    public void The_mesh_has_four_vertices_for_every_unit_of_the_text(string text)
    {
        using var ui = new UiFixture();
        var label = Label(ui, text, new Vector2(300, 200));
        ui.World.Step();
        Assert.Equal(text.Length * 4, label.PlacedVertices.Length);
    }

    [Fact]
    public void Markup_gets_empty_quads_and_a_picture_placeholder_gets_a_quad_of_its_size()
    {
        using var ui = new UiFixture();
        string text = "<b>a</b><quad name=coin size=24 width=2 />z";
        var label = Label(ui, text, new Vector2(300, 100));
        ui.World.Step();
        var mesh = label.PlacedVertices.ToArray();
        // Vertices 0 and 2 of a unit are opposite corners, lower left and upper right, so the two
        // are enough to rebuild its rectangle.
        Rect QuadOf(int unit) => Rect.MinMax(mesh[unit * 4].position.x, mesh[unit * 4].position.y, mesh[unit * 4 + 2].position.x, mesh[unit * 4 + 2].position.y);

        Assert.Equal(0, QuadOf(0).width * QuadOf(0).height);             // "<" of <b>
        Assert.True(QuadOf(3).width > 0);                                  // "a"
        int quadTag = text.IndexOf("<quad", StringComparison.Ordinal);
        // The width attribute is a factor of the size: 24 * 2 = 48 wide and 24 high. The whole
        // picture sits on the "<" of its tag, and the tag's next character has an empty quad.
        Assert.Equal(48, QuadOf(quadTag).width, 2);
        Assert.Equal(24, QuadOf(quadTag).height, 2);
        Assert.Equal(0, QuadOf(quadTag + 1).width * QuadOf(quadTag + 1).height);
        Assert.Equal(0, mesh[quadTag * 4].color.a);                        // a stand-in for a picture drawn over it
        Assert.True(QuadOf(text.Length - 1).xMin >= QuadOf(quadTag).xMax - 1.5f); // the bitmap has a pixel of padding
    }

    [Fact]
    public void Preferred_width_is_the_unwrapped_line_and_preferred_height_grows_with_wrapping()
    {
        using var ui = new UiFixture();
        var label = Label(ui, "one two three four five six", new Vector2(80, 30));
        var single = Label(ui, "one", new Vector2(80, 30));

        // Asking for the preferred width ignores the 80 unit box, while the preferred height uses
        // it for wrapping: the long text needs at least three lines there. With horizontal
        // overflow nothing wraps, so the height falls back to that of one line.
        Assert.True(label.preferredWidth > 80);
        Assert.True(single.preferredWidth < 80);
        Assert.True(label.preferredHeight >= 3 * single.preferredHeight - 1);
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(single.preferredHeight, label.preferredHeight, 2);
    }

    [Fact]
    public void An_unchanged_label_is_not_laid_out_again_and_a_changed_one_is()
    {
        using var ui = new UiFixture();
        var label = Label(ui, "Hello 世界", new Vector2(300, 100));
        ui.World.Step();
        var text = ui.World.Runtime.Text;
        var layout = label.layout;
        // The counters belong to the world's text system, so they reveal shaping or rasterizing
        // work that leaves the label's layout object untouched.
        int shaped = text.Layout.ShapedRunCount, rasterized = text.Atlas.RasterizedCount;

        ui.World.Step(3);
        Assert.Same(layout, label.layout);
        Assert.Equal((shaped, rasterized), (text.Layout.ShapedRunCount, text.Atlas.RasterizedCount));

        label.text = "Bye";
        ui.World.Step();
        Assert.NotSame(layout, label.layout);
        // Three characters at four vertices each.
        Assert.Equal(12, label.PlacedVertices.Length);
    }

    [Fact]
    public void Glyphs_are_rasterized_at_the_canvas_pixel_size_and_uploaded_into_the_atlas_texture()
    {
        using var ui = new UiFixture();
        ui.Canvas.scaleFactor = 2;
        var label = Label(ui, "H", new Vector2(100, 50));
        ui.World.Step();
        var quad = label.layout.Quads[0];
        var texture = (Texture2D)label.mainTexture;
        var page = ui.World.Runtime.Text.Atlas.Pages[quad.Page];

        // The UV width times the page width is the glyph bitmap's width in pixels. At canvas scale
        // 2 it must be twice the quad's width in canvas units: a quad 12 wide needs 24 pixels.
        Assert.Equal(page.Width * quad.Uv.Width, quad.Position.Width * 2, 1);
        // No pending rectangle is left on the page, so the step has already passed the new pixels
        // on to the texture.
        Assert.Null(page.DirtyRect);
        int x = (int)((quad.Uv.X + quad.Uv.Width / 2) * texture.width);
        // Glyph UVs count rows from the top while GetPixel counts from the bottom, so the row is
        // flipped: in a texture 256 high, row 10 becomes 245. The middle of an "H" lies on its
        // crossbar, so that pixel must be covered.
        int y = texture.height - 1 - (int)((quad.Uv.Y + quad.Uv.Height / 2) * texture.height);
        Assert.True(texture.GetPixel(x, y).a > 0.5f);
    }

    /// <summary>Before any glyph is drawn the atlas has no page; a canvas scale a script set to nothing sensible draws at scale 1.</summary>
    [Theory]
    [InlineData("   ", 1f, false)]
    [InlineData("", 1f, false)]
    [InlineData("", 1f, true)]
    [InlineData("hello", float.NaN, false)]
    [InlineData("hello", float.PositiveInfinity, false)]
    public void A_label_without_ink_or_on_a_canvas_of_no_scale_draws_without_an_error(string text, float scaleFactor, bool rich)
    {
        using var ui = new UiFixture();
        ui.Canvas.scaleFactor = scaleFactor;
        var image = ui.Add<Image>("Backdrop", Vector2.zero, new Vector2(300, 300));
        // In this case the empty text goes to a rich label, and the plain label gets "hello" so
        // that there is still something to draw.
        if (rich) ui.Add<RichText>("Rich", Vector2.zero, new Vector2(200, 40)).text = text;
        var label = Label(ui, rich ? "hello" : text, new Vector2(200, 40));
        ui.World.Step();
        ui.World.Step();

        // Errors raised during a step are looked for in the world's console, where their lines
        // start with "EXCEPTION".
        Assert.DoesNotContain(ui.World.Console.ToString().Split('\n'), l => l.StartsWith("EXCEPTION"));
        Assert.Contains(image, ui.Canvas.graphics);
        // Only text with something besides white space may have quads with glyphs; "hello" must
        // keep its glyphs even at a scale of NaN or infinity.
        Assert.Equal(label.text.Trim().Length > 0, label.layout.Quads.Any(q => q.HasGlyph));
    }
}
