/*
 * Checks the geometry that TextLayoutEngine gives to quads and lines: one quad per source unit,
 * pictures, right-to-left order, alignment, and the overflow modes. Y grows downwards and
 * positions are relative to the text rectangle. Expected values come from the layout's own metrics
 * or from comparing two layouts, so they hold for whatever fonts are installed. Tests share one
 * TextFixture through xUnit and therefore look only at the layouts they request, not at warnings
 * or atlas counts.
 */
using Engine.Text;

namespace Engine.Tests.Text;

public sealed class TextLayoutTests : IClassFixture<TextFixture>
{
    private readonly TextFixture _text;

    public TextLayoutTests(TextFixture text)
    {
        _text = text;
    }

    [Theory]
    [InlineData("<b>Hi</b> <color=#FF0000>there</color><quad name=coin size=32 width=1 />!", MarkupDialect.PlainLabel)]
    [InlineData("<size=30>大</size><i>字</i>\n<link=\"a\">مرحبا 12</link><br>x", MarkupDialect.RichLabel)]
    [InlineData("<b></b>", MarkupDialect.RichLabel)]
    [InlineData("\n\n", MarkupDialect.RichLabel)]
    [InlineData("", MarkupDialect.PlainLabel)]
    public void Every_source_unit_gets_one_quad_and_markup_gets_an_empty_one(string source, MarkupDialect dialect)
    {
        var layout = _text.Engine.Layout(source, TextFixture.Settings() with { Markup = dialect });

        Assert.Equal(source.Length, layout.Quads.Count);
        var document = layout.Document;
        for (int unit = 0; unit < source.Length; unit++)
        {
            var quad = layout.Quads[unit];
            // A unit is drawn when it maps to a plain character that is not whitespace; markup
            // units map to a negative index. The picture placeholder is not whitespace, so the
            // first unit of a quad tag counts as drawn.
            bool drawn = document.SourceToPlain[unit] >= 0 && !char.IsWhiteSpace(document.PlainText[document.SourceToPlain[unit]]);
            Assert.Equal(drawn, !quad.Position.IsEmpty);
            // Markup and whitespace units also carry a valid line number, so even "\n\n" and
            // "<b></b>" must produce at least one line.
            Assert.InRange(quad.Line, 0, layout.Lines.Count - 1);
        }
    }

    [Fact]
    public void A_picture_tag_puts_a_quad_of_its_size_on_the_baseline_at_its_first_unit()
    {
        const string source = "ab<quad name=coin size=32 width=1.5 />c";
        var layout = _text.Engine.Layout(source, TextFixture.Settings() with { Markup = MarkupDialect.PlainLabel });

        var picture = layout.Quads[2];
        Assert.True(picture.IsPicture);
        // The width attribute is a ratio of the size: 1.5 times 32 gives 48, while the height is
        // the size itself.
        Assert.Equal((48f, 32f), (picture.Position.Width, picture.Position.Height));
        Assert.Equal(layout.Lines[0].Baseline, picture.Position.Bottom, 3);
        // Glyph quads carry a pixel of transparent padding on each side.
        Assert.True(layout.Quads[1].Position.Right <= picture.Position.X + 1.5f);
        Assert.True(layout.Quads[^1].Position.X >= picture.Position.Right - 1.5f);
        // Units 3 to Length - 2 are the rest of the tag after its "<"; the last unit is the "c",
        // which has a glyph.
        Assert.All(Enumerable.Range(3, source.Length - 4), u => Assert.True(layout.Quads[u].Position.IsEmpty));
    }

    [Fact]
    public void Right_to_left_text_runs_from_the_right_and_keeps_numbers_left_to_right()
    {
        var layout = _text.Engine.Layout("مرحبا 123", TextFixture.Settings(TextLanguage.Arabic));

        // Indices follow the source, not the screen: 0 to 4 are the letters, 5 is the space and 6
        // to 8 are the digits.
        var q = layout.Quads;
        Assert.True(q[0].Position.X > q[4].Position.X, "the first letter is drawn right of the last");
        Assert.True(q[6].Position.X < q[8].Position.X, "digits read left to right");
        Assert.True(q[8].Position.Right <= q[4].Position.X + 0.01f, "the number sits left of the word");
    }

    [Fact]
    public void Preferred_size_grows_with_the_text_and_as_the_wrapping_width_shrinks()
    {
        var settings = TextFixture.Settings();
        string[] texts = ["a", "a few", "a few words", "a few words of text 中文字"];
        var widths = texts.Select(t => _text.Engine.PreferredSize(t, settings).Width).ToArray();
        // Comparing with a sorted copy allows equal neighbours, so the next assertion also demands
        // real growth from the shortest to the longest.
        Assert.Equal(widths.OrderBy(w => w), widths);
        Assert.True(widths[0] > 0 && widths[^1] > widths[0]);

        // From wide to narrow, so the heights must come out in ascending order.
        float[] wraps = [400, 200, 120, 60, 30];
        var heights = wraps.Select(w => _text.Engine.PreferredSize(texts[^1], settings with { Width = w }).Height).ToArray();
        Assert.Equal(heights.OrderBy(h => h), heights);
        Assert.True(heights[^1] > heights[0]);
    }

    [Theory]
    [InlineData(HorizontalAlignment.Left, 0f)]
    [InlineData(HorizontalAlignment.Center, 0.5f)]
    [InlineData(HorizontalAlignment.Right, 1f)]
    public void Alignment_places_each_line_across_the_rectangle(HorizontalAlignment alignment, float share)
    {
        var settings = TextFixture.Settings() with { Width = 300, HorizontalAlignment = alignment };

        var line = Assert.Single(_text.Engine.Layout("short", settings).Lines);

        Assert.Equal((300 - line.Width) * share, line.X, 3);
    }

