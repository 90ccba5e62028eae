/*
 * Checks the extra quads that underline, strikethrough and highlight tags add to a label's mesh.
 * The mesh starts with four vertices for each character of the source text, tags included, and the
 * decorations follow, so the tests find them by offset from the text's length. Their edges are
 * then compared with the character and line measurements in the label's text info.
 */
using Engine.Text;
using Engine.UI;

namespace Engine.Tests.UI.Labels;

public sealed class DecorationTests
{
    /// <summary>
    /// Character info is numbered without the tags: a is 0, b and c are 1 and 2, d and e are 4 and
    /// 5, and f is 7.
    /// </summary>
    private const string Text = "a<u>bc</u> <s>de</s> <mark=#FFFF0080>f</mark>";

    private static RichText Label(UiFixture ui)
    {
        var label = ui.Add<RichText>("Rich", Vector2.zero, new Vector2(300, 100));
        label.language = TextLanguage.English;
        label.fontSize = 20;
        label.text = Text;
        return label;
    }

    // The label sits in the middle of the canvas, so its local space is the canvas's moved by (375, 667).
    private static Rect QuadAt(UIVertex[] mesh, int first) =>
        Rect.MinMax(mesh[first].position.x - 375, mesh[first].position.y - 667, mesh[first + 2].position.x - 375, mesh[first + 2].position.y - 667);

    /// <summary>
    /// Compares the horizontal edges to two decimal places; heights are checked separately, as they
    /// differ by decoration.
    /// </summary>
    private static void AssertSpans(float left, float right, Rect band)
    {
        Assert.Equal(left, band.xMin, 2);
        Assert.Equal(right, band.xMax, 2);
    }

    [Fact]
    public void Underline_strikethrough_and_mark_add_quads_after_the_characters()
    {
        using var ui = new UiFixture();
        var label = Label(ui);
        ui.World.Step();
        var mesh = label.PlacedVertices.ToArray();
        var info = label.textInfo;
        var line = Assert.Single(info.lineInfo);
        Rect Character(int i) => info.characterInfo[i].bounds;

        Assert.Equal(Text.Length * 4 + 3 * 4, mesh.Length);
        // The highlight's quad comes first among the decorations, then the underline, then the
        // strikethrough.
        var mark = QuadAt(mesh, Text.Length * 4);
        var underline = QuadAt(mesh, Text.Length * 4 + 4);
        var strike = QuadAt(mesh, Text.Length * 4 + 8);

        AssertSpans(Character(1).xMin, Character(2).xMax, underline);
        Assert.True(underline.yMax < line.baseline && underline.height > 0);
        AssertSpans(Character(4).xMin, Character(5).xMax, strike);
        Assert.InRange(strike.center.y, line.baseline + 2, Character(4).yMax);
        // The highlight fills the full height of the line, from descender to ascender, whatever
        // the height of its letter.
        Assert.Equal(line.descender, mark.yMin, 2);
        Assert.Equal(line.ascender, mark.yMax, 2);
        Assert.Equal(new Color32(255, 255, 0, 128), mesh[Text.Length * 4].color);

        // The highlight draws first, under the glyphs, with the white texture.
        Assert.Equal(Text.Length * 4, label.LocalIndices[0]);
        // Drawing order is set by the indices, not the vertices: the highlight goes before the
        // glyphs and the lines go after them, so both ends of the list use the white texture.
        var parts = label.TextureParts!;
        Assert.Same(Texture2D.whiteTexture, parts[0].Texture);
        Assert.Same(Texture2D.whiteTexture, parts[^1].Texture);
    }

    [Fact]
    public void Hidden_characters_lose_their_decorations_and_a_line_break_splits_them()
    {
        using var ui = new UiFixture();
        var label = Label(ui);
        label.maxVisibleCharacters = 2;
        ui.World.Step();
        var mesh = label.PlacedVertices.ToArray();
        // With a and b visible, one quad is left: the underline, cut off at b. The struck and
        // marked characters are hidden and add nothing.
        Assert.Equal(Text.Length * 4 + 4, mesh.Length);
        Assert.Equal(label.textInfo.characterInfo[1].bounds.xMax, QuadAt(mesh, Text.Length * 4).xMax, 2);

        label.maxVisibleCharacters = int.MaxValue;
        label.text = "<u>one<br>two</u>";
        ui.World.Step();
        mesh = label.PlacedVertices.ToArray();
        // The underline is broken into one quad per line, and the second must lie wholly below the
        // first.
        Assert.Equal(label.text.Length * 4 + 2 * 4, mesh.Length);
        Assert.True(QuadAt(mesh, label.text.Length * 4 + 4).yMax < QuadAt(mesh, label.text.Length * 4).yMin);
    }
}
