/*
 * Exercises the rich text label: links, the visible character limit, alignment, margins and
 * gradient presets. Most tests build a label with the helper, step the world, and read the text
 * info that layout leaves behind. Positions in that info are in the label's local space with the
 * origin at its centre, and its character indices count the text without markup.
 */
using Engine.Text;
using Engine.UI;

namespace Engine.Tests.UI.Labels;

public sealed class RichLabelTests
{
    private static RichText Label(UiFixture ui, string text, Vector2 size)
    {
        var label = ui.Add<RichText>("Rich", Vector2.zero, size);
        label.language = TextLanguage.English;
        label.fontSize = 20;
        label.text = text;
        return label;
    }

    [Fact]
    public void A_link_broken_over_two_lines_has_a_box_on_each_and_is_found_under_the_pointer()
    {
        using var ui = new UiFixture();
        var label = Label(ui, "Read the <link=\"rules\">terms of service</link> first", new Vector2(120, 200));
        ui.World.Step();

        var link = Assert.Single(label.textInfo.linkInfo);
        // Indices skip the tags: "Read the " takes 0 to 8, so the link starts at 9, and "terms of
        // service" is 16 characters long.
        Assert.Equal(("rules", 9, 16), (link.linkId, link.linkTextfirstCharacterIndex, link.linkTextLength));
        Assert.True(link.boxes.Count >= 2, $"{link.boxes.Count} boxes");
        Assert.True(link.boxes[1].yMax <= link.boxes[0].yMin + 0.01f);     // the next line is below
        Assert.True(link.boxes[1].xMin < link.boxes[0].xMax);              // and starts again at the left

        // The label sits in the middle of a scale-1 overlay canvas, so local (x, y) is screen (375 + x, 667 + y).
        foreach (var box in link.boxes)
            Assert.Equal(0, label.FindIntersectingLink(UiFixture.Screen(box.center.x, box.center.y), null));
        // The "R" at the start lies outside the link, so the lookup answers -1 instead of a link
        // index.
        var first = label.textInfo.characterInfo[0].bounds;
        Assert.Equal(-1, label.FindIntersectingLink(UiFixture.Screen(first.center.x, first.center.y), null));
    }

    [Fact]
    public void The_visible_character_limit_hides_the_rest_of_the_markup_free_text()
    {
        using var ui = new UiFixture();
        var label = Label(ui, "<b>abc</b>def<br>ghi", new Vector2(300, 100));
        label.maxVisibleCharacters = 4;
        ui.World.Step();

        Assert.Equal("abcdef\nghi", label.GetParsedText());
        // Each visible character has two triangles, so six indices: 4 * 6 = 24.
        Assert.Equal(4 * 6, label.LocalIndices.Length);
        Assert.Equal(4, label.textInfo.characterInfo.Count(c => c.isVisible));
        // The limit hides characters without changing the layout, so both lines and both words are
        // still counted.
        Assert.Equal(2, label.textInfo.lineCount);
        Assert.Equal(2, label.textInfo.wordCount);
        label.maxVisibleCharacters = int.MaxValue;
        ui.World.Step();
        // The parsed text has ten characters, but the line break draws nothing, which leaves nine
        // quads.
        Assert.Equal(9 * 6, label.LocalIndices.Length);
    }

    [Theory]
    [InlineData(TextAlignmentOptions.TopLeft, TextAlignmentOptions.TopRight)]
    [InlineData(TextAlignmentOptions.CaplineRight, TextAlignmentOptions.CaplineLeft)]
    [InlineData(TextAlignmentOptions.Center, TextAlignmentOptions.Center)]
    [InlineData(TextAlignmentOptions.BaselineJustified, TextAlignmentOptions.BaselineJustified)]
    public void Mirroring_an_alignment_swaps_left_and_right_only(TextAlignmentOptions alignment, TextAlignmentOptions mirrored)
    {
        // Only the horizontal half changes: the cap line setting survives the swap, and centred or
        // justified text maps to itself.
        Assert.Equal(mirrored, alignment.Mirrored());
    }

    [Fact]
    public void Margins_and_the_baseline_alignment_place_the_first_baseline()
    {
        using var ui = new UiFixture();
        var label = Label(ui, "Hi", new Vector2(200, 100));
        label.alignment = TextAlignmentOptions.BaselineRight;
        // The order is left, top, right, bottom. The box reaches from -100 to 100 across and from
        // -50 to 50 up, so the text area ends at 100 - 30 = 70 on the right and 50 - 20 = 30 at
        // the top.
        label.margin = new Vector4(10, 20, 30, 0);
        ui.World.Step();

        var line = Assert.Single(label.textInfo.lineInfo);
        Assert.Equal(-10, line.baseline, 1);                               // halfway from the top margin (30) to the bottom (-50)
        // Character 1 is the "i", the last one on the line. Its box may end a little short of the
        // margin, which the range allows for.
        float right = label.textInfo.characterInfo[1].bounds.xMax;
        Assert.InRange(right, 65, 70.5f);                                  // against the right margin at 70
    }

    [Fact]
    public void A_gradient_preset_is_found_by_the_key_of_its_name()
    {
        using var ui = new UiFixture();
        var label = Label(ui, "A", new Vector2(100, 50));
        var presets = ui.World.Runtime.Text.GradientPresets;
        // Registered under the bare number, so finding it by name works only if KeyOf turns "ab"
        // into 3299. "ba" has the same letters in another order and must not match.
        presets.Add(3299, new ColorGradient(Color.red));

        Assert.Equal(3299, TextAssetRegistry<ColorGradient>.KeyOf("ab"));
        Assert.False(label.SetColorGradientPreset("ba"));
        Assert.True(label.SetColorGradientPreset("ab"));
        ui.World.Step();
        // The preset is made from a single colour, so all vertices come out pure red.
        Assert.All(label.PlacedVertices.ToArray(), v => Assert.Equal(new Color32(255, 0, 0, 255), v.color));
    }
}
