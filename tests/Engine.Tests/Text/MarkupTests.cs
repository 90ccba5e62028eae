/*
 * Exercises MarkupParser, which splits a source string into plain text, styles, links and
 * pictures. Two index maps tie the plain text to the source, and the tests check both directions
 * as well as the text. The third argument of Parse is the base font size, from which relative
 * sizes are worked out and to which text outside tags returns.
 */
using Engine.Text;

namespace Engine.Tests.Text;

public sealed class MarkupTests
{
    /// <summary>
    /// The dialects differ in more than their tag lists. PlainLabel needs a matching close, so
    /// "&lt;b&gt;never closed" stays as text, and in "&lt;b&gt;a&lt;i&gt;b&lt;/b&gt;" only the
    /// unclosed "&lt;i&gt;" is shown. RichLabel accepts an open tag without its close, so "1 &lt; 2
    /// &lt;b&gt;x" loses the tag. A quad without a size is not a valid picture and stays visible.
    /// </summary>
    public static TheoryData<string, MarkupDialect, string> PlainTexts => new()
    {
        { "<b>bold</b> and <i>it</i>", MarkupDialect.PlainLabel, "bold and it" },
        { "<color=#FF000080>red</color><size=30>big</size>", MarkupDialect.PlainLabel, "redbig" },
        { "<color=red>named</color>", MarkupDialect.PlainLabel, "named" },
        { "<b>never closed", MarkupDialect.PlainLabel, "<b>never closed" },
        { "<b>a<i>b</b>", MarkupDialect.PlainLabel, "a<i>b" },
        { "a </i> b", MarkupDialect.PlainLabel, "a </i> b" },
        { "<color=nope>x</color>", MarkupDialect.PlainLabel, "<color=nope>x</color>" },
        { "<unknown>x</unknown>", MarkupDialect.RichLabel, "<unknown>x</unknown>" },
        { "<u>under</u> a < b > c", MarkupDialect.PlainLabel, "<u>under</u> a < b > c" },
        { "1 < 2 <b>x", MarkupDialect.RichLabel, "1 < 2 x" },
        { "<u>u</u><s>s</s><alpha=#80>a</alpha><mark=#FFFF0040>m</mark>", MarkupDialect.RichLabel, "usam" },
        { "x<sup>2</sup>H<sub>2</sub>O", MarkupDialect.RichLabel, "x2H2O" },
        { "one<br>two", MarkupDialect.RichLabel, "one\ntwo" },
        { "<noparse><b>kept</b></noparse>", MarkupDialect.RichLabel, "<b>kept</b>" },
        { "<align=right>r</align><size=150%>p</size><size=+2>q</size>", MarkupDialect.RichLabel, "rpq" },
        { "a<quad name=icon size=32 width=1 />b", MarkupDialect.PlainLabel, "a\uFFFCb" },
        { "a<quad name=icon />b", MarkupDialect.PlainLabel, "a<quad name=icon />b" },
    };

    [Theory]
    [MemberData(nameof(PlainTexts))]
    public void Removes_known_tags_and_shows_the_rest_as_text(string source, MarkupDialect dialect, string plain)
    {
        var document = MarkupParser.Parse(source, dialect, 20);

        Assert.Equal(plain, document.PlainText);
        Assert.Equal(source.Length, document.SourceToPlain.Count);
        // Going from plain to source and back must return to the same character, so a plain
        // character points at a source unit that points back at it.
        for (int p = 0; p < plain.Length; p++)
        {
            int unit = document.PlainToSource[p];
            Assert.Equal(p, document.SourceToPlain[unit]);
            // A line feed may come from "<br>" and the placeholder comes from a quad tag; their
            // source unit is then part of a tag and cannot equal the plain character.
            if (plain[p] is not ('\n' or QuadPlaceholder.Character)) Assert.Equal(plain[p], source[unit]);
        }
    }

    [Fact]
    public void Styles_follow_nesting_and_sizes_are_relative_where_written_so()
    {
        // The plain text is "bbibiggn": "b" is at 0, "bi" at 1, "big" at 3, "g" at 6 and "n" at 7.
        // The size is 150% of 20, which gives 30, and "n" must be back to the unstyled base.
        var document = MarkupParser.Parse("<b>b<i>bi</i></b><size=150%>big</size><color=#00FF00>g</color>n", MarkupDialect.RichLabel, 20);

        Assert.True(document.StyleAt(0).Bold);
        Assert.False(document.StyleAt(0).Italic);
        Assert.True(document.StyleAt(1).Bold && document.StyleAt(1).Italic);
        Assert.Equal(30, document.StyleAt(3).Size);
        Assert.Equal(new Rgba32(0, 255, 0, 255), document.StyleAt(6).Color);
        var last = document.StyleAt(7);
        Assert.Equal(TextStyle.Plain(20), last);
    }

    [Fact]
    public void Links_give_their_id_first_character_and_length()
    {
        var document = MarkupParser.Parse("go <link=\"shop\">to the <b>shop</b></link> now", MarkupDialect.RichLabel, 20);

        var link = Assert.Single(document.Links);
        Assert.Equal("shop", link.Id);
        Assert.Equal("to the shop", document.PlainText.Substring(link.FirstCharacter, link.Length));
        // SourceStart points at the "<" of the link tag, right after "go ", while FirstCharacter
        // and Length count plain characters and so leave out the nested bold tags.
        Assert.Equal(3, link.SourceStart);
        // LinkIndex is a position in the document's link list, and -1 marks text outside a link.
        Assert.Equal(0, document.StyleAt(link.FirstCharacter).LinkIndex);
        Assert.Equal(-1, document.StyleAt(0).LinkIndex);
    }

    [Fact]
    public void A_picture_tag_keeps_its_name_and_size_on_its_first_unit()
    {
        var document = MarkupParser.Parse("x<quad name=btn|gold size=24 width=1.5 />", MarkupDialect.PlainLabel, 20);

        var quad = Assert.Single(document.Quads);
        // The "|" is an ordinary part of the name. Both indices are 1 because a single "x"
        // precedes the tag; after it they would drift apart, as the whole tag becomes one plain
        // character.
        Assert.Equal(("btn|gold", 24f, 1.5f, 1, 1), (quad.Name, quad.Size, quad.Width, quad.SourceStart, quad.PlainIndex));
    }
}