    [Fact]
    public void Justified_lines_fill_the_width_except_the_last()
    {
        var settings = TextFixture.Settings() with { Width = 150, HorizontalAlignment = HorizontalAlignment.Justified };

        var layout = _text.Engine.Layout("one two three four five six seven", settings);

        // The last line is not stretched, so it is left out here and must stay narrower than the
        // rectangle.
        Assert.All(layout.Lines.SkipLast(1), l => Assert.Equal(150, l.Width, 3));
        Assert.True(layout.Lines[^1].Width < 150);
    }

    [Theory]
    [InlineData(VerticalAlignment.Top)]
    [InlineData(VerticalAlignment.Middle)]
    [InlineData(VerticalAlignment.Bottom)]
    [InlineData(VerticalAlignment.Baseline)]
    [InlineData(VerticalAlignment.Capline)]
    [InlineData(VerticalAlignment.Midline)]
    public void Vertical_alignment_puts_the_block_where_asked(VerticalAlignment alignment)
    {
        var settings = TextFixture.Settings() with { Height = 200, VerticalAlignment = alignment };
        var layout = _text.Engine.Layout("Hx", settings);
        var line = layout.Lines[0];
        // The union of the quads gives the box of the drawn glyphs, which Midline centres instead
        // of the line's metrics.
        var ink = layout.Quads.Select(q => q.Position).Aggregate((a, b) => a.Union(b));

        // Despite its name this is an error distance: how far the point the alignment anchors lies
        // from its target, which is 0 for the top, 100 for the middle and 200 for the bottom of
        // the rectangle. A correct layout gives about 0. Capline is measured on the "H", whose
        // height is that of a capital.
        float expected = alignment switch
        {
            VerticalAlignment.Top => line.Top,
            VerticalAlignment.Middle => (line.Top + line.Bottom) / 2 - 100,
            VerticalAlignment.Bottom => line.Bottom - 200,
            VerticalAlignment.Baseline => line.Baseline - 100,
            VerticalAlignment.Capline => layout.Quads[0].Position.Y + layout.Quads[0].Position.Height / 2 - 100,
            _ => (ink.Y + ink.Bottom) / 2 - 100,
        };
        Assert.InRange(expected, -1f, 1f);   // glyph bitmaps sit on whole pixels, so ink may move by up to half a pixel

    }

    [Fact]
    public void Ellipsis_ends_the_last_line_that_fits_and_hides_the_rest()
    {
        var full = _text.Engine.Layout("one two three four five six", TextFixture.Settings() with { Width = 120 });
        // One unit below the first line leaves room for that line but not for a second, whatever
        // the font's metrics.
        float oneLine = full.Lines[0].Bottom + 1;
        var settings = TextFixture.Settings() with { Width = 120, Height = oneLine, Overflow = TextOverflow.Ellipsis };

        var layout = _text.Engine.Layout("one two three four five six", settings);

        var line = Assert.Single(layout.Lines);
        Assert.True(line.Width <= 120.01f);
        // The ellipsis takes over the quad of the first unit after the last kept character. The
        // text has no markup, so the plain index LastCharacter also serves as a quad index.
        var ellipsis = layout.Quads[line.LastCharacter + 1];
        Assert.True(ellipsis.HasGlyph);
        Assert.Equal(0, ellipsis.Line);
        // Line -1 marks a unit that was cut off and is not on a line.
        Assert.All(layout.Quads.Skip(line.LastCharacter + 2), q => Assert.Equal(-1, q.Line));

        var truncated = _text.Engine.Layout("one two three four five six", settings with { Overflow = TextOverflow.Truncate });
        // Truncate adds no ellipsis and so needs no room for one: the line keeps the same last
        // character as in the uncut layout.
        Assert.Equal(full.Lines[0].LastCharacter, Assert.Single(truncated.Lines).LastCharacter);
    }

    [Fact]
    public void Without_wrapping_an_ellipsis_cuts_each_line_that_is_too_wide()
    {
        // No height is set, so only the width limits the text, and each source line is judged by
        // itself.
        var settings = TextFixture.Settings() with { Width = 120, Overflow = TextOverflow.Ellipsis, WordWrap = false };

        var layout = _text.Engine.Layout("one two three four five six\nshort", settings);

        Assert.Equal(2, layout.Lines.Count);
        Assert.True(layout.Lines[0].Width <= 120.01f, $"first line {layout.Lines[0].Width} wide");
        Assert.True(layout.Quads[layout.Lines[0].LastCharacter + 1].HasGlyph);
        // The length of this prefix is the index of the final "x", which lies beyond the cut.
        Assert.Equal(-1, layout.Quads["one two three four five si".Length].Line);
        // Both ends are inclusive, so a difference of 4 means that the five letters of "short" are
        // intact.
        Assert.Equal("short".Length - 1, layout.Lines[1].LastCharacter - layout.Lines[1].FirstCharacter);
    }

    [Fact]
    public void Overflow_never_wraps_and_wrap_never_cuts()
    {
        var text = "one two three four five six";
        var overflow = _text.Engine.Layout(text, TextFixture.Settings() with { Width = 50, Overflow = TextOverflow.Overflow });
        // A height of 10 is less than a line at font size 20, yet under the default overflow mode
        // the text still wraps into more than three lines and keeps its units.
        var wrap = _text.Engine.Layout(text, TextFixture.Settings() with { Width = 50, Height = 10 });

        Assert.Single(overflow.Lines);
        Assert.True(wrap.Lines.Count > 3);
        Assert.All(wrap.Quads, q => Assert.NotEqual(-1, q.Line));
    }
}
